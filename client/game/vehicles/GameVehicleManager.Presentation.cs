/*
 * Turns simulated vehicle state into what players see and hear: engine and slip sounds, wheel
 * particles, skid marks, wheel transforms and the lean of motorcycles. Ground materials are
 * registered by id with a road type and an effect record, and each wheel's WheelHitMatData smooths
 * its contacts into a current material that selects among them. ProcessAudioEvent works out
 * whether each wheel slips and stores it in DuringSlip, which the particle and skid mark steps
 * then read. Particles a wheel gives up go into a bounded queue and are destroyed after a short
 * fade.
 */
using System.Numerics;
using Game.Physics;
using ViDizurevoz;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace Game.Vehicle;

// Names follow what scripts and the stored records call them.
#pragma warning disable IDE1006

/// <summary>Wheel effects and skid mark types for one ground material; equal descriptions share one record.</summary>
public sealed class WheelEffect
{
    internal string LeftLowSpeedEffect = "";
    internal string RightLowSpeedEffect = "";
    internal string LeftHighSpeedEffect = "";
    internal string RightHighSpeedEffect = "";
    /// <summary>
    /// -1 stands for no skid mark of this kind.
    /// </summary>
    internal int DriftSkidmark = -1;
    internal int NormalSkidmark = -1;
}

/// <summary>Compares wheel effects by value.</summary>
public sealed class WheelEffectComparer : IEqualityComparer<WheelEffect>
{
    public static readonly WheelEffectComparer Instance = new();

    /// <summary>
    /// Compares the same six fields that the hash covers. Records serve as dictionary keys through
    /// this comparer, so their fields must not change once they are filed.
    /// </summary>
    public bool Equals(WheelEffect? a, WheelEffect? b) =>
        ReferenceEquals(a, b)
        || (
            a is not null
            && b is not null
            && a.LeftLowSpeedEffect == b.LeftLowSpeedEffect
            && a.RightLowSpeedEffect == b.RightLowSpeedEffect
            && a.LeftHighSpeedEffect == b.LeftHighSpeedEffect
            && a.RightHighSpeedEffect == b.RightHighSpeedEffect
            && a.DriftSkidmark == b.DriftSkidmark
            && a.NormalSkidmark == b.NormalSkidmark
        );

    // Only ever used within one run, so the string hash may differ between runs.
    public int GetHashCode(WheelEffect e) =>
        e.LeftLowSpeedEffect.GetHashCode()
        ^ e.RightLowSpeedEffect.GetHashCode()
        ^ e.LeftHighSpeedEffect.GetHashCode()
        ^ e.RightHighSpeedEffect.GetHashCode()
        ^ e.DriftSkidmark.GetHashCode()
        ^ e.NormalSkidmark.GetHashCode();
}

/// <summary>
/// The ground materials a wheel reported over about a second of frames; the one seen most is current, so that a
/// noisy contact does not flicker the wheel's effects.
/// </summary>
public sealed class WheelHitMatData
{
    /// <summary>
    /// A ring buffer with one slot per recorded step; its length is fixed at construction and does
    /// not follow later changes of the frame rate.
    /// </summary>
    private readonly int[] m_MatData;
    private int m_CurrentMatIndex;
    /// <summary>
    /// How often each id occurs in the window. The counts add up to the window length, and an id
    /// that drops to zero is removed here and from the order list together.
    /// </summary>
    private readonly Dictionary<int, int> m_MatHitCount = new();
    private readonly List<int> m_Order = new();
    private readonly Dictionary<int, WheelEffect> m_MatEffectTable;

    internal int CurrentMatId = -1;
    internal int LastMatId = -1;

    public WheelHitMatData(Dictionary<int, WheelEffect> table)
    {
        m_MatEffectTable = table;
        int n = Clock.TargetFrameRate;
        // A rate of 0 would leave no window; one frame is the least that works.
        n = n < 0 ? 60 : Math.Max(n, 1);
        // The window starts out full of -1, counted n times, so the counts are right from the
        // first step and a new wheel reads as airborne until a material outweighs that.
        m_MatData = new int[n];
        Array.Fill(m_MatData, -1);
        m_MatHitCount[-1] = n;
        m_Order.Add(-1);
    }

    public int WindowLength => m_MatData.Length;

