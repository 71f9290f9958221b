using System.Buffers;
using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Physics;

/// <summary>
/// The contact events out of the step: pairs of touching objects found from the native contacts, their enter, stay
/// and exit sent to the handlers on each side's objects, and the pairs forgotten as objects go.
/// </summary>
internal static unsafe partial class PhysicsWorld
{
    private sealed class Pair
    {
        internal Collider A = null!;
        internal Collider B = null!;
        internal int ObjectA;
        internal int ObjectB;
        internal bool Trigger;
        internal long SeenAt;
        internal bool Entered;
        internal bool HeardA; // as the step's contacts were gathered: a handler hears A's side
        internal bool HeardB;
        internal readonly Collision ForA = new();
        internal readonly Collision ForB = new();
        internal bool Pooled;
    }

    private enum EventKind
    {
        Enter,
        Stay,
        Exit,
    }

    private static readonly Dictionary<long, Pair> s_pairs = new(256);
    private static readonly Stack<Pair> s_pairPool = new();
    private static readonly List<(EventKind Kind, Pair Pair)> s_events = new(256);
    private static readonly List<long> s_gone = new(32);
    private static readonly List<ICollisionHandler> s_collisionHandlers = new(4);
    private static readonly List<ITriggerHandler> s_triggerHandlers = new(4);

    /// <summary>Contact points copied out of the library after the last step: those of listened pairs only.</summary>
    internal static int ContactsGathered { get; private set; }

    /// <summary>Pairs of colliders that touched at the last step (or wait for their exit) and raise events.</summary>
    internal static int PairCount => s_pairs.Count;

    private static void Events()
    {
        ContactsGathered = 0;
        // Nothing hears a contact and no pair waits for its exit: the step's contacts are not even looked at.
        if (s_listenedObjects == 0 && s_pairs.Count == 0)
            return;
        int n;
        fixed (NativeContact* buf = s_contacts)
            n = PhysicsNative.vxp_world_contacts(s_world, buf, s_contacts.Length);
        if (n < 0)
        {
            Array.Resize(ref s_contacts, s_contacts.Length * 4);
            fixed (NativeContact* buf = s_contacts)
                n = PhysicsNative.vxp_world_contacts(s_world, buf, s_contacts.Length);
            if (n < 0)
                n = -1 - n;
        }
        ContactsGathered = n;
        long stamp = s_stepCount;
        // The library lists a manifold's points one after another, all of one pair of objects: a point of the same
        // two objects and children as the one before it belongs to the same pair (or is skipped as it was), so the
        // look-ups run once a manifold instead of once a point. Nothing that runs in this walk changes colliders.
        int lastA = -1,
            lastB = -1,
            lastIndexA = 0,
            lastIndexB = 0;
        Pair? lastPair = null;
        bool lastSwap = false,
            lastTrigger = false;
        for (int i = 0; i < n; i++)
        {
            ref var k = ref s_contacts[i];
            var oa = Get(k.A);
            var ob = Get(k.B);
            if (oa is null || ob is null)
                continue;
            int indexA = oa.Body is not null ? k.IndexA : -1;
            int indexB = ob.Body is not null ? k.IndexB : -1;
            Pair? pair;
            bool swap,
                trigger;
            if (k.A == lastA && k.B == lastB && indexA == lastIndexA && indexB == lastIndexB)
            {
                pair = lastPair;
                swap = lastSwap;
                trigger = lastTrigger;
            }
            else
            {
                lastA = k.A;
                lastB = k.B;
                lastIndexA = indexA;
                lastIndexB = indexB;
                pair = lastPair = PairOf(k.A, k.B, indexA, indexB, stamp, out swap, out trigger);
                lastSwap = swap;
                lastTrigger = trigger;
            }
            if (pair is null)
                continue;
            if (!trigger)
            {
                // The native normal points from B to A: towards the collider the contact record is for. Each
                // side's record is filled only where a handler will read it.
                var normalForA = swap ? -k.Normal : k.Normal;
                if (pair.HeardA)
                {
                    pair.ForA.AddContact(
                        new ContactPoint(k.Point, normalForA, k.Separation, pair.A, pair.B)
                    );
                    pair.ForA.Impulse += normalForA * k.Impulse;
                }
                if (pair.HeardB)
                {
                    pair.ForB.AddContact(
                        new ContactPoint(k.Point, -normalForA, k.Separation, pair.B, pair.A)
                    );
                    pair.ForB.Impulse -= normalForA * k.Impulse;
                }
            }
        }
        foreach (var (key, pair) in s_pairs)
        {
            if (pair.SeenAt != stamp)
            {
                s_gone.Add(key);
                s_events.Add((EventKind.Exit, pair));
            }
        }
        foreach (var key in s_gone)
            s_pairs.Remove(key);
        s_gone.Clear();
        // Handlers run after the walk: they may add, remove or move colliders.
        for (int i = 0; i < s_events.Count; i++)
        {
            var (kind, pair) = s_events[i];
            Dispatch(kind, pair);
            if (kind == EventKind.Exit)
                Recycle(pair);
        }
        s_events.Clear();
    }

