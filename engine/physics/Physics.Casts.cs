using System.Numerics;

namespace VxEngine.Physics;

public static unsafe partial class Physics
{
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
}
