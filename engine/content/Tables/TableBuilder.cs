/*
 * Collects rows and index requests in memory and lays them out as one table file when ToBytes is
 * called. AddRow and AddIndex only store what they are given, so they may come in any order, and
 * values are converted and unique keys checked in ToBytes. The places of the descriptions and rows
 * follow from the counts alone, so pointers can be computed before the file's bytes exist.
 * WriteRows and then IndexEntries append to one shared Records heap, and the index entries begin
 * where it ends. Row cells point relative to their row, array records relative to themselves, and
 * index entries from the file's start.
 */
using System.Buffers.Binary;
using System.Text;

namespace VxEngine.Content;

/// <summary>
/// Writes one table file: rows packed in column order after the header word, the strings, arrays and maps they
/// point to, and the sorted key lists of the indexes. The table compiler and tests use it.
/// </summary>
public sealed class TableBuilder(int readerType, IReadOnlyList<TableColumnKind> columns)
{
    private readonly List<object?[]> m_Rows = [];
    private readonly List<(TableIndexKind Kind, int Column)> m_Indexes = [];

    /// <summary>Bytes of one row: the 4-byte header word and each column's width.</summary>
    public int RowSize
    {
        get
        {
            // Starts at 4 for the header word; Int32, Int64 and Float columns give 4 + 4 + 8 + 4 =
            // 20. The columns list is the caller's own, read again on each call, so it must not
            // change once rows are added.
            int size = 4;
            foreach (var k in columns)
                size += TableFormat.Width(k);
            return size;
        }
    }

    /// <summary>
    /// Adds a row. Values by column kind: int, long, float, string, int[], string[], and
    /// <see cref="IReadOnlyDictionary{TKey,TValue}"/> of int to int.
    /// </summary>
    public void AddRow(params object?[] values)
    {
        // Only the number of values is checked here; a value of the wrong type fails later, when
        // ToBytes converts or casts it.
        if (values.Length != columns.Count)
            throw new ArgumentException(
                $"a row of {values.Length} values for {columns.Count} columns"
            );
        // The array is kept, not copied, so a caller that passes its own array must not reuse it
        // before ToBytes.
        m_Rows.Add(values);
    }

    /// <summary>
    /// Adds an index over a column. Integer columns key by their value; string columns by the 52-bit path hash
    /// of their text (<see cref="StableHash.ResourceKeyHash"/> with no asset name).
    /// </summary>
    public void AddIndex(TableIndexKind kind, int column) => m_Indexes.Add((kind, column));

    /// <summary>
    /// The key that an index over a column of <paramref name="kind"/> stores for <paramref name="value"/>; throws for a
    /// kind that cannot be indexed.
    /// </summary>
    public static long KeyOf(TableColumnKind kind, object? value) =>
        kind switch
        {
            TableColumnKind.Int32 => Convert.ToInt32(value),
            TableColumnKind.Int64 => Convert.ToInt64(value),
            TableColumnKind.String => StableHash.ResourceKeyHash((string?)value ?? "", ""),
            _ => throw new InvalidOperationException($"a {kind} column cannot be indexed"),
        };

