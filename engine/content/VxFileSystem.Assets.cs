using System.Buffers;

namespace VxEngine.Content;

/// <summary>
/// Turns a file's bytes into its engine objects without keeping them: the bytes are lent for the call only (the
/// file system reads them into a pooled buffer and takes it back when the call returns or throws), so whatever
/// must outlive the call is copied out of them. Runs on the main thread; the first object is the file's main object.
/// </summary>
public delegate EngineObject[] LentAssetDecoder(string path, ReadOnlySpan<byte> bytes);

public static partial class VxFileSystem
{
    private sealed class LoadedFile
    {
        internal string Path = "";
        internal EngineObject[] Objects = [];
        internal int Loads;
    }

    // A decoder that may keep its array, or one that borrows the bytes; one of the two is set.
    private readonly record struct DecoderEntry(AssetDecoder? Keeping, LentAssetDecoder? Lent);

    private static readonly Dictionary<string, DecoderEntry> s_Decoders = new(
        StringComparer.OrdinalIgnoreCase
    );
    private static readonly Dictionary<string, LoadedFile> s_Loaded = new(VfsPathComparer.Instance);
    private static readonly Dictionary<EngineObject, LoadedFile> s_OwnerOf = new(
        ReferenceEqualityComparer.Instance
    );

    // Records of released files, for the next file loaded: streamed files come and go all the time.
    private static readonly Stack<LoadedFile> s_FreeFiles = new();

    // One-object arrays of released files, for decoders of one-object files (see One), and the arrays lent out
    // by One now: only those come back, so that an array a decoder made, and may hold, is never handed on.
    private const int KeptSingles = 64;
    private static readonly Stack<EngineObject[]> s_Singles = new();
    private static readonly HashSet<EngineObject[]> s_SinglesOut = new(
        ReferenceEqualityComparer.Instance
    );

    private static int s_LentBuffersOut;

    /// <summary>
    /// The objects of a file that holds the one object, for a decoder or loader to return: the array of a
    /// released file when one is kept, so that streamed files, which come and go all the time, take none of
    /// their own. The array is the file system's from then on; it is taken back when the file is released.
    /// </summary>
    public static EngineObject[] One(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EngineObject[] array;
        lock (s_Singles)
        {
            array = s_Singles.Count > 0 ? s_Singles.Pop() : new EngineObject[1];
            s_SinglesOut.Add(array);
        }
        array[0] = obj;
        return array;
    }

    // Takes back an array of One once nothing names the file it held.
    private static void TakeBack(EngineObject[] objects)
    {
        lock (s_Singles)
        {
            if (!s_SinglesOut.Remove(objects))
                return;
            objects[0] = null!;
            if (s_Singles.Count < KeptSingles)
                s_Singles.Push(objects);
        }
    }

    /// <summary>
    /// File buffers lent to decoders and parsers that did not keep their bytes and not given back yet: 0 between
    /// loads, whether they succeeded or failed. A load that is never polled to its end keeps its buffer out.
    /// </summary>
    public static int LentBuffersOut => Volatile.Read(ref s_LentBuffersOut);

    /// <summary>
    /// The decoder registered for an extension (".asset"), or null. A decoder that borrows its bytes
    /// (<see cref="RegisterLentDecoder"/>) is handed a whole array, which it is free to keep.
    /// </summary>
    public static AssetDecoder? GetDecoder(string extension)
    {
        if (!s_Decoders.TryGetValue(extension, out var entry))
            return null;
        if (entry.Keeping != null)
            return entry.Keeping;
        var lent = entry.Lent!;
        return (path, bytes) => lent(path, bytes);
    }

    /// <summary>
    /// The decoder registered for an extension, as one that borrows its bytes, or null: for a decoder that
    /// chains to the one before it. A decoder that may keep its array gets a copy of the bytes.
    /// </summary>
    public static LentAssetDecoder? GetLentDecoder(string extension)
    {
        if (!s_Decoders.TryGetValue(extension, out var entry))
            return null;
        if (entry.Lent != null)
            return entry.Lent;
        var keeping = entry.Keeping!;
        return (path, bytes) => keeping(path, bytes.ToArray());
    }

