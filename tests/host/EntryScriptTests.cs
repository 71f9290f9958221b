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
    static (int Code, string Output) RunFunction(string function, string prelude)
    {
        var script = File.ReadAllText(Path.Combine(Repository.Root, "vx"));
        int start = script.IndexOf("\n" + function + "() {", StringComparison.Ordinal);
        Assert.True(start >= 0, $"./vx defines no {function}");
        int end = script.IndexOf("\n}\n", start + 1, StringComparison.Ordinal);
        var body = script[(start + 1)..(end + 3)];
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
            "set -euo pipefail\n"
                + prelude
                + "\n"
                + body
                + function
                + "\necho \"done $LD_PRELOAD\"\n"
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
