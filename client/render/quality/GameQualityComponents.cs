using System.Text.Json.Serialization;
using ViDizurevoz;
using ViDizurevoz.CameraManagement;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Rendering;
using VxGame;
using VxGame.QualityManager;
using VxGame.TresselStreaming;

namespace Game.Quality;

/// <summary>Makes the game's components readable from quality files.</summary>
public static class GameQualityComponents
{
    internal static void RegisterAll()
    {
        QualityComponent.Register<GameShadowQuality>();
        QualityComponent.Register<VxResolutionQuality>();
        QualityComponent.Register<LODQuality>();
        QualityComponent.Register<EffectQuality>();
        QualityComponent.Register<VxStreamingQuality>();
        QualityComponent.Register<UIModelCameraQuality>();
        QualityComponent.Register<MotionBlurQuality>();
        QualityComponent.Register<TerrainQuality>();
        QualityComponent.Register<AudioQuality>();
        QualityComponent.Register<Game.UI.UIQuality>();
    }
}

/// <summary>Called with the shadow switches a shadow component applied.</summary>
public delegate void ShadowQualityApplied(
    bool supportsMainLightDynamicShadows,
    bool perObjectShadowMap,
    bool mainPlayPerObjectShadowMap
);

/// <summary>The shadow component that also tells scripts (through the game quality manager) what it applied.</summary>
public sealed class GameShadowQuality : ShadowQuality
{
#pragma warning disable CA2211 // The game quality manager adds and removes its handler here.
    [Hook]
    public static ShadowQualityApplied? OnShadowQualityApply;
#pragma warning restore CA2211

    [JsonInclude]
    internal bool mainPlayPerObjectShadowMap;

    public override void Apply()
    {
        base.Apply();
        OnShadowQualityApply?.Invoke(
            SupportsMainLightDynamicShadows,
            PerObjectShadowMap,
            mainPlayPerObjectShadowMap
        );
    }
}

/// <summary>The game's resolution component: fixed scene heights, the UI at the screen's own size.</summary>
public sealed class VxResolutionQuality : QualityComponent
{
    public int sceneHeight = 720;

    [JsonInclude]
    internal int ipadSceneHeight = 900;
    public int uiHeight = 1080;
#pragma warning disable IDE1006
    internal int _originWidth,
        _originHeight;
    internal bool _initialized;
#pragma warning restore IDE1006

    public override void Apply()
    {
        if (QualityPlatform.IsEditor)
            return;
        if (!QualityPlatform.IsHandheld)
        {
            PipelineAsset().RenderScale = 2f;
            LogicInterface.FrameCountResolutionDirty = (int)Clock.FrameCount;
            return;
        }
        var asset = PipelineAsset();
        bool portrait = ScreenResolution.IsPortrait;
        ScreenResolution.TakeOrigin(ref _initialized, ref _originWidth, ref _originHeight);
        int scene = Device.Model.Contains("iPad", StringComparison.Ordinal)
            ? ipadSceneHeight
            : sceneHeight;
        CalculateUIResolution(_originWidth, _originHeight, _originHeight, out int uiW, out int uiH);
        float scale = Math.Min((scene + 0.5f) / _originHeight, 1f);
        asset.RenderScale = scale;
        ScreenResolution.Set(uiW, uiH, portrait, _originWidth, _originHeight, scale);
    }

    public static void CalculateUIResolution(
        int originWidth,
        int originHeight,
        int targetUIHeight,
        out int uiWidth,
        out int uiHeight
    )
    {
        uiHeight = Math.Min(originHeight, targetUIHeight);
        uiWidth = (int)
            Math.Round((double)originWidth / originHeight * uiHeight, MidpointRounding.ToEven);
    }
}

/// <summary>Hands a level-of-detail level to scripts ("onLODQualityChange").</summary>
public sealed class LODQuality : QualityComponent
{
    [JsonInclude]
    internal int LODQualityLevel;

    public override void Apply()
    {
        if (LuaManager.HasInit)
            ScriptCalls.Call("onLODQualityChange", true, LODQualityLevel);
    }
}

/// <summary>The streaming bias and view distance, and the static shadow cascades that follow them.</summary>
public sealed class VxStreamingQuality : StreamingQuality
{
    public float viewDistance = 1500f;

    [JsonInclude]
    internal float cascade1Distance;

    [JsonInclude]
    internal float cascade2Distance;

    [JsonInclude]
    internal float cascade3Distance;

    [JsonInclude]
    internal float cascade4Distance;

    [JsonInclude]
    internal bool autoComputeCascade4 = true;

    public override void Apply()
    {
        base.Apply();
        StreamingRenderSettings.LodBias = lodBias;
        StreamingManager.MaxViewDistance = viewDistance;
        ApplyStaticShadowDistanceSetting();
    }

