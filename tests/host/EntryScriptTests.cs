using System.Diagnostics;
using System.Text.RegularExpressions;

namespace VxHost.Tests;

/// <summary>
/// Pieces of ./vx run on their own under the shell options the script sets (errexit, pipefail), with the
/// commands they call stood in for, so that what the host machine happens to have cannot hide a fault.
/// </summary>
public sealed partial class EntryScriptTests
{
    /// <summary>Runs one function of ./vx, defined as the script defines it, after <paramref name="prelude"/>.</summary>
    static (int Code, string Output) RunFunction(string function, string prelude) =>
        RunFunction(function, prelude, "");

    static (int Code, string Output) RunFunction(
        string function,
        string prelude,
        string arguments
    ) =>
        RunFunctions(
            [function],
            prelude + "\n",
            function + (arguments.Length > 0 ? " " + arguments : "")
        );

    /// <summary>The body of one function of ./vx as the script defines it (a one-line function too).</summary>
    static string FunctionBody(string script, string function)
    {
        int start = script.IndexOf("\n" + function + "() {", StringComparison.Ordinal);
        Assert.True(start >= 0, $"./vx defines no {function}");
        int lineEnd = script.IndexOf('\n', start + 1);
        if (script[..lineEnd].EndsWith('}'))
            return script[(start + 1)..(lineEnd + 1)];
        int end = script.IndexOf("\n}\n", start + 1, StringComparison.Ordinal);
        return script[(start + 1)..(end + 3)];
    }

