namespace Game.ViewObject;

/// <summary>The systems of the update phase, in run order.</summary>
public sealed class RootUpdateSystem : UpdateSystem
{
    /// <summary>The members in run order. Each subsystem puts its systems at their positions here as it lands.</summary>
    public static readonly Func<Contexts, BaseComponentSystem?>[] Members =
    [
        c => new Game.Vehicle.VehicleMoveSystem(c), // 1
        c => new Game.CameraManagement.CameraRotationSystem(c), // 2
        c => new Game.CameraManagement.AutoAimSystem(c), // 3
        c => new Game.CameraManagement.AutoSkillSelectionSystem(c), // 4
        c => new Game.Movement.EntityRotationSystem(c), // 5
        c => new Game.Movement.BezierFlySystem(c), // 6
        c => new Game.Movement.ParabolaFlySystem(c), // 7
        c => HudSystems.Make(HudSystems.SmallMap, c), // 8
        c => HudSystems.Make(HudSystems.SmallMapTrackArrow, c), // 9
        c => HudSystems.Make(HudSystems.TopLogoFollow, c), // 10
        c => new Game.Movement.TraceFlySystem(c), // 11
        c => new Game.Movement.AutoDestroySystem(c), // 12
        c => new Game.Movement.BulletMoveSystem(c), // 13
        c => new Game.Movement.SimpleMoveSystem(c), // 14
        c => new Game.Navigation.EntityNavigationSystem(c), // 15
        c => new Game.Movement.EntityFallSystem(c), // 16
        c => new Game.Movement.AutoRouteMoveSystem(c), // 17
        c => new Game.Movement.SpaceDetectSystem(c), // 18
        c => new Game.Movement.MoveCollisionDetectSystem(c), // 19
    ];

    public RootUpdateSystem(Contexts contexts) => Build(contexts, Members);
}

/// <summary>The systems of the late-update phase, in run order.</summary>
public sealed class RootLateUpdateSystem : UpdateSystem
{
    /// <summary>The members in run order. Each subsystem puts its systems at their positions here as it lands.</summary>
    public static readonly Func<Contexts, BaseComponentSystem?>[] Members =
    [
        c => new Game.Movement.EntityMoveSystem(c), // 1
        c => new Game.Movement.PlayerMoveSystem(c), // 2
        c => new Game.Movement.PlayerCollisionSystem(c), // 3
        c => new Game.CameraManagement.AutoSpineRotationSystem(c), // 4
        c => new Game.CameraManagement.IronSightSystem(c), // 5
        c => new Game.CameraManagement.CameraCoreSystem(c), // 6
        c => new Game.CameraManagement.AimBlendSystem(c), // 7
        c => new Game.CameraManagement.LookAtSystem(c), // 8
        c => HudSystems.Make(HudSystems.UIFollow, c), // 9
        c => HudSystems.Make(HudSystems.UIDistanceText, c), // 10
        c => new Game.Movement.FollowViewObjectSystem(c), // 11
        c => new Game.Movement.ParabolaTrackSystem(c), // 12
        c => new Game.CameraManagement.FollowCameraRaycastSystem(c), // 13
        c => new Game.ViewObject.IKLateUpdateSystem(c), // 14
        c => new Game.Effects.FXFollowSystem(c), // 15
        c => new Game.Effects.FXConnectLineSystem(c), // 16
        c => HudSystems.Make(HudSystems.PositionNotify, c), // 17
        c => HudSystems.Make(HudSystems.TextBoxEffect, c), // 18
        c => new Game.CameraManagement.LaserAimSystem(c), // 19
        c => new Game.CameraManagement.LaserDetectSystem(c), // 20
        c => new Game.Movement.RouteMovePotSystem(c), // 21
        c => new Game.CameraManagement.RouteLaserSystem(c), // 22
        c => new Game.CameraManagement.RouteLaserDynamicSystem(c), // 23
        c => new Game.Movement.DampFollowAngleSystem(c), // 24
        c => new Game.CameraManagement.SearchLightRangeSystem(c), // 25
        c => HudSystems.Make(HudSystems.UILimitShowPosition, c), // 26
    ];

    public RootLateUpdateSystem(Contexts contexts) => Build(contexts, Members);
}

/// <summary>The systems of the fixed-update phase, in run order.</summary>
public sealed class RootFixedUpdateSystem : UpdateSystem
{
    /// <summary>The members in run order. Each subsystem puts its systems at their positions here as it lands.</summary>
    public static readonly Func<Contexts, BaseComponentSystem?>[] Members =
    [
        c => new Game.CameraManagement.VehicleCameraSystem(c), // 1
    ];

    public RootFixedUpdateSystem(Contexts contexts) => Build(contexts, Members);
}

/// <summary>
/// The places of the HUD's systems in the root lists. The systems live in the HUD, above this layer: it fills these
/// before the entity world is built (as its managers are made), and a place left empty builds nothing.
/// </summary>
public static class HudSystems
{
    public static Func<Contexts, BaseComponentSystem>? SmallMap;
    public static Func<Contexts, BaseComponentSystem>? SmallMapTrackArrow;
    public static Func<Contexts, BaseComponentSystem>? TopLogoFollow;
    public static Func<Contexts, BaseComponentSystem>? UIFollow;
    public static Func<Contexts, BaseComponentSystem>? UIDistanceText;
    public static Func<Contexts, BaseComponentSystem>? PositionNotify;
    public static Func<Contexts, BaseComponentSystem>? TextBoxEffect;
    public static Func<Contexts, BaseComponentSystem>? UILimitShowPosition;

    internal static BaseComponentSystem? Make(
        Func<Contexts, BaseComponentSystem>? make,
        Contexts c
    ) => make?.Invoke(c);
}
