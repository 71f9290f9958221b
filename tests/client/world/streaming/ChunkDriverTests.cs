/*
 * Moves a player about and checks which streaming layers the chunk driver loads and unloads.
 * LayerWithPost makes a layer with one boxed object and a load and unload distance, Start hands
 * layers to a manager, and StepUntilComplete runs the world until streaming settles. Distances are
 * measured to the box's near face, 4 m before its centre, so the numbers in the tests are 4 m less
 * than the plain offsets. Region, HLOD, view-distance and editor limits can each override a
 * layer's own distances. The HLOD and view settings are static and are restored after use.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class ChunkDriverTests : IDisposable
{
    private readonly StreamWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private void WalkTo(float x, float z)
    {
        m_World.Position = new Vector3(x, 0, z);
        m_World.StepUntilComplete();
    }

    [Fact]
    public void The_disc_holds_1957_chunks_and_points_just_below_zero_fall_in_column_0()
    {
        var layout = new ChunkLayoutV2();
        layout.Init(new ChunkConfig());

        Assert.Equal(1957, layout.IterationOffsets.Length);
        // Chunks are 64 m wide and the division drops the fraction towards zero: -63.9 / 64 gives
        // 0, not -1, so column 0 reaches to both sides of the origin. Likewise 2047.9 gives 31 and
        // 130 gives 2; the height plays no part.
        Assert.Equal(new Vector2Int(0, 1), layout.ChunkOf(new Vector3(-63.9f, 5, 64f)));
        Assert.Equal(new Vector2Int(31, 2), layout.ChunkOf(new Vector3(2047.9f, 0, 130f)));
    }

    [Fact]
    public void Between_its_load_and_unload_distance_a_layer_keeps_its_last_decision()
    {
        // The box's near face is 4 m before its centre.
        var layer = m_World.LayerWithPost("band", new Vector3(1000, 0, 1000), 300, 400);
        m_World.Position = new Vector3(1000, 0, 1100);
        m_World.Start(layer);
        m_World.StepUntilComplete();
        Assert.Equal(StreamingLayerLoadingState.Loaded, layer.State);

        // This spot is 350 m from the near face, between 300 and 400. It is visited twice: the
        // layer arrives loaded and stays so, then comes back unloaded from 496 m and stays so too.
        // Without the gap, small moves near one limit would load and unload it over and over.
        WalkTo(1000, 1354);
        Assert.Equal(StreamingLayerLoadingState.Loaded, layer.State);
        WalkTo(1000, 1500);
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
        WalkTo(1000, 1354);
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
    }

    [Fact]
    public void The_driver_waits_for_five_metres_of_movement_unless_forced()
    {
        var layer = m_World.LayerWithPost("edge", new Vector3(1000, 0, 1000), 100, 150);
        m_World.Position = new Vector3(1000, 0, 1107); // 103 m from the near face
        m_World.Start(layer);
        m_World.StepUntilComplete();

        WalkTo(1000, 1102.1f); // 4.9 m: no layout work, so 98.1 m away it stays unloaded
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
        // This step is only 0.2 m from the one before but 5.1 m from the position last worked on,
        // and that is what counts. The distance is now 97.9 m, below the 100 m limit.
        WalkTo(1000, 1101.9f); // 5.1 m from the last tick
        Assert.Equal(StreamingLayerLoadingState.Loaded, layer.State);
    }

    /// <summary>
    /// The player stands 16 m from the box all the time, well within 200 m, so only the region's
    /// state can change the result. Both region calls must take effect without any movement.
    /// </summary>
    [Fact]
    public void A_layer_of_a_disabled_region_unloads_in_range_and_loads_again_when_the_region_is_enabled()
    {
        var layer = m_World.LayerWithPost("region", new Vector3(500, 0, 500), 200, 300);
        layer.RegionId = 4;
        m_World.Position = new Vector3(500, 0, 520);
        var manager = m_World.Start(layer);
        m_World.StepUntilComplete();
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);

        manager.RegionManager.LoadRegion(4);
        m_World.StepUntilComplete();
        Assert.Equal(StreamingLayerLoadingState.Loaded, layer.State);

        manager.RegionManager.UnloadRegion(4);
        m_World.StepUntilComplete();
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
    }

    /// <summary>
    /// The layer's load distance of 2000 is above the usual view distance of 1500, and that keeps
    /// it out although the player is 16 m away. Raising the view distance to 2500 is the only
    /// change before it loads.
    /// </summary>
    [Fact]
    public void An_hlod_layer_loads_only_while_the_renderer_draws_them_and_within_the_view_distance()
    {
        var layer = m_World.LayerWithPost("proxy", new Vector3(500, 0, 500), 2000, 2500);
        layer.IsHLOD = true;
        m_World.Position = new Vector3(500, 0, 520);
        StreamingRenderSettings.HasHLOD = true;
        try
        {
            m_World.Start(layer);
            m_World.StepUntilComplete();
            Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);

            StreamingManager.MaxViewDistance = 2500;
            m_World.StepUntilComplete();
            Assert.Equal(StreamingLayerLoadingState.Loaded, layer.State);
        }
        finally
        {
            StreamingRenderSettings.HasHLOD = false;
            StreamingManager.MaxViewDistance = 1500;
        }
    }

    [Fact]
    public void The_renderer_s_hlod_switches_choose_the_loaded_layers_without_the_player_moving()
    {
        var near = m_World.LayerWithPost("near", new Vector3(500, 0, 500), 300, 400);
        var proxy = m_World.LayerWithPost("proxy", new Vector3(520, 0, 500), 1200, 1300);
        proxy.IsHLOD = true;
        m_World.Position = new Vector3(500, 0, 520);
        try
        {
            m_World.Start(near, proxy);
            m_World.StepUntilComplete();
            Assert.Equal(StreamingLayerLoadingState.Loaded, near.State);
            Assert.Equal(StreamingLayerLoadingState.NotLoaded, proxy.State);

            // Each row gives a switch and whether the near layer and the proxy should then be
            // loaded. The HLOD-only mode drops the near layer, and leaving it keeps the proxy. The
            // last row turns HLOD off straight from the only mode, which must also bring the near
            // layer back.
            var steps = new (Action Switch, bool Near, bool Proxy)[]
            {
                (RenderMeshSystemSwitches.EnableVxHLOD, true, true),
                (RenderMeshSystemSwitches.EnableVxHLODOnly, false, true),
                (RenderMeshSystemSwitches.DisableVxHLODOnly, true, true),
                (RenderMeshSystemSwitches.EnableVxHLODOnly, false, true),
                (RenderMeshSystemSwitches.DisableVxHLOD, true, false),
            };
            foreach (var (flip, nearLoaded, proxyLoaded) in steps)
            {
                flip();
                m_World.StepUntilComplete();
                Assert.Equal(nearLoaded, near.State == StreamingLayerLoadingState.Loaded);
                Assert.Equal(proxyLoaded, proxy.State == StreamingLayerLoadingState.Loaded);
            }
        }
        finally
        {
            RenderMeshSystemSwitches.DisableVxHLOD();
        }
    }

    /// <summary>
    /// The limit of 500 replaces the layer's load distance of 800, so 600 m is too far and 450 m is
    /// near enough. The shortened unload distance of 600 equals the limit plus the 100 m gap
    /// between the layer's own 800 and 900.
    /// </summary>
    [Fact]
    public void Without_hlod_support_an_ordinary_layer_loads_only_within_the_editor_limit()
    {
        var layer = m_World.LayerWithPost("far", new Vector3(1000, 0, 1000), 800, 900);
        m_World.Position = new Vector3(1000, 0, 1604); // 600 m
        var manager = m_World.Start(layer);
        manager.EditorConfigMaxLoadDistance = 500;
        m_World.StepUntilComplete();
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);

        WalkTo(1000, 1454); // 450 m
        Assert.Equal(StreamingLayerLoadingState.Loaded, layer.State);
        WalkTo(1000, 1634); // 630 m: the unload distance shrank to 600 m
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
    }

    [Fact]
    public void A_loaded_layer_whose_chunk_leaves_the_disc_is_unloaded()
    {
        // Its unload distance is longer than the disc, so only leaving the disc can unload it.
        var layer = m_World.LayerWithPost("long", new Vector3(100, 0, 100), 300, 5000);
        m_World.Position = new Vector3(100, 0, 150);
        var manager = m_World.Start(layer);
        m_World.StepUntilComplete();
        Assert.Equal(StreamingLayerLoadingState.Loaded, layer.State);

        // The jump covers 1800 m on each axis, about 2546 m in all, which is still below the
        // unload distance of 5000. TransportPlayer does the whole unload itself, as no world step
        // follows before the checks.
        m_World.Position = new Vector3(1900, 0, 1900);
        Assert.True(manager.TransportPlayer());

        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
        Assert.Null(layer.layer);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 0f, 36f)] // 6 m past the 4 m half extent
    [InlineData(10f, 10f, 72f)]
    public void The_distance_to_a_box_is_zero_inside_and_measured_to_its_nearest_face(
        float x,
        float z,
        float squared
    )
    {
        var box = new Bounds(Vector3.Zero, new Vector3(8, 4, 8));
        Assert.Equal(squared, ChunkLayoutV2.DistanceSqToBounds(new Vector3(x, 0, z), box), 3);
        // The farthest corner adds the half extents instead of subtracting them. The lone 4 is the
        // half height of 2 squared; for x 10 and z 0 the sum is 196 + 4 + 16 = 216.
        Assert.Equal(
            (x + 4) * (x + 4) + 4 + (z + 4) * (z + 4),
            ChunkLayoutV2.FarthestDistanceSqToBounds(new Vector3(x, 0, z), box),
            3
        );
    }
}
