using System.Diagnostics;

namespace VxHost.Tests;

/// <summary>
/// The hot fix as the README tells a team to make one, in a copy of the repository: the client this repository
/// built (patchable, as <c>./vx run</c> and <c>./vx test</c> build it) is the one shipped, copied into the copy's
/// build folder as a release would hand it on; then change a method's text, make the patch, and run the shipped
/// client again without building, which must say the new text. The patch is compiled in another folder than the
/// shipped client was, as on a team's own machine.
/// </summary>
// Everything here runs in a copy of the tree, in processes of its own: beside the tests that share the engine.
[Collection(nameof(HotfixRoadTests))]
public sealed class HotfixRoadTests : IDisposable
{
    const string Shipped = "String in TestMendrake1: MendrakeString10629";
    const string Fixed = "String in TestMendrake1: fixed on the road";

    readonly string m_Copy = Path.Combine(
        Path.GetTempPath(),
        "vx-road-" + Guid.NewGuid().ToString("N")
    );

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Copy, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>The files git knows of, as they stand in the working tree: what a fresh clone holds.</summary>
    void CopyRepository()
    {
        var (code, listed) = Run(
            Repository.Root,
            "git",
            "ls-files",
            "--cached",
            "--others",
            "--exclude-standard",
            "-z"
        );
        Assert.True(code == 0, listed);
        foreach (var relative in listed.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            var from = Path.Combine(Repository.Root, relative);
            var to = Path.Combine(m_Copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            try
            {
                File.Copy(from, to);
            }
            // Deleted since it was listed (a file another test made and removed): a clone would not have it.
            catch (FileNotFoundException) { }
            catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>The repository's shipped client, its cooked content and native library, into the copy's build.</summary>
    void ShipRepositoryBuild()
    {
        string built = Path.Combine(Repository.Root, "build");
        string flag = Path.Combine(built, "obj", "Vx.Client", "debug", "vx-inject.flag");
        Assert.True(
            File.Exists(flag) && File.ReadAllText(flag).Trim() == "true",
            "the repository's client is not built patchable: ./vx test or ./vx run builds it so"
        );
        string to = Path.Combine(m_Copy, "build");
        CopyFolder(
            Path.Combine(built, "bin", "Vx.Host", "debug"),
            Path.Combine(to, "bin", "Vx.Host", "debug")
        );
        CopyFolder(Path.Combine(built, "content"), Path.Combine(to, "content"));
        CopyFolder(Path.Combine(built, "npm"), Path.Combine(to, "npm"));
        Directory.CreateDirectory(Path.Combine(to, "native"));
        string library = Path.Combine(to, "native", "libvxnative.so");
        File.Copy(Path.Combine(built, "native", "libvxnative.so"), library);
        // Newer than the copied native sources, so that the copy's set-up keeps it as built.
        File.SetLastWriteTimeUtc(library, DateTime.UtcNow.AddMinutes(1));
    }

    static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    static (int Code, string Output) Run(string folder, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program, args)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The copy builds into its own folder; nothing of the repository's build is shared or written.
        psi.Environment.Remove("VxInject");
        using var process = Process.Start(psi)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    (int Code, string Output) Vx(params string[] args) => Run(m_Copy, "bash", ["vx", .. args]);

    // Everyday code changed: other numbers, a longer countdown, and a delegate type no shipped code makes.
    static readonly (string Shipped, string Changed)[] s_EverydayChanges =
    [
        ("s => s > 10", "s => s > 5"),
        ("Down(3)", "Down(4)"),
        ("Sum(5, 8)", "Sum(6, 8)"),
        ("with { X = 3.5f }", "with { X = 4.5f }"),
        ("Func<Vector3, int, double> reach", "Func<Vector3, float, double> reach"),
        ("reach(new Vector3(1, 2, 0), 3)", "reach(new Vector3(1, 2, 0), 4)"),
    ];

    // What the compiled code answers before and after the change.
    const string EverydayShipped = "24,60 | 3 2 1 | 13 | gate 3.5 | 9.00";
    const string EverydayChanged = "24,60,18 | 4 3 2 1 | 14 | gate 4.5 | 12.00";

    // The shipped client's run: what it must say is text, so it draws a small picture with one sample a pixel,
    // which a machine without a GPU draws in a third of the time of the full window.
    static readonly string[] s_ShippedRun =
    [
        "run",
        "--no-build",
        "--headless",
        "--frames",
        "30",
        "--size",
        "320x180",
        "--no-msaa",
    ];

    [Fact]
    public void A_patch_made_from_changed_code_is_loaded_by_the_shipped_client_which_answers_as_the_changed_build()
    {
        CopyRepository();
        ShipRepositoryBuild();

        var shipped = Vx(s_ShippedRun);
        Assert.True(shipped.Code == 0, shipped.Output);
        Assert.Contains($"TestMendrake1 says \"{Shipped}\"", shipped.Output);
        Assert.Contains($"TestMendrakeEveryday says \"{EverydayShipped}\"", shipped.Output);

        var source = Path.Combine(m_Copy, "client", "framework", "runtime", "GameRuntimeUtil.cs");
        var text = File.ReadAllText(source).Replace(Shipped, Fixed, StringComparison.Ordinal);
        foreach (var (before, after) in s_EverydayChanges)
        {
            Assert.Contains(before, text);
            text = text.Replace(before, after, StringComparison.Ordinal);
        }
        File.WriteAllText(source, text);
        var patch = Vx("patch");
        Assert.True(patch.Code == 0, patch.Output);
        // Only the changed methods: the two builds name compiler-made classes alike.
        var replaced = patch
            .Output.Split('\n')
            .Where(l => l.StartsWith("replaces ", StringComparison.Ordinal))
            .ToList();
        Assert.Contains("replaces Game.Runtime.GameRuntimeUtil.TestMendrake1", replaced);
        Assert.Contains("replaces Game.Runtime.GameRuntimeUtil.TestMendrakeEveryday", replaced);
        Assert.All(replaced, l => Assert.StartsWith("replaces Game.Runtime.GameRuntimeUtil", l));

        var patched = Vx(s_ShippedRun);
        Assert.True(patched.Code == 0, patched.Output);
        Assert.Contains($"TestMendrake1 says \"{Fixed}\"", patched.Output);
        Assert.Contains($"TestMendrakeEveryday says \"{EverydayChanged}\"", patched.Output);
        Assert.DoesNotContain("MendrakeError", patched.Output);
    }
}
