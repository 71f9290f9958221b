/*
 * Checks that a transform's local and world values agree through chains of parents, whichever side
 * is written and whichever is read. A test writes to one link of a chain and reads from another,
 * often after an earlier read, so that a world pose is already held when the write comes. The
 * expected numbers share one convention: angles are in degrees, a parent scales, then turns, then
 * moves its child's local position, and a yaw of 90 takes +Z to +X and +X to -Z. Further tests
 * cover operations that turn a transform, convert directions or reorder children.
 */
using System.Numerics;
using VxEngine;

namespace VxEngine.Tests;

public class TransformTests : EngineTest
{
    // parent position, parent euler, parent scale, child local position, child local euler, child local scale
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Hierarchies =>
        new()
        {
            { Vector3.Zero, Vector3.Zero, Vector3.One, new(1, 2, 3), Vector3.Zero, Vector3.One },
            { new(5, 0, 0), new(0, 90, 0), Vector3.One, new(0, 0, 1), Vector3.Zero, Vector3.One },
            {
                new(1, 2, 3),
                new(30, 45, 10),
                new(2, 2, 2),
                new(1, -1, 0.5f),
                new(10, 20, 30),
                new(0.5f, 1, 2)
            },
            {
                new(-4, 1, 7),
                new(0, 0, 90),
                new(1, 3, 1),
                new(2, 0, 0),
                new(0, 270, 0),
                Vector3.One
            },
            {
                Vector3.Zero,
                new(89.9f, 0, 0),
                new(3, 3, 3),
                new(0, 0, 2),
                new(0, 0, 45),
                new(1, 1, 1)
            },
        };

    /// <summary>
    /// In the second case the parent's yaw turns local (0, 0, 1) to (1, 0, 0), so the child lands
    /// at (6, 0, 0). In the fourth the roll turns (2, 0, 0) to (0, 2, 0), giving (-4, 3, 7). The
    /// fifth pitches to 89.9, just short of the pole where yaw and roll merge.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hierarchies))]
    public void World_and_local_values_round_trip_through_a_parent(
        Vector3 parentPosition,
        Vector3 parentEuler,
        Vector3 parentScale,
        Vector3 localPosition,
        Vector3 localEuler,
        Vector3 localScale
    )
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = parentPosition;
        parent.EulerAngles = parentEuler;
        parent.LocalScale = parentScale;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = localPosition;
        child.LocalEulerAngles = localEuler;
        child.LocalScale = localScale;

        // The child's position is held against the parent's matrix and then taken back through the
        // inverse, so both directions must agree on the order of scale, turn and move.
        var expectedWorld = Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        AssertNear(expectedWorld, child.Position);
        AssertNear(localPosition, parent.InverseTransformPoint(child.Position));

        // Writing the world values back changes nothing.
        var world = child.Position;
        var rotation = child.Rotation;
        child.Position = world;
        child.Rotation = rotation;
        AssertNear(localPosition, child.LocalPosition);
        Assert.True(
            VxMath.Approximately(VxMath.EulerToQuaternion(localEuler), child.LocalRotation)
        );

