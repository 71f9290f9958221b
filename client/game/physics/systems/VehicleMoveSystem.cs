/*
 * Steps each vehicle entity once per frame and answers script queries about vehicles and wheels.
 * OnExecute passes each entity through CheckConfig, which registers pending vehicles and sets the
 * body's kinematic flag, and then to Step. Step has one path for the vehicle the local player
 * drives and another, chosen by motion status, for the rest. On the driven path Manip turns input
 * into status, angles and torque, UpdateWheels writes those to the colliders, and Gear picks the
 * gear for the next frame. State between frames lives mainly in the VehicleData and WheelData held
 * by GameVehicleManager, which the query methods also read.
 */
using System.Numerics;
using Game.Physics;
using Game.ViewObject;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;
using VxEngine.Worlds;
using static Game.Vehicle.GameVehicleManager;

namespace Game.Vehicle;

/// <summary>
/// Drives every registered vehicle once a frame on the wheel colliders: the local driver's throttle, brake and
/// steering become a status, smoothed input, Ackermann angles, engine rpm, a gear and wheel torque; parked
/// vehicles hold their wheels; everything is reported to scripts. Runs first in the update list.
/// </summary>
public sealed class VehicleMoveSystem : BaseComponentSystem
{
    public const float WHEEL_MIN_DAMPING_IN_AIR = 20f;
    /// <summary>
    /// How long, in Clock.Time units, a parked wheel may stay unlocked after its UnlockTime before
    /// UpdateWheels locks it again.
    /// </summary>
    public const float WHEEL_RELOCK_INTERNAL = 3f;
    public const float MPS_TO_KPH = 3.6f;
    /// <summary>
    /// Degrees of steering at full input for synced vehicles. Restore multiplies by it, so an input
    /// of 0.5 turns both wheels 22.5 degrees.
    /// </summary>
    public const float SYNC_WHEEL_STEER_LIMIT = 45f;
    /// <summary>
    /// Share of the drive torque that StepTorque leaves once the wheels begin to outrun the engine.
    /// </summary>
    public const float ENGINE_LIMIT_RATIO = 0.1f;
    /// <summary>
    /// The sine of 15 degrees. Manip compares it with the cosine between the push direction and
    /// gravity to tell a real climb from nearly level ground.
    /// </summary>
    public const float CLIMBING_SLOPE = 0.2588f;

    /// <summary>
    /// Limit for the smoothed speed along the body's up axis. A wheel can report a ground hit while
    /// that speed is below this value, meaning the vehicle is dropping.
    /// </summary>
    public float WheelHitCheckVelocityY = -3f;
    /// <summary>
    /// Limit for suspension compression, in full suspension lengths per second. With a travel of
    /// 0.2 and a frame of 0.02, the wheel must rise more than 0.0172 in that frame.
    /// </summary>
    internal float WheelHitCheckSuspensionAcceY = 4.3f;

    /// <summary>
    /// Velocity and time of the last driven step, kept to derive the acceleration reported to
    /// scripts. One pair is enough because it serves the local driver's vehicle, not the parked or
    /// synced ones.
    /// </summary>
    private Vector3 m_MainVehicleLastVelocity;
    private float m_MainVehicleLastTime;
    private readonly Group<GameEntity> m_Group;
    private readonly Group<GameEntity> m_Wheels;
    private readonly List<GameEntity> m_Buffer = new(16);
    private readonly List<GameEntity> m_WheelBuffer = new(64);
    private readonly List<GameEntity> m_LookupBuffer = new(16);

    public VehicleMoveSystem(Contexts contexts)
        : base(contexts)
    {
        m_Group = contexts.game.GetGroup(GameMatcher.VehicleEntity);
        m_Wheels = contexts.game.GetGroup(GameMatcher.VehicleWheel);
    }

    private static GameVehicleManager Manager => GameVehicleManager.Instance;

    public GameEntity? GetVehicleEntity(int viewId)
    {
        // Its own buffer: registration asks for the entity in the middle of the step's walk.
        GameEntity? found = null;
        foreach (var e in m_Group.GetEntities(m_LookupBuffer))
            if (e.hasView && e.view.ViewId == viewId)
            {
                found = e;
                break;
            }
        m_LookupBuffer.Clear();
        return found;
    }

