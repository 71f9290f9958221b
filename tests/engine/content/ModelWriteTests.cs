/*
 * Checks the model writer and parser against each other, using a one-triangle model that each test
 * alters before writing. Uneven vertex streams must stop ModelAssets.Write, while an unknown tag
 * or damaged bytes must stop ModelAssets.Parse with an error that names the file. The damage cases
 * write the plain triangle, change a few bytes at fixed offsets and compare the reported position,
 * so they depend on the exact byte layout of the header and first node.
 */
using System.Buffers.Binary;
using System.Numerics;
using VxEngine.Content;

namespace VxEngine.Tests;

public class ModelWriteTests
{
    /// <summary>
    /// Builds one node and one mesh with three values in each stream it fills. The callback may
    /// change the mesh in any way; weights and blend shapes are left unset, and such a mesh is
    /// still accepted.
    /// </summary>
    private static ModelAssets.ModelData Triangle(Action<ModelAssets.MeshData> spoil)
    {
        var model = new ModelAssets.ModelData();
        // The index refers to the mesh added below. Through it the writer can put the node's name
        // in its message, as in: mesh 0 (node "arm").
        model.Nodes.Add(new ModelAssets.Node { Name = "arm", Mesh = 0 });
        var mesh = new ModelAssets.MeshData
        {
            Positions = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uvs = [Vector2.Zero, Vector2.UnitX, new Vector2(0, 1)],
            Indices = [0, 1, 2],
        };
        spoil(mesh);
        model.Meshes.Add(mesh);
        return model;
    }

    [Theory]
    [InlineData("normals", "2 normals for 3 positions")]
    [InlineData("uvs", "0 texture coordinates for 3 positions")]
    [InlineData("weights", "1 bone weights for 3 positions")]
    [InlineData("shape", "2 position deltas in blend shape \"smile\" for 3 positions")]
    public void A_mesh_without_one_value_a_vertex_in_each_stream_is_refused_when_written(
        string stream,
        string message
    )
    {
        // Each case leaves one stream out of step with the three positions. An emptied texture
        // coordinate list counts as wrong too: it is reported as 0 for 3, not taken as a mesh
        // without coordinates.
        var model = Triangle(m =>
        {
            switch (stream)
            {
                case "normals":
                    m.Normals = [Vector3.UnitZ, Vector3.UnitZ];
                    break;
                case "uvs":
                    m.Uvs = [];
                    break;
                case "weights":
                    m.Weights = [new BoneWeight4 { Weight0 = 1 }];
                    break;
                default:
                    m.Shapes.Add(
                        new BlendShape("smile", [new Vector3(0, 1, 0), new Vector3(0, 1, 0)], [])
                    );
                    break;
            }
        });

        var e = Assert.Throws<ArgumentException>(() => ModelAssets.Write(model));
        Assert.StartsWith("mesh 0 (node \"arm\"): " + message, e.Message);
    }

    [Fact]
    public void A_mesh_with_one_value_a_vertex_reads_back_as_written()
    {
        var model = Triangle(m => m.Uvs = [Vector2.One, Vector2.UnitX, new Vector2(0, 1)]);

        // Parse returns a more general type, so the cast also checks that the bytes were
        // recognised as a model.
        var read = (ModelAssets.ModelData)
            ModelAssets.Parse("arm.vxmodel", ModelAssets.Write(model));

        Assert.Equal(model.Meshes[0].Normals, read.Meshes[0].Normals);
        Assert.Equal(model.Meshes[0].Uvs, read.Meshes[0].Uvs);
        Assert.Equal(model.Meshes[0].Indices, read.Meshes[0].Indices);
    }

    [Fact]
    public void A_node_tag_and_a_material_name_read_back_and_an_unknown_tag_is_refused()
    {
        var model = Triangle(m => m.Material = "HeroFace");
        model.Nodes[0].Tag = "Head";

        var read = (ModelAssets.ModelData)
            ModelAssets.Parse("arm.vxmodel", ModelAssets.Write(model));
        Assert.Equal(("Head", "HeroFace"), (read.Nodes[0].Tag, read.Meshes[0].Material));

        // The writer lets an undefined tag through. The error comes from Parse, the only one of
        // the two calls that is given the file name the message must contain.
        model.Nodes[0].Tag = "Haed";
        var e = Assert.Throws<ContentFormatException>(() =>
            ModelAssets.Parse("arm.vxmodel", ModelAssets.Write(model))
        );
        Assert.Contains("arm.vxmodel", e.Message);
        Assert.Contains("node 0 \"arm\": no tag \"Haed\" is defined", e.Message);
    }

    // The triangle's file: header (16 bytes), then node "arm": name length and bytes (16..21), parent (21),
    // position (25), rotation x y z w (37..53).
    public static TheoryData<string, Func<byte[], byte[]>, string> SpoiledFiles =>
        new()
        {
            { "as written", b => b, "" },
            {
                "a flag no format defines",
                b => Set16(b, 6, 0x10),
                "byte 6: the header's flags 0x0010 set bits this format does not define"
            },
            {
                "a rotation of length zero",
                b => SetFloat(b, 49, 0),
                "byte 37: a rotation of length zero"
            },
            {
                "a rotation that is not a number",
                b => SetFloat(b, 37, float.NaN),
                "byte 37: a number that is not finite"
            },
            {
                "a name that is not UTF-8",
                b => Set8(b, 19, 0xFF),
                "byte 18: text that is not UTF-8"
            },
            { "a byte past the end", b => [.. b, 0], "1 bytes follow the last skin" },
        };

    /// <summary>
    /// The reported byte is where the damaged value starts, not always the byte changed. Byte 19 is
    /// the second letter of "arm", yet the error names byte 18, where the text begins. Zeroing w at
    /// byte 49 leaves all four rotation parts zero, and the error names byte 37, where x begins.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpoiledFiles))]
    public void A_cooked_model_reads_only_as_its_format_defines_it(
        string why,
        Func<byte[], byte[]> spoil,
        string problem
    )
    {
        var bytes = spoil(ModelAssets.Write(Triangle(_ => { })));

        // The exception is recorded rather than expected, because the undamaged case must finish
        // without one. That case shows that the other failures come from the damage and not from
        // the triangle itself.
        var e = Record.Exception(() => ModelAssets.Parse("arm.vxmodel", bytes));

        if (problem.Length == 0)
            Assert.True(e is null, $"{why}: {e}");
        else
        {
            Assert.True(e is ContentFormatException, $"{why}: {e}");
            Assert.StartsWith("arm.vxmodel: " + problem, e.Message);
        }
    }

    /// <summary>
    /// Changes the array it is given and returns the same one, so that a case can be written as a
    /// single expression. Each case gets freshly written bytes, so no damage carries over to the
    /// next.
    /// </summary>
    static byte[] Set8(byte[] b, int at, byte value)
    {
        b[at] = value;
        return b;
    }

    static byte[] Set16(byte[] b, int at, ushort value)
    {
        // The format is little-endian: 0x0010 is stored as 10 00, and the flags in the error
        // message read the same way round.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), value);
        return b;
    }

    static byte[] SetFloat(byte[] b, int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), value);
        return b;
    }
}
