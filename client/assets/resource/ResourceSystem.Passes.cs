using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Log;

namespace ViDizurevoz.Resource;

public sealed unsafe partial class ResourceSystem
{
    /// <summary>The update step: start and complete loads, deliver callbacks, unload, scenes.</summary>
    public static void Update() => system?.updateExit();

    /// <summary>The late step: the same passes again, then preloads, and the frame's budgets start over.</summary>
    public static void LateUpdate() => system?.lateUpdate();

    private void updateExit()
    {
        loadTaskQueueUpdate();
        callbackQueueUpdate();
        long start = NowTicks;
        unloadAssetQueueUpdate(false);
        unloadTime = NowTicks - start;
        sceneUpdate();
    }

    private void lateUpdate()
    {
        loadTaskQueueUpdate();
        callbackQueueUpdate();
        long start = NowTicks;
        unloadAssetQueueUpdate(false);
        unloadTime += NowTicks - start;
        sceneUpdate();
        preloadUpdate();
        unloadTime = 0;
        Array.Clear(callbackTimes);
        UpdateEditorNFS();
    }

    /// <summary>Starts the editor tick's clock, so that the first tick comes a second after creation.</summary>
    private void InitNFS()
    {
        if (EditorNetworkingFileSystem.IsUsingEditorNFS())
            nfsTimer = GameTime;
    }

    /// <summary>Ticks the editor's networked file system at most once a second of game time, while it is in use.</summary>
    private void UpdateEditorNFS()
    {
        if (EditorNetworkingFileSystem.IsUsingEditorNFS() && GameTime - nfsTimer >= 1f)
        {
            EditorNetworkingFileSystem.Update();
            nfsTimer = GameTime;
        }
    }

    private void loadTaskQueueUpdate()
    {
        var limits = config.CHANNEL_LOADASSET_MAX;
        for (int i = 0; i < loadTaskQueueChannels.Length; i++)
        {
            var queue = loadTaskQueueChannels[i];
            var inFlight = loadAssetTaskChannels[i];
            int limit = i < limits.Length ? limits[i] : 0;
            while (queue.Count > 0 && inFlight.Count < limit)
            {
                var task = FindTask(queue.Dequeue());
                if (task == null)
                    continue;
                if (task->isCancel || task->isOrphan)
                {
                    registerCallback(task);
                    continue;
                }
                if (checkAssetObjectState(task) || checkLoadAssetTask(task))
                    continue;
                StartLoad(task, inFlight);
            }
            CompleteLoads(inFlight);
        }
    }

    private void StartLoad(LoadTask* task, List<LoadAssetTask> inFlight)
    {
        var load = loadAssetTaskPool.Get();
        load.resource = task->resource;
        load.priority = task->priority;
        var path = resourcePathFunc(task->resource);
        try
        {
            if (task->isSubAsset)
                addSubAssetObjectRefCount(task->resource)->source.loadCount += 1;
            else
                addAssetObject(task->resource, task->assetType)->source.loadCount += 1;
            load.request = loadProxy.LoadAssetAsync(path.AsSpan(), typeMapping[task->assetType]);
        }
        catch (Exception e)
        {
            // The task keeps its place in the answer: without a request the load counts as failed.
            Log.Error(
                Module,
                $"资源加载请求失败 resource ==> {task->resource} {GetAssetPath(task->resource)}\n{e}",
                false
            );
            load.request = null;
        }
        finally
        {
            path.Dispose();
        }
        load.taskList.Add(task->id);
        loadAssetTaskSet.Add(task->resource);
        inFlight.Add(load);
    }

    private void CompleteLoads(List<LoadAssetTask> inFlight)
    {
        if (inFlight.Count == 0)
            return;
        var waiting = ListPool<LoadAssetTask>.Get();
        try
        {
            for (int n = 0; n < inFlight.Count; n++)
            {
                var load = inFlight[n];
                if (!IsDone(load))
                {
                    waiting.Add(load);
                    continue;
                }
                bool stored = false;
                foreach (int id in load.taskList)
                {
                    var task = FindTask(id);
                    if (task == null)
                        continue;
                    if (!task->isOrphan)
                    {
                        StoreResult(task, load);
                        stored = true;
                    }
                    registerCallback(task);
                }
                if (!stored)
                    UndoOrphanLoad(load);
                loadAssetTaskSet.Remove(load.resource);
                // Nothing refers to the finished request past this point: the loader may reuse it.
                if (load.request != null)
                    loadProxy.Recycle(load.request);
                loadAssetTaskPool.Release(load);
            }
            inFlight.Clear();
            inFlight.AddRange(waiting);
        }
        finally
        {
            ListPool<LoadAssetTask>.Release(waiting);
        }
    }

