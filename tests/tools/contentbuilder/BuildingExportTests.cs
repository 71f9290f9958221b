/*
 * Cooks a tiny glTF building and checks the exported entity world and its companion asset file.
 * House writes the scene, with optional tags on each node, and BuildingExporter.Cook turns it into
 * a .bytes world and an .asset that lists the objects it refers to. To load the world a test turns
 * that list into a table of references and hands both to WorldFile.Read. The tests then query the
 * entities, instantiate the template or expect a ContentFormatException.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder.Tests;

public sealed class BuildingExportTests : IDisposable
{
    readonly string m_Dir = Directory.CreateTempSubdirectory("vx-building").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    // A wall (a triangle mesh) with a door below it and a collider beside it; the wall is moved 2 m along +z.
    static string House(string wallExtras = "", string doorExtras = "", string colliderExtras = "")
    {
        // Three corners of three floats take 36 bytes, three 16-bit indices take 6, and 2 bytes of
        // padding bring the buffer to 44. The offsets and lengths in the buffer views below must
        // match this layout.
        var bytes = new byte[44];
        // The corners are (0,0,0), (1,0,0) and (0,1,2), so the bounds are 1 by 1 by 2. The
        // accessor's max repeats this, and the collider's size is checked against it.
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 2];
        Buffer.BlockCopy(positions, 0, bytes, 0, 36);
        BitConverter.GetBytes((ushort)0).CopyTo(bytes, 36);
        BitConverter.GetBytes((ushort)1).CopyTo(bytes, 38);
        BitConverter.GetBytes((ushort)2).CopyTo(bytes, 40);
        var uri = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes);
        // The extras are pasted right before a node's closing brace, so a non-empty one must begin
        // with a comma. The door is a child of the wall; the collider is a root of its own.
        return $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0, 2]}],
             "nodes":[{"name":"wall","mesh":0,"translation":[0,0,2],"children":[1]{{wallExtras}}},
                      {"name":"door","mesh":0,"translation":[1,0,0]{{doorExtras}}},
                      {"name":"wall_collider","mesh":0{{colliderExtras}}}],
             "materials":[{"name":"brick"}],
             "meshes":[{"name":"m","primitives":[{"attributes":{"POSITION":0},"indices":1,"material":0}]}],
             "buffers":[{"byteLength":44,"uri":"{{uri}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,2]},
                          {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}]}
            """;
    }

    const string Marked = ""","extras":{"BuildingConversionTag":{}}""";

    /// <summary>
    /// Loads a cooked building into a new world, which the caller must dispose. The cook has to
    /// yield exactly one .bytes and one .asset file, or Single throws.
    /// </summary>
    static (World World, EntityManager Manager) Read(List<(string Path, byte[] Bytes)> cooked)
    {
        var world = cooked.Single(c => c.Path.EndsWith(".bytes")).Bytes;
        using var info = JsonDocument.Parse(cooked.Single(c => c.Path.EndsWith(".asset")).Bytes);
        // The table keeps the order of the asset's list, because the world is read against it;
        // sorting it would pair entries with the wrong objects.
        var table = info
            .RootElement.GetProperty("referencedEngineObjects")
            .EnumerateArray()
            .Select(e => (EngineObject?)new ObjectReference(e.GetString()!))
            .ToArray();
        var w = new World("game");
        WorldFile.Read(world, "town/house.bytes", w.EntityManager, table);
        return (w, w.EntityManager);
    }

    [Fact]
    public void A_marked_node_alone_becomes_the_building_and_a_focus_tag_gives_its_entity_a_mirrored_focus_point()
    {
        var file = Path.Combine(m_Dir, "street.building.gltf");
        File.WriteAllText(
            file,
            House(
                wallExtras: Marked,
                doorExtras: ""","extras":{"CameraFocusTag":{"center":[0,1.5,0.5],"normal":[0,0,1],"height":3}}"""
            )
        );

        var (w, m) = Read(BuildingExporter.Cook(file, "town/street.building.gltf"));
        using (w)
        {
            // Queries leave template entities out unless the options ask for them, and nothing is
            // instantiated in this test.
            var all = new EntityQueryDesc
            {
                All = [ComponentType.ReadOnly<TemplateTag>()],
                Options = EntityQueryOptions.IncludeTemplates,
            };
            // The root, the wall and its door: the collider beside the wall is not part of the building.
            Assert.Equal(3, m.CreateEntityQuery(all).CalculateEntityCount());
            var focus = new EntityQueryDesc
            {
                All = [ComponentType.ReadOnly<VxGame.BuildingStreaming.CameraFocusData>()],
                Options = EntityQueryOptions.IncludeTemplates,
            };
            var door = Assert.Single(m.CreateEntityQuery(focus).ToEntityArray());
            var data = m.GetComponentData<VxGame.BuildingStreaming.CameraFocusData>(door);
            // The export mirrors z: the centre's 0.5 becomes -0.5 and the normal's 1 becomes -1,
            // while the height stays as given.
            Assert.Equal(
                (new Vector3(0, 1.5f, -0.5f), new Vector3(0, 0, -1), 3f),
                (data.center, data.normal, data.height)
            );
        }
    }

    /// <summary>
    /// The first case marks two nodes as the building. The others give a centre of two numbers, a
    /// height that is text, and a tag that is no object.
    /// </summary>
    [Theory]
    [InlineData(Marked, Marked, "are both marked BuildingConversionTag")]
    [InlineData(
        "",
        ""","extras":{"CameraFocusTag":{"center":[0,1],"normal":[0,0,1],"height":3}}""",
        "\"center\" must be three numbers"
    )]
    [InlineData(
        "",
        ""","extras":{"CameraFocusTag":{"center":[0,1,0],"normal":[0,0,1],"height":"tall"}}""",
        "\"height\" must hold finite numbers"
    )]
    [InlineData("", ""","extras":{"CameraFocusTag":7}""", "must be an object")]
    public void Bad_tags_are_refused_naming_the_file_and_what_is_wrong(
        string wall,
        string door,
        string error
    )
    {
        var file = Path.Combine(m_Dir, "bad.building.gltf");
        // The wall's extras go on the collider too, which is what makes two marked nodes in the
        // first case; in the others they are empty and change nothing.
        File.WriteAllText(file, House(wallExtras: wall, doorExtras: door, colliderExtras: wall));

        var e = Assert.Throws<ContentFormatException>(() =>
            BuildingExporter.Cook(file, "town/bad.building.gltf")
        );

        Assert.Contains("bad.building.gltf", e.Message);
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void A_building_scene_exports_a_template_that_instantiates_into_placed_render_and_collider_entities()
    {
        var file = Path.Combine(m_Dir, "house.building.gltf");
        File.WriteAllText(file, House());

        var cooked = BuildingExporter.Cook(file, "town/house.building.gltf");

        var world = cooked.Single(c => c.Path == "town/house.bytes").Bytes;
        using var info = JsonDocument.Parse(cooked.Single(c => c.Path == "town/house.asset").Bytes);
        // The asset records the length of the world file, so the two must come from the same cook.
        Assert.Equal(world.Length, info.RootElement.GetProperty("fileSize").GetInt32());
        var names = info
            .RootElement.GetProperty("referencedEngineObjects")
            .EnumerateArray()
            .Select(e => e.GetString()!)
            .ToArray();
        // Wall and door share one mesh and one material, so each is listed once. Only this
        // comparison uses a sorted copy; names itself keeps the file's order for the table below.
        Assert.Equal(
            ["town/house.building.vxmodel#material/0", "town/house.building.vxmodel#mesh/0"],
            names.Order(StringComparer.Ordinal).ToArray()
        );

        using var w = new World("game");
        var m = w.EntityManager;
        var table = names.Select(n => (EngineObject?)new ObjectReference(n)).ToArray();
        WorldFile.Read(world, "town/house.bytes", m, table);
        // LinkedEntityGroup sits on the root alone, so this query finds the one entity to
        // instantiate.
        var template = new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<LinkedEntityGroup>()],
            Options = EntityQueryOptions.IncludeTemplates,
        };
        var root = Assert.Single(m.CreateEntityQuery(template).ToEntityArray());
        Assert.True(m.HasComponent<TemplateTag>(root));

        // Instantiating the root copies the entities linked to it as well, and the copies no
        // longer count as templates.
        var copy = m.Instantiate(root);
        m.SetComponentData(copy, new Translation { Value = new Vector3(100, 0, 0) });
        // Only the root's Translation was set. The update carries it down to the children's
        // LocalToWorld, which would otherwise still lack the move.
        w.Update();

        var renders = m.CreateEntityQuery(ComponentType.ReadOnly<RenderMesh>()).ToEntityArray();
        // Two and not four: the template's own wall and door are still in the world, but this
        // query does not include templates.
        Assert.Equal(2, renders.Length);
        // Sorted by x so that the checks do not lean on the order of the query: the wall comes
        // first, then the door one unit further.
        var positions = renders
            .Select(e => m.GetComponentData<LocalToWorld>(e).Position)
            .OrderBy(p => p.X)
            .ToArray();
        Assert.Equal(new Vector3(100, 0, -2), positions[0]); // glTF's +z is the engine's -z
        // The door adds its own x of 1 to the root's 100 and takes its z of -2 from the wall it
        // hangs under.
        Assert.Equal(new Vector3(101, 0, -2), positions[1]);
        Assert.Equal(
            "town/house.building.vxmodel#material/0",
            m.GetSharedComponentData<RenderMesh>(renders[0]).Material!.Name
        );
        // The third node has the same mesh as the others, yet becomes a collider with the size of
        // the mesh's bounds and nothing to draw.
        var collider = Assert.Single(
            m.CreateEntityQuery(ComponentType.ReadOnly<PhysicsCollider>()).ToEntityArray()
        );
        Assert.Equal(new Vector3(1, 1, 2), m.GetComponentData<PhysicsCollider>(collider).Size);
        Assert.False(m.HasComponent<RenderMesh>(collider));
    }
}
