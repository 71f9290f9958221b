/*
 * Exercises the static helpers nested in VxUtility: ids, angle and decay maths, Bezier sampling,
 * the logic frame clock, script and log files, memory statistics, text and long-section timing.
 * The helpers hold static state, such as the app id, the debug lines, the frame clock and the time
 * source, so several tests compare relative values or put back what they changed. Tests that need
 * files, logged errors or engine frames build a FrameworkWorld first and look for results below
 * its folder.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.Tests;

public class VxUtilityTests
{
    [Fact]
    public void Small_ids_count_from_one_and_instance_ids_carry_the_app_id()
    {
        Assert.Equal(-1, VxUtility.IdGenerater.INVALID_ID);
        // The counter belongs to the process, so its start value is unknown here. Only the step is
        // checked: if the first id is 5, the next must be 6.
        var first = VxUtility.IdGenerater.GenerateIntId();
        Assert.Equal(first + 1, VxUtility.IdGenerater.GenerateIntId());

        // Set before the ids are generated, because both kinds of long id carry the app id inside
        // them and GetAppId reads it back from there.
        VxUtility.IdGenerater.AppId = 77;

        Assert.Equal(
            77,
            VxUtility.IdGenerater.GetAppId(VxUtility.IdGenerater.GenerateInstanceId())
        );
        Assert.Equal(77, VxUtility.IdGenerater.GetAppId(VxUtility.IdGenerater.GenerateId()));
    }

    [Fact]
    public void Time_stamped_ids_repeat_after_the_16_bit_counter_wraps()
    {
        // 65537 is 2^16 + 1, so the last index, 65536, is the first whose low 16 bits must repeat
        // those of index 0.
        var ids = new long[65537];
        for (var i = 0; i < ids.Length; i++)
            ids[i] = VxUtility.IdGenerater.GenerateId();

        Assert.Equal(ids[0] & 0xFFFF, ids[65536] & 0xFFFF);
        // Neighbours must differ, otherwise the equality above would also hold for low bits that
        // never change.
        Assert.NotEqual(ids[0] & 0xFFFF, ids[1] & 0xFFFF);
    }

    /// <summary>
    /// One turn at most is added or taken away: -190 + 360 = 170 and 190 - 360 = -170, but -600 +
    /// 360 = -240 stays outside the half-turn range. Callers with angles further out cannot rely on
    /// a result between -180 and 180.
    /// </summary>
    [Theory]
    [InlineData(-190f, 170f)]
    [InlineData(190f, -170f)]
    [InlineData(-600f, -240f)]
    [InlineData(45f, 45f)]
    public void NormalizeAngle_corrects_once(float angle, float expected) =>
        Assert.Equal(expected, VxUtility.MathUtil.NormalizeAngle(angle));

    /// <summary>
    /// With a half-life of 1 and a step of 1, half of the distance 10 - 2 = 8 remains, giving 2 + 4
    /// = 6. A half-life of 0 lands on the target at once.
    /// </summary>
    [Theory]
    [InlineData(10.0, 2.0, 0.0, 1.0, 2.0)]
    [InlineData(10.0, 2.0, 1.0, 1.0, 6.0)]
    public void Decay_halves_the_distance_every_half_life(
        double src,
        double dst,
        double halfLife,
        double dt,
        double expected
    ) => Assert.Equal(expected, VxUtility.MathUtil.Decay(src, dst, halfLife, dt), 9);

    /// <summary>
    /// From +z, a turn to +x is +90 and a turn to -x is -90. The third row shows that height is
    /// dropped: (0, 5, 1) still lies straight ahead. In the fourth the first direction is vertical
    /// and has no horizontal part, which must give 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 5f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0f)]
    public void Horizontal_angles_are_signed_about_the_up_axis(
        float x1,
        float y1,
        float z1,
        float x2,
        float y2,
        float z2,
        float degrees
    ) =>
        Assert.Equal(
            degrees,
            VxUtility.MathUtil.CalcHorizontalAngle(new(x1, y1, z1), new(x2, y2, z2)),
            3
        );

    [Fact]
    public void A_vertical_angle_is_positive_when_the_second_direction_points_further_down()
    {
        Assert.Equal(45f, VxUtility.MathUtil.CalcVerticalAngle(new(0, 0, 1), new(0, -1, 1)), 3);
        // A zero first direction yields 90 here, so subtracting 90 leaves 0. The case pins down
        // that a zero vector gives a finite angle.
        Assert.Equal(0f, VxUtility.MathUtil.CalcVerticalAngle(Vector3.Zero, new(0, 0, 1)) - 90f, 3);
    }

    [Fact]
    public void Bezier_points_start_and_end_at_the_ends_for_both_degrees()
    {
        Vector3 a = new(0, 0, 0),
            m1 = new(1, 2, 0),
            m2 = new(3, 2, 0),
            b = new(4, 0, 0);

        // One middle point selects the quadratic overload, two select the cubic one. The ends are
        // compared without a tolerance, so t = 0 and t = 1 must return the end points exactly.
        Assert.Equal(a, VxUtility.BezierUtil.BezierPoint(a, m1, b, 0f));
        Assert.Equal(b, VxUtility.BezierUtil.BezierPoint(a, m1, b, 1f));
        Assert.Equal(a, VxUtility.BezierUtil.BezierPoint(a, m1, m2, b, 0f));
        Assert.Equal(b, VxUtility.BezierUtil.BezierPoint(a, m1, m2, b, 1f));
    }

    [Fact]
    public void A_sampled_path_is_walked_by_distance_and_returned_to_its_pools()
    {
        // The points lie evenly spaced on the x axis, so distance travelled equals x and the whole
        // path is 3 long. The arguments 2 and 3 are the number of control points and of samples.
        List<VxUtility.BezierUtil.SamplePathPoint>? path =
            VxUtility.BezierUtil.GenerateBezierSamplePath(
                new(0, 0, 0),
                new(1, 0, 0),
                new(2, 0, 0),
                new(3, 0, 0),
                2,
                3,
                false
            );
        var index = 0;

        Assert.Equal(3, path.Count);
        Assert.Equal(3f, path[^1].distanceTraveled, 4);
        // The index is passed by ref and carries the progress along the path from one call to the
        // next. Distance 1.5 leaves it at 1, and the second call starts from there.
        Assert.Equal(
            new Vector3(1.5f, 0, 0),
            VxUtility.BezierUtil.MoveByBezierSample(ref path, 1.5f, ref index)
        );
        Assert.Equal(1, index);
        // A distance beyond the end, 10 on a path of 3, stops at the last sample and does not run
        // off the list.
        Assert.Equal(
            path[^1].current,
            VxUtility.BezierUtil.MoveByBezierSample(ref path, 10f, ref index)
        );

        // Taken by ref so that the caller's variable becomes null, which keeps a list already
        // handed back to the pool from being used again.
        VxUtility.BezierUtil.ReleaseBezierSamplePathPoints(ref path);
        Assert.Null(path);
    }

    /// <summary>
    /// Two control points and 3 samples draw 3 polygon sides and 3 segments, 6 lines in all; one
    /// control point and 4 samples draw 2 + 4. Without the debug view nothing is drawn.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false, 0)]
    [InlineData(2, 3, true, 6)]
    [InlineData(1, 4, true, 6)]
    [InlineData(3, 2, true, 3)]
    public void The_debug_view_draws_the_control_polygon_and_every_segment(
        int controlPoints,
        int samples,
        bool debugView,
        int lines
    )
    {
        // The line list is static, so it is emptied before the count and again afterwards, or
        // lines of one case would be counted in another.
        VxEngine.Rendering.DebugLines.Clear();

        var path = VxUtility.BezierUtil.GenerateBezierSamplePath(
            new(0, 0, 0),
            new(1, 1, 0),
            new(2, 1, 0),
            new(3, 0, 0),
            controlPoints,
            samples,
            debugView
        );

        Assert.Equal(lines, VxEngine.Rendering.DebugLines.Count);
        VxEngine.Rendering.DebugLines.Clear();
        VxUtility.BezierUtil.ReleaseBezierSamplePathPoints(ref path);
    }

    /// <summary>
    /// Only 1 and 2 control points are evaluated as curves. With 3, each sample's next point is the
    /// zero vector, although the ends passed in are at x = 5 and x = 9.
    /// </summary>
    [Fact]
    public void Any_other_control_point_count_samples_toward_the_origin()
    {
        var path = VxUtility.BezierUtil.GenerateBezierSamplePath(
            new(5, 0, 0),
            default,
            default,
            new(9, 0, 0),
            3,
            2,
            false
        );

        Assert.All(path, p => Assert.Equal(Vector3.Zero, p.next));
    }

    [Fact]
    public void The_logic_frame_clock_advances_by_one_interval_and_jumps_when_far_off()
    {
        VxUtility.FrameInterpolation.Init(15);
        // 1000 / 15 rounded to float precision and widened to double. The comparison is exact, so
        // computing the interval in double would fail it.
        Assert.Equal(66.66666412353516, VxUtility.FrameInterpolation.FrameInterval);
        var interval = VxUtility.FrameInterpolation.FrameInterval;

        // 70 is close to the first step, so the clock moves to its own tick of about 66.67 and not
        // to the time passed in. The 1000 below is far from the next tick, about 133, so the clock
        // takes that time over as it is.
        VxUtility.FrameInterpolation.UpdateFrameInterval(70);
        Assert.Equal(interval, VxUtility.FrameInterpolation.FrameTickTime, 9);

        VxUtility.FrameInterpolation.UpdateFrameInterval(1000);
        Assert.Equal(1000, VxUtility.FrameInterpolation.FrameTickTime);
    }

    /// <summary>
    /// The client prefix is replaced by lua, the share prefix is kept below lua, and any other
    /// prefix maps to null.
    /// </summary>
    [Theory]
    [InlineData("client/a.lua", "lua/a.lua")]
    [InlineData("share/b.lua", "lua/share/b.lua")]
    [InlineData("other/c.lua", null)]
    public void Script_paths_map_into_the_file_system(string path, string? expected)
    {
        using var world = new FrameworkWorld();

        Assert.Equal(expected, VxUtility.SkeldaUtil.ConvertToRelativePathInVxfs(path));
    }

    [Fact]
    public void A_reloaded_script_is_written_under_the_persistent_folder_and_a_path_leaving_it_is_refused()
    {
        using var world = new FrameworkWorld();
        VxPath.Init();

        VxUtility.SkeldaUtil.WriteSkeldaFile("client/ui/panel.lua", "return 1"u8.ToArray());
        // After mapping, this path is lua/../../x, one level above the persist folder. The next
        // one is lua/share/../../../../x, two levels above it, which would be quillet/x, the file
        // whose absence is checked at the end.
        Assert.Throws<ArgumentException>(() =>
            VxUtility.SkeldaUtil.WriteSkeldaFile("client/../../x", [1])
        );
        Assert.Throws<ArgumentException>(() =>
            VxUtility.SkeldaUtil.WriteSkeldaFile("share/../../../../x", [1])
        );

        var root = Path.Combine(world.Folder, "quillet/reload/persist");
        Assert.Equal("return 1", File.ReadAllText(Path.Combine(root, "lua/ui/panel.lua")));
        Assert.False(File.Exists(Path.Combine(world.Folder, "quillet/x")));
    }

    [Fact]
    public void The_service_s_own_file_operations_refuse_in_the_client_and_adding_a_search_path_changes_nothing()
    {
        using var world = new FrameworkWorld();
        VxPath.Init();

        VxUtility.SkeldaUtil.AddSkeldaSearchPath(["client/ui"]);

        // The calls are wrapped in lambdas so that each runs inside its own Assert.Throws; called
        // directly, the first exception would end the test.
        Action[] refused =
        [
            () => VxUtility.SkeldaUtil.RemoveSkeldaSearchPath(["client/ui"]),
            () => VxUtility.SkeldaUtil.ReadSkeldaFile("client/ui/panel.lua"),
            () => VxUtility.SkeldaUtil.IsSkeldaFileExists("client/ui/panel.lua"),
            () => VxUtility.SkeldaUtil.IsSkeldaDirectoryExists(),
            () => VxUtility.SkeldaUtil.ReadCurrentLuaScriptFile("client/ui/panel.lua"),
        ];
        foreach (var call in refused)
            Assert.Contains(
                "not implemented",
                Assert.Throws<NotImplementedException>(call).Message
            );
        Assert.False(Directory.Exists(Path.Combine(world.Folder, "quillet")));
    }

    [Fact]
    public void The_log_folder_is_listed_and_read()
    {
        using var world = new FrameworkWorld();
        // The log sits in a subfolder, so the listing has to descend below the logs folder to find
        // it.
        var logs = Path.Combine(App.PersistentDataPath, "logs", "old");
        Directory.CreateDirectory(logs);
        File.WriteAllText(Path.Combine(logs, "a.log"), "hello");

        var listing = VxUtility.SkeldaUtil.ListLogDirectory();

        // Entry 0 is a path that ReadLogFile accepts as it is, and entry 1 is the size in bytes as
        // text, 5 for "hello".
        var entry = Assert.Single(listing);
        Assert.Equal("5", entry[1]);
        Assert.Equal("hello"u8.ToArray(), VxUtility.SkeldaUtil.ReadLogFile(entry[0]));
        Assert.Null(VxUtility.SkeldaUtil.ReadLogFile(Path.Combine(logs, "missing.log")));
    }

    [Fact]
    public void Memory_statistics_follow_the_engine_reports_while_enabled()
    {
        using var world = new FrameworkWorld();

        // Enabled twice and disabled once: the flag must still end up off, so enabling is not
        // counted.
        VxUtility.SkeldaUtil.EnableMemoryStats();
        VxUtility.SkeldaUtil.EnableMemoryStats();
        world.Frames(3, 0.6);
        var used = ulong.Parse(VxUtility.SkeldaUtil.GetTotalMemoryUsed());
        VxUtility.SkeldaUtil.DisableMemoryStats();
        // The 7 is reported by hand after disabling. If the engine's reports were still followed,
        // the frames that come next would overwrite it.
        VxUtility.SkeldaUtil.OnProfilerStats(new MemoryStats(7, 0, 0));
        world.Frames(3, 0.6);

        Assert.True(used > 0, $"was {used}, expected > 0");
        Assert.False(VxUtility.SkeldaUtil.ProfilerStatsEnabled);
        Assert.Equal("7", VxUtility.SkeldaUtil.GetTotalMemoryUsed());
    }

    [Fact]
    public void Format_reuses_one_builder_and_rejects_a_missing_format()
    {
        Assert.Equal("a-1-2.5", VxUtility.Text.Format("{0}-{1}-{2}", "a", 1, 2.5));
        Assert.Equal("System.String.x", VxUtility.Text.GetFullName<string>("x"));
        // ArgumentNullException appends the parameter name in brackets to its message, so the text
        // is cut at " (" before it is compared.
        Assert.Equal(
            "Format is invalid.",
            Assert
                .Throws<ArgumentNullException>(() => VxUtility.Text.Format(null!, 1))
                .Message.Split(" (")[0]
        );
        // The second pair differs in case and in order, so the combined hash must ignore both.
        Assert.Equal(
            VxUtility.Text.GetHashCode("Ab", "cD"),
            VxUtility.Text.GetHashCode("cd", "AB")
        );
    }

    [Fact]
    public void A_section_that_runs_past_its_limit_is_reported()
    {
        using var world = new FrameworkWorld();
        // The clock is a captured variable that moves only when the test adds to it, so machine
        // speed cannot change the outcome. The real source is put back in the finally block,
        // because it is static.
        var now = 100.0;
        var live = VxUtility.ScriptLongTimeCheck.TimeSource;
        VxUtility.ScriptLongTimeCheck.TimeSource = () => now;
        bool slow,
            quick;
        try
        {
            VxUtility.ScriptLongTimeCheck.LongTimeCheckStart();
            now += 0.010;
            slow = VxUtility.ScriptLongTimeCheck.LongTimeCheckEnd("slow part", 0);
            VxUtility.ScriptLongTimeCheck.LongTimeCheckStart();
            now += 0.001;
            quick = VxUtility.ScriptLongTimeCheck.LongTimeCheckEnd("quick part", 0);
        }
        finally
        {
            VxUtility.ScriptLongTimeCheck.TimeSource = live;
        }

        Assert.True(slow);
        Assert.False(quick);
        // Each start is matched by an end, so the nesting depth is back at 0. Single then shows
        // that the quick section logged nothing.
        Assert.Equal(0, VxUtility.ScriptLongTimeCheck.CheckLayer);
        Assert.StartsWith("ScriptLongTimeCheck|slow part ", Assert.Single(world.Errors));
    }
}
