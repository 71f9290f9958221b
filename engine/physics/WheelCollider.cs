using System.Numerics;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxEngine.Physics;

/// <summary>
/// A tyre's grip against slip: grip rises linearly to the extremum, falls to the asymptote and stays there. Values
/// are factors of the wheel's load; <see cref="Stiffness"/> scales the whole curve (a wet or loose ground).
/// </summary>
public struct FrictionCurve
{
    /// <summary>The slip of the most grip.</summary>
    public float ExtremumSlip;

    /// <summary>The most grip, a factor of the load.</summary>
    public float ExtremumValue;

    /// <summary>The slip from which grip stays at the asymptote.</summary>
    public float AsymptoteSlip;

    /// <summary>The grip of a wheel that slides.</summary>
    public float AsymptoteValue;

    /// <summary>Scales the whole curve.</summary>
    public float Stiffness;

    /// <summary>A curve through the two points, scaled by the stiffness.</summary>
    public FrictionCurve(
        float extremumSlip,
        float extremumValue,
        float asymptoteSlip,
        float asymptoteValue,
        float stiffness = 1f
    )
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>The grip factor at a slip (metres a second, either sign), stiffness applied.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (s <= ExtremumSlip)
            v = ExtremumSlip > 0 ? ExtremumValue * s / ExtremumSlip : ExtremumValue;
        else if (s < AsymptoteSlip)
            v =
                ExtremumValue
                + (AsymptoteValue - ExtremumValue)
                    * (s - ExtremumSlip)
                    / (AsymptoteSlip - ExtremumSlip);
        else
            v = AsymptoteValue;
        return v * Stiffness;
    }

    /// <summary>Whether every number is finite and the slips are not negative.</summary>
    public readonly bool IsValid =>
        float.IsFinite(ExtremumSlip + ExtremumValue + AsymptoteSlip + AsymptoteValue + Stiffness)
        && ExtremumSlip >= 0
        && AsymptoteSlip >= 0;
}

/// <summary>A suspension spring: force per metre of compression, damping per metre a second, rest point 0..1.</summary>
public struct SuspensionSpring
{
    /// <summary>Force per metre of compression.</summary>
    internal float Spring;

    /// <summary>Force per metre a second of compression speed.</summary>
    internal float Damper;

    /// <summary>Where along the travel the spring rests, 0 extended to 1 compressed.</summary>
    internal float TargetPosition;

    /// <summary>A spring with its damper and rest point.</summary>
    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>Where a wheel touches the ground, and how it slips there.</summary>
public struct WheelHit
{
    /// <summary>The contact point, world space.</summary>
    public Vector3 Point;

    /// <summary>The ground normal there.</summary>
    public Vector3 Normal;

    /// <summary>The rolling direction along the ground.</summary>
    internal Vector3 ForwardDir;

    /// <summary>The direction across the wheel along the ground.</summary>
    internal Vector3 SidewaysDir;

    /// <summary>The suspension's push, newtons.</summary>
    internal float Force;

    /// <summary>Tyre surface speed minus ground speed along the wheel, metres a second.</summary>
    public float ForwardSlip;

    /// <summary>Ground speed across the wheel, metres a second.</summary>
    public float SidewaysSlip;

    /// <summary>The collider under the wheel.</summary>
    public Collider? Collider;

    /// <summary>The material id of the collider under the wheel.</summary>
    public readonly int MaterialId => Collider?.MaterialId ?? 0;
}

/// <summary>
/// A wheel on a rigid body: a ray down the suspension finds the ground, a spring and damper push the body up, and
/// the tyre's slip curves turn motor and brake torque and the ground's speed into grip. Runs inside each physics
/// step, before the world moves, and sub-steps the wheel's spin as configured.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    internal static readonly List<WheelCollider> s_live = new(64);
    private static WheelCollider[] s_snapshot = new WheelCollider[64];

    // Wheels on each body this step: a body's weight is shared among them.
    private static int s_step;
    private int m_wheelsOnBody = 1;

