using System.Collections;
using System.Diagnostics;
using System.Reflection;
using ViDizurevoz.Utilities;
using VxEngine;

namespace ViDizurevoz;

/// <summary>
/// The single dispatcher of the hosted components (plain objects derived from <see cref="AbstractComponent"/>): it
/// keeps them by type and drives them through ten hooks, each over an array sorted by priority. Additions join the
/// arrays at the end of the frame; removals take effect at once.
/// </summary>
public sealed partial class LifecycleHandler : SceneSingleton<LifecycleHandler>
{
    public const int UpdateEnterIdx = 0;
    public const int UpdateIdx = 1;
    public const int UpdateExitIdx = 2;
    public const int CoroutineUpdateIdx = 3;
    public const int LateUpdateIdx = 4;
    public const int EndFrameUpdateIdx = 5;
    public const int OnDisposeIdx = 6;
    public const int OnApplicationPauseIdx = 7;
    public const int OnApplicationQuitIdx = 8;
    public const int OnLowMemoryIdx = 9;

    private const int HookCount = 10;

    /// <summary>Turns on the watching mode, which records each hook's components and timings.</summary>
    public static bool WatchingEnable;

    private static int s_Order = 1;

    private readonly bool[] m_FirstCreate = new bool[HookCount];
    private Dictionary<Type, AbstractComponent> m_ComponentMapping = new(64);
    private Queue<Type> m_InsertComponentQueue = new(64);

    // Types whose entries are in the hook arrays, so that a type queued twice is inserted once.
    private readonly HashSet<Type> m_Inserted = new();

    private ComponentsArray<IUpdateEnter> m_UpdateEnterComponents = new();
    private ComponentsArray<IUpdate> m_UpdateComponents = new();
    private ComponentsArray<IUpdateExit> m_UpdateExitComponents = new();
    private ComponentsArray<ILateUpdate> m_LateUpdateComponents = new();
    private ComponentsArray<ICoroutineUpdate> m_CoroutineUpdateComponents = new();
    private ComponentsArray<IEndFrameUpdate> m_EndFrameUpdateComponents = new();
    private ComponentsArray<IOnApplicationPause> m_OnApplicationPauseComponents = new();
    private ComponentsArray<IOnApplicationQuit> m_OnApplicationQuitComponents = new();
    private ComponentsArray<IOnLowMemory> m_OnLowMemoryComponents = new();
    private ComponentsArray<IDispose> m_OnDisposeComponents = new();

    private Routine? m_CoroutineUpdate;
    private Routine? m_EndFrameUpdate;
    private readonly WaitEndOfFrame m_WaitEndFrame = WaitEndOfFrame.Instance;
    private Action? m_LowMemoryCallback;
    private Action? m_QuittingCallback;
    private bool m_Quit;

    public static bool IsValid() => HasInstance;

    /// <summary>Hosts a new <typeparamref name="T"/>; it is found at once and dispatched from the end of this frame on.</summary>
    public void AddComponent<T>()
        where T : AbstractComponent, new()
    {
        var type = typeof(T);
        if (m_ComponentMapping.ContainsKey(type))
        {
            EngineLog.Error("重复注册控件 ==> " + type.FullName);
            return;
        }
        var component = new T();
        m_InsertComponentQueue.Enqueue(type);
        m_ComponentMapping.Add(type, component);
    }

    public T? TryGetComponent<T>()
        where T : AbstractComponent =>
        m_ComponentMapping.TryGetValue(typeof(T), out var component) ? (T)component : null;

