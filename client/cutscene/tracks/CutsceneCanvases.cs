using ViDizurevoz.Resource;
using VxEngine;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>
/// The shared canvases of the text and fade tracks: found by name, or loaded and named so that the other clips of
/// the cut-scene find them. A canvas is renamed when its destruction is queued: it belongs to a cut-scene that has
/// ended, and one started in the same frame must not adopt it.
/// </summary>
internal static class CutsceneCanvases
{
    private const string EndedName = "(ended cut-scene canvas)";

    /// <summary>The live canvas named <paramref name="name"/>, or a new one from <paramref name="path"/>; <paramref name="loaded"/> is the asset when this call loaded it.</summary>
    public static SceneObject? FindOrLoad(string name, string path, out EngineObject? loaded)
    {
        loaded = null;
        var found = SceneObject.Find(name);
        if (EngineObject.IsAlive(found))
            return found;
        var asset = ResourceSystem.IsValid
            ? ResourceSystem.LoadAsset<Template>(path, "", true)
            : null;
        if (asset is null)
        {
            EngineLog.Error($"{path}: the cut-scene canvas cannot be loaded");
            return null;
        }
        loaded = asset;
        var instance = EngineObject.Instantiate(asset);
        instance.Name = name;
        // It lives as long as the cut-scene, which is kept across scene loads.
        SceneObject.KeepAlive(instance);
        return instance;
    }

    /// <summary>Releases the asset this behaviour loaded and destroys the canvas when it still stands.</summary>
    public static void Release(EngineObject? loaded, SceneObject? canvas)
    {
        if (loaded is not null && ResourceSystem.IsValid)
            ResourceSystem.UnloadAsset(loaded, true, PoolType.UseEnable);
        if (EngineObject.IsAlive(canvas))
        {
            canvas.Name = EndedName;
            EngineObject.Destroy(canvas);
        }
    }
}
