/*
 * Tests the terrain's building blocks without loading a world: slot reuse, node record layout,
 * patch meshes, feature repair, renderer capacities and edge stitching. The constructor resets the
 * engine and listens to its log, so tests can check the warnings as well as the results, and
 * Dispose undoes both. Most expected numbers follow from the 64 m sector and the vertex spacing v.
 */
using System.Numerics;
using VxEngine;
using VxGame.SectorEditor;

namespace VxGame.Terrain.Tests;

/// <summary>The terrain's pieces on their own: slot tables, record sizes, the patch mesh, features and stitching.</summary>
public sealed class PartsTests : IDisposable
{
    readonly List<string> m_Warnings = [];

    public PartsTests()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    /// <summary>
    /// Takes the lock because the log event can be raised from threads other than the test's.
    /// </summary>
    void OnLog(LogType type, string message, string? stack)
    {
        if (type == LogType.Warning)
            lock (m_Warnings)
                m_Warnings.Add(message);
    }

    public void Dispose()
    {
        // The event outlives this test instance, so a handler left on it would keep the instance
        // alive and go on collecting later messages.
        EngineLog.MessageReceivedThreaded -= OnLog;
        Engine.Reset();
    }

    /// <summary>
    /// An id keeps its slot for as long as it is requested. With three slots full, 99 gets -1.
    /// After the request for 20 and 40, id 20 still has slot 1, the slots of 10 and 30 are free,
    /// and 40 ends up in slot 0. An empty request frees everything.
    /// </summary>
    [Fact]
    public void Slots_stay_with_requested_ids_and_free_the_rest()
    {
        var util = new BufferRemapUtil<int>(3);
        Assert.Equal([0, 1, 2], new[] { util.Add(10), util.Add(20), util.Add(30) });
        Assert.Equal(1, util.Add(20));
        Assert.Equal(-1, util.Add(99));
        Assert.False(util.Contains(99));
        util.RemarkRemap(new[] { 20, 40 });
        Assert.False(util.Contains(10));
        Assert.False(util.Contains(30));
        Assert.Equal(0, util.Add(40));
        Assert.Equal(1, util.Add(20));
        util.RemarkRemap(Array.Empty<int>());
        Assert.Equal(0, util.Count);
    }

    [Fact]
    public void A_request_longer_than_the_buffer_is_cut_with_a_warning()
    {
        var util = new BufferRemapUtil<byte>(3);
        util.Add(1);
        util.Add(2);
        util.Add(9);
        // Only the first three ids, 5, 2 and 1, count. 9 comes fourth, so it loses its slot
        // although it was both stored and requested.
        util.RemarkRemap(new byte[] { 5, 2, 1, 9, 7 });
        Assert.Contains(
            "Request ids count(5) exceeds buffer size(3), exceeded id will be ignored.",
            m_Warnings
        );
        Assert.True(util.Contains(1) && util.Contains(2));
        Assert.False(util.Contains(9));
    }

    /// <summary>
    /// With n = 64 / v cells a side, the heights take 2 bytes for each of (n + 5)² samples, the
    /// splat map (n + 1)² and each of the two normal maps (n + 4)². For v = 2, n is 32: 2 · 37² =
    /// 2738, 33² = 1089, 36² = 1296, and the total is 2738 + 1089 + 2 · 1296 = 6419.
    /// </summary>
    [Theory]
    [InlineData(1, 9522, 4225, 4624, 22995)]
    [InlineData(2, 2738, 1089, 1296, 6419)]
    [InlineData(4, 882, 289, 400, 1971)]
    public void Node_records_have_the_section_sizes_of_their_spacing(
        int v,
        int height,
        int splat,
        int normal,
        int total
    )
    {
        var s = TerrainQuadTreeSize.For(v);
        Assert.Equal(
            (height, splat, normal, normal, total),
            (
                s.HeightMapLength,
                s.SplatMapLength,
                s.NormalMapLength,
                s.GlobalMapLength,
                s.TotalLength
            )
        );
        // The sections follow one another as heights, splat, normal, global, so each offset is the
        // sum of the lengths before it.
        Assert.Equal(height, s.SplatMapOffset);
        Assert.Equal(height + splat + normal, s.GlobalMapOffset);
    }

    [Fact]
    public void The_stitched_patch_mesh_alternates_its_diagonals()
    {
        // 64 units at spacing 2 make 32 cells a side, so 33 vertices a side and 32 · 32 · 6 = 6144
        // indices.
        var stitched = Utility.BuildMesh(false, false, 2, 64);
        Assert.Equal(33 * 33, stitched.VertexCount);
        Assert.Equal(IndexFormat.UInt16, stitched.IndexFormat);
        Assert.Equal(6144, stitched.Indices.Length);
        Assert.Equal("VxTerrainPatch", stitched.Name);
        // Quad (0, 0): A = 0, B = 1, C = 33, D = 34, split A–D; quad (0, 1): A = 1, split B–C.
        Assert.Equal([0, 34, 33, 0, 1, 34], stitched.Indices[..6]);
        Assert.Equal([1, 2, 34, 2, 35, 34], stitched.Indices[6..12]);
        // 16 units at spacing 2 make 8 cells a side: 9 · 9 = 81 vertices and 8 · 8 · 6 = 384
        // indices.
        var continuous = Utility.BuildMesh(true, true, 2, 16);
        Assert.Equal((81, 384), (continuous.VertexCount, continuous.Indices.Length));
        Assert.Equal("VxTerrainPatchWithEncoding", continuous.Name);
        // 8-bit RGBA colours in stream 1: (1, 1) both odd is blue, (0, 0) red, (0, 1) green.
        var colors = continuous.GetVertexBufferData(1);
        // Row 1, column 1 in rows of 9 vertices is vertex 10, and at 4 bytes each its colour
        // starts at byte 40.
        Assert.Equal([0, 0, 255, 255], colors.Slice((1 * 9 + 1) * 4, 4).ToArray());
        Assert.Equal([255, 0, 0, 255], colors[..4].ToArray());
        Assert.Equal([0, 255, 0, 255], colors.Slice(4, 4).ToArray());
        Assert.Equal(new Vector3(16f, 0f, 16f), continuous.Bounds.Max);
    }

