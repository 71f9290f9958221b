using System.Text.RegularExpressions;
using Game.Cutscene;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Content;
using VxEngine.Scripting;
using VxEngine.Timeline.Format;
using VxGame.LodDistance;
using VxGame.TresselStreaming;
using VxTools.ContentBuilder;

namespace VxHost.Tests;

/// <summary>
/// Everything the client offers a game is reached the way a game reaches it: every script-bound class is named by
/// the sample's scripts or a scenario's, every component type by a template or a script, every cut-scene track kind
/// by one of the sample's cut-scenes, and every streaming loader has assets of its type in the sample's cooked world.
/// What no place reaches is named, so that a fault between the layers cannot hide where only a unit test looks.
/// </summary>
public sealed class ReachTests : IDisposable
{
    // What nothing in a game calls, by design: the line says so in the words of the class's own contract.
    static readonly Dictionary<string, string> s_NoCaller = new(StringComparer.Ordinal)
    {
        ["PCUtils"] =
            "bindings to the desktop window functions of Windows; no caller in this client",
        ["ChangeSceneEvent"] = "declared for listeners and never raised",
        ["OnLoadSceneUpdateEvent"] = "declared for listeners and never raised",
    };

    // Streamed asset types whose loaders stand ready but which the content builder writes for no world yet: the
    // sample cannot hold one until it does. A type that starts to stream leaves this list.
    static readonly HashSet<StreamingAssetType> s_NotCookedYet = [];

    // What no place of the sample reaches yet. The test fails for one that is reached, so the lists only shrink.
    static readonly string[] s_ClassesNotReachedYet = [];

    static readonly string[] s_ComponentsNotReachedYet = [];

    readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        $"vx-reach-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    public void Dispose()
    {
        if (Directory.Exists(m_Root))
            Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>The text of every script of the sample and the scenarios.</summary>
    static string Scripts() => Read(["*.lua"]);

    /// <summary>The text of every script and content file of the sample and the scenarios.</summary>
    static string Content() =>
        Read([
            "*.lua",
            "*.template",
            "*.prefab",
            "*.scene",
            "*.world",
            "*.building",
            "*.json",
            "*.cutscene",
            "*.asset",
            "*.table",
        ]);

    /// <summary>
    /// The templates the content builder writes from the sample's sources as it cooks: the pieces of a breakable
    /// model and the parts of a seeded avatar. What they carry is reached as what a hand-written template carries.
    /// </summary>
    static string CookedTemplates()
    {
        var text = new System.Text.StringBuilder();
        string sample = Path.Combine(Repository.Root, "sample");
        string build = Path.Combine(Repository.Root, "build");
        foreach (
            string file in Directory
                .EnumerateFiles(sample, "*", SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal)
        )
        {
            string path = Path.GetRelativePath(sample, file).Replace('\\', '/');
            var made =
                FractureCooker.IsBreakable(file) ? FractureCooker.Cook(file, path, build, _ => { })
                : SeededAvatar.IsAvatar(file) ? SeededAvatar.Cook(file, path)
                : [];
            foreach (var (cooked, bytes) in made)
                if (cooked.EndsWith(".template", StringComparison.Ordinal))
                    text.Append(System.Text.Encoding.UTF8.GetString(bytes)).Append('\n');
        }
        return text.ToString();
    }

    static string Read(string[] patterns)
    {
        var text = new System.Text.StringBuilder();
        foreach (
            string folder in new[]
            {
                Path.Combine(Repository.Root, "sample"),
                Path.Combine(Repository.Root, "tests", "scenarios"),
            }
        )
        foreach (string pattern in patterns)
        foreach (
            string file in Directory
                .EnumerateFiles(folder, pattern, SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal)
        )
            text.Append(File.ReadAllText(file)).Append('\n');
        return text.ToString();
    }

    static bool Names(string text, string name) =>
        Regex.IsMatch(
            text,
            $@"(?<![\w]){Regex.Escape(name)}(?![\w])",
            RegexOptions.CultureInvariant
        );

    /// <summary>
    /// Fails naming what is missing and not on <paramref name="pending"/>, and what is on it but reached now.
    /// </summary>
    static void AssertReached(
        List<string> missing,
        string[] pending,
        string what,
        IReadOnlyDictionary<string, string>? details = null
    )
    {
        var unlisted = missing.Where(m => !pending.Contains(m)).ToList();
        var reachedNow = pending.Where(p => !missing.Contains(p)).ToList();
        Assert.True(
            unlisted.Count == 0,
            $"{unlisted.Count} {what} that neither the sample nor a scenario reaches:\n  "
                + string.Join("\n  ", unlisted.Select(m => m + details?.GetValueOrDefault(m)))
        );
        Assert.True(
            reachedNow.Count == 0,
            $"{what} reached now, to take off the list of those not reached yet:\n  "
                + string.Join("\n  ", reachedNow)
        );
    }

    [Fact]
    public void Every_script_bound_class_is_called_by_a_script_of_the_sample_or_a_scenario()
    {
        string scripts = Scripts();
        var classes = ScriptApiReference
            .Classes.Where(c =>
                c.Kind is "class" or "static class" or "struct" or "interface"
                && c.Module.Length > 0
                && !c.Module.StartsWith("VxEngine", StringComparison.Ordinal)
                && !c.Module.StartsWith("System", StringComparison.Ordinal)
            )
            .ToList();
        // How many bound classes have a member of each name: a name only one class has tells who a script calls.
        var owners = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in classes)
        foreach (string name in c.Members.Select(MemberName).Distinct(StringComparer.Ordinal))
            owners[name] = owners.GetValueOrDefault(name) + 1;

        var types = ClientTypes();
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in classes)
            if (
                Names(scripts, c.Name)
                || c.Members.Any(m =>
                    MemberName(m) is { Length: >= 6 } n
                    && owners[n] == 1
                    && m.Kind != "constructor"
                    // A segment of a module path ("Assets.Scripts.ViDizurevoz") is not a member.
                    && Regex.IsMatch(scripts, $@"[:.]{Regex.Escape(n)}\b(?!\.[A-Z])")
                )
            )
                named.Add(c.FullName);
        var reachedTypes = named.Select(n => types.GetValueOrDefault(n)).OfType<Type>().ToList();

