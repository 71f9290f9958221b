using System.Numerics;

namespace VxEngine;

/// <summary>
/// A colour as people write it (sRGB components 0..1, alpha linear). Lighting happens in linear space, so the
/// renderer converts with <see cref="Linear"/> before a colour reaches a shader.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static Color White => new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color Black => new(0f, 0f, 0f);

    /// <summary>Opaque mid grey (sRGB 0.5).</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>Opaque pure red.</summary>
    public static Color Red => new(1f, 0f, 0f);

    /// <summary>Opaque pure green.</summary>
    public static Color Green => new(0f, 1f, 0f);

    /// <summary>Opaque pure blue.</summary>
    public static Color Blue => new(0f, 0f, 1f);

    /// <summary>Opaque magenta; the missing texture is checked in magenta and black.</summary>
    public static Color Magenta => new(1f, 0f, 1f);

    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>From 8-bit sRGB components, as in "#RRGGBB".</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// The colour in linear light, alpha unchanged. A colour brighter than 1 is a colour times an intensity, as a
    /// light's is: its hue (the colour over its largest component) is linearised and the intensity kept, so an
    /// authored 8 reaches a shader as 8 (the curve carried past 1 would make it 131).
    /// </summary>
    public Vector4 Linear
    {
        get
        {
            float m = MathF.Max(R, MathF.Max(G, B));
            if (m <= 1f)
                return new(ToLinear(R), ToLinear(G), ToLinear(B), A);
            return new(ToLinear(R / m) * m, ToLinear(G / m) * m, ToLinear(B / m) * m, A);
        }
    }

    /// <summary>The colour of a linear-light value, alpha unchanged; the inverse of <see cref="Linear"/>.</summary>
    public static Color FromLinear(Vector4 linear)
    {
        float m = MathF.Max(linear.X, MathF.Max(linear.Y, linear.Z));
        if (m <= 1f)
            return new(ToSrgb(linear.X), ToSrgb(linear.Y), ToSrgb(linear.Z), linear.W);
        return new(
            ToSrgb(linear.X / m) * m,
            ToSrgb(linear.Y / m) * m,
            ToSrgb(linear.Z / m) * m,
            linear.W
        );
    }

    /// <summary>
    /// Blends component by component (in sRGB) from <paramref name="a"/> at 0 to <paramref name="b"/> at 1; <paramref
    /// name="t"/> is clamped to 0..1.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(
            a.R + (b.R - a.R) * t,
            a.G + (b.G - a.G) * t,
            a.B + (b.B - a.B) * t,
            a.A + (b.A - a.A) * t
        );
    }

    /// <summary>Scales the colour components (not alpha) by <paramref name="f"/>.</summary>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>One sRGB component (0..1) in linear light.</summary>
    public static float ToLinear(float srgb) =>
        srgb <= 0.04045f ? srgb / 12.92f : MathF.Pow((srgb + 0.055f) / 1.055f, 2.4f);

    /// <summary>One linear-light component (0..1) in sRGB.</summary>
    public static float ToSrgb(float linear) =>
        linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
}
