namespace VxEngine.Worlds;

/// <summary>
/// Plain data of one entity, kept in its chunk: an unmanaged struct. A struct without fields is a tag, which
/// takes no room and only sorts the entity into chunks.
/// </summary>
public interface IComponentData;

/// <summary>
/// A value shared by every entity of a chunk (a mesh and its material, a scene id): entities with different
/// values live in different chunks. It may hold engine objects; it compares by value.
/// </summary>
public interface ISharedComponentData;

/// <summary>One element of a per-entity list (<see cref="DynamicBuffer{T}"/>): an unmanaged struct.</summary>
public interface IBufferElementData;

/// <summary>
/// Data that outlives its entity's destruction: a destroyed entity that still has state components keeps them
/// (and nothing else) until they are removed, so that the system which added them can clean up after it.
/// </summary>
public interface IStateComponentData : IComponentData;

/// <summary>Marks a template: its entities are skipped by queries unless asked for, and copies lose the tag.</summary>
public struct TemplateTag : IComponentData;

/// <summary>Marks a switched-off entity: skipped by queries unless asked for.</summary>
public struct DisabledTag : IComponentData;

/// <summary>
/// The entities that make one whole with their owner (a building and its parts): element 0 is the owner.
/// Instantiating, enabling and destroying the owner does the same to every member.
/// </summary>
public struct LinkedEntityGroup : IBufferElementData
{
    /// <summary>A member of the group.</summary>
    public WorldEntity Value;

    /// <summary>A group element for <paramref name="e"/>.</summary>
    public static implicit operator LinkedEntityGroup(WorldEntity e) => new() { Value = e };
}

/// <summary>What a query or a job does with a component.</summary>
public enum ComponentAccess
{
    /// <summary>Reads and writes: writing through a chunk moves its change version on.</summary>
    ReadWrite,

    /// <summary>Only reads.</summary>
    ReadOnly,

    /// <summary>In a query's list: the entity must not have it.</summary>
    Exclude,
}

/// <summary>A component type with the access a query asks for it.</summary>
public readonly record struct ComponentType(int TypeIndex, ComponentAccess Access)
{
    /// <summary>The type, read and written.</summary>
    public static ComponentType ReadWrite<T>() =>
        new(TypeManager.IndexOf<T>(), ComponentAccess.ReadWrite);

    /// <summary>The type, only read.</summary>
    public static ComponentType ReadOnly<T>() =>
        new(TypeManager.IndexOf<T>(), ComponentAccess.ReadOnly);

    /// <summary>The type, which entities must not have.</summary>
    public static ComponentType Exclude<T>() =>
        new(TypeManager.IndexOf<T>(), ComponentAccess.Exclude);

    /// <summary>The type, read and written.</summary>
    public static implicit operator ComponentType(Type type) =>
        new(TypeManager.IndexOf(type), ComponentAccess.ReadWrite);

    /// <summary>The type's name, for messages.</summary>
    public override string ToString() => TypeManager.Info(TypeIndex).Type.Name;
}
