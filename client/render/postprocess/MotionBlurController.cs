using VxEngine;
using VxEngine.Rendering;

namespace VxGame.PostProcessing;

/// <summary>
/// Drives the camera motion blur of the pipeline's default renderer from its four settings every frame, and
/// switches that blur off when destroyed (disabling keeps the values last written).
/// </summary>
public sealed class MotionBlurController : Behaviour
{
#pragma warning disable CA1051, IDE1006 // Settings as content and scripts write them.
    internal bool m_MotionBlur;
    internal int m_MotionBlurQualityLevel = 1;
    internal float m_MotionBlurIntensity = 0.1f;
    internal float m_MotionBlurVelocityClamp = 0.5f;
#pragma warning restore CA1051, IDE1006

    CameraMotionBlurFeature? m_CameraMotionBlurFeature;

    /// <summary>The feature driven, or null when the default renderer has none.</summary>
    public CameraMotionBlurFeature? Feature => m_CameraMotionBlurFeature;

    static CameraMotionBlurFeature? FindFeature()
    {
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
        foreach (var f in renderer.Features)
        {
            if (f is CameraMotionBlurFeature blur)
                return blur;
        }
        return null;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (FindFeature() is { } found)
            m_CameraMotionBlurFeature = found;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (m_CameraMotionBlurFeature is not { } f)
            return;
        f.m_IsEnable = m_MotionBlur;
        f.m_Intensity = m_MotionBlurIntensity;
        f.m_QualityLevel = m_MotionBlurQualityLevel;
        f.m_MotionVelocityClamp = m_MotionBlurVelocityClamp;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (FindFeature() is { } f)
            f.m_IsEnable = false;
    }
}
