/*
 * Round-trips 4 × 4 blocks through the BC5, BC7, BC1 and BC3 encoders and compares the decoded
 * bytes with the input. The patterns come from one seeded generator, so a failing block can be
 * reproduced. The allowed error follows from how many levels a format can place between a block's
 * two ends, not from an exact match.
 */
using VxEngine.Content;

namespace VxGame.Terrain.Tests;

/// <summary>The baker's 4 × 4 block encoders give back, decoded, close to what they were given.</summary>
public sealed class BlockCompressionTests
{
    public static TheoryData<string> Blocks => new() { "flat", "ramp", "noise", "extremes" };

    /// <summary>
    /// The seed matters only for noise, the default case. The ramp runs from 40 to 40 + 15 * 11 =
    /// 205, so it stays within a byte.
    /// </summary>
    static byte[] Values(string kind, int seed)
    {
        var random = new Random(seed);
        var v = new byte[16];
        for (int i = 0; i < 16; i++)
            v[i] = kind switch
            {
                "flat" => 131,
                "ramp" => (byte)(40 + i * 11),
                "extremes" => (byte)(i % 2 == 0 ? 0 : 255),
                _ => (byte)random.Next(256),
            };
        return v;
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Two_channel_blocks_decode_within_a_step_of_their_texels(string kind)
    {
        var red = Values(kind, 1);
        var green = Values(kind, 2);
        var block = new byte[16];
        BlockCompression.EncodeBC5(red, green, block);
        var r = new byte[16];
        var g = new byte[16];
        BlockCompression.DecodeBC5(block, r, g);

        // BC5 has eight levels per channel, so seven gaps, and the nearest level is at most half a
        // gap away: range / 14, plus 1 for rounding. The ramp's range of 165 gives 11 + 1 = 12.
        int step = (red.Max() - red.Min()) / 14 + 1;
        for (int i = 0; i < 16; i++)
        {
            Assert.InRange(r[i] - red[i], -step, step);
            Assert.InRange(g[i] - green[i], -step, step);
        }
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Four_channel_blocks_decode_close_to_their_texels_along_the_block_line(string kind)
    {
        // Grey texels (as the baker writes), so every texel lies on the line between the block's ends.
        var grey = Values(kind, 3);
        var rgba = new byte[64];
        for (int i = 0; i < 16; i++)
        {
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = grey[i];
            rgba[4 * i + 3] = 255;
        }
        var block = new byte[16];
        BlockCompression.EncodeBC7(rgba, block);
        var back = new byte[64];
        BlockCompression.DecodeBC7Mode6(block, back);

        // Mode 6 has sixteen levels, so half a gap is range / 30; dividing by 28 and adding 2
        // leaves room for rounded ends. The ramp gives 165 / 28 + 2 = 7.
        int step = (grey.Max() - grey.Min()) / 28 + 2;
        for (int i = 0; i < 64; i++)
            Assert.InRange(back[i] - rgba[i], -step, step);
    }

    [Theory]
    [InlineData(VxEngine.Rendering.TextureFormat.BC1, "ramp")]
    [InlineData(VxEngine.Rendering.TextureFormat.BC1, "extremes")]
    [InlineData(VxEngine.Rendering.TextureFormat.BC3, "ramp")]
    [InlineData(VxEngine.Rendering.TextureFormat.BC3, "noise")]
    public void Colour_blocks_decode_on_the_engine_close_to_colours_on_their_line(
        VxEngine.Rendering.TextureFormat format,
        string kind
    )
    {
        // Texels between two colours, as a part's painted texture mostly is, with their own alpha.
        var t = Values(kind, 4);
        var alpha = Values(kind, 5);
        var rgba = new byte[64];
        for (int i = 0; i < 16; i++)
        {
            rgba[4 * i] = (byte)(40 + t[i] * 200 / 255);
            rgba[4 * i + 1] = (byte)(200 - t[i] * 150 / 255);
            rgba[4 * i + 2] = (byte)(90 + t[i] * 60 / 255);
            rgba[4 * i + 3] = alpha[i];
        }
        var block = new byte[format == VxEngine.Rendering.TextureFormat.BC1 ? 8 : 16];
        if (format == VxEngine.Rendering.TextureFormat.BC1)
            BlockCompression.EncodeBC1(rgba, block);
        else
            BlockCompression.EncodeBC3(rgba, block);

        var back = VxEngine.Rendering.BlockDecoder.Decode(format, 4, 4, block);

        for (int i = 0; i < 16; i++)
        {
            // Red spans up to 200, from 40 to 240. Four colours on that line lie about 67 apart,
            // so the nearest is within about 34, under the 40 allowed.
            for (int c = 0; c < 3; c++)
                Assert.InRange(back[4 * i + c] - rgba[4 * i + c], -40, 40);
            // BC1 has no graded alpha to compare. BC3 has eight alpha levels, at most 255 / 14,
            // about 18, from a texel.
            if (format == VxEngine.Rendering.TextureFormat.BC3)
                Assert.InRange(back[4 * i + 3] - rgba[4 * i + 3], -20, 20);
        }
    }
}
