/*
 * Streams entity sub-scenes into the default world and takes them out again. LoadAsync and Unload
 * do little themselves: they add or remove a request component on a scene entity, and the next
 * Update acts on the difference between that request and the entity's StreamingState. Update gives
 * waiting requests a slot, destroys the content of withdrawn ones, then advances the running
 * AsyncLoadSceneOperations and moves finished worlds across. Delegates of the payload, keyed by a
 * hash, tell when its soft references have arrived and release them afterwards. Init has to come
 * before any of this, and Release ends it until Init runs again.
 */
using ViDizurevoz;
using VxEngine;
using VxEngine.Worlds;

namespace VxGame.TresselStreaming;

/// <summary>Loads the soft references of an entity sub-scene.</summary>
public static class StreamingAssetECSDataLoading
{
    /// <summary>Starts loading every soft reference; each load only records what came.</summary>
    public static void LoadAllAssets(this StreamingAssetECSData data, int loadPriority)
    {
        var refs = data.softRefs;
        for (int i = 0; i < refs.Length; i++)
            AsyncLoadSoftAsset(i, refs, loadPriority);
    }

    /// <summary>
    /// The index and array are parameters here, so each callback captures its own pair; a lambda
    /// written in the calling loop would share one loop variable and see its final value. The
    /// status is dropped and whatever object arrived is recorded.
    /// </summary>
    static void AsyncLoadSoftAsset(int i, SoftAsset[] refs, int priority) =>
        refs[i].LoadAsync((obj, _) => refs[i].SetLoaded(obj), priority);
}

/// <summary>What a scene entity asks to load: the sub-scene's identity, byte range, object count and bounds.</summary>
public struct AssetLoadData : IComponentData
{
    /// <summary>
    /// The four words of the payload's guid, copied in order. Printed as hex they become the
    /// operation's label in error texts.
    /// </summary>
    internal uint hash0,
        hash1,
        hash2,
        hash3;
    /// <summary>
    /// Key into the loader's three delegate tables. It travels with the request because a component
    /// holds plain values, not the delegates themselves.
    /// </summary>
    internal int CallbackHash;
    public int FileOffset;
    public int FileSize;
    public long BlockFileResourceId;
    /// <summary>
    /// Above zero, the operation hands its loaded soft assets to the deserialiser; at zero it hands
    /// over an empty table.
    /// </summary>
    internal int SharedComponentCount;
    public int LoadPriority;
    public Bounds Bounds;
}

/// <summary>Marks a scene entity whose sub-scene is wanted.</summary>
public struct RequestSceneLoaded : IComponentData
{
    internal int LoadFlags;
}

/// <summary>
/// Serves entity sub-scenes: a fixed number of private stream worlds each deserialise one sub-scene at a time; a
/// finished one is tagged with its scene entity and moved into the default world, a bounded number per tick.
/// Requests and states live on one scene entity per sub-scene in the default world.
/// </summary>
public sealed class StreamingECSLoader : StreamingBaseLoader
{
    const string LogModule = "Streaming";

    /// <summary>How far a scene entity's sub-scene has come.</summary>
    public enum StreamingStatus
    {
        /// <summary>
        /// Set as soon as a slot is taken, and kept for as long as the operation runs.
        /// </summary>
        NotYetProcessed = 0,
        Loaded = 1,
        Loading = 2,
        /// <summary>
        /// The state stays on the entity after a failure, so the pending query skips it and the
        /// load is not retried each tick. Withdrawing the request clears the state, and a later
        /// request starts afresh.
        /// </summary>
        FailedToLoad = 3,
    }

    /// <summary>A scene entity's state, until it is removed explicitly.</summary>
    public struct StreamingState : IStateComponentData
    {
        public StreamingStatus Status;
        /// <summary>
        /// The slot that was taken for the load. After Loaded or FailedToLoad that slot is free for
        /// other scenes, so the index no longer says who uses it.
        /// </summary>
        internal int ActiveStreamIndex;
    }

    /// <summary>A scene entity that both queries skip.</summary>
    public struct IgnoreTag : IComponentData;