    /// <summary>
    /// Sets how files with an extension (".png") become engine objects. The decoder may keep the array it is
    /// given; one that does not registers with <see cref="RegisterLentDecoder"/>, and its files are then read
    /// into pooled buffers. Files without a decoder load as one <see cref="TextAsset"/>, which keeps its bytes.
    /// The last registration for an extension wins, whether decoder or loader; a decoder that knows only some
    /// files of its extension (by their first bytes) hands the others to the one it found (<see cref="GetDecoder"/>).
    /// </summary>
    public static void RegisterDecoder(string extension, AssetDecoder decoder)
    {
        s_Loaders.Remove(extension);
        s_Decoders[extension] = new DecoderEntry(decoder, null);
    }

    /// <summary>
    /// Sets how files with an extension become engine objects, by a decoder that keeps nothing of the bytes it is
    /// lent: its files are read into pooled buffers, given back after the decode, also when it throws. A decoder
    /// that knows only some files hands the others to the one it found with <see cref="GetLentDecoder"/>.
    /// </summary>
    public static void RegisterLentDecoder(string extension, LentAssetDecoder decoder)
    {
        s_Loaders.Remove(extension);
        s_Decoders[extension] = new DecoderEntry(null, decoder);
    }

    /// <summary>Whether the files of the path's extension are decoded or parsed from lent bytes.</summary>
    private static bool ReadsLent(ReadOnlySpan<char> path)
    {
        var extension = System.IO.Path.GetExtension(path);
        if (
            s_Loaders
                .GetAlternateLookup<ReadOnlySpan<char>>()
                .TryGetValue(extension, out var loader)
        )
            return loader.LentParse != null;
        return s_Decoders.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(extension, out var d)
            && d.Lent != null;
    }

    /// <summary>Starts a threaded load of a file's objects; the caller polls the operation.</summary>
    public static AssetLoadOperation LoadAssetAsync(string path, Type type)
    {
        if (!TryResolve(path, out var entry))
            return new AssetLoadOperation(path, null, type);
        return AssetLoadOperation.Start(path, entry, ReadsLent(path), type);
    }

    /// <summary>
    /// Hands back a finished load of <see cref="LoadAssetAsync"/>, so that a later load reuses it instead of
    /// taking memory; the objects it made stay loaded. The caller must keep no reference to it: the operation
    /// will report another file's load. A load not done yet is left alone (false), as is one handed back before.
    /// </summary>
    public static bool Recycle(AssetLoadOperation load) => load.Recycle();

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

    /// <summary>Whether the file is loaded now, so that a load of it shares its objects.</summary>
    internal static bool IsLoaded(string path) =>
        s_Loaded.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(VfsPath.TrimRoot(path));

    /// <summary>
    /// The objects of a file from the first <paramref name="length"/> of <paramref name="bytes"/>; a file loaded
    /// before is shared. Lent bytes stay the caller's, to give back: a decoder that may keep its array gets a copy.
    /// </summary>
    internal static EngineObject[] Decode(string path, byte[] bytes, int length, bool lent)
    {
        if (TryShare(path, out var shared))
            return shared;
        var extension = System.IO.Path.GetExtension(path.AsSpan());
        if (
            s_Loaders
                .GetAlternateLookup<ReadOnlySpan<char>>()
                .TryGetValue(extension, out var loader)
        )
            return Build(path, loader, Parse(path, loader, bytes, length, lent));
        EngineObject[] objects;
        if (s_Decoders.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(extension, out var d))
            objects =
                d.Lent != null
                    ? d.Lent(path, bytes.AsSpan(0, length))
                    : d.Keeping!(path, Whole(bytes, length, lent));
        else
            objects =
            [
                new TextAsset(
                    System.IO.Path.GetFileNameWithoutExtension(path),
                    Whole(bytes, length, lent)
                ),
            ];
        Track(path, objects);
        return objects;
    }

    // The bytes in an array of their own that the callee may keep.
    private static byte[] Whole(byte[] bytes, int length, bool lent) =>
        lent || bytes.Length != length ? bytes.AsSpan(0, length).ToArray() : bytes;

    private static bool TryShare(string path, out EngineObject[] objects)
    {
        if (
            s_Loaded
                .GetAlternateLookup<ReadOnlySpan<char>>()
                .TryGetValue(VfsPath.TrimRoot(path), out var loaded)
        )
        {
            loaded.Loads++;
            objects = loaded.Objects;
            return true;
        }
        objects = [];
        return false;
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
        if (TryShare(path, out var shared))
            return shared;
        if (!ReadsLent(path))
        {
            var bytes = Read(entry);
            return Decode(path, bytes, bytes.Length, false);
        }
        var buffer = ReadLent(entry, out int length);
        try
        {
            return Decode(path, buffer, length, true);
        }
        finally
        {
            GiveBack(buffer);
        }
    }

