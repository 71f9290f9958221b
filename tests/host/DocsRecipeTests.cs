using System.Buffers.Binary;

namespace VxHost.Tests;

/// <summary>The commands the guides under docs/ give, which the tests type as they stand there.</summary>
static class Docs
{
    /// <summary>The command as the guide quotes it in backticks, which must stand there word for word.</summary>
    public static string Quoted(string guide, string command)
    {
        string text = File.ReadAllText(Path.Combine(Repository.Root, "docs", guide));
        Assert.True(
            text.Contains("`" + command + "`", StringComparison.Ordinal),
            $"docs/{guide} no longer gives `{command}`"
        );
        return command;
    }
}

/// <summary>
/// The scripting guide's scenario, run from a folder of its own as the guide's command gives it, in the repository
/// itself: the suite's build and cook leave the command's nothing to do. It shares the README's first run's
/// persistent folder, so it runs in that run's collection, after or before it, never beside it.
/// </summary>
[Collection(nameof(ReadmeRunRecipeTests))]
public sealed class ScriptingGuideScenarioTests : IDisposable
{
    readonly string m_Folder = Directory.CreateTempSubdirectory("vx-guide-scenario-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>The guide's Lua block that starts with <paramref name="firstLine"/>.</summary>
    static string Block(string guide, string firstLine)
    {
        string text = File.ReadAllText(Path.Combine(Repository.Root, "docs", guide));
        int start = text.IndexOf("```lua\n" + firstLine + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"docs/{guide} no longer has a Lua block starting {firstLine}");
        start += "```lua\n".Length;
        return text[start..text.IndexOf("```", start, StringComparison.Ordinal)];
    }

    [Fact]
    public void The_example_scenario_waits_ten_frames_says_how_many_and_ends_the_run_well()
    {
        // The guide names the file it would be in the repository; the run takes it from anywhere.
        string script = Path.Combine(m_Folder, "example.lua");
        File.WriteAllText(script, Block("scripting.md", "-- tests/scenarios/example.lua"));
        var words = Docs.Quoted("scripting.md", "./vx run --headless --script FILE.lua")
            .Replace("FILE.lua", script, StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("./vx", words[0]);

        var run = VxCommand.Run(words[1..]);

        Assert.True(run.Code == 0, run.Output);
        var said = System.Text.RegularExpressions.Regex.Match(
            run.Output,
            @"frames so far:\s+(\d+)"
        );
        Assert.True(said.Success, run.Output);
        Assert.True(
            int.Parse(said.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)
                >= 10,
            said.Value
        );
    }
}

/// <summary>
/// The scripting guide's repeatable run, in the recipes' copy of the tree, after whichever of its recipes came first
/// built the client: with <c>VX_TEST_RECIPES=1</c> only.
/// </summary>
[Collection(nameof(RecipeTree))]
public sealed class ScriptingGuideRecipeTests(RecipeTree tree)
{
    // Two runs of 120 frames at the full 1280x720 with edges smoothed, about 4 processor-seconds a frame without a
    // GPU and four minutes a run on 15 cores: some 16 processor-minutes, beside the build of the client when this
    // comes first.
    [Fact]
    public void A_headless_run_of_120_frames_writes_the_same_screenshot_bytes_the_second_time()
    {
        Readme.RequireClientBuildingRecipes();
        tree.Restore();
        string recipe = Docs.Quoted(
            "scripting.md",
            "./vx run --headless --frames 120 --screenshot a.png"
        );
        string shot = Path.Combine(tree.Root, "a.png");
        var pictures = new List<byte[]>();
        // Typed twice as a user would, the second on the preferences and logs the first left.
        for (int run = 0; run < 2; run++)
        {
            var result = tree.Type(recipe);
            Assert.True(result.Code == 0, result.Output);
            Assert.Contains("Vx.Host: 120 frames run", result.Output);
            pictures.Add(File.ReadAllBytes(shot));
            File.Delete(shot);
        }

        var png = pictures[0];
        Assert.True(png.Length > 24, $"a.png holds {png.Length} bytes");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(1280u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(720u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));
        int differs = png.AsSpan().CommonPrefixLength(pictures[1]);
        Assert.True(
            png.AsSpan().SequenceEqual(pictures[1]),
            $"the second a.png ({pictures[1].Length} bytes) differs from the first ({png.Length}) from byte {differs}"
        );
    }
}
