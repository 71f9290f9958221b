/*
 * Serves load requests, at once or through a queued task, and hands out objects so that their
 * release can be traced back to a resource. Both routes find or create the resource's record, take
 * a reference on it, and then ask its state whether a load is needed. An asynchronous request
 * becomes a numbered LoadTask that waits for its callback, joins a load already in flight, or
 * enters its channel's load queue. A synchronous request loads through loadProxy into the record's
 * asset pools and takes its object out through getObject, which counts it in objectRefMapping. The
 * static load and release calls need a live system.
 */
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Log;

namespace ViDizurevoz.Resource;

public sealed unsafe partial class ResourceSystem
{
    /// <summary>
    /// Asks for a resource. Asynchronous: returns the task number (1 or more) and answers later from a frame pass.
    /// Synchronous: loads now, calls back with Complete (even when the object is null) and returns -1. Any other
    /// value returns -1 and frees the callback without calling it.
    /// </summary>
    public static int LoadAsset<T>(
        ResourceId resource,
        AssetCallBack callback,
        LoadOperate loadOperate,
        int priority = DEFAULT_PRIORITY,
        bool isOriginalAsset = false
    )
        where T : EngineObject
    {
        var s = system!;
        switch (loadOperate)
        {
            case LoadOperate.Async:
                // The task takes over the callback's handles, so this copy must be neither invoked
                // nor freed here.
                return s.runtimeLoadAssetAsync<T>(
                    resource,
                    callback,
                    priority,
                    isOriginalAsset,
                    false
                );
            case LoadOperate.Sync:
                // An object of another type turns into null here, although its reference and its
                // objectRefMapping count are already taken.
                EngineObject? obj =
                    s.runtimeLoadAssetSync<T>(resource, isOriginalAsset, false) as T;
                try
                {
                    // Invoke logs what the callback throws and frees the handles itself, so the
                    // catch below only sees an exception raised by that logging or freeing.
                    callback.Invoke(StatusCode.Complete, resource, obj);
                }
                catch (Exception e)
                {
                    Log.Exception(
                        Module,
                        $"LoadAsset API调用外部传入的回调函数时，回调函数内部发生异常报错！堆栈如下 ==> \n{e}",
                        false
                    );
                }
                // No task exists to cancel. GameObjectRequest.Cancel passes on only numbers from 0
                // up, so -1 never reaches CancelLoadTask from there.
                return -1;
            default:
                // Not called, but its handles are freed: nobody else owns this copy.
                callback.Free();
                return -1;
        }
    }

    /// <summary>
    /// The load works from the id alone and looks the path up by it, so the path has to be
    /// registered first.
    /// </summary>
    public static int LoadAsset<T>(
        string path,
        string assetName,
        AssetCallBack callback,
        LoadOperate loadOperate,
        int priority = DEFAULT_PRIORITY,
        bool isOriginalAsset = false
    )
        where T : EngineObject =>
        LoadAsset<T>(Register(path, assetName), callback, loadOperate, priority, isOriginalAsset);

    /// <summary>Loads now; null when nothing usable loaded or the object is not a T. The reference stays taken either way.</summary>
    public static T? LoadAsset<T>(ResourceId resource, bool isOriginalAsset = false)
        where T : EngineObject =>
        system!.runtimeLoadAssetSync<T>(resource, isOriginalAsset, false) as T;

    public static T? LoadAsset<T>(string path, string assetName, bool isOriginalAsset = false)
        where T : EngineObject => LoadAsset<T>(Register(path, assetName), isOriginalAsset);

    /// <summary>Loads every object of the file now.</summary>
    public static T?[] LoadAssetAll<T>(ResourceId resource, bool isOriginalAsset = false)
        where T : EngineObject => system!.runtimeLoadAllAssets<T>(resource, isOriginalAsset);

    public static T?[] LoadAssetAll<T>(string path, string assetName, bool isOriginalAsset = false)
        where T : EngineObject => LoadAssetAll<T>(Register(path, assetName), isOriginalAsset);

