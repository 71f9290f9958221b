/*
 * Runs path, nearest-point and raycast queries against small worlds whose answers can be worked
 * out by hand. A test places boxes, bakes them with Surface, then queries through the static
 * NavMesh and checks lengths, corners or status. Anything that shapes the mesh, such as agent
 * settings or a NavMeshArea, has to be in place before the bake, whereas area costs and masks act
 * at query time. Expected lengths leave slack for the 0.2 m voxels, so they separate one route
 * from another and do not fix an exact figure.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Rendering;

namespace NavigationTests;

/// <summary>Paths, nearest points and raycasts on small baked worlds, and the points they refuse.</summary>
public sealed class PathTests : NavigationFixture
{
    /// <summary>
    /// The straight line is 12 m. Going round the wall's end at z = 8.5 takes about 21.7 m, so a
    /// length over 16 m proves the detour, and a detour needs at least one corner between start and
    /// end.
    /// </summary>
    [Fact]
    public void A_path_goes_round_a_wall_and_stays_clear_of_it()
    {
        Floor();
        Box("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 16));
        Surface();
        var path = new NavMeshPath();

        Assert.True(
            NavMesh.CalculatePath(
                new Vector3(-6, 0, 0),
                new Vector3(6, 0, 0),
                NavMesh.AllAreas,
                path
            )
        );

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3, $"was {path.CornerCount}, expected >= 3");
        Assert.True(path.Length > 16f, $"length {path.Length}");
        // The wall reaches 0.5 m in x and 8 m in z. Adding an agent radius of 0.5 gives 1.0 and
        // 8.5, less 0.1 for voxel rounding.
        foreach (var c in path.CornerSpan)
            Assert.True(
                MathF.Abs(c.X) > 0.9f || MathF.Abs(c.Z) > 8.4f,
                $"corner {c} is inside the wall's margin"
            );
        Assert.InRange(path.CornerSpan[^1].X, 5.8f, 6.2f);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.8f, false)]
    public void Stairs_are_climbed_when_their_steps_are_low_enough(float step, bool climbed)
    {
        Floor();
        // Three steps up to a landing; the landing is walled off everywhere else.
        for (int i = 1; i <= 3; i++)
            Box("step" + i, new Vector3(4 + i, step * i / 2, 0), new Vector3(1, step * i, 4));
        Box("landing", new Vector3(10, step * 1.5f, 0), new Vector3(5, step * 3, 4));
        Surface();
        var path = new NavMeshPath();
        var top = new Vector3(10, step * 3, 0);

        NavMesh.CalculatePath(new Vector3(-5, 0, 0), top, NavMesh.AllAreas, path);

        // The status is compared and not the return value, because CalculatePath also answers true
        // for a partial path that ends at the foot of the stairs.
        Assert.Equal(climbed, path.Status == NavMeshPathStatus.PathComplete);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void A_slope_is_walked_only_below_the_agents_limit(float degrees, bool walked)
    {
        Floor();
        var ramp = Box("ramp", Vector3.Zero, new Vector3(4, 0.2f, 8));
        ramp.Transform.EulerAngles = new Vector3(-degrees, 0, 0);
        // The ramp is 8 m long and turns about its centre, so lifting the centre by 4 * sin and
        // moving it by 4 * cos puts the lower end at the origin. At 30 degrees the centre is at y
        // = 2, z = 3.46.
        float rise = MathF.Sin(degrees * MathF.PI / 180) * 4;
        ramp.Transform.Position = new Vector3(0, rise, 4 * MathF.Cos(degrees * MathF.PI / 180));
        Surface(height: 12f);
        float r = MathF.Cos(degrees * MathF.PI / 180);

        // Six metres up the ramp from its lower end: at 30 degrees that is y = 3.1 and z = 5.2.
        var onRamp = new Vector3(0, MathF.Sin(degrees * MathF.PI / 180) * 6 + 0.1f, 4 * r + 2 * r);

        Assert.Equal(
            walked,
            NavMesh.SamplePosition(onRamp, out var hit, 0.5f, NavMesh.AllAreas)
                && hit.Position.Y > 1f
        );
    }

    [Fact]
    public void A_raycast_along_the_mesh_stops_at_a_wall_and_passes_open_ground()
    {
        Floor();
        Box("wall", new Vector3(0, 1, 5), new Vector3(10, 2, 1));
        Surface();

        // Raycast answers true when something blocks the way. The wall's near face is at z = 4.5
        // and the mesh stops about 0.5 m before it, and the normal points back towards the start.
        Assert.True(
            NavMesh.Raycast(Vector3.Zero, new Vector3(0, 0, 10), out var hit, NavMesh.AllAreas)
        );
        Assert.InRange(hit.Position.Z, 3.5f, 4.6f);
        Assert.True(hit.Normal.Z < -0.9f, $"was {hit.Normal.Z}, expected < -0.9f");

        // An open ray answers false, yet its hit still carries the end point it reached.
        Assert.False(
            NavMesh.Raycast(Vector3.Zero, new Vector3(8, 0, 0), out var open, NavMesh.AllAreas)
        );
        Assert.InRange(open.Position.X, 7.9f, 8.1f);
    }

    [Fact]
    public void A_walled_in_target_gives_a_partial_path_ending_at_the_nearest_reachable_point()
    {
        Floor();
        // A closed pen round (10, 0, 10).
        Box("n", new Vector3(10, 1, 13), new Vector3(7, 2, 1));
        // The walls are 7 m long and their centres 6 m apart, so they overlap at the corners and
        // leave no gap.
        Box("s", new Vector3(10, 1, 7), new Vector3(7, 2, 1));
        Box("e", new Vector3(13, 1, 10), new Vector3(1, 2, 7));
        Box("w", new Vector3(7, 1, 10), new Vector3(1, 2, 7));
        Surface();
        var path = new NavMeshPath();

        // The return value is true even though the target cannot be reached; the status is what
        // marks the path as partial.
        Assert.True(
            NavMesh.CalculatePath(
                new Vector3(-10, 0, -10),
                new Vector3(10, 0, 10),
                NavMesh.AllAreas,
                path
            )
        );

        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        var end = path.CornerSpan[^1];
        Assert.False(
            end.X > 7f && end.X < 13f && end.Z > 7f && end.Z < 13f,
            $"end {end} is inside the pen"
        );
    }

    [Fact]
    public void Area_costs_send_paths_round_dear_ground_and_masks_keep_them_off_it()
    {
        Floor();
        // A strip of area 3 across the middle, with a way round at one end.
        var mud = Box("mud", new Vector3(-3, 0.01f, 0), new Vector3(34, 0.02f, 4));
        mud.SceneObject.AddComponent<NavMeshArea>().Area = 3;
        Surface();
        var path = new NavMeshPath();
        var from = new Vector3(-10, 0, -8);
        var to = new Vector3(-10, 0, 8);

        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        // The length is read now because the same path object is filled again by the next query.
        float cheap = path.Length;
        // Crossing 4 m of the strip at cost 50 weighs about 200, far more than the detour of some
        // 53 m past x = 14.
        NavMesh.SetAreaCost(3, 50f);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);

        Assert.InRange(cheap, 15.5f, 17f);
        Assert.True(path.Length > 30f, $"length {path.Length}");
        // Clearing bit 3 bars area 3 whatever its cost, so the long way is the one left.
        Assert.True(NavMesh.CalculatePath(from, to, ~(1 << 3), path));
        Assert.True(path.Length > 30f, $"was {path.Length}, expected > 30f");
    }

    /// <summary>
    /// A mesh is baked first, so the refusals come from the bad point and not from an empty world.
    /// The bad value is tried as end and as start, then in each other query and through an agent.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Points_that_are_not_finite_give_no_path_and_nothing_found(float x, float z)
    {
        Floor();
        Surface();
        var path = new NavMeshPath();
        var bad = new Vector3(x, 0, z);

        Assert.False(NavMesh.CalculatePath(Vector3.Zero, bad, NavMesh.AllAreas, path));
        Assert.False(NavMesh.CalculatePath(bad, Vector3.Zero, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.False(NavMesh.SamplePosition(bad, out _, 2f, NavMesh.AllAreas));
        Assert.False(NavMesh.Raycast(bad, Vector3.Zero, out _, NavMesh.AllAreas));
        var agent = Agent(Vector3.Zero);
        Assert.False(agent.SetDestination(bad));
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.PathStatus);
    }

    [Fact]
    public void Without_a_mesh_queries_answer_no_path()
    {
        var path = new NavMeshPath();

        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 5f, NavMesh.AllAreas));
        Assert.False(Agent(Vector3.Zero).SetDestination(Vector3.One));
    }

    [Fact]
    public void Each_agent_type_bakes_its_own_mesh_from_its_size()
    {
        // The radius must be set before the bake that uses it. The "with" expression copies the
        // other settings unchanged.
        NavMesh.SetSettings(3, NavMesh.GetSettingsByIndex(3) with { AgentRadius = 1.5f });
        Floor();
        // A gap of 2 m between two walls: wide enough for radius 0.5, too narrow for 1.5.
        Box("a", new Vector3(-6, 1, 0), new Vector3(10, 2, 1));
        Box("b", new Vector3(6, 1, 0), new Vector3(10, 2, 1));
        Surface();
        var big = Surface();
        // Surface has already baked once with the default type, so the new type takes effect
        // through a second bake.
        big.AgentTypeID = 3;
        big.BuildNavMesh();
        var path = new NavMeshPath();
        var from = new Vector3(0, 0, -3);
        var to = new Vector3(0, 0, 3);

        NavMesh.CalculatePath(from, to, new NavMeshQueryFilter(), path);
        float small = path.Length;
        NavMesh.CalculatePath(from, to, new NavMeshQueryFilter { AgentTypeID = 3 }, path);

        Assert.InRange(small, 5.5f, 7f);
        // A radius of 1.5 needs a 3 m gap. The big agent must go round the walls' outer ends,
        // about 29 m, or find no complete path.
        Assert.True(
            path.Length > 20f || path.Status != NavMeshPathStatus.PathComplete,
            $"length {path.Length}"
        );
    }

    [Fact]
    public void Debug_lines_show_the_mesh_edges_and_a_path()
    {
        Floor();
        Box("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 16));
        var surface = Surface();
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), NavMesh.AllAreas, path);
        DebugLines.Clear();

        int edges = NavMeshDebug.DrawMesh(surface.NavMeshData!, Color.Gray, Color.Red, Color.Blue);
        NavMeshDebug.DrawPath(path, Color.Green);

        Assert.True(edges > 8, $"was {edges}, expected > 8");
        // DrawMesh returns the number of lines it added, and a path of n corners adds n - 1. The
        // list is shared, so it is cleared beforehand for the count to hold, and again afterwards.
        Assert.Equal(edges + path.CornerCount - 1, DebugLines.Count);
        DebugLines.Clear();
    }

    [Fact]
    public void A_turned_and_moved_surface_bakes_and_answers_in_world_space_and_moves_only_when_done()
    {
        // The floor and a wall, turned a quarter and moved 100 m east.
        var floor = Floor();
        floor.Transform.Position = new Vector3(100, -0.5f, 0);
        var wall = Box("wall", new Vector3(100, 1, 0), new Vector3(16, 2, 1));
        var surface = Surface();
        var data = surface.NavMeshData!;
        // The surface was baked at the origin, away from the floor; moving it now affects the mesh
        // only through the update below. Its volume is square, so a quarter turn still covers the
        // same ground.
        surface.Transform.Position = new Vector3(100, 0, 0);
        surface.Transform.EulerAngles = new Vector3(0, 90, 0);

        BackgroundWork.Repeatable = false;
        var op = surface.UpdateNavMesh(data);
        // Checked between the start of the update and Complete, when the data must still hold its
        // old position.
        Assert.Equal(Vector3.Zero, data.Position);
        op.Complete();
        var path = new NavMeshPath();

        Assert.True(data.Position.X > 99f, $"was {data.Position.X}, expected > 99f");
        Assert.True(
            NavMesh.CalculatePath(
                new Vector3(100, 0, -5),
                new Vector3(100, 0, 5),
                NavMesh.AllAreas,
                path
            )
        );
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Straight through would be 10 m, while going round the wall's end takes about 20.8 m.
        Assert.True(path.Length > 16f, $"length {path.Length}: it went through the wall");
        Assert.InRange(path.CornerSpan[^1].Z, 4.8f, 5.2f);
        Assert.NotNull(wall);
    }
}
