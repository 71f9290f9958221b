/*
 * Region assets enter and leave the manager's dictionary as they stream, while a handler on the
 * streaming update runs detection between Init and Release.
 */
using VxEngine;
using VxGame.TresselStreaming;

namespace VxGame.Regions;

/// <summary>Hands each streamed region to the region detection, and owns the detection's life with the streaming of a scene.</summary>
public sealed class StreamingRegionLoader : StreamingBaseLoader
{
    /// <summary>
    /// Kept in a field so that Release unsubscribes the same delegate that Init subscribed.
    /// </summary>
    private static readonly Action s_UpdateRegion = () =>
        RuntimeRegionManager.Instance.UpdateRegion();

    public override StreamingAssetType GetAssetType() => StreamingAssetType.Region;

    public override void Init()
    {
        StreamingAssetRegionData.Register();
        _ = RuntimeRegionManager.Instance;
        StreamingManager.AfterStreamingUpdate += s_UpdateRegion;
    }

    public override void Release()
    {
        // Unsubscribed before the disposal, since a later tick would make a new manager through
        // Instance.
        StreamingManager.AfterStreamingUpdate -= s_UpdateRegion;
        RuntimeRegionManager.Instance.Dispose();
    }

    public override void LoadAsync(SceneObject targetRoot, StreamingAsset asset)
    {
        // The asset's box goes along because detection checks it before the region's outline.
        if (GetValidData<StreamingAssetRegionData>(asset, out var data))
            RuntimeRegionManager.Instance.AddRegion(data!, asset.Bounds);
    }

    public override void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    )
    {
        customData = null;
        if (GetValidData<StreamingAssetRegionData>(asset, out var data))
            RuntimeRegionManager.Instance.RemoveRegion(data!);
    }
}