    [Fact]
    public void Feature_validation_repairs_density_and_cdlod()
    {
        var so = new SceneObject("T");
        so.SetActive(false);
        var t = so.AddComponent<VxTerrain>();
        // Two densities at once contradict each other. Validation keeps the one-metre flag, drops
        // the other and raises the bias of 0.1 to 0.5, with one warning in all.
        t.terrainFeatures =
            TerrainFeatures.OneVertexPerMeter | TerrainFeatures.OneVertexEveryTwoMeters;
        t.lodBias = 0.1f;
        t.OnTerrainFeaturesChanged();
        Assert.Equal(TerrainFeatures.OneVertexPerMeter, t.terrainFeatures);
        Assert.Equal(0.5f, t.lodBias);
        Assert.Single(m_Warnings);

        // CDLOD needs per-pixel normal sampling, which is absent here, so only the CDLOD flag is
        // removed and the splat map flag stays.
        t.terrainFeatures =
            TerrainFeatures.OneVertexPerMeter
            | TerrainFeatures._ENABLE_CDLOD
            | TerrainFeatures._SAMPLE_SPLATMAP_PERVERTEX;
        t.OnTerrainFeaturesChanged();
        Assert.Equal(
            TerrainFeatures.OneVertexPerMeter | TerrainFeatures._SAMPLE_SPLATMAP_PERVERTEX,
            t.terrainFeatures
        );
        Assert.Equal(
            "VxTerrain: can't use cdlod without sample normalmap per-pixel enable.",
            m_Warnings[^1]
        );
    }

    /// <summary>
    /// Builds a renderer around a minimal shader. The arrays hold one value per quadtree node: 1 +
    /// 4 + 16 + 64 + 256 + 1024 = 1365, the six levels of a 2048 m terrain. Another size needs
    /// another array length to match.
    /// </summary>
    static TerrainRenderer NewRenderer(int size = 2048, float bias = 1f)
    {
        var shader = Shader.FromSource(
            "t",
            "#version 450 core\nvoid main(){}",
            "#version 450 core\nvoid main(){}"
        );
        return new TerrainRenderer(
            size,
            240,
            0,
            2,
            new Material(shader),
            new Material(shader),
            new float[1365],
            bias,
            new float[1365],
            "",
            TerrainFeatures.OneVertexEveryTwoMeters,
            ShadowCastingMode.On,
            new StreamingConfig()
        );
    }

    /// <summary>
    /// The rows lie on a straight line between bias 0.5 and 2, rounded to whole slots. At bias 1, a
    /// third of the way, 160 + 40 / 3 gives 173 and 64 + 32 / 3 gives 75.
    /// </summary>
    [Theory]
    [InlineData(1f, 173, 75)]
    [InlineData(0.5f, 160, 64)]
    [InlineData(2f, 200, 96)]
    public void Capacities_follow_the_bias(float bias, int atlas, int instances)
    {
        using var r = NewRenderer(2048, bias);
        // 2048 / 64 = 32 sectors a side, and 32 is 2 to the fifth, so level 5 covers the whole
        // terrain.
        Assert.Equal((32, 5), (r.SectorCount, r.HighestLod));
        Assert.Equal(
            (atlas, atlas, instances, instances),
            (r.AtlasSlotCount, r.TravelBufferCount, r.NearInstanceCount, r.FarInstanceCount)
        );
    }

    [Fact]
    public void Edge_factors_snap_only_to_coarser_neighbours()
    {
        using var r = NewRenderer();
        var lod = r.SelectedLodGrid;
        // A level-0 patch at sector (0, 5): its x - 1 side is the terrain's edge.
        lod[0, 6] = 2;
        lod[1, 5] = 1;
        lod[0, 4] = 0;
        // The factor is v doubled for each level the neighbour is coarser. The z + 1 side meets
        // level 2, so 2 · 4 = 8, and the x + 1 side meets level 1, so 2 · 2 = 4. The equal
        // neighbour and the terrain's edge keep 2.
        var f = r.CalculateStitch(0, 5, 0, 1, 2);
        Assert.Equal(new Vector4(8f, 2f, 2f, 4f), f);
        // A coarser patch next to a finer one keeps v.
        lod[3, 3] = 0;
        Assert.Equal(2f, r.CalculateStitch(4, 3, 1, 2, 2).Z);
    }
}
