using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming;

/// <summary>
/// Puts buildings into the world on request and takes them out again. A building's entity half is a template read
/// from its world file into the default entity world once per template path and instantiated once per request,
/// with its collision objects (scene objects from collision templates); an animated building also has a scene
/// object half instantiated from its animated template. Callers get their <see cref="Building"/> through the
/// callback once every half exists, or null when it cannot be made. Templates stay loaded until the program ends.
/// </summary>
public sealed partial class BuildingStreamingManager
{
    const string LogModule = "BuildingStreaming";

    /// <summary>A placed building, shared by the caller, its request and both halves.</summary>
    public sealed class Building
    {
        internal WorldEntity EntityBuilding = WorldEntity.Null;
        internal SceneObject? AnimationBuilding;

        // The instance made but still waiting for its collision objects; Null otherwise.
        internal WorldEntity PendingEntity = WorldEntity.Null;

        // Set by Destroy: work still pending for the building is dropped and late halves are destroyed.
        internal bool IsDestroyed;
    }

    /// <summary>One request, copied into every queue that serves it.</summary>
    public struct BuildingCreateRequest
    {
        internal Vector3 Position;
        internal Quaternion Rotation;
        internal Vector3 Scale;
        internal Building Building;
        internal Action<Building?> CallBack;
        internal BuildingCullingData BuildingCullingData;
        internal bool ContainAnimationBuilding;
    }

    /// <summary>A collision still to be made for an instance.</summary>
    public struct BuildingCollisionInfo
    {
        internal long resouce; // the stored spelling
        internal Vector3 localPosition;
        internal Quaternion localRotation;

        public override readonly string ToString() =>
            $"BuildingCollisionInfo(resouce: {resouce}, localPosition: {localPosition}, localRotation: {localRotation})";
    }

    AnimationBuildingStreamingLoader? _animationBuildingStreamingLoader;
    readonly OrderedMap<string, Queue<BuildingCreateRequest>> _pathToAnimationRequestQueue = new();
    readonly Dictionary<string, Template?> _pathToAnimationPrefab = new(StringComparer.Ordinal);
    readonly List<SceneObject> _buildingInstances = [];
    static BuildingStreamingManager? s_Instance;
    Camera? _mainCamera;
    bool _infoLoaded;
    List<string>? _animationPrefabsInfo;
    readonly OrderedMap<string, Queue<BuildingCreateRequest>> _pathToPendingLoad = new();
    AnimationBuildingInfoAsset? _animationBuildingInfoAsset;

    /// <summary>The per-frame hook; <see cref="Initialize"/> appends <see cref="OnUpdate"/> to it.</summary>
    internal static Action? Update { get; private set; }

    EntityBuildingStreamingLoader? _entityBuildingStreamingLoader;
    EntityManager? m_EntityManager;
    readonly OrderedMap<string, Queue<BuildingCreateRequest>> _pathToEntityRequestQueue = new();
    BeginInitializationEntityCommandBufferSystem? m_BeginInitializationSystem;
    readonly Dictionary<string, WorldEntity> _pathToPrimaryEntity = new(StringComparer.Ordinal);
    WorldEntity m_Root = WorldEntity.Null;
    readonly Dictionary<WorldEntity, List<BuildingCollision>> _entityToCollision = [];
    readonly Dictionary<string, List<long>> _prefabPathToCollisionPath = new(
        StringComparer.Ordinal
    );
    readonly List<EntityRaycastHit> m_RaycastHits = new(64);
    readonly List<EntityDistanceHit> m_OverlapHits = new(64);
    readonly HashSet<WorldEntity> _dynamicEntities = [];
    readonly Dictionary<WorldEntity, FrozenRenderSceneTag> _entityToFrozenTag = [];
    readonly Dictionary<string, List<Vector3>> _prefabPathToCollisionPosition = new(
        StringComparer.Ordinal
    );
    readonly Dictionary<string, List<Quaternion>> _prefabPathToCollisionRotation = new(
        StringComparer.Ordinal
    );
    readonly List<long> _loadedCollisionPrefab = [];
    readonly Dictionary<long, Template?> _pathToCollisionPrefab = [];
    readonly Dictionary<long, Queue<WorldEntity>> m_CollisionCreateEntity = [];
    readonly OrderedMap<WorldEntity, Queue<BuildingCollisionInfo>> m_EntityToCollisionPaths = new();
    readonly Dictionary<WorldEntity, BuildingCreateRequest> m_EntityCreateRequest = [];
    BuildPhysicsWorld? m_PhysicsWorldBuilder;
    readonly List<(string Path, BuildingReferenceInfoAsset Info)> _buildingReferenceAssetList = [];

