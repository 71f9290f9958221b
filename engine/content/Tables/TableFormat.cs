using System.Buffers.Binary;

namespace VxEngine;

/// <summary>Kinds of column in a table row; each has a fixed width in the row.</summary>
public enum TableColumnKind
{
    Int32 = 1,
    Int64 = 2,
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
    public const uint TableMagic = 0x42545856; // "VXTB"
    public const uint IndexMagic = 0x49545856; // "VXTI"
    public const ushort Version = 1;
    public const int HeaderSize = 44;
    public const int ColumnSize = 8;
    public const int IndexDescSize = 16;
    public const int IndexEntrySize = 12;
    public const int MapEntrySize = 12;

    /// <summary>Header words of the records, which name what follows them.</summary>
    public const int StringMeta = 2;
    public const int RefArrayMeta = 1000;
    public const int IntArrayMeta = 1001;
    public const int MapMeta = 1002;
    public const int GroupMeta = 1003;

    public static int Width(TableColumnKind kind) => kind == TableColumnKind.Int64 ? 8 : 4;

    /// <summary>Header offsets of a table file.</summary>
    public static class Header
    {
        public const int Magic = 0;
        public const int Version = 4;
        public const int ReaderType = 8;
        public const int RowCount = 12;
        public const int RowSize = 16;
        public const int RowsOffset = 20;
        public const int ColumnCount = 24;
        public const int ColumnsOffset = 28;
        public const int IndexCount = 32;
        public const int IndexesOffset = 36;
        public const int FileLength = 40;
    }

    internal static int I32(ReadOnlySpan<byte> b, long at) =>
        BinaryPrimitives.ReadInt32LittleEndian(b[(int)at..]);

    internal static long I64(ReadOnlySpan<byte> b, long at) =>
        BinaryPrimitives.ReadInt64LittleEndian(b[(int)at..]);
}

/// <summary>One table named by the table index: its name and its file below the set's root.</summary>
public readonly record struct TableIndexEntry(string Name, string File);
