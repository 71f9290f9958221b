using System.Diagnostics;
using System.Runtime;

namespace Vx.Bench;

/// <summary>The figures of two workloads timed in alternating rounds: each side's median and the median of the round ratios.</summary>
public readonly record struct PairedFigures(double FirstNs, double SecondNs, double Ratio);

/// <summary>
/// Times two workloads that do the same job in alternating rounds in one process, so that whatever load the
/// machine carries falls on both sides alike: each round runs both, in turn first, and yields one ratio.
/// </summary>
public static class Paired
{
    /// <summary>
    /// Runs <paramref name="first"/> and <paramref name="second"/> <paramref name="rounds"/> times each after a
    /// warm-up; each call does <paramref name="operations"/> operations, and the figures are per operation.
    /// </summary>
    /// <remarks>
    /// With <paramref name="threadTime"/> each round is timed by the processor time of this thread rather than by
    /// the wall clock: on a machine loaded past its cores a long run is preempted many times and a short one seldom,
    /// so wall-clock ratios between sides of very different lengths grow with the load; processor time does not.
    /// </remarks>
    public static PairedFigures Run(
        Func<int> first,
        Func<int> second,
        int operations,
        int rounds = 41,
        bool threadTime = false
    )
    {
        if (threadTime && !ThreadClock.Available)
            threadTime = false;
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(operations, 1);
        int sink = 0;
        // Enough calls that both sides' loops reach their final compiled tier before any round is timed: a method
        // is compiled again once it has been called 30 times and a moment has passed.
        long warm = Stopwatch.GetTimestamp();
        for (
            int i = 0;
            i < WarmCalls || Stopwatch.GetElapsedTime(warm).TotalMilliseconds < 500;
            i++
        )
            sink += first() + second();
        // Hot code of the class library's precompiled images is compiled twice more: once with counters for the
        // profile it is then optimised by, and then for good. Rounds timed before that end time counted code, several
        // times slower, and which a run times depends on the moment (a reflection call of 26 ns timed at 110 ns), so
        // both sides warm on until the runtime has compiled nothing new for a while, within a bound.
        long compiledMethods = JitInfo.GetCompiledMethodCount();
        long quiet = Stopwatch.GetTimestamp();
        while (
            Stopwatch.GetElapsedTime(quiet).TotalMilliseconds < QuietMilliseconds
            && Stopwatch.GetElapsedTime(warm).TotalSeconds < SettleSeconds
        )
        {
            sink += first() + second();
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiledMethods)
            {
                compiledMethods = now;
                quiet = Stopwatch.GetTimestamp();
            }
        }
        var a = new double[rounds];
        var b = new double[rounds];
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            // Which side goes first alternates, so neither always inherits the other's cache state.
            if ((r & 1) == 0)
            {
                a[r] = Time(first, ref sink, threadTime);
                b[r] = Time(second, ref sink, threadTime);
            }
            else
            {
                b[r] = Time(second, ref sink, threadTime);
                a[r] = Time(first, ref sink, threadTime);
            }
            ratios[r] = a[r] / b[r];
        }
        GC.KeepAlive(sink);
        return new PairedFigures(Median(a) / operations, Median(b) / operations, Median(ratios));
    }

    const int WarmCalls = 60;
    const int QuietMilliseconds = 300;
    const int SettleSeconds = 10;

    static double Time(Func<int> run, ref int sink, bool threadTime = false)
    {
        if (threadTime)
        {
            double begun = ThreadClock.Nanoseconds();
            sink += run();
            return ThreadClock.Nanoseconds() - begun;
        }
        long start = Stopwatch.GetTimestamp();
        sink += run();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds;
    }

    /// <summary>The median of <paramref name="values"/>, which it sorts.</summary>
    public static double Median(double[] values)
    {
        Array.Sort(values);
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}

/// <summary>The processor time the calling thread has used, in nanoseconds, where the system gives it (Linux).</summary>
public static partial class ThreadClock
{
    const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Whether the thread's processor time can be read here.</summary>
    public static bool Available { get; } = Probe();

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return ClockGetTime(ThreadCpuTime, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The thread's processor time so far.</summary>
    public static double Nanoseconds()
    {
        ClockGetTime(ThreadCpuTime, out var t);
        return t.Seconds * 1e9 + t.Nanoseconds;
    }
}