    // Paths whose template will never come: later requests for them are answered with null at once.
    readonly HashSet<string> m_FailedEntityPaths = new(StringComparer.Ordinal);
    readonly HashSet<string> m_FailedAnimationPaths = new(StringComparer.Ordinal);
    bool m_InfoFailed;
    Action? m_OnUpdate;

    /// <summary>The single manager, made on first use.</summary>
    public static BuildingStreamingManager Instance =>
        s_Instance ??= new BuildingStreamingManager();

    /// <summary>Whether the single manager has been made.</summary>
    public static bool HasInstance => s_Instance is not null;

    /// <summary>
    /// Forgets the single manager and its hook (a new engine starts without either). The templates it loaded go
    /// from the default world with it, and the removals still waiting in its command buffers are carried out.
    /// </summary>
    public static void ResetInstance()
    {
        s_Instance?._entityBuildingStreamingLoader?.Release();
        s_Instance?.DestroyWorldEntities();
        // The quit hook is the engine's, which outlives a reboot: left on, it would keep the old manager alive.
        if (s_Instance != null)
            App.Quitting -= s_Instance.ClearHitLists;
        s_Instance = null;
        Update = null;
    }

    /// <summary>The camera whose position drives distance culling; null while there is no main camera.</summary>
    public Camera? MainCamera
    {
        get => _mainCamera;
        set => _mainCamera = value;
    }

    /// <summary>Collision template ids whose load has been started.</summary>
    public List<long> LoadedCollisionPrefab => _loadedCollisionPrefab;

    /// <summary>Loaded collision templates by id; null where the load failed or the asset was no template.</summary>
    public Dictionary<long, Template?> PathToCollisionPrefab => _pathToCollisionPrefab;

    /// <summary>Every (reference path, info) pair handed back by the entity loader.</summary>
    public List<(string Path, BuildingReferenceInfoAsset Info)> BuildingReferenceAssetList =>
        _buildingReferenceAssetList;

    /// <summary>The entity loader, once initialised.</summary>
    public EntityBuildingStreamingLoader? EntityLoader => _entityBuildingStreamingLoader;

    /// <summary>The default world's entity manager, once initialised.</summary>
    public EntityManager? EntityManager => m_EntityManager;

    /// <summary>The primary entity (template root) of a loaded reference path, or Null.</summary>
    public WorldEntity GetPrimaryEntity(string referencePath) =>
        _pathToPrimaryEntity.GetValueOrDefault(referencePath, WorldEntity.Null);

    /// <summary>Collision objects of each instance root.</summary>
    public IReadOnlyDictionary<WorldEntity, List<BuildingCollision>> EntityToCollision =>
        _entityToCollision;

    /// <summary>Animated instances made and not yet removed.</summary>
    public IReadOnlyList<SceneObject> BuildingInstances => _buildingInstances;

    /// <summary>Makes both loaders and the default world's systems, and hooks <see cref="OnUpdate"/> into <see cref="Update"/>.</summary>
    public void Initialize()
    {
        BuildingComponents.Register();
        BuildingTemplates.Register();
        _entityBuildingStreamingLoader = new EntityBuildingStreamingLoader(this)
        {
            LoadFailed = OnEntityBuildingLoadFailed,
        };
        _animationBuildingStreamingLoader = new AnimationBuildingStreamingLoader
        {
            LoadFailed = OnAnimationBuildingLoadFailed,
        };
        EntityBuildingStreamingInitialize();
        m_OnUpdate ??= OnUpdate;
        // Once a frame, however often the manager is started.
        Update -= m_OnUpdate;
        Update += m_OnUpdate;
    }

