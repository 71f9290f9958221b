using System.Security.Cryptography;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Runtime.AssetSystem;

/// <summary>Reads of the files packaged with the application, and MD5 digests as 32 lower-case hexadecimal digits.</summary>
public static class AssetTools
{
    /// <summary>The packaged resource folder.</summary>
    public const string ResFolder = "res";

    /// <summary>Whether the packaged folder holds the file; paths that leave the folder are refused.</summary>
    public static bool IsStreamingAssetsExists(string relativePath) =>
        VfsPath.IsSafe(relativePath)
        && File.Exists(Path.Combine(App.PackagedDataPath, relativePath));

    /// <summary>Whether the packaged resource folder holds the file.</summary>
    public static bool IsStreamingAssetsResFolderExists(string path) =>
        VfsPath.IsSafe(path) && File.Exists(ResPath(path));

    /// <summary>The whole packaged file, or null (logged) when it is missing.</summary>
    public static byte[]? LoadSyncFromStreamingAssets(string path)
    {
        if (IsStreamingAssetsExists(path))
            return File.ReadAllBytes(Path.Combine(App.PackagedDataPath, path));
        VxLog.Error("DEFAULT", "Not exist StreamingAssets path: " + path, false);
        return null;
    }

    /// <summary>The whole file of the packaged resource folder, or null (logged) when it is missing.</summary>
    public static byte[]? LoadSyncFromStreamingAssetsResFolder(string path)
    {
        if (IsStreamingAssetsResFolderExists(path))
            return File.ReadAllBytes(ResPath(path));
        VxLog.Error("DEFAULT", "Not exist StreamingAssets res path: " + path, false);
        return null;
    }

    private static string ResPath(string path)
    {
        var root =
            VxPath.StreamAssetsPath.Length > 0 ? VxPath.StreamAssetsPath : App.PackagedDataPath;
        return Path.Combine(root, ResFolder, path);
    }

    /// <summary>The digest of a file, or null (logged) when it cannot be read.</summary>
    public static string? GetFileMD5(string filePath)
    {
        try
        {
            using var stream = new FileStream(
                filePath,
                FileMode.Open,
                FileAccess.Read,
                FileShare.ReadWrite
            );
            return GetStreamMD5(stream);
        }
        catch (Exception e)
        {
            VxLog.Error("DEFAULT", "GetFile MD5  " + filePath + " Error: " + e.Message, false);
            return null;
        }
    }

    /// <summary>The digest of the stream's bytes from its position to its end.</summary>
    public static string GetStreamMD5(Stream stream) =>
        Convert.ToHexStringLower(MD5.HashData(stream));

    public static string GetBytesMD5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// A null test for engine objects: a behaviour counts as present even when destroyed (the
    /// callers hold them only while their owner lives); anything else is null once destroyed.
    /// </summary>
    public static bool IsAssetNull(object? asset) =>
        asset switch
        {
            null => true,
            Behaviour => false,
            EngineObject o => !EngineObject.IsAlive(o),
            _ => false,
        };
}
