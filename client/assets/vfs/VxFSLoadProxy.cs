using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Resource;

/// <summary>The loader of the resource system, in the order of its operations.</summary>
public interface ILoadProxy
{
    AssetLoadOperation LoadAssetAsync(string filePath, Type mType);

    /// <summary>The same load from the text of a path buffer; a loader that can skips making a string of it.</summary>
    AssetLoadOperation LoadAssetAsync(ReadOnlySpan<char> filePath, Type mType) =>
        LoadAssetAsync(filePath.ToString(), mType);
    void UnloadAsset<T>(T obj)
        where T : EngineObject;
    void UnloadAsset(string path);
    T? LoadAsset<T>(string filePath)
        where T : EngineObject;
    EngineObject[]? LoadAllAssets(string filePath);
    bool AssetExists(string path);

    /// <summary>Takes back a finished load that its owner no longer refers to; a loader may reuse it.</summary>
    void Recycle(AssetLoadOperation request) { }

    /// <summary>The same question from the text of a path buffer.</summary>
    bool AssetExists(ReadOnlySpan<char> path) => AssetExists(path.ToString());
    SceneLoadOperation LoadSceneAsync(string scenePath, SceneLoadMode mode);
    SceneLoadOperation UnloadSceneAsync(string scenePath);
    void Dispose();
}

/// <summary>
/// The resource system's loader over the virtual file system: every path is looked up under the root "vxfs/",
/// built in a pooled path buffer. An asynchronous load's rooted path (which its operation keeps, and errors name)
/// is made once per path text, so that streaming the same files again makes no strings.
/// </summary>
public sealed class VxFSLoadProxy : ILoadProxy
{
    private readonly Dictionary<string, string> m_RootedPaths = new(StringComparer.Ordinal);

    public bool AssetExists(string path) => AssetExists(path.AsSpan());

    public bool AssetExists(ReadOnlySpan<char> path)
    {
        var full = Rooted(path);
        try
        {
            return VxFileSystem.Exists(full.AsSpan());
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

    public AssetLoadOperation LoadAssetAsync(string filePath, Type mType) =>
        LoadAssetAsync(filePath.AsSpan(), mType);

    public AssetLoadOperation LoadAssetAsync(ReadOnlySpan<char> filePath, Type mType)
    {
        var full = Rooted(filePath);
        try
        {
            var lookup = m_RootedPaths.GetAlternateLookup<ReadOnlySpan<char>>();
            if (!lookup.TryGetValue(full.AsSpan(), out var text))
            {
                text = full.ToString();
                m_RootedPaths[text] = text;
            }
            return VxFileSystem.LoadAssetAsync(text, mType);
        }
        finally
        {
            full.Dispose();
        }
    }

    public void Recycle(AssetLoadOperation request) => VxFileSystem.Recycle(request);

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

    public void Dispose()
    {
        m_RootedPaths.Clear();
        VxFileSystem.Cleanup();
    }

    private static UnsafePath Rooted(ReadOnlySpan<char> path)
    {
        var full = UnsafePath.Create();
        full.Append(VfsPath.RootPrefix);
        full.Append(path);
        return full;
    }
}
