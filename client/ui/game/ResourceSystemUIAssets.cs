/*
 * Serves each request from the resource system when it runs, and checks that anew on every call.
 * While it is stopped, only the synchronous load by path and the unload have a fallback in the
 * file system; the other loads give null or a failed status. Asynchronous loads meet in OnLoaded,
 * which turns the system's result into the UI loader's status, id and asset. A load that brings no
 * live asset is given back here, so callers release only what they received.
 */
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxGame.UI.Runtime.Core;
using UIDelegateAction = VxGame.UI.Runtime.Core.DelegateAction;

namespace Game.UI;

/// <summary>
/// The UI loader's way into the game's resource system: every UI asset is loaded as the asset itself and given
/// back at once with its pool keeping the enable state, so a reopened panel is built from the template already
/// held. Before the resource system starts (or after it stops) assets come straight from the mounted packages.
/// </summary>
public sealed class ResourceSystemUIAssets : IUIAssetSource
{
    const int Priority = ResourceSystem.DEFAULT_PRIORITY;

    /// <summary>
    /// One delegate serves all asynchronous requests; what differs per request travels in the tuple
    /// passed as the callback's data.
    /// </summary>
    readonly ViDizurevoz.Utilities.DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > m_OnLoaded = OnLoaded;

    public T? LoadAsset<T>(string filePath, string assetName)
        where T : EngineObject
    {
        if (!ResourceSystem.IsRunning)
            return VxFileSystem.LoadAsset<T>(filePath);
        var asset = ResourceSystem.LoadAsset<T>(filePath, assetName, isOriginalAsset: true);
        if (!EngineObject.IsAlive(asset))
        {
            // The load took a reference even though nothing came of it.
            ResourceSystem.UnloadAsset(
                ResourceSystem.GenerateResourceID(filePath, assetName),
                true,
                PoolType.UseEnable
            );
            return null;
        }
        return asset;
    }

    public T? LoadAsset<T>(long resourceId)
        where T : EngineObject
    {
        // A bare id gives no package path to fall back on, so the result is null.
        if (!ResourceSystem.IsRunning)
            return null;
        var asset = ResourceSystem.LoadAsset<T>(resourceId, isOriginalAsset: true);
        if (EngineObject.IsAlive(asset))
            return asset;
        ResourceSystem.UnloadAsset(resourceId, true, PoolType.UseEnable);
        return null;
    }

    public void LoadAssetAsync<T>(long resourceId, UIDelegateAction callBack, object? data)
        where T : EngineObject
    {
        if (!ResourceSystem.IsRunning)
        {
            // The callback runs before this method returns, so callers must be ready for an
            // immediate answer.
            callBack(UIAssetLoader.StatusFailed, 0, null, data);
            return;
        }
        // OnLoaded unboxes this tuple by its exact type, so change both together.
        ResourceSystem.LoadAsset<T>(
            resourceId,
            new AssetCallBack(m_OnLoaded, (callBack, data)),
            LoadOperate.Async,
            Priority,
            isOriginalAsset: true
        );
    }

    public void LoadAssetAsync<T>(
        string filePath,
        string assetName,
        UIDelegateAction callBack,
        object? data
    )
        where T : EngineObject
    {
        if (!ResourceSystem.IsRunning)
        {
            callBack(UIAssetLoader.StatusFailed, 0, null, data);
            return;
        }
        ResourceSystem.LoadAsset<T>(
            filePath,
            assetName,
            new AssetCallBack(m_OnLoaded, (callBack, data)),
            LoadOperate.Async,
            Priority,
            isOriginalAsset: true
        );
    }

    static void OnLoaded(StatusCode status, ResourceId resource, EngineObject? asset, object? data)
    {
        var (callBack, callerData) = ((UIDelegateAction, object?))data!;
        bool loaded = status == StatusCode.Complete && EngineObject.IsAlive(asset);
        // A cancelled load is not given back here, nor is anything once the system has stopped.
        if (!loaded && status != StatusCode.Cancel && ResourceSystem.IsRunning)
            ResourceSystem.UnloadAsset(resource, true, PoolType.UseEnable);
        // The UI gets only the low 32 bits of the id: 0x100000005 arrives as 5.
        callBack(
            loaded ? UIAssetLoader.StatusComplete : UIAssetLoader.StatusFailed,
            unchecked((int)resource.longValue),
            loaded ? asset : null,
            callerData
        );
    }

    public bool UnloadAsset(EngineObject asset)
    {
        // An asset the system does not know, such as one loaded from the packages before it
        // started, goes back to the file system.
        if (ResourceSystem.IsRunning && ResourceSystem.TryGetResourceOf(asset, out _))
        {
            ResourceSystem.UnloadAsset(asset, true, PoolType.UseEnable);
            return true;
        }
        return VxFileSystem.UnloadAsset(asset);
    }
}
