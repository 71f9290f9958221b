/*
 * Stateless easing formulas, each computed from t alone. An in-out curve plays a half-height "in"
 * shape at double speed up to t = 0.5, then its point reflection, so both halves meet at 0.5. The
 * quartic and quintic ones share InOut, and the bounces all derive from BounceOut.
 */
namespace VxEngine;

/// <summary>
/// The shapes of the easing curves: each maps the fraction of the time gone, t in 0..1, to the fraction of the way
/// gone, 0 at t = 0 and 1 at t = 1 (the back and elastic curves overshoot between). Timelines, tweens and the
/// animator ramps that scripts start number their curves differently, each as its files or scripts store them, and
/// each numbering maps onto these. None clamps t.
/// </summary>
public static class EaseCurves
{
    /// <summary>How far the back curves draw back or overshoot.</summary>
    public const float Overshoot = 1.70158f;

    /// <summary>
    /// Length of one sine swing in the elastic curves. Their offsets 0.1 and 1.1 rest on a quarter
    /// of it, so they must change together with it.
    /// </summary>
    private const float Period = 0.4f;

#pragma warning disable CS1591 // each is named after its curve
    public static float SineIn(float t) => 1f - MathF.Cos(t * MathF.PI * 0.5f);

    public static float SineOut(float t) => MathF.Sin(t * MathF.PI * 0.5f);

    public static float SineInOut(float t) => 0.5f * (1f - MathF.Cos(MathF.PI * t));

    public static float QuadIn(float t) => t * t;

    public static float QuadOut(float t) => 1f - (1f - t) * (1f - t);

    public static float QuadInOut(float t) => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);

    public static float CubicIn(float t) => t * t * t;

    public static float CubicOut(float t)
    {
        float u = 1f - t;
        return 1f - u * u * u;
    }

    public static float CubicInOut(float t) =>
        t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);

    public static float QuarticIn(float t) => MathF.Pow(t, 4);

    public static float QuarticOut(float t) => 1f - MathF.Pow(1f - t, 4);

    public static float QuarticInOut(float t) => InOut(t, 4);

    public static float QuinticIn(float t) => MathF.Pow(t, 5);

    /// <summary>
    /// The odd power keeps the minus sign of t - 1, so adding 1 gives the same as 1 - (1 - t)^5; an
    /// even power would not.
    /// </summary>
    public static float QuinticOut(float t) => MathF.Pow(t - 1f, 5) + 1f;

    public static float QuinticInOut(float t) => InOut(t, 5);

    /// <summary>
    /// Starts at 1/1024, about 0.001, and reaches 1 at t = 1.
    /// </summary>
    public static float ExponentialIn(float t) => MathF.Pow(1024f, t - 1f);

    public static float ExponentialOut(float t) => 1f - MathF.Pow(2f, -10f * t);

    public static float ExponentialInOut(float t)
    {
        float k = t * 2f;
        return k < 1f
            ? 0.5f * MathF.Pow(1024f, k - 1f)
            : 0.5f * (2f - MathF.Pow(2f, -10f * (k - 1f)));
    }

    /// <summary>
    /// Past t = 1 the root's argument is negative and the result is NaN, so callers must keep t in
    /// range.
    /// </summary>
    public static float CircularIn(float t) => 1f - MathF.Sqrt(1f - t * t);

    public static float CircularOut(float t)
    {
        t -= 1f;
        return MathF.Sqrt(1f - t * t);
    }

    public static float CircularInOut(float t)
    {
        float k = t * 2f;
        return k < 1f
            ? -0.5f * (MathF.Sqrt(1f - k * k) - 1f)
            : 0.5f * (MathF.Sqrt(1f - (k - 2f) * (k - 2f)) + 1f);
    }

    public static float ElasticIn(float t) =>
        -MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1.1f) * 2f * MathF.PI / Period);

    public static float ElasticOut(float t) =>
        MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.1f) * 2f * MathF.PI / Period) + 1f;

    public static float ElasticInOut(float t)
    {
        // k runs from -1 to 1; at k = 0 the sine is -1 and both branches give 0.5.
        float k = 2f * t - 1f;
        float s = MathF.Sin((k - 0.1f) * 2f * MathF.PI / Period);
        return 2f * t < 1f
            ? -0.5f * MathF.Pow(2f, 10f * k) * s
            : 0.5f * MathF.Pow(2f, -10f * k) * s + 1f;
    }

    public static float BounceIn(float t) => 1f - BounceOut(1f - t);

    public static float BounceOut(float t)
    {
        // A is 2.75 squared, so the first arc reaches 1 at t = 1 / 2.75. Each later arc is centred
        // on its own low point and lifted to touch 1 at its end: the second ends 0.5 / 2.75 from
        // its centre, giving 0.25 + 0.75.
        const float A = 7.5625f;
        if (t < 1f / 2.75f)
            return A * t * t;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return A * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return A * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return A * t * t + 0.984375f;
    }

    public static float BounceInOut(float t) =>
        t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * BounceOut(2f * t - 1f) + 0.5f;

    /// <summary>
    /// Negative until t is about 0.63, with a lowest value near -0.1.
    /// </summary>
    public static float BackIn(float t) => t * t * ((Overshoot + 1f) * t - Overshoot);

    public static float BackOut(float t)
    {
        float u = t - 1f;
        return u * u * ((Overshoot + 1f) * u + Overshoot) + 1f;
    }

    public static float BackInOut(float t)
    {
        // The larger overshoot makes up for halving the height, so the dip stays near 0.1.
        const float S = Overshoot * 1.525f;
        float k = t * 2f;
        if (k < 1f)
            return 0.5f * k * k * ((S + 1f) * k - S);
        k -= 2f;
        return 0.5f * (k * k * ((S + 1f) * k + S) + 2f);
    }
#pragma warning restore CS1591

    private static float InOut(float t, int n)
    {
        // For n = 4 and t = 0.75, k is 1.5 and the result 0.5 * (2 - 0.0625) = 0.96875.
        float k = t * 2f;
        return k < 1f ? 0.5f * MathF.Pow(k, n) : 0.5f * (2f - MathF.Pow(2f - k, n));
    }
}
