/*
 * Finds, revives, releases and finally unloads the records behind loaded assets. A resource can
 * have a record in assetMapping, one in subAssetMapping, or both, and objectRefMapping leads from
 * a handed-out object back to its resource. A release enters at runtimeUnloadAsset and passes to
 * ReleaseReference, which at count 0 marks the record Unloading and queues it in its unload
 * channel. unloadAssetQueueUpdate later drains those queues into unloadAsset, which calls the
 * proxy and returns the record to its struct pool. Until then checkAssetState and
 * checkSubAssetsState can take a record back into use.
 */
using VxEngine;
using VxGame.Log;

namespace ViDizurevoz.Resource;

public sealed unsafe partial class ResourceSystem
{
    /// <summary>The record of a whole asset, made when absent.</summary>
    internal AssetObject* addAssetObject(ResourceId resource, int assetType)
    {
        // An existing record comes back unchanged, so assetType counts only when the record is
        // first made.
        if (assetMapping.TryGetValue(resource, out var found))
            return (AssetObject*)found;
        var record = assetObjectPool.Get();
        record->resource = resource;
        record->pool->AssetType = assetType;
        // The pointer is stored as nint because a pointer type cannot be a generic argument. It
        // stays good until the record goes back to its pool, so the mapping entry has to go at the
        // same time.
        assetMapping[resource] = (nint)record;
        return record;
    }

    /// <summary>The record of a file loaded whole, made when absent; the count is the caller's to change.</summary>
    internal SubAssetObject* addSubAssetObjectRefCount(ResourceId resource)
    {
        if (subAssetMapping.TryGetValue(resource, out var found))
            return (SubAssetObject*)found;
        var record = subAssetObjectPool.Get();
        record->resource = resource;
        subAssetMapping[resource] = (nint)record;
        return record;
    }

    /// <summary>None: must load. Loaded: usable. Unloading: was in an ash can, now taken back out and usable.</summary>
    internal AssetState checkAssetState(AssetObject* assetObject)
    {
        var record = assetObject;
        switch (record->source.state)
        {
            case AssetState.None:
                return AssetState.None;
            case AssetState.Unloading:
                // The entry leaves the ash can before the validity test, since both outcomes end
                // the Unloading state and a leftover entry would still count towards the channel's
                // keep limit.
                unloadAssetQueueChannels[UnloadChannel(record->resource)]
                    .RemoveAsset(record->resource);
                if (record->pool->IsValid)
                {
                    // The record is stored as Loaded but the answer is Unloading, which lets the
                    // caller tell a revived record from one that was in use. The reference count
                    // is not touched here.
                    record->source.state = AssetState.Loaded;
                    return AssetState.Unloading;
                }
                // The object is gone, so the caller has to load again. The record stays in its
                // mapping with its loadCount, so earlier loads are still undone at the final
                // unload.
                record->source.state = AssetState.None;
                return AssetState.None;
            case AssetState.Loaded:
                if (record->pool->IsValid)
                    return AssetState.Loaded;
                record->source.state = AssetState.None;
                return AssetState.None;
            default:
                Log.Error(Module, $"处理状态缺少实现 {record->source.state}", true);
                return AssetState.None;
        }
    }

    /// <summary>
    /// Works like checkAssetState, except that validity is judged on the one pool matching the name
    /// and type, while the state belongs to the whole record. A missing or invalid pool therefore
    /// sets the whole record to None.
    /// </summary>
    internal AssetState checkSubAssetsState(
        SubAssetObject* subAssetObject,
        int subAssetName,
        int assetType
    )
    {
        var record = subAssetObject;
        switch (record->source.state)
        {
            case AssetState.None:
                return AssetState.None;
            case AssetState.Unloading:
            {
                unloadAssetQueueChannels[UnloadChannel(record->resource)]
                    .RemoveAsset(record->resource);
                var pool = record->GetSubAssetPool(subAssetName, assetType);
                if (pool != null && pool->IsValid)
                {
                    record->source.state = AssetState.Loaded;
                    return AssetState.Unloading;
                }
                record->source.state = AssetState.None;
                return AssetState.None;
            }
            case AssetState.Loaded:
            {
                var pool = record->GetSubAssetPool(subAssetName, assetType);
                if (pool != null && pool->IsValid)
                    return AssetState.Loaded;
                record->source.state = AssetState.None;
                return AssetState.None;
            }
            default:
                Log.Error(Module, $"处理状态缺少实现 {record->source.state}", true);
                return AssetState.None;
        }
    }

