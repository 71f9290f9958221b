/*
 * Hosts components by type and calls their hooks from the engine's own callbacks, two endless
 * routines and two App events. AddComponent only maps and queues a component; at the end of the
 * frame InsertQueued enters it into one array per hook interface it implements. RemoveComponent
 * marks entries as disabled, and CompactAll drops them at the end of the frame. Since arrays grow
 * and shrink only there, between walks, a component may add or remove others from inside a hook.
 * Run is the common path for all hooks, and OnQuitting ends the dispatch.
 */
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
    /// <summary>
    /// These values index the watching records, the names and m_FirstCreate. They do not set the
    /// order in which hooks run; that comes from the callbacks that call Run.
    /// </summary>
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

    /// <summary>
    /// Has to grow together with the index constants above, the name table and the record lists
    /// when a hook is added.
    /// </summary>
    private const int HookCount = 10;

    /// <summary>Turns on the watching mode, which records each hook's components and timings.</summary>
    public static bool WatchingEnable;

    private static int ORDER = 1;

    /// <summary>
    /// Used only by the watching mode: true once the order of that hook has been recorded for the
    /// first time.
    /// </summary>
    private readonly bool[] m_FirstCreate = new bool[HookCount];
    /// <summary>
    /// Decides what is hosted: one instance per exact type. Its keys are the concrete types, so a
    /// component cannot be looked up by its base class.
    /// </summary>
    private Dictionary<Type, AbstractComponent> componentMapping = new(64);
    /// <summary>
    /// Holds types and not instances, so that InsertQueued looks up whichever instance is current
    /// at the end of the frame.
    /// </summary>
    private Queue<Type> insertComponentQueue = new(64);

    // Types whose entries are in the hook arrays, so that a type queued twice is inserted once.
    private readonly HashSet<Type> m_Inserted = new();

    private ComponentsArray<IUpdateEnter> updateEnterComponents = new();
    private ComponentsArray<IUpdate> updateComponents = new();
    private ComponentsArray<IUpdateExit> updateExitComponents = new();
    private ComponentsArray<ILateUpdate> lateUpdateComponents = new();
    private ComponentsArray<ICoroutineUpdate> coroutineUpdateComponents = new();
    private ComponentsArray<IEndFrameUpdate> endframeUpdateComponents = new();
    private ComponentsArray<IOnApplicationPause> onApplicationPauseComponents = new();
    private ComponentsArray<IOnApplicationQuit> onApplicationQuitComponents = new();
    private ComponentsArray<IOnLowMemory> onLowMemoryComponents = new();
    private ComponentsArray<IDispose> onDisposeComponents = new();

    private Routine? coroutineUpdate;
    private Routine? endFrameUpdate;
    private readonly WaitEndOfFrame waitEndFrame = WaitEndOfFrame.Instance;
    /// <summary>
    /// The two delegates are kept so that Unhook can unsubscribe exactly what was subscribed; null
    /// means not subscribed.
    /// </summary>
    private Action? lowMemoryCallback;
    private Action? m_QuittingCallback;
    /// <summary>
    /// Set at the end of OnQuitting. From then on the frame, pause and low-memory callbacks return
    /// without running a hook.
    /// </summary>
    private bool m_Quit;

    /// <summary>
    /// Asks without creating: ComponentsMananger tests this before a removal, so that removing does
    /// not bring a dispatcher into being.
    /// </summary>
    public static bool IsValid() => HasInstance;

    /// <summary>Hosts a new <typeparamref name="T"/>; it is found at once and dispatched from the end of this frame on.</summary>
    public void AddComponent<T>()
        where T : AbstractComponent, new()
    {
        var type = typeof(T);
        if (componentMapping.ContainsKey(type))
        {
            EngineLog.Error("重复注册控件 ==> " + type.FullName);
            return;
        }
        // The constructor runs before the queue and the map are touched, so if it throws, nothing
        // is left half registered.
        var component = new T();
        insertComponentQueue.Enqueue(type);
        componentMapping.Add(type, component);
    }

    /// <summary>
    /// Also finds a component that is still queued and has not had a hook call yet; gives null for
    /// a type that is not hosted.
    /// </summary>
    public T? TryGetComponent<T>()
        where T : AbstractComponent =>
        componentMapping.TryGetValue(typeof(T), out var component) ? (T)component : null;

    /// <summary>Stops hosting <typeparamref name="T"/> at once and disposes it.</summary>
    public void RemoveComponent<T>()
        where T : AbstractComponent
    {
        var type = typeof(T);
        // Taken out of the map first, so that code run by Dispose below no longer finds the
        // component, and a nested removal of the same type only logs an error.
        if (!componentMapping.Remove(type, out var component))
        {
            EngineLog.Error("要移除的控件 " + type.FullName + " 不在生命周期内");
            return;
        }
        // Lets the same type be hosted again later; otherwise InsertQueued would skip the new
        // instance.
        m_Inserted.Remove(type);
        // Entries are only marked here, because a walk may be under way and dropping them now
        // would shift the positions behind them. For a component that is still queued there is
        // nothing to mark.
        updateEnterComponents.Disable(component);
        updateComponents.Disable(component);
        updateExitComponents.Disable(component);
        lateUpdateComponents.Disable(component);
        coroutineUpdateComponents.Disable(component);
        endframeUpdateComponents.Disable(component);
        onApplicationPauseComponents.Disable(component);
        onApplicationQuitComponents.Disable(component);
        onLowMemoryComponents.Disable(component);
        // Marked before the direct Dispose call below, so that OnQuitting does not dispose the
        // component a second time.
        onDisposeComponents.Disable(component);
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
        componentMapping = new Dictionary<Type, AbstractComponent>(64);
        insertComponentQueue = new Queue<Type>(64);
        // Keeps the routine handles, because the loops never end by themselves and Unhook needs
        // the handles to stop them.
        coroutineUpdate = StartRoutine(CoroutineUpdateLoop());
        endFrameUpdate = StartRoutine(EndFrameLoop());
        lowMemoryCallback = OnLowMemory;
        m_QuittingCallback = OnQuitting;
        App.LowMemory += lowMemoryCallback;
        App.Quitting += m_QuittingCallback;
    }

    protected override void Update()
    {
        if (m_Quit)
            return;
        // Has to come before the hooks: Run sorts the arrays, which clears the add marks and
        // counts that the order record is made from.
        if (WatchingEnable)
            RefreshPriorityInfo();
        // Each hook goes over all of its components before the next begins, so every UpdateEnter
        // call is done before the first Update call.
        Run(updateEnterComponents, UpdateEnterIdx, "UpdateEnter", static c => c.UpdateEnter());
        Run(updateComponents, UpdateIdx, "Update", static c => c.Update());
        Run(updateExitComponents, UpdateExitIdx, "UpdateExit", static c => c.UpdateExit());
    }

    protected override void LateUpdate()
    {
        if (!m_Quit)
            Run(lateUpdateComponents, LateUpdateIdx, "LateUpdate", static c => c.LateUpdate());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (m_Quit)
            return;
        var name = paused ? "OnApplicationPauseTrue" : "OnApplicationPauseFalse";
        // Two calls with fixed arguments, because a static lambda cannot capture the paused value.
        // Both use the same index, so in watching mode the later one overwrites the record of the
        // earlier.
        if (paused)
            Run(
                onApplicationPauseComponents,
                OnApplicationPauseIdx,
                name,
                static c => c.OnApplicationPause(true)
            );
        else
            Run(
                onApplicationPauseComponents,
                OnApplicationPauseIdx,
                name,
                static c => c.OnApplicationPause(false)
            );
    }

    protected override void OnDestroy()
    {
        // Has no effect after OnQuitting has already unhooked, because the fields it tests are
        // null by then.
        Unhook();
        base.OnDestroy();
    }

    private void OnLowMemory()
    {
        if (!m_Quit)
            Run(onLowMemoryComponents, OnLowMemoryIdx, "OnLowMemory", static c => c.OnLowMemory());
    }

    private void OnQuitting()
    {
        if (m_Quit)
            return;
        // The order matters: components first hear of the quit, then events and routines are cut
        // off so that no hook comes from them, then components are disposed. The two routines do
        // not test m_Quit, so stopping them is what ends their hooks.
        Run(
            onApplicationQuitComponents,
            OnApplicationQuitIdx,
            "OnApplicationQuit",
            static c => c.OnApplicationQuit()
        );
        Unhook();
        Run(onDisposeComponents, OnDisposeIdx, "OnDestroy", static c => c.Dispose());
        m_Quit = true;
    }

    private void Unhook()
    {
        if (lowMemoryCallback != null)
            App.LowMemory -= lowMemoryCallback;
        if (m_QuittingCallback != null)
            App.Quitting -= m_QuittingCallback;
        lowMemoryCallback = null;
        m_QuittingCallback = null;
        if (coroutineUpdate != null)
            StopRoutine(coroutineUpdate);
        if (endFrameUpdate != null)
            StopRoutine(endFrameUpdate);
        coroutineUpdate = null;
        endFrameUpdate = null;
    }

    /// <summary>
    /// Waits before the first run, so starting the routine does not call any hook at once.
    /// </summary>
    private IEnumerator CoroutineUpdateLoop()
    {
        while (true)
        {
            yield return WaitFrame.Instance;
            Run(
                coroutineUpdateComponents,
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
            yield return waitEndFrame;
            // Runs before the queue is entered, so a component added in this frame gets its first
            // hook call in the next one.
            Run(
                endframeUpdateComponents,
                EndFrameUpdateIdx,
                "EndFrameUpdate",
                static c => c.EndFrameUpdate()
            );
            // Insert comes before compact, so that an old instance removed and a new one added in
            // the same frame are sorted together before the old one is dropped.
            InsertQueued();
            CompactAll();
        }
    }

    // Enters the components added this frame into the arrays of the hooks they implement.
    private void InsertQueued()
    {
        while (insertComponentQueue.Count > 0)
        {
            var type = insertComponentQueue.Dequeue();
            // A type removed since it was queued is no longer mapped and is skipped. Add, remove
            // and add again within one frame queues the type twice: the first pass enters the
            // current instance, and the second finds the type in m_Inserted and skips it.
            if (!componentMapping.TryGetValue(type, out var component) || !m_Inserted.Add(type))
                continue;
            // The order given on the class is the default for all its hooks; Insert lets a hook
            // method override it.
            var classOrder = type.GetCustomAttribute<LifecycleOrderAttribute>();
            var priority = classOrder?.priority ?? LifecycleOrderAttribute.DefaultPriority;
            var prepare = classOrder?.prepareComponent;
            // One number per component, shared by its entries in all the hook arrays.
            var order = ORDER++;
            // The name passed must be the interface method's own name, since FindHook compares it
            // with the interface's methods; nameof keeps the two together on a rename.
            Insert(
                updateEnterComponents,
                component,
                nameof(IUpdateEnter.UpdateEnter),
                priority,
                prepare,
                order
            );
            Insert(updateComponents, component, nameof(IUpdate.Update), priority, prepare, order);
            Insert(
                updateExitComponents,
                component,
                nameof(IUpdateExit.UpdateExit),
                priority,
                prepare,
                order
            );
            Insert(
                coroutineUpdateComponents,
                component,
                nameof(ICoroutineUpdate.CoroutineUpdate),
                priority,
                prepare,
                order
            );
            Insert(
                lateUpdateComponents,
                component,
                nameof(ILateUpdate.LateUpdate),
                priority,
                prepare,
                order
            );
            Insert(
                endframeUpdateComponents,
                component,
                nameof(IEndFrameUpdate.EndFrameUpdate),
                priority,
                prepare,
                order
            );
            Insert(
                onApplicationPauseComponents,
                component,
                nameof(IOnApplicationPause.OnApplicationPause),
                priority,
                prepare,
                order
            );
            Insert(
                onApplicationQuitComponents,
                component,
                nameof(IOnApplicationQuit.OnApplicationQuit),
                priority,
                prepare,
                order
            );
            Insert(
                onLowMemoryComponents,
                component,
                nameof(IOnLowMemory.OnLowMemory),
                priority,
                prepare,
                order
            );
            Insert(
                onDisposeComponents,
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
        // This test is what picks the hooks of a component, and it must precede FindHook, because
        // GetInterfaceMap throws for an interface that the type does not implement.
        if (component is not T handler)
            return;
        // A hook method may carry its own order.
        var method = FindHook(component.GetType(), typeof(T), hookName);
        var hookOrder = method?.GetCustomAttribute<LifecycleOrderAttribute>();
        // An order on the method replaces the class order as a whole. With priority 5 and a
        // prepare component on the class, and priority 20 without one on the method, the entry
        // gets 20 and no prepare component. Where one is set, Sort may lower the entry: priority 9
        // behind a prepare component of priority 5 becomes 5 and is placed right after it.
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
        // The map pairs each interface method with the method that implements it, at the same
        // index. This also finds explicit implementations, which a search of the class by plain
        // name would miss.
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
        // Each call returns at once unless an entry was disabled since the last compaction, so a
        // frame without removals costs ten tests.
        updateEnterComponents.Compact();
        updateComponents.Compact();
        updateExitComponents.Compact();
        lateUpdateComponents.Compact();
        coroutineUpdateComponents.Compact();
        endframeUpdateComponents.Compact();
        onApplicationPauseComponents.Compact();
        onApplicationQuitComponents.Compact();
        onLowMemoryComponents.Compact();
        onDisposeComponents.Compact();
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
        // Brings additions into order before the walk; it returns at once when nothing was added.
        // Afterwards count covers all entries, and the loop can stop there.
        components.Sort();
        if (WatchingEnable)
        {
            RunWatched(components, index, name, hook);
            return;
        }
        for (var i = 0; i < components.count; i++)
        {
            // Refers to the slot in the array and not to a copy, so the test sees the current
            // flag: if the component at position 2 removes the one at position 5, that one is
            // skipped in this same walk.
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
