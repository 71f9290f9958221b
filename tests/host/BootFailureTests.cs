/*
 * Breaks one script in a copy of the sample, cooks that copy and runs the client on it, then
 * checks the exit code and the last failure reported on standard error. RunBroken does this for
 * the script cases through InProcessClient, while the case without a display starts a HostProcess
 * and reads its errors. AppBuildInfo is static, so it is reset before and after each case.
 */
using ViDizurevoz;
using VxTools.ContentBuilder;

namespace VxHost.Tests;

/// <summary>
/// A boot that fails ends a run that would end by itself at once, with a non-zero exit and the first error said
/// last, and names the source file of a packaged script.
/// </summary>
public sealed class BootFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no two cases share this folder. Only RunBroken
    /// fills it, which is why Dispose first asks whether it exists.
    /// </summary>
    private readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        $"vx-boot-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    public BootFailureTests() => AppBuildInfo.Reset();

    public void Dispose()
    {
        AppBuildInfo.Reset();
        if (Directory.Exists(m_Root))
            Directory.Delete(m_Root, recursive: true);
    }

    [Theory]
    [InlineData(
        "a syntax error",
        "game.lua",
        "local x = = 1",
        "sample/scripts/game.lua:1: unexpected symbol near '='"
    )]
    [InlineData(
        "a missing module",
        "game.lua",
        "require('sample.no_such_module')",
        "module 'sample.no_such_module' not found"
    )]
    [InlineData(
        "no onGameBoost",
        "game.lua",
        "function onGameInit() end",
        "define no function \"onGameBoost\""
    )]
    [InlineData(
        "a failing onGameBoost",
        "game.lua",
        "function onGameInit() end function onGameBoost() error('no town today') end",
        "sample/scripts/game.lua:1: no town today"
    )]
    [InlineData(
        "a module that fails",
        "sample/town.lua",
        "local t = nil; return t.x",
        "sample/scripts/sample/town.lua:1: attempt to index local 't'"
    )]
    public void A_failed_boot_ends_a_frames_run_at_once_and_says_the_first_error_last(
        string behaviour,
        string script,
        string code,
        string error
    )
    {
        // The behaviour only labels the case in the test's name.
        _ = behaviour;
        string last = RunBroken(script, code, scenario: false, out int exit, out string stderr);

        Assert.Equal(1, exit);
        Assert.Contains(error, last);
        // The entry script's failure is said once, not followed by a search for "onGameBoost".
        if (script == "game.lua" && !code.Contains("function", StringComparison.Ordinal))
            Assert.DoesNotContain("onGameBoost", stderr);
    }

    /// <summary>
    /// The scenario would quit with 0 if it ran, so an exit code of 1 shows that the boot error
    /// decided the result.
    /// </summary>
    [Fact]
    public void A_scenario_of_a_game_that_did_not_start_fails_at_once_with_the_boot_error()
    {
        string last = RunBroken(
            "game.lua",
            "local x = = 1",
            scenario: true,
            out int exit,
            out string stderr
        );

        Assert.Equal(1, exit);
        Assert.Contains("game.lua failed to load", last);
        Assert.Contains("unexpected symbol", last);
        Assert.DoesNotContain("scenario failed: still running", stderr);
    }

    [Fact]
    public void With_no_display_the_run_says_so_in_one_line_that_suggests_headless_or_xvfb()
    {
        using var host = new HostProcess(Path.GetTempPath(), headless: false, "--frames", "3");

        int exit = host.WaitForExit();

        Assert.Equal(1, exit);
        string said = host.Errors.Trim();
        // Trim has removed the closing line break, so one found here means a second line was
        // printed.
        Assert.DoesNotContain('\n', said);
        Assert.Contains("no display", said);
        Assert.Contains("--headless", said);
        Assert.Contains("xvfb-run", said);
    }

    /// <summary>
    /// Returns standard error from the last failure report to its end, so an error printed only
    /// before that report does not satisfy the caller.
    /// </summary>
    private string RunBroken(
        string script,
        string code,
        bool scenario,
        out int exit,
        out string stderr
    )
    {
        string sample = Path.Combine(m_Root, "sample");
        Repository.CopySample(sample);
        // The code replaces the whole script, including any functions it defined, and must be
        // written before the cook so that the packages hold it. For example, sample/town.lua lands
        // in sample/scripts/sample/town.lua, the path its expected error names.
        File.WriteAllText(Path.Combine(sample, "scripts", script), code + "\n");
        new Cooker(sample, Path.Combine(m_Root, "build", "content"), TextWriter.Null).Cook();
        string check = Path.Combine(m_Root, "check.lua");
        File.WriteAllText(check, "scenario.quit(0)\n");

        // A fresh engine (the run before asked it to quit), and far more frames than a failed boot may take.
        (exit, stderr) = InProcessClient.Run(
            m_Root,
            scenario ? check : null,
            frames: scenario ? 0 : 100000,
            echo: false
        );
        const string said = "Vx.Host: the game failed to start: ";
        int at = stderr.LastIndexOf(said, StringComparison.Ordinal);
        // If the client never reported a failed start, the test fails here and shows everything it
        // wrote.
        Assert.True(at >= 0, stderr);
        return stderr[at..];
    }
}
