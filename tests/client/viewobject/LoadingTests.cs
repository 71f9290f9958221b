/*
 * Follows a load from the request to the placed scene object, including failure, cancellation and
 * reuse. Creating a view object files it and returns its id at once; a later update pass starts
 * queued loads by priority, and further frames let them arrive. Between those points the view
 * object keeps the pose and active state asked of it and applies them on arrival, before its
 * callback runs. Handlers may destroy or create view objects from inside that callback, so the
 * loading code has to survive re-entry. The last two tests cover loads that finish within the
 * call.
 */
using System.Numerics;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace ViewObjectTests;

public sealed class LoadingTests : ViewWorld
{
    [Fact]
    public void Two_hundred_requests_get_their_ids_at_once_and_load_at_the_per_frame_limit_in_priority_order()
    {
        var created = new List<int>();
        Listen(ViewEvent.Created, created.Add);
        var ids = new List<int>();
        // Even positions get priority 7 and odd ones 2, so position parity tells below which
        // priority was served.
        for (int i = 0; i < 200; i++)
            ids.Add(Create("models/box.tpl", priority: i % 2 == 0 ? 7 : 2));

        // Created fires for each request in order and before any frame, so a listener must not
        // expect a GameObject yet.
        Assert.Equal(ids, created);
        Assert.Equal(200, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Null(View(id).GameObject));

        Frame();
        // Limit + 1 loads a pass, the lower priority number first.
        var started = ids.Where(id => View(id).GameObject is not null || View(id).IsDuringLoading)
            .ToList();
        Assert.Equal(21, started.Count);
        Assert.All(started, id => Assert.Equal(1, ids.IndexOf(id) % 2));

        // At 21 a pass, 200 loads need ten passes. One has run, nine more start the rest, and the
        // tenth frame here leaves time for the last to arrive.
        Frames(10);
        Assert.All(ids, id => Assert.True(EngineObject.IsAlive(View(id).Transform)));
        Assert.Equal(200, EntityWorldCount());
    }

    private static int EntityWorldCount() =>
        Game.ViewObject.EntityWorldManager.Instance.GetEntityCount();

    [Theory]
    // ids at priority 0, ids at priority 3, limit, loads started by the first pass
    [InlineData(15, 10, 20, 21)]
    [InlineData(25, 0, 20, 21)]
    [InlineData(5, 0, 0, 1)]
    [InlineData(5, 0, -1, 0)]
    public void A_pass_starts_at_most_limit_plus_one_loads(
        int atZero,
        int atThree,
        int limit,
        int started
    )
    {
        // A load starts while the number already started is not above the limit: 20 gives 21, 0
        // gives 1, and -1 starts none.
        Views.SetPerFrameViewObjectLoadLimit(limit);
        var ids = Enumerable
            .Range(0, atZero)
            .Select(_ => Create("models/box.tpl", 0))
            .Concat(Enumerable.Range(0, atThree).Select(_ => Create("models/box.tpl", 3)))
            .ToList();

        // OnUpdate is called alone, so the loads it starts are still under way and can be counted
        // by IsDuringLoading.
        Views.OnUpdate(0f, 0f);

        Assert.Equal(started, ids.Count(id => View(id).IsDuringLoading));
        // Equal priorities keep request order, and a pass goes on to the next priority: with 15 at
        // 0 and 10 at 3, it starts all 15 and then the first 6 of the others.
        Assert.Equal(ids.Take(started), ids.Where(id => View(id).IsDuringLoading));
    }

    [Fact]
    public void A_view_object_destroyed_while_queued_never_loads_and_costs_nothing_against_the_limit()
    {
        // One more than a pass can start. With the first destroyed, all 21 others must start; if
        // its stale queue entry used up a slot, there would be 20.
        var ids = Enumerable.Range(0, 22).Select(_ => Create("models/box.tpl")).ToList();
        Views.DestroyViewObject(ids[0], false);

        Views.OnUpdate(0f, 0f);

        Assert.Equal(21, ids.Skip(1).Count(id => View(id).IsDuringLoading));
        Assert.Null(Views.GetViewObject(ids[0]));
    }