    /// <summary>
    /// The whole table file: header, column and index descriptions, rows, the records they point to, and the sorted
    /// index entries.
    /// </summary>
    public byte[] ToBytes()
    {
        // Sections follow one another without gaps. With an Int32 and a String column, one index
        // and three rows: columns at 44, indexes at 44 + 2 * 8 = 60, rows at 60 + 16 = 76, and
        // records at 76 + 3 * 12 = 112.
        int rowSize = RowSize;
        int columnsOffset = TableFormat.HeaderSize;
        int indexesOffset = columnsOffset + columns.Count * TableFormat.ColumnSize;
        int rowsOffset = indexesOffset + m_Indexes.Count * TableFormat.IndexDescSize;
        long heapStart = rowsOffset + (long)m_Rows.Count * rowSize;
        // The records are made anew for each call and the stored rows and indexes are only read,
        // so ToBytes can be called again after more rows are added.
        using var heap = new Records(heapStart);
        var columnOffsets = ColumnOffsets();
        // Rows come before index entries, but both append records, so neither call may move below
        // the reading of heap.End.
        var rows = WriteRows(heap, rowsOffset, rowSize, columnOffsets);
        var indexEntries = IndexEntries(heap, rowsOffset, rowSize);

        // Final only now that both steps above have added their records; read earlier, it would
        // place the index entries over records.
        long entriesStart = heap.End;
        long total = entriesStart;
        foreach (var e in indexEntries)
            total += (long)e.Count * TableFormat.IndexEntrySize;
        // Offsets are stored as signed 32-bit numbers, and the plain casts to int below and in
        // WriteIndexes rely on this limit.
        if (total > int.MaxValue)
            throw new InvalidOperationException("a table file must stay below 2 GiB");

        var bytes = new byte[total];
        var span = bytes.AsSpan();
        WriteHeader(span, rowSize, rowsOffset, columnsOffset, indexesOffset, (int)total);
        WriteColumns(span, columnsOffset, columnOffsets);
        WriteIndexes(span, indexesOffset, entriesStart, indexEntries);
        rows.CopyTo(span[rowsOffset..]);
        heap.CopyTo(span[(int)heapStart..]);
        return bytes;
    }

    // Where each column's cell starts in a row, after the header word.
    private int[] ColumnOffsets()
    {
        // Running sum of the widths before each column: Int32, Int64 and Float start at 4, 8 and
        // 16. Cells are packed, so an 8-byte value need not start at a multiple of 8.
        var columnOffsets = new int[columns.Count];
        for (int i = 0, at = 4; i < columns.Count; i++)
        {
            columnOffsets[i] = at;
            at += TableFormat.Width(columns[i]);
        }
        return columnOffsets;
    }

    // The rows packed in column order; strings, arrays and maps go into the records, which cells point to.
    private byte[] WriteRows(Records heap, int rowsOffset, int rowSize, int[] columnOffsets)
    {
        // Multiplied as long, so that a size too large for an array fails at the allocation
        // instead of wrapping to a small number.
        var rows = new byte[(long)m_Rows.Count * rowSize];
        for (int r = 0; r < m_Rows.Count; r++)
        {
            var row = rows.AsSpan(r * rowSize, rowSize);
            // The row's place in the finished file, not in this buffer; WriteRef needs it because
            // records are also known by their file offsets.
            long rowAt = rowsOffset + (long)r * rowSize;
            // Every row begins with the reader type, which is why the first column starts at byte
            // 4.
            BinaryPrimitives.WriteInt32LittleEndian(row, readerType);
            for (int i = 0; i < columns.Count; i++)
            {
                // The slice runs to the row's end, and each case writes only the width of its own
                // column.
                var cell = row[columnOffsets[i]..];
                object? v = m_Rows[r][i];
                switch (columns[i])
                {
                    case TableColumnKind.Int32:
                        // Convert turns null into 0 and throws on a number out of range. KeyOf
                        // converts the same way, so an index key agrees with the cell.
                        BinaryPrimitives.WriteInt32LittleEndian(cell, Convert.ToInt32(v));
                        break;
                    case TableColumnKind.Int64:
                        BinaryPrimitives.WriteInt64LittleEndian(cell, Convert.ToInt64(v));
                        break;
                    case TableColumnKind.Float:
                        BinaryPrimitives.WriteSingleLittleEndian(cell, Convert.ToSingle(v));
                        break;
                    case TableColumnKind.String:
                        // A null text is stored as an empty one, as null arrays and maps are
                        // stored as empty records, so the file does not keep the difference.
                        WriteRef(cell, rowAt, heap.StringRecord((string?)v ?? ""));
                        break;
                    case TableColumnKind.IntArray:
                        WriteRef(cell, rowAt, heap.IntArrayRecord((int[]?)v ?? []));
                        break;
                    case TableColumnKind.StringArray:
                    {
                        var items = (string[]?)v ?? [];
                        var targets = new long[items.Length];
                        // The strings must be complete before the array record starts, since the
                        // heap only grows at its end and a record's words must be contiguous. The
                        // items themselves must not be null, because they serve as dictionary keys
                        // in StringRecord.
                        for (int k = 0; k < items.Length; k++)
                            targets[k] = heap.StringRecord(items[k]);
                        WriteRef(cell, rowAt, heap.RefArrayRecord(targets));
                        break;
                    }
                    case TableColumnKind.IntMap:
                        WriteRef(
                            cell,
                            rowAt,
                            heap.MapRecord(
                                (IReadOnlyDictionary<int, int>?)v ?? new Dictionary<int, int>()
                            )
                        );
                        break;
                }
            }
        }
        return rows;
    }

