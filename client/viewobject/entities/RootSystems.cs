namespace Game.ViewObject;

/// <summary>The systems of the update phase, in run order.</summary>
public sealed class RootUpdateSystem : UpdateSystem
{
    /// <summary>The members in run order. Each subsystem puts its systems at their positions here as it lands.</summary>
    public static readonly Func<Contexts, BaseComponentSystem>[] Members =
    [
        // TODO(game): 1 VehicleMoveSystem (VehicleEntity; VehicleWheel)
        c => new Game.CameraManagement.CameraRotationSystem(c), // 2
        // TODO(game): 3 AutoAimSystem (AutoAim; Bound)
        // TODO(game): 4 AutoSkillSelectionSystem (AutoSkillSelection; Bound)
        // TODO(game): 5 EntityRotationSystem (EntityRotation)
        // TODO(game): 6 BezierFlySystem (BezierFly)
        // TODO(game): 7 ParabolaFlySystem (ParabolaFly)
        // TODO(game): 8 SmallMapSystem (SmallMap, every 0.2 s)
        // TODO(game): 9 SmallMapTrackArrowSystem (SmallMapTrackArrow, every 0.05 s)
        // TODO(game): 10 TopLogoFollowSystem (TopLogoFollow)
        // TODO(game): 11 TraceFlySystem (TraceFly)
        // TODO(game): 12 AutoDestroySystem (AutoDestroy)
        // TODO(game): 13 BulletMoveSystem (Bullet)
        // TODO(game): 14 SimpleMoveSystem (SimpleMove + MoveVelocity)
        // TODO(game): 15 EntityNavigationSystem (EntityNavigation)
        // TODO(game): 16 EntityFallSystem (EntityFallConfig)
        // TODO(game): 17 AutoRouteMoveSystem (AutoRouteMove)
        // TODO(game): 18 SpaceDetectSystem (SpaceDetect)
        // TODO(game): 19 MoveCollisionDetectSystem (MoveCollision)
    ];

    public RootUpdateSystem(Contexts contexts) => Build(contexts, Members);
}

/// <summary>The systems of the late-update phase, in run order.</summary>
public sealed class RootLateUpdateSystem : UpdateSystem
{
    /// <summary>The members in run order. Each subsystem puts its systems at their positions here as it lands.</summary>
    public static readonly Func<Contexts, BaseComponentSystem>[] Members =
    [
        // TODO(game): 1 EntityMoveSystem (any of EntityMoveInput)
        // TODO(game): 2 PlayerMoveSystem (PlayerAvatar)
        // TODO(game): 3 PlayerCollisionSystem (PlayerAvatar)
        c => new Game.CameraManagement.AutoSpineRotationSystem(c), // 4
        c => new Game.CameraManagement.IronSightSystem(c), // 5
        c => new Game.CameraManagement.CameraCoreSystem(c), // 6
        c => new Game.CameraManagement.AimBlendSystem(c), // 7
        c => new Game.CameraManagement.LookAtSystem(c), // 8
        // TODO(game): 9 UIFollowSystem (UIFollow)
        // TODO(game): 10 UIDistanceTextSystem (UIDistanceText, every 0.25 s)
        // TODO(game): 11 FollowViewObjectSystem (FollowViewObject)
        // TODO(game): 12 ParabolaTrackSystem (ParabolaTrack + ParabolaTrackRender)
        // TODO(game): 13 FollowCameraRaycastSystem (FollowCameraRaycast)
        // TODO(game): 14 IKLateUpdateSystem (no group)
        // TODO(game): 15 FXFollowSystem (FXFollow)
        // TODO(game): 16 FXConnectLineSystem (FXConnectLine + FXFollowPointSwitch)
        // TODO(game): 17 PositionNotifySystem (PositionNotify)
        // TODO(game): 18 TextBoxEffectSystem (TextBoxEffect)
        // TODO(game): 19 LaserAimSystem (LaserAim)
        // TODO(game): 20 LaserDetectSystem (LaserAim + LaserDetect)
        // TODO(game): 21 RouteMovePotSystem (AutoRouteMove + RouteMovePot)
        // TODO(game): 22 RouteLaserSystem (RouteLaser)
        // TODO(game): 23 RouteLaserDynamicSystem (RouteLaser + RouteLaserDynamicScale)
        // TODO(game): 24 DampFollowAngleSystem (DampFollowAngle)
        // TODO(game): 25 SearchLightRangeSystem (SearchLightRange)
        // TODO(game): 26 UILimitShowPositionSystem (UILimitShowPosition)
    ];

    public RootLateUpdateSystem(Contexts contexts) => Build(contexts, Members);
}

/// <summary>The systems of the fixed-update phase, in run order.</summary>
public sealed class RootFixedUpdateSystem : UpdateSystem
{
    /// <summary>The members in run order. Each subsystem puts its systems at their positions here as it lands.</summary>
    public static readonly Func<Contexts, BaseComponentSystem>[] Members =
    [
        // TODO(game): 1 VehicleCameraSystem (no group)
    ];

    public RootFixedUpdateSystem(Contexts contexts) => Build(contexts, Members);
}