    /// <summary>Takes the default world's manager and systems; the building systems are made with it.</summary>
    public void EntityBuildingStreamingInitialize()
    {
        var world = World.DefaultWorld;
        m_EntityManager = world.EntityManager;
        m_PhysicsWorldBuilder = world.GetOrCreateSystem<BuildPhysicsWorld>();
        m_BeginInitializationSystem =
            world.GetOrCreateSystem<BeginInitializationEntityCommandBufferSystem>();
        world.GetOrCreateSystem<BuildingLodSystem>();
        world.GetOrCreateSystem<BuildingSimpleCullingSystem>();
        world.GetOrCreateSystem<BuildingWeatherSystem>();
        world.GetOrCreateSystem<EntityRenderSystem>();
        App.Quitting -= ClearHitLists;
        App.Quitting += ClearHitLists;
    }

    // The default world outlives a reboot, but the meshes and materials these entities draw with belong to the
    // ended game's resources: left there, the old templates and their chunks would stay for as long as it runs.
    void DestroyWorldEntities()
    {
        var m = m_EntityManager;
        if (m is null || !m.World.IsCreated)
            return;
        m_BeginInitializationSystem?.Update();
        foreach (var primary in _pathToPrimaryEntity.Values)
            if (m.Exists(primary))
                m.DestroyEntity(primary);
        _pathToPrimaryEntity.Clear();
    }

    void ClearHitLists()
    {
        m_RaycastHits.Clear();
        m_OverlapHits.Clear();
    }

    /// <summary>One frame: distributes requests, runs the entity pass, then the animation pass.</summary>
    public void OnUpdate()
    {
        DistributeLoadingRequest();
        EntityBuildingStreamingUpdate();
        AnimationBuildingStreamingUpdate();
    }

    /// <summary>
    /// Asks for the building at template path <paramref name="path"/> (ending ".prefab") at a pose, with its culling
    /// data; <paramref name="callBack"/> hears the building once every half exists, or null when it cannot be made.
    /// </summary>
    public void CreateBuilding(
        string path,
        Action<Building?> callBack,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale,
        BuildingCullingData buildingCullingData
    ) => CreateBuilding(path, callBack, position, rotation, scale, buildingCullingData, out _);

    /// <summary>As <see cref="CreateBuilding(string, Action{Building}, Vector3, Vector3, Vector3, BuildingCullingData)"/>, giving the handle at once.</summary>
    public void CreateBuilding(
        string path,
        Action<Building?> callBack,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale,
        BuildingCullingData buildingCullingData,
        out Building building
    )
    {
        building = new Building();
        var request = new BuildingCreateRequest
        {
            Position = position,
            Rotation = VxMath.EulerToQuaternion(rotation),
            Scale = scale,
            Building = building,
            CallBack = callBack,
            BuildingCullingData = buildingCullingData,
            ContainAnimationBuilding = false,
        };
        _pathToPendingLoad.GetOrAdd(path).Enqueue(request);
    }

    /// <summary>Records the primary entity of a loaded reference path.</summary>
    public void OnEntityBuildingLoadCompleted(string path, WorldEntity entity) =>
        _pathToPrimaryEntity[path] = entity;

    /// <summary>Records the animated template of a path (null when the asset was not a template).</summary>
    public void OnAnimationBuildingLoadCompleted(string path, Template? root) =>
        _pathToAnimationPrefab[path] = root;

    void OnEntityBuildingLoadFailed(string path)
    {
        m_FailedEntityPaths.Add(path);
        if (_pathToEntityRequestQueue.TryGetValue(path, out var queue))
            FailAll(queue);
    }

    void OnAnimationBuildingLoadFailed(string path)
    {
        m_FailedAnimationPaths.Add(path);
        if (_pathToAnimationRequestQueue.TryGetValue(path, out var queue))
            FailAll(queue);
    }

    // A request that can never be served is answered with null, once for its building.
    static void FailAll(Queue<BuildingCreateRequest> queue)
    {
        while (queue.Count > 0)
            Fail(queue.Dequeue());
    }

    static void Fail(in BuildingCreateRequest request)
    {
        var b = request.Building;
        if (b.IsDestroyed)
            return;
        // Marked so that its other half, if it comes, is destroyed rather than kept.
        b.IsDestroyed = true;
        request.CallBack?.Invoke(null);
    }