    // A file that cannot be decoded ends its load with nothing; its tasks are answered LoadError.
    private bool IsDone(LoadAssetTask load)
    {
        if (load.request == null)
            return true;
        try
        {
            return load.request.IsDone;
        }
        catch (Exception e)
        {
            Log.Error(Module, $"资源加载失败 resource ==> {load.resource} {e.Message}", false);
            load.request = null;
            return true;
        }
    }

    // Nobody is left to hold what this load made: give its file back to the loader once.
    private void UndoOrphanLoad(LoadAssetTask load)
    {
        var request = load.request;
        if (request == null)
            return;
        var made = request.asset ?? (request.allAssets is { Length: > 0 } all ? all[0] : null);
        if (made is not null)
            loadProxy.UnloadAsset(made);
        if (load.recordGone)
            return;
        if (subAssetMapping.TryGetValue(load.resource, out var sp))
            ((SubAssetObject*)sp)->source.loadCount -= 1;
        else if (assetMapping.TryGetValue(load.resource, out var ap))
            ((AssetObject*)ap)->source.loadCount -= 1;
    }

    private void StoreResult(LoadTask* task, LoadAssetTask load)
    {
        AssetSource* source;
        SubAssetObject* sub = null;
        AssetObject* whole = null;
        if (task->isSubAsset)
        {
            sub = addSubAssetObjectRefCount(task->resource);
            source = &sub->source;
        }
        else
        {
            whole = addAssetObject(load.resource, task->assetType);
            source = &whole->source;
        }
        var state = source->state;
        if (state == AssetState.Unloading)
            Log.Error(
                Module,
                $"资源状态发生异常，可能原因为：在加载任务未进行回调前是不可以调用对应资源的Unload API，只可以通过cacel API取消加载任务。{task->resource} => {GetAssetPath(task->resource)} {typeMapping[task->assetType].Name}",
                false
            );
        if (state == AssetState.Loaded)
            return;
        if (state == AssetState.Unloading)
        {
            // Its id may still sit in an ash can; taking it out keeps the final unload from running under the callback.
            unloadAssetQueueChannels[UnloadChannel(task->resource)].RemoveAsset(task->resource);
        }
        source->state = AssetState.Loaded;
        if (load.recordGone)
        {
            load.recordGone = false;
            source->loadCount += 1;
        }
        var request = load.request;
        if (request == null)
            return;
        if (sub != null)
        {
            if (request.allAssets != null)
                StoreSubAssets(sub, request.allAssets);
        }
        else if (request.asset is not null)
            whole->pool->PushAsset(request.asset);
    }

    private void callbackQueueUpdate()
    {
        var budgets = config.CALLBACK_TIME;
        int channels = Math.Min(budgets.Length, callbackQueues.Length);
        for (int i = 0; i < channels; i++)
        {
            var queue = callbackQueues[i];
            long start = NowTicks;
            long spent = callbackTimes[i];
            while (queue.Count > 0)
            {
                if (spent + (NowTicks - start) > budgets[i])
                    break;
                var task = FindTask(queue.Dequeue());
                if (task == null)
                    continue;
                Deliver(task);
            }
            callbackTimes[i] = NowTicks - start;
        }
    }

    private void Deliver(LoadTask* task)
    {
        var resource = task->resource;
        int id = task->id;
        // The task leaves the map and its pool before the callback runs: the callback may ask for the same
        // resource again, and must then get a fresh task rather than this one.
        var callback = task->callback;
        task->callback = default;
        bool cancelled = task->isCancel;
        bool orphan = task->isOrphan;
        bool isPreload = task->isPreload;
        bool isOriginal = task->isOriginalAsset;
        int subAssetName = task->subAssetName;
        int assetType = task->assetType;
        loadTaskMapping.Remove(id);
        loadTaskPool.Release(task);
        CountTask(resource, -1);

        if (orphan)
        {
            // Its reference went with the release by id; the record it took it from is gone.
            callback.Invoke(cancelled ? StatusCode.Cancel : StatusCode.LoadError, resource, null);
            return;
        }
        if (cancelled)
        {
            callback.Invoke(StatusCode.Cancel, resource, null);
            runtimeUnloadAsset(resource, null, PoolType.UseEnable, true);
            return;
        }
        AssetPool* pool = null;
        if (subAssetName != 0)
        {
            if (subAssetMapping.TryGetValue(resource, out var sp))
                pool = ((SubAssetObject*)sp)->GetSubAssetPool(subAssetName, assetType);
        }
        else if (assetMapping.TryGetValue(resource, out var ap))
            pool = ((AssetObject*)ap)->pool;
        if (pool != null && pool->IsValid)
        {
            var obj = getObject(resource, pool, isOriginal, subAssetName != 0);
            callback.Invoke(StatusCode.Complete, resource, obj);
            if (!isPreload)
                preloadQueue.Clear(resource, false);
        }
        else
            callback.Invoke(StatusCode.LoadError, resource, null);
    }
}
