namespace VxEngine;

/// <summary>One index of a table as the file describes it.</summary>
public readonly record struct TableIndexDesc(
    TableIndexKind Kind,
    int Column,
    int Count,
    int EntriesOffset
);

/// <summary>
/// The checked layout of one table file. <see cref="Check"/> follows every offset, length and map chain before
/// anything reads through them, so a truncated or corrupt table is refused with an error that names its file
/// instead of being read out of bounds or walked forever.
/// </summary>
public sealed class TableLayout
{
    public int ReaderType { get; private init; }
    public int RowCount { get; private init; }
    public int RowSize { get; private init; }
    public int RowsOffset { get; private init; }
    public TableColumnKind[] ColumnKinds { get; private init; } = [];
    public int[] ColumnOffsets { get; private init; } = [];
    public TableIndexDesc[] Indexes { get; private init; } = [];

    public static TableLayout Check(ReadOnlySpan<byte> t, string file)
    {
        var c = new Checker(t, file);
        if (t.Length < TableFormat.HeaderSize)
            throw c.Fail(
                $"table file is {t.Length} bytes, shorter than its {TableFormat.HeaderSize}-byte header"
            );
        if ((uint)TableFormat.I32(t, TableFormat.Header.Magic) != TableFormat.TableMagic)
            throw c.Fail("not a table file (wrong magic number)");
        int version = TableFormat.I32(t, TableFormat.Header.Version) & 0xFFFF;
        if (version != TableFormat.Version)
            throw c.Fail(
                $"table file version {version}; this build reads version {TableFormat.Version}"
            );
        int length = TableFormat.I32(t, TableFormat.Header.FileLength);
        if (length != t.Length)
            throw c.Fail(
                $"table file is {t.Length} bytes but its header says {length}: truncated or corrupt"
            );

        int rowCount = TableFormat.I32(t, TableFormat.Header.RowCount);
        int rowSize = TableFormat.I32(t, TableFormat.Header.RowSize);
        int rowsOffset = TableFormat.I32(t, TableFormat.Header.RowsOffset);
        if (rowCount < 0 || rowSize < 4)
            throw c.Fail($"{rowCount} rows of {rowSize} bytes is not a table");
        c.Range(rowsOffset, (long)rowCount * rowSize, "the rows");

        int columnCount = TableFormat.I32(t, TableFormat.Header.ColumnCount);
        int columnsOffset = TableFormat.I32(t, TableFormat.Header.ColumnsOffset);
        if (columnCount < 0)
            throw c.Fail($"{columnCount} columns");
        c.Range(columnsOffset, (long)columnCount * TableFormat.ColumnSize, "the column list");
        var kinds = new TableColumnKind[columnCount];
        var offsets = new int[columnCount];
        for (int i = 0; i < columnCount; i++)
        {
            long at = columnsOffset + (long)i * TableFormat.ColumnSize;
            offsets[i] = TableFormat.I32(t, at);
            kinds[i] = (TableColumnKind)TableFormat.I32(t, at + 4);
            if (!Enum.IsDefined(kinds[i]))
                throw c.Fail($"column {i} has unknown kind {(int)kinds[i]}");
            if (offsets[i] < 4 || (long)offsets[i] + TableFormat.Width(kinds[i]) > rowSize)
                throw c.Fail($"column {i} at byte {offsets[i]} does not fit a {rowSize}-byte row");
        }

        for (int r = 0; r < rowCount; r++)
        {
            long row = rowsOffset + (long)r * rowSize;
            for (int i = 0; i < columnCount; i++)
            {
                if (
                    kinds[i]
                    is TableColumnKind.Int32
                        or TableColumnKind.Int64
                        or TableColumnKind.Float
                )
                    continue;
                long target = row + TableFormat.I32(t, row + offsets[i]);
                string what = $"row {r} column {i}";
                switch (kinds[i])
                {
                    case TableColumnKind.String:
                        c.String(target, what);
                        break;
                    case TableColumnKind.IntArray:
                        c.IntArray(target, what);
                        break;
                    case TableColumnKind.StringArray:
                        c.StringArray(target, what);
                        break;
                    case TableColumnKind.IntMap:
                        c.Map(target, what);
                        break;
                }
            }
        }

        int indexCount = TableFormat.I32(t, TableFormat.Header.IndexCount);
        int indexesOffset = TableFormat.I32(t, TableFormat.Header.IndexesOffset);
        if (indexCount < 0)
            throw c.Fail($"{indexCount} indexes");
        c.Range(indexesOffset, (long)indexCount * TableFormat.IndexDescSize, "the index list");
        var indexes = new TableIndexDesc[indexCount];
        for (int i = 0; i < indexCount; i++)
        {
            long at = indexesOffset + (long)i * TableFormat.IndexDescSize;
            var desc = new TableIndexDesc(
                (TableIndexKind)TableFormat.I32(t, at),
                TableFormat.I32(t, at + 4),
                TableFormat.I32(t, at + 8),
                TableFormat.I32(t, at + 12)
            );
            if (!Enum.IsDefined(desc.Kind))
                throw c.Fail($"index {i} has unknown kind {(int)desc.Kind}");
            if (desc.Count < 0)
                throw c.Fail($"index {i} has {desc.Count} entries");
            c.Range(
                desc.EntriesOffset,
                (long)desc.Count * TableFormat.IndexEntrySize,
                $"the entries of index {i}"
            );
            long previous = long.MinValue;
            for (int e = 0; e < desc.Count; e++)
            {
                long entry = desc.EntriesOffset + (long)e * TableFormat.IndexEntrySize;
                long key = TableFormat.I64(t, entry);
                if (e > 0 && key <= previous)
                    throw c.Fail(
                        $"index {i}: keys are not in rising order at entry {e}, so lookups would miss"
                    );
                previous = key;
                long target = TableFormat.I32(t, entry + 8);
                string what = $"index {i} entry {e}";
                switch (desc.Kind)
                {
                    case TableIndexKind.Unique:
                        c.Row(target, rowsOffset, rowCount, rowSize, what);
                        break;
                    case TableIndexKind.Array:
                        c.RowArray(target, rowsOffset, rowCount, rowSize, what);
                        break;
                    case TableIndexKind.Group:
                        c.Group(target, rowCount, what);
                        break;
                }
            }
            indexes[i] = desc;
        }

        return new TableLayout
        {
            ReaderType = TableFormat.I32(t, TableFormat.Header.ReaderType),
            RowCount = rowCount,
            RowSize = rowSize,
            RowsOffset = rowsOffset,
            ColumnKinds = kinds,
            ColumnOffsets = offsets,
            Indexes = indexes,
        };
    }