    /// <summary>Stops hosting <typeparamref name="T"/> at once and disposes it.</summary>
    public void RemoveComponent<T>()
        where T : AbstractComponent
    {
        var type = typeof(T);
        if (!m_ComponentMapping.Remove(type, out var component))
        {
            EngineLog.Error("要移除的控件 " + type.FullName + " 不在生命周期内");
            return;
        }
        m_Inserted.Remove(type);
        m_UpdateEnterComponents.Disable(component);
        m_UpdateComponents.Disable(component);
        m_UpdateExitComponents.Disable(component);
        m_LateUpdateComponents.Disable(component);
        m_CoroutineUpdateComponents.Disable(component);
        m_EndFrameUpdateComponents.Disable(component);
        m_OnApplicationPauseComponents.Disable(component);
        m_OnApplicationQuitComponents.Disable(component);
        m_OnLowMemoryComponents.Disable(component);
        m_OnDisposeComponents.Disable(component);
        try
        {
            component.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    protected override void SingletonAwakened()
    {
        m_ComponentMapping = new Dictionary<Type, AbstractComponent>(64);
        m_InsertComponentQueue = new Queue<Type>(64);
        m_CoroutineUpdate = StartRoutine(CoroutineUpdateLoop());
        m_EndFrameUpdate = StartRoutine(EndFrameLoop());
        m_LowMemoryCallback = OnLowMemory;
        m_QuittingCallback = OnQuitting;
        App.LowMemory += m_LowMemoryCallback;
        App.Quitting += m_QuittingCallback;
    }

    protected override void Update()
    {
        if (m_Quit)
            return;
        if (WatchingEnable)
            RefreshPriorityInfo();
        Run(m_UpdateEnterComponents, UpdateEnterIdx, "UpdateEnter", static c => c.UpdateEnter());
        Run(m_UpdateComponents, UpdateIdx, "Update", static c => c.Update());
        Run(m_UpdateExitComponents, UpdateExitIdx, "UpdateExit", static c => c.UpdateExit());
    }

    protected override void LateUpdate()
    {
        if (!m_Quit)
            Run(m_LateUpdateComponents, LateUpdateIdx, "LateUpdate", static c => c.LateUpdate());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (m_Quit)
            return;
        var name = paused ? "OnApplicationPauseTrue" : "OnApplicationPauseFalse";
        if (paused)
            Run(
                m_OnApplicationPauseComponents,
                OnApplicationPauseIdx,
                name,
                static c => c.OnApplicationPause(true)
            );
        else
            Run(
                m_OnApplicationPauseComponents,
                OnApplicationPauseIdx,
                name,
                static c => c.OnApplicationPause(false)
            );
    }

    protected override void OnDestroy()
    {
        Unhook();
        base.OnDestroy();
    }

    private void OnLowMemory()
    {
        if (!m_Quit)
            Run(
                m_OnLowMemoryComponents,
                OnLowMemoryIdx,
                "OnLowMemory",
                static c => c.OnLowMemory()
            );
    }

    private void OnQuitting()
    {
        if (m_Quit)
            return;
        Run(
            m_OnApplicationQuitComponents,
            OnApplicationQuitIdx,
            "OnApplicationQuit",
            static c => c.OnApplicationQuit()
        );
        Unhook();
        Run(m_OnDisposeComponents, OnDisposeIdx, "OnDestroy", static c => c.Dispose());
        m_Quit = true;
    }

    private void Unhook()
    {
        if (m_LowMemoryCallback != null)
            App.LowMemory -= m_LowMemoryCallback;
        if (m_QuittingCallback != null)
            App.Quitting -= m_QuittingCallback;
        m_LowMemoryCallback = null;
        m_QuittingCallback = null;
        if (m_CoroutineUpdate != null)
            StopRoutine(m_CoroutineUpdate);
        if (m_EndFrameUpdate != null)
            StopRoutine(m_EndFrameUpdate);
        m_CoroutineUpdate = null;
        m_EndFrameUpdate = null;
    }

    private IEnumerator CoroutineUpdateLoop()
    {
        while (true)
        {
            yield return WaitFrame.Instance;
            Run(
                m_CoroutineUpdateComponents,
                CoroutineUpdateIdx,
                "CoroutineUpdate",
                static c => c.CoroutineUpdate()
            );
        }
    }

    private IEnumerator EndFrameLoop()
    {
        while (true)
        {
            yield return m_WaitEndFrame;
            Run(
                m_EndFrameUpdateComponents,
                EndFrameUpdateIdx,
                "EndFrameUpdate",
                static c => c.EndFrameUpdate()
            );
            InsertQueued();
            CompactAll();
        }
    }

    // Enters the components added this frame into the arrays of the hooks they implement.
    private void InsertQueued()
    {
        while (m_InsertComponentQueue.Count > 0)
        {
            var type = m_InsertComponentQueue.Dequeue();
            if (!m_ComponentMapping.TryGetValue(type, out var component) || !m_Inserted.Add(type))
                continue;
            var classOrder = type.GetCustomAttribute<LifecycleOrderAttribute>();
            var priority = classOrder?.priority ?? LifecycleOrderAttribute.DefaultPriority;
            var prepare = classOrder?.prepareComponent;
            var order = s_Order++;
            Insert(
                m_UpdateEnterComponents,
                component,
                nameof(IUpdateEnter.UpdateEnter),
                priority,
                prepare,
                order
            );
            Insert(m_UpdateComponents, component, nameof(IUpdate.Update), priority, prepare, order);
            Insert(
                m_UpdateExitComponents,
                component,
                nameof(IUpdateExit.UpdateExit),
                priority,
                prepare,
                order
            );
            Insert(
                m_CoroutineUpdateComponents,
                component,
                nameof(ICoroutineUpdate.CoroutineUpdate),
                priority,
                prepare,
                order
            );
            Insert(
                m_LateUpdateComponents,
                component,
                nameof(ILateUpdate.LateUpdate),
                priority,
                prepare,
                order
            );
            Insert(
                m_EndFrameUpdateComponents,
                component,
                nameof(IEndFrameUpdate.EndFrameUpdate),
                priority,
                prepare,
                order
            );
            Insert(
                m_OnApplicationPauseComponents,
                component,
                nameof(IOnApplicationPause.OnApplicationPause),
                priority,
                prepare,
                order
            );
            Insert(
                m_OnApplicationQuitComponents,
                component,
                nameof(IOnApplicationQuit.OnApplicationQuit),
                priority,
                prepare,
                order
            );
            Insert(
                m_OnLowMemoryComponents,
                component,
                nameof(IOnLowMemory.OnLowMemory),
                priority,
                prepare,
                order
            );
            Insert(
                m_OnDisposeComponents,
                component,
                nameof(IDispose.Dispose),
                priority,
                prepare,
                order
            );
        }
    }

    private static void Insert<T>(
        ComponentsArray<T> components,
        AbstractComponent component,
        string hookName,
        int priority,
        Type? prepare,
        int order
    )
        where T : class
    {
        if (component is not T handler)
            return;
        // A hook method may carry its own order.
        var method = FindHook(component.GetType(), typeof(T), hookName);
        var hookOrder = method?.GetCustomAttribute<LifecycleOrderAttribute>();
        components.Add(
            new ExcuteHandler<T>
            {
                handler = handler,
                component = component,
                priority = hookOrder?.priority ?? priority,
                prepareComponent = hookOrder != null ? hookOrder.prepareComponent : prepare,
                preparePriority = 0,
                registerOrder = order,
                prepareRegisterOrder = 0,
                isEnable = true,
            }
        );
    }

    private static MethodInfo? FindHook(Type type, Type hookInterface, string hookName)
    {
        var map = type.GetInterfaceMap(hookInterface);
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name == hookName)
                return map.TargetMethods[i];
        }
        return null;
    }

    private void CompactAll()
    {
        m_UpdateEnterComponents.Compact();
        m_UpdateComponents.Compact();
        m_UpdateExitComponents.Compact();
        m_LateUpdateComponents.Compact();
        m_CoroutineUpdateComponents.Compact();
        m_EndFrameUpdateComponents.Compact();
        m_OnApplicationPauseComponents.Compact();
        m_OnApplicationQuitComponents.Compact();
        m_OnLowMemoryComponents.Compact();
        m_OnDisposeComponents.Compact();
    }

    // Runs one hook over its array; a throwing component goes to the engine's exception log and the walk goes on.
    private static void Run<T>(
        ComponentsArray<T> components,
        int index,
        string name,
        Action<T> hook
    )
        where T : class
    {
        components.Sort();
        if (WatchingEnable)
        {
            RunWatched(components, index, name, hook);
            return;
        }
        for (var i = 0; i < components.count; i++)
        {
            ref var entry = ref components.array[i];
            if (!entry.isEnable)
                continue;
            try
            {
                hook(entry.handler);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
