namespace VxEngine;

/// <summary>Where the engine's folders are and what kind of device it runs as.</summary>
public sealed record EngineOptions
{
    /// <summary>The folder for files that survive between runs; made when missing.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The read-only folder of shipped data.</summary>
    public string? PackagedDataPath { get; init; }

    /// <summary>
    /// Which kind of device the engine reports (<see cref="Device.Kind"/>); a phone unless the platform setting says
    /// otherwise.
    /// </summary>
    public DeviceKind DeviceKind { get; init; } = DeviceKind.Phone;

    /// <summary>The language to report; the system's when left out.</summary>
    public string? Language { get; init; }

    /// <summary>Whether log records are also written to the console.</summary>
    public bool ConsoleEcho { get; init; } = true;

    /// <summary>
    /// Whether this is a development build (<see cref="App.IsDevelopmentBuild"/>): developer tools that open ports
    /// or run code from outside start only in one.
    /// </summary>
    public bool DevelopmentBuild { get; init; }

    /// <summary>The identifier of this build of the app (<see cref="App.BuildGuid"/>); a fixed one when left out.</summary>
    public string? BuildGuid { get; init; }
}

/// <summary>
/// The frame. <see cref="Frame"/> runs, in order: input; fixed steps (physics, then FixedUpdate); Update;
/// routines; animation; LateUpdate; rendering; end-of-frame routines; deferred destroys. The engine's state is
/// static and belongs to the main thread.
/// </summary>
public static class Engine
{
    private static readonly FrameEvent s_input = new();
    private static readonly FrameEvent s_fixedStep = new();
    private static readonly FrameEvent s_animate = new();
    private static readonly FrameEvent s_render = new();
    private static readonly FrameEvent s_endOfFrame = new();

    internal static readonly HookList s_update = new(HookList.Kind.Update);
    internal static readonly HookList s_lateUpdate = new(HookList.Kind.LateUpdate);
    internal static readonly HookList s_fixedUpdate = new(HookList.Kind.FixedUpdate);
    internal static readonly HookList s_application = new(HookList.Kind.Application);
    internal static readonly HookList s_gui = new(HookList.Kind.Gui);
    internal static readonly List<Behaviour> s_pendingStarts = new(64);
    private static readonly List<EngineObject> s_pendingDestroys = new(64);
    private static readonly List<EngineObject> s_destroying = new(64);

    private static bool s_shutDown;

    static Engine()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Raised first in each frame: the desktop layer polls its events into <see cref="VxEngine.Input"/> here.</summary>
    public static event Action? Input
    {
        add => s_input.Add(value);
        remove => s_input.Remove(value);
    }

    /// <summary>Raised at each fixed step before the behaviours' FixedUpdate: physics steps here.</summary>
    public static event Action? FixedStep
    {
        add => s_fixedStep.Add(value);
        remove => s_fixedStep.Remove(value);
    }

    /// <summary>Raised after updates and routines: animation writes poses here.</summary>
    public static event Action? Animate
    {
        add => s_animate.Add(value);
        remove => s_animate.Remove(value);
    }

    /// <summary>Raised after LateUpdate: rendering draws every camera here.</summary>
    public static event Action? Render
    {
        add => s_render.Add(value);
        remove => s_render.Remove(value);
    }

    /// <summary>Raised after rendering, before end-of-frame routines.</summary>
    public static event Action? EndOfFrame
    {
        add => s_endOfFrame.Add(value);
        remove => s_endOfFrame.Remove(value);
    }

    /// <summary>
    /// The main thread's synchronization context, installed by <see cref="Initialize"/> and pumped once a frame
    /// after input: awaits on the main thread resume there.
    /// </summary>
    public static MainThreadContext MainThreadContext { get; } = new();

    /// <summary>The thread that runs frames; engine objects belong to it.</summary>
    public static int MainThreadId { get; private set; }

