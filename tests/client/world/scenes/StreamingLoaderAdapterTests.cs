/*
 * Pins down what the streaming adapter answers when no streaming manager exists, and how its turbo
 * switch rewrites a global limit on entity moves.
 */
using System.Numerics;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class StreamingLoaderAdapterTests
{
    [Fact]
    public void Without_a_streaming_manager_the_world_is_complete_and_nothing_streams()
    {
        var adapter = new TresselStreamingLoaderHelper();

        // Progress stays at 0 although both completion flags are true, so here the flags, not the
        // number, tell that the world is ready.
        Assert.Equal(0f, adapter.Progress);
        Assert.True(adapter.Completed);
        Assert.True(adapter.PhysicsCompleted);
        Assert.False(adapter.TransportRefPos);
        Assert.False(adapter.IsCurrentSceneStreaming);
        Assert.Equal(Vector2.Zero, adapter.GetCurrentPos);
        Assert.Equal(125f, adapter.GetLoadDistanceByLayerName("near"));
        Assert.Equal(125f, adapter.GetLoadDistanceByLayerName("far"));
    }

    [Fact]
    public void Turbo_on_then_off_leaves_one_entity_move_per_tick()
    {
        int saved = RuntimeConfig.MOVE_ENTITIES_PER_TICK;
        try
        {
            // Nine differs from both turbo values, which shows that switching off writes 1 and
            // does not bring back the earlier setting.
            RuntimeConfig.MOVE_ENTITIES_PER_TICK = 9;
            var adapter = new TresselStreamingLoaderHelper();
            adapter.EnableTurboMode(true);
            Assert.Equal(4, RuntimeConfig.MOVE_ENTITIES_PER_TICK);
            adapter.EnableTurboMode(false);
            Assert.Equal(1, RuntimeConfig.MOVE_ENTITIES_PER_TICK);
        }
        finally
        {
            RuntimeConfig.MOVE_ENTITIES_PER_TICK = saved;
        }
    }
}
