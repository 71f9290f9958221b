using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.AppProcedure;

/// <summary>Loads and releases the start-up's own assets through the virtual file system ("vxfs/" paths).</summary>
public static class AppProcedureUtils
{
    public const string VfsPrefix = "vxfs/";

    public static T? LoadAsset<T>(string internalPath)
        where T : EngineObject => VxFileSystem.LoadAsset<T>(VfsPrefix + internalPath);

    /// <summary>The whole file at <paramref name="internalPath"/> of the virtual file system, or null.</summary>
    public static byte[]? ReadFile(string internalPath) =>
        VxFileSystem.ReadAll(VfsPrefix + internalPath);

    /// <summary>Releases an asset; only packaged assets are released (bundle mode).</summary>
    public static void UnloadAsset<T>(T? asset)
        where T : EngineObject
    {
        if (AppBuildInfo.Instance?.BundleMode == true)
            VxFileSystem.UnloadAsset(asset);
    }

    public static void UnloadAssetFromPath(string internalPath)
    {
        if (AppBuildInfo.Instance?.BundleMode == true)
            VxFileSystem.UnloadAssetFromFile(VfsPrefix + internalPath);
    }
}
