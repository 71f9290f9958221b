using System.Numerics;
using ViDizurevoz.Event;
using ViDizurevoz.Lua;
using ViDizurevoz.Tests;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using VxGame;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Game.Cutscene.Tests;

/// <summary>
/// The real engine on the stepped clock, a content folder of cut-scene files and canvases, the view objects, the
/// script host with every binding, and the cut-scene manager as the core starts it. Scripts' calls are recorded
/// in the Lua table "calls" by the functions that <see cref="Record"/> defines.
/// </summary>
public abstract class CutsceneWorld : ViewObjectWorld
{
    protected readonly GameCutsceneManager Cutscenes;
    protected readonly List<string> Errors = [];
    protected int StopEvents;
    private readonly object m_Listener = new();

    protected CutsceneWorld()
        : base("vx-cutscene-", packaged: true)
    {
        EngineLog.MessageReceivedThreaded += OnLog;
        VxGame.Log.Log.LogInit();
        VxGame.Log.EngineConsole.Enable = false;
        VxGame.Log.Log.WriteFunction = (level, text) =>
        {
            if (level >= VxGame.Log.LogLevel.Error)
                lock (Errors)
                    Errors.Add(text.ToString());
        };
        CanvasTemplates.Register();
        Write("Cutscene/CutsceneRes/Prefabs/CutSceneImageFadeCanvas.prefab", FadeCanvas);
        Write("Cutscene/CutsceneRes/Prefabs/CutSceneTextAnimationCanvas.prefab", TextCanvas);
        Write("npc.tpl", "Npc");
        StartViews(NamedTemplate);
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

    /// <summary>One frame of the engine, which moves the director on its unscaled clock.</summary>
    public override void Frame() => Frame(FrameSeconds);

    protected static void Frame(float seconds) => Engine.Frame(seconds);

    protected static void Run(float seconds, float step = FrameSeconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step)
            Frame(step);
    }

    /// <summary>A loaded view object with a scene object named "Npc" at <paramref name="at"/>.</summary>
    protected int View(Vector3 at)
    {
        int id = Views.CreateViewObject(0, "npc.tpl", false, true, at, default, Vector3.One, true);
        for (int i = 0; i < 10 && View(id).GameObject is null; i++)
        {
            DeliverLoads();
            Frame();
            Views.OnUpdate(FrameSeconds, FrameSeconds);
        }
        return id;
    }

    protected SceneObject ViewObject(int id) => View(id).GameObject!;

    private void OnLog(LogType type, string message, string stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (Errors)
                Errors.Add(message);
    }

    protected override void Release()
    {
        Cutscenes.OnDispose();
        EngineLog.MessageReceivedThreaded -= OnLog;
        VxGame.Log.Log.LogInit();
        LogicInterface.StreamingRefPosition = null!;
        Clock.TimeScale = 1f;
        LuaManager.Instance.OnDispose();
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
