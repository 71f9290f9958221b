using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

/// <summary>A block payload that keeps what it was built from.</summary>
public sealed class CountedBlockData : StreamingAssetBlockData
{
    public string? Built;

    public override unsafe void InstantiateFromBlockData(byte* rawBytes, int size) =>
        Built = System.Text.Encoding.UTF8.GetString(rawBytes, size);
}

/// <summary>A loader over block ranges, for a type no loader of the client serves yet.</summary>
public sealed class CountedBlockLoader : StreamingBlockLoader
{
    public override StreamingAssetType GetAssetType() => StreamingAssetType.SSTRain;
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
