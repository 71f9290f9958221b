/*
 * Checks the run-time navmesh builder on its own and, in the last test, through the navigation
 * manager. A request goes in through RequestBakeNearNavMesh, the inherited Frame steps the engine,
 * and OnBakeEndCallback hands back the requester's id. Waiting loops have a frame cap, so a bake
 * that does not end fails an assertion instead of hanging the run. FindTerrain is static: tests
 * that set it put back a delegate returning null in a finally block, or their tiles would stay for
 * later tests.
 */
using System.Numerics;
using Game.Navigation;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Physics;

namespace NavigationClientTests;

/// <summary>The run-time baker: its volumes, its queue, its terrain pieces, its reset, and obstacles dropped in a walk.</summary>
public sealed class BuilderTests : NavigationWorld
{
    private sealed class Tiles(params TerrainCollider[] colliders) : INavTerrain
    {
        public IReadOnlyCollection<TerrainCollider> GetAllLoadedColliders() => colliders;
    }

    /// <summary>
    /// With the defaults a tile has a sample every 256 / 128 = 2 m. The position is the tile's low
    /// corner, not its centre: tiles at 0 and -256 meet at 0.
    /// </summary>
    private static TerrainCollider Tile(float x, float z, int cells = 128, float size = 256f)
    {
        var o = new SceneObject("tile");
        o.Transform.Position = new Vector3(x, -40f, z);
        var collider = o.AddComponent<TerrainCollider>();
        collider.TerrainData = new TerrainData(cells, size);
        return collider;
    }

    [Fact]
    public void A_path_gets_a_volume_of_whole_metres_fifteen_beyond_it_and_five_tall()
    {
        DynamicNavmeshBuilder.GenerateBakeVolume(
            new Vector3(10, 0, 10),
            new Vector3(40, 2, 10),
            out var centre,
            out var size
        );
        // The x span of 30 m grows by 15 at each end to 60; the z span is 0, so the margins alone
        // give 30. The height stays 5 although the points differ by 2.
        Assert.Equal(new Vector3(25, 1, 10), centre);
        Assert.Equal(new Vector3(60, 5, 30), size);
    }

    [Fact]
    public void Requests_queue_once_per_requester_with_their_latest_points_and_the_player_goes_first()
    {
        var builder = new DynamicNavmeshBuilder();
        var ended = new List<int>();
        builder.OnBakeEndCallback = ended.Add;
        builder.RequestBakeNearNavMesh(false, 1, Surface, Vector3.Zero, new Vector3(5, 0, 0));
        Assert.Equal(1, builder.CurrentBakingRequester);
        builder.RequestBakeNearNavMesh(false, 2, Surface, Vector3.Zero, new Vector3(1, 0, 0));
        builder.RequestBakeNearNavMesh(false, 2, Surface, Vector3.Zero, new Vector3(2, 0, 0));
        builder.RequestBakeNearNavMesh(true, 9, Surface, Vector3.Zero, new Vector3(3, 0, 0));
        builder.RequestBakeNearNavMesh(true, 9, Surface, Vector3.Zero, new Vector3(4, 0, 0));
        // Four requests came in while 1 was baking, but from two requesters, so two entries wait.
        Assert.Equal(2, builder.QueuedCount);

        for (int i = 0; i < 120 && ended.Count < 3; i++)
            Frame();

        // 9 asked after 2 but overtakes it; it does not overtake 1, whose bake was already
        // running.
        Assert.Equal([1, 9, 2], ended);
        Assert.False(builder.IsBaking);
    }

    [Fact]
    public void A_reset_stops_the_running_bake_and_a_requester_can_ask_again()
    {
        var builder = new DynamicNavmeshBuilder();
        var ended = new List<int>();
        builder.OnBakeEndCallback = ended.Add;
        builder.RequestBakeNearNavMesh(false, 4, Surface, Vector3.Zero, new Vector3(5, 0, 0));
        builder.RequestBakeNearNavMesh(false, 5, Surface, Vector3.Zero, new Vector3(5, 0, 0));
        var before = Surface.NavMeshData;
        builder.Reset();
        // These frames give a bake that outlived the reset time to report itself or to swap the
        // surface's data.
        Frames(30);
        Assert.Empty(ended);
        Assert.Same(before, Surface.NavMeshData);
        Assert.Null(Surface.CurrentBake);

        builder.OnBakeEndCallback = ended.Add;
        // 5 was still queued at the reset. An entry left behind could make this look like a repeat
        // and swallow it.
        builder.RequestBakeNearNavMesh(false, 5, Surface, Vector3.Zero, new Vector3(5, 0, 0));
        for (int i = 0; i < 60 && ended.Count == 0; i++)
            Frame();
        Assert.Equal([5], ended);
    }

