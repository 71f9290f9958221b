using System.Buffers.Binary;

namespace VxHost.Tests;

/// <summary>The README's commands, which the tests type as it gives them and fail on once it no longer does.</summary>
static class Readme
{
    static readonly string s_Text = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));

    /// <summary>The command as the README quotes it in backticks, which must stand there word for word.</summary>
    public static string Quoted(string command)
    {
        Assert.True(
            s_Text.Contains("`" + command + "`", StringComparison.Ordinal),
            $"README.md no longer gives `{command}`"
        );
        return command;
    }

    /// <summary>The line of the README's list of commands that starts with <paramref name="start"/>.</summary>
    public static string Line(string start)
    {
        foreach (var line in s_Text.Split('\n'))
            if (line.StartsWith(start + " ", StringComparison.Ordinal))
                return line;
        Assert.Fail($"README.md no longer lists \"{start}\"");
        return "";
    }

    /// <summary>The command of that line, without what it says of it.</summary>
    public static string Listed(string start) => Line(start).Split('#')[0].Trim();

    /// <summary>
    /// The recipes that build the whole client from nothing in a copy of the tree (the hot-fix steps, with the
    /// changed client's build aside) cost more than the suite's ten minutes on eight cores can hold beside
    /// everything else: they run when VX_TEST_RECIPES=1 is set
    /// (<c>VX_TEST_RECIPES=1 ./vx test host</c>) and are reported as skipped otherwise, never as passed.
    /// </summary>
    public static void RequireClientBuildingRecipes() =>
        Assert.SkipUnless(
            Environment.GetEnvironmentVariable("VX_TEST_RECIPES") == "1",
            "builds the client from nothing in a copy of the tree: set VX_TEST_RECIPES=1 to run it"
        );
}

/// <summary>
/// A file or folder of the developer's own where a recipe run in the repository writes or reads, moved aside for the
/// run and put back after it; what the run left there goes.
/// </summary>
sealed class SetAside : IDisposable
{
    readonly string m_Path;
    readonly string m_Kept;
    readonly bool m_File;
    readonly bool m_Folder;

    public SetAside(string path)
    {
        m_Path = path;
        m_Kept = path + ".kept-" + Environment.ProcessId;
        m_File = File.Exists(path);
        m_Folder = Directory.Exists(path);
        if (m_File)
            File.Move(path, m_Kept);
        else if (m_Folder)
            Directory.Move(path, m_Kept);
    }

    public void Dispose()
    {
        if (Directory.Exists(m_Path))
            Directory.Delete(m_Path, recursive: true);
        else if (File.Exists(m_Path))
            File.Delete(m_Path);
        if (m_File)
            File.Move(m_Kept, m_Path);
        else if (m_Folder)
            Directory.Move(m_Kept, m_Path);
    }
}

/// <summary>
/// The first run the README shows, typed in the repository itself: the suite has built the client as the command
/// builds it (patchable) and cooked the content, so what the command's build and cook find is up to date and what
/// it tries is the run. The build of a fresh clone from nothing is the suite's own build.
/// </summary>
[Collection(nameof(ReadmeRunRecipeTests))]
public sealed class ReadmeRunRecipeTests
{
    [Fact]
    public void A_headless_run_of_120_frames_saves_its_last_frame_at_the_size_asked()
    {
        var words = Readme
            .Quoted("./vx run --headless --frames 120 --size 640x360 --screenshot out.png")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("./vx", words[0]);
        string picture = Path.Combine(Repository.Root, "out.png");
        // A picture of the developer's own from an earlier run is put back afterwards, not lost.
        using var own = new SetAside(picture);

        var run = VxCommand.Run(words[1..]);

        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("Vx.Host: 120 frames run", run.Output);
        Assert.Contains(
            Readme.Quoted("running the optimised build (build/bin/Vx.Host/release)"),
            run.Output
        );
        CheckPicture(picture);
    }

    // The debugger's build: the suite built the debug client (patchable), so the command's build finds it up to date.
    [Fact]
    public void A_debug_run_builds_and_runs_the_debug_client()
    {
        var words = Readme
            .Quoted("./vx run --debug --headless --frames 10")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("./vx", words[0]);

        var run = VxCommand.Run(words[1..]);

        Assert.True(run.Code == 0, run.Output);
        Assert.Contains(
            Readme.Quoted("running the debug build (build/bin/Vx.Host/debug)"),
            run.Output
        );
        Assert.Contains("Vx.Host: 10 frames run", run.Output);
    }

