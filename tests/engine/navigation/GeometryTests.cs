/*
 * Bakes a surface over different collider types and probes the result with small position samples.
 * Obstacles must leave a gap in the floor's mesh, while a terrain and a height field must carry
 * mesh at their own heights. Colliders are set up before Surface is called, because it bakes at
 * once and later changes would not be in the mesh. Cube and CubeTriangles supply the solid for the
 * two mesh collider cases.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Physics;

namespace NavigationTests;

/// <summary>Every kind of collider bakes as physics holds it: obstacles carve the mesh, grounds carry it.</summary>
public sealed class GeometryTests : NavigationFixture
{
    /// <summary>
    /// Each shape is centred 1 m up and reaches the floor: the sphere spans y from -0.2 to 2.2, the
    /// capsule from -0.5 to 2.5.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    [InlineData("convex")]
    public void An_obstacle_of_each_kind_carves_the_floor_round_it(string kind)
    {
        Floor();
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(0, 1, 0);
        switch (kind)
        {
            case "box":
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "sphere":
                o.AddComponent<SphereCollider>().Radius = 1.2f;
                break;
            case "capsule":
                o.AddComponent<CapsuleCollider>().SetShape(Vector3.Zero, 1f, 3f);
                break;
            // Serves both "mesh" and "convex", which differ only in the Convex flag set before the
            // same cube is given.
            default:
                var m = o.AddComponent<MeshCollider>();
                m.Convex = kind == "convex";
                m.SetMesh(kind, Cube(1f), CubeTriangles);
                break;
        }
        var trigger = Box("trigger", new Vector3(8, 1, 0), new Vector3(2, 2, 2));
        trigger.IsTrigger = true;
        Surface();

        // A reach of 0.3 m is too short to leave the carved area round the origin, so a hit would
        // mean uncarved floor. The point at x = 8 lies under the trigger box, which must not
        // carve.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 0.3f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(4, 0, 0), out _, 0.3f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(8, 0, 0), out _, 0.3f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_terrain_carries_the_mesh_at_its_heights_and_its_holes_stay_open()
    {
        var o = new SceneObject("terrain");
        o.Transform.Position = new Vector3(-16, 0, -16);
        var data = new TerrainData(32, 32f);
        var heights = new float[33 * 33];
        for (int z = 0; z <= 32; z++)
        for (int x = 0; x <= 32; x++)
            heights[z * 33 + x] = x * 0.1f; // a slope of about 6 degrees rising along x
        data.SetHeights(heights);
        var holes = new bool[6, 6];
        for (int i = 0; i < 6; i++)
        for (int j = 0; j < 6; j++)
            holes[i, j] = true;
        // Cells 13 to 18 on both axes cover -3 to 3 m in world space, centred on the origin.
        data.SetHoles(13, 13, holes);
        o.AddComponent<TerrainCollider>().TerrainData = data;
        Surface(height: 12f);

        Assert.True(
            NavMesh.SamplePosition(new Vector3(10, 3, -10), out var hit, 2f, NavMesh.AllAreas)
        );
        Assert.Equal(2.6f, hit.Position.Y, 0.25f);
        Assert.False(
            NavMesh.SamplePosition(new Vector3(0, 1.6f, 0), out _, 0.5f, NavMesh.AllAreas)
        );
        var path = new NavMeshPath();
        NavMesh.CalculatePath(
            new Vector3(-10, 0.6f, 0),
            new Vector3(10, 2.6f, 0),
            NavMesh.AllAreas,
            path
        );
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Straight across would be about 20.1 m. Passing the hole with half a metre to spare takes
        // about 21.8 m, so 21 tells the two apart.
        Assert.True(path.Length > 21f, $"length {path.Length}: it went through the hole");
    }

    [Fact]
    public void A_height_field_hill_is_walked_over_at_its_height()
    {
        var o = new SceneObject("field");
        o.Transform.Position = new Vector3(-16, 0, -16);
        var heights = new float[33 * 33];
        for (int z = 0; z <= 32; z++)
        for (int x = 0; x <= 32; x++)
            heights[z * 33 + x] =
                2f * MathF.Exp(-((x - 16) * (x - 16) + (z - 16) * (z - 16)) / 40f);
        o.AddComponent<HeightFieldCollider>().SetHeights(33, 33, heights, Vector2.One);
        Surface(height: 12f);

        Assert.True(
            NavMesh.SamplePosition(new Vector3(0, 3, 0), out var top, 2f, NavMesh.AllAreas)
        );
        Assert.Equal(2f, top.Position.Y, 0.3f);
    }

    private static Vector3[] Cube(float h)
    {
        var v = new Vector3[8];
        // The three low bits of the index pick the sign of x, y and z, so corner 5 (binary 101) is
        // (h, -h, h).
        for (int i = 0; i < 8; i++)
            v[i] = new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        return v;
    }

    /// <summary>
    /// Two triangles per face, in the order -z, +z, -y, +y, -x, +x. By the right-hand rule their
    /// normals point outwards; keep that order of corners when editing.
    /// </summary>
    private static readonly int[] CubeTriangles =
    [
        0,
        2,
        3,
        0,
        3,
        1, // bottom and top are what matter here; sides close the solid
        4,
        5,
        7,
        4,
        7,
        6,
        0,
        1,
        5,
        0,
        5,
        4,
        2,
        6,
        7,
        2,
        7,
        3,
        0,
        4,
        6,
        0,
        6,
        2,
        1,
        3,
        7,
        1,
        7,
        5,
    ];
}
