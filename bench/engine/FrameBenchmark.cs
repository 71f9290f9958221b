/*
 * Populate fills a fresh engine with behaviours, and Frames steps it, so the time measured is the
 * engine's own cost of updating them.
 */
using BenchmarkDotNet.Attributes;
using VxEngine;

namespace Vx.Bench.Engine;

/// <summary>5,000 behaviours with an empty update, stepped through whole frames with nothing drawn.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int Behaviours = 5000;
    /// <summary>
    /// Also the divisor that turns an invocation's time into time per frame, and the frame count of
    /// the later harness run.
    /// </summary>
    public const int FramesPerInvoke = 1000;

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() { }
    }

    [GlobalSetup]
    public void Setup() => Populate();

    public static void Populate()
    {
        VxEngine.Engine.Reset();
        EngineLog.ConsoleEcho = false;
        for (int i = 0; i < Behaviours; i++)
            new SceneObject("b").AddComponent<EmptyUpdate>();
        // Run here so that start-up work stays out of the measured frames.
        VxEngine.Engine.Frame(1.0 / 60.0); // starts them
    }

    [GlobalCleanup]
    public void Cleanup() => VxEngine.Engine.Reset();

    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "frame of 5,000 empty updates")]
    public void Frames()
    {
        for (int i = 0; i < FramesPerInvoke; i++)
            VxEngine.Engine.Frame(1.0 / 60.0);
    }
}
