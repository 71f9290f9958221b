/*
 * Checks the terrain's slot table, record sizes, patch mesh, feature validation and culling
 * against numbers worked out by hand, with no streamed world behind them. xUnit builds a new
 * instance per test case, so the constructor and Dispose bracket a case with an engine reset and
 * collect its warnings. The renderer tests make a TerrainRenderer through NewRenderer, and most
 * run a frame with CullAt before they read the instance arrays. Records are never loaded here: a
 * test that needs a resident one claims its slot by hand.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.SectorEditor;

namespace VxGame.Terrain.Tests;

/// <summary>The terrain's pieces on their own: slot tables, record sizes, the patch mesh, features and stitching.</summary>
public sealed class PartsTests : IDisposable
{
    /// <summary>
    /// Filled under its own lock, since the log event may be raised off the test's thread; it
    /// starts empty for every case.
    /// </summary>
    readonly List<string> m_Warnings = [];

    public PartsTests()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    void OnLog(LogType type, string message, string? stack)
    {
        if (type == LogType.Warning)
            lock (m_Warnings)
                m_Warnings.Add(message);
    }

    public void Dispose()
    {
        // The event outlives the instance, so a handler left on it would go on collecting messages
        // of later tests.
        EngineLog.MessageReceivedThreaded -= OnLog;
        Engine.Reset();
    }

    [Fact]
    public void Slots_stay_with_requested_ids_and_free_the_rest()
    {
        var util = new BufferRemapUtil<int>(3);
        Assert.Equal([0, 1, 2], new[] { util.Add(10), util.Add(20), util.Add(30) });
        Assert.Equal(1, util.Add(20));
        // All three slots are taken, so a new id gets -1 and is not recorded; adding 20 again
        // above only returned the slot it had.
        Assert.Equal(-1, util.Add(99));
        Assert.False(util.Contains(99));
        // 20 is still requested and keeps slot 1, while 10 and 30 give up slots 0 and 2; 40 then
        // gets the lower free one, 0.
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
        // Only the first three ids, 5, 2 and 1, count. 9 was resident but stands fourth, past the
        // cut, so it loses its slot like an id nobody asked for.
        util.RemarkRemap(new byte[] { 5, 2, 1, 9, 7 });
        Assert.Contains(
            "Request ids count(5) exceeds buffer size(3), exceeded id will be ignored.",
            m_Warnings
        );
        Assert.True(util.Contains(1) && util.Contains(2));
        Assert.False(util.Contains(9));
    }

    /// <summary>
    /// With n = 64 / v cells a side, the heights take 2 × (n + 5)² bytes, the splat map (n + 1)²
    /// and the two normal maps (n + 4)² apiece. For v = 2, n is 32: 2 × 37² = 2738, 33² = 1089, 36²
    /// = 1296, and 2738 + 1089 + 2 × 1296 = 6419.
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
        // The sections lie back to back in the order heights, splat, normal, global, so an offset
        // is the sum of the lengths before it.
        Assert.Equal(height, s.SplatMapOffset);
        Assert.Equal(height + splat + normal, s.GlobalMapOffset);
    }

    [Fact]
    public void The_stitched_patch_mesh_alternates_its_diagonals()
    {
        // 64 m at 2 m spacing is 32 quads a side: 33 × 33 vertices and 32 × 32 × 6 = 6144 indices.
        // The highest index, 1088, fits in 16 bits.
        var stitched = Utility.BuildMesh(false, false, 2, 64);
        Assert.Equal(33 * 33, stitched.VertexCount);
        Assert.Equal(IndexFormat.UInt16, stitched.IndexFormat);
        Assert.Equal(6144, stitched.Indices.Length);
        Assert.Equal("VxTerrainPatch", stitched.Name);
        // Quad (0, 0): A = 0, B = 1, C = 33, D = 34, split A–D; quad (0, 1): A = 1, split B–C.
        Assert.Equal([0, 34, 33, 0, 1, 34], stitched.Indices[..6]);
        // Here B = 2, C = 34 and D = 35; the triangles share the edge 2–34, so the diagonals of
        // both quads meet at vertex 34.
        Assert.Equal([1, 2, 34, 2, 35, 34], stitched.Indices[6..12]);
        // 16 m at 2 m spacing is 8 quads a side, hence 9 × 9 = 81 vertices and 8 × 8 × 6 = 384
        // indices.
        var continuous = Utility.BuildMesh(true, true, 2, 16);
        Assert.Equal((81, 384), (continuous.VertexCount, continuous.Indices.Length));
        Assert.Equal("VxTerrainPatchWithEncoding", continuous.Name);
        // 8-bit RGBA colours in stream 1: (1, 1) both odd is blue, (0, 0) red, (0, 1) green.
        var colors = continuous.GetVertexBufferData(1);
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
        t.terrainFeatures =
            TerrainFeatures.OneVertexPerMeter | TerrainFeatures.OneVertexEveryTwoMeters;
        // Below the lowest bias accepted, so validation raises it to 0.5; the two repairs together
        // log a single warning.
        t.lodBias = 0.1f;
        t.OnTerrainFeaturesChanged();
        Assert.Equal(TerrainFeatures.OneVertexPerMeter, t.terrainFeatures);
        Assert.Equal(0.5f, t.lodBias);
        Assert.Single(m_Warnings);

        // The per-pixel normal map flag is missing, so only the CDLOD flag is taken away and the
        // splat map flag must survive.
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
    /// The 1365 floats are one per quadtree node of a 2048 m terrain: 1 + 4 + 16 + 64 + 256 + 1024
    /// over six levels. The caller owns the renderer and disposes it.
    /// </summary>
    static TerrainRenderer NewRenderer(int size = 2048, float bias = 1f, bool continuous = false)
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
            TerrainFeatures.OneVertexEveryTwoMeters
                | (continuous ? TerrainFeatures._ENABLE_CDLOD : TerrainFeatures.None),
            ShadowCastingMode.On,
            new StreamingConfig()
        );
    }

    /// <summary>
    /// NaN marks the stitched cases, whose material must not have the morph property at all; it
    /// equals nothing, itself included, so the test asks IsNaN.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 173, 173, 75, float.NaN)]
    [InlineData(false, 0.5f, 160, 160, 64, float.NaN)]
    [InlineData(false, 2f, 200, 200, 96, float.NaN)]
    [InlineData(true, 1f, 413, 683, 243, 1.17333f)]
    [InlineData(true, 2f, 600, 1024, 440, 1.6f)]
    public void Capacities_follow_the_bias(
        bool continuous,
        float bias,
        int atlas,
        int travel,
        int instances,
        float morphBias
    )
    {
        using var r = NewRenderer(2048, bias, continuous);
        // 2048 m / 64 m gives 32 sectors a side, and 32 = 2^5 makes 5 the highest level.
        Assert.Equal((32, 5), (r.SectorCount, r.HighestLod));
        Assert.Equal(
            (atlas, travel, instances, instances),
            (r.AtlasSlotCount, r.TravelBufferCount, r.NearInstanceCount, r.FarInstanceCount)
        );
        var material = r.BatchGroup!.GetMaterial(0);
        if (float.IsNaN(morphBias))
            Assert.False(material.HasProperty("_MorphBias"));
        else
            Assert.Equal(morphBias, material.GetFloat("_MorphBias"), 4);
    }

    /// <summary>
    /// With a zero normal and a distance of 1, every point lies 1 inside the plane, so no patch is
    /// rejected by the frustum.
    /// </summary>
    static readonly Vector4[] s_AllPass = Enumerable.Repeat(new Vector4(0, 0, 0, 1), 6).ToArray();

    // One frame's culling at the position, then the instances it gives.
    static void CullAt(TerrainRenderer r, Vector3 at, BatchCullingMode mode)
    {
        // The order matters: a pass whose position differs from the reference is ignored, and the
        // instances can be built only once the culling is complete.
        r.SetRefPosition(at);
        BatchGroup.CullForTest(s_AllPass, at, mode);
        r.CompleteCulling();
        r.BuildInstanceData();
    }

    [Fact]
    public void Continuous_patches_take_their_heights_from_the_nearest_resident_ancestor()
    {
        using var r = NewRenderer(continuous: true);
        // 168 m from the level-2 node (0, 0), whose centre is within 3 × 64 m: it is split; its child at
        // X 32, Z 0 lies 153 m off, beyond 3 × 32 m, and is drawn at level 1.
        var at = new Vector3(200f, 0f, 32f);
        CullAt(r, at, BatchCullingMode.RendererObjects);
        Assert.True(
            r.RequestedCount > 0 && r.RequestedCount <= r.AtlasSlotCount,
            $"requested {r.RequestedCount} of {r.AtlasSlotCount} slots"
        );
        Assert.Equal(0, r.DroppedPatches);
        // Nothing resident: every patch is drawn from the root's record (level 7 = stitched 5) in slice 0.
        int near = FindNear(r, 32f, 0f, 2f);
        // The entry holds the slice, the patch's x and z offset divided by 2^(record level), and
        // 2^(record level) over the patch's scale: 32 / 2^5 = 1 and 2^5 / 2 = 16.
        Assert.Equal(new Vector4(0f, 32f / 32f, 0f, 16f), r.NearAtlasSlots[near]);
        Assert.Equal(5, r.DataLevel(2, 0));

        // Node 341 is the level-2 node at (0, 0): 0 → 1 → 5 → 21 → 85 → 341.
        int slice = r.SlotTable.Add(341);
        CullAt(r, at, BatchCullingMode.RendererObjects);
        near = FindNear(r, 32f, 0f, 2f);
        // The record is now level 0, so the offset stays 32 / 1 = 32 and the last value is 1 / 2 =
        // 0.5.
        Assert.Equal(new Vector4(slice, 32f, 0f, 0.5f), r.NearAtlasSlots[near]);
        Assert.Equal(new Vector4(32f, 0f, 2f, 128f), r.NearPlacements[near]);
        // DataLevel takes 16 m cells: cell 2 starts at 32 m, inside node 341, while cell 4 starts
        // at 64 m, in the next node, and still draws from the root.
        Assert.Equal((0, 5), (r.DataLevel(2, 0), r.DataLevel(4, 0)));
    }

    [Theory]
    [InlineData(1f, 1000f, 1000f)]
    [InlineData(1f, 130f, 1900f)]
    [InlineData(2f, 1000f, 1000f)]
    [InlineData(2f, 5f, 5f)]
    public void Continuous_neighbours_meet_where_the_finer_one_has_fully_morphed(
        float bias,
        float x,
        float z
    )
    {
        using var r = NewRenderer(bias: bias, continuous: true);
        var at = new Vector3(x, 0f, z);
        CullAt(r, at, BatchCullingMode.RendererObjects);
        Assert.Equal(0, r.DroppedPatches);
        // The level drawn over each 16 m cell.
        int side = 2048 / 16;
        // Holds level + 1, so that 0 is left for a cell no patch covers; a patch of scale 4 writes
        // log2(4) + 1 = 3.
        var level = new int[side, side];
        var patches = new List<Vector4>();
        foreach (var p in r.NearPlacements)
            patches.Add(p);
        foreach (var p in r.FarPlacements)
            patches.Add(p);
        foreach (var p in patches)
            for (int a = 0; a < p.Z; a++)
            for (int b = 0; b < p.Z; b++)
                level[(int)p.X / 16 + a, (int)p.Y / 16 + b] = (int)Math.Log2(p.Z) + 1;
        foreach (var c in level)
            Assert.True(c > 0, $"a cell is not drawn: {c}");
        // The shader's morph window of level L, in its patch edges (16 × 2^L m) from the centre.
        float root = 3f * MathF.Sqrt(bias);
        // At bias 1 root is 3: level 0 is fully morphed from 4.55 × 16 = 72.8 m, and level 1
        // starts at 3.75 × 32 = 120 m. Their shared edges must lie between the two.
        float Start(int l) => (root + 0.75f) * (16 << l);
        float End(int l) => (2f * root - 1.45f) * (16 << l);
        var eye = new Vector2(x, z);
        // Looking only towards +x and +z meets every inner edge once.
        for (int cx = 0; cx < side; cx++)
        for (int cz = 0; cz < side; cz++)
            foreach (var (nx, nz) in new[] { (cx + 1, cz), (cx, cz + 1) })
            {
                if (nx >= side || nz >= side)
                    continue;
                int l0 = level[cx, cz] - 1,
                    l1 = level[nx, nz] - 1;
                Assert.True(
                    Math.Abs(l0 - l1) <= 1,
                    $"levels {l0} and {l1} meet at cell {cx}, {cz}"
                );
                if (l0 == l1)
                    continue;
                int fine = Math.Min(l0, l1);
                // The shared edge of the two cells, end to end: fully morphed on the finer side, not at all on the other.
                var from = new Vector2(nx * 16, nz * 16);
                // A neighbour in x shares an edge that runs along z, and one in z an edge that
                // runs along x; both start at the neighbour's lower corner.
                var to = from + (nx > cx ? new Vector2(0f, 16f) : new Vector2(16f, 0f));
                foreach (var point in new[] { from, to, (from + to) * 0.5f })
                {
                    float d = Vector2.Distance(point, eye);
                    Assert.True(d >= End(fine), $"level {fine} is not fully morphed {d} m off");
                    Assert.True(d <= Start(fine + 1), $"level {fine + 1} morphs already {d} m off");
                }
            }
    }

    /// <summary>
    /// Exact float comparison works because positions are multiples of 16 m and scales powers of
    /// two. Far patches are not searched.
    /// </summary>
    static int FindNear(TerrainRenderer r, float x, float z, float scale)
    {
        var placements = r.NearPlacements;
        for (int i = 0; i < placements.Length; i++)
            if (placements[i].X == x && placements[i].Y == z && placements[i].Z == scale)
                return i;
        Assert.Fail($"no near patch of scale {scale} at {x}, {z}");
        return -1;
    }

    /// <summary>
    /// Only the stitched mode sits out the static shadow pass; the continuous mode draws in it too.
    /// </summary>
    [Theory]
    [InlineData(false, BatchCullingMode.StaticShadows, false)]
    [InlineData(false, BatchCullingMode.DynamicShadows, true)]
    [InlineData(true, BatchCullingMode.StaticShadows, true)]
    [InlineData(true, BatchCullingMode.RendererObjects, true)]
    public void The_continuous_mode_culls_for_every_pass(
        bool continuous,
        BatchCullingMode mode,
        bool drawn
    )
    {
        using var r = NewRenderer(continuous: continuous);
        CullAt(r, new Vector3(1000f, 0f, 1000f), mode);
        Assert.Equal(drawn, r.NearInstances + r.FarInstances > 0);
        // A pass away from the reference position takes no part: no traversal, nothing culled.
        using var other = NewRenderer(continuous: continuous);
        // The steps of CullAt are written out because it would give both calls the same position;
        // here they differ by 0.4 m, enough for the pass to be ignored.
        other.SetRefPosition(new Vector3(1000f, 0f, 1000f));
        BatchGroup.CullForTest(s_AllPass, new Vector3(1000.4f, 0f, 1000f), mode);
        other.CompleteCulling();
        Assert.Equal(0, other.SelectedCount);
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
        // A factor is v × 2^(level difference) towards a coarser neighbour, else v. With v = 2,
        // level 2 at z + 1 gives 8 and level 1 at x + 1 gives 4; the equal level at z - 1 and the
        // terrain's edge give 2.
        var f = r.CalculateStitch(0, 5, 0, 1, 2);
        Assert.Equal(new Vector4(8f, 2f, 2f, 4f), f);
        // A coarser patch next to a finer one keeps v.
        lod[3, 3] = 0;
        // Z is the x - 1 side: the level-1 patch at (4, 3) meets level 0 at (3, 3) and keeps 2,
        // leaving the finer patch to adapt.
        Assert.Equal(2f, r.CalculateStitch(4, 3, 1, 2, 2).Z);
    }
}
