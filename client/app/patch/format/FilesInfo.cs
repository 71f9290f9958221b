using System.Text;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.PatchManagement;

/// <summary>One entry of a file list: the digest, size and package number of a file.</summary>
public sealed class PatchFileInfo
{
    internal string Hash = "";
    internal long Size;
    internal int Index;

    public PatchFileInfo() { }

    public PatchFileInfo(string hash, long size)
    {
        Hash = hash;
        Size = size;
    }
}

public enum PatchFileAction
{
    None = 0,
    Add = 1,
    Update = 2,
    Delete = 3,
}

/// <summary>One file to change, and where its bytes begin in the server's data file of its package.</summary>
public sealed class PatchDownloadItem
{
    public long Size;
    internal int PackageIndex;
    public uint BufferOffset;
    internal PatchFileAction ModifyType;
    internal string Path;
    public string Hash;

    public PatchDownloadItem(
        string internalPath,
        string hash,
        long size,
        int packageIndex,
        PatchFileAction modifyType
    )
    {
        Path = internalPath;
        Hash = hash;
        Size = size;
        PackageIndex = packageIndex;
        ModifyType = modifyType;
    }

    public void SetBufferOffset(uint offset) => BufferOffset = offset;
}

/// <summary>
/// The binary file list "files_info": directories, then files with their directory, package number, name, MD5 and
/// size. Integers are little-endian, strings carry their UTF-8 length in 7-bit groups. The map keeps list order.
/// </summary>
public static class FilesInfoFormat
{
    /// <summary>The most entries a list may hold; larger counts are refused before anything is allocated.</summary>
    public const int MaxEntries = 4_000_000;
    private const int MaxString = 4096;

    /// <summary>Parses a list; a broken one raises a <see cref="ContentFormatException"/> naming <paramref name="source"/>.</summary>
    public static Dictionary<string, PatchFileInfo> Parse(ReadOnlySpan<byte> bytes, string source)
    {
        var reader = new Reader(bytes, source);
        int dirCount = reader.Count("directory");
        var dirs = new Dictionary<int, string>(Math.Min(dirCount, 1024));
        for (int i = 0; i < dirCount; i++)
        {
            int id = reader.Int32();
            string path = reader.String();
            if (!dirs.TryAdd(id, path))
                throw new ContentFormatException(source, $"directory id {id} is listed twice");
        }
        int fileCount = reader.Count("file");
        var files = new Dictionary<string, PatchFileInfo>(
            Math.Min(fileCount, bytes.Length / 30 + 1)
        );
        for (int i = 0; i < fileCount; i++)
        {
            int dir = reader.Int32();
            int package = reader.Byte();
            string name = reader.String();
            string hash = reader.String();
            long size = reader.Int64();
            if (!dirs.TryGetValue(dir, out var dirPath))
                throw new ContentFormatException(
                    source,
                    $"file \"{name}\" names directory id {dir}, which is not listed"
                );
            // A file at the root of the package has an empty directory path, not a leading slash.
            string key = dirPath.Length == 0 ? name : dirPath + "/" + name;
            if (PackageIndex.CheckPath(key) is { } problem)
                throw new ContentFormatException(source, $"\"{key}\" {problem}");
            if (size < 0 || size > int.MaxValue)
                throw new ContentFormatException(
                    source,
                    $"\"{key}\" has size {size}, outside 0 to 2 GiB"
                );
            if (hash.Length != 32)
                throw new ContentFormatException(
                    source,
                    $"\"{key}\" has digest \"{hash}\", not 32 hexadecimal digits"
                );
            if (!files.TryAdd(key, new PatchFileInfo(hash, size) { Index = package }))
                throw new ContentFormatException(source, $"\"{key}\" is listed twice");
        }
        if (!reader.AtEnd)
            throw new ContentFormatException(source, "bytes follow the last file entry");
        return files;
    }

    /// <summary>Writes a list of key, digest, size and package number; the folder of each key becomes a directory entry.</summary>
    public static byte[] Write(IEnumerable<(string Key, string Hash, long Size, int Package)> files)
    {
        var dirs = new Dictionary<string, int>(StringComparer.Ordinal);
        var entries = new List<(int Dir, string Name, string Hash, long Size, int Package)>();
        foreach (var (key, hash, size, package) in files)
        {
            int slash = key.LastIndexOf('/');
            string dir = slash < 0 ? "" : key[..slash];
            string name = key[(slash + 1)..];
            if (!dirs.TryGetValue(dir, out int id))
                dirs.Add(dir, id = dirs.Count);
            entries.Add((id, name, hash, size, package));
        }
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false));
        writer.Write(dirs.Count);
        foreach (var pair in dirs)
        {
            writer.Write(pair.Value);
            writer.Write(pair.Key);
        }
        writer.Write(entries.Count);
        foreach (var e in entries)
        {
            writer.Write(e.Dir);
            writer.Write((byte)e.Package);
            writer.Write(e.Name);
            writer.Write(e.Hash);
            writer.Write(e.Size);
        }
        writer.Flush();
        return stream.ToArray();
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes, string source)
    {
        private readonly ReadOnlySpan<byte> m_Bytes = bytes;
        private int m_Pos;

        public readonly bool AtEnd => m_Pos == m_Bytes.Length;

        private ReadOnlySpan<byte> Take(int count, string what)
        {
            if (count > m_Bytes.Length - m_Pos)
                throw new ContentFormatException(
                    source,
                    $"cut short at byte {m_Pos} while reading {what}"
                );
            var span = m_Bytes.Slice(m_Pos, count);
            m_Pos += count;
            return span;
        }

        public int Int32() =>
            System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4, "a number"));

        public long Int64() =>
            System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(Take(8, "a size"));

        public int Byte() => Take(1, "a package number")[0];

        public int Count(string what)
        {
            int count = Int32();
            // Each entry takes at least five bytes, so a count beyond the bytes left is a lie.
            if (count < 0 || count > MaxEntries || count > (m_Bytes.Length - m_Pos) / 5 + 1)
                throw new ContentFormatException(
                    source,
                    $"{what} count {count} does not fit the list"
                );
            return count;
        }

        public string String()
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28)
                    throw new ContentFormatException(
                        source,
                        $"a string length at byte {m_Pos} runs on"
                    );
                int b = Take(1, "a string length")[0];
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    break;
            }
            if (length < 0 || length > MaxString)
                throw new ContentFormatException(
                    source,
                    $"a string of {length} bytes at byte {m_Pos} is too long"
                );
            try
            {
                return new UTF8Encoding(false, true).GetString(Take(length, "a string"));
            }
            catch (DecoderFallbackException)
            {
                throw new ContentFormatException(
                    source,
                    $"a string at byte {m_Pos - length} is not UTF-8"
                );
            }
        }
    }
}
