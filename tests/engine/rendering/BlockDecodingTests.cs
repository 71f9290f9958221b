using Silk.NET.OpenGL;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>
/// ETC2 and ASTC blocks decoded on the CPU give the texels that the GL's own decoding gives, and the texels their
/// definitions give for blocks worked out by hand.
/// </summary>
public sealed class BlockDecodingTests : RenderTest
{
    internal const int Side = 96;

    // What the GL decodes the level's blocks into: the texture uploaded as blocks, read back as RGBA8.
    internal static unsafe byte[] GlDecoded(TextureFormat format, byte[] blocks)
    {
        var texture = new Texture2D(Side, Side, format, mipChain: false, linear: true, "Blocks");
        texture.LoadRawTextureData(blocks);
        texture.Apply();
        uint handle = texture.GpuHandle();
        var rgba = new byte[Side * Side * 4];
        var gl = Graphics.Gl;
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = rgba)
            gl.GetTextureImage(
                handle,
                0,
                PixelFormat.Rgba,
                PixelType.UnsignedByte,
                (uint)rgba.Length,
                p
            );
        EngineObject.Destroy(texture);
        return rgba;
    }

    [Theory]
    [InlineData(TextureFormat.ETC2_RGB)]
    [InlineData(TextureFormat.ETC2_RGBA8)]
    [InlineData(TextureFormat.ASTC_4x4)]
    [InlineData(TextureFormat.ASTC_5x5)]
    [InlineData(TextureFormat.ASTC_6x6)]
    [InlineData(TextureFormat.ASTC_8x8)]
    [InlineData(TextureFormat.ASTC_10x10)]
    [InlineData(TextureFormat.ASTC_12x12)]
    public void Blocks_decode_as_the_GL_decodes_them(TextureFormat format)
    {
        if (!GpuTexture.Samples(format))
            Assert.Skip($"this GL cannot sample {format}, so it has nothing to compare with");
        // Seeded noise reaches every ETC2 mode; for ASTC the blocks that the low-dynamic-range profile allows are
        // kept and the others (reserved modes, high-range end points) replaced by other noise.
        var random = new Random(92);
        int size = TextureBlocks.BlockBytes(format);
        var blocks = new byte[TextureBlocks.LevelBytes(format, Side, Side)];
        var texels = new byte[12 * 12 * 4];
        int edge = TextureBlocks.BlockEdge(format);
        bool astc = format is >= TextureFormat.ASTC_4x4 and <= TextureFormat.ASTC_12x12;
        for (int at = 0; at < blocks.Length; at += size)
        {
            var block = blocks.AsSpan(at, size);
            do random.NextBytes(block);
            while (astc && !AstcBlocks.TryDecode(block, edge, edge, texels));
        }

        var expected = GlDecoded(format, blocks);
        var decoded = BlockDecoder.Decode(format, Side, Side, blocks);

        int worst = 0,
            worstAt = 0;
        for (int i = 0; i < decoded.Length; i++)
        {
            int d = Math.Abs(decoded[i] - expected[i]);
            if (d > worst)
                (worst, worstAt) = (d, i);
        }
        // The GL rounds ASTC's 16-bit results to 8 bits its own way: one step either side.
        Assert.True(
            worst <= 1,
            $"texel {worstAt / 4 % Side},{worstAt / 4 / Side} channel {worstAt % 4}: decoded {decoded[worstAt]}, the GL gives {expected[worstAt]}"
        );
    }

    public static TheoryData<TextureFormat, byte[], int, byte[]> Worked =>
        new()
        {
            // Individual mode, bases (0x11, 0x22, 0x33) and (0x88, 0x99, 0xAA), tables 1 and 3, halves side by side:
            // texel 0,0 (index 0, +5) and texel 3,0 (index 3, -42).
            {
                TextureFormat.ETC2_RGB,
                [0x18, 0x29, 0x3A, 0x2C, 0x00, 0x08, 0x10, 0x00],
                0,
                [0x16, 0x27, 0x38, 255]
            },
            {
                TextureFormat.ETC2_RGB,
                [0x18, 0x29, 0x3A, 0x2C, 0x10, 0x00, 0x10, 0x00],
                3,
                [0x88 - 42, 0x99 - 42, 0xAA - 42, 255]
            },
            // One colour for the whole block: 16-bit channels 0x4000, 0x8000, 0xC000, 0xFFFF.
            {
                TextureFormat.ASTC_6x6,
                [
                    0xFC,
                    0xFD,
                    0xFF,
                    0xFF,
                    0xFF,
                    0xFF,
                    0xFF,
                    0xFF,
                    0x00,
                    0x40,
                    0x00,
                    0x80,
                    0x00,
                    0xC0,
                    0xFF,
                    0xFF,
                ],
                20,
                [64, 128, 191, 255]
            },
            // A reserved block mode is the error colour.
            {
                TextureFormat.ASTC_4x4,
                [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
                5,
                [255, 0, 255, 255]
            },
        };

    [Theory]
    [MemberData(nameof(Worked))]
    public void A_worked_block_gives_its_texels(
        TextureFormat format,
        byte[] block,
        int texel,
        byte[] rgba
    )
    {
        int edge = TextureBlocks.BlockEdge(format);
        var decoded = BlockDecoder.Decode(format, edge, edge, block);

        Assert.Equal(rgba, decoded.AsSpan(texel * 4, 4).ToArray());
    }
}