    /// <summary>
    /// Gives back one reference, with the object handed back (parked in its pool by <paramref name="poolType"/>)
    /// when there is one. A record whose count reaches 0 waits in the ash can of its unload channel.
    /// </summary>
    internal void runtimeUnloadAsset(
        ResourceId resource,
        EngineObject? obj,
        PoolType poolType,
        bool immediate
    )
    {
        if (resource == default && obj is null)
        {
            Log.Error(
                Module,
                $"runtimeUnloadAsset调用时传入非法参数 resource ==> {resource} ， obj ==> {""}",
                true
            );
            return;
        }
        // Null means no object was given, so nothing yet says which kind of record the reference
        // belongs to.
        bool? fromSubAsset = null;
        if (obj is not null)
        {
            if (!objectRefMapping.TryGetValue(obj.InstanceId, out var entry))
            {
                Log.Error(
                    Module,
                    "runtimeUnloadAsset要卸载的资源 "
                        + obj.Name
                        + " 在资源系统中未查找到，请确认资源是否从资源系统中加载或卸载结对是否正确！",
                    true
                );
                // With no record to go back to, a live scene object is destroyed here; other kinds
                // of object are left as they are.
                if (obj is SceneObject so && EngineObject.IsAlive(so))
                    EngineObject.Destroy(so);
                return;
            }
            // The resource remembered at hand-out replaces the caller's argument.
            resource = entry.resource;
            // The difference is how many hand-outs came from the single-asset record, and those
            // are given back first. With refCount 3 and subRefCount 2 the difference is 1, so this
            // release goes to the single record; the next two see 2 - 2 and 1 - 1 and go to the
            // sub-asset record.
            fromSubAsset = entry.refCount - entry.subRefCount <= 0;
            if (entry.refCount <= 1)
                objectRefMapping.Remove(obj.InstanceId);
            else
            {
                entry.refCount -= 1;
                if (fromSubAsset.Value)
                    entry.subRefCount -= 1;
                // ObjectRef is a struct, so the changed copy has to be written back.
                objectRefMapping[obj.InstanceId] = entry;
            }
        }
        // Worked out only now, because the resource may have been replaced by the entry's.
        int channel = UnloadChannel(resource);
        // A release by id alone goes to the sub-asset record whenever one exists.
        bool useSub = fromSubAsset ?? subAssetMapping.ContainsKey(resource);
        if (useSub && subAssetMapping.TryGetValue(resource, out var sp))
        {
            var r = (SubAssetObject*)sp;
            var list = r->SubAssets;
            // An empty list passes in any state, so a request can be released by id before its
            // load has filled the record.
            if (list is { Count: > 0 } && r->source.state != AssetState.Loaded)
            {
                Log.Error(
                    Module,
                    $"SubAsset资源 {resource} => {GetAssetPath(resource)} 当前状态为 Count => {list.Count} {r->source.state} 无法正确执行卸载",
                    true
                );
                return;
            }
            if (obj is not null)
            {
                var pool = r->GetSubAssetPool(obj.NameHash, typeMapping.Add(obj.GetType()));
                // A missing pool is only logged; the reference is still released below.
                if (pool == null)
                    Log.Error(
                        Module,
                        $"在回收 {obj.Name} {obj.GetType().Name} 时未在 SubAsset资源 {resource} => {GetAssetPath(resource)} 中找到该子资源！",
                        true
                    );
                else
                    pool->Push(obj, poolType);
            }
            ReleaseReference(ref r->source, resource, channel, immediate);
            // Tasks still waiting are marked at once, since the final unload may come much later.
            if (obj is null && r->source.refCount == 0 && m_TasksPerResource.ContainsKey(resource))
                OrphanTasks(resource);
            return;
        }
        if (assetMapping.TryGetValue(resource, out var ap))
        {
            var r = (AssetObject*)ap;
            bool valid = r->pool->IsValid;
            // A pool without a valid object passes in any state, which lets a release by id arrive
            // before the load has finished.
            if (valid && r->source.state != AssetState.Loaded)
            {
                Log.Error(
                    Module,
                    $"资源 {resource} => {GetAssetPath(resource)} 当前状态为 AssetPool Valid {valid} {r->source.state} 无法正确执行卸载",
                    true
                );
                return;
            }
            if (obj is not null)
                r->pool->Push(obj, poolType);
            ReleaseReference(ref r->source, resource, channel, immediate);
            if (obj is null && r->source.refCount == 0 && m_TasksPerResource.ContainsKey(resource))
                OrphanTasks(resource);
            return;
        }
        Log.Error(
            Module,
            $"资源 {resource} => {GetAssetPath(resource)} 在资源系统中查找失败，无法正确卸载资源，资源系统只允许现在由资源系统生产的资源！",
            true
        );
    }