    /// <summary>Marks a live task cancelled; false when the number names no task any more.</summary>
    public static bool CancelLoadTask(int taskid) => system!.runtimeCancelLoadTask(taskid);

    /// <summary>Releases one reference of the resource.</summary>
    public static void UnloadAsset(
        ResourceId resource,
        bool immediate,
        PoolType poolType = PoolType.UseEnable
    ) => system!.runtimeUnloadAsset(resource, null, poolType, immediate);

    /// <summary>Gives back an object the system handed out and releases its reference.</summary>
    public static void UnloadAsset(
        EngineObject? obj,
        bool immediate,
        PoolType poolType = PoolType.UseEnable
    ) => system!.runtimeUnloadAsset(default, obj, poolType, immediate);

    /// <summary>The resource an object was handed out for, while it is out.</summary>
    public static bool TryGetResourceOf(EngineObject obj, out ResourceId resource)
    {
        if (system != null && system.objectRefMapping.TryGetValue(obj.InstanceId, out var entry))
        {
            resource = entry.resource;
            return true;
        }
        resource = default;
        return false;
    }

    /// <summary>The id of an asset path with no asset name, registered so that loads by the id find the path.</summary>
    public static ResourceId RegisterPath(string path) => Register(path, "");

    /// <summary>
    /// Hashes path and name into the id and stores both under it. The same pair gives the same id
    /// each time, so repeated loads by path meet in one record; a null name is stored as empty
    /// text.
    /// </summary>
    internal static ResourceId Register(string path, string? assetName)
    {
        var resource = GenerateResourceID(path, assetName);
        ResourceUtilities.Instance.RegisterResource(resource, path, 0, 0, assetName ?? "");
        return resource;
    }

    /// <summary>
    /// Numbers keep rising, so until the counter wraps a late cancel with an old number finds
    /// nothing instead of hitting a newer task in the same pooled memory.
    /// </summary>
    private int genTaskID() => ++taskIDSeed;

    /// <summary>
    /// The queues and in-flight lists hold task numbers, not pointers. A number whose task has left
    /// the mapping gives null here, where a kept pointer could lead to memory the pool has reused.
    /// </summary>
    internal LoadTask* FindTask(int id) =>
        loadTaskMapping.TryGetValue(id, out var p) ? (LoadTask*)p : null;

    private void registerLoadTask(LoadTask* task) =>
        loadTaskQueueChannels[ChannelOf(task)].Enqueue(task->id, task->priority);

    private void registerCallback(LoadTask* task) =>
        callbackQueues[ChannelOf(task)].Enqueue(task->id, task->priority);

    // The hooks only give channels that exist; one past the configured channels is served on channel 0.
    private int ChannelOf(LoadTask* task) =>
        task->loadChannel < loadTaskQueueChannels.Length ? task->loadChannel : 0;

