using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.TresselStreaming;

/// <summary>
/// Loads and unloads soft references through the resource system. The references are stored records of the world
/// format; this is the client's half of them, installed as <see cref="SoftAsset.Resources"/> when streaming starts.
/// </summary>
public sealed class SoftAssetLoading : ISoftAssetResources
{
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

    private static readonly SoftAssetLoading s_Instance = new();

    /// <summary>Lets soft references give back what they loaded; safe to call again.</summary>
    public static void Install() => SoftAsset.Resources = s_Instance;

    /// <summary>Starts loading the asset; the callback gets the object (null on failure) and the outcome.</summary>
    public static void LoadAsync(
        ref SoftAsset asset,
        Action<EngineObject?, StatusCode> callback,
        int priority
    ) => Start(ref asset, callback, priority);

    /// <summary>
    /// Starts loading the asset and tells <paramref name="callback"/> when it is done: the form for loaders that
    /// reuse their request records, so that a load makes no delegate.
    /// </summary>
    public static void LoadAsync(
        ref SoftAsset asset,
        ISoftAssetLoadCallback callback,
        int priority
    ) => Start(ref asset, callback, priority);

    private static void Start(ref SoftAsset asset, object callback, int priority)
    {
        Install();
        asset.AsyncLoadComplete = false;
        bool original = !SoftAsset.s_EnableResourceInstancePool;
        asset.m_Task = asset.HasSubAsset
            ? ResourceSystem.LoadAsset<Mesh>(
                asset.ResourceId,
                new AssetCallBack(s_ForwardMesh, callback),
                LoadOperate.Async,
                priority,
                original
            )
            : ResourceSystem.LoadAsset<EngineObject>(
                asset.ResourceId,
                new AssetCallBack(s_ForwardObject, callback),
                LoadOperate.Async,
                priority,
                original
            );
    }

    private static void Forward(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? data
    )
    {
        if (data is ISoftAssetLoadCallback request)
            request.OnSoftAssetLoaded(asset, status);
        else
            ((Action<EngineObject?, StatusCode>)data!)(asset, status);
    }

    /// <summary>Gives the instance, the asset or the pending load back to the asset system.</summary>
    public void UnLoad(ref SoftAsset asset, bool layerHidden)
    {
        if (!ResourceSystem.IsValid)
        {
            // The asset system is gone (the client is shutting down) and took its objects with it.
            asset.Loaded = null;
            asset.LoadedInstance = null;
            asset.m_Task = -1;
            return;
        }
        if (SoftAsset.s_EnableResourceInstancePool)
        {
            if (EngineObject.IsAlive(asset.LoadedInstance))
            {
                asset.LoadedInstance!.Transform.SetParent(null);
                ResourceSystem.UnloadAsset(
                    asset.LoadedInstance,
                    false,
                    layerHidden ? PoolType.UseLayerHidden : PoolType.UseEnable
                );
                asset.LoadedInstance = null;
            }
            else if (EngineObject.IsAlive(asset.Loaded))
                ResourceSystem.UnloadAsset(asset.Loaded, false, PoolType.UseEnable);
            else if (asset.m_Task != -1 && asset.m_Task != 0)
                ResourceSystem.CancelLoadTask(asset.m_Task);
            asset.m_Task = -1;
            asset.Loaded = null;
            return;
        }
        if (EngineObject.IsAlive(asset.Loaded))
        {
            PipelineEntrance.Instance.Release(asset.Loaded!);
            asset.Loaded = null;
        }
        if (EngineObject.IsAlive(asset.LoadedInstance))
            EngineObject.Destroy(asset.LoadedInstance!);
    }
}

/// <summary>Soft references loaded as their own members read.</summary>
public static class SoftAssetLoadingExtensions
{
    /// <summary>Starts loading the asset; the callback gets the object (null on failure) and the outcome.</summary>
    public static void LoadAsync(
        this ref SoftAsset asset,
        Action<EngineObject?, StatusCode> callback,
        int priority
    ) => SoftAssetLoading.LoadAsync(ref asset, callback, priority);

    /// <summary>Starts loading the asset and tells a reused request record when it is done.</summary>
    public static void LoadAsync(
        this ref SoftAsset asset,
        ISoftAssetLoadCallback callback,
        int priority
    ) => SoftAssetLoading.LoadAsync(ref asset, callback, priority);
}

/// <summary>Hears the end of a soft reference's load: the object (null on failure) and the outcome.</summary>
public interface ISoftAssetLoadCallback
{
    /// <summary>Called on the main thread when the load ends.</summary>
    void OnSoftAssetLoaded(EngineObject? loaded, StatusCode status);
}