    // The README's loose run, with the words that make it end by itself on a small picture: what it tries is that
    // a run from the sample folders finds everything, and says in one line the one thing it cannot read.
    [Fact]
    public void A_loose_run_reads_the_sample_folders_and_logs_only_the_world_s_own_errors_and_the_muted_video()
    {
        var words = Readme
            .Quoted("./vx run --loose")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("./vx", words[0]);
        Assert.Contains(
            "its track is muted, which the run says in one line",
            System.Text.RegularExpressions.Regex.Replace(
                // The limit in detail, which the README's short form points to.
                File.ReadAllText(Path.Combine(Repository.Root, "docs", "limits.md")),
                @"\s+",
                " "
            ),
            StringComparison.Ordinal
        );
        string persistent = Directory.CreateTempSubdirectory("vx-loose-").FullName;
        try
        {
            var run = VxCommand.Run([
                .. words[1..],
                "--headless",
                "--frames",
                "60",
                "--size",
                "320x180",
                "--no-msaa",
                "--persistent",
                persistent,
            ]);
            Assert.True(run.Code == 0, run.Output);
            Assert.Contains("Vx.Host: 60 frames run", run.Output);
            var expected = File.ReadAllLines(
                    Path.Combine(Repository.Root, "tests", "scenarios", "world-errors.txt")
                )
                .Where(l => l.Length > 0 && !l.StartsWith('#'))
                .ToList();
            var errors = run
                .Output.Split('\n')
                .Where(l => l.StartsWith("[error]", StringComparison.Ordinal))
                .ToList();
            var muted = errors
                .Where(l =>
                    l.Contains("video/harbour.mp4", StringComparison.Ordinal)
                    && l.Contains("the track is muted", StringComparison.Ordinal)
                )
                .ToList();
            // Said once, when something plays the film: the game no longer opens with the cut-scene that does.
            Assert.True(muted.Count <= 1, string.Join('\n', muted));
            var others = errors
                .Except(muted)
                .Where(l => !expected.Any(e => l.Contains(e, StringComparison.Ordinal)))
                .ToList();
            Assert.True(others.Count == 0, "the loose run logged:\n" + string.Join('\n', others));
        }
        finally
        {
            Directory.Delete(persistent, recursive: true);
        }
    }

    // The hot fix's first step, in the repository whose client the road tree ships (the last steps, there, below).
    // A patch of the developer's own in the default persistent folder is put back afterwards, not lost; while
    // there it would make the client say its text instead of the shipped one.
    [Fact]
    public void The_first_hot_fix_step_runs_the_client_built_here_which_says_what_its_method_returns()
    {
        var words = Readme
            .Quoted("./vx run --headless --frames 10")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("./vx", words[0]);
        string patches = Path.Combine(
            Repository.Root,
            "build",
            "persistent",
            "Mendrake",
            "Patches",
            "patch"
        );
        using var own = new SetAside(patches);

        var run = VxCommand.Run(words[1..]);

        Assert.True(run.Code == 0, run.Output);
        Assert.Contains(Readme.Quoted(ReadmeHotfixRoadTests.Step1Said), run.Output);
    }

    static void CheckPicture(string picture)
    {
        // The window's drawable area, as a PNG's header gives it.
        var png = File.ReadAllBytes(picture);
        Assert.True(png.Length > 24, $"out.png holds {png.Length} bytes");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10], png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(640u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(360u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));
    }
}

/// <summary>The four hot-fix steps as the README numbers them, in the recipes' copy of the tree.</summary>
[Collection(nameof(RecipeTree))]
public sealed class ReadmeHotfixRecipeTests(RecipeTree tree)
{
    [Fact]
    public void The_four_hot_fix_steps_ship_a_client_patch_a_changed_method_and_the_shipped_client_says_the_change()
    {
        const string shipped = "String in TestMendrake1: MendrakeString10629";
        const string changed = "String in TestMendrake1: fixed as the README says";
        Readme.RequireClientBuildingRecipes();
        tree.Restore();

        // 1. The client built here is the one shipped.
        var ship = tree.Type(Readme.Quoted("./vx run --headless --frames 10"));
        Assert.True(ship.Code == 0, ship.Output);
        Assert.Contains(Readme.Quoted($"sample: TestMendrake1 says \"{shipped}\""), ship.Output);

        // 2. The method's text changed, in the file the README names.
        string file = Readme.Quoted("client/framework/runtime/GameRuntimeUtil.cs");
        string text = File.ReadAllText(Path.Combine(tree.Root, file));
        Assert.Contains(shipped, text);
        tree.Change(file, text.Replace(shipped, changed, StringComparison.Ordinal));

        // 3. The patch and its signature, where the README says they go.
        var patch = tree.Type(Readme.Quoted("./vx patch"));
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
        var patched = tree.Type(Readme.Quoted("./vx run --no-build --headless --frames 10"));
        Assert.True(patched.Code == 0, patched.Output);
        Assert.Contains($"sample: TestMendrake1 says \"{changed}\"", patched.Output);
        Assert.DoesNotContain("MendrakeError", patched.Output);
    }
}

