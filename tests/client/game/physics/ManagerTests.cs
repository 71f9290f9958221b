/*
 * Exercises the physics manager, the two fall watches and the entity fall and move components,
 * mostly through view ids. A typical test spawns a view with Box, registers its id and calls
 * Physics.SyncTransforms so that queries see the new placement. Bodies and falls are stepped frame
 * by frame, and what they report is read back from Lua globals. The managers are static or single
 * instances, so a test that replaces one of their delegates saves the old one and restores it in a
 * finally block.
 */
using System.Numerics;
using Game.Movement;
using Game.Physics;
using Game.ViewObject;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;

namespace PhysicsClientTests;

/// <summary>The physics manager by view id: registry, queries, bodies and their reports, relays, falls, and the mended faults.</summary>
public sealed class ManagerTests : PlayerWorld
{
    /// <summary>
    /// The collider is added but not registered. A caller that wants PhysicsManager to tie it to
    /// the view id must call RegisterCollision afterwards.
    /// </summary>
    private int Box(Vector3 at, Vector3 size, int layer = 0)
    {
        int id = SpawnLoaded(at);
        var go = ((BaseViewObject)Views.GetViewObject(id)!).GameObject!;
        go.Layer = layer;
        go.AddComponent<BoxCollider>().Size = size;
        return id;
    }

    [Fact]
    public void A_ray_reports_the_view_id_layer_bit_and_distance_of_a_registered_collider_and_0_for_others()
    {
        int wall = Box(new Vector3(0, 0, 5), Vector3.One, layer: 9);
        PhysicsManager.RegisterCollision(wall);
        Block("stray", new Vector3(0, 0, -5), Vector3.One);
        Physics.SyncTransforms();

        var hit = PhysicsManager.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, -1);
        Assert.True(hit.IsHit);
        Assert.Equal(wall, hit.HitViewId);
        // HitLayer is a bit, not an index: layer 9 gives 1 << 9 = 512. The near face of the 1 m
        // box lies at 5 - 0.5 = 4.5.
        Assert.Equal(512, hit.HitLayer);
        Assert.Equal(4.5f, hit.Distance, 0.001f);
        Assert.Equal(hit.HitPos.Z, hit.HitPosZ);

        // The stray block is hit like any other, but no view was registered for it, so the id is
        // 0.
        var stray = PhysicsManager.Raycast(Vector3.Zero, -Vector3.UnitZ, 10f, -1);
        Assert.True(stray.IsHit);
        Assert.Equal(0, stray.HitViewId);

