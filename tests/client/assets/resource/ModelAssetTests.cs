/*
 * Follows a small glTF model from text through GltfCooker and ModelAssets.Parse to the template
 * that ModelObjects.Build makes of it. Cooked supplies the bytes; one test instantiates the result
 * and inspects its transforms, mesh and material. The others feed Parse damaged bytes or a node
 * chain that is too deep and expect a ContentFormatException. Cooked data is thus checked when
 * parsed, before objects are built from it.
 */
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxTools.ContentBuilder;

namespace ViDizurevoz.Tests;

public sealed class ModelAssetTests : IDisposable
{
    private readonly ResourceWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    // One red triangle on the node "arm", below the root "robot"; positions at z = 1, the arm moved 2 along +z.
    private const string Gltf = """
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [ 0 ] } ],
          "nodes": [
            { "name": "robot", "children": [ 1 ] },
            { "name": "arm", "translation": [ 0, 1, 2 ], "mesh": 0 }
          ],
          "meshes": [ { "name": "arm", "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1, "material": 0 } ] } ],
          "materials": [ { "pbrMetallicRoughness": { "baseColorFactor": [ 1, 0, 0, 1 ] } } ],
          "buffers": [ { "byteLength": 44, "uri": "data:application/octet-stream;base64,AAAAAAAAAAAAAIA/AACAPwAAAAAAAIA/AAAAAAAAgD8AAIA/AAABAAIAAAA=" } ],
          "bufferViews": [ { "buffer": 0, "byteLength": 36 }, { "buffer": 0, "byteOffset": 36, "byteLength": 6 } ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 1 ], "max": [ 1, 1, 1 ] },
            { "bufferView": 1, "componentType": 5123, "count": 3, "type": "SCALAR" }
          ]
        }
        """;

    /// <summary>
    /// The cooker works on a file, so the text is first written into the world's folder. The
    /// triangle's data is embedded in the text, so no second file is needed.
    /// </summary>
    private byte[] Cooked()
    {
        string file = Path.Combine(m_World.Folder, "robot.gltf");
        File.WriteAllText(file, Gltf);
        return GltfCooker.Cook(file);
    }

    [Fact]
    public void A_gltf_model_cooks_into_a_template_whose_bones_are_named_transforms_in_left_handed_space()
    {
        var objects = ModelObjects.Build(
            "models/robot.vxmodel",
            ModelAssets.Parse("models/robot.vxmodel", Cooked())
        );
        var robot = EngineObject.Instantiate((Template)objects[0]);

        // Only the first five characters are compared, so anything that instantiating adds after
        // the name does not matter.
        Assert.Equal("robot", robot.Name[..5]);
        var arm = robot.Transform.Find("arm")!;
        // glTF is right-handed, and the change to left-handed space negates z: the arm's 2 becomes
        // -2, and the vertices at z = 1 move to -1 below. x and y stay as they are.
        Assert.Equal(new System.Numerics.Vector3(0, 1, -2), arm.LocalPosition);
        var renderer = arm.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.All(renderer.Mesh!.Positions, p => Assert.Equal(-1f, p.Z));
        // The index order comes through unchanged; only the positions are mirrored.
        Assert.Equal([0, 1, 2], renderer.Mesh.Indices);
        Assert.Equal(new Color(1, 0, 0), renderer.Material!.Color);

        var socket = new SceneObject("sword");
        // With keepWorldPose false the sword keeps its local pose and so sits relative to the arm,
        // as an item attached to a bone should.
        socket.Transform.SetParent(arm, keepWorldPose: false);
        Assert.Same(arm, robot.Transform.Find("arm/sword")!.Parent);
    }

    [Fact]
    public void A_truncated_or_tampered_model_fails_with_an_error_that_names_the_file()
    {
        var bytes = Cooked();
        // Three bytes are missing at the end, so the last value cannot be read in full. The error
        // has to begin with the path that was passed in.
        var truncated = bytes[..(bytes.Length - 3)];
        var e = Assert.Throws<ContentFormatException>(() =>
            ModelAssets.Parse("models/robot.vxmodel", truncated)
        );
        Assert.StartsWith("models/robot.vxmodel: ", e.Message);

        // A copy is altered, so the search below still runs on the intact bytes.
        var tampered = (byte[])bytes.Clone();
        // The first index of the only mesh points far past its three vertices.
        int indices = bytes
            .AsSpan()
            .LastIndexOf((ReadOnlySpan<byte>)[0, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0]);
        // The pattern is the indices 0, 1, 2 as little-endian 32-bit numbers. LastIndexOf returns
        // -1 if it is absent, and this check then stops the test before it writes to a wrong
        // place.
        Assert.True(indices > 0, $"was {indices}, expected > 0");
        // Overwrites the four bytes of the first index, turning 0 into 1000 where only 0 to 2 are
        // valid. The length stays the same, so only a check of the values can notice it.
        BitConverter.GetBytes(1000).CopyTo(tampered, indices);
        e = Assert.Throws<ContentFormatException>(() =>
            ModelAssets.Parse("models/robot.vxmodel", tampered)
        );
        Assert.Contains("past its 3 vertices", e.Message);
    }

    [Fact]
    public void A_model_nested_deeper_than_its_transforms_can_update_is_refused()
    {
        var model = new ModelAssets.ModelData();
        // Each node is the child of the one before, and the first gets parent -1, which marks a
        // root. Because the loop includes MaxDepth, the chain has MaxDepth + 1 nodes, one more
        // than allowed.
        for (int i = 0; i <= ModelAssets.MaxDepth; i++)
            model.Nodes.Add(new ModelAssets.Node { Name = "n" + i, Parent = i - 1 });

        var e = Assert.Throws<ContentFormatException>(() =>
            ModelAssets.Parse("models/chain.vxmodel", ModelAssets.Write(model))
        );

        // The message names the last node, the first one beyond the limit, by both index and name.
        Assert.Contains(
            $"node {ModelAssets.MaxDepth} \"n{ModelAssets.MaxDepth}\": nodes nest deeper",
            e.Message
        );
    }
}
