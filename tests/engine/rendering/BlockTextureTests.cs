/*
 * Solid-colour blocks, one 16-byte block per format, are uploaded into slice 1 of a two-slice
 * texture array, and a full-screen shader replayed after the opaque pass paints that slice's
 * middle over the frame. The two block helpers hold bytes worked out by hand, and the theory's
 * expected red, green and blue must agree with them. All texels of a block are equal, so neither
 * filtering nor the choice of block changes the result.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Block-compressed texture arrays take their blocks as they are and sample the colours the blocks hold.</summary>
public sealed class BlockTextureTests : RenderTest
{
    const string Fragment = """
        #version 450 core
        uniform sampler2DArray Atlas;
        uniform float Slice;
        out vec4 o_Color;
        void main() { o_Color = vec4(texture(Atlas, vec3(0.5, 0.5, Slice)).rgb, 1.0); }
        """;

    // Two-channel block: red ends 200 and 50, every step 0 (200); green ends 10 and 250, every step 1 (250).
    static byte[] Bc5Block() =>
        [200, 50, 0, 0, 0, 0, 0, 0, 10, 250, 0x49, 0x92, 0x24, 0x49, 0x92, 0x24];

    // Four-channel block in mode 6: ends (50, 100, 25, 127) and (0, 0, 0, 0) in 7 bits, low bits 1, steps 0:
    // every texel (101, 201, 51, 255).
    static byte[] Bc7Block()
    {
        var block = new byte[16];
        int bit = 0;
        void Write(int value, int bits)
        {
            // Values go in lowest bit first, and the shared counter runs on from call to call, so
            // the calls must follow the field order of BC7 mode 6.
            for (int i = 0; i < bits; i++, bit++)
                if (((value >> i) & 1) != 0)
                    block[bit >> 3] |= (byte)(1 << (bit & 7));
        }
        Write(1 << 6, 7);
        foreach (var (a, b) in new[] { (50, 0), (100, 0), (25, 0), (127, 0) })
        {
            Write(a, 7);
            Write(b, 7);
        }
        // Each end's low bit extends its 7-bit channels: 50 * 2 + 1 = 101. The bits after these 65
        // stay zero, so each texel takes the first end.
        Write(1, 1);
        Write(1, 1);
        return block;
    }

    [Theory]
    [InlineData(TextureFormat.BC5, 200, 250, 0)]
    [InlineData(TextureFormat.BC7, 101, 201, 51)]
    public void A_slice_of_blocks_samples_the_colour_its_blocks_hold(
        TextureFormat format,
        int r,
        int g,
        int b
    )
    {
        var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var atlas = new Texture2DArray(8, 8, 2, format, false, true, "Blocks");
        Assert.Equal(64, atlas.SliceBytes);
        var block = format == TextureFormat.BC5 ? Bc5Block() : Bc7Block();
        var slice = new byte[64];
        // An 8x8 slice is 2 x 2 blocks of 4x4 texels: 4 * 16 = 64 bytes.
        for (int i = 0; i < 4; i++)
            block.CopyTo(slice, i * 16);
        atlas.SetSlice(1, slice);
        var material = new Material(
            Shader.FromSource("blocks-" + format, FullScreenVertex, Fragment)
        );
        material.SetTexture("Atlas", atlas);
        material.SetFloat("Slice", 1f);
        var list = new CommandList();
        list.DrawFullScreen(material);
        camera.AddCommandList(CameraEvent.AfterOpaque, list);

        // The sampled values are linear; the frame holds them sRGB-encoded.
        static float Encoded(int v)
        {
            float x = v / 255f;
            return x <= 0.0031308f ? 12.92f * x : 1.055f * MathF.Pow(x, 1f / 2.4f) - 0.055f;
        }
        AssertPixel(
            Draw(),
            Width / 2,
            Height / 2,
            new Color(Encoded(r), Encoded(g), Encoded(b)),
            tolerance: 2
        );
        // A block format is refused when the flag after it is true.
        Assert.Throws<ArgumentException>(() => new Texture2DArray(8, 8, 1, format, true));
        Assert.Empty(Errors);
    }
}
