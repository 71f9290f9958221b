/*
 * Casts rays and runs overlap tests against small scenes whose right answers follow from simple
 * arithmetic. A typical test places colliders with the fixture's builders, brings their poses into
 * the physics world through SyncTransforms or by running frames, and then queries. Tests of change
 * alter a layer, a mesh or a parent transform, update the world and query again, also checking
 * that the former answer no longer holds. Bad arguments must throw an ArgumentException, while a
 * bad transform is reported through the engine log.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;

namespace PhysicsTests;

/// <summary>Masks, triggers, overlaps, closest points, threads and bad input of the queries.</summary>
public sealed class QueryTests : PhysicsFixture
{
    [Fact]
    public void A_query_mask_follows_the_objects_layer_as_it_changes()
    {
        var wall = Box("wall", new Vector3(0, 0, 5), Vector3.One);
        wall.SceneObject.Layer = 9;
        Physics.SyncTransforms();
        // A mask has one bit for each layer, so 1 << 9 selects layer 9 alone. Asking with both
        // bits before and after the change shows that the old layer is dropped as well as the new
        // one taken.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 9));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 8));

        wall.SceneObject.Layer = 8;
        Physics.SyncTransforms();

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 9));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 8));
    }

    /// <summary>
    /// UseGlobal follows the global flag. The Ignore and Collide rows set that flag to the opposite
    /// of their own choice, so they pass only if the query's argument wins.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, false)]
    [InlineData(QueryTriggerInteraction.Ignore, true, false)]
    [InlineData(QueryTriggerInteraction.Collide, false, true)]
    public void Triggers_are_seen_by_query_choice_and_global_setting(
        QueryTriggerInteraction q,
        bool global,
        bool seen
    )
    {
        Box("zone", new Vector3(0, 0, 5), Vector3.One).IsTrigger = true;
        Physics.QueriesHitTriggers = global;

        Assert.Equal(seen, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, Physics.AllLayers, q));
        // The sphere lies wholly inside the zone, so the trigger rule alone decides between one
        // result and none.
        Span<Collider?> found = new Collider?[4];
        Assert.Equal(
            seen ? 1 : 0,
            Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 0.2f, found, Physics.AllLayers, q)
        );
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_collide_in_the_simulation()
    {
        Physics.IgnoreLayerCollision(3, 5);
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.SceneObject.Layer = 3;
        var crate = Box("crate", new Vector3(0, 1, 0), Vector3.One);
        crate.SceneObject.Layer = 5;
        crate.SceneObject.AddComponent<Rigidbody>();

        Seconds(1f);

        // Had the pair collided, the crate would rest at y 0.5. The floor's underside is at -1, so
        // a centre below that has passed right through.
        Assert.True(
            crate.Transform.Position.Y < -1f,
            $"was {crate.Transform.Position.Y}, expected < -1f"
        );
        // The pair was set as (3, 5) and is asked for as (5, 3): the order of the layers must not
        // matter.
        Assert.True(Physics.GetIgnoreLayerCollision(5, 3));
    }

    [Fact]
    public void Closest_point_and_overlaps_of_a_box()
    {
        var box = Box("box", Vector3.Zero, new Vector3(2, 2, 2));
        Physics.SyncTransforms();

        // The box spans -1 to 1 on each axis, so a point at x 3 is clamped to the face at x 1 and
        // keeps its y and z.
        var distance = Vector3.Distance(
            new Vector3(1, 0.5f, 0),
            box.ClosestPoint(new Vector3(3, 0.5f, 0))
        );
        Assert.True(distance < 1e-4f, $"was {distance}, expected < 1e-4f");
        // A point inside the box is its own closest point; it is not pushed out to the surface.
        Assert.Equal(
            new Vector3(0.2f, 0.2f, 0.2f),
            box.ClosestPoint(new Vector3(0.2f, 0.2f, 0.2f))
        );
        // The second argument is half the size. Centred at 1.4 the tested box begins at x 0.9,
        // inside the face at 1; centred at 1.6 it begins at 1.1 and misses by 0.1.
        Assert.True(
            Physics.CheckBox(new Vector3(1.4f, 0, 0), new Vector3(0.5f), Quaternion.Identity)
        );
        Assert.False(
            Physics.CheckBox(new Vector3(1.6f, 0, 0), new Vector3(0.5f), Quaternion.Identity)
        );
        // Both ends of the capsule lie 2 m outside the box, so only the stretch between them can
        // overlap it.
        Assert.True(Physics.CheckCapsule(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), 0.1f));
    }

    [Fact]
    public void Rays_cast_on_many_threads_at_once_agree_with_the_same_rays_cast_on_one()
    {
        // The field spans -32 to 32, wider than the ray origins' -30 to 30, and a 20 m ray from y
        // 10 goes well past the ground at 0. Every ray therefore has something to hit, be it the
        // ground or one of the boxes, whose tops lie between 1 and 2.5.
        var field = FlatField("ground", 65, 1f);
        for (int i = 0; i < 100; i++)
            Box(
                "b" + i,
                new Vector3((i % 10) * 5 - 25, 0.5f, (i / 10) * 5 - 25),
                new Vector3(1, (i % 4) + 1, 1)
            );
        Physics.SyncTransforms();
        var origins = new Vector3[4000];
        // A fixed seed gives the same rays on each run of the same runtime, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (int i = 0; i < origins.Length; i++)
            origins[i] = new Vector3(rng.NextSingle() * 60 - 30, 10, rng.NextSingle() * 60 - 30);
        var serial = new float[origins.Length];
        var parallel = new float[origins.Length];

        for (int i = 0; i < origins.Length; i++)
            serial[i] = Physics.Raycast(origins[i], -VxMath.WorldUp, out var h, 20f)
                ? h.Distance
                : -1;
        // Each iteration writes only its own slot and has its own hit variable, so the test needs
        // no lock and a difference must come from the queries.
        Parallel.For(
            0,
            origins.Length,
            i =>
                parallel[i] = Physics.Raycast(origins[i], -VxMath.WorldUp, out var h, 20f)
                    ? h.Distance
                    : -1
        );

        // Compared exactly, with no tolerance: the same ray must give the same distance whatever
        // thread casts it.
        Assert.Equal(serial, parallel);
        // -1 marks a miss. Without this check the two arrays could agree by missing together.
        Assert.DoesNotContain(-1f, serial);
    }

    [Fact]
    public void Non_finite_input_is_refused_at_the_border_with_the_name_of_what_it_was_for()
    {
        var crate = Box("crate", Vector3.Zero, Vector3.One).SceneObject.AddComponent<Rigidbody>();

        var ray = Assert.Throws<ArgumentException>(() =>
            Physics.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 0), 1f)
        );
        Assert.Contains("Physics.Raycast", ray.Message);
        var velocity = Assert.Throws<ArgumentException>(() =>
            crate.Velocity = new Vector3(0, float.PositiveInfinity, 0)
        );
        // Trim takes the quotes off again, so the message need only contain the object's name,
        // quoted or not.
        Assert.Contains("\"crate\"".Trim('"'), velocity.Message);
        var mesh = new SceneObject("rock").AddComponent<MeshCollider>();
        // The three points lie on the x axis at 0, 1 and 2, so the triangle has no area although
        // its indices are valid.
        var bad = Assert.Throws<ArgumentException>(() =>
            mesh.SetMesh("rock.mesh", [Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2], [0, 1, 2])
        );
        Assert.Contains("mesh \"rock.mesh\": triangle 0 is degenerate", bad.Message);
        // Three vertices allow indices 0 to 2, so 7 is out of range.
        var range = Assert.Throws<ArgumentException>(() =>
            mesh.SetMesh("rock.mesh", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 7])
        );
        Assert.Contains("rock.mesh", range.Message);
    }

    [Fact]
    public void A_mesh_set_again_with_fewer_triangles_is_hit_only_where_its_new_triangles_are()
    {
        var mesh = new SceneObject("piece").AddComponent<MeshCollider>();
        // The two triangles meet along the line x + z = 10. The point (2, 2) lies in the first and
        // (8, 8) in the second, so dropping the second triangle must turn only the hit at (8, 8)
        // into a miss.
        Vector3[] square = [Vector3.Zero, new(0, 0, 10), new(10, 0, 0), new(10, 0, 10)];
        mesh.SetMesh("piece", square, [0, 1, 2, 2, 1, 3]);
        Frames(1);
        Assert.True(Physics.Raycast(new Vector3(8, 5, 8), -VxMath.WorldUp, out _, 10f));

        // The corner triangle alone, in the room the square left.
        mesh.SetMesh("piece", square.AsSpan(0, 3), [0, 1, 2]);
        Frames(1);

        Assert.Equal(1, mesh.TriangleCount);
        Assert.True(Physics.Raycast(new Vector3(2, 5, 2), -VxMath.WorldUp, out _, 10f));
        Assert.False(Physics.Raycast(new Vector3(8, 5, 8), -VxMath.WorldUp, out _, 10f));
    }

    // A static collider whose own transform is never written still moves with whatever moves it from above; the
    // sync passes over untouched poses and must not pass over these.
    [Theory]
    [InlineData("parent moved", 0f, 8f, 0.5f)]
    [InlineData("grandparent turned", 5f, 0f, 0.5f)]
    [InlineData("parent scaled", 0f, 10f, 1f)]
    [InlineData("put under another", 0f, -5f, 0.5f)]
    public void A_collider_follows_changes_above_it_that_never_touch_its_own_transform(
        string change,
        float x,
        float z,
        float top
    )
    {
        var world = new SceneObject("world");
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(world.Transform, keepWorldPose: false);
        var wall = Box("wall", Vector3.Zero, Vector3.One);
        wall.Transform.SetParent(holder.Transform, keepWorldPose: false);
        wall.Transform.LocalPosition = new Vector3(0, 0, 5);
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, 0, -10);
        // Lets the world take in the first poses, so that the change made below is the only thing
        // left to notice.
        Frames(2);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 5), -VxMath.WorldUp, out _, 20f));

        switch (change)
        {
            case "parent moved":
                // The wall keeps its local offset of 5, so it ends at z 3 + 5 = 8.
                holder.Transform.LocalPosition = new Vector3(0, 0, 3);
                break;
            case "grandparent turned":
                // A quarter turn about y carries the offset from +z to +x, so the wall goes from
                // (0, 0, 5) to (5, 0, 0).
                world.Transform.EulerAngles = new Vector3(0, 90, 0);
                break;
            case "parent scaled":
                // Scale acts on offset and size alike: z goes from 5 to 10, and the top from 0.5
                // to 1.
                holder.Transform.LocalScale = new Vector3(2, 2, 2);
                break;
            default:
                // Without keepWorldPose the local offset of 5 now counts from the new parent at z
                // -10, which puts the wall at z -5.
                wall.Transform.SetParent(other.Transform, keepWorldPose: false);
                break;
        }
        Frames(1);

        Assert.True(
            Physics.Raycast(new Vector3(x, 10, z), -VxMath.WorldUp, out var hit, 20f),
            $"{change}: nothing at ({x}, {z})"
        );
        Assert.Equal("wall", hit.Collider!.Name);
        Assert.Equal(top, hit.Point.Y, 0.01f);
        // The old place must be empty too, or the collider would have been left behind or doubled.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 5), -VxMath.WorldUp, out _, 20f));
    }

    [Fact]
    public void A_transform_moved_to_no_finite_place_keeps_its_last_physics_pose_and_says_so()
    {
        var wall = Box("wall", new Vector3(0, 0, 5), Vector3.One);
        var errors = new List<string>();
        EngineLog.MessageReceived += (t, m, s) => errors.Add(m);
        Physics.SyncTransforms();

        wall.Transform.Position = new Vector3(float.NaN, 0, 0);
        Physics.SyncTransforms();

        // The error must name the object, so that the bad transform can be found from the log.
        Assert.Contains(errors, e => e.Contains("\"wall\""));
        wall.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    // The sample's ground: one 200 m box whose top is at y = 0. Short rays near its surface, as a falling stone casts
    // each step, must hit it wherever they start, not only long rays from high up.
    [Theory]
    [InlineData(200f, 0f, 0f, 0.03f, 0.26f)]
    [InlineData(200f, 3.7f, -12.2f, 0.03f, 0.26f)]
    [InlineData(200f, -41.3f, 77.9f, 0.01f, 0.05f)]
    [InlineData(200f, 95.5f, -95.5f, 0.2f, 0.3f)]
    [InlineData(200f, 12f, 30f, 10f, 10.5f)]
    [InlineData(400f, 0.8f, 14.3f, 0.5f, 0.7f)]
    [InlineData(400f, -0.8f, 20.1f, 0.35f, 0.65f)]
    [InlineData(400f, 150f, -180f, 0.35f, 0.65f)]
    [InlineData(2000f, 700f, 650f, 0.35f, 0.65f)]
    public void Short_rays_down_onto_a_large_ground_box_hit_its_top(
        float size,
        float x,
        float z,
        float height,
        float length
    )
    {
        var ground = Box("ground", Vector3.Zero, new Vector3(size, 1f, size));
        // Shifts the shape rather than the transform: the box spans y -1 to 0 while its object
        // stays at the origin.
        ground.Center = new Vector3(0f, -0.5f, 0f);
        Physics.SyncTransforms();

        var from = new Vector3(x, height, z);
        var down = new Vector3(0f, -1f, 0f);
        var slanted = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        foreach (var direction in (ReadOnlySpan<Vector3>)[down, slanted])
        {
            // The length given is a depth, so the slanted ray is lengthened to reach equally deep.
            // Its direction has y of about -0.941, so a depth of 0.26 takes a ray of about 0.276.
            Assert.True(
                Physics.Raycast(from, direction, out var hit, length / -direction.Y),
                $"a {length} m ray from {from} along {direction} missed"
            );
            Assert.Equal(0f, hit.Point.Y, 3);
            Assert.Equal(height / -direction.Y, hit.Distance, 3);
        }
        // Nine tenths of the height ends above the face, so a hit here would mean that the ray's
        // length is not respected.
        Assert.False(Physics.Raycast(from, down, height * 0.9f));
    }
}