/// <summary>
/// The hot fix's last three steps as the README numbers them, typed in the road tree, which ships the client the
/// first step ran in the repository itself (the README's way to patch a client built elsewhere): together they
/// are the four steps, each as written, without building the client from nothing.
/// </summary>
[Collection(nameof(RoadTree))]
public sealed class ReadmeHotfixRoadTests(RoadTree tree) : HotfixRoadTests(tree)
{
    /// <summary>What the first step's run says, as the README quotes it.</summary>
    public const string Step1Said = $"sample: TestMendrake1 says \"{Shipped}\"";

    [Fact]
    public void Changing_the_method_patching_and_running_the_shipped_client_says_the_change()
    {
        const string changed = "String in TestMendrake1: fixed as the README says";
        Readme.Quoted(Step1Said);

        // 2. The method's text changed, in the file the README names.
        string file = Readme.Quoted("client/framework/runtime/GameRuntimeUtil.cs");
        string text = File.ReadAllText(Path.Combine(m_Copy, file));
        Assert.Contains(Shipped, text);
        m_Tree.Change(file, text.Replace(Shipped, changed, StringComparison.Ordinal));

        // 3. The patch and its signature, where the README says they go.
        var patch = m_Tree.Type(Readme.Quoted("./vx patch"));
        Assert.True(patch.Code == 0, patch.Output);
        Assert.Contains("replaces Game.Runtime.GameRuntimeUtil.TestMendrake1", patch.Output);
        string patches = Path.Combine(
            m_Copy,
            "build",
            "persistent",
            "Mendrake",
            "Patches",
            "patch"
        );
        Assert.True(File.Exists(Path.Combine(patches, "vx-patch")), patch.Output);
        Assert.True(File.Exists(Path.Combine(patches, "vx-patch.sig")), patch.Output);

        // 4. The shipped client, not built again, loads the patch and says the new text.
        var patched = m_Tree.Type(Readme.Quoted("./vx run --no-build --headless --frames 10"));
        Assert.True(patched.Code == 0, patched.Output);
        Assert.Contains($"sample: TestMendrake1 says \"{changed}\"", patched.Output);
        Assert.DoesNotContain("MendrakeError", patched.Output);
    }
}

/// <summary>
/// A fuzz run as the README lists it, in the repository itself: the suite has built the fuzz project as the
/// command builds it, so the command's build finds it up to date and what it tries is the fuzz run.
/// </summary>
[Collection(nameof(ReadmeFuzzRecipeTests))]
public sealed class ReadmeFuzzRecipeTests
{
    [Fact]
    public void Fuzzing_one_named_reader_for_a_few_seconds_ends_without_a_fault()
    {
        Assert.Contains("./vx fuzz list names them", Readme.Line("./vx fuzz NAME [S]"));
        var list = VxCommand.Run("fuzz", "list");
        Assert.True(list.Code == 0, list.Output);
        var names = list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("packages", names);

        var words = Readme
            .Listed("./vx fuzz NAME [S]")
            .Replace("NAME", "packages")
            .Replace("[S]", "3")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("./vx", words[0]);
        var run = VxCommand.Run(words[1..]);
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("fuzz packages: seed ", run.Output);
        Assert.Contains(", 3 s,", run.Output);
    }
}

/// <summary>
/// The fast loop, in the hot-fix roads' tree, which builds no test project of its own and whose roads put their
/// sources back before it starts.
/// </summary>
[Collection(nameof(RoadTree))]
public sealed class ReadmeLoopRecipeTests(RoadTree tree)
{
    [Fact]
    public void The_fast_loop_builds_one_test_project_and_runs_its_tests()
    {
        tree.Restore();
        var build = tree.Type(
            Readme.Quoted("dotnet build tests/engine/rendering/Vx.Engine.Rendering.Tests.csproj")
        );
        Assert.True(build.Code == 0, build.Output);
        var tests = tree.Type(
            Readme.Quoted(
                "dotnet build/bin/Vx.Engine.Rendering.Tests/debug/Vx.Engine.Rendering.Tests.dll"
            )
        );
        Assert.True(tests.Code == 0, tests.Output);
        Assert.Matches(@"Total: \d+, Errors: 0, Failed: 0", tests.Output);
    }
}

