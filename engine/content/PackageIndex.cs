using System.Buffers.Binary;
using System.Text;

namespace VxEngine.Content;

/// <summary>One file of a package: where its bytes lie in the data file.</summary>
public readonly record struct PackageEntry(string Path, uint Offset, uint Size);

/// <summary>A package or table file whose bytes break the format; the message starts with the file's name.</summary>
public sealed class ContentFormatException(string file, string problem)
    : IOException($"{file}: {problem}")
{
    /// <summary>The path of the file whose bytes break the format.</summary>
    public string File { get; } = file;
}

/// <summary>
/// The index file of a package (".idx"): the list of its files with their byte ranges in the data file (".data").
/// It is read on its own, so a patch can learn where a file lies without the data. The layout is described in
/// docs/content-formats.md; every length and offset is checked before anything is allocated.
/// </summary>
public sealed class PackageIndex
{
    /// <summary>The first four bytes of an index file ("VXPI", little-endian).</summary>
    public const uint Magic = 0x49505856; // "VXPI"

    /// <summary>The index format version this build writes and reads; other versions are refused.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>Bytes of the header: magic, version, entry count, size of the names, data length.</summary>
    public const int HeaderSize = 24;

    /// <summary>Bytes of one entry: name offset and length, data offset and size.</summary>
    public const int EntrySize = 16;

    /// <summary>The longest stored path, in UTF-8 bytes.</summary>
    public const int MaxPathBytes = 1024;

    /// <summary>The file extension of package index files.</summary>
    public const string IndexExtension = ".idx";

    /// <summary>The file extension of package data files.</summary>
    public const string DataExtension = ".data";

    private readonly Dictionary<string, PackageEntry> m_Entries = new(VfsPathComparer.Instance);

    /// <summary>Bytes of the data file that the entries may use; every entry lies below it.</summary>
    public uint DataLength { get; set; }

    /// <summary>Number of files in the package.</summary>
    public int Count => m_Entries.Count;

    /// <summary>The package's files, in no particular order.</summary>
    public IEnumerable<PackageEntry> Entries => m_Entries.Values;

    /// <summary>Texture coordinates, one per position (the file stores one per vertex).</summary>
    public bool TryGet(ReadOnlySpan<char> path, out PackageEntry entry) =>
        m_Entries
            .GetAlternateLookup<ReadOnlySpan<char>>()
            .TryGetValue(VfsPath.TrimRoot(path), out entry);

    /// <summary>
    /// Adds or replaces an entry. One leading "vxfs/" is dropped; the rest must be in its stored form
    /// (<see cref="VfsPath.IsStoredForm"/>): names are stored lower-case, so that what is written is what lookups find.
    /// </summary>
    public void Set(string path, uint offset, uint size)
    {
        if (CheckPath(path) is { } problem)
            throw new ArgumentException(
                $"package path \"{EngineLog.Printable(path)}\" {problem}",
                nameof(path)
            );
        string key = VfsPath.TrimRoot(path).ToString();
        m_Entries[key] = new PackageEntry(key, offset, size);
    }

    /// <summary>Why a package cannot store <paramref name="path"/>, or null when it can.</summary>
    public static string? CheckPath(ReadOnlySpan<char> path)
    {
        // Only the root's name is dropped: a path that starts with '/' stays refused.
        var stored = path.StartsWith(VfsPath.RootPrefix, StringComparison.OrdinalIgnoreCase)
            ? path[VfsPath.RootPrefix.Length..]
            : path;
        if (!VfsPath.IsSafe(stored))
            return "is not a plain relative path";
        if (!VfsPath.IsNormalized(stored))
            return "holds upper-case letters or '\\'; packages store names lower-case with '/'";
        if (stored.StartsWith(VfsPath.RootPrefix, StringComparison.OrdinalIgnoreCase))
            return "starts with \"vxfs/\" twice, which no lookup reaches";
        return null;
    }

    /// <summary>
    /// Removes a file's entry; false when the package did not hold it. Its bytes stay in the data file until it is
    /// rewritten.
    /// </summary>
    public bool Remove(ReadOnlySpan<char> path) =>
        m_Entries
            .GetAlternateLookup<ReadOnlySpan<char>>()
            .Remove(VfsPath.TrimRoot(path), out _, out _);

