namespace VxEngine.Timeline;

/// <summary>A table of objects by name, through which clips of a shared asset reach objects of one instance.</summary>
public interface IExposedPropertyTable
{
    /// <summary>The object stored under <paramref name="name"/>; <paramref name="found"/> tells whether there is an entry.</summary>
    EngineObject? GetReferenceValue(string name, out bool found);

    /// <summary>Stores <paramref name="value"/> under <paramref name="name"/>, replacing an earlier entry.</summary>
    void SetReferenceValue(string name, EngineObject? value);

    /// <summary>Removes the entry under <paramref name="name"/>.</summary>
    void ClearReferenceValue(string name);
}

/// <summary>
/// A reference that a clip asset holds by name; each director resolves it to an object of its own instance. The
/// default value counts when the table holds no entry of the name.
/// </summary>
public struct ExposedReference<T>
    where T : EngineObject
{
    /// <summary>The name the reference is stored under in the director's table.</summary>
    public string ExposedName;

    /// <summary>The object used when the table holds no entry.</summary>
    internal T? DefaultValue;

    /// <summary>A reference by <paramref name="name"/>.</summary>
    public ExposedReference(string name)
    {
        ExposedName = name;
        DefaultValue = null;
    }

    /// <summary>The object in <paramref name="table"/>, or the default value; null when destroyed or of another type.</summary>
    public readonly T? Resolve(IExposedPropertyTable? table)
    {
        if (table is not null && !string.IsNullOrEmpty(ExposedName))
        {
            var value = table.GetReferenceValue(ExposedName, out bool found);
            if (found)
                return value is T t && EngineObject.IsAlive(t) ? t : null;
        }
        return EngineObject.IsAlive(DefaultValue) ? DefaultValue : null;
    }
}