    // Each index's entries sorted by key: a row, an array of rows or a group record of row numbers.
    private List<(long Key, long Target)>[] IndexEntries(Records heap, int rowsOffset, int rowSize)
    {
        // Result x belongs to m_Indexes[x]; WriteIndexes pairs them by that position.
        var indexEntries = new List<(long Key, long Target)>[m_Indexes.Count];
        for (int x = 0; x < m_Indexes.Count; x++)
        {
            var (kind, column) = m_Indexes[x];
            // Sorted by signed key, which gives the file its ascending entries. Rows are visited
            // in order, so each key's list holds ascending row numbers.
            var byKey = new SortedDictionary<long, List<int>>();
            for (int r = 0; r < m_Rows.Count; r++)
            {
                // String keys ignore the case of A to Z, so rows with "Ui/Main" and "ui/main"
                // share one key and cannot both be in a unique index.
                long key = KeyOf(columns[column], m_Rows[r][column]);
                if (!byKey.TryGetValue(key, out var list))
                    byKey[key] = list = [];
                list.Add(r);
            }
            var entries = new List<(long, long)>(byKey.Count);
            foreach (var (key, list) in byKey)
            {
                switch (kind)
                {
                    case TableIndexKind.Unique:
                        if (list.Count > 1)
                            throw new InvalidOperationException(
                                $"rows {list[0]} and {list[1]} share the key {key} of a unique index on column {column}"
                            );
                        // The offset of the row itself, counted from the file's start; no record
                        // is needed.
                        entries.Add((key, rowsOffset + (long)list[0] * rowSize));
                        break;
                    case TableIndexKind.Array:
                    {
                        var targets = new long[list.Count];
                        // Passed as file offsets; RefArrayRecord makes them relative to the
                        // record, while the entry keeps the record's own file offset.
                        for (int k = 0; k < list.Count; k++)
                            targets[k] = rowsOffset + (long)list[k] * rowSize;
                        entries.Add((key, heap.RefArrayRecord(targets)));
                        break;
                    }
                    case TableIndexKind.Group:
                        // A group lists row numbers, not offsets, so finding a row also takes the
                        // header's row size and rows offset.
                        entries.Add((key, heap.GroupRecord(list)));
                        break;
                }
            }
            indexEntries[x] = entries;
        }
        return indexEntries;
    }

    /// <summary>
    /// Eleven 32-bit words at offsets 0 to 40, which together fill the 44 bytes of HeaderSize.
    /// </summary>
    private void WriteHeader(
        Span<byte> span,
        int rowSize,
        int rowsOffset,
        int columnsOffset,
        int indexesOffset,
        int total
    )
    {
        BinaryPrimitives.WriteUInt32LittleEndian(span, TableFormat.TableMagic);
        // The 16-bit version is widened to a whole word, so bytes 6 and 7 are written as zero.
        BinaryPrimitives.WriteInt32LittleEndian(
            span[TableFormat.Header.Version..],
            TableFormat.Version
        );
        BinaryPrimitives.WriteInt32LittleEndian(span[TableFormat.Header.ReaderType..], readerType);
        BinaryPrimitives.WriteInt32LittleEndian(span[TableFormat.Header.RowCount..], m_Rows.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[TableFormat.Header.RowSize..], rowSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[TableFormat.Header.RowsOffset..], rowsOffset);
        BinaryPrimitives.WriteInt32LittleEndian(
            span[TableFormat.Header.ColumnCount..],
            columns.Count
        );
        BinaryPrimitives.WriteInt32LittleEndian(
            span[TableFormat.Header.ColumnsOffset..],
            columnsOffset
        );
        BinaryPrimitives.WriteInt32LittleEndian(
            span[TableFormat.Header.IndexCount..],
            m_Indexes.Count
        );
        BinaryPrimitives.WriteInt32LittleEndian(
            span[TableFormat.Header.IndexesOffset..],
            indexesOffset
        );
        BinaryPrimitives.WriteInt32LittleEndian(span[TableFormat.Header.FileLength..], total);
    }

