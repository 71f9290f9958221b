/*
 * Feeds damaged bytes to the readers of layer ranges and of layer graphs and accepts two outcomes:
 * a normal return, or a LayerFormatException whose message starts with the file name passed in.
 * Both fuzz tests write a valid seed, read it back to show that it is sound, then read 3000
 * mutations of it. Mutate makes the damage from a seeded Random, so a failing input comes back on
 * the next run. A separate theory hands the graph reader small JSON texts with one known problem
 * and checks that the message names it.
 */
using System.Numerics;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

/// <summary>Mutated layer graphs and layer ranges with every payload record: read or refused by name, never a crash.</summary>
public sealed class StreamingFuzzTests
{
    /// <summary>
    /// Applies one to eight edits to a copy: a random byte, a flipped bit, a cut, or an extreme
    /// byte. Edits build on one another, so one made after a cut falls within the shortened array.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] seed)
    {
        // The seed serves all the rounds, so it must stay unchanged.
        var bytes = (byte[])seed.Clone();
        int edits = 1 + random.Next(8);
        for (int i = 0; i < edits; i++)
        {
            int at = random.Next(bytes.Length);
            switch (random.Next(4))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    // Cuts the tail off at the chosen position. At least one byte stays, because
                    // the next edit indexes into the array and would throw on an empty one.
                    Array.Resize(ref bytes, Math.Max(1, at));
                    break;
                default:
                    // 0xFF and 0x7F push numbers to their limits: as the high byte of a signed
                    // 32-bit integer, the first makes it negative and the second makes it huge.
                    bytes[at] = (byte)(random.Next(2) == 0 ? 0xFF : 0x7F);
                    break;
            }
        }
        return bytes;
    }

    /// <summary>
    /// Holds one asset of each payload kind used here (prefab, collision and audio), so that
    /// mutations can land in the records of all three.
    /// </summary>
    private static StreamingLayer Layer() =>
        new()
        {
            name = "props",
            loadDistance = 150,
            unloadDistance = 190,
            sectorIndex = new Vector2Int(3, 4),
            Bounds = new Bounds(new Vector3(200, 0, 280), new Vector3(64, 8, 64)),
            m_Assets =
            [
                StreamWorld.Post(new Vector3(200, 0, 280)),
                StreamWorld.Walls(new Vector3(210, 0, 290), 2, interactiveId: 9),
                new StreamingAsset
                {
                    type = StreamingAssetType.Audio,
                    m_data = new StreamingAssetAudioData
                    {
                        id = 4,
                        softRef = new SoftAsset { ResourceId = 77 },
                    },
                },
            ],
        };

    [Fact]
    public void Mutated_layer_ranges_with_payloads_are_read_or_refused_with_the_block_files_name()
    {
        // Done before the first write, as StreamWorld.Layer does, since no world is created in
        // this test.
        StreamingPayloads.Register();
        byte[] seed = StreamingLayerFile.Write(Layer());
        // The untouched seed must read back in full; were it already refused, the loop would pass
        // without reaching the payload readers.
        var back = StreamingLayerFile.Read(seed, "block_3_4.bin");
        var walls = Assert.IsType<StreamingAssetCollisionData>(back.m_Assets[1].m_data);
        Assert.Equal((2, 9, "walls"), (walls.softRefs.Length, walls.interactiveId, walls.name));
        Assert.Equal(4, Assert.IsType<StreamingAssetAudioData>(back.m_Assets[2].m_data).id);

        var random = new Random(1234);
        for (int i = 0; i < 3000; i++)
        {
            try
            {
                StreamingLayerFile.Read(Mutate(random, seed), "block_3_4.bin");
            }
            catch (LayerFormatException e)
            {
                // Any other exception type is not caught and fails the test, so an index or
                // overflow error cannot pass as a refusal.
                Assert.StartsWith("block_3_4.bin", e.Message);
            }
        }
    }

    [Fact]
    public void Mutated_layer_graphs_are_read_or_refused_with_the_files_name()
    {
        var graph = new StreamingSceneFile.Graph { Resources = ["models/post.template"] };
        graph.Layers.Add(
            (
                new StreamingLayerInfo
                {
                    name = "props",
                    loadDistance = 150,
                    unloadDistance = 190,
                    sectorIndex = new Vector2Int(3, 4),
                    Bounds = new Bounds(new Vector3(200, 0, 280), new Vector3(64, 8, 64)),
                    FileOffset = 10,
                    FileSize = 300,
                    RegionId = 2,
                },
                "scene/x/releasedata/tressel/block~/block_3_4.bin"
            )
        );
        byte[] seed = StreamingSceneFile.Write(graph);
        var back = StreamingSceneFile.Read(seed, "layers.json");
        Assert.Equal(
            ("props", 300, 2),
            (
                back.Layers[0].Layer.name,
                back.Layers[0].Layer.FileSize,
                back.Layers[0].Layer.RegionId
            )
        );
        // The graph above never sets nearLoadDistance; this is the value a layer comes back with
        // in that case.
        Assert.Equal(-10000f, back.Layers[0].Layer.nearLoadDistance);

        var random = new Random(99);
        for (int i = 0; i < 3000; i++)
        {
            try
            {
                StreamingSceneFile.Read(Mutate(random, seed), "layers.json");
            }
            catch (LayerFormatException e)
            {
                Assert.StartsWith("layers.json", e.Message);
            }
        }
    }

    /// <summary>
    /// The four cases are a resource path that climbs out with "..", a layer with no block, a size
    /// of 0, and a sector of 40. The last two give all the other fields, so the message can only
    /// come from the value under test.
    /// </summary>
    [Theory]
    [InlineData("""{"resources":["../up"],"layers":[]}""", "resources[]")]
    [InlineData("""{"resources":[],"layers":[{"name":"a"}]}""", "layers[0]: \"block\" is missing")]
    [InlineData(
        """{"resources":[],"layers":[{"name":"a","block":"b.bin","offset":0,"size":0,"sector":[0,0],"center":[0,0,0],"extents":[1,1,1],"load":1,"unload":2,"nearLoad":0,"nearUnload":0,"region":0,"hlod":false}]}""",
        "layers[0].size"
    )]
    [InlineData(
        """{"resources":[],"layers":[{"name":"a","block":"b.bin","offset":0,"size":5,"sector":[40,0],"center":[0,0,0],"extents":[1,1,1],"load":1,"unload":2,"nearLoad":0,"nearUnload":0,"region":0,"hlod":false}]}""",
        "outside the grid"
    )]
    public void A_graph_naming_a_path_out_of_the_content_or_a_bad_range_is_refused(
        string json,
        string problem
    )
    {
        var e = Assert.Throws<LayerFormatException>(() =>
            StreamingSceneFile.Read(Encoding.UTF8.GetBytes(json), "layers.json")
        );
        Assert.Contains(problem, e.Message);
    }
}
