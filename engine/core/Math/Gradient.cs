namespace VxEngine;

/// <summary>How a <see cref="Gradient"/> goes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Blends linearly between the keys either side.</summary>
    Blend,

    /// <summary>Holds each key's value from the previous key up to it: steps, no blending.</summary>
    Fixed,
}

/// <summary>
/// Colour over a range 0..1 through colour keys and alpha keys, kept apart so that either can change alone; a
/// time-of-day light reads its colour at hour / 24. Without keys a gradient is opaque white.
/// </summary>
public sealed class Gradient
{
    /// <summary>One colour of a gradient at a place 0..1 (alpha is taken from the alpha keys).</summary>
    public readonly record struct ColorKey(Color color, float time)
    {
        /// <summary>The colour (its alpha is not used).</summary>
        public Color Color { get; init; } = color;

        /// <summary>Where the key sits, 0..1.</summary>
        public float Time { get; init; } = time;
    }

    /// <summary>One alpha of a gradient at a place 0..1.</summary>
    public readonly record struct AlphaKey(float alpha, float time)
    {
        /// <summary>The alpha, 0..1.</summary>
        public float Alpha { get; init; } = alpha;

        /// <summary>Where the key sits, 0..1.</summary>
        public float Time { get; init; } = time;
    }

    ColorKey[] m_colorKeys = [];
    AlphaKey[] m_alphaKeys = [];

    /// <summary>Blend (the default) or fixed steps.</summary>
    public GradientMode Mode { get; set; }

    /// <summary>The colour keys, by time.</summary>
    public ReadOnlySpan<ColorKey> ColorKeys => m_colorKeys;

    /// <summary>The alpha keys, by time.</summary>
    public ReadOnlySpan<AlphaKey> AlphaKeys => m_alphaKeys;

    /// <summary>Replaces the keys with copies sorted stably by time (times are kept in 0..1).</summary>
    public void SetKeys(ReadOnlySpan<ColorKey> colorKeys, ReadOnlySpan<AlphaKey> alphaKeys)
    {
        var colors = colorKeys.ToArray();
        for (int i = 0; i < colors.Length; i++)
            colors[i] = colors[i] with { Time = Clamp01(colors[i].Time) };
        var alphas = alphaKeys.ToArray();
        for (int i = 0; i < alphas.Length; i++)
            alphas[i] = alphas[i] with { Time = Clamp01(alphas[i].Time) };
        SortByTime(colors, static k => k.Time);
        SortByTime(alphas, static k => k.Time);
        m_colorKeys = colors;
        m_alphaKeys = alphas;
    }

    /// <summary>The colour at <paramref name="time"/> (kept in 0..1; not finite reads 0).</summary>
    public Color Evaluate(float time)
    {
        float t = Clamp01(time);
        float r = 1f,
            g = 1f,
            b = 1f,
            a = 1f;
        var ck = m_colorKeys;
        if (ck.Length > 0)
        {
            int i = 0;
            float f = 0f;
            while (i < ck.Length - 1 && t >= ck[i + 1].Time)
                i++;
            if (i < ck.Length - 1 && t > ck[i].Time)
                f = (t - ck[i].Time) / (ck[i + 1].Time - ck[i].Time);
            var c0 = ck[i].Color;
            var c1 = ck[Math.Min(i + 1, ck.Length - 1)].Color;
            (r, g, b) = (Mix(c0.R, c1.R, f), Mix(c0.G, c1.G, f), Mix(c0.B, c1.B, f));
        }
        var ak = m_alphaKeys;
        if (ak.Length > 0)
        {
            int i = 0;
            float f = 0f;
            while (i < ak.Length - 1 && t >= ak[i + 1].Time)
                i++;
            if (i < ak.Length - 1 && t > ak[i].Time)
                f = (t - ak[i].Time) / (ak[i + 1].Time - ak[i].Time);
            a = Mix(ak[i].Alpha, ak[Math.Min(i + 1, ak.Length - 1)].Alpha, f);
        }
        return new Color(r, g, b, a);
    }

    float Mix(float a, float b, float f) =>
        Mode == GradientMode.Fixed ? (f > 0f ? b : a) : a + (b - a) * f;

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    static void SortByTime<T>(T[] keys, Func<T, float> time)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && time(keys[j]) > time(k))
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = k;
        }
    }
}
