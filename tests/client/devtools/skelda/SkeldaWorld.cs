using System.Collections.Concurrent;
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;
using VxEngine.Worlds;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxGame.Quillet.Skelda.Tests;

/// <summary>
/// A fresh engine in a folder of its own with the frame's thread context installed, the engine log kept, and on
/// request the game's script state with a scripts folder of its own.
/// </summary>
public sealed class SkeldaWorld : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("vx-skelda-").FullName;
    public readonly ConcurrentQueue<string> Logs = new();
    readonly SynchronizationContext? m_Previous = SynchronizationContext.Current;
    readonly bool m_Lua;

    public SkeldaWorld(bool lua = false, bool development = true)
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Persistent,
                PackagedDataPath = Path.Combine(Folder, "packaged"),
                ConsoleEcho = false,
                DevelopmentBuild = development,
            }
        );
        ViDizurevoz.VxPath.Init();
        SynchronizationContext.SetSynchronizationContext(Engine.MainThreadContext);
        EngineLog.MessageReceivedThreaded += OnLog;
        SkeldaSetup.Current = new SkeldaSetup();
        // The run's token, as the tool's start writes it; peers present it.
        VxGame.Quillet.Core.ToolToken.Issue();
        Directory.CreateDirectory(Scripts);
        m_Lua = lua;
        if (lua)
        {
            LuaManager.Instance.OnAwake();
            var state = State;
            LuaBaseLibs.Open(state);
            state.ClearStack();
            state.InitPackagePath();
            state.AddSearchPath(Scripts);
            state.AddSearchPath(Path.Combine(RepositoryRoot, "sample", "scripts"));
            LuaBinder.Bind(state);
        }
    }

    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "vx")))
                dir = dir.Parent;
            return dir!.FullName;
        }
    }

    /// <summary>A client set up to reach <paramref name="peer"/> as project "demo".</summary>
    public static SkeldaSetup SetupFor(WebSocketPeer peer) =>
        new()
        {
            ProjectKey = "demo",
            DebugBuild = true,
            Settings = new SkeldaSettings
            {
                SkeldaServiceUriPrefix = $"ws://127.0.0.1:{peer.Port}/v1/endpoints/sdk/",
            },
        };

    public string Persistent => Path.Combine(Folder, "persistent");

    public string Scripts => Path.Combine(Folder, "scripts");

    public string LogFolder => Path.Combine(Persistent, "logs");

    public LuaState State => LuaManager.LuaState!;

    /// <summary>Writes a script below the scripts folder ("debug/skelda/skelda.lua").</summary>
    public void Script(string relative, string text)
    {
        var path = Path.Combine(Scripts, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The tool's runtime object with a client on it, started with <paramref name="setup"/>.</summary>
    public SkeldaClient AddClient(SkeldaSetup setup)
    {
        SkeldaSetup.Current = setup;
        var runtime = new SceneObject("QuilletRuntime");
        var client = runtime.AddComponent<SkeldaClient>();
        client.Setup = setup;
        return client;
    }

    /// <summary>One frame of <paramref name="seconds"/>; what the network finished runs at its start.</summary>
    public void Frame(double seconds = 0.02) => Engine.Frame(seconds);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. The wall-clock limit only catches a hang: it returns as
    /// soon as the condition holds, and a loaded machine may take many seconds to hand the network's news over.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 120, double frame = 0.02)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            // Waits for the network to hand something to the frame's thread, not for time to pass.
            SpinWait.SpinUntil(() => Engine.MainThreadContext.Pending > 0, 5);
            Frame(frame);
        }
        return true;
    }

    public bool Logged(string text) => Logs.Any(l => l.Contains(text, StringComparison.Ordinal));

    void OnLog(LogType type, string message, string stackTrace) => Logs.Enqueue(message);

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        VxGame.Quillet.Core.ToolToken.Revoke();
        if (m_Lua)
            LuaManager.Instance.OnDispose();
        Engine.Reset();
        SkeldaSetup.Current = new SkeldaSetup();
        SkeldaSettings.Instance = new SkeldaSettings();
        VxGame.Quillet.Core.QuilletCoreSettings.Instance =
            new VxGame.Quillet.Core.QuilletCoreSettings();
        SkeldaRpcHandler.TreeModel = null;
        SynchronizationContext.SetSynchronizationContext(m_Previous);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException) { }
    }
}