    /// <summary>Get: the entry about to be overwritten. Set: this step's material under the wheel (-1 in the air).</summary>
    public int LastestMatId
    {
        get => m_MatData[m_CurrentMatIndex];
        set
        {
            // The oldest entry leaves before the new one is counted, which keeps the total
            // constant. An id that has left the window completely rejoins the order at its end.
            int old = m_MatData[m_CurrentMatIndex];
            if (m_MatHitCount.TryGetValue(old, out int c))
            {
                if (c <= 1)
                {
                    m_MatHitCount.Remove(old);
                    m_Order.Remove(old);
                }
                else
                    m_MatHitCount[old] = c - 1;
            }
            m_MatData[m_CurrentMatIndex] = value;
            m_CurrentMatIndex = (m_CurrentMatIndex + 1) % m_MatData.Length;
            if (m_MatHitCount.TryGetValue(value, out int k))
                m_MatHitCount[value] = k + 1;
            else
            {
                m_MatHitCount[value] = 1;
                m_Order.Add(value);
            }
            // Taken at each step, so the last and current ids differ just for the step in which
            // the majority changed.
            LastMatId = CurrentMatId;
            // In a window of 60 that starts empty, 30 steps on material 7 make a 30 to 30 tie and
            // -1 stays current; the 31st step makes 7 current.
            int best = CurrentMatId,
                bestCount = -1;
            // Insertion order decides ties: the id met first stays.
            foreach (int id in m_Order)
            {
                int n = m_MatHitCount[id];
                if (n > bestCount)
                {
                    best = id;
                    bestCount = n;
                }
            }
            CurrentMatId = best;
        }
    }

    /// <summary>
    /// Null when no effect is registered for the id.
    /// </summary>
    public WheelEffect? CurrentMatEffect => m_MatEffectTable.GetValueOrDefault(CurrentMatId);
    public WheelEffect? LastMatEffect => m_MatEffectTable.GetValueOrDefault(LastMatId);
}

public sealed partial class GameVehicleManager
{
    public const float AUDIO_BASE_RPM = 1000.0f;
    public const float AUDIO_THRESHOLD_RPM = 4000.0f;
    public const float AUDIO_PART_L = 5000.0f;
    public const float AUDIO_PART_R = 1000.0f;
    public const float AUDIO_MAX_RPM = 6000.0f;
    public const string AUDIO_RPM_NAME = "RPM";
    public const string AUDIO_GROUND_NAME = "RoadType";
    public const string WHEEL_EFFECT_PATH = "Effect/Prefabs/Common/{0}.prefab";
    public const string LUA_ROLLOVER_CALLBACK = "onVehicleRollOver";
    public const string LUA_ROLLLOCK_CALLBACK = "onVehicleRollLock";
    public const float MOTOR_ROLLOVER_LIMIT = 75.0f;
    public const float WHEEL_SIDEWAY_SLIP_THRESHOLD = 0.5f;
    public const float WHEEL_PARTICLE_LIFE_TIME = 3.5f;
    public const int MAX_FADING_WHEEL_EFFECT_COUNT = 12;

    private readonly Dictionary<int, GroundType> m_GroundInfo = new();
    private readonly Dictionary<int, WheelEffect> m_GroundWheelEffectInfo = new();
    /// <summary>
    /// Maps each distinct record to the first material that registered it, so that later equal ones
    /// can reuse its instance.
    /// </summary>
    private readonly Dictionary<WheelEffect, int> m_GroundWheelEffects = new(
        WheelEffectComparer.Instance
    );
    private readonly Queue<(float Time, int ViewId)> m_FadingWheelEffect = new();

    public int FadingWheelEffectCount => m_FadingWheelEffect.Count;

    public void RegisterMaterialInfo(int MatId, int MatType)
    {
        // Just 0 to 2 are accepted; registering the same material again replaces its type.
        if (MatType is < 0 or > 2)
        {
            Error($"RegisterMaterialInfo@ravix: Unsupport mat type {MatType}.");
            return;
        }
        m_GroundInfo[MatId] = (GroundType)MatType;
    }

