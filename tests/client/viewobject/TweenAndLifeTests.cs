/*
 * Covers tweens on view objects and the ways a view object's life ends: direct and delayed
 * destroy, disconnect and reset. Tests step the clock by whole frames, so a tween's end is reached
 * by running enough frames, not by waiting. Several tests collect events as strings to pin down
 * both their order and what the registry holds when they are raised.
 */
using System.Numerics;
using Game.ViewObject;
using ViDizurevoz.Event;
using ViDizurevoz.GameObjectSystem.Managers;
using VxEngine;
using VxEngine.Tweening;

namespace ViewObjectTests;

public sealed class TweenAndLifeTests : ViewWorld
{
    /// <summary>
    /// Creates a view object and runs two frames so that its load is finished before the test acts
    /// on it.
    /// </summary>
    private int Loaded(string path = "models/box.tpl", Vector3 position = default)
    {
        int id = Views.CreateViewObject(0, path, false, true, position, default, default, true);
        Frames(2);
        return id;
    }

    /// <summary>
    /// Rounds up to whole frames and adds one so that rounding cannot stop a tween just short of
    /// its end. With frames of 0.25 s, 2 s gives 8 + 1 = 9 frames.
    /// </summary>
    private void RunFor(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameSeconds) + 1);

    [Fact]
    public void Move_turn_and_scale_tweens_reach_their_ends()
    {
        int mover = Loaded(position: new Vector3(5, 0, 5));
        int turner = Loaded();
        int scaler = Loaded();

        Views.DoRelativeMove(mover, 1, 0, 0, 2);
        Views.DoRotate(turner, 0, 90, 0, 1, 0);
        Views.SetLocalScale(scaler, new Vector3(1, 1, 1), new Vector3(3, 3, 3), 1);
        // Three frames into a two-second move the object must be strictly between 5 and 6, which
        // rules out a jump straight to the end.
        Frames(3);
        var midway = Views.GetPosition(mover).X;
        Assert.InRange(midway, 5.01f, 5.99f);

        RunFor(2);

        Assert.True(VxMath.Approximately(new Vector3(6, 0, 5), Views.GetPosition(mover)));
        Assert.True(VxMath.Approximately(new Vector3(0, 90, 0), Views.GetRotation(turner), 1e-2f));
        Assert.Equal(new Vector3(3, 3, 3), Views.GetLocalScale(scaler));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_direct_setter_stops_the_turn_but_not_a_move()
    {
        int id = Loaded();
        Views.DoRotate(id, 0, 180, 0, 2, 1);
        Views.DoMove(id, 10, 0, 0, 2);
        Frames(5);

        // Setting the rotation cancels the turn, so 30 degrees stays. Setting the position leaves
        // the move alive, which carries on and still ends at 10.
        Views.SetRotation(id, 0, 30, 0);
        Views.SetPosition(id, 0, 0, 0);
        RunFor(2);

        Assert.True(VxMath.Approximately(new Vector3(0, 30, 0), Views.GetRotation(id), 1e-2f));
        Assert.True(VxMath.Approximately(new Vector3(10, 0, 0), Views.GetPosition(id)));
    }

    [Fact]
    public void A_second_turn_replaces_the_first_where_it_stands()
    {
        int id = Loaded();
        Views.DoRotate(id, 0, 90, 0, 1, 0);
        Frames(5);
        Views.DoRotate(id, 0, -90, 0, 1, 0);
        RunFor(1);

        // The target is an absolute angle, so -90 ends as 270 wherever the first turn had got to.
        Assert.True(VxMath.Approximately(new Vector3(0, 270, 0), Views.GetRotation(id), 1e-2f));
    }

    [Fact]
    public void A_move_tween_dies_with_its_view_object_and_does_not_move_the_pooled_object_in_its_next_life()
    {
        GameObjectManager.Instance.SetEnablePool(true);
        int id = Loaded();
        var go = View(id).GameObject!;
        Views.DoMove(id, 100, 0, 0, 2);
        Frames(2);

        Views.DestroyViewObject(id, false);
        int next = Loaded(position: new Vector3(-3, 0, 0));
        RunFor(2);

        // Proves that the pool handed back the same object; without that, the position check would
        // say nothing about a tween left over from the first life.
        Assert.Same(go, View(next).GameObject);
        Assert.Equal(new Vector3(-3, 0, 0), Views.GetPosition(next));
    }

    [Fact]
    public void A_local_move_without_duration_sets_the_local_position()
    {
        int parent = Loaded(position: new Vector3(10, 0, 0));
        int child = Loaded();
        Views.SetParent(child, parent, false, "", "");

        // With a duration of zero the move takes effect in the call, as no frame runs before the
        // checks. Local x of 1 under a parent at 10 gives world x of 11.
        Views.DoLocalMove(child, 1, 0, 0, 0);

        Assert.Equal(new Vector3(1, 0, 0), View(child).Transform!.LocalPosition);
        Assert.Equal(new Vector3(11, 0, 0), Views.GetPosition(child));
    }

    [Fact]
    public void Rotating_around_a_point_carries_the_object_and_keeps_its_orientation()
    {
        int id = Loaded(position: new Vector3(0, 0, 1));

        // The first three numbers are the angles, the last three the point. A yaw of 90 degrees
        // about the origin carries (0, 0, 1) to (1, 0, 0).
        Views.DoRotateAroundPoint(id, 0, 90, 0, 0, 0, 0);

        Assert.True(VxMath.Approximately(new Vector3(1, 0, 0), Views.GetPosition(id)));
        Assert.True(VxMath.Approximately(Vector3.Zero, Views.GetRotation(id)));
    }

    [Fact]
    public void Two_delayed_destroys_in_a_frame_destroy_once_with_one_pair_of_events()
    {
        int id = Loaded();
        var events = new List<string>();
        // Looking the id up inside the handlers shows the order: the object is still registered at
        // BeforeDeleted and already removed at Deleted.
        Listen(
            ViewEvent.BeforeDeleted,
            v => events.Add("before " + (Views.GetViewObject(v) is null ? "gone" : "found"))
        );
        Listen(
            ViewEvent.Deleted,
            v => events.Add("deleted " + (Views.GetViewObject(v) is null ? "gone" : "found"))
        );

        Views.DestroyViewObject(id, true);
        Views.DestroyViewObject(id, true);
        Assert.Equal(1, Views.GetDelayDestroyVOListCount());
        Frame();

        Assert.Equal(["before found", "deleted gone"], events);
        Assert.Equal(0, Views.GetDelayDestroyVOListCount());
    }

    [Fact]
    public void Destroying_the_player_raises_the_player_event_first_and_leaves_no_player()
    {
        int id = Loaded();
        var events = new List<string>();
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_PLAYER_ID_UPDATE,
            this,
            _ => events.Add("player " + Views.PlayerViewId)
        );
        Views.PlayerViewId = id;
        // Setting the same id again raises no second event, so the list below holds "player" with
        // this id once.
        Views.PlayerViewId = id;
        Listen(ViewEvent.BeforeDeleted, _ => events.Add("before"));
        Listen(ViewEvent.Deleted, _ => events.Add("deleted"));

        Views.DestroyViewObject(id, false);

        // Registered straight with the shared event manager, so it is taken off by hand.
        EventManager.Instance.RemoveEventListener(EventDefine.ON_PLAYER_ID_UPDATE, this);
        Assert.Equal([$"player {id}", "player -1", "before", "deleted"], events);
        Assert.Null(Views.GetPlayer());
    }

    [Fact]
    public void A_disconnected_player_is_no_longer_the_player_once_its_object_serves_another_id()
    {
        new SceneObject("Hero");
        int id = Views.ConnectGameObject("Hero");
        Views.PlayerViewId = id;
        Views.DisconnectGameObject(id);

        // This create can be served by the view object just released. A player remembered by
        // object alone would then turn up under the new id.
        int other = Loaded();

        Assert.Same(View(other), Views.GetViewObject(other));
        Assert.Null(Views.GetPlayer());
        Assert.NotNull(SceneObject.Find("Hero"));
    }

    [Fact]
    public void A_handler_that_destroys_the_same_id_again_does_not_pool_the_view_object_twice()
    {
        int id = Loaded();
        // Both handlers call back into destroy while the first destroy is still under way.
        Listen(ViewEvent.BeforeDeleted, v => Views.DestroyViewObject(v, false));
        Listen(ViewEvent.Deleted, v => Views.DestroyViewObjectImmediately(v));

        Views.DestroyViewObject(id, false);

        Assert.Equal(1, Factory.BasePoolCount);
        // Had the view object been pooled twice, two creates in a row would receive the same one.
        Assert.NotEqual(Views.GetViewObject(Loaded()), Views.GetViewObject(Loaded()));
    }

    [Fact]
    public void A_reset_empties_the_registry_and_queues_without_events_and_restores_the_load_limit()
    {
        int loaded = Loaded();
        // Holds the five creates below in the load queue, so the reset meets a loaded object,
        // waiting loads and a pending destroy together.
        Views.SetPerFrameViewObjectLoadLimit(0);
        var queued = Enumerable.Range(0, 5).Select(_ => Create("models/box.tpl")).ToList();
        Views.DestroyViewObject(loaded, true);
        var events = 0;
        Listen(ViewEvent.Deleted, _ => events++);
        Listen(ViewEvent.Created, _ => events++);

        Views.OnReset();
        Views.CreateViewObject(0, "models/box.tpl", false);
        Frames(2);

        // One counter serves both events: the one counted is the new object's Created, which also
        // shows that loading works again after the limit of 0. The reset itself adds none.
        Assert.Equal(1, events);
        Assert.Equal(1, Views.GetViewObjectCount());
        Assert.Equal(0, Views.GetDelayDestroyVOListCount());
        Assert.All(queued, id => Assert.Null(Views.GetViewObject(id)));
    }
}
