using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utilities;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>Path-based loading for framework code that names assets by path: every load registers the path on channel 0.</summary>
public sealed class PipelineEntrance
{
    private static PipelineEntrance? m_Instance;

    // One shared completion: the caller's callback rides as user data, so a load makes no closure.
    private static readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > s_Completion = (_, _, asset, data) => ((Action<EngineObject?>?)data)?.Invoke(asset);

    public static PipelineEntrance Instance => m_Instance ??= new PipelineEntrance();

    /// <summary>Loads the object itself; the callback gets it, or null whatever went wrong.</summary>
    public int LoadAssetAsync<T>(
        string path,
        Action<EngineObject?>? callback,
        int priority = 0,
        string assetName = ""
    )
        where T : EngineObject =>
        ResourceSystem.LoadAsset<T>(
            ResourceSystem.Register(path, assetName),
            new AssetCallBack(s_Completion, callback),
            LoadOperate.Async,
            priority,
            isOriginalAsset: true
        );

    public T? LoadAsset<T>(string path, string assetName = "")
        where T : EngineObject =>
        ResourceSystem.LoadAsset<T>(ResourceSystem.Register(path, assetName), true);

    public T?[] LoadAssetAll<T>(string filePath)
        where T : EngineObject =>
        ResourceSystem.LoadAssetAll<T>(ResourceSystem.Register(filePath, ""), true);

    public void Release<T>(T obj)
        where T : EngineObject => ResourceSystem.UnloadAsset(obj, true, PoolType.UseEnable);

    public void Release(string path, string assetName = "") =>
        ResourceSystem.UnloadAsset(
            ResourceSystem.GenerateResourceID(path, assetName),
            true,
            PoolType.UseEnable
        );

    public bool AssetExists(string path) => ResourceSystem.AssetExists(path);
}
