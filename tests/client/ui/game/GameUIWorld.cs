using System.Numerics;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Scripting;
using VxEngine.Tests;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Game.UI.Tests;

/// <summary>
/// The game UI manager on the real engine, the sample's content folder and a script state of its own, driven
/// as the core drives it: awake, then (when a test asks) start and frames. Errors logged are kept.
/// </summary>
public sealed class GameUIWorld : IDisposable
{
    public readonly List<string> Errors = [];
    readonly string m_Dir = Directory.CreateTempSubdirectory("vx-gameui-").FullName;

    public GameUIWorld(string? gameLua = null)
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
        UIPackageConfig.Instance = new UIPackageConfig();
        TemplateAssets.Register();
        CanvasTemplates.Register();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(Repository.Sample());
        Device.SetScreenSize(1280, 720);
        File.WriteAllText(Path.Combine(m_Dir, "game.lua"), gameLua ?? "");
        var lua = LuaManager.Instance;
        ((IGameManager)lua).OnAwake();
        var state = LuaManager.LuaState!;
        LuaBaseLibs.Open(state);
        state.ClearStack();
        state.InitPackagePath();
        state.AddSearchPath(m_Dir);
        LuaBinder.Bind(state);
        LuaBinder.InitDelegateFactory();
        LuaManager.InitLuaCoreDll();
        Manager.OnAwake();
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (Errors)
                Errors.Add(message);
    }

    public IGameManager Manager => GameUIManager.Instance;

    public GameUIManager UI => GameUIManager.Instance;

    public LuaState Lua => LuaManager.LuaState!;

    /// <summary>Runs a chunk in the script state.</summary>
    public void Run(string chunk) => Lua.DoString(chunk, "test");

    /// <summary>The script's start: runs game.lua (and "onGameInit").</summary>
    public void StartScripts() => ((IGameManager)LuaManager.Instance).OnStart();

    /// <summary>One frame: the UI manager's update, then the engine's frame.</summary>
    public void Frame()
    {
        ((IUpdater)UI).OnUpdate(1f / 30f, 1f / 30f);
        Engine.Frame(1.0 / 30.0);
    }

    public void Dispose()
    {
        Manager.OnDispose();
        var lua = (IGameManager)LuaManager.Instance;
        LuaManager.Instance.OnGameQuit();
        lua.OnDispose();
        EventManager.Instance.Reset();
        EngineLog.MessageReceivedThreaded -= OnLog;
        VxFileSystem.Cleanup();
        Engine.Reset();
        UIPackageConfig.Instance = null;
        Directory.Delete(m_Dir, recursive: true);
    }
}
