using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using HotfixFixtures;
using Mendrake.Tools;
using Mono.Cecil;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Hotfix;

/// <summary>
/// A small client method called 10 million times from compiled code: once in the rewritten fixtures, with its entry
/// check and no patch loaded, and once in the same build with every entry check taken off again.
/// </summary>
[MemoryDiagnoser]
public class EntryCheckBenchmark
{
    public const int Calls = 10_000_000;
    Func<int, float> m_Injected = null!;
    Func<int, float> m_Plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        // As the client's start-up does before any patch is loaded.
        if (!VxGame.MendrakeEx.MendrakeLoader.PrepareEntryChecks())
            throw new InvalidOperationException("no loaded assembly carries the entry checks");
        m_Injected = Stepper.Run;
        var run = PlainBuild().GetType(typeof(Stepper).FullName!)!.GetMethod(nameof(Stepper.Run))!;
        m_Plain = run.CreateDelegate<Func<int, float>>();
        if (m_Plain(1000) != m_Injected(1000))
            throw new InvalidOperationException("the two builds disagree");
    }

    static Assembly? s_Plain;

    /// <summary>The fixture assembly as it was before the build step: under another name, so that both load.</summary>
    internal static Assembly PlainBuild()
    {
        if (s_Plain != null)
            return s_Plain;
        string source = typeof(Stepper).Assembly.Location;
        string path = Path.Combine(
            Path.GetDirectoryName(source)!,
            "Vx.Client.Hotfix.Fixtures.Plain.dll"
        );
        using (var module = ModuleDefinition.ReadModule(source))
        {
            int stripped = 0;
            foreach (var type in module.GetTypes())
            foreach (var method in type.Methods)
                if (PatchMaker.StripEntryCheck(method))
                    stripped++;
            if (stripped == 0)
                throw new InvalidOperationException($"{source}: carries no entry check");
            module.Assembly.Name.Name = "Vx.Client.Hotfix.Fixtures.Plain";
            module.Name = "Vx.Client.Hotfix.Fixtures.Plain.dll";
            module.Write(path);
        }
        return s_Plain = Assembly.LoadFrom(path);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public float Injected() => m_Injected(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public float Plain() => m_Plain(Calls);

    // Both builds run in alternating rounds in this process, so the ratio holds whatever load the machine carries.
    public static void Report()
    {
        var b = new EntryCheckBenchmark();
        b.Setup();
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.Injected();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var figures = Paired.Run(() => (int)b.Injected(), () => (int)b.Plain(), Calls, rounds: 31);
        BenchFigures.Print(
            "hotfix.entry_check",
            $"{Measured(figures.FirstNs, "ns"):F2} per call with the entry check and no patch, {Against(figures.SecondNs, "ns"):F2} per call in the same build without the build step, in alternating rounds: {Ratio(figures.Ratio):F2} (aim {Aim("at most 1.1x")}); {Bytes(bytes)} bytes per 10 million calls"
        );
    }

    static string F(double x) => x.ToString("F2", CultureInfo.InvariantCulture);
}
