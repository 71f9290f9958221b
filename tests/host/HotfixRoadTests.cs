using System.Diagnostics;

namespace VxHost.Tests;

/// <summary>
/// The hot fix as the README tells a team to make one, in a copy of the repository: ship the client, change a
/// method's text, make the patch, and run the shipped client again without building, which must say the new text.
/// </summary>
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
            if (!File.Exists(from))
                continue;
            var to = Path.Combine(m_Copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
        }
        File.SetUnixFileMode(
            Path.Combine(m_Copy, "vx"),
            File.GetUnixFileMode(Path.Combine(Repository.Root, "vx"))
        );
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

    (int Code, string Output) Vx(params string[] args) =>
        Run(m_Copy, Path.Combine(m_Copy, "vx"), args);

    [Fact]
    public void A_patch_made_from_a_changed_text_is_loaded_by_the_shipped_client_and_says_the_new_text()
    {
        CopyRepository();

        var shipped = Vx("run", "--headless", "--frames", "30");
        Assert.True(shipped.Code == 0, shipped.Output);
        Assert.Contains($"TestMendrake1 says \"{Shipped}\"", shipped.Output);

        var source = Path.Combine(m_Copy, "client", "framework", "runtime", "GameRuntimeUtil.cs");
        File.WriteAllText(
            source,
            File.ReadAllText(source).Replace(Shipped, Fixed, StringComparison.Ordinal)
        );
        var patch = Vx("patch");
        Assert.True(patch.Code == 0, patch.Output);
        // Only the changed method: the two builds name compiler-made classes alike.
        Assert.Equal(
            ["replaces Game.Runtime.GameRuntimeUtil.TestMendrake1"],
            patch.Output.Split('\n').Where(l => l.StartsWith("replaces ", StringComparison.Ordinal))
        );

        var patched = Vx("run", "--no-build", "--headless", "--frames", "30");
        Assert.True(patched.Code == 0, patched.Output);
        Assert.Contains($"TestMendrake1 says \"{Fixed}\"", patched.Output);
        Assert.DoesNotContain("MendrakeError", patched.Output);
    }
}