    /// <summary>Hands every waiting request to the template loads it needs, once the animated list is known.</summary>
    public void DistributeLoadingRequest()
    {
        if (_animationPrefabsInfo is null)
        {
            if (m_InfoFailed)
            {
                foreach (var (_, queue) in _pathToPendingLoad)
                    FailAll(queue);
                return;
            }
            if (!_infoLoaded)
            {
                _infoLoaded = true;
                BuildingDataLoading.LoadAnimationInfo(info =>
                {
                    if (info is null)
                    {
                        m_InfoFailed = true;
                        return;
                    }
                    _animationBuildingInfoAsset = info;
                    _animationPrefabsInfo = info.Info;
                });
            }
            return;
        }
        var list = _animationBuildingInfoAsset!;
        foreach (var (path, queue) in _pathToPendingLoad)
        {
            if (queue.Count == 0)
                continue;
            int i = _animationPrefabsInfo.IndexOf(path);
            if (i < 0)
            {
                string reference = BuildingDataFiles.ReferencePath(path);
                while (queue.Count > 0)
                {
                    var r = queue.Dequeue();
                    r.ContainAnimationBuilding = false;
                    CreateEntityBuilding(reference, r);
                }
                continue;
            }
            while (queue.Count > 0)
            {
                var r = queue.Dequeue();
                r.ContainAnimationBuilding = true;
                CreateAnimationBuilding(list.AnimationBuildingPathList[i], r);
                CreateEntityBuilding(list.EntityBuildingPathList[i], r);
            }
        }
    }

    void CreateEntityBuilding(string path, BuildingCreateRequest request)
    {
        if (m_FailedEntityPaths.Contains(path))
        {
            Fail(request);
            return;
        }
        if (!_pathToEntityRequestQueue.TryGetValue(path, out var queue))
        {
            _entityBuildingStreamingLoader!.RequireLoadBuilding(
                path,
                OnEntityBuildingLoadCompleted
            );
            queue = _pathToEntityRequestQueue.GetOrAdd(path);
        }
        queue.Enqueue(request);
    }

    void CreateAnimationBuilding(string path, BuildingCreateRequest request)
    {
        if (m_FailedAnimationPaths.Contains(path))
        {
            Fail(request);
            return;
        }
        if (!_pathToAnimationRequestQueue.TryGetValue(path, out var queue))
        {
            _animationBuildingStreamingLoader!.RequireLoadBuilding(
                path,
                OnAnimationBuildingLoadCompleted
            );
            queue = _pathToAnimationRequestQueue.GetOrAdd(path);
        }
        queue.Enqueue(request);
    }

    void EntityBuildingStreamingUpdate()
    {
        InstantiateEntityCollision();
        InstantiateEntityBuilding();
        _entityBuildingStreamingLoader!.Update();
        m_BeginInitializationSystem!.Update();
    }

    void InstantiateEntityBuilding()
    {
        if (_pathToEntityRequestQueue.Count == 0)
            return;
        var m = m_EntityManager!;
        foreach (var (path, queue) in _pathToEntityRequestQueue)
        {
            if (queue.Count == 0 || !_pathToPrimaryEntity.TryGetValue(path, out var primary))
                continue;
            while (queue.Count > 0)
            {
                var request = queue.Dequeue();
                // A building destroyed while it waited leaves nothing behind: it is not made at all.
                if (request.Building.IsDestroyed)
                    continue;
                m.SetComponentData(primary, new Translation { Value = request.Position });
                m.SetComponentData(primary, new Rotation { Value = request.Rotation });
                if (m.HasComponent<BuildingCullingData>(primary))
                    m.SetComponentData(primary, request.BuildingCullingData);
                else
                    m.AddComponentData(primary, request.BuildingCullingData);
                bool scaled = request.Scale != Vector3.One;
                if (scaled)
                    m.AddComponentData(primary, new NonUniformScale { Value = request.Scale });
                var instance = m.Instantiate(primary);
                if (scaled)
                    m.RemoveComponent<NonUniformScale>(primary);
                if (_prefabPathToCollisionPath.TryGetValue(path, out var ids) && ids.Count > 0)
                {
                    var infos = m_EntityToCollisionPaths.GetOrAdd(instance);
                    var positions = _prefabPathToCollisionPosition[path];
                    var rotations = _prefabPathToCollisionRotation[path];
                    for (int i = 0; i < ids.Count; i++)
                    {
                        if (!m_CollisionCreateEntity.TryGetValue(ids[i], out var waiting))
                            m_CollisionCreateEntity[ids[i]] = waiting = new Queue<WorldEntity>();
                        waiting.Enqueue(instance);
                        infos.Enqueue(
                            new BuildingCollisionInfo
                            {
                                resouce = ids[i],
                                localPosition = positions[i],
                                localRotation = rotations[i],
                            }
                        );
                    }
                    m_EntityCreateRequest[instance] = request;
                    request.Building.PendingEntity = instance;
                    continue;
                }
                CompleteEntityHalf(request, instance);
            }
        }
    }

