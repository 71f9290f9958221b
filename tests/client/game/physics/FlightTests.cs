/*
 * Sends views along scripted paths and checks where they end up. A flight is added through Bridge
 * to the entity of a spawned view, and Step then advances the engine, the views and the entity
 * world. Results are read from the view's position, from the entity's component and from Lua
 * globals that count the callbacks, which are defined before the first step so that none is
 * missed. Auto-aim, the preview cast and the drawn parabola are also called directly, without an
 * entity.
 */
using System.Numerics;
using Game.Movement;
using Game.Physics;
using Game.ViewObject;
using VxEngine;
using VxEngine.Physics;

namespace PhysicsClientTests;

/// <summary>Scripted flights: Bezier curves, bullets, traced flights, parabolas and their preview.</summary>
public sealed class FlightTests : PlayerWorld
{
    private static VOComponentManager Bridge => VOComponentManager.Instance;

    // One frame as the game runs it: the view objects' update runs the entity world's update list once.
    private void Step()
    {
        Engine.Frame(FrameSeconds);
        Views.OnUpdate(FrameSeconds, FrameSeconds);
        EntityWorldManager.Instance.OnLateUpdate(FrameSeconds, FrameSeconds);
    }

    /// <summary>
    /// Rounds to the nearest number of steps, so a quotient just under a whole number does not lose
    /// a frame.
    /// </summary>
    private void StepSeconds(float seconds)
    {
        int n = (int)MathF.Round(seconds / FrameSeconds);
        for (int i = 0; i < n; i++)
            Step();
    }

    [Fact]
    public void A_bezier_flight_takes_its_length_over_speed_and_reports_arrival_every_step_after()
    {
        Lua("arrivals = 0 function onBezierFlyArrived(id) arrivals = arrivals + 1 end");
        int shot = SpawnLoaded(Vector3.Zero);
        // The straight 20 m at 10 m/s take 2 s. The control point lies half way along and 5 m up,
        // so at half time the height is (0 + 2 * 5 + 0) / 4 = 2.5 m.
        Bridge.AddBezierFly(shot, 10f, [0f], [0.25f], [0.5f], new Vector3(20, 0, 0), 0f);
        var c = EntityWorldManager.Instance.GetEntity(shot)!.bezierFly;

        StepSeconds(1f);
        // Half way along a quadratic curve bent straight up by a quarter of 20 m: half the lift, 2.5 m.
        Assert.Equal(10f, Position(shot).X, 0.4f);
        Assert.Equal(2.5f, Position(shot).Y, 0.15f);
        Assert.False(c.IsFlyEnd);

        while (!c.IsFlyEnd)
            Step();
        // The end is noticed on the first step past 2 s, so the duration may exceed it by one
        // step; 1.01 leaves room for rounding.
        Assert.True(
            c.CurDuration > 2f && c.CurDuration < 2f + FrameSeconds * 1.01f,
            $"duration {c.CurDuration}"
        );
        Assert.Equal(new Vector3(20, 0, 0), Position(shot));
        // The step that set IsFlyEnd reported nothing; each of these two reports once, so a script
        // hears the same arrival more than once.
        Step();
        Step();
        Assert.Equal(2.0, Global<double>("arrivals"));
    }

    [Fact]
    public void A_bezier_flight_without_its_arrays_bends_toward_the_origin_on_a_quadratic_curve()
    {
        int shot = SpawnLoaded(new Vector3(10, 0, 10));
        Bridge.AddBezierFly(shot, 10f, null, null, null, new Vector3(30, 0, 10), 0f);
        Step();
        var c = EntityWorldManager.Instance.GetEntity(shot)!.bezierFly;
        Assert.Equal(1, c.ControlPointNum);
        // The straight line of flight runs at z = 10, so a control point at the origin does bend
        // it.
        Assert.Equal(Vector3.Zero, c.ControlPoint1);
        // Three entries still give two control points.
        Assert.Equal(2, BezierCount([1f, 2f, 3f]));
    }

    private int BezierCount(float[] entries)
    {
        int shot = SpawnLoaded(Vector3.Zero);
        Bridge.AddBezierFly(shot, 10f, entries, entries, entries, new Vector3(20, 0, 0), 0f);
        Step();
        return EntityWorldManager.Instance.GetEntity(shot)!.bezierFly.ControlPointNum;
    }

    /// <summary>
    /// In the first case one step has to cover 0.2 m at 10 m/s, so it needs a FrameSeconds of at
    /// least 0.02.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 10f, true)]
    [InlineData(5f, 10f, false)]
    public void A_bullet_arrives_once_its_step_passes_the_target(
        float distance,
        float speed,
        bool arrives
    )
    {
        Lua("destroyed = 0 function onBulletDestroy(id) destroyed = destroyed + 1 end");
        int bullet = SpawnLoaded(Vector3.Zero);
        Bridge.AddBullet(bullet, speed, 0f, new Vector3(0, 0, distance), false, 0, Vector3.Zero);
        Step();
        Assert.Equal(arrives ? 1.0 : 0.0, Global<double>("destroyed"));
        // An arriving bullet is set on the target, not past it; otherwise it has moved one full
        // step.
        float expected = arrives ? distance : speed * FrameSeconds;
        Assert.Equal(expected, Position(bullet).Z, 0.001f);
    }

