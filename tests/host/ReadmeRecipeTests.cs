using System.Buffers.Binary;

namespace VxHost.Tests;

/// <summary>
/// One copy of the tree for the README's recipes that build: a plain <c>./vx run</c> builds into the root's own
/// <c>build/bin</c>, which the other tests run from, so these run in a copy of their own, made once for all of them.
/// The repository's native library and cooked content go in with it, as a fresh clone's first set-up would leave
/// them; the client and the test projects are built in the copy by the recipes themselves.
/// </summary>
public sealed class RecipeTree : IDisposable
{
    public string Root { get; } =
        Path.Combine(Path.GetTempPath(), "vx-recipes-" + Guid.NewGuid().ToString("N"));

    public RecipeTree()
    {
        HotfixRoadTests.CopyRepository(Root);
        HotfixRoadTests.ShipRepositoryBuild(Root);
    }

    /// <summary>A command line as the README writes it, run in the copy's root.</summary>
    public (int Code, string Output) Type(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words[0] == "./vx"
            ? HotfixRoadTests.Run(Root, "bash", ["vx", .. words[1..]])
            : HotfixRoadTests.Run(Root, words[0], words[1..]);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
    }
}

[CollectionDefinition(nameof(ReadmeRecipeTests))]
public sealed class ReadmeRecipeCollection : ICollectionFixture<RecipeTree>;

/// <summary>The README's recipes typed as it writes them, with their defaults, in a copy of the tree.</summary>
// A collection of its own: it runs beside the tests that share the engine and the hot-fix roads.
[Collection(nameof(ReadmeRecipeTests))]
public sealed class ReadmeRecipeTests(RecipeTree tree)
{
    static readonly string s_Readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));

    /// <summary>The command as the README quotes it in backticks, which must stand there word for word.</summary>
    static string Quoted(string command)
    {
        Assert.True(
            s_Readme.Contains("`" + command + "`", StringComparison.Ordinal),
            $"README.md no longer gives `{command}`"
        );
        return command;
    }

    [Fact]
    public void A_headless_run_of_120_frames_builds_the_client_and_saves_its_last_frame_at_the_default_size()
    {
        var run = tree.Type(Quoted("./vx run --headless --frames 120 --screenshot out.png"));
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("Vx.Host: 120 frames run", run.Output);

        // The window's default drawable area, 1280x720, as a PNG's header gives it.
        var png = File.ReadAllBytes(Path.Combine(tree.Root, "out.png"));
        Assert.True(png.Length > 24, $"out.png holds {png.Length} bytes");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10], png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(1280u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(720u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));
    }

    [Fact]
    public void The_four_hot_fix_steps_ship_a_client_patch_a_changed_method_and_the_shipped_client_says_the_change()
    {
        const string shipped = "String in TestMendrake1: MendrakeString10629";
        const string changed = "String in TestMendrake1: fixed as the README says";

        // 1. The client built here is the one shipped.
        var ship = tree.Type(Quoted("./vx run --headless --frames 10"));
        Assert.True(ship.Code == 0, ship.Output);
        Assert.Contains(Quoted($"sample: TestMendrake1 says \"{shipped}\""), ship.Output);

        // 2. The method's text changed, in the file the README names.
        string file = Quoted("client/framework/runtime/GameRuntimeUtil.cs");
        string source = Path.Combine(tree.Root, file);
        string text = File.ReadAllText(source);
        Assert.Contains(shipped, text);
        File.WriteAllText(source, text.Replace(shipped, changed, StringComparison.Ordinal));

        // 3. The patch and its signature, where the README says they go.
        var patch = tree.Type(Quoted("./vx patch"));
        Assert.True(patch.Code == 0, patch.Output);
        Assert.Contains("replaces Game.Runtime.GameRuntimeUtil.TestMendrake1", patch.Output);
        string patches = Path.Combine(
            tree.Root,
            "build",
            "persistent",
            "Mendrake",
            "Patches",
            "patch"
        );
        Assert.True(File.Exists(Path.Combine(patches, "vx-patch")), patch.Output);
        Assert.True(File.Exists(Path.Combine(patches, "vx-patch.sig")), patch.Output);

        // 4. The shipped client, not built again, loads the patch and says the new text.
        var patched = tree.Type(Quoted("./vx run --no-build --headless --frames 10"));
        Assert.True(patched.Code == 0, patched.Output);
        Assert.Contains($"sample: TestMendrake1 says \"{changed}\"", patched.Output);
        Assert.DoesNotContain("MendrakeError", patched.Output);
    }

    [Fact]
    public void The_fast_loop_builds_one_test_project_and_runs_its_tests()
    {
        var build = tree.Type(
            Quoted("dotnet build tests/engine/rendering/Vx.Engine.Rendering.Tests.csproj")
        );
        Assert.True(build.Code == 0, build.Output);
        var tests = tree.Type(
            Quoted("dotnet build/bin/Vx.Engine.Rendering.Tests/debug/Vx.Engine.Rendering.Tests.dll")
        );
        Assert.True(tests.Code == 0, tests.Output);
        Assert.Matches(@"Total: \d+, Errors: 0, Failed: 0", tests.Output);
    }
}
