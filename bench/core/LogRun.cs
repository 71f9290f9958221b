/*
 * Measures the throughput of the file log under contention and checks the written file. Run
 * prepares the messages, lets the threads go together through a barrier, and closes the log once
 * they have finished. It then compares the file line by line with what each thread sent. The
 * figures are printed before a failed check throws.
 */
using System.Diagnostics;
using System.Globalization;
using ViDizurevoz;
using VxEngine;
using VxGame.Log;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Core;

/// <summary>
/// Four threads log Error records as fast as they can into the core log file; the file is then read back to check
/// that every record is there, whole.
/// </summary>
public static class LogRun
{
    public const int Threads = 4;
    public const int RecordsPerThread = 25_000;

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vx-bench-log-" + Environment.ProcessId);
        Engine.Reset();
        Engine.Initialize(new EngineOptions { PersistentDataPath = folder, ConsoleEcho = false });
        Log.LogInit();
        VxLog.VxLogInit();
        var path = LuaCoreDll.CoreLogPath!;
        var payload = new string('x', 120);
        // Messages are formatted ahead of time so that neither the clock nor the allocation count
        // includes building them.
        var messages = new string[Threads][];
        for (var t = 0; t < Threads; t++)
        {
            messages[t] = new string[RecordsPerThread];
            for (var i = 0; i < RecordsPerThread; i++)
                messages[t][i] = string.Create(CultureInfo.InvariantCulture, $"{i} {payload} end");
        }

        // One place more than the threads: the main thread joins too, so nobody starts logging
        // until it is ready to start the clock.
        var start = new Barrier(Threads + 1);
        var allocated = new long[Threads];
        var threads = new Thread[Threads];
        for (var t = 0; t < Threads; t++)
        {
            // The lambda needs its own copy, because all closures in a for loop share the variable
            // t.
            var index = t;
            var module = "T" + t;
            threads[t] = new Thread(() =>
            {
                start.SignalAndWait();
                var before = GC.GetAllocatedBytesForCurrentThread();
                foreach (var message in messages[index])
                    VxLog.Error(module, message, false);
                allocated[index] = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            threads[t].Start();
        }
        start.SignalAndWait();
        var clock = Stopwatch.StartNew();
        foreach (var thread in threads)
            thread.Join();
        clock.Stop();
        LuaCoreDll.coreLogClose();

        var whole = 0;
        var next = new int[Threads];
        foreach (var line in File.ReadLines(path))
        {
            var bar = line.IndexOf('|');
            // Takes the single digit between 'T' and the first bar: a line with "T2|" gives 2.
            // This only works for up to ten threads; other lines are skipped.
            var t = bar > 1 && line[bar - 2] == 'T' ? line[bar - 1] - '0' : -1;
            if (t < 0 || t >= Threads)
                continue;
            // Only the next expected message of a thread counts. If its record 5 is torn, next
            // stays at 5, and that thread contributes just the five before it.
            if (line.AsSpan(bar + 1).SequenceEqual(messages[t][next[t]]))
            {
                next[t]++;
                whole++;
            }
        }
        var total = Threads * RecordsPerThread;
        var perSecond = total / clock.Elapsed.TotalSeconds;
        var bytesPerRecord = (double)allocated.Sum() / total;
        BenchFigures.Print(
            "core.log",
            $"{Measured(perSecond, "records"):F0} per second from {Threads} threads into the file sink (aim {Aim("at least 10000")}); {whole} of {total} records whole and in order; {Bytes(bytesPerRecord):F1} bytes allocated per record"
        );
        // Cleaning up comes before the check, so a failure leaves no folder behind.
        Directory.Delete(folder, recursive: true);
        Engine.Reset();
        if (whole != total)
            throw new InvalidOperationException("records were lost or torn");
    }
}