    /// <summary>
    /// Reads a whole file into a pooled buffer at least as long, for a decoder that keeps nothing of it; the
    /// buffer goes back with <see cref="GiveBack"/>, and is given back here when the read fails.
    /// </summary>
    internal static byte[] ReadLent(in VfsEntry entry, out int length)
    {
        if (entry.Mount is PackageMount)
        {
            var bytes = Rent(entry.Size);
            try
            {
                ReadRange(entry, 0, bytes.AsSpan(0, entry.Size));
            }
            catch
            {
                GiveBack(bytes);
                throw;
            }
            length = entry.Size;
            return bytes;
        }
        string file = entry.FullPath!;
        byte[]? buffer = null;
        try
        {
            using var handle = File.OpenHandle(
                file,
                FileMode.Open,
                FileAccess.Read,
                FileShare.ReadWrite | FileShare.Delete
            );
            // The size now, not at mount time: a loose file may have changed since.
            long size = RandomAccess.GetLength(handle);
            if (size > Array.MaxLength)
                throw new ContentFormatException(file, $"cannot read: {size} bytes is too large");
            buffer = Rent((int)size);
            int done = 0;
            while (done < size)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(done, (int)size - done), done);
                if (n <= 0)
                    break;
                done += n;
            }
            length = done;
            return buffer;
        }
        catch (Exception e)
            when (e is IOException and not ContentFormatException or UnauthorizedAccessException)
        {
            if (buffer != null)
                GiveBack(buffer);
            throw new ContentFormatException(file, $"cannot read: {e.Message}");
        }
        catch
        {
            if (buffer != null)
                GiveBack(buffer);
            throw;
        }
    }

    private static byte[] Rent(int length)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        Interlocked.Increment(ref s_LentBuffersOut);
        return buffer;
    }

    /// <summary>Takes back a buffer of <see cref="ReadLent"/>; any thread.</summary>
    internal static void GiveBack(byte[] buffer)
    {
        Interlocked.Decrement(ref s_LentBuffersOut);
        ArrayPool<byte>.Shared.Return(buffer);
    }

    private static void Track(string path, EngineObject[] objects)
    {
        string key = StoredKey(path);
        var file = s_FreeFiles.Count > 0 ? s_FreeFiles.Pop() : new LoadedFile();
        file.Path = key;
        file.Objects = objects;
        file.Loads = 1;
        s_Loaded[key] = file;
        foreach (var o in objects)
            s_OwnerOf[o] = file;
    }

    // The path's key as the mounts store it, so that loading a file makes no key of its own.
    private static string StoredKey(string path)
    {
        var key = VfsPath.TrimRoot(path);
        if (VfsPath.IsNormalized(key))
        {
            if (
                s_Files
                    .GetAlternateLookup<ReadOnlySpan<char>>()
                    .TryGetValue(key, out var stored, out _)
            )
                return stored;
        }
        else if (key.Length <= 512)
        {
            Span<char> folded = stackalloc char[key.Length];
            VfsPath.Fold(key, folded);
            if (
                s_Files
                    .GetAlternateLookup<ReadOnlySpan<char>>()
                    .TryGetValue(folded, out var stored, out _)
            )
                return stored;
        }
        return VfsPath.Normalize(path);
    }

    private static bool Release(LoadedFile file)
    {
        if (--file.Loads > 0)
            return true;
        s_Loaded.Remove(file.Path);
        var objects = file.Objects;
        foreach (var o in objects)
            s_OwnerOf.Remove(o);
        // No map names the record any more: a destroy below that loads again may take it.
        file.Objects = [];
        file.Path = "";
        s_FreeFiles.Push(file);
        foreach (var o in objects)
            if (EngineObject.IsAlive(o))
                EngineObject.DestroyNow(o);
        TakeBack(objects);
        return true;
    }

    static partial void ReleaseLoadedAssets()
    {
        // A snapshot: destroying an object may release the files it held (a material its textures).
        foreach (var file in s_Loaded.Values.ToArray())
        foreach (var o in file.Objects)
            if (EngineObject.IsAlive(o))
                EngineObject.DestroyNow(o);
        s_Loaded.Clear();
        s_OwnerOf.Clear();
        lock (s_Singles)
            s_SinglesOut.Clear();
        AssetLoadOperation.ForgetFree();
    }
}
