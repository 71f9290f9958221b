/*
 * Checks the built-in track kinds against real scene objects: activation, animation, virtual
 * camera and control tracks. Each test binds a track to its target, or sets a named reference on
 * the director, before Play, then steps the clock and reads the target itself. Most timelines get
 * a fixed duration longer than their clips, so a test can tell what happens when a clip ends from
 * what happens when the timeline stops. Pose and Shot build the clips and cameras whose values
 * make the expected numbers easy to trace.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Cameras;
using VxEngine.Rendering;
using VxEngine.Timeline;

namespace TimelineTests;

public sealed class TrackTests
{
    [Fact]
    public void An_activation_track_shows_its_object_inside_clips_and_puts_it_back_when_the_timeline_stops()
    {
        using var stage = new Stage();
        var prop = new SceneObject("Prop");
        var track = stage.Asset.AddTrack(new ActivationTrack { Name = "Prop" });
        track.AddClip(new ActivationPlayableAsset(), 1, 1);
        stage.Asset.FixedDuration = 3;
        stage.Director.SetGenericBinding(track, prop);
        stage.Director.Play();

        var seen = new List<bool>();
        // The loop variable is a real value despite its name: the seconds to run. The samples fall
        // at 0.5, 1.5 and 2.5, which is before, inside and after the clip from 1 to 2.
        foreach (var _ in new[] { 0.5f, 1.0f, 1.0f })
        {
            stage.Run(_);
            seen.Add(prop.ActiveSelf);
        }
        Assert.Equal([false, true, false], seen);
        stage.Director.Stop();
        // The object was active before the timeline played, so it comes back active even though
        // the last frame had hidden it.
        Assert.True(prop.ActiveSelf);
    }

    [Fact]
    public void An_animation_track_blends_component_fields_and_gives_back_their_own_value()
    {
        using var stage = new Stage();
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Intensity = 1f;
        var clip = new AnimationClip("glow") { Length = 2 };
        // The curve rises from 2 to 4 over two seconds, so at 0.5 s, still at full weight, it
        // gives 2.5. The lamp's own value, 1, lies outside the curve's range and so cannot be
        // mistaken for it.
        clip.AddProperty("Light.Intensity", AnimationCurve.Linear(0, 2, 2, 4));
        var track = stage.Asset.AddTrack(new AnimationTrack { Name = "Lamp" });
        var timed = track.AddClip(new AnimationPlayableAsset { Clip = clip }, 0, 2);
        timed.EaseOutDuration = 1;
        stage.Asset.FixedDuration = 4;
        stage.Director.SetGenericBinding(track, lamp);
        stage.Director.Play();

        stage.Run(0.5f);
        Assert.Equal(2.5f, lamp.Intensity, 3);
        stage.Run(1.0f); // at 1.5 s: weight 0.5 of the curve's 3.5, half the rest of 1
        Assert.Equal(0.5f * 3.5f + 0.5f, lamp.Intensity, 3);
        stage.Run(1.0f);
        // At 2.5 s the clip is over but the timeline still runs, and the field must already be
        // back at exactly 1. The later Stop must not change it.
        Assert.Equal(1f, lamp.Intensity);
        stage.Director.Stop();
        Assert.Equal(1f, lamp.Intensity);
    }

    [Fact]
    public void A_looping_clip_longer_on_the_track_than_itself_loops_its_field_curves_too()
    {
        using var stage = new Stage();
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        var clip = new AnimationClip("flicker") { Length = 1, IsLooping = true };
        clip.AddProperty("Light.Intensity", AnimationCurve.Linear(0, 0, 1, 1));
        var track = stage.Asset.AddTrack(new AnimationTrack { Name = "Lamp" });
        // The clip lasts one second but fills three on the track, so at 1.5 s the curve is read at
        // 0.5. Without the wrap it would stay at its last key, 1.
        track.AddClip(new AnimationPlayableAsset { Clip = clip }, 0, 3);
        stage.Asset.FixedDuration = 4;
        stage.Director.SetGenericBinding(track, lamp);
        stage.Director.Play();

        stage.Run(1.5f);

        Assert.Equal(0.5f, lamp.Intensity, 3);
    }

    [Fact]
    public void An_animation_track_takes_the_animator_over_from_the_games_graph_and_gives_it_back()
    {
        using var stage = new Stage();
        var body = new SceneObject("Body");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        var animator = body.AddComponent<Animator>();
        // The game's own graph drives the animator with the idle pose, and keeps playing
        // throughout. The timeline has to win over it just while its clip is active.
        var game = PlayableGraph.Create("game");
        var output = AnimationPlayableOutput.Create(game, "game", animator);
        output.SetSourcePlayable(
            AnimationClipPlayable.Create(game, Pose("idle", new Vector3(0, 1, 0)))
        );
        game.Play();
        var track = stage.Asset.AddTrack(new AnimationTrack { Name = "MainPlayer" });
        track.AddClip(
            new AnimationPlayableAsset { Clip = Pose("wave", new Vector3(5, 0, 0)) },
            0,
            1
        );
        stage.Asset.FixedDuration = 2;
        stage.Director.SetGenericBinding(track, animator);

        stage.Run(0.2f);
        Assert.Equal(new Vector3(0, 1, 0), arm.Transform.LocalPosition);
        stage.Director.Play();
        stage.Run(0.5f);
        Assert.Equal(new Vector3(5, 0, 0), arm.Transform.LocalPosition);
        // Now 1.5 s into the timeline: the wave ended at 1 and the timeline lasts until 2, so the
        // idle pose returns without a stop.
        stage.Run(1.0f);
        Assert.Equal(new Vector3(0, 1, 0), arm.Transform.LocalPosition);
    }

    // A character walking by a looping clip whose root bone moves 1.4 m a loop: the root bone, where the feet hang
    // from, must move through the world at that stride, every frame and across every loop. Its own animator carrying
    // it does that; the bone sliding on its own, or a script walking the character as well, does not.
    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(false, 0.7f, false)]
    [InlineData(true, 0.7f, false)]
    public void A_walk_on_an_animation_track_moves_the_root_bone_at_the_clips_stride(
        bool rootMotion,
        float scriptSpeed,
        bool holdsStride
    )
    {
        // Metres for one loop, and a loop lasts one second, so each 0.1 s frame should move the
        // bone by 0.14.
        const float Stride = 1.4f;
        using var stage = new Stage();
        var body = new SceneObject("Townsman");
        var root = new SceneObject("Root").Transform;
        root.SetParent(body.Transform, false);
        var animator = body.AddComponent<Animator>();
        animator.ApplyRootMotion = rootMotion;
        var walk = new AnimationClip("walk") { Length = 1, IsLooping = true };
        walk.AddBone("Root").Position = new VectorKeys(
            [0f, 1f],
            [Vector3.Zero, new Vector3(0, 0, Stride)]
        );
        var track = stage.Asset.AddTrack(new AnimationTrack { Name = "npc_1_2001" });
        track.AddClip(new AnimationPlayableAsset { Clip = walk }, 0, 3);
        stage.Asset.FixedDuration = 4;
        stage.Director.SetGenericBinding(track, animator);
        stage.Director.Play();
        // One frame is run before measuring, so the step in which the track first takes hold of
        // the animator is not counted.
        stage.Run(Stage.Dt);

        var steps = new List<float>();
        // Twenty frames from 0.1 s reach 2.1 s, which crosses the loop points at 1 and 2 while
        // staying inside the three second clip.
        for (int f = 0; f < 20; f++)
        {
            // World position, so it adds up the body's movement and the bone's own. That is what
            // shows a jump back at a loop or a double movement.
            float before = root.Position.Z;
            // At 0.7 the script adds 0.07 a frame. With root motion on as well the bone moves 0.21
            // instead of 0.14.
            body.Transform.LocalPosition += new Vector3(0, 0, scriptSpeed * Stage.Dt);
            stage.Run(Stage.Dt);
            steps.Add(root.Position.Z - before);
        }

        // One wrong step is enough to break the stride. Without root motion the bone falls back by
        // a whole loop when the clip wraps, so that case must come out false even if the other
        // frames match.
        Assert.Equal(
            holdsStride,
            steps.TrueForAll(step => MathF.Abs(step - Stride * Stage.Dt) < 1e-3f)
        );
        // The stride was carried by the body alone; if the bone kept its offset too, the movement
        // would be applied twice.
        if (holdsStride)
            Assert.Equal(Vector3.Zero, root.LocalPosition);
    }

    private static AnimationClip Pose(string name, Vector3 arm)
    {
        var clip = new AnimationClip(name) { Length = 1 };
        // Both keys hold the same position, so the pose is constant and can be compared exactly at
        // any time in the clip.
        clip.AddBone("Arm").Position = new VectorKeys([0f, 1f], [arm, arm]);
        return clip;
    }

    [Fact]
    public void A_virtual_camera_track_shows_its_shots_over_the_priorities_and_then_lets_them_pick_again()
    {
        using var stage = new Stage();
        var eye = new SceneObject("Camera");
        eye.AddComponent<Camera>();
        var brain = eye.AddComponent<CameraBrain>();
        // A cut makes a change of camera complete at once, so the positions below are not caught
        // halfway through a blend.
        brain.DefaultBlend = BlendDefinition.Cut;
        // The game camera has the far higher priority, 50 against 1, so seeing the other one
        // proves that the track overrides priorities.
        var game = Shot("Game", new Vector3(0, 0, 0), 50);
        var shot = Shot("Shot", new Vector3(3, 2, 1), 1);
        var track = stage.Asset.AddTrack(new VirtualCameraTrack { Name = "Shots" });
        track.AddClip(
            new VirtualCameraShot
            {
                VirtualCamera = new ExposedReference<VirtualCameraBase>("shot"),
            },
            0,
            1
        );
        stage.Asset.FixedDuration = 2;
        stage.Director.SetGenericBinding(track, brain);
        // The clip holds just a name, and the director supplies the camera for it. The key must
        // match the one given to the clip.
        stage.Director.SetReferenceValue("shot", shot);
        stage.Director.Play();

        stage.Run(0.5f);
        Assert.Equal(new Vector3(3, 2, 1), eye.Transform.Position);
        // At 1.5 s the shot is over but the timeline still plays, so the choice by priority
        // resumes when the clip ends and does not wait for the stop.
        stage.Run(1.0f);
        Assert.Same(game, brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, eye.Transform.Position);
    }

    [Fact]
    public void Overlapping_shots_blend_the_camera_by_their_weights()
    {
        using var stage = new Stage();
        var eye = new SceneObject("Camera");
        eye.AddComponent<Camera>();
        var brain = eye.AddComponent<CameraBrain>();
        var track = stage.Asset.AddTrack(new VirtualCameraTrack { Name = "Shots" });
        track.AddClip(
            new VirtualCameraShot { VirtualCamera = new ExposedReference<VirtualCameraBase>("a") },
            0,
            2
        );
        track.AddClip(
            new VirtualCameraShot { VirtualCamera = new ExposedReference<VirtualCameraBase>("b") },
            1,
            2
        );
        stage.Director.SetGenericBinding(track, brain);
        stage.Director.SetReferenceValue("a", Shot("A", new Vector3(0, 0, 0), 1));
        stage.Director.SetReferenceValue("b", Shot("B", new Vector3(4, 0, 0), 1));
        stage.Director.Play();

        // The shots overlap from 1 to 2, so at 1.5 each weighs a half and X is 0.5 × 0 + 0.5 × 4 =
        // 2.
        stage.Run(1.5f); // the middle of the overlap

        Assert.Equal(2f, eye.Transform.Position.X, 2);
    }

    private static VirtualCamera Shot(string name, Vector3 at, int priority)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        var v = so.AddComponent<VirtualCamera>();
        v.Priority = priority;
        return v;
    }

    [Fact]
    public void A_control_track_activates_an_object_and_drives_its_timeline_with_the_clips_time()
    {
        using var stage = new Stage();
        var inner = new SceneObject("Inner");
        var innerDirector = inner.AddComponent<PlayableDirector>();
        innerDirector.Asset = new TimelineAsset("inner") { FixedDuration = 10 };
        // Inactive beforehand, so that being active during the clip can only come from the control
        // track.
        inner.SetActive(false);
        var track = stage.Asset.AddTrack(new ControlTrack { Name = "Control" });
        var clip = track.AddClip(
            new ControlPlayableAsset
            {
                SourceGameObject = new ExposedReference<SceneObject>("inner"),
            },
            1,
            2
        );
        // The inner timeline begins four seconds in. At 1.5 s the clip has run for 0.5, so the
        // inner time is 4 + 0.5 = 4.5.
        clip.ClipIn = 4;
        stage.Asset.FixedDuration = 4;
        stage.Director.SetReferenceValue("inner", inner);
        stage.Director.Play();

        stage.Run(1.5f);
        Assert.True(inner.ActiveSelf);
        Assert.Equal(4.5, innerDirector.Time, 3);
        // Reaches 3.5 s, past the clip's end at 3 but before the outer timeline's end at 4, so the
        // clip's end alone deactivates the object.
        stage.Run(2.0f);
        Assert.False(inner.ActiveSelf);
    }
}
