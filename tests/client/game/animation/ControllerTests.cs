/*
 * Drives one controller compiled from JSON through blending, masked layers, triggers, exit times,
 * interrupted fades, distance-based update rates and the job path. Each clip holds one bone at its
 * own angle, so a yaw read after some frames tells which clips play and with what weight. Tests
 * set parameters or start fades on the animator, step frames of 1/30 second unless told otherwise,
 * and read poses or states. Constructor and Dispose reset the static managers around each test.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxGame.PlayableController;

namespace AnimationTests;

public sealed class ControllerTests : IDisposable
{
    // Speed blends three holds of the hips: 0 → 0°, 1 → 40°, 2 → 80°. Wave (a bool) moves an upper layer,
    // masked to the spine, to a 90° hold of the arm. "Hit" (a trigger) and "Mode" (an int) lead to Hit.
    const string Json = """
        {
          "name": "test",
          "parameters": [
            { "name": "Speed", "type": "float" }, { "name": "Wave", "type": "bool" },
            { "name": "Hit", "type": "trigger" }, { "name": "Mode", "type": "int" }
          ],
          "clips": {
            "idle": { "id": 1, "length": 1 }, "walk": { "id": 2, "length": 1 }, "run": { "id": 3, "length": 1 },
            "wave": { "id": 4, "length": 1 }, "hit": { "id": 5, "length": 1 }, "other": { "id": 6, "length": 1 }
          },
          "layers": [
            {
              "name": "Base",
              "states": [
                { "name": "Move", "motion": { "blend": "1d", "parameter": "Speed",
                    "children": [ { "threshold": 0, "clip": "idle" }, { "threshold": 1, "clip": "walk" }, { "threshold": 2, "clip": "run" } ] },
                  "transitions": [
                    { "to": "Hit", "duration": 0.2, "conditions": [ { "parameter": "Hit", "mode": "if" } ] },
                    { "to": "Other", "duration": 0, "conditions": [ { "parameter": "Mode", "mode": "equals", "value": 2.7 } ] }
                  ] },
                { "name": "Hit", "motion": "hit", "transitions": [ { "to": "Move", "exitTime": 0.9, "duration": 0.1 } ] },
                { "name": "Other", "motion": "other" }
              ]
            },
            {
              "name": "Upper", "mask": 7, "weight": 1, "defaultState": "Empty",
              "states": [
                { "name": "Empty", "transitions": [ { "to": "Wave", "duration": 0.5, "conditions": [ { "parameter": "Wave", "mode": "if" } ] } ] },
                { "name": "Wave", "motion": "wave" }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Parameters are addressed by the hash of their name, so these strings must match the names in
    /// the JSON exactly.
    /// </summary>
    static readonly int Speed = AnimatorHash.Of("Speed"),
        Wave = AnimatorHash.Of("Wave"),
        Hit = AnimatorHash.Of("Hit"),
        Mode = AnimatorHash.Of("Mode");

    public ControllerTests()
    {
        Character.ResetWorld(Json);
        Character.Hold(1, "Root/Hips", 0f);
        Character.Hold(2, "Root/Hips", 40f);
        Character.Hold(3, "Root/Hips", 80f);
        Character.Hold(4, "Root/Hips/Spine/Arm", 90f);
        // Hit holds the hips at -60 and Other at 10, angles that no blend of the Speed clips
        // between 0 and 80 can settle at together with their state, so a wrong state shows in the
        // yaw.
        Character.Hold(5, "Root/Hips", -60f);
        Character.Hold(6, "Root/Hips", 10f);
        var mask = new AvatarMask("upper");
        mask.SetPath("Root/Hips/Spine", true);
        // The upper layer names its mask by the number 7, and this maps it to a mask that covers
        // the spine and not the hips. Any other id gives no mask.
        PlayableManager.LoadMask = id => id == 7 ? mask : null;
    }

    public void Dispose()
    {
        PlayableManager.Reset();
        Engine.Reset();
    }

    /// <summary>
    /// Between two thresholds the weights are linear: 0.5 lies half way from 0 to 40 degrees,
    /// giving 20, and 1.5 half way from 40 to 80, giving 60. A value of 5 is above the last
    /// threshold and stays at that clip's 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 20f)]
    [InlineData(1.5f, 60f)]
    [InlineData(5f, 80f)]
    public void The_blend_tree_weighs_its_clips_by_the_parameter(float speed, float yaw)
    {
        var c = new Character();
        c.Vx.SetFloat(Speed, speed);

        Character.Frame();

        Assert.Equal(yaw, Character.Yaw(c.Hips), 1);
    }

    [Fact]
    public void A_masked_upper_layer_fades_in_over_the_base_layer_without_touching_its_bones()
    {
        var c = new Character();
        c.Vx.SetFloat(Speed, 1f);
        Character.Frame();
        c.Vx.SetBool(Wave, true);
        var arm = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            Character.Frame();
            arm.Add(Character.Yaw(c.Arm));
        }

        // Index 3 is the fourth frame after the set, about 0.13 of the 0.5 seconds. The wide
        // bounds ask only that the fade is under way and neither skipped nor stuck.
        Assert.True(arm[3] > 5f && arm[3] < 85f, $"half way the arm is turned {arm[3]}");
        // 20 frames are 0.67 seconds, so the fade has ended and the arm shows the full hold.
        Assert.Equal(90f, arm[^1], 1);
        Assert.Equal(40f, Character.Yaw(c.Hips), 1); // the legs' layer still walks
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed_and_exit_time_returns()
    {
        var c = new Character();
        c.Vx.SetTrigger(Hit);
        // Setting a trigger twice before a frame must not queue a second transition; the return to
        // Move at the end would otherwise not last.
        c.Vx.SetTrigger(Hit);
        Character.Frame();

        Assert.Equal(AnimatorHash.Of("Hit"), c.Vx.GetNextAnimatorStateInfo(0).shortNameHash);
        // The trigger reads false as soon as its transition has begun, while Hit is still only the
        // next state.
        Assert.False(c.Vx.GetBool(Hit));
        // A third of a second is past the 0.2-second fade, so Hit is current by now.
        for (int i = 0; i < 10; i++)
            Character.Frame();
        Assert.Equal(AnimatorHash.Of("Hit"), c.Vx.GetCurrentAnimatorStateInfo(0).shortNameHash);
        Assert.Equal(-60f, Character.Yaw(c.Hips), 1);
        // One more second passes the exit at 0.9 of the one-second clip and the 0.1 fade, which
        // brings Move back without any parameter.
        for (int i = 0; i < 30; i++)
            Character.Frame();
        Assert.Equal(AnimatorHash.Of("Move"), c.Vx.GetCurrentAnimatorStateInfo(0).shortNameHash);
    }

    [Fact]
    public void A_character_hit_again_and_again_swaps_its_clips_and_makes_no_garbage()
    {
        var c = new Character();
        // Into Hit and back to Move once, so that every clip, binding and buffer is in.
        var hips = new float[2 * 6];
        // Round 0 stays outside the measurement, because first use allocates. Each round writes
        // two yaws into an array made beforehand, one during the hit and one after the return.
        HitAndBack(c, hips, 0);
        // Counts allocations of this thread only, so other threads cannot disturb the result, but
        // neither would their garbage be noticed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 1; round < 6; round++)
            HitAndBack(c, hips, round);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // Checked after the measurement has been taken. The yaw checks wait until here too, so
        // that the assertions' own allocations are not counted.
        Assert.Equal(0, made);
        // Each round still shows the hit and then the idle hold it returns to.
        for (int round = 0; round < 6; round++)
        {
            Assert.Equal(-60f, hips[2 * round], 1);
            Assert.Equal(0f, hips[2 * round + 1], 1);
        }
    }

    [Fact]
    public void A_character_whose_clips_load_a_frame_later_hit_again_and_again_makes_no_garbage()
    {
        // As in the game: no clip is in the cache, and every load is answered in a later frame.
        var asked = new Queue<(int Id, Action<AnimationClip?> Done)>(16);
        PlayableManager.GetClipFromCache = _ => null;
        // The queue has room for 16 requests from the start, so that storing them does not make it
        // grow while allocations are measured.
        PlayableManager.LoadClipAsync = (id, _, done) => asked.Enqueue((id, done));
        var c = new Character();
        var hips = new float[2 * 6];
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Character.Frame();
                // Requests are answered after the frame that made them, so a clip can first show
                // in the following frame. The loop also serves requests made from within a
                // callback.
                while (asked.TryDequeue(out var load))
                    load.Done(Character.Clips[load.Id]);
            }
        }
        void Round(int round)
        {
            c.Vx.SetTrigger(Hit);
            Frames(10);
            hips[2 * round] = Character.Yaw(c.Hips);
            Frames(30);
            hips[2 * round + 1] = Character.Yaw(c.Hips);
        }

        // The warm-up round: the first loads and buffers fall here and not between the two
        // readings.
        Round(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 1; round < 6; round++)
            Round(round);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        for (int round = 0; round < 6; round++)
        {
            Assert.Equal(-60f, hips[2 * round], 1);
            Assert.Equal(0f, hips[2 * round + 1], 1);
        }
    }

    /// <summary>
    /// Plays one hit and its return. After 10 frames, 0.33 seconds, the 0.2-second fade is over and
    /// the hips show -60; 30 frames later the exit at 0.9 and its 0.1 fade have passed and the idle
    /// hold shows 0.
    /// </summary>
    static void HitAndBack(Character c, float[] hips, int round)
    {
        c.Vx.SetTrigger(Hit);
        for (int i = 0; i < 10; i++)
            Character.Frame();
        hips[2 * round] = Character.Yaw(c.Hips);
        for (int i = 0; i < 30; i++)
            Character.Frame();
        hips[2 * round + 1] = Character.Yaw(c.Hips);
    }

    [Fact]
    public void An_integer_condition_compares_with_its_threshold_truncated()
    {
        var c = new Character();
        // The condition in the JSON is Mode equals 2.7. Truncated to 2 it matches; rounded to 3 it
        // would not.
        c.Vx.SetInteger(Mode, 2);
        Character.Frame();
        Character.Frame();

        Assert.Equal(AnimatorHash.Of("Other"), c.Vx.GetCurrentAnimatorStateInfo(0).shortNameHash);
    }

    [Fact]
    public void Parameters_report_when_the_controller_or_the_parameter_is_missing()
    {
        var set = PlayableManager.GetConstant(1)!;
        var bare = new PlayableController(set, PlayableGraph.Create(), null);
        // Setting a parameter is refused until GenerateGraph has run. After that, only a hash the
        // controller does not know is refused.
        Assert.Equal(GetSetValueResult.kAnimatorNotInitialized, bare.SetFloat(Speed, 1f));
        bare.GenerateGraph();
        Assert.Equal(
            GetSetValueResult.kParameterDoesNotExist,
            bare.SetFloat(AnimatorHash.Of("Nope"), 1f)
        );
        Assert.Equal(GetSetValueResult.kGetSetSuccess, bare.SetFloat(Mode, 3f));
        // A float written to an integer parameter changes only its float; conditions still read the integer.
        Assert.Equal(0, bare.GetInteger(Mode));
        Assert.Equal(3f, bare.GetFloat(Mode));
        // This controller was built by hand and no animator owns it, so the test has to destroy
        // it.
        bare.DestroyAll();
    }

    [Fact]
    public void An_interrupted_cross_fade_continues_from_the_pose_that_showed_without_a_jump()
    {
        var c = new Character();
        // Index 0 is the yaw before any frame. The six frames of the first fade fill 1 to 6, which
        // makes 7 the first frame after the interruption, the one given the wider limit below.
        var yaws = new List<float> { Character.Yaw(c.Hips) };
        c.Vx.CrossFadeInFixedTime(
            AnimatorHash.Of("Hit"),
            0.5f,
            0,
            0f,
            0f,
            TransitionInterruptionSource.kTransitionInterruptionNext
        );
        // Six frames are 0.2 of the 0.5 seconds, so the second fade is started while the first is
        // still running.
        for (int i = 0; i < 6; i++)
        {
            Character.Frame();
            yaws.Add(Character.Yaw(c.Hips));
        }
        c.Vx.CrossFadeInFixedTime(
            AnimatorHash.Of("Other"),
            0.5f,
            0,
            0f,
            0f,
            TransitionInterruptionSource.kTransitionInterruptionNext
        );
        // 20 frames outlast the second fade, so the last yaw must be exactly the 10 degrees of
        // Other.
        for (int i = 0; i < 20; i++)
        {
            Character.Frame();
            yaws.Add(Character.Yaw(c.Hips));
        }

        // The interruption freezes the one clip that showed most (here still the idle one), so its frame may
        // jump, but no further than the clips lie apart (60°); every other frame moves at the fade's pace:
        // 60° or 70° over half a second is under 5° a frame.
        for (int i = 1; i < yaws.Count; i++)
            Assert.True(
                MathF.Abs(yaws[i] - yaws[i - 1]) <= (i == 7 ? 60f : 5f),
                $"frame {i}: {yaws[i - 1]} to {yaws[i]}"
            );
        Assert.Equal(10f, yaws[^1], 1);
    }

    [Theory]
    // quality, distance from the camera, frames between updates
    [InlineData(AnimationQuality.Full, 100f, 1)]
    [InlineData(AnimationQuality.Normal, 20f, 1)]
    [InlineData(AnimationQuality.Normal, 45f, 2)]
    [InlineData(AnimationQuality.Normal, 65f, 4)]
    public void Distant_characters_update_less_often_with_the_time_gathered(
        AnimationQuality quality,
        float distance,
        int every
    )
    {
        var c = new Character();
        // ResetWorld puts the camera at the origin, so z is the distance from it.
        c.Root.Transform.Position = new Vector3(0, 0, distance);
        c.Vx.quality = quality;
        var times = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Character.Frame(0.05f);
            times.Add(c.Vx.GetCurrentAnimatorStateInfo(0).normalizedTime);
        }

        // A frame counts as an update when the state's time differs from the frame before,
        // starting from 0. At one update in four frames, 8 frames must show 8 / 4 = 2 changes.
        int updates = 0;
        for (int i = 0; i < times.Count; i++)
            if (times[i] != (i == 0 ? 0f : times[i - 1]))
                updates++;
        Assert.Equal(8 / every, updates);
        // Eight frames of 0.05 seconds are 0.4 of the one-second clip, whatever the update rate. A
        // skipped frame that lost its time would fall short.
        Assert.Equal(0.4f, times[^1], 3); // every update takes all the time gathered since the last
    }

    // One job character runs its chain on the main thread; seventy are a batch that workers take part in.
    [Theory]
    [InlineData(1)]
    [InlineData(70)]
    public void The_job_path_and_the_managed_path_agree_on_every_bone(int jobCharacters)
    {
        // Created before the job switch is turned on, so it stays on the managed path. The two
        // assertions below confirm that the sides really differ.
        var managed = new Character("managed");
        PlayableManager.EnableStateMachineJobs = true;
        var jobs = new Character[jobCharacters];
        for (int i = 0; i < jobs.Length; i++)
            jobs[i] = new Character("jobs" + i);
        Assert.NotNull(jobs[0].Vx.controller!.stateMachineJobs);
        Assert.Null(managed.Vx.controller!.stateMachineJobs);
        // Each job character is paired with the same managed one, so a single batch member that
        // strays is enough to fail.
        var bones = new List<(Transform, Transform)>();
        foreach (var j in jobs)
        {
            bones.Add((managed.Hips, j.Hips));
            bones.Add((managed.Spine, j.Spine));
            bones.Add((managed.Arm, j.Arm));
            bones.Add((managed.Leg, j.Leg));
        }
        // A table of moves: blends, a trigger with its exit, a layer fading in, an interrupted cross-fade.
        (int Frame, Action<VxAnimator> Do)[] script =
        [
            (0, v => v.SetFloat(Speed, 0.7f)),
            (5, v => v.SetTrigger(Hit)),
            (12, v => v.SetBool(Wave, true)),
            (20, v => v.SetFloat(Speed, 1.8f)),
            (
                30,
                v =>
                    v.CrossFade(
                        AnimatorHash.Of("Other"),
                        0.3f,
                        0,
                        0f,
                        TransitionInterruptionSource.kTransitionInterruptionNext
                    )
            ),
            (
                33,
                v =>
                    v.CrossFade(
                        AnimatorHash.Of("Hit"),
                        0.3f,
                        0,
                        0f,
                        TransitionInterruptionSource.kTransitionInterruptionNext
                    )
            ),
            (50, v => v.SetInteger(Mode, 2)),
        ];
        for (int frame = 0; frame < 70; frame++)
        {
            // An action is applied to both sides before the frame is stepped, so they evaluate the
            // same input. The fade begun at frame 33 interrupts the one from frame 30.
            foreach (var (at, action) in script)
                if (at == frame)
                {
                    action(managed.Vx);
                    foreach (var j in jobs)
                        action(j.Vx);
                }
            Character.Frame(0.04f);
            foreach (var (a, b) in bones)
            {
                // Compared in each frame and not only at the end, so a difference during a fade is
                // caught and the message names the first frame and bone.
                Assert.True(
                    VxMath.Approximately(a.LocalRotation, b.LocalRotation, 1e-5f),
                    $"frame {frame}: {a.Name}"
                );
                Assert.True(
                    VxMath.Approximately(a.LocalPosition, b.LocalPosition, 1e-5f),
                    $"frame {frame}: {a.Name}"
                );
            }
        }
    }
}
