using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming;

/// <summary>
/// Fetches building templates for the building streaming manager: a reference info, then its world file through
/// an <see cref="AsyncLoadBuildingOperation"/> into a slot world of its own, then a move into the default world.
/// Five slots, at most one new load started per update; each finished template goes to its path's callback.
/// </summary>
public sealed class EntityBuildingStreamingLoader
{
    const string LogModule = "BuildingStreaming";

    /// <summary>Number of slots.</summary>
    public const int StreamCount = 5;

    /// <summary>One slot.</summary>
    public struct EntityStream
    {
        internal World? World;
        internal AsyncLoadBuildingOperation? Operation;
        internal bool InLoading;
        internal string? Path;
        internal BuildingReferenceInfoAsset? BuildingInfoAsset;
    }

    readonly Queue<string> _pendingLoadPaths = new();
    readonly Dictionary<string, Action<string, WorldEntity>> _pathToLoadCompleteCallback = new(
        StringComparer.Ordinal
    );
    readonly EntityStream[] m_Streams = new EntityStream[StreamCount];
    int _idleStreamCount = StreamCount;
    readonly EntityManager m_EntityManager;
    readonly EndSimulationEntityCommandBufferSystem m_EndSimulationSystem;
    readonly BuildingStreamingManager m_Manager;

    /// <summary>Heard with a path whose template will never come (its info, world file or read failed).</summary>
    internal Action<string>? LoadFailed;

    /// <summary>A loader feeding <paramref name="manager"/>'s default world, with its five slot worlds.</summary>
    public EntityBuildingStreamingLoader(BuildingStreamingManager manager)
    {
        m_Manager = manager;
        var world = World.DefaultWorld;
        m_EntityManager = world.EntityManager;
        for (int i = 0; i < StreamCount; i++)
            CreateStreamWorld(i);
        m_EndSimulationSystem = world.GetOrCreateSystem<EndSimulationEntityCommandBufferSystem>();
    }

    /// <summary>Slots not in use.</summary>
    public int IdleStreamCount => _idleStreamCount;

    /// <summary>Paths waiting for a slot.</summary>
    public int PendingCount => _pendingLoadPaths.Count;

    /// <summary>The slots, for tests and statistics.</summary>
    public ReadOnlySpan<EntityStream> Streams => m_Streams;

    /// <summary>Queues a load of <paramref name="path"/>; a path already waiting keeps its first callback.</summary>
    public void RequireLoadBuilding(string path, Action<string, WorldEntity> callback)
    {
        if (_pendingLoadPaths.Contains(path))
            return;
        _pendingLoadPaths.Enqueue(path);
        _pathToLoadCompleteCallback[path] = callback;
    }

    /// <summary>Starts the oldest waiting load when a slot is idle, then advances every loading slot.</summary>
    public void Update()
    {
        if (_pendingLoadPaths.Count > 0 && _idleStreamCount > 0)
        {
            int slot = GetIdleStreamIndex();
            if (slot >= 0)
                CreateAsyncLoadScene(_pendingLoadPaths.Dequeue(), slot);
        }
        ProcessActiveStreams();
    }

    /// <summary>The lowest idle slot, now taken; -1 when every slot is busy.</summary>
    public int GetIdleStreamIndex()
    {
        for (int i = 0; i < m_Streams.Length; i++)
        {
            if (m_Streams[i].InLoading)
                continue;
            m_Streams[i].InLoading = true;
            _idleStreamCount--;
            return i;
        }
        return -1;
    }

    /// <summary>Loads the reference info of <paramref name="path"/> on slot <paramref name="idleStreamIndex"/>.</summary>
    public void CreateAsyncLoadScene(string path, int idleStreamIndex)
    {
        m_Streams[idleStreamIndex].Path = path;
        BuildingDataLoading.LoadReferenceInfo(
            path,
            info =>
            {
                ref var stream = ref m_Streams[idleStreamIndex];
                if (info is null)
                {
                    stream.InLoading = false;
                    stream.Path = null;
                    _idleStreamCount++;
                    LoadFailed?.Invoke(path);
                    return;
                }
                var holder = new ReferencedObjectsHolder(info.referencedEngineObjects);
                stream.Path = path;
                stream.BuildingInfoAsset = info;
                stream.Operation = new AsyncLoadBuildingOperation(
                    BuildingDataFiles.WorldFilePath(path),
                    info.fileSize,
                    holder,
                    stream.World!.EntityManager
                );
                for (int i = 0; i < info.collisionPath.Length; i++)
                    CreateCollision(
                        path,
                        info.collisionPath[i],
                        info.collisionLocalPosition[i],
                        info.collisionLocalRotation[i]
                    );
            }
        );
    }

