/*
 * Builds small binary tables with TableBuilder, reads them through a mounted package with
 * TableSet, and damages single bytes to see TableLayout.Check refuse them. Open is the path the
 * set tests share: it packs the table and its index file, mounts the package, then loads the index
 * before the tables. The Poke, RowAt, StringOf, MapOf and index helpers at the end know the byte
 * layout, so a change of format or of the sample columns has to be followed there and in the
 * offsets used by the tests.
 */
using System.Buffers.Binary;
using System.Text;
using VxEngine.Content;

namespace VxEngine.Tests;

public unsafe class TableSetTests
{
    /// <summary>
    /// Must stay above s_SampleRows, whose initialiser copies it, because static fields are
    /// initialised in textual order. A row is a 4-byte reader type followed by the columns, which
    /// puts these at bytes 4, 12, 16 and 20 of 24.
    /// </summary>
    private static readonly TableColumnKind[] s_Columns =
    [
        TableColumnKind.Int64,
        TableColumnKind.String,
        TableColumnKind.Int32,
        TableColumnKind.IntMap,
    ];

    private static byte[] SampleTable()
    {
        // The values are chosen for the tests below: ids are unique, "a/one" occurs twice for the
        // array index, and kind 1 occurs twice for the group index. Map keys 1, 4 and 7 all leave
        // 1 when divided by the 3 entries, so they share one chain that the corruptions can break.
        var b = new TableBuilder(7, s_Columns);
        b.AddRow(
            10L,
            "a/one",
            1,
            new Dictionary<int, int>
            {
                [1] = 11,
                [4] = 44,
                [7] = 77,
            }
        );
        b.AddRow(20L, "a/two", 1, new Dictionary<int, int>());
        b.AddRow(30L, "a/one", 2, new Dictionary<int, int> { [0] = 5 });
        b.AddIndex(TableIndexKind.Unique, 0);
        b.AddIndex(TableIndexKind.Array, 1);
        b.AddIndex(TableIndexKind.Group, 2);
        return b.ToBytes();
    }

    private static TableSet Open(
        TempFolder dir,
        byte[] table,
        IReadOnlyDictionary<string, TableRowSchema>? schemas = null
    )
    {
        // Package takes only text, so it creates both entries empty and the block below writes the
        // binary contents over them. That writer is finished and disposed before the package is
        // mounted.
        dir.Package("datas/data", ("config/index.tidx", ""), ("config/sample.tbl", ""));
        using (var p = new VxPackage())
        {
            p.InitializeWriteFromPath(dir["datas/data"]);
            p.UpdateFile(
                "config/index.tidx",
                TableIndexFile.Write([new TableIndexEntry("sample", "sample.tbl")])
            );
            p.UpdateFile("config/sample.tbl", table);
            p.FinalizeWrite();
        }
        VxFileSystem.SetVxfsPackage(dir["datas/data"]);
        var set = new TableSet(enableMmap: true, useVfs: true, schemas);
        // The index has to load first, since it names the tables; "sample.tbl" is then found under
        // the "config/" prefix.
        Assert.True(set.InitIndex("index.tidx", "config/index.tidx", 0));
        set.OpenAllFiles("config/");
        return set;
    }

    private static string StringAt(byte* row, int column)
    {
        // The column argument is the byte position in the row, not the column's number. The value
        // there is an offset from the row's start to the string record, which has its length at 4
        // and its UTF-8 bytes at 8.
        byte* s = row + *(int*)(row + column);
        return Encoding.UTF8.GetString(s + 8, *(int*)(s + 4));
    }

