using System.Numerics;
using System.Text;
using Game.ViewObject;
using ViDizurevoz.Event;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxGame;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Game.Cutscene.Tests;

/// <summary>
/// The real engine on the stepped clock, a content folder of cut-scene files and canvases, the view objects, the
/// script host with every binding, and the cut-scene manager as the core starts it. Scripts' calls are recorded
/// in the Lua table "calls" by the functions that <see cref="Record"/> defines.
/// </summary>
public abstract class CutsceneWorld : IDisposable
{
    public const float FrameSeconds = 1f / 30f;

    protected readonly GameCutsceneManager Cutscenes;
    protected readonly GameViewObjectManager Views = GameViewObjectManager.Instance;
    protected readonly List<string> Errors = [];
    protected int StopEvents;
    private readonly string m_Folder;
    private readonly object m_Listener = new();

    protected CutsceneWorld()
    {
        Engine.Reset();
        m_Folder = Path.Combine(Path.GetTempPath(), "vx-cutscene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Folder);
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(m_Folder, "persist"),
                PackagedDataPath = m_Folder,
                ConsoleEcho = false,
            }
        );
        EngineLog.MessageReceivedThreaded += OnLog;
        VxGame.Log.Log.LogInit();
        VxGame.Log.EngineConsole.Enable = false;
        VxGame.Log.Log.WriteFunction = (level, text) =>
        {
            if (level >= VxGame.Log.LogLevel.Error)
                lock (Errors)
                    Errors.Add(text.ToString());
        };
        VxFileSystem.Cleanup();
        CanvasTemplates.Register();
        VxFileSystem.SetVxfsDirectory(m_Folder);
        Write("Cutscene/CutsceneRes/Prefabs/CutSceneImageFadeCanvas.prefab", FadeCanvas);
        Write("Cutscene/CutsceneRes/Prefabs/CutSceneTextAnimationCanvas.prefab", TextCanvas);
        Write("npc.tpl", "Npc");
        VxFileSystem.RegisterDecoder(
            ".tpl",
            (path, bytes) => [new Template(Encoding.UTF8.GetString(bytes).Trim())]
        );
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        GameObjectManager.Instance.OnReset();
        GameObjectManager.Instance.SetEnablePool(false);
        Views.InitDataFactory(new ViewObjectHelper());
        Views.OnReset();
        Views.OnAwake();
        LuaManager.Instance.OnAwake();
        LuaBaseLibs.Open(LuaManager.LuaState!);
        ViDizurevoz.Lua.LuaBinder.Bind(LuaManager.LuaState!);
        EventManager.Instance.Reset();
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_STOP_CUT_SCENE,
            m_Listener,
            _ => StopEvents++
        );
        Cutscenes = new GameCutsceneManager();
        Cutscenes.OnAwake();
        Cutscenes.OnStart();
        Lua("calls = {}");
    }

    /// <summary>Writes a content file below the folder the file system and the video player read.</summary>
    protected void Write(string path, string text)
    {
        string full = Path.Combine(m_Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        // The folder's files are listed when it is mounted.
        VxFileSystem.SetVxfsDirectory(m_Folder);
    }

    /// <summary>Writes a binary content file below the folder the file system reads.</summary>
    protected void Write(string path, byte[] bytes)
    {
        string full = Path.Combine(m_Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        VxFileSystem.SetVxfsDirectory(m_Folder);
    }

    /// <summary>A cut-scene file of the given objects and tracks (JSON fragments), 4 s long unless told otherwise.</summary>
    protected string Cutscene(string name, string objects, string tracks, double duration = 4) =>
        WriteCutscene(
            name,
            $$"""
            { "format": "vx.cutscene", "version": 1, "name": "{{name}}", "duration": {{duration}}, "wrap": "none",
              "objects": [ {{objects}} ], "references": { }, "tracks": [ {{tracks}} ] }
            """
        );

    protected string WriteCutscene(string name, string json)
    {
        string path = $"cutscenes/{name}.cutscene";
        Write(path, json);
        return path;
    }

    /// <summary>Defines Lua functions that append "NAME(args)" to the table "calls" for each name.</summary>
    protected static void Record(params string[] functions)
    {
        foreach (var f in functions)
            Lua(
                $"function {f}(...) local a = {{...}} for i = 1, #a do a[i] = tostring(a[i]) end "
                    + $"calls[#calls + 1] = '{f}(' .. table.concat(a, ',') .. ')' end"
            );
    }

    /// <summary>The recorded calls, in order.</summary>
    protected static List<string> Calls()
    {
        Lua("function __calls() return table.concat(calls, ';') end");
        string all = LuaManager.Instance.InvokeFunction<string>("__calls", false) ?? "";
        return all.Length == 0 ? [] : [.. all.Split(';')];
    }

    protected static void Lua(string chunk) => LuaManager.LuaState!.DoString(chunk);

    /// <summary>One frame of the engine, which moves the director on its unscaled clock.</summary>
    protected static void Frame(float seconds = FrameSeconds) => Engine.Frame(seconds);

    protected static void Run(float seconds, float step = FrameSeconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step)
            Frame(step);
    }

    /// <summary>A loaded view object with a scene object named <paramref name="name"/> at <paramref name="at"/>.</summary>
    protected int View(Vector3 at)
    {
        int id = Views.CreateViewObject(0, "npc.tpl", false, true, at, default, Vector3.One, true);
        for (
            int i = 0;
            i < 10 && ((BaseViewObject)Views.GetViewObject(id)!).GameObject is null;
            i++
        )
        {
            foreach (var list in ResourceSystem.system!.loadAssetTaskChannels)
            foreach (var load in list)
                load.request?.Wait();
            ResourceSystem.Update();
            ResourceSystem.LateUpdate();
            Frame();
            Views.OnUpdate(FrameSeconds, FrameSeconds);
        }
        return id;
    }

    protected SceneObject ViewObject(int id) =>
        ((BaseViewObject)Views.GetViewObject(id)!).GameObject!;

    private void OnLog(LogType type, string message, string stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (Errors)
                Errors.Add(message);
    }

    public void Dispose()
    {
        Cutscenes.OnDispose();
        EngineLog.MessageReceivedThreaded -= OnLog;
        VxGame.Log.Log.LogInit();
        LogicInterface.StreamingRefPosition = null!;
        Clock.TimeScale = 1f;
        LuaManager.Instance.OnDispose();
        Views.OnReset();
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
        VxFileSystem.Cleanup();
        Engine.Reset();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private const string FadeCanvas = """
        { "name": "CutSceneImageFadeCanvas", "components": [ { "type": "Canvas" } ],
          "children": [ { "name": "Image", "components": [ { "type": "Image", "color": "#FFFFFF00" } ] } ] }
        """;

    private const string TextCanvas = """
        { "name": "CutSceneTextAnimationCanvas", "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "Image", "active": false, "components": [ { "type": "Image" } ] },
            { "name": "content", "children": [ { "name": "Text", "components": [ { "type": "Text" } ] } ] } ] }
        """;
}
