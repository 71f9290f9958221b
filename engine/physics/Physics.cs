using System.Numerics;
using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>
/// The physics facade: settings, the 32-layer collision matrix, the step, and queries. Every query writes into a
/// buffer the caller gives and allocates nothing. Queries may run on several threads at once (the job workers)
/// while the main thread does not change the world; everything else belongs to the main thread.
/// </summary>
/// <remarks>
/// Directions are normalised (a zero direction hits nothing); distances are clamped to a million metres. A
/// non-finite origin, direction or size is refused with an <see cref="ArgumentException"/> that names the query.
/// </remarks>
public static unsafe class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but 2, the one that queries skip by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    internal const float MaxDistance = 1e6f;

    private static Vector3 s_gravity = new(0, -9.81f, 0);
    private static readonly int[] s_masks = CreateMasks();
    private static string[] s_materialNames = [];

    [ThreadStatic]
    private static NativeHit[]? s_hits;

    [ThreadStatic]
    private static int[]? s_ids;

    [ThreadStatic]
    private static int[]? s_children;

    /// <summary>Raised after each physics step, once its events have been sent.</summary>
    public static event Action? Stepped;

    internal static Vector3 GravityValue => s_gravity;

    /// <summary>
    /// The acceleration of every body that uses gravity, in metres per second squared, in world space; a value that is
    /// not finite throws <see cref="ArgumentException"/>.
    /// </summary>
    public static Vector3 Gravity
    {
        get => s_gravity;
        set
        {
            CheckFinite(value, "Physics.Gravity", "world");
            s_gravity = value;
            PhysicsWorld.SetGravity(value);
        }
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether the world steps on the engine's fixed step; off, only <see cref="Simulate"/> steps it.</summary>
    public static bool AutoSimulation { get; set; } = true;

    /// <summary>The material of colliders that have none.</summary>
    public static PhysicsMaterial DefaultMaterial { get; private set; } = new("Default");

    /// <summary>The number of native objects (static colliders, triggers and bodies) in the world.</summary>
    public static int ObjectCount => PhysicsWorld.ObjectCount;

    /// <summary>Steps the world by <paramref name="seconds"/> now, with its sync and events.</summary>
    public static void Simulate(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(
                nameof(seconds),
                seconds,
                "Physics.Simulate: the step is a positive number of seconds"
            );
        PhysicsWorld.Step(seconds);
    }

    /// <summary>Pushes transform, layer, scale and parent changes into the world now (the step does it by itself).</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync();

    /// <summary>Makes sure the step runs on the engine's fixed step (again after <see cref="Engine.Reset"/>).</summary>
    public static void Attach() => PhysicsWorld.Hook();

    /// <summary>Forgets the whole world and every setting, for tests.</summary>
    public static void Reset()
    {
        PhysicsWorld.Reset();
        WheelCollider.s_live.Clear();
        s_gravity = new Vector3(0, -9.81f, 0);
        Array.Fill(s_masks, -1);
        QueriesHitTriggers = true;
        AutoSimulation = true;
        DefaultMaterial = new PhysicsMaterial("Default");
        s_materialNames = [];
        Stepped = null;
    }

    internal static void RaiseStepped() => Stepped?.Invoke();

    // The collision matrix.

    private static int[] CreateMasks()
    {
        var m = new int[32];
        Array.Fill(m, -1);
        return m;
    }

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public static int LayerMask(int layer) => s_masks[layer & 31];

    /// <summary>
    /// Makes the layers <paramref name="layer1"/> and <paramref name="layer2"/> (0 to 31) pass through each other, or
    /// collide again with <paramref name="ignore"/> false; other layers throw <see
    /// cref="ArgumentOutOfRangeException"/>. Applies to colliders at once.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
            throw new ArgumentOutOfRangeException(
                nameof(layer1),
                $"Physics.IgnoreLayerCollision: layers are 0..31, not {layer1} and {layer2}"
            );
        if (ignore)
        {
            s_masks[layer1] &= ~(1 << layer2);
            s_masks[layer2] &= ~(1 << layer1);
        }
        else
        {
            s_masks[layer1] |= 1 << layer2;
            s_masks[layer2] |= 1 << layer1;
        }
        PhysicsWorld.RefreshFilters();
    }

    /// <summary>
    /// Whether the layers <paramref name="layer1"/> and <paramref name="layer2"/> (0 to 31) pass through each other;
    /// other layers throw <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
            throw new ArgumentOutOfRangeException(
                nameof(layer1),
                $"Physics.GetIgnoreLayerCollision: layers are 0..31, not {layer1} and {layer2}"
            );
        return (s_masks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The game's physics material names by id; <see cref="MaterialIdOf"/> looks them up.</summary>
    public static void SetMaterialNames(ReadOnlySpan<string> names) =>
        s_materialNames = names.ToArray();

    /// <summary>The id of a physics material name in the table given at start, or -1.</summary>
    public static int MaterialIdOf(string name) => Array.IndexOf(s_materialNames, name);

    /// <summary>The name of a physics material id in the table given at start, or "" for an id outside it.</summary>
    public static string MaterialName(int id) =>
        (uint)id < (uint)s_materialNames.Length ? s_materialNames[id] : "";

    // Rays.

    /// <summary>The nearest hit of a ray.</summary>
    public static bool Raycast(
        Vector3 origin,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    ) =>
        CastNearest(
            0,
            origin,
            Quaternion.Identity,
            direction,
            maxDistance,
            layerMask,
            triggers,
            0,
            "Physics.Raycast",
            out hit
        );

    /// <summary>
    /// Whether a ray from <paramref name="origin"/> along <paramref name="direction"/> (world space) hits anything
    /// within <paramref name="maxDistance"/> metres; a vector that is not finite or a distance that is not a number
    /// throws <see cref="ArgumentException"/>.
    /// </summary>
    public static bool Raycast(
        Vector3 origin,
        Vector3 direction,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    ) => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along a ray, one hit each (its nearest), in no particular order; answers the count.</summary>
    public static int RaycastNonAlloc(
        Vector3 origin,
        Vector3 direction,
        Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    ) =>
        CastAll(
            0,
            origin,
            Quaternion.Identity,
            direction,
            results,
            maxDistance,
            layerMask,
            triggers,
            "Physics.RaycastNonAlloc"
        );

    /// <summary>Whether anything lies on the segment; the nearest hit on it.</summary>
    public static bool Linecast(
        Vector3 start,
        Vector3 end,
        out RaycastHit hit,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        CheckFinite(end, "Physics.Linecast", "end");
        var d = end - start;
        float len = d.Length();
        hit = default;
        if (!(len > 0))
            return false;
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    // Shape casts.

    /// <summary>
    /// The nearest hit of a sphere of <paramref name="radius"/> swept from <paramref name="origin"/> along <paramref
    /// name="direction"/>, all in world space and metres.
    /// </summary>
    public static bool SphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        hit = default;
        CheckSize(radius, "Physics.SphereCast");
        var shape = PhysicsNative.vxp_shape_sphere(radius);
        try
        {
            return SweepShape(
                shape,
                origin,
                Quaternion.Identity,
                direction,
                maxDistance,
                layerMask,
                triggers,
                0,
                out hit
            );
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// Every collider a swept sphere hits, one hit each, in no particular order, into <paramref name="results"/>;
    /// answers the count, at most the span's length.
    /// </summary>
    public static int SphereCastNonAlloc(
        Vector3 origin,
        float radius,
        Vector3 direction,
        Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        CheckSize(radius, "Physics.SphereCastNonAlloc");
        var shape = PhysicsNative.vxp_shape_sphere(radius);
        try
        {
            return SweepShapeAll(
                shape,
                origin,
                Quaternion.Identity,
                direction,
                results,
                maxDistance,
                layerMask,
                triggers
            );
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>A capsule given by its two sphere centres and radius, swept along a direction.</summary>
    public static bool CapsuleCast(
        Vector3 point1,
        Vector3 point2,
        float radius,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        hit = default;
        CheckSize(radius, "Physics.CapsuleCast");
        var (shape, pos, rot) = Capsule(point1, point2, radius, "Physics.CapsuleCast");
        try
        {
            return SweepShape(
                shape,
                pos,
                rot,
                direction,
                maxDistance,
                layerMask,
                triggers,
                0,
                out hit
            );
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// Every collider a swept capsule (two sphere centres and a radius) hits, one hit each, in no particular order,
    /// into <paramref name="results"/>; answers the count.
    /// </summary>
    public static int CapsuleCastNonAlloc(
        Vector3 point1,
        Vector3 point2,
        float radius,
        Vector3 direction,
        Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        CheckSize(radius, "Physics.CapsuleCastNonAlloc");
        var (shape, pos, rot) = Capsule(point1, point2, radius, "Physics.CapsuleCastNonAlloc");
        try
        {
            return SweepShapeAll(
                shape,
                pos,
                rot,
                direction,
                results,
                maxDistance,
                layerMask,
                triggers
            );
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// The nearest hit of a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>, swept from
    /// <paramref name="center"/> along <paramref name="direction"/>, in world space.
    /// </summary>
    public static bool BoxCast(
        Vector3 center,
        Vector3 halfExtents,
        Vector3 direction,
        out RaycastHit hit,
        Quaternion orientation,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        hit = default;
        var shape = Box(halfExtents, orientation, "Physics.BoxCast");
        try
        {
            return SweepShape(
                shape,
                center,
                Quaternion.Normalize(orientation),
                direction,
                maxDistance,
                layerMask,
                triggers,
                0,
                out hit
            );
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// Every collider a swept box hits, one hit each, in no particular order, into <paramref name="results"/>; answers
    /// the count.
    /// </summary>
    public static int BoxCastNonAlloc(
        Vector3 center,
        Vector3 halfExtents,
        Vector3 direction,
        Span<RaycastHit> results,
        Quaternion orientation,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        var shape = Box(halfExtents, orientation, "Physics.BoxCastNonAlloc");
        try
        {
            return SweepShapeAll(
                shape,
                center,
                Quaternion.Normalize(orientation),
                direction,
                results,
                maxDistance,
                layerMask,
                triggers
            );
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    // Overlaps.

    /// <summary>The colliders touching a sphere, into <paramref name="results"/>; answers the count.</summary>
    public static int OverlapSphereNonAlloc(
        Vector3 position,
        float radius,
        Span<Collider?> results,
        int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        CheckFinite(position, "Physics.OverlapSphereNonAlloc", "position");
        CheckSize(radius, "Physics.OverlapSphereNonAlloc");
        var shape = PhysicsNative.vxp_shape_sphere(radius);
        try
        {
            return Overlap(shape, position, Quaternion.Identity, results, layerMask, triggers);
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// The colliders touching a capsule given by its two sphere centres and radius, into <paramref name="results"/>;
    /// answers the count.
    /// </summary>
    public static int OverlapCapsuleNonAlloc(
        Vector3 point0,
        Vector3 point1,
        float radius,
        Span<Collider?> results,
        int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        CheckSize(radius, "Physics.OverlapCapsuleNonAlloc");
        var (shape, pos, rot) = Capsule(point0, point1, radius, "Physics.OverlapCapsuleNonAlloc");
        try
        {
            return Overlap(shape, pos, rot, results, layerMask, triggers);
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// The colliders touching a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>, into
    /// <paramref name="results"/>; answers the count.
    /// </summary>
    public static int OverlapBoxNonAlloc(
        Vector3 center,
        Vector3 halfExtents,
        Span<Collider?> results,
        Quaternion orientation,
        int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        CheckFinite(center, "Physics.OverlapBoxNonAlloc", "center");
        var shape = Box(halfExtents, orientation, "Physics.OverlapBoxNonAlloc");
        try
        {
            return Overlap(
                shape,
                center,
                Quaternion.Normalize(orientation),
                results,
                layerMask,
                triggers
            );
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// Whether any collider of the mask touches a sphere at <paramref name="position"/> (world space).
    /// </summary>
    public static bool CheckSphere(
        Vector3 position,
        float radius,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        CheckFinite(position, "Physics.CheckSphere", "position");
        CheckSize(radius, "Physics.CheckSphere");
        var shape = PhysicsNative.vxp_shape_sphere(radius);
        try
        {
            return OverlapAny(shape, position, Quaternion.Identity, layerMask, triggers);
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// Whether any collider of the mask touches a capsule given by its two sphere centres and radius (world space).
    /// </summary>
    public static bool CheckCapsule(
        Vector3 point0,
        Vector3 point1,
        float radius,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        CheckSize(radius, "Physics.CheckCapsule");
        var (shape, pos, rot) = Capsule(point0, point1, radius, "Physics.CheckCapsule");
        try
        {
            return OverlapAny(shape, pos, rot, layerMask, triggers);
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// Whether any collider of the mask touches a box of <paramref name="halfExtents"/> turned by <paramref
    /// name="orientation"/> (world space).
    /// </summary>
    public static bool CheckBox(
        Vector3 center,
        Vector3 halfExtents,
        Quaternion orientation,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    )
    {
        CheckFinite(center, "Physics.CheckBox", "center");
        var shape = Box(halfExtents, orientation, "Physics.CheckBox");
        try
        {
            return OverlapAny(
                shape,
                center,
                Quaternion.Normalize(orientation),
                layerMask,
                triggers
            );
        }
        finally
        {
            PhysicsNative.vxp_shape_destroy(shape);
        }
    }

    /// <summary>
    /// How far and which way <paramref name="colliderA"/>, posed at (<paramref name="positionA"/>,
    /// <paramref name="rotationA"/>), must move to leave <paramref name="colliderB"/> as it is now; false when
    /// they do not overlap. Only a convex first collider (box, sphere, capsule, convex mesh) is measured.
    /// </summary>
    public static bool ComputePenetration(
        Collider colliderA,
        Vector3 positionA,
        Quaternion rotationA,
        Collider colliderB,
        out Vector3 direction,
        out float distance
    )
    {
        direction = default;
        distance = 0;
        CheckFinite(positionA, "Physics.ComputePenetration", colliderA.Name);
        if (
            colliderA.m_shape == 0
            || colliderB.m_object is null
            || colliderA is HeightFieldCollider or TerrainCollider
            || colliderA is MeshCollider { Convex: false }
        )
            return false;
        var p =
            positionA
            + Vector3.Transform(colliderA.LocalCenter * colliderA.Transform.LossyScale, rotationA);
        var r = rotationA;
        Vector3 d;
        float depth;
        if (
            PhysicsNative.vxp_penetration(
                colliderA.m_shape,
                &p,
                &r,
                colliderB.m_object.Handle,
                &d,
                &depth
            ) == 0
        )
            return false;
        direction = d;
        distance = depth;
        return true;
    }

    // Shared.

    internal static bool SweepShape(
        nint shape,
        Vector3 pos,
        Quaternion rot,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        QueryTriggerInteraction triggers,
        nint ignore,
        out RaycastHit hit
    ) =>
        CastNearest(
            shape,
            pos,
            rot,
            direction,
            maxDistance,
            layerMask,
            triggers,
            ignore,
            "Physics sweep",
            out hit
        );

    private static int SweepShapeAll(
        nint shape,
        Vector3 pos,
        Quaternion rot,
        Vector3 direction,
        Span<RaycastHit> results,
        float maxDistance,
        int layerMask,
        QueryTriggerInteraction triggers
    ) =>
        CastAll(
            shape,
            pos,
            rot,
            direction,
            results,
            maxDistance,
            layerMask,
            triggers,
            "Physics sweep"
        );

    // A ray (shape 0) or a swept shape: the nearest hit.
    private static bool CastNearest(
        nint shape,
        Vector3 pos,
        Quaternion rot,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        QueryTriggerInteraction triggers,
        nint ignore,
        string query,
        out RaycastHit hit
    )
    {
        hit = default;
        if (!Prepare(pos, ref direction, ref maxDistance, query))
            return false;
        var hits = Hits(1);
        fixed (NativeHit* h = hits)
        {
            if (
                Cast(shape, pos, rot, direction, maxDistance, layerMask, triggers, ignore, h, 1, 1)
                == 0
            )
                return false;
        }
        return Convert(hits[0], out hit);
    }

    // A ray (shape 0) or a swept shape: every collider hit, one hit each.
    private static int CastAll(
        nint shape,
        Vector3 pos,
        Quaternion rot,
        Vector3 direction,
        Span<RaycastHit> results,
        float maxDistance,
        int layerMask,
        QueryTriggerInteraction triggers,
        string query
    )
    {
        if (!Prepare(pos, ref direction, ref maxDistance, query) || results.Length == 0)
            return 0;
        var hits = Hits(results.Length);
        int n;
        fixed (NativeHit* h = hits)
            n = Cast(
                shape,
                pos,
                rot,
                direction,
                maxDistance,
                layerMask,
                triggers,
                0,
                h,
                results.Length,
                0
            );
        return Fill(hits, n, results);
    }

    private static int Cast(
        nint shape,
        Vector3 pos,
        Quaternion rot,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        QueryTriggerInteraction triggers,
        nint ignore,
        NativeHit* hits,
        int capacity,
        int nearestOnly
    ) =>
        shape == 0
            ? PhysicsNative.vxp_raycast(
                Handle,
                &pos,
                &direction,
                maxDistance,
                layerMask,
                Triggers(triggers),
                ignore,
                hits,
                capacity,
                nearestOnly
            )
            : PhysicsNative.vxp_sweep(
                Handle,
                shape,
                &pos,
                &rot,
                &direction,
                maxDistance,
                layerMask,
                Triggers(triggers),
                ignore,
                hits,
                capacity,
                nearestOnly
            );

    private static int Overlap(
        nint shape,
        Vector3 pos,
        Quaternion rot,
        Span<Collider?> results,
        int layerMask,
        QueryTriggerInteraction triggers
    )
    {
        if (results.Length == 0 || !PhysicsWorld.Exists)
            return 0;
        int cap = results.Length;
        var ids = s_ids is { } a && a.Length >= cap ? a : (s_ids = new int[Math.Max(cap, 64)]);
        var children =
            s_children is { } c && c.Length >= cap ? c : (s_children = new int[Math.Max(cap, 64)]);
        int n;
        fixed (int* ip = ids)
        fixed (int* cp = children)
            n = PhysicsNative.vxp_overlap(
                Handle,
                shape,
                &pos,
                &rot,
                layerMask,
                Triggers(triggers),
                0,
                ip,
                cp,
                cap
            );
        if (n < 0)
            n = -1 - n;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var col = PhysicsWorld.ColliderOf(ids[i], children[i]);
            if (col is not null)
                results[k++] = col;
        }
        return k;
    }

    private static bool OverlapAny(
        nint shape,
        Vector3 pos,
        Quaternion rot,
        int layerMask,
        QueryTriggerInteraction triggers
    )
    {
        if (!PhysicsWorld.Exists)
            return false;
        int id,
            child;
        int n = PhysicsNative.vxp_overlap(
            Handle,
            shape,
            &pos,
            &rot,
            layerMask,
            Triggers(triggers),
            0,
            &id,
            &child,
            1
        );
        return n != 0;
    }

    private static nint Handle => PhysicsWorld.Handle;

    private static NativeHit[] Hits(int count)
    {
        var h = s_hits;
        if (h is null || h.Length < count)
            s_hits = h = new NativeHit[Math.Max(count, 256)];
        return h;
    }

    private static bool Convert(in NativeHit h, out RaycastHit hit)
    {
        var c = PhysicsWorld.ColliderOf(h.Object, h.Child);
        if (c is null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(c, h.Point, h.Normal, h.Distance, h.Triangle);
        return true;
    }

    private static int Fill(NativeHit[] hits, int n, Span<RaycastHit> results)
    {
        if (n < 0)
            n = -1 - n;
        int k = 0;
        for (int i = 0; i < n && k < results.Length; i++)
            if (Convert(hits[i], out var hit))
                results[k++] = hit;
        return k;
    }

    private static int Triggers(QueryTriggerInteraction q) =>
        q switch
        {
            QueryTriggerInteraction.Ignore => 0,
            QueryTriggerInteraction.Collide => 1,
            _ => QueriesHitTriggers ? 1 : 0,
        };

    private static bool Prepare(
        Vector3 origin,
        ref Vector3 direction,
        ref float maxDistance,
        string query
    )
    {
        CheckFinite(origin, query, "origin");
        CheckFinite(direction, query, "direction");
        if (float.IsNaN(maxDistance))
            throw new ArgumentException($"{query}: the distance is not a number");
        if (!(maxDistance >= 0))
            return false;
        maxDistance = Clamp(maxDistance);
        direction = VxMath.SafeNormalize(direction);
        return direction != Vector3.Zero && PhysicsWorld.Exists;
    }

    internal static float Clamp(float distance) => distance > MaxDistance ? MaxDistance : distance;

    private static (nint, Vector3, Quaternion) Capsule(
        Vector3 p0,
        Vector3 p1,
        float radius,
        string query
    )
    {
        CheckFinite(p0, query, "point0");
        CheckFinite(p1, query, "point1");
        var axis = p1 - p0;
        float len = axis.Length();
        var center = (p0 + p1) * 0.5f;
        var rot = len > 1e-6f ? FromTo(VxMath.WorldUp, axis / len) : Quaternion.Identity;
        return (PhysicsNative.vxp_shape_capsule(radius, len, 1), center, rot);
    }

    private static nint Box(Vector3 halfExtents, Quaternion orientation, string query)
    {
        CheckFinite(halfExtents, query, "halfExtents");
        if (!float.IsFinite(orientation.X + orientation.Y + orientation.Z + orientation.W))
            throw new ArgumentException($"{query}: the orientation is not finite");
        var h = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(0.005f));
        return PhysicsNative.vxp_shape_box(h.X, h.Y, h.Z);
    }

    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
            return Quaternion.Identity;
        if (d < -0.999999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    internal static void CheckFinite(Vector3 v, string where, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{where} ({what}): {v} is not a finite vector");
    }

    internal static void CheckFinite(float v, string where, string what)
    {
        if (!float.IsFinite(v))
            throw new ArgumentException($"{where} ({what}): {v} is not a finite number");
    }

    internal static void CheckNonNegative(float v, string where, string what)
    {
        if (!float.IsFinite(v) || v < 0)
            throw new ArgumentOutOfRangeException(
                where,
                v,
                $"{where} ({what}): a finite number, 0 or more"
            );
    }

    private static void CheckSize(float radius, string query)
    {
        if (!float.IsFinite(radius) || radius < 0)
            throw new ArgumentException($"{query}: the radius {radius} is not a finite size");
    }
}