    [Theory]
    [InlineData(21)]
    [InlineData(-1)]
    public void A_priority_outside_0_to_20_is_refused_and_the_object_stays_filed_unloaded(
        int priority
    )
    {
        // The refusal is logged and not thrown, and the caller still gets a valid id. Its object
        // stays empty however many frames pass.
        int id = Create("models/box.tpl", priority);
        Frames(3);

        Assert.Contains(
            $"ViewObjectLoadTaskHelper AddTask Priority: {priority} exceed max:20",
            string.Join("\n", Errors)
        );
        Assert.Null(View(id).GameObject);
        Assert.False(View(id).IsDuringLoading);
    }

    [Fact]
    public void What_was_asked_before_the_load_arrives_is_applied_when_it_does()
    {
        int id = Create("models/box.tpl");
        Views.SetPosition(id, 3, 0, 4);
        Views.SetRotationY(id, 90);
        Views.SetScale(id, new Vector3(2, 2, 2));
        Views.SetActive(id, false);
        // A local position set before the load has no effect; the world position (3, 0, 4) from
        // above is what the loaded object gets.
        Views.SetLocalPosition(id, 100, 100, 100);

        Frames(2);

        Assert.Empty(Errors);
        var go = View(id).GameObject!;
        Assert.Equal(new Vector3(3, 0, 4), go.Transform.Position);
        Assert.True(VxMath.Approximately(new Vector3(0, 90, 0), go.Transform.EulerAngles, 1e-3f));
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.False(go.ActiveSelf);
        Assert.Equal($"box(Clone) viewId: {id}", go.Name);
    }

    [Fact]
    public void A_load_reports_once_to_its_callback_after_the_object_is_placed()
    {
        var reports = new List<(int, object?, Vector3?)>();
        int id = Views.CreateViewObject(
            "models/box.tpl",
            (v, arg) => reports.Add((v, arg, Views.GetGameObject(v)?.Transform.Position)),
            "arg",
            false,
            new Vector3(1, 2, 3)
        );

        Frames(3);

        Assert.Equal([(id, "arg", new Vector3(1, 2, 3))], reports);
    }

    [Fact]
    public void A_wrong_path_reports_the_failure_and_shows_a_cube_where_the_object_should_be()
    {
        var reports = new List<int>();
        int id = Views.CreateViewObject(
            "models/missing.tpl",
            (v, _) => reports.Add(v),
            null,
            false,
            new Vector3(5, 0, 1)
        );

        Frames(2);

        // A failed load uses the same callback with the same arguments as a good one. A handler
        // has to look at the view object to tell them apart.
        Assert.Equal([id], reports);

        var cube = View(id).GameObject!;
        Assert.Equal($"Cube viewId: {id}", cube.Name);
        Assert.Equal(new Vector3(5, 0, 1), cube.Transform.Position);
        Assert.NotNull(cube.GetComponent<MeshRenderer>());
        // The cube fills GameObject but Transform stays null, so code that moves the object
        // through Transform must allow for a null here.
        Assert.Null(View(id).Transform);
        Assert.Contains(
            Errors,
            e => e.Contains("BaseViewObject.OnAssetLoaded error " + View(id).AssetId)
        );

        // With false the destroy is done before the call returns; no frame runs before the cube is
        // checked.
        Views.DestroyViewObject(id, false);
        Assert.False(EngineObject.IsAlive(cube));
    }

    [Fact]
    public void A_failure_handler_that_destroys_its_view_object_leaves_no_cube_behind()
    {
        int id = Views.CreateViewObject(
            "models/missing.tpl",
            (v, _) => Views.DestroyViewObject(v, false),
            null
        );

        Frames(2);

        Assert.Null(Views.GetViewObject(id));
        Assert.Null(SceneObject.Find($"Cube viewId: {id}"));
    }

    [Fact]
    public void A_handler_that_destroys_its_object_and_creates_another_keeps_the_new_report()
    {
        var reports = new List<int>();
        int second = 0;
        int first = Views.CreateViewObject(
            "models/box.tpl",
            (v, _) =>
            {
                reports.Add(v);
                Views.DestroyViewObject(v, false);
                // The new request is made while the first report is still running. Its callback
                // must survive the clean-up of the first; clearing callbacks after the handler
                // returns could wipe it if the same object were reused.
                second = Views.CreateViewObject("models/box.tpl", (w, _) => reports.Add(w), null);
            },
            null
        );

        Frames(4);

        Assert.Same(Factory, Factory);
        Assert.Equal([first, second], reports);
    }