    /// <summary>
    /// Fills a pooled task, takes the record's reference and places the task in one waiting place.
    /// The callback is not run from here, even when the resource is already loaded.
    /// </summary>
    internal int runtimeLoadAssetAsync<T>(
        ResourceId resource,
        AssetCallBack callback,
        int priority,
        bool isOriginalAsset,
        bool isPreload
    )
        where T : EngineObject
    {
        // These checks only log. A request with no path or a missing file still becomes a task,
        // takes its reference and goes on below.
        if (enableBeforeChecker)
        {
            var path = resourcePathFunc(resource);
            try
            {
                if (path.Length == 0)
                    Log.Error(
                        Module,
                        $"runtimeLoadAssetAsync执行中 resource ==> {resource} 未查找到对应资源路径地址！",
                        true
                    );
                else if (!loadProxy.AssetExists(path.AsSpan()))
                    Log.Error(
                        Module,
                        $"runtimeLoadAssetAsync执行中 resource ==> {resource} {path.ToString()} 资源在路径下不存在！",
                        true
                    );
            }
            finally
            {
                path.Dispose();
            }
        }
        // A name hash other than 0 means one object inside a file that is loaded whole; it selects
        // the SubAssetObject record here and in the synchronous load.
        int subAssetName = resourceAssetNameFunc(resource);
        var task = loadTaskPool.Get();
        task->id = genTaskID();
        task->resource = resource;
        task->callback = callback;
        task->priority = priority;
        // Type and channel each get 8 bits of the task's packed word, so both must lie in 0 to
        // 255. Channel 3, for example, is stored as 0x00030000.
        task->assetType = typeMapping.Add(typeof(T));
        task->loadChannel = loadChannelFunc(resource);
        task->isCancel = false;
        task->subAssetName = subAssetName;
        task->isOriginalAsset = isOriginalAsset;
        task->isPreload = isPreload;
        // Mapped before it is queued, because the queues carry only the number and FindTask needs
        // this entry to reach the task.
        loadTaskMapping[task->id] = (nint)task;
        CountTask(resource, +1);

        // The reference is taken at request time, not when the load ends: three requests waiting
        // for one resource already hold three references on its record.
        if (subAssetName != 0)
            addSubAssetObjectRefCount(resource)->source.refCount += 1;
        else
            addAssetObject(resource, task->assetType)->source.refCount += 1;

        // The order matters. A usable record needs no load, a load in flight can serve this task
        // too, and only a task that neither accepts is queued for a load. The short circuit keeps
        // a task from being placed twice.
        if (!checkAssetObjectState(task) && !checkLoadAssetTask(task))
            registerLoadTask(task);
        return task->id;
    }

    /// <summary>True when the record is usable now, and the task then waits for its callback.</summary>
    private bool checkAssetObjectState(LoadTask* task)
    {
        AssetState verdict = task->isSubAsset
            ? checkSubAssetsState(
                addSubAssetObjectRefCount(task->resource),
                task->subAssetName,
                task->assetType
            )
            : checkAssetState(addAssetObject(task->resource, task->assetType));
        // Only None calls for a load. An Unloading record counts as still holding its object, so
        // its task goes straight to the callback queue.
        if (verdict == AssetState.None)
            return false;
        registerCallback(task);
        return true;
    }

    /// <summary>True when a load of the resource is in flight, and the task is then attached to it.</summary>
    private bool checkLoadAssetTask(LoadTask* task)
    {
        // The set spares a list scan when nothing is in flight. The scan below covers only the
        // task's own channel, so it relies on a resource getting the same channel on each request.
        if (!loadAssetTaskSet.Contains(task->resource))
            return false;
        var list = loadAssetTaskChannels[ChannelOf(task)];
        for (int i = 0; i < list.Count; i++)
            if (list[i].resource == task->resource)
            {
                list[i].taskList.Add(task->id);
                return true;
            }
        // Set and list disagree. Returning false lets the caller queue the task like a new one, so
        // it is not lost.
        Log.Error(
            Module,
            "资源加载过程出现意外，loadAssetTaskSet与loadAssetTaskList无法正确匹配",
            false
        );
        return false;
    }

