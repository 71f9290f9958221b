namespace VxGame.PlayableController;

/// <summary>The live value of one controller parameter; only the field of its type means anything.</summary>
public struct Parameter
{
    public int id;
    public int type;
    public int intVal;
    public float floatVal;
    public bool boolVal;
    public bool isValid;
    public int triggerIndex;
    public int defaultIntVal;
    public float defaultFloatVal;
    public bool defaultBoolVal;

    public static readonly Parameter INVALID = new(-1);

    /// <summary>An invalid parameter of that id: boolean, all values zero.</summary>
    public Parameter(int id)
    {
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