    [Fact]
    public void A_bullet_that_slows_past_zero_flies_backwards()
    {
        int bullet = SpawnLoaded(Vector3.Zero);
        // Speed falls from 2 m/s by 10 each second: zero after 0.2 s, then negative. After 1 s the
        // bullet is near 2 - 5 = -3 m.
        Bridge.AddBullet(bullet, 2f, -10f, new Vector3(0, 0, 100), false, 0, Vector3.Zero);
        StepSeconds(1f);
        var position = Position(bullet).Z;
        Assert.True(position < 0f, $"was {position}, expected < 0f");
    }

    [Fact]
    public void A_traced_flight_homes_on_a_target_without_an_aim_node_at_its_position_and_ends_on_time()
    {
        Lua("ends = 0 function onTraceFlyEnd(id) ends = ends + 1 end");
        int target = SpawnLoaded(new Vector3(10, 0, 10));
        int shot = SpawnLoaded(Vector3.Zero);
        Bridge.AddTraceFly(shot, 5f, new Vector3(0, 0, 10), target, 1.5f, 0.2f, 20f);
        StepSeconds(1.6f);
        // Turned off its first heading (+z) toward the target, not toward the world origin it started at.
        var dir = Vector3.Normalize(Position(shot));
        // The shot started at the origin, so its normalised position is its net heading. Keeping
        // the first heading gives X = 0; the target's own direction gives about 0.71.
        Assert.True(dir.X > 0.5f, $"heading {dir}");
        var before = Position(shot);
        // The flight is over by now, so more steps leave the view in place, while the end callback
        // keeps coming: hence at least 2.
        StepSeconds(0.5f);
        Assert.Equal(before, Position(shot));
        Assert.True(Global<double>("ends") >= 2, $"was {Global<double>("ends")}, expected >= 2");
    }

    [Fact]
    public void A_traced_flight_that_may_not_turn_keeps_its_first_heading()
    {
        int target = SpawnLoaded(new Vector3(10, 0, 0));
        int shot = SpawnLoaded(Vector3.Zero);
        // The target lies on +x, but with these three zeros the shot goes only along +z, 5 m/s for
        // 1 s.
        Bridge.AddTraceFly(shot, 5f, new Vector3(0, 0, 10), target, 0f, 0f, 0f);
        StepSeconds(1f);
        Assert.Equal(0f, Position(shot).X, 0.001f);
        Assert.Equal(5f, Position(shot).Z, 0.2f);
    }

    [Theory]
    // Level ground 10 m away at 45 degrees under -9.8: 7 m/s horizontally.
    [InlineData(1f, 1f, 10f, 0f, 7f)]
    // A target on the launch line: no arc of that elevation reaches it; the launch stays as it was.
    [InlineData(1f, 1f, 10f, 10f, 1f)]
    // Straight up: there is no horizontal part to aim with.
    [InlineData(0f, 1f, 10f, 0f, 0f)]
    public void Auto_aim_keeps_the_elevation_and_keeps_the_launch_when_no_arc_reaches(
        float horizontal,
        float up,
        float distance,
        float rise,
        float expectedHorizontal
    )
    {
        // With equal parts v the range on level ground is 2 * v * v / 9.8, and v = 7 gives 10 m.
        var v = ParabolaFlySystem.AutoAim(
            new Vector3(horizontal, up, 0f),
            new Vector3(distance, rise, 0f),
            -9.8f,
            100f
        );
        // A NaN or an infinity in one part makes the sum non-finite, so one check covers all
        // three.
        Assert.True(float.IsFinite(v.X + v.Y + v.Z));
        Assert.Equal(expectedHorizontal, v.X, 0.001f);
    }