        // Reparenting to the root and back keeps the world pose.
        child.SetParent(null, keepWorldPose: true);
        AssertNear(world, child.Position);
        child.SetParent(parent, keepWorldPose: true);
        // The local position has been rebuilt by undoing the parent's move, turn and scale on the
        // world pose, and the tolerance allows for the rounding on the way.
        AssertNear(localPosition, child.LocalPosition, 1e-3f);
    }

    /// <summary>
    /// The inputs lie within, below and above one turn: -10 may read back as 350, and 720 as 0. As
    /// the numbers can differ from those written, the rotations are compared as quaternions.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(350, 181, 359)]
    [InlineData(45, 720, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);

        var e = t.EulerAngles;

        foreach (var angle in new[] { e.X, e.Y, e.Z })
            Assert.InRange(angle, 0f, 360f - 1e-4f);
        Assert.True(
            VxMath.Approximately(
                VxMath.EulerToQuaternion(new(x, y, z)),
                VxMath.EulerToQuaternion(e)
            )
        );
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x_and_positive_pitch_points_the_nose_down()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, t.Forward);
        t.EulerAngles = new Vector3(30, 0, 0);
        Assert.True(t.Forward.Y < 0, $"was {t.Forward.Y}, expected < 0");
    }

    [Fact]
    public void A_read_below_sees_the_last_write_above()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.LocalPosition = new(0, 0, 1);
        // This read makes c work out a world position of (0, 0, 1), which the writes below must
        // put out of date.
        _ = c.Position;

        a.Position = new(10, 0, 0);
        AssertNear(new(10, 0, 1), c.Position);
        // The yaw of b turns c's offset from (0, 0, 1) to (1, 0, 0), giving x 11. Doubling a's
        // scale doubles that offset but not a's own position, giving x 12.
        b.LocalEulerAngles = new(0, 90, 0);
        AssertNear(new(11, 0, 0), c.Position);
        a.LocalScale = new(2, 2, 2);
        AssertNear(new(12, 0, 0), c.Position);

        // Rotations are cached apart from positions; reading one kind must not leave the other stale.
        _ = c.Rotation;
        // Between the two yaws of a only b's position is read, so the second write must still get
        // through to c, past a link that has just been read. The yaw of c is 180 + 90 = 270, and
        // its offset of 2 along x turns to -2, so it ends at 10 - 2 = 8.
        a.LocalEulerAngles = new(0, 90, 0);
        _ = b.Position;
        a.LocalEulerAngles = new(0, 180, 0);
        AssertNear(new(0, 270, 0), c.EulerAngles, 1e-3f);
        AssertNear(new(8, 0, 0), c.Position);
    }

    [Fact]
    public void A_position_read_alone_leaves_the_rest_of_the_pose_right_for_what_reads_it_next()
    {
        var a = new SceneObject("a").Transform;
        var c = new SceneObject("c").Transform;
        var d = new SceneObject("d").Transform;
        c.SetParent(a, false);
        d.SetParent(c, false);
        c.LocalPosition = new(0, 0, 2);
        c.LocalScale = new(1, 2, 3);
        d.LocalPosition = new(1, 0, 0);
        AssertNear(new(1, 0, 2), d.Position);

        a.LocalEulerAngles = new(0, 90, 0);
        var position = c.Position; // only the position is asked for here

        // The yaw swings c from (0, 0, 2) to (2, 0, 0) and turns d's offset from (1, 0, 0) to (0,
        // 0, -1). If reading the position marked all of c as current, d would be placed with the
        // old turn, at (3, 0, 0).
        AssertNear(new(2, 0, 0), position);
        AssertNear(new(2, 0, -1), d.Position); // turned with c, not with what c was before
        Assert.Equal(position, c.LocalToWorldMatrix.Translation);
        AssertNear(new(1, 2, 3), c.LossyScale);
    }

    [Fact]
    public void A_child_moved_to_another_parent_takes_the_new_parents_pose_at_once()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.Position = new(1, 0, 0);
        b.Position = new(0, 0, 5);
        b.LocalEulerAngles = new(0, 90, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(a, keepWorldPose: false);
        child.LocalPosition = new(0, 0, 1);
        AssertNear(new(1, 0, 1), child.Position);
        _ = b.Position; // both parents now hold a world pose computed once

        // The local (0, 0, 1) is kept, so b turns it to (1, 0, 0) and adds its own (0, 0, 5). A
        // pose left over from a would still show z 1.
        child.SetParent(b, keepWorldPose: false);
        AssertNear(new(1, 0, 5), child.Position);
        AssertNear(new(0, 90, 0), child.EulerAngles, 1e-3f);

        child.SetParent(null, keepWorldPose: false);
        AssertNear(new(0, 0, 1), child.Position);
        AssertNear(Vector3.Zero, child.EulerAngles, 1e-3f);
    }

    [Fact]
    public void Objects_spawned_again_and_again_take_pieces_keeping_their_world_pose_without_garbage()
    {
        // A heap spawned with its rubble, a piece put under it where it lies, all gone before the next heap: a
        // blast's debris. What is counted is the parenting alone.
        var heaps = new Transform[40];
        var pieces = new Transform[heaps.Length];
        for (int i = 0; i < heaps.Length; i++)
        {
            heaps[i] = new SceneObject("heap").Transform;
            new SceneObject("rubble").Transform.SetParent(heaps[i], keepWorldPose: false);
            pieces[i] = new SceneObject("piece").Transform;
        }
        long allocated = 0;
        for (int i = 0; i < heaps.Length; i++)
        {
            var (heap, piece) = (heaps[i], pieces[i]);
            heap.Position = new(2, 0, i);
            heap.LocalEulerAngles = new(0, 90, 0);
            piece.Position = new(i, 1, 0);
            // The counter covers this thread alone and brackets just the SetParent call, so the
            // asserts and the destroying add nothing. The first round is left out of the sum, as a
            // first call may allocate once for what later calls reuse.
            long before = GC.GetAllocatedBytesForCurrentThread();
            piece.SetParent(heap, keepWorldPose: true);
            if (i > 0)
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            AssertNear(new(i, 1, 0), piece.Position);
            // Seen from the heap the piece lies at (i - 2, 1, -i). The heap's yaw turns that
            // offset but, at scale 1, keeps its length, so comparing lengths is enough.
            Assert.Equal(new Vector3(i - 2, 1, -i).Length(), piece.LocalPosition.Length(), 3);
            EngineObject.DestroyNow(heap.SceneObject);
        }

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Find_follows_a_path_of_names_including_inactive_objects()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        a.SetActive(false);

        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Null(root.Transform.Find("a/c"));
        // A path is matched level by level from the transform's own children, so a grandchild is
        // not found by its bare name.
        Assert.Null(root.Transform.Find("b"));
        Assert.Null(SceneObject.Find("b")); // the global search sees active objects only
        a.SetActive(true);
        Assert.Same(b, SceneObject.Find("b"));
        Assert.Same(b, SceneObject.Find("/root/a/b"));
    }
}

