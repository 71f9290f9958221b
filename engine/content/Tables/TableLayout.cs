using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace VxEngine.Content;

/// <summary>One index of a table as the file describes it.</summary>
public readonly record struct TableIndexDesc(
    TableIndexKind Kind,
    int Column,
    int Count,
    int EntriesOffset
);

/// <summary>
/// What a row type reads at fixed offsets: its reader type, its row size and its leading columns, packed after the
/// header word. A table that a row type reads is refused when it opens unless it matches.
/// </summary>
public sealed class TableRowSchema
{
    /// <summary>
    /// A row type read by <paramref name="readerType"/> whose leading columns are <paramref name="kinds"/>, packed
    /// after the 4-byte header word.
    /// </summary>
    public TableRowSchema(int readerType, params TableColumnKind[] kinds)
        : this(readerType, [], kinds) { }

    /// <summary>
    /// As <see cref="TableRowSchema(int, TableColumnKind[])"/>, with the names the reader gives its columns, which
    /// a refusal names (the file itself numbers its columns only).
    /// </summary>
    public TableRowSchema(int readerType, string[] names, params TableColumnKind[] kinds)
    {
        if (names.Length != 0 && names.Length != kinds.Length)
            throw new ArgumentException(
                $"{names.Length} names for {kinds.Length} columns",
                nameof(names)
            );
        ReaderType = readerType;
        Names = names;
        Columns = new (TableColumnKind, int)[kinds.Length];
        int at = 4;
        for (int i = 0; i < kinds.Length; i++)
        {
            Columns[i] = (kinds[i], at);
            at += TableFormat.Width(kinds[i]);
        }
        RowSize = at;
    }

    /// <summary>The row type number that the table's header must carry.</summary>
    public int ReaderType { get; }

    /// <summary>
    /// The least row size the reader needs: header word and leading columns; a table may have more columns after them.
    /// </summary>
    public int RowSize { get; }

    /// <summary>Each leading column's kind and byte offset from the row's start.</summary>
    public (TableColumnKind Kind, int Offset)[] Columns { get; }

    /// <summary>The reader's name of each leading column, or none.</summary>
    public string[] Names { get; }

    /// <summary>Column <paramref name="i"/> as errors name it: its number, and its name when the reader gives one.</summary>
    public string Column(int i) => Names.Length > i ? $"column {i} \"{Names[i]}\"" : $"column {i}";
}

/// <summary>
/// The checked layout of one table file. <see cref="Check"/> follows every offset, length and map chain before
/// anything reads through them, so a truncated or corrupt table is refused with an error that names its file
/// instead of being read out of bounds or walked forever. Index keys are checked against the rows they lead to,
/// strings are UTF-8, and every map entry is found by a lookup of its key. The check takes time linear in the
/// file's length and allocates nothing beyond the layout it returns (its buffers are pooled).
/// </summary>
public sealed class TableLayout
{
    /// <summary>The row type number from the header.</summary>
    public int ReaderType { get; private init; }

    /// <summary>The number of rows.</summary>
    public int RowCount { get; private init; }

    /// <summary>Bytes of one row.</summary>
    public int RowSize { get; private init; }

    /// <summary>Offset of the first row from the file's start.</summary>
    public int RowsOffset { get; private init; }

    /// <summary>The kind of each column, in row order.</summary>
    public TableColumnKind[] ColumnKinds { get; private init; } = [];

    /// <summary>The byte offset of each column from its row's start.</summary>
    public int[] ColumnOffsets { get; private init; } = [];

    /// <summary>The table's indexes, in the order that lookups number them.</summary>
    public TableIndexDesc[] Indexes { get; private init; } = [];

    /// <summary>
    /// Checks a whole table file and returns its layout; throws <see cref="ContentFormatException"/> naming <paramref
    /// name="file"/> at the first fault. Linear in the file's length; allocates nothing but the layout when the table
    /// is sound.
    /// </summary>
    public static TableLayout Check(ReadOnlySpan<byte> t, string file)
    {
        if (t.Length < TableFormat.HeaderSize)
            throw new ContentFormatException(
                file,
                $"table file is {t.Length} bytes, shorter than its {TableFormat.HeaderSize}-byte header"
            );
        // One flag byte for every offset of the file: records that several rows share are checked once, which
        // keeps the whole check linear in the file's length.
        byte[] memo = ArrayPool<byte>.Shared.Rent(t.Length);
        try
        {
            memo.AsSpan(0, t.Length).Clear();
            var c = new Checker(t, file, memo);
            return c.Table();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(memo);
        }
    }

