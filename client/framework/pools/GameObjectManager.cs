using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Resource;
using VxEngine;

namespace ViDizurevoz.GameObjectSystem.Managers;

/// <summary>How a handed-back instance is parked (both park it inactive here).</summary>
public enum PoolType
{
    UseEnable = 0,
    UseLayerHidden = 1,
}

/// <summary>
/// Hands out instances of object templates by resource id and takes them back. Loads read the template from
/// the virtual file system on a worker thread; the callback comes in a later update, never inside the call
/// that asked.
/// </summary>
// TODO(assets): take instances from and give them back to the resource system's instance pools, load through
// its channels, and read the per-environment pool configs; until then templates are read here and kept.
public sealed class GameObjectManager : BaseManager<GameObjectManager>, IGameManager, IUpdater
{
    private readonly Dictionary<long, Template> m_Templates = new(64);
    private readonly Dictionary<long, AssetLoadOperation> m_Loading = new(64);
    private readonly List<GameObjectRequest> m_Waiting = new(64);
    private readonly List<GameObjectRequest> m_Walk = new(64);
    private readonly Dictionary<long, Stack<SceneObject>> m_Parked = new(64);
    private readonly Dictionary<SceneObject, long> m_InstanceOf = new(256, ReferenceEqualityComparer.Instance);
    private readonly Stack<GameObjectRequest> m_RequestPool = new(8);
    private readonly List<long> m_Done = new(16);
    private string m_CurrentEnvironment = "";

    public bool EnablePool { get; private set; }

    public void SetEnablePool(bool enable) => EnablePool = enable;

    /// <summary>The name of the pool settings last asked for.</summary>
    public string CurrentEnvironment => m_CurrentEnvironment;

    public void SetEnvironment(string env)
    {
        if (string.Equals(env, m_CurrentEnvironment, StringComparison.Ordinal))
            return;
        m_CurrentEnvironment = env;
        // TODO(assets): load "PoolConfig/" + env + ".txt" and apply its per-asset pool settings.
    }

    public void OnAwake() { }

    public void OnStart() => SetEnvironment("Default");

    public void OnReset() => DisposeAll();

    public void OnDispose() => DisposeAll();

    /// <summary>Starts an asynchronous allocation of an instance; the callback gets it, or none when it fails.</summary>
    public GameObjectRequest Allocate(long resource, Action<SceneObject?> callback)
    {
        var request = m_RequestPool.Count > 0 ? m_RequestPool.Pop() : new GameObjectRequest();
        request.Resource = resource;
        request.Callback = callback;
        request.Pending = true;
        if (!EngineObject.IsAlive(m_Templates.GetValueOrDefault(resource)) && !m_Loading.ContainsKey(resource))
        {
            m_Templates.Remove(resource);
            var path = PathOf(resource);
            m_Loading.Add(resource, VxFileSystem.LoadAssetAsync(path, typeof(Template)));
        }
        m_Waiting.Add(request);
        return request;
    }

    /// <summary>An instance now, or none when the template cannot be loaded.</summary>
    public SceneObject? SyncAllocate(long resource)
    {
        var template = m_Templates.GetValueOrDefault(resource);
        if (!EngineObject.IsAlive(template))
        {
            template = VxFileSystem.LoadAsset<Template>(PathOf(resource));
            if (template is null)
                return null;
            m_Templates[resource] = template;
        }
        return Take(resource, template!);
    }

    /// <summary>
    /// Ends a request that the caller no longer wants: an instance it already holds is recycled; a load still
    /// running is not waited for.
    /// </summary>
    public void CancelGoRequest(GameObjectRequest request)
    {
        if (!request.Pending)
            return;
        m_Waiting.Remove(request);
        Release(request);
    }

