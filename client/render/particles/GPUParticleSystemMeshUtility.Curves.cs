using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

// Curves in the form the drawing shader evaluates: two vectors a segment (start point and first handle, end
// point and second handle), at most five segments.
public static partial class GPUParticleSystemMeshUtility
{
    /// <summary>The most keys a shader curve keeps.</summary>
    public const int MaxCurveKeys = 6;

    /// <summary>Vectors of a shader curve: two a segment, five segments.</summary>
    public const int BezierVectors = 10;

    /// <summary>The warning logged when a curve is cut.</summary>
    public const string TooManyKeysWarning =
        "[FLR] Due to Shader optimizations, no more than 6 keyframes are allowed!";

    /// <summary>
    /// Cuts <paramref name="curve"/> to its first six keys (with a warning) and returns it: the caller's curve
    /// itself changes, so later counts of its keys see at most six.
    /// </summary>
    public static AnimationCurve CheckAnimationCurve(AnimationCurve curve)
    {
        if (curve.Length > MaxCurveKeys)
        {
            EngineLog.Warning(TooManyKeysWarning);
            curve.SetKeys(curve.Keys[..MaxCurveKeys].ToArray());
        }
        return curve;
    }

    /// <summary>The ten vectors of <paramref name="curve"/> after <see cref="CheckAnimationCurve"/>; unused ones are zero.</summary>
    public static Vector4[] AnimationCurveToBezier(AnimationCurve curve)
    {
        var result = new Vector4[BezierVectors];
        AnimationCurveToBezier(curve, result);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (ten vectors) with the Bezier form of <paramref name="curve"/>.</summary>
    public static void AnimationCurveToBezier(AnimationCurve curve, Vector4[] into)
    {
        CheckAnimationCurve(curve);
        Array.Clear(into);
        var keys = curve.Keys;
        for (int s = 0; s + 1 < keys.Length; s++)
            CurveToBezier(keys[s], keys[s + 1], out into[2 * s], out into[2 * s + 1]);
    }

    /// <summary>The two vectors of the segment from <paramref name="k0"/> to <paramref name="k1"/>.</summary>
    public static void CurveToBezier(Keyframe k0, Keyframe k1, out Vector4 p1c1, out Vector4 p2c2)
    {
        float d = MathF.Abs(k0.Time - k1.Time) * 0.333333f;
        p1c1 = new Vector4(k0.Time, k0.Value, k0.Time + d, k0.Value + k0.OutTangent * d);
        p2c2 = new Vector4(k1.Time, k1.Value, k1.Time - d, k1.Value - k1.InTangent * d);
    }
}

/// <summary>Bakes the colour over a particle's lifetime into the small texture the drawing shader samples.</summary>
public static class GPUParticleSystemTextureHelper
{
    static Texture2D New(int width, int height)
    {
        var texture = new Texture2D(width, height, "Colour over lifetime")
        {
            Wrap = WrapMode.Clamp,
        };
        return texture;
    }

    static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            a.R + (b.R - a.R) * t,
            a.G + (b.G - a.G) * t,
            a.B + (b.B - a.B) * t,
            a.A + (b.A - a.A) * t
        );
    }

    /// <summary>A texture as wide as <paramref name="particleColor"/> and one texel high, all <paramref name="color"/>.</summary>
    public static Texture2D BakeColor(Color color, Texture2D particleColor)
    {
        int w = particleColor.Width;
        var t = New(w, 1);
        for (int x = 0; x < w; x++)
            t.SetPixel(x, 0, color);
        return t;
    }

    /// <summary>A square texture whose row y is the blend of the two colours at y / width.</summary>
    public static Texture2D BakeColor(Color colorA, Color colorB, Texture2D particleColor)
    {
        int w = particleColor.Width;
        var t = New(w, w);
        for (int y = 0; y < w; y++)
        {
            var c = Mix(colorA, colorB, y / (float)w);
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, c);
        }
        return t;
    }

    /// <summary>A square texture whose texel (x, y) is the gradient at x / width.</summary>
    public static Texture2D BakeColor(Gradient gradient, Texture2D particleColor)
    {
        int w = particleColor.Width;
        var t = New(w, w);
        for (int x = 0; x < w; x++)
        {
            var c = gradient.Evaluate(x / (float)w);
            for (int y = 0; y < w; y++)
                t.SetPixel(x, y, c);
        }
        return t;
    }

    /// <summary>A square texture whose texel (x, y) blends the two gradients at x / width by y / width.</summary>
    public static Texture2D BakeColor(
        Gradient gradientA,
        Gradient gradientB,
        Texture2D particleColor
    )
    {
        int w = particleColor.Width;
        var t = New(w, w);
        for (int x = 0; x < w; x++)
        {
            var a = gradientA.Evaluate(x / (float)w);
            var b = gradientB.Evaluate(x / (float)w);
            for (int y = 0; y < w; y++)
                t.SetPixel(x, y, Mix(a, b, y / (float)w));
        }
        return t;
    }
}
