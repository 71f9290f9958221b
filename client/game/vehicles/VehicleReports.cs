namespace Game.Vehicle;

/// <summary>What the driving model reports of a vehicle, for scripts.</summary>
public sealed class VehicleInfo
{
    public float AirResistance;
    public float AirDownForce;
    public float BrakeTorque;
    public float GearRatio;
    public float EngineRpm;
    public bool IsEngineOverloaded;
    public float EngineTorque;
    public GameVehicleManager.VehicleStatus VehicleStatus;
    public GameVehicleManager.MotionStatus MotionStatus;
}

/// <summary>What the driving model reports of one wheel, for scripts.</summary>
public sealed class WheelInfo
{
    public float Rpm;
    public float MotorTorque;
    public float BrakeTorque;
    public bool IsGrounded;
    public float ForwardFriction;
    public float SidewaysFriction;
    public float SteerAngle;
    public float LocalAngle;
}
