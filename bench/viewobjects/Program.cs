/*
 * Measures the view-object manager in two ways, each inside its own BenchWorld. Churn hangs a Pump
 * on a scene object and lets FrameHarness drive the engine's frames, so creation, destruction and
 * loading all happen in Pump.Update; NodesBenchmark leaves the timing to BenchmarkDotNet and only
 * reads positions. BenchWorld works on process-wide singletons, so one world has to be stopped
 * before the next starts, and counts must be read before Stop resets the manager.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using VxEngine;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.ViewObjects;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Contains("churn"))
        {
            Churn.Run(pooling: false).Print();
            Churn.Run(pooling: true).Print();
        }
        if (args.Length == 0 || args.Contains("nodes"))
        {
            var config = Vx.Bench.BenchRunner.Config;
            var summary = BenchmarkRunner.Run<NodesBenchmark>(config);
            // A case without statistics prints nothing. Mean and bytes are already per read,
            // because the benchmark declares 200 * 10 = 2,000 operations per invocation.
            foreach (var report in summary.Reports)
                if (report.ResultStatistics is { } stats)
                    BenchFigures.Print(
                        "viewobjects.nodes",
                        $"{Measured(stats.Mean, "ns"):F1} per read, {Bytes(report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1)} bytes per read (target {Aim("0 bytes")})"
                    );
        }
        return 0;
    }
}

/// <summary>20 view objects created and 20 destroyed every frame with 1,500 alive, over 50 templates of 100 nodes.</summary>
public static class Churn
{
    private const int Alive = 1500;
    private const int PerFrame = 20;
    private const int Templates = 50;

    private sealed class Pump : Behaviour
    {
        /// <summary>
        /// Holds at most 1,500 ids; the spare room keeps the queue from growing its array while
        /// bytes are counted.
        /// </summary>
        public readonly Queue<int> Ids = new(Alive + PerFrame * 4);
        private int m_Next;

        protected override void Update()
        {
            // From 1,500 ids the first loop stops at 1,480 and the second refills to 1,500. The
            // oldest go first, so an object lives 1,500 / 20 = 75 frames and the 120 warm-up
            // frames replace the whole starting set.
            var views = BenchWorld.Views;
            for (int i = 0; i < PerFrame && Ids.Count > Alive - PerFrame; i++)
                views.DestroyViewObject(Ids.Dequeue(), false, true);
            for (int i = 0; i < PerFrame; i++)
                Ids.Enqueue(Create(m_Next++));
            BenchWorld.Update(Clock.DeltaTime);
        }

        /// <summary>
        /// The pump's counter fills a 40 by 40 grid: n = 85 lands at x = 5, z = 2. Cells repeat
        /// after 1,600, more than are alive at once.
        /// </summary>
        public static int Create(int n) =>
            BenchWorld.Views.CreateViewObject(
                n % 21,
                BenchWorld.TemplatePath(n % Templates),
                false,
                true,
                new Vector3(n % 40, 0, n / 40 % 40),
                default,
                default,
                true
            );
    }

    public static FrameReport Run(bool pooling)
    {
        BenchWorld.Start(Templates, 100, pooling);
        BenchWorld.Views.SetPerFrameViewObjectLoadLimit(Alive);
        var pump = new SceneObject("churn").AddComponent<Pump>();
        for (int i = 0; i < Alive; i++)
            pump.Ids.Enqueue(Pump.Create(-1 - i));
        for (int i = 0; i < 5; i++)
            Engine.Frame(1.0 / 60);
        // The limit was 1,500 while the starting set went in; from here it equals the 20 creations
        // a frame.
        BenchWorld.Views.SetPerFrameViewObjectLoadLimit(20);
        var report = FrameHarness.Run(
            $"viewobjects.churn (pooling {(pooling ? "on" : "off")})",
            new FrameRun { Frames = 600, WarmupFrames = 120 }
        );
        Console.WriteLine(
            $"  alive at the end {BenchWorld.Views.GetViewObjectCount()}, still loading {BenchWorld.Views.GetLoadQueueCount()}"
        );
        BenchWorld.Stop();
        return report;
    }
}

/// <summary>200 loaded view objects of 120 nodes; 10 node-position reads each per operation, one in ten for a missing name.</summary>
[MemoryDiagnoser]
public class NodesBenchmark
{
    private const int Objects = 200;
    private readonly int[] m_Ids = new int[Objects];
    private readonly string[] m_Names = new string[10];

    [GlobalSetup]
    public void Setup()
    {
        BenchWorld.Start(1, 120, pooling: false);
        for (int i = 0; i < Objects; i++)
            m_Ids[i] = BenchWorld.Views.CreateRoot(
                BenchWorld.TemplatePath(0),
                "",
                new Vector3(i, 0, 0)
            );
        // Gives n5, n18 up to n109, all present because 120 nodes are a root and n0 to n118.
        for (int k = 0; k < 9; k++)
            m_Names[k] = "n" + (k * 13 + 5);
        m_Names[9] = "no such node";
    }

    [GlobalCleanup]
    public void Cleanup() => BenchWorld.Stop();

    [Benchmark(OperationsPerInvoke = Objects * 10)]
    public float Reads()
    {
        // The sum is returned so that the reads cannot be optimised away.
        var views = BenchWorld.Views;
        float sum = 0;
        foreach (var id in m_Ids)
            for (int k = 0; k < m_Names.Length; k++)
                sum += views.GetNodePosition(id, m_Names[k]).X;
        return sum;
    }
}
