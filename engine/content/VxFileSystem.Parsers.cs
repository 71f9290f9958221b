namespace VxEngine.Content;

/// <summary>Reads a file's bytes into a plain intermediate form; runs on a worker thread and touches no engine object.</summary>
public delegate object AssetParser(string path, byte[] bytes);

/// <summary>
/// Reads a file's bytes into a plain intermediate form that keeps nothing of them: the bytes are lent for the
/// call only, from a pooled buffer. Runs on a worker thread and touches no engine object.
/// </summary>
public delegate object LentAssetParser(string path, ReadOnlySpan<byte> bytes);

/// <summary>Makes the engine objects of a file from what its parser read; runs on the main thread.</summary>
public delegate EngineObject[] AssetBuilder(string path, object parsed);

public static partial class VxFileSystem
{
    // A parser that may keep its array, or one that borrows the bytes; one of the two is set.
    internal readonly record struct Loader(
        AssetParser? Parse,
        LentAssetParser? LentParse,
        AssetBuilder Build
    );

    private static readonly Dictionary<string, Loader> s_Loaders = new(
        StringComparer.OrdinalIgnoreCase
    );

    /// <summary>
    /// Sets how files with an extension load in two stages: <paramref name="parse"/> on the worker that read the
    /// file (decoding, parsing), <paramref name="build"/> on the main thread (engine objects, GPU uploads). The
    /// parser may keep the array it is given; one that does not registers with <see cref="RegisterLentLoader"/>.
    /// </summary>
    public static void RegisterLoader(string extension, AssetParser parse, AssetBuilder build)
    {
        s_Decoders.Remove(extension);
        s_Loaders[extension] = new Loader(parse, null, build);
    }

    /// <summary>
    /// Sets how files with an extension load in two stages, as <see cref="RegisterLoader"/> does, by a parser that
    /// keeps nothing of the bytes it is lent: its files are read into pooled buffers, given back after the parse,
    /// also when it throws.
    /// </summary>
    public static void RegisterLentLoader(
        string extension,
        LentAssetParser parse,
        AssetBuilder build
    )
    {
        s_Decoders.Remove(extension);
        s_Loaders[extension] = new Loader(null, parse, build);
    }

    internal static bool TryGetLoader(string path, out Loader loader) =>
        s_Loaders
            .GetAlternateLookup<ReadOnlySpan<char>>()
            .TryGetValue(System.IO.Path.GetExtension(path.AsSpan()), out loader);

    /// <summary>What the loader's parser reads from the first <paramref name="length"/> bytes; any thread.</summary>
    internal static object Parse(
        string path,
        in Loader loader,
        byte[] bytes,
        int length,
        bool lent
    ) =>
        loader.LentParse != null
            ? loader.LentParse(path, bytes.AsSpan(0, length))
            : loader.Parse!(path, Whole(bytes, length, lent));

    /// <summary>The objects of a file parsed already; a file loaded before is shared as Decode shares it.</summary>
    internal static EngineObject[] Build(string path, in Loader loader, object parsed)
    {
        if (TryShare(path, out var shared))
            return shared;
        var objects = loader.Build(path, parsed);
        Track(path, objects);
        return objects;
    }
}
