/*
 * Runs navigation agents over small worlds built from boxes and checks where they go and which
 * events they raise. A test places its boxes, then calls Surface, then creates an agent and steps
 * the engine frame by frame; boxes added or moved later affect paths only once their area is baked
 * again. The agent's progress is read from NextPosition, which moves apart from the scene object.
 * Other tests watch the bake itself: when a rebake is done, how many tiles it touches and what it
 * allocates.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Physics;

namespace NavigationTests;

/// <summary>Agents walking baked worlds: their simulated position, arrival, being stuck, links and rebakes.</summary>
public sealed class AgentTests : NavigationFixture
{
    [Fact]
    public void An_agent_walks_round_pillars_to_its_destination_without_moving_its_object()
    {
        Floor();
        // The pillars stand at z -2.2, 0 and 2.2 and are 1 wide, which leaves gaps of 1.2. The
        // middle one blocks the straight line from start to target.
        for (int i = -1; i <= 1; i++)
            Box("pillar" + i, new Vector3(0, 1.5f, i * 2.2f), new Vector3(1, 3, 1));
        Surface();
        var agent = Agent(new Vector3(-6, 0, 0));
        var target = new Vector3(6, 0, 0);

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.PathPending);
        float took = WalkUntilArrived(agent, 10f);

        Assert.InRange(took, 3f, 8f);
        Assert.True(
            Vector3.Distance(agent.NextPosition, target) < 0.5f,
            $"at {agent.NextPosition}"
        );
        // The simulated position has reached the target while the object still stands where it was
        // created.
        Assert.Equal(new Vector3(-6, 0, 0), agent.Transform.Position);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.True(agent.IsOnNavMesh);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_slows_near_its_path_end_only_while_it_brakes(bool braking)
    {
        Floor();
        Surface();
        var agent = Agent(new Vector3(-6, 0, 0));
        agent.AutoBraking = braking;
        var target = new Vector3(4, 0, 0);
        float last = 0;
        bool arrived = false;
        agent.Arrived += _ => arrived = true;
        agent.SetDestination(target);
        for (int i = 0; i < 300 && !arrived; i++)
        {
            Engine.Frame(Step);
            // The arrival event fires inside the frame, so the speed is stored only for frames
            // that end before it; otherwise the value after arrival would replace the one wanted.
            if (!arrived)
                last = agent.Velocity.Length();
        }

        Assert.True(arrived);
        Assert.True(
            Vector3.Distance(agent.NextPosition, target) < 0.2f,
            $"at {agent.NextPosition}"
        );
        // The speed of its last step before it arrived.
        if (braking)
            Assert.True(last < 0.5f * agent.Speed, $"last speed {last}");
        else
            Assert.True(last > 0.9f * agent.Speed, $"last speed {last}");
    }

    [Fact]
    public void An_agent_follows_where_the_game_puts_it()
    {
        Floor();
        Surface();
        var agent = Agent(new Vector3(-8, 0, 0));
        agent.SetDestination(new Vector3(8, 0, 0));
        Frames(10);

        // Moves the agent in the middle of its walk. The destination is not set again, so the
        // later arrival shows that the agent still heads for it from the new place.
        agent.NextPosition = new Vector3(0, 0, 5);
        Frames(1);

        Assert.True(
            Vector3.Distance(agent.NextPosition, new Vector3(0, 0, 5)) < 0.5f,
            $"at {agent.NextPosition}"
        );
        var walkUntilArrived = WalkUntilArrived(agent, 10f);
        Assert.True(walkUntilArrived > 0, $"was {walkUntilArrived}, expected > 0");
    }

    [Fact]
    public void An_agent_that_cannot_make_way_says_it_is_stuck()
    {
        Floor();
        Surface();
        var agent = Agent(new Vector3(-8, 0, 0));
        int stuck = 0;
        agent.Stuck += _ => stuck++;
        agent.SetDestination(new Vector3(8, 0, 0));

        // The game holds it where it started, as a wall the mesh does not know would.
        for (int i = 0; i < 150; i++)
        {
            Engine.Frame(Step);
            // Undoes the progress of every step, so the agent keeps a valid path but never gets
            // nearer to its destination.
            agent.NextPosition = new Vector3(-8, 0, 0);
        }

        Assert.True(stuck >= 1, $"stuck {stuck} times");
    }

    [Fact]
    public void A_crate_dropped_in_a_corridor_is_walked_round_after_its_tile_is_rebaked()
    {
        Floor();
        // A corridor 5 m wide along x.
        Box("north", new Vector3(0, 1, 3), new Vector3(40, 2, 1));
        // The walls are 1 thick and centred at z 3 and -3, so their inner faces lie at 2.5 and
        // -2.5.
        Box("south", new Vector3(0, 1, -3), new Vector3(40, 2, 1));
        var surface = Surface();
        var path = new NavMeshPath();
        var from = new Vector3(-10, 0, 0);
        var to = new Vector3(10, 0, 0);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        // The crate blocks the corridor; once its box is baked again, no path goes through.
        var crate = Box("crate", new Vector3(0, 0.75f, 0), new Vector3(1.5f, 1.5f, 5f));
        // The bounds for the rebake are read only after these frames, so they cover the place
        // where the body then is.
        crate.SceneObject.AddComponent<Rigidbody>();
        Frames(15);
        var op = surface.Rebake(crate.Bounds)!;
        Frames(1);

        Assert.True(op.IsDone);
        // Shows that the rebake is limited to the tiles around the crate and does not redo the
        // whole surface.
        Assert.True(op.TileCount <= 4, $"was {op.TileCount}, expected <= 4");
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        // The target is still on the mesh but cut off, so the path is partial and leads only part
        // of the way.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);

        // Moved aside to leave a gap at the north wall: the agent goes round it.
        crate.Transform.Position = new Vector3(0, 0.75f, -1.25f);
        // Half as deep and centred at z -1.25, the crate now fills -2.5 to 0 and leaves 0 to 2.5
        // open.
        crate.Size = new Vector3(1.5f, 1.5f, 2.5f);
        Frames(2);
        // Complete finishes the rebake within the call, so the agent created next already finds
        // the gap.
        surface.Rebake(Bounds.FromMinMax(new Vector3(-2, 0, -2), new Vector3(2, 2, 2)))!.Complete();
        var agent = Agent(from);
        agent.SetDestination(to);
        float closest = float.MaxValue;
        for (int i = 0; i < 300 && !(Vector3.Distance(agent.NextPosition, to) < 0.3f); i++)
        {
            Engine.Frame(Step);
            var p = agent.NextPosition;
            // The crate spans x -0.75 to 0.75. Only there is the lowest z kept, which must stay
            // above the crate's face at z 0.
            if (MathF.Abs(p.X) < 0.75f)
                closest = MathF.Min(closest, p.Z);
        }
        Assert.True(Vector3.Distance(agent.NextPosition, to) < 0.5f, $"at {agent.NextPosition}");
        Assert.True(closest > 0.2f, $"passed the crate at z {closest}");
    }

    [Fact]
    public void A_box_rebaked_again_and_again_keeps_the_bake_working_buffers()
    {
        Floor();
        Box("north", new Vector3(0, 1, 3), new Vector3(40, 2, 1));
        var crate = Box("crate", new Vector3(0, 0.75f, 0), new Vector3(1.5f, 1.5f, 5f));
        var surface = Surface();
        var box = crate.Bounds;
        // One rebake before counting lets the working buffers grow to their size, so that the loop
        // measures only what each further rebake costs.
        surface.Rebake(box)!.Complete();
        Frames(2);

        const int Rebakes = 10;
        // Counts the allocations of this thread only; what worker threads allocate does not show
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Rebakes; i++)
        {
            var op = surface.Rebake(box)!;
            Frames(1);
            Assert.True(op.IsDone);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // What is left is each rebake's own records, its operation above all (568 B a rebake); its lists of tiles
        // are kept, and it leaves the engine's frame listeners as they were.
        Assert.True(bytes <= Rebakes * 640, $"{bytes:N0} B over {Rebakes} rebakes");
    }

    [Fact]
    public void A_mesh_taken_out_and_added_again_and_again_leaves_the_frame_listeners_as_they_were()
    {
        Floor();
        var crate = Box("crate", new Vector3(0, 0.75f, 0), new Vector3(1.5f, 1.5f, 5f));
        var surface = Surface();
        var data = surface.NavMeshData!;
        // One round of removing and adding comes before the count, so that first-time allocations
        // are not measured.
        NavMesh.RemoveNavMeshData(data);
        NavMesh.AddNavMeshData(data);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            NavMesh.RemoveNavMeshData(data);
            NavMesh.AddNavMeshData(data);
            // Attaching while already attached must neither allocate nor put the step on the frame
            // a second time.
            NavMesh.Attach();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The step is still on the frame, once: a rebake finishes in the next frame's step.
        var op = surface.Rebake(crate.Bounds)!;
        Frames(1);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void An_agent_crosses_an_off_mesh_link_over_a_gap_and_says_so()
    {
        // Two platforms 3 m apart with nothing between them.
        Box("west", new Vector3(-8, -0.5f, 0), new Vector3(12, 1, 10));
        // West covers x -14 to -2 and east 2 to 14, both with their top at y 0, so the link ends
        // at -2.5 and 2.5 lie half a unit inside the edges.
        Box("east", new Vector3(8, -0.5f, 0), new Vector3(12, 1, 10));
        var start = new SceneObject("jump start");
        start.Transform.Position = new Vector3(-2.5f, 0, 0);
        var end = new SceneObject("jump end");
        end.Transform.Position = new Vector3(2.5f, 0, 0);
        var link = start.AddComponent<OffMeshLink>();
        link.EndTransform = end.Transform;
        var path = new NavMeshPath();
        // The link has both its ends before the surface is made.
        Surface();

        Assert.True(
            NavMesh.CalculatePath(
                new Vector3(-8, 0, 0),
                new Vector3(8, 0, 0),
                NavMesh.AllAreas,
                path
            )
        );
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        var agent = Agent(new Vector3(-8, 0, 0));
        OffMeshLink? crossed = null;
        agent.OffMeshLinkEntered += (_, l) => crossed = l;
        agent.SetDestination(new Vector3(8, 0, 0));

        var walked = WalkUntilArrived(agent, 15f);
        Assert.True(walked > 0, $"was {walked}, expected > 0");
        // The event must name this very link, and crossed would still be null had the agent
        // arrived without raising it.
        Assert.Same(link, crossed);
    }

    [Fact]
    public void Agents_lose_their_mesh_when_it_is_removed_and_find_it_again()
    {
        Floor();
        var surface = Surface();
        var agent = Agent(new Vector3(-5, 0, 0));
        Frames(1);
        Assert.True(agent.IsOnNavMesh);

        surface.RemoveData();
        Frames(1);
        Assert.False(agent.IsOnNavMesh);
        // Without a mesh the call reports failure through its result and does not throw.
        Assert.False(agent.SetDestination(new Vector3(5, 0, 0)));

        // Puts the same data back without a new bake; the agent finds it during the next frame,
        // with no call on the agent itself.
        surface.AddData();
        Frames(1);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
    }

    [Fact]
    public void An_arrival_handler_may_send_the_agent_on_at_once()
    {
        Floor();
        Surface();
        var agent = Agent(new Vector3(-5, 0, 0));
        int arrivals = 0;
        agent.Arrived += a =>
        {
            // The count rises before the test, so only the first arrival sets a new destination
            // and the second ends the loop.
            if (++arrivals == 1)
                a.SetDestination(new Vector3(-5, 0, 5));
        };
        agent.SetDestination(new Vector3(0, 0, 0));

        for (int i = 0; i < 300 && arrivals < 2; i++)
            Engine.Frame(Step);

        Assert.Equal(2, arrivals);
        Assert.True(
            Vector3.Distance(agent.NextPosition, new Vector3(-5, 0, 5)) < 0.5f,
            $"was {Vector3.Distance(agent.NextPosition, new Vector3(-5, 0, 5))}, expected < 0.5f"
        );
    }

    [Fact]
    public void A_bake_on_the_workers_leaves_the_old_mesh_until_it_is_done()
    {
        // Set before the first surface is made, so that it holds for both bakes of this test.
        BackgroundWork.Repeatable = false;
        Floor();
        var surface = Surface();
        var data = surface.NavMeshData!;
        // Added after the first bake, so the current mesh does not know the wall yet.
        Box("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 40));

        // The size changes from 40 to 30 only to mark the bakes: the width of SourceBounds tells
        // which of them the data shows.
        surface.Size = new Vector3(30, 10, 30);
        var op = surface.UpdateNavMesh(data);
        Assert.Equal(40f, data.SourceBounds.Size.X, 0.01f); // the old volume still shows
        op.Complete();

        Assert.True(op.IsDone);
        Assert.Equal(30f, data.SourceBounds.Size.X, 0.01f);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path);
        // The wall is 40 long in z and the new volume only 30, so there is no way round its ends.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }
}
