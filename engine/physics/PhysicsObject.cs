using System.Numerics;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace VxEngine.Physics;

/// <summary>
/// One native object: a static or trigger collider on its own, or a rigid body whose shape is the compound of
/// its solid colliders. Keeps what was last pushed, so that a sync sends only what changed.
/// </summary>
internal sealed class PhysicsObject
{
    internal int Id;
    internal nint Handle;
    internal Collider? Single;
    internal Rigidbody? Body;
    internal readonly List<Collider> Children = new(2);
    internal nint Compound;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    // The transform change count as of the last pose read or written (Transform.Changes): while nothing above
    // the object's transforms changes past it, the pose is what was synced and is not read again. 0: read it.
    internal long SyncedAt;

    // Every solid collider of the body sits on the body's own object: the body's transform alone tells whether
    // any of them moved.
    internal bool ChildrenOnBody;

    // For a body, what the write-back after every step reads, kept here so that it reads nothing else of the body:
    // its transform, whether forces move it (as last pushed) and the centre of mass its compound was built around.
    internal Transform? BodyTransform;
    internal bool Dynamic;
    internal Vector3 CenterOfMass;

    internal int Layer;
    internal int MaterialVersion = -1;
    internal PhysicsMaterial? MaterialSeen;
    internal bool Kinematic;
    internal bool Listened; // a live contact handler hears one of its colliders: its contacts are gathered

    // The pose of the last two steps, for bodies drawn between steps.
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation;
    internal Vector3 StepPosition;
    internal Quaternion StepRotation;

    // During the write-back of a body below the root, 1 + the index of its pose among those the step handed over;
    // 0 otherwise.
    internal int PoseRecord;

    /// <summary>Forgets everything of the object it was, for the pool; its id is given when it is taken again.</summary>
    public void Clear()
    {
        Id = 0;
        Handle = 0;
        Single = null;
        Body = null;
        Children.Clear();
        Compound = 0;
        SyncedPosition = default;
        SyncedRotation = default;
        SyncedAt = 0;
        ChildrenOnBody = false;
        BodyTransform = null;
        Dynamic = false;
        CenterOfMass = default;
        Layer = 0;
        MaterialVersion = -1;
        MaterialSeen = null;
        Kinematic = false;
        Listened = false;
        PreviousPosition = default;
        PreviousRotation = default;
        StepPosition = default;
        StepRotation = default;
        PoseRecord = 0;
    }

    public Transform Source => Body is not null ? Body.Transform : Single!.Transform;

    public SceneObject Owner => Body is not null ? Body.SceneObject : Single!.SceneObject;

    public PhysicsMaterial EffectiveMaterial =>
        (Single ?? (Children.Count > 0 ? Children[0] : null))?.Material ?? Physics.DefaultMaterial;

    public void PushMaterial()
    {
        var m = EffectiveMaterial;
        MaterialSeen = m;
        MaterialVersion = m.Version;
        PhysicsNative.vxp_object_set_material(
            Handle,
            MathF.Max(m.DynamicFriction, m.StaticFriction),
            m.Bounciness,
            (int)m.FrictionCombine,
            (int)m.BounceCombine
        );
    }

    public unsafe void PushBody()
    {
        var b = Body;
        if (b is null)
            return;
        Dynamic = !b.IsKinematic;
        if (!b.IsKinematic)
        {
            if (b.CustomInertia is { } i)
            {
                var inertia = i;
                PhysicsNative.vxp_body_set_mass(Handle, b.Mass, &inertia);
            }
            else
            {
                PhysicsNative.vxp_body_set_mass(Handle, b.Mass, null);
            }
        }
        PhysicsNative.vxp_body_set_damping(Handle, Damping(b.Drag), Damping(b.AngularDrag));
        PhysicsNative.vxp_body_set_gravity(PhysicsWorld.Handle, Handle, b.UseGravity ? 1 : 0);
        var c = b.Constraints;
        var linear = new Vector3(
            (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
            (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
            (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1
        );
        var angular = new Vector3(
            (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : 1,
            (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : 1,
            (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : 1
        );
        PhysicsNative.vxp_body_set_factors(Handle, &linear, &angular);
        // Energy per unit mass to a speed: e = v² / 2.
        float v = MathF.Sqrt(2 * b.SleepThreshold);
        PhysicsNative.vxp_body_set_sleep_threshold(Handle, v, v);
        bool ccd = b.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        PhysicsNative.vxp_body_set_ccd(Handle, ccd ? 0.01f : 0f, ccd ? 0.05f : 0f);
    }

    // Drag is a fraction of speed lost per second; the library wants the fraction lost per second too, below 1.
    private static float Damping(float drag) => Math.Clamp(drag / (1f + drag), 0f, 0.999f);
}
