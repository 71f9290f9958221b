/*
 * Exercises view object lifetime: queued and immediate destroys, entity ids, deactivation, spawn
 * points, streaming objects and pooling. The tests act through Views and then compare its answers
 * with the entity world, the events and the pools, which must agree. Queued destroys wait until a
 * frame or a reset carries them out, so the order of the destroy call, the Frame and the assertion
 * matters. InteractiveManager is shared static state, and the streaming test releases it at both
 * ends.
 */
using System.Numerics;
using Game.SpawnPointGoManagement;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using ViDizurevoz.WorldStreaming;
using VxEngine;
using VxEngine.Worlds;

namespace ViewObjectTests;

public sealed class GameManagerTests : ViewWorld
{
    private static EntityWorldManager World => EntityWorldManager.Instance;

    [Fact]
    public void Forty_queued_destroys_drain_at_limit_plus_one_a_frame()
    {
        var ids = Enumerable
            .Range(0, 40)
            .Select(_ =>
                Views.CreateViewObject(0, "models/box.tpl", false, default, default, default)
            )
            .ToList();
        foreach (var id in ids)
            Views.DestroyViewObject(id);
        // A repeated id and an unknown one are queued as well; neither may fail or disturb the
        // counts below.
        Views.DestroyViewObject(ids[0]);
        Views.DestroyViewObject(777_777);

        var left = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            Frame();
            left.Add(ids.Count(id => Views.GetViewObject(id) is not null));
        }

