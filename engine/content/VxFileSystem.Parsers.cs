namespace VxEngine;

/// <summary>Reads a file's bytes into a plain intermediate form; runs on a worker thread and touches no engine object.</summary>
public delegate object AssetParser(string path, byte[] bytes);

/// <summary>Makes the engine objects of a file from what its parser read; runs on the main thread.</summary>
public delegate EngineObject[] AssetBuilder(string path, object parsed);

public static partial class VxFileSystem
{
    private static readonly Dictionary<string, (AssetParser Parse, AssetBuilder Build)> s_Loaders =
        new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Sets how files with an extension load in two stages: <paramref name="parse"/> on the worker that read the
    /// file (decoding, parsing), <paramref name="build"/> on the main thread (engine objects, GPU uploads).
    /// </summary>
    public static void RegisterLoader(string extension, AssetParser parse, AssetBuilder build)
    {
        s_Decoders.Remove(extension);
        s_Loaders[extension] = (parse, build);
    }

    internal static AssetParser? ParserOf(string path) =>
        s_Loaders.TryGetValue(System.IO.Path.GetExtension(path), out var loader)
            ? loader.Parse
            : null;

    /// <summary>The objects of a file parsed already; a file loaded before is shared as Decode shares it.</summary>
    internal static EngineObject[] Build(string path, byte[] bytes, object? parsed)
    {
        var lookup = s_Loaded.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(VfsPath.TrimRoot(path), out var loaded))
        {
            loaded.Loads++;
            return loaded.Objects;
        }
        var loader = s_Loaders[System.IO.Path.GetExtension(path)];
        var objects = loader.Build(path, parsed ?? loader.Parse(path, bytes));
        Track(path, objects);
        return objects;
    }
}