    /// <summary>
    /// Each description holds the cell's offset in the row first and the kind's number 4 bytes
    /// later.
    /// </summary>
    private void WriteColumns(Span<byte> span, int columnsOffset, int[] columnOffsets)
    {
        for (int i = 0; i < columns.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(
                span[(columnsOffset + i * TableFormat.ColumnSize)..],
                columnOffsets[i]
            );
            BinaryPrimitives.WriteInt32LittleEndian(
                span[(columnsOffset + i * TableFormat.ColumnSize + 4)..],
                (int)columns[i]
            );
        }
    }

    // The index descriptions, and after the records each index's entries: key, then the target's offset.
    private void WriteIndexes(
        Span<byte> span,
        int indexesOffset,
        long entriesStart,
        List<(long Key, long Target)>[] indexEntries
    )
    {
        // Runs on across all indexes, so their entry lists lie back to back up to the file's end.
        // With lists of 3 and 2 entries from 1000, the second starts at 1036 and the file ends at
        // 1060, the total that ToBytes summed.
        long entryAt = entriesStart;
        for (int x = 0; x < m_Indexes.Count; x++)
        {
            var desc = span[(indexesOffset + x * TableFormat.IndexDescSize)..];
            BinaryPrimitives.WriteInt32LittleEndian(desc, (int)m_Indexes[x].Kind);
            BinaryPrimitives.WriteInt32LittleEndian(desc[4..], m_Indexes[x].Column);
            BinaryPrimitives.WriteInt32LittleEndian(desc[8..], indexEntries[x].Count);
            // Stored before the loop below moves entryAt, so it names this index's first entry.
            BinaryPrimitives.WriteInt32LittleEndian(desc[12..], (int)entryAt);
            foreach (var (key, target) in indexEntries[x])
            {
                BinaryPrimitives.WriteInt64LittleEndian(span[(int)entryAt..], key);
                // The target follows the 8-byte key at once, which makes the 12 bytes of
                // IndexEntrySize.
                BinaryPrimitives.WriteInt32LittleEndian(span[(int)(entryAt + 8)..], (int)target);
                entryAt += TableFormat.IndexEntrySize;
            }
        }
    }

    /// <summary>
    /// Stores the distance from the row's start to the record: a string at 112 is 36 from a row at
    /// 76 and 24 from the next row at 88. A distance beyond 32 bits throws instead of wrapping.
    /// </summary>
    private static void WriteRef(Span<byte> cell, long rowAt, long target) =>
        BinaryPrimitives.WriteInt32LittleEndian(cell, checked((int)(target - rowAt)));

    /// <summary>
    /// The records after the rows, each at its offset in the file: strings (each text once), integer arrays,
    /// arrays of offsets, row groups and integer maps.
    /// </summary>
    private sealed class Records(long start) : IDisposable
    {
        /// <summary>
        /// Written only at its end, so its length plus start is the file offset of the next record.
        /// </summary>
        private readonly MemoryStream m_Heap = new();
        /// <summary>
        /// Shared by string cells and string arrays, so equal texts point to one record; the
        /// comparison is ordinal, so texts that differ in case stay apart.
        /// </summary>
        private readonly Dictionary<string, long> m_Strings = new(StringComparer.Ordinal);

        /// <summary>The file offset just past the last record.</summary>
        public long End => start + m_Heap.Length;