    static void CompleteEntityHalf(in BuildingCreateRequest request, WorldEntity instance)
    {
        var b = request.Building;
        b.PendingEntity = WorldEntity.Null;
        b.EntityBuilding = instance;
        if (!request.ContainAnimationBuilding || b.AnimationBuilding is not null)
            request.CallBack?.Invoke(b);
    }

    void InstantiateEntityCollision()
    {
        if (m_CollisionCreateEntity.Count == 0 || m_EntityToCollisionPaths.Count == 0)
            return;
        var m = m_EntityManager!;
        m_Finished.Clear();
        foreach (var (instance, queue) in m_EntityToCollisionPaths)
        {
            if (queue.Count == 0)
                continue;
            if (!m.Exists(instance))
            {
                // Destroyed while its collisions were pending: the work is dropped.
                queue.Clear();
                m_Finished.Add(instance);
                continue;
            }
            int round = queue.Count;
            while (queue.Count > 0 && round-- > 0)
            {
                var info = queue.Dequeue();
                if (!_pathToCollisionPrefab.TryGetValue(info.resouce, out var template))
                {
                    queue.Enqueue(info);
                    continue;
                }
                if (!EngineObject.IsAlive(template))
                {
                    EngineLog.Error($"@pemrol entity collision prefab is not exist : {info}");
                    // The building goes on without that collision rather than waiting for ever.
                    if (queue.Count == 0)
                        FinishCollisions(instance);
                    break;
                }
                var so = EngineObject.Instantiate(template!);
                var root = m.GetComponentData<Translation>(instance).Value;
                var rot = m.GetComponentData<Rotation>(instance).Value;
                so.Transform.LocalPosition = root;
                so.Transform.LocalRotation = rot * info.localRotation;
                if (m.HasComponent<NonUniformScale>(instance))
                    so.Transform.LocalScale = m.GetComponentData<NonUniformScale>(instance).Value;
                if (!_entityToCollision.TryGetValue(instance, out var list))
                    _entityToCollision[instance] = list = [];
                list.Add(
                    new BuildingCollision
                    {
                        collisionGameObject = so,
                        localPosition = info.localPosition,
                        localRotation = info.localRotation,
                    }
                );
                if (queue.Count == 0)
                    FinishCollisions(instance);
            }
        }
        foreach (var e in m_Finished)
            ForgetPending(e);
    }

    readonly List<WorldEntity> m_Finished = [];

    void FinishCollisions(WorldEntity instance)
    {
        m_Finished.Add(instance);
        if (m_EntityCreateRequest.TryGetValue(instance, out var request))
            CompleteEntityHalf(request, instance);
    }

    // An instance whose collisions are all made (or dropped) leaves the waiting maps.
    void ForgetPending(WorldEntity instance)
    {
        m_EntityCreateRequest.Remove(instance);
        m_EntityToCollisionPaths.Remove(instance);
        List<long>? empty = null;
        foreach (var (id, waiting) in m_CollisionCreateEntity)
        {
            int n = waiting.Count;
            for (int i = 0; i < n; i++)
            {
                var e = waiting.Dequeue();
                if (e != instance)
                    waiting.Enqueue(e);
            }
            if (waiting.Count == 0)
                (empty ??= []).Add(id);
        }
        if (empty is not null)
            foreach (var id in empty)
                m_CollisionCreateEntity.Remove(id);
    }

    void AnimationBuildingStreamingUpdate()
    {
        _animationBuildingStreamingLoader!.Update();
        InstantiateAnimationBuilding();
    }

