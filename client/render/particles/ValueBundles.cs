using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

/// <summary>How a float or vector bundle gives its value over the effect cycle.</summary>
public enum ValueMode
{
    /// <summary>The first value.</summary>
    Value = 0,

    /// <summary>Between the two values (by the bundle's seed, or per particle).</summary>
    RandomTwoValues = 1,

    /// <summary>The first curve at the effect's progress.</summary>
    Curve = 2,

    /// <summary>Between the two curves at the effect's progress.</summary>
    RandomTwoCurves = 3,
}

/// <summary>How a single-value bundle gives its value.</summary>
public enum SimpleValueMode
{
    /// <summary>The value.</summary>
    Value = 0,

    /// <summary>The curve at the effect's progress.</summary>
    Curve = 1,
}

/// <summary>How a colour over a particle's lifetime is given.</summary>
public enum ColorMode
{
    /// <summary>One colour.</summary>
    Color = 0,

    /// <summary>Between two colours, per particle.</summary>
    RandomTwoColors = 1,

    /// <summary>One gradient over the lifetime.</summary>
    Gradient = 2,

    /// <summary>Between two gradients, per particle.</summary>
    RandomTwoGradients = 3,
}

/// <summary>How a size or rotation changes over a particle's lifetime, in the drawing shader.</summary>
public enum CurveMode
{
    /// <summary>No change.</summary>
    Off = 0,

    /// <summary>A straight ramp bent by the skew.</summary>
    Linear = 1,

    /// <summary>A smooth ramp bent by the skew.</summary>
    Smooth = 2,

    /// <summary>A curve of at most six keys.</summary>
    Curve = 3,

    /// <summary>Between two curves, per particle.</summary>
    RandomTwoCurves = 4,
}

/// <summary>A float setting: a value, two values, a curve or two curves over the effect cycle.</summary>
public sealed class FloatCurveBundle(float value1, float value2)
{
    /// <summary>How the value is given.</summary>
    public ValueMode mode = ValueMode.Value;

    /// <summary>The first value.</summary>
    public float value1 = value1;

    /// <summary>The second value.</summary>
    public float value2 = value2;

    /// <summary>The first curve over progress 0..1.</summary>
    public AnimationCurve curve1 = GPUParticleSystemEvaluationHelper.Flat();

    /// <summary>The second curve over progress 0..1.</summary>
    public AnimationCurve curve2 = GPUParticleSystemEvaluationHelper.Flat();

    /// <summary>The range an editor offers; kept with the effect.</summary>
    internal Vector2 minMax = new(0f, 1f);

    /// <summary>Where between the two values or curves the whole effect sits, 0..1.</summary>
    public float seed;
}

/// <summary>A float setting that is a value or one curve.</summary>
public sealed class SingleFloatCurveBundle(float value)
{
    /// <summary>How the value is given.</summary>
    public SimpleValueMode mode = SimpleValueMode.Value;

    /// <summary>The value.</summary>
    public float value = value;

    /// <summary>The curve over progress 0..1.</summary>
    public AnimationCurve curve = GPUParticleSystemEvaluationHelper.Flat();

    /// <summary>The range an editor offers; kept with the effect.</summary>
    internal Vector2 minMax = new(0f, 1f);

    /// <summary>Drawn by re-seeding; no evaluation reads it.</summary>
    public float seed;
}

/// <summary>A vector setting: values or per-axis curves, one or two of each.</summary>
public sealed class Vector3CurveBundle
{
    /// <summary>A bundle in <see cref="ValueMode.Value"/>.</summary>
    public Vector3CurveBundle() { }

    /// <summary>A bundle in <paramref name="mode"/>.</summary>
    public Vector3CurveBundle(ValueMode mode) => this.mode = mode;

    /// <summary>How the value is given.</summary>
    public ValueMode mode = ValueMode.Value;

    /// <summary>The first vector.</summary>
    public Vector3 value1;

    /// <summary>The second vector.</summary>
    internal Vector3 value2;

    /// <summary>The x, y and z curves of the first vector.</summary>
    internal AnimationCurve curve1_1 = GPUParticleSystemEvaluationHelper.Flat(),
        curve1_2 = GPUParticleSystemEvaluationHelper.Flat(),
        curve1_3 = GPUParticleSystemEvaluationHelper.Flat();

    /// <summary>The x, y and z curves of the second vector.</summary>
    internal AnimationCurve curve2_1 = GPUParticleSystemEvaluationHelper.Flat(),
        curve2_2 = GPUParticleSystemEvaluationHelper.Flat(),
        curve2_3 = GPUParticleSystemEvaluationHelper.Flat();

    /// <summary>The range an editor offers; kept with the effect.</summary>
    internal Vector2 minMax = new(0f, 1f);

    /// <summary>Where between the two vectors the whole effect sits, 0..1.</summary>
    internal float seed;
}

