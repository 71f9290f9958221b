using System.Numerics;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxEngine.Physics;

/// <summary>
/// The one physics world: the table of native objects by id, registration of colliders and bodies, the sync of
/// transforms into it and the step (the contact events out of it: PhysicsWorld.Events.cs). Main thread only,
/// except the queries.
/// </summary>
internal static unsafe partial class PhysicsWorld
{
    private static nint s_world;
    private static PhysicsObject?[] s_objects = new PhysicsObject?[256];
    private static readonly Stack<int> s_freeIds = new();
    private static int s_nextId = 1;
    private static readonly List<PhysicsObject> s_live = new(256);

    // Freed objects, taken again by the next registration: streamed worlds register colliders all the time.
    private static readonly Stack<PhysicsObject> s_pool = new(64);
    private static PhysicsObject[] s_snapshot = new PhysicsObject[256];
    private static NativeContact[] s_contacts = new NativeContact[1024];
    private static NativePose[] s_poses = GC.AllocateArray<NativePose>(256, pinned: true);

    // The write-back asks each body for its pose by its own call instead: only the benchmark sets it, to measure
    // what the single call saves.
    internal static bool PosesOneByOne;
    private static readonly List<Collider> s_colliderScratch = new(16);
    private static long s_stepCount;
    private static int s_listenedObjects;
    private static readonly List<Collider> s_listenScratch = new(16);
    internal static readonly long[] PhaseTicks = new long[4];

    public static nint Handle
    {
        get
        {
            if (s_world == 0)
                Create();
            return s_world;
        }
    }

    public static bool Exists => s_world != 0;

    public static int ObjectCount => s_live.Count;

    private static void Create()
    {
        s_world = PhysicsNative.vxp_world_create();
        var g = Physics.GravityValue;
        PhysicsNative.vxp_world_set_gravity(s_world, g.X, g.Y, g.Z);
        Hook();
    }

    /// <summary>Puts the step on the engine's fixed step and interpolation before late update; again after a reset.</summary>
    public static void Hook()
    {
        Engine.FixedStep -= OnFixedStep;
        Engine.FixedStep += OnFixedStep;
        Engine.Animate -= Interpolate;
        Engine.Animate += Interpolate;
        ContactHandlers.Changed = OnContactHandlersChanged;
    }

    // Whether a live contact handler hears this collider: one on its object, or on the object of its body.
    private static bool Heard(Collider c) =>
        ContactHandlers.On(c.SceneObject)
        || (c.m_body is { } b && EngineObject.IsAlive(b) && ContactHandlers.On(b.SceneObject));

    // Marks the object in the world as listened to when any of its colliders is heard: only such objects' contacts
    // are gathered after a step.
    private static void RefreshListened(PhysicsObject o)
    {
        bool heard = false;
        if (o.Single is { } single)
            heard = Heard(single);
        else
            foreach (var c in o.Children)
                heard |= Heard(c);
        if (heard == o.Listened || o.Handle == 0)
            return;
        o.Listened = heard;
        s_listenedObjects += heard ? 1 : -1;
        PhysicsNative.vxp_object_set_listened(o.Handle, heard ? 1 : 0);
    }

    // A handler went live on the object or its last one stopped: the colliders it hears are on the object or
    // belong to a body there, so all of them lie in its subtree.
    private static void OnContactHandlersChanged(SceneObject obj)
    {
        if (s_world == 0 || !EngineObject.IsAlive(obj))
            return;
        s_listenScratch.Clear();
        obj.GetComponentsInChildren(s_listenScratch);
        foreach (var c in s_listenScratch)
            if (c.m_object is { } o)
                RefreshListened(o);
        s_listenScratch.Clear();
    }

    public static PhysicsObject? Get(int id) =>
        (uint)id < (uint)s_objects.Length ? s_objects[id] : null;

    public static Collider? ColliderOf(int id, int child)
    {
        var o = Get(id);
        if (o is null)
            return null;
        if (o.Single is not null)
            return o.Single;
        var list = o.Children;
        if ((uint)child < (uint)list.Count)
            return list[child];
        return list.Count > 0 ? list[0] : null;
    }

