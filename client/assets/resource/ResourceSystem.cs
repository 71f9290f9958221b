using System.Diagnostics;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.Log;

namespace ViDizurevoz.Resource;

/// <summary>
/// The one place through which the client loads, preloads and releases assets by <see cref="ResourceId"/>.
/// Asynchronous loads are tasks queued per load channel by priority, started within the channel's limit, and
/// answered from the frame passes within the channel's callback budget, never inside the request. Records count
/// references; released records wait in their unload channel's ash can and are unloaded late, a little each frame.
/// </summary>
public sealed unsafe partial class ResourceSystem
{
    internal const string Module = "ResourceSystem";
    public const int DEFAULT_PRIORITY = 100000;
    public const int PRELOAD_PRIORITY = 1000000;

    /// <summary>The process-wide instance, between <see cref="Instance"/> and <see cref="Dispose"/>.</summary>
    internal static ResourceSystem? system;

    /// <summary>Whether the resource system has started (and not been shut down).</summary>
    public static bool IsStarted => system != null;

    /// <summary>Whether the system is up: between its start and its dispose, loads and releases may be asked for.</summary>
    public static bool IsRunning => system != null;

    internal float nfsTimer;
    internal ResourceSystemConfig config;
    internal readonly ResourceSystemConfig runtimeConfig;
    internal readonly ResourceSystemConfig turboConfig;
    internal bool enableTurboMode;
    internal bool enableBeforeChecker;
    internal int taskIDSeed;
    internal readonly TypeMap typeMapping;
    internal readonly Dictionary<int, nint> loadTaskMapping;
    internal readonly HashSet<ResourceId> loadAssetTaskSet = [];
    internal readonly List<LoadAssetTask>[] loadAssetTaskChannels;
    internal readonly TaskPriorityQueue[] loadTaskQueueChannels;
    internal readonly TaskPriorityQueue[] callbackQueues;
    internal readonly long[] callbackTimes;
    internal long unloadTime;
    internal float lastUnloadTime;
    internal readonly PreloadAssetQueue preloadQueue = new();
    internal readonly List<SceneHandler> sceneLoads = [];
    internal readonly List<SceneHandler> sceneUnloads = [];
    internal readonly HashSet<string> sceneMapping = new(StringComparer.OrdinalIgnoreCase);
    internal readonly AssetAshcanQueue[] unloadAssetQueueChannels;
    internal DelegateFunc<ResourceId, UnsafePath> resourcePathFunc = _ => UnsafePath.Create();
    internal DelegateFunc<ResourceId, int> resourceAssetNameFunc = _ => 0;
    internal DelegateFunc<ResourceId, int> loadChannelFunc = _ => 0;
    internal DelegateFunc<ResourceId, int> unloadChannelFunc = _ => 0;
    internal readonly Dictionary<ResourceId, nint> assetMapping;
    internal readonly Dictionary<ResourceId, nint> subAssetMapping;
    internal readonly Dictionary<int, ObjectRef> objectRefMapping;
    internal readonly UStructPool<LoadTask> loadTaskPool;
    internal readonly UStructPool<AssetObject> assetObjectPool;
    internal readonly UStructPool<SubAssetObject> subAssetObjectPool;
    internal readonly ObjectPool<LoadAssetTask> loadAssetTaskPool;
    internal ILoadProxy loadProxy;

    // Live tasks per resource, so that a final unload can tell the tasks still waiting on its record.
    internal readonly Dictionary<ResourceId, int> m_TasksPerResource = new(256);

    private readonly Action<Scene, SceneLoadMode> m_OnSceneLoaded;
    private readonly Action<Scene> m_OnSceneUnloaded;

    /// <summary>How many times an object was handed out and not yet given back, and its resource.</summary>
    public struct ObjectRef
    {
        internal int refCount;
        internal ResourceId resource;

        /// <summary>
        /// How many of those the sub-asset record handed out: a path loaded both singly and whole has one record
        /// of each kind, and each release goes back to a record that handed the object out.
        /// </summary>
        internal int subRefCount;
    }