        var missing = new List<string>();
        foreach (var c in classes)
        {
            if (named.Contains(c.FullName) || s_NoCaller.ContainsKey(c.Name))
                continue;
            // A bound base is reached through the bound class a script calls: its members are called on that, and
            // a base bound for one type argument ("BaseManager_InputManager") through that type.
            var type = types.GetValueOrDefault(c.FullName);
            if (type != null && reachedTypes.Any(r => r != type && type.IsAssignableFrom(r)))
                continue;
            int underscore = c.Name.LastIndexOf('_');
            if (underscore > 0 && named.Any(n => n.EndsWith("." + c.Name[(underscore + 1)..])))
                continue;
            missing.Add(c.FullName);
        }
        AssertReached(
            missing,
            s_ClassesNotReachedYet,
            "script-bound classes",
            classes.ToDictionary(c => c.FullName, Operations)
        );
    }

    /// <summary>The name a script calls a member by.</summary>
    static string MemberName(ScriptApiMember m)
    {
        string s = m.Signature;
        int at = s.IndexOfAny([':', '.']);
        if (at < 0)
            return "";
        int end = s.IndexOfAny(['(', ':', ' '], at + 1);
        return end < 0 ? s[(at + 1)..] : s[(at + 1)..end];
    }

    static string Operations(ScriptApiClass c)
    {
        var names = c
            .Members.Where(m => m.Kind is "method" or "function")
            .Select(MemberName)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        return names.Count == 0 ? "" : " (" + string.Join(", ", names) + ")";
    }

    [Fact]
    public void Every_cutscene_track_kind_is_played_by_a_cutscene_of_the_sample()
    {
        var kinds = CutsceneFile.EngineKinds.Concat(CutsceneTrackKinds.Kinds).ToList();
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (
            string file in Directory.EnumerateFiles(
                Path.Combine(Repository.Root, "sample"),
                "*" + CutsceneFile.Extension,
                SearchOption.AllDirectories
            )
        )
        foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"kind\"\\s*:\\s*\"(\\w+)\""))
            used.Add(m.Groups[1].Value);

        AssertReached([.. kinds.Where(k => !used.Contains(k))], [], "cut-scene track kinds");
    }

    [Fact]
    public void Every_component_type_a_started_client_knows_is_named_by_a_template_or_a_script()
    {
        CookedSample.CopyTo(Path.Combine(m_Root, "build", "content"));
        string scenario = Repository.WriteScenario(
            m_Root,
            "start.lua",
            "assert(Game.booted)\nscenario.quit(0)\n"
        );
        var (exit, errors) = InProcessClient.Run(m_Root, scenario, frames: 60);
        Assert.True(exit == 0, errors);

        string content = Content() + CookedTemplates();
        var missing = TemplateComponents
            .Names.Where(n => !s_NoCaller.ContainsKey(n) && !Names(content, n))
            .Order(StringComparer.Ordinal)
            .ToList();
        AssertReached(missing, s_ComponentsNotReachedYet, "component types");
    }

    [Fact]
    public void Every_streaming_loader_has_assets_of_its_type_in_the_sample_world()
    {
        var streamed = new HashSet<StreamingAssetType>();
        string sample = Path.Combine(Repository.Root, "sample");
        var files = WorldExporter.CookAll(
            sample,
            f => Path.GetRelativePath(sample, f).Replace('\\', '/'),
            TextWriter.Null
        );
        var byPath = files.ToDictionary(f => f.Path, f => f.Bytes, StringComparer.Ordinal);
        foreach (var (path, bytes) in files)
        {
            if (!path.EndsWith("/layers.json", StringComparison.Ordinal))
                continue;
            var graph = StreamingSceneFile.Read(bytes, path);
            foreach (var (info, block) in graph.Layers)
            {
                var layer = StreamingLayerFile.Read(
                    byPath[block].AsSpan(info.FileOffset, info.FileSize),
                    block
                );
                foreach (var asset in layer.m_Assets)
                    streamed.Add(asset.type);
            }
        }

        LoadClient();
        var missing = new List<string>();
        var stillUncooked = new List<string>();
        foreach (var loader in ReflectionUtility.GetSubclassInstances<StreamingBaseLoader>())
        {
            var type = loader.GetAssetType();
            bool reached = streamed.Contains(type);
            if (s_NotCookedYet.Contains(type))
            {
                if (reached)
                    stillUncooked.Add(
                        $"{type} streams now: take it off the list of types not cooked yet"
                    );
                continue;
            }
            if (!reached)
                missing.Add($"{loader.GetType().Name} (assets of type {type})");
        }
        Assert.Empty(stillUncooked);
        AssertReached(missing, [], "streaming loaders");
    }

    /// <summary>Loads every client assembly beside the tests, so that a list by reflection misses none.</summary>
    static void LoadClient()
    {
        foreach (string dll in Directory.EnumerateFiles(AppContext.BaseDirectory, "Vx.Client*.dll"))
            System.Reflection.Assembly.Load(System.Reflection.AssemblyName.GetAssemblyName(dll));
    }

    /// <summary>The client's types by full name.</summary>
    static Dictionary<string, Type> ClientTypes()
    {
        LoadClient();
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!(assembly.GetName().Name ?? "").StartsWith("Vx.Client", StringComparison.Ordinal))
                continue;
            foreach (var type in assembly.GetTypes())
                if (type.FullName != null)
                    types.TryAdd(type.FullName.Replace('+', '.'), type);
        }
        return types;
    }
}
