using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Vx.Bench;

/// <summary>The shared front of the benchmark programs: pick benchmarks by name, run them short and in process, read their figures.</summary>
public static class BenchRunner
{
    /// <summary>Runs every benchmark whose name contains one of the arguments (all without arguments); 2 when none matches.</summary>
    public static int Main(string[] args, params (string Name, Action Run)[] benchmarks)
    {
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
        if (ran > 0)
            return 0;
        var names = string.Join(", ", Array.ConvertAll(benchmarks, b => b.Name));
        Console.Error.WriteLine(
            $"no benchmark matches {string.Join(' ', args)}; there are: {names}"
        );
        return 2;
    }

    /// <summary>A short run in this process, so that side-by-side figures share one machine state.</summary>
    public static Summary Run<T>() => BenchmarkRunner.Run<T>(Config);

    /// <summary>
    /// The one configuration of every benchmark program: a short job in this process, bytes allocated per
    /// operation, the console's table, reports in the build folder. Projects under test are built for debugging
    /// too, so the optimisation check is off; the figures compare within one run.
    /// </summary>
    public static IConfig Config =>
        s_Config ??= ManualConfig
            .CreateEmpty()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddLogger(ConsoleLogger.Default)
            .WithOptions(ConfigOptions.DisableLogFile | ConfigOptions.DisableOptimizationsValidator)
            .WithArtifactsPath(ArtifactsPath);

    static IConfig? s_Config;

    /// <summary>Where BenchmarkDotNet keeps its reports: the build folder, not the current one.</summary>
    public static string ArtifactsPath { get; } =
        Path.Combine(FindBuildFolder(), "bench", "artifacts");

    static string FindBuildFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (dir.Name == "build")
                return dir.FullName;
        return Path.Combine(Directory.GetCurrentDirectory(), "build");
    }

    /// <summary>Mean nanoseconds and allocated bytes per operation of one benchmark method.</summary>
    public static (double MeanNs, long Bytes) Figures(Summary summary, string method)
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
}
