/*
 * Pairs a parameter's live value with its default and tags them with the type that decides which
 * value field counts. The typed constructors chain to the id-only one, then fill in their own
 * field and mark the struct valid. Being a mutable struct, it changes only where a setter is
 * called, so writers must reach the array element itself and not a copy.
 */
namespace VxGame.PlayableController;

/// <summary>The live value of one controller parameter; only the field of its type means anything.</summary>
public struct Parameter
{
    internal int id;
    internal int type;
    internal int intVal;
    internal float floatVal;
    internal bool boolVal;
    internal bool isValid;
    /// <summary>
    /// Position in the controller's trigger arrays, or -1 for a parameter that is not a trigger.
    /// </summary>
    internal int triggerIndex;
    internal int defaultIntVal;
    internal float defaultFloatVal;
    internal bool defaultBoolVal;

    public static readonly Parameter INVALID = new(-1);

    /// <summary>An invalid parameter of that id: boolean, all values zero.</summary>
    public Parameter(int id)
    {
        // Zeroes all fields first; the typed constructors rely on this for the values they do not
        // set.
        this = default;
        this.id = id;
        type = ParameterType.Bool;
        triggerIndex = -1;
    }

    public Parameter(int id, int type, int triggerIndex, float defaultValue)
        : this(id)
    {
        this.type = type;
        this.triggerIndex = triggerIndex;
        floatVal = defaultFloatVal = defaultValue;
        isValid = true;
    }

    public Parameter(int id, int type, int triggerIndex, int defaultValue)
        : this(id)
    {
        this.type = type;
        this.triggerIndex = triggerIndex;
        intVal = defaultIntVal = defaultValue;
        isValid = true;
    }

    public Parameter(int id, int type, int triggerIndex, bool defaultValue)
        : this(id)
    {
        this.type = type;
        this.triggerIndex = triggerIndex;
        boolVal = defaultBoolVal = defaultValue;
        isValid = true;
    }

    public readonly int GetParameterType() => type;

    public readonly int GetInt() => intVal;

    public readonly float GetFloat() => floatVal;

    public readonly bool GetBool() => boolVal;

    public void SetValue(int value) => intVal = value;

    public void SetValue(float value) => floatVal = value;

    public void SetValue(bool value) => boolVal = value;
}
