using VxEngine;
using VxGame.LodDistance;

namespace VxGame.TresselStreaming;

/// <summary>
/// Between the streamed layers and the per-type loaders: one loader per asset type, a queue that holds back
/// assets with soft references so that only a bounded number load at once, load priorities, and the completion
/// and remaining-work answers of the streaming manager. One per process.
/// </summary>
public static class StreamingAssetLoader
{
    private static Dictionary<StreamingAssetType, IStreamingLoader>? s_loaders;
    private static readonly List<IStreamingLoader> s_LoaderList = [];
    private static Queue<(SceneObject? root, StreamingAsset asset)> s_AssetsBufferQueue = new();
    private static List<StreamingAsset> s_LoadingAssets = [];
    private static int s_LoadingSoftAssetCount;
    private static int s_LoadPriorityCounter;

    /// <summary>Soft references in flight, counted against the budget.</summary>
    public static int LoadingSoftAssetCount => s_LoadingSoftAssetCount;

    /// <summary>Assets waiting for budget.</summary>
    public static int QueuedCount => s_AssetsBufferQueue.Count;

    /// <summary>The loader of a type, or null before <see cref="Init"/> or for a type without one.</summary>
    public static IStreamingLoader? GetLoader(StreamingAssetType type) =>
        s_loaders != null && s_loaders.TryGetValue(type, out var loader) ? loader : null;

    public static void Init()
    {
        s_loaders = [];
        s_LoaderList.Clear();
        s_AssetsBufferQueue = new();
        s_LoadingAssets = [];
        s_LoadingSoftAssetCount = 0;
        foreach (var loader in ReflectionUtility.GetSubclassInstances<StreamingBaseLoader>())
        {
            loader.Init();
            if (s_loaders.TryGetValue(loader.GetAssetType(), out var earlier))
                s_LoaderList.Remove(earlier);
            s_loaders[loader.GetAssetType()] = loader;
            s_LoaderList.Add(loader);
        }
        s_LoadPriorityCounter = int.MaxValue;
    }

    /// <summary>The next load priority: counts down from the largest int and wraps from 0 back to it.</summary>
    public static int FetchNextPriority()
    {
        if (s_LoadPriorityCounter < 1)
            s_LoadPriorityCounter = int.MaxValue;
        else
            s_LoadPriorityCounter--;
        return s_LoadPriorityCounter;
    }

    public static void TryLoadAsset(SceneObject? root, StreamingAsset asset)
    {
        if (!SoftAsset.s_EnableResourceInstancePool && (asset.data?.SoftAssetCount() ?? 0) >= 1)
        {
            asset.State = StreamingAssetState.NotLoaded;
            s_AssetsBufferQueue.Enqueue((root, asset));
            return;
        }
        if (asset.HasStartLoad)
            return;
        Start(root!, asset);
    }

    private static void Start(SceneObject root, StreamingAsset asset)
    {
        asset.HasStartLoad = true;
        asset.State = StreamingAssetState.NotLoaded;
        asset.LoadPriority = FetchNextPriority();
        LoaderOf(asset.type).LoadAsync(root, asset);
    }

    private static IStreamingLoader LoaderOf(StreamingAssetType type)
    {
        // Loaders of higher layers join by discovery (the lights' loader lives with the lights).
        if (s_loaders == null || !s_loaders.TryGetValue(type, out var loader))
            throw new InvalidOperationException(
                $"streaming: no loader serves assets of type {type} ({(int)type})"
            );
        return loader;
    }

    public static void UnLoadAsset(SceneObject? root, StreamingAsset asset)
    {
        if (s_loaders != null && asset.HasStartLoad)
        {
            asset.HasStartLoad = false;
            LoaderOf(asset.type).Unload(root, asset, out var customData);
            StreamingManager.RaiseAssetUnload(asset.type, asset.Bounds, customData);
            asset.data?.ReleaseAfterUnload();
            asset.Release();
        }
        asset.State = StreamingAssetState.Unloaded;
    }

    /// <summary>One tick: frees finished budget, starts queued assets while budget lasts, then ticks every loader.</summary>
    public static void Update()
    {
        for (int i = 0; i < s_LoadingAssets.Count; )
        {
            var asset = s_LoadingAssets[i];
            var data = asset.data;
            if (
                data == null
                || data.SoftAssetAllLoaded()
                || asset.State == StreamingAssetState.Unloaded
            )
            {
                s_LoadingSoftAssetCount -= data?.SoftAssetCount() ?? 0;
                int last = s_LoadingAssets.Count - 1;
                s_LoadingAssets[i] = s_LoadingAssets[last];
                s_LoadingAssets.RemoveAt(last);
                continue;
            }
            i++;
        }
        while (
            s_LoadingSoftAssetCount < RuntimeConfig.LOAD_SOFT_ASSET_PER_TICK
            && s_AssetsBufferQueue.Count > 0
        )
        {
            var (root, asset) = s_AssetsBufferQueue.Dequeue();
            if (asset.State == StreamingAssetState.Unloaded || !EngineObject.IsAlive(root))
                continue;
            if (!asset.HasStartLoad)
                Start(root!, asset);
            s_LoadingAssets.Add(asset);
            s_LoadingSoftAssetCount += asset.data?.SoftAssetCount() ?? 0;
        }
        foreach (var loader in s_LoaderList)
            loader.Update();
    }

    public static bool Completed()
    {
        if (s_loaders == null || s_LoadingAssets.Count > 0 || s_AssetsBufferQueue.Count > 0)
            return false;
        foreach (var loader in s_LoaderList)
            if (!loader.Completed())
                return false;
        return true;
    }

    public static int RemainingTaskCount()
    {
        int count = s_AssetsBufferQueue.Count + s_LoadingSoftAssetCount;
        foreach (var loader in s_LoaderList)
            count += loader.RemainingTaskCount();
        return count;
    }

    public static void Release()
    {
        if (s_loaders == null)
            return;
        foreach (var loader in s_LoaderList)
            loader.Release();
        s_loaders.Clear();
        s_loaders = null;
        s_LoaderList.Clear();
    }
}
