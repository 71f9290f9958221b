using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// A field that a patch adds to a client class. Compiled classes cannot grow, so the values live beside the objects,
/// in a table keyed by the object's identity that lets go of an object's values when the object is collected.
/// </summary>
public sealed class NewFieldInfo
{
    public string Name = "";
    public System.Type DeclaringType = typeof(object);
    public System.Type FieldType = typeof(object);
    public int MethodId = -1;

    // Identity, not the hash code: objects with equal hash codes must not share values.
    static readonly ConditionalWeakTable<object, Dictionary<string, object?>> newFieldValues =
        new();
    static readonly Dictionary<string, object?> s_StaticFieldValues = [];

    static Dictionary<string, object?>? Table(object? obj, bool create)
    {
        if (obj == null)
            return s_StaticFieldValues;
        if (create)
            return newFieldValues.GetValue(obj, static _ => []);
        return newFieldValues.TryGetValue(obj, out var table) ? table : null;
    }

    public object? GetValue(object? obj)
    {
        var table = Table(obj, false);
        if (table != null)
            lock (table)
                if (table.TryGetValue(Name, out var value))
                    return value;
        return SetDefaultValue(obj);
    }

    public void SetValue(object? obj, object? value)
    {
        var table = Table(obj, true)!;
        lock (table)
            table[Name] = value;
    }

    public bool IsBoundToObject(object? obj)
    {
        var table = Table(obj, false);
        if (table == null)
            return false;
        lock (table)
            return table.ContainsKey(Name);
    }

    public object? SetDefaultValue(object? obj)
    {
        var value = FieldType.IsValueType ? Activator.CreateInstance(FieldType) : null;
        SetValue(obj, value);
        return value;
    }

    /// <summary>Runs the field's initialiser for an object on its first read, on the calling thread's own stack.</summary>
    public void CheckInit(VirtualMachine virtualMachine, object? obj)
    {
        if (MethodId < 0 || IsBoundToObject(obj))
            return;
        var call = Call.Begin();
        virtualMachine.Execute(MethodId, ref call, 0, 0);
        SetValue(obj, call.GetObject(0));
    }
}
