using System.Diagnostics;

namespace VxHost.Tests;

/// <summary>
/// The content formats guide's recipe for a script patch, run line by line as it is written, from a persistent
/// folder that no run has used yet (a fresh clone's <c>build/persistent</c>). The words added are those a test
/// needs: the editor writes the changed module, the runs use the client built already and a folder of their own,
/// and the last one ends by itself with a check of what the game runs.
/// </summary>
public sealed class ScriptPatchRecipeTests : IDisposable
{
    const string Guide = "docs/content-formats.md";

    // The recipe's folder: "build/persistent" below it is the runs' persistent folder, and "build/bin" the
    // repository's, where the recipe finds the content builder.
    readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-script-patch-" + Guid.NewGuid().ToString("N")
    );

    public ScriptPatchRecipeTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Folder, "build"));
        Directory.CreateSymbolicLink(
            Path.Combine(m_Folder, "build", "bin"),
            Path.Combine(Repository.Root, "build", "bin")
        );
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void The_guides_script_patch_recipe_replaces_the_module_on_a_fresh_persistent_folder()
    {
        var recipe = RecipeLines();
        Assert.Contains(recipe, l => l.Contains(" pack my-patch ", StringComparison.Ordinal));
        Assert.StartsWith("./vx run", recipe[^1], StringComparison.Ordinal);
        string editor = Path.Combine(m_Folder, "editor.sh");
        File.WriteAllText(
            editor,
            "printf '%s\\n' \"return { Label = function(seconds) return 'patched' end }\" > \"$1\"\n"
        );
        string check = Repository.WriteScenario(
            Path.Combine(m_Folder, "check"),
            "check.lua",
            "assert(Game.countdown == 'patched', 'the countdown is ' .. tostring(Game.countdown))\n"
                + "scenario.say('the patched countdown runs')\nscenario.quit(0)\n"
        );
        string persistent = Path.Combine(m_Folder, "build", "persistent");

        string last = "";
        foreach (var line in recipe)
        {
            if (line.StartsWith("./vx ", StringComparison.Ordinal))
            {
                var args = new List<string>(
                    line["./vx ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                );
                args.AddRange(["--no-build", "--persistent", persistent]);
                // A run left open would wait for its window to be closed: this one ends with the check.
                if (!args.Contains("--frames"))
                    args.AddRange(["--headless", "--frames", "90", "--script", check]);
                var (code, output) = VxCommand.Run([.. args]);
                Assert.True(code == 0, $"{line}: exit {code}\n{output}");
                last = output;
            }
            else
            {
                var (code, output) = Shell(line, editor);
                Assert.True(code == 0, $"{line}: exit {code}\n{output}");
            }
        }
        Assert.Contains("the patched countdown runs", last, StringComparison.Ordinal);
    }

    /// <summary>The lines of the guide's code block that packs the patch, as they stand.</summary>
    static List<string> RecipeLines()
    {
        var text = File.ReadAllText(Path.Combine(Repository.Root, Guide));
        foreach (var part in text.Split("```\n")[1..])
        {
            if (!part.Contains("pack my-patch", StringComparison.Ordinal))
                continue;
            var lines = new List<string>();
            foreach (var line in part.Split('\n'))
                if (line.Trim().Length > 0)
                    lines.Add(line.Trim());
            return lines;
        }
        throw new InvalidOperationException($"{Guide}: no code block packs my-patch");
    }

    (int Code, string Output) Shell(string line, string editor)
    {
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = m_Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(line);
        start.Environment["EDITOR"] = "sh " + editor;
        using var shell = Process.Start(start)!;
        var error = shell.StandardError.ReadToEndAsync();
        var output = shell.StandardOutput.ReadToEnd();
        shell.WaitForExit();
        return (shell.ExitCode, output + error.Result);
    }
}