    /// <summary>
    /// Fills the buffer from index 0 and returns how many entries were written, stopping at the
    /// smaller of maxCount and the buffer length. Slots past the returned count keep their old
    /// content, so callers must go by the count.
    /// </summary>
    public int GetVehicleWheelComponents(int viewId, VehicleWheelComponent[] buffer, int maxCount)
    {
        int n = 0;
        foreach (var e in m_Wheels.GetEntities(m_WheelBuffer))
        {
            if (n >= maxCount || n >= buffer.Length)
                break;
            if (e.hasView && e.view.ViewId == viewId)
                buffer[n++] = e.vehicleWheel.Clone();
        }
        m_WheelBuffer.Clear();
        return n;
    }

    protected override void OnExecute()
    {
        // The negated test below also turns away NaN, which a plain "dt <= 0" would let through.
        float dt = Clock.DeltaTime;
        // A frame of no length says nothing about speed or rates: dividing by it would fill the records with NaN.
        if (!(dt > 0))
            return;
        foreach (var e in m_Group.GetEntities(m_Buffer))
        {
            // An entity whose view or game object is not there yet is passed over and tried again
            // next frame.
            if (!e.hasView || e.view.ViewObject is not BaseViewObject vo || vo.GameObject is null)
                continue;
            if (!CheckConfig(e, vo, out var data))
                continue;
            Step(e, vo, data!, dt);
        }
        m_Buffer.Clear();
    }

    /// <summary>
    /// Returns true when the vehicle can be stepped this frame. It has side effects: it may
    /// register the vehicle, add a Rigidbody and switch the body between simulated and kinematic.
    /// The data can be non-null even when the result is false.
    /// </summary>
    private bool CheckConfig(GameEntity e, BaseViewObject vo, out VehicleData? data)
    {
        var manager = Manager;
        int id = e.view.ViewId;
        if (!manager.VehiclesData.TryGetValue(id, out data))
        {
            // Registration happens lazily, on the first frame a pending id has a usable view. A
            // successful DoRegisterVehicle must have put the id into VehiclesData, because the
            // indexer below throws otherwise.
            if (!manager.PendingVehicle.Contains(id) || !manager.DoRegisterVehicle(id))
                return false;
            data = manager.VehiclesData[id];
        }
        // A missing body is added on the spot, so the error below needs both the lookup and the
        // add to come back null.
        var body =
            vo.GameObject!.GetComponent<Rigidbody>() ?? vo.GameObject.AddComponent<Rigidbody>();
        if (body is null)
        {
            VxLog.Error(
                Module,
                "CheckAndBuildConfig@ravix : Vehicle root doesn't have Rigidbody.",
                false
            );
            return false;
        }
        // Physics moves the body only when the entity is dynamic and logic gravity is on; if
        // either is false the body is kinematic.
        bool kinematic = !(
            e.vehicleEntity.IsDynamic && GamePhysicsManager.Instance.IsLogicGravityEnabled
        );
        if (body.IsKinematic != kinematic)
            body.IsKinematic = kinematic;
        // Manip reads MotorWheels without a null check, so a vehicle that lacks the array must not
        // reach Step.
        return data.MotorWheels is not null;
    }

