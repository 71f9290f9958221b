namespace VxHost.Tests;

/// <summary>
/// The hot fix as the README tells a team to make one, in a copy of the repository: the client this repository
/// built (patchable, as <c>./vx run</c> and <c>./vx test</c> build it) is the one shipped, copied into the copy's
/// build folder as a release would hand it on; then change a method's text, make the patch, and run the shipped
/// client again without building, which must say the new text. The patch is compiled in another folder than the
/// shipped client was, as on a team's own machine.
/// </summary>
// The roads of one tree run one after another: the first builds the changed client aside whole, and each later one
// builds only the assemblies whose sources changed since. The two trees run side by side, and beside them the tests
// that share the engine.
public abstract class HotfixRoadTests : IDisposable
{
    protected const string Shipped = "String in TestMendrake1: MendrakeString10629";
    protected const string Fixed = "String in TestMendrake1: fixed on the road";

    protected readonly ShippedTree m_Tree;
    protected readonly string m_Copy;

    protected HotfixRoadTests(ShippedTree tree)
    {
        m_Tree = tree;
        m_Copy = tree.Root;
        tree.Restore();
    }

    public void Dispose()
    {
        m_Tree.Restore();
        GC.SuppressFinalize(this);
    }

    protected (int Code, string Output) Vx(params string[] args) => m_Tree.Vx(args);

    // Everyday code changed: other numbers, a longer countdown, and a delegate type no shipped code makes.
    protected static readonly (string Shipped, string Changed)[] s_EverydayChanges =
    [
        ("s => s > 10", "s => s > 5"),
        ("Down(3)", "Down(4)"),
        ("Sum(5, 8)", "Sum(6, 8)"),
        ("with { X = 3.5f }", "with { X = 4.5f }"),
        ("Func<Vector3, int, double> reach", "Func<Vector3, float, double> reach"),
        ("reach(new Vector3(1, 2, 0), 3)", "reach(new Vector3(1, 2, 0), 4)"),
    ];

    // What the compiled code answers before and after the change.
    protected const string EverydayShipped = "24,60 | 3 2 1 | 13 | gate 3.5 | 9.00";
    protected const string EverydayChanged = "24,60,18 | 4 3 2 1 | 14 | gate 4.5 | 12.00";

    // The shipped client's run: what it must say is text, so it draws a small picture with one sample a pixel,
    // which a machine without a GPU draws in a third of the time of the full window.
    protected static readonly string[] s_ShippedRun =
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

    // One method of each patchable assembly that the client runs once it has loaded its patches, at start or in the
    // first frames: the change brings the corpus into each, and a new static field makes it say its answer once.
    protected static readonly (string Assembly, string File, string Method)[] s_CorpusHosts =
    [
        (
            "Vx.Client.Framework",
            "client/framework/runtime/LocalizationManager.cs",
            "public void Init()"
        ),
        (
            "Vx.Client.Assets",
            "client/assets/game/VxGameAssetLoadProxy.cs",
            "public static void Init()"
        ),
        ("Vx.Client.Lua", "client/lua/LuaManager.cs", "public void OnStart()"),
        (
            "Vx.Client.ViewObject",
            "client/viewobject/GameViewObjectManager.cs",
            "public override void OnAwake()"
        ),
        (
            "Vx.Client.Navigation",
            "client/game/navigation/NavigationManager.cs",
            "public void OnStart()"
        ),
        (
            "Vx.Client.Components",
            "client/game/components/GameComponentManager.cs",
            "public override void OnAwake()"
        ),
        ("Vx.Client", "client/game/vehicles/GameVehicleManager.cs", "public void OnAwake()"),
        ("Vx.Client.Input", "client/game/input/InputManager.cs", "public void OnAwake()"),
        ("Vx.Client.World", "client/world/scenes/GameBuildingManager.cs", "public void OnAwake()"),
        ("Vx.Client.Sound", "client/sound/core/SoundManager.cs", "public void Init()"),
        ("Vx.Client.UI", "client/ui/framework/core/UIManager.cs", "public void OnStart()"),
        ("Vx.Client.GameUI", "client/ui/game/hud/HUDManager.cs", "public void OnAwake()"),
        (
            "Vx.Client.Render",
            "client/render/quality/GameQualityManager.cs",
            "public void OnAwake()"
        ),
        (
            "Vx.Client.Cutscene",
            "client/cutscene/manager/GameCutsceneManager.cs",
            "public void OnAwake()"
        ),
        (
            "Vx.Client.App",
            "client/app/threading/AsyncToSyncManager.cs",
            "public void OnAwake() { }"
        ),
        ("Vx.Client.Sdk", "client/sdk/game/SdkClientHooks.cs", "public static void Install()"),
        (
            "Vx.Client.DevTools",
            "client/devtools/quillet/QuilletLoader.cs",
            "public static bool StartQuillet()"
        ),
        // The world's builder, which runs once the game has started: the figure's coverage (asked a second after its
        // picture comes) may not be asked within a short run.
        ("Vx.Sample", "sample/SampleWorld.cs", "public static void Build(Scene scene)"),
    ];

