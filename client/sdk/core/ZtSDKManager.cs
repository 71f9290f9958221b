/*
 * Keeps one engine component on a persistent scene object and forwards the engine's update, pause,
 * disable and quit calls to registered ZtSDKObject instances. Reading Instance creates the host on
 * first use; objects are then registered with AddObject, since constructing one does not do so.
 * Each pass works on a copy of the registered objects held in m_Pass, so callbacks may add or
 * remove objects meanwhile. A ZtSDKObject given a time removes itself through the same host when
 * it runs out. SceneObjectSingleton is a separate base for behaviours that need a scene object of
 * their own.
 */
using VxEngine;
using WyvlinkLib;

namespace ZtSDK;

/// <summary>The SDK's scene host: a persistent behaviour that ticks registered SDK objects.</summary>
public sealed class ZtSDKManager : Behaviour
{
    private static bool _init;
    private static SceneObject? _container;
    private static ZtSDKManager? _instance;
    private static readonly object s_Lock = new();

    private readonly Dictionary<int, ZtSDKObject> m_Objects = [];
    /// <summary>
    /// One buffer reused by every pass, which saves an allocation per frame. Passes must therefore
    /// not nest: a callback that started another one would change the list under the running loop.
    /// </summary>
    private readonly List<ZtSDKObject> m_Pass = [];

    public static ZtSDKManager Instance
    {
        get
        {
            if (_init)
                return _instance!;
            lock (s_Lock)
            {
                if (!_init)
                {
                    _init = true;
                    // Tests for a live engine object and not just for a non-null reference, so
                    // that the component is never added to a destroyed container.
                    if (!EngineObject.IsAlive(_container))
                    {
                        _container = new SceneObject("");
                        SceneObject.KeepAlive(_container);
                    }
                    _instance = _container.AddComponent<ZtSDKManager>();
                }
            }
            return _instance!;
        }
    }

    /// <summary>
    /// Throws if an object with the same ID is already registered; Contains can be asked first. An
    /// object added during a pass is first called in the next one.
    /// </summary>
    public void AddObject(ZtSDKObject obj) => m_Objects.Add(obj.ID, obj);

    /// <summary>
    /// Does nothing when the object is not registered, so removing twice is harmless.
    /// </summary>
    public void RemoveObject(ZtSDKObject obj) => m_Objects.Remove(obj.ID);

    public void ClearObjects() => m_Objects.Clear();

    public bool Contains(ZtSDKObject obj) => m_Objects.ContainsKey(obj.ID);

    // A snapshot: an object may remove itself or another during the pass.
    private void EachObject(Action<ZtSDKObject> act)
    {
        // Every object in the copy is called, even one removed earlier in the same pass; only
        // Update checks for that.
        m_Pass.Clear();
        m_Pass.AddRange(m_Objects.Values);
        foreach (var o in m_Pass)
            act(o);
        m_Pass.Clear();
    }

    protected override void Update()
    {
        // Cleared at the start as well as at the end, because an exception from an object skips
        // the final Clear. The final one lets go of objects that were removed.
        m_Pass.Clear();
        m_Pass.AddRange(m_Objects.Values);
        // If A's update removes B and B comes later in the copy, the lookup fails for B and it is
        // not ticked any more.
        for (int i = 0; i < m_Pass.Count; i++)
            if (m_Objects.ContainsKey(m_Pass[i].ID))
                m_Pass[i].Update();
        m_Pass.Clear();
    }

    protected override void OnApplicationPause(bool paused) =>
        EachObject(o => o.OnApplicationPause(paused));

    protected override void OnDisable() => EachObject(static o => o.OnDisable());

    protected override void OnApplicationQuit()
    {
        // Objects hear of the quit while still registered; clearing first would leave the pass
        // empty.
        EachObject(static o => o.OnApplicationQuit());
        ClearObjects();
    }

    /// <summary>
    /// Drops only the static references. The old component is not destroyed here and keeps its
    /// registered objects, while the next read of Instance builds a new host with none.
    /// </summary>
    internal static void Reset()
    {
        _init = false;
        _container = null;
        _instance = null;
    }
}

/// <summary>An object that SDK modules tick on the scene host; a removable one ends after its time.</summary>
public class ZtSDKObject
{
    /// <summary>
    /// Shared by all objects: the first one made gets 1, the next 2. The host uses the number as
    /// its dictionary key.
    /// </summary>
    private static int _id = 1;
    private float _updateTimeLeft;
    private readonly bool _removable;

    public int ID { get; }

    public ZtSDKObject()
    {
        ID = _id++;
        _removable = false;
    }

    /// <summary>
    /// The time is in the units of Clock.DeltaTime. With zero or less the countdown never starts,
    /// and the object stays until it is removed by a call.
    /// </summary>
    public ZtSDKObject(float updateTime)
    {
        _updateTimeLeft = updateTime;
        ID = _id++;
        _removable = true;
    }

    public void Update()
    {
        float dt = Clock.DeltaTime;
        // OnUpdate comes before the countdown, so the object still gets its last tick. With a time
        // of 1.0 and ticks of 0.4 the rest goes 0.6, 0.2, -0.2, and the third tick ends it.
        // OnTimeOut runs while the object is still registered, and only once, because the rest is
        // no longer above 0.
        OnUpdate(dt);
        if (_removable && _updateTimeLeft > 0)
        {
            _updateTimeLeft -= dt;
            if (_updateTimeLeft <= 0)
            {
                OnTimeOut();
                ZtSDKManager.Instance.RemoveObject(this);
            }
        }
    }

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void OnTimeOut() { }

    public virtual void OnApplicationPause(bool pauseStatus) { }

    public virtual void OnApplicationQuit() { }

    public virtual void OnDisable() { }
}

/// <summary>A behaviour singleton that survives scene loads; nothing of the SDK derives from it yet.</summary>
public abstract class SceneObjectSingleton<T> : Behaviour
    where T : Behaviour, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    public static T instance
    {
        get
        {
            lock (_lock)
            {
                // A destroyed instance counts as missing, so a new holder and component replace
                // it. The lock is taken on every read, which keeps two threads from each making
                // one.
                if (EngineObject.IsAlive(_instance))
                {
                    LogUtils.D(
                        "[Singleton] Using instance already created: " + _instance.SceneObject.Name
                    );
                    return _instance;
                }
                var holder = new SceneObject("(singleton) " + typeof(T).FullName);
                _instance = holder.AddComponent<T>();
                SceneObject.KeepAlive(holder);
                LogUtils.D(
                    "[Singleton] An instance of "
                        + typeof(T)
                        + " is needed in the scene, so '"
                        + holder.Name
                        + "' was created with DontDestroyOnLoad."
                );
                return _instance;
            }
        }
    }

    /// <summary>
    /// Creates the instance ahead of its first use. The getter has already stored it, so the
    /// assignment writes back the same reference.
    /// </summary>
    public static void Initialize() => _instance = instance;
}
