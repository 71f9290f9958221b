using Game.Animations;
using Game.ComponentManagement;
using Game.Runtime;
using Game.ViewObject;
using Game.VxStringManagement;
using ViDizurevoz.ActionEvent;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Localization;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using ViDizurevoz.Timer;

namespace Game;

/// <summary>
/// The managers in the order the core drives them: awake and start run down this list, reset and dispose up it, and
/// each per-frame pass keeps this order. A manager that does not exist yet keeps its numbered place as a comment;
/// whoever builds it puts it in at that place.
/// </summary>
public static class GameManagers
{
    /// <summary>A new list of the managers, each taken from its single instance.</summary>
    public static List<IGameManager> Create() =>
        [
            VxGame.Rendering.Shaders.ShaderKeywordManagement.Instance, // 1
            TimerManager.Instance, // 2
            LocalizationManager.Instance, // 3
            ViDizurevoz.IO.InputManager.Instance, // 4
            LuaManager.Instance, // 5
            GamePlayableManager.Instance, // 6
            Game.Cloth.GameClothManager.Instance, // 7
            ActionEventManager.Instance, // 8
            AssetManager.Instance, // 9
            GameViewObjectManager.Instance, // 10
            GameObjectManager.Instance, // 11
            Game.Cutscene.GameCutsceneManager.Instance, // 12
            Game.SceneManagement.GameSceneManager.Instance!, // 13
            GameComponentManager.Instance, // 14
            Game.Navigation.NavigationManager.Instance, // 15
            Game.UI.GameUIManager.Instance, // 16
            Game.CameraManagement.GameCameraManager.Instance, // 17
            Game.Physics.GamePhysicsManager.Instance, // 18
            Game.Movement.GameMovementManager.Instance, // 19
            Game.Vehicle.GameVehicleManager.Instance, // 20
            ViDizurevoz.SoundManagement.SoundManager.Instance, // 21
            Game.PostProcessManagement.GamePostProcessManager.Instance!, // 22
            Game.HUDManagement.HUDManager.Instance, // 23
            GameAnimationClipManager.Instance, // 24
            GameIKManager.Instance, // 25
            EyeLookAtManager.Instance, // 26
            Game.CustomAvatar.CustomAvatarManager.Instance, // 27
            Game.CustomAvatar.FaceWrinkleManager.Instance, // 28
            ViDizurevoz.AsyncToSyncManager.Instance, // 29
            Game.Building.GameBuildingManager.Instance, // 30
            Game.QualityManagement.GameQualityManager.Instance, // 31
            PCContextManager.Instance, // 32
            VxStringManager.Instance, // 33
            Game.SmallMapManagement.SmallMapManager.Instance, // 34
        ];
}