    private readonly ref struct Checker(ReadOnlySpan<byte> t, string file)
    {
        private readonly ReadOnlySpan<byte> m_T = t;

        public ContentFormatException Fail(string problem) => new(file, problem);

        public void Range(long offset, long length, string what)
        {
            if (offset < 0 || length < 0 || offset + length > m_T.Length)
                throw Fail(
                    $"{what}: {length} bytes at offset {offset} lie outside the {m_T.Length}-byte file"
                );
        }

        private int Header(long at, int meta, string what, string record)
        {
            Range(at, 8, $"{what}: {record} header");
            if (TableFormat.I32(m_T, at) != meta)
                throw Fail($"{what}: no {record} at offset {at}");
            int count = TableFormat.I32(m_T, at + 4);
            if (count < 0)
                throw Fail($"{what}: {record} at offset {at} has a negative length");
            return count;
        }

        public void String(long at, string what)
        {
            int length = Header(at, TableFormat.StringMeta, what, "string");
            Range(at + 8, length, $"{what}: string");
        }

        public void IntArray(long at, string what)
        {
            int length = Header(at, TableFormat.IntArrayMeta, what, "integer array");
            Range(at + 8, (long)length * 4, $"{what}: integer array");
        }

        public void StringArray(long at, string what)
        {
            int length = Header(at, TableFormat.RefArrayMeta, what, "string array");
            Range(at + 8, (long)length * 4, $"{what}: string array");
            for (int i = 0; i < length; i++)
                String(at + TableFormat.I32(m_T, at + 8 + (long)i * 4), $"{what} element {i}");
        }

        public void Row(long at, int rowsOffset, int rowCount, int rowSize, string what)
        {
            long relative = at - rowsOffset;
            if (relative < 0 || relative >= (long)rowCount * rowSize || relative % rowSize != 0)
                throw Fail($"{what}: offset {at} is not the start of a row");
        }

        public void RowArray(long at, int rowsOffset, int rowCount, int rowSize, string what)
        {
            int length = Header(at, TableFormat.RefArrayMeta, what, "row array");
            Range(at + 8, (long)length * 4, $"{what}: row array");
            for (int i = 0; i < length; i++)
                Row(
                    at + TableFormat.I32(m_T, at + 8 + (long)i * 4),
                    rowsOffset,
                    rowCount,
                    rowSize,
                    $"{what} element {i}"
                );
        }

        public void Group(long at, int rowCount, string what)
        {
            Range(at, 4, $"{what}: group header");
            if (TableFormat.I32(m_T, at) != TableFormat.GroupMeta)
                throw Fail($"{what}: no group at offset {at}");
            int length = Header(at + 4, TableFormat.IntArrayMeta, what, "group row list");
            Range(at + 12, (long)length * 4, $"{what}: group row list");
            for (int i = 0; i < length; i++)
            {
                int row = TableFormat.I32(m_T, at + 12 + (long)i * 4);
                if ((uint)row >= (uint)rowCount)
                    throw Fail($"{what}: row number {row} outside 0 to {rowCount - 1}");
            }
        }

        public void Map(long at, string what)
        {
            int count = Header(at, TableFormat.MapMeta, what, "map");
            Range(at + 8, (long)count * TableFormat.MapEntrySize, $"{what}: map entries");
            // Every chain must end: each entry's next is another entry or negative, and following them never
            // comes back to an entry on the same walk (0 unseen, 1 on the current walk, 2 known to end).
            Span<byte> state = count <= 4096 ? stackalloc byte[count] : new byte[count];
            state.Clear();
            for (int start = 0; start < count; start++)
            {
                int node = start;
                while (node >= 0 && state[node] == 0)
                {
                    state[node] = 1;
                    int next = TableFormat.I32(
                        m_T,
                        at + 8 + (long)node * TableFormat.MapEntrySize + 8
                    );
                    if (next >= count)
                        throw Fail($"{what}: map entry {node} chains to entry {next} of {count}");
                    node = next;
                }
                if (node >= 0 && state[node] == 1)
                    throw Fail($"{what}: map chain through entry {node} loops");
                for (node = start; node >= 0 && state[node] == 1; )
                {
                    state[node] = 2;
                    node = TableFormat.I32(m_T, at + 8 + (long)node * TableFormat.MapEntrySize + 8);
                }
            }
        }
    }
}
