using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Vx.Bench.Lua;
using VxEngine;
using VxGame.Log;

// Usage: Vx.Bench.Lua [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
var benchmarks = new (string Name, Action Run)[]
{
    ("lua.bound_call", RunBoundCall),
    ("lua.call_function", RunCallFunction),
    ("lua.arrays", RunArrays),
};

EngineLog.ConsoleEcho = false;
Log.LogInit();

var ran = 0;
foreach (var (name, run) in benchmarks)
{
    if (
        args.Length > 0
        && !Array.Exists(args, a => name.Contains(a, StringComparison.OrdinalIgnoreCase))
    )
        continue;
    Console.WriteLine($"== {name}");
    run();
    ran++;
}
if (ran == 0)
{
    Console.Error.WriteLine(
        $"no benchmark matches {string.Join(' ', args)}; there are: lua.bound_call, lua.call_function, lua.arrays"
    );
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
        if (
            report.BenchmarkCase.Descriptor.WorkloadMethod.Name != method
            || report.ResultStatistics is null
        )
            continue;
        return (
            report.ResultStatistics.Mean,
            report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1
        );
    }
    throw new InvalidOperationException($"benchmark {method} gave no result");
}

static void RunBoundCall()
{
    var summary = RunBenchmark<BoundCallBenchmark>();
    var (bound, boundBytes) = Figures(summary, nameof(BoundCallBenchmark.Bound));
    var (plain, _) = Figures(summary, nameof(BoundCallBenchmark.PlainC));
    double perBound = bound / BoundCallBenchmark.Calls,
        perPlain = plain / BoundCallBenchmark.Calls;
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"lua.bound_call: {perBound:F1} ns per bound call (int, vector), {perPlain:F1} ns per plain C call: {perBound / perPlain:F2}x (aim at most 1.5x); {boundBytes} managed bytes per {BoundCallBenchmark.Calls} calls"
        )
    );
}

static void RunCallFunction()
{
    var (ns, bytes) = Figures(
        RunBenchmark<CallFunctionBenchmark>(),
        nameof(CallFunctionBenchmark.Frame)
    );
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"lua.call_function: {ns / CallFunctionBenchmark.CallsPerFrame:F1} ns per cached CallFunction (int, vector), {CallFunctionBenchmark.CallsPerFrame} a frame: {ns / 1000:F1} us a frame, {bytes} managed bytes per frame (aim 0)"
        )
    );
}

static void RunArrays()
{
    var (ns, bytes) = Figures(RunBenchmark<ArraysBenchmark>(), nameof(ArraysBenchmark.Frame));
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"lua.arrays: {ns / ArraysBenchmark.Slots:F2} ns per shared-array slot ({ArraysBenchmark.Slots} a frame: {ns / 1000:F1} us), {bytes} managed bytes per frame (aim 0)"
        )
    );
}
