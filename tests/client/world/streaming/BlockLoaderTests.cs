/*
 * Checks loads that read a slice of a block file and hand the raw bytes to the asset's payload.
 * The constructor writes a 16-byte file and registers it before Init, and the Block helper makes
 * an asset that points at an offset and size within it. TryLoadAsset starts the read and Update
 * delivers the finished ones to InstantiateFromBlockData. CountedBlockData records what it
 * received, while the tree test uses the real payload and its static hooks.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

/// <summary>A block payload that keeps what it was built from.</summary>
public sealed class CountedBlockData : StreamingAssetBlockData
{
    /// <summary>
    /// Stays null until the payload is built, so the tests read null as proof that no bytes were
    /// delivered.
    /// </summary>
    public string? Built;

    /// <summary>
    /// Decoding makes a managed copy, so nothing refers to the raw pointer once the call returns.
    /// </summary>
    public override unsafe void InstantiateFromBlockData(byte* rawBytes, int size) =>
        Built = System.Text.Encoding.UTF8.GetString(rawBytes, size);
}

public sealed class BlockLoaderTests : IDisposable
{
    private readonly StreamWorld m_World = new();
    private readonly SceneObject m_Root = new("root");

    public BlockLoaderTests()
    {
        m_World.WriteFile("scene/test/trees.bin", "0123456789abcdef");
        StreamWorld.Register("scene/test/trees.bin");
        StreamingAssetLoader.Init();
    }

    public void Dispose()
    {
        StreamingAssetLoader.Release();
        m_World.Dispose();
    }

    /// <summary>
    /// Returns the payload beside its asset so that a test can look at Built without casting
    /// m_data.
    /// </summary>
    private static (StreamingAsset, CountedBlockData) Block(int offset, int size)
    {
        var data = new CountedBlockData
        {
            BlockFileResourceId = StreamWorld.Id("scene/test/trees.bin"),
            FileOffset = offset,
            FileSize = size,
        };
        return (new StreamingAsset { type = StreamingAssetType.SSTRain, m_data = data }, data);
    }

    /// <summary>
    /// In the 16-byte file, 4 bytes at 2 are "2345" and 6 bytes at 10 are "abcdef". The third read,
    /// 40 bytes at 12, would run to 52 and fails. It must still leave the remaining count, or the
    /// loader would never report completion.
    /// </summary>
    [Fact]
    public void Finished_reads_build_in_one_tick_and_a_failed_read_is_logged_and_builds_nothing()
    {
        Assert.True(StreamingAssetLoader.GetLoader(StreamingAssetType.SSTRain)!.Completed());
        var (a, dataA) = Block(2, 4);
        var (b, dataB) = Block(10, 6);
        var (bad, dataBad) = Block(12, 40);
        StreamingAssetLoader.TryLoadAsset(m_Root, a);
        StreamingAssetLoader.TryLoadAsset(m_Root, b);
        StreamingAssetLoader.TryLoadAsset(m_Root, bad);
        Assert.Equal(3, StreamingAssetLoader.RemainingTaskCount());

        StreamingAssetLoader.Update();

        Assert.Equal(("2345", "abcdef"), (dataA.Built, dataB.Built));
        Assert.Null(dataBad.Built);
        Assert.Contains(
            m_World.Errors,
            e => e.StartsWith("Streaming|block read of 40 bytes at 12")
        );
        Assert.True(StreamingAssetLoader.Completed());
    }

    [Fact]
    public void A_streamed_shadow_tree_block_hands_its_trees_to_the_rain_and_takes_them_back_on_unload()
    {
        StreamingPayloads.Register();
        // The first tree has one word and the second three, so the expected offsets are 0 and 1
        // and the sizes 1 and 3: both are counted in words, not bytes.
        var block = StreamingAssetSSTData.Encode([
            (new(3, 4), [0x40000001u]),
            (new(5, 6), [7u, 8u, 9u]),
        ]);
        // The four bytes of "head" stand before the block and match the FileOffset of 4 below,
        // which proves that the offset is honoured.
        m_World.WriteFile("scene/test/rain.bin", [.. "head"u8, .. block]);
        StreamWorld.Register("scene/test/rain.bin");
        var added = new List<(Vector2Int, uint, uint)>();
        var removed = new List<Vector2Int>();
        StreamingAssetSSTData.AddTree = (tree, words, offset, size) =>
            added.Add((tree, offset, size));
        StreamingAssetSSTData.RemoveTree = removed.Add;
        try
        {
            // The record as a layer file stores it, read back.
            var layer = StreamingLayerFile.Read(
                StreamingLayerFile.Write(
                    new StreamingLayer
                    {
                        name = "rain",
                        m_Assets =
                        [
                            new StreamingAsset
                            {
                                type = StreamingAssetType.SSTRain,
                                m_data = new StreamingAssetSSTData
                                {
                                    BlockFileResourceId = StreamWorld.Id("scene/test/rain.bin"),
                                    FileOffset = 4,
                                    FileSize = block.Length,
                                },
                            },
                        ],
                    }
                ),
                "rain layer"
            );
            // Loading the asset that was read back, not the one written, makes the test also cover
            // how the layer file stores the payload's file id, offset and size.
            var asset = layer.m_Assets[0];

            StreamingAssetLoader.TryLoadAsset(m_Root, asset);
            StreamingAssetLoader.Update();
            StreamingAssetLoader.UnLoadAsset(m_Root, asset);

            Assert.Equal([(new Vector2Int(3, 4), 0u, 1u), (new Vector2Int(5, 6), 1u, 3u)], added);
            Assert.Equal([new Vector2Int(3, 4), new Vector2Int(5, 6)], removed);
        }
        finally
        {
            // Both hooks are static and would go on filling this test's lists if they stayed set.
            StreamingAssetSSTData.AddTree = null;
            StreamingAssetSSTData.RemoveTree = null;
        }
    }

    /// <summary>
    /// No Update runs between load and unload, so the read's result is still undelivered. The next
    /// Update has to discard it and clear the task without touching the payload.
    /// </summary>
    [Fact]
    public void An_asset_unloaded_while_its_read_is_in_flight_is_dropped_without_building()
    {
        var (a, data) = Block(0, 8);
        StreamingAssetLoader.TryLoadAsset(m_Root, a);
        StreamingAssetLoader.UnLoadAsset(m_Root, a);

        StreamingAssetLoader.Update();

        Assert.Null(data.Built);
        Assert.Equal(0, StreamingAssetLoader.RemainingTaskCount());
    }
}
