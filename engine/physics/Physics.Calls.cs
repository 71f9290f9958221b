/*
 * Carries ray, shape sweep and overlap queries to the native physics library and turns its answers
 * into colliders and hits. A cast passes its arguments through Prepare, lets Cast write into the
 * calling thread's hit buffer, then reads the result back with Convert or Fill. Overlaps work the
 * same way, with two id buffers in place of the hits. The buffers are reused from one query to the
 * next, so their contents must be read before the same thread queries again. Shapes made by
 * Capsule and Box belong to the caller, which destroys them after the query.
 */
using System.Numerics;

namespace VxEngine.Physics;

public static unsafe partial class Physics
{
    // What every query shares: the native calls, each thread's hit buffers, and the argument checks.

    [ThreadStatic]
    private static NativeHit[]? s_hits;

    /// <summary>
    /// Filled in step with s_children: entry i of both arrays together identifies one collider.
    /// Thread-static fields start as null on each thread, so Overlap allocates them on first use.
    /// </summary>
    [ThreadStatic]
    private static int[]? s_ids;

    [ThreadStatic]
    private static int[]? s_children;

    /// <summary>
    /// The shape stays the caller's to destroy. Argument errors thrown from here name "Physics
    /// sweep", not the public method that was called.
    /// </summary>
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
        // The buffer may be longer than asked, so the capacity of 1 is passed to Cast separately.
        var hits = Hits(1);
        fixed (NativeHit* h = hits)
        {
            if (
                Cast(shape, pos, rot, direction, maxDistance, layerMask, triggers, ignore, h, 1, 1)
                == 0
            )
                return false;
        }
        // A native hit whose ids no longer lead to a collider is reported as no hit.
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
        // Prepare runs before the length test, so bad arguments throw even when the results span
        // is empty.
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

    /// <summary>
    /// Shape 0 selects the ray call, which takes no rotation. The vectors are by-value parameters
    /// on the stack, so their addresses need no pinning, whereas the hits array must be pinned by
    /// the caller.
    /// </summary>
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
        // Both arrays only ever grow, and start at 64 entries or more so that small queries rarely
        // allocate.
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
        // A negative answer carries its count as -1 - count: -5 means 4 entries.
        if (n < 0)
            n = -1 - n;
        int k = 0;
        // There is no bounds test on results here: k never passes i, so the loop relies on n being
        // at most cap. Entries without a collider are skipped and the rest close up.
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
        // Room for the one entry the call may write; neither value is read afterwards.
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
        // Tests for non-zero, not positive, so a negative answer counts as an overlap too.
        return n != 0;
    }

    private static nint Handle => PhysicsWorld.Handle;

    /// <summary>
    /// Entries past the count of the latest query are left over from earlier ones, so callers must
    /// read only what the native call reported.
    /// </summary>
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

    /// <summary>
    /// Decodes a negative n as Overlap does, then packs the convertible hits at the front. With n =
    /// -5 and one hit lacking a collider, 4 are read and 3 returned.
    /// </summary>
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

    /// <summary>
    /// Anything but Ignore and Collide follows QueriesHitTriggers, read anew at each query.
    /// </summary>
    private static int Triggers(QueryTriggerInteraction q) =>
        q switch
        {
            QueryTriggerInteraction.Ignore => 0,
            QueryTriggerInteraction.Collide => 1,
            _ => QueriesHitTriggers ? 1 : 0,
        };

    /// <summary>
    /// Throws for malformed arguments, but answers false for a query that merely can't hit: a
    /// negative distance, no usable direction, or no physics world. The world is tested last, so
    /// bad arguments throw even without one.
    /// </summary>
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
        // Brings the default infinite distance down to MaxDistance before it reaches the native
        // call.
        maxDistance = Clamp(maxDistance);
        direction = VxMath.SafeNormalize(direction);
        return direction != Vector3.Zero && PhysicsWorld.Exists;
    }

    internal static float Clamp(float distance) => distance > MaxDistance ? MaxDistance : distance;

    /// <summary>
    /// Points (0,0,0) and (4,0,0) give length 4, centre (2,0,0) and a rotation taking WorldUp to
    /// (1,0,0). The length runs between the sphere centres, without the caps. The shape is created
    /// last, so a failed check leaves nothing to destroy.
    /// </summary>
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
        // Points that nearly coincide give no axis to divide out, so the capsule is left unturned.
        var rot = len > 1e-6f ? FromTo(VxMath.WorldUp, axis / len) : Quaternion.Identity;
        return (PhysicsNative.vxp_shape_capsule(radius, len, 1), center, rot);
    }

    /// <summary>
    /// The orientation is only checked here; the caller passes it on, normalized, with the sweep.
    /// </summary>
    private static nint Box(Vector3 halfExtents, Quaternion orientation, string query)
    {
        CheckFinite(halfExtents, query, "halfExtents");
        if (!float.IsFinite(orientation.X + orientation.Y + orientation.Z + orientation.W))
            throw new ArgumentException($"{query}: the orientation is not finite");
        // Half extents (-1, 0, 2) become (1, 0.005, 2), so no side is negative or flat.
        var h = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(0.005f));
        return PhysicsNative.vxp_shape_box(h.X, h.Y, h.Z);
    }

    /// <summary>
    /// Both vectors must be of unit length, since their dot product is used as the cosine of the
    /// angle. From (0,1,0) to (1,0,0) it is 0, giving a quarter turn about (0,0,-1).
    /// </summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        // Nearly parallel or opposite vectors have a cross product too close to zero to normalize,
        // so both cases leave early. The half turn about X reverses only a vector at right angles
        // to X.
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

    /// <summary>
    /// A radius of zero passes. The sphere and capsule casts call this before creating their shape.
    /// </summary>
    private static void CheckSize(float radius, string query)
    {
        if (!float.IsFinite(radius) || radius < 0)
            throw new ArgumentException($"{query}: the radius {radius} is not a finite size");
    }
}
