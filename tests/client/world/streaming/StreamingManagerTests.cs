/*
 * Drives a real StreamingManager over layers written by StreamWorld and checks which of them are
 * loaded as the streaming point moves. Tests set the point, start the manager, step frames until
 * it reports complete, then look at layer states and scene objects. Enabling, the current instance
 * and the custom layer ids are static on StreamingManager, so they outlive a single manager; the
 * StreamWorld constructor resets the enable flag and the ids for the next test. Other tests cover
 * shutdown, root names, custom layers and teleports.
 */
using System.Numerics;
using VxEngine;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class StreamingManagerTests : IDisposable
{
    private readonly StreamWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Layers_in_range_load_their_scenery_under_a_named_root_and_leave_when_the_point_walks_away()
    {
        // Both layers load within 200 and unload past 300. From (90, 90) the near centre is about
        // 14 away and the far one about 910.
        var near = m_World.LayerWithPost("near", new Vector3(100, 0, 100), 200, 300);
        var far = m_World.LayerWithPost("far", new Vector3(1000, 0, 100), 200, 300);
        m_World.Position = new Vector3(90, 0, 90);
        var manager = m_World.Start(near, far);

        // No frame has run since the start, so nothing has loaded yet.
        Assert.Equal(0f, manager.Progress());
        m_World.StepUntilComplete();

        Assert.Equal(StreamingLayerLoadingState.Loaded, near.State);
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, far.State);
        // The name carries the sector and region: 100 / 64 gives 1 on both axes, and region 0
        // gives R0. For the far layer 1000 / 64 gives 15.
        var root = SceneObject.Find("layer_near_1_1_R0")!;
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.Equal(new Vector3(100, 0, 100), root.Transform.GetChild(0).Position);
        Assert.Equal(1f, manager.Progress());

        // Now about 900 from the near centre and 10 from the far one, so the two swap.
        m_World.Position = new Vector3(1000, 0, 90);
        m_World.StepUntilComplete();

        Assert.Equal(StreamingLayerLoadingState.NotLoaded, near.State);
        Assert.Null(near.layer);
        Assert.Equal(StreamingLayerLoadingState.Loaded, far.State);
        m_World.Step(); // deferred destroys
        Assert.Null(SceneObject.Find("layer_near_1_1_R0"));
        Assert.NotNull(SceneObject.Find("layer_far_15_1_R0"));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_disabled_manager_stays_inert_and_an_unload_event_ends_streaming_once_without_an_error()
    {
        var layer = m_World.LayerWithPost("a", new Vector3(100, 0, 100), 200, 300);
        // Must be cleared before Start, which activates the object and thereby enables the
        // manager.
        StreamingManager.StreamingEnable = false;
        var inert = m_World.Start(layer);
        m_World.Step(3);
        Assert.Null(StreamingManager.Instance);
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
        // The inert manager is put away before a second one starts over the same layer record.
        inert.SceneObject.SetActive(false);

        StreamingManager.StreamingEnable = true;
        var manager = m_World.Start(layer);
        m_World.StepUntilComplete();
        Assert.Same(manager, StreamingManager.Instance);

        // The event is the orderly way to end streaming. Deactivating the object afterwards finds
        // nothing left to stop, so no error is logged.
        Event.EventManager.Instance.ExecuteEvent(Event.EventDefine.BEFORE_SCENE_UNLOAD, null);
        manager.SceneObject.SetActive(false);

        Assert.Null(StreamingManager.Instance);
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, layer.State);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Disabling_a_running_manager_logs_once_and_destroys_it()
    {
        var manager = m_World.Start(m_World.Layer("a", new Vector3(10, 0, 10), 50, 60));
        m_World.Step();

        manager.SceneObject.SetActive(false);
        // The second call must add no further log entry; Assert.Single below fails on two matches
        // as well as on none.
        manager.SceneObject.SetActive(false);

        Assert.Single(
            m_World.Errors,
            e =>
                e.StartsWith("Streaming|")
                && e.Contains("should destroyed by `BEFORE_SCENE_UNLOAD`")
        );
        Assert.Null(StreamingManager.Instance);
    }

    [Theory]
    [InlineData(true, "layer_road_3_17_R2_HLOD")]
    [InlineData(false, "layer_road_3_17_R2")]
    public void A_layer_root_is_named_by_name_sector_region_and_hlod(bool hlod, string expected) =>
        Assert.Equal(
            expected,
            StreamingManager.FormatRootName(
                new StreamingLayerInfo
                {
                    name = "road",
                    sectorIndex = new Vector2Int(3, 17),
                    RegionId = 2,
                    IsHLOD = hlod,
                }
            )
        );

    /// <summary>
    /// Null and [5] both come back merged with -1 and 0, so a caller cannot switch those two off.
    /// </summary>
    [Fact]
    public void Custom_layer_ids_always_hold_0_and_minus_1_and_a_change_forces_the_driver()
    {
        var manager = m_World.Start(m_World.Layer("a", new Vector3(10, 0, 10), 50, 60));
        m_World.Step();
        Assert.False(manager.NeedForceTickDriver);

        StreamingManager.SetEnabledCustomLayerIds(null);
        Assert.Equal([-1, 0], StreamingManager.EnabledCustomLayerIds.Order());
        StreamingManager.SetEnabledCustomLayerIds([5]);
        Assert.Equal([-1, 0, 5], StreamingManager.EnabledCustomLayerIds.Order());
        Assert.True(manager.NeedForceTickDriver);

        // A frame clears the flag. Assigning MaxViewDistance its own value must then leave it
        // clear, as only a real change is worth a forced tick.
        m_World.Step();
        StreamingManager.MaxViewDistance = StreamingManager.MaxViewDistance;
        Assert.False(manager.NeedForceTickDriver);
    }

    [Fact]
    public void A_custom_layer_asset_loads_when_its_id_is_enabled_and_leaves_when_it_is_disabled()
    {
        var info = m_World.Layer(
            "mixed",
            new Vector3(100, 0, 100),
            200,
            300,
            StreamWorld.Post(new Vector3(100, 0, 100)),
            StreamWorld.Post(new Vector3(102, 0, 100), customLayer: 7)
        );
        m_World.Position = new Vector3(100, 0, 100);
        m_World.Start(info);
        m_World.StepUntilComplete();
        // StreamWorld.Layer writes the layer without this flag, so the test raises it on the
        // loaded layer before changing the enabled ids.
        info.layer!.hasCustomLayer = true;
        var (plain, custom) = (info.layer.m_Assets[0], info.layer.m_Assets[1]);
        Assert.True(plain.HasStartLoad);
        Assert.False(custom.HasStartLoad);

        StreamingManager.SetEnabledCustomLayerIds([7]);
        m_World.StepUntilComplete();
        Assert.True(custom.HasStartLoad);

        // Drops 7 and leaves -1 and 0, so the custom post goes while the plain one, with id 0,
        // stays.
        StreamingManager.SetEnabledCustomLayerIds(null);
        m_World.StepUntilComplete();
        Assert.False(custom.HasStartLoad);
        Assert.True(plain.HasStartLoad);
    }

    [Fact]
    public void A_teleport_streams_at_once_but_a_move_under_a_metre_does_nothing()
    {
        var home = m_World.LayerWithPost("home", new Vector3(100, 0, 100), 100, 150);
        var away = m_World.LayerWithPost("away", new Vector3(1500, 0, 1500), 100, 150);
        m_World.Position = new Vector3(100, 0, 100);
        var manager = m_World.Start(home, away);
        m_World.StepUntilComplete();

        m_World.Position += new Vector3(0.5f, 0, 0);
        Assert.False(manager.TransportPlayer());

        m_World.Position = new Vector3(1500, 0, 1500);
        // No Step follows: the away layer must be loaded and the home layer gone by the time the
        // call returns.
        Assert.True(manager.TransportPlayer());
        Assert.Equal(StreamingLayerLoadingState.Loaded, away.State);
        Assert.Equal(StreamingLayerLoadingState.NotLoaded, home.State);
        // The position is flat, made of X and Z; the height of 0 does not appear in it.
        Assert.Equal(new Vector2(1500, 1500), manager.GetCurrentPos());
    }
}