    public void RegisterMaterialWheelEffect(
        int matId,
        string llEffect,
        string rlEffect,
        string lhEffect,
        string rhEffect,
        int normalSkidmark,
        int driftSkidmark
    )
    {
        // Each name is put into the path pattern, so "dust" becomes
        // "Effect/Prefabs/Common/dust.prefab".
        var e = new WheelEffect
        {
            LeftLowSpeedEffect = string.Format(WHEEL_EFFECT_PATH, llEffect),
            RightLowSpeedEffect = string.Format(WHEEL_EFFECT_PATH, rlEffect),
            LeftHighSpeedEffect = string.Format(WHEEL_EFFECT_PATH, lhEffect),
            RightHighSpeedEffect = string.Format(WHEEL_EFFECT_PATH, rhEffect),
            DriftSkidmark = driftSkidmark,
            NormalSkidmark = normalSkidmark,
        };
        // The first registration of a material stands; a second one is reported and dropped.
        if (m_GroundWheelEffectInfo.ContainsKey(matId))
        {
            Error(
                $"RegisterMaterialWheelEffect@ravix: The {matId} wheel effect has already registered!"
            );
            return;
        }
        // Materials with equal effects end up holding the same object. ProcessEffectEvent compares
        // records by reference, so rolling between two such materials does not restart the
        // particles.
        if (m_GroundWheelEffects.TryGetValue(e, out int first))
            e = m_GroundWheelEffectInfo[first];
        else
            m_GroundWheelEffects[e] = matId;
        m_GroundWheelEffectInfo[matId] = e;
    }

    /// <summary>The effect record filed for a material, or none.</summary>
    public WheelEffect? GetMaterialWheelEffect(int matId) =>
        m_GroundWheelEffectInfo.GetValueOrDefault(matId);

    /// <summary>The engine speed as the sound bank reads it: linear to 4000, compressed above, at most 6000.</summary>
    public static float AudioRpm(float rpm)
    {
        // The sign is dropped, so -2000 sounds like 2000.
        float v = MathF.Abs(rpm);
        // Both branches give 5000 at 4000 rpm, so there is no jump between them. An idle 0 gives
        // 1000, 5000 gives about 5301, and 13000 reaches the cap at 5000 + 1000 * log10(10) =
        // 6000.
        float s =
            v <= AUDIO_THRESHOLD_RPM
                ? v + AUDIO_BASE_RPM
                : AUDIO_PART_L
                    + AUDIO_PART_R * MathF.Log10((v - AUDIO_THRESHOLD_RPM) / AUDIO_PART_R + 1f);
        return MathF.Min(s, AUDIO_MAX_RPM);
    }

    /// <summary>Slip state of the wheels and the road type under them; the sound system plays what it says.</summary>
    internal int ProcessAudioEvent(VehicleData vehicle, WheelData[]? wheels)
    {
        if (vehicle.AudioData is not null)
        {
            float rpm = AudioRpm(vehicle.CurrentEngineRpm);
            Sound?.SetParameter(vehicle.ComponentData.RootViewId, AUDIO_RPM_NAME, rpm);
        }
        if (wheels is null)
            return 0;
        // The highest road type among the grounded wheels wins; 0 remains when no wheel touches a
        // registered material.
        int road = 0;
        foreach (var w in wheels)
        {
            bool slipping = false;
            if (w.IsGrounded)
            {
                // The slip limit grows with the wheel: a radius of 0.4 puts it at 0.2, and it
                // counts above low speed. While the vehicle is braking, each grounded wheel counts
                // as slipping whatever its speed.
                slipping =
                    (
                        VehicleUtils.GetWheelSpeed(vehicle, w) > VehicleUtils.VEHICLE_LOW_SPEED
                        && MathF.Abs(w.CurrentHit.SidewaysSlip)
                            > WHEEL_SIDEWAY_SLIP_THRESHOLD * w.Collider.Radius
                    )
                    || vehicle.Status == VehicleStatus.Braking;
                if (
                    w.HitData.CurrentMatId != -1
                    && m_GroundInfo.TryGetValue(w.HitData.CurrentMatId, out var g)
                )
                    road = Math.Max(road, (int)g);
            }
            var c = w.ComponentData;
            // Sounds start and stop on a change of state, so the loop is not triggered again each
            // frame. A wheel that leaves the ground counts as not slipping, which ends its loop.
            if (
                slipping != w.DuringSlip
                && c.SlipSoundLoopEventId != 0
                && c.SlipSoundStopEventId != 0
                && TryGetSoundObjectId(w, out ulong slipId)
            )
                Sound!.DoAction(slipId, slipping ? c.SlipSoundLoopEventId : c.SlipSoundStopEventId);
            // Stored even when no sound was played, because particles and skid marks depend on it
            // too.
            w.DuringSlip = slipping;
        }
        // A second pass, since the road type is known only after all wheels have been looked at;
        // each wheel gets the same value.
        foreach (var w in wheels)
            if (TryGetSoundObjectId(w, out ulong id))
                Sound!.SetParameter(id, AUDIO_GROUND_NAME, road);
        return road;
    }

