using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Vx.Bench;
using Vx.Bench.Engine;

// Usage: Vx.Bench.Engine [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
var benchmarks = new (string Name, Action Run)[]
{
    ("engine.transform", RunTransform),
    ("engine.frame", RunFrame),
    ("engine.draw", DrawBenchmark.Run),
};

int ran = 0;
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
        $"no benchmark matches {string.Join(' ', args)}; there are: engine.transform, engine.frame, engine.draw"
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

static void RunTransform()
{
    var summary = RunBenchmark<TransformBenchmark>();
    var (engineNs, engineBytes) = Figures(summary, nameof(TransformBenchmark.Transforms));
    var (baselineNs, _) = Figures(summary, nameof(TransformBenchmark.Matrices));
    var (rebuiltNs, _) = Figures(summary, nameof(TransformBenchmark.MatricesRebuilt));
    var c = CultureInfo.InvariantCulture;
    Console.WriteLine(
        string.Create(
            c,
            $"engine.transform: {engineNs / TransformBenchmark.Reads:F2} ns per read ({TransformBenchmark.Chains * TransformBenchmark.Depth} transforms, {TransformBenchmark.Depth} deep, roots moved every frame), {engineBytes} bytes per frame"
        )
    );
    Console.WriteLine(
        string.Create(
            c,
            $"  baseline, matrix arrays with local matrices kept: {baselineNs / TransformBenchmark.Reads:F2} ns per read; ratio {engineNs / baselineNs:F2}x (aim at most 2x)"
        )
    );
    Console.WriteLine(
        string.Create(
            c,
            $"  matrix arrays with local matrices rebuilt each frame: {rebuiltNs / TransformBenchmark.Reads:F2} ns per read; ratio {engineNs / rebuiltNs:F2}x"
        )
    );
}

static void RunFrame()
{
    var summary = RunBenchmark<FrameBenchmark>();
    var (frameNs, bytes) = Figures(summary, nameof(FrameBenchmark.Frames));
    var c = CultureInfo.InvariantCulture;
    Console.WriteLine(
        string.Create(
            c,
            $"engine.frame: {frameNs / FrameBenchmark.Behaviours:F2} ns per behaviour per frame ({FrameBenchmark.Behaviours} behaviours), {bytes} bytes per frame (aim 0)"
        )
    );

    // The same workload through the frame harness, for the worst frame.
    FrameBenchmark.Populate();
    FrameHarness
        .Run("engine.frame (harness)", new FrameRun { Frames = FrameBenchmark.FramesPerInvoke })
        .Print();
    VxEngine.Engine.Reset();
}
