using Vx.Bench;

namespace Vx.Bench.Tests;

/// <summary>The figures the benchmark programs print become rows of one table.</summary>
public sealed class BenchFiguresTests
{
    [Theory]
    [InlineData(
        "lua.bound_call: 21.0 ns per bound call (int, vector), 16.0 ns per plain C call: 1.31x (aim at most 1.5x); 0 managed bytes per 1000 calls",
        "lua.bound_call",
        21.0,
        "ns per bound call",
        "16.0 ns per plain C call",
        1.31,
        "at most 1.5x",
        0.0
    )]
    [InlineData(
        "strings.format: 212.3 ns per label with VxString, 298.8 ns with string.Format: 0.71x; 0 bytes per label against 312 (aim 0)",
        "strings.format",
        212.3,
        "ns per label with VxString",
        "298.8 ns with string.Format",
        0.71,
        "0",
        0.0
    )]
    [InlineData(
        "core.log: 52000 records per second from 4 threads into the file sink (aim at least 10000); 200 of 200 records whole and in order; 12.5 bytes allocated per record",
        "core.log",
        52000.0,
        "records per second from",
        "",
        null,
        "at least 10000",
        12.5
    )]
    [InlineData(
        "entities.replace: 35.2 ns per replace, 0 bytes allocated (target 0 bytes)",
        "entities.replace",
        35.2,
        "ns per replace",
        "",
        null,
        "0 bytes",
        0.0
    )]
    public void A_printed_figure_gives_its_value_baseline_ratio_aim_and_bytes(
        string line,
        string name,
        double value,
        string unit,
        string baseline,
        double? ratio,
        string aim,
        double? bytes
    )
    {
        Assert.Equal(
            new BenchFigure(name, value, unit, baseline, ratio, aim, bytes),
            BenchFigures.Parse(line)
        );
    }

    // Lines as the programs print them, whose rows once read another number than the one they name: a number in
    // the description, an indented line, a figure printed under a heading, a figure made by subtracting two
    // separate means, and multiples other than the one stated against the baseline (an aside, a count of
    // samples, an aim).
    [Theory]
    [InlineData(
        "interpreter.real.crc32: CRC-32 over 64 KiB: 812.4 us interpreted, 61.2 us compiled, ratio 13.27x (aim: at most 30x), 0 bytes per run",
        "interpreter.real.crc32",
        812.4,
        "us interpreted",
        "61.2 us compiled",
        13.27
    )]
    [InlineData(
        "interpreter.real.tokenize: tokenizer over 20 KB: 402.5 us interpreted, 80.5 us compiled, ratio 5x (aim: at most 30x), 0 bytes per run",
        "interpreter.real.tokenize",
        402.5,
        "us interpreted",
        "80.5 us compiled",
        5.0
    )]
    [InlineData(
        "interpreter.real.mandelbrot: Mandelbrot 64x64, 100 iterations: 3300 us interpreted, 330 us compiled, ratio 10x (aim: at most 30x), 0 bytes per run",
        "interpreter.real.mandelbrot",
        3300.0,
        "us interpreted",
        "330 us compiled",
        10.0
    )]
    [InlineData(
        "  canvas.text: 1.42 µs a string laid out (0.0 bytes a string), Skia's measure 0.57 µs: 2.49x the baseline",
        "canvas.text",
        1.42,
        "µs a string laid out",
        "0.57 µs",
        2.49
    )]
    [InlineData(
        "physics.step: 19.900 ms a step of 1000 dynamic bodies on a height field (steps of 1/30 s alternating with the library's own), the library's own step from C 18.400 ms: 1.08x (aim <= 1.1x)",
        "physics.step",
        19.9,
        "ms a step of",
        "18.400 ms",
        1.08
    )]
    [InlineData(
        "physics.step_program: 16.160 ms a step, everything included (sync, step, write-back, contact events), against a standalone program on the installed library with the same boxes and ground, 13.532 ms a step with its contact gathering, in alternating steps: 1.19x (aim <= 1.1x); contact points after the last step: 4002 here, 3941 there",
        "physics.step_program",
        16.16,
        "ms a step",
        "13.532 ms a step with its",
        1.19
    )]
    [InlineData(
        "frame.client: 431.30 ms median frame, 4.21x the floor (aim: at most 1.3x), 1520 draw calls, 2100000 triangles shaded, no depth pre-pass",
        "frame.client",
        431.3,
        "ms median frame",
        "",
        4.21
    )]
    [InlineData(
        "frame.client: 431.30 ms median frame (0.5x the last figure), 4.21x the floor (aim: at most 1.3x)",
        "frame.client",
        431.3,
        "ms median frame",
        "",
        4.21
    )]
    [InlineData(
        "frame.client_msaa: 40.10 ms median frame, the scene multisampled 4x, single samples 18.20 ms: 2.20x (aim: at most 1.5x)",
        "frame.client_msaa",
        40.1,
        "ms median frame",
        "18.20 ms",
        2.2
    )]
    [InlineData(
        "frame.lens: 12.00 ms median frame, 0.5x the last figure, the bare frame 2.85 ms: 4.21x",
        "frame.lens",
        12.0,
        "ms median frame",
        "2.85 ms",
        4.21
    )]
    [InlineData(
        "entities.spawn: 35.2 ns per spawn (aim at most 1.5x)",
        "entities.spawn",
        35.2,
        "ns per spawn",
        "",
        null
    )]
    [InlineData(
        "vfs.table_build: 11.67 ms at the first lookup after mounting 50000 files (median of 15 mounts)",
        "vfs.table_build",
        11.67,
        "ms at the first lookup",
        "",
        null
    )]
    public void Each_row_reads_the_figure_it_names(
        string line,
        string name,
        double value,
        string unit,
        string baseline,
        double? ratio
    )
    {
        var figure = BenchFigures.Parse(line)!;

        Assert.Equal(
            (name, value, unit, baseline, ratio),
            (figure.Name, figure.Value, figure.Unit, figure.Baseline, figure.Ratio)
        );
    }