    /// <summary>Reads and checks an index file; <paramref name="file"/> names it in errors.</summary>
    public static PackageIndex Read(string file)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFormatException(file, $"cannot read the package index: {e.Message}");
        }
        return Parse(bytes, file);
    }

    /// <summary>
    /// Checks and reads index bytes; throws <see cref="ContentFormatException"/> naming <paramref name="file"/> when
    /// they break the format.
    /// </summary>
    public static PackageIndex Parse(ReadOnlySpan<byte> bytes, string file)
    {
        if (bytes.Length < HeaderSize)
            throw new ContentFormatException(
                file,
                $"package index is {bytes.Length} bytes, shorter than its {HeaderSize}-byte header"
            );
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
            throw new ContentFormatException(file, "not a package index (wrong magic number)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FormatVersion)
            throw new ContentFormatException(
                file,
                $"package index version {version}; this build reads version {FormatVersion}"
            );
        // No flag or reserved field has a meaning yet: an index that sets one was written for a reader that
        // knows what it changes.
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        if (flags != 0)
            throw new ContentFormatException(
                file,
                $"package index flags 0x{flags:X4}; this build defines none"
            );
        uint reserved = BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]);
        if (reserved != 0)
            throw new ContentFormatException(
                file,
                $"package index header: reserved field at byte 20 is {reserved}, not 0"
            );
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        uint namesSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        uint dataLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        ulong expected = HeaderSize + (ulong)count * EntrySize + namesSize;
        if (expected != (ulong)bytes.Length)
            throw new ContentFormatException(
                file,
                $"package index is {bytes.Length} bytes but its header promises {expected} ({count} entries, {namesSize} bytes of names): truncated or corrupt"
            );

        var index = new PackageIndex { DataLength = dataLength };
        var entries = bytes.Slice(HeaderSize, (int)count * EntrySize);
        var names = bytes[(HeaderSize + (int)count * EntrySize)..];
        var utf8 = new UTF8Encoding(false, true);
        Span<char> chars = stackalloc char[MaxPathBytes];
        for (int i = 0; i < (int)count; i++)
        {
            var e = entries.Slice(i * EntrySize, EntrySize);
            uint nameOffset = BinaryPrimitives.ReadUInt32LittleEndian(e);
            ushort nameLength = BinaryPrimitives.ReadUInt16LittleEndian(e[4..]);
            ushort entryReserved = BinaryPrimitives.ReadUInt16LittleEndian(e[6..]);
            if (entryReserved != 0)
                throw new ContentFormatException(
                    file,
                    $"entry {i}: reserved field is {entryReserved}, not 0"
                );
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            if (
                nameLength == 0
                || nameLength > MaxPathBytes
                || (ulong)nameOffset + nameLength > namesSize
            )
                throw new ContentFormatException(
                    file,
                    $"entry {i}: name of {nameLength} bytes at {nameOffset} lies outside the {namesSize} bytes of names"
                );
            if ((ulong)offset + size > dataLength)
                throw new ContentFormatException(
                    file,
                    $"entry {i}: {size} bytes at offset {offset} run past the data length {dataLength}"
                );
            // Decoded into one reused buffer and stored once, in its normalized form.
            int length;
            try
            {
                length = utf8.GetChars(names.Slice((int)nameOffset, nameLength), chars);
            }
            catch (DecoderFallbackException)
            {
                throw new ContentFormatException(file, $"entry {i}: name is not UTF-8");
            }
            var path = chars[..length];
            if (!VfsPath.IsSafe(path))
                throw new ContentFormatException(
                    file,
                    $"entry {i}: path \"{EngineLog.Printable(path)}\" leaves the package root or is not a plain relative path"
                );
            // A stored name that lookups would fold or trim names a file that no lookup reaches.
            if (!VfsPath.IsStoredForm(path))
                throw new ContentFormatException(
                    file,
                    $"entry {i}: path \"{path}\" is not stored lower-case with '/' and without a \"vxfs/\" prefix"
                );
            string key = path.ToString();
            if (!index.m_Entries.TryAdd(key, new PackageEntry(key, offset, size)))
                throw new ContentFormatException(file, $"entry {i}: path \"{key}\" appears twice");
        }
        return index;
    }

    /// <summary>The index file's bytes; entries are written sorted by path so that equal packages are equal files.</summary>
    public byte[] ToBytes()
    {
        var sorted = new List<PackageEntry>(m_Entries.Values);
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Path, b.Path));
        var nameBytes = new byte[sorted.Count][];
        long namesSize = 0;
        for (int i = 0; i < sorted.Count; i++)
        {
            nameBytes[i] = Encoding.UTF8.GetBytes(sorted[i].Path);
            if (nameBytes[i].Length > MaxPathBytes)
                throw new InvalidOperationException(
                    $"package path \"{sorted[i].Path}\" is longer than {MaxPathBytes} bytes"
                );
            namesSize += nameBytes[i].Length;
        }
        long total = HeaderSize + (long)sorted.Count * EntrySize + namesSize;
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)sorted.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)namesSize);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], DataLength);
        int nameOffset = 0;
        int namesStart = HeaderSize + sorted.Count * EntrySize;
        for (int i = 0; i < sorted.Count; i++)
        {
            var e = span.Slice(HeaderSize + i * EntrySize, EntrySize);
            BinaryPrimitives.WriteUInt32LittleEndian(e, (uint)nameOffset);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], (ushort)nameBytes[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], sorted[i].Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], sorted[i].Size);
            nameBytes[i].CopyTo(span[(namesStart + nameOffset)..]);
            nameOffset += nameBytes[i].Length;
        }
        return bytes;
    }
}