/// <summary>
/// The cook as the README lists it, in the repository itself: the suite cooked the sample after its build, so the
/// cook finds every package up to date and rewrites none of those the running tests read. It builds the content
/// builder in the repository, as the README's runs build there, so it takes its turn with them.
/// </summary>
[Collection(nameof(ReadmeRunRecipeTests))]
public sealed class ReadmeCookRecipeTests
{
    [Fact]
    public void Cooking_content_that_is_up_to_date_says_so_and_rewrites_no_package()
    {
        Assert.Contains(
            "cook sample/ into the packages under build/content",
            Readme.Line("./vx cook")
        );
        var words = Readme.Listed("./vx cook").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("./vx", words[0]);
        string content = Path.Combine(Repository.Root, "build", "content");
        Dictionary<string, DateTime> Packages() =>
            Directory
                .EnumerateFiles(content, "*.*", SearchOption.AllDirectories)
                .Where(f =>
                    f.EndsWith(".idx", StringComparison.Ordinal)
                    || f.EndsWith(".data", StringComparison.Ordinal)
                )
                .ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var before = Packages();
        Assert.Contains(Path.Combine(content, "datas", "data.idx"), before.Keys);

        var run = VxCommand.Run(words[1..]);

        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("content is up to date", run.Output);
        Assert.Equal(before, Packages());
    }
}

/// <summary>The README's commands that build nothing, in a copy of the tree that nothing builds in.</summary>
[Collection(nameof(SourceTree))]
public sealed class ReadmeSourceRecipeTests(SourceTree tree)
{
    [Fact]
    public void A_test_filter_that_matches_no_project_fails_before_building_and_lists_the_projects()
    {
        tree.Restore();
        var run = tree.Type(Readme.Listed("./vx test FILTER").Replace("FILTER", "nosuchproject"));
        Assert.True(run.Code != 0, run.Output);
        Assert.Contains("no test project matches 'nosuchproject'", run.Output);
        Assert.Contains("Vx.Engine.Rendering.Tests", run.Output);
        Assert.Contains("0 passed, 1 failed", run.Output);
        Assert.DoesNotContain("building", run.Output);
    }

    // One run: the suite's own check passes the sources as they stand, so the one file named is the one changed.
    [Fact]
    public void The_format_check_names_the_one_file_that_is_not_formatted_and_changes_nothing()
    {
        tree.Restore();
        Assert.Contains("(--check: change nothing", Readme.Line("./vx format"));
        const string file = "engine/core/Time/Clock.cs";
        string flat = File.ReadAllText(Path.Combine(tree.Root, file))
            .Replace("\n    ", "\n", StringComparison.Ordinal);
        tree.Change(file, flat);

        var check = tree.Type(Readme.Listed("./vx format") + " --check");
        Assert.True(check.Code != 0, check.Output);
        var named = check
            .Output.Split('\n')
            .Where(l => l.StartsWith("  ", StringComparison.Ordinal) && l.TrimEnd().EndsWith(".cs"))
            .Select(l => l.Trim())
            .ToList();
        Assert.Equal([file], named);
        Assert.Equal(flat, File.ReadAllText(Path.Combine(tree.Root, file)));
    }

    // The suite's own check passes the sources as they stand: only the file flattened here is not formatted.
    [Fact]
    public void Formatting_rewrites_the_one_file_that_is_not_formatted_as_it_was_and_no_other()
    {
        tree.Restore();
        const string file = "engine/core/Time/Clock.cs";
        string path = Path.Combine(tree.Root, file);
        string formatted = File.ReadAllText(path);
        tree.Change(file, formatted.Replace("\n    ", "\n", StringComparison.Ordinal));
        Dictionary<string, DateTime> Sources() =>
            Directory
                .EnumerateFiles(tree.Root, "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains("/build/", StringComparison.Ordinal))
                .ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var before = Sources();

        var run = tree.Type(Readme.Listed("./vx format"));

        Assert.True(run.Code == 0, run.Output);
        Assert.Equal(formatted, File.ReadAllText(path));
        var after = Sources();
        Assert.Equal(
            [path],
            after.Where(f => before[f.Key] != f.Value).Select(f => f.Key).ToList()
        );
    }
}
