using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>
/// ASTC 6 × 6 blocks written by the encoder follow the format's rules, read back close to their source, and read
/// back the same in our decoder and in the GL's.
/// </summary>
public sealed class AstcEncodingTests : RenderTest
{
    // Pictures of width × height: a sky-like gradient, a hard edge, seeded noise, a translucent gradient, one colour.
    static byte[] Picture(string kind, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var random = new Random(143);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            float u = x / (float)(width - 1),
                v = y / (float)(height - 1);
            (float r, float g, float b, float a) = kind switch
            {
                "sky" => (0.3f + 0.5f * v, 0.5f + 0.3f * v, 0.9f - 0.1f * u, 1f),
                "edge" => x < width / 2 + y / 3 ? (0.9f, 0.2f, 0.1f, 1f) : (0.1f, 0.3f, 0.8f, 1f),
                "noise" => (random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f),
                "glass" => (0.2f + 0.6f * u, 0.7f, 0.4f, 0.1f + 0.8f * v),
                _ => (0.25f, 0.5f, 0.75f, 1f),
            };
            rgba[i] = (byte)MathF.Round(r * 255f);
            rgba[i + 1] = (byte)MathF.Round(g * 255f);
            rgba[i + 2] = (byte)MathF.Round(b * 255f);
            rgba[i + 3] = (byte)MathF.Round(a * 255f);
        }
        return rgba;
    }

    static (double Rms, int Worst) Difference(byte[] a, byte[] b)
    {
        long sum = 0;
        int worst = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Abs(a[i] - b[i]);
            sum += d * d;
            worst = Math.Max(worst, d);
        }
        return (Math.Sqrt(sum / (double)a.Length), worst);
    }

    // The error allowed per picture: root mean square and the worst channel, in steps of 255. A line through a
    // block holds a gradient and two flat sides well; noise has no line, so it only has to stay well under random.
    [Theory]
    [InlineData("sky", 96, 96, 1.5, 5)]
    [InlineData("sky", 40, 27, 1.5, 5)]
    [InlineData("edge", 96, 96, 6.0, 120)]
    [InlineData("flat", 13, 7, 1.5, 3)]
    [InlineData("glass", 96, 96, 2.0, 8)]
    [InlineData("noise", 48, 48, 60.0, 255)]
    public void Blocks_decode_close_to_the_texels_they_were_made_from(
        string kind,
        int width,
        int height,
        double rms,
        int worst
    )
    {
        var source = Picture(kind, width, height);

        var blocks = AstcEncoder.EncodeLevel(width, height, source);
        var decoded = BlockDecoder.Decode(TextureFormat.ASTC_6x6, width, height, blocks);

        Assert.Equal(
            TextureBlocks.LevelBytes(TextureFormat.ASTC_6x6, width, height),
            blocks.Length
        );
        var (r, w) = Difference(source, decoded);
        Assert.True(r <= rms && w <= worst, $"{kind}: root mean square {r:0.00}, worst {w}");
    }

    [Theory]
    [InlineData("sky", 243, 8, 5, 5, 3, 6)]
    [InlineData("glass", 66, 12, 4, 4, 2, 8)]
    public void Every_block_is_a_single_partition_block_whose_fields_fit_the_format(
        string kind,
        int mode,
        int endPoints,
        int gridX,
        int gridY,
        int weightBits,
        int colorBits
    )
    {
        var blocks = AstcEncoder.EncodeLevel(48, 48, Picture(kind, 48, 48));
        var texels = new byte[6 * 6 * 4];

        int values = endPoints == 8 ? 6 : 8;
        int weightEnd = 128 - gridX * gridY * weightBits,
            colorEnd = 17 + values * colorBits;
        for (int at = 0; at < blocks.Length; at += 16)
        {
            var block = blocks.AsSpan(at, 16);
            // Block mode: grid and weight range as the mode's bit fields say (bits 2-3 zero: x = b + 4, y = a + 2;
            // range from bits 0-1 and 4, low precision, one plane), not the void extent.
            int m = Bits(block, 0, 11);
            Assert.Equal(mode, m);
            Assert.NotEqual(0x1FC, m & 0x1FF);
            Assert.Equal(0, (m >> 2) & 3);
            Assert.Equal(gridX, ((m >> 7) & 3) + 4);
            Assert.Equal(gridY, ((m >> 5) & 3) + 2);
            Assert.Equal(0, (m >> 9) & 3);
            int range = ((m >> 4) & 1) | ((m & 3) << 1);
            Assert.Equal(
                1 << weightBits,
                range == 7 ? 8
                    : range == 4 ? 4
                    : -1
            );
            Assert.Equal(0, Bits(block, 11, 2));
            Assert.Equal(endPoints, Bits(block, 13, 4));
            // The weights stay within the 24 to 96 bits allowed, and nothing is written between the colours and them.
            Assert.InRange(128 - weightEnd, 24, 96);
            Assert.True(colorEnd <= weightEnd);
            Assert.Equal(0, Bits(block, colorEnd, weightEnd - colorEnd));
            Assert.True(AstcBlocks.TryDecode(block, 6, 6, texels));
        }
    }

    static int Bits(ReadOnlySpan<byte> block, int start, int count)
    {
        int v = 0;
        for (int i = 0; i < count; i++)
            v |= ((block[(start + i) >> 3] >> ((start + i) & 7)) & 1) << i;
        return v;
    }

    [Theory]
    [InlineData("sky")]
    [InlineData("edge")]
    [InlineData("glass")]
    [InlineData("noise")]
    public void The_GL_reads_the_blocks_as_our_decoder_does(string kind)
    {
        if (!GpuTexture.Samples(TextureFormat.ASTC_6x6))
            Assert.Skip("this GL cannot sample ASTC, so it has nothing to compare with");
        int side = BlockDecodingTests.Side;
        var blocks = AstcEncoder.EncodeLevel(side, side, Picture(kind, side, side));

        var gl = BlockDecodingTests.GlDecoded(TextureFormat.ASTC_6x6, blocks);
        var ours = BlockDecoder.Decode(TextureFormat.ASTC_6x6, side, side, blocks);

        // The GL rounds the 16-bit results to 8 bits its own way: one step either side.
        Assert.True(Difference(gl, ours).Worst <= 1);
    }

    [Fact]
    public void A_chain_holds_every_level_down_to_one_texel_each_the_mean_of_the_one_above()
    {
        var source = Picture("sky", 64, 64);

        var chain = AstcEncoder.EncodeChain(64, 64, source, srgb: false);

        int levels = TextureBlocks.FullChain(64, 64);
        Assert.Equal(
            TextureBlocks.LevelOffset(TextureFormat.ASTC_6x6, 64, 64, levels),
            chain.Length
        );
        long last = TextureBlocks.LevelOffset(TextureFormat.ASTC_6x6, 64, 64, levels - 1);
        var texel = BlockDecoder.Decode(TextureFormat.ASTC_6x6, 1, 1, chain.AsSpan((int)last));
        for (int ch = 0; ch < 3; ch++)
        {
            double mean = 0;
            for (int i = ch; i < source.Length; i += 4)
                mean += source[i];
            mean /= source.Length / 4;
            Assert.InRange(texel[ch], mean - 3, mean + 3);
        }
    }
}
