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
    static readonly List<MotionBlurController> s_Enabled = [];
    static bool? s_QualityMotionBlur;
    static int s_QualityLevel = 1;

    /// <summary>
    /// The blur a quality level asks for: switches every controller on or off and sets its level, now and for the
    /// controllers enabled later.
    /// </summary>
    public static void ApplyQuality(bool motionBlur, int qualityLevel)
    {
        s_QualityMotionBlur = motionBlur;
        s_QualityLevel = qualityLevel;
        // An engine reset destroys objects without disabling them first.
        for (int i = s_Enabled.Count - 1; i >= 0; i--)
        {
            if (IsAlive(s_Enabled[i]))
                s_Enabled[i].TakeQuality();
            else
                s_Enabled.RemoveAt(i);
        }
    }

    /// <summary>Forgets what a quality level asked for (a new engine run, tests).</summary>
    public static void ResetQuality()
    {
        s_QualityMotionBlur = null;
        s_QualityLevel = 1;
    }

    void TakeQuality()
    {
        if (s_QualityMotionBlur is not { } on)
            return;
        m_MotionBlur = on;
        m_MotionBlurQualityLevel = s_QualityLevel;
    }

    /// <summary>Whether the controller blurs, as its settings or the quality level last set it.</summary>
    public bool MotionBlur => m_MotionBlur;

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
        s_Enabled.Add(this);
        TakeQuality();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => s_Enabled.Remove(this);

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
