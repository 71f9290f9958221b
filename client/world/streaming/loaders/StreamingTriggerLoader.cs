using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>Hands streamed gates and scopes to the region manager as they stream in and out; it loads nothing, so it is always complete.</summary>
public sealed class StreamingTriggerLoader : StreamingBaseLoader
{
    public override StreamingAssetType GetAssetType() => StreamingAssetType.Trigger;

    public override void Init() => StreamingAssetTriggerData.Register();

    public override void LoadAsync(SceneObject targetRoot, StreamingAsset asset)
    {
        if (
            GetValidData<StreamingAssetTriggerData>(asset, out var data)
            && StreamingManager.Instance?.RegionManager is { } regions
        )
            regions.AddTrigger(data!.ToTriggerInfo(asset.Bounds));
    }

    public override void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    )
    {
        customData = null;
        if (
            GetValidData<StreamingAssetTriggerData>(asset, out var data)
            && StreamingManager.Instance?.RegionManager is { } regions
        )
            regions.RemoveTrigger(data!.instanceId, data.type);
    }

    // Triggers wait for nothing: the loader is always complete.
    public override bool Completed() => true;

    public override int RemainingTaskCount() => 0;
}
