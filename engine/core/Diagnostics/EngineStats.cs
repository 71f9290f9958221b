namespace VxEngine;

/// <summary>Memory the process uses, as the engine last measured it.</summary>
public readonly record struct MemoryStats(
    ulong TotalBytesUsed,
    ulong ManagedBytes,
    int Collections
);

/// <summary>
/// Statistics the engine reports for tools: once a second of real time, after rendering, listeners of
/// <see cref="MemoryReported"/> get the memory in use.
/// </summary>
public static class EngineStats
{
    /// <summary>Seconds of real time between two memory reports.</summary>
    public const double ReportIntervalSeconds = 1.0;

    private static readonly List<Action<MemoryStats>> s_listeners = new();
    private static Action<MemoryStats>[] s_snapshot = [];
    private static double s_nextReport;
    private static readonly List<Action<FrameStats>> s_frameListeners = new();
    private static Action<FrameStats>[] s_frameSnapshot = [];
    private static long s_frameStartTicks;
    private static long s_frameStartBytes;
    private static double s_frameDelta;

    /// <summary>
    /// Raised once a frame, after rendering, with what the frame cost so far (main-thread time and managed bytes
    /// allocated on the main thread); nothing is measured while no one listens.
    /// </summary>
    public static event Action<FrameStats>? FrameMeasured
    {
        add
        {
            if (value is null)
                return;
            s_frameListeners.Add(value);
            s_frameSnapshot = s_frameListeners.ToArray();
        }
        remove
        {
            if (value is null || !s_frameListeners.Remove(value))
                return;
            s_frameSnapshot = s_frameListeners.ToArray();
        }
    }

    internal static void BeginFrame(double realDeltaSeconds)
    {
        if (s_frameSnapshot.Length == 0)
            return;
        s_frameDelta = realDeltaSeconds;
        s_frameStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        s_frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Raised once a second with the memory in use; nothing is measured while no one listens.</summary>
    public static event Action<MemoryStats>? MemoryReported
    {
        add
        {
            if (value is null)
                return;
            s_listeners.Add(value);
            s_snapshot = s_listeners.ToArray();
        }
        remove
        {
            if (value is null || !s_listeners.Remove(value))
                return;
            s_snapshot = s_listeners.ToArray();
        }
    }

    /// <summary>The memory in use now.</summary>
    public static MemoryStats Measure() =>
        new(
            (ulong)Math.Max(0L, Environment.WorkingSet),
            (ulong)GC.GetTotalMemory(false),
            GC.CollectionCount(0)
        );

    internal static void AfterRender()
    {
        var frameListeners = s_frameSnapshot;
        if (frameListeners.Length > 0 && s_frameStartTicks != 0)
        {
            var frame = new FrameStats(
                Clock.FrameCount,
                s_frameDelta,
                System.Diagnostics.Stopwatch.GetElapsedTime(s_frameStartTicks).TotalMilliseconds,
                GC.GetAllocatedBytesForCurrentThread() - s_frameStartBytes,
                Engine.UpdatingBehaviourCount
            );
            foreach (var l in frameListeners)
            {
                try
                {
                    l(frame);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        var listeners = s_snapshot;
        if (listeners.Length == 0 || Clock.RealTimeSinceStartup < s_nextReport)
            return;
        s_nextReport = Clock.RealTimeSinceStartup + ReportIntervalSeconds;
        var stats = Measure();
        foreach (var l in listeners)
        {
            try
            {
                l(stats);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal static void Reset()
    {
        s_listeners.Clear();
        s_snapshot = [];
        s_nextReport = 0;
        s_frameListeners.Clear();
        s_frameSnapshot = [];
        s_frameStartTicks = 0;
    }
}
