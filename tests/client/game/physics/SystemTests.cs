/*
 * Runs client movement and physics helpers in a small scene and checks what they report. A typical
 * test spawns view objects, attaches a component through VOComponentManager or calls a Views
 * helper, steps frames, then reads positions, Lua globals or hit records. Callbacks are observed
 * through Lua functions that the test defines itself, so those must exist before the frames run.
 * The expected distances and angles follow from the placed blocks, so moving a block means working
 * them out again.
 */
using System.Numerics;
using Game.Movement;
using Game.ViewObject;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;
using VxEngine.Worlds;

namespace PhysicsClientTests;

/// <summary>The smaller movement systems and the view-object manager's physics helpers.</summary>
public sealed class SystemTests : PlayerWorld
{
    private int Spawn(Vector3 at) => SpawnLoaded(at);

    [Fact]
    public void A_route_point_arrives_waits_and_reports_once()
    {
        Lua("stops = 0 function onRouteMoveStop(id, p) stops = stops + 1 end");
        int mover = Spawn(Vector3.Zero);
        VOComponentManager.Instance.AddAutoRouteMove(
            mover,
            0,
            0,
            new Vector3(0, 0, 1),
            Vector3.Zero,
            6f,
            0.1f
        );
        // Twenty frames run on well past the arrival, so a stop reported a second time would push
        // the count above 1.
        for (int i = 0; i < 20; i++)
            Frame();
        Assert.Equal(new Vector3(0, 0, 1), Views.GetViewObject(mover)!.GetPosition());
        Assert.Equal(1.0, Global<double>("stops"));
    }

    [Fact]
    public void Space_detection_reports_the_free_space_around_and_above()
    {
        Lua("function onSpaceSizeUpdated(h, v) horizontal, vertical = h, v end");
        Block("roof", new Vector3(0, 4.5f, 0), new Vector3(20, 1, 20));
        int probe = Spawn(new Vector3(0, 1, 0));
        VOComponentManager.Instance.AddSpaceDetect(probe, 50f, 0f, -1);
        Frame();
        // The roof's underside is at 4.5 - 0.5 = 4, which is 3 above the probe at height 1.
        // Nothing stands beside the probe, and the open distance then reads 51, one more than the
        // 50 passed in.
        Assert.Equal(51.0, Global<double>("horizontal"), 0.01);
        Assert.Equal(3.0, Global<double>("vertical"), 0.01);
    }

    [Fact]
    public void A_moving_watched_object_reports_what_it_passed_through_and_the_buffer_doubles_when_full()
    {
        Lua("hits = 0 function onMoveCollisionDetectHit(id, info, dir) hits = hits + 1 end");
        Block("wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f));
        var ids = new List<int>();
        // Seventeen objects are watched because the capacity of 32 asserted below is one doubling
        // of 16. They stand ten apart along x, clear of the wall.
        for (int i = 0; i < 17; i++)
        {
            int id = Spawn(new Vector3(i * 10 + 20, 0, 0));
            VOComponentManager.Instance.AddMoveCollision(
                id,
                "",
                new Vector3(i * 10 + 20, 0, 0),
                0.2f,
                -1
            );
            ids.Add(id);
        }
        int bullet = ids[0];
        Views.GetViewObject(bullet)!.SetPosition(new Vector3(0, 0, 0));
        // The bullet was recorded at x = 20. Recording it again at the origin keeps that jump from
        // counting as travel, so only the later move from z = 0 to z = 6 crosses the wall.
        VOComponentManager.Instance.ReplaceMoveCollision(
            bullet,
            "",
            new Vector3(0, 0, 0),
            0.2f,
            -1
        );
        Frame();
        Views.GetViewObject(bullet)!.SetPosition(new Vector3(0, 0, 6));
        Physics.SyncTransforms();
        Frame();
        Assert.Equal(1.0, Global<double>("hits"));
        var record = EntityWorldManager.Instance.GetEntity(bullet)!.moveCollision.hitInfo;
        Assert.True(record.IsHit);
        // The wall's near face is at 3 - 0.1 = 2.9, and the position is a further 0.2 back, the
        // radius given above. It is therefore the centre of the swept sphere at contact, not the
        // point touched.
        Assert.Equal(2.7f, record.HitPos.Z, 0.05f);
        var system = (MoveCollisionDetectSystem)
            EntityWorldManager.Instance.GetSystem("MoveCollisionDetectSystem")!;
        Assert.Equal(32, system.Capacity);
    }

    [Fact]
    public void Slope_probes_read_zero_on_flat_ground_and_negative_pitch_on_ground_rising_ahead()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // Both start at 1 so that the zeros below prove the call wrote them.
        float pitch = 1,
            roll = 1;
        Views.GetRotationOnSlope(0, 0, 0, 1f, 0.1f, -1, ref pitch, ref roll);
        Assert.Equal(0f, pitch, 0.01f);
        Assert.Equal(0f, roll, 0.01f);

        Block("ramp", new Vector3(0, 0.5f, 10), new Vector3(6, 0.2f, 6), new Vector3(-20, 0, 0));
        Views.GetRotationOnSlope(0, 1, 10, 1f, 0.1f, -1, ref pitch, ref roll);
        Assert.Equal(-20f, pitch, 1f);
    }