    private ResourceSystem(ResourceSystemConfig runtimeConfig, ResourceSystemConfig turboConfig)
    {
        loadProxy = new VxFSLoadProxy();
        this.runtimeConfig = runtimeConfig;
        this.turboConfig = turboConfig;
        config = runtimeConfig;
        enableBeforeChecker = !EditorNetworkingFileSystem.IsUsingEditorNFS();

        typeMapping = new TypeMap(runtimeConfig.TYPE_CAPACITY);
        assetMapping = new(runtimeConfig.ASSET_MAPPING_CAPACITY);
        subAssetMapping = new(runtimeConfig.SUBASSET_MAPPING_CAPACITY);
        objectRefMapping = new(runtimeConfig.OBJECTREF_MAPPING_CAPACITY);
        loadTaskMapping = new(runtimeConfig.LOADTASK_MAPPING_CAPACITY);

        int channels = runtimeConfig.CHANNEL_LOADASSET_MAX.Length;
        loadTaskQueueChannels = new TaskPriorityQueue[channels];
        loadAssetTaskChannels = new List<LoadAssetTask>[channels];
        for (int i = 0; i < channels; i++)
        {
            loadTaskQueueChannels[i] = new TaskPriorityQueue(runtimeConfig.LOADTASK_QUEUE_CAPACITY);
            loadAssetTaskChannels[i] = new List<LoadAssetTask>(
                runtimeConfig.CHANNEL_LOADASSET_MAX[i]
            );
        }
        unloadAssetQueueChannels = new AssetAshcanQueue[runtimeConfig.CHANNEL_ASHCAN_MAX.Length];
        for (int i = 0; i < unloadAssetQueueChannels.Length; i++)
            unloadAssetQueueChannels[i] = new AssetAshcanQueue(
                runtimeConfig.UNLOADASSET_QUEUE_CAPACITY
            );
        int callbacks = runtimeConfig.CALLBACK_TIME.Length;
        callbackTimes = new long[callbacks];
        callbackQueues = new TaskPriorityQueue[callbacks];
        for (int i = 0; i < callbacks; i++)
            callbackQueues[i] = new TaskPriorityQueue(runtimeConfig.CALLBACK_QUEUE_CAPACITY);

        m_OnSceneLoaded = sceneLoadedCallBack;
        m_OnSceneUnloaded = sceneUnloadedCallBack;
        Scenes.Loaded += m_OnSceneLoaded;
        Scenes.Unloaded += m_OnSceneUnloaded;

        loadTaskPool = new UStructPool<LoadTask>(
            runtimeConfig.LOADTASK_POOL_CAPACITY,
            null,
            p => ResetTask((LoadTask*)p)
        );
        loadAssetTaskPool = new ObjectPool<LoadAssetTask>(null, t => t.Reset());
        assetObjectPool = new UStructPool<AssetObject>(
            runtimeConfig.ASSETOBJECT_POOL_CAPACITY,
            p => ((AssetObject*)p)->pool = AssetPool.Allocate(),
            p =>
            {
                var r = (AssetObject*)p;
                if (r->pool != null)
                    AssetPool.Free(r->pool);
                *r = default;
            }
        );
        subAssetObjectPool = new UStructPool<SubAssetObject>(
            runtimeConfig.SUBASSET_POOL_CAPACITY,
            p => ((SubAssetObject*)p)->assets = StrongHandles.Alloc(ListPool<nint>.Get()),
            p =>
            {
                var r = (SubAssetObject*)p;
                if (r->SubAssets is { } list)
                {
                    foreach (var pool in list)
                        AssetPool.Free((AssetPool*)pool);
                    list.Clear();
                    if (list.Capacity > 10)
                        list.Capacity = 10;
                    ListPool<nint>.Release(list);
                }
                StrongHandles.Free(r->assets);
                *r = default;
            }
        );

        InitNFS();
    }

    private static void ResetTask(LoadTask* task)
    {
        task->id = 0;
        task->priority = DEFAULT_PRIORITY;
        task->resource = default;
        task->subAssetName = 0;
        task->callback.Free();
        task->callback = default;
        task->m_value = 0;
    }

    /// <summary>Creates the instance, replacing any earlier one (which the caller disposes first when it must).</summary>
    public static void Instance(
        ResourceSystemConfig runtimeConfig,
        ResourceSystemConfig turboConfig
    ) => system = new ResourceSystem(runtimeConfig, turboConfig);

    public static bool IsValid => system != null;

    /// <summary>Installs the four resolution hooks (each guarded so a throwing hook gives a neutral answer) and mounts the files.</summary>
    public static void ProjectCustom(
        DelegateFunc<ResourceId, UnsafePath> resourcePathFunc,
        DelegateFunc<ResourceId, int> resourceAssetNameFunc,
        DelegateFunc<ResourceId, int> loadChannelFunc,
        DelegateFunc<ResourceId, int> unloadChannelFunc,
        List<VxFSFile> files
    )
    {
        var s =
            system
            ?? throw new InvalidOperationException(
                "ResourceSystem.ProjectCustom: no resource system; call ResourceSystem.Instance first"
            );
        s.resourcePathFunc = r =>
        {
            try
            {
                return resourcePathFunc(r);
            }
            catch (Exception e)
            {
                Log.Exception(
                    Module,
                    $"调用资源编号==>路径地址的查询函数时，在该函数内部发生异常报错！堆栈如下 ==> \n{e}",
                    false
                );
                return UnsafePath.Create();
            }
        };
        s.loadChannelFunc = r =>
            GuardChannel(
                loadChannelFunc,
                r,
                "调用资源编号==>加载通道的查询函数时，在该函数内部发生异常报错！堆栈如下 ==> \n{0}"
            );
        s.unloadChannelFunc = r =>
            GuardChannel(
                unloadChannelFunc,
                r,
                "调用资源编号==>卸载通道的查询函数时，在该函数内部发生异常报错！堆栈如下 ==> \n{0}"
            );
        s.resourceAssetNameFunc = r =>
        {
            try
            {
                return resourceAssetNameFunc(r);
            }
            catch (Exception e)
            {
                Log.Exception(
                    Module,
                    $"调用资源编号==>资源名称的查询函数时，在该函数内部发生异常报错！堆栈如下 ==> \n{e}",
                    false
                );
                return 0;
            }
        };
        foreach (var file in files)
        {
            if (file.operate == VxFSOperate.Directory)
                VxFileSystem.SetVxfsDirectory(file.path);
            else if (file.operate == VxFSOperate.Package)
                VxFileSystem.SetVxfsPackage(file.path);
        }
    }

