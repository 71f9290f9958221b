/*
 * Runs the client in this process on a temporary copy of the cooked sample, with or without a
 * patch package, and lets a Lua scenario check which scripts it loaded. Each case first writes and
 * packs its replacement script through the content builder, run as a child process, then stores
 * the current build id in the preferences, and only then starts the client. The scenario's verdict
 * comes back as the exit code.
 */
using System.Diagnostics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Worlds;
using VxTools.ContentBuilder;

namespace VxHost.Tests;

/// <summary>
/// The client as <c>./vx run</c> starts it reads its scripts, the entry script too, from the cooked packages; a
/// "patch" package in the persistent folder, mounted after them, replaces the script it carries.
/// </summary>
public sealed class PatchedScriptTests : IDisposable
{
    private readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        $"vx-patch-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    public PatchedScriptTests()
    {
        CookedSample.CopyTo(Path.Combine(m_Root, "build", "content"));
        // This state is static and outlives the test instance, so it is cleared here and again in
        // Dispose.
        AppBuildInfo.Reset();
    }

    public void Dispose()
    {
        AppBuildInfo.Reset();
        Directory.Delete(m_Root, recursive: true);
    }

    [Theory]
    [InlineData(
        "no patch",
        null,
        null,
        "assert(Game.countdown:match('^%d%d:%d%d$'), Game.countdown)"
    )]
    [InlineData(
        "a patched module",
        "scripts/sample/countdown.lua",
        "return { Label = function(seconds) return 'patched' end }",
        "assert(Game.countdown == 'patched', Game.countdown)"
    )]
    [InlineData(
        "a patched entry script",
        "scripts/game.lua",
        "ENTRY\nGame.patched = true",
        "assert(Game.patched == true and Game.booted)"
    )]
    public void The_entry_script_and_its_modules_come_from_the_packages_and_a_patch_replaces_them(
        string behaviour,
        string? patchedFile,
        string? patchedCode,
        string check
    )
    {
        // The label only tells the cases apart in the test list; the discard counts as a use of
        // the parameter.
        _ = behaviour;
        if (patchedFile != null)
        {
            string file = Path.Combine(m_Root, "my-patch", patchedFile);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string entry = File.ReadAllText(
                Path.Combine(RepositoryRoot(), "sample", "scripts", "game.lua")
            );
            // A patch replaces the whole script, so the entry case puts the repository's full
            // game.lua in place of ENTRY and adds one line after it; the scenario still needs
            // Game.booted. The module's code holds no ENTRY and is written as it is.
            File.WriteAllText(file, patchedCode!.Replace("ENTRY", entry, StringComparison.Ordinal));
            Pack(
                Path.Combine(m_Root, "my-patch"),
                Path.Combine(m_Root, "build", "persistent", "patch")
            );
        }
        // The first assert is the same for all cases: the entry script's chunk name is the package
        // path, patched or not. The case's own check follows: unpatched, a label such as "04:59"
        // matches the pattern, while "patched" would not.
        string scenario = Repository.WriteScenario(
            m_Root,
            "check.lua",
            "assert(debug.getinfo(onGameInit, 'S').source == '@vxfs/lua/game.lua', debug.getinfo(onGameInit, 'S').source)\n"
                + check
                + "\nscenario.quit(0)\n"
        );

        // An installed client of this build: a new build's first start would wipe the downloaded patch.
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(m_Root, "build", "persistent"),
                ConsoleEcho = false,
            }
        );
        Preferences.SetString(
            ViDizurevoz.PatchManagement.PatchConst.PACKAGE_INSTALLED_KEY,
            ViDizurevoz.AppProcedure.AppBuildId.Current
        );
        // InProcessClient.Run resets the engine before it starts the client, so the build id has
        // to be saved to the persistent folder to be found there.
        Preferences.Save();
        var (exit, failures) = InProcessClient.Run(m_Root, scenario, frames: 60);
        Assert.True(exit == 0, failures);
    }

    // Packed as the content formats guide packs a patch, by the content builder's command line from the
    // repository: "dotnet build/bin/Vx.Tools.ContentBuilder/debug/Vx.Tools.ContentBuilder.dll pack FOLDER PACKAGE".
    private static void Pack(string folder, string package)
    {
        const string Tool = "build/bin/Vx.Tools.ContentBuilder/debug/Vx.Tools.ContentBuilder.dll";
        // Checked first so that a missing tool fails with the command that builds it. The path is
        // relative to the repository, which is also the child's working directory below.
        Assert.True(
            File.Exists(Path.Combine(RepositoryRoot(), Tool)),
            $"{Tool} is not built: ./vx cook builds it"
        );
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList passes each entry as one argument, so a folder with spaces in its path
        // needs no quoting.
        foreach (var a in new[] { Tool, "pack", folder, package })
            psi.ArgumentList.Add(a);
        using var pack = Process.Start(psi)!;
        // The error stream is read in the background while the output is read to its end. Reading
        // them one after the other could hang, with the child blocked on a full pipe.
        var error = pack.StandardError.ReadToEndAsync();
        var output = pack.StandardOutput.ReadToEnd();
        pack.WaitForExit();
        Assert.True(pack.ExitCode == 0, $"the pack exited {pack.ExitCode}\n{output}{error.Result}");
        // Each patch holds a single script, so the count shows that the file really went into the
        // package.
        Assert.Contains($"package {package}: 1 files", output, StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's binaries to the nearest folder that holds a file named vx. Above
        // the drive's root Parent is null, which ends the loop and leads to the exception.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "vx")))
            dir = dir.Parent;
        return dir?.FullName
            ?? throw new DirectoryNotFoundException(
                "no repository above " + AppContext.BaseDirectory
            );
    }
}
