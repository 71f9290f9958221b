using System.Globalization;
using System.Numerics;
using Game.QualityManagement;
using ViDizurevoz;
using ViDizurevoz.Profiling;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.HIMR;
using VxGame.Rendering;
using VxGame.Rendering.VirtualTexturing;
using VxGame.Terrain;
using VxGame.TresselStreaming;
using VxGame.WeatherSystem;

namespace VxGame.Profiling;

/// <summary>
/// The game's scene profiler: the framework profiler's statistics plus switches that turn rendering features,
/// pipeline and quality settings and streaming limits on and off while the game runs, and the overdraw measurement.
/// A switch takes effect at once and lasts until it is switched back; nothing is saved.
/// </summary>
[ScriptBound]
public sealed partial class GameScenePerformanceProfiler : ScenePerformanceProfiler
{
    /// <summary>The name of the main camera's scene object the switches look for (the main camera's tag also finds it).</summary>
    public const string MainCameraName = "MainCamera";

    /// <summary>The renderer the game's pipeline draws forward with.</summary>
    public const string ForwardRendererName = RenderPipelineAsset.DefaultRendererName;

    /// <summary>The renderer the game's pipeline draws deferred with, when its settings have one.</summary>
    public const string DeferredRendererName = VxGame
        .QualityManager
        .RenderPipelineQuality
        .DeferredRendererName;

    /// <summary>
    /// The one profiler, of this class: it is made here when nothing was made before, and a plain framework
    /// profiler made before is replaced, so that the framework's <c>Instance</c> and this one are the same object.
    /// </summary>
    public static new GameScenePerformanceProfiler Instance
    {
        get
        {
            if (StoredInstance is GameScenePerformanceProfiler game)
                return game;
            // A plain profiler made first (through the framework's slot) would fail every game switch: it gives
            // way to one of this class.
            (StoredInstance as ScenePerformanceProfiler)?.Disable();
            game = new GameScenePerformanceProfiler();
            StoredInstance = game;
            return game;
        }
    }

    // ---- the main camera ----

    /// <summary>The main camera's scene object: the one named "MainCamera", else the camera tagged so.</summary>
    internal static SceneObject? FindMainCameraObject()
    {
        var named = SceneObject.Find(MainCameraName);
        if (EngineObject.IsAlive(named) && named!.GetComponent<Camera>() != null)
            return named;
        var tagged = Camera.Main;
        return EngineObject.IsAlive(tagged) ? tagged!.SceneObject : null;
    }

    private static Camera MainCamera() =>
        FindMainCameraObject()?.GetComponent<Camera>()
        ?? throw new InvalidOperationException(
            "scene profiler: no main camera (a scene object \"MainCamera\" with a camera)"
        );

    // Cameras of this engine carry their pipeline settings only when something set one; the profiler adds them.
    private static PipelineCameraData CameraSettings()
    {
        var so = MainCamera().SceneObject;
        return so.GetComponent<PipelineCameraData>() ?? so.AddComponent<PipelineCameraData>();
    }

    private static RenderPipelineAsset PipelineAsset() => RenderPipeline.Asset;

    // ---- camera and occlusion ----

    /// <summary>
    /// The main camera culls its renderers by the depth its last frame drew, and the sun's shadow casters whose
    /// shadow would fall only on what that frame hid.
    /// </summary>
    public override void OpenOCWithShadowCulling()
    {
        var camera = MainCamera();
        camera.UseOcclusionCulling = true;
        CameraSettings().m_ShadowOcclusionCulling = true;
    }

    /// <summary>The main camera culls its renderers by occlusion; its shadow casters are all drawn.</summary>
    public override void OpenOC()
    {
        var camera = MainCamera();
        camera.UseOcclusionCulling = true;
        CameraSettings().m_ShadowOcclusionCulling = false;
    }

    /// <summary>
    /// The main camera culls nothing by occlusion; its shadow occlusion setting stays as it was, and takes effect
    /// again with the camera's occlusion culling.
    /// </summary>
    public override void CloseOC() => MainCamera().UseOcclusionCulling = false;

    /// <summary>Occlusion culling by the main camera's depth pyramid on; nothing without a main camera.</summary>
    public void OpenHiZ()
    {
        if (FindMainCameraObject() != null)
            DepthPyramid.UseOcclusionCulling = true;
    }

    /// <summary>Occlusion culling by the depth pyramid off; nothing without a main camera.</summary>
    public void CloseHiZ()
    {
        if (FindMainCameraObject() != null)
            DepthPyramid.UseOcclusionCulling = false;
    }

    /// <summary>
    /// Starts the pipeline-state warm-up over the settings' list of shader programs, the settings' number a drawn
    /// frame; nothing without a main camera or without a warm-up installed.
    /// </summary>
    public void OpenWarmupPSO()
    {
        var proxy = PackagesProxy.Instance;
        if (FindMainCameraObject() == null || proxy.StartWarmupPSO is not { } start)
            return;
        var settings = ViDizurevozSettings.Instance;
        EngineStats.FrameMeasured -= s_WarmupStep;
        if (start(settings.PSOFilePath, settings.PSOWarmupCountPerFrame) > 0)
            EngineStats.FrameMeasured += s_WarmupStep;
    }

    /// <summary>Stops the warm-up: the programs not compiled yet compile when first drawn.</summary>
    public void CloseWarmupPSO()
    {
        if (FindMainCameraObject() == null)
            return;
        EngineStats.FrameMeasured -= s_WarmupStep;
        PackagesProxy.Instance.FinishPSOWarmup?.Invoke();
    }

