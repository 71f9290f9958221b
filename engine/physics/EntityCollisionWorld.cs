using System.Numerics;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Physics;

/// <summary>One hit of a ray into an entity collision world: where, the surface normal, the fraction along the ray and the entity.</summary>
public struct EntityRaycastHit
{
    /// <summary>The hit point.</summary>
    public Vector3 Position;

    /// <summary>The surface normal there.</summary>
    public Vector3 SurfaceNormal;

    /// <summary>How far along the ray, 0 at its start and 1 at its end.</summary>
    internal float Fraction;

    /// <summary>The entity whose collider was hit; Null for no hit.</summary>
    public WorldEntity Entity;
}

/// <summary>One collider within a distance of a point: its nearest point, the normal from it to the point, the distance and the entity.</summary>
public struct EntityDistanceHit
{
    /// <summary>The collider's point nearest to the query point.</summary>
    public Vector3 Position;

    /// <summary>The direction from that point to the query point (up when the point is inside).</summary>
    public Vector3 SurfaceNormal;

    /// <summary>The distance from the query point; 0 inside the collider.</summary>
    public float Distance;

    /// <summary>The entity.</summary>
    public WorldEntity Entity;
}

/// <summary>
/// The colliders of one entity world (<see cref="PhysicsCollider"/> with <see cref="LocalToWorld"/>), in a physics
/// world of their own beside the scene's: the scene's bodies never touch them, and queries here see only them.
/// Kept in step by <see cref="BuildPhysicsWorld"/>. Queries take caller lists, cleared first, and allocate
/// nothing once the lists have room. Main thread only.
/// </summary>
public sealed unsafe class EntityCollisionWorld : IDisposable
{
    sealed class Body
    {
        internal nint Handle;
        internal nint Shape;
        internal int Id;
        internal uint Stamp;
        internal PhysicsCollider Collider;
        internal Vector3 Scale;
    }

    nint m_world;
    readonly Dictionary<WorldEntity, Body> m_bodies = [];
    WorldEntity[] m_byId = new WorldEntity[256];
    readonly Stack<int> m_freeIds = new();
    int m_nextId = 1;
    readonly List<WorldEntity> m_stale = [];
    NativeHit[] m_hits = new NativeHit[256];
    int[] m_ids = new int[256];
    int[] m_children = new int[256];

    /// <summary>An empty collision world.</summary>
    public EntityCollisionWorld() => m_world = PhysicsNative.vxp_world_create();

    /// <summary>Colliders in the world.</summary>
    public int BodyCount => m_bodies.Count;

    internal void Sync(
        WorldEntity e,
        in PhysicsCollider c,
        in Matrix4x4 l2w,
        bool moved,
        uint stamp
    )
    {
        ObjectDisposedException.ThrowIf(m_world == 0, this);
        Matrix4x4.Decompose(l2w, out var scale, out var rotation, out var translation);
        if (!m_bodies.TryGetValue(e, out var b) || !b.Collider.Equals(c) || b.Scale != scale)
        {
            if (b is not null)
                Remove(e, b);
            b = Create(e, c, scale);
            moved = true;
        }
        b.Stamp = stamp;
        if (!moved)
            return;
        var p = translation + Vector3.Transform(c.Center * scale, rotation);
        PhysicsNative.vxp_object_set_pose(m_world, b.Handle, &p, &rotation);
    }

    Body Create(WorldEntity e, in PhysicsCollider c, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        nint shape = c.Shape switch
        {
            ColliderShape.Sphere => PhysicsNative.vxp_shape_sphere(
                c.Size.X * MathF.Max(a.X, MathF.Max(a.Y, a.Z))
            ),
            ColliderShape.Capsule => PhysicsNative.vxp_shape_capsule(
                c.Size.X * MathF.Max(a.X, a.Z),
                MathF.Max(0, c.Size.Y * a.Y - 2 * c.Size.X * MathF.Max(a.X, a.Z)),
                1
            ),
            _ => PhysicsNative.vxp_shape_box(
                c.Size.X * a.X * 0.5f,
                c.Size.Y * a.Y * 0.5f,
                c.Size.Z * a.Z * 0.5f
            ),
        };
        int id = m_freeIds.Count > 0 ? m_freeIds.Pop() : m_nextId++;
        if (id >= m_byId.Length)
            Array.Resize(ref m_byId, m_byId.Length * 2);
        m_byId[id] = e;
        var p = Vector3.Zero;
        var r = Quaternion.Identity;
        int layer = c.Layer & 31;
        var handle = PhysicsNative.vxp_object_create(
            m_world,
            shape,
            0,
            0,
            id,
            layer,
            -1,
            0,
            &p,
            &r
        );
        var b = new Body
        {
            Handle = handle,
            Shape = shape,
            Id = id,
            Collider = c,
            Scale = scale,
        };
        m_bodies[e] = b;
        return b;
    }

