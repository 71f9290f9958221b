using Microsoft.Win32.SafeHandles;

namespace VxEngine.Content;

/// <summary>Where a file of the virtual file system lies on disk: a whole loose file, or a range of a data file.</summary>
public readonly record struct VfsLocation(string FilePath, long Offset, int Size, bool IsPackage);

/// <summary>One mounted source of files.</summary>
internal abstract class VfsMount
{
    public abstract string Name { get; }

    public abstract void Close();
}

/// <summary>A mounted package: its index read at mount, its data file held open for positional reads.</summary>
internal sealed class PackageMount(string packagePath, SafeFileHandle data) : VfsMount
{
    internal readonly string PackagePath = packagePath;
    internal readonly string DataPath = packagePath + PackageIndex.DataExtension;
    internal readonly SafeFileHandle Data = data;

    public override string Name => PackagePath;

    public override void Close() => Data.Dispose();
}

/// <summary>A mounted folder, for development: files are read from disk as they are now.</summary>
internal sealed class FolderMount(string root) : VfsMount
{
    internal readonly string Root = root;

    /// <summary>The files found at mount, by the number that their entries hold.</summary>
    internal readonly List<string> Files = [];

    public override string Name => Root;

    public override void Close() { }
}

/// <summary>
/// The mount that serves one path, with the file's place in it: a range of a package's data, or for a folder
/// mount the number of the file in its list. Kept small, since the file system holds one for every path.
/// </summary>
internal readonly struct VfsEntry(VfsMount mount, uint offset, int size)
{
    internal readonly VfsMount Mount = mount;
    internal readonly uint Offset = offset;
    internal readonly int Size = size;

    /// <summary>The loose file of a folder mount; none for a package.</summary>
    public string? FullPath => Mount is FolderMount f ? f.Files[(int)Offset] : null;
}
