namespace VxEngine.Entities;

/// <summary>
/// Marks a component class as belonging to a context. The context is named after the attribute class
/// without its "Attribute" suffix (<c>GameAttribute</c> names the context "Game"); the component
/// generator writes that context's lookup, entity accessors and matchers.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public abstract class ContextAttribute : Attribute
{
    /// <summary>Names the context; derived attributes pass their context's name.</summary>
    protected ContextAttribute(string name) => Name = name;

    /// <summary>The context's name, as the generated classes are prefixed with it.</summary>
    public string Name { get; }
}

/// <summary>
/// The slot of a component in its context. Indices are pinned here rather than derived from names, so
/// that adding or renaming a component never moves the others (scripts and command records use them).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ComponentIndexAttribute : Attribute
{
    /// <summary>Pins the component to slot <paramref name="index"/>; a context's indices run from 0 without gaps.</summary>
    public ComponentIndexAttribute(int index) => Index = index;

    /// <summary>The component's slot in its context.</summary>
    public int Index { get; }
}

/// <summary>A field that the generated add and replace accessors do not take: systems fill it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class IgnoreFieldAttribute : Attribute { }

/// <summary>A component that one owner carries several times, each on an extra entity of its own.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MultiComponentAttribute : Attribute { }
