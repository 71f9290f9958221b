using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.PostProcessing;

/// <summary>
/// Draws the volumes' screen-space ambient occlusion for each camera that they turn it on for, ahead of the other
/// screen effects, so that blurs and bloom take the darkened picture. Switched off as a feature, it draws nothing.
/// </summary>
public sealed class ScreenSpaceAmbientOcclusionFeature : RendererFeature
{
    /// <summary>The feature's name in the renderers, as the profiler's switch looks for it.</summary>
    public const string FeatureName = "NewSSAOFeature";

    static readonly int s_Intensity = Shader.PropertyToID("_Intensity");
    static readonly int s_Radius = Shader.PropertyToID("_Radius");
    static readonly int s_Planes = Shader.PropertyToID("_Planes");

    FullScreenEffectPass? m_Pass;

    static ScreenSpaceAmbientOcclusionFeature() =>
        RegisterType(FeatureName, static () => new ScreenSpaceAmbientOcclusionFeature());

    public ScreenSpaceAmbientOcclusionFeature() => Name = FeatureName;

    /// <inheritdoc/>
    public override void Create() =>
        m_Pass = new FullScreenEffectPass("SSAO", RenderPassEvent.BeforeRenderingPostProcessing - 1)
        {
            Material = new Material(Shader.Find("postfx-ssao"), "PostProcessSSAO"),
        };

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        var ssao = PostProcessStack.Get<SSAO>();
        if (!ssao.IsOn || data.Height <= 0)
            return;
        var camera = data.Camera;
        float tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
        float aspect = data.Width / (float)data.Height;
        var m = m_Pass!.Material!;
        m.SetFloat(s_Intensity, ssao.intensity.value);
        m.SetFloat(s_Radius, ssao.radius.value);
        m.SetVector(
            s_Planes,
            new Vector4(
                MathF.Max(camera.Near, 1e-4f),
                MathF.Max(camera.Far, camera.Near + 1e-3f),
                tanHalf * aspect,
                tanHalf
            )
        );
        renderer.EnqueuePass(m_Pass);
    }
}