    [Fact]
    public void A_thrown_object_lands_where_its_preview_ended()
    {
        Lua("arrived = 0 function onParabolaFlyArrived(id, ok) arrived = arrived + 1 end");
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var launch = new Vector3(4f, 6f, 0f);
        var preview = new List<Vector3>();
        bool hit = PhysicsManager.LinecastByParabolaMove(
            preview,
            new Vector3(0, 1, 0),
            launch,
            new Vector3(0, -9.8f, 0),
            -1,
            ParabolaTrackSystem.DEFAULT_TIME_STEP,
            5f,
            false
        );
        Assert.True(hit);

        int stone = SpawnLoaded(new Vector3(0, 1, 0));
        Bridge.AddParabolaFly(
            stone,
            0f,
            Vector3.Zero,
            Vector3.Zero,
            new Vector3(0, -9.8f, 0),
            0f,
            1,
            false,
            false,
            0f,
            launch,
            false,
            true
        );
        // From 1 m up at 6 m/s the fall to y = 0 takes about 1.37 s, so 3 s also shows that the
        // arrival is reported once and not again on later steps.
        StepSeconds(3f);
        Assert.Equal(1.0, Global<double>("arrived"));
        Assert.False(EntityWorldManager.Instance.GetEntity(stone)!.hasParabolaFly);
        // It stops at its last step before the ground, at most one step short of where the preview hit.
        Assert.True(
            Vector3.Distance(preview[^1], Position(stone)) < 8f * FrameSeconds + 0.1f,
            $"was {Vector3.Distance(preview[^1], Position(stone))}, expected < {8f * FrameSeconds + 0.1f}"
        );
    }

    [Fact]
    public void A_fast_shot_stops_at_a_thin_wall()
    {
        // Any step longer than 1/6000 s carries the shot further than the wall's 0.05 m. Looking
        // only at the end points could miss it, so the whole step has to be tested.
        Block("wall", new Vector3(10, 0, 0), new Vector3(0.05f, 10, 10));
        int shot = SpawnLoaded(Vector3.Zero);
        Bridge.AddParabolaFly(
            shot,
            0f,
            Vector3.Zero,
            Vector3.Zero,
            Vector3.Zero,
            0f,
            1,
            false,
            false,
            0f,
            new Vector3(300, 0, 0),
            false,
            true
        );
        StepSeconds(0.5f);
        Assert.True(Position(shot).X < 10f, $"at {Position(shot)}");
    }

    [Fact]
    public void A_parabola_of_ten_metres_draws_the_minimum_of_points_and_a_zero_distance_keeps_the_step()
    {
        var root = new SceneObject("preview");
        var nose = new SceneObject(ParabolaGenerate.NOSE_NAME);
        nose.Transform.SetParent(root.Transform, false);
        var line = ParabolaGenerate.GenerateParabolaObject(root.Transform);

        line.UpdateParabola(
            new Vector3(5, 5, 0),
            new Vector3(0, -9.8f, 0),
            Vector3.Zero,
            new Vector3(10, 0, 0),
            true
        );
        // 10 m over 100 points gives the step of 0.1.
        Assert.Equal(100, line.PointCount);
        Assert.Equal(0.1f, line.stepSize, 0.0001f);
        Assert.Equal(new Vector3(10, 0, 0), nose.Transform.Position);

        // Start and end are the same, so a step worked out from the distance would be 0. The
        // former 0.1 stays, and the heights remain finite.
        line.UpdateParabola(
            new Vector3(0, 5, 0),
            new Vector3(0, -9.8f, 0),
            Vector3.Zero,
            Vector3.Zero,
            false
        );
        Assert.Equal(0.1f, line.stepSize, 0.0001f);
        for (int i = 0; i < line.PointCount; i++)
            Assert.True(float.IsFinite(line.GetPoint(i).Y));
    }

    [Fact]
    public void Flights_to_a_point_that_is_not_finite_are_refused_with_a_line_naming_them()
    {
        var errors = new List<string>();
        VxGame.Log.LogTextHandler listen = (_, text) => errors.Add(text.ToString());
        // The handler list is static, so the finally block takes this one off again, or it would
        // collect lines from later tests.
        VxGame.Log.Log.PostProcessFunction += listen;
        try
        {
            // Starting at (1, 1, 1) makes both a move and a jump to the origin visible.
            int a = SpawnLoaded(Vector3.One);
            int b = SpawnLoaded(Vector3.One);
            int c = SpawnLoaded(Vector3.One);
            Bridge.AddBezierFly(a, 10f, null, null, null, new Vector3(float.NaN, 0, 0), 0f);
            // Here the point is finite and the speed is not; it is refused in the same way.
            Bridge.AddBullet(b, float.PositiveInfinity, 0f, Vector3.Zero, false, 0, Vector3.Zero);
            Bridge.AddTraceFly(c, 5f, new Vector3(0, float.NaN, 0), 0, 0f, 0f, 0f);
            Step();
            foreach (var (id, name) in new[] { (a, "BezierFly"), (b, "Bullet"), (c, "TraceFly") })
            {
                Assert.Equal(Vector3.One, Position(id));
                Assert.Contains(errors, e => e.Contains(name + ": view " + id));
            }
            var world = EntityWorldManager.Instance;
            Assert.False(
                world.GetEntity(a)!.hasBezierFly
                    || world.GetEntity(b)!.hasBullet
                    || world.GetEntity(c)!.hasTraceFly
            );
        }
        finally
        {
            VxGame.Log.Log.PostProcessFunction -= listen;
        }
    }
}
