using System.Text.Json;
using ViDizurevoz.Core;
using ViDizurevoz.GameObjectSystem.Core;
using ViDizurevoz.GameObjectSystem.Recycler;
using ViDizurevoz.Interfaces;
using ViDizurevoz.PoolSystem.Models;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Scripting;

namespace ViDizurevoz.GameObjectSystem.Managers;

/// <summary>How recycled instances of a template are parked, as pool configs store it.</summary>
public enum PoolRecycleType
{
    UseEnable = 0,
    UseLayerHidden = 1,
}

/// <summary>
/// Hands out instances of object templates and takes them back, through the resource system, whose asset pools
/// park what comes back. Adds cancellable asynchronous requests, per-environment pool configs that preload
/// templates, and the switch that keeps released templates cached for reuse.
/// </summary>
[ScriptBound]
public sealed class GameObjectManager : BaseManager<GameObjectManager>, IGameManager, IUpdater
{
    public const string POOL_CONFIG_PATH = "PoolConfig/";
    public const string POOL_DEFAULT_ENVIRONMENT = "Default";

    private static readonly JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<ResourceId, PoolType> m_CachedPoolTypes = new(100);
    private string m_CurrentEnvironment = "";
    private int curLoadEnvCfgLoadTaskId = -1;
    private readonly SimplePool<GameObjectRequest> m_RequestPool = new(8, int.MaxValue);
    private readonly Dictionary<int, ParticleRecycler> m_RecyclerCache = new(16);
    private readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > m_OnEnvConfigLoaded;
    private readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > m_OnGameObjectLoaded;

    public GameObjectManager()
    {
        m_OnEnvConfigLoaded = OnEnvConfigLoaded;
        m_OnGameObjectLoaded = OnGameObjectLoaded;
    }

    public bool EnablePool { get; private set; }

    /// <summary>The environment whose pool config was last asked for.</summary>
    public string CurrentEnvironment => m_CurrentEnvironment;

    internal int RecyclerCacheCount => m_RecyclerCache.Count;

    public void OnAwake() { }

    public void OnStart() => InitEnvs();

    public void OnReset() => DisposeAll();

    public void OnDispose() => DisposeAll();

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    public void SetEnablePool(bool enable) => EnablePool = enable;

    public void SetEnvironment(string env) => UpdateEnv(env);

    private void InitEnvs() => UpdateEnv(POOL_DEFAULT_ENVIRONMENT);

    private void DisposeAll()
    {
        m_RequestPool.Destroy();
        m_CurrentEnvironment = POOL_DEFAULT_ENVIRONMENT;
    }

    private void UpdateEnv(string newEnv)
    {
        if (string.Equals(newEnv, m_CurrentEnvironment, StringComparison.Ordinal))
            return;
        m_CurrentEnvironment = newEnv;
        string path = POOL_CONFIG_PATH + newEnv + ".txt";
        if (curLoadEnvCfgLoadTaskId >= 0)
        {
            ResourceSystem.CancelLoadTask(curLoadEnvCfgLoadTaskId);
            curLoadEnvCfgLoadTaskId = -1;
        }
        curLoadEnvCfgLoadTaskId = ResourceSystem.LoadAsset<TextAsset>(
            path,
            "",
            new AssetCallBack(m_OnEnvConfigLoaded, null),
            LoadOperate.Async,
            ResourceSystem.DEFAULT_PRIORITY,
            false
        );
    }

    private void OnEnvConfigLoaded(
        StatusCode statusCode,
        ResourceId resource,
        EngineObject? asset,
        object? arg
    )
    {
        switch (statusCode)
        {
            case StatusCode.Complete:
                string text = asset is TextAsset t ? t.Text : "";
                ResourceSystem.UnloadAsset(asset as TextAsset, true, PoolType.UseEnable);
                DoEnvCfgload(text, StatusCode.Complete);
                break;
            case StatusCode.Cancel:
                DoEnvCfgload("", StatusCode.Cancel);
                break;
            default:
                VxLog.Error(
                    "DEFAULT",
                    $"OnEnvConfigLoaded Load Config Error, Environment: {m_CurrentEnvironment} errorCode{statusCode}",
                    false
                );
                ResourceSystem.UnloadAsset(resource, true, PoolType.UseEnable);
                DoEnvCfgload("", statusCode);
                break;
        }
    }

    private void DoEnvCfgload(string content, StatusCode statusCode)
    {
        if (string.IsNullOrEmpty(content))
            return;
        var items = JsonSerializer.Deserialize<List<GameObjectPoolConfig>>(content, s_Json);
        if (items == null)
            return;
        foreach (var item in items)
            RealDoEnvLoad(item);
    }

    private void RealDoEnvLoad(GameObjectPoolConfig item)
    {
        ResourceSystem.PreloadAsset<SceneObject>(
            item.FilePath,
            "",
            0,
            item.PreloadSize,
            LoadOperate.Async,
            false
        );
        SetRecycleType(item.FilePath, (PoolType)item.RecycleType);
    }

    private void SetRecycleType(string filePath, PoolType recycleType)
    {
        if (recycleType <= PoolType.UseEnable)
            return;
        m_CachedPoolTypes[ResourceSystem.GenerateResourceID(filePath, "")] = recycleType;
    }