        // Each frame destroys 17: 40 - 17 = 23, 23 - 17 = 6, and the last frame takes the
        // remaining 6.
        Assert.Equal([23, 6, 0], left);
        Assert.Equal(0, World.GetEntityCount());
    }

    [Fact]
    public void A_destroy_limit_of_zero_destroys_one_a_frame()
    {
        var ids = Enumerable
            .Range(0, 3)
            .Select(_ =>
                Views.CreateViewObject(0, "models/box.tpl", false, default, default, default)
            )
            .ToList();
        // The limit is compared so that one destroy beyond it still runs; zero therefore slows the
        // queue to one a frame and does not stop it.
        Views.SetPerFrameViewObjectDestroyLimit(0);
        ids.ForEach(Views.DestroyViewObject);

        Frame();

        Assert.Equal(2, ids.Count(id => Views.GetViewObject(id) is not null));
    }

    [Fact]
    public void Game_creations_always_report_to_scripts_and_tie_entity_ids_until_destroyed()
    {
        int id = Views.CreateEntityViewObject(
            "npc-7",
            0,
            "models/box.tpl",
            false,
            default,
            default,
            default
        );
        Assert.Equal("npc-7", Views.GetEntityIdByViewId(id));
        Assert.NotNull(World.GetEntity(id));
        Assert.Same(View(id), World.GetEntity(id)!.view.ViewObject);

        // Attaching a second entity id replaces the first; the view id answers with one entity id
        // at a time.
        Views.AttachViewIdToEntityId(id, "npc-8");
        Assert.Equal("npc-8", Views.GetEntityIdByViewId(id));

        Views.DestroyViewObjectImmediately(id);
        Assert.Null(Views.GetEntityIdByViewId(id));
        Assert.Null(World.GetEntity(id));
    }

    [Fact]
    public void A_reset_carries_out_queued_destroys_with_their_events_first()
    {
        int id = Views.CreateViewObject(0, "models/box.tpl", false, default, default, default);
        var deleted = new List<int>();
        Listen(ViewEvent.Deleted, deleted.Add);
        Views.DestroyViewObject(id);

        // No frame runs between the queued destroy and the reset, so the Deleted event can come
        // from OnReset alone. Dropping the queue there would leave listeners holding an id that is
        // gone.
        Views.OnReset();

        Assert.Equal([id], deleted);
    }

    [Fact]
    public void A_deactivated_view_object_leaves_every_system_and_comes_back_with_only_its_view()
    {
        int id = Views.CreateViewObject(0, "models/hand.tpl", false, default, default, default);
        Frames(2);
        var entity = World.GetEntity(id)!;
        // This extra component makes the later check meaningful: after reactivation it must be
        // missing, with View as the sole component left.
        entity.AddLookAt(Vector3.One);

        Views.DeactivateViewObject(id);
        Assert.Empty(Indices(entity));
        Assert.False(View(id).GameObject!.ActiveSelf);

        Views.ReactivateViewObject(id, 1, 2, 3, 0, 90, 0, 2, 2, 2);
        Assert.Equal([GameComponentsLookup.View], Indices(entity));
        Assert.Equal(new Vector3(1, 2, 3), Views.GetPosition(id));
        Assert.True(View(id).GameObject!.ActiveSelf);
        // Reactivating an object that is already active throws; each reactivation needs a
        // deactivation before it.
        Assert.ThrowsAny<Exception>(() =>
            Views.ReactivateViewObject(id, 0, 0, 0, 0, 0, 0, 1, 1, 1)
        );
    }

    /// <summary>
    /// Probes each component slot from 0 to TotalComponents - 1 and keeps the indices in use, in
    /// ascending order.
    /// </summary>
    private static List<int> Indices(GameEntity entity) =>
        Enumerable.Range(0, entity.TotalComponents).Where(entity.HasComponent).ToList();

    [Fact]
    public void A_spawn_point_whose_object_is_gone_connects_nothing()
    {
        var alive = new SceneObject("Spawn A");
        var gone = new SceneObject("Spawn B");
        SpawnPointGoManager.Instance.RecorderMonoGo([1, 2], [alive, gone]);
        // The object dies after it was recorded, so id 2 is still known but its object is not
        // alive. That case answers 0 without a Created event, while the unrecorded id 3 throws.
        EngineObject.DestroyNow(gone);
        var created = new List<int>();
        Listen(ViewEvent.Created, created.Add);

        Assert.Equal(0, Views.ConnectSpawnPoint(2));
        int id = Views.ConnectSpawnPoint(1);

        Assert.Equal([id], created);
        Assert.Same(alive, Views.GetGameObject(id));
        Assert.Throws<ArgumentOutOfRangeException>(() => Views.ConnectSpawnPoint(3));
        // Disconnecting gives up the view object but leaves the scene object alive, since the
        // scene supplied it and not a load.
        Views.DisconnectSpawnPoint(id);
        Assert.True(EngineObject.IsAlive(alive));
    }

    private sealed class Instance : InteractiveManager.IInteractiveInstance
    {
        /// <summary>
        /// Starts on, so a false value can come only from OnDisable.
        /// </summary>
        public bool On = true;

        public void OnEnable() => On = true;

        public void OnDisable() => On = false;
    }

    [Fact]
    public void Streaming_view_objects_have_an_entity_at_once_and_switch_their_instances_by_serialized_id()
    {
        InteractiveManager.Release();
        int id = Views.CreateStreamingViewObject(31, new Vector3(4, 0, 4));
        Assert.NotNull(World.GetEntity(id));
        Assert.Equal(new Vector3(4, 0, 4), Views.GetPosition(id));

        Views.DisableStreamingViewObject(id);
        var late = new Instance();
        // The instance arrives after its view object was disabled. The manager has to remember the
        // off state for serialized id 31 and apply it on load, or late parts would appear switched
        // on.
        InteractiveManager.Instance.OnLoad(31, late);
        Assert.False(late.On);
        Views.EnableStreamingViewObject(id);
        Assert.True(late.On);

        var vo = (StreamingViewObject)Views.GetViewObject(id)!;
        Views.DestroyViewObjectImmediately(id);
        // The destroyed object goes back to its pool with the serialized id cleared. The next
        // streaming creation gets the same object under a new view id, so holding on to the object
        // does not identify a view object, but its id does.
        Assert.Equal(0, vo.SerializedId);
        int next = Views.CreateStreamingViewObject(32, default);
        Assert.Same(vo, Views.GetViewObject(next));
        Assert.NotEqual(id, next);

        int plain = Views.CreateViewObject(0, "models/box.tpl", false, default, default, default);
        // A plain view object has no serialized instances to switch, so this call must leave the
        // streaming instance alone.
        Views.DisableStreamingViewObject(plain);
        Assert.True(late.On);
        InteractiveManager.Release();
    }

    [Fact]
    public void Pools_hand_out_the_last_released_view_object_with_a_new_id_and_keep_at_most_1024()
    {
        var a = Factory.GetViewObject(ViewObjectType.BaseViewObject)!;
        var b = Factory.GetViewObject(ViewObjectType.BaseViewObject)!;
        int aId = a.GetId(),
            bId = b.GetId();
        // Releasing a and then b leaves b on top, so the next request takes b and a stays behind
        // in the pool.
        Factory.ReleaseViewObject(a);
        Factory.ReleaseViewObject(b);

        var again = Factory.GetViewObject(ViewObjectType.BaseViewObject)!;
        Assert.Same(b, again);
        Assert.DoesNotContain(again.GetId(), new[] { aId, bId });

        for (int i = 0; i < 1100; i++)
            Factory.ReleaseViewObject(new BaseViewObject(i + 1));
        // One object is already pooled and 1100 more are released; whatever exceeds 1024 is not
        // kept.
        Assert.Equal(1024, Factory.BasePoolCount);
        Assert.Null(Factory.GetViewObject((ViewObjectType)2));
        Assert.Contains(Errors, e => e.Contains("UnSupported ViewObjectType!!!"));
    }
}
