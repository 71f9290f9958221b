using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Resource;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>
/// Places streamed scene objects that come from one soft reference each: the soft reference loads the object
/// and makes its instance, and the loader puts that under the layer's root at the stored pose. Whatever the
/// placed object does comes with it.
/// </summary>
public abstract class StreamingPlacedObjectLoader<TData> : StreamingBaseLoader
    where TData : StreamingAssetData
{
    private const string LogModule = "Streaming";

    /// <summary>Soft-reference loads started whose callback has not run yet.</summary>
    protected int m_LoadingCount;

    protected abstract ref SoftAsset SoftRef(TData data);

    protected abstract (Vector3 position, Quaternion rotation, Vector3 scale) PoseOf(TData data);

    // Records of loads in flight are reused, so that a load allocates nothing of its own.
    private readonly Stack<LoadRequest> m_FreeRequests = new();

    /// <summary>Load records kept for reuse.</summary>
    public int PooledRequestCount => m_FreeRequests.Count;

    /// <summary>One soft-reference load in flight: where its object goes once it arrives.</summary>
    private sealed class LoadRequest : ISoftAssetLoadCallback
    {
        internal StreamingPlacedObjectLoader<TData> loader = null!;
        internal SceneObject targetRoot = null!;
        internal StreamingAsset asset = null!;
        internal TData data = null!;

        public void OnSoftAssetLoaded(EngineObject? loaded, StatusCode status)
        {
            var (owner, root, a, d) = (loader, targetRoot, asset, data);
            // Given back first: the placing below may start another load that takes this record again.
            targetRoot = null!;
            asset = null!;
            data = null!;
            owner.m_FreeRequests.Push(this);
            owner.OnLoaded(root, a, d, loaded);
        }
    }

    public override void LoadAsync(SceneObject targetRoot, StreamingAsset asset)
    {
        if (!GetValidData<TData>(asset, out var data))
            return;
        m_LoadingCount++;
        var request = m_FreeRequests.Count > 0 ? m_FreeRequests.Pop() : new LoadRequest();
        request.loader = this;
        request.targetRoot = targetRoot;
        request.asset = asset;
        request.data = data!;
        SoftRef(data!).LoadAsync(request, asset.LoadPriority);
    }

    private void OnLoaded(
        SceneObject targetRoot,
        StreamingAsset asset,
        TData data,
        EngineObject? loaded
    )
    {
        bool started = asset.HasStartLoad;
        ref var softRef = ref SoftRef(data);
        softRef.SetLoaded(loaded);
        if (!started)
            softRef.UnLoad(false);
        else if (loaded == null)
            VxLog.Error(LogModule, $"softAsset LoadAsync error: {softRef}", false);
        else if (softRef.SetLoadedInstance(loaded) is { } go)
            CreateGoFromAsset(targetRoot, go, data, asset);
        data.ReleaseAfterLoaded();
        m_LoadingCount--;
    }

    /// <summary>Puts the instance under the layer root at the stored world pose and scale.</summary>
    public SceneObject CreateGoFromAsset(
        SceneObject targetRoot,
        SceneObject go,
        TData data,
        StreamingAsset asset
    )
    {
        var (position, rotation, scale) = PoseOf(data);
        var t = go.Transform;
        if (EngineObject.IsAlive(targetRoot))
            t.SetParent(targetRoot.Transform);
        t.SetPositionAndRotation(position, rotation);
        t.LocalScale = scale;
        StreamingManager.RaiseAssetLoad(asset.type, asset.Bounds, null);
        return go;
    }

    /// <summary>Nothing to undo here: the soft reference's release gives the instance back.</summary>
    public override void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    ) => customData = null;

    public override bool Completed() => m_LoadingCount == 0;

    public override int RemainingTaskCount() => m_LoadingCount;
}

/// <summary>Places plain scenery objects.</summary>
public sealed class StreamingPrefabLoader : StreamingPlacedObjectLoader<StreamingAssetPrefabData>
{
    public override StreamingAssetType GetAssetType() => StreamingAssetType.GameObject;

    protected override ref SoftAsset SoftRef(StreamingAssetPrefabData data) => ref data.softRef;

    protected override (Vector3, Quaternion, Vector3) PoseOf(StreamingAssetPrefabData data) =>
        (data.position, data.rotation, data.lossyScale);
}

/// <summary>Places sound emitter objects; the sound comes with the loaded object.</summary>
public sealed class StreamingAudioLoader : StreamingPlacedObjectLoader<StreamingAssetAudioData>
{
    public override StreamingAssetType GetAssetType() => StreamingAssetType.Audio;

    protected override ref SoftAsset SoftRef(StreamingAssetAudioData data) => ref data.softRef;

    protected override (Vector3, Quaternion, Vector3) PoseOf(StreamingAssetAudioData data) =>
        (data.position, data.rotation, data.lossyScale);
}
