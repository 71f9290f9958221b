/*
 * Checks Gradient.Evaluate in both modes against hand-worked colours, and on a gradient with no
 * keys. It needs no running engine, so the class does not derive from EngineTest.
 */
using VxEngine;

namespace VxEngine.Tests;

public sealed class GradientTests
{
    /// <summary>
    /// Alpha falls from 1 at time 0 to 0 at time 1, and its keys are separate from the colour keys.
    /// </summary>
    static Gradient DayLight(GradientMode mode)
    {
        var g = new Gradient { Mode = mode };
        // Given out of order: the keys sort by time.
        g.SetKeys(
            [
                new Gradient.ColorKey(new Color(1f, 1f, 1f), 0.5f),
                new Gradient.ColorKey(new Color(0f, 0f, 0.2f), 0f),
                new Gradient.ColorKey(new Color(1f, 0.5f, 0f), 0.75f),
            ],
            [new Gradient.AlphaKey(1f, 0f), new Gradient.AlphaKey(0f, 1f)]
        );
        return g;
    }

    /// <summary>
    /// At 0.625, halfway from white to (1, 0.5, 0), Blend gives (1, 0.75, 0.5) and alpha 1 - 0.625.
    /// Times outside the keys take the nearest one. Fixed takes the first key at or after the time:
    /// 0.25 reads the white at 0.5.
    /// </summary>
    [Theory]
    [InlineData(GradientMode.Blend, 0f, 0f, 0f, 0.2f, 1f)]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0.5f, 0.6f, 0.75f)]
    [InlineData(GradientMode.Blend, 0.625f, 1f, 0.75f, 0.5f, 0.375f)]
    [InlineData(GradientMode.Blend, 1f, 1f, 0.5f, 0f, 0f)]
    [InlineData(GradientMode.Blend, -3f, 0f, 0f, 0.2f, 1f)]
    [InlineData(GradientMode.Fixed, 0.25f, 1f, 1f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.5f, 1f, 1f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0f, 0f, 0f, 0.2f, 1f)]
    public void A_gradient_reads_between_its_keys(
        GradientMode mode,
        float time,
        float r,
        float g,
        float b,
        float a
    )
    {
        var c = DayLight(mode).Evaluate(time);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void A_gradient_without_keys_is_opaque_white()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }
}