    /// <summary>
    /// Registers a collision of <paramref name="prefabPath"/> with the manager, and loads its template unless
    /// another building has already asked for it: a template serves every building that names it.
    /// </summary>
    public void CreateCollision(
        string prefabPath,
        long resource,
        Vector3 localPosition,
        Quaternion localRotation
    )
    {
        m_Manager.AddPrefabPathToCollisionPath(prefabPath, resource, localPosition, localRotation);
        if (m_Manager.LoadedCollisionPrefab.Contains(resource))
            return;
        m_Manager.LoadedCollisionPrefab.Add(resource);
        BuildingDataLoading.LoadAsset(
            resource,
            (status, id, asset) =>
            {
                if (status != StatusCode.Complete)
                {
                    BuildingDataLoading.Release(id, asset);
                    VxLog.Error(
                        LogModule,
                        $"collision template {resource} of {prefabPath} did not load ({status})",
                        false
                    );
                    // Recorded as missing, so the buildings that wait for it go on without it.
                    m_Manager.PathToCollisionPrefab[resource] = null;
                    return;
                }
                m_Manager.PathToCollisionPrefab[resource] = asset as Template;
            }
        );
    }

    /// <summary>Advances each loading slot's operation; moves finished worlds in and frees failed slots.</summary>
    public void ProcessActiveStreams()
    {
        for (int i = 0; i < m_Streams.Length; i++)
        {
            ref var stream = ref m_Streams[i];
            if (!stream.InLoading || stream.Operation is null)
                continue;
            stream.Operation.Update();
            if (!stream.Operation.IsCompleted)
                continue;
            if (stream.Operation.ErrorStatus is { } error)
            {
                string? path = stream.Path;
                VxLog.Error(LogModule, $"building world of {path} did not load: {error}", false);
                // Freed once the read into it has ended.
                stream.Operation.Dispose(false);
                _idleStreamCount++;
                DestroyStreamWorld(i);
                CreateStreamWorld(i);
                if (path is not null)
                    LoadFailed?.Invoke(path);
                continue;
            }
            MoveEntities(ref stream, stream.World!.EntityManager);
            RecycleStream(i);
        }
    }

    /// <summary>Moves a finished slot world into the default world and reports the template's primary entity.</summary>
    public void MoveEntities(ref EntityStream entityStream, EntityManager entityManager)
    {
        entityManager.EndExclusiveEntityTransaction();
        var remap = entityManager.CreateEntityRemapArray();
        m_EntityManager.MoveEntitiesFrom(entityManager, remap);
        bool found = false;
        for (int i = 0; i < remap.Length; i++)
        {
            var moved = remap[i].Target;
            if (moved.IsNull || !m_EntityManager.Exists(moved))
                continue;
            if (!m_EntityManager.HasComponent<LinkedEntityGroup>(moved))
                continue;
            found = true;
            if (
                entityStream.Path is { } path
                && _pathToLoadCompleteCallback.TryGetValue(path, out var callback)
            )
                callback(path, moved);
            break;
        }
        if (!found && entityStream.Path is { } lost)
        {
            VxLog.Error(LogModule, $"building world of {lost} holds no template root", false);
            LoadFailed?.Invoke(lost);
        }
        entityManager.DestroyAndResetAllEntities();
    }

    /// <summary>Frees slot <paramref name="streamIndex"/> after a successful load.</summary>
    public void RecycleStream(int streamIndex)
    {
        if (streamIndex < 0 || streamIndex >= m_Streams.Length)
            return;
        ref var stream = ref m_Streams[streamIndex];
        stream.Operation?.Dispose(false);
        stream.Operation = null;
        stream.InLoading = false;
        if (stream.BuildingInfoAsset is { } info)
        {
            m_Manager.BuildingReferenceAssetList.Add((stream.Path!, info));
            stream.BuildingInfoAsset = null;
        }
        stream.Path = null;
        _idleStreamCount++;
    }

    /// <summary>Makes slot <paramref name="index"/>'s world.</summary>
    public void CreateStreamWorld(int index) =>
        m_Streams[index].World = new World("BuildingStreamingLoadingWorld" + index);

    /// <summary>Disposes slot <paramref name="index"/>'s world and clears the slot.</summary>
    public void DestroyStreamWorld(int index)
    {
        ref var stream = ref m_Streams[index];
        stream.World?.Dispose();
        stream.World = null;
        stream.Operation = null;
        stream.InLoading = false;
        if (stream.BuildingInfoAsset is { } info)
        {
            m_Manager.BuildingReferenceAssetList.Add((stream.Path!, info));
            stream.BuildingInfoAsset = null;
        }
        stream.Path = null;
    }

    /// <summary>Waits for every slot's work and disposes the slot worlds.</summary>
    public void Release()
    {
        for (int i = 0; i < m_Streams.Length; i++)
        {
            m_Streams[i].Operation?.Dispose(false);
            DestroyStreamWorld(i);
        }
        _ = m_EndSimulationSystem;
    }
}
