namespace VxEngine.Entities;

/// <summary>The description of a context: its name and, per component index, the component's name and class.</summary>
public sealed class ContextInfo
{
    /// <summary>Describes a context; the two arrays run by component index and must be as long as each other.</summary>
    public ContextInfo(string name, string[] componentNames, Type[] componentTypes)
    {
        if (componentNames.Length != componentTypes.Length)
            throw new ArgumentException(
                $"context {name}: {componentNames.Length} component names but {componentTypes.Length} component types"
            );
        Name = name;
        ComponentNames = componentNames;
        ComponentTypes = componentTypes;
    }

    /// <summary>The context's name, used in error messages.</summary>
    public string Name { get; }

    /// <summary>Shared with the generated lookup, not copied.</summary>
    public string[] ComponentNames { get; }

    /// <summary>The component classes by index.</summary>
    public Type[] ComponentTypes { get; }
}
