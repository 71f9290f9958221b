using System.Buffers;
using System.Text;

namespace VxEngine.Content;

/// <summary>
/// The virtual file system: packages and, for development, folders mounted in order; a path that several mounts
/// hold is served by the one mounted last. Paths ignore case (see <see cref="VfsPath"/>). Mounting and lookups
/// run on the main thread; reads of a resolved file may run on any thread.
/// </summary>
public static partial class VxFileSystem
{
    private static readonly List<VfsMount> s_Mounts = [];

    // Keys are stored normalized and compared ordinally, the map's fastest form; lookups fold their text first
    // only when it holds something to fold.
    private static readonly Dictionary<string, VfsEntry> s_Files = new(StringComparer.Ordinal);
    private static Dictionary<string, VfsEntry>.AlternateLookup<ReadOnlySpan<char>> s_Lookup =
        s_Files.GetAlternateLookup<ReadOnlySpan<char>>();

    // Lookups go through a table of the map, built again at the first lookup after the mounts change, when
    // every stored key is ASCII (its comparison folds A-Z only, the paths' own rule); otherwise through the map.
    private static VfsTable? s_Table;
    private static bool s_TableServes;

    /// <summary>Number of files that the mounts serve.</summary>
    public static int FileCount => s_Files.Count;

    /// <summary>The mounted packages and folders, earliest first.</summary>
    public static IReadOnlyList<string> MountNames
    {
        get
        {
            var names = new List<string>(s_Mounts.Count);
            foreach (var m in s_Mounts)
                names.Add(m.Name);
            return names;
        }
    }

    /// <summary>
    /// Mounts a folder. Every file below it is served by its path relative to the folder; links are skipped, so
    /// nothing outside the folder is served. Returns false, with an error naming the folder, when it does not exist.
    /// </summary>
    public static bool SetVxfsDirectory(string path)
    {
        string root = Path.GetFullPath(path);
        if (!Directory.Exists(root))
        {
            ContentLog.Error($"{path}: cannot mount a folder that does not exist");
            return false;
        }
        var mount = new FolderMount(root);
        ReplaceMount(root);
        s_Mounts.Add(mount);
        AddFolderFiles(mount);
        return true;
    }

    /// <summary>
    /// Mounts the package whose index is <paramref name="path"/> + ".idx" and data <paramref name="path"/> +
    /// ".data". A package that is missing, truncated or corrupt is not mounted: the error names the file and
    /// what was mounted before stays as it was. Mounting the same package again replaces it, on top.
    /// </summary>
    public static bool SetVxfsPackage(string path)
    {
        string full = Path.GetFullPath(path);
        // A package replaced while it is mounted (a cook beside a running client) has its old index taken away
        // before its data is renamed into place: an index that changed once the data was open is read again.
        for (int attempt = 1; ; attempt++)
        {
            var before = IndexStamp(full);
            if (!TryMountPackage(full, out var index, out var data))
                return false;
            if (IndexStamp(full) == before)
            {
                var mount = new PackageMount(full, data!);
                ReplaceMount(full);
                s_Mounts.Add(mount);
                AddPackageFiles(mount, index!);
                return true;
            }
            data!.Dispose();
            if (attempt == 3)
            {
                ContentLog.Error(
                    $"{full + PackageIndex.IndexExtension}: changed each time it was mounted, not mounted"
                );
                return false;
            }
        }
    }

    // The index file's size and time of writing, or none while it is missing.
    private static (long Length, long Ticks)? IndexStamp(string full)
    {
        var file = new FileInfo(full + PackageIndex.IndexExtension);
        return file.Exists ? (file.Length, file.LastWriteTimeUtc.Ticks) : null;
    }

    private static bool TryMountPackage(
        string full,
        out PackageIndex? index,
        out Microsoft.Win32.SafeHandles.SafeFileHandle? data
    )
    {
        data = null;
        index = null;
        try
        {
            index = PackageIndex.Read(full + PackageIndex.IndexExtension);
            string dataFile = full + PackageIndex.DataExtension;
            try
            {
                data = File.OpenHandle(
                    dataFile,
                    FileMode.Open,
                    FileAccess.Read,
                    FileShare.ReadWrite | FileShare.Delete
                );
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentFormatException(
                    dataFile,
                    $"cannot open the package data: {e.Message}"
                );
            }
            long length = RandomAccess.GetLength(data);
            if (length < index.DataLength)
                throw new ContentFormatException(
                    dataFile,
                    $"package data is {length} bytes but its index uses {index.DataLength}: truncated"
                );
        }
        catch (ContentFormatException e)
        {
            data?.Dispose();
            data = null;
            ContentLog.Error(e.Message);
            return false;
        }
        return true;
    }

