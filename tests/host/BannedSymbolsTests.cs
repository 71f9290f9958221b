/*
 * Checks the symbol bans from two sides: which ban lists a project is given, and what the compiler
 * does with them. The first test asks MSBuild for the evaluated AdditionalFiles of a real project
 * and compares the ban lists among them with the ones its row expects. The second writes a small
 * project with banned calls, builds it and reads the errors. Both go through Dotnet, which runs
 * one command and hands back its exit code and its output as one text.
 */
using System.Diagnostics;
using System.Text.Json;

namespace VxHost.Tests;

/// <summary>
/// The house rules that no test can see are compiler errors (RS0030): each library is called through one door, and
/// the frame's thread never blocks on a task. Directory.Build.targets gives every project of engine/, client/,
/// host/, tools/ and sample/ the shared lists and the BannedSymbols.txt beside its csproj.
/// </summary>
public sealed class BannedSymbolsTests
{
    /// <summary>
    /// These are compared with the output of Path.GetRelativePath, so they are written from the
    /// repository's root with forward slashes.
    /// </summary>
    const string OpenGl = "engine/rendering/BannedSymbols.Outside.txt";
    const string Sdl = "engine/desktop/BannedSymbols.Outside.txt";
    const string LuaJit = "engine/scripting/BannedSymbols.Outside.txt";
    const string MainThread = "engine/core/BannedSymbols.MainThread.txt";

    /// <summary>
    /// Each row names the lists a project must get, so a library's own door leaves its list out:
    /// the rendering project's row has no OpenGl. The test project expects none.
    /// </summary>
    [Theory]
    [InlineData("engine/rendering/Vx.Engine.Rendering.csproj", new[] { Sdl, LuaJit, MainThread })]
    [InlineData("engine/desktop/Vx.Engine.Desktop.csproj", new[] { OpenGl, LuaJit, MainThread })]
    [InlineData("engine/scripting/Vx.Engine.Scripting.csproj", new[] { OpenGl, Sdl, MainThread })]
    [InlineData(
        "engine/physics/Vx.Engine.Physics.csproj",
        new[] { OpenGl, Sdl, LuaJit, MainThread }
    )]
    [InlineData("host/Vx.Host.csproj", new[] { OpenGl, Sdl, LuaJit, MainThread })]
    // The bindings generated into the client's projects, and into the sample's (it binds its own classes for its
    // scripts), call the script engine's stack accessors.
    [InlineData("sample/Vx.Sample.csproj", new[] { OpenGl, Sdl, MainThread })]
    [InlineData("client/hotfix/Vx.Client.Hotfix.csproj", new[] { OpenGl, Sdl, MainThread })]
    // The tools are command-line programs with no frame to hold up.
    [InlineData("tools/publisher/Vx.Tools.Publisher.csproj", new[] { OpenGl, Sdl, LuaJit })]
    [InlineData("tests/host/Vx.Host.Tests.csproj", new string[0])]
    public void Each_library_is_banned_outside_its_door(string project, string[] lists)
    {
        // With -getItem and no target, MSBuild only evaluates the project and prints the items as
        // JSON, so a row builds nothing.
        var output = Dotnet(
            Repository.Root,
            "msbuild",
            Path.Combine(Repository.Root, project),
            "-getItem:AdditionalFiles",
            "-nologo"
        );
        Assert.Equal(0, output.ExitCode);
        var files = new List<string>();
        // One item comes back as a bare object, several as an array.
        using var json = JsonDocument.Parse(output.Text);
        // Without an Items property the list stays empty, which only the test project's row
        // accepts.
        if (json.RootElement.TryGetProperty("Items", out var items))
            foreach (var item in items.GetProperty("AdditionalFiles").EnumerateArray())
            {
                var path = item.GetProperty("FullPath").GetString()!;
                // Other additional files are passed over. A BannedSymbols.txt beside the csproj
                // has the prefix too, so it would have to stand in the project's row.
                if (Path.GetFileName(path).StartsWith("BannedSymbols", StringComparison.Ordinal))
                    files.Add(Path.GetRelativePath(Repository.Root, path));
            }
        // Sorting both sides makes the order irrelevant, but not the count: a list given twice
        // fails.
        Assert.Equal(lists.Order(), files.Order());
    }

    [Fact]
    public void A_banned_call_fails_the_build_and_names_the_line_and_the_reason()
    {
        // Beside the build folder, so that it takes the repository's build files but no listing of projects sees it.
        string folder = Path.Combine(
            Repository.Root,
            "build",
            "probes",
            "banned-" + Guid.NewGuid().ToString("N")
        );
        Directory.CreateDirectory(folder);
        try
        {
            // The project names no target framework and the source has no using lines, so both
            // must come from the repository's build files above this folder.
            File.WriteAllText(
                Path.Combine(folder, "Probe.csproj"),
                """
                <Project Sdk="Microsoft.NET.Sdk">
                  <PropertyGroup>
                    <VxBannedSymbols>true</VxBannedSymbols>
                  </PropertyGroup>
                </Project>
                """
            );
            // The symbol's documentation ID comes before the semicolon, and the text after it ends
            // the error. This list bans only Environment.Exit, so the error for Task.Wait shows
            // that a shared list reaches the probe as well.
            File.WriteAllText(
                Path.Combine(folder, "BannedSymbols.txt"),
                "M:System.Environment.Exit(System.Int32); a probe's own rule\n"
            );
            File.WriteAllText(
                Path.Combine(folder, "Probe.cs"),
                """
                namespace Probe;

                static class Calls
                {
                    static void Block(Task task) => task.Wait();

                    static void Leave() => Environment.Exit(1);

                    static int Read(Task<int> task)
                    {
                #pragma warning disable RS0030 // the one a worker may make, said why
                        return task.Result;
                #pragma warning restore RS0030
                    }
                }
                """
            );

            // Output goes into the probe's own folder, so deleting that folder removes it, and no
            // MSBuild node stays alive after the build.
            var output = Dotnet(
                folder,
                "build",
                "Probe.csproj",
                "-nologo",
                "-nodeReuse:false",
                "-p:ArtifactsPath=" + Path.Combine(folder, "out")
            );

            Assert.NotEqual(0, output.ExitCode);
            // Cutting each line at Probe.cs drops the folder, whose name differs on every run. A
            // build prints an error when it occurs and again in its summary, so the repeats are
            // merged.
            var errors = output
                .Text.Split('\n')
                .Where(l => l.Contains(" error ", StringComparison.Ordinal))
                .Select(l => l[(l.IndexOf("Probe.cs", StringComparison.Ordinal))..])
                .Distinct()
                .Order()
                .ToList();
            Assert.Collection(
                errors,
                e =>
                    Assert.StartsWith(
                        "Probe.cs(5,37): error RS0030: The symbol 'Task.Wait()' is banned in this project: the frame's thread never blocks",
                        e
                    ),
                e =>
                    Assert.StartsWith(
                        "Probe.cs(7,28): error RS0030: The symbol 'Environment.Exit(int)' is banned in this project: a probe's own rule",
                        e
                    )
            );
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs dotnet in the folder, waits for it to end and returns standard output followed by
    /// standard error. A non-zero exit is left to the caller to judge.
    /// </summary>
    static (int ExitCode, string Text) Dotnet(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // These keep the command line's first-run notices out of the text, which one caller parses
        // as JSON.
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        // Standard error is drained while standard output is read. Reading them one after the
        // other could hang, with the child blocked on a full pipe.
        var errors = process.StandardError.ReadToEndAsync();
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, text + errors.Result);
    }
}
