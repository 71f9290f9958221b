/*
 * Checks how directions map to the unit square and back, and how environment map files are written
 * and read. The mapping tests send a direction through ToUv and ToDirection and compare the ends.
 * The file tests build bytes with Write or WriteAstc, damage some of them through With or by
 * slicing, and hand them to OctahedralMaps.Read, which returns a texture or throws with the file's
 * name in front.
 */
using System.Buffers.Binary;
using System.Numerics;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Tests;

public class OctahedralMapTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0.5f, 0.5f)] // up at the centre
    [InlineData(1f, 0f, 0f, 1f, 0.5f)] // the horizon on the square's inner diamond
    [InlineData(0f, 0f, -1f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, 1f, 1f)] // down at the corners
    public void Directions_fold_onto_the_square_and_back(
        float x,
        float y,
        float z,
        float u,
        float v
    )
    {
        // On the upper half and the horizon x drives u and z drives v: +x gives u = 0.5 + 0.5 * 1
        // = 1, and -z gives v = 0.5 - 0.5 * 1 = 0.
        var uv = OctahedralMapFile.ToUv(new Vector3(x, y, z));
        Assert.Equal(u, uv.X, 4);
        Assert.Equal(v, uv.Y, 4);
        var back = OctahedralMapFile.ToDirection(uv);
        var distance = Vector3.Distance(Vector3.Normalize(new Vector3(x, y, z)), back);
        Assert.True(distance < 1e-4f, $"was {distance}, expected < 1e-4f");
    }

    [Fact]
    public void Every_direction_comes_back_from_its_place_on_the_map()
    {
        // The fixed seed repeats the same 500 directions on every run. Components from -0.5 to 0.5
        // reach both hemispheres, so the inner diamond and the folded corners are both tried.
        var random = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var d = Vector3.Normalize(
                new Vector3(
                    random.NextSingle() - 0.5f,
                    random.NextSingle() - 0.5f,
                    random.NextSingle() - 0.5f
                )
            );
            Assert.True(
                Vector3.Distance(d, OctahedralMapFile.ToDirection(OctahedralMapFile.ToUv(d)))
                    < 1e-4f,
                $"{d}"
            );
        }
    }

    static byte[] Map(int edge) => OctahedralMapFile.Write(edge, new byte[edge * edge * 4]);

    /// <summary>
    /// Overwrites four bytes in place and returns the same array, so it can wrap a call inside the
    /// table below.
    /// </summary>
    static byte[] With(byte[] bytes, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    /// <summary>
    /// The header takes 12 bytes, with the version at offset 4 and the edge at 8, so Map(4) is 12 +
    /// 4 * 4 * 4 = 76 bytes and the 8 x 8 block map 12 + 7 * 16 = 124. An edge of 1 &lt;&lt; 30 has
    /// to be refused as an edge, since its byte count, 2 to the 62nd, would wrap to 0 in 32 bits.
    /// </summary>
    public static TheoryData<byte[], string> Broken =>
        new()
        {
            { Map(4)[..^1], "is 76 bytes, the file 75" },
            { [.. Map(4), 0], "the file 77" },
            { Map(4)[..8], "too short" },
            { With(Map(4), 0, 0x474E5089), "not an environment map" },
            { With(Map(4), 4, 3), "version 3" },
            // Blocks: the mip chain of an 8 x 8 map is 4 + 1 + 1 + 1 blocks of 16 bytes, of a 16 x 16 one 9 + 7.
            {
                OctahedralMapFile.WriteAstc(8, new byte[8 * 8 * 4])[..^16],
                "is 124 bytes, the file 108"
            },
            {
                With(OctahedralMapFile.WriteAstc(8, new byte[8 * 8 * 4]), 8, 16),
                "is 268 bytes, the file 124"
            },
            { With(Map(4), 8, 3), "edge 3 is not a power of two" },
            { With(Map(4), 8, -4), "edge -4" },
            { With(Map(4), 8, 1 << 30), "edge 1073741824" },
        };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Truncated_or_inconsistent_maps_are_refused_with_their_names(
        byte[] bytes,
        string problem
    )
    {
        var e = Assert.Throws<InvalidDataException>(() =>
            OctahedralMaps.Read("env/plaza.vxoct", bytes)
        );
        Assert.StartsWith("env/plaza.vxoct: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_map_of_blocks_reads_into_an_ASTC_texture_that_draws_its_colours()
    {
        const int Edge = 64;
        var texels = new byte[Edge * Edge * 4];
        for (int i = 0; i < texels.Length; i += 4)
        {
            // Four bytes make a texel and Edge texels a row, so rows 0 to 31 get the reddish
            // colour and 32 to 63 the bluish one.
            int y = i / 4 / Edge;
            texels[i] = (byte)(y < Edge / 2 ? 200 : 40);
            texels[i + 1] = 120;
            texels[i + 2] = (byte)(y < Edge / 2 ? 30 : 220);
            texels[i + 3] = 255;
        }

        var map = OctahedralMaps.Read("env/plaza.vxoct", OctahedralMapFile.WriteAstc(Edge, texels));

        Assert.Equal(TextureFormat.ASTC_6x6, map.Format);
        Assert.Equal(TextureBlocks.FullChain(Edge, Edge), map.MipCount);
        // The lower and the upper half, as the blocks decode them wherever the GL samples them or not.
        var level = BlockDecoder.Decode(
            TextureFormat.ASTC_6x6,
            Edge,
            Edge,
            map.GetRawTextureData().Span
        );
        // Blocks are lossy, hence the range of 5 either way. Rows 8 and 56 keep clear of the
        // blocks over rows 30 to 35, which mix both colours; this reads red at (8, 8), the next
        // line blue at (8, 56).
        Assert.InRange(level[(8 * Edge + 8) * 4], 195, 205);
        Assert.InRange(level[(56 * Edge + 8) * 4 + 2], 215, 225);
    }

    [Fact]
    public void A_sound_map_reads_into_a_texture_named_after_its_file()
    {
        var texels = new byte[2 * 2 * 4];
        // The red byte of the second texel in row 0. Swapped rows would move it to index 12 and
        // mirrored columns to index 0, so finding it at 4 shows the order is kept.
        texels[4] = 200;
        var map = OctahedralMaps.Read("env/plaza.vxoct", OctahedralMapFile.Write(2, texels));
        Assert.Equal("plaza", map.Name);
        Assert.Equal(2, map.Width);
        Assert.Equal(200, map.GetPixels()[4]);
    }
}