    /// <summary>Unmounts everything and releases what was loaded from the mounts.</summary>
    public static void Cleanup()
    {
        foreach (var m in s_Mounts)
            m.Close();
        s_Mounts.Clear();
        s_Files.Clear();
        s_Table = null;
        ReleaseLoadedAssets();
    }

    /// <summary>Whether some mount serves the path.</summary>
    public static bool Exists(ReadOnlySpan<char> path) => TryResolve(path, out _);

    /// <summary>The file's size in bytes, or -1 when no mount serves the path.</summary>
    public static int GetFileSize(string path) => TryResolve(path, out var entry) ? entry.Size : -1;

    /// <summary>Where the file's bytes lie on disk, for readers that map them instead of copying.</summary>
    public static bool TryGetLocation(ReadOnlySpan<char> path, out VfsLocation location)
    {
        if (!TryResolve(path, out var entry))
        {
            location = default;
            return false;
        }
        location = entry.Mount is PackageMount p
            ? new VfsLocation(p.DataPath, entry.Offset, entry.Size, true)
            : new VfsLocation(entry.FullPath!, 0, entry.Size, false);
        return true;
    }

    /// <summary>The whole file, or null when no mount serves the path. A failed read names the file that failed.</summary>
    public static byte[]? ReadAll(string path)
    {
        if (!TryResolve(path, out var entry))
            return null;
        return Read(entry);
    }

    /// <summary>
    /// Starts reading a whole file on a worker thread; the caller polls <see cref="VfsReadOperation.IsDone"/>.
    /// The path is resolved now, so later mounts do not change what this read returns.
    /// </summary>
    public static VfsReadOperation ReadAllAsync(string path)
    {
        if (!TryResolve(path, out var entry))
            return VfsReadOperation.Missing(path);
        return VfsReadOperation.Start(path, entry);
    }

    /// <summary>
    /// Starts reading <paramref name="size"/> bytes at <paramref name="offset"/> of a mounted file into
    /// <paramref name="destination"/>, as a job that runs once <paramref name="dependsOn"/> has finished. The
    /// memory must stay allocated until the read has ended. <paramref name="finished"/>, when given, is called on
    /// the thread that ends the read, whether it completed, failed or was cancelled. A missing file or a range
    /// outside it fails at once, with the error logged.
    /// </summary>
    public static unsafe RangeRead ReadRangeAsync(
        string path,
        long offset,
        int size,
        byte* destination,
        JobHandle dependsOn = default,
        Action<RangeRead>? finished = null
    )
    {
        if (!TryResolve(path, out var entry))
            return RangeRead.Failed(
                path,
                $"{path}: no mounted package or folder holds this file",
                finished
            );
        return RangeRead.Start(path, entry, offset, size, destination, dependsOn, finished);
    }