    /// <summary>One stream slot.</summary>
    public struct Stream
    {
        /// <summary>
        /// Belongs to the slot, not to one load: it is emptied and reused after a load that
        /// succeeded or was discarded, and replaced after a failed one.
        /// </summary>
        public World World;
        internal WorldEntity SceneEntity;
        /// <summary>
        /// Null marks the slot as free. The scene entity, hash and bounds beside it may be left
        /// over from an earlier load and mean something only while this is set.
        /// </summary>
        internal AsyncLoadSceneOperation? Operation;
        internal int CallbackHash;
        public Bounds Bounds;
    }

    bool m_Enable = true;
    /// <summary>
    /// At least one slot exists whatever the setting: 0 gives 1, 4 gives 4. Despite the setting's
    /// name, this limits the loads in flight at once, since a slot is held over many ticks.
    /// </summary>
    readonly Stream[] m_Streams = new Stream[Math.Max(1, RuntimeConfig.LOAD_ENTITIES_PER_TICK)];
    /// <summary>
    /// This table and the next two are filled together by LoadAsync and emptied together by
    /// CallAndForget, under the same hash.
    /// </summary>
    readonly Dictionary<int, Action> m_Callbacks = [];
    readonly Dictionary<int, Func<SoftAsset[]>> m_GetSoftAssets = [];
    readonly Dictionary<int, Func<bool>> m_SoftAssetsAllLoaded = [];
    EntityManager? m_EntityManager;
    /// <summary>
    /// Entries outlive an unload, so a sub-scene that comes back reuses its scene entity as long as
    /// that entity still exists.
    /// </summary>
    readonly Dictionary<(uint, uint, uint, uint), WorldEntity> m_SceneEntities = [];
    EntityQuery? m_PendingStreamRequests;
    EntityQuery? m_UnloadStreamRequests;
    EntityQuery? m_SceneFilter;
    /// <summary>
    /// Query results are copied here before a loop, because the loop bodies add or remove the very
    /// components the queries match on. Update and DestroySubScenes share the list, so the second
    /// may refill it only once the first has finished its loop.
    /// </summary>
    readonly List<WorldEntity> m_Snapshot = [];
    bool m_Inited;

    public override StreamingAssetType GetAssetType() => StreamingAssetType.ECS;

    /// <summary>The slots, for tests and statistics.</summary>
    public ReadOnlySpan<Stream> Streams => m_Streams;

    /// <summary>A 32-bit hash of the four words of a sub-scene's identity.</summary>
    public static int CallbackHashOf(uint[] guid)
    {
        // FNV-1a over the bytes of each word, lowest byte first: xor the byte in, then multiply,
        // letting the product wrap at 32 bits. With no words the result is the start value, which
        // reads as -2128831035 once cast to int.
        uint h = 2166136261;
        foreach (uint w in guid)
            for (int s = 0; s < 32; s += 8)
                h = (h ^ ((w >> s) & 0xFF)) * 16777619;
        return (int)h;
    }

    public override void Init()
    {
        m_Enable = true;
        m_Inited = true;
        WorldFileTypes.Register<RequestSceneLoaded>("RequestSceneLoaded");
        m_EntityManager = World.DefaultWorld.EntityManager;
        for (int i = 0; i < m_Streams.Length; i++)
            CreateStreamWorld(i);
        // A request without a state is waiting for a slot. Adding StreamingState in Update takes
        // the entity out of this query, which keeps it from being started twice.
        m_PendingStreamRequests = m_EntityManager.CreateEntityQuery(
            new EntityQueryDesc
            {
                All =
                [
                    ComponentType.ReadOnly<RequestSceneLoaded>(),
                    ComponentType.ReadOnly<AssetLoadData>(),
                ],
                None =
                [
                    ComponentType.ReadOnly<StreamingState>(),
                    ComponentType.ReadOnly<IgnoreTag>(),
                ],
            }
        );
        // The mirror image: a state without a request is content, or a running load, that nobody
        // wants any more. Removing the state takes the entity out of this query too.
        m_UnloadStreamRequests = m_EntityManager.CreateEntityQuery(
            new EntityQueryDesc
            {
                All = [ComponentType.ReadOnly<StreamingState>()],
                None =
                [
                    ComponentType.ReadOnly<RequestSceneLoaded>(),
                    ComponentType.ReadOnly<IgnoreTag>(),
                ],
            }
        );
        // Templates and disabled entities are included because a sub-scene may hold both, and an
        // unload that missed them would leave them behind in the default world.
        m_SceneFilter = m_EntityManager.CreateEntityQuery(
            new EntityQueryDesc
            {
                All = [ComponentType.ReadOnly<SceneTag>()],
                Options = EntityQueryOptions.IncludeTemplates | EntityQueryOptions.IncludeDisabled,
            }
        );
    }

