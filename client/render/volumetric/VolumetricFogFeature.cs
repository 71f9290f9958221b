using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>Screen pixels along one edge of a fog cell.</summary>
public enum DownsampleFactor
{
    Downsample4x = 4,
    Downsample8x = 8,
    Downsample16x = 16,
    Downsample32x = 32,
}

/// <summary>Depth slices of the fog volume.</summary>
public enum GridSize
{
    GridSize32 = 32,
    GridSize64 = 64,
    GridSize128 = 128,
}

/// <summary>A camera's fog volume of its latest fog frame, kept to blend the next frame with.</summary>
public struct PerCameraRenderData
{
    internal RenderTexture? rt;
    internal long latestFrame;
    internal int renderIndex;
    internal Matrix4x4 viewProjMatrix;
}

/// <summary>
/// Turns the local fog volumes into a coarse 3D texture that follows each camera's frustum, once per camera and
/// frame, blended with the previous frame so that the jitter between frames averages out. The scene's shaders
/// read it as "_VolumetricFogScattering".
/// </summary>
public sealed class VolumetricFogFeature : StateTrackingRendererFeature
{
    public const string FeatureName = "VolumetricFogFeature";

    internal ComputeShader? m_AccumComputeShader;
    internal DownsampleFactor _DownSampleFactor = DownsampleFactor.Downsample16x;
    internal GridSize _GridSizeZ = GridSize.GridSize64;
    internal float MaxFogDistance = 100f;
    internal float FogDepthDistributionScale = 8f;
    internal float HistoryBlendWeight = 0.95f;
    internal int HistorySampleCount = 8;

    internal RenderFog3DSinglePass? m_RenderFogPass;

    internal static readonly Dictionary<Camera, PerCameraRenderData> s_CameraHistoryData = [];
    internal static readonly List<RenderTexture> s_NeedReleaseTextureInEnd = [];
    static readonly List<Camera> s_Expired = [];
    static readonly Action s_OnFrameRenderingBegin = OnFrameRenderingBegin;
    static readonly Action<Camera> s_OnCameraRenderingEnd = OnCameraRenderingEnd;
    internal static readonly int s_ScatteringId = Shader.PropertyToID("_VolumetricFogScattering");
    internal static readonly int s_FogGridZParamsId = Shader.PropertyToID(
        "_VolumetricFogGridZParams"
    );

    /// <summary>The camera's fog history, if it has one.</summary>
    public static bool TryGetHistory(Camera camera, out PerCameraRenderData data) =>
        s_CameraHistoryData.TryGetValue(camera, out data);

    /// <summary>The id of "_VolumetricFogScattering".</summary>
    public static int ScatteringId => s_ScatteringId;

    static VolumetricFogFeature() =>
        RegisterType(FeatureName, static () => new VolumetricFogFeature());

    public VolumetricFogFeature() => Name = FeatureName;

    public int DownSampleFactor => (int)_DownSampleFactor;

    public int GridSizeZ => (int)_GridSizeZ;

    /// <summary>The pass, once <see cref="Create"/> ran.</summary>
    public RenderFog3DSinglePass? Pass => m_RenderFogPass;

    /// <inheritdoc/>
    public override void Create()
    {
        RenderPipeline.BeginFrame -= s_OnFrameRenderingBegin;
        RenderPipeline.BeginFrame += s_OnFrameRenderingBegin;
        RenderPipeline.EndCamera -= s_OnCameraRenderingEnd;
        RenderPipeline.EndCamera += s_OnCameraRenderingEnd;
        m_AccumComputeShader ??= ComputeShader.Find("fog/accumulate");
        m_RenderFogPass?.Dispose();
        m_RenderFogPass = new RenderFog3DSinglePass(this);
    }

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (m_RenderFogPass == null)
            return;
        var camera = data.Camera;
        if (VolumetricFogManager.instance.IsAnyFogVisible(camera, MaxFogDistance))
        {
            renderer.EnqueuePass(m_RenderFogPass);
            // Set now so that this camera's constant block, filled after the features, carries it.
            var p = GetVolumetricFogGridZParams(camera.Near);
            Shader.SetGlobalVector(
                s_FogGridZParamsId,
                new Vector4(p.X, p.Y, p.Z * p.W, 0.5f * p.W)
            );
        }
        else
            m_RenderFogPass.ExecuteWhenNoVisibleFogs(camera);
    }

    /// <inheritdoc/>
    protected override void UpdateEnableAndActiveState() =>
        LightBeamAdapter.UpdateEnableAndActiveState();

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        m_RenderFogPass?.Dispose();
        RenderPipeline.BeginFrame -= s_OnFrameRenderingBegin;
        RenderPipeline.EndCamera -= s_OnCameraRenderingEnd;
    }

    /// <summary>
    /// The slice distribution (B, O, S, 1/Z): view depth d lies in slice log2(max(1, B d + O)) S, so that 0.15 m
    /// is slice 0 and <see cref="MaxFogDistance"/> the last. The near plane does not enter.
    /// </summary>
    public Vector4 GetVolumetricFogGridZParams(float nearPlane)
    {
        _ = nearPlane;
        double z = GridSizeZ;
        double f = MaxFogDistance;
        const double Near = 0.15;
        double s = z * 0.03125 * FogDepthDistributionScale;
        double o = (f - Near * Math.Pow(2.0, (z - 1.0) / s)) / (f - Near);
        double b = (1.0 - o) / Near;
        return new Vector4((float)b, (float)o, (float)s, (float)(1.0 / z));
    }

    public static int CeilDiv(int a, int b) => (a + b - 1) / b;

    static void OnFrameRenderingBegin()
    {
        long frame = Clock.FrameCount;
        s_Expired.Clear();
        foreach (var (camera, data) in s_CameraHistoryData)
            if (data.latestFrame + 60 < frame)
                s_Expired.Add(camera);
        foreach (var camera in s_Expired)
        {
            if (s_CameraHistoryData.Remove(camera, out var data) && data.rt != null)
                ReleaseVolume(data.rt);
        }
        s_Expired.Clear();
    }

    static void OnCameraRenderingEnd(Camera camera)
    {
        foreach (var rt in s_NeedReleaseTextureInEnd)
            ReleaseVolume(rt);
        s_NeedReleaseTextureInEnd.Clear();
        Shader.SetGlobalTexture(s_ScatteringId, (RenderTexture?)null);
    }

    internal static void ReleaseVolume(RenderTexture rt)
    {
        if (EngineObject.IsAlive(rt))
            RenderTexture.ReleaseTemporary(rt);
    }

    /// <summary>Forgets every camera's history and the listeners, for tests and a new world.</summary>
    public static void ResetStatics()
    {
        foreach (var data in s_CameraHistoryData.Values)
            if (data.rt != null)
                ReleaseVolume(data.rt);
        s_CameraHistoryData.Clear();
        foreach (var rt in s_NeedReleaseTextureInEnd)
            ReleaseVolume(rt);
        s_NeedReleaseTextureInEnd.Clear();
        RenderPipeline.BeginFrame -= s_OnFrameRenderingBegin;
        RenderPipeline.EndCamera -= s_OnCameraRenderingEnd;
        VolumetricFogManager.ResetStatics();
    }

    /// <summary>Adds the feature to the active renderer unless it is there already.</summary>
    public static VolumetricFogFeature Install() =>
        DefaultRenderer.Install(FeatureName, static () => new VolumetricFogFeature());
}