    /// <summary>Runs <paramref name="call"/> after <paramref name="prelude"/> and the named functions of ./vx.</summary>
    static (int Code, string Output) RunFunctions(string[] functions, string prelude, string call)
    {
        var script = File.ReadAllText(Path.Combine(Repository.Root, "vx"));
        var body = string.Concat(functions.Select(f => FunctionBody(script, f)));
        // The runtime ignores SIGPIPE, and children inherit that; a shell started from a terminal does not.
        var psi = new ProcessStartInfo("env", ["--default-signal=PIPE", "bash"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment.Remove("LD_PRELOAD");
        using var bash = Process.Start(psi)!;
        bash.StandardInput.Write(
            "set -euo pipefail\n" + prelude + body + call + "\necho \"done $LD_PRELOAD\"\n"
        );
        bash.StandardInput.Close();
        var output = bash.StandardOutput.ReadToEnd() + bash.StandardError.ReadToEnd();
        bash.WaitForExit();
        return (bash.ExitCode, output);
    }

    [Theory]
    // The library listed first and a cache far larger than a pipe's buffer after it: a reader that stops at the
    // first match leaves the lister writing into a closed pipe.
    [InlineData(true)]
    [InlineData(false)]
    public void Preloading_the_script_library_survives_a_large_library_cache(bool listedFirst)
    {
        const string lib = "\tlibluajit-5.1.so.2 (libc6,x86-64) => /opt/lib/libluajit-5.1.so.2";
        string before = listedFirst ? $"echo '{lib}'" : ":";
        string after = listedFirst ? ":" : $"echo '{lib}'";
        var (code, output) = RunFunction(
            "preload_luajit",
            "ldconfig() { "
                + before
                + "; for i in $(seq 100000); do echo \"\tlibother$i.so (libc6,x86-64) => /opt/lib/libother$i.so\"; done; "
                + after
                + "; }"
        );
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("done /opt/lib/libluajit-5.1.so.2", output);
    }

    const string Say = "LD_PRELOAD=\nsay() { echo \"vx: $*\" >&2; }";

    [Theory]
    [InlineData("--size 0x0", "--size needs WIDTHxHEIGHT of at least 1x1")]
    [InlineData("--size 640x0", "--size needs WIDTHxHEIGHT of at least 1x1")]
    [InlineData("--frames 0", "--frames needs a whole number above 0")]
    [InlineData("--dt 0", "--dt needs a frame time in seconds above 0 and at most 1")]
    [InlineData("--dt 0.000", "--dt needs a frame time in seconds above 0 and at most 1")]
    [InlineData("--dt 2", "--dt needs a frame time in seconds above 0 and at most 1")]
    [InlineData("--dt .05 --frames 3", null)]
    [InlineData("--persistent", "--persistent needs a value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--size 640x360 --persistent /tmp/vx-data --frames 3", null)]
    [InlineData("--debug --frames 3", null)]
    [InlineData("--debug=yes", "unknown option '--debug=yes'")]
    public void The_run_options_are_checked_before_anything_is_built(string arguments, string? said)
    {
        var (code, output) = RunFunction("check_run_options", Say, arguments);

        if (said == null)
            Assert.True(code == 0, output);
        else
        {
            Assert.NotEqual(0, code);
            Assert.Contains(said, output);
        }
    }

    [Theory]
    [InlineData("unset DISPLAY WAYLAND_DISPLAY SDL_VIDEODRIVER", "--frames 3", false)]
    [InlineData("unset DISPLAY WAYLAND_DISPLAY SDL_VIDEODRIVER", "--headless --frames 3", true)]
    [InlineData("export DISPLAY=:99; unset WAYLAND_DISPLAY", "--frames 3", true)]
    public void A_run_with_no_display_says_so_before_building(
        string environment,
        string arguments,
        bool runs
    )
    {
        var (code, output) = RunFunction("check_display", Say + "\n" + environment, arguments);

        Assert.Equal(runs, code == 0);
        if (!runs)
            Assert.Contains("no display to open a window on: run with --headless", output);
    }

    [Fact]
    public void A_test_filter_that_matches_nothing_is_said_before_anything_is_built()
    {
        var psi = new ProcessStartInfo(
            "bash",
            [Path.Combine(Repository.Root, "vx"), "test", "no-such-project-x"]
        )
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var vx = Process.Start(psi)!;
        var output = vx.StandardOutput.ReadToEnd() + vx.StandardError.ReadToEnd();
        vx.WaitForExit();

        Assert.Equal(1, vx.ExitCode);
        Assert.Contains("no test project matches 'no-such-project-x'", output);
        Assert.DoesNotContain("building", output);
        // Not a terminal: no escape codes in what a log file receives.
        Assert.DoesNotContain('\u001b', output);
        Assert.EndsWith(
            "0 passed, 1 failed",
            output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]
        );
    }

    [Fact]
    public void The_failed_tests_of_an_assembly_are_kept_with_their_first_reason_line_for_the_end_of_the_run()
    {
        string log = Path.Combine(Path.GetTempPath(), $"vx-failures-{Guid.NewGuid():N}.log");
        File.WriteAllText(
            log,
            "[log] a client line that mentions [FAIL] inside it\n"
                + "    A.B.First_test [FAIL]\n"
                + "      Assert.Equal() Failure: Values differ\n"
                + "      Stack Trace:\n"
                + "    A.B.Second_test(x: 2) [FAIL]\n"
                + "      System.TimeoutException : no frame in 60 s\n"
        );
        try
        {
            var (code, output) = RunFunction(
                "note_failures",
                Say + "\nFAILURES=()",
                $"Vx.X.Tests '{log}'; printf '<%s>\\n' \"${{FAILURES[@]}}\""
            );

            Assert.True(code == 0, output);
            Assert.Contains("<A.B.First_test: Assert.Equal() Failure: Values differ>", output);
            Assert.Contains(
                "<A.B.Second_test(x: 2): System.TimeoutException : no frame in 60 s>",
                output
            );
            Assert.DoesNotContain("a client line", output);

            // A log that names no failed test still names the assembly.
            File.WriteAllText(log, "crashed\n");
            (code, output) = RunFunction(
                "note_failures",
                Say + "\nFAILURES=()",
                $"Vx.X.Tests '{log}'; printf '<%s>\\n' \"${{FAILURES[@]}}\""
            );
            Assert.Contains("<Vx.X.Tests: failed (see its log above)>", output);
        }
        finally
        {
            File.Delete(log);
        }
    }

    // The items the end of a run waits for draw with a third of the cores, the rest with the run's count; a count
    // set for the run holds for every item.
    [Theory]
    [InlineData(800, 800, false, 5)]
    [InlineData(400, 800, false, 5)]
    [InlineData(399, 800, false, 2)]
    [InlineData(0, 0, false, 2)]
    [InlineData(800, 800, true, 3)]
    public void The_longest_items_draw_with_a_third_of_the_cores_unless_a_count_is_set(
        int seconds,
        int longest,
        bool set,
        int threads
    )
    {
        var (code, output) = RunFunction(
            "item_raster_threads",
            "LD_PRELOAD=\nnproc() { echo 15; }\n"
                + (
                    set
                        ? "RUN_RASTER_THREADS=3 RASTER_THREADS_SET=true"
                        : "RUN_RASTER_THREADS=2 RASTER_THREADS_SET=false"
                ),
            $"{seconds} {longest}; echo \"threads $ITEM_RASTER_THREADS\""
        );

        Assert.True(code == 0, output);
        Assert.Contains($"threads {threads}\n", output);
    }

    // A reader that stops early: head, grep -q/-m, or an awk or sed program that quits.
    [GeneratedRegex(
        @"\|\s*(head\b|grep\s+-[a-zA-Z]*[qm]|awk\s+'[^']*\bexit\b|sed\s+(-n\s+)?'?[0-9]*q)"
    )]
    private static partial Regex EarlyReader();

    [Fact]
    public void No_pipeline_of_the_entry_script_stops_reading_early()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, "vx"));
        var early = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            var code = lines[i].TrimStart();
            if (!code.StartsWith('#') && EarlyReader().IsMatch(code))
                early.Add($"vx:{i + 1}: {code}");
        }
        Assert.True(
            early.Count == 0,
            "under pipefail these end by SIGPIPE:\n" + string.Join("\n", early)
        );
    }
}
