/*
 * Selects and runs the resource benchmarks from the first argument, then prints and publishes the
 * pool figures. No argument runs both, "churn" runs only the churn test, and anything else goes
 * straight to the pool benchmark.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using VxBench.Resources;

if (args.Length == 0 || args[0] == "churn")
    ChurnRun.Run();
if (args.Length > 0 && args[0] == "churn")
    return;

var config = Vx.Bench.BenchRunner.Config;
// "pool" is this program's own word, so it is replaced by an empty list; other arguments are
// handed to BenchmarkDotNet unchanged.
var summary = BenchmarkRunner.Run<PoolBenchmark>(
    config,
    args.Length > 0 && args[0] == "pool" ? [] : args
);

Console.WriteLine();
Console.WriteLine("resources.pool figures:");
// Starting from NaN makes a benchmark that was filtered out or failed show up as NaN in the ratio
// instead of as a believable number.
double pool = double.NaN;
double baseline = double.NaN;
foreach (var report in summary.Reports)
{
    string name = report.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo;
    double ns = report.ResultStatistics?.Mean ?? double.NaN;
    long bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0;
    // Matches the Description given on the benchmark's attribute. Every other name lands in the
    // baseline, so a third benchmark in the class would need a case of its own.
    if (name == "resources.pool")
        pool = ns;
    else
        baseline = ns;
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"  {name, -26} {ns:F1} ns each, {bytes} bytes allocated each"
        )
    );
}
Vx.Bench.BenchFigures.Add(
    new Vx.Bench.BenchFigure(
        "resources.pool",
        pool,
        "ns",
        baseline.ToString("F1", CultureInfo.InvariantCulture) + " ns",
        pool / baseline,
        "well below 1, and 0 bytes when warm"
    )
);
Console.WriteLine(
    string.Create(
        CultureInfo.InvariantCulture,
        $"  ratio to Instantiate and destroy: {pool / baseline:F3} (aim well below 1, and 0 bytes when warm)"
    )
);
