using System.Numerics;

namespace VxEngine.Worlds;

/// <summary>How an entity's mesh takes part in shadow maps; the values of rendering's shadow casting modes.</summary>
public enum EntityShadowMode
{
    /// <summary>Casts no shadow.</summary>
    Off = 0,

    /// <summary>Drawn and casts a shadow.</summary>
    On = 1,

    /// <summary>Casts from both faces.</summary>
    TwoSided = 2,

    /// <summary>Only casts a shadow; not drawn.</summary>
    ShadowsOnly = 3,
}

/// <summary>
/// What a render entity draws: a mesh's sub-mesh with a material, on a layer, with its shadow settings. Shared:
/// entities that draw the same thing share a chunk, which rendering turns into one instanced batch. The mesh
/// and material are rendering's objects, kept here by their engine base.
/// </summary>
public struct RenderMesh : ISharedComponentData, IEquatable<RenderMesh>
{
    /// <summary>The mesh (rendering's <c>Mesh</c>).</summary>
    public EngineObject? Mesh;

    /// <summary>The material (rendering's <c>Material</c>).</summary>
    public EngineObject? Material;

    /// <summary>Which sub-mesh is drawn.</summary>
    public int SubMesh;

    /// <summary>The layer, matched against a camera's culling mask.</summary>
    public int Layer;

    /// <summary>Whether and how it casts shadows.</summary>
    public EntityShadowMode CastShadows;

    /// <summary>Whether shadows fall on it.</summary>
    public bool ReceiveShadows;

    /// <summary>Whether it casts into the static shadow map.</summary>
    public bool StaticShadowCaster;

    /// <summary>Whether it writes motion vectors.</summary>
    public bool MotionVectors;

    /// <summary>Whether both draw the same.</summary>
    public readonly bool Equals(RenderMesh other) =>
        ReferenceEquals(Mesh, other.Mesh)
        && ReferenceEquals(Material, other.Material)
        && SubMesh == other.SubMesh
        && Layer == other.Layer
        && CastShadows == other.CastShadows
        && ReceiveShadows == other.ReceiveShadows
        && StaticShadowCaster == other.StaticShadowCaster
        && MotionVectors == other.MotionVectors;

    /// <summary>Whether <paramref name="obj"/> is an equal render mesh.</summary>
    public override readonly bool Equals(object? obj) => obj is RenderMesh r && Equals(r);

    /// <summary>A hash of the fields, stable within a run.</summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(
            Mesh is null ? 0 : Mesh.InstanceId,
            Material is null ? 0 : Material.InstanceId,
            SubMesh,
            Layer,
            CastShadows,
            ReceiveShadows,
            StaticShadowCaster,
            MotionVectors
        );
}

/// <summary>The box of an entity's mesh in its own space.</summary>
public struct RenderBounds : IComponentData
{
    /// <summary>The box.</summary>
    public Bounds Value;
}

/// <summary>The box of an entity's mesh in the world, kept by the render bounds system from its matrix.</summary>
public struct WorldRenderBounds : IComponentData
{
    /// <summary>The box.</summary>
    public Bounds Value;
}

/// <summary>Whether a render entity is drawn: culling systems write it; rendering draws only entities with it set.</summary>
public struct RenderVisible : IComponentData
{
    /// <summary>Drawn when true.</summary>
    public bool Value;
}

/// <summary>
/// The distance band in which an entity is drawn, measured from <see cref="WorldReferencePosition"/> to the camera
/// (divided by the level-of-detail bias): drawn when the distance is at least <see cref="MinDist"/> and below
/// <see cref="MaxDist"/>.
/// </summary>
public struct LodRequirement : IComponentData
{
    /// <summary>The point distances are measured from.</summary>
    public Vector3 WorldReferencePosition;

    /// <summary>The nearest distance at which it is drawn.</summary>
    public float MinDist;

    /// <summary>The distance from which it is no longer drawn.</summary>
    public float MaxDist;

    /// <summary>The entity's world scale, which the band grows with.</summary>
    public float WorldScale;

    /// <summary>Which levels of its group the entity belongs to (bit i for level i).</summary>
    public int LodMask;
}

/// <summary>The band of the whole group an entity's level belongs to: both it and the entity's own band must hold.</summary>
public struct RootLodRequirement : IComponentData
{
    /// <summary>The group's band.</summary>
    public LodRequirement Lod;

    /// <summary>Whether the band is by distance (otherwise it always holds).</summary>
    public bool DistanceBased;
}

/// <summary>The static-render scene a render entity belongs to while frozen: a scene id, its section and whether the section streams levels.</summary>
public struct FrozenRenderSceneTag : ISharedComponentData, IEquatable<FrozenRenderSceneTag>
{
    /// <summary>The scene's 128-bit id, in four words.</summary>
    public uint SceneId0,
        SceneId1,
        SceneId2,
        SceneId3;

