/*
 * Checks the binary form of trigger records and of the area files that hold them by scene id.
 * Records are made by Trigger, serialized, sometimes damaged at a known offset, and read back
 * either alone through TriggerInfo.Deserialize or in a file through ReadScene. The tests separate
 * two kinds of damage: a record that is bad inside its own bytes is skipped when read from a file,
 * while a bad table or record length refuses the whole file with a TriggerFormatException. The
 * last test loads from a temporary folder on disk.
 */
using System.Buffers.Binary;
using System.Numerics;
using ViDizurevoz.SceneManagement;
using VxEngine;

namespace ViDizurevoz.Tests;

public class TriggerFileTests
{
    /// <summary>
    /// Fills the arrays and the shape with distinct values, so a property read from the wrong place
    /// shows up. Only the id and the priority vary between tests.
    /// </summary>
    private static TriggerInfo Trigger(long id, int priority = 0) =>
        new()
        {
            id = id,
            type = TriggerShapeType.Polygon,
            enterAreaEventID = [11, 12],
            exitAreaEventID = [21],
            bound = new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6)),
            points = [new(0, 0, 0), new(4, 0, 0), new(0, 0, 4)],
            pointsArray = [new(0, 0, 0), new(4, 0, 0), new(0, 0, 4)],
            rotation = 30,
            priorityLevel = priority,
        };

    [Fact]
    public void A_record_comes_back_with_every_property()
    {
        var back = TriggerInfo.Deserialize(Trigger(0x1_0000_0002, 5).Serialize())!;

        // The id needs more than 32 bits; cut to an int it would come back as 2.
        Assert.Equal(0x1_0000_0002, back.id);
        Assert.Equal(TriggerShapeType.Polygon, back.type);
        Assert.Equal([11, 12], back.enterAreaEventID!);
        Assert.Equal([21], back.exitAreaEventID!);
        Assert.Equal(new Vector3(1, 2, 3), back.bound.Center);
        Assert.Equal(new Vector3(4, 5, 6), back.bound.Size);
        Assert.Equal(3, back.points!.Count);
        Assert.Equal(new Vector3(0, 0, 4), back.pointsArray![2]);
        Assert.Equal(30f, back.rotation);
        Assert.Equal(5, back.priorityLevel);
        Assert.False(back.isTriggerIn);
    }

    [Fact]
    public void Absent_arrays_and_properties_past_the_last_index_read_as_empty()
    {
        var t = Trigger(1, 9);
        t.enterAreaEventID = null;
        t.exitAreaEventID = null;
        var bytes = t.Serialize();
        // Last index 7: the offset table stops before priorityLevel.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 7);

        var back = TriggerInfo.Deserialize(bytes)!;

        Assert.Null(back.enterAreaEventID);
        Assert.Null(back.exitAreaEventID);
        // The record was written with priority 9, but its shortened table no longer reaches that
        // property, so the default comes back. Rotation, at the last index still covered, is kept.
        Assert.Equal(0, back.priorityLevel);
        Assert.Equal(30f, back.rotation);
        // A length of -1 marks a record that holds nothing and gives null, not an exception.
        Assert.Null(TriggerInfo.Deserialize(BitConverter.GetBytes(-1)));
    }

    /// <summary>
    /// Each case damages one number of a valid record. A record starts with its length at byte 0
    /// and its last property index at byte 4, followed from byte 8 by one 32-bit offset per
    /// property, counted from the record's start. So 8 + 4 * 2 is the offset of property 2, and
    /// following it leads to that array's count.
    /// </summary>
    public static TheoryData<string, Action<byte[]>> Corruptions =>
        new()
        {
            {
                "length past the bytes",
                b => BinaryPrimitives.WriteInt32LittleEndian(b, b.Length + 1)
            },
            {
                "last index past the header",
                b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 1_000_000)
            },
            {
                // 8 + 4 * (last + 1) overflowed in 32 bits and let this pass.
                "last index at the largest int",
                b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), int.MaxValue)
            },
            {
                "offset outside",
                b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8 + 4 * 2), 5000)
            },
            {
                "count past the end",
                b =>
                    BinaryPrimitives.WriteInt32LittleEndian(
                        b.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8 + 4 * 2))),
                        60_000
                    )
            },
            {
                "huge count",
                b =>
                    BinaryPrimitives.WriteInt32LittleEndian(
                        b.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8 + 4 * 5))),
                        int.MaxValue
                    )
            },
        };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_record_is_refused(string why, Action<byte[]> corrupt)
    {
        var bytes = Trigger(1).Serialize();
        corrupt(bytes);
        // Catches whatever is thrown, or null when nothing is, so the assertion can check the type
        // and still name the failing case.
        var e = Record.Exception(() => TriggerInfo.Deserialize(bytes));
        Assert.True(e is TriggerFormatException, $"{why}: {e}");
    }

    private static List<TriggerInfo> ReadScene(byte[] file, int sceneId)
    {
        var list = new List<TriggerInfo>();
        AreaTriggerFile.Read(new MemoryStream(file), list, "area_data.bytes", sceneId);
        return list;
    }

    [Fact]
    public void A_scene_reads_only_its_first_entry_and_skips_records_that_hold_nothing()
    {
        // Scene 7 appears twice and its second entry is ignored, so trigger 4 is not read. The
        // null between 1 and 2 leaves no gap in the list, and the unknown scene 9 gives an empty
        // list.
        var file = AreaTriggerFile.Write([
            (7, [Trigger(1), null, Trigger(2)]),
            (8, [Trigger(3)]),
            (7, [Trigger(4)]),
        ]);

        Assert.Equal([1L, 2L], ReadScene(file, 7).ConvertAll(t => t.id));
        Assert.Equal([3L], ReadScene(file, 8).ConvertAll(t => t.id));
        Assert.Empty(ReadScene(file, 9));
    }

    [Fact]
    public void A_broken_record_is_skipped_and_the_rest_still_read()
    {
        var file = AreaTriggerFile.Write([(7, [Trigger(1), Trigger(2), Trigger(3)])]);
        // The second record's last index is made too large for its bytes.
        int second = 4 + 12 + 4 + Trigger(1).Serialize().Length + 4;
        // The sum passes the table's 4-byte head, one 12-byte scene entry, the first record with
        // its 4-byte length, and the second record's length. That outer length stays intact, which
        // lets the reader step on to the third record.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(second + 4), 99);

        Assert.Equal([1L, 3L], ReadScene(file, 7).ConvertAll(t => t.id));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1_000_000)]
    public void A_table_or_record_length_past_the_file_is_refused_naming_it(int claim)
    {
        var file = AreaTriggerFile.Write([(7, [Trigger(1)])]);
        var table = (byte[])file.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(table, claim);
        var record = (byte[])file.Clone();
        // Byte 16 follows the 4-byte head and the single 12-byte entry, so it holds the file's
        // length for the first record. Here -1 is refused, unlike the -1 inside a record.
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(16), claim);

        Assert.Contains(
            "area_data.bytes",
            Assert.Throws<TriggerFormatException>(() => ReadScene(table, 7)).Message
        );
        Assert.Contains(
            "area_data.bytes",
            Assert.Throws<TriggerFormatException>(() => ReadScene(record, 7)).Message
        );
        // Three bytes short, the only record runs past the end of the file.
        Assert.Throws<TriggerFormatException>(() => ReadScene(file[..^3], 7));
    }

    [Fact]
    public void A_scene_gets_the_room_area_triggers_first_and_a_missing_file_leaves_the_other()
    {
        string dir = Directory.CreateTempSubdirectory("vx-triggers-").FullName;
        // The folder is static and shared by the whole process, so the finally block puts it back
        // even when an assertion fails.
        string old = AreaTriggerFile.DataFolder;
        try
        {
            AreaTriggerFile.DataFolder = dir;
            Directory.CreateDirectory(Path.Combine(dir, "Res/Trigger"));
            // The path is joined as plain text, so AreaFile has to bring its own leading separator
            // to land in the folder created above.
            File.WriteAllBytes(
                dir + AreaTriggerFile.AreaFile,
                AreaTriggerFile.Write([(7, [Trigger(2)])])
            );
            // The room area file does not exist yet, and its absence must not stop the area file
            // from being read.
            Assert.Equal([2L], AreaTriggerFile.LoadTriggerFromFile(7).ConvertAll(t => t.id));

            File.WriteAllBytes(
                dir + AreaTriggerFile.RoomAreaFile,
                AreaTriggerFile.Write([(7, [Trigger(1)])])
            );
            // Trigger 1 comes first although its file was written last: the order follows the kind
            // of file.
            Assert.Equal([1L, 2L], AreaTriggerFile.LoadTriggerFromFile(7).ConvertAll(t => t.id));
        }
        finally
        {
            AreaTriggerFile.DataFolder = old;
            Directory.Delete(dir, true);
        }
    }
}