    void InstantiateAnimationBuilding()
    {
        if (_pathToAnimationRequestQueue.Count == 0)
            return;
        foreach (var (path, queue) in _pathToAnimationRequestQueue)
        {
            if (queue.Count == 0 || !_pathToAnimationPrefab.TryGetValue(path, out var template))
                continue;
            if (!EngineObject.IsAlive(template))
            {
                EngineLog.Error("@pemrol animation building prefab is not exist : " + path);
                continue;
            }
            while (queue.Count > 0)
            {
                var request = queue.Dequeue();
                var b = request.Building;
                if (b.IsDestroyed)
                    continue;
                var so = EngineObject.Instantiate(template!);
                b.AnimationBuilding = so;
                so.Transform.Position = request.Position;
                so.Transform.Rotation = request.Rotation;
                so.Transform.LocalScale = request.Scale;
                _buildingInstances.Add(so);
                if (!b.EntityBuilding.IsNull)
                    request.CallBack?.Invoke(b);
            }
        }
    }

    /// <summary>
    /// Removes a building: its entity half with its collision objects, and its animated half. A building still
    /// loading is marked, so that nothing of it is made later and a half already made goes with it.
    /// </summary>
    public void Destroy(Building building)
    {
        building.IsDestroyed = true;
        if (!building.EntityBuilding.IsNull)
            DestroyEntity(building.EntityBuilding);
        if (!building.PendingEntity.IsNull)
        {
            DestroyEntity(building.PendingEntity);
            ForgetPending(building.PendingEntity);
            building.PendingEntity = WorldEntity.Null;
        }
        if (building.AnimationBuilding is { } so)
        {
            int i = _buildingInstances.IndexOf(so);
            if (i >= 0)
            {
                _buildingInstances[i] = _buildingInstances[^1];
                _buildingInstances.RemoveAt(_buildingInstances.Count - 1);
            }
            if (EngineObject.IsAlive(so))
            {
                so.Transform.SetParent(null);
                EngineObject.Destroy(so);
            }
        }
    }

    /// <summary>Destroys an instance root with its linked group (deferred) and its collision objects (now).</summary>
    public void DestroyEntity(WorldEntity rootEntity)
    {
        var m = m_EntityManager;
        if (m is null)
            return;
        if (m.Exists(rootEntity) && !m.HasComponent<PhysicsPendingDestroy>(rootEntity))
        {
            m.AddComponent<PhysicsPendingDestroy>(rootEntity);
            if (m.HasComponent<LocalToWorld>(rootEntity))
                RefreshStaticShadows(
                    new Bounds(m.GetComponentData<LocalToWorld>(rootEntity).Position, Vector3.Zero)
                );
            var buffer = m_BeginInitializationSystem!.CreateCommandBuffer();
            buffer.DestroyEntity(rootEntity);
        }
        if (_entityToCollision.Remove(rootEntity, out var collisions))
            foreach (var c in collisions)
                if (EngineObject.IsAlive(c.collisionGameObject))
                {
                    c.collisionGameObject!.Transform.SetParent(null);
                    EngineObject.Destroy(c.collisionGameObject);
                }
        _dynamicEntities.Remove(rootEntity);
    }

    /// <summary>Destroys every animated instance still alive and forgets them all.</summary>
    public void ClearAnimationBuildingInstance()
    {
        foreach (var so in _buildingInstances)
            if (EngineObject.IsAlive(so))
            {
                so.Transform.SetParent(null);
                EngineObject.Destroy(so);
            }
        _buildingInstances.Clear();
    }

    /// <summary>Adds a collision of reference path <paramref name="key"/> with its local pose.</summary>
    public void AddPrefabPathToCollisionPath(
        string key,
        long value,
        Vector3 localPostion,
        Quaternion localRotaion
    )
    {
        if (!_prefabPathToCollisionPath.TryGetValue(key, out var ids))
        {
            _prefabPathToCollisionPath[key] = ids = [];
            _prefabPathToCollisionPosition[key] = [];
            _prefabPathToCollisionRotation[key] = [];
        }
        ids.Add(value);
        _prefabPathToCollisionPosition[key].Add(localPostion);
        _prefabPathToCollisionRotation[key].Add(localRotaion);
    }

    static void RefreshStaticShadows(Bounds bounds) => StaticShadowCache.ObjectChanged(bounds);
}

/// <summary>A collision object of a building instance, with the collision's local pose from its reference info.</summary>
public struct BuildingCollision
{
    internal SceneObject? collisionGameObject;
    internal Vector3 localPosition;
    internal Quaternion localRotation;
}