    // The pair that a contact between these two objects' children counts for, made on its first contact, and seen
    // this step; null for a contact that raises no event.
    private static Pair? PairOf(
        int idA,
        int idB,
        int indexA,
        int indexB,
        long stamp,
        out bool swap,
        out bool trigger
    )
    {
        swap = false;
        trigger = false;
        var ca = ColliderOf(idA, indexA);
        var cb = ColliderOf(idB, indexB);
        if (ca is null || cb is null)
            return null;
        var ba = ca.AttachedRigidbody;
        var bb = cb.AttachedRigidbody;
        trigger = ca.IsTrigger || cb.IsTrigger;
        if (trigger)
        {
            if (ba is null && bb is null)
                return null;
        }
        else if ((ba is null || ba.IsKinematic) && (bb is null || bb.IsKinematic))
        {
            return null;
        }
        // One pair per two colliders, the lower instance id first.
        swap = ca.InstanceId > cb.InstanceId;
        var first = swap ? cb : ca;
        var second = swap ? ca : cb;
        long key = ((long)first.InstanceId << 32) | (uint)second.InstanceId;
        if (!s_pairs.TryGetValue(key, out var pair))
        {
            pair = s_pairPool.Count > 0 ? s_pairPool.Pop() : new Pair();
            pair.Pooled = false;
            pair.A = first;
            pair.B = second;
            pair.ObjectA = swap ? idB : idA;
            pair.ObjectB = swap ? idA : idB;
            pair.Trigger = trigger;
            pair.Entered = false;
            pair.SeenAt = -1;
            s_pairs[key] = pair;
        }
        if (pair.SeenAt != stamp)
        {
            pair.SeenAt = stamp;
            pair.ForA.ContactCount = 0;
            pair.ForB.ContactCount = 0;
            pair.ForA.Impulse = Vector3.Zero;
            pair.ForB.Impulse = Vector3.Zero;
            pair.HeardA = Heard(pair.A);
            pair.HeardB = Heard(pair.B);
            s_events.Add((pair.Entered ? EventKind.Stay : EventKind.Enter, pair));
            pair.Entered = true;
        }
        return pair;
    }

    private static void Dispatch(EventKind kind, Pair pair)
    {
        if (!EngineObject.IsAlive(pair.A) || !EngineObject.IsAlive(pair.B))
            return;
        if (pair.Trigger)
        {
            SendTrigger(kind, pair.A, pair.B);
            SendTrigger(kind, pair.B, pair.A);
            return;
        }
        // A side that nobody heard as the contacts were gathered has an empty record and no one to send it to.
        bool heardA = pair.HeardA,
            heardB = pair.HeardB;
        if (heardA)
            Prepare(pair.ForA, pair.A, pair.B);
        if (heardB)
            Prepare(pair.ForB, pair.B, pair.A);
        if (heardA)
            SendCollision(kind, pair.A, pair.ForA);
        if (heardB && EngineObject.IsAlive(pair.B) && EngineObject.IsAlive(pair.A))
            SendCollision(kind, pair.B, pair.ForB);
    }

    private static void Prepare(Collision c, Collider self, Collider other)
    {
        c.ThisCollider = self;
        c.Collider = other;
        var va =
            self.AttachedRigidbody is { } a && c.ContactCount > 0
                ? a.GetPointVelocity(c.m_contacts[0].Point)
                : Vector3.Zero;
        var vb =
            other.AttachedRigidbody is { } b && c.ContactCount > 0
                ? b.GetPointVelocity(c.m_contacts[0].Point)
                : Vector3.Zero;
        c.RelativeVelocity = vb - va;
    }