    private void Step(GameEntity e, BaseViewObject vo, VehicleData data, float dt)
    {
        var manager = Manager;
        var body = data.Rigidbody;
        var main = data.ComponentData.MainSettings!;
        float now = (float)Clock.Time;
        // The component is a one-shot request: its gravity flag is copied to the body, then it is
        // removed so it is not applied again next frame.
        if (e.hasPlayerRigidBody)
        {
            body.UseGravity = e.playerRigidBody.UseGravity;
            e.RemovePlayerRigidBody();
        }
        var manip = e.hasVehicleManipulation ? e.vehicleManipulation : null;
        var wheels = manager.WheelsData.GetValueOrDefault(data.VehicleViewId);
        Vector3 position;
        Quaternion rotation;
        if (VehicleUtils.IsVehicleDriving(data) && manager.PlayerIsDriver)
        {
            var v = body.Velocity;
            // The capped velocity is written back to the body, so the simulation obeys the limit
            // too. With a limit of 30, a speed of 40 keeps its direction and is scaled by 0.75.
            if (v.Length() > main.maxVehicleSpeed)
            {
                v = Vector3.Normalize(v) * main.maxVehicleSpeed;
                body.Velocity = v;
            }
            data.CurrentVelocity = v;
            float span = now - m_MainVehicleLastTime;
            var acceleration = span > 0 ? (v - m_MainVehicleLastVelocity) / span : Vector3.Zero;
            // Moving average with nine parts old value and one part new. From rest, a steady -10
            // gives -1, -1.9, -2.71 and -3.44, so the default limit of -3 is passed on the fourth
            // frame and a single jolt does not trigger it.
            data.RecentVelocityYVariation =
                (9f * data.RecentVelocityYVariation + Vector3.Dot(v, body.Transform.Up)) / 10f;
            if (wheels is not null)
            {
                // The order matters. UpdateWheels applies the status, angles and torque Manip has
                // just set, and Gear needs the ground contacts UpdateWheels has just refreshed. A
                // gear change therefore reaches the torque on the next frame.
                Manip(data, manip, dt);
                UpdateWheels(data, wheels, driving: true, dt);
                Gear(data);
            }
            position = vo.GetPosition();
            rotation = vo.GetQuaternion();
            ScriptCalls.Call(
                "onVehicleUpdateMove",
                true,
                data.VehicleViewId,
                (int)data.MotionStatus,
                position,
                VxMath.QuaternionToEuler(rotation),
                data.CurrentVelocity,
                acceleration,
                body.AngularVelocity
            );
            m_MainVehicleLastVelocity = data.CurrentVelocity;
            m_MainVehicleLastTime = now;
        }
        else
        {
            position = vo.GetPosition();
            rotation = vo.GetQuaternion();
            switch (data.MotionStatus)
            {
                // The Synced status makes UpdateWheels leave motor, brake and steering of the
                // colliders alone. Present has to come after UpdateWheels, which rebuilds the
                // model rotation that Present then rolls further.
                case MotionStatus.Moving when manip is not null:
                    data.Status = VehicleStatus.Synced;
                    Restore(data, manip, dt);
                    if (wheels is not null)
                    {
                        UpdateWheels(data, wheels, driving: false, dt);
                        Present(data, wheels, dt);
                    }
                    ScriptCalls.Call(
                        "onVehicleUpdateMove",
                        true,
                        data.VehicleViewId,
                        (int)data.MotionStatus,
                        position,
                        VxMath.QuaternionToEuler(rotation)
                    );
                    break;
                case MotionStatus.Moving:
                {
                    data.Status = VehicleStatus.Parking;
                    var v = body.Velocity;
                    // Only the recorded copy is capped here; the body keeps its own velocity,
                    // unlike on the driven path.
                    if (v.Length() > main.maxVehicleSpeed)
                        v = Vector3.Normalize(v) * main.maxVehicleSpeed;
                    data.CurrentLeftSteerAngle = data.CurrentRightSteerAngle = 0;
                    data.CurrentVelocity = v;
                    if (wheels is not null)
                        UpdateWheels(data, wheels, driving: false, dt);
                    ScriptCalls.Call(
                        "onVehicleUpdateMove",
                        true,
                        data.VehicleViewId,
                        (int)data.MotionStatus,
                        position,
                        VxMath.QuaternionToEuler(rotation),
                        v
                    );
                    break;
                }
                // The report for a stopped vehicle carries no pose or velocity. Any status other
                // than Moving and Stopped matches no case, so it gets neither a wheel update nor a
                // report on this path.
                case MotionStatus.Stopped:
                    data.Status = VehicleStatus.Parking;
                    data.CurrentVelocity = Vector3.Zero;
                    data.CurrentLeftSteerAngle = data.CurrentRightSteerAngle = 0;
                    if (wheels is not null)
                        UpdateWheels(data, wheels, driving: false, dt);
                    ScriptCalls.Call(
                        "onVehicleUpdateMove",
                        true,
                        data.VehicleViewId,
                        (int)data.MotionStatus
                    );
                    break;
            }
        }
        // Runs after both paths, so they act on the status as it stood when the step began, while
        // the drag test below reads it after this call.
        data.FlushMotionStatus(manip);
        if (data.MotionStatus == MotionStatus.Moving && data.ComponentData.BodySettings is { } bs)
        {
            // Drag grows with the square of speed and downforce linearly: at speed 20 with both
            // factors 0.5, drag is 200 and downforce 10. The test for s > 0 keeps Normalize from
            // dividing by zero.
            float s = data.CurrentVelocity.Length();
            if (s > 0 && !body.IsKinematic)
                body.AddForce(
                    -Vector3.Normalize(data.CurrentVelocity) * s * s * bs.cAirResistance
                        - body.Transform.Up * s * bs.cAirDownforce
                );
        }
        // The root follows the body; the body's world pose is unchanged, so physics is told nothing.
        if (vo.Transform is { } t && data.RootVo.Transform is { } root && root != t)
        {
            // Moving the root carries the body's transform along, and clearing its local pose puts
            // it back where it was. The root != t test matters: without it, a root that is itself
            // the body would lose the pose just set.
            root.SetPositionAndRotation(position, rotation);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// Steps towards the target by at most maxDelta and lands on it exactly instead of
    /// overshooting: from 0.2 towards 1 with a step of 0.1 gives 0.3, and from 0.95 gives 1.
    /// </summary>
    private static float MoveToward(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta
            ? target
            : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// The factor is clamped to 0..1, so a long frame, where rate times dt exceeds 1, ends at b
    /// rather than beyond it.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private void Manip(VehicleData data, VehicleManipulationComponent? m, float dt)
    {
        var body = data.Rigidbody;
        var main = data.ComponentData.MainSettings!;
        var bs = data.ComponentData.BodySettings!;
        var es = data.ComponentData.EngineSettings!;
        var gs = data.ComponentData.GearGroupSettings!;
        var forward = body.Transform.Forward;
        float throttle = m is null ? 0 : Math.Clamp(m.Vertical, -1f, 1f);
        // Signed speed along the vehicle's nose; negative means it is rolling backwards.
        float trend = Vector3.Dot(body.Velocity, forward);
        var g = VxEngine.Physics.Physics.Gravity;
        // Cosine between the direction of push and gravity, negative when pushing uphill. Driving
        // forwards up a 20 degree slope gives about -0.34. It is 0 without throttle or gravity,
        // where there would be no direction to normalize.
        float uphill =
            throttle == 0 || g == Vector3.Zero
                ? 0
                : Vector3.Dot(Vector3.Normalize(throttle * forward), g) / g.Length();
        // The first match wins: brake key, then no throttle, then throttle. Throttle against the
        // motion normally brakes, but on a climb steeper than 15 degrees it accelerates, so a
        // vehicle rolling back at -2 with full throttle can pull away instead of braking.
        if (m is not null && m.bBrake)
            data.Status = VehicleStatus.Braking;
        else if (m is null || MathF.Abs(throttle) < 1e-6f)
            data.Status = VehicleStatus.Driving;
        else if (MathF.Abs(trend) < 0.01f || uphill < -CLIMBING_SLOPE || throttle * trend >= 0)
            data.Status = VehicleStatus.Accelerating;
        else
            data.Status = VehicleStatus.Braking;

        float targetY = m is null ? 0 : Math.Clamp(m.Vertical, -1f, 1f);
        float targetX = m is null ? 0 : Math.Clamp(m.Horizontal, -1f, 1f);
        // Limits how fast the input may change: with a sensitivity of 2 and a frame of 0.05 it
        // moves by at most 0.1. Steering and torque use this smoothed value, whereas the status
        // above comes from the raw throttle.
        data.Input = new Vector2(
            MoveToward(data.Input.X, targetX, main.turningSensitivity * dt),
            MoveToward(data.Input.Y, targetY, main.accAndBrakeSensitivity * dt)
        );

        float kph = data.CurrentVelocity.Length() * MPS_TO_KPH;
        // The turning radius widens with speed, which softens steering: base 5, ratio 20 and 60
        // km/h give 8. It has to stay above half the track width, or the inner angle below changes
        // sign.
        float radius = bs.baseTuringRadius + kph / bs.turingRadiusSpeedRatio;
        float half = bs.leftRightDis / 2f;
        float length = bs.frontRearDis;
        // The wheel nearer the turning centre needs the larger angle. Radius 5, half width 1 and
        // length 3 give 36.9 degrees inside and 26.6 outside. For a right turn the right wheel is
        // the inner one, and the signed input then scales both.
        float inner = MathF.Atan(length / (radius - half)) * (180f / MathF.PI);
        float outer = MathF.Atan(length / (radius + half)) * (180f / MathF.PI);
        float left = data.Input.X > 0 ? outer : inner;
        float right = data.Input.X > 0 ? inner : outer;
        data.CurrentLeftSteerAngle = left * data.Input.X;
        data.CurrentRightSteerAngle = right * data.Input.X;

        var motors = data.MotorWheels!;
        float rpm = 0;
        foreach (var w in motors)
            rpm += w.Collider.Rpm;
        // The absolute value is taken after averaging, so reversing gives a positive rpm while
        // wheels spinning in opposite directions cancel out.
        float wheelRpm = MathF.Abs(rpm / motors.Length);
        var gears = gs.gears;
        // A forward gear needs positive smoothed input; zero or negative input uses the reverse
        // ratio. The uint cast rejects a negative index and one past the end in a single
        // comparison.
        float ratio =
            data.Input.Y > 0 && gears is not null && (uint)data.CurrentGear < (uint)gears.Length
                ? gears[data.CurrentGear].gearRatio
                : gs.reverseGearRatio;
        float total = ratio * gs.differencialRatio;
        data.CurrentEngineRpm = StepRpm(data, es, wheelRpm * total, dt);
        float curve = es.rpmTorqueCurve?.Evaluate(data.CurrentEngineRpm) ?? 0f;
        // Torque for one motor wheel, signed by the input so that reverse is negative. A curve
        // value of 200, input 0.5, total ratio 12 and four wheels give 300.
        float torqueIn = curve * data.Input.Y * total / motors.Length;
        // The wheel rpm that matches the smoothed engine rpm. It differs from wheelRpm while the
        // engine lags behind, and StepTorque works on that difference.
        float expected = total != 0 ? data.CurrentEngineRpm / total : 0;
        data.CurrentMotorTorque = StepTorque(data, es, wheelRpm, expected, torqueIn, dt);

        // Lets the player free a stuck vehicle. If the roof points along gravity the input becomes
        // a torque that rolls the vehicle over, otherwise a push along forward and right.
        // Multiplying the force by mass gives light and heavy vehicles the same acceleration.
        if (m is not null && data.MotionStatus == MotionStatus.Stuck && !body.IsKinematic)
        {
            float a = es.engineeStuckAcceleration;
            var right3 = body.Transform.Right;
            if (Vector3.Dot(body.Transform.Up, g) > 0)
                body.AddTorque((right3 * -m.Vertical + forward * -m.Horizontal) * a * body.Mass);
            else
                body.AddForce((forward * m.Vertical + right3 * m.Horizontal) * a * body.Mass);
        }
    }

    private static float StepRpm(VehicleData data, VehicleEngineSettings es, float target, float dt)
    {
        float c = data.CurrentEngineRpm;
        float r;
        // Overload works as a latch: reaching the rpm limit sets it, and the rpm then sinks
        // towards the cool-down value, ignoring the wheels, until it is at or below the safe rpm.
        // The cool-down rpm must not lie above the safe one, or the latch would hold.
        if (data.IsCurrentEngineOverloaded)
        {
            r = Lerp(c, data.CurrentEngineCoolDownRpm, es.engineCooldownSmoothFactor * dt);
            if (r <= data.CurrentEngineSafeRpm)
                data.IsCurrentEngineOverloaded = false;
        }
        else
        {
            float l = Lerp(c, target, es.engineLerpFactor * dt);
            // Rise and fall have separate limits per second. From 1000 with a smoothed goal of
            // 1500, a rise limit of 3000 and a frame of 0.02, the result is 1060.
            r = c + Math.Clamp(l - c, -es.maxCoolDownRollPerSec * dt, es.maxPowerUpRollPerSec * dt);
            if (r >= data.CurrentEngineRpmLimit)
                data.IsCurrentEngineOverloaded = true;
        }
        return r;
    }

    private static float StepTorque(
        VehicleData data,
        VehicleEngineSettings es,
        float w,
        float e,
        float q,
        float dt
    )
    {
        // Engine braking when the wheels (w) outrun the rpm the engine expects (e). With e = 500
        // and rates of 1.1 and 1.3, w = 600 leaves a tenth of the torque q and w = 700 reverses
        // it. At or below the minimum engine rpm q is left as it is.
        if (data.CurrentEngineRpm > es.minEngeinRPM && w > e * es.exhaustBrakeRateZero)
            q = w < e * es.exhaustBrakeRateNegetive ? q * ENGINE_LIMIT_RATIO : -q;
        return Lerp(data.CurrentMotorTorque, q, dt * es.wheelTorqueLerpPersec);
    }

    private static void Gear(VehicleData data)
    {
        var gears = data.ComponentData.GearGroupSettings!.gears;
        if (gears is null || gears.Length == 0 || data.MotorWheels is null)
            return;
        bool grounded = false;
        foreach (var w in data.MotorWheels)
            grounded |= w.IsGrounded;
        // With no motor wheel on the ground the wheel rpm says nothing about road speed, so the
        // gear is held.
        if (!grounded)
            return;
        var es = data.ComponentData.EngineSettings!;
        float kph = data.CurrentVelocity.Length() * MPS_TO_KPH;
        int g = Math.Clamp(data.CurrentGear, 0, gears.Length - 1);
        // Shifting up needs both road speed above the gear's gearKPH and rpm above the maximum;
        // shifting down needs only low rpm. The gear moves by at most one step per frame.
        if (gears[g].gearKPH < kph && data.CurrentEngineRpm > es.maxEngineRPM)
        {
            if (data.CurrentGear < gears.Length - 1)
                data.CurrentGear++;
        }
        else if (data.CurrentGear > 0 && data.CurrentEngineRpm < es.minEngeinRPM)
            data.CurrentGear--;
    }

    private void UpdateWheels(VehicleData data, WheelData[] wheels, bool driving, float dt)
    {
        var manager = Manager;
        var body = data.Rigidbody;
        float now = (float)Clock.Time;
        // Wheel model poses are worked out relative to the body when driven and relative to the
        // root object otherwise.
        var bodyRot = driving ? body.Transform.Rotation : data.RootVo.Transform!.Rotation;
        var bodyPos = driving ? body.Transform.Position : data.RootVo.Transform!.Position;
        var main = data.ComponentData.MainSettings!;
        var invRot = Quaternion.Inverse(bodyRot);
        // Starts from the listener's own contact, and Ground then adds each wheel's, so one
        // touching wheel is enough to count as grounded.
        data.IsGrounded =
            EngineObject.IsAlive(data.EventListener) && data.EventListener!.CurrentHit;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var c = w.Collider;
            var ws = w.ComponentData.VehicleWheelSettings!;
            if (driving)
            {
                // Both values start at 0 so that last frame's torque or brake is cleared when no
                // case applies. Full braking and drive go to motor wheels, while rolling
                // resistance in the Driving status slows every wheel.
                float motor = 0,
                    brake = 0;
                if (w.IsMotor && data.Status == VehicleStatus.Braking)
                    brake = main.cMaxBraking;
                else if (w.IsMotor && data.Status == VehicleStatus.Accelerating)
                    motor = data.CurrentMotorTorque;
                if (data.Status == VehicleStatus.Driving)
                    brake = ws.rollingResistance;
                c.MotorTorque = motor;
                c.BrakeTorque = brake;
                w.LastSteerAngle = c.SteerAngle;
                c.SteerAngle =
                    !w.IsSteer ? 0
                    : w.PositionType == DirectionType.Left ? data.CurrentLeftSteerAngle
                    : w.PositionType == DirectionType.Right ? data.CurrentRightSteerAngle
                    : 0;
            }
            else if (data.Status != VehicleStatus.Synced)
            {
                // Compares kinetic energy per unit of mass with the body's sleep threshold: a
                // threshold of 0.005 corresponds to a speed of 0.1.
                bool slow =
                    data.MotionStatus == MotionStatus.Stopped
                    || 0.5f * data.CurrentVelocity.LengthSquared() < body.SleepThreshold;
                if (w.IsLocked)
                {
                    c.MotorTorque = 0;
                    c.BrakeTorque = ws.rollingResistance;
                }
                else
                {
                    // An unlocked wheel gets a slight torque and no brake so it can roll. Locking
                    // here only sets the flag; the brake follows on the next update.
                    c.MotorTorque = 0.01f;
                    c.BrakeTorque = 0;
                    if (slow || now - w.UnlockTime > WHEEL_RELOCK_INTERNAL)
                        w.IsLocked = true;
                }
                w.LastSteerAngle = 0;
                c.SteerAngle = 0;
            }
            // Must run before the hit test below, which reports the contact point that Ground
            // stores.
            Ground(data, w);

            c.GetWorldPose(out var wp, out var wr);
            // Turns the world pose into one local to the vehicle. In the rotation the rightmost
            // factor acts first: the model's initial rotation, then the wheel's, then the inverse
            // of the vehicle's.
            w.CurrentModelPosition = Vector3.Transform(wp - bodyPos, invRot);
            w.CurrentModelRotation = invRot * wr * w.InitModelRotation;
            float rel = (w.CurrentModelPosition - w.InitModelPosition).Y;
            // A landing needs a falling vehicle and a fast compressing spring, and each wheel
            // reports at most once per second. With a travel of 0.2 and a frame of 0.02, a rise of
            // 0.02 gives 5 and fires, while 0.015 gives 3.75 and does not.
            if (
                data.RecentVelocityYVariation < WheelHitCheckVelocityY
                && c.SuspensionDistance > 0
                && (rel - w.SuspensionRelativePosY) / (c.SuspensionDistance * dt)
                    > WheelHitCheckSuspensionAcceY
                && now - w.LastHitGroundTime > 1f
            )
            {
                ScriptCalls.Call(
                    "onVehicleWheelHitGround",
                    true,
                    data.VehicleViewId,
                    i,
                    w.CurrentHit.Point
                );
                w.LastHitGroundTime = now;
            }
            // Stored after the test, so that the next difference covers exactly one update.
            w.SuspensionRelativePosY = rel;
        }
        _ = manager;
    }

    // The wheel's contact, its ground material and the grip that material gives.
    private static void Ground(VehicleData data, WheelData w)
    {
        var c = w.Collider;
        w.IsGrounded = c.GetGroundHit(out var hit);
        data.IsGrounded |= w.IsGrounded;
        var ws = w.ComponentData.VehicleWheelSettings!;
        if (!w.IsGrounded)
        {
            // Holds the latest moment the wheel was seen off the ground, not the moment it took
            // off.
            w.InAirTime = (float)Clock.Time;
            // Without ground friction little slows a spinning wheel, so its damping is raised to
            // the floor value; a higher configured rate is kept. The configured rate returns on
            // contact.
            if (c.WheelDampingRate < WHEEL_MIN_DAMPING_IN_AIR)
                c.WheelDampingRate = WHEEL_MIN_DAMPING_IN_AIR;
            w.HitData.LastestMatId = -1;
            return;
        }
        if (c.WheelDampingRate != ws.wheelDampingRate)
            c.WheelDampingRate = ws.wheelDampingRate;
        w.CurrentHit = hit;
        var physics = GamePhysicsManager.Instance;
        int mat =
            hit.Collider is TerrainCollider
                ? physics.GetMatIdFromTerrain(VehicleEventListener.TerrainMatIdAt(hit.Point))
                : physics.GetMatIdFromCollider(hit.Collider?.Option ?? 0);
        // No known material keeps the last one: a seam between tiles is not a change of ground.
        if (mat == -1)
            mat = w.HitData.CurrentMatId;
        w.HitData.LastestMatId = mat;
        // The factor scales the stored base stiffness, not the collider's current one, so it does
        // not compound from frame to frame. A material without an entry counts as 1.
        float factor = w.StiffnessMap.TryGetValue(mat, out var f) ? f : 1f;
        var ff = c.ForwardFriction;
        ff.Stiffness = w.BaseForwardStiffness * factor;
        c.ForwardFriction = ff;
        var sf = c.SidewaysFriction;
        sf.Stiffness = w.BaseSidewardStiffness * factor;
        c.SidewaysFriction = sf;
    }

    private static void Restore(VehicleData data, VehicleManipulationComponent m, float dt)
    {
        var main = data.ComponentData.MainSettings!;
        float s = Math.Clamp(m.Horizontal, -1f, 1f);
        // Steering is mirrored for negative Vertical: Horizontal 0.5 with Vertical -1 aims for
        // -0.5.
        if (m.Vertical < 0)
            s = -s;
        float x = MoveToward(data.Input.X, s, main.turningSensitivity * dt);
        data.CurrentLeftSteerAngle = x * SYNC_WHEEL_STEER_LIMIT;
        // Steering is smoothed but Vertical is taken over as it is, because Present uses it as the
        // wheels' rolling speed. Both front angles are equal here, with no inner and outer wheel.
        data.Input = new Vector2(x, m.Vertical);
        data.IsGrounded = false;
    }

    private static void Present(VehicleData data, WheelData[] wheels, float dt)
    {
        foreach (var w in wheels)
        {
            w.IsGrounded = w.Collider.GetGroundHit(out _);
            if (!w.IsGrounded)
                w.InAirTime = (float)Clock.Time;
            // Distance divided by radius, in degrees: a speed of 10 over 0.02 with radius 0.5 adds
            // 22.9. The sum is kept in its own field because UpdateWheels rebuilds
            // CurrentModelRotation every time.
            w.PresentationRollAngle += data.Input.Y * dt / (MathF.PI * w.Collider.Radius) * 180f;
            w.CurrentModelRotation *= Quaternion.CreateFromAxisAngle(
                Vector3.UnitX,
                w.PresentationRollAngle * (MathF.PI / 180f)
            );
        }
    }

    /// <summary>
    /// Returns null for an unregistered vehicle. The air figures come from the body's current
    /// velocity whatever the motion status, although Step applies those forces only to a moving,
    /// non-kinematic body.
    /// </summary>
    public VehicleInfo? GetVehicleInfo(int viewId)
    {
        if (!Manager.VehiclesData.TryGetValue(viewId, out var d))
            return null;
        var v = d.Rigidbody.Velocity;
        var bs = d.ComponentData.BodySettings!;
        var gs = d.ComponentData.GearGroupSettings!;
        float brake = 0;
        int motors = d.MotorWheels?.Length ?? 0;
        if (d.MotorWheels is { } mw)
            foreach (var w in mw)
                brake += w.Collider.BrakeTorque;
        float ratio =
            d.Input.Y > 0 && gs.gears is { } g && (uint)d.CurrentGear < (uint)g.Length
                ? g[d.CurrentGear].gearRatio
                : gs.reverseGearRatio;
        // Undoes the conversion in Manip to get from torque per wheel back to engine torque: 300
        // times 4 wheels over a ratio of 12 gives 100. A zero ratio yields 0.
        float denominator = gs.differencialRatio * ratio;
        return new VehicleInfo
        {
            AirResistance = v.LengthSquared() * bs.cAirResistance,
            AirDownForce = v.Length() * bs.cAirDownforce,
            BrakeTorque = brake,
            GearRatio = ratio,
            EngineRpm = d.CurrentEngineRpm,
            IsEngineOverloaded = d.IsCurrentEngineOverloaded,
            EngineTorque = denominator != 0 ? d.CurrentMotorTorque / denominator * motors : 0,
            VehicleStatus = d.Status,
            MotionStatus = d.MotionStatus,
        };
    }

    public WheelInfo[]? GetWheelsInfo(int viewId)
    {
        if (
            !Manager.WheelsData.TryGetValue(viewId, out var wheels)
            || !Manager.VehiclesData.TryGetValue(viewId, out var d)
        )
            return null;
        var result = new WheelInfo[wheels.Length];
        var inv = Quaternion.Inverse(d.Rigidbody.Transform.Rotation);
        for (int i = 0; i < wheels.Length; i++)
        {
            var c = wheels[i].Collider;
            // One dead or detached collider makes the whole result null, so callers never receive
            // a partly filled array.
            if (!EngineObject.IsAlive(c) || c.AttachedRigidbody is null)
                return null;
            bool grounded = c.GetGroundHit(out var hit);
            c.GetWorldPose(out _, out var wr);
            result[i] = new WheelInfo
            {
                Rpm = c.Rpm,
                MotorTorque = c.MotorTorque,
                BrakeTorque = c.BrakeTorque,
                IsGrounded = grounded,
                ForwardFriction = grounded
                    ? GetFrictionFromCurve(MathF.Abs(hit.ForwardSlip), c.ForwardFriction)
                    : 0,
                SidewaysFriction = grounded
                    ? GetFrictionFromCurve(MathF.Abs(hit.SidewaysSlip), c.SidewaysFriction)
                    : 0,
                SteerAngle = c.SteerAngle,
                LocalAngle = VxMath.QuaternionToEuler(inv * wr).X,
            };
        }
        return result;
    }

    /// <summary>The friction read-out scripts see: rising to the asymptote, the extremum beyond its slip.</summary>
    public static float GetFrictionFromCurve(float slip, FrictionCurve curve)
    {
        // With the asymptote at slip 0.4 and value 1, and the extremum at slip 0.8 and value 2, a
        // slip of 0.2 gives 0.5, 0.6 gives 1.5, and 0.8 or more gives 2. Slip is expected as a
        // magnitude, which is why GetWheelsInfo passes absolute values.
        if (slip < curve.AsymptoteSlip)
            return Lerp(
                0,
                curve.AsymptoteValue,
                curve.AsymptoteSlip > 0 ? slip / curve.AsymptoteSlip : 1
            );
        if (slip >= curve.ExtremumSlip)
            return curve.ExtremumValue;
        float span = curve.ExtremumSlip - curve.AsymptoteSlip;
        return Lerp(
            curve.AsymptoteValue,
            curve.ExtremumValue,
            span != 0 ? (slip - curve.AsymptoteSlip) / span : 1
        );
    }
}