    /// <summary>What plays the vehicles' sounds; installed by the sound system, none while it has not started.</summary>
    public static IVehicleSound? Sound { get; set; }

    /// <summary>
    /// The wheel's sound object id: the cached one, else its visual wheel registered with the sound system once
    /// (one reference, kept until the vehicle is unregistered). False without a visual wheel or a sound system.
    /// </summary>
    internal static bool TryGetSoundObjectId(WheelData wheel, out ulong id)
    {
        id = wheel.SoundObjectId;
        if (id != 0)
            return true;
        if (Sound is null || !EngineObject.IsAlive(wheel.VisualTransform))
            return false;
        // An id of 0 means not registered, so a failed attempt is repeated at the next call.
        id = wheel.SoundObjectId = Sound.IncreaseObjectRef(wheel.VisualTransform!.SceneObject);
        return id != 0;
    }

    // The slip stop sound of a wheel that has both slip sounds and a sound object.
    static void StopSlipSound(WheelData w)
    {
        var c = w.ComponentData;
        if (
            c.SlipSoundLoopEventId != 0
            && c.SlipSoundStopEventId != 0
            && TryGetSoundObjectId(w, out ulong id)
        )
            Sound!.DoAction(id, c.SlipSoundStopEventId);
    }

    internal void ProcessEffectEvent(VehicleData vehicle, WheelData[]? wheels)
    {
        // Particles and skid marks are made for the main vehicle alone.
        if (wheels is null || vehicle.VehicleViewId != MainVehicleViewId)
            return;
        foreach (var w in wheels)
        {
            var cur = w.HitData.CurrentMatEffect;
            var last = w.HitData.LastMatEffect;
            float speed = VehicleUtils.GetWheelSpeed(vehicle, w);
            // Entered when the material's record changes, or when the wheel has a record but no
            // running effect. The second case starts particles once a wheel that stood still gains
            // speed or begins to slip.
            if (cur != last || (cur is not null && w.EffectViewId == 0))
            {
                if (w.EffectViewId != 0)
                {
                    AddFadingWheelEffect(w.EffectViewId);
                    w.EffectViewId = 0;
                }
                if (
                    cur is not null
                    && w.HitData.CurrentMatId != -1
                    && (speed > VehicleUtils.VEHICLE_LOW_SPEED || w.DuringSlip)
                )
                {
                    // Decided when the effect is created. A running effect is not exchanged when
                    // the speed crosses this limit later; it stays until the material changes or
                    // the wheel is slow and no longer slipping.
                    bool high = speed > VehicleUtils.VEHICLE_HIGH_SPEED;
                    string? path = w.PositionType switch
                    {
                        DirectionType.Left => high
                            ? cur.LeftHighSpeedEffect
                            : cur.LeftLowSpeedEffect,
                        DirectionType.Right => high
                            ? cur.RightHighSpeedEffect
                            : cur.RightLowSpeedEffect,
                        _ => null,
                    };
                    if (!string.IsNullOrEmpty(path))
                        w.EffectViewId = Views.CreateViewObject(path, s_AttachWheelEffect, w, true);
                }
            }
            else if (
                w.EffectViewId != 0
                && speed <= VehicleUtils.VEHICLE_LOW_SPEED
                && !w.DuringSlip
            )
            {
                AddFadingWheelEffect(w.EffectViewId);
                w.EffectViewId = 0;
            }
            ProcessSkidmark(vehicle.VehicleViewId, w);
        }
    }

    /// <summary>
    /// One shared delegate that receives the wheel as its argument, so starting an effect allocates
    /// no closure.
    /// </summary>
    private static readonly Action<int, object?> s_AttachWheelEffect =
        VehicleUtils.AttachWheelEffect;

