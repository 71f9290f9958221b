/*
 * Evaluates value bundles on the CPU and parses vector fields, with no running particle system. A
 * bundle gives one number when the effect itself needs it, but both of its ends when each particle
 * is to pick its own. A vector field is text made of a header and three numbers a texel, and
 * parsing returns null if anything in it is wrong.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>Value bundles evaluated into what the shaders receive, and vector fields read from text.</summary>
public sealed class BundleTests
{
    [Fact]
    public void Two_values_give_one_point_for_the_effect_and_both_ends_for_the_particles()
    {
        // The seed picks the point between the two values: 2 + (4 - 2) * 0.25 = 2.5.
        var b = new FloatCurveBundle(2f, 4f) { mode = ValueMode.RandomTwoValues, seed = 0.25f };
        Assert.Equal(2.5f, GPUParticleSystemEvaluationHelper.EvaluateFloatCurveBundle(b, 0.5f));
        var life = new FloatCurveBundle(0f, 0f)
        {
            mode = ValueMode.RandomTwoCurves,
            curve1 = new AnimationCurve(new Keyframe(0f, 1f)),
            curve2 = new AnimationCurve(new Keyframe(0f, 3f)),
        };
        var pair = GPUParticleSystemEvaluationHelper.EvaluateLifeTimeStartSpeed(life, b, 0.3f);
        // X and Y are the two lifetime curves, level at 1 and 3, and Z and W the two speeds; the
        // seed plays no part here.
        Assert.Equal(new Vector4(1f, 3f, 2f, 4f), pair);
        var rot = new FloatCurveBundle(90f, 180f) { mode = ValueMode.RandomTwoValues };
        var sr = GPUParticleSystemEvaluationHelper.EvaluateStartSizeRotation(b, rot, 0f);
        // Rotations are given in degrees and leave in radians, so 90 becomes pi / 2.
        Assert.Equal(MathF.PI / 2f, sr.Z, 5);
        Assert.Equal(MathF.PI, sr.W, 5);
    }

    [Fact]
    public void A_vector_field_of_a_2_cube_reads_eight_unit_texels_and_a_broken_one_reads_nothing()
    {
        // Nine header numbers, then 8 * 3 = 24 for the texels, 33 in all, each followed by a
        // comma.
        var text = "2,2,2,-1,-1,-1,1,1,1,";
        for (int i = 0; i < 8; i++)
            text += i == 3 ? "0,0,0," : $"{i + 1},0,{i},";
        var field = GPUParticleSystemEvaluationHelper.DeserializeVectorField(text)!;

        Assert.Equal(2, field.Side);
        Assert.Equal(8, field.Texels.Length);
        // A zero vector has no direction, so it must stay zero and not turn into NaN when the
        // others are scaled to length 1. Texel 5, read as (6, 0, 5), shows the scaling.
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), field.Texels[3]);
        Assert.Equal(
            1f,
            new Vector3(field.Texels[5].X, field.Texels[5].Y, field.Texels[5].Z).Length(),
            5
        );
        Assert.Null(
            GPUParticleSystemEvaluationHelper.DeserializeVectorField(text.Replace("5,0,4", "5,x,4"))
        );
        // One number too many, 34 for 33, is refused as a whole and not cut off.
        Assert.Null(
            GPUParticleSystemEvaluationHelper.DeserializeVectorField(text.TrimEnd(',') + ",1,")
        );
    }
}
