/*
 * Checks the path of a log record from writer to listener. MessageReceivedThreaded is raised on
 * the thread that writes, while MessageReceived is raised on the main thread: at once for records
 * written there, and at the next frame for those of other threads. The remaining tests cover stack
 * traces, the severity filter, warnings given once, the timed memory report and the escaping of
 * unprintable text.
 */
using VxEngine;

namespace VxEngine.Tests;

public class LogTests : EngineTest
{
    [Fact]
    public void Records_from_other_threads_reach_main_thread_listeners_at_the_next_frame()
    {
        var threaded = new List<int>();
        EngineLog.MessageReceivedThreaded += (_, _, _) =>
        {
            // The listener runs on whichever thread logs, so the list is locked.
            lock (threaded)
                threaded.Add(Environment.CurrentManagedThreadId);
        };
        var mainThreadRecords = new List<(int Thread, string Message)>();
        EngineLog.MessageReceived += (_, message, _) =>
            mainThreadRecords.Add((Environment.CurrentManagedThreadId, message));

        var worker = new Thread(() => EngineLog.Warning("from worker"));
        worker.Start();
        worker.Join();

        Assert.Single(threaded);
        Assert.NotEqual(Engine.MainThreadId, threaded[0]);
        // The worker has ended, yet its record still waits for a frame.
        Assert.Empty(mainThreadRecords);

        Engine.Frame(Step);

        Assert.Equal([(Engine.MainThreadId, "from worker")], mainThreadRecords);
    }

    [Fact]
    public void An_exception_record_carries_its_stack_trace()
    {
        string? trace = null;
        // Records of other types leave the trace as it was.
        EngineLog.MessageReceived += (type, _, stack) =>
            trace = type == LogType.Exception ? stack : trace;
        try
        {
            // Really thrown, because an exception that is only constructed has no stack trace.
            throw new InvalidOperationException("bad");
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        Assert.Contains(nameof(An_exception_record_carries_its_stack_trace), trace);
    }

    [Fact]
    public void An_operation_not_built_yet_warns_once_naming_what_it_waits_for()
    {
        var warnings = new List<string>();
        EngineLog.MessageReceived += (type, message, _) =>
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        };

        // The warning is remembered by operation: the repeat of Sky.SetClouds is dropped, while
        // Sky.SetRain warns although it waits for the same module.
        NotYetBuilt.Log("Sky.SetClouds", "the world/environment module: the weather system");
        NotYetBuilt.Log("Sky.SetClouds", "the world/environment module: the weather system");
        NotYetBuilt.Log("Sky.SetRain", "the world/environment module: the weather system");

        Assert.Equal(
            [
                "Sky.SetClouds does nothing yet: it waits for the world/environment module: the weather system",
                "Sky.SetRain does nothing yet: it waits for the world/environment module: the weather system",
            ],
            warnings
        );
        Assert.True(NotYetBuilt.WasLogged("Sky.SetClouds"));
    }
}

public class LogFilterTests : EngineTest
{
    /// <summary>
    /// Severity rises in the order Log, Warning, Assert, Error, Exception, so a filter of Error
    /// drops asserts too.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "log warning assert error exception")]
    [InlineData(LogType.Warning, "warning assert error exception")]
    [InlineData(LogType.Error, "error exception")]
    [InlineData(LogType.Exception, "exception")]
    public void The_filter_drops_records_less_severe_than_its_type(LogType filter, string expected)
    {
        EngineLog.Filter = filter;
        var seen = new List<string>();
        EngineLog.MessageReceived += (type, _, _) => seen.Add(type.ToString().ToLowerInvariant());

        EngineLog.Info("i");
        EngineLog.Warning("w");
        EngineLog.Write(LogType.Assert, "a");
        EngineLog.Error("e");
        EngineLog.Exception(new InvalidOperationException("x"));

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Memory_statistics_are_reported_once_a_second_of_real_time()
    {
        var reports = new List<MemoryStats>();
        EngineStats.MemoryReported += reports.Add;

        RunFrames(120, 1.0 / 60.0);

        // 120 frames of 1/60 s make 2 s, hence two reports, with room for a third at the edge of
        // the run.
        Assert.InRange(reports.Count, 2, 3);
        Assert.All(
            reports,
            r =>
                Assert.True(
                    r.TotalBytesUsed > 0 && r.ManagedBytes > 0,
                    $"total {r.TotalBytesUsed}, managed {r.ManagedBytes}"
                )
        );
    }
}

public class PrintableTextTests
{
    [Theory]
    [InlineData("models/crate.template", "models/crate.template")]
    [InlineData("名前/ファイル.txt", "名前/ファイル.txt")]
    [InlineData("a\u001b[31mred", "a\\u001b[31mred")]
    [InlineData("line\nbreak\u0000", "line\\u000abreak\\u0000")]
    [InlineData("pair \ud83d\ude00 kept", "pair \ud83d\ude00 kept")]
    public void Text_from_outside_keeps_what_prints_and_escapes_the_rest(
        string text,
        string expected
    ) => Assert.Equal(expected, EngineLog.Printable(text));

    // Built here: a test case's text would lose its lone halves on the way to the runner.
    [Fact]
    public void Halves_of_surrogate_pairs_are_escaped()
    {
        // The high half is followed by a space, not by a low half; in the next check a low half
        // has no high half before it.
        Assert.Equal("half \\ud800 pair", EngineLog.Printable("half " + (char)0xD800 + " pair"));
        Assert.Equal("end \\udc00", EngineLog.Printable("end " + (char)0xDC00));
    }
}
