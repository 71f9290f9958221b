namespace Game.ViewObject;

/// <summary>
/// A component that the entity world adds and removes itself as it mirrors view objects; the command
/// bridge offers scripts no record and no operation for it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class EntityWorldOwnedAttribute : Attribute { }
