using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxGame.TresselStreaming;
using VxTools.ContentBuilder;

namespace VxTools.ContentBuilder.Tests;

public sealed class WorldCookTests
{
    const string Source = """
        // a small world
        {
          "scene": "Meadow", "seed": 7, "size": 256, "perChunk": 5,
          "loadDistance": 100, "unloadDistance": 120,
          "keepClear": [[0, 0, 64, 64], [128, 128, 192, 192]],
          "props": [
            { "template": "models/tree.template", "collider": "world/trunk.template", "weight": 2, "scale": [1, 2] },
            { "template": "models/rock.template" },
          ],
          "layers": [ { "name": "gate", "region": 3, "items": [ { "template": "world/post.template", "position": [300, 0, 40] } ] } ],
        }
        """;

    [Fact]
    public void A_world_cooks_one_block_file_a_chunk_whose_ranges_read_back_as_the_graph_says()
    {
        var world = WorldSource.Parse(Source, "world/meadow.world");
        var files = WorldExporter.Cook(world, out int layers, out int assets);
        var again = WorldExporter.Cook(
            WorldSource.Parse(Source, "world/meadow.world"),
            out _,
            out _
        );
        Assert.Equal(
            files.Select(f => Convert.ToHexString(f.Bytes)),
            again.Select(f => Convert.ToHexString(f.Bytes))
        );

        var graph = StreamingSceneFile.Read(
            files.Single(f => f.Path == StreamingSceneFile.PathOf("Meadow")).Bytes,
            "layers.json"
        );
        Assert.Equal(layers, graph.Layers.Count);
        Assert.Equal(
            [
                "models/rock.template",
                "models/tree.template",
                "world/post.template",
                "world/trunk.template",
            ],
            graph.Resources
        );
        int read = 0;
        foreach (var (info, block) in graph.Layers)
        {
            var bytes = files.Single(f => f.Path == block).Bytes;
            var layer = StreamingLayerFile.Read(
                bytes.AsSpan(info.FileOffset, info.FileSize),
                block
            );
            Assert.Equal((info.name, info.sectorIndex), (layer.name, layer.sectorIndex));
            Assert.Equal(
                block,
                $"scene/meadow/releasedata/tressel/block~/block_{info.sectorIndex.x}_{info.sectorIndex.y}.bin"
            );
            foreach (var asset in layer.m_Assets)
            {
                read++;
                var at = asset.Bounds.Center;
                Assert.False(at.X < 64 && at.Z < 64, "a prop in the first kept-clear square");
                Assert.False(
                    at.X is > 129 and < 191 && at.Z is > 129 and < 191,
                    "a prop in the second kept-clear square"
                );
                if (asset.m_data is StreamingAssetCollisionData c)
                    Assert.Single(c.softRefs);
            }
        }
        Assert.Equal(assets, read);
        var gate = graph.Layers.Single(l => l.Layer.name == "gate").Layer;
        Assert.Equal((3, new Vector2Int(4, 0)), (gate.RegionId, gate.sectorIndex));
    }

    [Fact]
    public void A_placed_collider_streams_under_its_interactive_id_and_one_without_under_none()
    {
        var world = WorldSource.Parse(
            """
            { "scene": "Gate", "seed": 1, "size": 64, "perChunk": 0, "layers": [ { "name": "gate", "items": [
              { "template": "post.template", "collider": "post_collider.template", "position": [10, 0, 10], "interactiveId": 4001 },
              { "template": "post.template", "collider": "post_collider.template", "position": [10, 0, 20] } ] } ] }
            """,
            "world/gate.world"
        );
        var files = WorldExporter.Cook(world, out _, out _);
        var graph = StreamingSceneFile.Read(
            files.Single(f => f.Path == StreamingSceneFile.PathOf("Gate")).Bytes,
            "layers.json"
        );
        var ids = new List<(float, int)>();
        foreach (var (info, block) in graph.Layers)
        {
            var bytes = files.Single(f => f.Path == block).Bytes;
            foreach (
                var asset in StreamingLayerFile
                    .Read(bytes.AsSpan(info.FileOffset, info.FileSize), block)
                    .m_Assets
            )
                if (asset.m_data is StreamingAssetCollisionData c)
                    ids.Add((c.position.Z, c.interactiveId));
        }
        Assert.Equal([(10f, 4001), (20f, -1)], ids.Order());
    }