    void CreateStreamWorld(int index) =>
        m_Streams[index] = new Stream { World = new World("TresselStreamingLoadingWorld" + index) };

    /// <summary>
    /// Resetting the slot also drops its Operation, so that must have been disposed first: its job
    /// works inside this world. The world is null in a slot that Init has not filled or that
    /// Release has cleared.
    /// </summary>
    void DestroyStreamWorld(int index)
    {
        m_Streams[index].World?.Dispose();
        m_Streams[index] = default;
    }

    public override void LoadAsync(SceneObject targetRoot, StreamingAsset asset)
    {
        if (asset.data is not StreamingAssetECSData data)
            return;
        if (!m_Enable || !m_Inited)
        {
            VxLog.Error(LogModule, "new load request after release", false);
            return;
        }
        int hash = CallbackHashOf(data.guid);
        m_Callbacks[hash] = data.ReleaseAfterLoaded;
        m_GetSoftAssets[hash] = data.GetSoftAssets;
        m_SoftAssetsAllLoaded[hash] = data.SoftAssetAllLoaded;
        // The soft references start now, ahead of the file read, because no slot is given out
        // until they have all arrived.
        data.LoadAllAssets(asset.LoadPriority);
        var load = new AssetLoadData
        {
            hash0 = data.guid[0],
            hash1 = data.guid[1],
            hash2 = data.guid[2],
            hash3 = data.guid[3],
            CallbackHash = hash,
            FileOffset = data.FileOffset,
            FileSize = data.FileSize,
            BlockFileResourceId = data.BlockFileResourceId,
            SharedComponentCount = data.sharedComponentCount,
            LoadPriority = asset.LoadPriority,
            Bounds = asset.Bounds,
        };
        var m = m_EntityManager!;
        var key = (data.guid[0], data.guid[1], data.guid[2], data.guid[3]);
        // The existence check covers a scene entity destroyed by other code; the stale entry is
        // then replaced by a new entity.
        if (m_SceneEntities.TryGetValue(key, out var scene) && m.Exists(scene))
            m.SetComponentData(scene, load);
        else
        {
            scene = m.CreateEntity();
            m_SceneEntities[key] = scene;
            m.AddComponentData(scene, load);
        }
        if (!m.HasComponent<RequestSceneLoaded>(scene))
            m.AddComponentData(scene, new RequestSceneLoaded());
    }

