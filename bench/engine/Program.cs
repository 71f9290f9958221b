using System.Globalization;
using Vx.Bench;
using Vx.Bench.Engine;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Engine [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
return BenchRunner.Main(
    args,
    ("engine.transform", RunTransform),
    ("engine.frame", RunFrame),
    ("engine.draw", DrawBenchmark.Run)
);

static void RunTransform()
{
    RunTransformShape<TransformBenchmark>("engine.transform", "roots moved every frame");
    RunTransformShape<DeepTransformBenchmark>("engine.transform.deep", "roots moved every frame");
    RunTransformShape<WideTransformBenchmark>("engine.transform.wide", "roots moved every frame");
}

static void RunTransformShape<T>(string name, string what)
    where T : TransformBenchmarkBase, new()
{
    var shape = new T();
    var summary = BenchRunner.Run<T>();
    var (bdnEngineNs, _) = BenchRunner.Figures(summary, nameof(TransformBenchmarkBase.Transforms));
    var (bdnBaselineNs, _) = BenchRunner.Figures(summary, nameof(TransformBenchmarkBase.Matrices));
    var (engineNs, rounds, engineBytes) = PairedRounds(
        shape,
        shape.Transforms,
        shape.Matrices,
        shape.MatricesRebuilt
    );
    double baselineNs = rounds[0],
        rebuiltNs = rounds[1];
    var c = CultureInfo.InvariantCulture;
    int reads = shape.Reads;
    BenchFigures.Print(
        name,
        $"{Measured(engineNs / reads, "ns"):F2} per read ({shape.Roots * shape.NodesPerRoot} transforms, {shape.Depth} deep, {reads} leaves read, {what}), {Bytes(engineBytes)} bytes per frame"
    );
    BenchFigures.PrintBaseline(
        $"  baseline, matrix arrays with local matrices kept: {Against(baselineNs / reads, "ns"):F2} per read; ratio {Ratio(engineNs / baselineNs):F2} (aim {Aim("at most 1.3x")})"
    );
    Console.WriteLine(
        string.Create(
            c,
            $"  matrix arrays with local matrices rebuilt each frame: {rebuiltNs / reads:F2} ns per read; ratio {engineNs / rebuiltNs:F2}x"
        )
    );
    Console.WriteLine(
        string.Create(
            c,
            $"  the runner's short-run means: {bdnEngineNs / reads:F2} and {bdnBaselineNs / reads:F2} ns per read"
        )
    );

    // The same frames with whole matrices read, as the renderer reads them, on transforms made afresh.
    var wholeShape = new T();
    var (matrixNs, wholeRounds, matrixBytes) = PairedRounds(
        wholeShape,
        wholeShape.TransformMatrices,
        wholeShape.MatricesWhole
    );
    double wholeNs = wholeRounds[0];
    BenchFigures.Print(
        $"{name}.matrices",
        $"{Measured(matrixNs / reads, "ns"):F2} per read (the same, each leaf's whole world matrix read), {Bytes(matrixBytes)} bytes per frame"
    );
    BenchFigures.PrintBaseline(
        $"  baseline, matrix arrays with local matrices kept, whole matrices read: {Against(wholeNs / reads, "ns"):F2} per read; ratio {Ratio(matrixNs / wholeNs):F2}"
    );
}

// The figures above: the least time of many rounds, the three ways taking turns within each round, so that a
// burst of load on this shared machine falls on one round of all three rather than on one way's whole run. The
// bytes are counted on this thread alone (the runner's count is process-wide and catches the runtime compiling
// on other threads), the least of the rounds.
static (double EngineNs, double[] BaselinesNs, long Bytes) PairedRounds(
    TransformBenchmarkBase shape,
    Func<float> engineWay,
    params Func<float>[] baselines
)
{
    const int Rounds = 40;
    const int Frames = 40;
    shape.Setup();
    for (int i = 0; i < 20 * Frames; i++)
    {
        engineWay();
        foreach (var way in baselines)
            way();
    }
    double engine = double.MaxValue;
    var best = new double[baselines.Length];
    Array.Fill(best, double.MaxValue);
    long bytes = long.MaxValue;
    var clock = new System.Diagnostics.Stopwatch();
    for (int round = 0; round < Rounds; round++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        for (int i = 0; i < Frames; i++)
            engineWay();
        engine = Math.Min(engine, clock.Elapsed.TotalNanoseconds / Frames);
        bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        for (int k = 0; k < baselines.Length; k++)
        {
            clock.Restart();
            for (int i = 0; i < Frames; i++)
                baselines[k]();
            best[k] = Math.Min(best[k], clock.Elapsed.TotalNanoseconds / Frames);
        }
    }
    shape.Cleanup();
    return (engine, best, (bytes + Frames - 1) / Frames);
}

static void RunFrame()
{
    var summary = BenchRunner.Run<FrameBenchmark>();
    var (frameNs, bytes) = BenchRunner.Figures(summary, nameof(FrameBenchmark.Frames));
    var c = CultureInfo.InvariantCulture;
    BenchFigures.Print(
        "engine.frame",
        $"{Measured(frameNs / FrameBenchmark.Behaviours, "ns"):F2} per behaviour per frame ({FrameBenchmark.Behaviours} behaviours), {Bytes(bytes)} bytes per frame (aim {Aim("0")})"
    );

    // The same workload through the frame harness, for the worst frame.
    FrameBenchmark.Populate();
    FrameHarness
        .Run("engine.frame (harness)", new FrameRun { Frames = FrameBenchmark.FramesPerInvoke })
        .Print();
    VxEngine.Engine.Reset();
}