    [Fact]
    public void An_area_over_four_terrain_tiles_builds_four_pieces_each_covering_its_part_and_recycles_them()
    {
        // Four tiles meet at the origin; the fifth, at 512, lies far from the area and must give
        // no piece.
        DynamicNavmeshBuilder.FindTerrain = () =>
            new Tiles(Tile(0, 0), Tile(-256, 0), Tile(0, -256), Tile(-256, -256), Tile(512, 512));
        try
        {
            var builder = new DynamicNavmeshBuilder();
            builder.InitBakeSetting();
            // The area runs from -14.5 to 15.5 in x and z, so it crosses both seams at 0 and
            // touches four tiles.
            builder.GenerateAllIntersectTerrainMeshCollider(
                new Vector3(0.5f, 0, 0.5f),
                new Vector3(30, 5, 30)
            );

            var pieces = builder.TempTerrains;
            Assert.Equal(4, pieces.Count);
            foreach (var piece in pieces)
            {
                Assert.Equal(DynamicNavmeshBuilder.TEMP_TERRAIN_NAME, piece.Name);
                var mesh = piece.GetComponent<MeshCollider>()!;
                Assert.Equal(DynamicNavmeshBuilder.TEMP_TERRAIN_MESH_NAME, mesh.MeshName);
                // A sample every 2 m over 14 or 15 m: each piece spans its quarter of the 30 m area, no more.
                float width = piece.Transform.LocalScale.X * 7f;
                Assert.InRange(width, 14f, 16f);
            }
            Assert.Contains(pieces, p => p.Transform.Position == new Vector3(0, -40, 0));
            Assert.Contains(pieces, p => p.Transform.Position == new Vector3(-15, -40, -15));

            builder.RecycleAllActiveTempTerrain();
            Assert.Empty(builder.TempTerrains);
            builder.ClearAllTempTerrain();
        }
        finally
        {
            DynamicNavmeshBuilder.FindTerrain = static () => null;
        }
    }

    [Fact]
    public void A_walker_asking_again_and_again_over_terrain_bakes_in_the_room_its_first_bake_made()
    {
        // The lambda builds a new tile each time it runs, so a bake that called it again on this
        // thread would add to the bytes counted below.
        DynamicNavmeshBuilder.FindTerrain = () => new Tiles(Tile(-128, -128));
        try
        {
            var builder = new DynamicNavmeshBuilder();
            builder.InitBakeSetting();
            int ended = 0;
            builder.OnBakeEndCallback = _ => ended++;
            void BakeOnce()
            {
                int before = ended;
                builder.RequestBakeNearNavMesh(
                    false,
                    3,
                    Surface,
                    Vector3.Zero,
                    new Vector3(5, 0, 0)
                );
                for (int i = 0; i < 60 && ended == before; i++)
                    Frame();
                Assert.Equal(before + 1, ended);
            }
            BakeOnce();

            const int Bakes = 5;
            // The counter covers this thread only. The first bake is left out, and the five
            // measured ones may use 5 * 1536 = 7680 bytes together.
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Bakes; i++)
                BakeOnce();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

            // What is left is each bake's own records: its operation and its routines; its lists of tiles, the
            // data's name and the engine's frame listeners stay as the first bake left them.
            Assert.True(bytes <= Bakes * 1536, $"{bytes:N0} B over {Bakes} bakes");
            builder.Reset();
        }
        finally
        {
            DynamicNavmeshBuilder.FindTerrain = static () => null;
        }
    }

    /// <summary>
    /// The first array index runs along z and the second along x, so sample [z, x] becomes vertex z
    /// * 3 + x. Height 3 at [1, 0] is vertex 3, at (0, 3 * 2, 1).
    /// </summary>
    [Fact]
    public void A_heightmap_becomes_a_grid_of_two_triangles_a_cell()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        DynamicNavmeshBuilder.HeightmapToTriangles(
            new float[,]
            {
                { 0, 1, 2 },
                { 3, 4, 5 },
            },
            2f,
            vertices,
            triangles
        );
        Assert.Equal(6, vertices.Count);
        Assert.Equal(new Vector3(2, 4, 0), vertices[2]);
        Assert.Equal(new Vector3(0, 6, 1), vertices[3]);
        // Two cells give 2 * 2 * 3 = 12 indices. The cell with corners 0, 1, 3, 4 splits into 0,
        // 3, 1 and 1, 3, 4, so both triangles wind the same way.
        Assert.Equal([0, 3, 1, 1, 3, 4, 1, 4, 2, 2, 4, 5], triangles);
    }

    [Fact]
    public void A_crate_dropped_in_a_walk_rebakes_its_tiles_and_the_walker_goes_round_it()
    {
        int id = Walker(new Vector3(-10, 0, 0));
        Assert.True(Nav.StartNavigation(id, new Vector3(10, 0, 0), 0.2f, 1, true));
        var agent = Views.GetViewObject(id)!;
        for (int i = 0; i < 120 && !Nav.CheckIsNavMoving(id); i++)
            Frame();
        Assert.True(Nav.CheckIsNavMoving(id));

        // The crate covers x from -1 to 1 and z from -3 to 3, right across the straight line to
        // the target.
        Block("crate", new Vector3(0, 1, 0), new Vector3(2, 2, 6));
        Physics.SyncTransforms();
        Nav.AddDynamicObstacle(new Vector3(0, 1, 0));

        float widest = 0f;
        for (int i = 0; i < 600 && Nav.CheckIsNavMoving(id); i++)
        {
            Frame();
            var p = Nav.GetNaviNextPosition(id);
            agent.SetPosition(p);
            // Measured only beside the crate, where |x| is below 1. A path straight through would
            // give about 0; going round either end gives more than 3.
            if (MathF.Abs(p.X) < 1f)
                widest = MathF.Max(widest, MathF.Abs(p.Z));
        }
        Assert.False(Nav.CheckIsNavMoving(id));
        var distance = Vector3.Distance(agent.GetPosition(), new Vector3(10, 0, 0));
        Assert.True(distance < 1f, $"was {distance}, expected < 1f");
        Assert.True(widest > 3f, $"passed the crate's line at most {widest} m from the middle");
    }
}
