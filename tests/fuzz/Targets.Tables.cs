/*
 * Tests that a binary table which passes TableLayout.Check can be read without leaving its bytes.
 * Tables builds one small table by hand, adds the compiled sample tables as seeds, and lets the
 * check refuse mutated input with ContentFormatException. Input that passes goes to
 * ReadEverything, which uses the offsets of the layout to walk cells, map chains and index
 * entries. An exception there means the check accepted something it should not have.
 */
using System.Buffers.Binary;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Entities;
using VxTools.ContentBuilder;

namespace VxFuzz;

public static partial class Targets
{
    private static IFuzzSession Tables()
    {
        var b = new TableBuilder(
            7,
            [
                TableColumnKind.Int64,
                TableColumnKind.String,
                TableColumnKind.Int32,
                TableColumnKind.Float,
                TableColumnKind.IntArray,
                TableColumnKind.StringArray,
                TableColumnKind.IntMap,
            ]
        );
        // The map keys 1, 4 and 7 all leave 1 when divided by the count of 3, so they share a
        // start slot and a lookup has to follow the chain.
        b.AddRow(
            10L,
            "a/one",
            1,
            0.5f,
            new[] { 1, 2 },
            new[] { "x", "y" },
            new Dictionary<int, int>
            {
                [1] = 11,
                [4] = 44,
                [7] = 77,
            }
        );
        b.AddRow(
            20L,
            "a/two",
            1,
            -1f,
            Array.Empty<int>(),
            new[] { "x" },
            new Dictionary<int, int>()
        );
        b.AddRow(
            30L,
            "a/one",
            2,
            2f,
            new[] { 5 },
            Array.Empty<string>(),
            new Dictionary<int, int> { [0] = 5, [3] = 6 }
        );
        // The indexed columns suit their kinds: column 0 holds the distinct values 10, 20 and 30,
        // while columns 1 and 2 repeat "a/one" and 1.
        b.AddIndex(TableIndexKind.Unique, 0);
        b.AddIndex(TableIndexKind.Array, 1);
        b.AddIndex(TableIndexKind.Group, 2);
        var seeds = new List<byte[]> { b.ToBytes() };
        foreach (var file in Directory.GetFiles(Repository.Sample("tables"), "*.table"))
            seeds.Add(TableCompiler.Compile(File.ReadAllText(file), file).Bytes);
        return new Session(
            seeds,
            input =>
            {
                TableLayout layout;
                try
                {
                    layout = TableLayout.Check(input, "fuzz.tbl");
                }
                catch (ContentFormatException)
                {
                    return;
                }
                // Stays outside the try, so that even a ContentFormatException thrown while
                // reading counts as a failure.
                ReadEverything(input, layout);
            }
        );
    }

    /// <summary>
    /// Reads every cell and follows every index of a table that passed the check, through bounds-checked spans:
    /// a read out of range here is a hole in the check. Lookups must also find what the file says they find.
    /// </summary>
    private static void ReadEverything(byte[] t, TableLayout layout)
    {
        // The checked cast makes an offset beyond the int range throw instead of wrapping round to
        // a valid position.
        int I32(long at) => BinaryPrimitives.ReadInt32LittleEndian(t.AsSpan(checked((int)at)));
        // A string record has its byte length at +4 and its bytes from +8. This decoder throws on
        // invalid UTF-8, so the check must have refused such text already.
        string Str(long at) =>
            new UTF8Encoding(false, true).GetString(t, checked((int)at + 8), I32(at + 4));
        for (int r = 0; r < layout.RowCount; r++)
        {
            long row = layout.RowsOffset + (long)r * layout.RowSize;
            for (int c = 0; c < layout.ColumnKinds.Length; c++)
            {
                long cell = row + layout.ColumnOffsets[c];
                // For strings, arrays and maps the cell holds an offset counted from the start of
                // the row. The read is done for plain columns too, where the result goes unused.
                long record = row + I32(cell);
                switch (layout.ColumnKinds[c])
                {
                    case TableColumnKind.String:
                        Str(record);
                        break;
                    case TableColumnKind.IntArray:
                        for (int i = 0; i < I32(record + 4); i++)
                            I32(record + 8 + 4L * i);
                        break;
                    case TableColumnKind.StringArray:
                        // Each element is again an offset from the row's start, not from the
                        // array's own record.
                        for (int i = 0; i < I32(record + 4); i++)
                            Str(record + I32(record + 8 + 4L * i));
                        break;
                    case TableColumnKind.IntMap:
                    {
                        // Entries are 12 bytes long, with the key at +0 and the index of the next
                        // entry in the chain at +8. A count of zero skips the loop, so the
                        // remainder below never divides by zero.
                        int count = I32(record + 4);
                        for (int i = 0; i < count; i++)
                        {
                            int key = I32(record + 8 + 12L * i);
                            int at = key % count;
                            // Looks the key up as a reader would, from slot key % count along the
                            // chain. With keys 1, 4 and 7, key 7 starts at slot 1 and moves on
                            // until it meets itself. A negative next index ends the chain, and the
                            // step limit stops a chain that loops.
                            for (int steps = 0; I32(record + 8 + 12L * at) != key; steps++)
                            {
                                at = I32(record + 8 + 12L * at + 8);
                                if (at < 0 || steps > count)
                                    throw new InvalidOperationException(
                                        $"row {r} column {c}: key {key} is not found by a lookup"
                                    );
                            }
                        }
                        break;
                    }
                }
            }
        }
        // Index entries are 12 bytes apart too. Reading the last four bytes of each proves that
        // the entry lies wholly inside the file.
        foreach (var index in layout.Indexes)
            for (int e = 0; e < index.Count; e++)
                I32(index.EntriesOffset + 12L * e + 8);
    }
}
