using VxEngine;

namespace VxEngine.Tests;

/// <summary>Render textures that hold float values, written from the CPU and read back whole.</summary>
public sealed class FloatTargetTests : RenderTest
{
    [Theory]
    [InlineData(RenderTextureFormat.ARGBFloat, 1500.25f, -3.5f)]
    [InlineData(RenderTextureFormat.ARGBHalf, 1500f, -3.5f)] // 1500.25 has no half: it rounds to 1500
    public void A_float_target_keeps_values_outside_0_to_1(
        RenderTextureFormat format,
        float big,
        float negative
    )
    {
        var rt = new RenderTexture(2, 1, format) { Filter = FilterMode.Point };
        rt.SetPixelData([1500.25f, -3.5f, 0.5f, 1f, 0f, 0f, 0f, 0f]);

        var texels = rt.ReadFloatPixels()!;

        Assert.Equal(big, texels[0]);
        Assert.Equal(negative, texels[1]);
        Assert.Equal(0.5f, texels[2]);
    }

    [Fact]
    public void An_eight_bit_channel_clamps_and_a_wrong_count_is_refused()
    {
        var rt = new RenderTexture(1, 1, RenderTextureFormat.R8);
        rt.SetPixelData([7f]);
        Assert.Equal(1f, rt.ReadFloatPixels()![0]);
        var e = Assert.Throws<ArgumentException>(() => rt.SetPixelData([1f, 2f]));
        Assert.Contains("2 values given, 1 needed", e.Message);
    }
}