    private static void SendCollision(EventKind kind, Collider self, Collision collision)
    {
        var obj = self.SceneObject;
        SendCollisionTo(kind, obj, collision);
        var body = self.AttachedRigidbody;
        if (body is not null && EngineObject.IsAlive(body) && body.SceneObject != obj)
            SendCollisionTo(kind, body.SceneObject, collision);
    }

    private static void SendCollisionTo(EventKind kind, SceneObject obj, Collision collision) =>
        SendTo(s_collisionHandlers, kind, obj, collision, s_callCollision);

    private static readonly Action<ICollisionHandler, EventKind, Collision> s_callCollision =
        static (h, kind, collision) =>
        {
            switch (kind)
            {
                case EventKind.Enter:
                    h.OnCollisionEnter(collision);
                    break;
                case EventKind.Stay:
                    h.OnCollisionStay(collision);
                    break;
                default:
                    h.OnCollisionExit(collision);
                    break;
            }
        };

    private static void SendTrigger(EventKind kind, Collider self, Collider other)
    {
        if (!EngineObject.IsAlive(self) || !EngineObject.IsAlive(other))
            return;
        var obj = self.SceneObject;
        SendTriggerTo(kind, obj, other);
        var body = self.AttachedRigidbody;
        if (body is not null && EngineObject.IsAlive(body) && body.SceneObject != obj)
            SendTriggerTo(kind, body.SceneObject, other);
    }

    private static void SendTriggerTo(EventKind kind, SceneObject obj, Collider other) =>
        SendTo(s_triggerHandlers, kind, obj, other, s_callTrigger);

    private static readonly Action<ITriggerHandler, EventKind, Collider> s_callTrigger = static (
        h,
        kind,
        other
    ) =>
    {
        switch (kind)
        {
            case EventKind.Enter:
                h.OnTriggerEnter(other);
                break;
            case EventKind.Stay:
                h.OnTriggerStay(other);
                break;
            default:
                h.OnTriggerExit(other);
                break;
        }
    };

    // Calls each live, enabled handler on the object; one that throws is logged and the rest still hear the event.
    private static void SendTo<THandler, TArg>(
        List<THandler> scratch,
        EventKind kind,
        SceneObject obj,
        TArg arg,
        Action<THandler, EventKind, TArg> call
    )
    {
        if (!EngineObject.IsAlive(obj))
            return;
        obj.GetComponents(scratch);
        if (scratch.Count == 0)
            return;
        // A handler may send another event through this list: each send walks a copy of its own.
        int count = scratch.Count;
        var handlers = ArrayPool<THandler>.Shared.Rent(count);
        scratch.CopyTo(handlers);
        // The shared list lets go of the handlers at once: it would otherwise keep the last object sent to alive.
        scratch.Clear();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var h = handlers[i];
                if (h is Behaviour b && (!EngineObject.IsAlive(b) || !b.IsActiveAndEnabled))
                    continue;
                try
                {
                    call(h, kind, arg);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            Array.Clear(handlers, 0, count);
            ArrayPool<THandler>.Shared.Return(handlers);
        }
    }

    // A removed object ends its pairs silently: a destroyed collider gets no exit.
    private static void ForgetPairs(int objectId)
    {
        foreach (var (key, pair) in s_pairs)
            if (pair.ObjectA == objectId || pair.ObjectB == objectId)
                s_gone.Add(key);
        foreach (var key in s_gone)
        {
            Recycle(s_pairs[key]);
            s_pairs.Remove(key);
        }
        s_gone.Clear();
    }

    // A pair goes back to the pool holding nothing: its colliders and contacts would otherwise keep destroyed
    // objects, and the scenes around them, alive for as long as the pair waits there. A pair forgotten while its
    // exit was still to be handled comes back once, not twice.
    private static void Recycle(Pair pair)
    {
        if (pair.Pooled)
            return;
        pair.Pooled = true;
        pair.A = null!;
        pair.B = null!;
        pair.ForA.Forget();
        pair.ForB.Forget();
        s_pairPool.Push(pair);
    }
}
