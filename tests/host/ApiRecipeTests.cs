namespace VxHost.Tests;

/// <summary>
/// The scripting guide's recipe for the reference of what scripts can reach, run as it is written:
/// <c>./vx api RuntimeUtil</c> prints the two classes whose name holds it, the framework's and the game's, with the
/// functions the guide shows, and no other class.
/// </summary>
// Runs ./vx in a process of its own: beside the tests that share the engine.
[Collection(nameof(ApiRecipeTests))]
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
}
