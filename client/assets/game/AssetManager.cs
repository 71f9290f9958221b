/*
 * Forwards path-based loads and releases to the shared PipelineEntrance, which registers the path
 * with ResourceSystem and loads it there. The manager keeps no state of its own and its lifecycle
 * methods are empty. Only the asynchronous load passes a priority on.
 */
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>The asset manager of the core's list: path-based loading through <see cref="PipelineEntrance"/>.</summary>
public sealed class AssetManager : BaseManager<AssetManager>, IGameManager, IUpdater
{
    public void OnAwake() { }

    public void OnStart() { }

    public void OnReset() { }

    public void OnDispose() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    public T? LoadAsset<T>(
        string filePath,
        string assetName = "",
        LoadPriority priority = LoadPriority.Other
    )
        where T : EngineObject => PipelineEntrance.Instance.LoadAsset<T>(filePath, assetName);

    public T?[] LoadAssetAll<T>(
        string filePath,
        string assetName = "",
        LoadPriority priority = LoadPriority.Other
    )
        where T : EngineObject => PipelineEntrance.Instance.LoadAssetAll<T>(filePath);

    /// <summary>
    /// The scale is flipped for the pipeline, where sooner loads get larger numbers: Panel (1)
    /// becomes 6 and the default Other (7) becomes 0.
    /// </summary>
    public int LoadAssetAsync<T>(
        string filePath,
        Action<EngineObject?>? callBack = null,
        string assetName = "",
        LoadPriority priority = LoadPriority.Other
    )
        where T : EngineObject =>
        PipelineEntrance.Instance.LoadAssetAsync<T>(
            filePath,
            callBack,
            7 - (int)priority,
            assetName
        );

    public void UnloadAsset<T>(T asset)
        where T : EngineObject => PipelineEntrance.Instance.Release(asset);

    /// <summary>
    /// Generates the resource id from the path and the default asset name, the pair registered by a
    /// load without an assetName.
    /// </summary>
    public void UnloadAssetByPath(string filePath) =>
        PipelineEntrance.Instance.Release(filePath, "");
}
