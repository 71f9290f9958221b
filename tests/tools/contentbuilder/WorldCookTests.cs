using System.Numerics;
using VxEngine;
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
          "keepClear": [0, 0, 64, 64],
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
                Assert.False(at.X < 64 && at.Z < 64, "a prop in the kept-clear square");
                if (asset.m_data is StreamingAssetCollisionData c)
                    Assert.Single(c.softRefs);
            }
        }
        Assert.Equal(assets, read);
        var gate = graph.Layers.Single(l => l.Layer.name == "gate").Layer;
        Assert.Equal((3, new Vector2Int(4, 0)), (gate.RegionId, gate.sectorIndex));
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
}
