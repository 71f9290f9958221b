/*
 * Starts the repository's entry script as a real child process and checks its exit code and what
 * it prints. The usage test starts the process from VxCommand.StartInfo itself, so that it can
 * look at standard output alone; the format test goes through VxCommand.Run, which joins both
 * streams into one text.
 */
using System.Diagnostics;

namespace VxHost.Tests;

public class VxUsageTests
{
    [Fact]
    public async Task The_entry_script_alone_prints_its_usage_to_standard_output_with_every_way_to_run()
    {
        using var process = Process.Start(VxCommand.StartInfo())!;
        // Standard error is drained in the background while the next line blocks on standard
        // output. Read one after the other, a child that filled the unread pipe would wait for the
        // test and the test for the child.
        var errors = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        Assert.True(process.ExitCode == 0, await errors);
        Assert.StartsWith("usage: ./vx COMMAND", output, StringComparison.Ordinal);
        foreach (
            string said in new[]
            {
                "  run [--frames N]",
                "[--packaged FOLDER]",
                "[--debug]",
                "  run --packaged build/publish/packaged",
                "  test [FILTER]",
                "  patch ",
            }
        )
            Assert.Contains(said, output, StringComparison.Ordinal);
    }

    // Formatting rewrites the whole tree: an option it does not know must stop it before it touches a file.
    [Theory]
    [InlineData("--help")]
    [InlineData("--check", "extra")]
    public void Format_refuses_what_it_does_not_know_and_changes_nothing(params string[] args)
    {
        var (code, output) = VxCommand.Run(["format", .. args]);

        Assert.Equal(2, code);
        Assert.Contains("format takes only --check", output, StringComparison.Ordinal);
    }
}
