/*
 * Checks how the benchmark harness turns an interpolated line into a figure and how it prints the
 * collected figures. Most tests pass a FormattableString, whose holes keep their arguments, so a
 * value wrapped in Measured, Against, Ratio, Aim or Bytes can be told from an ordinary number. One
 * test scans the benchmark sources for figures printed without those marks, and the others cover
 * the table's layout and the lookup of the content root. Two touch state that outlives a call: the
 * list behind BenchFigures.All and the process's current directory.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vx.Bench;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Tests;

/// <summary>The figures the benchmark programs report become rows of one table, read from the fields they mark.</summary>
public sealed class BenchFiguresTests
{
    // One line in each form the benchmark programs print, with the figure the table must read from it. The prose
    // may hold other numbers and multiples (a sample count, a ratio about another figure, "60 voices"): only the
    // marked holes count.
    public static TheoryData<
        string,
        FormattableString,
        string,
        double,
        string,
        string,
        double?,
        string,
        double?
    > Lines =>
        new()
        {
            {
                "frame.floor_msaa",
                $"{Measured(7.125, "ms"):F2} median frame, the same draw into a target of {4} samples a pixel, resolved once into the window; the client is {38.9 / 7.125:F2}x it",
                "frame.floor_msaa: 7.12 ms median frame, the same draw into a target of 4 samples a pixel, resolved once into the window; the client is 5.46x it",
                7.125,
                "ms",
                "",
                null,
                "",
                null
            },
            {
                "frame.client",
                $"{Measured(38.9, "ms"):F2} median frame, {Ratio(38.9 / 9.5):F2} the floor (aim: {Aim("at most 1.3x")}), {438} draw calls",
                "frame.client: 38.90 ms median frame, 4.09x the floor (aim: at most 1.3x), 438 draw calls",
                38.9,
                "ms",
                "",
                38.9 / 9.5,
                "at most 1.3x",
                null
            },
            {
                "sound.objects",
                $"mixing 60 voices takes {Measured(0.352, "ms"):F3} per {Against(21.3, "ms"):F1} block (median): {Ratio(0.352 / 21.3):F3} the block's length (aim {Aim("well below 1")})",
                "sound.objects: mixing 60 voices takes 0.352 ms per 21.3 ms block (median): 0.017x the block's length (aim well below 1)",
                0.352,
                "ms",
                "21.3 ms",
                0.352 / 21.3,
                "well below 1",
                null
            },
            {
                "lua.bound_call.add_alternating",
                $"{Measured(21.04, "ns"):F1} per minimal bound call add(i, 1), {Against(16.2, "ns"):F1} per plain C call, in alternating rounds: {Ratio(1.2987):F2} (aim {Aim("at most 1.3x")})",
                "lua.bound_call.add_alternating: 21.0 ns per minimal bound call add(i, 1), 16.2 ns per plain C call, in alternating rounds: 1.30x (aim at most 1.3x)",
                21.04,
                "ns",
                "16.2 ns",
                1.2987,
                "at most 1.3x",
                null
            },
            {
                "ui.list.node.rows",
                $"{Measured(23, "row objects")} alive, viewport bound {Against(20)}: {Ratio(23 / 20.0):F2} (aim {Aim("at most 1")})",
                "ui.list.node.rows: 23 row objects alive, viewport bound 20: 1.15x (aim at most 1)",
                23,
                "row objects",
                "20",
                1.15,
                "at most 1",
                null
            },
            {
                "core.log",
                $"{Measured(52000, "records"):F0} per second from {4} threads (aim {Aim("at least 10000")}); {Bytes(12.5):F1} bytes allocated per record",
                "core.log: 52000 records per second from 4 threads (aim at least 10000); 12.5 bytes allocated per record",
                52000,
                "records",
                "",
                null,
                "at least 10000",
                12.5
            },
        };

    /// <summary>
    /// Each row of Lines binds to the parameters by position, so a new column has to be added to
    /// the type list, each row and this signature together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_gives_the_figure_of_its_marked_holes_and_prints_as_written(
        string name,
        FormattableString text,
        string printed,
        double value,
        string unit,
        string baseline,
        double? ratio,
        string aim,
        double? bytes
    )
    {
        var figure = BenchFigures.Figure(name, text);

        // These fields are compared exactly. The value is the number given to Measured, not its
        // printed form: 7.125 stays 7.125 although the line shows 7.12. The baseline is text with
        // its unit, such as "21.3 ms", or "20" where no unit was given.
        Assert.Equal(
            (name, value, unit, baseline, aim, bytes),
            (figure.Name, figure.Value, figure.Unit, figure.Baseline, figure.Aim, figure.Bytes)
        );
        // A ratio is a computed quotient, so it is compared to six decimals; a line without a
        // Ratio hole must give null, not zero.
        if (ratio is { } r)
            Assert.Equal(r, figure.Ratio!.Value, 6);
        else
            Assert.Null(figure.Ratio);
        // The marks add their own suffix when formatted: Ratio(1.2987) with F2 prints "1.30x" and
        // Measured(21.04, "ns") with F1 prints "21.0 ns". The invariant culture keeps the decimal
        // point on every machine.
        Assert.Equal(printed, name + ": " + text.ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_line_without_a_value_is_refused_naming_its_figure()
    {
        // The 3 sits in an unmarked hole, so it can't stand in for the value, and an aim alone
        // isn't enough. Assert.Throws wants exactly ArgumentException; a derived type would fail.
        var refused = Assert.Throws<ArgumentException>(() =>
            BenchFigures.Figure("sound.plays", $"{3} handlers left behind (aim {Aim("0 each")})")
        );
        Assert.Contains("\"sound.plays\"", refused.Message);
    }

    [Fact]
    public void A_baseline_line_gives_the_figure_above_it_its_baseline_ratio_and_aim()
    {
        BenchFigures.Print(
            "particles.frame",
            $"{Measured(1.5, "ms"):F3} a frame drawn, {Bytes(0):F0} managed bytes a frame"
        );
        // No name is passed here: the line joins the figure printed just before it, so nothing may
        // be printed between the two calls.
        BenchFigures.PrintBaseline(
            $"  baseline, drawn without over-life modules: {Against(1.2, "ms"):F3}; ratio {Ratio(1.25):F2} (aim {Aim("<= 2x")})"
        );

        var figure = BenchFigures.All[^1];
        // The baseline keeps its hole's format, so 1.2 with F3 becomes "1.200 ms". Zero bytes is a
        // reported figure and must not turn into null.
        Assert.Equal(
            ("particles.frame", 1.5, "1.200 ms", 1.25, "<= 2x", 0.0),
            (figure.Name, figure.Value, figure.Baseline, figure.Ratio, figure.Aim, figure.Bytes)
        );
    }

    // Every figure a program prints goes through the marks: a line printed as plain text under a figure's name
    // ("name: 12.3 ms ...") gives the table nothing, which is how rows came to be read from the wrong clause.
    [Fact]
    public void No_benchmark_program_prints_a_figure_as_plain_text()
    {
        var bench = Path.Combine(RepoRoot(), "bench");
        // Matches a Console write whose interpolated string opens with a dotted lower-case name,
        // or a hole in its place, then a colon and a hole. `$"core.log: {x}"` is caught; `$"total:
        // {x}"` is not, having no dot. Since \s* spans line breaks, a call wrapped after its
        // bracket is found too.
        var plain = new Regex(
            @"Console\.(?:Out\.)?Write(?:Line)?\(\s*(?:string\.Create\([^,]+,\s*)?\$""\s*(?:[a-z][a-z0-9_]*(?:\.[a-z0-9_{}]+)+|\{[^}]+\}[a-z0-9_.]*): \{"
        );
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(bench, "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            // The line number is the count of newlines before the match plus one, so a match in
            // the first line gives 1.
            foreach (Match m in plain.Matches(text))
                found.Add(
                    $"{Path.GetRelativePath(bench, file)}:{text[..m.Index].Count(c => c == '\n') + 1}"
                );
        }
        Assert.True(found.Count == 0, "figures printed as plain text: " + string.Join(", ", found));
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder, which doesn't move with the current directory, and
        // returns the nearest ancestor holding bench/harness.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "bench", "harness")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no bench/harness above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_table_has_a_heading_and_one_aligned_row_a_figure()
    {
        var table = BenchFigures.Table([
            new BenchFigure("a.b", 1.5, "ns", "3 ns", 0.5, "below 1", 0),
            new BenchFigure("a.long_name", 20, "ms median frame"),
        ]);

        // Columns are as wide as their widest cell and two spaces apart, with numbers to the right
        // and text to the left. Zero bytes prints as 0, while absent fields leave no trailing
        // spaces. The blank last line stands for the table's final newline.
        Assert.Equal(
            """
            name         value  unit             baseline  ratio  aim      bytes
            a.b            1.5  ns               3 ns       0.5x  below 1      0
            a.long_name     20  ms median frame

            """.ReplaceLineEndings("\n"),
            table
        );
    }

    [Fact]
    public void The_content_root_is_the_folder_the_benchmark_was_started_from()
    {
        // The current directory belongs to the whole process, so it is remembered here and put
        // back even when an assertion fails.
        string before = Directory.GetCurrentDirectory();
        var root = Directory.CreateTempSubdirectory("vx-bench-root-");
        try
        {
            Directory.SetCurrentDirectory(root.FullName);
            // The folder is still empty, so the lookup must fail and name it. The second read
            // succeeds once "sample" exists, which needs Path to look again on each read.
            var missing = Assert.Throws<DirectoryNotFoundException>(() => ContentRoot.Path);
            Assert.Contains(root.FullName, missing.Message);

            root.CreateSubdirectory("sample");
            Assert.Equal(root.FullName, ContentRoot.Path);
        }
        finally
        {
            // Leave the folder before deleting it, as Windows refuses to remove a process's
            // current directory.
            Directory.SetCurrentDirectory(before);
            root.Delete(recursive: true);
        }
    }
}
