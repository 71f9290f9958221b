using System.Globalization;
using System.Xml.Linq;

namespace VxHost.Tests;

/// <summary>
/// Calls go downwards only. The compiler refuses a cycle of project references but not a reference that points
/// up while nothing points back, so the direction is checked here: every project of the engine and the client
/// references only what its row below allows (docs/details.md, "Who calls whom", shows the same table).
/// </summary>
public sealed class LayeringTests
{
    const string Core = "Vx.Engine.Core";
    const string Content = "Vx.Engine.Content";
    const string Rendering = "Vx.Engine.Rendering";
    const string Framework = "Vx.Client.Framework";
    const string AnimationFormat = "Vx.Engine.AnimationFormat";
    const string CanvasFormat = "Vx.Engine.CanvasFormat";
    const string Worlds = "Vx.Engine.Worlds";

    static readonly string[] s_Engine =
    [
        Core,
        "Vx.Engine.Entities",
        Worlds,
        Content,
        Rendering,
        "Vx.Engine.Scripting",
        "Vx.Engine.Tweening",
        "Vx.Engine.Audio",
        "Vx.Engine.PhysicsFormat",
        "Vx.Engine.Physics",
        "Vx.Engine.Navigation",
        AnimationFormat,
        "Vx.Engine.Animation",
        "Vx.Engine.Cameras",
        CanvasFormat,
        "Vx.Engine.Canvas",
        "Vx.Engine.TimelineFormat",
        "Vx.Engine.Timeline",
        "Vx.Engine.Particles",
    ];

    // What each project may reference. Engine projects never reach the desktop (only the host opens a window)
    // nor the client; the client's format projects, hot-fix core, UI framework and framework lie below its layers.
    static readonly Dictionary<string, string[]> s_Allowed = new()
    {
        [Core] = [],
        ["Vx.Engine.Entities"] = [],
        [Worlds] = [Core],
        [Content] = [Core],
        [Rendering] = [Core, Content, Worlds],
        ["Vx.Engine.Desktop"] = [Core],
        ["Vx.Engine.Scripting"] = [Core],
        ["Vx.Engine.Tweening"] = [Core],
        ["Vx.Engine.Audio"] = [Core],
        ["Vx.Engine.PhysicsFormat"] = [Content],
        ["Vx.Engine.Physics"] = [Core, Content, Rendering, Worlds, "Vx.Engine.PhysicsFormat"],
        ["Vx.Engine.Navigation"] = [Core, Content, Rendering, "Vx.Engine.Physics"],
        [AnimationFormat] = [Core, Content],
        ["Vx.Engine.Animation"] = [Core, Content, Rendering, AnimationFormat, "Vx.Engine.Physics"],
        ["Vx.Engine.Cameras"] = [Core, Rendering],
        [CanvasFormat] = [],
        ["Vx.Engine.Canvas"] = [Core, Content, Rendering, CanvasFormat],
        ["Vx.Engine.TimelineFormat"] = [Content],
        ["Vx.Engine.Timeline"] =
        [
            Core,
            Content,
            Rendering,
            AnimationFormat,
            "Vx.Engine.Animation",
            "Vx.Engine.Cameras",
            "Vx.Engine.TimelineFormat",
        ],
        ["Vx.Engine.Particles"] = [Core, Content, Rendering, "Vx.Engine.Canvas", AnimationFormat],
        ["Vx.Client.Hotfix"] = [],
        ["VxGame.Mendrake.Runtime"] = ["Vx.Client.Hotfix"],
        ["Vx.Client.TerrainFormat"] = [],
        ["Vx.Client.WorldFormat"] = [Core, Content, AnimationFormat, Worlds],
        ["Vx.Client.PlayableFormat"] = [AnimationFormat],
        ["Vx.Client.AppearanceFormat"] = [],
        ["Vx.Client.CutsceneKinds"] = [],
        ["Vx.Client.UI"] = [Core, "Vx.Engine.Canvas", "Vx.Engine.Particles"],
        // The development console draws its lines on the engine's canvas.
        [Framework] = [Core, Content, "Vx.Engine.Scripting", Rendering, "Vx.Engine.Canvas"],
        ["Vx.Client.PatchFormat"] = [Core, Content],
        // The scene statistics profiler's run-time side stands on the engine alone; the developer tool finds it by
        // its name, and only the host ships it.
        ["VxGame.Vistrax.Runtime"] = [Core, Content, Rendering, Worlds],
    };

