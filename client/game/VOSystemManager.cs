using System.Numerics;
using Game.CameraManagement;
using Game.Movement;
using Game.Physics;
using ViDizurevoz.Common;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;

namespace Game.ViewObject;

/// <summary>
/// Lets scripts tune entity systems while the game runs. Each setter finds a system by its registered name, checks
/// its class, writes one value into it and says whether it did; a missing system, or one of another class, gives
/// false and changes nothing.
/// </summary>
[ScriptBound]
public sealed class VOSystemManager : Singleton<VOSystemManager>
{
    private readonly EntityWorldManager m_EntityWorldManager = EntityWorldManager.Instance;

    private T? Find<T>(string name)
        where T : BaseComponentSystem => m_EntityWorldManager.GetSystem(name) as T;

    public bool SetPlayerCollisionSystemVirtualMass(float value) =>
        Set<PlayerCollisionSystem>("PlayerCollisionSystem", s => s.VirtualMass = value);

    public bool SetPlayerCollisionSystemMaxImpulse(float value) =>
        Set<PlayerCollisionSystem>("PlayerCollisionSystem", s => s.MaxImpulse = value);

    public bool SetPlayerCollisionSystemMaxCollisionSpeed(float value) =>
        Set<PlayerCollisionSystem>("PlayerCollisionSystem", s => s.MaxCollisionSpeed = value);

    /// <summary>True whenever the system exists, even when it ignores the value (no movement listener yet).</summary>
    public bool SetPlayerCollisionSystemEnableCollision(bool value) =>
        Set<PlayerCollisionSystem>("PlayerCollisionSystem", s => s.EnableCollision = value);

    public bool SetPlayerMoveSystemFallActionHeight(float value) =>
        Set<PlayerMoveSystem>("PlayerMoveSystem", s => s.FallActionHeight = value);

    public bool SetPlayerMoveSystemFallCheckSize(float value) =>
        Set<PlayerMoveSystem>("PlayerMoveSystem", s => s.FallCheckSize = value);

    public bool SetPlayerMoveSystemFallInitSpeed(float value) =>
        Set<PlayerMoveSystem>("PlayerMoveSystem", s => s.FallInitSpeed = value);

    public bool SetPlayerMoveSystemUseNewMovement(bool value) =>
        Set<PlayerMoveSystem>("PlayerMoveSystem", s => s.UseNewMovement = value);

    // The lower-case start follows the field's name; scripts call it so.
    public bool SetPlayerMoveSystemplayerMoveDir(Vector3 value) =>
        Set<PlayerMoveSystem>("PlayerMoveSystem", s => s.playerMoveDir = value);

    public bool SetPlayerMoveSystemUsePlayerRootMotionTrans(bool value) =>
        Set<PlayerMoveSystem>("PlayerMoveSystem", s => s.UsePlayerRootMotionTrans = value);

    public bool SetPlayerMoveSystemPlayerRootMotionTransXZScale(float value) =>
        Set<PlayerMoveSystem>("PlayerMoveSystem", s => s.PlayerRootMotionTransXZScale = value);

    public bool SetPlayerMoveSystemPlayerRootMotionTransYScale(float value) =>
        Set<PlayerMoveSystem>("PlayerMoveSystem", s => s.PlayerRootMotionTransYScale = value);

    /// <summary>Becomes the player's controller configuration, applied at once to an attached controller.</summary>
    public bool SetPlayerMoveSystemControllerConfig(CCTConfig value) =>
        Set<PlayerMoveSystem>("PlayerMoveSystem", s => s.ControllerConfig = value);

    // The minimap's systems live in the HUD above this layer; they are found by name and reached through the
    // settings they answer to.
    public bool SetSmallMapSystemMapScale(float value) =>
        SetMap<ISmallMapSystemSettings>("SmallMapSystem", s => s.MapScale = value);

    public bool SetSmallMapSystemMapRotation(float value) =>
        SetMap<ISmallMapSystemSettings>("SmallMapSystem", s => s.MapRotation = value);

    public bool SetSmallMapSystemPlayerVision(float value) =>
        SetMap<ISmallMapSystemSettings>("SmallMapSystem", s => s.PlayerVision = value);

    public bool SetSmallMapSystemLeftCorner(Vector3 value) =>
        SetMap<ISmallMapSystemSettings>("SmallMapSystem", s => s.LeftCorner = value);

    public bool SetSmallMapTrackArrowSystemScale(float value) =>
        SetMap<ISmallMapTrackArrowSettings>("SmallMapTrackArrowSystem", s => s.Scale = value);

    public bool SetSmallMapTrackArrowSystemDisOfBoundM(float value) =>
        SetMap<ISmallMapTrackArrowSettings>("SmallMapTrackArrowSystem", s => s.DisOfBoundM = value);

    public bool SetSmallMapTrackArrowSystemDisOfBoundL(float value) =>
        SetMap<ISmallMapTrackArrowSettings>("SmallMapTrackArrowSystem", s => s.DisOfBoundL = value);

    public bool SetVehicleCameraSystemCameraNodeOffset(Vector3 value) =>
        Set<VehicleCameraSystem>("VehicleCameraSystem", s => s.CameraNodeOffset = value);

    public bool SetVehicleCameraSystemRollbackSpeedFactor(float value) =>
        Set<VehicleCameraSystem>("VehicleCameraSystem", s => s.RollbackSpeedFactor = value);

    public bool SetVehicleCameraSystemRollbackTimeLimitDriver(float value) =>
        Set<VehicleCameraSystem>("VehicleCameraSystem", s => s.RollbackTimeLimitDriver = value);

    public bool SetVehicleCameraSystemRollbackTimeLimitPassenger(float value) =>
        Set<VehicleCameraSystem>("VehicleCameraSystem", s => s.RollbackTimeLimitPassenger = value);

    public bool SetVehicleCameraSystemRollbackVelocityLimit(float value) =>
        Set<VehicleCameraSystem>("VehicleCameraSystem", s => s.RollbackVelocityLimit = value);

    public bool SetVehicleCameraSystemInDragMode(bool value) =>
        Set<VehicleCameraSystem>("VehicleCameraSystem", s => s.InDragMode = value);

    /// <summary>The array itself is kept, not a copy: later changes by the caller show.</summary>
    public bool SetVehicleCameraSystemCameraNames(string[] value) =>
        Set<VehicleCameraSystem>("VehicleCameraSystem", s => s.CameraNames = value);

    public bool SetVehicleMoveSystemWheelHitCheckVelocityY(float value) =>
        Set<Game.Vehicle.VehicleMoveSystem>(
            "VehicleMoveSystem",
            s => s.WheelHitCheckVelocityY = value
        );

    public bool SetVehicleMoveSystemWheelHitCheckSuspensionAcceY(float value) =>
        Set<Game.Vehicle.VehicleMoveSystem>(
            "VehicleMoveSystem",
            s => s.WheelHitCheckSuspensionAcceY = value
        );

    private bool SetMap<T>(string name, Action<T> write)
        where T : class
    {
        if (m_EntityWorldManager.GetSystem(name) is not T system)
            return false;
        write(system);
        return true;
    }

    private bool Set<T>(string name, Action<T> write)
        where T : BaseComponentSystem
    {
        if (Find<T>(name) is not { } system)
            return false;
        write(system);
        return true;
    }
}
