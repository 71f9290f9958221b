using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace PhysicsTests;

/// <summary>Rigid bodies on the stepped clock: falling, resting, sleeping, forces, compounds.</summary>
public sealed class BodyTests : PhysicsFixture
{
    private static Rigidbody Crate(string name, Vector3 position, float mass = 1f)
    {
        var box = Box(name, position, Vector3.One);
        var body = box.SceneObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("field")]
    public void A_crate_falls_and_comes_to_rest_on_the_floor(string floor)
    {
        Floor(floor);
        var crate = Crate("crate", new Vector3(0.3f, 3f, 0.3f));

        Seconds(6f);

        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);
        Assert.True(
            crate.IsSleeping || crate.Velocity.Length() < 0.01f,
            $"still moving at {crate.Velocity}"
        );
        if (floor == "box")
            Assert.True(crate.IsSleeping);
    }

    // The step does not move a body that sleeps through it, so its transform is not written; woken, it is again.
    [Fact]
    public void A_sleeping_crate_is_left_unwritten_until_it_wakes()
    {
        Floor("box");
        var crate = Crate("crate", new Vector3(0, 0.6f, 0));
        Seconds(6f);
        Assert.True(crate.IsSleeping);
        Frames(1);

        long at = Transform.Changes;
        Frames(10);
        Assert.False(crate.Transform.ChangedSince(at), "a sleeping crate was written");

        crate.WakeUp();
        crate.Velocity = new Vector3(0, 0, 3);
        Frames(5);
        Assert.True(crate.Transform.ChangedSince(at));
        Assert.True(crate.Transform.Position.Z > 0.1f, $"at {crate.Transform.Position}");
    }

    // A body on a child of another body's object is written after its parent, as the bodies were made, even once
    // the library holds them in another order (here after a body made before both is gone): written first, the
    // parent's write would carry the child along, and the next step would take that as a move by the game.
    [Fact]
    public void A_body_riding_under_a_falling_body_falls_with_it_after_an_earlier_body_is_gone()
    {
        var first = Crate("first", new Vector3(-6, 20, 0));
        var parent = Crate("parent", new Vector3(0, 20, 0));
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(3, 0, 0);
        child.AddComponent<BoxCollider>();
        child.AddComponent<Rigidbody>();
        Frames(1);
        EngineObject.DestroyNow(first.SceneObject);

        Seconds(1f);

        Assert.True(parent.Transform.Position.Y < 16f, $"parent at {parent.Transform.Position}");
        Assert.Equal(parent.Transform.Position.Y, child.Transform.Position.Y, 0.01f);
    }

    // More bodies than the first pose buffer holds, half of them asleep on the floor while the other half still
    // falls onto it: the poses handed over in one call after each step are the ones each body gives when asked
    // on its own, and every crate ends on the floor.
    [Fact]
    public void A_crowd_of_crates_is_written_back_as_each_crate_would_be_asked_alone()
    {
        var single = CrowdAfter(oneByOne: true);
        var batched = CrowdAfter(oneByOne: false);

        Assert.Equal(single.Length, batched.Length);
        for (int i = 0; i < single.Length; i++)
            Assert.True(single[i] == batched[i], $"crate {i}: {batched[i]} against {single[i]}");
        Assert.All(
            batched,
            p =>
                Assert.True(
                    MathF.Abs(p.Position.Y - 0.5f) < 0.05f,
                    $"not on the floor: {p.Position}"
                )
        );
    }

    private static (Vector3 Position, Quaternion Rotation)[] CrowdAfter(bool oneByOne)
    {
        Engine.Reset();
        Physics.Reset();
        Clock.FixedDeltaTime = Step;
        Physics.Attach();
        PhysicsWorld.PosesOneByOne = oneByOne;
        try
        {
            Floor("box");
            var crates = new List<Rigidbody>();
            for (int i = 0; i < 300; i++)
            {
                // Dropped from 30 m, a crate lands after about 2.5 s; the others are asleep by then.
                float y = i % 2 == 0 ? 0.6f : 30f;
                crates.Add(
                    Crate("crate" + i, new Vector3(i % 20 * 1.5f - 15, y, i / 20 * 1.5f - 11))
                );
            }
            var poses = new (Vector3, Quaternion)[crates.Count];
            Seconds(3f);
            Assert.Contains(crates, c => c.IsSleeping);
            Assert.Contains(crates, c => !c.IsSleeping);
            for (int i = 0; i < crates.Count; i++)
                poses[i] = (crates[i].Transform.Position, crates[i].Transform.Rotation);
            return poses;
        }
        finally
        {
            PhysicsWorld.PosesOneByOne = false;
        }
    }

    // A moving box takes the library's wider margin, which rounds its edges by a few centimetres; the boxes that
    // stand still or are moved by the game keep edges that characters can walk up to. Every face stays exact.
    [Theory]
    [InlineData("static", 1.0f)]
    [InlineData("kinematic", 1.0f)]
    [InlineData("dynamic", 0.99f)]
    [InlineData("dynamic made kinematic", 1.0f)]
    public void Only_a_moving_box_rounds_its_edges_and_every_box_keeps_its_faces_exact(
        string kind,
        float heightNearEdge
    )
    {
        var box = Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        if (kind != "static")
        {
            var body = box.SceneObject.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.IsKinematic = kind == "kinematic";
            Physics.SyncTransforms();
            if (kind == "dynamic made kinematic")
                body.IsKinematic = true;
        }
        Physics.SyncTransforms();

        static float Top(float x) =>
            Physics.Raycast(new Vector3(x, 3, 0), new Vector3(0, -1, 0), out var hit, 5f)
                ? hit.Point.Y
                : float.NaN;

        Assert.Equal(1.0f, Top(0f), 0.002f);
        Assert.Equal(1.0f, Top(-0.4f), 0.002f);
        // One centimetre in from the edge.
        float nearEdge = Top(0.49f);
        if (heightNearEdge < 1f)
            Assert.InRange(nearEdge, 0.95f, heightNearEdge);
        else
            Assert.Equal(1.0f, nearEdge, 0.002f);
    }

    [Fact]
    public void A_body_sliding_across_the_seams_of_a_tessellated_floor_is_not_kicked_up()
    {
        FlatMesh("floor", 40, 80);
        var crate = Crate("crate", new Vector3(-15f, 0.5f, 0.1f));
        crate.SleepThreshold = 0;
        crate.Velocity = new Vector3(8f, 0, 0);
        float highest = 0;
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            highest = MathF.Max(highest, crate.Transform.Position.Y);
        }

        Assert.True(highest < 0.52f, $"rose to {highest}");
        Assert.True(
            crate.Transform.Position.X > -14f,
            $"was {crate.Transform.Position.X}, expected > -14f"
        );
    }

    // Box on box has no contact callback: the combine modes must hold on every contact the library makes.
    [Theory]
    [InlineData(PhysicsCombine.Minimum, true)]
    [InlineData(PhysicsCombine.Maximum, false)]
    public void A_crate_on_ice_slides_on_only_when_its_friction_combines_to_the_smaller(
        PhysicsCombine combine,
        bool slides
    )
    {
        Floor("box");
        var crate = Crate("crate", new Vector3(-10f, 0.5f, 0f));
        crate.SleepThreshold = 0;
        crate.SceneObject.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("ice")
        {
            DynamicFriction = 0f,
            StaticFriction = 0f,
            FrictionCombine = combine,
        };
        crate.Velocity = new Vector3(6f, 0, 0);

        Seconds(1f);

        Assert.Equal(slides, crate.Transform.Position.X > -5f);
    }

    // The sync looks at materials only after one changed: a change made in place, after the crate was given the
    // material and while it slides, still reaches the next step.
    [Fact]
    public void Ice_made_rough_while_the_crate_slides_stops_it()
    {
        Floor("box");
        var crate = Crate("crate", new Vector3(-10f, 0.5f, 0f));
        crate.SleepThreshold = 0;
        var ice = new PhysicsMaterial("ice")
        {
            DynamicFriction = 0f,
            StaticFriction = 0f,
            FrictionCombine = PhysicsCombine.Minimum,
        };
        crate.SceneObject.GetComponent<BoxCollider>()!.Material = ice;
        crate.Velocity = new Vector3(6f, 0, 0);
        Frames(3);

        ice.DynamicFriction = 1f;
        ice.StaticFriction = 1f;
        Seconds(1f);

        Assert.True(crate.Transform.Position.X < -5f, $"slid on to {crate.Transform.Position.X}");
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    public void An_impulse_changes_velocity_by_its_mode(
        ForceMode mode,
        float mass,
        float expectedSpeed
    )
    {
        var crate = Crate("crate", new Vector3(0, 10, 0), mass);
        crate.UseGravity = false;
        Physics.SyncTransforms();

        crate.AddForce(new Vector3(2, 0, 0), mode);

        Assert.Equal(expectedSpeed, crate.Velocity.X, 0.001f);
    }

    [Fact]
    public void Moving_a_body_to_the_origin_and_back_before_a_step_keeps_its_velocity_and_fires_no_trigger()
    {
        var gate = Box("gate", Vector3.Zero, new Vector3(2, 2, 2));
        gate.IsTrigger = true;
        var counter = gate.SceneObject.AddComponent<TriggerCounter>();
        var crate = Crate("crate", new Vector3(0, 10, 0));
        crate.UseGravity = false;
        Frames(1);
        crate.Velocity = new Vector3(1, 0, 0);

        var start = crate.Transform.Position;
        crate.Transform.Position = Vector3.Zero;
        crate.Transform.Position = start;
        Frames(1);

        Assert.Equal(1f, crate.Velocity.X, 0.001f);
        Assert.Equal(0, counter.Entered);
    }

    [Fact]
    public void Colliders_on_children_join_the_body_and_leave_it_when_moved_away()
    {
        var crate = Crate("crate", new Vector3(0, 5, 0));
        crate.UseGravity = false;
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(crate.Transform, false);
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        arm.AddComponent<SphereCollider>().Radius = 0.5f;
        var parts = new List<Collider>();

        Assert.Equal(2, crate.GetColliders(parts));
        Assert.Same(crate, arm.GetComponent<SphereCollider>()!.AttachedRigidbody);

        arm.Transform.SetParent(null);
        Physics.SyncTransforms();

        Assert.Equal(1, crate.GetColliders(parts));
        Assert.Null(arm.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(2, 10, 0), -VxMath.WorldUp, out var hit, 20f));
        Assert.Equal("arm", hit.Collider!.Name);
    }

    // A body of one collider at its centre is that collider's own shape; a second collider turns it into a compound
    // and its leaving turns it back. Every query names the collider it struck, in each of the three.
    [Fact]
    public void A_body_of_one_collider_answers_queries_as_that_collider_as_a_second_comes_and_goes()
    {
        var crate = Crate("crate", new Vector3(0, 5, 0));
        crate.UseGravity = false;
        var box = crate.SceneObject.GetComponent<BoxCollider>()!;
        box.Size = new Vector3(2, 2, 2);
        Frames(1);
        AnswersAsTheCrate();

        var lid = new SceneObject("lid");
        lid.Transform.SetParent(crate.Transform, false);
        lid.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        lid.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        Frames(1);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -VxMath.WorldUp, out var top, 20f));
        Assert.Equal("lid", top.Collider!.Name);
        Assert.Equal(7f, top.Point.Y, 0.01f);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitZ, out var side, 20f));
        Assert.Equal("crate", side.Collider!.Name);

        EngineObject.DestroyNow(lid);
        Frames(1);
        AnswersAsTheCrate();

        void AnswersAsTheCrate()
        {
            Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -VxMath.WorldUp, out var hit, 20f));
            Assert.Equal("crate", hit.Collider!.Name);
            Assert.Equal(6f, hit.Point.Y, 0.01f);
            Assert.Same(crate, hit.Rigidbody);
            var bounds = box.Bounds;
            Assert.True(
                Vector3.Distance(bounds.Min, new Vector3(-1, 4, -1)) < 0.05f
                    && Vector3.Distance(bounds.Max, new Vector3(1, 6, 1)) < 0.05f,
                $"bounds {bounds.Min} to {bounds.Max}"
            );
            var near = box.ClosestPoint(new Vector3(3, 5, 0));
            Assert.True(Vector3.Distance(near, new Vector3(1, 5, 0)) < 0.01f, $"nearest {near}");
        }
    }

    [Fact]
    public void A_kinematic_platform_carries_the_crate_resting_on_it()
    {
        var platform = Box("platform", new Vector3(0, 0, 0), new Vector3(6, 0.5f, 6));
        var pb = platform.SceneObject.AddComponent<Rigidbody>();
        pb.IsKinematic = true;
        var crate = Crate("crate", new Vector3(0, 0.76f, 0));
        Seconds(1f);
        for (int i = 0; i < 30; i++)
        {
            platform.Transform.Position += new Vector3(0.05f, 0, 0);
            Frames(1);
        }

        Assert.True(crate.Transform.Position.X > 1.0f, $"crate at {crate.Transform.Position}");
    }
}

public sealed class TriggerCounter : Behaviour, ITriggerHandler
{
    public int Entered;
    public int Stayed;
    public int Exited;

    public void OnTriggerEnter(Collider other) => Entered++;

    public void OnTriggerStay(Collider other) => Stayed++;

    public void OnTriggerExit(Collider other) => Exited++;
}
