namespace Game.Vehicle;

/// <summary>What the driving model reports of a vehicle, for scripts.</summary>
public sealed class VehicleInfo
{
    internal float AirResistance;
    internal float AirDownForce;
    internal float BrakeTorque;
    internal float GearRatio;
    internal float EngineRpm;
    internal bool IsEngineOverloaded;
    internal float EngineTorque;
    internal GameVehicleManager.VehicleStatus VehicleStatus;
    internal GameVehicleManager.MotionStatus MotionStatus;
}

/// <summary>What the driving model reports of one wheel, for scripts.</summary>
public sealed class WheelInfo
{
    internal float Rpm;
    internal float MotorTorque;
    internal float BrakeTorque;
    internal bool IsGrounded;
    internal float ForwardFriction;
    internal float SidewaysFriction;
    internal float SteerAngle;
    internal float LocalAngle;
}
