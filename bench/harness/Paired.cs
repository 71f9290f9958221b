using System.Diagnostics;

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
    public static PairedFigures Run(
        Func<int> first,
        Func<int> second,
        int operations,
        int rounds = 41
    )
    {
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
        var a = new double[rounds];
        var b = new double[rounds];
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            // Which side goes first alternates, so neither always inherits the other's cache state.
            if ((r & 1) == 0)
            {
                a[r] = Time(first, ref sink);
                b[r] = Time(second, ref sink);
            }
            else
            {
                b[r] = Time(second, ref sink);
                a[r] = Time(first, ref sink);
            }
            ratios[r] = a[r] / b[r];
        }
        GC.KeepAlive(sink);
        return new PairedFigures(Median(a) / operations, Median(b) / operations, Median(ratios));
    }

    const int WarmCalls = 60;

    static double Time(Func<int> run, ref int sink)
    {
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