    /// <summary>
    /// Sets the static shadow distance and splits from the four cascade distances (0: unbounded), refusing a set
    /// that is not increasing. A last distance of 0 would give a static distance of 0 and splits divided by zero;
    /// it is refused as a set that does not increase.
    /// </summary>
    public bool ApplyStaticShadowDistanceSetting()
    {
        var asset = PipelineAsset();
        if (viewDistance < cascade2Distance)
        {
            QualityLog.Error("StaticShadowDistanceQuality@ view distance too short");
            return false;
        }
        Span<float> d = [cascade1Distance, cascade2Distance, cascade3Distance, cascade4Distance];
        for (int i = 0; i < 4; i++)
            if (d[i] == 0f)
                d[i] = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            if (!(d[i] < d[i + 1]))
            {
                QualityLog.Error("StaticShadowDistanceQuality@ illeagl config");
                return false;
            }
        }
        if (!float.IsFinite(d[3]))
        {
            QualityLog.Error("StaticShadowDistanceQuality@ illeagl config");
            return false;
        }
        asset.StaticShadowDistance = cascade4Distance;
        asset.StaticShadowCascadesSplit = new System.Numerics.Vector3(
            cascade1Distance / cascade4Distance,
            cascade2Distance / cascade4Distance,
            cascade3Distance / cascade4Distance
        );
        return true;
    }
}

/// <summary>Camera motion blur at a quality level: on or off and its sample level, for every camera's controller.</summary>
public sealed class MotionBlurQuality : QualityComponent
{
    [JsonInclude]
    internal bool motionBlur;

    [JsonInclude]
    internal int motionBlurQualityLevel = 1;

    public override void Apply() =>
        VxGame.PostProcessing.MotionBlurController.ApplyQuality(motionBlur, motionBlurQualityLevel);
}

/// <summary>Picks the renderer of the camera that draws the UI's character models.</summary>
public sealed class UIModelCameraQuality : QualityComponent
{
    [JsonInclude]
    internal int rendererIndex;

    public override void Apply()
    {
        var cameras = CameraManager.Instance;
        var camera = cameras.GetCamera(cameras.GetUIModelCameraViewId());
        if (!EngineObject.IsAlive(camera))
            return;
        camera!.RendererIndex = rendererIndex;
        var renderer = PipelineAsset().RendererAt(rendererIndex);
        bool forward = renderer != null && renderer.Name == RenderPipelineAsset.DefaultRendererName;
        camera.RequiresDepthTexture = !forward;
        camera.RequiresOpaqueTexture = !forward;
    }
}

/// <summary>The terrain's features and level-of-detail bias at a quality level; the terrain applies them.</summary>
public sealed class TerrainQuality : QualityComponent
{
    public VxGame.Terrain.TerrainFeatures terrainFeatures;
    public float lodBias = 1f;

    public override void Apply() =>
        new VxGame.Terrain.TerrainQuality
        {
            terrainFeatures = terrainFeatures,
            lodBias = lodBias,
        }.Apply();

    public override int ApplyOrder() => new VxGame.Terrain.TerrainQuality().ApplyOrder;
}

/// <summary>The sound's quality at a quality level; the sound manager applies it.</summary>
public sealed class AudioQuality : QualityComponent
{
    public VxGame.SoundSystem.AudioQualityLevel AudioQualityLevel = VxGame
        .SoundSystem
        .AudioQualityLevel
        .Default;

    public override void Apply() =>
        new ViDizurevoz.SoundManagement.AudioQuality
        {
            AudioQualityLevel = AudioQualityLevel,
        }.Apply();
}

/// <summary>The static shadow cascades follow the sparse shadow trees' main-light switch.</summary>
public static class GameShadowUtils
{
    static readonly Action s_OnEnabled = static () => OnSSTMainLightShadowsChanged(true);
    static readonly Action s_OnDisabled = static () => OnSSTMainLightShadowsChanged(false);

    /// <summary>Hooks the static cascade count to the tree settings' main-light switch (once, however often called).</summary>
    public static void InitSSTCallbacks()
    {
        VxGame.WeatherSystem.SSTConfig.OnEnableSSTMainLightShadow -= s_OnEnabled;
        VxGame.WeatherSystem.SSTConfig.OnEnableSSTMainLightShadow += s_OnEnabled;
        VxGame.WeatherSystem.SSTConfig.OnDisableSSTMainLightShadow -= s_OnDisabled;
        VxGame.WeatherSystem.SSTConfig.OnDisableSSTMainLightShadow += s_OnDisabled;
    }

    /// <summary>Four static cascades while the trees shadow the main light, two otherwise.</summary>
    public static void OnSSTMainLightShadowsChanged(bool enabled) =>
        RenderPipeline.Asset.StaticShadowCascadeCount = enabled ? 4 : 2;

    public static bool GetLargeScaleShadowRendering() =>
        VxGame.WeatherSystem.SSTConfig.SupportsSSTMainLightShadows;

    public static void SetLargeScaleShadowRendering(bool enabled) =>
        VxGame.WeatherSystem.SSTConfig.SupportsSSTMainLightShadows = enabled;
}
