using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.PostProcessing;

/// <summary>
/// Draws the blended screen effects of the volumes for each camera, one full-screen pass an effect that is on:
/// depth of field, radial blur, bloom, colour grading, vignette, in that order (bloom and grading share one when
/// both are on). The stack puts one into every renderer of the settings in force.
/// </summary>
public sealed class PostProcessFeature : RendererFeature
{
    public const string FeatureName = "PostProcessing";

    static readonly int s_Threshold = Shader.PropertyToID("_Threshold");
    static readonly int s_Intensity = Shader.PropertyToID("_Intensity");
    static readonly int s_Spread = Shader.PropertyToID("_Spread");
    static readonly int s_Tint = Shader.PropertyToID("_Tint");
    static readonly int s_LowQuality = Shader.PropertyToID("_LowQuality");
    static readonly int s_PostExposure = Shader.PropertyToID("_PostExposure");
    static readonly int s_Contrast = Shader.PropertyToID("_Contrast");
    static readonly int s_Saturation = Shader.PropertyToID("_Saturation");
    static readonly int s_ColorFilter = Shader.PropertyToID("_ColorFilter");
    static readonly int s_Color = Shader.PropertyToID("_Color");
    static readonly int s_Center = Shader.PropertyToID("_Center");
    static readonly int s_Smoothness = Shader.PropertyToID("_Smoothness");
    static readonly int s_FocusDistance = Shader.PropertyToID("_FocusDistance");
    static readonly int s_FocusRange = Shader.PropertyToID("_FocusRange");
    static readonly int s_MaxBlur = Shader.PropertyToID("_MaxBlur");
    static readonly int s_Planes = Shader.PropertyToID("_Planes");
    static readonly int s_Strength = Shader.PropertyToID("_Strength");
    static readonly int s_Radius = Shader.PropertyToID("_Radius");
    static readonly int s_InverseExposure = Shader.PropertyToID("_InverseExposure");

    FullScreenEffectPass? m_Dof,
        m_Radial,
        m_Bloom,
        m_Grading,
        m_Vignette;

    // The bloom's two materials: plain, and grading what it draws (keyword on), so that cameras whose volumes differ
    // switch materials and never the keyword, which would look the program up again each time.
    Material? m_BloomPlain,
        m_BloomGraded;

    // The rain's lens drops, between the blurs and the bloom.
    RainOnTheScreenPass? m_RainOnTheScreen;

    // The measured exposure: each camera's picture brightness, and the brightness its exposure has adapted to.
    LuminanceMeterPass? m_Meter;
    readonly Dictionary<Camera, float> m_Adapted = [];
    readonly List<Camera> m_Gone = [];

    /// <summary>
    /// How fast a measured exposure follows the picture's brightness: the share of the way left that it closes is
    /// 1 - e^(-rate x seconds), so about two thirds in a second.
    /// </summary>
    public const float ExposureAdaptationRate = 1f;

    static PostProcessFeature() => RegisterType(FeatureName, static () => new PostProcessFeature());

    public PostProcessFeature() => Name = FeatureName;

    /// <summary>Whether the picture's bloom takes the low-quality form whatever the volumes say (a quality setting).</summary>
    public static bool ForceLowQualityBloom { get; set; }

    /// <summary>The bloom shader's keyword that has it apply the colour grading too.</summary>
    const string GradedKeyword = "VX_GRADED";

    /// <summary>
    /// Whether the colour grading is drawn by the bloom's pass when both are on (on by default); off, each draws
    /// its own pass, as a comparison of the two pictures needs.
    /// </summary>
    internal static bool GradeInBloom { get; set; } = true;

    /// <summary>Effect passes enqueued for the last camera drawn.</summary>
    public static int PassesLastCamera { get; private set; }