    private float m_radius = 0.5f;
    private float m_mass = 20f;
    private float m_suspensionDistance = 0.3f;
    private float m_compression;
    private float m_spin; // radians a second
    private float m_angle; // radians, for the pose
    private float m_rayDistance = float.NaN;
    private int m_subStepsBelow = 1;
    private int m_subStepsAbove = 1;
    private float m_subStepSpeed = float.PositiveInfinity;
    private WheelHit m_hit;
    private bool m_grounded;
    private Rigidbody? m_body;

    /// <summary>A wheel with a 35000 N/m spring, a 4500 damper and the usual tyre curves.</summary>
    public WheelCollider()
    {
        ForwardFriction = new FrictionCurve(0.4f, 1f, 0.8f, 0.5f);
        SidewaysFriction = new FrictionCurve(0.2f, 1f, 0.5f, 0.75f);
        SuspensionSpring = new SuspensionSpring(35000f, 4500f, 0.5f);
        WheelDampingRate = 0.25f;
    }

    /// <summary>The tyre radius, metres.</summary>
    public float Radius
    {
        get => m_radius;
        set => m_radius = Positive(value, nameof(Radius));
    }

    /// <summary>The wheel's mass, kilograms; it sets how fast the wheel spins up.</summary>
    public float Mass
    {
        get => m_mass;
        set => m_mass = Positive(value, nameof(Mass));
    }

    /// <summary>The wheel's centre in its object's space at full extension's top.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The suspension travel, metres.</summary>
    public float SuspensionDistance
    {
        get => m_suspensionDistance;
        set =>
            m_suspensionDistance =
                float.IsFinite(value) && value >= 0
                    ? value
                    : throw new ArgumentOutOfRangeException(
                        nameof(SuspensionDistance),
                        $"WheelCollider \"{Name}\": suspension distance {value} is not 0 or more"
                    );
    }

    /// <summary>How far above the contact the tyre's forces act; higher keeps a car from rolling.</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>Torque that slows the wheel's free spin, newton metres per radian a second.</summary>
    public float WheelDampingRate { get; set; }

    /// <summary>The suspension spring.</summary>
    public SuspensionSpring SuspensionSpring { get; set; }

    /// <summary>Grip along the wheel.</summary>
    public FrictionCurve ForwardFriction { get; set; }

    /// <summary>Grip across the wheel.</summary>
    public FrictionCurve SidewaysFriction { get; set; }

    /// <summary>Drive torque on the axle, newton metres; negative drives backwards.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, newton metres, 0 or more.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering about the body's up axis, degrees; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>The wheel's spin, revolutions a minute.</summary>
    public float Rpm => m_spin * 60f / (2f * MathF.PI);

    /// <summary>Whether the wheel touched ground in the last step.</summary>
    public bool IsGrounded => m_grounded;

    /// <summary>The body the wheel pushes: the nearest rigid body on its object or above it.</summary>
    public Rigidbody? AttachedRigidbody => FindBody();

    /// <summary>Suspension travel used now, 0 (extended) to <see cref="SuspensionDistance"/>.</summary>
    public float Compression => m_compression;

    /// <summary>The ray length of the last step, for benchmarks and tests.</summary>
    public float LastRayDistance => m_rayDistance;

