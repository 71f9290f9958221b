/*
 * Writes and reads the list that gives each table its number, name and file. The layout is a
 * 12-byte header (magic number, 16-bit version, 16-bit zero, 32-bit count), then a name and a file
 * for each table, both as a 16-bit byte length and UTF-8 text. Write and Parse must agree on this
 * order, since nothing in the data marks which string is which. Parse moves one position through
 * the bytes by way of ReadString and throws ContentFormatException at the first thing that does
 * not fit.
 */
using System.Buffers.Binary;
using System.Text;

namespace VxEngine.Content;

/// <summary>The table index ("index.tidx"): the names of a set's tables and their files, in index order.</summary>
public static class TableIndexFile
{
    /// <summary>
    /// The bytes of a table index naming <paramref name="tables"/> in the given order; a table's number is its place in
    /// the list.
    /// </summary>
    public static byte[] Write(IReadOnlyList<TableIndexEntry> tables)
    {
        using var stream = new MemoryStream();
        // One 4-byte buffer serves all three header words, so each use must overwrite all of it.
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(word, TableFormat.IndexMagic);
        stream.Write(word);
        BinaryPrimitives.WriteUInt16LittleEndian(word, TableFormat.Version);
        // Clears the upper half, which still holds bytes of the magic number; Parse rejects
        // anything but zero there.
        BinaryPrimitives.WriteUInt16LittleEndian(word[2..], 0);
        stream.Write(word);
        BinaryPrimitives.WriteInt32LittleEndian(word, tables.Count);
        stream.Write(word);
        // Only text lengths are checked while writing. For Parse to accept the result, names must
        // also be unique and files must pass VfsPath.IsSafe.
        foreach (var t in tables)
        {
            WriteString(stream, t.Name);
            WriteString(stream, t.File);
        }
        return stream.ToArray();
    }

    /// <summary>Reads and checks an index; <paramref name="file"/> names it in errors.</summary>
    public static List<TableIndexEntry> Parse(ReadOnlySpan<byte> bytes, string file)
    {
        // Comes first so that the fixed header reads below stay within the bytes.
        if (bytes.Length < 12)
            throw new ContentFormatException(
                file,
                $"table index is {bytes.Length} bytes, shorter than its 12-byte header"
            );
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != TableFormat.IndexMagic)
            throw new ContentFormatException(file, "not a table index (wrong magic number)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != TableFormat.Version)
            throw new ContentFormatException(
                file,
                $"table index version {version}; this build reads version {TableFormat.Version}"
            );
        ushort reserved = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        if (reserved != 0)
            throw new ContentFormatException(
                file,
                $"table index header: reserved field at byte 6 is {reserved}, not 0"
            );
        // A file of 30 bytes can hold at most (30 - 12) / 6 = 3 tables, so a count of 4 is
        // refused.
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        // Each table takes at least 6 bytes (two lengths and one byte of each name), which bounds the count.
        if (count < 0 || count > (bytes.Length - 12) / 6)
            throw new ContentFormatException(
                file,
                $"table index claims {count} tables in {bytes.Length} bytes: truncated or corrupt"
            );
        // The count is already bounded by the file's size, so a corrupt one cannot reserve a huge
        // list here.
        var tables = new List<TableIndexEntry>(count);
        // Ordinal, so names that differ only in case count as different tables.
        var names = new HashSet<string>(StringComparer.Ordinal);
        int at = 12;
        for (int i = 0; i < count; i++)
        {
            string name = ReadString(bytes, ref at, file, i);
            string path = ReadString(bytes, ref at, file, i);
            if (!VfsPath.IsSafe(path))
                throw new ContentFormatException(
                    file,
                    $"table {i} \"{name}\": file \"{path}\" leaves the table root"
                );
            if (!names.Add(name))
                throw new ContentFormatException(file, $"table \"{name}\" is listed twice");
            tables.Add(new TableIndexEntry(name, path));
        }
        // ReadString never moves past the end, so a mismatch here means bytes left over.
        if (at != bytes.Length)
            throw new ContentFormatException(
                file,
                $"table index has {bytes.Length - at} bytes after its last table"
            );
        return tables;
    }

    /// <summary>
    /// The limit applies to UTF-8 bytes, not characters, because the length must fit 16 bits. Empty
    /// text is refused as ReadString does not accept length 0.
    /// </summary>
    private static void WriteString(Stream stream, string value)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length == 0 || bytes.Length > ushort.MaxValue)
            throw new ArgumentException(
                $"table index name \"{value}\" must be 1 to {ushort.MaxValue} bytes"
            );
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        stream.Write(length);
        stream.Write(bytes);
    }

    /// <summary>
    /// Leaves at just past the text, ready for the next string; table serves only the error
    /// messages.
    /// </summary>
    private static string ReadString(ReadOnlySpan<byte> bytes, ref int at, string file, int table)
    {
        if (at + 2 > bytes.Length)
            throw new ContentFormatException(
                file,
                $"table {table}: name length runs past the end: truncated"
            );
        int length = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
        at += 2;
        if (length == 0 || at + length > bytes.Length)
            throw new ContentFormatException(
                file,
                $"table {table}: name of {length} bytes runs past the end: truncated"
            );
        string value;
        // The second argument makes the decoder throw on invalid bytes; Encoding.UTF8 would put
        // replacement characters in the name and carry on.
        try
        {
            value = new UTF8Encoding(false, true).GetString(bytes.Slice(at, length));
        }
        catch (DecoderFallbackException)
        {
            throw new ContentFormatException(file, $"table {table}: name is not UTF-8");
        }
        at += length;
        return value;
    }
}