    /// <summary>The section of the scene.</summary>
    public int SectionIndex;

    /// <summary>Whether the section streams its levels of detail.</summary>
    public bool HasStreamedLod;

    /// <summary>Whether both name the same section.</summary>
    public readonly bool Equals(FrozenRenderSceneTag o) =>
        SceneId0 == o.SceneId0
        && SceneId1 == o.SceneId1
        && SceneId2 == o.SceneId2
        && SceneId3 == o.SceneId3
        && SectionIndex == o.SectionIndex
        && HasStreamedLod == o.HasStreamedLod;

    /// <summary>Whether <paramref name="obj"/> is an equal tag.</summary>
    public override readonly bool Equals(object? obj) => obj is FrozenRenderSceneTag t && Equals(t);

    /// <summary>A hash of the fields.</summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(SceneId0, SceneId1, SceneId2, SceneId3, SectionIndex, HasStreamedLod);
}

/// <summary>A hash of a dynamic render entity's render mesh, shared so that entities drawing alike share chunks.</summary>
public struct DynamicRenderMeshHash : ISharedComponentData, IEquatable<DynamicRenderMeshHash>
{
    /// <summary>The hash.</summary>
    public int Value;

    /// <summary>Whether both hashes are equal.</summary>
    public readonly bool Equals(DynamicRenderMeshHash other) => Value == other.Value;

    /// <summary>Whether <paramref name="obj"/> is an equal hash.</summary>
    public override readonly bool Equals(object? obj) =>
        obj is DynamicRenderMeshHash h && Equals(h);

    /// <summary>The hash itself.</summary>
    public override readonly int GetHashCode() => Value;
}

/// <summary>Marks every entity of one loaded sub-scene with that sub-scene's scene entity.</summary>
public struct SceneTag : ISharedComponentData, IEquatable<SceneTag>
{
    /// <summary>The scene entity.</summary>
    public WorldEntity SceneEntity;

    /// <summary>Whether both name the same scene entity.</summary>
    public readonly bool Equals(SceneTag other) => SceneEntity == other.SceneEntity;

    /// <summary>Whether <paramref name="obj"/> is an equal tag.</summary>
    public override readonly bool Equals(object? obj) => obj is SceneTag t && Equals(t);

    /// <summary>A hash of the scene entity.</summary>
    public override readonly int GetHashCode() => SceneEntity.GetHashCode();
}

/// <summary>The shape kinds of an entity collider.</summary>
public enum ColliderShape
{
    /// <summary>A box of <see cref="PhysicsCollider.Size"/>.</summary>
    Box = 0,

    /// <summary>A sphere of radius <see cref="PhysicsCollider.Size"/>.x.</summary>
    Sphere = 1,

    /// <summary>An upright capsule of radius Size.x and full height Size.y.</summary>
    Capsule = 2,
}

/// <summary>
/// A collider of an entity in its world's collision world: a shape at an offset in the entity's space, on one
/// layer, which queries reach when their mask names that layer.
/// </summary>
public struct PhysicsCollider : IComponentData, IEquatable<PhysicsCollider>
{
    /// <summary>The shape kind.</summary>
    public ColliderShape Shape;

    /// <summary>The shape's centre in the entity's space.</summary>
    public Vector3 Center;

    /// <summary>The box's full size, or the sphere's and capsule's radius (x) and the capsule's height (y).</summary>
    public Vector3 Size;

    /// <summary>The layer (0 to 31) the collider belongs to.</summary>
    public int Layer;

    // Compared every frame for every collider: field by field, without the boxing of the default.
    /// <summary>Whether both describe the same shape on the same layer.</summary>
    public readonly bool Equals(PhysicsCollider other) =>
        Shape == other.Shape
        && Center == other.Center
        && Size == other.Size
        && Layer == other.Layer;

    /// <summary>Whether <paramref name="obj"/> is an equal collider.</summary>
    public override readonly bool Equals(object? obj) => obj is PhysicsCollider c && Equals(c);

    /// <summary>A hash of the fields.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(Shape, Center, Size, Layer);
}

/// <summary>Marks an entity whose colliders are on their way out: the collision world drops them at once.</summary>
public struct PhysicsPendingDestroy : IComponentData;

/// <summary>
/// A named stand-in for an engine object, which tools write into world files: the object table of a file written
/// with stand-ins lists their names (asset paths), which the game resolves to the real objects before it reads
/// the file back.
/// </summary>
public sealed class ObjectReference(string name) : EngineObject(name);
