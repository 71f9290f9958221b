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
    public VehicleType Type;
    public VehicleSettingsComponent ComponentData = null!;
    public VehicleAudioComponent? AudioData;
    public int VehicleViewId;
    public BaseViewObject RootVo = null!;
    public Rigidbody Rigidbody = null!;
    public Bounds CollisionBounds;
    public WheelData[]? MotorWheels;
    public WheelData[]? SteerWheels;
    public Vector3 CurrentVelocity;
    public float CurrentLeftSteerAngle;
    public float CurrentRightSteerAngle;
    public bool IsRollLock;
    public Vector2 Input;
    public bool IsGrounded;
    public VehicleStatus Status = VehicleStatus.Parking;
    public MotionStatus MotionStatus;
    public float StopTime = -1f;
    public DirectionType StaticTiltDirection;
    public int DriverViewId;
    public Transform? HitCollisionNode;
    public BoxCollider? CrushTrigger;
    public float RecentVelocityYVariation;
    public VehicleEventListener? EventListener;
    public VehicleMechanicalPerformanceSettings? MecPerformSettings;
    public VehicleMechanicalPerformanceData? MecPerformData;
    public float CurrentEngineRpm;
    public float CurrentMotorTorque;
    public bool IsCurrentEngineOverloaded;
    public int CurrentGear;
    public float CurrentEngineRpmLimit;
    public float CurrentEngineCoolDownRpm;
    public float CurrentEngineSafeRpm;
    internal float m_StuckTime = -1f;

    /// <summary>
    /// Decides the motion status from the driving state and the body: Stopped, Moving, Stuck or InAir; stamps
    /// <see cref="StopTime"/> when the vehicle comes to a stop.
    /// </summary>
    public void FlushMotionStatus(VehicleManipulationComponent? manipulation)
    {
        var manager = GameVehicleManager.Instance;
        var before = MotionStatus;
        MotionStatus next;
        if (!VehicleUtils.IsVehicleDriving(this) || !manager.PlayerIsDriver)
        {
            bool still =
                !EngineObject.IsAlive(Rigidbody)
                || Rigidbody.IsKinematic
                || Rigidbody.Velocity.Length() <= VehicleUtils.VEHICLE_MIN_SPEED;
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
    public VehicleData VehicleData = null!;
    public VehicleWheelComponent ComponentData = null!;
    public readonly Dictionary<int, float> StiffnessMap = new();
    public WheelCollider Collider = null!;
    public Transform? VisualTransform;
    public Transform? EffectNodeTransform;
    public Vector3 InitModelPosition;
    public Quaternion InitModelRotation = Quaternion.Identity;
    public Vector3 CurrentModelPosition;
    public Quaternion CurrentModelRotation = Quaternion.Identity;
    public float LastSteerAngle;
    public bool IsMotor;
    public bool IsSteer;
    public bool IsGrounded;
    public WheelHit CurrentHit;
    public WheelHitMatData HitData = null!;
    public bool DuringSlip;
    public float BaseForwardStiffness;
    public float BaseSidewardStiffness;
    public float PresentationRollAngle;
    public bool IsLocked;
    public float UnlockTime;
    public DirectionType PositionType;
    public int EffectViewId;
    public readonly SkidmarkData SkidmarkData = new();
    public float InAirTime;
    public ulong SoundObjectId;
    public float WidthFactor;
    public bool HasSteerJoint;
    public float SuspensionRelativePosY;
    public float LastHitGroundTime = float.NegativeInfinity;
}

/// <summary>The last skid mark index a wheel laid, per skid mark type; -1 starts a new trail.</summary>
public sealed class SkidmarkData
{
    private readonly Dictionary<int, int> m_lastSkidDict = new();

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
