/*
 * Moves a reference position over a loaded terrain and checks which collider sectors stream in,
 * how their loads overlap, and how holes change their data. The position is a static field read
 * through a callback, so a test sets it before loading and later just assigns it to move. Stepping
 * the world then lets the pending loads finish before anything is asserted. Holes are checked in
 * the terrain data, in sampled heights and with rays. The last test covers the reuse of terrain
 * data grids on its own, without a world.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxGame.Terrain.Tests;

/// <summary>Collider sectors around the reference position, and holes cut into them.</summary>
public sealed class CollisionTests
{
    /// <summary>
    /// Shared by the tests and kept between them, so a test that loads a world must set it first or
    /// it starts where the previous one ended.
    /// </summary>
    static Vector3 s_Ref;

    static TerrainWorld World(int size = 2048, bool resources = true)
    {
        var world = new TerrainWorld(size, resources: resources);
        // The callback reads the field at the time of the call, so later assignments take effect
        // without installing it again.
        LogicInterface.StreamingRefPosition = () => s_Ref;
        return world;
    }

    static List<(int, int)> Requested(TerrainPhysics p)
    {
        var list = new List<(int, int)>();
        foreach (var key in p.RequestedKeys)
        {
            Utility.KeyToSector(key, out int x, out int z);
            list.Add((x, z));
        }
        // Tuples sort by x and then z, the order in which the expected list is built, so the order
        // of the keys does not matter.
        list.Sort();
        return list;
    }

    /// <summary>
    /// With 256 m sectors the block is centred on the rounded quotient: 300 / 256 = 1.17 gives 1,
    /// so sectors 0 to 2, and 400 / 256 = 1.56 gives 2, so 1 to 3. Z stays at 300, hence 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(300f, 0, 2)]
    [InlineData(400f, 1, 3)]
    public void The_three_by_three_sectors_around_the_nearest_boundary_load(
        float x,
        int first,
        int last
    )
    {
        using var world = World();
        s_Ref = new Vector3(x, 0f, 300f);
        var terrain = world.Load();
        world.Step(3);
        var physics = terrain.Physics!;
        var expected = new List<(int, int)>();
        for (int a = first; a <= last; a++)
        for (int b = 0; b <= 2; b++)
            expected.Add((a, b));
        Assert.Equal(expected, Requested(physics));
        Assert.Equal(9, physics.LoadedCount);
        Assert.True(VxTerrain.PhysicsCompleted);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_long_walk_keeps_at_most_nine_colliders_and_reuses_their_objects()
    {
        using var world = World();
        s_Ref = new Vector3(10f, 0f, 10f);
        var terrain = world.Load();
        int most = 0;
        // Each step moves 11.2 m along both axes, ending near 1399, so the walk crosses several
        // sectors while loads and unloads overlap.
        for (float d = 0; d < 2000f; d += 16f)
        {
            s_Ref = new Vector3(10f + d * 0.7f, 0f, 10f + d * 0.7f);
            world.Step();
            most = Math.Max(most, terrain.Physics!.LoadedCount);
        }
        // Lets the loads started by the last moves land, as completion is asserted below.
        world.Step(2);
        Assert.InRange(most, 1, 9);
        // Nine sectors are wanted at once, and the walk visits far more than twelve. An object
        // made anew for each loaded sector would break this bound.
        Assert.True(
            terrain.Physics!.ColliderObjectCount <= 12,
            $"was {terrain.Physics!.ColliderObjectCount}, expected <= 12"
        );
        Assert.True(VxTerrain.PhysicsCompleted);
    }

    [Fact]
    public void A_sector_is_loaded_once_while_its_load_is_in_flight_and_a_late_result_is_dropped()
    {
        using var world = World();
        s_Ref = new Vector3(600f, 0f, 600f);
        var terrain = world.Load();
        // The terrain ticks in the engine's frame: the first tick starts the loads, which answer later.
        VxEngine.Engine.Frame(1.0 / 30.0);
        var physics = terrain.Physics!;
        int inFlight = physics.loadingCount;
        Assert.Equal(9, inFlight);
        // Small moves that cross nothing, then a move away: the loads still in flight are not repeated.
        s_Ref = new Vector3(600f, 0f, 601f);
        VxEngine.Engine.Frame(1.0 / 30.0);
        Assert.Equal(9, physics.loadingCount);
        s_Ref = new Vector3(1400f, 0f, 1400f);
        VxEngine.Engine.Frame(1.0 / 30.0);
        // 600 centres on sector 2 and 1400 on sector 5, so the blocks 1 to 3 and 4 to 6 share
        // nothing. The nine old loads still count until they land, beside nine new ones.
        Assert.Equal(18, physics.loadingCount);
        world.Step(3);
        // Only the sectors around the new position are loaded: the first nine were dropped when they landed.
        Assert.Equal(9, physics.LoadedCount);
        // Together with the count of nine, this shows that the loaded sectors are exactly the
        // requested ones and that no late result took a place.
        foreach (var key in physics.RequestedKeys)
            Assert.NotNull(physics.GetLoadedTerrainCollider(key));
        Assert.Equal(0, physics.loadingCount);
    }

    [Fact]
    public void A_hole_marks_the_cells_whose_points_lie_inside_and_deleting_it_restores_them()
    {
        using var world = World();
        s_Ref = new Vector3(1000f, 0f, 1000f);
        var terrain = world.Load();
        world.Step(3);
        var holes = DynamicHoleManager.Instance!;
        var data = terrain
            .Physics!.GetLoadedTerrainCollider(Utility.SectorToKey(3, 3))!
            .TerrainData!;
        // Sector 3 starts at 768, so the hole's centre lies 232 m into it, on the corner shared by
        // four 2 m cells. Cell 115 covers 230 to 232 and cell 116 covers 232 to 234, on both axes.
        int key = holes.AddHole(1000f, 1000f, 3f);
        var cut = new List<(int, int)>();
        for (int x = 110; x < 120; x++)
        for (int z = 110; z < 120; z++)
            if (data.IsHole(x, z))
                cut.Add((x, z));
        Assert.Equal([(115, 115), (115, 116), (116, 115), (116, 116)], cut);
        var collider = terrain.Physics.GetLoadedTerrainCollider(Utility.SectorToKey(3, 3))!;
        Assert.True(float.IsNaN(collider.SampleHeight(new Vector3(1000.5f, 0, 1000.5f))));

        holes.DeleteHole(key);
        Assert.False(data.HasHoles);
        // The key is already gone, so the second delete only logs the error checked next.
        holes.DeleteHole(key);
        Assert.Contains($"Can not found dynamic hole with key: {key}.", world.Errors);
    }

    [Fact]
    public void A_sixth_hole_is_refused_and_a_sector_that_loads_later_gets_the_holes()
    {
        using var world = World();
        s_Ref = new Vector3(100f, 0f, 100f);
        world.Load();
        world.Step(3);
        var holes = DynamicHoleManager.Instance!;
        // AddHole returns 0 when it refuses, so a key other than 0 means the hole was accepted.
        // These five fill the limit.
        for (int i = 0; i < 5; i++)
            Assert.NotEqual(0, holes.AddHole(1500f + i * 10f, 1500f, 2f));
        Assert.Equal(0, holes.AddHole(10f, 10f, 2f));
        Assert.Contains("Max dynamic hole count exceed(5).", world.Errors);
        // The hole's sector was not loaded when it was cut: it comes with the hole.
        s_Ref = new Vector3(1500f, 0f, 1500f);
        world.Step(3);
        var sector = world.Terrain!.Physics!.GetLoadedTerrainCollider(Utility.SectorToKey(5, 5))!;
        Assert.True(float.IsNaN(sector.SampleHeight(new Vector3(1500.5f, 0, 1500.5f))));
        // This point is 5 m off the row of holes, so the sector kept its ground outside them.
        Assert.False(float.IsNaN(sector.SampleHeight(new Vector3(1505f, 0, 1505f))));
    }

    [Fact]
    public void A_rebuild_writes_the_holes_back_before_the_new_manager_starts()
    {
        using var world = World();
        s_Ref = new Vector3(700f, 0f, 700f);
        var terrain = world.Load();
        world.Step(3);
        var old = terrain.Physics!;
        DynamicHoleManager.Instance!.AddHole(700f, 700f, 4f);
        // Taken before the rebuild, so the same data object can be checked after its holes are
        // written back.
        var data = old.GetLoadedTerrainCollider(Utility.SectorToKey(2, 2))!.TerrainData!;
        Assert.True(data.HasHoles);
        terrain.Rebuild();
        // The previous collider streaming stays for a while; its sectors are no longer holed.
        Assert.Same(old, terrain.OldPhysics);
        Assert.False(data.HasHoles);
        Assert.Equal(0, DynamicHoleManager.Instance!.HoleCount);
    }

    [Fact]
    public void A_body_falls_through_a_hole_and_stands_beside_it()
    {
        using var world = World();
        s_Ref = new Vector3(900f, 0f, 900f);
        var terrain = world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(900f, 900f);
        Assert.False(float.IsNaN(ground));
        // Rays see colliders where the physics scene has them, so moved transforms are pushed
        // there before the cast. The same is done again after the hole is cut.
        Physics.SyncTransforms();
        Assert.True(
            Physics.Raycast(
                new Vector3(900f, ground + 50f, 900f),
                new Vector3(0f, -1f, 0f),
                out var hit,
                200f
            )
        );
        Assert.Equal(ground, hit.Point.Y, 0.05f);
        TerrainScript.AddHole(900f, 900f, 5f);
        world.Step();
        Physics.SyncTransforms();
        Assert.False(
            Physics.Raycast(
                new Vector3(900f, ground + 50f, 900f),
                new Vector3(0f, -1f, 0f),
                out _,
                200f
            )
        );
        // Ten metres from the centre is outside the 5 m hole, so the ray must still hit. It starts
        // from the same height, as 50 m of clearance and 200 m of reach allow for a slope.
        Assert.True(
            Physics.Raycast(
                new Vector3(910f, ground + 50f, 900f),
                new Vector3(0f, -1f, 0f),
                out _,
                200f
            )
        );
    }

    [Fact]
    public void Terrain_data_made_after_one_was_destroyed_starts_flat_and_whole()
    {
        var first = new TerrainData(8, 32f);
        // Eight cells a side need nine points a side, so 81 heights, while holes are stored per
        // cell in an 8 by 8 grid.
        var heights = new float[81];
        heights.AsSpan().Fill(5f);
        first.SetHeights(heights);
        var holes = new bool[8, 8];
        holes[3, 4] = true;
        first.SetHoles(0, 0, holes);
        // Destroys at once, so the grids are back before the second object of the same size asks
        // for them. The counter is read in between and must not grow.
        EngineObject.DestroyNow(first);
        int made = TerrainData.GridsMade;
        var second = new TerrainData(8, 32f);
        // Its grids are the first one's, given back and cleared.
        Assert.Equal(made, TerrainData.GridsMade);
        Assert.Equal(0f, second.GetHeight(4, 4));
        Assert.False(second.HasHoles);
        EngineObject.DestroyNow(second);
    }
}
