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
    public float cMaxBraking;
    public float turningSensitivity = 1f;
    public float accAndBrakeSensitivity = 1f;
    public float maxVehicleSpeed = 16f;
}

/// <summary>The body of a car: aerodynamics, rigid body, steering geometry.</summary>
public class VehicleBodySettings(string name) : EngineObject(name)
{
    public float cAirResistance;
    public float cAirDownforce;
    public float mass;
    public string? centroOfMassId;
    public bool useCustomInertiaTensor;
    public Vector3 inertiaTensor;
    public Quaternion inertiaTensorRotation = new(0, 0, 0, 0);
    public float linearDrag = 0.02f;
    public float angularDrag = 0.05f;
    public float baseTuringRadius = 2f;
    public float turingRadiusSpeedRatio = 1f;
    public float frontRearDis = 3f;
    public float leftRightDis = 2f;
}

/// <summary>The body of a motorcycle, with its lean.</summary>
public sealed class MotorcycleBodySettings(string name) : VehicleBodySettings(name)
{
    public float tiltLimit;
    public float tiltAngularSpeed = 45f;
}

/// <summary>The engine: rpm range, how fast it follows, engine braking and its torque curve.</summary>
public sealed class VehicleEngineSettings(string name) : EngineObject(name)
{
    public float maxEngineRPM;
    public float minEngeinRPM;
    public float engineExceedRPM;
    public float engineLerpFactor;
    public float engineCooldownSmoothFactor;
    public float maxCoolDownRollPerSec;
    public float maxPowerUpRollPerSec;
    public float exhaustBrakeRateZero;
    public float exhaustBrakeRateNegetive;
    public float wheelTorqueLerpPersec;
    public float engineeStuckAcceleration = 17f;
    public AnimationCurve? rpmTorqueCurve;
}

/// <summary>One forward gear: its ratio and the speed above which the next one is taken.</summary>
public struct GearPair
{
    public float gearRatio;
    public float gearKPH;
}

/// <summary>The gearbox: forward gears, reverse, final drive.</summary>
public sealed class VehicleGearGroupSettings(string name) : EngineObject(name)
{
    public GearPair[]? gears;
    public float reverseGearRatio;
    public float differencialRatio;
}

/// <summary>A tyre's grip curve as the settings store it; copied into the wheel's own curve with stiffness 1.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;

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
    public int materialId;
    public float stiffness;
}

/// <summary>One wheel: its collider, suspension and tyre.</summary>
public sealed class VehicleWheelSettings(string name) : EngineObject(name)
{
    public float mass = 20f;
    public float rollingResistance;
    public List<MaterialStiffness>? stiffnessMultiplier;
    public float radius = 0.5f;
    public Vector3 center;
    public float wheelDampingRate = 0.25f;
    public float suspensionDistance = 0.3f;
    public float forceAppPointDistance;
    public float spiring = 35000f;
    public float spiringDamper = 4500f;
    public float springTargetPosition = 0.5f;
    public WheelFrictionCurve forwardFriction = new();
    public WheelFrictionCurve sidewaysFriction = new();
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
    public SymmetryJointPart[]? symmetryJoints;
    public HandleRotationPart[]? handles;

    public struct SpringPart
    {
        public string UpNode;
        public string DownNode;
    }

    public struct BaseJointPart
    {
        public string RootNode;
        public float AxisWeight;
        public int WheelNodeId;
        public bool IsSteerJoint;
        public RotationAixs SteerAxis;
        public bool IsReverse;
    }

    public struct SymmetryNodes
    {
        public string LeftNode;
        public string RightNode;
    }

    public struct JointPart
    {
        public BaseJointPart Base;
        public string AxisNode;
        public string WheelAxisNode;
    }

    public struct SymmetryJointPart
    {
        public BaseJointPart Base;
        public SymmetryNodes AxisNode;
        public SymmetryNodes WheelAxisNode;
    }

    public struct HandleRotationPart
    {
        public string HandleNode;
        public bool IsVertical;
        public bool IsStopOnFront;
        public bool IsStopOnBack;
        public bool IsStopOnLeft;
        public bool IsStopOnRight;
        public RotationAixs SteerAxis;
        public bool IsReverse;
        public Vector2 ReferenceAngle;
        public float AngularSpeed;
    }
}
