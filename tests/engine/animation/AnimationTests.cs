/*
 * Checks the animation system, from name hashes and curves up to blending, root motion, events and
 * skinning on a five-bone rig. The graph tests share one path: build a Rig, make clips whose paths
 * start at Root, wire them through a PlayableGraph into the rig's Animator, play the graph, then
 * run Engine.Frame. A frame of zero length samples a clip at the time set by hand, while longer
 * frames let it run on its own. Results are read back from the bones' local transforms, so a
 * parent's turn never mixes into a child's reading. The engine is static state, which is why
 * disposing a rig resets all of it.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Worlds;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace AnimationTests;

/// <summary>A small skeleton: Root, Hips below it, Spine and a Leg below the hips, Chest below the spine.</summary>
sealed class Rig : IDisposable
{
    /// <summary>
    /// Carries the Animator and stands above Root. Clip paths are relative to it, so they begin
    /// with "Root" and leave out "character".
    /// </summary>
    public readonly SceneObject Character = new("character");
    public readonly Animator Animator;
    public readonly Transform Root,
        Hips,
        Spine,
        Chest,
        Leg;

    /// <summary>
    /// Builds the bones from parent to child and adds the Animator last, when the hierarchy is
    /// complete. The offsets are the rest pose that tests count on: the hips rest at x = 0 and all
    /// bones start unturned.
    /// </summary>
    public Rig()
    {
        Root = Child(Character.Transform, "Root", Vector3.Zero);
        Hips = Child(Root, "Hips", new Vector3(0, 1, 0));
        Spine = Child(Hips, "Spine", new Vector3(0, 0.2f, 0));
        Chest = Child(Spine, "Chest", new Vector3(0, 0.2f, 0));
        Leg = Child(Hips, "Leg", new Vector3(0.1f, -0.5f, 0));
        Animator = Character.AddComponent<Animator>();
    }

    static Transform Child(Transform parent, string name, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        // Parent first, offset second: the position is meant in the parent's space, so setting it
        // before the parent would rely on how the reparenting treats it.
        t.SetParent(parent, keepWorldPose: false);
        t.LocalPosition = at;
        return t;
    }

    /// <summary>
    /// Resets the whole engine instead of destroying the character alone, so nothing taken from the
    /// rig may be used afterwards.
    /// </summary>
    public void Dispose() => Engine.Reset();
}

static class Clips
{
    /// <summary>A clip that turns one bone about y from 0 to <paramref name="degrees"/> over one second.</summary>
    public static AnimationClip Turn(string path, float degrees, bool loop = false)
    {
        // Both keys turn about the same axis, so the angle grows evenly with time: 90 degrees
        // sampled at 0.5 gives 45. Keep the angle under 180, as the tests read yaw wrapped to a
        // signed range.
        var clip = new AnimationClip($"turn {path} {degrees}") { Length = 1f, IsLooping = loop };
        clip.AddBone(path).Rotation = new RotationKeys(
            [0f, 1f],
            [Quaternion.Identity, VxMath.EulerToQuaternion(0, degrees, 0)]
        );
        return clip;
    }

    /// <summary>A clip that holds a bone at a position.</summary>
    public static AnimationClip Hold(string path, Vector3 at)
    {
        var clip = new AnimationClip($"hold {path}") { Length = 1f };
        // A single key gives the same value at whatever time it is sampled. It sets the whole
        // position, so callers repeat the hips' rest height of 1 when only x matters.
        clip.AddBone(path).Position = new VectorKeys([0f], [at]);
        return clip;
    }

    /// <summary>A looping walk whose Root moves forward <paramref name="metres"/> each second.</summary>
    public static AnimationClip Walk(float metres)
    {
        // The Root key jumps from the full distance back to zero at the loop's seam. Motion
        // measured across the seam therefore has to add a clip's whole distance for each loop
        // passed.
        var clip = new AnimationClip("walk") { Length = 1f, IsLooping = true };
        clip.AddBone("Root").Position = new VectorKeys(
            [0f, 1f],
            [Vector3.Zero, new Vector3(0, 0, metres)]
        );
        return clip;
    }
}

public sealed class AnimationTests
{
    /// <summary>
    /// Wrapped to a signed angle so that a turn of -80 does not read as 280. It is local: a chest
    /// turned 10 below a spine turned 60 reads 10.
    /// </summary>
    static float Yaw(Transform t) => VxMath.WrapDegreesSigned(t.LocalEulerAngles.Y);

    /// <summary>
    /// CRC32 is an unsigned 32-bit value. With its top bit set it reads as a negative int, as for
    /// both root motion names here, and the empty name hashes to 0.
    /// </summary>
    [Theory]
    [InlineData("root_motion_trans_xz", -1756609880)]
    [InlineData("root_motion_trans_y", -420060991)]
    [InlineData("", 0)]
    public void Animator_names_hash_with_standard_crc32_as_a_signed_number(string name, int hash) =>
        Assert.Equal(hash, AnimatorHash.Of(name));

    /// <summary>
    /// The line climbs from 0 to 10 in one second. At 2.5 clamping stays on the last value, 10, and
    /// looping leaves 0.5 of a pass, which is 5. Ping-pong at 1.5 is halfway back down and at 2.5
    /// halfway up again, so both give 5.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrapMode.Clamp, 2.5f, 10f)]
    [InlineData(AnimationWrapMode.Loop, 2.5f, 5f)]
    [InlineData(AnimationWrapMode.PingPong, 1.5f, 5f)]
    [InlineData(AnimationWrapMode.PingPong, 2.5f, 5f)]
    public void Curves_wrap_past_their_last_key(AnimationWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    [Fact]
    public void Keys_at_one_time_keep_their_given_order_as_a_step()
    {
        // Twenty steps given last first: each time has the value before the step, then the value after it.
        var keys = new List<Keyframe>();
        for (int i = 19; i >= 0; i--)
        {
            // The two keys of a pair share one time, so sorting by time alone must leave them in
            // the order added. For i = 3 the sorted keys 6 and 7 hold 30 and then 35; an unstable
            // sort could swap them and turn the step around.
            keys.Add(new Keyframe(i, i * 10f));
            keys.Add(new Keyframe(i, i * 10f + 5f));
        }
        var curve = new AnimationCurve(keys.ToArray());
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(i * 10f, curve.Keys[2 * i].Value);
            Assert.Equal(i * 10f + 5f, curve.Keys[2 * i + 1].Value);
        }
    }

    [Fact]
    public void Weighted_keys_bend_the_curve_and_unweighted_keys_follow_their_tangents()
    {
        var plain = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(0.25f, plain.Evaluate(0.25f), 4);
        // Flat tangents with handles reaching nearly across: the curve lingers near its ends.
        var weighted = new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 0f, 0f, 0.9f),
            new Keyframe(1f, 1f, 0f, 0f, 0.9f, 0f)
        );
        // The two handles mirror each other, so the curve passes through its middle whatever their
        // reach.
        Assert.Equal(0.5f, weighted.Evaluate(0.5f), 3);
        // The bound separates weighted from unweighted: a plain cubic with flat ends gives 3 *
        // 0.04 - 2 * 0.008 = 0.104 at 0.2, just over 0.1, and by symmetry 0.896 at 0.8, just under
        // 0.9.
        var evaluate = weighted.Evaluate(0.2f);
        Assert.True(evaluate < 0.1f, $"was {evaluate}, expected < 0.1f");
        Assert.True(
            weighted.Evaluate(0.8f) > 0.9f,
            $"was {weighted.Evaluate(0.8f)}, expected > 0.9f"
        );
    }

    [Fact]
    public void Poses_are_written_in_the_animation_step_between_update_and_late_update()
    {
        using var rig = new Rig();
        var graph = PlayableGraph.Create();
        var clip = AnimationClipPlayable.Create(graph, Clips.Turn("Root/Hips", 90f));
        AnimationPlayableOutput.Create(graph, "out", rig.Animator).SetSourcePlayable(clip);
        graph.Play();
        var probe = rig.Character.AddComponent<YawProbe>();
        probe.Bone = rig.Hips;
        // Half of a one-second turn to 90 degrees gives the 45 expected in LateUpdate. The frame
        // below has no length, so the clip is still at this time when it is sampled.
        clip.Playable.SetTime(0.5);

        Engine.Frame(0.0);

        Assert.Equal(0f, probe.InUpdate, 3);
        Assert.Equal(45f, probe.InLateUpdate, 2);
    }

    /// <summary>
    /// Reads the same bone in both phases of one frame, so a pose written between them shows as two
    /// different values. Bone has to be set before the first frame runs.
    /// </summary>
    sealed class YawProbe : Behaviour
    {
        public Transform? Bone;
        public float InUpdate,
            InLateUpdate;

        protected override void Update() => InUpdate = Yaw(Bone!);

        protected override void LateUpdate() => InLateUpdate = Yaw(Bone!);
    }

    /// <summary>
    /// The expected x is w1 * 1 + w2 * 3, plus the missing weight times the rest value of 0.
    /// Weights of 0.25 and 0.25 give 0.25 + 0.75 = 1, where normalised weights would give 2.
    /// </summary>
    [Theory]
    // weights of two clips holding the hips at x = 1 and x = 3 (rest x = 0): unnormalised weights add,
    // and what is left below one leans to the rest pose
    [InlineData(0.5f, 0.5f, 2f)]
    [InlineData(0.25f, 0.25f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 0f, 0f)]
    public void Mixers_add_their_inputs_by_weight_and_lean_to_rest_below_one(
        float w1,
        float w2,
        float x
    )
    {
        using var rig = new Rig();
        var graph = PlayableGraph.Create();
        var mixer = AnimationMixerPlayable.Create(graph, 2);
        ((Playable)mixer).ConnectInput(
            0,
            AnimationClipPlayable.Create(graph, Clips.Hold("Root/Hips", new Vector3(1, 1, 0))),
            w1
        );
        ((Playable)mixer).ConnectInput(
            1,
            AnimationClipPlayable.Create(graph, Clips.Hold("Root/Hips", new Vector3(3, 1, 0))),
            w2
        );
        AnimationPlayableOutput.Create(graph, "out", rig.Animator).SetSourcePlayable(mixer);
        graph.Play();

        // The clips hold one key each, so the time this frame adds does not change the result.
        Engine.Frame(1.0 / 30);

        Assert.Equal(x, rig.Hips.LocalPosition.X, 4);
    }

    [Fact]
    public void A_masked_layer_moves_only_its_bones_and_an_additive_layer_adds_to_the_base()
    {
        using var rig = new Rig();
        var graph = PlayableGraph.Create();
        var layers = AnimationLayerMixerPlayable.Create(graph, 3);
        // Both this base clip and the masked one above it key the leg and the spine, with
        // different angles, so each bone's final yaw tells which layer set it.
        var walk = new AnimationClip("legs") { Length = 1f };
        walk.AddBone("Root/Hips/Leg").Rotation = new RotationKeys(
            [0f],
            [VxMath.EulerToQuaternion(0, 30, 0)]
        );
        walk.AddBone("Root/Hips/Spine").Rotation = new RotationKeys(
            [0f],
            [VxMath.EulerToQuaternion(0, 10, 0)]
        );
        var wave = new AnimationClip("arms") { Length = 1f };
        wave.AddBone("Root/Hips/Spine").Rotation = new RotationKeys(
            [0f],
            [VxMath.EulerToQuaternion(0, 60, 0)]
        );
        wave.AddBone("Root/Hips/Leg").Rotation = new RotationKeys(
            [0f],
            [VxMath.EulerToQuaternion(0, -80, 0)]
        );
        // The chest is keyed by no other layer, so its yaw comes from the additive layer alone.
        // The clip starts unturned and is put at its end below, where it holds the full 20
        // degrees.
        var lean = Clips.Turn("Root/Hips/Spine/Chest", 20f);
        var upper = new AvatarMask();
        // Only the spine is switched on. The leg is a sibling of it, not below it, so it stays
        // with the base layer.
        upper.SetPath("Root/Hips/Spine", true);
        ((Playable)layers).ConnectInput(0, AnimationClipPlayable.Create(graph, walk), 1f);
        ((Playable)layers).ConnectInput(1, AnimationClipPlayable.Create(graph, wave), 1f);
        ((Playable)layers).ConnectInput(2, AnimationClipPlayable.Create(graph, lean), 0.5f);
        layers.SetLayerMaskFromAvatarMask(1, upper);
        layers.SetLayerAdditive(2, true);
        ((Playable)layers).GetInput(2).SetTime(1.0);
        AnimationPlayableOutput.Create(graph, "out", rig.Animator).SetSourcePlayable(layers);
        graph.Play();

        Engine.Frame(0.0);

        Assert.Equal(30f, Yaw(rig.Leg), 2); // the mask keeps the upper layer off the legs
        // At full weight the masked layer replaces the base's 10 degrees; adding to them would
        // give 70.
        Assert.Equal(60f, Yaw(rig.Spine), 2);
        Assert.Equal(10f, Yaw(rig.Chest), 2); // half of the additive 20 degrees on the rest pose
    }

    [Fact]
    public void Root_motion_set_by_hand_lands_on_the_animator_and_counts_whole_loops()
    {
        using var rig = new Rig();
        rig.Animator.ApplyRootMotion = true;
        var graph = PlayableGraph.Create();
        var clip = AnimationClipPlayable.Create(graph, Clips.Walk(2f));
        AnimationPlayableOutput.Create(graph, "out", rig.Animator).SetSourcePlayable(clip);
        graph.Play();

        // The first sampled frame only gives the starting point. The walk covers 2 metres a
        // second, so from 0.25 to 2.25 it makes the 4 metres expected; counting from zero would
        // give 4.5.
        clip.Playable.SetTime(0.25);
        Engine.Frame(0.0);
        clip.Playable.SetTime(0.75);
        Engine.Frame(0.0);
        // Inside the clip the time goes from 0.75 back to 0.25, a plain difference of one metre
        // backwards. With the loops passed counted in, the step is 1.5 seconds, or 3 metres.
        clip.Playable.SetTime(2.25); // one and a half loops later
        Engine.Frame(0.0);

        Assert.Equal(4f, rig.Character.Transform.LocalPosition.Z, 3);
        // The motion has been moved to the character. Left on the bone as well, it would count
        // twice in the world.
        Assert.Equal(Vector3.Zero, rig.Root.LocalPosition); // the bone stays home
    }

    [Fact]
    public void Clip_events_fire_when_a_weighted_clip_passes_their_time()
    {
        using var rig = new Rig();
        var walk = Clips.Walk(1f);
        walk.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "step" });
        var graph = PlayableGraph.Create();
        var clip = AnimationClipPlayable.Create(graph, walk);
        AnimationPlayableOutput.Create(graph, "out", rig.Animator).SetSourcePlayable(clip);
        graph.Play();
        // The handler is attached before the first frame so that no event is missed, and it notes
        // the clip's time as each one fires.
        var fired = new List<float>();
        rig.Animator.EventFired += (_, e) => fired.Add((float)clip.Playable.GetTime());

        for (int i = 0; i < 60; i++)
            Engine.Frame(0.05);

        Assert.Equal(3, fired.Count); // at 0.5, 1.5 and 2.5 seconds of three
        // The remainder folds 1.5 and 2.5 onto 0.5. One decimal of precision leaves room for the
        // 0.05 second step of a frame.
        Assert.All(fired, t => Assert.Equal(0.5f, t % 1f, 1));
    }

    [Fact]
    public void The_legacy_player_plays_its_default_clip_then_what_was_queued()
    {
        using var rig = new Rig();
        var player = rig.Character.AddComponent<Animation>();
        // The clips turn different bones, so the end pose of the first can still be read while the
        // second plays.
        var first = Clips.Turn("Root/Hips", 90f);
        var second = Clips.Turn("Root/Hips/Leg", 40f);
        player.AddClip(first, "first");
        player.AddClip(second, "second");
        player.Clip = first;

        Assert.True(player.Play());
        Assert.True(player.PlayQueued("second"));
        // An unknown name is refused with false and leaves the queue as it was: the second clip
        // still follows the first below.
        Assert.False(player.PlayQueued("missing"));
        // Half a second in, the first clip is midway through its one second, and the queued one
        // must still be waiting.
        for (int i = 0; i < 10; i++)
            Engine.Frame(0.05);
        Assert.True(player.IsPlaying("first"));
        Assert.False(player.IsPlaying("second"));
        for (int i = 0; i < 30; i++)
            Engine.Frame(0.05);

        Assert.True(player.IsPlaying("second"));
        // The second clip does not touch the hips, so they stay where the first clip ended.
        Assert.Equal(90f, Yaw(rig.Hips), 1);
        Assert.True(player.IsPlaying());
        // Three and a half seconds in all, well past the end of both clips. Neither loops, so the
        // player stops, and the leg keeps its last pose.
        for (int i = 0; i < 30; i++)
            Engine.Frame(0.05);
        Assert.False(player.IsPlaying());
        Assert.Equal(40f, Yaw(rig.Leg), 1);
    }

    [Fact]
    public void A_baked_skinned_mesh_follows_its_bones_and_blend_shapes()
    {
        using var rig = new Rig();
        var mesh = new Mesh("bar")
        {
            Positions = [new Vector3(0, 1, 0), new Vector3(0, 1.5f, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ],
        };
        mesh.SetIndices([0, 1, 0]);
        // The inverses of the rest poses, in the order of the renderer's bones: the hips stand at
        // height 1 and the spine at 1 + 0.2.
        mesh.BindPoses =
        [
            Matrix4x4.CreateTranslation(0, -1, 0),
            Matrix4x4.CreateTranslation(0, -1.2f, 0),
        ];
        mesh.BoneWeights =
        [
            new BoneWeight4 { Bone0 = 0, Weight0 = 1 },
            new BoneWeight4
            {
                Bone0 = 1,
                Weight0 = 0.5f,
                Bone1 = 0,
                Weight1 = 0.5f,
            },
        ];
        mesh.AddBlendShape(new BlendShape("up", [Vector3.Zero, new Vector3(0, 0.5f, 0)], []));
        var renderer = rig.Character.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [rig.Hips, rig.Spine];
        // Moves the hips by 2 in x after the mesh was bound at rest. The spine is their child and
        // goes with them, so both bones carry the same shift.
        rig.Hips.LocalPosition = new Vector3(2, 1, 0);
        // Weights run to 100, so this applies the whole offset: the second vertex rises from 1.5
        // to 2 before the bones move it.
        renderer.SetBlendShapeWeight(mesh.GetBlendShapeIndex("up"), 100f);
        var baked = new Mesh("baked");

        // No engine frame has run, so the bake has to take the bones and shape weights as they
        // stand now.
        renderer.BakeMesh(baked);

        Assert.True(VxMath.Approximately(new Vector3(2, 1, 0), baked.Positions[0]));
        // the second vertex, raised to 2 by the shape, half with the hips and half with the spine (both moved by 2 in x)
        Assert.True(VxMath.Approximately(new Vector3(2, 2, 0), baked.Positions[1]));
    }
}
