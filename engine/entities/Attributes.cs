namespace VxEngine;

/// <summary>
/// Marks a component class as belonging to a context. The context is named after the attribute class
/// without its "Attribute" suffix (<c>GameAttribute</c> names the context "Game"); the component
/// generator writes that context's lookup, entity accessors and matchers.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public abstract class ContextAttribute : Attribute
{
    protected ContextAttribute(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// The slot of a component in its context. Indices are pinned here rather than derived from names, so
/// that adding or renaming a component never moves the others (scripts and command records use them).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ComponentIndexAttribute : Attribute
{
    public ComponentIndexAttribute(int index) => Index = index;

    public int Index { get; }
}

/// <summary>A field that the generated add and replace accessors do not take: systems fill it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class IgnoreFieldAttribute : Attribute { }

/// <summary>A component that one owner carries several times, each on an extra entity of its own.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MultiComponentAttribute : Attribute { }
