namespace VxEngine.Particles;

/// <summary>How a gradient goes between its keys.</summary>
public enum GradientMode
{
    /// <summary>Blends linearly between neighbouring keys.</summary>
    Blend = 0,

    /// <summary>Holds each key's value until the next key.</summary>
    Fixed = 1,
}

/// <summary>A colour key of a gradient: its colour at a time (0..1).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient: its alpha at a time (0..1).</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>A colour that changes over 0..1, from colour keys and alpha keys kept apart (at most 8 of each).</summary>
public sealed class Gradient
{
    /// <summary>The most keys of each kind.</summary>
    public const int MaxKeys = 8;

    GradientColorKey[] m_ColorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    GradientAlphaKey[] m_AlphaKeys = [new(1f, 0f), new(1f, 1f)];

    /// <summary>How it goes between keys.</summary>
    public GradientMode Mode { get; set; }

    /// <summary>The colour keys in time order.</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeys => m_ColorKeys;

    /// <summary>The alpha keys in time order.</summary>
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => m_AlphaKeys;

    /// <summary>Replaces the keys with sorted copies; throws for none or more than <see cref="MaxKeys"/> of a kind.</summary>
    public void SetKeys(
        ReadOnlySpan<GradientColorKey> colorKeys,
        ReadOnlySpan<GradientAlphaKey> alphaKeys
    )
    {
        if (colorKeys.Length is 0 or > MaxKeys || alphaKeys.Length is 0 or > MaxKeys)
            throw new ArgumentException(
                $"a gradient has 1 to {MaxKeys} keys of each kind, not {colorKeys.Length} colour and {alphaKeys.Length} alpha keys"
            );
        var c = colorKeys.ToArray();
        var a = alphaKeys.ToArray();
        // Stable, so that two keys at one time keep their order (a sharp step).
        for (int i = 1; i < c.Length; i++)
        for (int j = i; j > 0 && c[j - 1].Time > c[j].Time; j--)
            (c[j - 1], c[j]) = (c[j], c[j - 1]);
        for (int i = 1; i < a.Length; i++)
        for (int j = i; j > 0 && a[j - 1].Time > a[j].Time; j--)
            (a[j - 1], a[j]) = (a[j], a[j - 1]);
        m_ColorKeys = c;
        m_AlphaKeys = a;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        time = float.IsFinite(time) ? Math.Clamp(time, 0f, 1f) : 0f;
        var keys = m_ColorKeys;
        Color color = keys[^1].Color;
        if (time <= keys[0].Time)
            color = keys[0].Color;
        else
            for (int i = 1; i < keys.Length; i++)
            {
                if (time > keys[i].Time)
                    continue;
                var k0 = keys[i - 1];
                var k1 = keys[i];
                if (Mode == GradientMode.Fixed)
                    color = k1.Color;
                else
                {
                    float span = k1.Time - k0.Time;
                    float t = span > 0f ? (time - k0.Time) / span : 1f;
                    color = Color.Lerp(k0.Color, k1.Color, t);
                }
                break;
            }
        var alphas = m_AlphaKeys;
        float alpha = alphas[^1].Alpha;
        if (time <= alphas[0].Time)
            alpha = alphas[0].Alpha;
        else
            for (int i = 1; i < alphas.Length; i++)
            {
                if (time > alphas[i].Time)
                    continue;
                var k0 = alphas[i - 1];
                var k1 = alphas[i];
                if (Mode == GradientMode.Fixed)
                    alpha = k1.Alpha;
                else
                {
                    float span = k1.Time - k0.Time;
                    float t = span > 0f ? (time - k0.Time) / span : 1f;
                    alpha = k0.Alpha + (k1.Alpha - k0.Alpha) * t;
                }
                break;
            }
        return new Color(color.R, color.G, color.B, alpha);
    }
}

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour; the numbers are stored in templates.</summary>
public enum ParticleSystemGradientMode
{
    /// <summary>One colour.</summary>
    Color = 0,

    /// <summary>A gradient over the particle's life (or the system's duration).</summary>
    Gradient = 1,

    /// <summary>A random colour between two colours.</summary>
    TwoColors = 2,

    /// <summary>A random colour between two gradients.</summary>
    TwoGradients = 3,

    /// <summary>A random point of the gradient.</summary>
    RandomColor = 4,
}

/// <summary>A colour that particle settings take: one colour, two, a gradient or two; a value type kept whole.</summary>
public struct MinMaxGradient
{
    /// <summary>How the colour is given.</summary>
    public ParticleSystemGradientMode Mode;

    /// <summary>The lower colour of two.</summary>
    public Color ColorMin;

    /// <summary>The colour; the upper colour of two.</summary>
    public Color ColorMax;

    /// <summary>The lower gradient of two.</summary>
    internal Gradient? GradientMin;

    /// <summary>The gradient; the upper gradient of two.</summary>
    public Gradient? GradientMax;

    /// <summary>One colour.</summary>
    public MinMaxGradient(Color color)
    {
        Mode = ParticleSystemGradientMode.Color;
        ColorMin = ColorMax = color;
    }

    /// <summary>A random colour between two.</summary>
    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleSystemGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    /// <summary>A gradient.</summary>
    public MinMaxGradient(Gradient gradient)
    {
        Mode = ParticleSystemGradientMode.Gradient;
        GradientMax = gradient;
        ColorMin = ColorMax = Color.White;
    }

    /// <summary>The colour (<see cref="ColorMax"/>); setting it sets both colours.</summary>
    public Color Color
    {
        readonly get => ColorMax;
        set => ColorMin = ColorMax = value;
    }

    /// <summary>One colour.</summary>
    public static implicit operator MinMaxGradient(Color color) => new(color);

    /// <summary>The colour at <paramref name="time"/> (0..1) for a particle whose random share is <paramref name="random"/>.</summary>
    public readonly Color Evaluate(float time, float random)
    {
        switch (Mode)
        {
            case ParticleSystemGradientMode.Color:
                return ColorMax;
            case ParticleSystemGradientMode.TwoColors:
                return Color.Lerp(ColorMin, ColorMax, random);
            case ParticleSystemGradientMode.Gradient:
                return GradientMax?.Evaluate(time) ?? ColorMax;
            case ParticleSystemGradientMode.RandomColor:
                return GradientMax?.Evaluate(random) ?? ColorMax;
            default:
                var a = GradientMin?.Evaluate(time) ?? ColorMin;
                var b = GradientMax?.Evaluate(time) ?? ColorMax;
                return Color.Lerp(a, b, random);
        }
    }
}
