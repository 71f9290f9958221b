using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>
/// A stored reference to an asset that loads on demand: layer files keep only its resource id. Embedded by
/// value in payload records and changed in place, also from load callbacks; it holds at most one load and one
/// instance at a time.
/// </summary>
public struct SoftAsset
{
    /// <summary>When true the resource system hands out pooled copies; when false the reference copies itself.</summary>
    public static bool s_EnableResourceInstancePool = true;

    private static readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > s_ForwardObject = Forward;
    private static readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > s_ForwardMesh = Forward;

    private EngineObject? m_Referenced;
    private int m_Task;

    public long ResourceId { get; set; }
    public bool HasSubAsset { get; set; }

    // Not stored.
    public EngineObject? Loaded { get; set; }
    public SceneObject? LoadedInstance { get; set; }
    public bool AsyncLoadComplete { get; set; }

    public readonly bool isEmpty => ResourceId == 0;

    /// <summary>An authoring-time reference; nothing uses it at run time and setting it changes nothing.</summary>
    public EngineObject? Referenced
    {
        readonly get => m_Referenced;
        set => SetRef(value);
    }

    private readonly void SetRef(EngineObject? value) { }

    /// <summary>The load task of the pending or last load; -1 after an unload.</summary>
    public readonly int Task => m_Task;

    /// <summary>Starts loading the asset; the callback gets the object (null on failure) and the outcome.</summary>
    public void LoadAsync(Action<EngineObject?, StatusCode> callback, int priority) =>
        Start(callback, priority);

    /// <summary>
    /// Starts loading the asset and tells <paramref name="callback"/> when it is done: the form for loaders that
    /// reuse their request records, so that a load makes no delegate.
    /// </summary>
    public void LoadAsync(ISoftAssetLoadCallback callback, int priority) =>
        Start(callback, priority);

    private void Start(object callback, int priority)
    {
        AsyncLoadComplete = false;
        bool original = !s_EnableResourceInstancePool;
        m_Task = HasSubAsset
            ? ResourceSystem.LoadAsset<Mesh>(
                ResourceId,
                new AssetCallBack(s_ForwardMesh, callback),
                LoadOperate.Async,
                priority,
                original
            )
            : ResourceSystem.LoadAsset<EngineObject>(
                ResourceId,
                new AssetCallBack(s_ForwardObject, callback),
                LoadOperate.Async,
                priority,
                original
            );
    }

    private static void Forward(
        StatusCode status,
        ViDizurevoz.Resource.ResourceId resource,
        EngineObject? asset,
        object? data
    )
    {
        if (data is ISoftAssetLoadCallback request)
            request.OnSoftAssetLoaded(asset, status);
        else
            ((Action<EngineObject?, StatusCode>)data!)(asset, status);
    }

    public void SetLoaded(EngineObject? obj)
    {
        AsyncLoadComplete = true;
        Loaded = obj;
    }

    /// <summary>Keeps the scene object made from the loaded asset (a copy of it with the pool off).</summary>
    public SceneObject? SetLoadedInstance(EngineObject? obj)
    {
        if (!s_EnableResourceInstancePool)
        {
            if (obj == null)
                return LoadedInstance;
            obj = obj switch
            {
                Template template => EngineObject.Instantiate(template),
                SceneObject so => EngineObject.Instantiate(so),
                _ => obj,
            };
        }
        if (obj is SceneObject instance)
            LoadedInstance = instance;
        return obj as SceneObject;
    }

    /// <summary>Gives the instance, the asset or the pending load back to the asset system.</summary>
    public void UnLoad(bool layerHidden)
    {
        if (!ResourceSystem.IsValid)
        {
            // The asset system is gone (the client is shutting down) and took its objects with it.
            Loaded = null;
            LoadedInstance = null;
            m_Task = -1;
            return;
        }
        if (s_EnableResourceInstancePool)
        {
            if (EngineObject.IsAlive(LoadedInstance))
            {
                LoadedInstance!.Transform.SetParent(null);
                ResourceSystem.UnloadAsset(
                    LoadedInstance,
                    false,
                    layerHidden ? PoolType.UseLayerHidden : PoolType.UseEnable
                );
                LoadedInstance = null;
            }
            else if (EngineObject.IsAlive(Loaded))
                ResourceSystem.UnloadAsset(Loaded, false, PoolType.UseEnable);
            else if (m_Task != -1 && m_Task != 0)
                ResourceSystem.CancelLoadTask(m_Task);
            m_Task = -1;
            Loaded = null;
            return;
        }
        if (EngineObject.IsAlive(Loaded))
        {
            PipelineEntrance.Instance.Release(Loaded!);
            Loaded = null;
        }
        if (EngineObject.IsAlive(LoadedInstance))
            EngineObject.Destroy(LoadedInstance!);
    }

    public override readonly string ToString() => "ResourceId: " + ResourceId;
}

/// <summary>Hears the end of a soft reference's load: the object (null on failure) and the outcome.</summary>
public interface ISoftAssetLoadCallback
{
    void OnSoftAssetLoaded(EngineObject? loaded, StatusCode status);
}
