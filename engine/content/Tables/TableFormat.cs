using System.Buffers.Binary;

namespace VxEngine.Content;

/// <summary>Kinds of column in a table row; each has a fixed width in the row.</summary>
public enum TableColumnKind
{
    /// <summary>A signed 32-bit integer.</summary>
    Int32 = 1,

    /// <summary>A signed 64-bit integer, 8 bytes wide.</summary>
    Int64 = 2,

    /// <summary>A 32-bit IEEE float.</summary>
    Float = 3,

    /// <summary>A 32-bit offset, from the row's start, of a string record.</summary>
    String = 4,

    /// <summary>A 32-bit offset, from the row's start, of an array record of 32-bit integers.</summary>
    IntArray = 5,

    /// <summary>A 32-bit offset, from the row's start, of an array record of string records.</summary>
    StringArray = 6,

    /// <summary>A 32-bit offset, from the row's start, of a hash map record from 32-bit keys to 32-bit values.</summary>
    IntMap = 7,
}

/// <summary>What a lookup through one index of a table finds.</summary>
public enum TableIndexKind
{
    /// <summary>One row per key.</summary>
    Unique = 1,

    /// <summary>An array record whose elements are the rows that share the key.</summary>
    Array = 2,

    /// <summary>A group record that lists the row numbers that share the key.</summary>
    Group = 3,
}

/// <summary>
/// The binary layout of table files and of the table index, shared by the table compiler and the table reader;
/// docs/content-formats.md describes it. All numbers little-endian, records packed without padding.
/// </summary>
public static class TableFormat
{
    /// <summary>The first four bytes of a table file ("VXTB", little-endian).</summary>
    public const uint TableMagic = 0x42545856; // "VXTB"

    /// <summary>The first four bytes of the table index ("VXTI", little-endian).</summary>
    public const uint IndexMagic = 0x49545856; // "VXTI"

    /// <summary>The format version of tables and the table index that this build writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Bytes of a table file's header; the offsets are in <see cref="Header"/>.</summary>
    public const int HeaderSize = 44;

    /// <summary>Bytes of one column description: kind and offset in the row.</summary>
    public const int ColumnSize = 8;

    /// <summary>Bytes of one index description: kind, column, entry count and entries offset.</summary>
    public const int IndexDescSize = 16;

    /// <summary>Bytes of one index entry: a 64-bit key and a 32-bit row or record offset.</summary>
    public const int IndexEntrySize = 12;

    /// <summary>Bytes of one hash map entry: key, value and the offset of the next entry in its chain.</summary>
    public const int MapEntrySize = 12;

    /// <summary>Header words of the records, which name what follows them.</summary>
    public const int StringMeta = 2;

    /// <summary>Header word of an array record of string records.</summary>
    public const int RefArrayMeta = 1000;

    /// <summary>Header word of an array record of 32-bit integers.</summary>
    public const int IntArrayMeta = 1001;

    /// <summary>Header word of a hash map record.</summary>
    public const int MapMeta = 1002;

    /// <summary>Header word of a group record, the rows that share a key in a group index.</summary>
    public const int GroupMeta = 1003;

    /// <summary>
    /// Bytes that a column of <paramref name="kind"/> takes in a row: 8 for 64-bit integers, 4 for the rest.
    /// </summary>
    public static int Width(TableColumnKind kind) => kind == TableColumnKind.Int64 ? 8 : 4;

    /// <summary>Header offsets of a table file.</summary>
    public static class Header
    {
        /// <summary>The magic number, <see cref="TableMagic"/>.</summary>
        public const int Magic = 0;

        /// <summary>The format version, a 16-bit number.</summary>
        public const int Version = 4;

        /// <summary>The number of the row type that reads the table; checked against the reader's schema.</summary>
        public const int ReaderType = 8;

        /// <summary>The number of rows.</summary>
        public const int RowCount = 12;

        /// <summary>Bytes of one row.</summary>
        public const int RowSize = 16;

        /// <summary>Offset of the first row from the file's start.</summary>
        public const int RowsOffset = 20;

        /// <summary>The number of columns.</summary>
        public const int ColumnCount = 24;

        /// <summary>Offset of the column descriptions.</summary>
        public const int ColumnsOffset = 28;

        /// <summary>The number of indexes.</summary>
        public const int IndexCount = 32;

        /// <summary>Offset of the index descriptions.</summary>
        public const int IndexesOffset = 36;

        /// <summary>The file's length as written, checked against the bytes read.</summary>
        public const int FileLength = 40;
    }

    internal static int I32(ReadOnlySpan<byte> b, long at) =>
        BinaryPrimitives.ReadInt32LittleEndian(b[(int)at..]);

    internal static long I64(ReadOnlySpan<byte> b, long at) =>
        BinaryPrimitives.ReadInt64LittleEndian(b[(int)at..]);
}

/// <summary>One table named by the table index: its name and its file below the set's root.</summary>
public readonly record struct TableIndexEntry(string Name, string File);