    void Remove(WorldEntity e, Body b)
    {
        PhysicsNative.vxp_object_destroy(m_world, b.Handle);
        PhysicsNative.vxp_shape_destroy(b.Shape);
        m_byId[b.Id] = WorldEntity.Null;
        m_freeIds.Push(b.Id);
        m_bodies.Remove(e);
    }

    /// <summary>Drops the colliders that the last sync with <paramref name="stamp"/> did not see.</summary>
    internal void RemoveUnseen(uint stamp)
    {
        m_stale.Clear();
        foreach (var (e, b) in m_bodies)
            if (b.Stamp != stamp)
                m_stale.Add(e);
        foreach (var e in m_stale)
            Remove(e, m_bodies[e]);
    }

    /// <summary>Whether <paramref name="entity"/> has a collider in the world.</summary>
    public bool Contains(WorldEntity entity) => m_bodies.ContainsKey(entity);

    /// <summary>The nearest hit of the segment from <paramref name="from"/> to <paramref name="to"/> on colliders of the layers in <paramref name="layerMask"/>; a zeroed hit when none.</summary>
    public EntityRaycastHit CastRay(Vector3 from, Vector3 to, uint layerMask)
    {
        int n = Ray(from, to, layerMask, nearest: true);
        return n > 0 ? ToHit(m_hits[0], Vector3.Distance(from, to)) : default;
    }

    /// <summary>Every hit of the segment, in the order the world reports them, into <paramref name="hits"/>; their count.</summary>
    public int CastRayAll(Vector3 from, Vector3 to, uint layerMask, List<EntityRaycastHit> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        int n = Ray(from, to, layerMask, nearest: false);
        float length = Vector3.Distance(from, to);
        for (int i = 0; i < n; i++)
            hits.Add(ToHit(m_hits[i], length));
        return hits.Count;
    }

    int Ray(Vector3 from, Vector3 to, uint layerMask, bool nearest)
    {
        ObjectDisposedException.ThrowIf(m_world == 0, this);
        var d = to - from;
        float length = d.Length();
        if (length <= 1e-6f || layerMask == 0)
            return 0;
        d /= length;
        while (true)
        {
            fixed (NativeHit* hits = m_hits)
            {
                int n = PhysicsNative.vxp_raycast(
                    m_world,
                    &from,
                    &d,
                    length,
                    (int)layerMask,
                    0,
                    0,
                    hits,
                    m_hits.Length,
                    nearest ? 1 : 0
                );
                if (n >= 0)
                    return n;
            }
            // More hits than room: the buffer grows and the ray is cast again, so no hit is lost.
            Array.Resize(ref m_hits, m_hits.Length * 2);
        }
    }

    EntityRaycastHit ToHit(in NativeHit h, float length) =>
        new()
        {
            Position = h.Point,
            SurfaceNormal = h.Normal,
            Fraction = length > 0 ? h.Distance / length : 0,
            Entity = (uint)h.Object < (uint)m_byId.Length ? m_byId[h.Object] : WorldEntity.Null,
        };