    /// <summary>Gives an instance back: it leaves its parent and is parked (pooling on) or destroyed.</summary>
    public void Recycle(SceneObject go, PoolType recycleType = PoolType.UseEnable)
    {
        if (!EngineObject.IsAlive(go))
            return;
        go.Transform.SetParent(null, keepWorldPose: true);
        if (EnablePool && m_InstanceOf.TryGetValue(go, out var resource))
        {
            go.SetActive(false);
            if (!m_Parked.TryGetValue(resource, out var parked))
                m_Parked.Add(resource, parked = new Stack<SceneObject>(8));
            parked.Push(go);
            return;
        }
        m_InstanceOf.Remove(go);
        EngineObject.Destroy(go);
    }

    /// <summary>Gives back the reference of an instance that was destroyed while it was handed out.</summary>
    public void ReleaseDestroyed(long resource, SceneObject go)
    {
        // TODO(assets): release the resource system's reference of the asset by its id.
        m_InstanceOf.Remove(go);
    }

    /// <summary>The number of instances parked for reuse.</summary>
    public int ParkedCount
    {
        get
        {
            int n = 0;
            foreach (var stack in m_Parked.Values)
                n += stack.Count;
            return n;
        }
    }

    /// <summary>Blocks until every running template read has ended, so that the next update delivers them all.</summary>
    public void WaitForLoads()
    {
        foreach (var operation in m_Loading.Values)
            operation.Wait();
    }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Waiting.Count == 0)
            return;
        m_Done.Clear();
        foreach (var (resource, operation) in m_Loading)
            if (operation.IsDone)
                m_Done.Add(resource);
        foreach (var resource in m_Done)
        {
            var operation = m_Loading[resource];
            m_Loading.Remove(resource);
            if (operation.asset is Template template)
                m_Templates[resource] = template;
            else
                VxLog.Error(
                    "DEFAULT",
                    $"OnGameObjectLoaded Load Error, resource: {resource} errorCode{StatusCode.LoadError} ("
                        + (operation.Error ?? "no template at \"" + operation.Path + "\"")
                        + ")",
                    false
                );
        }
        // Callbacks may allocate and cancel: walk a snapshot.
        m_Walk.Clear();
        m_Walk.AddRange(m_Waiting);
        foreach (var request in m_Walk)
        {
            if (!request.Pending || m_Loading.ContainsKey(request.Resource))
                continue;
            m_Waiting.Remove(request);
            var callback = request.Callback;
            var template = m_Templates.GetValueOrDefault(request.Resource);
            Release(request);
            // A failed load still reaches the caller, with no instance, so that it can stop waiting.
            callback?.Invoke(EngineObject.IsAlive(template) ? Take(request.Resource, template!) : null);
        }
        m_Walk.Clear();
    }

    private SceneObject Take(long resource, Template template)
    {
        if (m_Parked.TryGetValue(resource, out var parked))
            while (parked.Count > 0)
            {
                var go = parked.Pop();
                if (!EngineObject.IsAlive(go))
                {
                    m_InstanceOf.Remove(go);
                    continue;
                }
                go.SetActive(true);
                return go;
            }
        var instance = EngineObject.Instantiate(template);
        instance.Name = template.Name;
        m_InstanceOf[instance] = resource;
        return instance;
    }

    private void Release(GameObjectRequest request)
    {
        request.Pending = false;
        request.Callback = null;
        request.Resource = 0;
        m_RequestPool.Push(request);
    }

    private static string PathOf(long resource)
    {
        var path = ResourceUtilities.Instance.GetPath(resource);
        try
        {
            return path.CloneString();
        }
        finally
        {
            path.Dispose();
        }
    }

    private void DisposeAll()
    {
        m_RequestPool.Clear();
        m_Waiting.Clear();
        m_Loading.Clear();
        m_Templates.Clear();
        foreach (var stack in m_Parked.Values)
            foreach (var go in stack)
                if (EngineObject.IsAlive(go))
                    EngineObject.Destroy(go);
        m_Parked.Clear();
        m_InstanceOf.Clear();
        m_CurrentEnvironment = "Default";
    }
}

/// <summary>One asynchronous allocation, pooled by the manager; the caller only holds it and may cancel it.</summary>
public sealed class GameObjectRequest
{
    internal long Resource;
    internal Action<SceneObject?>? Callback;
    internal bool Pending;
}
