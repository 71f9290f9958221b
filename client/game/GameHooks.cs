using System.Numerics;
using Game.CameraManagement;
using Game.ComponentManagement;
using Game.Physics;
using Game.ViewObject;
using ViDizurevoz.CameraManagement;

namespace Game;

/// <summary>
/// What the game's cameras, physics and movement lend the layers below them, which cannot call up: the root system
/// lists that name every entity system in run order, the main camera's aim ray and the physics ray that the view
/// objects' components probe with, and the camera pictures and position that the component service asks for.
/// Installed when the camera or the physics manager is made, before any manager wakes.
/// </summary>
public static class GameHooks
{
    static bool s_Installed;

    public static void Install()
    {
        if (s_Installed)
            return;
        s_Installed = true;
        RootUpdateSystem.Members = s_Update;
        RootLateUpdateSystem.Members = s_LateUpdate;
        RootFixedUpdateSystem.Members = s_FixedUpdate;
        ViewObjectHooks.MainCameraViewCentreRay = MainCameraViewCentreRay;
        ViewObjectHooks.Raycast = static (origin, direction, distance, layerMask) =>
            GamePhysicsManager.Instance.Raycast(origin, direction, distance, layerMask, false);
        ComponentHooks.CameraTargetTexture = static cameraViewId =>
            CameraManager.Instance.GetTargetTexture(cameraViewId);
        ComponentHooks.MainCameraPosition = MainCameraPosition;
    }

    static bool MainCameraViewCentreRay(out Vector3 origin, out Vector3 direction)
    {
        var cameras = GameCameraManager.Instance;
        if (cameras.GetMainCamera() is null)
        {
            origin = direction = Vector3.Zero;
            return false;
        }
        cameras.GetMainCameraViewCentreRay(out origin, out direction);
        return true;
    }

    static Vector3? MainCameraPosition()
    {
        var cameras = GameCameraManager.Instance;
        int main = cameras.GetMainCameraViewId();
        return main != 0 ? cameras.GetCameraPosition(main) : null;
    }

    // The root lists, each in run order; a subsystem puts its systems at their places here as it lands. The HUD's
    // places are filled from above it (HudSystems) and build nothing while it is absent.

    static readonly Func<Contexts, BaseComponentSystem?>[] s_Update =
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

    static readonly Func<Contexts, BaseComponentSystem?>[] s_LateUpdate =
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

    static readonly Func<Contexts, BaseComponentSystem?>[] s_FixedUpdate =
    [
        c => new Game.CameraManagement.VehicleCameraSystem(c), // 1
    ];
}
