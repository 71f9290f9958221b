using Vx.Bench.Soak;

namespace Vx.Bench.Tests;

public sealed class SoakTableTests
{
    // Thirty minutes sampled each minute: the verdict reads the twenty after the ten of warm-up.
    static SoakTable Run(FigureInfo figure, Func<int, double> value, int minutes = 30)
    {
        var table = new SoakTable();
        for (int minute = 1; minute <= minutes; minute++)
        {
            table.BeginSample(minute);
            table.Add(figure, value(minute));
        }
        return table;
    }

    public static TheoryData<string, FigureKind, Func<int, double>, bool> Cases =>
        new()
        {
            // A count that follows where the tour stands goes up and down within one band.
            { "count in a band", FigureKind.Count, m => 500 + (m * 7 % 5) * 10, false },
            { "count flat", FigureKind.Count, _ => 42, false },
            // One object more every other minute: a leak, however slow.
            { "count leaks", FigureKind.Count, m => 500 + m / 2, true },
            // Growth during warm-up, nothing after.
            { "count settles", FigureKind.Count, m => m <= 10 ? 100 * m : 1000, false },
            { "memory within 1 %", FigureKind.Memory, m => 200 + 0.001 * m, false },
            { "memory creeps", FigureKind.Memory, m => 200 * (1 + 0.002 * m), true },
            { "frame flat", FigureKind.FrameTime, m => 30 + (m % 3) * 0.5, false },
            { "frame climbs", FigureKind.FrameTime, m => 30 + 0.5 * m, true },
        };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_figure_grows_only_when_it_rises_after_warm_up(
        string name,
        FigureKind kind,
        Func<int, double> value,
        bool grows
    )
    {
        var table = Run(new FigureInfo(name, "owner", "", kind), value);

        var verdict = Assert.Single(table.Verdicts());

        Assert.Equal(grows, verdict.Grows);
    }

    [Fact]
    public void The_table_gives_first_to_last_growth_and_names_the_owner_of_what_grows()
    {
        var table = Run(
            new FigureInfo("GL Texture", "engine/rendering", "", FigureKind.Count),
            m => 10 + m
        );

        var verdict = Assert.Single(table.Verdicts());
        string text = table.Format();

        Assert.Equal((11, 40, 29), (verdict.First, verdict.Last, verdict.Growth));
        Assert.Equal(1, verdict.SlopePerMinute, 6);
        Assert.Contains("grows: GL Texture (engine/rendering)", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_figure_missing_from_some_samples_is_judged_on_those_it_has()
    {
        var table = new SoakTable();
        var voices = new FigureInfo("sound voices", "engine/audio", "", FigureKind.Count);
        for (int minute = 1; minute <= 30; minute++)
        {
            table.BeginSample(minute);
            // A reboot's minute finds no sound engine.
            if (minute % 10 != 0)
                table.Add(voices, 8);
        }

        var verdict = Assert.Single(table.Verdicts());

        Assert.False(verdict.Grows);
        Assert.Equal("minute\tsound voices", table.Tsv().Split('\n')[0]);
        Assert.Equal("10\t", table.Tsv().Split('\n')[10]);
    }
}
