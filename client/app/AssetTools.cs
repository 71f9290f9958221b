using VxEngine;

namespace ViDizurevoz;

/// <summary>Tests and reads of the files packaged with the application.</summary>
public static class AssetTools
{
    /// <summary>Whether the packaged folder holds the file; paths that leave the folder are refused.</summary>
    public static bool IsStreamingAssetsExists(string relativePath) =>
        VfsPath.IsSafe(relativePath)
        && File.Exists(Path.Combine(App.PackagedDataPath, relativePath));

    /// <summary>The whole packaged file, or null when it is missing.</summary>
    public static byte[]? LoadSyncFromStreamingAssets(string relativePath) =>
        IsStreamingAssetsExists(relativePath)
            ? File.ReadAllBytes(Path.Combine(App.PackagedDataPath, relativePath))
            : null;
}