    /// <summary>Reads a range of a resolved file; the range has been checked against its size.</summary>
    internal static void ReadRange(in VfsEntry entry, long offset, Span<byte> destination)
    {
        if (entry.Mount is PackageMount p)
        {
            ReadFully(p.Data, destination, (long)entry.Offset + offset, p.DataPath);
            return;
        }
        string file = entry.FullPath!;
        try
        {
            using var handle = File.OpenHandle(
                file,
                FileMode.Open,
                FileAccess.Read,
                FileShare.ReadWrite | FileShare.Delete
            );
            ReadFully(handle, destination, offset, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFormatException(file, $"cannot read: {e.Message}");
        }
    }

    private static void ReadFully(
        Microsoft.Win32.SafeHandles.SafeFileHandle file,
        Span<byte> destination,
        long at,
        string name
    )
    {
        int done = 0;
        while (done < destination.Length)
        {
            int n;
            try
            {
                n = RandomAccess.Read(file, destination[done..], at + done);
            }
            catch (ObjectDisposedException)
            {
                throw new ContentFormatException(name, "the package was unmounted during a read");
            }
            if (n <= 0)
                throw new ContentFormatException(
                    name,
                    $"ends before byte {at + destination.Length}: truncated"
                );
            done += n;
        }
    }

    static partial void ReleaseLoadedAssets();

    /// <summary>Every path that the mounts serve, in no particular order.</summary>
    public static IEnumerable<string> EnumerateFiles() => s_Files.Keys;

    internal static bool TryResolve(string path, out VfsEntry entry) =>
        TryResolve(path.AsSpan(), out entry);

    internal static bool TryResolve(ReadOnlySpan<char> path, out VfsEntry entry)
    {
        // Only a leading '/', '\' or "vxfs/" is trimmed: text starting otherwise is the key.
        var key =
            path.Length > 0 && path[0] != '/' && path[0] != '\\' && (path[0] | 0x20) != 'v'
                ? path
                : VfsPath.TrimRoot(path);
        if (s_Table is null)
            BuildTable();
        if (s_TableServes)
        {
            if (s_Table!.TryGetValue(key, out entry))
                return true;
            // The table compares '\' as itself: such text is looked up again with '/' for it.
            if (key.Contains('\\') && TryFolded(key, out entry))
                return true;
        }
        else if (VfsPath.IsNormalized(key))
        {
            if (s_Lookup.TryGetValue(key, out entry))
                return true;
        }
        else if (TryFolded(key, out entry))
            return true;
        RefuseEscape(key);
        return false;
    }

    private static bool TryFolded(ReadOnlySpan<char> key, out VfsEntry entry)
    {
        Span<char> folded = key.Length <= 512 ? stackalloc char[key.Length] : new char[key.Length];
        VfsPath.Fold(key, folded);
        return s_TableServes
            ? s_Table!.TryGetValue(folded, out entry)
            : s_Lookup.TryGetValue(folded, out entry);
    }

    private static void RefuseEscape(ReadOnlySpan<char> key)
    {
        if (key.Contains("..", StringComparison.Ordinal) && !VfsPath.IsSafe(key))
            ContentLog.Error($"{key}: refused, the path leaves the mounted root");
    }

    private static void BuildTable()
    {
        s_TableServes = true;
        foreach (var key in s_Files.Keys)
        {
            if (!Ascii.IsValid(key))
            {
                s_TableServes = false;
                break;
            }
        }
        s_Table = new VfsTable(s_TableServes ? s_Files : []);
    }

    internal static byte[] Read(in VfsEntry entry)
    {
        if (entry.Mount is PackageMount p)
        {
            var bytes = GC.AllocateUninitializedArray<byte>(entry.Size);
            int done = 0;
            while (done < bytes.Length)
            {
                int n;
                try
                {
                    n = RandomAccess.Read(p.Data, bytes.AsSpan(done), (long)entry.Offset + done);
                }
                catch (ObjectDisposedException)
                {
                    throw new ContentFormatException(
                        p.DataPath,
                        "the package was unmounted during a read"
                    );
                }
                if (n <= 0)
                    throw new ContentFormatException(
                        p.DataPath,
                        $"ends before byte {(long)entry.Offset + entry.Size} of a {entry.Size}-byte file: truncated"
                    );
                done += n;
            }
            return bytes;
        }
        try
        {
            return File.ReadAllBytes(entry.FullPath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFormatException(entry.FullPath!, $"cannot read: {e.Message}");
        }
    }

    private static void AddPackageFiles(PackageMount mount, PackageIndex index)
    {
        s_Table = null;
        s_Files.EnsureCapacity(s_Files.Count + index.Count);
        foreach (var e in index.Entries)
            s_Files[e.Path] = new VfsEntry(mount, e.Offset, (int)Math.Min(e.Size, int.MaxValue));
    }

    private static void AddFolderFiles(FolderMount mount)
    {
        // Links are not followed: a linked file or folder could lead out of the mounted root.
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
        };
        foreach (var info in new DirectoryInfo(mount.Root).EnumerateFiles("*", options))
        {
            string relative = Path.GetRelativePath(mount.Root, info.FullName)
                .Replace(Path.DirectorySeparatorChar, '/');
            if (!VfsPath.IsSafe(relative))
                continue;
            mount.Files.Add(info.FullName);
            s_Table = null;
            s_Files[VfsPath.Normalize(relative)] = new VfsEntry(
                mount,
                (uint)(mount.Files.Count - 1),
                (int)Math.Min(info.Length, int.MaxValue)
            );
        }
    }

    /// <summary>Drops an earlier mount of the same package or folder and serves its paths from the others again.</summary>
    private static void ReplaceMount(string name)
    {
        int at = s_Mounts.FindIndex(m => m.Name == name);
        if (at < 0)
            return;
        s_Mounts[at].Close();
        s_Mounts.RemoveAt(at);
        s_Files.Clear();
        s_Table = null;
        var remaining = s_Mounts.ToArray();
        foreach (var m in remaining)
        {
            if (m is PackageMount p)
            {
                try
                {
                    AddPackageFiles(
                        p,
                        PackageIndex.Read(p.PackagePath + PackageIndex.IndexExtension)
                    );
                }
                catch (ContentFormatException e)
                {
                    ContentLog.Error(e.Message);
                }
            }
            else if (m is FolderMount f)
            {
                f.Files.Clear();
                AddFolderFiles(f);
            }
        }
    }
}
