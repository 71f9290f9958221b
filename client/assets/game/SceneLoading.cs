using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Resource;

/// <summary>Scene files for scripts: added to the loaded scenes through the resource system, which refuses a second load.</summary>
[ScriptBound]
public static class SceneLoading
{
    /// <summary>Adds the scene of a file ("scenes/NAME.scene"); false when the resource system refused it.</summary>
    public static bool Load(string scenePath) =>
        ResourceSystem.IsValid
        && ResourceSystem.LoadSceneAsync(scenePath, null, SceneLoadMode.Additive) != null;

    /// <summary>Unloads a scene that a file loaded; false when the resource system refused it.</summary>
    public static bool Unload(string scenePath) =>
        ResourceSystem.IsValid && ResourceSystem.UnloadSceneAsync(scenePath, null) != null;

    /// <summary>Whether the scene of a file is loaded.</summary>
    public static bool IsLoaded(string scenePath) =>
        Scenes.Get(Path.GetFileNameWithoutExtension(scenePath)) is { IsLoaded: true };
}
