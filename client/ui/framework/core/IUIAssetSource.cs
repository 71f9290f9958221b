using VxEngine;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// The game's resource system as the UI loader reaches it: the UI framework sits below the asset layer, so the
/// client installs one at start-up in <see cref="UIAssetLoader.Source"/>. Loads hand out the asset itself (never a
/// copy), and a release keeps the asset pooled with its enable state, so a panel opened again soon finds its
/// template without reading the file.
/// </summary>
public interface IUIAssetSource
{
    /// <summary>Loads now; null when nothing usable loaded (no reference is kept then).</summary>
    T? LoadAsset<T>(string filePath, string assetName)
        where T : EngineObject;

    /// <summary>Loads a resource by its id now; null when nothing usable loaded.</summary>
    T? LoadAsset<T>(long resourceId)
        where T : EngineObject;

    /// <summary>Starts a load of a resource by its id; the callback comes as for a load by path.</summary>
    void LoadAssetAsync<T>(long resourceId, DelegateAction callBack, object? data)
        where T : EngineObject;

    /// <summary>Starts a load whose <paramref name="callBack"/> comes on the main thread from a frame pass.</summary>
    void LoadAssetAsync<T>(string filePath, string assetName, DelegateAction callBack, object? data)
        where T : EngineObject;

    /// <summary>Gives back an asset this source handed out; false when it did not come from here.</summary>
    bool UnloadAsset(EngineObject asset);
}
