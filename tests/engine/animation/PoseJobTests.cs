using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;

namespace AnimationTests;

public sealed class PoseJobTests
{
    /// <summary>
    /// Twelve characters, each turning its hips at its own pace with an event every loop, and (when
    /// <paramref name="shared"/>) two more driven by one graph with an output each; stepped for two seconds, then
    /// each one's yaw, root motion and events.
    /// </summary>
    static (float[] Yaw, float[] Z, int[] Events) Crowd(bool poseJobs, bool shared)
    {
        AnimationSystem.PoseJobs = poseJobs;
        var rigs = new List<Rig>();
        var events = new int[14];
        try
        {
            for (int i = 0; i < 12; i++)
            {
                var rig = new Rig();
                rig.Animator.ApplyRootMotion = i % 2 == 0;
                var graph = PlayableGraph.Create();
                var mixer = AnimationMixerPlayable.Create(graph, 2);
                var turn = Clips.Turn("Root/Hips", 30f + 10f * i, loop: true);
                turn.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "step" });
                ((Playable)mixer).ConnectInput(0, AnimationClipPlayable.Create(graph, turn), 0.5f);
                ((Playable)mixer).ConnectInput(
                    1,
                    AnimationClipPlayable.Create(graph, Clips.Walk(1f + i)),
                    0.5f
                );
                AnimationPlayableOutput.Create(graph, "out", rig.Animator).SetSourcePlayable(mixer);
                graph.Play();
                int n = i;
                rig.Animator.EventFired += (_, _) => events[n]++;
                rigs.Add(rig);
            }
            if (shared)
            {
                var graph = PlayableGraph.Create();
                var clip = AnimationClipPlayable.Create(graph, Clips.Turn("Root/Hips", 90f, true));
                for (int i = 12; i < 14; i++)
                {
                    var rig = new Rig();
                    AnimationPlayableOutput
                        .Create(graph, "out" + i, rig.Animator)
                        .SetSourcePlayable(clip);
                    rigs.Add(rig);
                }
                graph.Play();
            }

            for (int f = 0; f < 50; f++)
                Engine.Frame(0.04);

            var yaw = new float[rigs.Count];
            var z = new float[rigs.Count];
            for (int i = 0; i < rigs.Count; i++)
            {
                yaw[i] = VxMath.WrapDegreesSigned(rigs[i].Hips.LocalEulerAngles.Y);
                z[i] = rigs[i].Character.Transform.LocalPosition.Z;
            }
            return (yaw, z, events);
        }
        finally
        {
            AnimationSystem.PoseJobs = false;
            Engine.Reset();
        }
    }

    // Without a shared graph each animator goes to the workers as soon as it is prepared; with one, all at once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Poses_worked_out_on_the_workers_match_the_frame_threads_own(bool shared)
    {
        var one = Crowd(poseJobs: false, shared);
        var jobs = Crowd(poseJobs: true, shared);

        for (int i = 0; i < one.Yaw.Length; i++)
        {
            Assert.Equal(one.Yaw[i], jobs.Yaw[i], 3);
            Assert.Equal(one.Z[i], jobs.Z[i], 3);
            Assert.Equal(one.Events[i], jobs.Events[i]);
        }
        // The crowd really moved: events every loop, root motion only where it is applied.
        Assert.Equal(2, jobs.Events[0]);
        Assert.True(jobs.Z[0] > 0.5f, $"was {jobs.Z[0]}, expected > 0.5f");
        Assert.Equal(0f, jobs.Z[1], 3);
    }
}

public sealed class EvaluationInAHandlerTests
{
    /// <summary>
    /// Four characters; the first one's clip has an event whose handler, when <paramref name="evaluate"/> is set,
    /// evaluates the first (itself) or the second there and then. The second walks by root motion and is moved by
    /// two graphs: one mixing a hips turn with the walk, one turning its spine. Stepped for a second, then the
    /// second's hips and spine yaw and how far it walked.
    /// </summary>
    static (float Hips, float Spine, float Z, int Events) Run(
        bool poseJobs,
        bool itself,
        bool evaluate
    )
    {
        AnimationSystem.PoseJobs = poseJobs;
        try
        {
            var rigs = new List<Rig>();
            for (int i = 0; i < 4; i++)
                rigs.Add(new Rig());
            var first = rigs[0];
            var second = rigs[1];
            var target = itself ? first : second;
            foreach (var rig in new[] { first, second })
            {
                rig.Animator.ApplyRootMotion = true;
                var graph = PlayableGraph.Create();
                var mixer = AnimationMixerPlayable.Create(graph, 2);
                var turn = Clips.Turn("Root/Hips", 90f, loop: true);
                if (rig == first)
                    turn.AddEvent(new AnimationEvent { Time = 0.55f, FunctionName = "look" });
                ((Playable)mixer).ConnectInput(0, AnimationClipPlayable.Create(graph, turn), 0.5f);
                ((Playable)mixer).ConnectInput(
                    1,
                    AnimationClipPlayable.Create(graph, Clips.Walk(2f)),
                    0.5f
                );
                AnimationPlayableOutput
                    .Create(graph, "body", rig.Animator)
                    .SetSourcePlayable(mixer);
                graph.Play();
                var upper = PlayableGraph.Create();
                AnimationPlayableOutput
                    .Create(upper, "spine", rig.Animator)
                    .SetSourcePlayable(
                        AnimationClipPlayable.Create(
                            upper,
                            Clips.Turn("Root/Hips/Spine", 60f, loop: true)
                        )
                    );
                upper.Play();
            }
            int events = 0;
            first.Animator.EventFired += (_, _) =>
            {
                events++;
                if (evaluate)
                    target.Animator.Evaluate(0f);
            };

            for (int f = 0; f < 10; f++)
                Engine.Frame(0.1);

            return (
                VxMath.WrapDegreesSigned(target.Hips.LocalEulerAngles.Y),
                VxMath.WrapDegreesSigned(target.Spine.LocalEulerAngles.Y),
                target.Character.Transform.LocalPosition.Z,
                events
            );
        }
        finally
        {
            AnimationSystem.PoseJobs = false;
            Engine.Reset();
        }
    }

    // An evaluation by hand shows the pose at once; the frame's own pose of that animator, worked out before the
    // handler ran or still being worked out around it, then lands as computed, its root motion counted once.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_animator_evaluated_by_a_clip_event_handler_keeps_the_frames_own_pose(
        bool poseJobs,
        bool itself
    )
    {
        var plain = Run(poseJobs, itself, evaluate: false);
        var evaluated = Run(poseJobs, itself, evaluate: true);

        Assert.Equal(1, evaluated.Events);
        Assert.Equal(plain.Hips, evaluated.Hips, 3);
        Assert.Equal(plain.Spine, evaluated.Spine, 3);
        Assert.Equal(plain.Z, evaluated.Z, 3);
        Assert.True(plain.Z > 0.5f, $"was {plain.Z}, expected > 0.5f"); // it really walked
    }
}