    /// <summary>Puts a post-processing feature into every renderer of <paramref name="asset"/> that lacks one.</summary>
    public static void EnsureOn(RenderPipelineAsset asset)
    {
        // The UI-model renderer first, so that it takes the effects below as every renderer does.
        Rendering.UILightingRenderFeature.EnsureOn(asset);
        var renderers = asset.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].FindFeature(ScreenSpaceAmbientOcclusionFeature.FeatureName) == null)
                renderers[i].AddFeature(new ScreenSpaceAmbientOcclusionFeature());
            if (renderers[i].FindFeature(FeatureName) == null)
                renderers[i].AddFeature(new PostProcessFeature());
            if (renderers[i].FindFeature(CameraMotionBlurFeature.FeatureName) == null)
                renderers[i].AddFeature(new CameraMotionBlurFeature());
            if (renderers[i].FindFeature(Rendering.StaticShadowMap.FeatureName) == null)
                renderers[i].AddFeature(new Rendering.StaticShadowMap());
        }
        Rendering.Separable3SFeature.EnsureOn(asset);
    }

    /// <inheritdoc/>
    public override void Create()
    {
        m_Dof = Make("DepthOfField", "postfx-dof", 0);
        m_Radial = Make("RadialBlur", "postfx-radialblur", 1);
        m_Bloom = Make("Bloom", "postfx-bloom", 3);
        m_BloomPlain = m_Bloom.Material;
        m_BloomGraded = new Material(Shader.Find("postfx-bloom"), "PostProcessBloomGraded");
        m_BloomGraded.EnableKeyword(GradedKeyword);
        m_Grading = Make("ColorGrading", "postfx-grading", 4);
        m_Vignette = Make("Vignette", "postfx-vignette", 5);
        m_Meter = new LuminanceMeterPass();
        m_RainOnTheScreen = new RainOnTheScreenPass(
            RenderPassEvent.BeforeRenderingPostProcessing + 2
        );
    }

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        // The meter's pictures are device memory that nothing else would give back once these settings are gone.
        m_Meter?.Release();
        m_Meter = null;
        m_Adapted.Clear();
    }

    /// <summary>The rain-on-screen pass, once the feature was created.</summary>
    public RainOnTheScreenPass? RainOnTheScreen => m_RainOnTheScreen;

    static FullScreenEffectPass Make(string name, string shader, int order) =>
        new(name, RenderPassEvent.BeforeRenderingPostProcessing + order)
        {
            Material = new Material(Shader.Find(shader), "PostProcess" + name),
        };

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        int passes = 0;
        var dof = PostProcessStack.Get<DepthOfField>();
        if (dof.IsOn)
        {
            var m = m_Dof!.Material!;
            m.SetFloat(s_FocusDistance, dof.focusDistance.value);
            m.SetFloat(s_FocusRange, dof.focusRange.value);
            m.SetFloat(s_MaxBlur, dof.maxBlur.value);
            m.SetVector(s_Planes, new Vector4(data.Camera.Near, data.Camera.Far, 0f, 0f));
            renderer.EnqueuePass(m_Dof);
            passes++;
        }
        var radial = PostProcessStack.Get<RadialBlur>();
        if (radial.IsOn)
        {
            var m = m_Radial!.Material!;
            m.SetFloat(s_Strength, radial.strength.value);
            m.SetFloat(s_Radius, radial.radius.value);
            m.SetVector(s_Center, new Vector4(radial.center.value, 0f, 0f));
            renderer.EnqueuePass(m_Radial);
            passes++;
        }
        // It decides in its configuration, once the rain's feature has said whether its drops draw.
        renderer.EnqueuePass(m_RainOnTheScreen!);
        var bloom = PostProcessStack.Get<Bloom>();
        var grading = PostProcessStack.Get<ColorGrading>();
        var exposure = PostProcessStack.Get<AutoExposureSimple>();
        float exposureStops = exposure.ExposureStops;
        if (exposure.IsMeasured)
        {
            renderer.EnqueuePass(m_Meter!);
            exposureStops = MeasuredStops(data.Camera);
        }
        // An exposure rides on the grading, which with neutral grading changes only the exposure.
        bool graded = grading.IsOn || exposure.IsOn || exposure.IsMeasured;
        // Nameplates and other UI in the world are drawn divided by the exposure about to be applied, so that
        // they reach the screen at their own brightness: a storm's dark picture, exposed up, would push them past
        // white, and the rain drawn over them could no longer show. Set for every camera, as each has its own.
        Shader.SetGlobalFloat(
            s_InverseExposure,
            graded ? MathF.Pow(2f, -StopsOf(grading, exposureStops)) : 1f
        );
        // The grading follows the bloom with no pass between (their events are next to each other): the bloom's
        // shader grades what it draws, and the picture is copied and drawn over once instead of twice.
        bool gradedInBloom = bloom.IsOn && graded && GradeInBloom;
        if (bloom.IsOn)
        {
            var m = (gradedInBloom ? m_BloomGraded : m_BloomPlain)!;
            m_Bloom!.Material = m;
            m.SetFloat(s_Threshold, bloom.ThresholdInUse);
            m.SetFloat(s_Intensity, bloom.IntensityInUse);
            m.SetFloat(s_Spread, bloom.spread.value);
            m.SetColor(s_Tint, bloom.tint.value);
            m.SetFloat(s_LowQuality, bloom.lowQuality.value || ForceLowQualityBloom ? 1f : 0f);
            if (gradedInBloom)
                SetGrading(m, grading, exposureStops);
            renderer.EnqueuePass(m_Bloom);
            passes++;
        }
        if (graded && !gradedInBloom)
        {
            var m = m_Grading!.Material!;
            SetGrading(m, grading, exposureStops);
            renderer.EnqueuePass(m_Grading);
            passes++;
        }
        var vignette = PostProcessStack.Get<Vignette>();
        if (vignette.IsOn)
        {
            var m = m_Vignette!.Material!;
            m.SetFloat(s_Intensity, vignette.intensity.value);
            m.SetFloat(s_Smoothness, vignette.smoothness.value);
            m.SetColor(s_Color, vignette.color.value);
            m.SetVector(s_Center, new Vector4(vignette.center.value, 0f, 0f));
            renderer.EnqueuePass(m_Vignette);
            passes++;
        }
        PassesLastCamera = passes;
    }

    /// <summary>
    /// The exposure in stops that a measured auto-exposure gives <paramref name="camera"/> now: its adapted
    /// brightness taken to middle grey; 0 until its picture has been measured once.
    /// </summary>
    public float MeasuredStops(Camera camera)
    {
        float measured = m_Meter?.LuminanceOf(camera) ?? -1f;
        bool had = m_Adapted.TryGetValue(camera, out float adapted);
        if (measured <= 0f)
            return had ? Stops(adapted) : 0f;
        if (!had)
        {
            ForgetDestroyedCameras();
            // The first measurement is taken as it is: there is nothing to adapt from.
            adapted = measured;
        }
        else
        {
            float k =
                1f - MathF.Exp(-ExposureAdaptationRate * MathF.Max(Clock.UnscaledDeltaTime, 0f));
            adapted += (measured - adapted) * k;
        }
        m_Adapted[camera] = adapted;
        return Stops(adapted);
    }

    static float Stops(float luminance) =>
        MathF.Log2(AutoExposureSimple.MiddleGrey / MathF.Max(luminance, 1e-3f));

    void ForgetDestroyedCameras()
    {
        m_Gone.Clear();
        foreach (var c in m_Adapted.Keys)
            if (!EngineObject.IsAlive(c))
                m_Gone.Add(c);
        foreach (var c in m_Gone)
            m_Adapted.Remove(c);
    }

    // The whole exposure that the grading applies: its own, and the auto-exposure's.
    static float StopsOf(ColorGrading grading, float exposureStops) =>
        (grading.IsOn ? grading.postExposure.value : 0f) + exposureStops;

    static void SetGrading(Material m, ColorGrading grading, float exposureStops)
    {
        m.SetFloat(s_PostExposure, StopsOf(grading, exposureStops));
        m.SetFloat(s_Contrast, grading.IsOn ? grading.contrast.value : 0f);
        m.SetFloat(s_Saturation, grading.IsOn ? grading.saturation.value : 0f);
        m.SetColor(s_ColorFilter, grading.IsOn ? grading.colorFilter.value : Color.White);
    }
}

