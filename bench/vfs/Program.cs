/*
 * Runs the four benchmark classes, prints a line for each report, then derives ratios and figures
 * from the summaries. MixedLookupAlternating and TableBuild come after that and do their own
 * timing, calling the benchmark classes directly. The helpers find a result by its display name,
 * so the strings passed here must match the Description of each benchmark. A name with no result
 * gives NaN for its time and 0 for its bytes, and these flow on into the printed figures.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Vx.Bench;
using VxBench.Vfs;
using VxEngine;
using VxEngine.Content;
using static Vx.Bench.FigureFields;

var config = Vx.Bench.BenchRunner.Config;

try
{
    var summaries = BenchmarkRunner.Run(
        [
            typeof(MountBenchmark),
            typeof(LookupBenchmark),
            typeof(ReadBenchmark),
            typeof(LogicIdBenchmark),
        ],
        config,
        args
    );
    Console.WriteLine();
    Console.WriteLine("vfs figures:");
    foreach (var summary in summaries)
    {
        foreach (var report in summary.Reports)
        {
            string name = report.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo;
            // The mean is in nanoseconds for one operation: a single lookup where the benchmark
            // sets OperationsPerInvoke, otherwise one whole call.
            double ns = report.ResultStatistics?.Mean ?? double.NaN;
            long bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0;
            Console.WriteLine(
                string.Create(
                    CultureInfo.InvariantCulture,
                    $"  {name, -22} {Describe(name, ns, bytes)}"
                )
            );
        }
    }
    Ratio(
        summaries,
        "vfs.lookup",
        "Dictionary<string,T>",
        higherIsBetter: false,
        "aim at most 1.1x"
    );
    Ratio(summaries, "vfs.lookup", "FrozenDictionary", higherIsBetter: false, "aim at most 1.1x");
    Ratio(
        summaries,
        "vfs.lookup_mixed",
        "Dictionary_mixed",
        higherIsBetter: false,
        "aim at most 1.1x"
    );
    Ratio(summaries, "vfs.lookup_mixed", "Frozen_mixed", higherIsBetter: false, "aim at most 1.1x");
    Ratio(summaries, "vfs.read", "File.ReadAllBytes", higherIsBetter: true, "aim at least 0.8x");
    Plain(summaries, "vfs.mount", "ms to mount");
    Plain(summaries, "vfs.mount_first_lookup", "ms to mount and look up the first path");
    Plain(summaries, "tables.logic_id", "ns per logic id looked up");
    Throughput(summaries, "vfs.read", "File.ReadAllBytes", "at least 0.8x");
    AgainstBest(
        summaries,
        "vfs.lookup",
        "lower-case lookup",
        "Dictionary<string,T>",
        "FrozenDictionary"
    );
    // These two need the mount packages on disk, so they run inside the try, before the inputs are
    // removed.
    MixedLookupAlternating();
    TableBuild();
}
finally
{
    // Runs even when a benchmark throws, so the temporary folder is not left behind.
    Inputs.Remove();
}

// The first lookup after the mounts change builds the table; it is timed alone, after each of a few fresh mounts.
static void TableBuild()
{
    const int Mounts = 15;
    var times = new double[Mounts];
    var mount = new MountBenchmark();
    // Writes the packages only if no earlier benchmark in this process has done so.
    mount.Setup();
    for (int i = 0; i < Mounts; i++)
    {
        // Mount clears the file system before it mounts, so each round starts without a table. It
        // stays outside the timestamps, which leaves only the lookup in the figure.
        mount.Mount();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        VxFileSystem.GetFileSize(Inputs.FilePath(0));
        times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    mount.Cleanup();
    BenchFigures.Print(
        "vfs.table_build",
        $"{Measured(Paired.Median(times), "ms"):F2} at the first lookup after mounting {Inputs.MountFiles} files (median of {Mounts} mounts)"
    );
}

// Mixed-case lookups against the frozen table with the case-blind comparer, in alternating rounds, so that the
// ratio holds whatever else the machine is doing.
static void MixedLookupAlternating()
{
    var lookups = new LookupBenchmark();
    // Setup fills the key arrays and mounts the packages; without it both loops would run over
    // empty arrays.
    lookups.Setup();
    // One call of either method makes Inputs.Lookups lookups, so that count has to go along for
    // the figures to be per lookup.
    var figures = Paired.Run(lookups.LookupMixed, lookups.FrozenMixed, Inputs.Lookups);
    lookups.Cleanup();
    BenchFigures.Print(
        "vfs.lookup_mixed",
        $"{Measured(figures.FirstNs, "ns"):F1} per mixed-case lookup, {Against(figures.SecondNs, "ns"):F1} per FrozenDictionary lookup (case-blind), in alternating rounds: {FigureFields.Ratio(figures.Ratio):F2} (aim {Aim("at most 1.1x")})"
    );
}

static string Describe(string name, double ns, long bytes)
{
    // 800 files of 256 KiB make 200 MB. A mean of 100 ms (1e8 ns) for one pass then gives 200 /
    // 0.1 = 2000 MB/s.
    const double readMB = Inputs.ReadFiles * (double)Inputs.ReadFileSize / (1024 * 1024);
    return name switch
    {
        "vfs.mount" or "vfs.mount_first_lookup" =>
            $"{ns / 1e6:F1} ms, {bytes / (1024.0 * 1024):F1} MB allocated for {Inputs.MountFiles} files in {Inputs.MountPackages} packages",
        "vfs.read" or "File.ReadAllBytes" => $"{readMB / (ns / 1e9):F0} MB/s over {readMB:F0} MB",
        _ => $"{ns:F1} ns each, {bytes} bytes allocated per lookup",
    };
}

// Returns the first report with this name that has statistics. NaN rather than 0 marks a missing
// result, so a ratio made from it shows as NaN and not as a believable number.
static double MeanOf(Summary[] summaries, string name)
{
    foreach (var s in summaries)
    foreach (var r in s.Reports)
        if (
            r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo == name
            && r.ResultStatistics != null
        )
            return r.ResultStatistics.Mean;
    return double.NaN;
}

// A result of 0 can mean no allocation, no measurement or no such report. This function and Ratio
// below hide the imported ones of the same name, so calls to those are written with FigureFields
// in front.
static long Bytes(Summary[] summaries, string name)
{
    foreach (var s in summaries)
    foreach (var r in s.Reports)
        if (r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo == name)
            return r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? 0;
    return 0;
}

// One figure a kind of path: the lookup against the faster of its two peers, measured in this process.
static void AgainstBest(Summary[] summaries, string name, string shape, string first, string second)
{
    // The smaller time wins, and a missing one must not: comparisons with NaN are false, so a
    // missing second leaves the first in place, while a missing first needs the IsNaN test. With
    // 20 ns and 15 ns the second is taken.
    double a = MeanOf(summaries, first),
        b = MeanOf(summaries, second);
    (string peer, double best) = b < a || double.IsNaN(a) ? (second, b) : (first, a);
    double ns = MeanOf(summaries, name);
    BenchFigures.Print(
        name,
        $"{Measured(ns, "ns"):F1} per {shape}, {Against(best, "ns"):F1} per {peer} lookup: {FigureFields.Ratio(ns / best):F2} (aim {Aim("at most 1.1x")}); {FigureFields.Bytes(Bytes(summaries, name))} bytes"
    );
}

static void Ratio(
    Summary[] summaries,
    string name,
    string baseline,
    bool higherIsBetter,
    string aim
)
{
    double Mean(string n) => MeanOf(summaries, n);
    // Both means are times, so for throughput the division is turned round. A read of 125 ms
    // against a baseline of 100 ms gives 0.80x; a lookup of 22 ns against 20 ns gives 1.10x.
    double ratio = higherIsBetter ? Mean(baseline) / Mean(name) : Mean(name) / Mean(baseline);
    string what = higherIsBetter ? "throughput against" : "time against";
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"  {name} {what} {baseline}: {ratio:F2}x ({aim})"
        )
    );
}

// A row of its own for a timed case that has no peer to be judged against: its time (in milliseconds where the
// text says so) and the bytes it allocated.
static void Plain(Summary[] summaries, string name, string text)
{
    double ns = MeanOf(summaries, name);
    // The first two letters of the text choose the unit and are then cut off: "ms to mount"
    // divides by 1e6 and prints "to mount" after the value. Text that does not start with "ms" is
    // taken as nanoseconds and loses two letters as well, so it must start with "ns".
    double value = text.StartsWith("ms", StringComparison.Ordinal) ? ns / 1e6 : ns;
    string unit = text.StartsWith("ms", StringComparison.Ordinal) ? "ms" : "ns";
    BenchFigures.Print(
        name,
        $"{Measured(value, unit):F2} {text[unit.Length..].TrimStart()}; {FigureFields.Bytes(Bytes(summaries, name))} bytes"
    );
}

// Reading through the file system against reading the same files straight from disk, as throughput.
static void Throughput(Summary[] summaries, string name, string baseline, string aim)
{
    const double readMB = Inputs.ReadFiles * (double)Inputs.ReadFileSize / (1024 * 1024);
    // A mean covers one pass over all the files, so the megabytes of a pass divided by its seconds
    // give the throughput. Both sides read the same amount, and the ratio is therefore that of
    // their times.
    double mine = readMB / (MeanOf(summaries, name) / 1e9),
        theirs = readMB / (MeanOf(summaries, baseline) / 1e9);
    BenchFigures.Print(
        name,
        $"{Measured(mine, "MB/s"):F0} over {readMB:F0} MB, {Against(theirs, "MB/s"):F0} by {baseline}: {FigureFields.Ratio(mine / theirs):F2} of its throughput (aim {Aim(aim)}); {FigureFields.Bytes(Bytes(summaries, name))} bytes"
    );
}
