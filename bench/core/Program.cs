using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Vx.Bench.Core;
using VxEngine;
using VxGame.Log;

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
Log.LogInit();

var ran = 0;
foreach (var (name, run) in benchmarks)
{
    if (args.Length > 0 && !Array.Exists(args, a => name.Contains(a, StringComparison.OrdinalIgnoreCase)))
        continue;
    Console.WriteLine($"== {name}");
    run();
    ran++;
}
if (ran == 0)
{
    Console.Error.WriteLine($"no benchmark matches {string.Join(' ', args)}; there are: core.events, core.timers, core.managers, core.log");
    return 2;
}
return 0;

static Summary RunBenchmark<T>() =>
    BenchmarkRunner.Run<T>(
        ManualConfig
            .CreateMinimumViable()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableLogFile)
    );

static (double MeanNs, long Bytes) Figures(Summary summary, string method)
{
    foreach (var report in summary.Reports)
    {
        if (report.BenchmarkCase.Descriptor.WorkloadMethod.Name != method || report.ResultStatistics is null)
            continue;
        return (report.ResultStatistics.Mean, report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1);
    }
    throw new InvalidOperationException($"benchmark {method} gave no result");
}

static void RunEvents()
{
    var (ns, bytes) = Figures(RunBenchmark<EventBenchmark>(), nameof(EventBenchmark.Frame));
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"core.events: {ns:F1} ns per dispatch to {EventBenchmark.ListenersPerId} listeners ({EventBenchmark.EventsPerFrame} events a frame, {ns * EventBenchmark.EventsPerFrame / 1000:F1} us a frame), {bytes * EventBenchmark.EventsPerFrame} bytes per frame (aim 0)"
        )
    );
}

static void RunTimers()
{
    var summary = RunBenchmark<TimerBenchmark>();
    var (tickNs, tickBytes) = Figures(summary, nameof(TimerBenchmark.TenMinutes));
    var (gapNs, gapBytes) = Figures(summary, nameof(TimerBenchmark.AfterGap));
    var perFrame = tickBytes * (double)TimerBenchmark.Ticks / TimerBenchmark.Frames;
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"core.timers: {tickNs:F1} ns per tick with {TimerBenchmark.Timers} live timers ({TimerBenchmark.Ticks} ticks in {TimerBenchmark.Frames} frames), {perFrame:F0} bytes per frame (aim 0); first update after a {TimerBenchmark.GapMs / 1000} s gap: {gapNs / 1e6:F2} ms, {gapBytes} bytes"
        )
    );
}

static void RunManagers()
{
    var (ns, bytes) = Figures(RunBenchmark<ManagerBenchmark>(), nameof(ManagerBenchmark.Frames));
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"core.managers: {ns:F1} ns per frame through the fixed, update, pre-late and late passes of 34 managers, {bytes} bytes per frame (aim 0)"
        )
    );
}