    /// <summary>
    /// Takes the source by ref so that the count and state change in the record itself. A count of
    /// 2 drops to 1 and nothing else happens; the next release reaches 0, marks the record
    /// Unloading and queues it.
    /// </summary>
    private void ReleaseReference(
        ref AssetSource source,
        ResourceId resource,
        int channel,
        bool immediate
    )
    {
        int count = source.refCount;
        if (count == 0)
        {
            // Already at 0 (possible only while its pool is empty): the count stays, and the record is queued once.
            if (source.state == AssetState.Unloading)
                return;
        }
        source.refCount = count - 1;
        if (count - 1 > 0)
            return;
        source.state = AssetState.Unloading;
        unloadAssetQueueChannels[channel].Enqueue(resource, immediate);
    }

    /// <summary>One unload pass: immediate entries always, then the oldest delayed ones within the keep counts and budget.</summary>
    internal void unloadAssetQueueUpdate(bool immediate)
    {
        float now = GameTime;
        // While loads are in flight an ordinary pass is put off, but only until UNLOAD_WAIT_TIME
        // has passed since the last one, so steady loading cannot hold up unloading for good.
        if (!immediate && now - lastUnloadTime <= config.UNLOAD_WAIT_TIME && AnyLoadInFlight())
            return;
        lastUnloadTime = now;
        long start = NowTicks;
        // Read on each pass because turbo mode can swap the config.
        var keep = config.CHANNEL_ASHCAN_MAX;
        for (int i = 0; i < unloadAssetQueueChannels.Length; i++)
        {
            var can = unloadAssetQueueChannels[i];
            while (can.ImmediateCount > 0)
                unloadAsset(can.DequeueImmediate());
            while (true)
            {
                if (!immediate)
                {
                    // With a keep count of 10 and 12 entries waiting, two are unloaded and the
                    // rest stay for possible reuse. A channel beyond the end of the array keeps
                    // none.
                    if (can.Count <= (i < keep.Length ? keep[i] : 0))
                        break;
                    // Time already in unloadTime counts too, and start is taken once, so all
                    // channels share one budget in 100 ns ticks: 50000 would be 5 ms. The test
                    // comes before each unload, so the last one may overrun.
                    if (unloadTime + (NowTicks - start) >= config.UNLOAD_TIME)
                        break;
                }
                if (can.Count < 1)
                    break;
                unloadAsset(can.Dequeue());
            }
        }
    }

    private bool AnyLoadInFlight()
    {
        // Counts only loads that have started; tasks still queued do not hold unloading back.
        foreach (var list in loadAssetTaskChannels)
            if (list.Count > 0)
                return true;
        return false;
    }