    private static int GuardChannel(
        DelegateFunc<ResourceId, int> hook,
        ResourceId r,
        string message
    )
    {
        try
        {
            int channel = hook(r);
            return (uint)channel > 255 ? 0 : channel;
        }
        catch (Exception e)
        {
            Log.Exception(Module, string.Format(message, e), false);
            return 0;
        }
    }

    /// <summary>Whether the virtual file system holds the file.</summary>
    public static bool AssetExists(string filePath) =>
        system != null
            ? system.loadProxy.AssetExists(filePath)
            : new VxFSLoadProxy().AssetExists(filePath);

    public static ResourceSystemConfig GetTurboConfig() => system!.turboConfig;

    public static void EnableTurboMode(bool value)
    {
        var s = system;
        if (s == null || s.enableTurboMode == value)
            return;
        s.config = value ? s.turboConfig : s.runtimeConfig;
        s.enableTurboMode = value;
    }

    public static void EnableBeforeChecker(bool value)
    {
        if (system != null)
            system.enableBeforeChecker = value;
    }

    /// <summary>Destroys every parked instance of every record; the loaded objects stay.</summary>
    public static void ClearAssetPool()
    {
        var s = system;
        if (s == null)
            return;
        foreach (var p in s.assetMapping.Values)
            ((AssetObject*)p)->pool->Clear();
        foreach (var p in s.subAssetMapping.Values)
            if (((SubAssetObject*)p)->SubAssets is { } list)
                foreach (var pool in list)
                    ((AssetPool*)pool)->Clear();
    }

    /// <summary>Shuts the instance down without calling any waiting callback, and logs what leaked.</summary>
    public static void Dispose()
    {
        var s = system;
        if (s == null)
            return;
        s.dispose();
    }

    private void dispose()
    {
        foreach (var list in loadAssetTaskChannels)
        {
            foreach (var t in list)
                loadAssetTaskPool.Release(t);
            list.Clear();
        }
        foreach (var q in loadTaskQueueChannels)
            q.Clean();
        foreach (var q in callbackQueues)
            q.Clean();
        foreach (var a in unloadAssetQueueChannels)
            a.Clean();
        if (preloadQueue.Count > 0)
            preloadQueue.Dispose();
        sceneLoads.Clear();
        sceneUnloads.Clear();
        DestroyHandedOut();
        objectRefMapping.Clear();
        loadAssetTaskSet.Clear();
        m_TasksPerResource.Clear();
        foreach (var p in assetMapping.Values)
            assetObjectPool.Release((AssetObject*)p);
        assetMapping.Clear();
        foreach (var p in subAssetMapping.Values)
            subAssetObjectPool.Release((SubAssetObject*)p);
        subAssetMapping.Clear();
        foreach (var p in loadTaskMapping.Values)
            loadTaskPool.Release((LoadTask*)p);
        loadTaskMapping.Clear();

        ReportLeak("资源系统关闭时loadTaskPool未处理完成 {0}", loadTaskPool.countActive);
        ReportLeak("资源系统关闭时assetObjectPool未处理完成 {0}", assetObjectPool.countActive);
        ReportLeak(
            "资源系统关闭时subAssetObjectPool未处理完成 {0}",
            subAssetObjectPool.countActive
        );
        ReportLeak("资源系统关闭时loadAssetTaskPool未处理完成 {0}", loadAssetTaskPool.countActive);
        ReportLeak("资源系统关闭时AssetPool未处理完成 {0}", AssetPool.GetPoolCountActive());

        sceneMapping.Clear();
        Scenes.Loaded -= m_OnSceneLoaded;
        Scenes.Unloaded -= m_OnSceneUnloaded;
        loadProxy.Dispose();
        if (system == this)
            system = null;
    }

