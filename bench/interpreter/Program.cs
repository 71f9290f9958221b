using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Tools;

namespace Vx.Bench.Interpreter;

public static class Program
{
    public static int Main(string[] args)
    {
        VirtualMachine.Info = null;
        var config = ManualConfig
            .CreateEmpty()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddLogger(ConsoleLogger.Default);
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(Filters(args), config);
        var means = new Dictionary<string, (double Ns, long Bytes)>();
        foreach (var summary in summaries)
            foreach (var report in summary.Reports)
                if (report.ResultStatistics is { } stats)
                    means[report.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo] =
                        (stats.Mean, report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1);
        Print(means);
        return 0;
    }

    // The benchmarks by name, as the other benchmark programs take them; options starting with '-' pass through.
    static readonly (string Name, string Filter)[] s_Benchmarks =
    [
        ("interpreter.loop", "*LoopBenchmark*"),
        ("interpreter.calls", "*CallBenchmark*"),
    ];

    static string[] Filters(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
            return args.Length == 0 ? ["--filter", "*"] : args;
        var filters = new List<string> { "--filter" };
        foreach (var (name, filter) in s_Benchmarks)
            if (Array.Exists(args, a => name.Contains(a, StringComparison.OrdinalIgnoreCase)))
                filters.Add(filter);
        if (filters.Count == 1)
        {
            Console.Error.WriteLine($"no benchmark matches {string.Join(' ', args)}; there are: interpreter.loop, interpreter.calls");
            Environment.Exit(2);
        }
        return filters.ToArray();
    }

    // One line a figure: per step or per call, and the ratio to compiled code where there is one.
    static void Print(Dictionary<string, (double Ns, long Bytes)> means)
    {
        string F(double x) => x.ToString("F2", CultureInfo.InvariantCulture);
        if (means.TryGetValue("interpreter.loop", out var loop) && means.TryGetValue("compiled.loop", out var compiled))
            Console.WriteLine($"interpreter.loop: {F(loop.Ns / LoopBenchmark.Steps)} ns per step interpreted, " +
                $"{F(compiled.Ns / LoopBenchmark.Steps)} ns compiled, ratio {F(loop.Ns / compiled.Ns)}x (aim: within 30x), " +
                $"{loop.Bytes} bytes per run");
        foreach (var (name, calls) in CallBenchmark.Calls)
            if (means.TryGetValue(name, out var m))
                Console.WriteLine($"{name}: {F(m.Ns / calls)} ns per call, {F((double)m.Bytes / calls)} bytes per call ({calls} calls)");
    }
}

/// <summary>Ten million steps of an arithmetic loop, interpreted and compiled.</summary>
public class LoopBenchmark
{
    public const int Steps = 10_000_000;
    VirtualMachine m_Machine = null!;
    int m_Body;

    [GlobalSetup]
    public void Setup()
    {
        var maker = new PatchMaker(typeof(Numbers).Assembly);
        m_Body = maker.Replace(typeof(Numbers).GetMethod(nameof(Numbers.Loop))!);
        m_Machine = maker.Build().Machine;
    }

    [Benchmark(Description = "interpreter.loop")]
    public int Interpreted()
    {
        var call = Call.Begin();
        call.PushInt32(Steps);
        m_Machine.Execute(m_Body, ref call, 1, 0);
        return call.GetInt32(0);
    }

    [Benchmark(Description = "compiled.loop")]
    public int Compiled() => Numbers.Loop(Steps);
}

/// <summary>Calls out of interpreted loops: to another interpreted method, to a client method through an adapter, by reflection.</summary>
public unsafe class CallBenchmark
{
    public static readonly (string Name, int Calls)[] Calls =
    [
        ("interpreter.calls.interpreted", 1_000_000),
        ("interpreter.calls.adapter", 1_000_000),
        ("interpreter.calls.reflected", 100_000),
    ];

    VirtualMachine m_Machine = null!;
    VirtualMachine m_Reflected = null!;
    int m_CallAdd, m_CallClient, m_ReflectedBody;

    [GlobalSetup]
    public void Setup()
    {
        var maker = new PatchMaker(typeof(Numbers).Assembly);
        m_CallAdd = maker.Replace(typeof(Numbers).GetMethod(nameof(Numbers.CallAdd))!);
        maker.Replace(typeof(Numbers).GetMethod(nameof(Numbers.Add))!);
        m_CallClient = maker.Replace(typeof(Numbers).GetMethod(nameof(Numbers.CallClient))!);
        m_Machine = maker.Build().Machine;
        // A compiled adapter, as the build step makes for client methods that patches call often.
        var max = typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)])!;
        m_Machine.ExternInvokers[Array.IndexOf(m_Machine.ExternMethods, max)] = MaxAdapter;

        var reflected = new PatchMaker(typeof(Numbers).Assembly);
        m_ReflectedBody = reflected.Replace(typeof(Numbers).GetMethod(nameof(Numbers.CallClient))!);
        m_Reflected = reflected.Build().Machine;
    }

    static void MaxAdapter(VirtualMachine vm, ref Call call, bool isInstantiate)
    {
        var result = call.argumentBase;
        result->Value1 = Math.Max(call.GetInt32(0), call.GetInt32(1));
        result->Type = Mendrake.Core.ValueType.Integer;
        call.currentTop = result + 1;
    }

    static int Run(VirtualMachine vm, int body, int n)
    {
        var call = Call.Begin();
        call.PushInt32(n);
        vm.Execute(body, ref call, 1, 0);
        return call.GetInt32(0);
    }

    [Benchmark(Description = "interpreter.calls.interpreted")]
    public int Interpreted() => Run(m_Machine, m_CallAdd, 1_000_000);

    [Benchmark(Description = "interpreter.calls.adapter")]
    public int Adapter() => Run(m_Machine, m_CallClient, 1_000_000);

    [Benchmark(Description = "interpreter.calls.reflected")]
    public int Reflected() => Run(m_Reflected, m_ReflectedBody, 100_000);
}
