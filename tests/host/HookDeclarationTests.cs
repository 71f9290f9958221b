using System.Reflection;
using System.Runtime.CompilerServices;
using VxEngine;

namespace VxHost.Tests;

/// <summary>
/// Every static delegate that another type can set is a declared hook, so the start-up check sees it. The rule for
/// what is plainly a type's own state: a readonly field, a private field, or a property without a setter outside
/// its type. The compiler's lambda caches and the tools are left out, and events are subscriptions, not hooks.
/// </summary>
public sealed class HookDeclarationTests
{
    [Fact]
    public void Every_static_delegate_settable_from_outside_its_type_is_a_declared_hook()
    {
        // Every layer beside the tests, including those the client loads only when it needs them.
        foreach (string dll in Directory.GetFiles(AppContext.BaseDirectory, "*.dll"))
            if (LayerHooks.IsOwnAssembly(Path.GetFileNameWithoutExtension(dll)))
                _ = Assembly.LoadFrom(dll);
        var undeclared = new List<string>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!LayerHooks.IsOwnAssembly(assembly.GetName().Name) || assembly.IsDynamic)
                continue;
            string name = assembly.GetName().Name!;
            if (
                name.EndsWith(".Tests", StringComparison.Ordinal)
                || name.StartsWith("Vx.Tools.", StringComparison.Ordinal)
            )
                continue;
            foreach (var type in assembly.GetTypes())
            {
                // The compiler's caches of lambdas and method groups are its own state.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
                    continue;
                var declared = new HashSet<MemberInfo>(LayerHooks.DeclaredIn(type));
                foreach (var member in SettableDelegates(type))
                    if (!declared.Contains(member))
                        undeclared.Add($"{assembly.GetName().Name}: {type.FullName}.{member.Name}");
            }
        }
        undeclared.Sort(StringComparer.Ordinal);
        var unlisted = undeclared.FindAll(m => !s_NotYetSorted.Contains(m));
        Assert.True(
            unlisted.Count == 0,
            "settable static delegates without [Hook]:\n" + string.Join("\n", unlisted)
        );
        var gone = new List<string>();
        foreach (string m in s_NotYetSorted)
            if (!undeclared.Contains(m))
                gone.Add(m);
        Assert.True(
            gone.Count == 0,
            "declared, made private or removed: take them off the list below:\n"
                + string.Join("\n", gone)
        );
    }

    [Fact]
    public void A_declared_hook_is_listed_by_its_layer_and_counts_as_empty_while_null()
    {
        var installed = VxEngine.Rendering.Renderer.OnScreenOverlay;
        try
        {
            VxEngine.Rendering.Renderer.OnScreenOverlay = null;
            Assert.Contains("Vx.Engine.Rendering: Renderer.OnScreenOverlay", LayerHooks.All());
            Assert.Contains("Vx.Engine.Rendering: Renderer.OnScreenOverlay", LayerHooks.Empty());
        }
        finally
        {
            VxEngine.Rendering.Renderer.OnScreenOverlay = installed;
        }
    }

    // TODO(house): each of these is either a hook to declare, state to make private, or, when nothing fills it, to
    // go; until then the list only shrinks.
    private static readonly HashSet<string> s_NotYetSorted =
    [
        // Filled only once a panel, a procedure or a light list needs them, after the start-up check has run.
        "Vx.Engine.Rendering: VxEngine.Rendering.Renderer.ShadowSliceDrawing",
        "Vx.Engine.Rendering: VxEngine.Rendering.RenderPipeline.SortAndTruncateVisibleLightsCallback",
        "Vx.Client.App: ViDizurevoz.PatchManagement.PatchProxy.OnPatchPause",
        "Vx.Client.App: ViDizurevoz.PatchManagement.PatchProxy.OnPatchContinue",
        "Vx.Client.App: ViDizurevoz.AppProcedure.AppProcedureEvent.OnAppSplashFinished",
        "Vx.Client.App: ViDizurevoz.AppProcedure.AppProcedureEvent.OnMiniDownloadSpeed",
        "Vx.Client.App: ViDizurevoz.AppProcedure.AppProcedureEvent.OnMiniDownloadProgress",
        "Vx.Client.App: ViDizurevoz.Download.NetworkReachability.Override",
        "Vx.Client.Assets: ViDizurevoz.Resource.VxGameAssetLoadProxy.ReloadFolderAllowed",
        "Vx.Client.Components: Game.CustomAvatar.CustomAvatarManager.s_LoadConfig",
        "Vx.Client.Components: Game.CustomAvatar.CustomAvatarManager.s_LoadLogicTexture",
        "Vx.Client.Components: Game.CustomAvatar.CustomAvatarManager.s_LoadTexture",
        "Vx.Client.Components: Game.CustomAvatar.CustomAvatarManager.s_ReleaseObject",
        "Vx.Client.Components: Game.CustomAvatar.CustomAvatarManager.s_ReleaseResource",
        "Vx.Client.Components: ViDizurevoz.ComponentManagement.ComponentManager.s_LoadAsync",
        "Vx.Client.Components: ViDizurevoz.ComponentManagement.ComponentManager.s_LoadLogicAsync",
        "Vx.Client.Components: ViDizurevoz.ComponentManagement.ComponentManager.s_ReleaseAsset",
        "Vx.Client.Components: ViDizurevoz.ComponentManagement.ComponentManager.s_ReleaseResource",
        "Vx.Client.Components: VxGame.CharacterCombine.Runtime.StreamingLodGroupCombiner.s_Load",
        "Vx.Client.Components: VxGame.CharacterCombine.Runtime.StreamingLodGroupCombiner.s_Unload",
        "Vx.Client.Components: VxGame.CharacterCustomization.Runtime.CharacterCustomizationHelper.s_FindFaceGenPass",
        "Vx.Client.Components: VxGame.PlayableController.PlayableManager.GetClipFromCache",
        "Vx.Client.Components: VxGame.PlayableController.PlayableManager.LoadClip",
        "Vx.Client.Components: VxGame.PlayableController.PlayableManager.LoadClipAsync",
        "Vx.Client.Components: VxGame.PlayableController.PlayableManager.LoadControllerBytes",
        "Vx.Client.Components: VxGame.PlayableController.PlayableManager.LoadMask",
        "Vx.Client.Components: VxGame.PlayableController.PlayableManager.MainCamera",
        "Vx.Client.Components: VxGame.PlayableController.PlayableManager.PreLoadClip",
        "Vx.Client.Components: VxGame.PlayableController.PlayableManager.UnloadClip",
        "Vx.Client.Components: VxGame.Rendering.FaceGenPass.s_LoadDummy",
        "Vx.Client.Framework: ViDizurevoz.Event.EventManager.ScriptCall",
        "Vx.Client.Framework: ViDizurevoz.LuaCoreDll.ScriptRecordEcho",
        "Vx.Client.Framework: ViDizurevoz.Utility.RuntimeUtil.Pinger",
        "Vx.Client.Framework: ViDizurevoz.VxUtility+ScriptLongTimeCheck.TimeSource",
        "Vx.Client.Framework: VxGame.Log.Log.WriteFunction",
        "Vx.Client.Framework: VxGame.LogicInterface.Dispose",
        "Vx.Client.Framework: VxGame.LogicInterface.Initialize",
        "Vx.Client.GameUI: Game.HUDManagement.HUDManager.CancelOverride",
        "Vx.Client.GameUI: Game.HUDManagement.HUDManager.LoadOverride",
        "Vx.Client.GameUI: Game.HUDManagement.HUDManager.ReleaseOverride",
        "Vx.Client.GameUI: GameMain.UI.PhoneInfoMono.NetworkKind",
        "Vx.Client.GameUI: GameMain.UI.PhoneInfoMono.StartPing",
        "Vx.Client.Render: ViDizurevoz.PostProcessManagement.PostProcessProfileHandler.Load",
        "Vx.Client.Render: ViDizurevoz.PostProcessManagement.PostProcessProfileHandler.Release",
        "Vx.Client.Render: VxGame.QualityManager.ClassificationRules.LoadDeviceList",
        "Vx.Client.Render: VxGame.QualityManager.ClassificationRules.ReadCpuInfo",
        "Vx.Client.Render: VxGame.QualityManager.DeviceInfo.GraphicsDeviceName",
        "Vx.Client.Render: VxGame.QualityManager.DeviceInfo.GraphicsDeviceVersion",
        "Vx.Client.Render: VxGame.QualityManager.EffectQualitySetting.CurrentToggleLevel",
        "Vx.Client.Render: VxGame.QualityManager.LightSetting.OnLightLevelChanged",
        "Vx.Client.Render: VxGame.QualityManager.QualityAssets.ReadFile",
        "Vx.Client.Render: VxGame.QualityManager.QualityPlatform.CommandLine",
        "Vx.Client.Render: VxGame.Rendering.DepthOnlyUIPass.MapShown",
        "Vx.Client.Render: VxGame.Rendering.Separable3SPass.s_HasSubjects",
        "Vx.Client.Render: VxGame.Rendering.Shaders.MeshFormatWarmup.ReadFile",
        "Vx.Client.Render: VxGame.Rendering.Shaders.ShaderKeywordManagement.PipelineSupportsFramebufferFetch",
        "Vx.Client.Render: VxGame.Rendering.Shaders.ShaderKeywordManagement.ReadFile",
        "Vx.Client.Render: VxGame.Rendering.Shaders.ShaderKeywordTools.LocalTime",
        "Vx.Client.Render: VxGame.Rendering.Shaders.ShaderKeywordTools.Upload",
        "Vx.Client.Render: VxGame.Rendering.VirtualTexturing.VirtualTexturePass.GetMatIDStreaming",
        "Vx.Client.Render: VxGame.WeatherSystem.RegionWeatherManager.LoadAsset",
        "Vx.Client.Render: VxGame.WeatherSystem.RegionWeatherManager.TopRegionId",
        "Vx.Client.Render: VxGame.WeatherSystem.RegionWeatherManager.UnloadAsset",
        "Vx.Client.Render: VxGame.WeatherSystem.WeatherAssetLoader.Load",
        "Vx.Client.Skelda: VxGame.Quillet.Skelda.SkeldaRpcHandler.TreeSent",
        "Vx.Client.Sdk: TSDK.SdkLogger.OutputDelegate",
        "Vx.Client.Sdk: ViDizurevoz.Sdk.SDKReportHelper.ReleaseTag",
        "Vx.Client.Sdk: WyvlinkLib.BridgeCore.Now",
        "Vx.Client.Sdk: ZtSDK.KRTTimer.Now",
        "Vx.Client.Sound: VxGame.SoundSystem.AudioObject.OnAudioObjectPositionUpdated",
        "Vx.Client.Sound: VxGame.SoundSystem.PartialMultiplePositionSoundEmitter.OnDisabledCallback",
        "Vx.Client.Sound: VxGame.SoundSystem.PartialMultiplePositionSoundEmitter.OnEnabledCallback",
        "Vx.Client.Sound: VxGame.SoundSystem.SoundEngineVxExtension.GlobalLoadBankCallback",
        "Vx.Client.Sound: VxGame.SoundSystem.SpatialAudio.AudioOcclusionEnvironment.OnAudioOcclusionEnvironmentDisabled",
        "Vx.Client.Sound: VxGame.SoundSystem.SpatialAudio.AudioOcclusionEnvironment.OnAudioOcclusionEnvironmentEnabled",
        "Vx.Client.Sound: VxGame.SoundSystem.SpatialAudio.BuildingAudioEnvironment.OnEnvironmentDisabled",
        "Vx.Client.Sound: VxGame.SoundSystem.SpatialAudio.BuildingAudioEnvironment.OnEnvironmentEnabled",
        "Vx.Client.Sound: VxGame.SoundSystem.VxAudioHelper.GlobalEventCallback",
        "Vx.Client.Sound: VxGame.SoundSystem.VxAudioHelper.OnAudioBehaviourDisabled",
        "Vx.Client.Sound: VxGame.SoundSystem.VxAudioHelper.OnAudioBehaviourEnabled",
        "Vx.Client.UI: VxGame.UI.Runtime.DataBindingFactory.GetCustomProperty",
        "Vx.Client.ViewObject: Game.ViewObject.LuaUpdateSystem.ScriptCall",
        "Vx.Client.ViewObject: ViDizurevoz.ViewObject.VxGameObjectLifeRecorder.BackgroundPost",
        "Vx.Client.World: VxGame.BuildingStreaming.BuildingStreamingManager.Update",
        "Vx.Client.World: VxGame.Regions.RegionEventHandler.Discover",
        "Vx.Client.World: VxGame.Terrain.VxTerrain.ApplyQuality",
        "Vx.Client.World: VxGame.TresselStreaming.RegionManager.UtcNowTicks",
        "Vx.Client: Game.Physics.GamePhysicsManager.GetLoadedCollision",
        "Vx.Engine.Core: VxEngine.ContactHandlers.Changed",
        "Vx.Engine.Rendering: VxEngine.Rendering.Renderer.EffectLights",
    ];

    private static IEnumerable<MemberInfo> SettableDelegates(Type type)
    {
        const BindingFlags Static =
            BindingFlags.Static
            | BindingFlags.Public
            | BindingFlags.NonPublic
            | BindingFlags.DeclaredOnly;
        foreach (var field in type.GetFields(Static))
            if (
                IsDelegate(field.FieldType)
                && !field.IsInitOnly
                && !field.IsLiteral
                && !field.IsPrivate
                && !IsEventField(type, field)
            )
                yield return field;
        foreach (var property in type.GetProperties(Static))
            if (IsDelegate(property.PropertyType) && property.SetMethod is { IsPrivate: false })
                yield return property;
    }

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    private static bool IsEventField(Type type, FieldInfo field) =>
        type.GetEvent(
            field.Name,
            BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic
        )
            is not null;
}
