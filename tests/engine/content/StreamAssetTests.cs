/*
 * Checks the binary mesh, block texture and model formats by writing small assets and parsing them
 * back, then by damaging one thing at a time and expecting a ContentFormatException. The mesh
 * tests start from Triangle, which returns a fresh valid mesh that each test may change freely.
 * Mesh faults of layout, stream size or index are caught by Write, while false lengths in the
 * finished bytes and impossible texture sizes are caught by Parse.
 */
using System.Buffers.Binary;
using System.Numerics;
using VxEngine.Content;

namespace VxEngine.Tests;

/// <summary>Stream meshes and block textures as the content builder writes them and the loading worker reads them.</summary>
public class StreamAssetTests
{
    // Three vertices: positions in stream 0, the first UVs alone in stream 1, one weight and one index in stream 2.
    static MeshStreamAssets.MeshStreamData Triangle(bool wide = false, int[]? indices = null)
    {
        indices ??= [0, 1, 2];
        // Each layout entry is kind, format, component count and stream. Format 0 takes 4 bytes a
        // component, so the streams hold 3 x 12 = 36, 3 x 8 = 24 and 3 x (4 + 4) = 24 bytes, and
        // the fourth is empty. A change to the layout or the vertex count must change these sizes
        // too, or Write refuses the mesh.
        return new MeshStreamAssets.MeshStreamData
        {
            Name = "tri",
            VertexCount = 3,
            Layout = [new(0, 0, 3, 0), new(4, 0, 2, 1), new(12, 0, 1, 2), new(13, 10, 1, 2)],
            Streams = [new byte[36], new byte[24], new byte[24], []],
            WideIndices = wide,
            IndexCount = indices.Length,
            Indices = wide
                ? [.. indices.SelectMany(i => BitConverter.GetBytes((uint)i))]
                : [.. indices.SelectMany(i => BitConverter.GetBytes((ushort)i))],
            SubMeshes = [new(0, indices.Length, 0)],
            BindPoses = [Matrix4x4.CreateTranslation(0, -1, 0)],
        };
    }

    [Fact]
    public void A_stream_mesh_reads_back_as_it_was_written()
    {
        var mesh = Triangle(wide: true);
        // Stream 2 is also 24 bytes long and all zero, so without distinct bytes here two swapped
        // streams would still compare equal.
        mesh.Streams[1] = [.. Enumerable.Range(0, 24).Select(i => (byte)i)];

        var back = (MeshStreamAssets.MeshStreamData)
            MeshStreamAssets.Parse("tri.vxmesh", MeshStreamAssets.Write(mesh));

        Assert.Equal(mesh.Layout, back.Layout);
        Assert.Equal(mesh.Streams[1], back.Streams[1]);
        Assert.Equal(mesh.Indices, back.Indices);
        Assert.True(back.WideIndices);
        // Triangle leaves Readable unset, so this pins the value a mesh has when nobody chooses
        // one.
        Assert.True(back.Readable);
        Assert.Equal(mesh.SubMeshes, back.SubMeshes);
        Assert.Equal(mesh.BindPoses, back.BindPoses);
    }

