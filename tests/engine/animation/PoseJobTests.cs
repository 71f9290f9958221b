using System.Numerics;
using VxEngine;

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
        Assert.True(jobs.Z[0] > 0.5f);
        Assert.Equal(0f, jobs.Z[1], 3);
    }
}