    // The client's layers above the framework, lowest first, as the build reads them (VxClientLayerOrder in
    // client/Directory.Build.targets, which refuses a reference up the order). Each may reference the engine
    // (never the desktop), the client's format projects, the UI framework and every layer before it; a lower layer
    // reaches a higher one only through a hook that the higher one installs.
    static readonly string[] s_ClientLayers = ClientLayerOrder();

    static string[] ClientLayerOrder() =>
        XDocument
            .Load(Path.Combine(Repository.Root, "client", "Directory.Build.targets"))
            .Descendants("VxClientLayerOrder")
            .OrderBy(e => int.Parse((string)e.Attribute("Rank")!, CultureInfo.InvariantCulture))
            .Select(e => (string)e.Attribute("Include")!)
            .ToArray();

    static readonly string[] s_ClientBase =
    [
        .. s_Engine,
        Framework,
        "Vx.Client.UI",
        "Vx.Client.PlayableFormat",
        "Vx.Client.AppearanceFormat",
        "Vx.Client.TerrainFormat",
        "Vx.Client.WorldFormat",
        "Vx.Client.PatchFormat",
        "Vx.Client.CutsceneKinds",
        // The interpreter references nothing: the tools that run patches in the client may reach it.
        "Vx.Client.Hotfix",
        "VxGame.Mendrake.Runtime",
    ];

    // The build-time tools read the formats they share with the client, never a layer of it, so that none of them
    // ships the GPU or a manager.
    static readonly Dictionary<string, string[]> s_Tools = new()
    {
        ["Vx.Generators"] = [],
        ["Vx.Tools.Inject"] = ["Vx.Client.Hotfix"],
        ["Vx.Tools.PatchMaker"] = ["Vx.Client.Hotfix"],
        ["Vx.Tools.Publisher"] = [Content, "Vx.Client.PatchFormat"],
        ["Vx.Tools.ContentBuilder"] =
        [
            Content,
            "Vx.Engine.Audio",
            AnimationFormat,
            CanvasFormat,
            "Vx.Client.PlayableFormat",
            "Vx.Client.AppearanceFormat",
            "Vx.Client.WorldFormat",
            "Vx.Client.TerrainFormat",
            "Vx.Client.CutsceneKinds",
            "Vx.Engine.TimelineFormat",
            "Vx.Engine.Worlds",
            "Vx.Engine.PhysicsFormat",
        ],
    };

    static LayeringTests()
    {
        for (int i = 0; i < s_ClientLayers.Length; i++)
            s_Allowed[s_ClientLayers[i]] = [.. s_ClientBase, .. s_ClientLayers[..i]];
        foreach (var (tool, allowed) in s_Tools)
            s_Allowed[tool] = allowed;
    }

    [Fact]
    public void Every_engine_and_client_project_references_only_what_lies_below_it()
    {
        var projects = Projects("engine")
            .Concat(Projects("client"))
            .Concat(Projects("tools"))
            .ToList();
        Assert.Empty(Faults(projects));
        // The projects are read from the tree, not from a list that could miss one.
        Assert.Contains(projects, p => p.Name == Framework);
        Assert.Contains(projects, p => p.Name == Content);
        Assert.Contains(projects, p => p.Name == "Vx.Client.World");
        Assert.Contains(projects, p => p.Name == "Vx.Client.ViewObject");
        Assert.Contains(projects, p => p.Name == "Vx.Tools.Publisher");
    }

