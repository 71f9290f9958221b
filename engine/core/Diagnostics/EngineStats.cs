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
    }
}