    private static PhysicsObject NewObject()
    {
        int id = s_freeIds.Count > 0 ? s_freeIds.Pop() : s_nextId++;
        if (id >= s_objects.Length)
            Array.Resize(ref s_objects, s_objects.Length * 2);
        var o = s_pool.Count > 0 ? s_pool.Pop() : new PhysicsObject();
        o.Id = id;
        s_objects[id] = o;
        s_live.Add(o);
        return o;
    }

    private static void FreeObject(PhysicsObject o)
    {
        if (o.Listened)
            s_listenedObjects--;
        o.Listened = false;
        if (o.Handle != 0)
            PhysicsNative.vxp_object_destroy(s_world, o.Handle);
        o.Handle = 0;
        if (o.Compound != 0)
            PhysicsNative.vxp_shape_destroy(o.Compound);
        o.Compound = 0;
        s_objects[o.Id] = null;
        s_freeIds.Push(o.Id);
        s_live.Remove(o);
        ForgetPairs(o.Id);
        o.Clear();
        s_pool.Push(o);
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above it.</summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<Rigidbody>();
            if (b is not null && !b.m_leaving && b.IsActiveAndEnabled)
                return b;
        }
        return null;
    }

    public static void Register(Collider c)
    {
        // A copy of a registered collider carries its original's native parts: they are not its own.
        if (c.m_object is { } owned && owned.Single != c && !owned.Children.Contains(c))
        {
            c.m_object = null;
            c.m_shape = 0;
            c.m_body = null;
        }
        if (c.m_object is not null || !c.IsActiveAndEnabled || !c.CanRegister)
            return;
        _ = Handle;
        var t = c.Transform;
        c.m_parentSeen = t.Parent;
        c.m_rootSeen = t.Root;
        var body = FindBody(c);
        if (body is not null && body.m_object is null)
        {
            // The body wakes after this collider; it takes the collider in when it registers.
            RegisterBody(body);
            if (c.m_object is not null)
                return;
        }
        c.m_body = body;
        c.m_shapeScale = t.LossyScale;
        c.m_shape = c.CreateShape(c.m_shapeScale);
        if (c.m_shape == 0)
            return; // an empty mesh or field: nothing to collide with until it is set
        if (body is not null && !c.IsTrigger && c.CanMove)
        {
            c.m_object = body.m_object;
            body.m_object!.Children.Add(c);
            BuildCompound(body);
            return;
        }
        var o = NewObject();
        o.Single = c;
        o.Kinematic = body is not null;
        o.Layer = c.SceneObject.Layer;
        var (p, r) = c.WorldPose();
        if (!Finite(p, r))
        {
            EngineLog.Error(
                $"physics: collider \"{c.Name}\" has no finite pose; it is placed at the origin"
            );
            p = Vector3.Zero;
            r = Quaternion.Identity;
        }
        o.Handle = PhysicsNative.vxp_object_create(
            s_world,
            c.m_shape,
            o.Kinematic ? 1 : 0,
            0,
            o.Id,
            o.Layer,
            Physics.LayerMask(o.Layer),
            c.IsTrigger ? 1 : 0,
            &p,
            &r
        );
        o.SyncedPosition = p;
        o.SyncedRotation = r;
        o.PushMaterial();
        c.m_object = o;
        RefreshListened(o);
    }

    public static void Unregister(Collider c)
    {
        var o = c.m_object;
        c.m_object = null;
        if (o is null)
        {
            c.FreeShape();
            return;
        }
        if (o.Single == c)
        {
            FreeObject(o);
            c.FreeShape();
        }
        else if (o.Body is not null)
        {
            int i = o.Children.IndexOf(c);
            if (i >= 0)
                o.Children.RemoveAt(i);
            ForgetPairs(o.Id);
            BuildCompound(o.Body);
            c.FreeShape();
        }
        c.m_child = -1;
        c.m_body = null;
    }

    public static void RegisterBody(Rigidbody b)
    {
        if (b.m_object is { } owned && owned.Body != b)
            b.m_object = null;
        if (b.m_object is not null || !b.IsActiveAndEnabled)
            return;
        _ = Handle;
        var o = NewObject();
        o.Body = b;
        o.BodyTransform = b.Transform;
        o.Layer = b.SceneObject.Layer;
        o.Compound = PhysicsNative.vxp_shape_compound(0, null, null);
        var (p, r) = BodyPose(b, Vector3.Zero);
        o.Handle = PhysicsNative.vxp_object_create(
            s_world,
            o.Compound,
            b.IsKinematic ? 1 : 2,
            b.Mass,
            o.Id,
            o.Layer,
            Physics.LayerMask(o.Layer),
            0,
            &p,
            &r
        );
        b.m_object = o;
        o.PushBody();
        // Colliders below that now belong to this body move in.
        var list = new List<Collider>();
        b.SceneObject.GetComponentsInChildren(list);
        foreach (var c in list)
        {
            if (!c.IsActiveAndEnabled || FindBody(c) != b)
                continue;
            Unregister(c);
            Register(c);
        }
        BuildCompound(b);
        o.PushMaterial();
    }

    public static void UnregisterBody(Rigidbody b)
    {
        var o = b.m_object;
        if (o is null)
            return;
        b.m_object = null;
        b.m_leaving = true;
        s_colliderScratch.Clear();
        s_colliderScratch.AddRange(o.Children);
        o.Children.Clear();
        // The native object goes first: its shape may be a collider's own.
        FreeObject(o);
        foreach (var c in s_colliderScratch)
        {
            c.m_object = null;
            c.FreeShape();
        }
        s_colliderScratch.Clear();
        // Triggers that followed the body, and the solid colliders, fall back to whatever holds them now.
        var all = new List<Collider>();
        if (EngineObject.IsAlive(b))
            b.SceneObject.GetComponentsInChildren(all);
        foreach (var c in all)
        {
            if (c.m_body == b || c.m_object is null)
            {
                Unregister(c);
                if (c.IsActiveAndEnabled)
                    Register(c);
            }
        }
        b.m_leaving = false;
    }

    public static void RebuildBody(Rigidbody b)
    {
        if (b.m_object is not null)
            BuildCompound(b);
    }

    // The body's native pose: its transform's, moved to the centre of mass.
    private static (Vector3, Quaternion) BodyPose(Rigidbody b, Vector3 com)
    {
        var t = b.Transform;
        return (t.TransformPoint(com), t.Rotation);
    }

    private static void BuildCompound(Rigidbody b)
    {
        var o = b.m_object!;
        var t = b.Transform;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);
        var children = o.Children;
        // The centre of mass: as set, or the volume-weighted centre of the colliders' bounds.
        Vector3 com;
        if (b.CustomCenterOfMass is { } custom)
        {
            com = custom;
        }
        else
        {
            Vector3 sum = Vector3.Zero;
            float weight = 0;
            foreach (var c in children)
            {
                var (cp, cr) = c.WorldPose();
                Vector3 mn,
                    mx;
                PhysicsNative.vxp_shape_get_aabb(c.m_shape, &cp, &cr, &mn, &mx);
                var e = mx - mn;
                float v = MathF.Max(e.X * e.Y * e.Z, 1e-6f);
                sum += t.InverseTransformPoint((mn + mx) * 0.5f) * v;
                weight += v;
            }
            com = weight > 0 ? sum / weight : Vector3.Zero;
        }
        b.m_comApplied = com;
        o.CenterOfMass = com;
        var comWorld = t.TransformPoint(com);
        int n = children.Count;
        o.ChildrenOnBody = true;
        foreach (var c in children)
            o.ChildrenOnBody &= c.SceneObject == b.SceneObject;
        var shapes = stackalloc nint[Math.Max(n, 1)];
        var poses = stackalloc float[Math.Max(n, 1) * 7];
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            c.m_child = i;
            var (cp, cr) = c.WorldPose();
            var lp = Vector3.Transform(cp - comWorld, inv);
            var lr = Quaternion.Normalize(inv * cr);
            shapes[i] = c.m_shape;
            poses[i * 7 + 0] = lp.X;
            poses[i * 7 + 1] = lp.Y;
            poses[i * 7 + 2] = lp.Z;
            poses[i * 7 + 3] = lr.X;
            poses[i * 7 + 4] = lr.Y;
            poses[i * 7 + 5] = lr.Z;
            poses[i * 7 + 6] = lr.W;
        }
        // One child at the centre of mass, unturned, is the body's shape itself: a compound around it would only
        // add a level to every contact and query of the body.
        nint shape;
        nint compound = 0;
        if (n == 1 && AtIdentity(poses))
        {
            shape = shapes[0];
            children[0].m_child = -1;
        }
        else
        {
            shape = compound = PhysicsNative.vxp_shape_compound(n, shapes, poses);
        }
        PhysicsNative.vxp_object_set_shape(s_world, o.Handle, shape);
        if (o.Compound != 0)
            PhysicsNative.vxp_shape_destroy(o.Compound);
        o.Compound = compound;
        o.PushBody();
        var (bp, br) = (comWorld, rot);
        PhysicsNative.vxp_object_set_pose(s_world, o.Handle, &bp, &br);
        o.SyncedPosition = t.Position;
        o.SyncedRotation = rot;
        if (n > 0)
            o.PushMaterial();
        RefreshListened(o);
    }

    // A child pose (position, rotation) within what single precision leaves of the identity after the centre of
    // mass is worked out from the child's own bounds: a tenth of a millimetre, a few millionths of a radian.
    private static bool AtIdentity(float* pose) =>
        pose[0] * pose[0] + pose[1] * pose[1] + pose[2] * pose[2] < 1e-8f
        && pose[3] * pose[3] + pose[4] * pose[4] + pose[5] * pose[5] < 1e-12f;

    private static bool Finite(Vector3 p, Quaternion r) =>
        float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(r.X + r.Y + r.Z + r.W);

    private static readonly List<Collider> s_rebuild = new(8);

    // The transform change count as the last sync began: every object that sync found in place or pushed holds
    // at least this count.
    private static long s_syncStarted;

    // Material and layer changes as of the last sync.
    private static int s_materialChangesSeen = -1;
    private static int s_layerChangesSeen = -1;

    // A changed layer moves the object to that layer's collision filter.
    private static void FollowLayer(PhysicsObject o, int layer)
    {
        if (layer == o.Layer)
            return;
        o.Layer = layer;
        PhysicsNative.vxp_object_set_filter(s_world, o.Handle, layer, Physics.LayerMask(layer));
    }

    /// <summary>
    /// Pushes every transform, layer, scale and parent change since the last sync into the world. Nothing is
    /// sent for an object whose pose is where it was, however it got there, and the pose of an object whose
    /// transforms have not changed since it was last synced or written back is not even read.
    /// </summary>
    public static void Sync()
    {
        if (s_world == 0)
            return;
        int count = s_live.Count;
        if (s_snapshot.Length < count)
            s_snapshot = new PhysicsObject[count * 2];
        s_live.CopyTo(s_snapshot);
        s_rebuild.Clear();
        s_syncStarted = Transform.Changes;
        bool materials = PhysicsMaterial.Changes != s_materialChangesSeen;
        s_materialChangesSeen = PhysicsMaterial.Changes;
        bool layers = SceneObject.LayerChanges != s_layerChangesSeen;
        s_layerChangesSeen = SceneObject.LayerChanges;
        for (int i = 0; i < count; i++)
        {
            var o = s_snapshot[i];
            s_snapshot[i] = null!;
            if (o.Handle == 0)
                continue;
            if (o.Single is { } c)
            {
                if (!EngineObject.IsAlive(c))
                    continue;
                if (c.Transform.ChangedSince(o.SyncedAt))
                {
                    if (Moved(c) || ScaleChanged(c))
                    {
                        s_rebuild.Add(c);
                        continue;
                    }
                    var (p, r) = c.WorldPose();
                    if (Push(o, p, r, c.Name))
                        o.SyncedAt = Transform.Changes;
                }
                else
                {
                    o.SyncedAt = Transform.Changes;
                }
                if (layers)
                    FollowLayer(o, c.SceneObject.Layer);
            }
            else if (o.Body is { } b)
            {
                if (!EngineObject.IsAlive(b))
                    continue;
                if (layers)
                    FollowLayer(o, b.SceneObject.Layer);
                if (!BodyChanged(o, b))
                    o.SyncedAt = Transform.Changes;
                else if (!SyncBody(o, b))
                    continue;
            }
            if (!materials)
                continue;
            var m = o.EffectiveMaterial;
            if (m != o.MaterialSeen || m.Version != o.MaterialVersion)
                o.PushMaterial();
        }
        // Colliders whose parent or scale changed register again: they may belong to another body now.
        foreach (var c in s_rebuild)
        {
            if (!EngineObject.IsAlive(c))
                continue;
            Unregister(c);
            Register(c);
        }
        s_rebuild.Clear();
    }

    // Pushes a body's moved pose, or rebuilds its compound for a child's new scale; false when the material need
    // not be looked at (the compound pushed it, or the pose was refused).
    private static bool SyncBody(PhysicsObject o, Rigidbody b)
    {
        bool rebuild = false;
        foreach (var child in o.Children)
        {
            if (Moved(child))
                s_rebuild.Add(child);
            else if (ScaleChanged(child))
            {
                child.FreeShape();
                child.m_shapeScale = child.Transform.LossyScale;
                child.m_shape = child.CreateShape(child.m_shapeScale);
                rebuild = true;
            }
        }
        if (rebuild)
        {
            BuildCompound(b);
            return false;
        }
        var t = b.Transform;
        var bp = t.Position;
        var br = t.Rotation;
        if (bp != o.SyncedPosition || br != o.SyncedRotation)
        {
            if (!Finite(bp, br))
            {
                EngineLog.Error(
                    $"physics: rigid body \"{b.Name}\" has no finite pose; physics keeps its last one"
                );
                return false;
            }
            var cp = t.TransformPoint(b.m_comApplied);
            PhysicsNative.vxp_object_set_pose(s_world, o.Handle, &cp, &br);
            o.SyncedPosition = bp;
            o.SyncedRotation = br;
            o.StepPosition = o.PreviousPosition = bp;
            o.StepRotation = o.PreviousRotation = br;
        }
        o.SyncedAt = Transform.Changes;
        return true;
    }

    // The world scale read back from a rotated transform carries rounding: only a real change rebuilds the shape.
    private static bool ScaleChanged(Collider c)
    {
        // A root's world scale is its own: read as stored, without working out its world matrix every step.
        var t = c.Transform;
        var now = t.Parent is null ? t.LocalScale : t.LossyScale;
        var was = c.m_shapeScale;
        return Vector3.DistanceSquared(now, was) > 1e-8f * MathF.Max(1f, was.LengthSquared());
    }

    private static bool Moved(Collider c)
    {
        var t = c.Transform;
        return t.Parent != c.m_parentSeen || (c.m_parentSeen is not null && t.Root != c.m_rootSeen);
    }

    // Whether the body or any of its colliders may have moved, scaled or changed parents since the last sync
    // or write-back: the colliders' transforms lie at or below the body's, so each one's check covers the body's.
    private static bool BodyChanged(PhysicsObject o, Rigidbody b)
    {
        long since = o.SyncedAt;
        var children = o.Children;
        if (o.ChildrenOnBody || children.Count == 0)
            return o.BodyTransform!.ChangedSince(since);
        foreach (var child in children)
            if (child.Transform.ChangedSince(since))
                return true;
        return false;
    }

    // False for a pose that is not finite: it is refused, and the error comes again at each sync until it is.
    private static bool Push(PhysicsObject o, Vector3 p, Quaternion r, string name)
    {
        if (p == o.SyncedPosition && r == o.SyncedRotation)
            return true;
        if (!Finite(p, r))
        {
            EngineLog.Error(
                $"physics: collider \"{name}\" has no finite pose; physics keeps its last one"
            );
            return false;
        }
        PhysicsNative.vxp_object_set_pose(s_world, o.Handle, &p, &r);
        o.SyncedPosition = p;
        o.SyncedRotation = r;
        return true;
    }

    private static void OnFixedStep()
    {
        if (!Physics.AutoSimulation || s_world == 0)
            return;
        Step(Clock.FixedDeltaTime);
    }

    /// <summary>One step: sync, simulate, write dynamic bodies back, then the contact events.</summary>
    public static void Step(float dt)
    {
        if (s_world == 0)
            return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync();
        // Wheels read the ground and push their bodies for the coming step.
        WheelCollider.StepAll(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        PhysicsNative.vxp_world_step(s_world, dt);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        s_stepCount++;
        WriteBack();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Events();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        PhaseTicks[0] += t1 - t0;
        PhaseTicks[1] += t2 - t1;
        PhaseTicks[2] += t3 - t2;
        PhaseTicks[3] += t4 - t3;
        Physics.RaiseStepped();
    }

    private static void WriteBack()
    {
        // No transform has changed since the sync began (the common case: only the step ran since), so every
        // object the sync found in place or pushed is still in place up to its own write below.
        bool quiet = Transform.Changes == s_syncStarted;
        if (PosesOneByOne)
            ReadPosesOneByOne(quiet);
        else
            ReadPoses(quiet);
        int count = s_live.Count;
        // Triggers and static parts that ride on bodies follow at once, so the events below see them in place.
        for (int i = 0; i < count; i++)
        {
            var o = s_live[i];
            if (
                o.Kinematic
                && o.Single is { } c
                && EngineObject.IsAlive(c)
                && o.Handle != 0
                && c.Transform.ChangedSince(o.SyncedAt)
            )
            {
                // Pushed without a note of the change count: a new parent or scale is for the next sync to see.
                var (cp, cr) = c.WorldPose();
                Push(o, cp, cr, c.Name);
            }
        }
    }

    // The bodies the step moved hand over their poses in one call, into a buffer kept pinned for it. A body asleep
    // through the step hands over none: the record that found it asleep left its two step poses equal, since a
    // sleeping body does not move, and where physics holds it is where it was written, or where the game has put
    // it since.
    private static void ReadPoses(bool quiet)
    {
        int n;
        fixed (NativePose* buffer = s_poses)
            n = PhysicsNative.vxp_world_poses(s_world, buffer, s_poses.Length);
        if (n < 0)
        {
            s_poses = GC.AllocateArray<NativePose>(
                (int)BitOperations.RoundUpToPowerOf2((uint)(-1 - n)),
                pinned: true
            );
            fixed (NativePose* buffer = s_poses)
                n = PhysicsNative.vxp_world_poses(s_world, buffer, s_poses.Length);
        }
        // The library keeps its bodies in an order of its own. A body under another one is written after it
        // (written first, the parent's write would carry it along, and the next sync would take that for a move):
        // bodies at the root go first, in the library's order, since no write moves another root; the rest follow
        // in the order they were made.
        int deferred = 0;
        for (int i = 0; i < n; i++)
        {
            ref var pose = ref s_poses[i];
            if (Get(pose.Object) is not { } o || !o.Dynamic || o.Handle == 0)
                continue;
            if (o.BodyTransform!.Parent is null)
            {
                WriteBack(o, ref pose, quiet);
            }
            else
            {
                o.PoseRecord = i + 1;
                deferred++;
            }
        }
        int count = s_live.Count;
        for (int i = 0; i < count && deferred > 0; i++)
        {
            var o = s_live[i];
            int record = o.PoseRecord;
            if (record == 0)
                continue;
            o.PoseRecord = 0;
            deferred--;
            WriteBack(o, ref s_poses[record - 1], quiet);
        }
    }

    // The same records, asked for body by body, for the benchmark's comparison.
    private static void ReadPosesOneByOne(bool quiet)
    {
        int count = s_live.Count;
        for (int i = 0; i < count; i++)
        {
            var o = s_live[i];
            if (!o.Dynamic || o.Handle == 0)
                continue;
            NativePose pose;
            if (PhysicsNative.vxp_body_read_pose(o.Handle, &pose) != 0)
                WriteBack(o, ref pose, quiet);
        }
    }

    private static void WriteBack(PhysicsObject o, ref NativePose pose, bool quiet)
    {
        var t = o.BodyTransform!;
        var p = pose.Position;
        var r = pose.Rotation;
        // The native pose is at the centre of mass; the object's origin lies back from it.
        var com = o.CenterOfMass;
        var origin = com == Vector3.Zero ? p : p - Vector3.Transform(com * t.LossyScale, r);
        o.PreviousPosition = o.StepPosition;
        o.PreviousRotation = o.StepRotation;
        bool clean = quiet ? o.SyncedAt >= s_syncStarted : !BodyChanged(o, o.Body!);
        t.SetPositionAndRotation(origin, r);
        // A root's world pose is its local one, exactly: read as stored, so that each body's write does not
        // work out the world poses pending before it could go on to the next.
        bool root = t.Parent is null;
        o.SyncedPosition = root ? t.LocalPosition : t.Position;
        o.SyncedRotation = root ? t.LocalRotation : t.Rotation;
        o.StepPosition = o.SyncedPosition;
        o.StepRotation = o.SyncedRotation;
        // What was just written is what physics holds: unless something else changed since the sync, the next
        // sync need not read it back.
        if (clean)
            o.SyncedAt = Transform.Changes;
    }

    private static void Interpolate()
    {
        if (s_world == 0)
            return;
        float dt = Clock.FixedDeltaTime;
        float alpha = Math.Clamp((float)((Clock.Time - Clock.FixedTime) / dt), 0f, 1f);
        int count = s_live.Count;
        for (int i = 0; i < count; i++)
        {
            var o = s_live[i];
            var b = o.Body;
            if (b is null || !b.Interpolate || b.IsKinematic || o.Handle == 0)
                continue;
            var t = b.Transform;
            // Only a pose that physics wrote is blended; a transform moved by the game since is left alone. One
            // that nothing changed since is that pose without a look.
            bool clean = !BodyChanged(o, b);
            if (!clean && (t.Position != o.SyncedPosition || t.Rotation != o.SyncedRotation))
                continue;
            t.SetPositionAndRotation(
                Vector3.Lerp(o.PreviousPosition, o.StepPosition, alpha),
                Quaternion.Slerp(o.PreviousRotation, o.StepRotation, alpha)
            );
            o.SyncedPosition = t.Position;
            o.SyncedRotation = t.Rotation;
            if (clean)
                o.SyncedAt = Transform.Changes;
        }
    }

    /// <summary>Re-applies every object's collision filter, after the layer matrix changed.</summary>
    public static void RefreshFilters()
    {
        if (s_world == 0)
            return;
        foreach (var o in s_live)
            if (o.Handle != 0)
                PhysicsNative.vxp_object_set_filter(
                    s_world,
                    o.Handle,
                    o.Layer,
                    Physics.LayerMask(o.Layer)
                );
    }

    public static void SetGravity(Vector3 g)
    {
        if (s_world == 0)
            return;
        PhysicsNative.vxp_world_set_gravity(s_world, g.X, g.Y, g.Z);
        foreach (var o in s_live)
            if (o.Body is { } b && o.Handle != 0)
                PhysicsNative.vxp_body_set_gravity(s_world, o.Handle, b.UseGravity ? 1 : 0);
    }

    public static bool SweepBody(
        Rigidbody b,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance,
        QueryTriggerInteraction q
    )
    {
        hit = default;
        Physics.CheckFinite(direction, "Rigidbody.SweepTest", b.Name);
        var o = b.m_object;
        if (o is null || o.Children.Count == 0)
            return false;
        bool any = false;
        foreach (var c in o.Children)
        {
            var (p, r) = c.WorldPose();
            if (
                Physics.SweepShape(
                    c.m_shape,
                    p,
                    r,
                    direction,
                    maxDistance,
                    Physics.LayerMask(o.Layer),
                    q,
                    o.Handle,
                    out var h
                ) && (!any || h.Distance < hit.Distance)
            )
            {
                hit = h;
                any = true;
            }
        }
        return any;
    }

    /// <summary>Destroys the world and forgets every object; colliders still alive register again when enabled.</summary>
    public static void Reset()
    {
        foreach (var o in s_live.ToArray())
        {
            if (o.Single is { } c)
            {
                c.m_object = null;
                c.FreeShape();
            }
            foreach (var c2 in o.Children)
            {
                c2.m_object = null;
                c2.FreeShape();
            }
            if (o.Body is { } b)
                b.m_object = null;
            if (o.Handle != 0)
                PhysicsNative.vxp_object_destroy(s_world, o.Handle);
            if (o.Compound != 0)
                PhysicsNative.vxp_shape_destroy(o.Compound);
        }
        s_live.Clear();
        Array.Clear(s_objects);
        s_freeIds.Clear();
        s_nextId = 1;
        s_pairs.Clear();
        s_events.Clear();
        s_listenedObjects = 0;
        s_materialChangesSeen = -1;
        s_layerChangesSeen = -1;
        if (s_world != 0)
            PhysicsNative.vxp_world_destroy(s_world);
        s_world = 0;
    }
}