    [Fact]
    public void Destroying_while_loading_cancels_without_a_report_and_the_object_is_not_pooled_again()
    {
        var reports = new List<int>();
        int id = Views.CreateViewObject("models/box.tpl", (v, _) => reports.Add(v), null);
        var vo = View(id);

        Views.DestroyViewObject(id, false);
        Frames(3);

        Assert.Empty(reports);
        Assert.Empty(Errors);
        // An object cancelled during its load stays out of the pool. Were it handed out again, a
        // late result of the old load could land on its new owner.
        Assert.Equal(0, Factory.BasePoolCount);
        Assert.NotSame(vo, Views.GetViewObject(Create("models/box.tpl")));
    }

    [Fact]
    public void Destroy_strips_the_view_id_from_the_name_and_the_next_life_starts_active()
    {
        int id = Create("models/box.tpl");
        Frames(2);
        var go = View(id).GameObject!;
        Views.SetActive(id, false);
        // Pooling of scene objects must be on before the destroy, so that the next creation
        // receives this same one, inactive state and all, and has to set it active again.
        GameObjectManager().SetEnablePool(true);

        Views.DestroyViewObject(id, false);

        Assert.Equal("box(Clone)", go.Name);
        int next = Create("models/box.tpl");
        Frames(2);
        Assert.Same(go, View(next).GameObject);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void A_pooled_object_given_back_again_and_again_gets_its_name_back_without_making_it_anew()
    {
        GameObjectManager().SetEnablePool(true);
        long Destroys(int rounds)
        {
            long bytes = 0;
            for (int i = 0; i < rounds; i++)
            {
                int id = Create("models/box.tpl");
                Frames(2);
                var go = View(id).GameObject!;
                // The measurement covers the destroy call alone; creating, loading and the name
                // check allocate outside it.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Views.DestroyViewObject(id, false);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal("box(Clone)", go.Name);
            }
            return bytes;
        }
        // Three warm-up rounds take the one-time allocations, so that the ten measured rounds can
        // be held to exactly zero bytes.
        Destroys(3);

        Assert.Equal(0, Destroys(10));
    }

    private static ViDizurevoz.GameObjectSystem.Managers.GameObjectManager GameObjectManager() =>
        ViDizurevoz.GameObjectSystem.Managers.GameObjectManager.Instance;

    [Fact]
    public void A_root_view_object_loads_at_once_under_its_named_root_and_a_copy_stands_where_its_source_does()
    {
        // No frame runs before GameObject is read: CreateRoot loads within the call and places the
        // object under a parent named Props.
        int id = Views.CreateRoot("models/box.tpl", "Props", new Vector3(1, 0, 0));
        var go = View(id).GameObject!;
        Assert.Equal("Props", go.Transform.Parent!.SceneObject.Name);
        Assert.Equal("models/box.tpl", View(id).AssetPath);

        int copy = Views.CopyViewObject(id);
        Assert.Equal(new Vector3(1, 0, 0), View(copy).GameObject!.Transform.Position);
        // Copying an unknown id still yields a view object, one without a GameObject.
        Assert.Null(View(Views.CopyViewObject(12345)).GameObject);
    }

    [Fact]
    public void A_synchronous_load_applies_a_pending_layer_and_look_at()
    {
        // Built directly and not filed in Views, so no update pass touches it; Load itself must
        // apply the waiting layer and look-at.
        var vo = new BaseViewObject(ViDizurevoz.VxUtility.IdGenerater.GenerateIntId());
        vo.SetLayer(5, true);
        vo.LookAt(0, 0, 10);

        vo.Load("models/hand.tpl", null, Vector3.Zero, Vector3.Zero, Vector3.One);

        // The layer is read from a child node, which shows that passing true to SetLayer carries
        // it down the hierarchy.
        Assert.Equal(5, vo.GetNode("grip")!.SceneObject.Layer);
        Assert.True(VxMath.Approximately(Vector3.UnitZ, vo.GetForward()));
    }
}