/// <summary>A size or rotation over a particle's lifetime, evaluated by the drawing shader.</summary>
public sealed class ShaderCurveBundle
{
    /// <summary>How it changes.</summary>
    public CurveMode mode = CurveMode.Off;

    /// <summary>Scale of the ramp.</summary>
    internal float multiplier = 1f;

    /// <summary>Bend of the ramp, 0.1 to 15.</summary>
    internal float skew = 1f;

    /// <summary>Whether the ramp runs down instead of up (size only).</summary>
    internal bool invert;

    /// <summary>The first curve over the lifetime.</summary>
    internal AnimationCurve curve1 = new(new Keyframe(0f, 1f));

    /// <summary>The second curve over the lifetime.</summary>
    internal AnimationCurve curve2 = new(new Keyframe(0f, 1f));

    /// <summary>The range an editor offers; kept with the effect.</summary>
    internal Vector2 minMax = new(0f, 1f);

    /// <summary>Drawn by re-seeding; no evaluation reads it.</summary>
    internal float seed;

    /// <summary>The Bezier form of <see cref="curve1"/> as last uploaded.</summary>
    internal Vector4[] bezier1 = [];

    /// <summary>The Bezier form of <see cref="curve2"/> as last uploaded.</summary>
    internal Vector4[] bezier2 = [];
}

/// <summary>The colour over a particle's lifetime.</summary>
public sealed class ColorGradientBundle
{
    /// <summary>How the colour is given.</summary>
    public ColorMode mode = ColorMode.Gradient;

    /// <summary>Brightness multiplier.</summary>
    internal float intensity = 1f;

    /// <summary>The first colour.</summary>
    internal Color color1 = Color.White;

    /// <summary>The second colour.</summary>
    internal Color color2 = Color.White;

    /// <summary>The first gradient.</summary>
    internal Gradient gradient1 = new();

    /// <summary>The second gradient.</summary>
    internal Gradient gradient2 = new();

    /// <summary>Drawn by re-seeding; no evaluation reads it.</summary>
    internal float seed;
}

/// <summary>Two vectors: the two ends a shader picks between per particle.</summary>
public struct Vector23
{
    /// <summary>Both zero.</summary>
    public Vector23() { }

    /// <summary>The two vectors.</summary>
    public Vector23(Vector3 value1, Vector3 value2)
    {
        this.value1 = value1;
        this.value2 = value2;
    }

    /// <summary>The first vector.</summary>
    internal Vector3 value1;

    /// <summary>The second vector.</summary>
    internal Vector3 value2;
}

/// <summary>Turns value bundles into the numbers the particle shaders receive.</summary>
public static class GPUParticleSystemEvaluationHelper
{
    const float DegToRad = 0.017453292f;

    /// <summary>A straight line from (0, 1) to (1, 1).</summary>
    public static AnimationCurve Flat() => AnimationCurve.Linear(0f, 1f, 1f, 1f);

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>The bundle's one value at <paramref name="progress"/>.</summary>
    public static float EvaluateFloatCurveBundle(FloatCurveBundle bundle, float progress) =>
        bundle.mode switch
        {
            ValueMode.RandomTwoValues => Lerp(bundle.value1, bundle.value2, bundle.seed),
            ValueMode.Curve => bundle.curve1.Evaluate(progress),
            ValueMode.RandomTwoCurves => Lerp(
                bundle.curve1.Evaluate(progress),
                bundle.curve2.Evaluate(progress),
                bundle.seed
            ),
            _ => bundle.value1,
        };

    /// <summary>The bundle's value at <paramref name="progress"/>.</summary>
    public static float EvaluateSingleFloatCurveBundle(
        SingleFloatCurveBundle bundle,
        float progress
    ) => bundle.mode == SimpleValueMode.Curve ? bundle.curve.Evaluate(progress) : bundle.value;

    // Both ends of a start value, for the shaders to pick between per particle.
    static Vector2 Pair(FloatCurveBundle b, float p) =>
        b.mode switch
        {
            ValueMode.Value => new(b.value1, b.value1),
            ValueMode.RandomTwoValues => new(b.value1, b.value2),
            ValueMode.Curve => new(b.curve1.Evaluate(p), b.curve1.Evaluate(p)),
            ValueMode.RandomTwoCurves => new(b.curve1.Evaluate(p), b.curve2.Evaluate(p)),
            _ => Vector2.Zero,
        };

    /// <summary>(lifetime a, lifetime b, speed a, speed b) at <paramref name="progress"/>.</summary>
    public static Vector4 EvaluateLifeTimeStartSpeed(
        FloatCurveBundle startLifetime,
        FloatCurveBundle startSpeed,
        float progress
    )
    {
        var l = Pair(startLifetime, progress);
        var s = Pair(startSpeed, progress);
        return new Vector4(l.X, l.Y, s.X, s.Y);
    }

