using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Physics;

namespace Game.Vehicle;

// Field names follow the stored settings files and the scripts that read them, misspellings included.
#pragma warning disable IDE1006

/// <summary>The main settings of a vehicle: braking, input sensitivity and top speed.</summary>
public class VehicleSettings(string name) : EngineObject(name)
{
    internal float cMaxBraking;
    internal float turningSensitivity = 1f;
    internal float accAndBrakeSensitivity = 1f;
    internal float maxVehicleSpeed = 16f;
}

/// <summary>The body of a car: aerodynamics, rigid body, steering geometry.</summary>
public class VehicleBodySettings(string name) : EngineObject(name)
{
    internal float cAirResistance;
    internal float cAirDownforce;
    public float mass;
    internal string? centroOfMassId;
    internal bool useCustomInertiaTensor;
    internal Vector3 inertiaTensor;
    internal Quaternion inertiaTensorRotation = new(0, 0, 0, 0);
    internal float linearDrag = 0.02f;
    internal float angularDrag = 0.05f;
    internal float baseTuringRadius = 2f;
    internal float turingRadiusSpeedRatio = 1f;
    internal float frontRearDis = 3f;
    internal float leftRightDis = 2f;
}

/// <summary>The body of a motorcycle, with its lean.</summary>
public sealed class MotorcycleBodySettings(string name) : VehicleBodySettings(name)
{
    internal float tiltLimit;
    internal float tiltAngularSpeed = 45f;
}

/// <summary>The engine: rpm range, how fast it follows, engine braking and its torque curve.</summary>
public sealed class VehicleEngineSettings(string name) : EngineObject(name)
{
    internal float maxEngineRPM;
    internal float minEngeinRPM;
    internal float engineExceedRPM;
    internal float engineLerpFactor;
    internal float engineCooldownSmoothFactor;
    internal float maxCoolDownRollPerSec;
    internal float maxPowerUpRollPerSec;
    internal float exhaustBrakeRateZero;
    internal float exhaustBrakeRateNegetive;
    internal float wheelTorqueLerpPersec;
    internal float engineeStuckAcceleration = 17f;
    internal AnimationCurve? rpmTorqueCurve;
}

/// <summary>One forward gear: its ratio and the speed above which the next one is taken.</summary>
public struct GearPair
{
    internal float gearRatio;
    internal float gearKPH;
}

/// <summary>The gearbox: forward gears, reverse, final drive.</summary>
public sealed class VehicleGearGroupSettings(string name) : EngineObject(name)
{
    public GearPair[]? gears;
    internal float reverseGearRatio;
    internal float differencialRatio;
}

/// <summary>A tyre's grip curve as the settings store it; copied into the wheel's own curve with stiffness 1.</summary>
public struct WheelFrictionCurve
{
    internal float extremumSlip;
    internal float extremumValue;
    internal float asymptoteSlip;
    internal float asymptoteValue;

    public WheelFrictionCurve()
    {
        extremumSlip = 0.4f;
        extremumValue = 1f;
        asymptoteSlip = 0.8f;
        asymptoteValue = 0.5f;
    }

    public readonly FrictionCurve ToEngine() =>
        new(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 1f);
}

/// <summary>A grip factor for one ground material.</summary>
public struct MaterialStiffness
{
    internal int materialId;
    internal float stiffness;
}

/// <summary>One wheel: its collider, suspension and tyre.</summary>
public sealed class VehicleWheelSettings(string name) : EngineObject(name)
{
    public float mass = 20f;
    internal float rollingResistance;
    internal List<MaterialStiffness>? stiffnessMultiplier;
    public float radius = 0.5f;
    public Vector3 center;
    internal float wheelDampingRate = 0.25f;
    internal float suspensionDistance = 0.3f;
    internal float forceAppPointDistance;
    internal float spiring = 35000f;
    internal float spiringDamper = 4500f;
    internal float springTargetPosition = 0.5f;
    internal WheelFrictionCurve forwardFriction = new();
    internal WheelFrictionCurve sidewaysFriction = new();
}

/// <summary>The local axis a joint or handle turns about.</summary>
public enum RotationAixs
{
    Y = 0,
    Z = 1,
    X = 2,
}

/// <summary>The visible mechanics of a vehicle model, by node name: struts, joints, mirrored joints, handles.</summary>
public sealed class VehicleMechanicalPerformanceSettings(string name) : EngineObject(name)
{
    public SpringPart[]? springs;
    public JointPart[]? joints;
    internal SymmetryJointPart[]? symmetryJoints;
    public HandleRotationPart[]? handles;

    public struct SpringPart
    {
        internal string UpNode;
        internal string DownNode;
    }

    public struct BaseJointPart
    {
        public string RootNode;
        internal float AxisWeight;
        internal int WheelNodeId;
        internal bool IsSteerJoint;
        internal RotationAixs SteerAxis;
        internal bool IsReverse;
    }

    public struct SymmetryNodes
    {
        internal string LeftNode;
        internal string RightNode;
    }

    public struct JointPart
    {
        public BaseJointPart Base;
        internal string AxisNode;
        internal string WheelAxisNode;
    }

    public struct SymmetryJointPart
    {
        public BaseJointPart Base;
        internal SymmetryNodes AxisNode;
        internal SymmetryNodes WheelAxisNode;
    }

    public struct HandleRotationPart
    {
        internal string HandleNode;
        internal bool IsVertical;
        internal bool IsStopOnFront;
        internal bool IsStopOnBack;
        internal bool IsStopOnLeft;
        internal bool IsStopOnRight;
        internal RotationAixs SteerAxis;
        internal bool IsReverse;
        internal Vector2 ReferenceAngle;
        internal float AngularSpeed;
    }
}