    [Theory]
    [InlineData(Content, Rendering, "Vx.Engine.Content references Vx.Engine.Rendering")]
    [InlineData(Framework, "Vx.Client", "Vx.Client.Framework references Vx.Client")]
    [InlineData("Vx.Client.Lua", "Vx.Client", "Vx.Client.Lua references Vx.Client")]
    [InlineData("Vx.Client", "Vx.Client.World", "Vx.Client references Vx.Client.World")]
    [InlineData(
        "Vx.Client.ViewObject",
        "Vx.Client.Components",
        "Vx.Client.ViewObject references Vx.Client.Components"
    )]
    [InlineData("Vx.Client.Components", "Vx.Client", "Vx.Client.Components references Vx.Client")]
    [InlineData("Vx.Client", "Vx.Client.Input", "Vx.Client references Vx.Client.Input")]
    [InlineData(
        "Vx.Client.Particles",
        "Vx.Client.Render",
        "Vx.Client.Particles references Vx.Client.Render"
    )]
    [InlineData("Vx.Client.Sound", "Vx.Client.App", "Vx.Client.Sound references Vx.Client.App")]
    [InlineData("Vx.Client.GameUI", "Vx.Client.App", "Vx.Client.GameUI references Vx.Client.App")]
    [InlineData(
        "Vx.Engine.Canvas",
        "Vx.Engine.Desktop",
        "Vx.Engine.Canvas references Vx.Engine.Desktop"
    )]
    [InlineData("Vx.Engine.Unlisted", Core, "Vx.Engine.Unlisted: a new project")]
    public void A_reference_against_the_direction_is_named(
        string project,
        string reference,
        string fault
    )
    {
        var faults = Faults([(project, [Core, reference])]);
        Assert.StartsWith(fault, Assert.Single(faults));
    }

    static List<string> Faults(IEnumerable<(string Name, List<string> References)> projects)
    {
        var faults = new List<string>();
        foreach (var (name, references) in projects)
        {
            if (!s_Allowed.TryGetValue(name, out var allowed))
            {
                faults.Add($"{name}: a new project; give it its row in {nameof(LayeringTests)}");
                continue;
            }
            foreach (var reference in references)
                if (!allowed.Contains(reference))
                    faults.Add($"{name} references {reference}, which does not lie below it");
        }
        return faults;
    }

    // What ships the GPU or a window: the content builder and its tests reach none of it, through any project.
    static readonly string[] s_GpuProjects = [Rendering, "Vx.Engine.Desktop", "Vx.Host"];
    static readonly string[] s_GpuPackages = ["Silk.NET.", "ppy.SDL3"];

    [Theory]
    [InlineData("tools/contentbuilder/Vx.Tools.ContentBuilder.csproj")]
    [InlineData("tests/tools/contentbuilder/Vx.Tools.ContentBuilder.Tests.csproj")]
    public void The_content_builder_and_its_tests_reach_no_GPU_and_no_window(string project)
    {
        var closure = GpuReached(Path.Combine(Repository.Root, project), ReadProject);
        Assert.Empty(closure.Faults);
        // The walk went through the builder's own references, not only the file named.
        Assert.Contains("Vx.Engine.Content", closure.Reached);
        Assert.Contains("Vx.Client.WorldFormat", closure.Reached);
    }

    [Fact]
    public void The_publisher_reaches_no_GPU_and_no_client_layer()
    {
        var closure = GpuReached(
            Path.Combine(Repository.Root, "tools/publisher/Vx.Tools.Publisher.csproj"),
            ReadProject
        );
        Assert.Empty(closure.Faults);
        Assert.Contains("Vx.Client.PatchFormat", closure.Reached);
        Assert.DoesNotContain(closure.Reached, s_ClientLayers.Contains);
        Assert.DoesNotContain(Framework, closure.Reached);
    }

