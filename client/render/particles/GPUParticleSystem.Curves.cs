using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.GpuParticleSystem;

// Size and rotation over the lifetime as keywords and Bezier arrays, the colour over the lifetime as a baked
// texture, its intensity, and the vector field read from its text.
public sealed partial class GPUParticleSystem
{
    const int ColorTextureSide = 64;

    static readonly string[] s_SizeKeywords =
    [
        "LINEAR_SIZE",
        "SMOOTH_SIZE",
        "CURVE_SIZE",
        "RANDOM2CURVES_SIZE",
    ];
    static readonly string[] s_RotationKeywords =
    [
        "LINEAR_ROTATION",
        "SMOOTH_ROTATION",
        "CURVE_ROTATION",
        "RANDOM2CURVES_ROTATION",
    ];

    /// <summary>Size over the lifetime to the drawing material.</summary>
    public void UpdateSizeOverLifetime()
    {
        SetSizeOverLifetimeKeyword(sizeOverLifetime.mode);
        UploadShaderCurve(
            sizeOverLifetime,
            Ids.SizeMultiplier,
            Ids.SizeOverLifetimeSkew,
            Ids.Invert,
            Ids.SizeOverLifetimeBezierC1,
            Ids.SizeOverLifetimeBezierC2,
            Ids.SOLNumSegments
        );
    }

    /// <summary>Rotation over the lifetime to the drawing material.</summary>
    public void UpdateRotationOverLifetime()
    {
        SetRotationOverLifetimeKeyword(rotationOverLifetime.mode);
        UploadShaderCurve(
            rotationOverLifetime,
            Ids.RotationMultiplier,
            Ids.RotationOverLifetimeSkew,
            0,
            Ids.RotationOverLifetimeBezierC1,
            Ids.RotationOverLifetimeBezierC2,
            Ids.ROLNumSegments
        );
    }

    /// <summary>The size keyword of <paramref name="mode"/>.</summary>
    public void SetSizeOverLifetimeKeyword(CurveMode mode) =>
        SetCurveKeywords(s_SizeKeywords, mode);

    /// <summary>The rotation keyword of <paramref name="mode"/>.</summary>
    public void SetRotationOverLifetimeKeyword(CurveMode mode) =>
        SetCurveKeywords(s_RotationKeywords, mode);

    void SetCurveKeywords(string[] keywords, CurveMode mode)
    {
        if (particleMaterial == null)
            return;
        // Each keyword is set to what it should be, not switched off and on again: this runs every step, and a
        // material whose keywords changed looks its program up again.
        int chosen = (int)mode - 1;
        for (int k = 0; k < keywords.Length; k++)
            particleMaterial.SetKeyword(keywords[k], k == chosen);
    }

    void UploadShaderCurve(
        ShaderCurveBundle b,
        int multiplier,
        int skew,
        int invert,
        int c1,
        int c2,
        int segments
    )
    {
        var m = particleMaterial;
        if (m == null)
            return;
        switch (b.mode)
        {
            case CurveMode.Off:
                return;
            case CurveMode.Linear:
            case CurveMode.Smooth:
                b.skew = Math.Clamp(b.skew, 0.1f, 15f);
                m.SetFloat(multiplier, b.multiplier);
                m.SetFloat(skew, b.skew);
                if (invert != 0)
                    m.SetFloat(invert, b.invert ? 1f : 0f);
                return;
            case CurveMode.Curve:
                b.bezier1 = Bezier(b.bezier1, b.curve1);
                m.SetVectorArray(c1, b.bezier1);
                m.SetFloat(segments, Math.Max(0, b.curve1.Length - 1));
                return;
            case CurveMode.RandomTwoCurves:
                b.bezier1 = Bezier(b.bezier1, b.curve1);
                b.bezier2 = Bezier(b.bezier2, b.curve2);
                m.SetVectorArray(c1, b.bezier1);
                m.SetVectorArray(c2, b.bezier2);
                m.SetFloat(segments, Math.Max(0, b.curve1.Length - 1));
                return;
            default:
                EngineLog.Error("Error!");
                return;
        }
    }

    // Reuses the bundle's array, so a step uploads its curves without an allocation.
    static Vector4[] Bezier(Vector4[] into, AnimationCurve curve)
    {
        if (into.Length != GPUParticleSystemMeshUtility.BezierVectors)
            into = new Vector4[GPUParticleSystemMeshUtility.BezierVectors];
        GPUParticleSystemMeshUtility.AnimationCurveToBezier(curve, into);
        return into;
    }

    /// <summary>A new 64 x 64 colour texture, empty.</summary>
    public void SetUpDataTextures()
    {
        if (IsAlive(colorTexture))
            DestroyNow(colorTexture);
        colorTexture = new Texture2D(ColorTextureSide, ColorTextureSide, "Colour over lifetime");
    }

    /// <summary>Bakes the colour over the lifetime and binds it.</summary>
    public void UpdateColorOverLifeTime()
    {
        if (!IsAlive(colorTexture))
            SetUpDataTextures();
        var c = colorOverLifetime;
        Texture2D? baked = c.mode switch
        {
            ColorMode.Color => GPUParticleSystemTextureHelper.BakeColor(c.color1, colorTexture!),
            ColorMode.RandomTwoColors => GPUParticleSystemTextureHelper.BakeColor(
                c.color1,
                c.color2,
                colorTexture!
            ),
            ColorMode.Gradient => GPUParticleSystemTextureHelper.BakeColor(
                c.gradient1,
                colorTexture!
            ),
            ColorMode.RandomTwoGradients => GPUParticleSystemTextureHelper.BakeColor(
                c.gradient1,
                c.gradient2,
                colorTexture!
            ),
            _ => null,
        };
        if (baked != null)
        {
            DestroyNow(colorTexture!);
            colorTexture = baked;
        }
        particleMaterial?.SetTexture(Ids.ColorOverLifetime, colorTexture);
    }

    /// <summary>The colour intensity at progress.</summary>
    public void UpdateColorIntensity() =>
        particleMaterial?.SetFloat(
            Ids.ColorIntensity,
            GPUParticleSystemEvaluationHelper.EvaluateSingleFloatCurveBundle(
                colorIntensityOverLifetime,
                progress
            )
        );

    /// <summary>The colour's own intensity; the next step overwrites it.</summary>
    public void UpdateParticleColorIntensity() =>
        particleMaterial?.SetFloat(Ids.ColorIntensity, colorOverLifetime.intensity);

    /// <summary>Reads the vector field from its text; a text that cannot be read leaves the field as it was.</summary>
    public void UpdateVectorfieldFile()
    {
        if (string.IsNullOrEmpty(fgaFile))
            return;
        var field = GPUParticleSystemEvaluationHelper.DeserializeVectorField(fgaFile);
        if (field != null)
            vectorField = field;
        else
            EngineLog.Warning(
                $"{SceneObject.Name}: the vector field text cannot be read; the field stays as it was"
            );
    }
}