    [Fact]
    public void Collider_layers_by_tag_are_recorded_and_reapplied_and_reparenting_reports_its_result()
    {
        int box = Spawn(Vector3.Zero);
        var go = ((BaseViewObject)Views.GetViewObject(box)!).GameObject!;
        go.AddComponent<BoxCollider>();
        // False here because no layer has been recorded for this object. Once it has a record the
        // call answers true, even for a tag the record lacks.
        Assert.False(Views.SetColliderNodeLayer(box, 0, 5));
        Views.InitColliderLayer(box, 0, 9);
        Assert.Equal(9, go.Layer);
        Assert.True(Views.SetColliderNodeLayer(box, 7, 5)); // an unrecorded tag: nothing changes
        Assert.Equal(9, go.Layer);
        Assert.True(Views.SetColliderNodeLayer(box, 0, 4));
        Assert.Equal(4, go.Layer);

        int other = Spawn(new Vector3(5, 0, 0));
        // An id with no object behind it fails, while 0 stands for no parent: it detaches the box
        // and succeeds.
        Assert.False(Views.TrySetParent(box, 999999, true, "", ""));
        Assert.True(Views.TrySetParent(box, other, true, "", ""));
        Assert.True(Views.TrySetParent(box, 0, true, "", ""));
        Assert.Null(go.Transform.Parent);
    }

    [Fact]
    public void The_players_controller_settings_go_through_the_movement_system()
    {
        Assert.Equal(1.92f, Views.GetPlayerCharacterControllerHeight());
        Views.SetPlayerCharacterControllerConfig(
            1.5f,
            0.3f,
            new Vector3(0, 0.75f, 0),
            40f,
            0.3f,
            0.2f
        );
        Assert.Equal(1.5f, Views.GetPlayerCharacterControllerHeight());
        // Skin width is not among the six arguments above, so this value has to come from the
        // movement system's own configuration.
        Assert.Equal(0.04f, MoveSystem.ControllerConfig.SkinWidth);
        Assert.Equal(40f, Views.GetPlayerCharacterControllerSlopeLimit());
    }
}

/// <summary>Straight movers and shot bursts.</summary>
public sealed class MoverAndShotTests : PlayerWorld
{
    private int Spawn(Vector3 at) => SpawnLoaded(at);

    [Fact]
    public void A_normal_mover_stops_within_a_step_of_its_target_and_reports_arrival_every_frame()
    {
        // InvokeFunction can only call functions, so __get is defined to hand back a global by
        // name.
        LuaManager.LuaState!.DoString(
            "arrivals = 0 function onSimpleMoveArrived(id, x, y, z, rx, ry, rz) arrivals = arrivals + 1 end function __get(n) return _G[n] end"
        );
        int mover = Spawn(Vector3.Zero);
        var bridge = VOComponentManager.Instance;
        bridge.AddSimpleMove(mover, 0, -1, 0f);
        bridge.AddMoveVelocity(mover, 3f, 0f, new Vector3(0, 0, 1), false, 0, default, "");
        bridge.AddMoveSync(mover, false, 0f, true);
        for (int i = 0; i < 20; i++)
            Frame();
        var p = Views.GetViewObject(mover)!.GetPosition();
        // The mover halts short of z = 1 instead of snapping onto it, unlike the route mover,
        // whose position is compared exactly.
        Assert.InRange(p.Z, 0.9f, 1f);
        Assert.True(
            LuaManager.Instance.InvokeFunction<string, double>("__get", false, "arrivals") >= 5
        );
    }

    [Fact]
    public void A_burst_of_rays_keeps_each_rays_hits_in_its_own_range_of_records()
    {
        // Three walls straight ahead of the camera: every ray of the burst goes through the screen centre.
        Block("a", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f));
        Block("b", new Vector3(0, 0, 8), new Vector3(4, 4, 0.2f));
        Physics.SyncTransforms();
        int muzzle = Spawn(new Vector3(0, 0, 0.5f));
        int n = PhysicsManager.ShootRayCast(
            3,
            Vector3.Zero,
            muzzle,
            "",
            20f,
            -1,
            -1,
            0,
            0,
            0,
            0,
            ""
        );

        Assert.Equal(3, n);
        // Each ray: two hits and its end record.
        Assert.Equal([0, 3, 6, 9], PhysicsManager.HitIdxs[..4]);
        Assert.True(PhysicsManager.HitInfos[0].IsHit);
        Assert.Equal(4.9f, PhysicsManager.HitInfos[0].HitPos.Z, 0.05f);
        Assert.False(PhysicsManager.HitInfos[2].IsHit);

        // A burst larger than the index table casts the rays it can record.
        Assert.Equal(
            GamePhysicsManagerLimits.MaxShootRays,
            PhysicsManager.ShootRayCast(20, Vector3.Zero, muzzle, "", 20f, -1, -1, 0, 0, 0, 0, "")
        );
    }
}

/// <summary>
/// Passes on the physics manager's burst limit so the test follows it. The limit must not exceed
/// the 20 rays the test asks for, or the expected count could not be reached.
/// </summary>
internal static class GamePhysicsManagerLimits
{
    public const int MaxShootRays = Game.Physics.GamePhysicsManager.MAX_SHOOT_RAYS;
}