    [Fact]
    public void A_placed_light_and_sound_emitter_stream_with_their_layer_and_read_back_as_authored()
    {
        var world = WorldSource.Parse(
            """
            { "scene": "Lane", "seed": 1, "size": 256, "perChunk": 0, "layers": [ { "name": "lane", "lights": [
                { "kind": "spot", "position": [100, 3, 10], "rotation": [90, 0, 0], "range": 8, "intensity": 2,
                  "color": [1, 0.5, 0.25], "spotAngle": 60, "innerSpotAngle": 20, "shadows": "soft", "priority": 1,
                  "loadDistance": 30, "useFakeLight": true, "fakeLightLoadDistance": 90, "fakeLightColor": [1, 0.8, 0.6, 0.5],
                  "fakeLightQuadSize": 0.7 },
                { "position": [110, 3, 10], "range": 5, "loadDistance": 20 } ],
              "emitters": [ { "template": "world/brook_sound.template", "position": [105, 0, 12], "yaw": 90, "id": 7 } ] } ] }
            """,
            "world/lane.world"
        );
        var files = WorldExporter.Cook(world, out _, out _);
        var graph = StreamingSceneFile.Read(
            files.Single(f => f.Path == StreamingSceneFile.PathOf("Lane")).Bytes,
            "layers.json"
        );
        Assert.Equal(["world/brook_sound.template"], graph.Resources);
        var (info, block) = Assert.Single(graph.Layers);
        var layer = StreamingLayerFile.Read(
            files.Single(f => f.Path == block).Bytes.AsSpan(info.FileOffset, info.FileSize),
            block
        );
        Assert.Equal(new Vector2Int(1, 0), layer.sectorIndex);
        Assert.Equal(
            [StreamingAssetType.Light, StreamingAssetType.Light, StreamingAssetType.Audio],
            layer.m_Assets.Select(a => a.type)
        );
        // The layer's box holds the reach of both lights, so that it streams in before the light reaches the player.
        Assert.Equal(new Vector3(92, -5, 2), layer.Bounds.Min);
        Assert.Equal(115, layer.Bounds.Max.X);

        var spot = (StreamingAssetLightData)layer.m_Assets[0].data!;
        Assert.Equal(
            (0, 8f, 2f, new Color(1, 0.5f, 0.25f), 60f, 20f, 2, 1, 30f),
            (
                spot.type,
                spot.range,
                spot.intensity,
                spot.color,
                spot.spotAngle,
                spot.innerSpotAngle,
                spot.shadows,
                spot.priority,
                spot.loadDistance
            )
        );
        Assert.Equal(
            (true, 90f, new Color(1, 0.8f, 0.6f, 0.5f), 0.7f),
            (
                spot.useFakeLight,
                spot.fakeLightLoadDistance,
                spot.fakeLightColor,
                spot.fakeLightQuadSize
            )
        );
        // Turned 90 degrees about x: the spot shines straight down.
        Assert.True(
            Vector3.Distance(Vector3.Transform(Vector3.UnitZ, spot.rotation), new Vector3(0, -1, 0))
                < 1e-5f
        );
        Assert.Equal(-1, spot.cullingMask);
        Assert.Equal(0, spot.SoftAssetCount());

        var point = (StreamingAssetLightData)layer.m_Assets[1].data!;
        Assert.Equal(
            (2, 1f, Color.White, false, 0, 0f),
            (
                point.type,
                point.intensity,
                point.color,
                point.useFakeLight,
                point.shadows,
                point.spotAngle
            )
        );

        var emitter = (StreamingAssetAudioData)layer.m_Assets[2].data!;
        Assert.Equal(
            (StreamingResourceIds.Of("world/brook_sound.template", ""), 7, new Vector3(105, 0, 12)),
            (emitter.softRef.ResourceId, emitter.id, emitter.position)
        );
        Assert.True(
            Vector3.Distance(Vector3.Transform(Vector3.UnitZ, emitter.rotation), Vector3.UnitX)
                < 1e-5f
        );
    }