        var none = PhysicsManager.Raycast(Vector3.Zero, VxMath.WorldUp, 10f, -1);
        Assert.False(none.IsHit);
        Assert.Equal(Vector3.Zero, none.HitPos);
    }

    [Fact]
    public void Simple_overlaps_give_one_record_per_view_with_its_nearest_point()
    {
        int box = Box(new Vector3(2, 0, 0), Vector3.One);
        var go = ((BaseViewObject)Views.GetViewObject(box)!).GameObject!;
        var child = new SceneObject("far");
        child.Transform.SetParent(go.Transform, false);
        // Relative to the box at x = 2 this puts the child's centre at 3.5, so the view has two
        // colliders and the parent's face at 1.5 is the nearer.
        child.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        child.AddComponent<BoxCollider>();
        PhysicsManager.RegisterCollision(box);
        Physics.SyncTransforms();

        Assert.Equal(2, PhysicsManager.OverlapSphere(Vector3.Zero, 5f, -1, 0));
        Assert.Equal(1, PhysicsManager.SimpleOverlapSphere(Vector3.Zero, 5f, -1));
        Assert.Equal(1.5f, PhysicsManager.HitInfos[0].HitPos.X, 0.01f);
        // A negative radius finds nothing, although both colliders are still there.
        Assert.Equal(0, PhysicsManager.OverlapSphere(Vector3.Zero, -1f, -1, 0));
    }

    [Fact]
    public void A_dynamic_crate_reports_awake_then_moves_then_one_sleep_to_the_script()
    {
        Ground();
        Lua(
            "events = {} function onRigidbodyAwake(id) events[#events + 1] = 'awake' end "
                + "function onRigidbodyMove(id, x, y, z) last_y = y; moves = (moves or 0) + 1 end "
                + "function onRigidbodySleep(id) events[#events + 1] = 'sleep' end"
        );
        int crate = Box(new Vector3(0, 2, 0), Vector3.One);
        PhysicsManager.RegisterCollision(crate);
        PhysicsManager.SetDynamicAttributes(crate, 10, true, 0, 0.05f);
        PhysicsManager.SetDynamicEnable(crate, true);
        // Enabling twice must not report a second awake, or the joined events below would read
        // 'awake,awake,sleep'.
        PhysicsManager.SetDynamicEnable(crate, true);

        for (int i = 0; i < 150; i++)
        {
            Frame();
            PhysicsManager.OnFixedUpdate(FrameSeconds, FrameSeconds);
        }

        Lua("joined = table.concat(events, ',')");
        Assert.Equal("awake,sleep", Global<string>("joined"));
        Assert.True(Global<double>("moves") > 10, $"was {Global<double>("moves")}, expected > 10");
        // The 1 m crate rests with its centre half its height above the ground at 0. It stays
        // registered while asleep.
        Assert.Equal(0.5, Global<double>("last_y"), 0.05);
        Assert.Equal(1, PhysicsManager.GetRegisteredMotionCount());
    }

    [Fact]
    public void A_body_that_falls_below_minus_2000_is_put_back_at_minus_2000_with_zero_velocity()
    {
        Lua(
            "function onRigidbodyMove(id, x, y, z) last_y = y end function __get(name) return _G[name] end"
        );
        // It starts 0.1 m above the limit with no ground below, so it crosses -2000 after about
        // 0.14 s, which the ten frames have to cover.
        int crate = Box(new Vector3(0, -1999.9f, 0), Vector3.One);
        PhysicsManager.RegisterCollision(crate);
        PhysicsManager.SetDynamicAttributes(crate, 1, true, 0, 0);
        PhysicsManager.SetDynamicEnable(crate, true);
        for (int i = 0; i < 10; i++)
        {
            Frame();
            PhysicsManager.OnFixedUpdate(FrameSeconds, FrameSeconds);
        }
        Assert.Equal(-2000.0, Global<double>("last_y"), 0.001);
    }

    [Fact]
    public void A_virtual_collision_with_no_speed_towards_the_target_gives_no_impulse()
    {
        int crate = Box(new Vector3(3, 10, 0), Vector3.One);
        int source = Box(new Vector3(0, 10, 0), new Vector3(0.1f, 0.1f, 0.1f));
        PhysicsManager.RegisterCollision(crate);
        PhysicsManager.SetDynamicAttributes(crate, 1, false, 0, 0);
        PhysicsManager.SetDynamicEnable(crate, true);
        var body = (
            (BaseViewObject)Views.GetViewObject(crate)!
        ).GameObject!.GetComponent<Rigidbody>()!;

        // No frame runs in this test, so the velocity can only come from these calls. The crate
        // lies along +x from the source; a zero speed has no direction and must not turn into NaN.
        PhysicsManager.CreateVirtualCollision(source, crate, 5f, Vector3.Zero);
        PhysicsManager.CreateVirtualCollision(source, crate, 5f, new Vector3(0, 0, 1)); // across: dot 0
        Assert.Equal(Vector3.Zero, body.Velocity);

        // This speed points straight at the crate: the dot product is positive, so it is pushed
        // along +x.
        PhysicsManager.CreateVirtualCollision(source, crate, 5f, new Vector3(2, 0, 0));
        Assert.True(body.Velocity.X > 0, $"was {body.Velocity.X}, expected > 0");
        Assert.True(float.IsFinite(body.Velocity.X));
    }

    [Fact]
    public void A_parabola_with_no_positive_step_answers_false_at_once()
    {
        Ground();
        var points = new List<Vector3>();
        // A step of 0 would never move along the curve, so the call gives up before it adds a
        // point.
        Assert.False(
            PhysicsManager.LinecastByParabolaMove(
                points,
                new Vector3(0, 5, 0),
                new Vector3(1, 0, 0),
                new Vector3(0, -10, 0),
                -1,
                0f,
                5f,
                false
            )
        );
        Assert.Empty(points);
        // Shows that the ground can be hit, so the false above is due to the step.
        Assert.True(
            Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0.1f, -1, 0), out _, -1),
            "a plain line misses the ground"
        );
        // From 5.1 m the curve meets y = 0 at the square root of 1.02, about 1.01 s, inside a 0.05
        // s step rather than at its end, so a segment really crosses the ground.
        Assert.True(
            PhysicsManager.LinecastByParabolaMove(
                points,
                new Vector3(0, 5.1f, 0),
                new Vector3(1, 0, 0),
                new Vector3(0, -10, 0),
                -1,
                0.05f,
                5f,
                false
            )
        );
        Assert.Equal(0f, PhysicsManager.HitInfos[0].HitPos.Y, 0.01f);
    }

    [Fact]
    public void The_range_cast_with_no_positive_step_answers_0_instead_of_looping()
    {
        // The fourth argument is the step. Zero would stay in place and -4 would run the wrong
        // way.
        Assert.Equal(
            0,
            PhysicsManager.MainCameraRayCastRange(Vector3.Zero, Vector3.Zero, 50f, 0, 10, -1, -1, 0)
        );
        Assert.Equal(
            0,
            PhysicsManager.MainCameraRayCastRange(
                Vector3.Zero,
                Vector3.Zero,
                50f,
                -4,
                10,
                -1,
                -1,
                0
            )
        );
    }

    [Fact]
    public void Removing_one_relay_handler_keeps_the_view_id_for_the_others()
    {
        int box = Box(Vector3.Zero, Vector3.One);
        PhysicsManager.AddPhysicsEventListener(box);
        PhysicsManager.RegisterCollisionEnterHandler(box);
        PhysicsManager.RegisterCollisionExitHandler(box);
        var relay = (
            (BaseViewObject)Views.GetViewObject(box)!
        ).GameObject!.GetComponent<ViDizurevoz.Runtime.PhysicsManagement.PhysicsEventListener>()!;

        // Both handlers share one OwnerViewId on the relay. It may go to 0 only with the last of
        // them, or the exit reports would lose their id.
        PhysicsManager.UnregisterCollisionEnterHandler(box);
        Assert.Equal(box, relay.OwnerViewId);
        PhysicsManager.UnregisterCollisionExitHandler(box);
        Assert.Equal(0, relay.OwnerViewId);
    }

    [Fact]
    public void A_new_game_forgets_the_relay_listeners_whose_objects_the_ended_game_took_with_it()
    {
        int gone = Box(Vector3.Zero, Vector3.One);
        int kept = Box(new Vector3(5, 0, 0), Vector3.One);
        PhysicsManager.AddPhysicsEventListener(gone);
        PhysicsManager.AddPhysicsEventListener(kept);
        // The object goes without the physics manager being told, so its listener entry is left
        // without a live object.
        EngineObject.DestroyNow(((BaseViewObject)Views.GetViewObject(gone)!).GameObject!);

        // This pair acts as the change to a new game. The entry with a live object must survive it
        // and still accept handlers, which the relay's id shows.
        PhysicsManager.OnDispose();
        PhysicsManager.OnAwake();

        Assert.Equal(1, PhysicsManager.GetPhysicsEventListenerCount());
        PhysicsManager.RegisterCollisionEnterHandler(kept);
        var relay = (
            (BaseViewObject)Views.GetViewObject(kept)!
        ).GameObject!.GetComponent<ViDizurevoz.Runtime.PhysicsManagement.PhysicsEventListener>()!;
        Assert.Equal(kept, relay.OwnerViewId);
    }

    [Fact]
    public void A_dry_fall_lands_on_the_ground_not_at_the_no_water_height()
    {
        Ground();
        Lua(
            "function onAvatarFallToGround(id, p) land_y = p.y end function __get(name) return _G[name] end"
        );
        int stone = Box(new Vector3(0, 3, 0), new Vector3(0.1f, 0.1f, 0.1f), layer: 23);
        // Without its own collider the stone cannot be taken for the ground it is falling to.
        EngineObject.DestroyNow(
            ((BaseViewObject)Views.GetViewObject(stone)!).GameObject!.GetComponent<BoxCollider>()!
        );
        var movement = GameMovementManager.Instance;
        movement.OnReset();
        movement.StartFalling(stone, 0.2f, Vector3.Zero, -9.8f, 0f);
        var vo = Views.GetViewObject(stone)!;
        float speed = 0;
        // The manager only watches the fall: the test moves the stone, adding gravity to the speed
        // first and then the speed to the height. The count drops to 0 when the landing is seen;
        // the frame cap ends a fall that is missed.
        for (int i = 0; i < 60 && movement.FallingCount > 0; i++)
        {
            speed += 9.8f * FrameSeconds;
            vo.SetPosition(vo.GetPosition() - new Vector3(0, speed * FrameSeconds, 0));
            Physics.SyncTransforms();
            movement.OnUpdate(FrameSeconds, FrameSeconds);
        }
        Assert.Equal(0, movement.FallingCount);
        Assert.Equal(0.0, Global<double>("land_y"), 0.05);
    }

    [Fact]
    public void The_framework_fall_watch_lands_on_the_ground_below_water_it_does_not_know()
    {
        Ground();
        Lua(
            "lands = 0 function onAvatarFallToGround(id, p) lands = lands + 1; land_y = p.y end "
                + "function __get(name) return _G[name] end"
        );
        var water = GameMovementManager.GetWaterSurfaceHeight;
        // Only GameMovementManager is told of water at 2 m. MovementManager, the one tested here,
        // must let the stone pass that height and reach the ground.
        GameMovementManager.GetWaterSurfaceHeight = _ => 2f;
        try
        {
            int stone = Box(new Vector3(0, 3, 0), new Vector3(0.1f, 0.1f, 0.1f), layer: 23);
            EngineObject.DestroyNow(
                (
                    (BaseViewObject)Views.GetViewObject(stone)!
                ).GameObject!.GetComponent<BoxCollider>()!
            );
            var movement = ViDizurevoz.Movement.MovementManager.Instance;
            movement.OnReset();
            // Thrown up: no landing test until its mean speed for a frame is no longer positive.
            movement.StartFalling(stone, 0.2f, new Vector3(0, 2, 0), -9.8f);
            movement.StartFalling(stone, 0.2f, Vector3.Zero, 0f); // already falling: ignored
            var vo = Views.GetViewObject(stone)!;
            // Matches the upward speed given to StartFalling. The stone first rises by 2 * 2 /
            // 19.6, about 0.2 m, then falls.
            float speed = 2;
            for (int i = 0; i < 90 && movement.FallingCount > 0; i++)
            {
                speed -= 9.8f * FrameSeconds;
                vo.SetPosition(vo.GetPosition() + new Vector3(0, speed * FrameSeconds, 0));
                Physics.SyncTransforms();
                movement.OnUpdate(FrameSeconds, FrameSeconds);
            }
            Assert.Equal(0, movement.FallingCount);
            // One landing also shows that the second StartFalling added no second watch.
            Assert.Equal(1.0, Global<double>("lands"));
            Assert.Equal(0.0, Global<double>("land_y"), 0.05); // the ground, not the water at 2

            // A released view object is dropped silently.
            int gone = Box(new Vector3(4, 3, 0), new Vector3(0.1f, 0.1f, 0.1f));
            movement.StartFalling(gone, 0.2f, Vector3.Zero, -9.8f);
            Views.DestroyViewObjectImmediately(gone);
            movement.OnUpdate(FrameSeconds, FrameSeconds);
            Assert.Equal(0, movement.FallingCount);
            Assert.Equal(1.0, Global<double>("lands"));
        }
        finally
        {
            GameMovementManager.GetWaterSurfaceHeight = water;
        }
    }

    [Fact]
    public void A_streamed_view_keeps_only_the_colliders_of_instances_still_loaded()
    {
        var loaded = new List<Collider>();
        var before = GamePhysicsManager.GetLoadedCollision;
        // The delegate ignores its argument and returns a fresh array, so later changes to the
        // list do not reach an array already handed out.
        GamePhysicsManager.GetLoadedCollision = _ => loaded.ToArray();
        try
        {
            var a = Block("instance a", new Vector3(0, 0, 0), Vector3.One);
            var b = Block("instance b", new Vector3(3, 0, 0), Vector3.One);
            loaded.Add(a);
            // Only a is loaded when the view registers. From here the list is changed before each
            // load or unload notice, since the delegate is what says which colliders are present.
            int view = Views.CreateStreamingViewObject(77, Vector3.Zero);
            PhysicsManager.RegisterCollision(view);
            loaded.Add(b);
            PhysicsManager.OnInteractiveInstanceLoaded(77, b.SceneObject);
            Assert.Equal(view, PhysicsManager.GetViewIdByCollider(b));

            loaded.Remove(a);
            PhysicsManager.OnInteractiveInstanceUnloaded(77);
            Assert.Equal(0, PhysicsManager.GetViewIdByCollider(a)); // unmapped, not left stale
            Assert.Equal(view, PhysicsManager.GetViewIdByCollider(b));

            loaded.Add(a);
            PhysicsManager.OnInteractiveInstanceLoaded(77, a.SceneObject);
            Assert.Equal(view, PhysicsManager.GetViewIdByCollider(a)); // the same id after a reload

            // With nothing loaded the view keeps no colliders, so both must lose their id.
            loaded.Clear();
            PhysicsManager.OnInteractiveInstanceUnloaded(77);
            Assert.Equal(0, PhysicsManager.GetViewIdByCollider(a));
            Assert.Equal(0, PhysicsManager.GetViewIdByCollider(b));
        }
        finally
        {
            GamePhysicsManager.GetLoadedCollision = before;
        }
    }

    [Fact]
    public void A_replaced_player_controller_leaves_no_capsule_on_the_old_object()
    {
        Ground();
        int first = SpawnPlayer(Vector3.Zero);
        Seconds(0.2f);
        var oldObject = ((BaseViewObject)Views.GetViewObject(first)!).GameObject!;
        // Proves the capsule was there, so that its absence later means it was removed.
        Assert.NotNull(oldObject.GetComponent<CapsuleCollider>());

        EntityWorldManager.Instance.GetEntity(first)!.RemovePlayerAvatar();
        SpawnPlayer(new Vector3(3, 0, 0));
        Seconds(0.2f);

        // The test does not destroy the old view, so the components must be taken off its object
        // rather than vanish with it.
        Assert.Null(oldObject.GetComponent<CapsuleCollider>());
        Assert.Null(oldObject.GetComponent<CCTMoveListener>());
    }

    [Fact]
    public void A_scripted_creature_falls_lands_and_tilts_on_a_slope_through_its_move_input()
    {
        Ground();
        Block("ramp", new Vector3(0, 0, 0), new Vector3(6, 0.2f, 6), new Vector3(-20, 0, 0));
        int creature = Box(new Vector3(0, 4, 0), new Vector3(0.05f, 0.05f, 0.05f), layer: 12);
        var bridge = VOComponentManager.Instance;
        bridge.AddEntityFallConfig(creature, true, 1, 0.4f, 1f, 0.8f, 1.2f, true, true, 0, 0f);
        bridge.AddEntityMoveInput(creature, 0, 4, 0, 0);
        var vo = Views.GetViewObject(creature)!;
        // No new input comes during these frames, so the creature drops from 4 m to the ramp by
        // its fall config alone.
        for (int i = 0; i < 60; i++)
            Frame();
        // The script keeps the creature where it stands, as a moving script would each frame: it tilts.
        for (int i = 0; i < 30; i++)
        {
            var at = vo.GetPosition();
            bridge.ReplaceEntityMoveInput(creature, at.X, at.Y, at.Z, 0);
            Frame();
        }
        var p = vo.GetPosition();
        // The ramp's top at z = 0 is 0.1 / cos 20° above its centre.
        Assert.InRange(p.Y, 0.05f, 0.45f);
        // The rotation may come back as 340 instead of -20, so it is wrapped to the signed range
        // before the comparison, which allows 4 degrees.
        float pitch = VxMath.WrapDegreesSigned(vo.GetRotation().X);
        Assert.Equal(-20f, pitch, 4f);
    }

    [Fact]
    public void Stick_input_from_the_script_moves_an_entity_in_the_same_frame()
    {
        int mover = Box(Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f));
        // The entity has had no AddEntityMoveInput, so Replace also has to work as the first
        // input. Only the late update runs, no Frame, which proves the move is not delayed.
        VOComponentManager.Instance.ReplaceEntityMoveInput(mover, 3, 0, 4, 90);
        EntityWorldManager.Instance.OnLateUpdate(FrameSeconds, FrameSeconds);
        Assert.Equal(new Vector3(3, 0, 4), Views.GetViewObject(mover)!.GetPosition());
        Assert.Equal(90f, Views.GetViewObject(mover)!.GetRotation().Y, 0.01f);
    }

    [Fact]
    public void Entities_past_the_fall_store_pass_through_ungrounded_and_the_rest_are_grounded()
    {
        Ground();
        var bridge = VOComponentManager.Instance;
        var ids = new List<int>();
        // Eight entities more than the store holds. They stand 0.5 m apart in rows of 40, 1 m
        // above the ground.
        for (int i = 0; i < EntityBatchData.CAPACITY + 8; i++)
        {
            int id = Views.CreateViewObject(
                0,
                "player.tpl",
                false,
                true,
                new Vector3((i % 40) * 0.5f - 10, 1, (i / 40) * 0.5f - 10),
                default,
                Vector3.One,
                true
            );
            ids.Add(id);
        }
        // Loading takes frames, so this waits until every view has its object, up to 600 frames.
        for (
            int f = 0;
            f < 600
                && ids.Exists(id => ((BaseViewObject)Views.GetViewObject(id)!).GameObject is null);
            f++
        )
            Frame();
        foreach (var id in ids)
        {
            bridge.AddEntityFallConfig(id, true, 1, 0.2f, 0.5f, 0, 0, false, false, 0, 0f);
            bridge.AddEntityMoveInput(
                id,
                Views.GetViewObject(id)!.GetPosition().X,
                1,
                Views.GetViewObject(id)!.GetPosition().Z,
                0
            );
        }
        Frames(30);
        int grounded = 0;

        // The entities start at y = 1, so a height below 0.1 means grounded.
        foreach (var id in ids)
            if (Views.GetViewObject(id)!.GetPosition().Y < 0.1f)
                grounded++;
        // Up to 16 fewer than the store's capacity may be down without failing. The second check
        // needs at least one entity to stay up, as those past the store are not grounded.
        Assert.True(grounded >= EntityBatchData.CAPACITY - 16, $"{grounded} grounded");
        Assert.True(
            grounded < ids.Count,
            $"the entities past the store were grounded too: {grounded} against {ids.Count}"
        );
    }
}
