/*
 * Builds small glTF files as JSON text, cooks them with GltfCooker and checks either the parsed
 * model or the message of the error. Chain and Triangle only return text; Write puts it on disk,
 * since the cooker takes a file path. Good input goes on through ModelAssets.Parse, so the cooked
 * bytes are judged by what the reader makes of them. xUnit creates an instance for each test case,
 * so each works in a folder of its own, which Dispose deletes.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder.Tests;

public sealed class GltfInputTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-gltf-" + Guid.NewGuid().ToString("N")
    );

    public GltfInputTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    private string Write(string name, string json)
    {
        string path = Path.Combine(m_Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Nests the nodes one in another, each naming the next index as its only child. Chain(3) gives
    /// n0 with child 1, n1 with child 2, and n2 without children.
    /// </summary>
    private static string Chain(int count)
    {
        var nodes = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
                nodes.Append(',');
            // The last node gets no children field, as its index plus one would point past the
            // array.
            nodes.Append(
                i + 1 < count
                    ? $"{{\"name\":\"n{i}\",\"children\":[{i + 1}]}}"
                    : $"{{\"name\":\"n{i}\"}}"
            );
        }
        return $"{{\"asset\":{{\"version\":\"2.0\"}},\"scene\":0,\"scenes\":[{{\"nodes\":[0]}}],\"nodes\":[{nodes}]}}";
    }

    // One triangle; the node's pose and a few fields can be replaced to break it.
    private static string Triangle(
        string node = "\"matrix\":[2,0,0,0, 0,2,0,0, 0,0,2,0, 1,2,3,1]",
        int positionCount = 3,
        ushort lastIndex = 2,
        string uri = ""
    )
    {
        // 36 bytes of positions (three vertices of three floats), 6 of indices and 2 left zero.
        // The buffer views and byteLength in the JSON repeat these numbers, so they change
        // together.
        var bytes = new byte[44];
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0];
        Buffer.BlockCopy(positions, 0, bytes, 0, 36);
        BitConverter.GetBytes((ushort)0).CopyTo(bytes, 36);
        BitConverter.GetBytes((ushort)1).CopyTo(bytes, 38);
        BitConverter.GetBytes(lastIndex).CopyTo(bytes, 40);
        // A uri passed in takes the place of the embedded data, so the bytes built above then go
        // unused.
        if (uri.Length == 0)
            uri = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes);
        return $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"tri","mesh":0,{{node}}}],
             "meshes":[{"name":"m","primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "buffers":[{"byteLength":44,"uri":"{{uri}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":{{positionCount}},"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                          {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}]}
            """;
    }

    [Fact]
    public void A_node_posed_by_a_matrix_cooks_into_translation_rotation_and_scale()
    {
        var data = (ModelAssets.ModelData)
            ModelAssets.Parse("tri.vxmodel", GltfCooker.Cook(Write("tri.gltf", Triangle())));

        var node = Assert.Single(data.Nodes);
        // The matrix moves the node to (1, 2, 3); z changes sign on the way into the engine's
        // space.
        Assert.Equal(new System.Numerics.Vector3(1, 2, -3), node.Position);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), node.Scale);
        Assert.Equal([0, 1, 2], data.Meshes[0].Indices);
    }

    /// <summary>
    /// Each row holds a label for the test's name, the JSON, and a piece of the expected message.
    /// The accessor row asks for 300 positions of 12 bytes, 3600 in all, from a view of 36.
    /// </summary>
    public static TheoryData<string, string, string> BrokenModels =>
        new()
        {
            {
                "a buffer outside the folder",
                Triangle(uri: "../../x.bin"),
                "buffers[0].uri: \"../../x.bin\" is not a path inside"
            },
            { "an escaped climb", Triangle(uri: "%2E%2E/x.bin"), "is not a path inside" },
            {
                "an index past the vertices",
                Triangle(lastIndex: 7),
                "index 7 is past its 3 vertices"
            },
            {
                "an accessor past its buffer",
                Triangle(positionCount: 300),
                "accessor 0 of 300 elements runs past its 36-byte buffer view"
            },
            {
                "a matrix with shear",
                Triangle(node: "\"matrix\":[1,1,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1]"),
                "is not a translation, rotation and scale"
            },
            {
                "a number past the float range",
                Triangle(node: "\"matrix\":[1e39,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1]"),
                "not finite"
            },
            { "a node that is its own child", Triangle(node: "\"children\":[0]"), "reached twice" },
            { "not JSON", "{ nodes", "not a glTF model" },
        };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void A_broken_model_fails_the_cook_naming_its_file(string _, string json, string problem)
    {
        // The file lies one folder down, so "../../x.bin" climbs out of the test's folder
        // altogether.
        string file = Write("models/bad.gltf", json);

        var error = Assert.Throws<ContentFormatException>(() => GltfCooker.Cook(file));

        Assert.StartsWith(file + ": ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_long_chain_of_nodes_cooks_in_depth_first_order()
    {
        var data = (ModelAssets.ModelData)
            ModelAssets.Parse(
                "chain.vxmodel",
                GltfCooker.Cook(Write("chain.gltf", Chain(ModelAssets.MaxDepth)))
            );

        // Exactly MaxDepth nodes is the deepest chain accepted. The last has index MaxDepth - 1,
        // so its parent is MaxDepth - 2.
        Assert.Equal(ModelAssets.MaxDepth, data.Nodes.Count);
        Assert.Equal(ModelAssets.MaxDepth - 2, data.Nodes[^1].Parent);
    }

    [Fact]
    public void A_chain_deeper_than_a_model_may_nest_fails_the_cook_without_exhausting_the_stack()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test run, so the depth
        // has to be refused with an ordinary exception.
        string file = Write("chain.gltf", Chain(20_000));

        var error = Assert.Throws<ContentFormatException>(() => GltfCooker.Cook(file));

        Assert.Contains($"nodes nest deeper than {ModelAssets.MaxDepth}", error.Message);
    }
}