/// <summary>
/// Blurs the picture along the camera's own motion since its last frame. Driven by its four settings (a motion
/// blur controller writes them every frame); off by default.
/// </summary>
public sealed class CameraMotionBlurFeature : RendererFeature
{
    public const string FeatureName = "CameraMotionBlur";

    static readonly int s_Inverse = Shader.PropertyToID("_InverseViewProjection");
    static readonly int s_Previous = Shader.PropertyToID("_PreviousViewProjection");
    static readonly int s_Intensity = Shader.PropertyToID("_Intensity");
    static readonly int s_Clamp = Shader.PropertyToID("_VelocityClamp");
    static readonly int s_Samples = Shader.PropertyToID("_Samples");

    readonly Dictionary<Camera, Matrix4x4> m_Previous = [];
    readonly List<Camera> m_Gone = [];
    FullScreenEffectPass? m_Pass;

#pragma warning disable CA1051, IDE1006 // The controller writes these by name.
    internal bool m_IsEnable;
    internal int m_QualityLevel = 1;
    internal float m_Intensity = 0.1f;
    internal float m_MotionVelocityClamp = 0.5f;
#pragma warning restore CA1051, IDE1006

    static CameraMotionBlurFeature() =>
        RegisterType(FeatureName, static () => new CameraMotionBlurFeature());

    public CameraMotionBlurFeature() => Name = FeatureName;

    /// <inheritdoc/>
    public override void Create() =>
        m_Pass = new FullScreenEffectPass(
            "CameraMotionBlur",
            RenderPassEvent.BeforeRenderingPostProcessing + 2
        )
        {
            Material = new Material(Shader.Find("postfx-motionblur"), "CameraMotionBlur"),
        };

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        var vp = data.ViewProjection;
        bool had = m_Previous.TryGetValue(data.Camera, out var previous);
        if (!had)
            ForgetDestroyedCameras();
        m_Previous[data.Camera] = vp;
        if (!m_IsEnable || !had || !Matrix4x4.Invert(vp, out var inverse))
            return;
        var m = m_Pass!.Material!;
        m.SetMatrix(s_Inverse, inverse);
        m.SetMatrix(s_Previous, previous);
        m.SetFloat(s_Intensity, m_Intensity);
        m.SetFloat(s_Clamp, m_MotionVelocityClamp);
        m.SetFloat(s_Samples, 4 + 4 * Math.Clamp(m_QualityLevel, 0, 3));
        renderer.EnqueuePass(m_Pass);
    }

    /// <summary>The cameras whose last view the feature keeps.</summary>
    internal int CamerasHeld => m_Previous.Count;

    // A camera destroyed since goes as a new one comes: otherwise the cameras of every game or scene that ended
    // would stay, with their targets, for the whole run.
    void ForgetDestroyedCameras()
    {
        foreach (var camera in m_Previous.Keys)
            if (!EngineObject.IsAlive(camera))
                m_Gone.Add(camera);
        foreach (var camera in m_Gone)
            m_Previous.Remove(camera);
        m_Gone.Clear();
    }
}
