using System.Numerics;

namespace VxEngine;

/// <summary>
/// A colour as people write it (sRGB components 0..1, alpha linear). Lighting happens in linear space, so the
/// renderer converts with <see cref="Linear"/> before a colour reaches a shader.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>From 8-bit sRGB components, as in "#RRGGBB".</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The colour in linear light, alpha unchanged.</summary>
    public Vector4 Linear => new(ToLinear(R), ToLinear(G), ToLinear(B), A);

    public static Color FromLinear(Vector4 linear) =>
        new(ToSrgb(linear.X), ToSrgb(linear.Y), ToSrgb(linear.Z), linear.W);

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

    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    public static float ToLinear(float srgb) =>
        srgb <= 0.04045f ? srgb / 12.92f : MathF.Pow((srgb + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float linear) =>
        linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
}