    /// <summary>
    /// Each case breaks one rule of an otherwise valid mesh, so the message can only come from that
    /// rule.
    /// </summary>
    [Theory]
    [InlineData("no position", "the layout has no position")]
    [InlineData("unknown kind", "kind 14 or format 0 is not one the engine knows")]
    [InlineData("kind twice", "kind 4 twice")]
    [InlineData("five components", "5 components in stream 1")]
    [InlineData("odd bytes", "not a multiple of 4")]
    [InlineData("short stream", "stream 1: 16 bytes for 3 vertices of its layout, which take 24")]
    [InlineData("index past", "index 2 reaches vertex 3, past the 3 vertices")]
    [InlineData("sub-mesh past", "lies outside the 3 indices")]
    public void A_mesh_whose_layout_streams_or_indices_do_not_agree_is_refused_naming_the_fault(
        string fault,
        string message
    )
    {
        // The index fault has to go in while the mesh is built, so the switch has no case for it.
        // In [0, 1, 3] the entry at position 2 names vertex 3, while the last valid vertex is 2.
        var mesh = Triangle(indices: fault == "index past" ? [0, 1, 3] : null);
        switch (fault)
        {
            case "no position":
                // Kind 0 is the position; the entry keeps its format, size and stream, so only the
                // kind goes missing.
                mesh.Layout[0] = new(1, 0, 3, 0);
                break;
            case "unknown kind":
                mesh.Layout[1] = new(14, 0, 2, 1);
                break;
            case "kind twice":
                // Kind 4 is already in stream 1. The replacement keeps the one component of the
                // entry it displaces, so stream 2 still has the right size and only the repeat is
                // wrong.
                mesh.Layout[2] = new(4, 0, 1, 2);
                break;
            case "five components":
                mesh.Layout[1] = new(4, 0, 5, 1);
                break;
            case "odd bytes":
                mesh.Layout[1] = new(4, 2, 3, 1);
                break;
            case "short stream":
                mesh.Streams[1] = new byte[16];
                break;
            case "sub-mesh past":
                // Starts at index 1 and takes 3, so it would end at 4 of 3 indices.
                mesh.SubMeshes = [new(1, 3, 0)];
                break;
        }

        var e = Assert.Throws<ContentFormatException>(() => MeshStreamAssets.Write(mesh));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_file_that_claims_more_than_it_holds_is_refused_before_it_is_read()
    {
        var bytes = MeshStreamAssets.Write(Triangle());
        // The length of stream 0, which follows the header, the name and the four attributes.
        int at = 4 + 2 + 2 + 2 + 3 + 4 + 4 + 4 * 4;
        // The offset comes to 37 for the three-letter name, so renaming the mesh in Triangle moves
        // it. The false length claims 1 GiB, which must be turned down by comparing it with the
        // bytes left.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), 1 << 30);

        var e = Assert.Throws<ContentFormatException>(() =>
            MeshStreamAssets.Parse("big.vxmesh", bytes)
        );
        Assert.StartsWith("big.vxmesh:", e.Message);

        // Twenty bytes end before the stream length at 37, so this fails on the cut itself and not
        // on the false length.
        Assert.Throws<ContentFormatException>(() =>
            MeshStreamAssets.Parse("cut.vxmesh", bytes.AsSpan(0, 20).ToArray())
        );
        // One byte too many is refused as well: the file must end exactly where its contents do.
        Assert.Throws<ContentFormatException>(() =>
            MeshStreamAssets.Parse("long.vxmesh", [.. MeshStreamAssets.Write(Triangle()), 0])
        );
    }

    [Fact]
    public void Sixteen_bit_indices_cannot_address_a_mesh_of_more_vertices_than_they_reach()
    {
        var mesh = Triangle();
        // 16-bit indices reach 65536 vertices. The streams grow along with the count, at 12, 8 and
        // 8 bytes a vertex, so that their sizes still agree. The mesh is refused for its count
        // alone, as its indices are still 0, 1 and 2.
        mesh.VertexCount = 70000;
        mesh.Streams = [new byte[70000 * 12], new byte[70000 * 8], new byte[70000 * 8], []];

        var e = Assert.Throws<ContentFormatException>(() => MeshStreamAssets.Write(mesh));
        Assert.Contains("cannot be reached by 16-bit indices", e.Message);
    }

    /// <summary>
    /// A full chain halves the larger side down to 1, so 8x8 has the levels 8, 4, 2 and 1 and a
    /// fifth cannot exist. Write lets these values through; Parse is what refuses them.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 1, "a texture of 0x4")]
    [InlineData(8, 8, 5, "5 mip levels for 8x8, which has 4")]
    [InlineData(8, 8, 0, "0 mip levels")]
    public void A_block_texture_of_an_impossible_size_or_chain_is_refused(
        int width,
        int height,
        int mips,
        string message
    )
    {
        var bytes = TextureBlockAssets.Write(
            new TextureBlockAssets.TextureBlockData
            {
                Format = "BC1",
                Width = width,
                Height = height,
                MipCount = mips,
                Data = new byte[8],
            }
        );

        var e = Assert.Throws<ContentFormatException>(() =>
            TextureBlockAssets.Parse("t.vxtex", bytes)
        );
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_block_texture_reads_back_with_its_format_levels_and_data()
    {
        // For 8x4 the larger side decides the chain: 8x4, 4x2, 2x1 and 1x1 make the 4 levels, the
        // most Parse allows. Three data bytes are enough here because the test only compares them
        // with what comes back.
        var texture = new TextureBlockAssets.TextureBlockData
        {
            Format = "BC3",
            Width = 8,
            Height = 4,
            MipCount = 4,
            Linear = true,
            Data = [1, 2, 3],
        };

        var back = (TextureBlockAssets.TextureBlockData)
            TextureBlockAssets.Parse("t.vxtex", TextureBlockAssets.Write(texture));

        Assert.Equal(
            ("BC3", 8, 4, 4, true),
            (back.Format, back.Width, back.Height, back.MipCount, back.Linear)
        );
        Assert.Equal(texture.Data, back.Data);
    }

    [Fact]
    public void A_model_keeps_the_shader_its_mesh_names_and_one_without_draws_lit()
    {
        var model = new ModelAssets.ModelData();
        model.Nodes.Add(new ModelAssets.Node { Name = "face", Mesh = 0 });
        model.Nodes.Add(new ModelAssets.Node { Name = "hat", Mesh = 1 });
        // The nodes above refer to these meshes by position, 0 for the named shader and 1 for the
        // empty one. An empty name must come back empty and not be replaced by a default.
        foreach (var shader in new[] { "character", "" })
            model.Meshes.Add(
                new ModelAssets.MeshData
                {
                    Positions = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)],
                    Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                    Uvs = [Vector2.Zero, Vector2.UnitX, new Vector2(0, 1)],
                    Colors = [Vector4.One, Vector4.One, Vector4.One],
                    Indices = [0, 1, 2],
                    Shader = shader,
                }
            );

        var back = (ModelAssets.ModelData)ModelAssets.Parse("m.vxmodel", ModelAssets.Write(model));

        Assert.Equal(["character", ""], back.Meshes.Select(m => m.Shader));
        Assert.Equal(3, back.Meshes[1].Colors.Length);
    }
}