    /// <summary>
    /// Why rows of this table cannot be read by a reader that expects <paramref name="schema"/>, or null when they
    /// can: the reader type, the row size and the kind and offset of every column that the reader reads.
    /// </summary>
    public string? Mismatch(TableRowSchema schema)
    {
        if (ReaderType != schema.ReaderType)
            return $"its rows are of reader type {ReaderType}, the reader expects {schema.ReaderType}";
        if (RowSize != schema.RowSize)
            return $"its rows are {RowSize} bytes, the reader expects {schema.RowSize}";
        if (ColumnKinds.Length < schema.Columns.Length)
            return $"it has {ColumnKinds.Length} columns, the reader expects {schema.Columns.Length}";
        for (int i = 0; i < schema.Columns.Length; i++)
        {
            var (kind, offset) = schema.Columns[i];
            if (ColumnKinds[i] != kind || ColumnOffsets[i] != offset)
                return $"{schema.Column(i)} is {ColumnKinds[i]} at byte {ColumnOffsets[i]}, the reader expects {kind} at byte {offset}";
        }
        return null;
    }

    /// <summary>Names a place in the file for an error; formatted only when the check fails.</summary>
    private readonly struct Where(string pattern, long a, long b = 0, long element = -1)
    {
        public Where Element(long e) => new(pattern, a, b, e);

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, pattern, a, b)
            + (
                element >= 0
                    ? string.Create(CultureInfo.InvariantCulture, $" element {element}")
                    : ""
            );
    }

    private ref struct Checker(ReadOnlySpan<byte> t, string file, byte[] memo)
    {
        private const byte StringChecked = 1;
        private const byte IntArrayChecked = 2;
        private const byte StringArrayChecked = 4;
        private const byte MapChecked = 8;

        private readonly ReadOnlySpan<byte> m_T = t;
        private int m_RowsOffset;
        private int m_RowCount;
        private int m_RowSize;

        public readonly ContentFormatException Fail(string problem) => new(file, problem);

        private readonly int I32(long at) => TableFormat.I32(m_T, at);

        public TableLayout Table()
        {
            if ((uint)I32(TableFormat.Header.Magic) != TableFormat.TableMagic)
                throw Fail("not a table file (wrong magic number)");
            int version = I32(TableFormat.Header.Version) & 0xFFFF;
            if (version != TableFormat.Version)
                throw Fail(
                    $"table file version {version}; this build reads version {TableFormat.Version}"
                );
            int reserved = (int)((uint)I32(TableFormat.Header.Version) >> 16);
            if (reserved != 0)
                throw Fail($"the header's reserved field at byte 6 is {reserved}, not 0");
            int length = I32(TableFormat.Header.FileLength);
            if (length != m_T.Length)
                throw Fail(
                    $"table file is {m_T.Length} bytes but its header says {length}: truncated or corrupt"
                );

            int readerType = I32(TableFormat.Header.ReaderType);
            m_RowCount = I32(TableFormat.Header.RowCount);
            m_RowSize = I32(TableFormat.Header.RowSize);
            m_RowsOffset = I32(TableFormat.Header.RowsOffset);
            if (m_RowCount < 0 || m_RowSize < 4)
                throw Fail($"{m_RowCount} rows of {m_RowSize} bytes is not a table");
            Range(m_RowsOffset, (long)m_RowCount * m_RowSize, new Where("the rows", 0));

            int columnCount = I32(TableFormat.Header.ColumnCount);
            int columnsOffset = I32(TableFormat.Header.ColumnsOffset);
            if (columnCount < 0)
                throw Fail($"{columnCount} columns");
            Range(
                columnsOffset,
                (long)columnCount * TableFormat.ColumnSize,
                new Where("the column list", 0)
            );
            var kinds = new TableColumnKind[columnCount];
            var offsets = new int[columnCount];
            int end = 4;
            for (int i = 0; i < columnCount; i++)
            {
                long at = columnsOffset + (long)i * TableFormat.ColumnSize;
                offsets[i] = I32(at);
                kinds[i] = (TableColumnKind)I32(at + 4);
                if (!Enum.IsDefined(kinds[i]))
                    throw Fail($"column {i} has unknown kind {(int)kinds[i]}");
                if (offsets[i] < 4 || (long)offsets[i] + TableFormat.Width(kinds[i]) > m_RowSize)
                    throw Fail(
                        $"column {i} at byte {offsets[i]} does not fit a {m_RowSize}-byte row"
                    );
                // Columns lie in column order and never share bytes, which also bounds the cells by the file.
                if (offsets[i] < end)
                    throw Fail(
                        $"column {i} at byte {offsets[i]} overlaps the header word or column {i - 1}"
                    );
                end = offsets[i] + TableFormat.Width(kinds[i]);
            }

            for (int r = 0; r < m_RowCount; r++)
            {
                long row = m_RowsOffset + (long)r * m_RowSize;
                int header = I32(row);
                if (header != readerType)
                    throw Fail(
                        $"row {r} starts with {header}, not the table's reader type {readerType}"
                    );
                for (int i = 0; i < columnCount; i++)
                {
                    if (
                        kinds[i]
                        is TableColumnKind.Int32
                            or TableColumnKind.Int64
                            or TableColumnKind.Float
                    )
                        continue;
                    long target = row + I32(row + offsets[i]);
                    var where = new Where("row {0} column {1}", r, i);
                    switch (kinds[i])
                    {
                        case TableColumnKind.String:
                            String(target, where);
                            break;
                        case TableColumnKind.IntArray:
                            IntArray(target, where);
                            break;
                        case TableColumnKind.StringArray:
                            StringArray(target, where);
                            break;
                        case TableColumnKind.IntMap:
                            Map(target, where);
                            break;
                    }
                }
            }

            int indexCount = I32(TableFormat.Header.IndexCount);
            int indexesOffset = I32(TableFormat.Header.IndexesOffset);
            if (indexCount < 0)
                throw Fail($"{indexCount} indexes");
            Range(
                indexesOffset,
                (long)indexCount * TableFormat.IndexDescSize,
                new Where("the index list", 0)
            );
            var indexes = new TableIndexDesc[indexCount];
            long[] keys = ArrayPool<long>.Shared.Rent(Math.Max(m_RowCount, 1));
            try
            {
                for (int i = 0; i < indexCount; i++)
                    indexes[i] = Index(
                        i,
                        indexesOffset + (long)i * TableFormat.IndexDescSize,
                        kinds,
                        offsets,
                        keys
                    );
            }
            finally
            {
                ArrayPool<long>.Shared.Return(keys);
            }

            return new TableLayout
            {
                ReaderType = readerType,
                RowCount = m_RowCount,
                RowSize = m_RowSize,
                RowsOffset = m_RowsOffset,
                ColumnKinds = kinds,
                ColumnOffsets = offsets,
                Indexes = indexes,
            };
        }

        private readonly TableIndexDesc Index(
            int i,
            long at,
            TableColumnKind[] kinds,
            int[] offsets,
            long[] keys
        )
        {
            var desc = new TableIndexDesc(
                (TableIndexKind)I32(at),
                I32(at + 4),
                I32(at + 8),
                I32(at + 12)
            );
            if (!Enum.IsDefined(desc.Kind))
                throw Fail($"index {i} has unknown kind {(int)desc.Kind}");
            if ((uint)desc.Column >= (uint)kinds.Length)
                throw Fail(
                    $"index {i} is on column {desc.Column}; the table has {kinds.Length} columns"
                );
            var columnKind = kinds[desc.Column];
            if (
                columnKind
                is not (TableColumnKind.Int32 or TableColumnKind.Int64 or TableColumnKind.String)
            )
                throw Fail(
                    $"index {i} is on column {desc.Column}, a {columnKind} column, which has no keys"
                );
            if (desc.Count < 0)
                throw Fail($"index {i} has {desc.Count} entries");
            Range(
                desc.EntriesOffset,
                (long)desc.Count * TableFormat.IndexEntrySize,
                new Where("the entries of index {0}", i)
            );
            RowKeys(columnKind, offsets[desc.Column], keys);

            long previous = long.MinValue;
            for (int e = 0; e < desc.Count; e++)
            {
                long entry = desc.EntriesOffset + (long)e * TableFormat.IndexEntrySize;
                long key = TableFormat.I64(m_T, entry);
                if (e > 0 && key <= previous)
                    throw Fail(
                        $"index {i}: keys are not in rising order at entry {e}, so lookups would miss"
                    );
                previous = key;
                long target = I32(entry + 8);
                var where = new Where("index {0} entry {1}", i, e);
                switch (desc.Kind)
                {
                    case TableIndexKind.Unique:
                        KeyedRow(Row(target, where), key, keys, where);
                        break;
                    case TableIndexKind.Array:
                    {
                        int length = Header(target, TableFormat.RefArrayMeta, where, "row array");
                        Range(target + 8, (long)length * 4, where);
                        for (int k = 0; k < length; k++)
                        {
                            var element = where.Element(k);
                            KeyedRow(
                                Row(target + I32(target + 8 + (long)k * 4), element),
                                key,
                                keys,
                                element
                            );
                        }
                        break;
                    }
                    case TableIndexKind.Group:
                    {
                        Range(target, 4, where);
                        if (I32(target) != TableFormat.GroupMeta)
                            throw Fail($"{where}: no group at offset {target}");
                        int length = Header(
                            target + 4,
                            TableFormat.IntArrayMeta,
                            where,
                            "group row list"
                        );
                        Range(target + 12, (long)length * 4, where);
                        for (int k = 0; k < length; k++)
                        {
                            int row = I32(target + 12 + (long)k * 4);
                            if ((uint)row >= (uint)m_RowCount)
                                throw Fail(
                                    $"{where.Element(k)}: row number {row} outside 0 to {m_RowCount - 1}"
                                );
                            KeyedRow(row, key, keys, where.Element(k));
                        }
                        break;
                    }
                }
            }
            return desc;
        }

        private readonly void KeyedRow(int row, long key, long[] keys, Where where)
        {
            if (keys[row] != key)
                throw Fail($"{where}: key {key} leads to row {row}, whose key is {keys[row]}");
        }

        /// <summary>Every row's key in one column; a string's hash is taken once however many rows share it.</summary>
        private readonly void RowKeys(TableColumnKind kind, int offset, long[] keys)
        {
            if (kind != TableColumnKind.String)
            {
                for (int r = 0; r < m_RowCount; r++)
                {
                    long cell = m_RowsOffset + (long)r * m_RowSize + offset;
                    keys[r] =
                        kind == TableColumnKind.Int64 ? TableFormat.I64(m_T, cell) : I32(cell);
                }
                return;
            }
            int capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(m_RowCount, 1) * 2);
            int[] seen = ArrayPool<int>.Shared.Rent(capacity);
            long[] hashes = ArrayPool<long>.Shared.Rent(capacity);
            try
            {
                seen.AsSpan(0, capacity).Clear();
                for (int r = 0; r < m_RowCount; r++)
                {
                    long row = m_RowsOffset + (long)r * m_RowSize;
                    // Checked with the rows: the record lies inside the file, so its offset fits an int.
                    int target = (int)(row + I32(row + offset));
                    int slot = (int)((uint)(target * -1640531535) & (uint)(capacity - 1));
                    while (seen[slot] != 0 && seen[slot] != target + 1)
                        slot = (slot + 1) & (capacity - 1);
                    if (seen[slot] == 0)
                    {
                        seen[slot] = target + 1;
                        hashes[slot] = KeyOfString(m_T.Slice(target + 8, I32(target + 4)));
                    }
                    keys[r] = hashes[slot];
                }
            }
            finally
            {
                ArrayPool<int>.Shared.Return(seen);
                ArrayPool<long>.Shared.Return(hashes);
            }
        }

        private static long KeyOfString(ReadOnlySpan<byte> utf8)
        {
            int count = Encoding.UTF8.GetCharCount(utf8);
            char[]? rented = null;
            Span<char> text =
                count <= 256
                    ? stackalloc char[count]
                    : (rented = ArrayPool<char>.Shared.Rent(count));
            Encoding.UTF8.GetChars(utf8, text);
            long hash = StableHash.ResourceKeyHash(text[..count], default);
            if (rented != null)
                ArrayPool<char>.Shared.Return(rented);
            return hash;
        }

        public readonly void Range(long offset, long length, Where what)
        {
            if (offset < 0 || length < 0 || offset + length > m_T.Length)
                throw Fail(
                    $"{what}: {length} bytes at offset {offset} lie outside the {m_T.Length}-byte file"
                );
        }

        private readonly int Header(long at, int meta, Where what, string record)
        {
            Range(at, 8, what);
            if (I32(at) != meta)
                throw Fail($"{what}: no {record} at offset {at}");
            int count = I32(at + 4);
            if (count < 0)
                throw Fail($"{what}: {record} at offset {at} has a negative length");
            return count;
        }

        /// <summary>Whether the record at <paramref name="at"/> was already found sound as this kind; marks it.</summary>
        private readonly bool Seen(long at, byte flag)
        {
            if ((ulong)at >= (ulong)m_T.Length)
                return false;
            return (memo[at] & flag) != 0;
        }

        private readonly void Mark(long at, byte flag) => memo[at] |= flag;

        private readonly void String(long at, Where what)
        {
            if (Seen(at, StringChecked))
                return;
            int length = Header(at, TableFormat.StringMeta, what, "string");
            Range(at + 8, length, what);
            if (!Utf8.IsValid(m_T.Slice((int)at + 8, length)))
                throw Fail($"{what}: the string at offset {at} is not UTF-8");
            Mark(at, StringChecked);
        }

        private readonly void IntArray(long at, Where what)
        {
            if (Seen(at, IntArrayChecked))
                return;
            int length = Header(at, TableFormat.IntArrayMeta, what, "integer array");
            Range(at + 8, (long)length * 4, what);
            Mark(at, IntArrayChecked);
        }

        private readonly void StringArray(long at, Where what)
        {
            if (Seen(at, StringArrayChecked))
                return;
            int length = Header(at, TableFormat.RefArrayMeta, what, "string array");
            Range(at + 8, (long)length * 4, what);
            for (int i = 0; i < length; i++)
                String(at + I32(at + 8 + (long)i * 4), what.Element(i));
            Mark(at, StringArrayChecked);
        }

        private readonly int Row(long at, Where what)
        {
            long relative = at - m_RowsOffset;
            if (
                relative < 0
                || relative >= (long)m_RowCount * m_RowSize
                || relative % m_RowSize != 0
            )
                throw Fail($"{what}: offset {at} is not the start of a row");
            return (int)(relative / m_RowSize);
        }

        private readonly void Map(long at, Where what)
        {
            if (Seen(at, MapChecked))
                return;
            int count = Header(at, TableFormat.MapMeta, what, "map");
            Range(at + 8, (long)count * TableFormat.MapEntrySize, what);
            if (count > 0)
                MapChains(at + 8, count, what);
            Mark(at, MapChecked);
        }

        /// <summary>
        /// Every chain ends, and every entry lies on the chain that a lookup of its key walks (from entry key mod
        /// count). The entries with their next links form a forest whose roots end a chain; an entry is reached
        /// from a start exactly when the start lies in the entry's subtree, which one walk of the forest tells.
        /// </summary>
        private readonly void MapChains(long entries, int count, Where what)
        {
            int[] buffer = ArrayPool<int>.Shared.Rent(count * 5);
            try
            {
                var firstChild = buffer.AsSpan(0, count);
                var sibling = buffer.AsSpan(count, count);
                var enter = buffer.AsSpan(count * 2, count);
                var leave = buffer.AsSpan(count * 3, count);
                var path = buffer.AsSpan(count * 4, count);
                firstChild.Fill(-1);
                enter.Fill(-1);
                for (int j = 0; j < count; j++)
                {
                    long entry = entries + (long)j * TableFormat.MapEntrySize;
                    int key = I32(entry);
                    if (key < 0)
                        throw Fail(
                            $"{what}: map entry {j} has the negative key {key}, which no lookup finds"
                        );
                    int next = I32(entry + 8);
                    if (next >= count)
                        throw Fail($"{what}: map entry {j} chains to entry {next} of {count}");
                    if (next >= 0)
                    {
                        sibling[j] = firstChild[next];
                        firstChild[next] = j;
                    }
                }
                // Depth-first, without recursion: a chain may be as long as the map.
                int clock = 0;
                for (int root = 0; root < count; root++)
                {
                    if (I32(entries + (long)root * TableFormat.MapEntrySize + 8) >= 0)
                        continue;
                    int depth = 0;
                    enter[root] = clock++;
                    int top = root;
                    while (true)
                    {
                        int child = firstChild[top];
                        if (child >= 0)
                        {
                            firstChild[top] = sibling[child];
                            enter[child] = clock++;
                            path[depth++] = top;
                            top = child;
                            continue;
                        }
                        int finished = top;
                        if (depth == 0)
                        {
                            leave[finished] = clock++;
                            break;
                        }
                        top = path[--depth];
                        leave[finished] = clock++;
                    }
                }
                for (int j = 0; j < count; j++)
                    if (enter[j] < 0)
                        throw Fail($"{what}: map chain through entry {j} loops");
                for (int j = 0; j < count; j++)
                {
                    int start = I32(entries + (long)j * TableFormat.MapEntrySize) % count;
                    if (enter[start] < enter[j] || leave[start] > leave[j])
                        throw Fail(
                            $"{what}: map entry {j} is not on the chain from entry {start} that a lookup of its key walks"
                        );
                }
            }
            finally
            {
                ArrayPool<int>.Shared.Return(buffer);
            }
        }
    }
}