    public override void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    )
    {
        customData = null;
        if (asset.data is not StreamingAssetECSData data)
            return;
        var key = (data.guid[0], data.guid[1], data.guid[2], data.guid[3]);
        if (!m_SceneEntities.TryGetValue(key, out var scene))
            return;
        // Only the request goes here. The entities are destroyed by the next Update, or thrown
        // away when the load finishes if it is still streaming.
        if (m_EntityManager!.HasComponent<RequestSceneLoaded>(scene))
            m_EntityManager.RemoveComponent<RequestSceneLoaded>(scene);
        customData = scene;
    }

    public override void Update()
    {
        if (!m_Inited)
            return;
        var m = m_EntityManager!;
        m_PendingStreamRequests!.ToEntityList(m_Snapshot);
        foreach (var e in m_Snapshot)
        {
            // A result of -1 adds no state, so the entity stays pending and is tried again next
            // tick.
            int slot = CreateAsyncLoadScene(e);
            if (slot >= 0)
                m.AddComponentData(
                    e,
                    new StreamingState
                    {
                        Status = StreamingStatus.NotYetProcessed,
                        ActiveStreamIndex = slot,
                    }
                );
        }
        DestroySubScenes();
        ProcessActiveStreams();
    }

    int CreateAsyncLoadScene(WorldEntity entity)
    {
        var load = m_EntityManager!.GetComponentData<AssetLoadData>(entity);
        if (!m_SoftAssetsAllLoaded.TryGetValue(load.CallbackHash, out var allLoaded))
        {
            VxLog.Error(
                LogModule,
                $"CreateAsyncLoadScene m_SoftAssetsAllLoaded not found {load.CallbackHash}",
                false
            );
            return -1;
        }
        // Asked again each tick. The operation copies the loaded objects into its table at its
        // first Update, so one started earlier would deserialise against missing objects.
        if (!allLoaded())
            return -1;
        // One operation per scene entity: a request back while the earlier one still streams waits for it.
        foreach (var s in m_Streams)
            if (s.Operation is not null && s.SceneEntity == entity)
                return -1;
        for (int i = 0; i < m_Streams.Length; i++)
        {
            // Stream is a struct, so the slot is taken by reference; writes to a copy would never
            // reach the array.
            ref var s = ref m_Streams[i];
            if (s.Operation is not null)
                continue;
            s.Operation = new AsyncLoadSceneOperation(
                load.BlockFileResourceId,
                load.FileOffset,
                load.FileSize,
                load.SharedComponentCount,
                m_GetSoftAssets[load.CallbackHash](),
                s.World.EntityManager,
                $"{load.hash0:x8}{load.hash1:x8}{load.hash2:x8}{load.hash3:x8}",
                load.LoadPriority
            );
            // Hash and bounds are copied from the request because a later LoadAsync may overwrite
            // the component while this load is still running.
            s.SceneEntity = entity;
            s.CallbackHash = load.CallbackHash;
            s.Bounds = load.Bounds;
            return i;
        }
        return -1;
    }

    void DestroySubScenes()
    {
        m_UnloadStreamRequests!.ToEntityList(m_Snapshot);
        foreach (var e in m_Snapshot)
            UnloadSceneImmediate(e);
    }

    void UnloadSceneImmediate(WorldEntity scene)
    {
        var m = m_EntityManager!;
        if (!m.HasComponent<StreamingState>(scene))
            return;
        // The tag's value picks out this scene's entities alone. The filter is reset afterwards
        // because the query is shared by all scenes. For a load still streaming nothing is tagged
        // here yet, so only the state is removed.
        m_SceneFilter!.SetSharedComponentFilter(new SceneTag { SceneEntity = scene });
        m.DestroyEntity(m_SceneFilter);
        m_SceneFilter.ResetFilter();
        m.RemoveComponent<StreamingState>(scene);
    }

    bool ProcessActiveStreams()
    {
        var m = m_EntityManager!;
        bool busy = false;
        // Counts each operation finished this tick, failed and discarded ones included. With a
        // limit of 2 and three complete, the third keeps its slot until the next tick, while the
        // slots after it still get their Update.
        int moved = 0;
        for (int i = 0; i < m_Streams.Length; i++)
        {
            ref var s = ref m_Streams[i];
            if (s.Operation is null)
                continue;
            busy = true;
            s.Operation.Update();
            if (!s.Operation.IsCompleted || moved >= RuntimeConfig.MOVE_ENTITIES_PER_TICK)
                continue;
            // Taken out before the slot is reset below, since s refers to the slot itself and
            // would then read as empty.
            var scene = s.SceneEntity;
            int hash = s.CallbackHash;
            if (s.Operation.ErrorStatus is { } error)
            {
                VxLog.Error(LogModule, $"Error when processing '{s.Operation}': {error}", false);
                s.Operation.Dispose(false);
                // This path does not end the world's exclusive transaction, so the world is
                // replaced rather than reused. The fresh slot has no operation and is thereby
                // free.
                DestroyStreamWorld(i);
                CreateStreamWorld(i);
                if (m.Exists(scene) && m.HasComponent<StreamingState>(scene))
                    m.SetComponentData(
                        scene,
                        new StreamingState
                        {
                            Status = StreamingStatus.FailedToLoad,
                            ActiveStreamIndex = i,
                        }
                    );
                CallAndForget(hash);
            }
            else
            {
                var source = s.World.EntityManager;
                // The job wrote through an exclusive transaction; it has to end before the main
                // thread may use this world's entity manager again.
                source.EndExclusiveEntityTransaction();
                if (m.Exists(scene) && m.HasComponent<RequestSceneLoaded>(scene))
                {
                    MoveEntities(source, scene);
                    s.Operation.Dispose(false);
                    s.Operation = null;
                    m.SetComponentData(
                        scene,
                        new StreamingState
                        {
                            Status = StreamingStatus.Loaded,
                            ActiveStreamIndex = i,
                        }
                    );
                    CallAndForget(hash);
                    StreamingManager.RaiseAssetLoad(StreamingAssetType.ECS, s.Bounds, scene);
                }
                else
                {
                    // Unloaded while it streamed: nothing of it reaches the default world.
                    s.Operation.Dispose(false);
                    s.Operation = null;
                    CallAndForget(hash);
                    if (m.Exists(scene) && m.HasComponent<StreamingState>(scene))
                        m.RemoveComponent<StreamingState>(scene);
                    source.DestroyAndResetAllEntities();
                }
            }
            moved++;
        }
        return busy;
    }

    void CallAndForget(int hash)
    {
        // Taking the delegate out as it is called means it runs once per registration. Callers
        // dispose the operation first, so its object table is already dropped when the soft
        // references are released.
        if (m_Callbacks.Remove(hash, out var release))
            release();
        m_GetSoftAssets.Remove(hash);
        m_SoftAssetsAllLoaded.Remove(hash);
    }

    bool MoveEntities(EntityManager source, WorldEntity sceneEntity)
    {
        var all = new List<WorldEntity>();
        source.GetAllEntities(all);
        // Tagging has to precede the move: the tag is how UnloadSceneImmediate later finds these
        // entities among all others in the default world.
        foreach (var e in all)
            source.AddSharedComponentData(e, new SceneTag { SceneEntity = sceneEntity });
        var remap = source.CreateEntityRemapArray();
        m_EntityManager!.MoveEntitiesFrom(source, remap);
        source.DestroyAndResetAllEntities();
        return true;
    }

    public override bool Completed()
    {
        if (!m_Inited)
            return true;
        foreach (var s in m_Streams)
            if (s.Operation is not null)
                return false;
        // Requests still waiting for soft references or a slot keep this false. A failed scene has
        // both request and state, matches neither query and does not hold completion back.
        return m_PendingStreamRequests!.IsEmpty && m_UnloadStreamRequests!.IsEmpty;
    }

    public override int RemainingTaskCount()
    {
        if (!m_Inited)
            return 0;
        int n = 0;
        foreach (var s in m_Streams)
            if (s.Operation is not null)
                n++;
        // Counts work, not scenes: 2 busy slots, 3 pending and 1 to unload give 6. A scene whose
        // request was withdrawn while it streams counts in its slot and as an unload until the
        // next Update.
        return n
            + m_PendingStreamRequests!.CalculateEntityCount()
            + m_UnloadStreamRequests!.CalculateEntityCount();
    }

    public override void Release()
    {
        if (!m_Enable || !m_Inited)
        {
            VxLog.Error(LogModule, "StreamingECSLoader Release before init", false);
            return;
        }
        for (int i = 0; i < m_Streams.Length; i++)
        {
            // Dispose waits for a job that is still deserialising, so the world below is not
            // destroyed under it.
            m_Streams[i].Operation?.Dispose(false);
            DestroyStreamWorld(i);
        }
        var m = m_EntityManager!;
        // Withdrawing each request turns loaded scenes into unload requests, which
        // DestroySubScenes then clears at once, as no further Update is needed for it. An
        // exception is caught per scene so that the others are still handled.
        foreach (var (_, scene) in m_SceneEntities)
        {
            try
            {
                m.ExclusiveEntityTransactionDependency.Complete();
                if (m.Exists(scene) && m.HasComponent<RequestSceneLoaded>(scene))
                    m.RemoveComponent<RequestSceneLoaded>(scene);
            }
            catch (Exception e)
            {
                VxLog.Error(LogModule, e.Message + "\n" + e.StackTrace, false);
            }
        }
        DestroySubScenes();
        m_Enable = false;
    }
}