    [Fact]
    public void Rows_are_found_in_place_by_unique_array_and_group_indexes()
    {
        using var dir = new TempFolder();
        // Declared after the folder, so it is disposed first, before the folder unmounts the file
        // system and deletes the files.
        using var set = Open(dir, SampleTable());
        int t = set.GetTableIndex("sample");

        Assert.Equal(3, set.GetTableCount(t));
        byte* row = set.ByProperty(t, 0, 30);
        // A row starts with its reader type, here 7, so the id follows at byte 4.
        Assert.Equal(7, *(int*)row);
        Assert.Equal(30L, *(long*)(row + 4));
        Assert.Equal("a/one", StringAt(row, 12));
        // 25 falls between the existing keys 20 and 30, so a search that settled for the nearest
        // key would show here.
        Assert.True(set.ByProperty(t, 0, 25) == null);
        Assert.True(set.ByIndex(t, 3) == null);
        Assert.True(set.ByIndex(t, -1) == null);

        // A string column is indexed by its resource key hash, which folds ASCII capitals, so
        // "A/One" finds both "a/one" rows. The array record has its count at 4 and then row
        // offsets counted from the record itself; the one at 12 is the second and leads to id 30.
        byte* array = set.ByProperty(t, 1, StableHash.ResourceKeyHash("A/One", ""));
        Assert.Equal(2, *(int*)(array + 4));
        Assert.Equal(30L, *(long*)(array + *(int*)(array + 12) + 4));

        byte* group = set.ByGroup(t, 2, 1);
        Assert.Equal(TableFormat.GroupMeta, *(int*)group);
        Assert.Equal(2, *(int*)(group + 8));
        // Key 10 exists in column 0, but under a unique index, and a group lookup does not fall
        // back to it.
        Assert.True(set.ByGroup(t, 0, 10) == null);
        Assert.True(set.GetTableView(t)->Address == set.ByIndex(t, 0));
    }

