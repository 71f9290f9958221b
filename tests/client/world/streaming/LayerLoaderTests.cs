/*
 * Checks StreamingLayerLoader, both called directly and driven by StreamWorld: how many finished
 * reads one tick takes, what a failed or corrupted read leaves behind, and what unloading does to
 * an unread layer. The tests build layers through the world, then either queue them by hand and
 * call Update or let the world step until nothing is left. The loader is static and its state
 * outlives a test, so the constructor initialises it and Dispose releases it.
 */
using System.Numerics;
using VxEngine;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class LayerLoaderTests : IDisposable
{
    private readonly StreamWorld m_World = new();

    public LayerLoaderTests() => StreamingLayerLoader.Init();

    public void Dispose()
    {
        StreamingLayerLoader.Release();
        StreamingAssetLoader.Release();
        m_World.Dispose();
    }

    [Fact]
    public void Of_25_finished_reads_20_load_in_one_tick_and_5_in_the_next()
    {
        var layers = new StreamingLayerInfo[25];
        for (int i = 0; i < layers.Length; i++)
            layers[i] = m_World.Layer($"l{i}", new Vector3(i * 10, 0, 10), 100, 200);
        m_World.Start();
        StreamingAssetLoader.Init();
        foreach (var layer in layers)
            StreamingLayerLoader.LoadLayer(layer);
        Assert.Equal(25, StreamingLayerLoader.RemainingTaskCount());

        StreamingLayerLoader.Update();
        Assert.Equal(20, layers.Count(l => l.State == StreamingLayerLoadingState.Loaded));
        StreamingLayerLoader.Update();
        Assert.All(layers, l => Assert.Equal(StreamingLayerLoadingState.Loaded, l.State));
        Assert.True(StreamingLayerLoader.Completed());
        // All 25 tasks were outstanding at once, so none could be reused for another layer, and
        // the pool ends with one per layer.
        Assert.Equal(25, StreamingLayerLoader.PooledCount);
    }

    [Fact]
    public void A_failed_read_logs_an_error_and_leaves_the_layer_to_be_tried_again()
    {
        var layer = m_World.Layer("lost", new Vector3(10, 0, 10), 100, 200);
        m_World.Start();
        // Replaced after Start, so the world is set up with the normal block file and just the
        // later read goes to a path that fails.
        layer.BlockFileResourceId = StreamWorld.Register("scene/test/none.bin");
        StreamingLayerLoader.LoadLayer(layer);
        StreamingLayerLoader.Update();

        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
        Assert.Single(
            m_World.Errors,
            e => e.StartsWith("Streaming|StreamingLayerLoader load handle Failed")
        );
        // The failed task must leave the queue as well, or waiting for completion would never end.
        Assert.True(StreamingLayerLoader.Completed());
    }

    [Fact]
    public void A_corrupted_layer_is_refused_with_its_block_file_named_and_its_neighbours_still_stream()
    {
        var good = m_World.LayerWithPost("good", new Vector3(100, 0, 100), 300, 400);
        var bad = m_World.LayerWithPost("bad", new Vector3(120, 0, 100), 300, 400);
        bad.FileSize -= 7; // the range ends inside the object graph
        // Midway between the two layers, 10 from each, so distance cannot explain why one loads
        // and the other does not.
        m_World.Position = new Vector3(110, 0, 100);
        m_World.Start(good, bad);
        m_World.StepUntilComplete();

        Assert.Equal(StreamingLayerLoadingState.Loaded, good.State);
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, bad.State);
        Assert.Contains(
            m_World.Errors,
            e => e.Contains(StreamWorld.BlockPath) && e.Contains("layer_bad")
        );
        Assert.Equal(1, SceneObject.Find("layer_good_1_1_R0")!.Transform.ChildCount);
    }

    [Fact]
    public void Unloading_a_layer_that_was_never_read_only_resets_its_state()
    {
        var layer = m_World.Layer("idle", new Vector3(10, 0, 10), 100, 200);
        // Set by hand without LoadLayer, so TryUnload meets a layer marked Loading that has no
        // read behind it.
        layer.State = StreamingLayerLoadingState.Loading;
        layer.TryUnload();
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
        Assert.True(StreamingLayerLoader.Completed());
    }
}
