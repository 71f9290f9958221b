using VxEngine;

namespace WyvlinkLib;

/// <summary>
/// The queue through which any thread hands an action to the main thread. A behaviour on the scene object "Loom"
/// runs each frame's batch; actions queued while a batch runs wait for the next frame.
/// </summary>
public sealed class Loom : Behaviour
{
    private struct DelayedItem
    {
        internal double time;
        internal Action action;
    }

    private static Loom? _current;
    private static bool initialized;

    private readonly List<Action> _actions = [];
    private readonly List<Action> _currentActions = [];
    private readonly List<DelayedItem> _delayed = [];
    private readonly List<DelayedItem> _currentDelayed = [];

    public static Loom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    public static void Initialize()
    {
        if (initialized || !Engine.IsInitialized)
            return;
        initialized = true;
        var holder = new SceneObject("Loom");
        SceneObject.KeepAlive(holder);
        _current = holder.AddComponent<Loom>();
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0);

    /// <summary>Queues an action, after a delay in seconds of engine time; dropped when there is no queue.</summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        var current = _current;
        if (current == null)
            return;
        if (time != 0)
        {
            lock (current._delayed)
                current._delayed.Add(new DelayedItem { time = Clock.Time + time, action = action });
        }
        else
        {
            lock (current._actions)
                current._actions.Add(action);
        }
    }

    protected override void Update()
    {
        _currentActions.Clear();
        lock (_actions)
        {
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        RunEach(_currentActions);
        _currentDelayed.Clear();
        lock (_delayed)
        {
            double now = Clock.Time;
            for (int i = 0; i < _delayed.Count; i++)
                if (_delayed[i].time <= now)
                {
                    _currentDelayed.Add(_delayed[i]);
                    _delayed.RemoveAt(i--);
                }
        }
        for (int i = 0; i < _currentDelayed.Count; i++)
            Run(_currentDelayed[i].action);
    }

    private static void RunEach(List<Action> batch)
    {
        for (int i = 0; i < batch.Count; i++)
            Run(batch[i]);
    }

    // Each action is guarded: one that throws must not take the rest of the batch, a time-out among them, with it.
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    protected override void OnDisable()
    {
        if (_current == this)
            _current = null;
    }

    /// <summary>Drops the queue and its scene object's claim, for tests.</summary>
    internal static void Reset()
    {
        _current = null;
        initialized = false;
    }
}

/// <summary>A second dispatcher onto the engine's main thread; the bridge's own hand-off is <see cref="Loom"/>.</summary>
public static class TaskDispatch
{
    public static int MainThreadId => Engine.MainThreadId;

    /// <summary>The engine's main-thread context, which each frame runs what was posted to it.</summary>
    public static SynchronizationContext MainThreadSynContext => Engine.MainThreadContext;

    public static void RunOnMainThread(Action action)
    {
        int id = Environment.CurrentManagedThreadId;
        if (id == MainThreadId)
        {
            LogUtils.D("Origin Task run on main thread:" + id);
            action();
        }
        else
        {
            LogUtils.D("Origin Task run on sub thread:" + id);
            MainThreadSynContext.Post(static a => ((Action)a!)(), action);
        }
    }
}
