/*
 * Checks the numeric helpers against values worked out by hand: damping, safe normalizing, degree
 * wrapping, clamped interpolation and colour decoding. The tests share no state, and float results
 * are compared within a tolerance where rounding can show.
 */
using System.Numerics;
using VxEngine;

namespace VxEngine.Tests;

public class MathTests
{
    [Fact]
    public void SmoothDamp_settles_on_the_target_without_passing_it()
    {
        float x = 0f;
        float velocity = 0f;
        float highest = 0f;
        for (int i = 0; i < 120; i++)
        {
            x = VxMath.SmoothDamp(x, 10f, ref velocity, 0.3f, 1f / 60f);
            // Tracks the peak, as an overshoot that came back would not show in the final value.
            highest = MathF.Max(highest, x);
        }
        Assert.InRange(x, 9.99f, 10f);
        Assert.True(highest <= 10f, $"was {highest}, expected <= 10f");

        var v = Vector3.Zero;
        var p = VxMath.SmoothDamp(Vector3.Zero, new Vector3(0, 0, 5), ref v, 0.3f, 0.1f);
        Assert.InRange(p.Z, 0.01f, 5f);
    }

    /// <summary>
    /// 1e-6 is not zero but too short to give a direction; (3, 4) has length 5 and is scaled to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f)]
    [InlineData(3f, 4f, 1f)]
    public void SafeNormalize_gives_zero_below_the_threshold_and_a_unit_vector_above(
        float x,
        float y,
        float expectedLength
    )
    {
        Assert.Equal(expectedLength, VxMath.SafeNormalize(new Vector3(x, y, 0)).Length(), 5);
    }

    /// <summary>
    /// 360 itself wraps to 0, and 725 is two turns and 5.
    /// </summary>
    [Theory]
    [InlineData(-10f, 350f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    public void Degrees_wrap_into_0_to_360(float degrees, float expected) =>
        Assert.Equal(expected, VxMath.WrapDegrees(degrees), 4);

    [Fact]
    public void Lerp_clamps_its_parameter() => Assert.Equal(10f, VxMath.Lerp(0f, 10f, 2f));

    // Up to 1 the sRGB curve; past it an intensity times a linear hue, so 8 stays 8 and its hue keeps its shade.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.2140f, 0.2140f, 0.2140f)]
    [InlineData(1f, 0.5f, 0f, 1f, 0.2140f, 0f)]
    [InlineData(8f, 4f, 2f, 8f, 1.7123f, 0.4070f)]
    [InlineData(0.2f, 3f, 0f, 0.0168f, 3f, 0f)]
    public void A_colour_decodes_to_linear_light_and_back(
        float r,
        float g,
        float b,
        float lr,
        float lg,
        float lb
    )
    {
        // For (8, 4, 2) the largest channel, 8, is divided out, 1, 0.5 and 0.25 decode to 1,
        // 0.2140 and 0.0509, and multiplying by 8 gives the expected values.
        var linear = new Color(r, g, b).Linear;
        Assert.Equal(lr, linear.X, 0.001f);
        Assert.Equal(lg, linear.Y, 0.001f);
        Assert.Equal(lb, linear.Z, 0.001f);
        var back = Color.FromLinear(linear);
        Assert.Equal(r, back.R, 0.001f);
        Assert.Equal(g, back.G, 0.001f);
        Assert.Equal(b, back.B, 0.001f);
    }
}
