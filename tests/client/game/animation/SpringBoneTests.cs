/*
 * Runs the spring-bone simulation against small hand-built rigs and checks poses, slot bookkeeping
 * and collision results. SwayRig builds the body, head, hair and cape; its Frame method moves the
 * body and then drives SwayrigManager.Update and LateUpdate, in that order. The manager is static
 * state shared by the tests, so the fixtures clear and start it before a test and clear it
 * afterwards. A chain joins the simulation only after SetEnable(true), so tests change settings
 * before that call. The collider tests skip the manager and call SwayrigsJob.CollideOne directly,
 * while the template tests build their chain from JSON text.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Worlds;
using VxGame.Swayrig;

namespace AnimationTests;

/// <summary>
/// A character for spring bones: a body that walks a circle, a head with a sphere collider, a ponytail hanging back
/// from the head and a cape of three strips (grid mode) hanging from the shoulders.
/// </summary>
sealed class SwayRig
{
    public readonly Transform Body,
        Head;
    public readonly Swayrig Hair,
        Cape;
    public readonly SwayrigCollider HeadCollider;
    /// <summary>
    /// Ordered from root to tip: tests take the first entry as the chain's root and the last as its
    /// tip.
    /// </summary>
    public readonly List<Transform> HairBones = [];
    /// <summary>
    /// The shared root comes first, then four bones for each of the three strips, 13 in all.
    /// </summary>
    public readonly List<Transform> CapeBones = [];

    /// <summary>
    /// Both chains are configured here but not enabled, so a test can still change their settings
    /// or move the body before it calls SetEnable.
    /// </summary>
    public SwayRig(int hairBones = 6)
    {
        Body = new SceneObject("body").Transform;
        Head = Child(Body, "Head", new Vector3(0, 1.6f, 0));
        // Colliders read their settings when they wake: set them while the object is inactive.
        Head.SceneObject.SetActive(false);
        HeadCollider = Head.SceneObject.AddComponent<SwayrigCollider>();
        HeadCollider.m_Radius = 0.12f;
        Head.SceneObject.SetActive(true);
        // This puts the hair root about 0.149 m from the head's centre, just beyond the 0.14 m
        // that the collider radius and the hair radius add up to, so the rest pose begins outside
        // the head.
        var parent = Child(Head, "Hair0", new Vector3(0, 0.05f, -0.14f));
        HairBones.Add(parent);
        for (int i = 1; i < hairBones; i++)
        {
            parent = Child(parent, "Hair" + i, new Vector3(0, -0.05f, -0.04f));
            HairBones.Add(parent);
        }
        Hair = HairBones[0].SceneObject.AddComponent<Swayrig>();
        Hair.m_Root = HairBones[0];
        Hair.m_Gravity = new Vector3(0, -0.004f, 0);
        Hair.m_Inert = 0.3f;
        Hair.m_Radius = 0.02f;
        Hair.m_EndLength = 1f;
        Hair.m_Colliders.Add(HeadCollider);

        var shoulders = Child(Body, "CapeRoot", new Vector3(0, 1.4f, -0.15f));
        CapeBones.Add(shoulders);
        for (int s = 0; s < 3; s++)
        {
            // The strips start at x = -0.2, 0 and 0.2, side by side under one root.
            var p = Child(shoulders, $"Cape{s}_0", new Vector3(-0.2f + 0.2f * s, 0, 0));
            CapeBones.Add(p);
            for (int k = 1; k < 4; k++)
            {
                p = Child(p, $"Cape{s}_{k}", new Vector3(0, -0.25f, 0));
                CapeBones.Add(p);
            }
        }
        Cape = shoulders.SceneObject.AddComponent<Swayrig>();
        Cape.m_Root = shoulders;
        Cape.m_PatternMode = PatternMode.Grid;
        Cape.m_Gravity = new Vector3(0, -0.01f, 0);
        Cape.m_Stiffness = 0.3f;
    }

    public static Transform Child(Transform parent, string name, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        // The world pose is not kept, and the local position is set after parenting, so the offset
        // is measured from the parent wherever that stands.
        t.SetParent(parent, keepWorldPose: false);
        t.LocalPosition = at;
        return t;
    }

    /// <summary>One frame: the body moves on its circle, then rest pose, then simulation.</summary>
    public void Frame(int frame, float speed = 3f)
    {
        // Arc length over radius: at 30 frames a second and a radius of 2 m, a speed of 3 gives
        // 0.1 m or 0.05 radians a frame. The pose depends on the frame number alone, so repeating
        // a number makes the body stand still.
        float angle = frame * speed / 30f / 2f;
        Body.Position = new Vector3(MathF.Sin(angle) * 2f, 0, MathF.Cos(angle) * 2f);
        Body.Rotation = Quaternion.CreateFromAxisAngle(VxMath.WorldUp, angle + MathF.PI / 2);
        SwayrigManager.Update();
        SwayrigManager.LateUpdate(1f / 30f);
    }
}

public sealed class SpringBoneTests : IDisposable
{
    /// <summary>
    /// The camera goes back to the origin because some tests move it far away to have chains
    /// skipped or throttled, and the position is static.
    /// </summary>
    public SpringBoneTests()
    {
        Engine.Reset();
        SwayrigManager.ClearAll();
        SwayrigManager.MainCameraPosition = Vector3.Zero;
        SwayrigManager.InitAll();
    }

    /// <summary>
    /// Run leaves EnableJobs at whatever its last caller asked for, so it is switched on again here
    /// for later tests.
    /// </summary>
    public void Dispose()
    {
        SwayrigManager.ClearAll();
        SwayrigManager.EnableJobs = true;
        Engine.Reset();
    }

    /// <summary>
    /// Simulates a fresh rig from an empty engine and returns the world pose of the hair bones
    /// followed by the cape bones. The fixed order lets two runs be compared index by index.
    /// </summary>
    static List<(Vector3, Quaternion)> Run(bool jobs, int frames, bool inPlace = true)
    {
        Engine.Reset();
        SwayrigManager.ClearAll();
        // The flag is changed just around InitAll and is true again before the rig exists, so the
        // chosen mode reaches the simulation through InitAll.
        SwayrigManager.WriteBonesInPlace = inPlace;
        SwayrigManager.InitAll();
        SwayrigManager.WriteBonesInPlace = true;
        SwayrigManager.EnableJobs = jobs;
        var rig = new SwayRig();
        rig.Hair.SetEnable(true);
        rig.Cape.SetEnable(true);
        for (int f = 0; f < frames; f++)
            rig.Frame(f);
        // The poses are collected as plain values, so they outlast the engine reset at the start
        // of the next run.
        var pose = new List<(Vector3, Quaternion)>();
        foreach (var t in rig.HairBones.Concat(rig.CapeBones))
            pose.Add((t.Position, t.Rotation));
        return pose;
    }

    /// <summary>
    /// Both cases compare 90 frames on the job workers with a run on the frame thread that writes
    /// bones in place. The in-place flag therefore varies on the worker side only, and both modes
    /// must match the same reference within 1e-5.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Workers_and_the_frame_thread_give_the_same_pose(bool bonesWrittenInPlace)
    {
        Assert.False(BackgroundWork.Repeatable);
        var onWorkers = Run(jobs: true, frames: 90, inPlace: bonesWrittenInPlace);
        var inline = Run(jobs: false, frames: 90);
        for (int i = 0; i < onWorkers.Count; i++)
        {
            Assert.True(
                VxMath.Approximately(onWorkers[i].Item1, inline[i].Item1, 1e-5f),
                $"bone {i}: {onWorkers[i].Item1} vs {inline[i].Item1}"
            );
            Assert.True(VxMath.Approximately(onWorkers[i].Item2, inline[i].Item2, 1e-5f));
        }
    }

    [Fact]
    public void Hair_swings_while_running_settles_when_standing_and_never_enters_the_head()
    {
        var rig = new SwayRig();
        rig.Hair.SetEnable(true);
        var tip = rig.HairBones[^1];
        float swing = 0f;
        for (int f = 0; f < 60; f++)
        {
            rig.Frame(f);
            // The rest point follows the hair root's current pose, so the distance measures how
            // far the tip lags behind the moving head rather than how far the body walked.
            var rest = rig.HairBones[0].TransformPoint(RestOffset(rig));
            swing = MathF.Max(swing, Vector3.Distance(tip.Position, rest));
            // The limit is the head radius plus the hair radius less 1 mm of tolerance, 0.139 m,
            // and it holds for the root bone as well.
            foreach (var bone in rig.HairBones)
                Assert.True(
                    Vector3.Distance(bone.Position, rig.Head.Position) >= 0.12f + 0.02f - 1e-3f,
                    $"frame {f}: {bone.Name} inside the head"
                );
        }
        Assert.True(swing > 0.02f, $"the tip swung only {swing} m");
        var before = tip.Position;
        // Repeating frame 59 holds the body still for three simulated seconds. One more such frame
        // must then move the tip by less than 1 mm.
        for (int f = 0; f < 90; f++)
            rig.Frame(59, speed: 3f); // standing at the last spot
        var settled = tip.Position;
        rig.Frame(59);
        Assert.True(
            Vector3.Distance(settled, tip.Position) < 1e-3f,
            $"was {Vector3.Distance(settled, tip.Position)}, expected < 1e-3f"
        );
        // Guards against a tip that was frozen all along, which would also pass the settling
        // check.
        Assert.NotEqual(before, settled);
    }

    // The tip's rest position in the hair root's space.
    static Vector3 RestOffset(SwayRig rig)
    {
        // Sums the same step the rig's constructor gives each bone, so the two must change
        // together. Six bones give five steps: (0, -0.25, -0.2).
        var p = Vector3.Zero;
        for (int i = 1; i < rig.HairBones.Count; i++)
            p += new Vector3(0, -0.05f, -0.04f);
        return p;
    }

    [Fact]
    public void A_chain_starts_at_rest_and_does_not_whip_on_its_first_frames()
    {
        var rig = new SwayRig();
        // The body moves about 56 m after the rig is built but before the chain is enabled. A
        // chain that started from the place where it was built would be dragged across that
        // distance in its first step.
        rig.Body.Position = new Vector3(40, 0, 40);
        // Without gravity nothing pulls the hair away from rest, so the bones must stay within
        // 1e-4 of where they were.
        rig.Hair.m_Gravity = Vector3.Zero;
        var rest = rig.HairBones.Select(b => b.Position).ToList();
        rig.Hair.SetEnable(true);

        // The manager is stepped directly because Frame would put the body back on its circle.
        SwayrigManager.Update();
        SwayrigManager.LateUpdate(1f / 30f);

        for (int i = 0; i < rest.Count; i++)
            Assert.True(VxMath.Approximately(rest[i], rig.HairBones[i].Position, 1e-4f));
    }

    [Fact]
    public void A_chain_never_simulated_keeps_its_rest_pose()
    {
        var rig = new SwayRig();
        var rest = rig.HairBones.Select(b => b.LocalPosition).ToList();
        rig.Hair.m_Quality = PhysicsQuality.Low;
        // The body stays within 2 m of the origin, so at low quality the chain is out of range
        // from its first frame. The local positions must then stay exactly equal, with no
        // tolerance.
        SwayrigManager.MainCameraPosition = new Vector3(500, 0, 0);
        rig.Hair.SetEnable(true);

        for (int f = 0; f < 3; f++)
            rig.Frame(f);

        for (int i = 0; i < rest.Count; i++)
            Assert.Equal(rest[i], rig.HairBones[i].LocalPosition);
    }

    /// <summary>
    /// Twenty simulated frames give the hair a swung pose, then the far camera stops the
    /// simulation. The quarter turn of the body must carry the hair with it; a chain held in its
    /// world pose would show a changed local rotation.
    /// </summary>
    [Fact]
    public void A_skipped_chain_keeps_its_last_local_pose_when_the_character_turns()
    {
        var rig = new SwayRig();
        rig.Hair.SetEnable(true);
        for (int f = 0; f < 20; f++)
            rig.Frame(f);
        var local = rig.HairBones[0].LocalRotation;
        rig.Hair.m_Quality = PhysicsQuality.Low;
        SwayrigManager.MainCameraPosition = new Vector3(500, 0, 0);

        rig.Body.Rotation *= Quaternion.CreateFromAxisAngle(VxMath.WorldUp, MathF.PI / 2);
        SwayrigManager.Update();
        SwayrigManager.LateUpdate(1f / 30f);

        Assert.True(VxMath.Approximately(local, rig.HairBones[0].LocalRotation, 1e-5f));
    }

    /// <summary>
    /// Pins the edges of the size classes: 5 nodes still fit class 0 and 6 go to class 1, while 30
    /// is the longest chain accepted. A level of -1 stands for a chain that must stay disabled, as
    /// with 31 nodes or a lone root.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(15, 2)]
    [InlineData(30, 5)]
    [InlineData(31, -1)]
    [InlineData(1, -1)]
    public void A_chain_goes_to_the_size_class_of_its_node_count(int nodes, int setLevel)
    {
        var root = new SceneObject("chain").Transform;
        var p = root;
        for (int i = 1; i < nodes; i++)
            p = SwayRig.Child(p, "b" + i, new Vector3(0, -0.1f, 0));
        var chain = root.SceneObject.AddComponent<Swayrig>();

        chain.SetEnable(true);

        Assert.Equal(setLevel >= 0, chain.m_Enabled);
        if (setLevel >= 0)
            Assert.Equal(setLevel, chain.m_SetLevel);
    }

    /// <summary>
    /// Chains of one size class sit in blocks of equal length, and removal fills the gap with the
    /// last block. The moved chain needs new particle and parent indices, or it would go on reading
    /// the old place.
    /// </summary>
    [Fact]
    public void Removing_a_middle_chain_moves_the_last_one_into_its_block_and_it_still_simulates()
    {
        var rigs = new[] { new SwayRig(4), new SwayRig(4), new SwayRig(4) };
        foreach (var r in rigs)
        {
            r.Hair.m_EndLength = 0f;
            r.Hair.SetEnable(true);
        }
        Assert.Equal([0, 1, 2], rigs.Select(r => r.Hair.m_Index));

        rigs[1].Hair.SetEnable(false);
        // The second call must do nothing: slot 1 now belongs to the third chain, which a repeated
        // removal would take out.
        rigs[1].Hair.SetEnable(false);

        Assert.Equal(1, rigs[2].Hair.m_Index);
        Assert.False(rigs[1].Hair.m_Enabled);
        var job = SwayrigManager.JobOf(0);
        Assert.Equal(2, job.m_Swayrigs.Count);
        // Each chain has four bones but takes a block of five particles, so two chains make 10 and
        // the second block starts at 5.
        Assert.Equal(10, job.m_Particles.Count);
        Assert.Equal(5, job.m_Swayrigs[1].m_ParticleOffset);
        Assert.Equal([5, 6, 7, 8], job.m_Particles.Skip(5).Take(4).Select(p => p.m_Index));
        // Parent indices count from the start of the shared list, not from the chain's block; -1
        // marks the root.
        Assert.Equal([-1, 5, 6, 7], job.m_Particles.Skip(5).Take(4).Select(p => p.m_ParentIndex));
        for (int f = 0; f < 30; f++)
            rigs[2].Frame(f);
        // At rest the tip is about 0.28 m from the head, so 0.5 m leaves room for swing but not
        // for a hair left behind by the walking body.
        Assert.True(
            Vector3.Distance(rigs[2].HairBones[^1].Position, rigs[2].Head.Position) < 0.5f,
            $"was {Vector3.Distance(rigs[2].HairBones[^1].Position, rigs[2].Head.Position)}, expected < 0.5f"
        );
    }

    [Fact]
    public void Throttled_chains_run_on_their_share_of_frames_and_the_counter_wraps()
    {
        var rig = new SwayRig();
        rig.Hair.m_Quality = PhysicsQuality.High;
        SwayrigManager.MainCameraPosition = new Vector3(0, 0, 1000);
        rig.Hair.SetEnable(true);
        int ran = 0;
        for (int f = 0; f < 100; f++)
        {
            SwayrigManager.Update();
            // The mark is read between Update and LateUpdate, while it tells whether the chain
            // takes part in this frame.
            if (SwayrigManager.JobOf(rig.Hair.m_SetLevel).m_ValidateList[rig.Hair.m_Index])
                ran++;
            SwayrigManager.LateUpdate(1f / 30f);
        }
        // One frame in four at this quality and distance: 25 of 100. The counter reads 0 after
        // those 100 updates, so it has wrapped.
        Assert.Equal(25, ran);
        Assert.Equal(0, SwayrigManager.FrameCount);
    }

    [Fact]
    public void Chains_and_colliders_made_before_the_manager_starts_wait_and_then_run()
    {
        // Undoes the start made by the fixture's constructor, so the rig is built while no manager
        // is running.
        SwayrigManager.ClearAll();
        var rig = new SwayRig();
        rig.Hair.SetEnable(true);
        Assert.False(rig.Hair.m_Enabled);
        Assert.Equal(0, rig.HeadCollider.m_Index);

        SwayrigManager.InitAll();

        // InitAll carries out the enable request made earlier. The collider keeps index 0 and is
        // listed once, so waiting did not register it twice.
        Assert.True(rig.Hair.m_Enabled);
        Assert.Equal(0, rig.HeadCollider.m_Index);
        Assert.Single(SwayrigManager.Colliders);
    }

    [Fact]
    public void A_material_gives_its_spring_values_but_the_chain_keeps_radius_gravity_and_force()
    {
        var so = new SceneObject("chain");
        // The object stays inactive until the fields are filled, because the material's values are
        // taken over when it wakes.
        so.SetActive(false);
        var chain = so.AddComponent<Swayrig>();
        chain.m_Radius = 0.3f;
        chain.m_Gravity = VxMath.WorldUp;
        chain.m_MaterialProperty = new SwayrigMaterial
        {
            m_Damping = 0.5f,
            m_Elasticity = 0.6f,
            m_Stiffness = 0.7f,
            m_Inert = 0.8f,
        };
        so.SetActive(true);
        Assert.Equal(
            (0.5f, 0.6f, 0.7f, 0.8f, 0.3f, VxMath.WorldUp),
            (
                chain.m_Damping,
                chain.m_Elasticity,
                chain.m_Stiffness,
                chain.m_Inert,
                chain.m_Radius,
                chain.m_Gravity
            )
        );
    }
}

/// <summary>
/// Collider data is filled in by hand and handed to CollideOne with a particle position and radius,
/// so no manager or scene is needed.
/// </summary>
public sealed class SwayrigColliderTests
{
    static SwayrigColliderData Sphere(Vector3 at, float r, Bound bound = Bound.Outside) =>
        new()
        {
            m_CurrentPosition = at,
            m_Radius = r,
            m_Bound = bound,
        };

    /// <summary>
    /// The limit is the sum of the radii, 1 + 0.1 = 1.1, on either side: an outside bound pushes
    /// 0.5 out to 1.1 and an inside bound pulls 2 back to 1.1. At the exact centre there is no
    /// direction to push in.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, Bound.Outside, 1.1f)] // pushed out to both radii
    [InlineData(2f, 0f, 0f, Bound.Outside, 2f)] // already outside
    [InlineData(2f, 0f, 0f, Bound.Inside, 1.1f)] // pulled back in
    [InlineData(0f, 0f, 0f, Bound.Outside, 0f)] // at the centre: left alone
    public void A_sphere_keeps_particles_on_its_side(
        float x,
        float y,
        float z,
        Bound bound,
        float distance
    )
    {
        var p = SwayrigsJob.CollideOne(Sphere(Vector3.Zero, 1f, bound), new Vector3(x, y, z), 0.1f);
        Assert.Equal(distance, p.Length(), 4);
    }

    [Fact]
    public void A_capsule_pushes_out_from_its_segment_and_a_plane_from_its_centre_only()
    {
        var capsule = new SwayrigColliderData
        {
            m_Radius = 0.5f,
            m_Height = 1f,
            m_CurrentTop = new Vector3(0, 1, 0),
            m_CurrentBottom = new Vector3(0, -1, 0),
        };
        // The nearest point on the segment is (0, 0.3, 0), so the particle moves sideways to 0.5 +
        // 0.1 = 0.6 and keeps its height.
        Assert.True(
            VxMath.Approximately(
                new Vector3(0.6f, 0.3f, 0),
                SwayrigsJob.CollideOne(capsule, new Vector3(0.2f, 0.3f, 0), 0.1f),
                1e-5f
            )
        );
        Assert.Equal(
            new Vector3(0, 0.3f, 0),
            SwayrigsJob.CollideOne(capsule, new Vector3(0, 0.3f, 0), 0.1f)
        );
        // Beyond the end of the segment the push starts from the top point: 1 + 0.6 = 1.6.
        var top = SwayrigsJob.CollideOne(capsule, new Vector3(0, 1.2f, 0), 0.1f);
        Assert.Equal(1.6f, top.Y, 4);
        var plane = new SwayrigColliderData { m_IsPlane = true, m_CurrentNormal = VxMath.WorldUp };
        // The particle is lifted onto the plane itself, y = 0; counting its radius would have
        // given 0.3.
        Assert.Equal(
            new Vector3(1, 0, 0),
            SwayrigsJob.CollideOne(plane, new Vector3(1, -0.5f, 0), 0.3f)
        );
    }
}

public sealed class SwayrigTemplateTests : IDisposable
{
    readonly List<string> m_Errors = [];

    /// <summary>
    /// The template types are registered before any JSON is decoded, and the log listener is
    /// attached last, so errors from the setup are not collected.
    /// </summary>
    public SwayrigTemplateTests()
    {
        Engine.Reset();
        SwayrigManager.ClearAll();
        SwayrigManager.InitAll();
        SwayrigTemplates.Register();
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    /// <summary>
    /// The event can be raised on other threads, so the list is locked while an error is added.
    /// </summary>
    void OnLog(LogType type, string message, string? stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (m_Errors)
                m_Errors.Add(message);
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        SwayrigManager.ClearAll();
        Engine.Reset();
    }

    /// <summary>
    /// Decodes the text as if it came from the given path, which is the name error messages show,
    /// and returns an instance of the first template found.
    /// </summary>
    static SceneObject Make(string json, string path)
    {
        foreach (var o in TemplateAssets.Decode(path, System.Text.Encoding.UTF8.GetBytes(json)))
            if (o is Template t)
                return EngineObject.Instantiate(t.Root);
        throw new InvalidOperationException("no template");
    }

    /// <summary>
    /// Two objects named "look" hang at different depths, so a single exclude name has to match
    /// both and leave just T0 and T1 as chain nodes.
    /// </summary>
    const string Tail = """
        { "name": "tail",
          "components": [ { "type": "SwayrigCollider", "radius": 0.2, "center": [0, 0.1, 0] },
                          { "type": "Swayrig", "root": "T0", "exclude": "look", "colliders": [""], "stiffnessDistrib": [[0, 1], [1, 0.5]] } ],
          "children": [ { "name": "T0", "position": [0, 0, -0.2], "children": [
            { "name": "look" }, { "name": "T1", "position": [0, 0, -0.2], "children": [ { "name": "look" } ] } ] } ] }
        """;

    [Fact]
    public void A_template_chain_takes_its_root_colliders_curves_and_leaves_its_looks_out()
    {
        var tail = Make(Tail, "models/tail.template");
        var chain = tail.GetComponent<Swayrig>()!;
        var collider = tail.GetComponent<SwayrigCollider>()!;
        chain.SetEnable(true);

        Assert.Empty(m_Errors);
        Assert.Equal("T0", chain.m_Root!.Name);
        Assert.Same(collider, Assert.Single(chain.m_Colliders));
        Assert.Equal(2, chain.m_Exclusions.Count);
        Assert.Equal(2, SwayrigManager.JobOf(0).m_Swayrigs[chain.m_Index].m_ParticleCount);
        // Yields 0 when the collider's slot holds another collider, so one check covers both the
        // registration and the radius.
        Assert.Equal(
            0.2f,
            SwayrigManager.Colliders[collider.m_Index] == collider ? collider.m_Radius : 0f
        );
        Assert.Equal(0.5f, chain.m_StiffnessDistrib!.Evaluate(1f), 4);
    }

    [Fact]
    public void A_chain_naming_a_bone_that_is_not_there_is_left_off_with_the_template_and_the_bone()
    {
        // The replaced text must match the constant letter for letter; otherwise the root would
        // stay valid and the test would fail.
        var tail = Make(
            Tail.Replace("\"root\": \"T0\"", "\"root\": \"T9\""),
            "models/tail.template"
        );
        Assert.Null(tail.GetComponent<Swayrig>());
        lock (m_Errors)
            Assert.Contains(
                m_Errors,
                e => e.Contains("models/tail.template") && e.Contains("\"T9\"")
            );
    }
}
