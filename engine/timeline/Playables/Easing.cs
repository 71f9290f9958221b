using System.Numerics;

namespace VxEngine.Timeline;

/// <summary>The easing curves, in the order stored files number them (quartic and quintic come before cubic).</summary>
public enum EaseType
{
#pragma warning disable CS1591 // the names say what they are
    Linear = 0,
    QuadraticIn,
    QuadraticOut,
    QuadraticInOut,
    QuarticIn,
    QuarticOut,
    QuarticInOut,
    QuinticIn,
    QuinticOut,
    QuinticInOut,
    CubicIn,
    CubicOut,
    CubicInOut,
    ExponentialIn,
    ExponentialOut,
    ExponentialInOut,
    CircularIn,
    CircularOut,
    CircularInOut,
    SinusoidalIn,
    SinusoidalOut,
    SinusoidalInOut,
    ElasticIn,
    ElasticOut,
    ElasticInOut,
    BounceIn,
    BounceOut,
    BounceInOut,
    BackIn,
    BackOut,
    BackInOut,
#pragma warning restore CS1591
}

/// <summary>
/// Easing curves from a start value to an end value over t in 0..1. Each curve clamps t and returns
/// from + (to − from) × g(t). The exponential and elastic curves snap to their ends within an absolute 1e-6 of
/// t = 0 or 1, so that a fade very near its start shows exactly its start.
/// </summary>
public static class Easing
{
    /// <summary>How near t must be to 0 or 1 to count as there.</summary>
    public const float Epsilon = 1e-6f;

    private const float Overshoot = 1.70158f;
    private const float Period = 0.4f;

    /// <summary>The curve of each <see cref="EaseType"/>, by its number.</summary>
    public static readonly Func<float, float, float, float>[] EaseFunctions =
    [
        Linear,
        QuadraticIn,
        QuadraticOut,
        QuadraticInOut,
        QuarticIn,
        QuarticOut,
        QuarticInOut,
        QuinticIn,
        QuinticOut,
        QuinticInOut,
        CubicIn,
        CubicOut,
        CubicInOut,
        ExponentialIn,
        ExponentialOut,
        ExponentialInOut,
        CircularIn,
        CircularOut,
        CircularInOut,
        SinusoidalIn,
        SinusoidalOut,
        SinusoidalInOut,
        ElasticIn,
        ElasticOut,
        ElasticInOut,
        BounceIn,
        BounceOut,
        BounceInOut,
        BackIn,
        BackOut,
        BackInOut,
    ];

    /// <summary>From at t ≤ 0, to at t ≥ 1, the curve of <paramref name="type"/> in between.</summary>
    public static float Ease(EaseType type, float from, float to, float t)
    {
        if (t <= 0f)
            return from;
        if (t >= 1f)
            return to;
        return Function(type)(from, to, t);
    }

    /// <summary>Each component eased along the same curve.</summary>
    public static Vector3 Ease(EaseType type, Vector3 from, Vector3 to, float t) =>
        new(Ease(type, from.X, to.X, t), Ease(type, from.Y, to.Y, t), Ease(type, from.Z, to.Z, t));

    /// <summary>Each channel eased along the same curve.</summary>
    public static Color Ease(EaseType type, Color from, Color to, float t) =>
        new(
            Ease(type, from.R, to.R, t),
            Ease(type, from.G, to.G, t),
            Ease(type, from.B, to.B, t),
            Ease(type, from.A, to.A, t)
        );

    /// <summary>A turn along the curve: spherical interpolation by the eased fraction (which may overshoot).</summary>
    public static Quaternion Ease(EaseType type, Quaternion from, Quaternion to, float t) =>
        Quaternion.Slerp(from, to, Ease(type, 0f, 1f, t));

    /// <summary>The curve of <paramref name="type"/>; an unknown number gives the linear curve.</summary>
    public static Func<float, float, float, float> Function(EaseType type) =>
        (uint)type < (uint)EaseFunctions.Length ? EaseFunctions[(int)type] : Linear;

    /// <summary>The change from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Difference(float f, float a, float b) => b - a;

    private static bool IsNear(float a, float b) => MathF.Abs(a - b) < Epsilon;

    private static float Apply(float from, float to, float g) =>
        from + Difference(from, from, to) * g;

    private static float C(float t) => Math.Clamp(t, 0f, 1f);

#pragma warning disable CS1591 // each is named after its curve
    public static float Linear(float from, float to, float t) => VxMath.Lerp(from, to, t);

    public static float QuadraticIn(float from, float to, float t) => Apply(from, to, C(t) * C(t));

    public static float QuadraticOut(float from, float to, float t)
    {
        t = C(t);
        return Apply(from, to, t * (2f - t));
    }

    public static float QuadraticInOut(float from, float to, float t)
    {
        float k = C(t) * 2f;
        return Apply(from, to, k < 1f ? 0.5f * k * k : -0.5f * ((k - 1f) * (k - 3f) - 1f));
    }

    public static float CubicIn(float from, float to, float t) =>
        Apply(from, to, MathF.Pow(C(t), 3));

    public static float CubicOut(float from, float to, float t) =>
        Apply(from, to, MathF.Pow(C(t) - 1f, 3) + 1f);

    public static float CubicInOut(float from, float to, float t) =>
        Apply(from, to, InOut(C(t), 3));

    public static float QuarticIn(float from, float to, float t) =>
        Apply(from, to, MathF.Pow(C(t), 4));