    /// <summary>(size a, size b, rotation a, rotation b) at <paramref name="progress"/>, rotations in radians.</summary>
    public static Vector4 EvaluateStartSizeRotation(
        FloatCurveBundle startSize,
        FloatCurveBundle startRotation,
        float progress
    )
    {
        var s = Pair(startSize, progress);
        var r = Pair(startRotation, progress);
        return new Vector4(s.X, s.Y, r.X * DegToRad, r.Y * DegToRad);
    }

    static Vector3 First(Vector3CurveBundle b, float p) =>
        new(b.curve1_1.Evaluate(p), b.curve1_2.Evaluate(p), b.curve1_3.Evaluate(p));

    static Vector3 Second(Vector3CurveBundle b, float p) =>
        new(b.curve2_1.Evaluate(p), b.curve2_2.Evaluate(p), b.curve2_3.Evaluate(p));

    /// <summary>The bundle's one vector at <paramref name="progress"/>.</summary>
    public static Vector3 EvaluateVector3Bundle(Vector3CurveBundle bundle, float progress)
    {
        float t = Math.Clamp(bundle.seed, 0f, 1f);
        return bundle.mode switch
        {
            ValueMode.Value => bundle.value1,
            ValueMode.RandomTwoValues => Vector3.Lerp(bundle.value1, bundle.value2, t),
            ValueMode.Curve => First(bundle, progress),
            ValueMode.RandomTwoCurves => Vector3.Lerp(
                First(bundle, progress),
                Second(bundle, progress),
                t
            ),
            _ => Vector3.Zero,
        };
    }

    /// <summary>Both vectors of the bundle at <paramref name="progress"/>, for a choice per particle.</summary>
    public static Vector23 EvaluateVector23Bundle(Vector3CurveBundle bundle, float progress) =>
        bundle.mode switch
        {
            ValueMode.Value => new Vector23(bundle.value1, bundle.value1),
            ValueMode.RandomTwoValues => new Vector23(bundle.value1, bundle.value2),
            ValueMode.Curve => new Vector23(First(bundle, progress), First(bundle, progress)),
            ValueMode.RandomTwoCurves => new Vector23(
                First(bundle, progress),
                Second(bundle, progress)
            ),
            _ => new Vector23(),
        };

    /// <summary>
    /// A vector field from its text form (nine header numbers, then x, y, z per cell, each followed by a comma):
    /// a cube of unit vectors whose side comes from the count of values. Null when a piece is not a number, or
    /// when the count of values is not three per cell of a cube (so no texel is left unset or lost).
    /// </summary>
    public static VectorField? DeserializeVectorField(string fgaFile)
    {
        ArgumentNullException.ThrowIfNull(fgaFile);
        var pieces = fgaFile.Split(',');
        int n = pieces.Length - 10;
        if (n < 3)
            return null;
        int side = (int)Math.Round(Math.Pow(n / 3.0, 0.33333334f), MidpointRounding.ToEven);
        int cells = (int)Math.Round(n / 3.0, MidpointRounding.ToEven);
        // A count that is not a cube of three-value cells would leave texels unset or run past the cube.
        if (side < 1 || n % 3 != 0 || side * side * side != cells || pieces[^1].Trim().Length != 0)
            return null;
        var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (
                !float.TryParse(
                    pieces[9 + i].Trim(),
                    System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture,
                    out values[i]
                ) || !float.IsFinite(values[i])
            )
                return null;
        }
        var texels = new Vector4[cells];
        for (int i = 0; i < cells; i++)
        {
            var v = new Vector3(values[3 * i], values[3 * i + 1], values[3 * i + 2]);
            float length = v.Length();
            texels[i] = new Vector4(length > 0.00001f ? v / length : Vector3.Zero, 1f);
        }
        return new VectorField(side, texels);
    }
}

/// <summary>
/// A cube of unit vectors that turbulence follows. The GPU holds it as a float texture of side x (side x side)
/// texels, the z slices stacked upwards; the shader reads a cell at (x, y + z x side).
/// </summary>
public sealed class VectorField
{
    /// <summary>A field of <paramref name="side"/> cells a side with its texels, x fastest, then y, then z.</summary>
    public VectorField(int side, Vector4[] texels)
    {
        Side = side;
        Texels = texels;
    }

    /// <summary>Cells along each side.</summary>
    public int Side { get; }

    /// <summary>The texels, x fastest, then y, then z; alpha 1.</summary>
    public Vector4[] Texels { get; }

    /// <summary>The texture the velocity shader samples, made on first use and kept.</summary>
    public RenderTexture Texture
    {
        get
        {
            if (EngineObject.IsAlive(m_Texture))
                return m_Texture;
            m_Texture = new RenderTexture(Side, Side * Side, RenderTextureFormat.ARGBFloat)
            {
                Name = "Vector field",
                Filter = FilterMode.Bilinear,
            };
            m_Texture.SetPixelData(Texels);
            return m_Texture;
        }
    }

    RenderTexture? m_Texture;
}