        public void CopyTo(Span<byte> target) => m_Heap.ToArray().CopyTo(target);

        public void Dispose() => m_Heap.Dispose();

        public long StringRecord(string value)
        {
            if (m_Strings.TryGetValue(value, out long at))
                return at;
            // Taken before the first write, as in the other record methods, because End moves with
            // each word.
            at = End;
            byte[] utf8 = Encoding.UTF8.GetBytes(value);
            WriteInt(TableFormat.StringMeta);
            // The length counts UTF-8 bytes, not characters; no terminator or padding follows the
            // text.
            WriteInt(utf8.Length);
            m_Heap.Write(utf8);
            m_Strings[value] = at;
            return at;
        }

        public long IntArrayRecord(IReadOnlyList<int> values)
        {
            long at = End;
            WriteInt(TableFormat.IntArrayMeta);
            WriteInt(values.Count);
            foreach (int v in values)
                WriteInt(v);
            return at;
        }

        /// <summary>
        /// Elements are distances from this record's own header word, and negative here because
        /// rows and strings are written before the arrays that name them. For example, a row at 76
        /// in a record at 200 is stored as -124.
        /// </summary>
        public long RefArrayRecord(long[] targets)
        {
            long at = End;
            WriteInt(TableFormat.RefArrayMeta);
            WriteInt(targets.Length);
            foreach (long target in targets)
                WriteInt(checked((int)(target - at)));
            return at;
        }

        public long GroupRecord(List<int> rowNumbers)
        {
            long at = End;
            WriteInt(TableFormat.GroupMeta);
            // The list is a full integer array record with its own header word and count, directly
            // after the group word; the returned offset is that of the group word.
            IntArrayRecord(rowNumbers);
            return at;
        }

        public long MapRecord(IReadOnlyDictionary<int, int> map)
        {
            // Open hash with chains through "next": a key lives in the chain that starts at key mod count.
            int count = map.Count;
            // There are exactly as many slots as pairs, so every slot ends up filled. An empty map
            // skips all the loops, and the remainder by count is never taken.
            var keys = new int[count];
            var values = new int[count];
            var next = new int[count];
            var used = new bool[count];
            Array.Fill(next, -1);
            var overflow = new List<KeyValuePair<int, int>>();
            foreach (var pair in map)
            {
                // A negative key would give a negative remainder, which is no slot number.
                if (pair.Key < 0)
                    throw new InvalidOperationException(
                        $"map key {pair.Key}: keys must not be negative"
                    );
                // First pass: a key takes its home slot if that is free, and the others wait. A
                // slot still empty afterwards is home to no key, so the second pass can fill it
                // without displacing the head of any chain.
                int slot = pair.Key % count;
                if (!used[slot])
                {
                    used[slot] = true;
                    keys[slot] = pair.Key;
                    values[slot] = pair.Value;
                }
                else
                    overflow.Add(pair);
            }
            int free = 0;
            // Keys 1, 4 and 7 with count 3 all have home slot 1. Key 1 takes it, 4 goes to slot 0
            // and 7 to slot 2, so the chain runs 1, 0, 2.
            foreach (var pair in overflow)
            {
                // Ends within the array because each waiting pair has one empty slot left; free
                // never needs to go back, as slots are not released.
                while (used[free])
                    free++;
                used[free] = true;
                keys[free] = pair.Key;
                values[free] = pair.Value;
                int tail = pair.Key % count;
                // Walks to the chain's last slot, where next is -1, so that the new link does not
                // cut off earlier ones.
                while (next[tail] >= 0)
                    tail = next[tail];
                next[tail] = free;
            }
            long at = End;
            WriteInt(TableFormat.MapMeta);
            WriteInt(count);
            for (int i = 0; i < count; i++)
            {
                WriteInt(keys[i]);
                WriteInt(values[i]);
                // A slot number within this map, not a byte offset; -1 ends the chain.
                WriteInt(next[i]);
            }
            return at;
        }

        private void WriteInt(int value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, value);
            m_Heap.Write(b);
        }
    }
}
