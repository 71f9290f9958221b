using System.Security.Cryptography;
using System.Text;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.Resource;

/// <summary>
/// Mounts packages by name and number from the persistent data folder or the packaged folder, and the file
/// helpers of start-up and patching: digests, text files, copies.
/// </summary>
public static class VxFile
{
    /// <summary>Mounts from the persistent data folder when the package is there, else from the packaged folder.</summary>
    public static void SetVxfsPackage(string packageName, int fileIndex = 0)
    {
        var (idx, pkg) = Names(packageName, fileIndex);
        if (File.Exists(VxPath.PersistentDataPath + "/" + idx))
            VxFileSystem.SetVxfsPackage(VxPath.PersistentDataPath + "/" + pkg);
        else if (AssetTools.IsStreamingAssetsExists(idx))
            VxFileSystem.SetVxfsPackage(App.PackagedDataPath + "/" + pkg);
    }

    /// <summary>Mounts from the persistent data folder only.</summary>
    public static void SetPersistentVxfsPackage(string packageName, int fileIndex = 0)
    {
        var (idx, pkg) = Names(packageName, fileIndex);
        if (File.Exists(VxPath.PersistentDataPath + "/" + idx))
            VxFileSystem.SetVxfsPackage(VxPath.PersistentDataPath + "/" + pkg);
    }

    /// <summary>Mounts from the packaged folder, else from the persistent data folder under "vxfs/".</summary>
    public static void SetStreamingVxfsPackage(string packageName, int fileIndex = 0)
    {
        var (idx, pkg) = Names(packageName, fileIndex);
        if (AssetTools.IsStreamingAssetsExists(idx))
            VxFileSystem.SetVxfsPackage(App.PackagedDataPath + "/" + pkg);
        else
            SetPersistentVxfsPackage("vxfs/" + packageName, fileIndex);
    }

    /// <summary>The index file and the package path of package <paramref name="fileIndex"/> of a name.</summary>
    public static (string Index, string Package) Names(string packageName, int fileIndex) =>
        fileIndex == 0
            ? (packageName + PackageIndex.IndexExtension, packageName)
            : (
                $"{packageName}.{fileIndex}{PackageIndex.IndexExtension}",
                $"{packageName}.{fileIndex}"
            );

    /// <summary>The MD5 of a file as 32 lower-case hexadecimal digits, or null (logged) when it cannot be read.</summary>
    public static string? GetFileMD5(string filePath)
    {
        try
        {
            using var stream = new FileStream(
                filePath,
                FileMode.Open,
                FileAccess.Read,
                FileShare.Read
            );
            return GetStreamMD5(stream);
        }
        catch (Exception e)
        {
            AssetsLog.Error(filePath + " GetStreamMD5 Error " + e.Message);
            return null;
        }
    }

    /// <summary>The MD5 of the rest of a stream.</summary>
    public static string GetStreamMD5(Stream stream) =>
        Convert.ToHexStringLower(MD5.HashData(stream));

    public static string GetBytesMD5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The MD5 of a file; failures reach the caller.</summary>
    public static string GetMD5HashOfAFile(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        return GetStreamMD5(stream);
    }

    /// <summary>The MD5 of the file's first <paramref name="length"/> bytes, zero bytes standing in past its end.</summary>
    public static string GetFileMD5HashByLength(string file, int length)
    {
        var buffer = new byte[length];
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            int done = 0;
            while (done < length)
            {
                int n = stream.Read(buffer, done, length - done);
                if (n <= 0)
                    break;
                done += n;
            }
        }
        return GetBytesMD5(buffer);
    }

    /// <summary>Copies a file; an existing target is replaced only when asked. Failures are logged.</summary>
    public static void CpFile(string orginPath, string targetPath, bool forceReplace = false)
    {
        try
        {
            if (!File.Exists(orginPath))
            {
                AssetsLog.Error(orginPath + " NOT FOUND");
                return;
            }
            bool exists = File.Exists(targetPath);
            if (exists && !forceReplace)
            {
                AssetsLog.Error(targetPath + " FOUND CAN'T REPLACE");
                return;
            }
            if (!exists)
            {
                string dir = VxAssemby.VxPathGetDirectoryName(targetPath);
                if (dir.Length > 0 && !Directory.Exists(dir))
                    Directory.CreateDirectory(dir);
            }
            File.Copy(orginPath, targetPath, forceReplace);
        }
        catch (Exception e)
        {
            AssetsLog.Error(e.ToString());
        }
    }
}

/// <summary>
/// Reads packaged files where ordinary file access cannot reach them (inside a phone's app package). On this
/// desktop client the packaged folder is a plain folder, so the native helper is absent and reports so.
/// </summary>
public static class AssetAndroidHelper
{
    private static object? _helper = null;

    public static object AndroidHelper => _helper ?? throw ErrorNotSupport();

    public static bool IsAssetExists(string path)
    {
        _ = AndroidHelper;
        return false;
    }

    public static byte[] GetAssetBytes(string path)
    {
        _ = AndroidHelper;
        return [];
    }

    public static Exception ErrorNotSupport() =>
        new PlatformNotSupportedException(
            "[AssetAndroidHelper]Error on Android Plugin. Check if AssetHelper.Android.jar file exist in your Plugins/Android/libs?"
        );
}