    [Fact]
    public void A_rain_shadow_streams_a_tree_a_block_with_the_tops_of_the_props_over_flat_ground()
    {
        // A 256 m world on a grid from (-128, -128): 2 x 2 of its 4 x 4 trees overlap the world, and one post
        // 2 m high (scale 0.5 gives a box 3 x 0.5 tall) stands at (140, 0, 20).
        const string Rainy = """
            {
              "scene": "Rainy", "seed": 7, "size": 256,
              "rainShadow": { "origin": [-128, -128], "forestSize": 512, "top": 100, "depth": 110, "loadDistance": 250, "unloadDistance": 300 },
              "layers": [ { "name": "gate", "items": [ { "template": "world/post.template", "position": [140, 0, 20], "scale": 0.5 } ] } ],
            }
            """;
        var files = WorldExporter.Cook(WorldSource.Parse(Rainy, "world/rainy.world"), out _, out _);
        var graph = StreamingSceneFile.Read(
            files.Single(f => f.Path == StreamingSceneFile.PathOf("Rainy")).Bytes,
            "layers.json"
        );

        var trees = new Dictionary<Vector2Int, uint[]>();
        StreamingAssetSSTData.AddTree = (tree, words, offset, size) =>
            trees[tree] = words[(int)offset..(int)(offset + size)];
        try
        {
            foreach (var (info, block) in graph.Layers.Where(l => l.Layer.name == "rainshadow"))
            {
                Assert.Equal((250f, 300f), (info.loadDistance, info.unloadDistance));
                var bytes = files.Single(f => f.Path == block).Bytes;
                var layer = StreamingLayerFile.Read(
                    bytes.AsSpan(info.FileOffset, info.FileSize),
                    block
                );
                var asset = Assert.Single(layer.m_Assets);
                Assert.Equal(StreamingAssetType.SSTRain, asset.type);
                var record = (StreamingAssetSSTData)asset.m_data!;
                unsafe
                {
                    fixed (byte* range = bytes.AsSpan(record.FileOffset, record.FileSize))
                        record.InstantiateFromBlockData(range, record.FileSize);
                }
            }
        }
        finally
        {
            StreamingAssetSSTData.AddTree = null;
        }

        Assert.Equal(4, trees.Count);
        // Flat ground at 0 is one plane at (0 + 10) / 110 of the span.
        uint ground = (uint)MathF.Round(10f / 110f * 65535f);
        Assert.Equal([0x40000000u | ground], trees[new Vector2Int(1, 1)]);
        // The post's tree, (2, 1): a grid whose leaf over the post stands at its top, 1.5 m, the rest at the ground.
        var grid = trees[new Vector2Int(2, 1)];
        Assert.Equal(513, grid.Length);
        Assert.Equal(0x80000000u, grid[0]);
        int leaf = ((20 + 128 - 128) / 4) * 32 + (140 + 128 - 256) / 4;
        uint pair = grid[1 + leaf / 2];
        uint top = (leaf & 1) == 0 ? pair & 0xFFFF : pair >> 16;
        Assert.Equal((uint)MathF.Round(11.5f / 110f * 65535f), top);
        Assert.Equal(ground, grid[1] & 0xFFFF);
    }

