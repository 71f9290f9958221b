using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vx.Bench;
using VxGame;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Strings [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
return BenchRunner.Main(args, ("strings.format", RunFormat));

static void RunFormat()
{
    var summary = BenchRunner.Run<StringsFormat>();
    var (ours, ourBytes) = BenchRunner.Figures(summary, nameof(StringsFormat.VxStringFrame));
    var (theirs, theirBytes) = BenchRunner.Figures(
        summary,
        nameof(StringsFormat.StringFormatFrame)
    );
    BenchFigures.Print(
        "strings.format",
        $"{Measured(ours, "ns"):F1} per label with VxString, {Against(theirs, "ns"):F1} with string.Format: {Ratio(ours / theirs):F2}; {Bytes(ourBytes)} bytes per label against {theirBytes} (aim {Aim("0")})"
    );
}

/// <summary>
/// One frame of 10,000 labels (a timer, a distance and a name) built with pooled texts, against the same
/// labels built with <see cref="string.Format(IFormatProvider, string, object?, object?, object?)"/>.
/// Figures are per label.
/// </summary>
[MemoryDiagnoser]
public class StringsFormat
{
    private const int LabelsPerFrame = 10_000;
    private static readonly string[] s_names = ["Ari", "Bo", "Cyra", "Dov"];

    [GlobalSetup]
    public void WarmPools()
    {
        VxStringFrame();
    }

    [Benchmark(
        Baseline = true,
        OperationsPerInvoke = LabelsPerFrame,
        Description = "string.Format"
    )]
    public int StringFormatFrame()
    {
        var total = 0;
        for (var i = 0; i < LabelsPerFrame; i++)
        {
            var text = string.Format(
                CultureInfo.InvariantCulture,
                "{0:D2}:{1:D2} {2:F3}m {3}",
                i / 60 % 60,
                i % 60,
                i * 0.37f,
                s_names[i & 3]
            );
            total += text.Length;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = LabelsPerFrame, Description = "VxString.Format")]
    public int VxStringFrame()
    {
        var total = 0;
        for (var i = 0; i < LabelsPerFrame; i++)
        {
            // Each label gets its own inner block, as per-frame code does, so the pools stay at their size.
            using var label = VxString.Block();
            var time = VxString.Format(
                "{0}:{1}",
                VxString.FormatInt(i / 60 % 60, 2),
                VxString.FormatInt(i % 60, 2)
            );
            var text = VxString.Format("{0} {1}m {2}", time, (VxString)(i * 0.37f), s_names[i & 3]);
            total += text.Length;
        }
        return total;
    }
}
