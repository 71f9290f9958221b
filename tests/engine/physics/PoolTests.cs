/*
 * Measures managed memory taken on the test's own thread while colliders leave and rejoin the
 * world and while contact events are delivered, and checks that a reused physics object carries
 * nothing over. The memory tests warm up first, then measure four rounds and require the smallest
 * to be zero. One-off growth in an early round is thus tolerated, but a cost that recurs in every
 * round fails.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;

namespace PhysicsTests;

/// <summary>What registering and unregistering colliders costs once the world has seen a few.</summary>
public sealed class PoolTests : PhysicsFixture
{
    [Theory]
    [InlineData("box")]
    [InlineData("field")]
    public void Colliders_that_come_and_go_take_no_memory_once_the_world_has_held_as_many(
        string kind
    )
    {
        var floors = new Collider[4];
        for (int i = 0; i < floors.Length; i++)
        {
            floors[i] = Floor(kind);
            // Floors are 40 m wide and stand 50 m apart, so they never overlap.
            floors[i].Transform.Position = new Vector3(i * 50f, 0, 0);
        }
        Frames(1);
        long least = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int pass = 0; pass < 8; pass++)
            {
                // A frame follows each switch, so the world handles the removal before the
                // colliders return.
                foreach (var f in floors)
                    f.SceneObject.SetActive(false);
                Frames(1);
                foreach (var f in floors)
                    f.SceneObject.SetActive(true);
                Frames(1);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Shows that all four floors are registered again, so the zero below was not measured on
        // an empty world.
        Assert.Equal(floors.Length, PhysicsWorld.ObjectCount);
        Assert.Equal(0, least);
    }

    private sealed class StayCounter : Behaviour, ICollisionHandler
    {
        public int Stays;

        public void OnCollisionEnter(Collision c) { }

        public void OnCollisionStay(Collision c) => Stays++;

        public void OnCollisionExit(Collision c) { }
    }

    [Fact]
    public void Contact_events_reach_their_handlers_without_taking_memory()
    {
        Floor("box");
        var crate = Box("crate", new Vector3(0, 0.6f, 0), Vector3.One);
        var body = crate.SceneObject.AddComponent<Rigidbody>();
        body.SleepThreshold = 0f; // awake, so that the contact stays reported every step
        var counter = crate.SceneObject.AddComponent<StayCounter>();
        // The crate starts 0.1 m above the floor; this second lets it land and warms up the event
        // path before measuring.
        Seconds(1f);
        long least = long.MaxValue;
        int stays = 0;
        for (int round = 0; round < 4; round++)
        {
            int before = counter.Stays;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Frames(10);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - bytes);
            stays = counter.Stays - before;
        }
        // Guards against an empty success: without events, zero bytes would prove nothing. The
        // count is that of the last round.
        Assert.True(stays >= 10, $"{stays} stays in 10 steps");
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_pooled_object_taken_again_starts_as_a_new_one()
    {
        var body = Box("crate", new Vector3(0, 3, 0), Vector3.One)
            .SceneObject.AddComponent<Rigidbody>();
        Frames(1);
        body.SceneObject.SetActive(false);
        // The freed object goes to a static floor now: no body, no children, no compound of the crate's.
        var floor = Floor("box");
        Frames(1);
        var o = PhysicsWorld.Get(floor.m_object!.Id)!;
        Assert.Same(floor, o.Single);
        Assert.Null(o.Body);
        Assert.Empty(o.Children);
        Assert.Equal(0, o.Compound);
        Assert.False(o.Kinematic);
        body.SceneObject.SetActive(true);
        Seconds(3f);
        // The crate falls from 3 and rests with its centre half its height above the floor, so it
        // got a working body back.
        Assert.Equal(0.5f, body.Transform.Position.Y, 0.05f);
    }
}
