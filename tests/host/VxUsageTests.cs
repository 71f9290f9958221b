using System.Diagnostics;

namespace VxHost.Tests;

public class VxUsageTests
{
    [Fact]
    public async Task The_entry_script_alone_prints_its_usage_to_standard_output_with_every_way_to_run()
    {
        using var process = Process.Start(VxCommand.StartInfo())!;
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
                "  run --packaged build/publish/packaged",
                "  test [FILTER]",
                "  patch ",
            }
        )
            Assert.Contains(said, output, StringComparison.Ordinal);
    }
}
