namespace Mendrake.Core;

/// <summary>Numbers a method among those that share a name, or a bridge method among its class's interface slots.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class IDTagAttribute(int id) : Attribute
{
    public readonly int ID = id;
}
