using System.Numerics;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxEngine.Physics;

/// <summary>How a force is applied (the numbers are the ones scripts pass).</summary>
public enum ForceMode
{
    /// <summary>A force in newtons over the next step.</summary>
    Force = 0,

    /// <summary>A change of momentum at once.</summary>
    Impulse = 1,

    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration over the next step, whatever the mass.</summary>
    Acceleration = 5,
}

/// <summary>Axes a body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>The body moves and turns freely.</summary>
    None = 0,

    /// <summary>The body does not move along world x.</summary>
    FreezePositionX = 2,

    /// <summary>The body does not move along world y.</summary>
    FreezePositionY = 4,

    /// <summary>The body does not move along world z.</summary>
    FreezePositionZ = 8,

    /// <summary>The body does not turn about world x.</summary>
    FreezeRotationX = 16,

    /// <summary>The body does not turn about world y.</summary>
    FreezeRotationY = 32,

    /// <summary>The body does not turn about world z.</summary>
    FreezeRotationZ = 64,

    /// <summary>The body does not move at all; it may still turn.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>The body does not turn at all; it may still move.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>The body neither moves nor turns, though it still pushes others.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body is checked for collisions between steps; kept for the game, continuous modes sweep.</summary>
public enum CollisionDetectionMode
{
    /// <summary>
    /// Collisions are checked at each step's end positions; a fast thin body may pass through a wall.
    /// </summary>
    Discrete = 0,

    /// <summary>Swept between steps, so that a fast body does not pass through what it hits.</summary>
    Continuous = 1,

    /// <summary>Swept between steps, as <see cref="Continuous"/>.</summary>
    ContinuousDynamic = 2,

    /// <summary>Swept between steps, as <see cref="Continuous"/>.</summary>
    ContinuousSpeculative = 3,
}