    /// <summary>
    /// Takes over an effect from its wheel; the caller must clear the wheel's id, as the queue now
    /// decides when the view is destroyed.
    /// </summary>
    internal void AddFadingWheelEffect(int effectId)
    {
        // At 12 waiting effects the oldest is destroyed early to make room.
        if (m_FadingWheelEffect.Count >= MAX_FADING_WHEEL_EFFECT_COUNT)
            Views.DestroyViewObject(m_FadingWheelEffect.Dequeue().ViewId, true, true);
        // Detached from the wheel, so the remaining particles no longer travel with the vehicle.
        if (Views.GetViewObject(effectId) is BaseViewObject vo)
            vo.SetParent(null, true, null, null);
        m_FadingWheelEffect.Enqueue(((float)Clock.Time, effectId));
    }

    internal void ProcessFadingWheelEffect()
    {
        float now = (float)Clock.Time;
        // Entries are queued in order of time, so checking the front is enough. One queued at 10.0
        // goes at the first call after 13.5.
        while (
            m_FadingWheelEffect.Count > 0
            && now - m_FadingWheelEffect.Peek().Time > WHEEL_PARTICLE_LIFE_TIME
        )
            Views.DestroyViewObject(m_FadingWheelEffect.Dequeue().ViewId, true, true);
    }

    internal void ProcessSkidmark(int vehicleViewId, WheelData w)
    {
        var cur = w.HitData.CurrentMatEffect;
        // Off any material with an effect, the strips of the previous material are cut, so a later
        // mark does not connect across the gap.
        if (cur is null)
        {
            if (w.HitData.LastMatEffect is { } last)
            {
                w.SkidmarkData.SetLastSkidIndex(last.DriftSkidmark, -1);
                w.SkidmarkData.SetLastSkidIndex(last.NormalSkidmark, -1);
            }
            return;
        }
        if (w.IsGrounded)
        {
            // Drift and normal marks each keep their own last index, so switching between them
            // continues the strip of that type.
            int type = w.DuringSlip ? cur.DriftSkidmark : cur.NormalSkidmark;
            if (type == -1)
                return;
            int index = Skidmark.SkidmarkManager.Instance.AddSkidmark(
                vehicleViewId,
                type,
                w.CurrentHit.Point,
                w.CurrentHit.Normal,
                w.DuringSlip ? 1.0f : 0.5f,
                w.SkidmarkData.GetLastSkidIndex(type),
                w.WidthFactor
            );
            // Remembered as the mark that the next one of this type connects to; -1 makes it begin
            // a new strip.
            w.SkidmarkData.SetLastSkidIndex(type, index);
        }
        else if (
            (float)Clock.Time - w.InAirTime
            > Skidmark.SkidmarkManager.CUT_SKIDMARK_BY_IN_AIR_TIME
        )
        {
            // Reached only after the wheel has been airborne longer than the limit, so a short hop
            // leaves the strip unbroken.
            w.SkidmarkData.SetLastSkidIndex(cur.DriftSkidmark, -1);
            w.SkidmarkData.SetLastSkidIndex(cur.NormalSkidmark, -1);
        }
    }

    internal static void ProcessWheelPresentation(VehicleData vehicle, WheelData[] wheels)
    {
        var root = vehicle.RootVo.Transform;
        if (root is null)
            return;
        var r = root.Rotation;
        foreach (var w in wheels)
        {
            // The wheel's model position is in the vehicle's frame and is brought into the world
            // here.
            var p = root.TransformPoint(w.CurrentModelPosition);
            // A wheel with a steering joint gets its visual pose from PoseJoint, and writing it
            // here as well would overwrite that.
            if (!w.HasSteerJoint && EngineObject.IsAlive(w.VisualTransform))
                w.VisualTransform!.SetPositionAndRotation(p, r * w.CurrentModelRotation);
            if (EngineObject.IsAlive(w.EffectNodeTransform))
            {
                // The node sits one radius below the wheel's centre, near the ground. Its rotation
                // follows the body and the steering angle but leaves out the wheel's current model
                // rotation.
                var e = w.EffectNodeTransform!;
                var rot =
                    r
                    * w.InitModelRotation
                    * Quaternion.CreateFromAxisAngle(
                        VxMath.WorldUp,
                        w.Collider.SteerAngle * (MathF.PI / 180f)
                    );
                e.SetPositionAndRotation(
                    p + Vector3.Transform(new Vector3(0, -w.Collider.Radius, 0), rot),
                    rot
                );
            }
        }
    }