    // Instances the ending game was given and never gave back, still where they were made, at the root of the
    // kept-alive scene: no scene unload takes them, and no release can find them once this record is gone, so a
    // reboot would leave the old game's world standing beside the new one's. Those placed under another object go
    // with it.
    private void DestroyHandedOut()
    {
        if (objectRefMapping.Count == 0)
            return;
        var roots = new List<SceneObject>();
        Scenes.KeepAliveScene.GetRootObjects(roots);
        foreach (var root in roots)
            if (objectRefMapping.ContainsKey(root.InstanceId) && EngineObject.IsAlive(root))
                EngineObject.Destroy(root);
    }

    private static void ReportLeak(string message, int count)
    {
        if (count != 0)
            Log.Error(Module, string.Format(message, count), false);
    }

    /// <summary>The configuration and container sizes now, for the developer tool's resource view.</summary>
    public static WatchingResourceInfo getQuilletResourceInfo()
    {
        var s = system ?? throw new InvalidOperationException("no resource system");
        var c = s.config;
        var info = new WatchingResourceInfo
        {
            CHANNEL_LOADASSET_MAX = c.CHANNEL_LOADASSET_MAX,
            CHANNEL_ASHCAN_MAX = c.CHANNEL_ASHCAN_MAX,
            UNLOAD_TIME = c.UNLOAD_TIME,
            enableTruboMode = s.enableTurboMode,
            loadTaskMapping = s.loadTaskMapping.Count,
            preloadQueue = s.preloadQueue.Count,
            assetMapping = s.assetMapping.Count,
            subAssetMapping = s.subAssetMapping.Count,
            objectRefMapping = s.objectRefMapping.Count,
            loadTaskPool = s.loadTaskPool.countActive,
            assetObjectPool = s.assetObjectPool.countActive,
            subAssetObjectPool = s.subAssetObjectPool.countActive,
            loadAssetTask = s.loadAssetTaskPool.countActive,
            pool = AssetPool.GetPoolCount(),
            AssetPoolChunk = AssetPool.AssetPoolCount(),
            CallbackTime = c.CALLBACK_TIME,
            assetObjectPoolCount = s.assetObjectPool.countAll,
            subAssetObjectPoolCount = s.subAssetObjectPool.countAll,
            loadTaskPoolCount = s.loadTaskPool.countAll,
            loadAssetTaskPoolCount = s.loadAssetTaskPool.countAll,
            loadAssetTaskPerChannels = new int[s.loadAssetTaskChannels.Length],
            loadTaskQueuePerChannels = new int[s.loadTaskQueueChannels.Length],
            unloadAssetQueuePerChannels = new int[s.unloadAssetQueueChannels.Length],
            callbackQueuePerChannels = new int[s.callbackQueues.Length],
        };
        foreach (int t in c.CALLBACK_TIME)
            info.CALLBACK_TIME += t;
        for (int i = 0; i < s.loadAssetTaskChannels.Length; i++)
        {
            info.loadAssetTaskPerChannels[i] = s.loadAssetTaskChannels[i].Count;
            info.loadAssetTaskChannels += s.loadAssetTaskChannels[i].Count;
            info.loadTaskQueuePerChannels[i] = s.loadTaskQueueChannels[i].Count;
            info.loadTaskQueueChannels += s.loadTaskQueueChannels[i].Count;
        }
        for (int i = 0; i < s.unloadAssetQueueChannels.Length; i++)
        {
            info.unloadAssetQueuePerChannels[i] = s.unloadAssetQueueChannels[i].Count;
            info.unloadAssetQueueChannels += s.unloadAssetQueueChannels[i].Count;
        }
        for (int i = 0; i < s.callbackQueues.Length; i++)
        {
            info.callbackQueuePerChannels[i] = s.callbackQueues[i].Count;
            info.callbackQueue += s.callbackQueues[i].Count;
        }
        var chunk = AssetPool.GetSubpageInfo();
        info.subpageSize = chunk.subpageSize;
        info.subpageElementCount = chunk.subpageElementCount;
        info.subpageCountAll = chunk.subpageCountAll;
        info.subpageAllocated = chunk.subpageAllocated;
        info.subpageRest = chunk.subpageRest;
        return info;
    }

    /// <summary>The wall clock in 100 ns ticks, monotonic, for the pass budgets.</summary>
    internal static long NowTicks => BackgroundWork.BudgetTicks;

    private static float GameTime => (float)Clock.Time;
}

/// <summary>How an entry of a mount list is mounted.</summary>
public enum VxFSOperate
{
    Package = 1,
    Directory = 2,
}

/// <summary>One entry of a mount list: a package (its index is the path + ".idx") or a folder.</summary>
public struct VxFSFile
{
    internal VxFSOperate operate;
    internal string path;
}