    [Theory]
    [InlineData("""{ "seed": 1 }""", "scene: expected text")]
    [InlineData("""{ "scene": "a", "seed": 1, "size": 5000 }""", "size:")]
    [InlineData(
        """{ "scene": "a", "seed": 1, "loadDistance": 50, "unloadDistance": 10 }""",
        "unloadDistance"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "props": [ { "weight": 1 } ] }""",
        "props[0].template"
    )]
    // Faults that escaped the reader as the JSON library's own errors, naming neither the file nor the field: a
    // required key lost (here an escaped one, cut), a list or an object of another type, a number out of range.
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "items": [ { "template": "t", "\u0070ositio.": [1, 2, 3] } ] } ] }""",
        "layers[0].items[0].position: missing"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l" } ] }""",
        "layers[0]: expected at least one of items, lights or emitters"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "items": 5 } ] }""",
        "layers[0].items: expected a list"
    )]
    [InlineData("""{ "scene": "a", "seed": 1, "props": [ 5 ] }""", "props[0]: expected an object")]
    [InlineData("""{ "scene": "a", "seed": 1, "scenery": 3 }""", "scenery: expected an object")]
    [InlineData(
        """{ "scene": "a", "seed": 1, "scenery": { "kinds": [ { "data": "d" } ] } }""",
        "scenery.kinds[0].bounds: missing"
    )]
    [InlineData("""[ "scene" ]""", "the top level: expected an object")]
    [InlineData(
        """{ "scene": "a", "seed": 1, "keepClear": [[0, 0, 9, 9], [1, 2, 3]] }""",
        "keepClear[1]: expected 4 numbers"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "rainShadow": { "origin": [0, 0], "forestSize": 100, "top": 50, "depth": 60 } }""",
        "rainShadow.forestSize: expected a multiple of 128"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "rainShadow": { "origin": [0, 0], "forestSize": 256, "top": 50, "depth": 0 } }""",
        "rainShadow.depth: expected more than 0"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "items": [ { "template": "t", "position": [1, 1e39, 3] } ] } ] }""",
        "layers[0].items[0].position: expected 3 numbers"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "perChunk": 100000000 }""",
        "perChunk: expected 0 to 4096"
    )]
    [InlineData("""{ "scene": "a", "seed": 1, "\u0073eed": 2 }""", "seed: the key is given twice")]
    // A section of no items would be a range of no bytes, which never loads; a name lands in a path.
    [InlineData(
        """{ "scene": "a", "seed": 1, "sections": [ { "name": "s", "box": [1, 1, 1], "items": [] } ] }""",
        "sections[0].items: expected at least one"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "sections": [ { "name": "../s", "box": [1, 1, 1], "items": [ { "position": [0, 0, 0] } ] } ] }""",
        "sections[0].name: expected 1 to 64 lower-case letters"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "sections": [ { "name": "s", "box": [1, 0, 1], "items": [ { "position": [0, 0, 0] } ] } ] }""",
        "sections[0].box: expected sizes above 0"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "items": [ { "template": "t", "position": [1, 2, 3], "interactiveId": 4 } ] } ] }""",
        "layers[0].items[0].interactiveId: only an item with a collider"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "items": [ { "template": "t", "collider": "c", "position": [1, 2, 3], "interactiveId": "4" } ] } ] }""",
        "layers[0].items[0].interactiveId: expected a whole number from 1"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "items": [ { "template": "t", "collider": "c", "position": [1, 2, 3], "interactiveId": 1e12 } ] } ] }""",
        "layers[0].items[0].interactiveId: expected a whole number from 1"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "items": [ { "template": "t", "collider": "c", "position": [1, 2, 3], "interactiveId": 0 } ] } ] }""",
        "layers[0].items[0].interactiveId: expected a whole number from 1"
    )]
    // Streamed lights and sound emitters of a placed layer.
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "kind": "sun", "position": [1, 2, 3], "range": 5, "loadDistance": 9 } ] } ] }""",
        "layers[0].lights[0].kind: expected \"point\" or \"spot\", not \"sun\""
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "position": [1, 2, 3], "loadDistance": 9 } ] } ] }""",
        "layers[0].lights[0].range: missing"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "position": [1, 2, 3], "range": 0, "loadDistance": 9 } ] } ] }""",
        "layers[0].lights[0].range: expected more than 0"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "position": [1, 2, 3], "range": 5 } ] } ] }""",
        "layers[0].lights[0].loadDistance: missing"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "position": [1, 2, 3], "range": 5, "loadDistance": 9, "color": [1, 1] } ] } ] }""",
        "layers[0].lights[0].color: expected 3 or 4 numbers"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "kind": "spot", "position": [1, 2, 3], "range": 5, "loadDistance": 9, "spotAngle": 180 } ] } ] }""",
        "layers[0].lights[0].spotAngle: expected 1 to 179 degrees"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "kind": "spot", "position": [1, 2, 3], "range": 5, "loadDistance": 9, "spotAngle": 30, "innerSpotAngle": 40 } ] } ] }""",
        "layers[0].lights[0].innerSpotAngle: expected 0 to the spot angle"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "position": [1, 2, 3], "range": 5, "loadDistance": 9, "spotAngle": 30 } ] } ] }""",
        "layers[0].lights[0].spotAngle: only a spot light has a cone"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "position": [1, 2, 3], "range": 5, "loadDistance": 9, "shadows": "dark" } ] } ] }""",
        "layers[0].lights[0].shadows: expected \"none\", \"hard\" or \"soft\""
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "position": [1, 2, 3], "range": 5, "loadDistance": 9, "useFakeLight": true, "fakeLightLoadDistance": 5, "fakeLightQuadSize": 1 } ] } ] }""",
        "layers[0].lights[0].fakeLightLoadDistance: must not be below loadDistance"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "position": [1, 2, 3], "range": 5, "loadDistance": 9, "useFakeLight": "yes" } ] } ] }""",
        "layers[0].lights[0].useFakeLight: expected true or false"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "lights": [ { "position": [1, 2, 3], "range": 5, "loadDistance": 9, "priority": 1.5 } ] } ] }""",
        "layers[0].lights[0].priority: expected a whole number"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "emitters": [ { "position": [1, 2, 3] } ] } ] }""",
        "layers[0].emitters[0].template: expected text"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "emitters": [ { "template": "t", "position": [1, 2] } ] } ] }""",
        "layers[0].emitters[0].position: expected 3 numbers"
    )]
    [InlineData(
        """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "emitters": [ { "template": "t", "position": [1, 2, 3], "scale": 0 } ] } ] }""",
        "layers[0].emitters[0].scale: expected more than 0"
    )]
    public void A_world_with_a_fault_is_refused_naming_the_file_and_field(
        string text,
        string problem
    )
    {
        var e = Assert.Throws<ContentSourceException>(() =>
            WorldSource.Parse(text, "world/bad.world")
        );
        Assert.StartsWith("world/bad.world", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void An_entity_section_cooks_its_mesh_material_and_a_world_file_range_whose_table_its_soft_references_name()
    {
        const string Text = """
            { "scene": "Meadow", "seed": 7, "size": 256,
              "sections": [ { "name": "stones", "box": [0.5, 1, 0.5], "color": [0.2, 0.4, 0.6, 1], "loadDistance": 90,
                "unloadDistance": 110, "items": [ { "position": [70, 0, 10] }, { "position": [74, 0, 12], "yaw": 90, "scale": 2 } ] } ] }
            """;
        var files = WorldExporter.Cook(WorldSource.Parse(Text, "world/meadow.world"), out _, out _);
        var byPath = files.ToDictionary(f => f.Path, f => f.Bytes, StringComparer.Ordinal);
        var graph = StreamingSceneFile.Read(byPath[StreamingSceneFile.PathOf("Meadow")], "layers");
        string mesh = EntitySectionBaker.MeshPath("Meadow", "stones");
        string material = EntitySectionBaker.MaterialPath("Meadow", "stones");
        Assert.Equal("world/meadow/sections/stones.vxmesh", mesh);
        // The run-time ids of the soft references resolve through the graph's resources.
        Assert.Contains(mesh, graph.Resources);
        Assert.Contains(material, graph.Resources);
        var box = (MeshStreamAssets.MeshStreamData)MeshStreamAssets.Parse(mesh, byPath[mesh]);
        Assert.Equal(36, box.IndexCount);
        Assert.Contains("\"lit\"", System.Text.Encoding.UTF8.GetString(byPath[material]));

        var (info, block) = Assert.Single(graph.Layers);
        Assert.Equal((1, 0), (info.sectorIndex.x, info.sectorIndex.y));
        var layer = StreamingLayerFile.Read(
            byPath[block].AsSpan(info.FileOffset, info.FileSize),
            block
        );
        var asset = Assert.Single(layer.m_Assets);
        Assert.Equal(StreamingAssetType.ECS, asset.type);
        var section = Assert.IsType<StreamingAssetECSData>(asset.m_data);
        Assert.Equal(StreamingResourceIds.Of(block, ""), section.BlockFileResourceId);
        Assert.True(section.FileSize > 0, $"was {section.FileSize}, expected > 0");
        Assert.Equal(2, section.sceneSize);
        Assert.Equal(2, section.sharedComponentCount);

        // The range is a world file; its object table, slot for slot, is what the soft references load.
        var names = new List<string>();
        using var world = new VxEngine.Worlds.World("read back");
        var table = new EngineObject?[section.softRefs.Length];
        string[] paths = [mesh, material];
        for (int i = 0; i < table.Length; i++)
        {
            int at = Array.FindIndex(
                paths,
                p => StreamingResourceIds.Of(p, "") == section.softRefs[i].ResourceId
            );
            Assert.True(at >= 0, $"soft reference {i} names neither the mesh nor the material");
            table[i] = new VxEngine.Worlds.ObjectReference(paths[at]);
            names.Add(paths[at]);
        }
        var entities = VxEngine.Worlds.WorldFile.Read(
            byPath[block].AsSpan(section.FileOffset, section.FileSize),
            "section",
            world.EntityManager,
            table
        );
        Assert.Equal(2, entities.Length);
        var m = world.EntityManager;
        var drawn = m.GetSharedComponentData<VxEngine.Worlds.RenderMesh>(entities[1]);
        Assert.Equal(mesh, drawn.Mesh!.Name);
        Assert.Equal(material, drawn.Material!.Name);
        var l2w = m.GetComponentData<VxEngine.Worlds.LocalToWorld>(entities[1]).Value;
        Assert.Equal(new Vector3(74, 0, 12), l2w.Translation);
        // Scale 2, standing on its point: the box reaches 2 m up.
        var bounds = m.GetComponentData<VxEngine.Worlds.WorldRenderBounds>(entities[1]).Value;
        Assert.Equal(2f, bounds.Max.Y, 3);
        Assert.Equal(0f, bounds.Min.Y, 3);
    }

    [Fact]
    public void The_sample_world_reads()
    {
        string file = Path.Combine(
            VxEngine.Tests.Repository.Root,
            "sample",
            "world",
            "fields.world"
        );

        var world = WorldSource.Parse(File.ReadAllText(file), "world/fields.world");

        Assert.Equal("Fields", world.Scene);
        Assert.NotEmpty(world.Placed);
        // Its rain shadow lies on the grid the sample's weather reads (SampleRain): 2 km from (-512, -512).
        Assert.Equal(
            new RainShadowBaker.Grid(new Vector2(-512, -512), 2048, 100, 110, 300, 350),
            world.RainShadow
        );
        // The gateway's waystones are drawn by the entity world.
        var section = Assert.Single(world.Sections);
        Assert.Equal("waystones", section.Name);
        Assert.NotEmpty(section.Items);
    }

    [Fact]
    public void A_key_written_with_escapes_is_read_as_the_key_it_spells()
    {
        var world = WorldSource.Parse(
            """{ "scene": "a", "seed": 1, "layers": [ { "name": "l", "items": [ { "template": "t", "\u0070osition": [1, 2, 3] } ] } ] }""",
            "world/escaped.world"
        );

        Assert.Equal(new Vector3(1, 2, 3), world.Placed[0].Items[0].Position);
    }
}
