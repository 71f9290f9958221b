using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.WorldStreaming;
using VxEngine;
using VxEngine.Physics;

namespace VxGame.TresselStreaming;

/// <summary>
/// Streams collider groups: an empty root for the group at once, then every piece through its own soft
/// reference, placed under the root with its stored local pose. A group with an interactive id is registered
/// with the interactive registry once all of its pieces have arrived.
/// </summary>
public sealed class StreamingCollisionLoader : StreamingBaseLoader
{
    private const string LogModule = "Streaming";

    private int m_LoadingCount;

    // Records of piece loads in flight are reused, so that a load allocates nothing of its own.
    private readonly Stack<PieceRequest> m_FreeRequests = new();

    /// <summary>Piece-load records kept for reuse.</summary>
    public int PooledRequestCount => m_FreeRequests.Count;

    /// <summary>One piece load in flight: the group it belongs to and where it goes.</summary>
    private sealed class PieceRequest : ISoftAssetLoadCallback
    {
        internal StreamingCollisionLoader loader = null!;
        internal SceneObject root = null!;
        internal StreamingAssetCollisionData data = null!;
        internal CollisionSoftRef piece = null!;
        internal StreamingAsset asset = null!;

        public void OnSoftAssetLoaded(EngineObject? loaded, StatusCode status)
        {
            var (owner, r, d, p, a) = (loader, root, data, piece, asset);
            root = null!;
            data = null!;
            piece = null!;
            asset = null!;
            owner.m_FreeRequests.Push(this);
            owner.OnPieceLoaded(r, d, p, a, loaded);
        }
    }

    public override StreamingAssetType GetAssetType() => StreamingAssetType.Collision;

    public override void LoadAsync(SceneObject targetRoot, StreamingAsset asset)
    {
        if (asset.data is StreamingAssetCollisionData data)
            asset.AutoReleaseInstance = CreateGoFromAsset(targetRoot, data, asset);
    }

    /// <summary>Makes and places the group root and starts the piece loads.</summary>
    public SceneObject CreateGoFromAsset(
        SceneObject targetRoot,
        StreamingAssetCollisionData data,
        StreamingAsset asset
    )
    {
        var root = TresselGameObjectPool.Instance.RequestNew();
        root.Name = data.RootName;
        var t = root.Transform;
        if (EngineObject.IsAlive(targetRoot))
            t.SetParent(targetRoot.Transform);
        t.SetPositionAndRotation(data.position, data.rotation);
        t.LocalScale = data.lossyScale;
        foreach (var piece in data.softRefs)
        {
            m_LoadingCount++;
            var request = m_FreeRequests.Count > 0 ? m_FreeRequests.Pop() : new PieceRequest();
            request.loader = this;
            request.root = root;
            request.data = data;
            request.piece = piece;
            request.asset = asset;
            piece.softRef.LoadAsync(request, asset.LoadPriority);
        }
        return root;
    }

    private void OnPieceLoaded(
        SceneObject root,
        StreamingAssetCollisionData data,
        CollisionSoftRef piece,
        StreamingAsset asset,
        EngineObject? loaded
    )
    {
        if (asset.HasStartLoad && asset.State != StreamingAssetState.Unloaded)
        {
            piece.softRef.SetLoaded(loaded);
            if (loaded == null)
                VxLog.Error(LogModule, $"softAsset LoadAsync error: {piece.softRef}", false);
            else if (piece.softRef.SetLoadedInstance(loaded) is { } go)
                CreateGoFromCollision(root, go, piece);
            if (data.interactiveId != -1 && data.SoftAssetAllLoaded())
                InteractiveManager.Instance.OnLoad(
                    data.interactiveId,
                    new InteractiveManager.ColliderInstance(root)
                );
        }
        else
        {
            piece.softRef.SetLoaded(loaded);
            piece.softRef.UnLoad(false);
        }
        if (data.SoftAssetAllLoaded())
            StreamingManager.RaiseAssetLoad(asset.type, asset.Bounds, null);
        m_LoadingCount--;
    }

    /// <summary>Places one loaded piece under the group root with the piece's local pose.</summary>
    public SceneObject CreateGoFromCollision(
        SceneObject targetRoot,
        SceneObject go,
        CollisionSoftRef data
    )
    {
        var t = go.Transform;
        if (EngineObject.IsAlive(targetRoot))
            t.SetParent(targetRoot.Transform, keepWorldPose: false);
        t.LocalPosition = data.position;
        t.LocalRotation = data.rotation;
        t.LocalScale = data.lossyScale;
        return go;
    }

    public override void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    )
    {
        customData = null;
        if (asset.data is not StreamingAssetCollisionData data)
            return;
        if (
            data.interactiveId != -1
            && data.SoftAssetAllLoaded()
            && asset.AutoReleaseInstance is { } root
        )
            InteractiveManager.Instance.OnUnload(
                data.interactiveId,
                new InteractiveManager.ColliderInstance(root)
            );
        asset.State = StreamingAssetState.Unloaded;
    }

    public override bool Completed() => m_LoadingCount == 0;

    public override int RemainingTaskCount() => m_LoadingCount;
}
