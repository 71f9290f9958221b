/*
 * Builds the list of game types to be bound for scripts. GetCustomSettingGameType joins three
 * sources into one list: types named at compile time, developer-tool types looked up by name
 * through AddFound, and the types that UIRuntimeTools supplies. The other three methods return
 * empty lists.
 */
using ViDizurevoz.Lua;

namespace Game.Lua;

/// <summary>Names the game types whose generated bindings the game registers; the running client does not call it.</summary>
public sealed class CustomSettingGameType : ICustomSettingGameType
{
    // The developer tools sit above start-up, so their three types are named here and found when that layer is
    // present; a client shipped without it lists the rest.
    const string DevTools = ", Vx.Client.DevTools";

    public List<Type> GetCustomSettingGameType()
    {
        // The order of the list is the order of these calls, and nothing removes duplicates. This
        // first block holds 20 types, so StreamingDataCollector takes index 20 when the developer
        // tools are present and TriggerInfo index 21; without them TriggerInfo moves up to index
        // 20.
        var types = new List<Type>
        {
            typeof(ViDizurevoz.SoundManagement.SoundManager),
            typeof(Game.ViewObject.EntityWorldManager),
            typeof(Game.ViewObject.VOComponentManager),
            typeof(Game.ViewObject.VOSystemManager),
            typeof(ViDizurevoz.Plugins.PluginsManager),
            typeof(Game.CameraManagement.GameCameraManager),
            typeof(Game.SceneManagement.GameSceneManager),
            typeof(Game.Physics.GamePhysicsManager),
            typeof(Game.Movement.GameMovementManager),
            typeof(Game.ComponentManagement.GameComponentManager),
            typeof(Game.Cutscene.GameCutsceneManager),
            typeof(Game.PostProcessManagement.GamePostProcessManager),
            typeof(Game.ViewObject.GameAnimationClipManager),
            typeof(Game.Vehicle.GameVehicleManager),
            typeof(Game.Vehicle.Skidmark.SkidmarkManager),
            typeof(Game.Animations.GamePlayableManager),
            typeof(Game.Cloth.GameClothManager),
            typeof(ViDizurevoz.MatIdHelper),
            typeof(Game.MapFogManager),
            typeof(Game.UI.GuideManager),
        };
        AddFound(types, "VxGame.Profiling.StreamingDataCollector" + DevTools);
        types.Add(typeof(ViDizurevoz.SceneManagement.TriggerInfo));
        types.Add(typeof(Game.HUDManagement.HUDManager));
        types.Add(typeof(Game.ViewObject.GameViewObjectManager));
        types.Add(typeof(Game.Navigation.NavigationManager));
        types.Add(typeof(Game.SpawnPointGoManagement.SpawnPointGoManager));
        types.Add(typeof(Game.UI.GameUIManager));
        types.Add(typeof(Game.Runtime.GameRuntimeUtil));
        AddFound(types, "VxGame.Profiling.GameScenePerformanceProfiler" + DevTools);
        AddFound(types, "VxGame.Profiling.GameStatePerformanceProfiler" + DevTools);
        types.AddRange([
            typeof(VxGame.CharacterCustomization.Runtime.CharacterCustomizationBoneParam),
            typeof(Game.CustomAvatar.CustomAvatarManager),
            typeof(Game.CustomAvatar.FaceWrinkleManager),
            typeof(Game.UI.TweenAnimation),
            typeof(Game.ViewObject.GameIKManager),
            typeof(Game.UI.UIEventFunctionManager),
            typeof(VxGame.UI.Runtime.Components.ToplogoInfo),
            typeof(Game.QualityManagement.GameQualityManager),
            typeof(Game.ViewObject.EyeLookAtManager),
            typeof(Game.Building.GameBuildingManager),
            typeof(Game.SmallMapManagement.SmallMapManager),
            typeof(ViDizurevoz.WebViewHelper),
            typeof(VxGame.QualityManager.EffectProxyMgr),
            typeof(LuaArrAccessManager),
            typeof(LuaJitArrAccess),
            typeof(Game.VxStringManagement.VxStringManager),
            typeof(NativeSDK.NativeSDKManager),
            typeof(PerformanceSDK.VxPerformanceSDKManager),
            typeof(List<long>),
        ]);
        types.AddRange(VxGame.UI.Runtime.UIRuntimeTools.GetWrapTypes());
        return types;
    }

    /// <summary>
    /// Adds the type only when the lookup succeeds, so a missing type shortens the list and leaves
    /// no null in it. A wrong name is skipped just as quietly, since the compiler does not check
    /// these strings as it does the typeof entries.
    /// </summary>
    static void AddFound(List<Type> types, string name)
    {
        // The name must carry its assembly, as in "VxGame.Profiling.StreamingDataCollector,
        // Vx.Client.DevTools": without that part Type.GetType looks only in the calling assembly
        // and the core library.
        if (Type.GetType(name, throwOnError: false) is { } type)
            types.Add(type);
    }

    /// <summary>
    /// Returns a new empty list on each call, not null, so a caller can loop over it or add to it
    /// freely.
    /// </summary>
    public List<Type> GetCustomSettingZtSDKType() => [];

    public List<Type> GetCustomSettingDynamicGameType() => [];

    public List<Type> GetCustomSettingQAType() => [];
}
