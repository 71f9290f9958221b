using System.Collections.Concurrent;
using ViDizurevoz.Lua;
using VxEngine;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxGame.Quillet.Skelda.Tests;

/// <summary>
/// The frame's thread of a test: continuations posted to it wait in a queue that the test runs between frames,
/// as the engine's own context runs them once a frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext, IDisposable
{
    readonly BlockingCollection<(SendOrPostCallback, object?)> m_Queue = new();

    // What the network finishes after the test has ended is dropped.
    public override void Post(SendOrPostCallback d, object? state)
    {
        try
        {
            m_Queue.TryAdd((d, state));
        }
        catch (InvalidOperationException) { }
    }

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    // Adding ends, the queue stays: late continuations may still try to add.
    public void Dispose() => m_Queue.CompleteAdding();

    /// <summary>Runs what is queued, waiting at most <paramref name="milliseconds"/> for the first of it.</summary>
    public void Run(int milliseconds = 0)
    {
        if (!m_Queue.TryTake(out var item, milliseconds))
            return;
        do item.Item1(item.Item2);
        while (m_Queue.TryTake(out item));
    }
}

/// <summary>
/// A fresh engine in a folder of its own with the frame's thread context installed, the engine log kept, and on
/// request the game's script state with a scripts folder of its own.
/// </summary>
public sealed class SkeldaWorld : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("vx-skelda-").FullName;
    public readonly MainThreadContext Context = new();
    public readonly ConcurrentQueue<string> Logs = new();
    readonly SynchronizationContext? m_Previous = SynchronizationContext.Current;
    readonly bool m_Lua;

    public SkeldaWorld(bool lua = false)
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Persistent,
                PackagedDataPath = Path.Combine(Folder, "packaged"),
                ConsoleEcho = false,
            }
        );
        SynchronizationContext.SetSynchronizationContext(Context);
        EngineLog.MessageReceivedThreaded += OnLog;
        SkeldaSetup.Current = new SkeldaSetup();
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
            LuaBinder.Bind(state);
        }
    }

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

    /// <summary>One frame of <paramref name="seconds"/>, with what the network finished run before and after it.</summary>
    public void Frame(double seconds = 0.02)
    {
        Context.Run();
        Engine.Frame(seconds);
        Context.Run();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, waiting for the network at most 10 s.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10, double frame = 0.02)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Context.Run(5);
            Frame(frame);
        }
        return true;
    }

    public bool Logged(string text) => Logs.Any(l => l.Contains(text, StringComparison.Ordinal));

    void OnLog(LogType type, string message, string stackTrace) => Logs.Enqueue(message);

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        if (m_Lua)
            LuaManager.Instance.OnDispose();
        Engine.Reset();
        SkeldaSetup.Current = new SkeldaSetup();
        SkeldaRpcHandler.TreeModel = null;
        SynchronizationContext.SetSynchronizationContext(m_Previous);
        Context.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException) { }
    }
}