    public static float QuarticOut(float from, float to, float t) =>
        Apply(from, to, 1f - MathF.Pow(1f - C(t), 4));

    public static float QuarticInOut(float from, float to, float t) =>
        Apply(from, to, InOut(C(t), 4));

    public static float QuinticIn(float from, float to, float t) =>
        Apply(from, to, MathF.Pow(C(t), 5));

    public static float QuinticOut(float from, float to, float t) =>
        Apply(from, to, MathF.Pow(C(t) - 1f, 5) + 1f);

    public static float QuinticInOut(float from, float to, float t) =>
        Apply(from, to, InOut(C(t), 5));

    public static float SinusoidalIn(float from, float to, float t) =>
        Apply(from, to, 1f - MathF.Cos(C(t) * MathF.PI / 2f));

    public static float SinusoidalOut(float from, float to, float t) =>
        Apply(from, to, MathF.Sin(C(t) * MathF.PI / 2f));

    public static float SinusoidalInOut(float from, float to, float t) =>
        Apply(from, to, 0.5f * (1f - MathF.Cos(MathF.PI * C(t))));

    public static float ExponentialIn(float from, float to, float t)
    {
        t = C(t);
        return IsNear(t, 0f) ? from : Apply(from, to, MathF.Pow(1024f, t - 1f));
    }

    public static float ExponentialOut(float from, float to, float t)
    {
        t = C(t);
        return IsNear(t, 1f) ? to : Apply(from, to, 1f - MathF.Pow(2f, -10f * t));
    }

    public static float ExponentialInOut(float from, float to, float t)
    {
        t = C(t);
        if (IsNear(t, 0f))
            return from;
        if (IsNear(t, 1f))
            return to;
        float k = t * 2f;
        return Apply(
            from,
            to,
            k < 1f ? 0.5f * MathF.Pow(1024f, k - 1f) : 0.5f * (2f - MathF.Pow(2f, -10f * (k - 1f)))
        );
    }

    public static float CircularIn(float from, float to, float t)
    {
        t = C(t);
        return Apply(from, to, 1f - MathF.Sqrt(1f - t * t));
    }

    public static float CircularOut(float from, float to, float t)
    {
        t = C(t) - 1f;
        return Apply(from, to, MathF.Sqrt(1f - t * t));
    }

    public static float CircularInOut(float from, float to, float t)
    {
        float k = C(t) * 2f;
        return Apply(
            from,
            to,
            k < 1f
                ? -0.5f * (MathF.Sqrt(1f - k * k) - 1f)
                : 0.5f * (MathF.Sqrt(1f - (k - 2f) * (k - 2f)) + 1f)
        );
    }

    public static float ElasticIn(float from, float to, float t)
    {
        t = C(t);
        if (IsNear(t, 0f))
            return from;
        if (IsNear(t, 1f))
            return to;
        return Apply(
            from,
            to,
            -MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1.1f) * 2f * MathF.PI / Period)
        );
    }

    public static float ElasticOut(float from, float to, float t)
    {
        t = C(t);
        if (IsNear(t, 0f))
            return from;
        if (IsNear(t, 1f))
            return to;
        return Apply(
            from,
            to,
            MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.1f) * 2f * MathF.PI / Period) + 1f
        );
    }

    public static float ElasticInOut(float from, float to, float t)
    {
        t = C(t);
        if (IsNear(t, 0f))
            return from;
        if (IsNear(t, 1f))
            return to;
        float k = 2f * t - 1f;
        float s = MathF.Sin((k - 0.1f) * 2f * MathF.PI / Period);
        return Apply(
            from,
            to,
            2f * t < 1f
                ? -0.5f * MathF.Pow(2f, 10f * k) * s
                : 0.5f * MathF.Pow(2f, -10f * k) * s + 1f
        );
    }

    public static float BounceIn(float from, float to, float t) =>
        Apply(from, to, 1f - BounceOutG(1f - C(t)));

    public static float BounceOut(float from, float to, float t) =>
        Apply(from, to, BounceOutG(C(t)));

    public static float BounceInOut(float from, float to, float t)
    {
        t = C(t);
        return Apply(
            from,
            to,
            t < 0.5f ? 0.5f * (1f - BounceOutG(1f - 2f * t)) : 0.5f * BounceOutG(2f * t - 1f) + 0.5f
        );
    }

    public static float BackIn(float from, float to, float t)
    {
        t = C(t);
        return Apply(from, to, t * t * ((Overshoot + 1f) * t - Overshoot));
    }

    public static float BackOut(float from, float to, float t)
    {
        t = C(t) - 1f;
        return Apply(from, to, t * t * ((Overshoot + 1f) * t + Overshoot) + 1f);
    }

    public static float BackInOut(float from, float to, float t)
    {
        const float S = Overshoot * 1.525f;
        float k = C(t) * 2f;
        if (k < 1f)
            return Apply(from, to, 0.5f * k * k * ((S + 1f) * k - S));
        k -= 2f;
        return Apply(from, to, 0.5f * (k * k * ((S + 1f) * k + S) + 2f));
    }
#pragma warning restore CS1591

    private static float InOut(float t, int n)
    {
        float k = t * 2f;
        return k < 1f ? 0.5f * MathF.Pow(k, n) : 0.5f * (2f - MathF.Pow(2f - k, n));
    }

    private static float BounceOutG(float t)
    {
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
}
