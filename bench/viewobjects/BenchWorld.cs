using Game.ViewObject;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace Vx.Bench.ViewObjects;

/// <summary>
/// An engine with a folder of templates mounted, the resource system, the game's view-object manager and its
/// factory. Template files (".tpl") name their node count; they decode into a root with that many nodes in a
/// few chains, named "n0", "n1", ...
/// </summary>
public static class BenchWorld
{
    public static readonly string Root = Path.Combine(
        Path.GetTempPath(),
        "vx-bench-views-" + Environment.ProcessId
    );

    public static GameViewObjectManager Views => GameViewObjectManager.Instance;

    public static string TemplatePath(int i) => $"models/m{i:D2}.tpl";

    public static void Start(int templates, int nodes, bool pooling)
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(Root, "persistent"),
                ConsoleEcho = false,
            }
        );
        string folder = Path.Combine(Root, "files");
        for (int i = 0; i < templates; i++)
        {
            string path = Path.Combine(folder, TemplatePath(i));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(
                path,
                nodes.ToString(System.Globalization.CultureInfo.InvariantCulture)
            );
        }
        VxFileSystem.Cleanup();
        VxFileSystem.RegisterDecoder(
            ".tpl",
            (path, bytes) =>
                [
                    MakeTemplate(
                        Path.GetFileNameWithoutExtension(path),
                        int.Parse(
                            System.Text.Encoding.UTF8.GetString(bytes),
                            System.Globalization.CultureInfo.InvariantCulture
                        )
                    ),
                ]
        );
        VxFileSystem.SetVxfsDirectory(folder);
        ResourceSystem.Instance(
            VxResourceSystem.CreateRuntimeConfig(),
            VxResourceSystem.CreateTurboConfig()
        );
        ResourceUtilities.Instance.RegisterProject();
        GameObjectManager.Instance.OnReset();
        GameObjectManager.Instance.SetEnablePool(pooling);
        Views.InitDataFactory(new ViewObjectHelper());
        Views.OnReset();
        Views.OnAwake();
        EntityWorldManager.Instance.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        EntityWorldManager.Instance.Init();
    }

    private static Template MakeTemplate(string name, int nodes)
    {
        var template = new Template(name);
        // Chains of ten under the root, so that searches go deep as well as wide.
        Transform? parent = null;
        for (int i = 0; i < nodes - 1; i++)
        {
            if (i % 10 == 0)
                parent = template.Root.Transform;
            parent = template.Add("n" + i, parent).Transform;
        }
        return template;
    }

    /// <summary>The managers' update of one frame, with the reads waited for so that loads land every frame.</summary>
    public static void Update(float seconds)
    {
        Views.OnUpdate(seconds, seconds);
        WaitForReads();
        ResourceSystem.Update();
        WaitForReads();
        ResourceSystem.LateUpdate();
    }

    public static void WaitForReads()
    {
        foreach (var list in ResourceSystem.system!.loadAssetTaskChannels)
        foreach (var load in list)
            load.request?.Wait();
    }

    public static void Stop()
    {
        Views.OnReset();
        EntityWorldManager.Instance.Dispose();
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
        VxFileSystem.Cleanup();
        Engine.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
    }
}
