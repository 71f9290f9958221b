/*
 * Follows log records from the logging calls to the core log file on disk. After VxLogInit the
 * client's VxLog records are written there, while other tests write through LuaCoreDll directly or
 * open the log themselves with coreLogOpen. Every test owns a FrameworkWorld, whose temporary
 * folder holds the file and whose Dispose closes the log before deleting that folder. ReadLog
 * reads the file back while the log is still open.
 */
using System.Text;
using VxGame.Log;

namespace ViDizurevoz.Tests;

public class CoreLogTests
{
    /// <summary>
    /// Needs a log that has been opened, since CoreLogPath is taken as non-null.
    /// </summary>
    private static string ReadLog() => File.ReadAllText(LuaCoreDll.CoreLogPath!);

    [Fact]
    public void After_binding_every_record_of_the_log_module_is_written_to_the_core_log_in_the_persistent_folder()
    {
        using var world = new FrameworkWorld();

        // Comes after the world is built, because the world resets the log module and installs a
        // write function of its own that only captures records.
        VxLog.VxLogInit();
        VxLog.Error("GAME_CORE_ENTRY", "init manager instance is null index = 3", false);
        // The world sets the client log level to Error, so this warning is dropped before it
        // reaches the file.
        VxLog.Warning("M", "filtered out at Error", false);

        Assert.Equal(Path.Combine(world.Folder, "logs", "core.log"), LuaCoreDll.CoreLogPath);
        Assert.Contains(
            VxUtility.SkeldaUtil.ListLogDirectory(),
            entry => entry[0] == LuaCoreDll.CoreLogPath
        );
        var text = ReadLog();
        // A record carries a level letter, its source, then the tag and message joined by a bar,
        // and ends with a newline.
        Assert.Contains(
            " E client GAME_CORE_ENTRY|init manager instance is null index = 3\n",
            text
        );
        Assert.DoesNotContain("filtered out", text);
    }

    [Fact]
    public void Errors_logged_from_two_threads_at_once_reach_the_file_as_whole_records()
    {
        using var world = new FrameworkWorld();
        VxLog.VxLogInit();
        const int perThread = 2000;
        // Long records, so that a torn write would show inside one.
        var payload = new string('x', 300);
        // Releases both threads at the same moment, so that their writes really overlap.
        var start = new Barrier(2);
        var threads = Enumerable
            .Range(0, 2)
            .Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < perThread; i++)
                    VxLog.Error("T" + t, $"{i}:{payload}:end", false);
            }))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var lines = ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line per record gives 2 * 2000 = 4000. A lost record or a stray line break would
        // change the count.
        Assert.Equal(2 * perThread, lines.Length);
        foreach (var t in new[] { 0, 1 })
        {
            var mine = lines.Where(l => l.Contains($" E client T{t}|")).ToList();
            Assert.Equal(perThread, mine.Count);
            // The two threads may interleave, but the records of one thread must keep their order,
            // so line i of a thread carries number i.
            for (var i = 0; i < perThread; i++)
                Assert.EndsWith($"T{t}|{i}:{payload}:end", mine[i]);
        }
        // With both threads finished, the shared log cache must no longer be in use by either.
        Assert.True(Log.Cache.IsSharedIdle);
    }

    [Fact]
    public void Script_core_records_are_written_and_come_back_to_the_post_process_subscribers_but_client_records_do_not()
    {
        using var world = new FrameworkWorld();
        VxLog.VxLogInit();
        var posted = new List<string>();
        // Turned into a string at once, so the entry does not depend on what happens to the passed
        // text afterwards.
        Log.PostProcessFunction += (_, text) => posted.Add(text.ToString());

        LuaCoreDll.coreLogWrite(
            CoreLogSource.Script,
            (int)CLogType.ELogError,
            Encoding.UTF8.GetBytes("game.lua:3: oops")
        );
        VxLog.Error("M", "client", false);

        // The client record is posted once on its way out. If the core log handed it back as it
        // does script records, it would be listed twice.
        Assert.Equal(["game.lua:3: oops", "M|client"], posted);
        var text = ReadLog();
        Assert.Contains(" E script game.lua:3: oops\n", text);
        Assert.Single(text.Split('\n'), l => l.EndsWith("M|client"));
    }

    [Fact]
    public void Records_below_the_core_log_level_are_dropped()
    {
        using var world = new FrameworkWorld();
        VxLog.VxLogInit();

        LuaCoreDll.coreLogWrite(CoreLogSource.Core, (int)CLogType.ELogInfo, "tick"u8);
        // Lowers the threshold, so the same level that was dropped one line up is now written. The
        // level is applied per write: tick does not turn up later.
        LuaCoreDll.coreLogSetLevel(0);
        LuaCoreDll.coreLogWrite(CoreLogSource.Core, (int)CLogType.ELogInfo, "tock"u8);

        var text = ReadLog();
        Assert.DoesNotContain("tick", text);
        Assert.Contains(" I core tock\n", text);
    }

    [Fact]
    public void Asynchronous_writing_has_every_record_on_disk_after_close()
    {
        using var world = new FrameworkWorld();
        Assert.True(LuaCoreDll.coreLogOpen(world.Folder + "/", true));
        // Taken before closing, so the read below does not depend on what CoreLogPath holds
        // afterwards.
        var path = LuaCoreDll.CoreLogPath!;
        for (var i = 0; i < 500; i++)
            LuaCoreDll.coreEngineLog((int)CLogType.ELogError, $"M|{i}");

        // With asynchronous writing, records may still be queued here. Close has to drain them
        // before it returns, since the file is read immediately after.
        LuaCoreDll.coreLogClose();

        var lines = File.ReadAllLines(path);
        Assert.Equal(500, lines.Length);
        Assert.EndsWith("M|499", lines[^1]);
    }

    [Fact]
    public void Opening_again_keeps_the_previous_run_beside_the_new_log()
    {
        using var world = new FrameworkWorld();
        LuaCoreDll.coreLogOpen(world.Folder, false);
        LuaCoreDll.coreEngineLog(3, "first run");

        // Opening moves the existing log aside under the previous-run name in the same folder and
        // starts an empty one, so the first run's text is in that file only.
        LuaCoreDll.coreLogOpen(world.Folder, false);
        LuaCoreDll.coreEngineLog(3, "second run");

        Assert.Contains(
            "first run",
            File.ReadAllText(Path.Combine(world.Folder, "logs", LuaCoreDll.PreviousCoreLogFileName))
        );
        Assert.DoesNotContain("first run", ReadLog());
        Assert.Contains("second run", ReadLog());
    }
}