    [Theory]
    [InlineData(
        "Vx.Engine.Rendering",
        "",
        "Builder -> Vx.Client.WorldFormat -> Vx.Engine.Rendering"
    )]
    [InlineData("", "Silk.NET.OpenGL", "Builder -> Vx.Client.WorldFormat -> Silk.NET.OpenGL")]
    public void A_reference_that_brings_the_GPU_back_is_named_with_its_path(
        string project,
        string package,
        string fault
    )
    {
        var graph = new Dictionary<
            string,
            (string Name, List<string> Projects, List<string> Packages)
        >
        {
            ["b"] = ("Builder", ["c", "w"], ["SharpGLTF.Core"]),
            ["c"] = ("Vx.Engine.Content", [], []),
            ["w"] = (
                "Vx.Client.WorldFormat",
                ["c", .. project.Length > 0 ? ["r"] : Array.Empty<string>()],
                [.. package.Length > 0 ? [package] : Array.Empty<string>()]
            ),
            ["r"] = (Rendering, [], ["Silk.NET.OpenGL"]),
        };
        var closure = GpuReached("b", p => graph[p]);
        Assert.Equal(fault, Assert.Single(closure.Faults));
    }

    /// <summary>
    /// Every project the one at <paramref name="root"/> reaches through project references, and each GPU or window
    /// project or package it reaches, named with the chain of references that leads there.
    /// </summary>
    static (List<string> Faults, HashSet<string> Reached) GpuReached(
        string root,
        Func<string, (string Name, List<string> Projects, List<string> Packages)> read
    )
    {
        var faults = new List<string>();
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var chains = new Dictionary<string, string> { [root] = read(root).Name };
        var queue = new Queue<string>([root]);
        while (queue.TryDequeue(out var at))
        {
            var (name, projects, packages) = read(at);
            reached.Add(name);
            if (s_GpuProjects.Contains(name))
            {
                faults.Add(chains[at]);
                continue;
            }
            foreach (var package in packages)
                if (s_GpuPackages.Any(p => package.StartsWith(p, StringComparison.Ordinal)))
                    faults.Add($"{chains[at]} -> {package}");
            foreach (var next in projects)
                if (chains.TryAdd(next, $"{chains[at]} -> {read(next).Name}"))
                    queue.Enqueue(next);
        }
        return (faults, reached);
    }

    /// <summary>A project file's assembly name, the project files it references and the packages it names.</summary>
    static (string Name, List<string> Projects, List<string> Packages) ReadProject(string file)
    {
        var doc = XDocument.Load(file);
        var projects = doc.Descendants("ProjectReference")
            .Where(r => (string?)r.Attribute("ReferenceOutputAssembly") != "false")
            .Select(r =>
                Path.GetFullPath(
                    Path.Combine(Path.GetDirectoryName(file)!, (string)r.Attribute("Include")!)
                )
            )
            .ToList();
        var packages = doc.Descendants("PackageReference")
            .Select(r => (string)r.Attribute("Include")!)
            .ToList();
        return (AssemblyName(file), projects, packages);
    }

    /// <summary>Each project under a folder with the assemblies it references (analyzers left out).</summary>
    static IEnumerable<(string Name, List<string> References)> Projects(string folder)
    {
        foreach (
            var file in Directory
                .EnumerateFiles(
                    Path.Combine(Repository.Root, folder),
                    "*.csproj",
                    SearchOption.AllDirectories
                )
                .Order(StringComparer.Ordinal)
        )
        {
            var references = new List<string>();
            foreach (var r in XDocument.Load(file).Descendants("ProjectReference"))
            {
                if ((string?)r.Attribute("ReferenceOutputAssembly") == "false")
                    continue;
                string path = Path.GetFullPath(
                    Path.Combine(Path.GetDirectoryName(file)!, (string)r.Attribute("Include")!)
                );
                references.Add(AssemblyName(path));
            }
            yield return (AssemblyName(file), references);
        }
    }

    static string AssemblyName(string project) =>
        XDocument.Load(project).Descendants("AssemblyName").FirstOrDefault()?.Value
        ?? Path.GetFileNameWithoutExtension(project);
}
