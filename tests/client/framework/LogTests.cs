/*
 * Checks the path of a log record from Log, EngineLog or the native handler to the two outlets,
 * the write function and the PostProcessFunction subscribers. Each test that writes records builds
 * its own FrameworkWorld, whose Records list shows what was written, and some replace
 * WriteFunction to provoke nesting or failure. The last argument of the Log calls chooses between
 * the direct path and the route through the engine log, which changes the stack trace and
 * sometimes the level. The final tests cover the conversions between the level types.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Log;

namespace ViDizurevoz.Tests;

public class LogTests
{
    /// <summary>
    /// With the filter at Error the warning vanishes from both outlets, while the error arrives in
    /// both as "M|x": module, bar, message.
    /// </summary>
    [Fact]
    public void A_record_below_the_filter_produces_nothing_and_one_above_reaches_both_sinks_as_module_bar_message()
    {
        using var world = new FrameworkWorld(LogLevel.Error);
        var posted = new List<(LogLevel, string)>();
        Log.PostProcessFunction += (level, text) => posted.Add((level, text.ToString()));

        Log.Warning("M", "x", false);
        Log.Error("M", "x", false);

        Assert.Equal([(LogLevel.Error, "M|x")], world.Records.ToArray());
        Assert.Equal([(LogLevel.Error, "M|x")], posted);
    }

    /// <summary>
    /// With an empty stack the text stays "M|x", without a trailing line feed. With "s1\ns2" one
    /// line feed is put between message and trace, and the trace's own line feeds are kept.
    /// </summary>
    [Theory]
    [InlineData("", "M|x")]
    [InlineData("s1\ns2", "M|x\ns1\ns2")]
    public void A_stack_trace_follows_a_line_feed_and_an_empty_one_adds_nothing(
        string stack,
        string expected
    )
    {
        using var world = new FrameworkWorld();

        Log.InternalLog("M", "x", LogLevel.Info, stack, false);

        Assert.Equal(expected, Assert.Single(world.Records).Text);
    }

    [Fact]
    public void A_message_is_cut_at_an_embedded_nul()
    {
        using var world = new FrameworkWorld();

        // In C# the escape \0 is one null character, so "cd" is ordinary text behind it. The text
        // ends at that character and gives "M|ab".
        Log.Error("M", "ab\0cd", false);

        Assert.Equal("M|ab", Assert.Single(world.Records).Text);
    }

    [Fact]
    public void A_sink_that_logs_again_does_not_disturb_the_outer_record()
    {
        using var world = new FrameworkWorld();
        var seen = new List<string>();
        var inner = false;
        Log.WriteFunction = (level, text) =>
        {
            if (!inner)
            {
                // Set before the nested call, because that call enters this same function again
                // and would otherwise recurse without end.
                inner = true;
                Log.Error("inner", "nested", false);
            }
            seen.Add(text.ToString());
        };

        Log.Error("outer", "first", false);

        // The nested record is finished before the outer call adds its own text, so it comes
        // first. The outer text is read after the nesting and is still intact, and the shared
        // cache is idle again once both are done.
        Assert.Equal(["inner|nested", "outer|first"], seen);
        Assert.True(Log.Cache.IsSharedIdle);
    }

    /// <summary>
    /// The exception from WriteFunction neither reaches the caller nor keeps the subscriber from
    /// its text. The shared cache must also be released on this failing path, or it would stay busy
    /// for the records that follow.
    /// </summary>
    [Fact]
    public void A_failing_sink_does_not_stop_the_other()
    {
        using var world = new FrameworkWorld();
        Log.WriteFunction = (_, _) => throw new InvalidOperationException("broken sink");
        var posted = new List<string>();
        Log.PostProcessFunction += (_, text) => posted.Add(text.ToString());

        Log.Error("M", "x", false);

        Assert.Equal(["M|x"], posted);
        Assert.True(Log.Cache.IsSharedIdle);
    }

    /// <summary>
    /// A routed record passes through the engine log and must come back once, under "M" and not
    /// "ENGINE". Exactly two records for two calls rules out a second copy, and the trace must name
    /// this method, which nameof keeps correct through a rename. The message sent straight to
    /// EngineLog carries no trace.
    /// </summary>
    [Fact]
    public void The_engine_route_reaches_the_sinks_once_under_the_caller_module_with_a_stack_trace()
    {
        using var world = new FrameworkWorld();

        Log.Error("M", "routed", true);
        EngineLog.Error("from the engine");

        var records = world.Records.ToArray();
        Assert.Equal(2, records.Length);
        Assert.Equal(LogLevel.Error, records[0].Level);
        Assert.StartsWith("M|routed\n", records[0].Text);
        Assert.Contains(
            nameof(
                The_engine_route_reaches_the_sinks_once_under_the_caller_module_with_a_stack_trace
            ),
            records[0].Text
        );
        Assert.Equal("ENGINE|from the engine", records[1].Text);
    }

    /// <summary>
    /// The direct path keeps Fatal, while the trip through the engine log returns the same
    /// exception as Error.
    /// </summary>
    [Theory]
    [InlineData(true, LogLevel.Error)]
    [InlineData(false, LogLevel.Fatal)]
    public void An_exception_record_through_the_engine_comes_back_as_an_error(
        bool route,
        LogLevel expected
    )
    {
        using var world = new FrameworkWorld();

        Log.Exception("M", "boom", route);

        Assert.Equal(expected, Assert.Single(world.Records).Level);
    }

    [Fact]
    public void An_engine_message_logged_on_another_thread_is_captured_once()
    {
        using var world = new FrameworkWorld();

        var thread = new Thread(() => EngineLog.Warning("worker says"));
        thread.Start();
        // Join makes sure the message has been logged before the frames run. The two frames then
        // give a second, delayed capture the chance to show up, and the exact list would reveal
        // it.
        thread.Join();
        world.Frames(2);

        Assert.Equal(["ENGINE|worker says"], world.Texts(LogLevel.Warning));
    }

    [Fact]
    public void The_console_echo_is_not_taken_for_a_new_record()
    {
        using var world = new FrameworkWorld();
        // The switch is global, so the finally block resets it. With the echo on, the record is
        // also printed to the engine console, and that print must not be captured as a second
        // record.
        EngineConsole.Enable = true;
        try
        {
            Log.Error("M", "echoed", false);
        }
        finally
        {
            EngineConsole.Enable = false;
        }

        Assert.Equal(["M|echoed"], world.Records.Select(r => r.Text));
    }

    /// <summary>
    /// The filter at Fatal would stop a warning, yet the native one reaches the subscriber and
    /// leaves Records empty. The "é" takes two bytes in UTF-8, so the comparison also checks that
    /// the bytes are decoded as such.
    /// </summary>
    [Fact]
    public void A_native_record_reaches_only_the_post_process_subscribers_whatever_the_filter()
    {
        using var world = new FrameworkWorld(LogLevel.Fatal);
        var posted = new List<(LogLevel, string)>();
        Log.PostProcessFunction += (level, text) => posted.Add((level, text.ToString()));

        var result = VxLog.VxClientLogHandler(
            7,
            (int)CLogType.ELogWarning,
            Encoding.UTF8.GetBytes("script|héllo")
        );

        Assert.Equal(1, result);
        Assert.Equal([(LogLevel.Warning, "script|héllo")], posted);
        Assert.Empty(world.Records);
    }

    /// <summary>
    /// Info is set first to show that switching off and on does not bring the earlier level back.
    /// The framework, Log, the engine filter and the native core must all agree on Error
    /// afterwards.
    /// </summary>
    [Fact]
    public void Turning_the_framework_log_off_and_on_leaves_the_level_at_error()
    {
        using var world = new FrameworkWorld();
        VxLog.SetVxClientLogLevel(LogLevel.Info);

        VxLog.SetEnable(false);
        VxLog.SetEnable(true);

        Assert.Equal(LogLevel.Error, VxLog.logLevel);
        Assert.Equal(LogLevel.Error, Log.FilterLogLevel);
        Assert.Equal(LogType.Error, EngineLog.Filter);
        Assert.Equal((uint)LogLevel.Error, LuaCoreDll.coreLogGetLevel());
    }

    /// <summary>
    /// Types 0 and 1 both become Error, and 9, which is outside the known types, falls back to
    /// Debug.
    /// </summary>
    [Theory]
    [InlineData(0, LogLevel.Error)]
    [InlineData(1, LogLevel.Error)]
    [InlineData(2, LogLevel.Warning)]
    [InlineData(3, LogLevel.Info)]
    [InlineData(4, LogLevel.Fatal)]
    [InlineData(9, LogLevel.Debug)]
    public void Engine_types_map_to_levels(int type, LogLevel level) =>
        Assert.Equal(level, Log.LogTypeToLevel(type));

    /// <summary>
    /// The fallback depends on the direction: level 7 becomes the native Debug type, while native
    /// type -1 becomes Info. Inside the range the numbers carry over, so Info and Fatal give 3 and
    /// 4, the inverse of the table above.
    /// </summary>
    [Fact]
    public void Level_conversions_keep_the_numbers_and_fall_back_outside_them()
    {
        Assert.Equal(CLogType.ELogFatal, VxLog.LogLevelToCLogType(LogLevel.Fatal));
        Assert.Equal(CLogType.ELogDebug, VxLog.LogLevelToCLogType((LogLevel)7));
        Assert.Equal(LogLevel.Info, VxLog.CLogTypeToLogLevel((CLogType)(-1)));
        Assert.Equal(3, Log.LevelToLogType(LogLevel.Info));
        Assert.Equal(4, Log.LevelToLogType(LogLevel.Fatal));
    }
}
