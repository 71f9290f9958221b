/*
 * Carries calls from the managed physics code into the native library vxnative through P/Invoke
 * and gives the record types that come back through its buffers. A module initializer registers
 * how the library is found before the first import runs. Worlds, objects, bodies and shapes all
 * travel as plain nint handles, so the compiler cannot catch one kind passed for another, and the
 * garbage collector frees none of them. A query such as Physics.OverlapSphereNonAlloc makes a
 * shape handle, asks with it, then destroys it in a finally block. Vectors and buffers go as raw
 * pointers, so the caller must keep the memory in place for the whole call.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>One hit as the native queries write it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeHit
{
    /// <summary>
    /// Sequential layout makes field order and types part of the native contract. Three ints and a
    /// float fill bytes 0 to 15, Point starts at 16 and Normal at 28, 40 bytes in all; reordering
    /// or widening a field here alone would make the values read as garbage.
    /// </summary>
    internal int Object;
    internal int Child;
    internal int Triangle;
    internal float Distance;
    internal Vector3 Point;
    internal Vector3 Normal;
}

/// <summary>
/// A body's pose after a step, at its centre of mass, as the native side hands it over: only bodies the step may
/// have moved have one.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativePose
{
    /// <summary>
    /// A record is 32 bytes: 4 for the int, 12 for the position and 16 for the rotation. When
    /// vxp_world_poses finds the buffer too small, its negative result gives the size to grow to:
    /// -41 means n = -1 - (-41) = 40 moving bodies.
    /// </summary>
    internal int Object;
    internal Vector3 Position;
    internal Quaternion Rotation;
}

/// <summary>One touching contact point after a step.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeContact
{
    /// <summary>
    /// The four ints take 16 bytes, the two vectors 24 and the two floats 8, so consecutive records
    /// in a contact buffer lie 48 bytes apart. The native struct must keep the same order and
    /// sizes.
    /// </summary>
    internal int A;
    internal int B;
    internal int IndexA;
    internal int IndexB;
    internal Vector3 Point;
    internal Vector3 Normal; // from B towards A
    internal float Impulse;
    internal float Separation;
}

/// <summary>vxnative's physics functions: the flat interface over the collision and rigid-body library.</summary>
internal static unsafe class PhysicsNative
{
    /// <summary>
    /// A constant because attribute arguments must be compile-time constants; every import below
    /// shares it, so the library name changes in one place.
    /// </summary>
    private const string Lib = "vxnative";

#pragma warning disable CA2255 // a module initializer is the one place early enough for the resolver
    /// <summary>
    /// The runtime calls this by itself before other code of the module runs, so no import can be
    /// bound before the resolver is in place. A module initializer must stay static, without
    /// parameters or a result, and reachable from the module.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => VxNativeLibrary.ResolveFor(typeof(PhysicsNative).Assembly);

    [DllImport(Lib)]
    public static extern nint vxp_world_create();

    [DllImport(Lib)]
    public static extern void vxp_world_destroy(nint w);

    [DllImport(Lib)]
    public static extern void vxp_world_set_gravity(nint w, float x, float y, float z);

    /// <summary>
    /// Nothing on this side of the call checks dt. Physics.Simulate lets through only positive,
    /// finite seconds; another path to the step has to keep that rule itself.
    /// </summary>
    [DllImport(Lib)]
    public static extern void vxp_world_step(nint w, float dt);

    [DllImport(Lib)]
    public static extern int vxp_world_object_count(nint w);

    /// <summary>
    /// The capacity counts NativeContact records, not bytes.
    /// </summary>
    [DllImport(Lib)]
    public static extern int vxp_world_contacts(nint w, NativeContact* buffer, int capacity);

    /// <summary>
    /// Flags such as trigger are ints rather than bools, so they cross without marshalling; pass 1
    /// or 0.
    /// </summary>
    [DllImport(Lib)]
    public static extern nint vxp_object_create(
        nint w,
        nint shape,
        int kind,
        float mass,
        int id,
        int layer,
        int mask,
        int trigger,
        Vector3* pos,
        Quaternion* rot
    );

    [DllImport(Lib)]
    public static extern void vxp_object_destroy(nint w, nint o);

    [DllImport(Lib)]
    public static extern void vxp_object_set_enabled(
        nint w,
        nint o,
        int enabled,
        int layer,
        int mask
    );

    [DllImport(Lib)]
    public static extern void vxp_object_set_filter(nint w, nint o, int layer, int mask);

    [DllImport(Lib)]
    public static extern void vxp_object_set_trigger(nint o, int trigger);

    [DllImport(Lib)]
    public static extern void vxp_object_set_listened(nint o, int listened);

    [DllImport(Lib)]
    public static extern void vxp_object_set_shape(nint w, nint o, nint shape);

    [DllImport(Lib)]
    public static extern void vxp_object_set_material(
        nint o,
        float friction,
        float restitution,
        int frictionCombine,
        int restitutionCombine
    );

    /// <summary>
    /// SuppressGCTransition skips the thread's switch out of managed mode, which makes the call
    /// cheap but holds up any garbage collection until it returns. It is valid only while the
    /// native function stays short, never blocks and never calls managed code; otherwise the
    /// attribute must go.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition]
    public static extern void vxp_object_set_pose(nint w, nint o, Vector3* pos, Quaternion* rot);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void vxp_object_get_pose(nint o, Vector3* pos, Quaternion* rot);

    /// <summary>
    /// The poses of the bodies the last step may have moved, into a buffer of <paramref name="capacity"/> records:
    /// their count, or -1 - n when fewer than the world's n moving bodies fit (nothing is read then).
    /// </summary>
    [DllImport(Lib)]
    public static extern int vxp_world_poses(nint w, NativePose* buffer, int capacity);

    /// <summary>One body's record as <see cref="vxp_world_poses"/> writes it: 1 when written.</summary>
    [DllImport(Lib), SuppressGCTransition]
    public static extern int vxp_body_read_pose(nint b, NativePose* pose);

    [DllImport(Lib)]
    public static extern void vxp_object_get_aabb(nint o, Vector3* min, Vector3* max);

    [DllImport(Lib)]
    public static extern void vxp_body_set_mass(nint b, float mass, Vector3* inertia);

    [DllImport(Lib)]
    public static extern void vxp_body_get_inertia(nint b, Vector3* inertia);

    [DllImport(Lib)]
    public static extern void vxp_body_set_kinematic(nint w, nint b, int kinematic, float mass);

    [DllImport(Lib)]
    public static extern void vxp_body_set_damping(nint b, float linear, float angular);

    [DllImport(Lib)]
    public static extern void vxp_body_set_gravity(nint w, nint b, int useGravity);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void vxp_body_set_velocity(nint b, Vector3* linear, Vector3* angular);

    [DllImport(Lib), SuppressGCTransition]
    public static extern void vxp_body_get_velocity(nint b, Vector3* linear, Vector3* angular);

    [DllImport(Lib)]
    public static extern void vxp_body_get_point_velocity(
        nint b,
        Vector3* point,
        Vector3* velocity
    );

    // Sets the body's force sums and wakes it: short, and never calls back.
    [DllImport(Lib), SuppressGCTransition]
    public static extern void vxp_body_add_force(nint b, Vector3* force, Vector3* point, int mode);

    // A body's wheel forces, pairs of a force and its world point, applied in order; short, never calls back.
    [DllImport(Lib), SuppressGCTransition]
    public static extern void vxp_body_add_forces(nint b, Vector3* pairs, int count);

    [DllImport(Lib)]
    public static extern void vxp_body_add_torque(nint b, Vector3* torque, int mode);

    [DllImport(Lib)]
    public static extern void vxp_body_set_factors(nint b, Vector3* linear, Vector3* angular);

    [DllImport(Lib)]
    public static extern void vxp_body_set_sleep_threshold(nint b, float linear, float angular);

    [DllImport(Lib), SuppressGCTransition]
    public static extern int vxp_body_is_sleeping(nint b);

    [DllImport(Lib)]
    public static extern void vxp_body_set_sleeping(nint b, int sleeping);

    [DllImport(Lib)]
    public static extern void vxp_body_set_ccd(nint b, float motionThreshold, float sweptRadius);

    [DllImport(Lib)]
    public static extern nint vxp_shape_box(float hx, float hy, float hz);

    /// <summary>
    /// The new shape belongs to the caller. Physics checks the radius before this call, so a
    /// refused size throws before there is a handle to release.
    /// </summary>
    [DllImport(Lib)]
    public static extern nint vxp_shape_sphere(float r);

    [DllImport(Lib)]
    public static extern nint vxp_shape_capsule(float r, float height, int axis);

    [DllImport(Lib)]
    public static extern nint vxp_shape_convex(Vector3* points, int count);

    [DllImport(Lib)]
    public static extern nint vxp_shape_mesh(
        Vector3* vertices,
        int vertexCount,
        int* indices,
        int indexCount
    );

    [DllImport(Lib)]
    public static extern nint vxp_shape_heightfield(
        int width,
        int length,
        float* heights,
        float cellX,
        float cellZ,
        float minHeight,
        float maxHeight
    );

    [DllImport(Lib)]
    public static extern nint vxp_shape_compound(int count, nint* children, float* poses);

    /// <summary>
    /// Overlap queries call this in a finally block, so their temporary shape is released even when
    /// the query throws. A collider's own m_shape is different: ComputePenetration only borrows it
    /// and must not destroy it.
    /// </summary>
    [DllImport(Lib)]
    public static extern void vxp_shape_destroy(nint shape);

    [DllImport(Lib)]
    public static extern void vxp_shape_get_aabb(
        nint shape,
        Vector3* pos,
        Quaternion* rot,
        Vector3* min,
        Vector3* max
    );

    /// <summary>
    /// The mask holds one bit per layer: Physics.AllLayers is -1, all 32 bits set, and
    /// DefaultRaycastLayers is ~(1 &lt;&lt; 2) = -5, all but bit 2.
    /// </summary>
    [DllImport(Lib)]
    public static extern int vxp_raycast(
        nint w,
        Vector3* origin,
        Vector3* direction,
        float distance,
        int mask,
        int hitTriggers,
        nint ignore,
        NativeHit* hits,
        int capacity,
        int nearestOnly
    );

    // A wheel's ray: the nearest solid hit, never its own body; short, never calls back and never waits.
    [DllImport(Lib), SuppressGCTransition]
    public static extern int vxp_wheel_ray(
        nint w,
        Vector3* origin,
        Vector3* direction,
        float distance,
        int mask,
        nint ignore,
        NativeHit* hit
    );

    [DllImport(Lib)]
    public static extern int vxp_raycast_object(
        nint o,
        Vector3* origin,
        Vector3* direction,
        float distance,
        NativeHit* hit
    );

    /// <summary>
    /// Queries may run on several threads at once, but only while nothing changes the world w.
    /// </summary>
    [DllImport(Lib)]
    public static extern int vxp_sweep(
        nint w,
        nint shape,
        Vector3* pos,
        Quaternion* rot,
        Vector3* direction,
        float distance,
        int mask,
        int hitTriggers,
        nint ignore,
        NativeHit* hits,
        int capacity,
        int nearestOnly
    );

    /// <summary>
    /// One capacity covers both output buffers, so ids and children must each have room for that
    /// many ints.
    /// </summary>
    [DllImport(Lib)]
    public static extern int vxp_overlap(
        nint w,
        nint shape,
        Vector3* pos,
        Quaternion* rot,
        int mask,
        int hitTriggers,
        nint ignore,
        int* ids,
        int* children,
        int capacity
    );

    [DllImport(Lib)]
    public static extern int vxp_closest_point(nint o, int child, Vector3* point, Vector3* result);

    /// <summary>
    /// A result of 0 makes ComputePenetration return false with its outputs left at zero. It
    /// screens out height fields, terrain and non-convex meshes first, and passes the shape's
    /// centre as pos: a collider at (5, 0, 0), unrotated, with local centre (0, 1, 0) and scale 2
    /// gives (5, 2, 0).
    /// </summary>
    [DllImport(Lib)]
    public static extern int vxp_penetration(
        nint shape,
        Vector3* pos,
        Quaternion* rot,
        nint o,
        Vector3* direction,
        float* depth
    );

    [DllImport(Lib)]
    public static extern int vxp_bench_bullet_rays(
        nint w,
        Vector3* origins,
        Vector3* directions,
        float distance,
        int mask,
        int count
    );

    [DllImport(Lib)]
    public static extern void vxp_bench_bullet_step(nint w, float dt);

    /// <summary>
    /// The handle returned here has its own step, contact and destroy functions below.
    /// </summary>
    [DllImport(Lib)]
    public static extern nint vxp_bench_plain_world_create(
        int width,
        int length,
        float* heights,
        float minHeight,
        float maxHeight,
        Vector3* centre,
        int count,
        Vector3* positions,
        int rules,
        float friction,
        float restitution,
        float angularDamping
    );

    [DllImport(Lib)]
    public static extern void vxp_bench_plain_world_step(nint w, float dt);

    [DllImport(Lib)]
    public static extern int vxp_bench_plain_world_contacts(nint w);

    [DllImport(Lib)]
    public static extern int vxp_bench_world_contacts(nint w);

    [DllImport(Lib)]
    public static extern void vxp_bench_plain_world_destroy(nint w);

    [DllImport(Lib)]
    public static extern int vxp_bench_plain_pile(int count);
}