    /// <summary>Every collider within <paramref name="radius"/> of <paramref name="center"/>, into <paramref name="hits"/>; their count.</summary>
    public int OverlapSphere(
        Vector3 center,
        float radius,
        uint layerMask,
        List<EntityDistanceHit> hits
    )
    {
        ArgumentNullException.ThrowIfNull(hits);
        ObjectDisposedException.ThrowIf(m_world == 0, this);
        hits.Clear();
        if (layerMask == 0 || radius < 0)
            return 0;
        var shape = PhysicsNative.vxp_shape_sphere(radius);
        try
        {
            var r = Quaternion.Identity;
            int n;
            while (true)
            {
                fixed (int* ids = m_ids)
                fixed (int* children = m_children)
                    n = PhysicsNative.vxp_overlap(
                        m_world,
                        shape,
                        &center,
                        &r,
                        (int)layerMask,
                        0,
                        0,
                        ids,
                        children,
                        m_ids.Length
                    );
                if (n >= 0)
                    break;
                // More colliders than room: the buffers grow and the query runs again.
                Array.Resize(ref m_ids, m_ids.Length * 2);
                Array.Resize(ref m_children, m_ids.Length);
            }
            for (int i = 0; i < n; i++)
            {
                var e = (uint)m_ids[i] < (uint)m_byId.Length ? m_byId[m_ids[i]] : WorldEntity.Null;
                if (!m_bodies.TryGetValue(e, out var b))
                    continue;
                Vector3 nearest;
                PhysicsNative.vxp_closest_point(b.Handle, -1, &center, &nearest);
                var away = center - nearest;
                float distance = away.Length();
                hits.Add(
                    new EntityDistanceHit
                    {
                        Position = nearest,
                        SurfaceNormal = distance > 1e-5f ? away / distance : VxMath.WorldUp,
                        Distance = distance,
                        Entity = e,
                    }
                );
            }
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
        return hits.Count;
    }

    /// <summary>Frees the native world and its colliders.</summary>
    public void Dispose()
    {
        if (m_world == 0)
            return;
        foreach (var (_, b) in m_bodies)
        {
            PhysicsNative.vxp_object_destroy(m_world, b.Handle);
            PhysicsNative.vxp_shape_destroy(b.Shape);
        }
        m_bodies.Clear();
        PhysicsNative.vxp_world_destroy(m_world);
        m_world = 0;
    }
}

/// <summary>
/// Keeps a world's <see cref="CollisionWorld"/> in step with its colliders after the transform system: new
/// colliders are added, moved ones posed again (chunks whose matrices changed), and those of destroyed,
/// switched-off, template or <see cref="PhysicsPendingDestroy"/> entities dropped.
/// </summary>
[UpdateAfter(typeof(TransformSystem))]
public sealed class BuildPhysicsWorld : WorldSystem, IDisposable
{
    EntityQuery? m_query;
    uint m_stamp;

    /// <summary>The world's colliders.</summary>
    public EntityCollisionWorld CollisionWorld { get; private set; } = null!;

    /// <summary>Makes the collision world and the query.</summary>
    protected override void OnCreate()
    {
        CollisionWorld = new EntityCollisionWorld();
        m_query = GetEntityQuery(
            new EntityQueryDesc
            {
                All =
                [
                    ComponentType.ReadOnly<PhysicsCollider>(),
                    ComponentType.ReadOnly<LocalToWorld>(),
                ],
                None = [ComponentType.ReadOnly<PhysicsPendingDestroy>()],
            }
        );
    }

    /// <summary>Brings the collision world up to date.</summary>
    protected override void OnUpdate()
    {
        var m = EntityManager;
        var colliders = m.GetComponentTypeHandle<PhysicsCollider>(true);
        var l2w = m.GetComponentTypeHandle<LocalToWorld>(true);
        uint last = LastSystemVersion;
        if (++m_stamp == 0)
            m_stamp = 1;
        foreach (var chunk in m_query!)
        {
            bool moved = chunk.DidChange(l2w, last) || chunk.DidChange(colliders, last);
            var c = chunk.Read(colliders);
            var matrices = chunk.Read(l2w);
            var entities = chunk.GetEntities();
            for (int i = 0; i < entities.Length; i++)
                CollisionWorld.Sync(entities[i], c[i], matrices[i].Value, moved, m_stamp);
        }
        CollisionWorld.RemoveUnseen(m_stamp);
    }

    /// <summary>Frees the collision world.</summary>
    protected override void OnDestroy() => Dispose();

    /// <summary>Frees the collision world.</summary>
    public void Dispose() => CollisionWorld?.Dispose();
}