public class TransformOperationTests : EngineTest
{
    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5), VxMath.WorldUp);
        AssertNear(Vector3.UnitZ, t.Forward);
        // The target is at the eye's own height, so no pitch is needed and up stays at world up.
        // Right is up crossed with forward, and Y x X = -Z.
        t.LookAt(new Vector3(4, 1, 1), VxMath.WorldUp);
        AssertNear(Vector3.UnitX, t.Forward);
        AssertNear(VxMath.WorldUp, t.Up);
        AssertNear(-Vector3.UnitZ, t.Right);
    }

    [Fact]
    public void RotateAround_swings_the_position_and_turns_the_object_by_the_same_angle()
    {
        var t = new SceneObject("moon").Transform;
        t.Position = new(2, 0, 0);

        // The offset (2, 0, 0) from the centre turns to (0, 0, -2), and the object's own yaw grows
        // by the same 90.
        t.RotateAround(Vector3.Zero, VxMath.WorldUp, 90);

        AssertNear(new(0, 0, -2), t.Position);
        AssertNear(new(0, 90, 0), t.EulerAngles, 1e-3f);
    }

    [Fact]
    public void Rotate_in_self_space_turns_about_the_objects_own_axes_and_in_world_space_about_the_worlds()
    {
        var self = new SceneObject("self").Transform;
        var world = new SceneObject("world").Transform;
        self.EulerAngles = world.EulerAngles = new(0, 0, 90); // rolled: own up points along world -x

        // After the roll the object's own up is -X. A quarter turn about that lifts forward from
        // +Z to +Y, while one about the world's up takes it to +X.
        self.Rotate(new Vector3(0, 90, 0), Space.Self);
        world.Rotate(new Vector3(0, 90, 0), Space.World);

        AssertNear(new(0, 1, 0), self.Forward); // yaw about its own (sideways) up
        AssertNear(new(1, 0, 0), world.Forward);
    }

    [Fact]
    public void Directions_ignore_scale_vectors_include_it_and_lossy_scale_multiplies_down_the_hierarchy()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalScale = new(2, 3, 4);
        parent.EulerAngles = new(0, 90, 0);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalScale = new(0.5f, 1, 1);

        // The scales multiply axis by axis: 0.5 * 2, 1 * 3 and 1 * 4. Along x the product is 1, so
        // the vector and the direction below come out alike.
        AssertNear(new(1, 3, 4), child.LossyScale);
        AssertNear(new(0, 0, -1), child.TransformDirection(Vector3.UnitX));
        AssertNear(new(0, 0, -1), child.TransformVector(Vector3.UnitX));
        AssertNear(
            Vector3.UnitX,
            child.InverseTransformVector(child.TransformVector(Vector3.UnitX))
        );
        var p = new Vector3(1, 2, 3);
        AssertNear(
            p,
            Vector3.Transform(
                Vector3.Transform(p, child.LocalToWorldMatrix),
                child.WorldToLocalMatrix
            ),
            1e-3f
        );
    }

    [Fact]
    public void Children_keep_their_order_and_a_transform_cannot_go_under_its_own_descendant()
    {
        var root = new SceneObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
            new SceneObject(n).Transform.SetParent(root);
        var b = root.GetChild(1);
        b.SiblingIndex = 0;

        Assert.Equal(
            ["b", "a", "c"],
            Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name)
        );
        // Putting root under b would close a loop in the hierarchy. The next assert shows that the
        // refused call left b where it was.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
        Assert.Same(root, b.Root);

        // Every child, in whatever order, follows a move of the parent.
        for (int i = 0; i < root.ChildCount; i++)
            _ = root.GetChild(i).Position;
        // The child list changes after the positions were read, and the move of root must still
        // reach both children that remain.
        root.GetChild(2).SetParent(null);
        root.Position = new(0, 5, 0);
        for (int i = 0; i < root.ChildCount; i++)
            AssertNear(new(0, 5, 0), root.GetChild(i).Position);
    }
}