    [Fact]
    public void An_indented_figure_under_a_figure_without_a_ratio_is_a_row_of_its_own()
    {
        var above = BenchFigures.Parse("canvas.rebuild: 12.0 us a panel, 0 bytes")!;

        var figure = BenchFigures.Parse(
            "  canvas.text: 1.42 µs a string laid out, Skia's measure 0.57 µs: 2.49x the baseline",
            above
        );

        Assert.Equal("canvas.text", figure?.Name);
    }

    [Theory]
    [InlineData("// Benchmark: StringsFormat.VxStringFrame: ShortRun")]
    [InlineData("WorkloadActual   1: 16 op, 3398000.00 ns, 212.3750 us/op")]
    [InlineData("== lua.bound_call")]
    [InlineData("| Method | Mean | Error |")]
    [InlineData("lua.bound_call: no result")]
    public void Lines_that_are_not_figures_give_none(string line) =>
        Assert.Null(BenchFigures.Parse(line));

    [Fact]
    public void An_indented_baseline_line_gives_the_figure_above_its_ratio()
    {
        var figure = BenchFigures.Parse(
            "engine.transform: 4.20 ns per read (4096 transforms, 8 deep, roots moved every frame), 0 bytes per frame"
        )!;

        var withBaseline = BenchFigures.Parse(
            "  baseline, matrix arrays with local matrices kept: 2.10 ns per read; ratio 2.00x (aim at most 2x)",
            figure
        );

        Assert.Equal(
            figure with
            {
                Baseline = "2.10 ns per read",
                Ratio = 2.0,
                Aim = "at most 2x",
            },
            withBaseline
        );
        // A second ratio under the same figure is only commentary.
        Assert.Null(
            BenchFigures.Parse("  rebuilt each frame: 3.00 ns per read; ratio 1.40x", withBaseline)
        );
    }

    [Fact]
    public void The_table_has_a_heading_and_one_aligned_row_a_figure()
    {
        var table = BenchFigures.Table([
            new BenchFigure("a.b", 1.5, "ns", "3 ns", 0.5, "below 1", 0),
            new BenchFigure("a.long_name", 20, "ms median frame"),
        ]);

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
        string before = Directory.GetCurrentDirectory();
        var root = Directory.CreateTempSubdirectory("vx-bench-root-");
        try
        {
            Directory.SetCurrentDirectory(root.FullName);
            var missing = Assert.Throws<DirectoryNotFoundException>(() => ContentRoot.Path);
            Assert.Contains(root.FullName, missing.Message);

            root.CreateSubdirectory("sample");
            Assert.Equal(root.FullName, ContentRoot.Path);
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
            root.Delete(recursive: true);
        }
    }
}