    /// <summary>The ground contact of the last step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = m_hit;
        return m_grounded;
    }

    /// <summary>
    /// Splits each physics step into sub-steps of the wheel's spin: <paramref name="stepsBelow"/> below <paramref
    /// name="speedThreshold"/> metres a second, <paramref name="stepsAbove"/> above, for every wheel of the body.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        var body = FindBody();
        foreach (var w in s_live)
            if (w == this || (body is not null && w.FindBody() == body))
            {
                w.m_subStepSpeed = speedThreshold;
                w.m_subStepsBelow = Math.Clamp(stepsBelow, 1, 64);
                w.m_subStepsAbove = Math.Clamp(stepsAbove, 1, 64);
            }
    }

    /// <summary>The visible wheel's world pose: down the suspension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = Vector3.Transform(VxMath.WorldUp, t.Rotation);
        position = t.TransformPoint(Center) - up * (m_suspensionDistance - m_compression);
        rotation =
            t.Rotation
            * Quaternion.CreateFromAxisAngle(VxMath.WorldUp, SteerAngle * (MathF.PI / 180f))
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, m_angle);
    }

    /// <summary>Joins the wheels that step with physics.</summary>
    protected override void OnEnable() => s_live.Add(this);

    /// <summary>Leaves them.</summary>
    protected override void OnDisable()
    {
        s_live.Remove(this);
        m_grounded = false;
    }

    // The body found for this step by StepAll.
    private Rigidbody? m_stepBody;
    private float m_steerFor,
        m_steerSin,
        m_steerCos = 1;

    private Rigidbody? FindBody()
    {
        if (EngineObject.IsAlive(m_body) && m_body!.IsActiveAndEnabled)
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t == m_body.Transform)
                    return m_body;
        }
        m_body = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<Rigidbody>();
            if (b is not null && b.IsActiveAndEnabled)
                return m_body = b;
        }
        return null;
    }

    private float Positive(float value, string what) =>
        float.IsFinite(value) && value > 0
            ? value
            : throw new ArgumentOutOfRangeException(
                what,
                $"WheelCollider \"{Name}\": {what} {value} is not a positive number"
            );

    /// <summary>Every live wheel, once, before the world steps by <paramref name="dt"/>.</summary>
    internal static void StepAll(float dt)
    {
        int n = s_live.Count;
        if (n == 0 || dt <= 0)
            return;
        if (s_snapshot.Length < n)
            s_snapshot = new WheelCollider[n * 2];
        s_live.CopyTo(s_snapshot);
        // Each wheel's body is found once a step: the count per body (kept on the body, stamped with the step)
        // and the step itself use it.
        int step = ++s_step;
        for (int i = 0; i < n; i++)
        {
            var w = s_snapshot[i];
            w.m_stepBody = EngineObject.IsAlive(w) ? w.FindBody() : null;
            if (w.m_stepBody is { } b)
            {
                if (b.m_wheelStep != step)
                {
                    b.m_wheelStep = step;
                    b.m_wheelCount = 0;
                    b.m_wheelForceCount = 0;
                    ReadMotion(b);
                }
                b.m_wheelCount++;
                b.m_wheelsLeft = b.m_wheelCount;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var w = s_snapshot[i];
            s_snapshot[i] = null!;
            var body = w.m_stepBody;
            w.m_stepBody = null;
            if (EngineObject.IsAlive(w))
            {
                w.m_wheelsOnBody = body is not null ? Math.Max(body.m_wheelCount, 1) : 1;
                w.Step(dt, body);
            }
            if (body is not null && --body.m_wheelsLeft == 0)
                AddForces(body);
        }
    }

    // A wheel's force, kept for the body's one call after its last wheel: the same forces, in the same order.
    private static void QueueForce(Rigidbody body, Vector3 force, Vector3 at)
    {
        int i = body.m_wheelForceCount * 2;
        if (body.m_wheelForces.Length < i + 2)
            Array.Resize(ref body.m_wheelForces, Math.Max(8, i * 2));
        body.m_wheelForces[i] = force;
        body.m_wheelForces[i + 1] = at;
        body.m_wheelForceCount++;
    }

    private static unsafe void AddForces(Rigidbody body)
    {
        int n = body.m_wheelForceCount;
        body.m_wheelForceCount = 0;
        if (n == 0 || body.m_object is null)
            return;
        fixed (Vector3* pairs = body.m_wheelForces)
            PhysicsNative.vxp_body_add_forces(body.m_object.Handle, pairs, n);
    }

    // The body's velocities and centre of mass, read once a step for all its wheels: the forces they add change
    // neither until the world steps.
    private static unsafe void ReadMotion(Rigidbody body)
    {
        if (body.IsKinematic || body.m_object is null)
            return;
        Vector3 linear,
            omega;
        PhysicsNative.vxp_body_get_velocity(body.m_object.Handle, &linear, &omega);
        body.m_wheelLinear = linear;
        body.m_wheelOmega = omega;
        body.m_wheelCom = body.WorldCenterOfMass;
    }

    private unsafe void Step(float dt, Rigidbody? body)
    {
        if (body is null || body.IsKinematic || body.m_object is null)
        {
            m_grounded = false;
            return;
        }
        // One read of the wheel's world matrix gives its axes and the suspension's top.
        var world = Transform.LocalToWorldMatrix;
        var up = Axis(world.M21, world.M22, world.M23);
        var origin = Vector3.Transform(Center, world);
        float reach = m_suspensionDistance + m_radius;
        m_rayDistance = reach;
        int mask = Physics.LayerMask(body.SceneObject.Layer);
        bool hitSomething = CastDown(
            origin,
            -up,
            reach,
            mask,
            body.m_object.Handle,
            out var ground
        );
        float inertia = 0.5f * m_mass * m_radius * m_radius;
        float lastCompression = m_compression;
        if (!hitSomething)
        {
            m_grounded = false;
            m_compression = 0;
            m_hit = default;
            FreeSpin(dt, inertia);
            m_angle = Wrap(m_angle + m_spin * dt);
            return;
        }

        m_grounded = true;
        var n = ground.Normal;
        float travel = Math.Clamp(ground.Distance - m_radius, 0, m_suspensionDistance);
        m_compression = m_suspensionDistance - travel;
        var spring = SuspensionSpring;
        float rate = (m_compression - lastCompression) / dt;
        float load =
            spring.Spring * (m_compression - m_suspensionDistance * spring.TargetPosition)
            + spring.Damper * rate;
        // A spring at full travel takes what the body brings: the wheel then acts as a stop.
        if (m_compression >= m_suspensionDistance && rate > 0)
            load += body.Mass / m_wheelsOnBody * rate / dt;
        load = MathF.Max(load, 0);

        // Steered about the wheel's own up axis: (sin, 0, cos) of the angle in the wheel's space.
        if (SteerAngle != m_steerFor)
        {
            m_steerFor = SteerAngle;
            (m_steerSin, m_steerCos) = MathF.SinCos(SteerAngle * (MathF.PI / 180f));
        }
        var forward =
            Axis(world.M11, world.M12, world.M13) * m_steerSin
            + Axis(world.M31, world.M32, world.M33) * m_steerCos;
        forward -= n * Vector3.Dot(forward, n);
        forward = forward.LengthSquared() > 1e-10f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var side = Vector3.Cross(n, forward);
        var contact = ground.Point;
        // The ground speed at the tyre from the body's travel and its turn about its up axis only: the body's
        // own roll and pitch would feed back into the grip and rock it.
        var yaw = up * Vector3.Dot(body.m_wheelOmega, up);
        var pointVelocity = body.m_wheelLinear + Vector3.Cross(yaw, contact - body.m_wheelCom);
        float vf = Vector3.Dot(pointVelocity, forward);
        float vs = Vector3.Dot(pointVelocity, side);
        float share = body.Mass / m_wheelsOnBody;

        // The spin against the ground, in sub-steps; the grip on the body is their mean.
        int steps = MathF.Abs(vf) < m_subStepSpeed ? m_subStepsBelow : m_subStepsAbove;
        float h = dt / steps;
        float gripSum = 0;
        var ff = ForwardFriction;
        for (int k = 0; k < steps; k++)
        {
            float slip = m_spin * m_radius - vf;
            float grip = ff.Evaluate(slip) * load * MathF.Sign(slip);
            float net = MotorTorque - grip * m_radius;
            // A brake that can hold the wheel against drive and ground keeps it still: the tyre then slides.
            if (m_spin == 0 && MathF.Abs(net) <= BrakeTorque)
            {
                gripSum += grip;
                continue;
            }
            m_spin += MotorTorque / inertia * h;
            // Grip pulls the spin toward rolling; it never pushes it past that point within a sub-step.
            float rolling = vf / m_radius;
            float next = m_spin - grip * m_radius / inertia * h;
            if ((m_spin - rolling) * (next - rolling) < 0)
            {
                grip = (m_spin - rolling) * inertia / (m_radius * h);
                next = rolling;
            }
            m_spin = next;
            // The brake acts on what drive and ground leave: one strong enough stops the wheel here, so that it
            // is held on the next sub-step. Braking first let the ground spin a stopped wheel up again, each
            // step the other way, and the grip then cancelled out.
            ApplyBrake(h, inertia);
            gripSum += grip;
        }
        float fx = gripSum / steps;
        float fxCap = share * MathF.Abs(vf - m_spin * m_radius) / dt + load * ff.ExtremumValue;
        fx = Math.Clamp(fx, -fxCap, fxCap);

        var sf = SidewaysFriction;
        float fy = -sf.Evaluate(vs) * load * MathF.Sign(vs);
        // Never more sideways grip than stops the sideways motion within this step.
        float fyCap = share * MathF.Abs(vs) / dt;
        fy = Math.Clamp(fy, -fyCap, fyCap);

        var force = up * load + forward * fx + side * fy;
        var at = contact + up * ForceAppPointDistance;
        if (float.IsFinite(force.X + force.Y + force.Z))
            QueueForce(body, force, at);

        m_angle = Wrap(m_angle + m_spin * dt);
        m_hit = new WheelHit
        {
            Point = contact,
            Normal = n,
            ForwardDir = forward,
            SidewaysDir = side,
            Force = load,
            ForwardSlip = m_spin * m_radius - vf,
            SidewaysSlip = vs,
            Collider = ground.Collider,
        };
    }

    // The suspension's ray, straight into the wheels' own native ray: the direction is a unit vector already and the
    // wheel never meets triggers or its own body, so the checks of the general query are left out of the step.
    private static unsafe bool CastDown(
        Vector3 origin,
        Vector3 down,
        float reach,
        int mask,
        nint ignore,
        out RaycastHit hit
    )
    {
        hit = default;
        if (
            !PhysicsWorld.Exists
            || !float.IsFinite(origin.X + origin.Y + origin.Z + down.X + down.Y + down.Z)
        )
            return false;
        NativeHit h;
        int n = PhysicsNative.vxp_wheel_ray(
            PhysicsWorld.Handle,
            &origin,
            &down,
            Physics.Clamp(reach),
            mask,
            ignore,
            &h
        );
        if (n == 0)
            return false;
        var c = PhysicsWorld.ColliderOf(h.Object, h.Child);
        if (c is null)
            return false;
        hit = new RaycastHit(c, h.Point, h.Normal, h.Distance, h.Triangle);
        return true;
    }

    private void FreeSpin(float dt, float inertia)
    {
        m_spin += MotorTorque / inertia * dt;
        ApplyBrake(dt, inertia);
        m_spin /= 1f + WheelDampingRate * dt / inertia;
        m_spin = Math.Clamp(m_spin, -400f, 400f);
    }

    private void ApplyBrake(float h, float inertia)
    {
        float slow = MathF.Max(BrakeTorque, 0) / inertia * h;
        m_spin = MathF.Abs(m_spin) <= slow ? 0 : m_spin - MathF.Sign(m_spin) * slow;
    }

    private static float Wrap(float a) => a % (2f * MathF.PI);

    // A row of the world matrix as a unit axis: the wheel's scale leaves its directions alone.
    private static Vector3 Axis(float x, float y, float z)
    {
        var v = new Vector3(x, y, z);
        float l = v.LengthSquared();
        return l > 1e-12f && MathF.Abs(l - 1f) > 1e-6f ? v / MathF.Sqrt(l) : v;
    }
}