    /// <summary>Whether the calling thread is the one that runs frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Whether <see cref="Initialize"/> has run (and <see cref="Reset"/> has not since).</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Which part of the frame runs now.</summary>
    public static FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>
    /// Sets up folders, device facts and how the C heap returns large blocks; the calling thread becomes the main
    /// thread.
    /// </summary>
    public static void Initialize(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        MainThreadId = Environment.CurrentManagedThreadId;
        NativeHeap.Configure();
        if (options.PersistentDataPath is { } persistent)
            App.PersistentDataPath = Path.GetFullPath(persistent);
        if (options.PackagedDataPath is { } packaged)
            App.PackagedDataPath = Path.GetFullPath(packaged);
        Directory.CreateDirectory(App.PersistentDataPath);
        Device.Kind = options.DeviceKind;
        if (options.Language is { Length: > 0 } language)
            Device.Language = language;
        EngineLog.ConsoleEcho = options.ConsoleEcho;
        App.IsDevelopmentBuild = options.DevelopmentBuild;
        if (options.BuildGuid is { Length: > 0 } buildGuid)
            App.BuildGuid = buildGuid;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext);
        s_shutDown = false;
        IsInitialized = true;
    }

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public static void Frame(double realDeltaSeconds)
    {
        if (s_shutDown)
            throw new InvalidOperationException(
                "the engine has shut down; Engine.Reset starts it again"
            );
        if (Phase != FramePhase.Idle)
            throw new InvalidOperationException(
                $"Engine.Frame was called from inside a frame (during {Phase})"
            );
        try
        {
            RunFrame(realDeltaSeconds);
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
    }

    private static void RunFrame(double realDeltaSeconds)
    {
        Clock.BeginFrame(realDeltaSeconds);
        EngineStats.BeginFrame(realDeltaSeconds);
        EngineLog.FlushQueued();

        Phase = FramePhase.Input;
        VxEngine.Input.BeginFrame();
        s_input.Raise();
        MainThreadContext.Pump();

        Phase = FramePhase.FixedUpdate;
        Lifecycle.RunStarts();
        while (Clock.NextFixedStep())
        {
            Clock.EnterFixedStep();
            try
            {
                s_fixedStep.Raise();
                Lifecycle.RunStarts();
                s_fixedUpdate.Run();
            }
            finally
            {
                Clock.LeaveFixedStep();
            }
        }

        Phase = FramePhase.Update;
        Lifecycle.RunStarts();
        s_update.Run();

        Phase = FramePhase.Routines;
        Routines.RunFramePass();

        Phase = FramePhase.Animate;
        s_animate.Raise();

        Phase = FramePhase.LateUpdate;
        Lifecycle.RunStarts();
        s_lateUpdate.Run();
        GuiCallbacks.RunPass(s_gui);

        Phase = FramePhase.Render;
        s_render.Raise();
        EngineStats.AfterRender();

        Phase = FramePhase.EndOfFrame;
        s_endOfFrame.Raise();
        Routines.RunEndOfFramePass();

        Phase = FramePhase.Destroy;
        RunPendingDestroys();

        Clock.EndFrame();
    }

    /// <summary>
    /// Ends the application: quitting is raised (App.Quitting and every OnApplicationQuit), every object is
    /// destroyed with its OnDestroy, and the preferences are saved.
    /// </summary>
    public static void Shutdown()
    {
        if (s_shutDown)
            return;
        App.RaiseQuitting();
        Scenes.DestroyAll();
        RunPendingDestroys();
        Preferences.SaveIfChanged();
        EngineLog.FlushQueued();
        s_shutDown = true;
    }

    private static readonly List<Action> s_resetHooks = [];
    private static readonly Lock s_resetHooksLock = new();

    /// <summary>
    /// Has <paramref name="reset"/> run at the end of every later <see cref="Reset"/>: a module above the core puts
    /// its own process-wide state back with the engine's, so that a reset leaves it as a fresh start does. Kept
    /// across resets; adding the same hook again does nothing. Any thread.
    /// </summary>
    public static void AddResetHook(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_resetHooksLock)
            if (!s_resetHooks.Contains(reset))
                s_resetHooks.Add(reset);
    }

    /// <summary>Wipes every scene, object, listener and setting of the engine, for tests.</summary>
    public static void Reset()
    {
        Scenes.DestroyAll();
        s_pendingDestroys.Clear();
        s_destroying.Clear();
        s_pendingStarts.Clear();
        s_update.Clear();
        s_lateUpdate.Clear();
        s_fixedUpdate.Clear();
        s_gui.Clear();
        GuiCallbacks.Reset();
        s_application.Clear();
        Routines.Clear();
        s_input.Clear();
        s_fixedStep.Clear();
        s_animate.Clear();
        s_render.Clear();
        s_endOfFrame.Clear();
        TransformStore.Reset();
        Scenes.Reset();
        Clock.Reset();
        VxEngine.Input.Reset();
        App.Reset();
        TextInput.Reset();
        Device.Reset();
        Preferences.Reset();
        EngineLog.Reset();
        Layers.Reset();
        Tags.Reset();
        EngineStats.Reset();
        UnusedAssets.Reset();
        StartupHooks.Reset();
        MainThreadContext.Clear();
        EngineObject.ResetIds();
        MainThreadId = Environment.CurrentManagedThreadId;
        IsInitialized = false;
        s_shutDown = false;
        Phase = FramePhase.Idle;
        Action[] hooks;
        lock (s_resetHooksLock)
            hooks = [.. s_resetHooks];
        foreach (var hook in hooks)
            hook();
    }

    internal static void QueueDestroy(EngineObject o) => s_pendingDestroys.Add(o);

    private static void RunPendingDestroys()
    {
        // Destroys queued by OnDestroy hooks run in the same pass.
        while (s_pendingDestroys.Count > 0)
        {
            s_destroying.AddRange(s_pendingDestroys);
            s_pendingDestroys.Clear();
            foreach (var o in s_destroying)
            {
                if (!o.IsDestroyed)
                    EngineObject.DestroyNow(o);
            }
            s_destroying.Clear();
        }
    }

    /// <summary>The number of behaviours that receive Update now (for tools and tests).</summary>
    public static int UpdatingBehaviourCount => s_update.Count;
}

/// <summary>The parts of a frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,

    /// <summary>The platform's events are read into <see cref="Input"/>.</summary>
    Input,

    /// <summary>
    /// Fixed steps run: physics and <see cref="Behaviour"/> fixed updates, as many as scaled time asks.
    /// </summary>
    FixedUpdate,

    /// <summary>Behaviour updates run.</summary>
    Update,

    /// <summary>Routines resume.</summary>
    Routines,

    /// <summary>Animators and clip players write their poses.</summary>
    Animate,

    /// <summary>Late updates run, after every pose is final.</summary>
    LateUpdate,

    /// <summary>Cameras draw the frame.</summary>
    Render,

    /// <summary>End-of-frame listeners and routines waiting for the frame's end run.</summary>
    EndOfFrame,

    /// <summary>Objects destroyed during the frame are torn down.</summary>
    Destroy,
}
