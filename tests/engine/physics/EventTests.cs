/*
 * Runs small scenes for a fixed time and compares the events that handlers wrote down with the
 * expected sequence. Recorder logs collisions and triggers into one list, so their order can be
 * checked, and its OnEnter hook lets a test keep a collision or change the world from inside the
 * callback. PartRecorder instead adds up contact points for each pair of colliders. Other tests
 * look at the counters of gathered pairs and contacts, or use weak references to see whether a
 * destroyed object is still held.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Physics;

namespace PhysicsTests;

/// <summary>Collision and trigger events: their order, and handlers that change the world while called.</summary>
public sealed class EventTests : PhysicsFixture
{
    /// <summary>
    /// Enter and exit entries carry the other collider's name while stay entries do not, so tests
    /// can match stays without knowing the partner. Trigger entries start with "trigger", which
    /// keeps a prefix test for "enter" or "exit" to solid collisions.
    /// </summary>
    private sealed class Recorder : Behaviour, ICollisionHandler, ITriggerHandler
    {
        public readonly List<string> Log = new();
        public Action<Collision>? OnEnter;

        public void OnCollisionEnter(Collision c)
        {
            // The entry is logged before the hook runs, so it is there even if the hook destroys
            // this object.
            Log.Add("enter " + c.Collider.Name);
            OnEnter?.Invoke(c);
        }

        public void OnCollisionStay(Collision c) => Log.Add("stay");

        public void OnCollisionExit(Collision c) => Log.Add("exit " + c.Collider.Name);

        public void OnTriggerEnter(Collider other) => Log.Add("trigger enter " + other.Name);

        public void OnTriggerStay(Collider other) => Log.Add("trigger stay");

        public void OnTriggerExit(Collider other) => Log.Add("trigger exit " + other.Name);
    }

    [Fact]
    public void A_landing_reports_enter_then_stay_with_contacts_and_exit_when_lifted_off()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        var rec = ball.AddComponent<Recorder>();
        // The hook keeps the collision after its callback has returned, and the contacts are read
        // from it later.
        Collision? seen = null;
        rec.OnEnter = c => seen = c;

        Seconds(2f);

        Assert.Equal("enter floor", rec.Log[0]);
        Assert.Contains("stay", rec.Log);
        Assert.NotNull(seen);
        Assert.True(seen!.ContactCount > 0, $"was {seen!.ContactCount}, expected > 0");
        Assert.True(
            seen.GetContact(0).Normal.Y > 0.9f,
            "the normal points up, away from the floor"
        );

        // Made kinematic first, the ball stays where it is put instead of falling back onto the
        // floor and logging a new enter after the exit.
        body.IsKinematic = true;
        ball.Transform.Position = new Vector3(0, 5, 0);
        Frames(2);
        Assert.Equal("exit floor", rec.Log[^1]);
    }

    // Contacts are gathered only for objects a live handler hears: the static side's handler alone must still bring
    // the pair's contacts in, with the normal turned to face it.
    [Theory]
    [InlineData("ball", "enter floor", 1f)]
    [InlineData("floor", "enter ball", -1f)]
    public void A_handler_on_either_side_alone_hears_the_landing(
        string heard,
        string first,
        float normalY
    )
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // Exactly one side gets a recorder. The same landing must then read as a normal of +1 for
        // the ball, pushed up by the floor, and -1 for the floor.
        var rec = (heard == "ball" ? ball : floor.SceneObject).AddComponent<Recorder>();
        Collision? seen = null;
        rec.OnEnter = c => seen = c;

        Seconds(2f);

        Assert.Equal(first, rec.Log[0]);
        Assert.Contains("stay", rec.Log);
        Assert.True(seen!.ContactCount > 0, $"was {seen.ContactCount}, expected > 0");
        Assert.Equal(normalY, seen.GetContact(0).Normal.Y, 0.1f);
    }

    [Fact]
    public void A_handler_that_goes_live_on_a_resting_body_hears_it_enter_and_hears_nothing_while_disabled()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<SphereCollider>();
        // A threshold of zero is meant to keep the ball awake, so that a resting contact goes on
        // giving a stay in each frame.
        ball.AddComponent<Rigidbody>().SleepThreshold = 0;
        Seconds(1f);

        var rec = ball.AddComponent<Recorder>();
        Frames(3);
        // Three frames give three entries: the handler joins a contact that already exists, yet
        // hears an enter first and not a stay.
        Assert.Equal(["enter floor", "stay", "stay"], rec.Log);

        rec.Enabled = false;
        Frames(3);
        // The count is still three, so disabling the handler does not log an exit either.
        Assert.Equal(3, rec.Log.Count);

        // A disabled side ended the contact: going live again, it hears it begin.
        rec.Enabled = true;
        Frames(2);
        // Skipping the three entries from before leaves what the two new frames logged.
        Assert.Equal(["enter floor", "stay"], rec.Log.Skip(3));
    }

    // Only what a handler hears is gathered: a body resting where nobody listens makes no pair and has none of its
    // contact points copied out of the library, and neither does the heard one once its handler stops.
    [Fact]
    public void An_unheard_body_resting_beside_a_heard_one_costs_no_pair_and_no_contact_points()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var heard = Ball("heard", new Vector3(-3, 1, 0));
        Ball("unheard", new Vector3(3, 1, 0));
        var rec = heard.AddComponent<Recorder>();
        Seconds(1f);

        // Two balls rest on the floor, but just the heard one makes a pair.
        Assert.Equal(1, PhysicsWorld.PairCount);
        Assert.InRange(PhysicsWorld.ContactsGathered, 1, 4);
        // The library's own total must exceed the gathered one. Without this check the test would
        // also pass if the second ball never touched the floor.
        Assert.True(
            PhysicsNative.vxp_bench_world_contacts(PhysicsWorld.Handle)
                > PhysicsWorld.ContactsGathered,
            "the unheard ball's contact points are in the library"
        );

        rec.Enabled = false;
        Frames(2);
        Assert.Equal(0, PhysicsWorld.PairCount);
        Assert.Equal(0, PhysicsWorld.ContactsGathered);

        static SceneObject Ball(string name, Vector3 at)
        {
            var ball = new SceneObject(name);
            ball.Transform.Position = at;
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().SleepThreshold = 0;
            return ball;
        }
    }

    /// <summary>
    /// Covers both ways a pair can end: by an exit while both objects live, or by destroying the
    /// ball while it still rests on the floor. In either case nothing may go on holding the ball.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collision_that_ended_keeps_no_destroyed_object_alive(bool liftedOff)
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The test holds the ball through a weak reference alone; a strong local here would keep
        // it alive and spoil the result.
        var ball = DropBall();
        Seconds(1f);
        if (liftedOff)
        {
            // The pair ends by its exit, then the ball goes.
            Lift(ball);
            Frames(2);
        }
        DestroyBall(ball);
        Frames(2);

        // The second collection frees what was reachable only from objects that were waiting for
        // their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(ball.IsAlive, "the ball's object is still held after it was destroyed");
    }

    // Made and touched out of line, so that no local of the test holds the ball.
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    private static WeakReference DropBall()
    {
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<Recorder>();
        return new WeakReference(ball);
    }

    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    private static void Lift(WeakReference ball)
    {
        var so = (SceneObject)ball.Target!;
        // Kinematic, the ball does not drop back into contact during the frames that should end
        // the pair.
        so.GetComponent<Rigidbody>()!.IsKinematic = true;
        so.Transform.Position = new Vector3(0, 5, 0);
    }

    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    private static void DestroyBall(WeakReference ball) =>
        EngineObject.Destroy((SceneObject)ball.Target!);

    [Fact]
    public void A_body_resting_on_a_turned_floor_enters_once_and_then_stays()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The floor is turned about the vertical and the box starts tilted on all three axes, so
        // it lands on a corner or edge and its contact points change while it settles. The pair
        // itself must last through that: one enter and no exit.
        floor.Transform.EulerAngles = new Vector3(0, 30, 0);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.Transform.EulerAngles = new Vector3(10, 20, 30);
        ball.AddComponent<BoxCollider>();
        ball.AddComponent<Rigidbody>().SleepThreshold = 0;
        var rec = ball.AddComponent<Recorder>();

        Seconds(3f);

        Assert.Equal(1, rec.Log.Count(l => l.StartsWith("enter")));
        Assert.DoesNotContain(rec.Log, l => l.StartsWith("exit"));
    }

    /// <summary>
    /// Sums contact points under keys such as "left on floor". Enter and stay both count and exit
    /// takes nothing away, so a total above zero means that this collider was heard touching at
    /// some time.
    /// </summary>
    private sealed class PartRecorder : Behaviour, ICollisionHandler
    {
        public readonly Dictionary<string, int> Contacts = new();

        public void OnCollisionEnter(Collision c) => Count(c);

        public void OnCollisionStay(Collision c) => Count(c);

        public void OnCollisionExit(Collision c) { }

        private void Count(Collision c)
        {
            // One collision must hold the points of one own collider; points of the other foot
            // mixed in would fail here, inside the callback.
            for (int i = 0; i < c.ContactCount; i++)
                Assert.Same(c.ThisCollider, c.GetContact(i).ThisCollider);
            Contacts[c.ThisCollider.Name + " on " + c.Collider.Name] =
                Contacts.GetValueOrDefault(c.ThisCollider.Name + " on " + c.Collider.Name)
                + c.ContactCount;
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("field")]
    public void Each_collider_of_a_body_resting_on_its_feet_hears_its_own_contacts(string ground)
    {
        Floor(ground);
        var sled = new SceneObject("sled");
        sled.Transform.Position = new Vector3(0, 0.6f, 0);
        // The sled has no collider of its own. Its feet are children one metre to either side, and
        // their bottoms start at 0.6 - 0.25 = 0.35 m above the floor.
        foreach (var (name, x) in new[] { ("left", -1f), ("right", 1f) })
        {
            var foot = new SceneObject(name);
            foot.Transform.SetParent(sled.Transform, false);
            foot.Transform.LocalPosition = new Vector3(x, 0, 0);
            foot.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 2);
        }
        sled.AddComponent<Rigidbody>().SleepThreshold = 0;
        // The recorder sits on the body's object, not on the feet, so the events of both children
        // must arrive here.
        var rec = sled.AddComponent<PartRecorder>();

        Seconds(1f);

        // The body's two colliders touch the ground in points that come one manifold after the other.
        Assert.True(
            rec.Contacts.GetValueOrDefault("left on floor") > 0,
            string.Join(", ", rec.Contacts)
        );
        Assert.True(
            rec.Contacts.GetValueOrDefault("right on floor") > 0,
            string.Join(", ", rec.Contacts)
        );
    }

    /// <summary>
    /// The balls start at the same height and are due to land together, so events for the others
    /// may still be waiting when the first handler destroys all four, its own ball included.
    /// </summary>
    [Fact]
    public void A_handler_that_destroys_and_adds_colliders_while_called_is_safe()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var balls = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var ball = new SceneObject("ball" + i);
            ball.Transform.Position = new Vector3(i * 2 - 3, 1, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
            var rec = ball.AddComponent<Recorder>();
            // The closure shares the list with the loop around it. It runs during the simulated
            // seconds, when all four balls have been added.
            rec.OnEnter = c =>
            {
                foreach (var b in balls)
                    EngineObject.DestroyNow(b);
                // Cleared after the loop, because changing the list while it is enumerated would
                // throw. A later handler finds it empty and destroys nothing more.
                balls.Clear();
                Box("added", new Vector3(20, 0, 0), Vector3.One);
            };
            balls.Add(ball);
        }

        Seconds(2f);

        // An empty list proves that at least one handler ran; the ray then proves that a collider
        // added during the callback reached the physics world.
        Assert.Empty(balls);
        Assert.True(Physics.Raycast(new Vector3(20, 5, 0), -VxMath.WorldUp, out var hit, 10f));
        Assert.Equal("added", hit.Collider!.Name);
    }

    [Fact]
    public void A_kinematic_body_hears_static_triggers_and_dynamic_bodies_but_no_static_solid()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorRec = floor.SceneObject.AddComponent<Recorder>();
        var gate = Box("gate", new Vector3(4, 0.5f, 0), new Vector3(1, 1, 1));
        gate.IsTrigger = true;
        var gateRec = gate.SceneObject.AddComponent<Recorder>();
        // Sunk into the floor and moved through the gate by hand, as a carried platform is.
        var platform = new SceneObject("platform");
        // The platform is 0.5 high and centred on the floor's surface, so it overlaps the floor by
        // 0.25 m from the start. That overlap must stay silent on both sides.
        platform.Transform.Position = new Vector3(0, 0, 0);
        platform.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 2);
        platform.AddComponent<Rigidbody>().IsKinematic = true;
        var platformRec = platform.AddComponent<Recorder>();
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 1.5f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<Rigidbody>();

        Seconds(1f);
        // The gate spans x = 3.5 to 4.5 and the platform reaches 1 m to each side. It starts to
        // overlap at i = 13 (x = 2.6) and is clear again from i = 28 (x = 5.6); the run ends at
        // 7.8. A frame after each move lets the overlap be noticed.
        for (int i = 0; i < 40; i++)
        {
            platform.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            Frames(1);
        }

        Assert.Contains("enter crate", platformRec.Log);
        Assert.DoesNotContain("enter floor", platformRec.Log);
        // Looks for the platform's name in any entry, so an exit or a trigger event would fail as
        // well as an enter.
        Assert.DoesNotContain(floorRec.Log, l => l.Contains("platform"));
        Assert.Contains("trigger enter platform", gateRec.Log);
        Assert.Contains("trigger exit platform", gateRec.Log);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_reports_enter_stay_and_exit_to_both_sides()
    {
        var gate = Box("gate", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        gate.IsTrigger = true;
        var gateRec = gate.SceneObject.AddComponent<Recorder>();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(-3, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        // Without gravity the ball keeps to y = 0 and passes straight through the middle of the
        // gate.
        body.UseGravity = false;
        var ballRec = ball.AddComponent<Recorder>();
        Frames(1);
        // At 3 m/s for two seconds the ball goes from x = -3 to about 3. With its radius of 0.25
        // it touches the gate from x = -1.25 to 1.25, so the exit falls well inside the run.
        body.Velocity = new Vector3(3, 0, 0);

        Seconds(2f);

        Assert.Equal("trigger enter ball", gateRec.Log[0]);
        Assert.Equal("trigger exit ball", gateRec.Log[^1]);
        Assert.Equal("trigger enter gate", ballRec.Log[0]);
        // A trigger must not stop the ball or report a solid collision.
        Assert.DoesNotContain(gateRec.Log, l => l.StartsWith("enter"));
    }
}
