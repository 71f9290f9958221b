namespace VxEngine.Worlds;

/// <summary>
/// An entity of a <see cref="World"/>: an index into its world's table and the version of that slot, so that a
/// handle kept after the entity was destroyed no longer names anything (<see cref="EntityManager.Exists"/>).
/// </summary>
public readonly record struct WorldEntity(int Index, int Version)
{
    /// <summary>No entity: index 0, version 0. No live entity ever has version 0.</summary>
    public static readonly WorldEntity Null = default;

    /// <summary>Whether this is <see cref="Null"/>.</summary>
    public bool IsNull => Index == 0 && Version == 0;

    /// <summary>The text form, "Entity(index:version)".</summary>
    public override string ToString() => $"Entity({Index}:{Version})";
}
