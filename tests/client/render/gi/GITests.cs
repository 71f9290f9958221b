/*
 * Follows baked bounce light from sector files on disk, through compressed cell columns and a
 * volume texture 128 cells wide, to the tint on a drawn ball. Most tests write config and sectors
 * first, then add the manager, then let Settle step frames until both the sector and slice queues
 * are empty; only then do they compare pixels, texels or the staged shader block. The column tests
 * at the end step no frames and feed raw bytes to SparseArray. The upload and read counters are
 * static, so tests compare differences instead of totals.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace VxGame.GI.Tests;

public sealed class GITests : GIWorld
{
    static readonly ulong Empty = SparseArray.m_EmptyBytes;

    /// <summary>
    /// Writes a square map and its config. A sector is 32 cells of 2 m, so 64 m a side: 4 gives 16
    /// files, a 256 m map and cell indices 0 to 127, exactly the volume's width. The config gets a
    /// baked light of 0, so a test that needs another value writes it again afterwards.
    /// </summary>
    void WriteRing(int sectors, Func<int, int, int, ulong> cell)
    {
        WriteConfig(sectors * 64, sectors * 64);
        for (int sx = 0; sx < sectors; sx++)
        for (int sz = 0; sz < sectors; sz++)
            WriteSector(sx, sz, cell);
    }

    [Fact]
    public void A_red_wall_baked_beside_a_ball_tints_it_red()
    {
        // The wall stands east of the ball: the cells around it receive red light coming from +x.
        var red = Cell(new Color(0.9f, 0.08f, 0.05f), 0f, new Vector3(1f, 0f, 0f));
        // Cells 64 to 79 are metres 128 to 160 on both axes and levels 0 to 5 reach up to 12 m, so
        // the block surrounds the ball at (140, 1, 140).
        WriteRing(
            4,
            (x, level, z) => x >= 64 && x < 80 && z >= 64 && z < 80 && level < 6 ? red : Empty
        );
        // The camera aims at the ball, so the middle pixel lies on it. Taken before a manager
        // exists, this is the baseline for both the tint and the switched-off state.
        var plain = Draw().GetPixel(Width / 2, Height / 2);

        var gi = AddManager();
        Settle(gi);
        var lit = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(lit.R > plain.R + 0.08f, $"{plain} -> {lit}");
        Assert.True(lit.R - lit.G > plain.R - plain.G + 0.08f, $"{plain} -> {lit}");
        // The map is just as wide as the volume, so the centre sits at 128 although the player
        // stands at 140. Y is half of 100 levels of 2 m.
        Assert.Equal(new Vector3(128, 100, 128), GIShaderValuesIds.Block._GI_Volume_Center);
        Assert.Empty(Errors);

        // Switched off, the ball is grey again and the volume's values are zero.
        GIManager.EnableGI = false;
        Step();
        Assert.False(gi.Enabled);
        Assert.Equal(Vector3.Zero, GIShaderValuesIds.Block._GI_Volume_Size);
        var off = Draw().GetPixel(Width / 2, Height / 2);
        Assert.Equal(plain, off);

        // On again, it is found, rebuilt and refilled.
        GIManager.EnableGI = true;
        // No frame is stepped before this check: setting the switch must enable the component by
        // itself, while the refill still needs Settle.
        Assert.True(gi.Enabled);
        Settle(gi);
        Assert.Equal(lit, Draw().GetPixel(Width / 2, Height / 2));
    }

    [Fact]
    public void A_ball_on_the_ground_takes_the_ground_cells_alone_and_scripts_read_the_bounce_it_takes()
    {
        // Red only in the ground's cells by the ball; then the same with red in the top level too. The volume
        // repeats across the map but not up its height, so the ball on the ground looks the same both times.
        var red = Cell(new Color(0.9f, 0.08f, 0.05f), 0f, new Vector3(1f, 0f, 0f));
        bool Near(int x, int z) => x >= 64 && x < 80 && z >= 64 && z < 80;
        Ball.Transform.Position = new Vector3(140f, 0.4f, 140f);
        Camera.Transform.LookAt(Ball.Transform.Position, VxMath.WorldUp);
        WriteRing(4, (x, level, z) => Near(x, z) && level == 0 ? red : Empty);
        var gi = AddManager();
        Settle(gi);
        var ground = Draw().GetPixel(Width / 2, Height / 2);

        // Scripts read what the shader blends: the full red twice over facing the light, none facing away.
        var towards = BakedLight.BounceAt(new Vector3(140f, 0.2f, 140f), Vector3.UnitX);
        // Twice the stored 0.9 gives the 1.8 expected towards the light. At 0.2 m the point lies
        // below the centre of level 0, which is at 1 m, where a volume repeating in height would
        // mix in level 99.
        var away = BakedLight.BounceAt(new Vector3(140f, 0.2f, 140f), -Vector3.UnitX);
        Assert.InRange(towards.X, 1.75f, 1.85f);
        Assert.InRange(away.X, 0f, 0.02f);
        Assert.Equal(Vector3.Zero, BakedLight.BounceAt(new Vector3(-10f, 1f, 140f), Vector3.UnitX));

        // A sector is read only once, so the switch goes off and on around the rewrite; the
        // rebuild is what picks up the new files.
        GIManager.EnableGI = false;
        Step();
        WriteRing(4, (x, level, z) => Near(x, z) && (level == 0 || level == 99) ? red : Empty);
        GIManager.EnableGI = true;
        Settle(gi);
        var both = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(ground.R > ground.G + 0.08f, $"{ground}");
        Assert.Equal(ground, both);
    }

    [Fact]
    public void The_bounce_fades_with_the_main_light_it_was_baked_under()
    {
        // Baked under the test's sun as it shines now; then the sun falls to a tenth, as at night.
        var red = Cell(new Color(0.9f, 0.08f, 0.05f), 0f, new Vector3(1f, 0f, 0f));
        WriteRing(
            4,
            (x, level, z) => x >= 64 && x < 80 && z >= 64 && z < 80 && level < 6 ? red : Empty
        );
        var c = Sun.Color.Linear * Sun.Intensity;
        // Replaces the config from WriteRing before the manager reads it. The value is the
        // luminance (Rec. 709 weights) of the sun's linear colour times its intensity.
        WriteConfig(256, 256, bakedLight: 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z);
        var gi = AddManager();
        Settle(gi);
        var probe = new Vector3(140f, 1f, 139f);
        var day = BakedLight.BounceAt(probe, Vector3.UnitX);
        var dayLit = Draw().GetPixel(Width / 2, Height / 2);

        // Present light over baked light becomes 0.1, and both the bounce and IndirectScale must
        // follow it within 1 %.
        Sun.Intensity *= 0.1f;
        Step();
        var night = BakedLight.BounceAt(probe, Vector3.UnitX);
        var nightLit = Draw().GetPixel(Width / 2, Height / 2);
        GIManager.EnableGI = false;
        Step();
        var nightPlain = Draw().GetPixel(Width / 2, Height / 2);

        Assert.True(day.X > 0.5f, $"day bounce {day}");
        Assert.InRange(night.X, day.X * 0.099f, day.X * 0.101f);
        // At night the ball's red is all but gone: a tenth of the bounce over the moonlit grey.
        Assert.True(
            nightLit.R - nightPlain.R < 0.1f * (dayLit.R - nightPlain.R) + 0.02f,
            $"{nightPlain} -> {nightLit}, day {dayLit}"
        );
        Assert.InRange(gi.IndirectScale, 0.099f, 0.101f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_volume_matches_the_baked_cells_with_no_seam_after_walking_three_hundred_metres()
    {
        // Every cell distinct enough that a row written at the wrong place, or not at all, shows.
        static ulong Pattern(int x, int level, int z) =>
            Cell(new Color((x * 37 % 251) / 255f, (z * 53 % 251) / 255f, level < 50 ? 0.2f : 0.6f));
        // The player walks from x = 128 to 428. With 128 m of volume on either side that takes
        // data from 0 to 556, so a 640 m map keeps the volume clear of the far edge.
        WriteConfig(640, 256);
        for (int sx = 0; sx < 10; sx++)
        for (int sz = 0; sz < 4; sz++)
            WriteSector(sx, sz, Pattern);
        Player = new Vector3(128, 1, 128);
        var gi = AddManager();
        Settle(gi);

        long before = GIManager.SlicesUploaded;
        for (int step = 0; step < 150; step++)
        {
            Player.X += 2f;
            Step();
        }
        Settle(gi);

        // 300 m is 150 rows that entered the volume, each uploaded once; the last waits for a move past 2 m.
        Assert.InRange(GIManager.SlicesUploaded - before, 149, 150);
        var texels = gi.IndirectColorTexture!.ReadVolumeFloats()!;
        // Rows wrap round: a cell is stored at its absolute index modulo 128. With the centre at
        // 426 m the first cell is 426 / 2 - 64 = 149, kept at x = 21.
        int x0 = (int)(gi.TransferLastCenter.X / 2) - 64;
        int wrong = 0;
        for (int x = x0; x < x0 + 128; x++)
        for (int z = 0; z < 128; z++)
        for (int level = 0; level < 100; level += 33)
        {
            // Texels run x fastest, then level, then z, with four floats each. Levels 0, 33, 66
            // and 99 are sampled, and half a byte step of tolerance demands the exact stored byte.
            int i = ((z % 128 * 100 + level) * 128 + x % 128) * 4;
            ulong want = Pattern(x, level, z);
            if (
                Math.Abs(texels[i] * 255f - (want & 0xFF)) > 0.5f
                || Math.Abs(texels[i + 1] * 255f - ((want >> 8) & 0xFF)) > 0.5f
            )
                wrong++;
        }
        Assert.Equal(0, wrong);
    }

    /// <summary>
    /// Once the move exceeds 2 m, the rows are the cells crossed. From 150.5 (cell 75), 3.9 m leads
    /// to 154.4 (cell 77), so 2 rows; exactly 2.0 reaches cell 76 but does not pass the threshold,
    /// so none.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0)]
    [InlineData(2.1f, 1)]
    [InlineData(3.9f, 2)]
    [InlineData(-2.1f, 1)]
    public void A_move_past_two_metres_queues_the_rows_that_entered(float dx, int rows)
    {
        // Five sectors make 320 m, 64 m more than the volume spans, which leaves its centre room
        // to move either way.
        WriteRing(5, (_, _, _) => Empty);
        Player = new Vector3(150.5f, 1, 150.5f);
        var gi = AddManager();
        Settle(gi);

        Player.Z += dx;
        long before = GIManager.SlicesUploaded;
        Step();

        // A slice may already have gone up during the step, so uploaded and pending are added.
        Assert.Equal(rows, (int)(GIManager.SlicesUploaded - before) + gi.PendingSlices);
    }

    [Fact]
    public void One_slice_uploads_a_frame_and_none_while_a_sector_is_still_loading()
    {
        WriteRing(4, (_, _, _) => Empty);
        var gi = AddManager();
        long start = GIManager.SlicesUploaded;
        // Ends with the first uploaded slice; the assertion inside fails if one goes up while
        // sectors are still queued.
        while (gi.Loader!.QueuedCount > 0 || GIManager.SlicesUploaded == start)
        {
            Assert.Equal(start, GIManager.SlicesUploaded);
            Step();
        }

        for (int frame = 1; frame <= 5; frame++)
        {
            Assert.Equal(frame, GIManager.SlicesUploaded - start);
            Assert.Equal(128 - frame, gi.PendingSlices);
            Step();
        }
    }

    [Fact]
    public void A_truncated_or_missing_sector_is_named_once_left_empty_and_the_rest_still_loads()
    {
        var green = Cell(new Color(0.1f, 0.9f, 0.1f));
        WriteRing(4, (_, _, _) => green);
        Write(SectorPath(1, 1), new byte[1000]);
        File.Delete(Path.Combine(Folder, SectorPath(2, 2)));
        // Sector (0, 1) holds the same green cells, so the copy loads like the others. This Write
        // also mounts the folder again after the deletion, which does not go through that helper.
        Write(SectorPath(0, 0), File.ReadAllBytes(Path.Combine(Folder, SectorPath(0, 1))));
        long reads = GILoader.SectorReads;
        var gi = AddManager();

        Settle(gi);
        for (int i = 0; i < 10; i++)
            Step();

        Assert.Equal(2, gi.Loader!.FailedSectors);
        // Every sector of the ring is read once: a refused one is not read again each frame.
        Assert.Equal(16, GILoader.SectorReads - reads);
        Assert.Contains(Errors, e => e.Contains("Sector_01_01.bin", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("Sector_02_02.bin", StringComparison.Ordinal));
        Assert.Equal(
            1,
            Errors.Count(e =>
                e.Contains("GILoader", StringComparison.Ordinal)
                && e.Contains("Sector_01_01", StringComparison.Ordinal)
            )
        );
        var texels = gi.IndirectColorTexture!.ReadVolumeFloats()!;
        // Reads green at level 10. Cell 40 belongs to sector 40 / 32 = 1, so (40, 40) falls in the
        // truncated sector and (10, 40) in sector (0, 1).
        float G(int x, int z) => texels[((z * 100 + 10) * 128 + x) * 4 + 1];
        Assert.True(G(40, 40) < 0.05f, "the truncated sector is empty");
        Assert.True(G(10, 40) > 0.8f, "its neighbour keeps its light");
    }

    /// <summary>
    /// A run holds the cell in its low 56 bits and its length minus one in the top byte, so 100
    /// equal cells become one entry with 99 on top. Kind 1 gives 30 sevens and 70 nines; kind 2
    /// changes at each level, so nothing merges.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] // one run of 100 equal cells
    [InlineData(1, 2)]
    [InlineData(2, 100)]
    public void A_column_decodes_into_runs_of_equal_cells(int kind, int runs)
    {
        var bytes = new byte[GIConfig.SectorBytes];
        for (int level = 0; level < 100; level++)
        {
            ulong cell = kind switch
            {
                0 => 0x1234,
                1 => level < 30 ? 7UL : 9UL,
                _ => (ulong)level,
            };
            // Offsets go by level, then x, then z, as in WriteSector, so only column (3, 5) is
            // filled and column (0, 0) stays one run of zeros.
            BitConverter.TryWriteBytes(bytes.AsSpan((level * 1024 + 3 * 32 + 5) * 8), cell);
        }
        var array = new SparseArray();

        Assert.True(array.Init(new Vector2Int(3, 7), bytes));

        var column = array.Column(3, 5);
        Assert.Equal(runs, column.Length);
        int cells = 0;
        foreach (var run in column)
            cells += (int)(run >> 56) + 1;
        Assert.Equal(100, cells);
        if (kind == 0)
            Assert.Equal(0x1234UL | 99UL << 56, column[0]);
        Assert.Equal(1, array.Column(0, 0).Length);
    }

    [Fact]
    public void A_cell_with_a_non_zero_top_byte_is_masked_so_it_cannot_lengthen_a_run()
    {
        var bytes = new byte[GIConfig.SectorBytes];
        BitConverter.TryWriteBytes(bytes.AsSpan((0 * 1024 + 0 * 32 + 0) * 8), 0xFF00000000000005UL);
        var array = new SparseArray();

        // Init returns false to report the bad cell yet keeps the data: 5 as a run of one, then 99
        // zero cells as a run with 98 on top.
        Assert.False(array.Init(new Vector2Int(0, 0), bytes));

        var column = array.Column(0, 0);
        Assert.Equal([5UL, 0UL | 98UL << 56], column.ToArray());
    }

    [Fact]
    public void An_empty_slot_reads_as_empty_cells()
    {
        // A slot that never had Init called still yields a full column of 100 cells in one run.
        var column = new SparseArray().Column(31, 31);

        Assert.Equal([Empty | 99UL << 56], column.ToArray());
    }
}

static class GIShaderValuesIds
{
    /// <summary>The staged GI block, where the values go while the pipeline's block path is on (as in the client).</summary>
    public static _GI Block => VxGame.Rendering.Wrapper<_GI>.Instance.data;

    public static readonly int Center = Shader.PropertyToID("_GI_Volume_Center");
    public static readonly int Size = Shader.PropertyToID("_GI_Volume_Size");
    public static readonly int InteriorMin = Shader.PropertyToID("_GI_Interior_Min");
    public static readonly int InteriorMax = Shader.PropertyToID("_GI_Interior_Max");
}