    /// <summary>Starts an asynchronous allocation; the callback gets the instance from a later frame.</summary>
    public GameObjectRequest Allocate(string filePath, Action<SceneObject?>? callback)
    {
        var id = ResourceSystem.GenerateResourceID(filePath, "");
        ResourceUtilities.Instance.RegisterResource(id, filePath, 0, 0, "");
        return Allocate(id, callback);
    }

    public GameObjectRequest Allocate(ResourceId resource, Action<SceneObject?>? callback)
    {
        var request = GetLoadRequest();
        request.PushData(null, callback);
        int task = ResourceSystem.LoadAsset<SceneObject>(
            resource,
            new AssetCallBack(m_OnGameObjectLoaded, request),
            LoadOperate.Async,
            ResourceSystem.DEFAULT_PRIORITY,
            false
        );
        request.PushLoadTaskId(task);
        return request;
    }

    internal GameObjectRequest GetLoadRequest()
    {
        var request = m_RequestPool.Spawn();
        request.m_InPool = false;
        return request;
    }

    private void OnGameObjectLoaded(
        StatusCode statusCode,
        ResourceId resource,
        EngineObject? asset,
        object? arg
    )
    {
        switch (statusCode)
        {
            case StatusCode.Complete:
                var request = (GameObjectRequest)arg!;
                request.PushGameObject(asset as SceneObject);
                request.Invoke();
                ReleaseRequest(request);
                break;
            case StatusCode.Cancel:
                break;
            default:
                VxLog.Error(
                    "DEFAULT",
                    $"OnGameObjectLoaded Load Error, resource: {resource} {Named(resource)}errorCode{statusCode}",
                    false
                );
                ResourceSystem.UnloadAsset(resource, true, PoolType.UseEnable);
                // The caller hears of the failure (with no instance) instead of waiting for ever; the request
                // goes back to the pool as after a delivery.
                if (arg is GameObjectRequest failed && !failed.m_InPool)
                {
                    failed.PushGameObject(null);
                    failed.InvokeFailure();
                    ReleaseRequest(failed);
                }
                break;
        }
    }

    /// <summary>Allocates now; null when the load fails.</summary>
    public SceneObject? SyncAllocate(string filePath)
    {
        var id = ResourceSystem.GenerateResourceID(filePath, "");
        ResourceUtilities.Instance.RegisterResource(id, filePath, 0, 0, "");
        return SyncAllocate(id);
    }

    public SceneObject? SyncAllocate(ResourceId resource)
    {
        var obj = ResourceSystem.LoadAsset<SceneObject>(resource, false);
        if (!EngineObject.IsAlive(obj))
        {
            ResourceSystem.UnloadAsset(resource, true, PoolType.UseEnable);
            return null;
        }
        return obj;
    }

    /// <summary>Ends a request its caller no longer wants: a delivered instance is recycled, a running load cancelled.</summary>
    public void CancelGoRequest(GameObjectRequest request)
    {
        // Already back in the pool (its callback ran): a second release would hand it to two callers.
        if (request.m_InPool)
            return;
        request.Cancel();
        ReleaseRequest(request);
    }

    private void ReleaseRequest(GameObjectRequest request)
    {
        request.m_InPool = true;
        m_RequestPool.Release(request);
    }

    /// <summary>Gives an instance back to its template's pool; with the pool switch off, an unused template unloads at the next pass.</summary>
    public void Recycle(SceneObject go, PoolType recycleType = PoolType.UseEnable)
    {
        if (!EngineObject.IsAlive(go))
            return;
        go.Transform.SetParent(null, keepWorldPose: true);
        // At shut-down the resource system may already be gone, and with it every pool.
        if (!ResourceSystem.IsValid)
        {
            EngineObject.Destroy(go);
            return;
        }
        if (
            recycleType == PoolType.UseEnable
            && ResourceSystem.TryGetResourceOf(go, out var template)
            && m_CachedPoolTypes.TryGetValue(template, out var cached)
        )
            recycleType = cached;
        ResourceSystem.UnloadAsset(go, !EnablePool, recycleType);
    }

    internal bool CheckHasRecycler(SceneObject go) => go.GetComponent<ResourceMono>() != null;

    internal void RegisterParticleRecycler(SceneObject go, ParticleRecycler partRecycler)
    {
        if (!EngineObject.IsAlive(go) || CheckHasRecycler(go))
            return;
        go.AddComponent<ParticleResourceMono>().particleRecycler = partRecycler;
    }

    // No caller registers anything else yet; what it should register is not settled.
    internal void RegisterRecycler(SceneObject go, ResourceMono recyclerMono) { }

    internal PoolType? CachedPoolType(ResourceId resource) =>
        m_CachedPoolTypes.TryGetValue(resource, out var t) ? t : null;

    // The resource's path for a message ("models/x.template "), or nothing when the resource system knows none.
    private static string Named(ResourceId resource)
    {
        var path = ResourceSystem.GetAssetPath(resource);
        return path.Length > 0 ? "(" + path + ") " : "";
    }
}