    internal void ProcessBodyPresentation(VehicleData vehicle)
    {
        var root = vehicle.RootVo.Transform;
        var body = vehicle.Rigidbody;
        if (root is null || !EngineObject.IsAlive(body))
            return;
        bool driving = VehicleUtils.IsVehicleDriving(vehicle);
        if (driving && vehicle.Type == VehicleType.Motorcycle)
        {
            // In the air the roll is freed and left to physics, and the lean below is not applied.
            if (vehicle.MotionStatus == MotionStatus.InAir)
            {
                ChangeVehicleBodyLockRoll(vehicle, false);
                return;
            }
            ChangeVehicleBodyLockRoll(vehicle, true);
            var e = root.EulerAngles;
            float speed = vehicle.CurrentVelocity.Length();
            var fwd = body.Transform.Forward;
            var w = body.AngularVelocity;
            // Removes the part of the spin about the forward axis, so physics does not work
            // against the lean set below. With forward (0, 0, 1), a spin of (1, 2, 3) becomes (1,
            // 2, 0).
            body.AngularVelocity = w - fwd * Vector3.Dot(w, fwd);
            // Brings the angle into -180 to 180, so 350 reads as -10 and can be compared with the
            // limit and the target.
            float roll = e.Z > 180f ? e.Z - 360f : e.Z;
            // Scripts are told again at each call while the motorcycle lies this far over at low
            // speed, and no lean is applied meanwhile.
            if (speed < MOTOR_ADJUST_SPEED_THRESHOLD && MathF.Abs(roll) > MOTOR_ROLLOVER_LIMIT)
            {
                ScriptCalls.Call(LUA_ROLLOVER_CALLBACK, true, vehicle.VehicleViewId);
                return;
            }
            float t = 0;
            // A motorcycle at rest or below 0.1 keeps the target of 0 and so returns upright.
            bool still =
                vehicle.MotionStatus is MotionStatus.Stopped or MotionStatus.Stuck
                || (vehicle.MotionStatus == MotionStatus.Moving && speed < 0.1f);
            var moto = vehicle.ComponentData.BodySettings as MotorcycleBodySettings;
            if (!still)
            {
                vehicle.StaticTiltDirection = DirectionType.Undefine;
                // The lean grows with steering and speed: a limit of 30 at half the top speed with
                // full right input gives -15.
                t =
                    -Math.Clamp(vehicle.Input.X, -1f, 1f)
                    * (moto?.tiltLimit ?? 0f)
                    * speed
                    / MaxVehicleSpeed;
            }
            // Limits the change per frame: with a rate of 1.2, a roll of -10 heading for -15
            // becomes -11.2. A rate of 0, as without motorcycle settings, sets the target at once.
            float rate = (moto?.tiltAngularSpeed ?? 0f) * Clock.DeltaTime;
            if (t != roll && rate > 0 && MathF.Abs(t - roll) > rate)
                t = roll + MathF.Sign(t - roll) * rate;
            if (t != roll)
                root.EulerAngles = new Vector3(e.X, e.Y, t);
        }
        else if (!driving && vehicle.IsRollLock)
        {
            // A vehicle nobody drives but whose roll is still locked is held upright.
            var e = root.EulerAngles;
            root.EulerAngles = new Vector3(e.X, e.Y, 0);
            var w = body.AngularVelocity;
            body.AngularVelocity = new Vector3(w.X, w.Y, 0);
        }
    }

    /// <summary>Locks or frees the roll, and tells scripts when that changed it.</summary>
    internal void ChangeVehicleBodyLockRoll(VehicleData vehicle, bool isLock)
    {
        if (vehicle.IsRollLock == isLock)
            return;
        // The lock changes before scripts are called, so the callback runs with the new state in
        // place.
        ChangeVehicleBodyLockRollInner(vehicle, isLock);
        ScriptCalls.Call(LUA_ROLLLOCK_CALLBACK, true, vehicle.VehicleViewId, isLock);
    }
}