/// <summary>
/// Makes its object move under physics (dynamic) or by its transform while pushing others (kinematic). The
/// colliders on its object and below it, down to the next body, form its shape.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float m_mass = 1f;
    private float m_drag;
    private float m_angularDrag = 0.05f;
    private bool m_useGravity = true;
    private bool m_isKinematic;
    private Vector3? m_centerOfMass;
    private Vector3? m_inertia;
    private RigidbodyConstraints m_constraints;
    private float m_sleepThreshold = 0.005f;
    private CollisionDetectionMode m_detection;
    internal PhysicsObject? m_object;
    internal bool m_leaving; // while it hands its colliders back
    internal Vector3 m_comApplied; // the centre of mass in the body's space that the compound was built around
    internal int m_wheelStep; // the wheels' step that last counted this body's wheels
    internal int m_wheelCount; // how many wheels that step found on it
    internal Vector3 m_wheelLinear, // its velocities and centre of mass as that step found them
        m_wheelOmega,
        m_wheelCom;
    internal int m_wheelsLeft; // of that step's wheels, those not stepped yet
    internal Vector3[] m_wheelForces = []; // their forces and points, in pairs, added at once after the last
    internal int m_wheelForceCount;

    /// <summary>
    /// The body's mass in kilograms, a positive finite number (anything else throws <see
    /// cref="ArgumentOutOfRangeException"/>); 1 until set.
    /// </summary>
    public float Mass
    {
        get => m_mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(
                    nameof(value),
                    value,
                    $"rigid body \"{Name}\": the mass is a positive number"
                );
            m_mass = value;
            m_object?.PushBody();
        }
    }

    /// <summary>Linear damping: 0 none; the fraction of speed lost per second, roughly.</summary>
    public float Drag
    {
        get => m_drag;
        set
        {
            Physics.CheckNonNegative(value, "Rigidbody.Drag", Name);
            m_drag = value;
            m_object?.PushBody();
        }
    }

    /// <summary>Rotational damping, 0 or more: roughly the fraction of turning speed lost per second.</summary>
    public float AngularDrag
    {
        get => m_angularDrag;
        set
        {
            Physics.CheckNonNegative(value, "Rigidbody.AngularDrag", Name);
            m_angularDrag = value;
            m_object?.PushBody();
        }
    }

    /// <summary>Whether <see cref="Physics.Gravity"/> pulls the body.</summary>
    public bool UseGravity
    {
        get => m_useGravity;
        set
        {
            m_useGravity = value;
            m_object?.PushBody();
        }
    }

    /// <summary>A kinematic body follows its transform and pushes dynamic bodies; forces do not move it.</summary>
    public bool IsKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value)
                return;
            m_isKinematic = value;
            if (m_object is not null)
                PhysicsNative.vxp_body_set_kinematic(
                    PhysicsWorld.Handle,
                    m_object.Handle,
                    value ? 1 : 0,
                    m_mass
                );
            m_object?.PushBody();
        }
    }

    /// <summary>The centre of mass in the object's space; the colliders' own centre until it is set.</summary>
    public Vector3 CenterOfMass
    {
        get => m_centerOfMass ?? m_comApplied;
        set
        {
            Physics.CheckFinite(value, "Rigidbody.CenterOfMass", Name);
            m_centerOfMass = value;
            PhysicsWorld.RebuildBody(this);
        }
    }

    /// <summary>Goes back to the centre of mass worked out from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        m_centerOfMass = null;
        PhysicsWorld.RebuildBody(this);
    }

    internal Vector3? CustomCenterOfMass => m_centerOfMass;

    /// <summary>The diagonal of the inertia tensor; worked out from the shape until it is set.</summary>
    public unsafe Vector3 InertiaTensor
    {
        get
        {
            if (m_object is null)
                return m_inertia ?? Vector3.One;
            Vector3 i;
            PhysicsNative.vxp_body_get_inertia(m_object.Handle, &i);
            return i;
        }
        set
        {
            Physics.CheckFinite(value, "Rigidbody.InertiaTensor", Name);
            m_inertia = Vector3.Max(value, Vector3.Zero);
            m_object?.PushBody();
        }
    }

    /// <summary>Goes back to the inertia tensor worked out from the colliders.</summary>
    public void ResetInertiaTensor()
    {
        m_inertia = null;
        m_object?.PushBody();
    }

    internal Vector3? CustomInertia => m_inertia;

    /// <summary>The axes along which the body may not move or about which it may not turn.</summary>
    public RigidbodyConstraints Constraints
    {
        get => m_constraints;
        set
        {
            m_constraints = value;
            m_object?.PushBody();
        }
    }

    /// <summary>The energy per unit mass below which the body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => m_sleepThreshold;
        set
        {
            Physics.CheckNonNegative(value, "Rigidbody.SleepThreshold", Name);
            m_sleepThreshold = value;
            m_object?.PushBody();
        }
    }

    /// <summary>
    /// How the body is checked for collisions between steps; any mode but <see cref="CollisionDetectionMode.Discrete"/>
    /// sweeps it.
    /// </summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => m_detection;
        set
        {
            m_detection = value;
            m_object?.PushBody();
        }
    }

    /// <summary>Whether drawn transforms are blended between physics steps.</summary>
    public bool Interpolate { get; set; }

    /// <summary>The fastest the body is pushed out of what it overlaps, in metres per second (kept for the game).</summary>
    public float MaxDepenetrationVelocity { get; set; } = 10f;

    /// <summary>
    /// The body's velocity in metres per second, in world space; zero while it is not in the physics world. A value
    /// that is not finite throws <see cref="ArgumentException"/>.
    /// </summary>
    public unsafe Vector3 Velocity
    {
        get
        {
            if (m_object is null)
                return Vector3.Zero;
            Vector3 l,
                a;
            PhysicsNative.vxp_body_get_velocity(m_object.Handle, &l, &a);
            return l;
        }
        set
        {
            Physics.CheckFinite(value, "Rigidbody.Velocity", Name);
            if (m_object is not null)
                PhysicsNative.vxp_body_set_velocity(m_object.Handle, &value, null);
        }
    }

    /// <summary>
    /// The body's turning speed in radians per second about each world axis; zero while it is not in the physics world.
    /// </summary>
    public unsafe Vector3 AngularVelocity
    {
        get
        {
            if (m_object is null)
                return Vector3.Zero;
            Vector3 l,
                a;
            PhysicsNative.vxp_body_get_velocity(m_object.Handle, &l, &a);
            return a;
        }
        set
        {
            Physics.CheckFinite(value, "Rigidbody.AngularVelocity", Name);
            if (m_object is not null)
                PhysicsNative.vxp_body_set_velocity(m_object.Handle, null, &value);
        }
    }

    /// <summary>The body's position as physics has it (its object's, once synchronised).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The body's rotation in world space, as physics has it.</summary>
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>Whether the body rests and the simulation skips it until something wakes it.</summary>
    public bool IsSleeping =>
        m_object is not null && PhysicsNative.vxp_body_is_sleeping(m_object.Handle) != 0;

    /// <summary>Puts the body to rest until a force, a contact or <see cref="WakeUp"/> moves it.</summary>
    public void Sleep()
    {
        if (m_object is not null)
            PhysicsNative.vxp_body_set_sleeping(m_object.Handle, 1);
    }

    /// <summary>Wakes the body so that the next step simulates it.</summary>
    public void WakeUp()
    {
        if (m_object is not null)
            PhysicsNative.vxp_body_set_sleeping(m_object.Handle, 0);
    }

    /// <summary>
    /// Pushes the body at its centre of mass with a world-space force read as <paramref name="mode"/> says; nothing
    /// while it is not in the physics world.
    /// </summary>
    public unsafe void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Physics.CheckFinite(force, "Rigidbody.AddForce", Name);
        CheckMode(mode);
        if (m_object is not null)
            PhysicsNative.vxp_body_add_force(m_object.Handle, &force, null, (int)mode);
    }

    /// <summary>
    /// Pushes the body at a world-space <paramref name="position"/>, which also turns it; nothing while it is not in
    /// the physics world.
    /// </summary>
    public unsafe void AddForceAtPosition(
        Vector3 force,
        Vector3 position,
        ForceMode mode = ForceMode.Force
    )
    {
        Physics.CheckFinite(force, "Rigidbody.AddForceAtPosition", Name);
        Physics.CheckFinite(position, "Rigidbody.AddForceAtPosition", Name);
        CheckMode(mode);
        if (m_object is not null)
            PhysicsNative.vxp_body_add_force(m_object.Handle, &force, &position, (int)mode);
    }

    /// <summary>
    /// Turns the body with a world-space torque read as <paramref name="mode"/> says; nothing while it is not in the
    /// physics world.
    /// </summary>
    public unsafe void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Physics.CheckFinite(torque, "Rigidbody.AddTorque", Name);
        CheckMode(mode);
        if (m_object is not null)
            PhysicsNative.vxp_body_add_torque(m_object.Handle, &torque, (int)mode);
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public unsafe Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Physics.CheckFinite(worldPoint, "Rigidbody.GetPointVelocity", Name);
        if (m_object is null)
            return Vector3.Zero;
        Vector3 v;
        PhysicsNative.vxp_body_get_point_velocity(m_object.Handle, &worldPoint, &v);
        return v;
    }

    /// <summary>
    /// Sweeps the body's solid colliders along <paramref name="direction"/> and reports the nearest thing they
    /// would hit (its own colliders excluded).
    /// </summary>
    public bool SweepTest(
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal
    ) => PhysicsWorld.SweepBody(this, direction, out hit, maxDistance, triggers);

    /// <summary>The colliders that make up this body now, in compound order.</summary>
    public int GetColliders(List<Collider> results)
    {
        results.Clear();
        if (m_object is not null)
            results.AddRange(m_object.Children);
        return results.Count;
    }

    /// <summary>
    /// Adds the body to the physics world, with the colliders of its object and children, when it becomes active and
    /// enabled.
    /// </summary>
    protected override void OnEnable() => PhysicsWorld.RegisterBody(this);

    /// <summary>
    /// Takes the body out of the physics world; its colliders go back to whatever holds them now (static ones when
    /// nothing).
    /// </summary>
    protected override void OnDisable() => PhysicsWorld.UnregisterBody(this);

    private void CheckMode(ForceMode mode)
    {
        if (
            mode
            is not (
                ForceMode.Force
                or ForceMode.Impulse
                or ForceMode.VelocityChange
                or ForceMode.Acceleration
            )
        )
            throw new ArgumentOutOfRangeException(
                nameof(mode),
                mode,
                $"rigid body \"{Name}\": no force mode {(int)mode}"
            );
    }
}