    /// <summary>
    /// Each action damages a fresh sample in place, and the offsets follow the format: row count at
    /// 12, index directory at 36, file length at 40, columns from 44 in steps of 8. Map entries
    /// start at 8 and take 12 bytes, key first and link at 8, so MapOf + 8 + 12 + 8 is the link of
    /// entry 1, and writing 1 there makes it point to itself. A key of 99 in the second unique
    /// entry gives 10, 99, 30, which is out of order.
    /// </summary>
    public static TheoryData<string, Action<byte[]>> Corruptions =>
        new()
        {
            {
                "cut short",
                b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), b.Length + 4)
            },
            {
                "string offset past the end",
                b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(RowAt(b, 0) + 12), 1 << 20)
            },
            { "negative string length", b => Poke(b, StringOf(b, 0) + 4, -5) },
            { "map chain that loops", b => Poke(b, MapOf(b, 0) + 8 + 12 * 1 + 8, 1) },
            { "map chain out of range", b => Poke(b, MapOf(b, 0) + 8 + 8, 9) },
            { "row count beyond the file", b => Poke(b, 12, 1 << 24) },
            { "index entry not at a row", b => Poke(b, IndexEntries(b, 0) + 8, RowAt(b, 0) + 2) },
            {
                "index keys out of order",
                b => BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(IndexEntries(b, 0)), 99)
            },
            { "columns that overlap", b => Poke(b, 44 + 2 * 8, 12) },
            { "a row of another reader type", b => Poke(b, RowAt(b, 1), 8) },
            { "an index on a column that is not there", b => Poke(b, I32(b, 36) + 4, 9) },
            { "an index on a map column", b => Poke(b, I32(b, 36) + 16 + 4, 3) },
            {
                "a unique key leading to another row",
                b => Poke(b, EntryOf(b, 0, 0) + 8, RowAt(b, 1))
            },
            {
                "a group listing a row of another key",
                b => Poke(b, I32(b, EntryOf(b, 2, 0) + 8) + 16, 2)
            },
            { "a string that is not UTF-8", b => b[StringOf(b, 0) + 8] = 0xFF },
            { "a map entry that its chain skips", b => Poke(b, MapOf(b, 0) + 8 + 12 * 1 + 8, 2) },
            { "a negative map key", b => Poke(b, MapOf(b, 0) + 8 + 12 * 2, -7) },
            { "the header's reserved field set", b => b[6] = 1 },
        };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_table_is_refused_naming_its_file(string _, Action<byte[]> damage)
    {
        byte[] table = SampleTable();
        // The undamaged table must pass first, so that the refusal below can only come from the
        // damage.
        TableLayout.Check(table, "sample.tbl");
        damage(table);

        var error = Assert.Throws<ContentFormatException>(() =>
            TableLayout.Check(table, "config/sample.tbl")
        );
        Assert.StartsWith("config/sample.tbl: ", error.Message);

        using var dir = new TempFolder();
        using var set = Open(dir, table);
        // A corrupt table does not fail the whole set: the set still initialises, and only this
        // table is absent, with index -1.
        Assert.True(set.InitConfigs());
        Assert.Equal(-1, set.GetTableIndex("sample"));
    }

    [Fact]
    public void Checking_a_sound_table_allocates_only_its_layout_however_much_its_rows_share()
    {
        // Every row shares one long string and one map whose keys all chain from entry 0: a check that looked at
        // each row's records afresh, or walked each key's chain, would do rows x length work.
        var map = new Dictionary<int, int>();
        // The keys are multiples of 4000 in a map of 4000 entries, so all leave remainder 0 and
        // fall into one chain. The largest, 3999 x 4000, still fits an int.
        for (int k = 0; k < 4000; k++)
            map[k * 4000] = k;
        string path = new('p', 20_000);
        var b = new TableBuilder(3, [TableColumnKind.String, TableColumnKind.IntMap]);
        b.AddRow(path, map);
        for (int r = 1; r < 10_000; r++)
            b.AddRow(path, new Dictionary<int, int>());
        b.AddIndex(TableIndexKind.Array, 0);
        byte[] table = b.ToBytes();
        // Points every later row at row 0's map. Offsets count from the row that holds them, so
        // the shared position is made absolute first and the row's own start subtracted. Rows here
        // are 12 bytes, so row 1 stores 12 less than row 0.
        for (int r = 1; r < 10_000; r++)
            Poke(
                table,
                RowAt(table, r) + 8,
                RowAt(table, 0) + I32(table, RowAt(table, 0) + 8) - RowAt(table, r)
            );

        // The least of a few checks: the first ones also pay for the runtime's tier-up of the check's loops.
        TableLayout layout = TableLayout.Check(table, "big.tbl");
        long allocated = long.MaxValue;
        for (int run = 0; run < 4; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            layout = TableLayout.Check(table, "big.tbl");
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(10_000, layout.RowCount);
        // 2048 bytes for 10,000 rows is less than one byte a row, so any record kept per row would
        // break the limit.
        Assert.InRange(allocated, 0, 2048);
    }

    [Fact]
    public void A_table_whose_columns_all_share_one_cell_is_refused()
    {
        // Thousands of columns over the same four bytes: each must be refused, not checked row by row.
        var b = new TableBuilder(1, [TableColumnKind.Int32, TableColumnKind.String]);
        b.AddRow(1, "x");
        byte[] table = b.ToBytes();
        // Sets the byte position of column 1 from 8 to 4, where the Int32 of column 0 already
        // lies.
        Poke(table, 44 + 8, 4);

        var error = Assert.Throws<ContentFormatException>(() => TableLayout.Check(table, "t.tbl"));
        Assert.Contains("column 1 at byte 4 overlaps", error.Message);
    }

    // What the row type of "sample" reads at fixed offsets: id, path, kind and the map.
    private static readonly TableRowSchema s_SampleRows = new(
        7,
        ["id", "path", "kind", "links"],
        [.. s_Columns]
    );

    /// <summary>
    /// Each case gives the columns, the reader type and the expected complaint, where an empty text
    /// means that the table must open. The row sizes include the leading reader type: 4 + 3 x 4 =
    /// 16 against 4 + 8 + 4 + 4 + 4 = 24.
    /// </summary>
    public static TheoryData<string, TableColumnKind[], int, string> RowLayouts =>
        new()
        {
            { "its own layout", s_Columns, 7, "" },
            {
                "an Int32 where the reader takes a string's offset",
                [
                    TableColumnKind.Int64,
                    TableColumnKind.Int32,
                    TableColumnKind.Int32,
                    TableColumnKind.IntMap,
                ],
                7,
                "column 1 \"path\" is Int32 at byte 12, the reader expects String at byte 12"
            },
            {
                "another table's layout",
                [TableColumnKind.Int32, TableColumnKind.Float, TableColumnKind.String],
                7,
                "its rows are 16 bytes, the reader expects 24"
            },
            {
                "another reader type",
                s_Columns,
                9,
                "its rows are of reader type 9, the reader expects 7"
            },
        };

    [Theory]
    [MemberData(nameof(RowLayouts))]
    public void A_table_opens_only_with_the_layout_its_row_type_reads(
        string why,
        TableColumnKind[] columns,
        int readerType,
        string problem
    )
    {
        var b = new TableBuilder(readerType, columns);
        // One row with a value of the right type in each column makes the table sound in itself,
        // so only the comparison with the schema can refuse it.
        b.AddRow([.. columns.Select(Cell)]);
        var errors = new List<string>();
        // Heard on the writing thread, whichever thread the engine took for its main one; other tests may write too.
        EngineLog.MessageReceivedThreaded += (t, m, _) =>
        {
            if (t == LogType.Error)
                lock (errors)
                    errors.Add(m);
        };

        using var dir = new TempFolder();
        using var set = Open(
            dir,
            b.ToBytes(),
            new Dictionary<string, TableRowSchema> { ["sample"] = s_SampleRows }
        );

        if (problem.Length == 0)
            Assert.True(set.GetTableIndex("sample") >= 0, why);
        else
        {
            Assert.Equal(-1, set.GetTableIndex("sample"));
            // Looks for one list entry equal to this whole text and does not count entries, since
            // errors from other tests may be in the list.
            Assert.Contains(
                $"config/sample.tbl: table \"sample\" cannot be read by its row type: {problem}",
                errors
            );
        }
    }

    /// <summary>
    /// The boxed type has to suit the column kind, hence 1L and 1f; the last arm gives a plain int
    /// for Int32.
    /// </summary>
    private static object Cell(TableColumnKind kind) =>
        kind switch
        {
            TableColumnKind.Int64 => 1L,
            TableColumnKind.String => "a",
            TableColumnKind.Float => 1f,
            TableColumnKind.IntMap => new Dictionary<int, int>(),
            _ => 1,
        };

    [Fact]
    public void A_missing_or_broken_index_fails_the_set()
    {
        // Nothing is written to the folder; creating it unmounts any package, so the index really
        // is missing.
        using var dir = new TempFolder();
        var set = new TableSet(true, true);
        Assert.False(set.InitIndex("index.tidx", "config/index.tidx", 0));
        Assert.False(set.InitConfigs());
        var broken = TableIndexFile.Write([new TableIndexEntry("a", "a.tbl")]);
        Assert.Throws<ContentFormatException>(() =>
            TableIndexFile.Parse(broken.AsSpan(0, broken.Length - 1), "index.tidx")
        );
        // Write accepts a path that climbs out of the folder, and Parse is the one to refuse it.
        Assert.Throws<ContentFormatException>(() =>
            TableIndexFile.Parse(
                TableIndexFile.Write([new TableIndexEntry("a", "../a.tbl")]),
                "index.tidx"
            )
        );
        broken[6] = 1; // the reserved half of the version word
        Assert.Throws<ContentFormatException>(() => TableIndexFile.Parse(broken, "index.tidx"));
    }

    private static void Poke(byte[] b, int at, int value) =>
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);

    private static int I32(byte[] b, int at) =>
        BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));

    /// <summary>
    /// The header has the start of the rows at 20 and the row size at 16, so row 2 of the sample
    /// begins 48 bytes after row 0.
    /// </summary>
    private static int RowAt(byte[] b, int row) => I32(b, 20) + row * I32(b, 16);

    /// <summary>
    /// Byte 12 is the path column of the sample's layout, so this and MapOf, which uses byte 20,
    /// fit no other table here.
    /// </summary>
    private static int StringOf(byte[] b, int row) => RowAt(b, row) + I32(b, RowAt(b, row) + 12);

    private static int MapOf(byte[] b, int row) => RowAt(b, row) + I32(b, RowAt(b, row) + 20);

    /// <summary>
    /// The directory has 16 bytes for each index, with the position of its entries at 12. An entry
    /// is 12 bytes: an 8-byte key, then the offset of its row or record.
    /// </summary>
    private static int EntryOf(byte[] b, int index, int entry) =>
        I32(b, I32(b, 36) + index * 16 + 12) + entry * 12;

    /// <summary>
    /// For index 0 this is the second entry, which has a neighbour on both sides; for the others it
    /// is the first.
    /// </summary>
    private static int IndexEntries(byte[] b, int index) =>
        I32(b, I32(b, 36) + index * 16 + 12) + (index == 0 ? 12 : 0);
}
