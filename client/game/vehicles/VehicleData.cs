/*
 * Holds the changing state of one vehicle and its wheels, and turns the vehicle's part of it into
 * a motion status. The records are plain storage filled from elsewhere in the assembly, except for
 * FlushMotionStatus, which reads the body, the grounded flag and the driving state, so these must
 * be up to date before it is called. It also compares against the status left by the previous call
 * to find the moment a stop begins. A vehicle refers to its motor and steer wheels through
 * nullable arrays, each wheel has a field pointing back to its vehicle, and each wheel owns its
 * own skid mark indices.
 */
using System.Numerics;
using Game.Physics;
using Game.ViewObject.Components;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using static Game.Vehicle.GameVehicleManager;

namespace Game.Vehicle;

// Names follow what scripts and the stored records call them.
#pragma warning disable IDE1006

/// <summary>The runtime record of a registered vehicle, written by the move system and read by the presentation.</summary>
public sealed class VehicleData
{
    internal VehicleType Type;
    /// <summary>
    /// The null! initialiser silences the compiler without giving a value, here and on the other
    /// fields that use it. Whoever creates the record has to assign them before anything reads
    /// them.
    /// </summary>
    internal VehicleSettingsComponent ComponentData = null!;
    internal VehicleAudioComponent? AudioData;
    internal int VehicleViewId;
    internal BaseViewObject RootVo = null!;
    internal Rigidbody Rigidbody = null!;
    internal Bounds CollisionBounds;
    internal WheelData[]? MotorWheels;
    internal WheelData[]? SteerWheels;
    internal Vector3 CurrentVelocity;
    internal float CurrentLeftSteerAngle;
    internal float CurrentRightSteerAngle;
    internal bool IsRollLock;
    internal Vector2 Input;
    internal bool IsGrounded;
    internal VehicleStatus Status = VehicleStatus.Parking;
    internal MotionStatus MotionStatus;
    /// <summary>
    /// Holds the clock time of the latest stop while stopped; FlushMotionStatus puts back -1 for
    /// every other status.
    /// </summary>
    internal float StopTime = -1f;
    internal DirectionType StaticTiltDirection;
    internal int DriverViewId;
    internal Transform? HitCollisionNode;
    internal BoxCollider? CrushTrigger;
    internal float RecentVelocityYVariation;
    internal VehicleEventListener? EventListener;
    internal VehicleMechanicalPerformanceSettings? MecPerformSettings;
    internal VehicleMechanicalPerformanceData? MecPerformData;
    internal float CurrentEngineRpm;
    internal float CurrentMotorTorque;
    internal bool IsCurrentEngineOverloaded;
    internal int CurrentGear;
    internal float CurrentEngineRpmLimit;
    internal float CurrentEngineCoolDownRpm;
    internal float CurrentEngineSafeRpm;
    internal float m_StuckTime = -1f;

    /// <summary>
    /// Decides the motion status from the driving state and the body: Stopped, Moving, Stuck or InAir; stamps
    /// <see cref="StopTime"/> when the vehicle comes to a stop.
    /// </summary>
    public void FlushMotionStatus(VehicleManipulationComponent? manipulation)
    {
        var manager = GameVehicleManager.Instance;
        // Kept before MotionStatus is overwritten, because the stamp below depends on the change
        // and not on the new status alone.
        var before = MotionStatus;
        MotionStatus next;
        // Without driving, or when the player is not the driver, the body's speed alone is judged,
        // so this branch yields Stopped or Moving and cannot report InAir or Stuck.
        if (!VehicleUtils.IsVehicleDriving(this) || !manager.PlayerIsDriver)
        {
            // The order matters: the alive test comes first so that a destroyed body counts as
            // still and its properties are not read.
            bool still =
                !EngineObject.IsAlive(Rigidbody)
                || Rigidbody.IsKinematic
                || Rigidbody.Velocity.Length() <= VehicleUtils.VEHICLE_MIN_SPEED;
            // A manipulation in progress counts as Moving even when the body is at rest.
            next = manipulation is null && still ? MotionStatus.Stopped : MotionStatus.Moving;
        }
        else if (!IsGrounded)
            next = MotionStatus.InAir;
        else if (VehicleUtils.IsVehicleStuck(this))
            next = MotionStatus.Stuck;
        else if (VehicleUtils.IsVehicleStop(this, Rigidbody))
            next = MotionStatus.Stopped;
        else
            next = MotionStatus.Moving;
        MotionStatus = next;
        if (next == MotionStatus.Stopped)
        {
            // Stamps on the change into Stopped, so repeated calls keep the first time. Stopping
            // at 12.5 and flushing again at 13 leaves 12.5; one Moving flush resets it to -1, and
            // the next stop is stamped anew.
            if (before != MotionStatus.Stopped)
                StopTime = (float)Clock.Time;
        }
        else
            StopTime = -1f;
    }
}

/// <summary>The runtime record of one wheel of a registered vehicle.</summary>
public sealed class WheelData
{
    internal VehicleData VehicleData = null!;
    internal VehicleWheelComponent ComponentData = null!;
    internal readonly Dictionary<int, float> StiffnessMap = new();
    internal WheelCollider Collider = null!;
    internal Transform? VisualTransform;
    internal Transform? EffectNodeTransform;
    internal Vector3 InitModelPosition;
    internal Quaternion InitModelRotation = Quaternion.Identity;
    internal Vector3 CurrentModelPosition;
    internal Quaternion CurrentModelRotation = Quaternion.Identity;
    internal float LastSteerAngle;
    internal bool IsMotor;
    internal bool IsSteer;
    internal bool IsGrounded;
    internal WheelHit CurrentHit;
    internal WheelHitMatData HitData = null!;
    internal bool DuringSlip;
    internal float BaseForwardStiffness;
    internal float BaseSidewardStiffness;
    internal float PresentationRollAngle;
    internal bool IsLocked;
    internal float UnlockTime;
    internal DirectionType PositionType;
    internal int EffectViewId;
    internal readonly SkidmarkData SkidmarkData = new();
    internal float InAirTime;
    internal ulong SoundObjectId;
    internal float WidthFactor;
    internal bool HasSteerJoint;
    internal float SuspensionRelativePosY;
    /// <summary>
    /// Negative infinity means no ground contact yet: the time elapsed since then comes out as
    /// infinite, so it exceeds any finite limit without a special case.
    /// </summary>
    internal float LastHitGroundTime = float.NegativeInfinity;
}

/// <summary>The last skid mark index a wheel laid, per skid mark type; -1 starts a new trail.</summary>
public sealed class SkidmarkData
{
    private readonly Dictionary<int, int> m_lastSkidDict = new();

    /// <summary>
    /// A lookup that misses also stores -1, so reading can change the dictionary. For type 2 the
    /// first call gives -1; after SetLastSkidIndex(2, 7) it gives 7.
    /// </summary>
    public int GetLastSkidIndex(int skidmarkType)
    {
        if (m_lastSkidDict.TryGetValue(skidmarkType, out int i))
            return i;
        m_lastSkidDict[skidmarkType] = -1;
        return -1;
    }

    public void SetLastSkidIndex(int skidmarkType, int lastSkidIndex) =>
        m_lastSkidDict[skidmarkType] = lastSkidIndex;
}