    /// <summary>The corpus's statements, and the members it adds to its class, as the probe compiled into these
    /// tests has them.</summary>
    protected static (string Body, string Members) Corpus()
    {
        var text = File.ReadAllText(
            Path.Combine(Repository.Root, "tests", "host", "HotfixCorpusProbe.cs")
        );
        return (
            Between(text, "// corpus begins", "// corpus ends"),
            Between(text, "// members begin", "// members end")
        );
    }

    protected static string Between(string text, string begin, string end)
    {
        int from = text.IndexOf(begin, StringComparison.Ordinal);
        int to = text.IndexOf(end, StringComparison.Ordinal);
        Assert.True(
            from >= 0 && to > from,
            $"HotfixCorpusProbe.cs has lost its marker \"{begin}\""
        );
        return text[from..to];
    }

    /// <summary>Every changed file with the corpus brought in.</summary>
    protected void WriteCorpus()
    {
        var (body, members) = Corpus();
        foreach (var (assembly, file, method) in s_CorpusHosts)
        {
            var shipped = File.ReadAllText(Path.Combine(Repository.Root, file));
            m_Tree.Change(file, WithCorpus(shipped, assembly, method, body, members));
        }
    }

    /// <summary>
    /// Brings the corpus into the method: a new static field and the corpus's new members before it, and at the top
    /// of its body a local function that holds the corpus and a line that says its answer, once.
    /// </summary>
    protected static string WithCorpus(
        string text,
        string assembly,
        string method,
        string body,
        string members
    )
    {
        int at = text.IndexOf(method, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{assembly}: no \"{method}\"");
        Assert.True(
            text.IndexOf(method, at + 1, StringComparison.Ordinal) < 0,
            $"{assembly}: \"{method}\" is there twice"
        );
        // Above the method's summary and attributes, which must stay the method's.
        int lineStart = text.LastIndexOf('\n', at) + 1;
        while (lineStart > 0)
        {
            int previous = text.LastIndexOf('\n', lineStart - 2) + 1;
            var line = text[previous..(lineStart - 1)].TrimStart();
            if (!line.StartsWith('[') && !line.StartsWith("///", StringComparison.Ordinal))
                break;
            lineStart = previous;
        }
        string said =
            "if (!s_HotfixCorpusSaid) { s_HotfixCorpusSaid = true; global::VxEngine.EngineLog.Info(\"hotfix corpus "
            + assembly
            + ": \" + HotfixCorpus(\""
            + assembly
            + "\")); }\n"
            + "static string HotfixCorpus(string seed) {\n"
            + body
            + "}\n";
        string field = "static bool s_HotfixCorpusSaid;\n" + members + "\n";
        if (method.EndsWith("{ }", StringComparison.Ordinal))
            return text[..lineStart]
                + field
                + text[lineStart..at]
                + method[..^1]
                + said
                + "}"
                + text[(at + method.Length)..];
        int open = text.IndexOf('{', at + method.Length);
        return text[..lineStart]
            + field
            + text[lineStart..(open + 1)]
            + "\n"
            + said
            + text[(open + 1)..];
    }
}

/// <summary>What a patch cannot carry, refused at once beside the corpus that it can.</summary>
[Collection(nameof(CorpusRoadTree))]
public sealed class HotfixRefusalRoadTests(CorpusRoadTree tree) : HotfixRoadTests(tree)
{
    [Fact]
    public void A_changed_initialiser_of_a_shipped_field_is_refused_naming_its_line_and_no_patch_is_left_to_load()
    {
        // The constructor that sets it has no entry check: accepted, the change would never run.
        WriteCorpus();
        const string file = "client/game/camera/DCursor.cs";
        var text = File.ReadAllText(Path.Combine(Repository.Root, file));
        Assert.Contains("public float PitchAxis = 0.5f;", text);
        m_Tree.Change(
            file,
            text.Replace("PitchAxis = 0.5f;", "PitchAxis = 0.75f;", StringComparison.Ordinal)
        );

        var refused = Vx("patch");

        Assert.True(refused.Code != 0, refused.Output);
        var refusals = refused
            .Output.Split('\n')
            .Where(l => l.Contains("refused: ", StringComparison.Ordinal))
            .ToList();
        Assert.True(refusals.Count == 1, refused.Output);
        Assert.Contains("(DCursor.cs, line 12): the constructor changed", refusals[0]);
        Assert.False(
            File.Exists(
                Path.Combine(
                    m_Copy,
                    "build",
                    "persistent",
                    "Mendrake",
                    "Patches",
                    "patch",
                    "vx-patch"
                )
            )
        );
    }
}

