using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace ViDizurevoz.SceneManagement;

/// <summary>
/// Material files that lower layers ask for by path, read as the world's material files are (a built-in shader by
/// name, its colour and values). Installed for the destruction code at start-up, which cannot see this layer.
/// </summary>
public static class WorldMaterialFiles
{
    /// <summary>The material in the file at <paramref name="path"/>; null, after a line naming the file, when it is missing or not one.</summary>
    public static Material? Load(string path)
    {
        // Read as bytes: the file system's decoder for the extension is the canvas one, which refuses world shaders.
        if (VxFileSystem.ReadAll(path) is not { } bytes)
        {
            VxLog.Warning("WorldMaterialFiles", $"{path}: no such material file", false);
            return null;
        }
        var text = new TextAsset(path, bytes);
        try
        {
            return Game.Building.BuildingAssetLoader.ReadMaterial(text);
        }
        finally
        {
            EngineObject.DestroyNow(text);
        }
    }
}
