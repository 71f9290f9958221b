using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>The loader of the resource system, in the order of its operations.</summary>
public interface ILoadProxy
{
    AssetLoadOperation LoadAssetAsync(string filePath, Type mType);
    void UnloadAsset<T>(T obj)
        where T : EngineObject;
    void UnloadAsset(string path);
    T? LoadAsset<T>(string filePath)
        where T : EngineObject;
    EngineObject[]? LoadAllAssets(string filePath);
    bool AssetExists(string path);
    SceneLoadOperation LoadSceneAsync(string scenePath, SceneLoadMode mode);
    SceneLoadOperation UnloadSceneAsync(string scenePath);
    void Dispose();
}

/// <summary>
/// The resource system's loader over the virtual file system: every path is looked up under the root "vxfs/",
/// built in a pooled path buffer.
/// </summary>
public sealed class VxFSLoadProxy : ILoadProxy
{
    public bool AssetExists(string path)
    {
        var full = Rooted(path);
        try
        {
            return VxFileSystem.GetFileSize(full.ToString()) >= 0;
        }
        finally
        {
            full.Dispose();
        }
    }

    public T? LoadAsset<T>(string filePath)
        where T : EngineObject
    {
        var full = Rooted(filePath);
        try
        {
            return VxFileSystem.LoadAsset<T>(full.ToString());
        }
        finally
        {
            full.Dispose();
        }
    }

    public EngineObject[]? LoadAllAssets(string filePath)
    {
        var full = Rooted(filePath);
        try
        {
            return VxFileSystem.LoadAllAssets<EngineObject>(full.ToString());
        }
        finally
        {
            full.Dispose();
        }
    }

    public AssetLoadOperation LoadAssetAsync(string filePath, Type mType)
    {
        var full = Rooted(filePath);
        try
        {
            return VxFileSystem.LoadAssetAsync(full.ToString(), mType);
        }
        finally
        {
            full.Dispose();
        }
    }

    public void UnloadAsset<T>(T obj)
        where T : EngineObject => VxFileSystem.UnloadAsset(obj);

    public void UnloadAsset(string path)
    {
        var full = Rooted(path);
        try
        {
            VxFileSystem.UnloadAssetFromFile(full.ToString());
        }
        finally
        {
            full.Dispose();
        }
    }

    public SceneLoadOperation LoadSceneAsync(string scenePath, SceneLoadMode mode)
    {
        var full = Rooted(scenePath);
        try
        {
            return VxFileSystem.LoadSceneAsync(full.ToString(), mode);
        }
        finally
        {
            full.Dispose();
        }
    }

    /// <summary>Unloads the scene named by the file name of the path, then releases what its file loaded.</summary>
    public SceneLoadOperation UnloadSceneAsync(string scenePath)
    {
        var scene = Scenes.Get(Path.GetFileNameWithoutExtension(scenePath));
        if (scene != null)
            Scenes.Unload(scene);
        UnloadAsset(scenePath);
        return new SceneLoadOperation(scene);
    }

    public void Dispose() => VxFileSystem.Cleanup();

    private static UnsafePath Rooted(string path)
    {
        var full = UnsafePath.Create();
        full.Append(VfsPath.RootPrefix);
        full.Append(path);
        return full;
    }
}
