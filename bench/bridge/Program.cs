using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Vx.Bench.Bridge;
using VxEngine;
using VxGame.Log;

// Usage: Vx.Bench.Bridge [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
var benchmarks = new (string Name, Action Run)[] { ("bridge.records", RunRecords) };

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
        $"no benchmark matches {string.Join(' ', args)}; there is: bridge.records"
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

static void RunRecords()
{
    var summary = RunBenchmark<RecordsBenchmark>();
    var (records, recordBytes) = Figures(summary, nameof(RecordsBenchmark.Records));
    var (direct, directBytes) = Figures(summary, nameof(RecordsBenchmark.Direct));
    double perRecord = records / RecordsBenchmark.ChangesPerFrame,
        perDirect = direct / RecordsBenchmark.ChangesPerFrame;
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"bridge.records: {perRecord:F1} ns per change as a record (written by the script and applied), {perDirect:F1} ns per change as a direct bound call: {perRecord / perDirect:F2}x; {RecordsBenchmark.ChangesPerFrame} changes a frame: {records / 1000:F1} us against {direct / 1000:F1} us; {recordBytes} managed bytes per frame for the records (aim 0), {directBytes} for the direct calls"
        )
    );
}
