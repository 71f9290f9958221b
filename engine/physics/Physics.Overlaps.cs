using System.Numerics;

namespace VxEngine.Physics;

public static unsafe partial class Physics
{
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
}