    internal EngineObject? runtimeLoadAssetSync<T>(
        ResourceId resource,
        bool isOriginalAsset,
        bool isPreload
    )
        where T : EngineObject
    {
        int assetType = typeMapping.Add(typeof(T));
        int subAssetName = resourceAssetNameFunc(resource);
        AssetPool* pool;
        if (subAssetName != 0)
        {
            var record = addSubAssetObjectRefCount(resource);
            record->source.refCount += 1;
            var verdict = checkSubAssetsState(record, subAssetName, assetType);
            // A file that loads nothing leaves the pools without a match; the caller then hears
            // null further down.
            if (verdict == AssetState.None)
                LoadAllInto(record, resource, "runtimeLoadAssetSync");
            // The verdict dates from before the load, so this line covers both a fresh load and a
            // record brought back from Unloading. Loaded is set even when the load failed; the
            // pool check below decides what the caller gets.
            if (verdict != AssetState.Loaded)
                record->source.state = AssetState.Loaded;
            pool = record->GetSubAssetPool(subAssetName, assetType);
        }
        else
        {
            var record = addAssetObject(resource, assetType);
            record->source.refCount += 1;
            var verdict = checkAssetState(record);
            if (verdict == AssetState.None)
            {
                var path = resourcePathFunc(resource);
                try
                {
                    if (path.Length == 0)
                        Log.Error(
                            Module,
                            $"runtimeLoadAssetSync执行中 resource ==> {resource} 未查找到对应资源路径地址！",
                            true
                        );
                    // Counted before the attempt, so failed loads count as well; the counter stops
                    // at 255.
                    record->source.loadCount += 1;
                    var asset = path.Length == 0 ? null : LoadSyncGuarded<T>(path.ToString());
                    if (path.Length != 0 && asset is null)
                        Log.Error(
                            Module,
                            $"runtimeLoadAssetSync执行中 resource ==> {resource} {path.ToString()} 资源加载失败！",
                            true
                        );
                    else
                        record->pool->PushAsset(asset);
                }
                finally
                {
                    path.Dispose();
                }
            }
            if (verdict != AssetState.Loaded)
                record->source.state = AssetState.Loaded;
            pool = record->pool;
        }
        // The pool is null when the file holds no object of this name and type, and not valid when
        // it has no usable object. The reference taken above stays in both cases.
        if (pool == null || !pool->IsValid)
            return null;
        var obj = getObject(resource, pool, isOriginalAsset, subAssetName != 0);
        // This load now holds its own reference, so a preload's may go before its time, unless
        // pinned. A preload skips this, or it would mark its own entry for early release.
        if (!isPreload)
            preloadQueue.Clear(resource, false);
        return obj;
    }

    private EngineObject? LoadSyncGuarded<T>(string path)
        where T : EngineObject
    {
        try
        {
            // A request for a SceneObject reads the file as a Template. What the caller receives
            // comes out of the record's pool in getObject, not directly from here.
            return typeof(T) == typeof(SceneObject)
                ? loadProxy.LoadAsset<Template>(path)
                : loadProxy.LoadAsset<T>(path);
        }
        catch (Exception e)
        {
            // A file that cannot be read or decoded is reported like a missing one; the caller hears null.
            Log.Error(Module, e.Message, false);
            return null;
        }
    }

    /// <summary>Loads the whole file into the record's pools, one per object; for the synchronous loads.</summary>
    private void LoadAllInto(SubAssetObject* record, ResourceId resource, string who)
    {
        var path = resourcePathFunc(resource);
        try
        {
            if (path.Length == 0)
                Log.Error(
                    Module,
                    $"{who}执行中 resource ==> {resource} 未查找到对应资源路径地址！",
                    true
                );
            record->source.loadCount += 1;
            EngineObject[]? assets = null;
            if (path.Length != 0)
            {
                try
                {
                    assets = loadProxy.LoadAllAssets(path.ToString());
                }
                catch (Exception e)
                {
                    // The list is still null after a throw, so the failure record below follows
                    // this one.
                    Log.Error(Module, e.Message, false);
                }
                if (assets == null || assets.Length == 0)
                    Log.Error(
                        Module,
                        $"{who}执行中 resource ==> {resource} {path.ToString()} 资源加载失败！",
                        true
                    );
            }
            if (assets != null)
                StoreSubAssets(record, assets);
        }
        finally
        {
            path.Dispose();
        }
    }

    /// <summary>
    /// Sorts a file's objects into pools by name hash and type. If two objects share both, the
    /// second finds the first one's pool valid and is left out; a pool that is no longer valid is
    /// filled again.
    /// </summary>
    private void StoreSubAssets(SubAssetObject* record, EngineObject[] assets)
    {
        var list = record->SubAssets!;
        foreach (var obj in assets)
        {
            if (obj is null)
                continue;
            // The object's own class, not the type a caller asked for, becomes the pool's type.
            int type = typeMapping.Add(obj.GetType());
            var pool = record->GetSubAssetPool(obj.NameHash, type);
            if (pool == null)
            {
                pool = AssetPool.Allocate();
                pool->AssetType = type;
                list.Add((nint)pool);
            }
            if (!pool->IsValid)
                pool->PushAsset(obj);
        }
    }

