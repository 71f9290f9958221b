/*
 * Runs navigations on the 40 m floor that NavigationWorld bakes and follows them to their end. A
 * test starts one through Nav.StartNavigation, steps frames with WalkUntil or its own loop, then
 * compares the manager's answers with what the Lua callbacks wrote. Those callbacks must be loaded
 * before the start, since onNaviStart can run inside StartNavigation. A player's walk to a point
 * on the floor begins at once, while the other objects wait for a bake and hold an agent type from
 * a shared pool until they end.
 */
using System.Numerics;
using Game.Navigation;
using ViDizurevoz.Event;
using VxEngine;

namespace NavigationClientTests;

/// <summary>Navigations of the player and of other objects to their ends, their callbacks, and refused targets.</summary>
public sealed class NavigationManagerTests : NavigationWorld
{
    /// <summary>
    /// Loading it empties the log. A full walk of view 7 leaves 'start 7;end 7 true;'; the end
    /// position p is not written.
    /// </summary>
    private const string Recorder =
        "log = '' "
        + "function onNaviStart(id) log = log .. 'start ' .. id .. ';' end "
        + "function onNaviEnd(id, ok, p) log = log .. 'end ' .. id .. ' ' .. tostring(ok) .. ';' end";

    /// <summary>
    /// Returns the index of the first frame after which done holds, or -1 if that does not happen
    /// within the limit. The check comes after the frame, so 0 means one frame was enough; callers
    /// that ask for &gt; 0 reject that too.
    /// </summary>
    private int WalkUntil(Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame();
            if (done())
                return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_navigation_without_auto_braking_keeps_its_speed_to_the_end(bool autoBraking)
    {
        int id = Walker(new Vector3(-6, 0, 0), player: true);
        Assert.True(Nav.StartNavigation(id, new Vector3(4, 0, 0), 0f, 1, autoBraking));
        var before = Nav.GetNaviNextPosition(id);
        float lastStep = 0;
        for (int i = 0; i < 300 && Nav.CheckIsNavMoving(id); i++)
        {
            Frame();
            var now = Nav.GetNaviNextPosition(id);
            // The step of the frame that ends the walk is left out, because the target may cut it
            // short and it would look like braking.
            if (Nav.CheckIsNavMoving(id))
                lastStep = Vector3.Distance(now, before);
            before = now;
        }

        Assert.False(Nav.CheckIsNavMoving(id));
        float full = 3.5f * FrameSeconds; // the engine agent's default speed
        if (autoBraking)
            Assert.True(lastStep < 0.5f * full, $"last step {lastStep}");
        else
            Assert.True(lastStep > 0.9f * full, $"last step {lastStep}");
    }

    [Fact]
    public void The_player_walks_to_its_target_then_hears_onNaviEnd_and_stops()
    {
        Lua(Recorder);
        int id = Walker(new Vector3(-6, 0, 0), player: true);

        Assert.True(Nav.StartNavigation(id, new Vector3(6, 0, 1), 0.2f, 1, true));
        Assert.True(Nav.CheckPlayerIsInNaviMove());
        Assert.Equal(NavMoveDirType.Forward, Nav.GetPlayerNavMoveDirType());
        // No frame has run yet, so onNaviStart was called inside StartNavigation.
        Assert.Equal($"start {id};", Global<string>("log"));
        Frames(5);
        var playerNaviNextPosition = Nav.GetPlayerNaviNextPosition().X;
        Assert.True(playerNaviNextPosition > -6f, $"was {playerNaviNextPosition}, expected > -6f");

        var walkUntil = WalkUntil(() => !Nav.CheckPlayerIsInNaviMove());
        Assert.True(walkUntil > 0, $"was {walkUntil}, expected > 0");
        Assert.Equal($"start {id};end {id} true;", Global<string>("log"));
        Assert.True(
            Vector3.Distance(Nav.GetPlayerNaviNextPosition(), new Vector3(6, 0, 1)) < 0.6f,
            $"at {Nav.GetPlayerNaviNextPosition()}"
        );
    }

    [Fact]
    public void A_navigation_started_inside_onNaviEnd_survives_the_stop_that_follows()
    {
        int id = Walker(new Vector3(-6, 0, 0), player: true);
        // Only the first end starts a second leg, or the script would keep restarting. pcall keeps
        // an error from leaving the callback and its text goes to err, which the assertion on
        // again prints.
        Lua(
            "legs = 0 function onNaviEnd(id, ok, p) legs = legs + 1 "
                + "if legs == 1 then local ok, r = pcall(function() return Game.Navigation.NavigationManager.Instance:StartNavigation(id, Vector3.New(-6, 0, 4), 0.2, 1, true) end) again = ok and r err = tostring(r) end end"
        );
        Assert.True(Nav.StartNavigation(id, new Vector3(-2, 0, 0), 0.2f, 1, true));

        Assert.True(
            WalkUntil(() => Global<double>("legs") >= 1) > 0,
            "legs: " + Global<double>("legs")
        );
        Assert.True(Global<bool>("again"), Global<string>("err"));
        // The first walk's stop has finished by now. Had it cleared the state for this id after
        // the callback, the second leg would be gone.
        Assert.True(Nav.CheckIsNavMoving(id));

        Assert.True(
            WalkUntil(() => Global<double>("legs") >= 2) > 0,
            "legs: " + Global<double>("legs")
        );
        Assert.False(Nav.CheckIsNavMoving(id));
        var distance = Vector3.Distance(Nav.GetNaviNextPosition(id), new Vector3(-6, 0, 4));
        Assert.True(distance < 0.6f, $"was {distance}, expected < 0.6f");
    }

    /// <summary>
    /// The walker starts at (-6, 0, 0) and has barely moved. (30, 0, 30) is about 47 m off, over
    /// the limit; (0, 0, 25) is about 26 m off, within it, but the floor ends at z = 20.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0, 0)]
    [InlineData(0, float.PositiveInfinity, 0)]
    [InlineData(30, 0, 30)] // more than 40 m away
    [InlineData(0, 0, 25)] // on no mesh: off the floor
    public void A_target_that_is_not_finite_too_far_or_unreachable_is_refused_and_a_running_navigation_goes_on(
        float x,
        float y,
        float z
    )
    {
        Lua(Recorder);
        int id = Walker(new Vector3(-6, 0, 0), player: true);
        Assert.True(Nav.StartNavigation(id, new Vector3(6, 0, 0), 0.2f, 1, true));
        Frames(3);

        bool started = Nav.StartNavigation(id, new Vector3(x, y, z), 0.2f, 1, true);
        // Time for a refused target to disturb the running walk, yet the 12 m walk must still be
        // under way when that is checked.
        Frames(60);

        if (float.IsFinite(x) && float.IsFinite(y) && z < 30)
        {
            // Off the mesh and outside the surface: it waits for a bake that cannot reach it, then fails.
            Assert.True(started);
            // The end may already be in the log after the 60 frames, so frame 0 counts as success.
            Assert.True(
                WalkUntil(() => Global<string>("log").Contains($"end {id} false")) >= 0,
                "log: " + Global<string>("log")
            );
            Assert.False(Nav.CheckIsNavMoving(id));
        }
        else
        {
            Assert.False(started);
            Assert.True(Nav.CheckIsNavMoving(id));
            Assert.DoesNotContain("false", Global<string>("log"));
        }
    }

    [Fact]
    public void Other_objects_take_their_own_pool_agent_types_through_a_bake_and_give_them_back()
    {
        Lua(Recorder);
        int a = Walker(new Vector3(-6, 0, -3));
        int b = Walker(new Vector3(-6, 0, 3));
        Assert.Equal(18, Nav.FreeAgentTypeCount);

        Assert.True(Nav.StartNavigation(a, new Vector3(6, 0, -3), 0.2f, 0, true));
        Assert.True(Nav.StartNavigation(b, new Vector3(6, 0, 3), 0.2f, 0, true));
        // Each start takes one type straight away, before its bake is done: 18 - 2 = 16.
        Assert.Equal(16, Nav.FreeAgentTypeCount);
        Assert.False(Nav.CheckIsNavMoving(a)); // waiting for its bake

        Assert.True(
            WalkUntil(() => Nav.CheckIsNavMoving(a) && Nav.CheckIsNavMoving(b)) >= 0,
            $"moving: {Nav.CheckIsNavMoving(a)}, {Nav.CheckIsNavMoving(b)}"
        );
        Assert.Contains($"start {a};", Global<string>("log"));
        Assert.True(
            WalkUntil(() => !Nav.CheckIsNavMoving(a) && !Nav.CheckIsNavMoving(b)) > 0,
            $"moving: {Nav.CheckIsNavMoving(a)}, {Nav.CheckIsNavMoving(b)}"
        );
        Assert.Contains($"end {a} true;", Global<string>("log"));
        Assert.Contains($"end {b} true;", Global<string>("log"));
        Assert.Equal(18, Nav.FreeAgentTypeCount);
    }

    [Fact]
    public void An_arrival_that_gives_a_pool_agent_type_back_makes_no_garbage()
    {
        Lua(Recorder);
        int npc = 0;
        // Both delegates are made once, outside the measured stretch. They capture the variable
        // npc, so they follow it to each round's new walker.
        Func<bool> moving = () => Nav.CheckIsNavMoving(npc);
        Func<bool> stopped = () => !Nav.CheckIsNavMoving(npc);
        long bytes = 0;
        for (int round = 0; round < 3; round++)
        {
            float z = 3 * round - 3;
            npc = Walker(new Vector3(-6, 0, z));
            Assert.True(Nav.StartNavigation(npc, new Vector3(6, 0, z), 0.2f, 0, true));
            Assert.True(WalkUntil(moving) >= 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            int arrived = WalkUntil(stopped);
            // Overwritten each round, so the final check sees only the third walk; the first two
            // may allocate.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(arrived >= 0);
            Assert.Equal(18, Nav.FreeAgentTypeCount);
        }

        // The walk that follows the first: the type goes back to the free pool with nothing made.
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Unloading_the_scene_ends_every_navigation_and_waiting_request_with_false()
    {
        Lua(Recorder);
        int player = Walker(new Vector3(-6, 0, 0), player: true);
        int npc = Walker(new Vector3(-6, 0, 3));
        Assert.True(Nav.StartNavigation(player, new Vector3(6, 0, 0), 0.2f, 1, true));
        Assert.True(Nav.StartNavigation(npc, new Vector3(6, 0, 3), 0.2f, 0, true));

        // No frame has run since the two starts, so the npc still waits for its bake. The log is
        // read right after, so both ends must be reported inside this event.
        EventManager.Instance.ExecuteEvent(EventDefine.ON_UNLOAD_SCENE_SUCCESS, null);

        var log = Global<string>("log");
        Assert.Contains($"end {player} false;", log);
        Assert.Contains($"end {npc} false;", log);
        Assert.Equal(18, Nav.FreeAgentTypeCount);
        // This target lies on the floor, so the refusal comes from the unload.
        Assert.False(Nav.StartNavigation(player, new Vector3(0, 0, 0), 0.2f, 1, true));
    }

    /// <summary>
    /// Yaw is 0 along +z and grows towards +x. With no offset the current yaw is wrapped instead:
    /// 270 - 360 = -90. The range holds -180 but not 180.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0)]
    [InlineData(0, 0, -1, 0, -180)] // 180 is reported as -180
    [InlineData(1, 0, 0, 0, 90)]
    [InlineData(0, 0, 0, 37, 37)] // standing on its next position: its own yaw
    [InlineData(0, 0, 0, 270, -90)]
    public void The_reported_yaw_faces_the_next_position_in_minus_180_to_180(
        float dx,
        float dy,
        float dz,
        float current,
        float expected
    ) =>
        Assert.Equal(
            expected,
            EntityNavigationSystem.Yaw(Vector3.Zero, new Vector3(dx, dy, dz), current),
            3
        );
}
