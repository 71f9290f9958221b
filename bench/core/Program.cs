/*
 * Names the core benchmarks and hands them to the runner, whose result is the exit code. Each Run
 * function starts one BenchmarkDotNet class, picks its figures by method name and converts them to
 * the units printed. LogRun measures and prints by itself.
 */
using System.Globalization;
using Vx.Bench;
using Vx.Bench.Core;
using VxEngine;
using VxGame.Log;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Core [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
var benchmarks = new (string Name, Action Run)[]
{
    ("core.events", RunEvents),
    ("core.timers", RunTimers),
    ("core.managers", RunManagers),
    ("core.log", LogRun.Run),
};

// Records of the benchmarked code go nowhere: the figures are about the passes, not the console.
EngineLog.ConsoleEcho = false;
// Echo is switched off and the log set up before the runner starts any benchmark.
Log.LogInit();

return BenchRunner.Main(args, benchmarks);

static void RunEvents()
{
    var (ns, bytes) = BenchRunner.Figures(
        BenchRunner.Run<EventBenchmark>(),
        nameof(EventBenchmark.Frame)
    );
    // Both figures are per dispatch: at 100 ns each, 1,000 events make 100 us a frame, and the
    // bytes are scaled the same way.
    BenchFigures.Print(
        "core.events",
        $"{Measured(ns, "ns"):F1} per dispatch to {EventBenchmark.ListenersPerId} listeners ({EventBenchmark.EventsPerFrame} events a frame, {ns * EventBenchmark.EventsPerFrame / 1000:F1} us a frame), {Bytes(bytes * EventBenchmark.EventsPerFrame)} bytes per frame (aim {Aim("0")})"
    );
}

static void RunTimers()
{
    var summary = BenchRunner.Run<TimerBenchmark>();
    var (tickNs, tickBytes) = BenchRunner.Figures(summary, nameof(TimerBenchmark.TenMinutes));
    var (gapNs, gapBytes) = BenchRunner.Figures(summary, nameof(TimerBenchmark.AfterGap));
    // Converts bytes per tick to bytes per frame: 600,000 ticks over 18,181 frames is about 33
    // ticks each. The double keeps the fraction.
    var perFrame = tickBytes * (double)TimerBenchmark.Ticks / TimerBenchmark.Frames;
    BenchFigures.Print(
        "core.timers",
        $"{Measured(tickNs, "ns"):F1} per tick with {TimerBenchmark.Timers} live timers ({TimerBenchmark.Ticks} ticks in {TimerBenchmark.Frames} frames), {Bytes(perFrame):F0} bytes per frame (aim {Aim("0")}); first update after a {TimerBenchmark.GapMs / 1000} s gap: {gapNs / 1e6:F2} ms, {gapBytes} bytes"
    );
}

static void RunManagers()
{
    // An operation is already one frame here, so nothing is scaled.
    var (ns, bytes) = BenchRunner.Figures(
        BenchRunner.Run<ManagerBenchmark>(),
        nameof(ManagerBenchmark.Frames)
    );
    BenchFigures.Print(
        "core.managers",
        $"{Measured(ns, "ns"):F1} per frame through the fixed, update, pre-late and late passes of 34 managers, {Bytes(bytes)} bytes per frame (aim {Aim("0")})"
    );
}
