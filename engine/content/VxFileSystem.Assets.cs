namespace VxEngine;

public static partial class VxFileSystem
{
    private sealed class LoadedFile(string path, EngineObject[] objects)
    {
        public readonly string Path = path;
        public readonly EngineObject[] Objects = objects;
        public int Loads;
    }

    private static readonly Dictionary<string, AssetDecoder> s_Decoders = new(
        StringComparer.OrdinalIgnoreCase
    );
    private static readonly Dictionary<string, LoadedFile> s_Loaded = new(VfsPathComparer.Instance);
    private static readonly Dictionary<EngineObject, LoadedFile> s_OwnerOf = new(
        ReferenceEqualityComparer.Instance
    );

    /// <summary>The decoder registered for an extension (".asset"), or null.</summary>
    public static AssetDecoder? GetDecoder(string extension) =>
        s_Decoders.TryGetValue(extension, out var decoder) ? decoder : null;

    /// <summary>
    /// Sets how files with an extension (".png") become engine objects. Files without a decoder load as one
    /// <see cref="TextAsset"/>. The last registration for an extension wins, whether decoder or loader; a decoder
    /// that knows only some files of its extension (by their first bytes) hands the others to the one it found
    /// (<see cref="GetDecoder"/>).
    /// </summary>
    public static void RegisterDecoder(string extension, AssetDecoder decoder)
    {
        s_Loaders.Remove(extension);
        s_Decoders[extension] = decoder;
    }

    /// <summary>Starts a threaded load of a file's objects; the caller polls the operation.</summary>
    public static AssetLoadOperation LoadAssetAsync(string path, Type type)
    {
        if (!TryResolve(path, out var entry))
            return new AssetLoadOperation(path, null, type);
        return new AssetLoadOperation(path, VfsReadOperation.Start(path, entry), type);
    }

    /// <summary>The file's main object, loaded now; null when no mount holds the file.</summary>
    public static T? LoadAsset<T>(string path)
        where T : EngineObject
    {
        var objects = LoadAll(path);
        if (objects == null)
            return null;
        var main = MainOf(objects, typeof(T));
        return main == null ? null : (T)main;
    }

    /// <summary>All objects of the file that are a <typeparamref name="T"/>, loaded now; null when no mount holds it.</summary>
    public static T[]? LoadAllAssets<T>(string path)
        where T : EngineObject
    {
        var objects = LoadAll(path);
        if (objects == null)
            return null;
        var result = new List<T>(objects.Length);
        foreach (var o in objects)
            if (o is T t)
                result.Add(t);
        return result.ToArray();
    }

    /// <summary>Releases one load of the file that made the object; false for null or an object of no file.</summary>
    public static bool UnloadAsset(EngineObject? obj)
    {
        if (obj is null)
        {
            EngineLog.Error("Unloading Null.");
            return false;
        }
        return s_OwnerOf.TryGetValue(obj, out var file) && Release(file);
    }

    /// <summary>Releases one load of the file.</summary>
    public static bool UnloadAssetFromFile(string path) =>
        s_Loaded
            .GetAlternateLookup<ReadOnlySpan<char>>()
            .TryGetValue(VfsPath.TrimRoot(path), out var file) && Release(file);

    /// <summary>Loads the scene named by the file name of the path, without its extension.</summary>
    public static SceneLoadOperation LoadSceneAsync(string path, SceneLoadMode mode) =>
        new(Scenes.Load(System.IO.Path.GetFileNameWithoutExtension(path), mode));

    internal static EngineObject[] Decode(string path, byte[] bytes)
    {
        if (
            s_Loaded
                .GetAlternateLookup<ReadOnlySpan<char>>()
                .TryGetValue(VfsPath.TrimRoot(path), out var loaded)
        )
        {
            loaded.Loads++;
            return loaded.Objects;
        }
        if (s_Loaders.ContainsKey(System.IO.Path.GetExtension(path)))
            return Build(path, bytes, null);
        var objects = s_Decoders.TryGetValue(System.IO.Path.GetExtension(path), out var decoder)
            ? decoder(path, bytes)
            : [new TextAsset(System.IO.Path.GetFileNameWithoutExtension(path), bytes)];
        Track(path, objects);
        return objects;
    }

    internal static EngineObject? MainOf(EngineObject[] objects, Type type)
    {
        foreach (var o in objects)
            if (type.IsInstanceOfType(o))
                return o;
        return null;
    }

    private static EngineObject[]? LoadAll(string path)
    {
        if (!TryResolve(path, out var entry))
            return null;
        var key = VfsPath.TrimRoot(path);
        if (s_Loaded.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var loaded))
        {
            loaded.Loads++;
            return loaded.Objects;
        }
        return Decode(path, Read(entry));
    }

    private static void Track(string path, EngineObject[] objects)
    {
        string key = VfsPath.Normalize(path);
        var file = new LoadedFile(key, objects) { Loads = 1 };
        s_Loaded[key] = file;
        foreach (var o in objects)
            s_OwnerOf[o] = file;
    }

    private static bool Release(LoadedFile file)
    {
        if (--file.Loads > 0)
            return true;
        s_Loaded.Remove(file.Path);
        foreach (var o in file.Objects)
        {
            s_OwnerOf.Remove(o);
            if (EngineObject.IsAlive(o))
                EngineObject.DestroyNow(o);
        }
        return true;
    }

    static partial void ReleaseLoadedAssets()
    {
        foreach (var file in s_Loaded.Values)
        foreach (var o in file.Objects)
            if (EngineObject.IsAlive(o))
                EngineObject.DestroyNow(o);
        s_Loaded.Clear();
        s_OwnerOf.Clear();
    }
}
