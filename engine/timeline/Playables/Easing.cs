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
/// Easing curves from a start value to an end value over t in 0..1, numbered as stored files number them, each
/// on the shape of <see cref="EaseCurves"/>. Each clamps t and returns from + (to − from) × g(t). The exponential and elastic curves snap to their ends within an absolute 1e-6 of
/// t = 0 or 1, so that a fade very near its start shows exactly its start.
/// </summary>
public static class Easing
{
    /// <summary>How near t must be to 0 or 1 to count as there.</summary>
    public const float Epsilon = 1e-6f;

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

    public static float QuadraticIn(float from, float to, float t) =>
        Apply(from, to, EaseCurves.QuadIn(C(t)));

    public static float QuadraticOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.QuadOut(C(t)));

    public static float QuadraticInOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.QuadInOut(C(t)));

    public static float CubicIn(float from, float to, float t) =>
        Apply(from, to, EaseCurves.CubicIn(C(t)));

    public static float CubicOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.CubicOut(C(t)));

    public static float CubicInOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.CubicInOut(C(t)));

    public static float QuarticIn(float from, float to, float t) =>
        Apply(from, to, EaseCurves.QuarticIn(C(t)));

    public static float QuarticOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.QuarticOut(C(t)));

    public static float QuarticInOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.QuarticInOut(C(t)));

    public static float QuinticIn(float from, float to, float t) =>
        Apply(from, to, EaseCurves.QuinticIn(C(t)));

    public static float QuinticOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.QuinticOut(C(t)));

    public static float QuinticInOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.QuinticInOut(C(t)));

    public static float SinusoidalIn(float from, float to, float t) =>
        Apply(from, to, EaseCurves.SineIn(C(t)));

    public static float SinusoidalOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.SineOut(C(t)));

    public static float SinusoidalInOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.SineInOut(C(t)));

    public static float CircularIn(float from, float to, float t) =>
        Apply(from, to, EaseCurves.CircularIn(C(t)));

    public static float CircularOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.CircularOut(C(t)));

    public static float CircularInOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.CircularInOut(C(t)));

    public static float BounceIn(float from, float to, float t) =>
        Apply(from, to, EaseCurves.BounceIn(C(t)));

    public static float BounceOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.BounceOut(C(t)));

    public static float BounceInOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.BounceInOut(C(t)));

    public static float BackIn(float from, float to, float t) =>
        Apply(from, to, EaseCurves.BackIn(C(t)));

    public static float BackOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.BackOut(C(t)));

    public static float BackInOut(float from, float to, float t) =>
        Apply(from, to, EaseCurves.BackInOut(C(t)));

    public static float ExponentialIn(float from, float to, float t)
    {
        t = C(t);
        return IsNear(t, 0f) ? from : Apply(from, to, EaseCurves.ExponentialIn(t));
    }

    public static float ExponentialOut(float from, float to, float t)
    {
        t = C(t);
        return IsNear(t, 1f) ? to : Apply(from, to, EaseCurves.ExponentialOut(t));
    }

    public static float ExponentialInOut(float from, float to, float t) =>
        Snapped(from, to, C(t), EaseCurves.ExponentialInOut);

    public static float ElasticIn(float from, float to, float t) =>
        Snapped(from, to, C(t), EaseCurves.ElasticIn);

    public static float ElasticOut(float from, float to, float t) =>
        Snapped(from, to, C(t), EaseCurves.ElasticOut);

    public static float ElasticInOut(float from, float to, float t) =>
        Snapped(from, to, C(t), EaseCurves.ElasticInOut);
#pragma warning restore CS1591

    // Exactly the start or the end within Epsilon of them: those curves never quite reach either.
    private static float Snapped(float from, float to, float t, Func<float, float> curve)
    {
        if (IsNear(t, 0f))
            return from;
        if (IsNear(t, 1f))
            return to;
        return Apply(from, to, curve(t));
    }
}
