using VxEngine.Animation.Format;

namespace VxEngine.Particles;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value; the numbers are stored in templates.</summary>
public enum ParticleSystemCurveMode
{
    /// <summary>One constant.</summary>
    Constant = 0,

    /// <summary>A curve over the particle's life (or the system's duration), times the multiplier.</summary>
    Curve = 1,

    /// <summary>A random value between two curves, times the multiplier.</summary>
    TwoCurves = 2,

    /// <summary>A random value between two constants.</summary>
    TwoConstants = 3,
}

/// <summary>
/// A value that particle settings take: a constant, a random value between two constants, a curve, or a random
/// value between two curves. A value type kept whole, so that a setting can be recorded and written back.
/// </summary>
public struct MinMaxCurve : IEquatable<MinMaxCurve>
{
    /// <summary>How the value is given.</summary>
    public ParticleSystemCurveMode Mode;

    /// <summary>The lower constant (and the constant of <see cref="ParticleSystemCurveMode.Constant"/> is <see cref="ConstantMax"/>).</summary>
    public float ConstantMin;

    /// <summary>The upper constant; the constant itself in <see cref="ParticleSystemCurveMode.Constant"/> mode.</summary>
    public float ConstantMax;

    /// <summary>What curves are multiplied by.</summary>
    internal float CurveMultiplier;

    /// <summary>The curve of <see cref="ParticleSystemCurveMode.Curve"/>, the lower one of two curves.</summary>
    internal AnimationCurve? CurveMin;

    /// <summary>The upper of two curves (and the curve itself in <see cref="ParticleSystemCurveMode.Curve"/> mode).</summary>
    internal AnimationCurve? CurveMax;

    /// <summary>A constant.</summary>
    public MinMaxCurve(float constant)
    {
        Mode = ParticleSystemCurveMode.Constant;
        ConstantMin = ConstantMax = constant;
        CurveMultiplier = 1f;
    }

    /// <summary>A random value between two constants.</summary>
    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
        CurveMultiplier = 1f;
    }

    /// <summary>A curve times a multiplier.</summary>
    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        CurveMultiplier = multiplier;
        CurveMax = curve;
    }

    /// <summary>A random value between two curves, times a multiplier.</summary>
    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = ParticleSystemCurveMode.TwoCurves;
        CurveMultiplier = multiplier;
        CurveMin = min;
        CurveMax = max;
    }

    /// <summary>The constant: <see cref="ConstantMax"/>; setting it sets both constants.</summary>
    public float Constant
    {
        readonly get => ConstantMax;
        set => ConstantMin = ConstantMax = value;
    }

    /// <summary>A constant.</summary>
    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>
    /// The value at <paramref name="time"/> (0..1 of a life or of the duration) for a particle whose random
    /// share is <paramref name="random"/> (0..1).
    /// </summary>
    public readonly float Evaluate(float time, float random)
    {
        switch (Mode)
        {
            case ParticleSystemCurveMode.Constant:
                return ConstantMax;
            case ParticleSystemCurveMode.TwoConstants:
                return ConstantMin + (ConstantMax - ConstantMin) * random;
            case ParticleSystemCurveMode.Curve:
                return (CurveMax ?? CurveMin)?.Evaluate(time) * CurveMultiplier ?? 0f;
            default:
                float a = CurveMin?.Evaluate(time) ?? 0f;
                float b = CurveMax?.Evaluate(time) ?? a;
                return (a + (b - a) * random) * CurveMultiplier;
        }
    }

    /// <summary>The largest value it can give (over the curves' keys for curve modes).</summary>
    public readonly float MaxValue
    {
        get
        {
            switch (Mode)
            {
                case ParticleSystemCurveMode.Constant:
                    return ConstantMax;
                case ParticleSystemCurveMode.TwoConstants:
                    return MathF.Max(ConstantMin, ConstantMax);
                default:
                    float m = float.MinValue;
                    if (CurveMin != null)
                        foreach (var k in CurveMin.Keys)
                            m = MathF.Max(m, k.Value);
                    if (CurveMax != null)
                        foreach (var k in CurveMax.Keys)
                            m = MathF.Max(m, k.Value);
                    return m == float.MinValue ? 0f : m * CurveMultiplier;
            }
        }
    }

    /// <inheritdoc/>
    public readonly bool Equals(MinMaxCurve other) =>
        Mode == other.Mode
        && ConstantMin.Equals(other.ConstantMin)
        && ConstantMax.Equals(other.ConstantMax)
        && CurveMultiplier.Equals(other.CurveMultiplier)
        && ReferenceEquals(CurveMin, other.CurveMin)
        && ReferenceEquals(CurveMax, other.CurveMax);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is MinMaxCurve c && Equals(c);

    /// <inheritdoc/>
    public override readonly int GetHashCode() =>
        HashCode.Combine(Mode, ConstantMin, ConstantMax, CurveMultiplier);

    /// <summary>Whether two values are the same setting (curves by identity).</summary>
    public static bool operator ==(MinMaxCurve a, MinMaxCurve b) => a.Equals(b);

    /// <summary>Whether two values differ.</summary>
    public static bool operator !=(MinMaxCurve a, MinMaxCurve b) => !a.Equals(b);
}
