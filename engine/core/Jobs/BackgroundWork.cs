using System.Diagnostics;

namespace VxEngine;

/// <summary>
/// Work that runs off the main thread (reads and parses that the frame polls for) and the real-time budgets that
/// spread work over frames. A repeatable run (a fixed frame time, so that it comes out the same every time) does
/// the work at once on the calling thread and lets no budget run out, so that what is ready in which frame no
/// longer depends on the machine or its load.
/// </summary>
public static class BackgroundWork
{
    /// <summary>Whether the run is repeatable: queued work runs at once, budget clocks stand still.</summary>
    public static bool Repeatable { get; set; }

    /// <summary>Runs <paramref name="work"/> with <paramref name="state"/> on a worker, or at once in a repeatable run.</summary>
    public static void Queue<TState>(Action<TState> work, TState state)
    {
        if (Repeatable)
            work(state);
        else
            ThreadPool.UnsafeQueueUserWorkItem(work, state, preferLocal: false);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker, or at once in a repeatable run; an object that is its own work
    /// item queues without taking memory.
    /// </summary>
    public static void Queue(IThreadPoolWorkItem work)
    {
        if (Repeatable)
            work.Execute();
        else
            ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
    }

    /// <summary>Real time for per-frame budgets, in ticks of <see cref="TimeSpan"/>; it stands still in a repeatable run.</summary>
    public static long BudgetTicks => Repeatable ? 0 : Stopwatch.GetElapsedTime(0).Ticks;
}