    /// <summary>
    /// Takes one reference on the record however many objects come back, while getObject counts
    /// each object separately. For a file of five live objects the record's count rises by 1 and
    /// five objects are counted in objectRefMapping.
    /// </summary>
    internal T?[] runtimeLoadAllAssets<T>(ResourceId resource, bool isOriginalAsset)
        where T : EngineObject
    {
        var record = addSubAssetObjectRefCount(resource);
        record->source.refCount += 1;
        var state = record->source.state;
        if (state != AssetState.Loaded)
        {
            if (state == AssetState.Unloading)
            {
                // Out of the ash can first, so that a later unload pass does not find the id in
                // the delayed queue while the record is in use. None then describes the record
                // until the load below ends.
                unloadAssetQueueChannels[UnloadChannel(resource)].RemoveAsset(resource);
                record->source.state = AssetState.None;
            }
            else if (state != AssetState.None)
                Log.Error(Module, $"runtimeLoadAllAssets调用时发生未知状态 {state}", false);
            LoadAllInto(record, resource, "runtimeLoadAllAssets");
            record->source.state = AssetState.Loaded;
        }
        // A borrowed scratch list; ToArray gives the caller an array of its own before the list
        // goes back.
        var result = ListPool<T?>.Get();
        try
        {
            // One slot per pool, with null where the object is not a T: three textures and two
            // other objects asked for as textures give five slots, two of them null. The other two
            // are counted as handed out all the same.
            foreach (var p in record->SubAssets!)
                result.Add(getObject(resource, (AssetPool*)p, isOriginalAsset, true) as T);
            return result.ToArray();
        }
        finally
        {
            ListPool<T?>.Release(result);
        }
    }

    /// <summary>The object handed to a caller, counted so that its release finds its resource.</summary>
    private EngineObject? getObject(
        ResourceId resource,
        AssetPool* assetPool,
        bool isOriginalAsset,
        bool fromSubAsset
    )
    {
        var obj = isOriginalAsset ? assetPool->GetAsset() : assetPool->Pop();
        if (obj is null)
            return null;
        // One lookup both finds and adds the entry. The reference is good only while
        // objectRefMapping is not resized, so nothing may be added to it before the last write
        // below.
        ref var entry =
            ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(
                objectRefMapping,
                obj.InstanceId,
                out bool exists
            );
        if (!exists)
            entry = default;
        entry.refCount += 1;
        // A share of refCount, not an addition to it: an object handed out twice from a whole-file
        // record and once from a single-object record has refCount 3 and subRefCount 2.
        if (fromSubAsset)
            entry.subRefCount += 1;
        // The latest hand-out wins, so TryGetResourceOf answers with that resource.
        entry.resource = resource;
        return obj;
    }

    /// <summary>
    /// Keeps the number of tasks per resource and drops the entry at zero, so the map holds only
    /// resources with tasks: +1, +1, -1 leaves 1, and another -1 removes the entry.
    /// </summary>
    internal void CountTask(ResourceId resource, int delta)
    {
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(
            m_TasksPerResource,
            resource,
            out _
        );
        n += delta;
        if (n <= 0)
            m_TasksPerResource.Remove(resource);
    }

    private bool runtimeCancelLoadTask(int taskid)
    {
        var task = FindTask(taskid);
        if (task == null)
            return false;
        // Only the flag changes here. The task stays mapped and queued and its reference stays
        // taken, so a second cancel while the task is still mapped returns true again.
        task->isCancel = true;
        return true;
    }

    private int UnloadChannel(ResourceId resource)
    {
        // With two channels an answer of 5 falls back to channel 0. Adding to and removing from an
        // ash can must agree on the channel, or RemoveAsset looks in the wrong queue.
        int channel = unloadChannelFunc(resource);
        return channel < unloadAssetQueueChannels.Length ? channel : 0;
    }
}
