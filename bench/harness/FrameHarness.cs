using System.Diagnostics;
using System.Globalization;
using VxEngine;

namespace Vx.Bench;

/// <summary>How a workload is stepped.</summary>
public sealed record FrameRun
{
    /// <summary>Frames measured after the warm-up.</summary>
    public int Frames { get; init; } = 1000;

    /// <summary>Frames run first and not measured, so that caches fill and the code is compiled.</summary>
    public int WarmupFrames { get; init; } = 120;

    /// <summary>The time each frame tells the clock, so that a run does the same work whatever the machine.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>Work of the workload's own before each frame (input, a moving player); measured with the frame.</summary>
    public Action<int>? BeforeFrame { get; init; }
}

/// <summary>What a run measured. Times are milliseconds of wall-clock time per frame.</summary>
public sealed record FrameReport(
    string Name,
    int Frames,
    double MedianFrameMs,
    double WorstFrameMs,
    double MeanFrameMs,
    double ThreadBytesPerFrame,
    double ProcessBytesPerFrame,
    int Collections
)
{
    /// <summary>One block of lines: the workload's name, then its figures.</summary>
    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(
            c,
            $"""
            {Name}: {Frames} frames
              median frame   {MedianFrameMs:F4} ms
              worst frame    {WorstFrameMs:F4} ms
              mean frame     {MeanFrameMs:F4} ms
              managed bytes  {ThreadBytesPerFrame:F1} per frame on the main thread, {ProcessBytesPerFrame:F1} in the process
              collections    {Collections}
            """
        );
    }

    public void Print()
    {
        BenchFigures.Add(
            new BenchFigure(Name, MedianFrameMs, "ms median frame", Bytes: ThreadBytesPerFrame)
        );
        BenchFigures.PrintAdded(ToString());
    }
}

/// <summary>
/// Steps the real engine loop (<see cref="Engine.Frame"/>) for a number of frames after a warm-up and reports
/// the worst and median frame and the managed bytes allocated per frame. Set the scene up first, then call
/// <see cref="Run"/>.
/// </summary>
public static class FrameHarness
{
    public static FrameReport Run(string name, FrameRun? run = null)
    {
        run ??= new FrameRun();
        if (run.Frames <= 0)
            throw new ArgumentOutOfRangeException(
                nameof(run),
                run.Frames,
                "a run measures at least one frame"
            );

        for (int i = 0; i < run.WarmupFrames; i++)
        {
            run.BeforeFrame?.Invoke(i);
            Engine.Frame(run.FrameSeconds);
        }

        var times = new double[run.Frames];
        var before = run.BeforeFrame;
        double seconds = run.FrameSeconds;
        double tickToMs = 1000.0 / Stopwatch.Frequency;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int collections = GC.CollectionCount(0);
        long threadBytes = GC.GetAllocatedBytesForCurrentThread();
        long processBytes = GC.GetTotalAllocatedBytes(precise: true);

        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            before?.Invoke(run.WarmupFrames + i);
            Engine.Frame(seconds);
            times[i] = (Stopwatch.GetTimestamp() - start) * tickToMs;
        }

        threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBytes;
        processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBytes;
        collections = GC.CollectionCount(0) - collections;

        double sum = 0;
        double worst = 0;
        foreach (var t in times)
        {
            sum += t;
            worst = Math.Max(worst, t);
        }
        Array.Sort(times);
        double median =
            times.Length % 2 == 1
                ? times[times.Length / 2]
                : (times[times.Length / 2 - 1] + times[times.Length / 2]) / 2;

        return new FrameReport(
            name,
            run.Frames,
            median,
            worst,
            sum / run.Frames,
            (double)threadBytes / run.Frames,
            (double)processBytes / run.Frames,
            collections
        );
    }
}
