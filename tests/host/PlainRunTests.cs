using VxEngine.Content;
using VxEngine.Rendering;

namespace VxHost.Tests;

/// <summary>
/// A plain run, as a player starts the sample: a console that shows the scripts' prints and nothing the sample's own
/// settings make the client complain of, and a start that shows play.
/// </summary>
// Each client in a process of its own: beside the tests that share the engine.
[Collection(nameof(PlainRunTests))]
public sealed class PlainRunTests
{
    [Fact]
    public void A_plain_run_of_300_frames_prints_no_record_no_warning_and_no_error()
    {
        string persistent = Directory.CreateTempSubdirectory("vx-plain-").FullName;
        try
        {
            using var host = new HostProcess(
                Repository.Root,
                "--persistent",
                persistent,
                "--frames",
                "300",
                "--size",
                "640x360"
            );
            int code = host.WaitForExit();
            Assert.True(code == 0, host.Errors);
            // A local server of the tools that finds its port held by another client on the machine says so: that
            // comes of the machine, not of the sample.
            var machine = File.ReadAllLines(
                    Path.Combine(Repository.Root, "tests", "scenarios", "world-errors.txt")
                )
                .Where(l => l.Length > 0 && !l.StartsWith('#'))
                .ToList();
            var noisy = (host.Output + "\n" + host.Errors)
                .Split('\n')
                .Where(l =>
                    l.StartsWith("[log]", StringComparison.Ordinal)
                    || l.StartsWith("[warning]", StringComparison.Ordinal)
                    || l.StartsWith("[error]", StringComparison.Ordinal)
                )
                .Where(l => !machine.Any(m => l.Contains(m, StringComparison.Ordinal)))
                .ToList();
            Assert.True(noisy.Count == 0, "a plain run printed:\n" + string.Join('\n', noisy));
        }
        finally
        {
            Directory.Delete(persistent, recursive: true);
        }
    }
}
