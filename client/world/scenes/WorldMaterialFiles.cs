using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace ViDizurevoz.SceneManagement;

/// <summary>
/// The world's material files ("NAME.mat.json": a built-in shader by name, its colour and values). Loaded through
/// the file system they are materials, so that any layer that loads a material by logic id or path gets one; lower
/// layers that ask for a file by path are given <see cref="Load"/> at start-up.
/// </summary>
public static class WorldMaterialFiles
{
    /// <summary>The ending of a world material file's name.</summary>
    public const string Extension = ".mat.json";

    static bool s_Registered;

    /// <summary>
    /// Makes world material files decode as materials; other ".json" files go on to what decoded them before (as
    /// text by default). A file that is not a material is logged naming it and stays a text.
    /// </summary>
    public static void Register()
    {
        if (s_Registered)
            return;
        s_Registered = true;
        var next = VxFileSystem.GetDecoder(".json");
        VxFileSystem.RegisterDecoder(
            ".json",
            (path, bytes) =>
            {
                if (!path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
                    return next?.Invoke(path, bytes) ?? [Text(path, bytes)];
                var text = Text(path, bytes);
                // The text stays the file's object when it does not read, so that a load of it still finds no
                // material and says so.
                if (Game.Building.BuildingAssetLoader.ReadMaterial(text) is not { } material)
                    return [text];
                EngineObject.DestroyNow(text);
                return [material];
            }
        );
    }

    // What the file system makes of a file that has no decoder.
    static TextAsset Text(string path, byte[] bytes) =>
        new(System.IO.Path.GetFileNameWithoutExtension(path), bytes);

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
