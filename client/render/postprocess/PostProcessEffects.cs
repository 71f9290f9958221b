using System.Numerics;
using VxEngine;

#pragma warning disable CA1051, CA2211, IDE1006 // Lower-case members are the names scripts and profiles use; the profiling switches are statics.

namespace VxGame.PostProcessing;

/// <summary>A glow around what is brighter than a threshold; the low-quality form samples less.</summary>
public sealed class Bloom : PostProcessEffectSettings
{
    public PostProcessParameter<float> intensity = new(0f);
    public PostProcessParameter<float> threshold = new(1f);
    internal PostProcessParameter<float> spread = new(1f);
    internal PostProcessParameter<Color> tint = new(Color.White);
    internal PostProcessParameter<bool> lowQuality = new(false);

    /// <summary>Whether bloom draws at all, whatever the volumes say (a profiling switch; on by default).</summary>
    public static bool BloomEnable = true;

    /// <summary>A threshold that replaces the volumes' while 0 or more (a profiling override; -1 is none).</summary>
    public static float profilerThreshold = -1f;

    /// <summary>An intensity that replaces the volumes' while above 0 (a profiling override; -1 is none).</summary>
    public static float profilerIntensity = -1f;

    /// <summary>The threshold drawn with: the profiling override, else the volumes'.</summary>
    public float ThresholdInUse => profilerThreshold >= 0f ? profilerThreshold : threshold.value;

    /// <summary>The intensity drawn with: the profiling override, else the volumes'.</summary>
    public float IntensityInUse => profilerIntensity > 0f ? profilerIntensity : intensity.value;

    public Bloom()
    {
        Register("intensity", intensity);
        Register("threshold", threshold);
        Register("spread", spread);
        Register("tint", tint);
        Register("lowQuality", lowQuality);
    }

    public override bool IsOn => BloomEnable && enabled.value && IntensityInUse > 0f;
}

/// <summary>Exposure, colour filter, contrast and saturation of the picture.</summary>
public sealed class ColorGrading : PostProcessEffectSettings
{
    /// <summary>The global switch: while false no profile's colour grade is drawn (the profiler turns it off).</summary>
    public static bool UserLutEnable = true;

    public PostProcessParameter<float> postExposure = new(0f);
    internal PostProcessParameter<float> contrast = new(0f);
    public PostProcessParameter<float> saturation = new(0f);
    internal PostProcessParameter<Color> colorFilter = new(Color.White);

    public ColorGrading()
    {
        Register("postExposure", postExposure);
        Register("contrast", contrast);
        Register("saturation", saturation);
        Register("colorFilter", colorFilter);
    }

    public override bool IsOn =>
        UserLutEnable
        && enabled.value
        && (
            postExposure.value != 0f
            || contrast.value != 0f
            || saturation.value != 0f
            || colorFilter.value != Color.White
        );
}

/// <summary>The picture darkening towards its edges.</summary>
public sealed class Vignette : PostProcessEffectSettings
{
    public PostProcessParameter<float> intensity = new(0f);
    internal PostProcessParameter<float> smoothness = new(0.2f);
    internal PostProcessParameter<Color> color = new(Color.Black);
    internal PostProcessParameter<Vector2> center = new(new Vector2(0.5f, 0.5f));

    public Vignette()
    {
        Register("intensity", intensity);
        Register("smoothness", smoothness);
        Register("color", color);
        Register("center", center);
    }

    public override bool IsOn => enabled.value && intensity.value > 0f;
}

/// <summary>What lies away from the focus distance blurs.</summary>
public sealed class DepthOfField : PostProcessEffectSettings
{
    internal PostProcessParameter<float> focusDistance = new(10f);
    internal PostProcessParameter<float> focusRange = new(10f);
    internal PostProcessParameter<float> maxBlur = new(0f);

    public DepthOfField()
    {
        Register("focusDistance", focusDistance);
        Register("focusRange", focusRange);
        Register("maxBlur", maxBlur);
    }

    public override bool IsOn => enabled.value && maxBlur.value > 0f;
}

/// <summary>Streaks outwards from a point of the screen: speed, a hit.</summary>
public sealed class RadialBlur : PostProcessEffectSettings
{
    internal PostProcessParameter<float> strength = new(0f);
    internal PostProcessParameter<float> radius = new(0.1f);
    internal PostProcessParameter<Vector2> center = new(new Vector2(0.5f, 0.5f));

    public RadialBlur()
    {
        Register("strength", strength);
        Register("radius", radius);
        Register("center", center);
    }

    public override bool IsOn => enabled.value && strength.value > 0f;
}

/// <summary>
/// The simple auto-exposure: in manual mode the picture is exposed as if its average brightness were
/// <see cref="averageBrightness"/>, so that this average lands on middle grey (0.18); a lower value brightens.
/// Off manual mode the picture's brightness is measured and the exposure adapts to it over time (the
/// post-processing feature keeps the measurements).
/// </summary>
public sealed class AutoExposureSimple : PostProcessEffectSettings
{
    /// <summary>The grey that a manual exposure maps the average to.</summary>
    public const float MiddleGrey = 0.18f;

    internal PostProcessParameter<bool> manualMode = new(false);
    internal PostProcessParameter<float> averageBrightness = new(MiddleGrey);

    public AutoExposureSimple()
    {
        Register("manualMode", manualMode);
        Register("averageBrightness", averageBrightness);
    }

    /// <summary>The exposure in stops that manual mode adds; 0 when off.</summary>
    public float ExposureStops =>
        IsOn ? MathF.Log2(MiddleGrey / MathF.Max(averageBrightness.value, 1e-3f)) : 0f;

    public override bool IsOn => enabled.value && manualMode.value;

    /// <summary>Whether the exposure is measured from the picture (on, and out of manual mode).</summary>
    public bool IsMeasured => enabled.value && !manualMode.value;
}

/// <summary>
/// Ambient occlusion on the screen: creases, corners and the ground under things darken, worked out from the
/// camera's depth. Drawn by the renderer's "NewSSAOFeature" before the other screen effects.
/// </summary>
public sealed class SSAO : PostProcessEffectSettings
{
    /// <summary>The global switch: while false no profile's ambient occlusion is drawn (a profiling switch; on by default).</summary>
    public static bool SSAOEnable = true;

    public PostProcessParameter<float> intensity = new(0f);
    public PostProcessParameter<float> radius = new(0.5f);

    public SSAO()
    {
        Register("intensity", intensity);
        Register("radius", radius);
    }

    public override bool IsOn =>
        SSAOEnable && enabled.value && intensity.value > 0f && radius.value > 0f;
}
