/*
 * Feeds a collector small in-memory content files and checks the shader and vertex layout rows it
 * gathers. Model and Part build the two kinds of mesh bytes, Saw takes them one path at a time,
 * and Collect joins them with the materials seen. The first test reads the written result back, so
 * it covers the list's serialised form as well.
 */
using System.Numerics;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder.Tests;

/// <summary>The package's list of which vertex layouts its shaders are drawn with, gathered as meshes are written.</summary>
public class MeshFormatCollectTests
{
    static byte[] Model()
    {
        var model = new ModelAssets.ModelData();
        model.Nodes.Add(new ModelAssets.Node { Name = "root", Mesh = 0 });
        model.Nodes.Add(
            new ModelAssets.Node
            {
                Name = "lamp",
                Parent = 0,
                Mesh = 1,
            }
        );
        // Mesh indices follow this order, so the nodes' Mesh 0 and 1 and the #0 and #1 in the
        // expected rows depend on it.
        foreach (var shader in (string[])["", "unlit"])
            model.Meshes.Add(
                new ModelAssets.MeshData
                {
                    Positions = [Vector3.Zero, new(1f, 0f, 0f), new(0f, 1f, 0f)],
                    Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                    Uvs = [Vector2.Zero, new(1f, 0f), new(0f, 1f)],
                    Indices = [0, 1, 2],
                    Shader = shader,
                }
            );
        return ModelAssets.Write(model);
    }

    /// <summary>
    /// The byte counts must agree with VertexCount and Layout: 36 bytes are 3 vertices of three
    /// 4-byte components, 12 bytes are 3 vertices of two 2-byte ones. The six index bytes are the
    /// little-endian 16-bit indices 0, 1, 2.
    /// </summary>
    static byte[] Part() =>
        MeshStreamAssets.Write(
            new MeshStreamAssets.MeshStreamData
            {
                Name = "part",
                VertexCount = 3,
                Layout = [new(0, 0, 3, 0), new(4, 1, 2, 1)],
                Streams = [new byte[36], new byte[12], [], []],
                IndexCount = 3,
                Indices = [0, 0, 1, 0, 2, 0],
                SubMeshes = [new(0, 3, 0)],
            }
        );

    [Fact]
    public void Each_mesh_lists_its_shader_and_layout_and_a_stream_mesh_takes_its_materials_shader()
    {
        var formats = new MeshFormatCollector();
        Assert.False(formats.Any);
        formats.Saw("models/lamp.vxmodel", Model());
        formats.Saw("avatar/hero_body.vxmesh", Part());
        // The material arrives after its mesh, so the pairing by shared path stem has to wait
        // until Collect.
        formats.Saw(
            "avatar/hero_body.vxmat",
            Encoding.UTF8.GetBytes("""{ "shader": "character" }""")
        );
        formats.Saw("avatar/bare.vxmesh", Part());
        formats.Saw("lua/game.lua", Encoding.UTF8.GetBytes("return 1"));

        var list = ShaderMeshFormatInfos.Read("f", formats.Collect().Write()).m_MeshFormatInfoList;

        // Order counts here: model meshes first, then stream meshes, with bare ahead of hero_body
        // although it was seen later. The Lua file adds no row.
        Assert.Equal(
            [
                ("lit", "models/lamp.vxmodel#0", 3),
                ("unlit", "models/lamp.vxmodel#1", 3),
                ("lit", "avatar/bare.vxmesh", 3),
                ("character", "avatar/hero_body.vxmesh", 3),
            ],
            list.Select(e => (e.m_ShaderName, e.m_Mesh, e.vertexCount))
        );
        Assert.Equal(ShaderMeshFormatInfos.ModelLayout, list[0].m_VertexAttributes);
        Assert.Equal([new(0, 0, 3, 0), new(4, 1, 2, 1)], list[3].m_VertexAttributes);
    }

    [Fact]
    public void A_material_that_is_not_json_is_refused_naming_it()
    {
        var formats = new MeshFormatCollector();
        formats.Saw("avatar/x.vxmesh", Part());
        formats.Saw("avatar/x.vxmat", Encoding.UTF8.GetBytes("{ shader"));

        // Both Saw calls stand outside the assertion, so the broken material must be accepted
        // there and refused only on collecting.
        var e = Assert.Throws<ContentFormatException>(() => formats.Collect());
        Assert.Contains("avatar/x.vxmat", e.Message, StringComparison.Ordinal);
    }
}