/// <summary>Everyday code in every assembly, made into one patch that the shipped client runs.</summary>
[Collection(nameof(CorpusRoadTree))]
public sealed class HotfixCorpusRoadTests(CorpusRoadTree tree) : HotfixRoadTests(tree)
{
    [Fact]
    public void One_patch_of_everyday_code_in_every_assembly_runs_in_the_shipped_client_as_the_changed_build_answers()
    {
        // The whole corpus in every assembly, iterators and async methods included, makes one patch.
        WriteCorpus();
        var patch = Vx("patch");
        Assert.True(patch.Code == 0, patch.Output);

        var patched = Vx(s_ShippedRun);
        Assert.True(patched.Code == 0, patched.Output);
        Assert.False(
            patched.Output.Contains("MendrakeError", StringComparison.Ordinal),
            string.Join(
                '\n',
                patched
                    .Output.Split('\n')
                    .Where(l => l.Contains("Mendrake", StringComparison.Ordinal))
            )
        );
        var said = patched
            .Output.Split('\n')
            .Select(l =>
                l.IndexOf("hotfix corpus ", StringComparison.Ordinal) is var i and >= 0
                    ? l[i..].TrimEnd()
                    : null
            )
            .OfType<string>()
            .ToList();
        var answers = s_CorpusHosts
            .Select(h => $"hotfix corpus {h.Assembly}: {HotfixCorpusProbe.Answer(h.Assembly)}")
            .ToList();
        Assert.True(said.Count == answers.Count, patch.Output + "\n" + patched.Output);
        Assert.Equal(answers.Order(StringComparer.Ordinal), said.Order(StringComparer.Ordinal));
    }
}

/// <summary>A method's text changed as a developer fixing a bug would, patched and run.</summary>
[Collection(nameof(RoadTree))]
public sealed class HotfixChangeRoadTests(RoadTree tree) : HotfixRoadTests(tree)
{
    [Fact]
    public void A_patch_made_from_changed_code_is_loaded_by_the_shipped_client_which_answers_as_the_changed_build()
    {
        var shipped = Vx(s_ShippedRun);
        Assert.True(shipped.Code == 0, shipped.Output);
        Assert.Contains($"TestMendrake1 says \"{Shipped}\"", shipped.Output);
        Assert.Contains($"TestMendrakeEveryday says \"{EverydayShipped}\"", shipped.Output);

        const string source = "client/framework/runtime/GameRuntimeUtil.cs";
        var text = File.ReadAllText(Path.Combine(m_Copy, source))
            .Replace(Shipped, Fixed, StringComparison.Ordinal);
        foreach (var (before, after) in s_EverydayChanges)
        {
            Assert.Contains(before, text);
            text = text.Replace(before, after, StringComparison.Ordinal);
        }
        m_Tree.Change(source, text);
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

/// <summary>What a developer's habits leave behind: a change that does not compile, a class added beside others.</summary>
[Collection(nameof(RoadTree))]
public sealed class HotfixHabitRoadTests(RoadTree tree) : HotfixRoadTests(tree)
{
    const string Source = "client/framework/runtime/GameRuntimeUtil.cs";

    string Patch =>
        Path.Combine(m_Copy, "build", "persistent", "Mendrake", "Patches", "patch", "vx-patch");

    [Fact]
    public void A_change_that_does_not_compile_after_a_patch_was_made_removes_it_and_the_shipped_client_loads_none()
    {
        var text = File.ReadAllText(Path.Combine(m_Copy, Source));
        m_Tree.Change(Source, text.Replace(Shipped, Fixed, StringComparison.Ordinal));
        var made = Vx("patch");
        Assert.True(made.Code == 0 && File.Exists(Patch), made.Output);

        m_Tree.Change(
            Source,
            text.Replace(Shipped, Fixed, StringComparison.Ordinal) + "\nthis does not compile\n"
        );
        var failed = Vx("patch");

        Assert.True(failed.Code != 0, failed.Output);
        Assert.Contains("the build failed", failed.Output);
        Assert.Contains("the previous patch is removed", failed.Output);
        Assert.False(File.Exists(Patch));
        Assert.False(File.Exists(Patch + ".sig"));
        var run = Vx(s_ShippedRun);
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("LoadMendrakePatch End, 0 patch loaded", run.Output);
        Assert.Contains($"TestMendrake1 says \"{Shipped}\"", run.Output);
    }

    [Fact]
    public void A_class_added_to_a_shipped_class_leaves_its_untouched_methods_alone()
    {
        // The sample's mecha builds its body with collection expressions that no patch carries: a class added above
        // it moves the names the compiler gives its local function and closure, and nothing else.
        const string File = "sample/SampleMecha.cs";
        const string Opening = "public static class SampleMecha\n{\n";
        var text = System.IO.File.ReadAllText(Path.Combine(m_Copy, File));
        Assert.Contains(Opening, text);
        m_Tree.Change(
            File,
            text.Replace(
                Opening,
                Opening
                    + "    sealed class Unused\n    {\n        public int Value = 1;\n    }\n\n",
                StringComparison.Ordinal
            )
        );

        var patch = Vx("patch");

        Assert.True(patch.Code == 0, patch.Output);
        Assert.DoesNotContain("refused", patch.Output);
        Assert.DoesNotContain("SampleMecha", patch.Output);
    }
}
