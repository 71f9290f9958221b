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

    // An hour rebooted every ten minutes, as the soak plays it by default. Each boot replays the tour from its start,
    // so a figure follows the minute of its boot: high while the first place loads, lower on the fields after it.
    static double Rhythm(int minute) =>
        ((minute - 1) % 10) switch
        {
            0 => 158,
            1 => 115,
            2 => 121,
            3 => 132,
            4 => 136,
            5 => 125,
            6 => 140,
            7 => 141,
            8 => 132,
            _ => 133,
        };

    public static TheoryData<string, FigureKind, Func<int, double>, bool> Boots =>
        new()
        {
            // Every boot the same: the rhythm of the tour, nothing that outlives a reboot.
            { "count repeats each boot", FigureKind.Count, m => Rhythm(m) * 30, false },
            { "memory repeats each boot", FigureKind.Memory, Rhythm, false },
            { "frame repeats each boot", FigureKind.FrameTime, m => Rhythm(m) / 2, false },
            // One object more every ten minutes, under a rhythm thirty times its size.
            {
                "count leaks under the rhythm",
                FigureKind.Count,
                m => Rhythm(m) * 30 + m / 10,
                true
            },
            // 0.04 % a minute: 1.6 % from the second boot to the sixth.
            {
                "memory creeps under the rhythm",
                FigureKind.Memory,
                m => Rhythm(m) * (1 + 0.0004 * m),
                true
            },
            { "frame slows boot after boot", FigureKind.FrameTime, m => Rhythm(m) / 2 + m, true },
            // Shader programs compiled on first use, all within the first boot, and kept for the process.
            {
                "cache fills in the first boot",
                FigureKind.Count,
                m => 159 + 3 * Math.Min(m, 7),
                false
            },
            // A sound that happened to be playing at one minute of the last boot is no new high of the figure.
            { "one minute catches one more", FigureKind.Count, m => 7 + (m == 57 ? 2 : 0), false },
            // What the last boot holds that the first did not, at every minute: kept across reboots.
            { "kept across reboots", FigureKind.Count, m => 16 * ((m - 1) / 10) + m % 2, true },
        };

    [Theory]
    [MemberData(nameof(Boots))]
    public void A_run_that_reboots_is_judged_boot_against_boot_at_the_same_minute(
        string name,
        FigureKind kind,
        Func<int, double> value,
        bool grows
    )
    {
        var table = new SoakTable(rebootEveryMinutes: 10);
        var figure = new FigureInfo(name, "owner", "", kind);
        for (int minute = 1; minute <= 60; minute++)
        {
            table.BeginSample(minute);
            table.Add(figure, value(minute));
        }

        var verdict = Assert.Single(table.Verdicts());

        Assert.Equal(grows, verdict.Grows);
    }

    [Fact]
    public void Windows_are_whole_boots_after_warm_up_and_the_slope_leaves_the_rhythm_out()
    {
        var table = new SoakTable(rebootEveryMinutes: 10);
        var heap = new FigureInfo("managed heap", "the managed heap", "MB", FigureKind.Memory);
        for (int minute = 1; minute <= 60; minute++)
        {
            table.BeginSample(minute);
            // Half a megabyte a minute under the rhythm.
            table.Add(heap, Rhythm(minute) + 0.5 * minute);
        }

        var verdict = Assert.Single(table.Verdicts());

        // Boot 2 (minutes 11-20) against boot 6 (51-60): the rhythm's mean, 133.3, plus the creep at each.
        Assert.Equal(133.3 + 0.5 * 15.5, verdict.First, 6);
        Assert.Equal(20, verdict.Growth, 6);
        Assert.Equal(0.5, verdict.SlopePerMinute, 6);
        Assert.Contains("boot 2 against boot 6", table.Format(), StringComparison.Ordinal);
        // The names of the last sample are compared with those of the same minute of boot 2.
        Assert.Equal(19, table.ComparedSample());
    }

    [Fact]
    public void A_short_run_judges_its_last_boot_against_the_one_before_at_the_minutes_it_has()
    {
        // Fourteen minutes, the reboot at ten: minutes 11-14 against 1-4.
        var table = new SoakTable(rebootEveryMinutes: 10);
        var kept = new FigureInfo(
            "scene objects in Untitled",
            "engine/core scenes",
            "",
            FigureKind.Count
        );
        var tour = new FigureInfo("GL Buffer", "engine/rendering", "", FigureKind.Count);
        double[] buffers = [602, 560, 572, 593, 574, 572, 603, 572, 578, 572, 602, 560, 572, 593];
        for (int minute = 1; minute <= 14; minute++)
        {
            table.BeginSample(minute);
            table.Add(kept, minute <= 10 ? 1 : 17);
            table.Add(tour, buffers[minute - 1]);
        }

        var verdicts = table.Verdicts();

        Assert.True(verdicts[0].Grows);
        Assert.Equal((1, 17), (verdicts[0].First, verdicts[0].Last));
        Assert.False(verdicts[1].Grows);
        Assert.Equal(0, verdicts[1].Growth);
        Assert.Equal(3, table.ComparedSample());
    }

    [Fact]
    public void A_samples_file_read_back_is_judged_as_the_run_judged_it()
    {
        var table = new SoakTable(rebootEveryMinutes: 2);
        var heap = new FigureInfo("managed heap", "the managed heap", "MB", FigureKind.Memory);
        var voices = new FigureInfo("sound voices", "engine/audio", "", FigureKind.Count);
        for (int minute = 1; minute <= 6; minute++)
        {
            table.BeginSample(minute);
            table.Add(heap, 100 + minute);
            if (minute != 4)
                table.Add(voices, 7);
        }

        var read = SoakTable.Read(table.Tsv(), "soak.tsv", 2, Census.Describe);

        Assert.Equal(table.Format(), read.Format());
        Assert.Equal(FigureKind.Memory, Census.Describe("managed heap").Kind);
        Assert.Equal("engine/rendering", Census.Describe("GL Texture").Owner);
        var error = Assert.Throws<FormatException>(() =>
            SoakTable.Read("minute\tsound voices\n1\tseven\n", "old.tsv", 10, Census.Describe)
        );
        Assert.Equal(
            "old.tsv: line 2: \"seven\" under \"sound voices\" is not a number",
            error.Message
        );
    }
}
