/*
 * Builds a small scene for each test with the fixture's helpers, casts a shape or ray into it
 * through Physics, and compares the hit with numbers worked out by hand. The floor tests repeat
 * the same cast for each floor kind in their inline data, so the answer may not depend on how the
 * floor is built. The remaining tests cover a cast that begins in overlap and a ray that collects
 * several hits into a caller's buffer.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace PhysicsTests;

/// <summary>The casts a character controller stands on: exact distances, normals across seams, start overlaps.</summary>
public sealed class SweepTests : PhysicsFixture
{
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("field")]
    public void A_capsule_swept_down_stops_on_the_floor_to_a_millimetre(string floor)
    {
        Floor(floor);
        // Capsule of radius 0.4: sphere centres 1.0 and 2.0 above the floor's top.
        var bottom = new Vector3(0.5f, 1f, 0.5f);
        bool hit = Physics.CapsuleCast(
            bottom,
            bottom + VxMath.WorldUp,
            0.4f,
            -VxMath.WorldUp,
            out var h,
            5f
        );

        Assert.True(hit);
        // The lower sphere's centre starts at y = 1 and its lowest point at 1 - 0.4 = 0.6, so the
        // capsule travels 0.6 before it meets the floor's top at y = 0.
        Assert.Equal(0.6f, h.Distance, 0.001f);
        Assert.Equal(0f, h.Point.Y, 0.001f);
        Assert.True(Vector3.Dot(h.Normal, VxMath.WorldUp) > 0.999f, $"normal {h.Normal}");
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("field")]
    public void Downward_sweeps_on_every_seam_and_corner_of_a_tessellated_floor_read_the_surface_normal(
        string floor
    )
    {
        Floor(floor);
        // Probe right on vertices, edges and diagonals: an inner edge must never tilt the normal.
        for (float x = -2f; x <= 2f; x += 0.25f)
        for (float z = -2f; z <= 2f; z += 0.25f)
        {
            // A centre at 0.44 with radius 0.4 leaves the 0.04 gap expected below. Steps of 0.25
            // are exact in binary, so the 17 x 17 probes land on their coordinates without
            // rounding drift.
            var p = new Vector3(x, 0.44f, z);
            Assert.True(
                Physics.SphereCast(p, 0.4f, -VxMath.WorldUp, out var h, 1f),
                $"no hit at {p}"
            );
            Assert.Equal(0.04f, h.Distance, 0.001f);
            Assert.True(h.Normal.Y > 0.999f, $"normal {h.Normal} at {p}");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("field")]
    public void A_capsule_gliding_one_skin_above_the_floor_touches_nothing(string floor)
    {
        Floor(floor);
        // The same 0.04 gap, now swept sideways from x = -10 to 10: a seam that counted as a wall
        // would show up as a hit.
        var bottom = new Vector3(-10f, 0.44f, 0.3f);
        Assert.False(
            Physics.CapsuleCast(bottom, bottom + VxMath.WorldUp, 0.4f, Vector3.UnitX, out _, 20f)
        );
    }

    [Fact]
    public void A_shape_that_starts_inside_a_collider_reads_distance_zero_and_the_normal_against_the_cast()
    {
        // The box spans -1 to 1 on each axis, so a sphere centred at x = 0.5 is already inside.
        // With no surface to meet, the normal is the reversed direction, and dir must have unit
        // length for that comparison.
        var wall = Box("wall", Vector3.Zero, new Vector3(2, 2, 2));
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));

        Assert.True(Physics.SphereCast(new Vector3(0.5f, 0, 0), 0.3f, dir, out var h, 10f));
        Assert.Same(wall, h.Collider);
        Assert.Equal(0f, h.Distance);
        Assert.Equal(Vector3.Zero, h.Point);
        Assert.True(
            Vector3.Distance(-dir, h.Normal) < 1e-5f,
            $"was {Vector3.Distance(-dir, h.Normal)}, expected < 1e-5f"
        );

        var buffer = new RaycastHit[8];
        Assert.Equal(
            1,
            Physics.SphereCastNonAlloc(new Vector3(0.5f, 0, 0), 0.3f, dir, buffer, 10f)
        );
        Assert.Equal(0f, buffer[0].Distance);
    }

    [Fact]
    public void An_all_hits_cast_reports_each_collider_once_with_its_nearest_hit()
    {
        Box("a", new Vector3(0, 0, 3), Vector3.One);
        Box("b", new Vector3(0, 0, 6), Vector3.One);
        FlatMesh("stack", 4, 4, 0.0f).Transform.Rotation = Quaternion.CreateFromAxisAngle(
            Vector3.UnitX,
            MathF.PI / 2
        );
        // The mesh was rotated after it was made and no frame runs here, so the new pose has to be
        // synced before the ray is cast.
        Physics.SyncTransforms();
        var buffer = new RaycastHit[16];

        int n = Physics.RaycastNonAlloc(new Vector3(0.1f, 0.1f, -5), Vector3.UnitZ, buffer, 20f);

        Assert.Equal(3, n);
        // Only the first n entries are filled, and they are sorted here so that the test does not
        // depend on the buffer's order.
        var names = buffer.Take(n).OrderBy(h => h.Distance).Select(h => h.Collider!.Name).ToArray();
        Assert.Equal(["stack", "a", "b"], names);
        // Box a has its near face at 3 - 0.5 = 2.5, and the ray starts at -5, which gives 7.5.
        Assert.Equal(7.5f, buffer.Take(n).First(h => h.Collider!.Name == "a").Distance, 0.001f);
    }
}
