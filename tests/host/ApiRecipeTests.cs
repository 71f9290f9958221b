namespace VxHost.Tests;

/// <summary>
/// The scripting guide's recipe for the reference of what scripts can reach, run as it is written:
/// <c>./vx api RuntimeUtil</c> prints the two classes whose name holds it, the framework's and the game's, with the
/// functions the guide shows, and no other class.
/// </summary>
// Runs ./vx in a process of its own, which builds the client in the repository: one at a time with the README's
// runs, which build it there too (two builds of one project at once trip over each other's files).
[Collection(nameof(ReadmeRunRecipeTests))]
public sealed class ApiRecipeTests
{
    [Fact]
    public void Asking_for_RuntimeUtil_prints_the_framework_and_the_game_class_and_no_other()
    {
        var (exit, output) = VxCommand.Run("api", "RuntimeUtil");

        Assert.True(exit == 0, $"./vx api RuntimeUtil exited {exit}\n{output}");
        Assert.Equal(
            [
                "## Game.Runtime.GameRuntimeUtil (class)",
                "## ViDizurevoz.Utility.RuntimeUtil (static class)",
            ],
            output.Split('\n').Where(l => l.StartsWith("## ", StringComparison.Ordinal))
        );
        foreach (
            var member in new[]
            {
                "- `RuntimeUtil.GetFrameCount() -> int`",
                "- `RuntimeUtil.SetTargetFrameRate(frameRate: int)`",
                "- `RuntimeUtil.CheckNetworkStatus(address: string, ",
                "- `GameRuntimeUtil.ResetGame()`",
            }
        )
            Assert.Contains(member, output, StringComparison.Ordinal);
    }

    // The README's form without a name: the whole reference, where the name's filter picks those two classes.
    [Fact]
    public void Without_a_name_it_prints_every_class_the_scenarios_drive_and_the_two_the_name_picks()
    {
        string command = Readme
            .Listed("./vx api NAME")
            .Replace(" NAME", "", StringComparison.Ordinal);
        Assert.Contains("all without", Readme.Line("./vx api NAME"));
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["./vx", "api"], words);

        var (exit, output) = VxCommand.Run(words[1..]);

        Assert.True(exit == 0, $"{command} exited {exit}\n{output}");
        var headings = output
            .Split('\n')
            .Where(l => l.StartsWith("## ", StringComparison.Ordinal))
            .ToList();
        Assert.Equal(
            [
                "## Game.Runtime.GameRuntimeUtil (class)",
                "## ViDizurevoz.Utility.RuntimeUtil (static class)",
            ],
            headings.Where(h => h.Contains("runtimeutil", StringComparison.OrdinalIgnoreCase))
        );
        // What the scripting guide has a scenario drive the client with.
        foreach (
            var name in new[]
            {
                "ViDizurevoz.IO.TouchInjection",
                "ViDizurevoz.IO.KeyInjection",
                "ViDizurevoz.IO.MouseInjection",
                "GameMain.UI.Gyroscope",
                "ViDizurevoz.Common.DeviceInfo",
            }
        )
            Assert.Contains(headings, h => h.StartsWith($"## {name} (", StringComparison.Ordinal));
    }
}