    private static readonly Action<FrameStats> s_WarmupStep = WarmupStep;

    // The warm-up compiles its share of a frame when asked for what is left.
    private static void WarmupStep(FrameStats frame)
    {
        if (PackagesProxy.Instance.GetRestPSOCount is not { } rest || rest() < 1)
            EngineStats.FrameMeasured -= s_WarmupStep;
    }

    /// <summary>The depth pyramid's levels reduced by a compute kernel (true) or by draws (false); the pyramid is the same.</summary>
    public void HiZUseComputeShader(bool flag) => DepthPyramid.UseComputeShader = flag;

    /// <summary>
    /// Each capture of the depth pyramid waits for its read-back (true), or takes it up at the next capture
    /// (false), culling from a picture a frame older.
    /// </summary>
    public void SetHiZWaitAsyncReadBackFlag(bool flag) => DepthPyramid.WaitForReadback = flag;

    /// <summary>Metres a box must lie behind the depth pyramid's picture before occlusion culling hides it.</summary>
    public void SetHiZDepthBias(float bias) =>
        PipelineAsset().HiZDepthBias = Finite(bias, nameof(bias));

    /// <summary>What the pyramid's distances are multiplied by before boxes are compared with them; above 0.</summary>
    public void SetHiZDepthScale(float scale)
    {
        if (!(Finite(scale, nameof(scale)) > 0f))
            throw new ArgumentOutOfRangeException(
                nameof(scale),
                "scene profiler: a depth scale of 0 or below is refused"
            );
        PipelineAsset().HiZDepthScale = scale;
    }

    // ---- shadows and lighting ----

    /// <summary>The main camera draws the sun's shadow map.</summary>
    public void EnableShadow() => CameraSettings().m_RenderShadows = true;

    /// <summary>The main camera draws no shadow map: everything is lit fully.</summary>
    public void DisableShadow() => CameraSettings().m_RenderShadows = false;

    /// <summary>The main camera uses the cached static shadows.</summary>
    public void EnableShadowCache() => CameraSettings().m_UseStaticShadow = true;

    public void DisableShadowCache() => CameraSettings().m_UseStaticShadow = false;

    /// <summary>How much larger than its cascade a static shadow cache is made, as a share of the cascade's radius.</summary>
    public void SetShadowCacheBias(float bias)
    {
        var asset = PipelineAsset();
        asset.StaticShadowCascadesBoundsBias = new Vector2(
            NotNegative(bias, nameof(bias)),
            asset.StaticShadowCascadesBoundsBias.Y
        );
    }

    /// <summary>How many metres a static shadow cache reaches beyond its cascade, on top of the share.</summary>
    public void SetShadowCacheRadius(float radius)
    {
        var asset = PipelineAsset();
        asset.StaticShadowCascadesBoundsBias = new Vector2(
            asset.StaticShadowCascadesBoundsBias.X,
            NotNegative(radius, nameof(radius))
        );
    }

    /// <summary>How far shadows reach, in metres (the pipeline keeps it within its range).</summary>
    public void SetShadowDistance(float dis) =>
        PipelineAsset().ShadowDistance = Finite(dis, nameof(dis));

    public float GetShadowDistance() => PipelineAsset().ShadowDistance;

    /// <summary>Frames between redraws of each shadow cascade (each rounded and kept in 1..30).</summary>
    public void SetShadowUpdateIntervals(Vector4 interval) =>
        PipelineAsset().ShadowUpdateIntervals = interval;

    public Vector4 GetShadowUpdateIntervals() => PipelineAsset().ShadowUpdateIntervals;

    /// <summary>The sparse shadow trees' main-light shadows on or off.</summary>
    public static void SetLargeScaleShadowRendering(bool enabled) =>
        SSTConfig.SupportsSSTMainLightShadows = enabled;

    /// <summary>How many lights a camera draws besides the main light (the pipeline keeps it within its range).</summary>
    public void SetMaxLight(int count)
    {
        if (count < 0)
            throw Refused(nameof(SetMaxLight), "count", count);
        PipelineAsset().AdditionalLightsLimit = count;
    }

    /// <summary>The volumetric light draws as light volumes.</summary>
    public void EnableLightVolume() =>
        VolumetricControl.SetVolumetricLightTech((int)VolumetricLightTech.LightVolume);

    /// <summary>Light volumes are no longer drawn: the volumetric light goes off if they were its technique.</summary>
    public void DisableLightVolume()
    {
        if (VolumetricLightFeature.Install().m_ActiveTech == VolumetricLightTech.LightVolume)
            VolumetricControl.SetVolumetricLightTech((int)VolumetricLightTech.Off);
    }

    // ---- refusals ----

    private static float Finite(float value, string name) =>
        float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(
                name,
                $"scene profiler: {name} {value.ToString(CultureInfo.InvariantCulture)} is not a number"
            );

    private static float NotNegative(float value, string name) =>
        Finite(value, name) >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(
                name,
                $"scene profiler: {name} {value.ToString(CultureInfo.InvariantCulture)} is below 0"
            );

    private static ArgumentOutOfRangeException Refused(string operation, string name, int value) =>
        new(
            name,
            $"scene profiler: {operation} refuses {name} {value.ToString(CultureInfo.InvariantCulture)}"
        );
}