    /// <summary>The final unload of a record still waiting as Unloading: the proxy's unload once per load.</summary>
    internal void unloadAsset(ResourceId resource)
    {
        // A queued id may belong to a record that has since been revived or removed, and that must
        // not be unloaded.
        if (!IsUnloading(resource))
            return;
        if (m_TasksPerResource.ContainsKey(resource))
            OrphanTasks(resource);
        // A stale immediate entry can reach a record released again since: it leaves the delayed part too.
        unloadAssetQueueChannels[UnloadChannel(resource)].RemoveAsset(resource);
        if (
            subAssetMapping.TryGetValue(resource, out var sp)
            && ((SubAssetObject*)sp)->source.state == AssetState.Unloading
        )
        {
            var r = (SubAssetObject*)sp;
            var path = resourcePathFunc(resource);
            try
            {
                for (int n = LoadsToUndo(resource, r->source.loadCount); n > 0; n--)
                    loadProxy.UnloadAsset(path.ToString());
                r->source.loadCount = 0;
            }
            finally
            {
                path.Dispose();
            }
            // Has to run before the record is released, because the release hook frees these pools
            // and their list.
            if (r->SubAssets is { } list)
                foreach (var pool in list)
                    ForgetHandedOut(((AssetPool*)pool)->GetAsset(), resource);
            // The mapping entry goes first, so no lookup can reach a record that is back in the
            // pool.
            subAssetMapping.Remove(resource);
            subAssetObjectPool.Release(r);
            return;
        }
        if (
            assetMapping.TryGetValue(resource, out var ap)
            && ((AssetObject*)ap)->source.state == AssetState.Unloading
        )
        {
            var r = (AssetObject*)ap;
            var asset = r->pool->GetAsset();
            ForgetHandedOut(asset, resource);
            int loads = LoadsToUndo(resource, r->source.loadCount);
            // A live object is unloaded through itself; when it is dead or was never stored, only
            // the path is left to name it.
            if (EngineObject.IsAlive(asset))
            {
                for (int n = loads; n > 0; n--)
                    loadProxy.UnloadAsset(asset);
            }
            else
            {
                var path = resourcePathFunc(resource);
                try
                {
                    for (int n = loads; n > 0; n--)
                        loadProxy.UnloadAsset(path.ToString());
                }
                finally
                {
                    path.Dispose();
                }
            }
            r->source.loadCount = 0;
            assetMapping.Remove(resource);
            assetObjectPool.Release(r);
        }
    }

    // A loaded object handed out and then released by id instead of by object would keep its entry forever.
    private void ForgetHandedOut(EngineObject? asset, ResourceId resource)
    {
        // The resource is compared so that an entry belonging to another resource is kept.
        if (
            asset is not null
            && objectRefMapping.TryGetValue(asset.InstanceId, out var entry)
            && entry.resource == resource
        )
            objectRefMapping.Remove(asset.InstanceId);
    }

    private bool IsUnloading(ResourceId resource) =>
        subAssetMapping.TryGetValue(resource, out var sp)
            ? ((SubAssetObject*)sp)->source.state == AssetState.Unloading
            : assetMapping.TryGetValue(resource, out var ap)
                && ((AssetObject*)ap)->source.state == AssetState.Unloading;

    // A load still in flight is not the final unload's to undo: its completion stores or undoes it.
    private int LoadsToUndo(ResourceId resource, int loadCount)
    {
        if (!loadAssetTaskSet.Contains(resource))
            return loadCount;
        // Marks the load in flight so that its completion knows the record is gone. Because of
        // this side effect, call the method only when the record is really being removed.
        foreach (var list in loadAssetTaskChannels)
        foreach (var load in list)
            if (load.resource == resource)
                load.recordGone = true;
        // One of the counted loads is the one in flight, so it is left out: a loadCount of 2 gives
        // 1 to undo, and 0 stays 0.
        return Math.Max(0, loadCount - 1);
    }

    /// <summary>
    /// The record goes while tasks still wait on it (released by id before their callbacks): they must not use the
    /// record, nor a new one that a later request makes, so each is marked and later answered LoadError.
    /// </summary>
    private void OrphanTasks(ResourceId resource)
    {
        // Walks all live tasks, which is why callers check m_TasksPerResource first. Marked tasks
        // stay in the mapping.
        foreach (var p in loadTaskMapping.Values)
        {
            var task = (LoadTask*)p;
            if (task->resource == resource)
                task->isOrphan = true;
        }
    }
}
