/*
 * Runs the animation benchmarks and prints their figures; Main hands the runner a table of names
 * and methods. Characters compares the job path with the managed path in paired rounds, while
 * Components drives 200 animators through the component service. Both build their scene with
 * World, then give the frame harness a callback that sets parameters before it updates
 * PlayableManager. World.Reset replaces global engine state, so a scene is valid just until the
 * next reset and the runs cannot overlap.
 */
using System.Numerics;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.Event;
using ViDizurevoz.ViewObject;
using Vx.Bench;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Worlds;
using VxGame.PlayableController;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Animation;

/// <summary>
/// Whole frames of the engine loop with many animated characters: the playable manager's update (state
/// machines, graph step) and the engine's animation step that samples, mixes and writes the bones. Skinning
/// runs on the GPU and is not in these figures, which are measured without a window.
/// </summary>
public static class Program
{
    const float Frame = 1f / 60f;

    public static int Main(string[] args)
    {
        BenchFigures.Attach();
        return BenchRunner.Main(
            args,
            ("animation.characters", Characters),
            ("animation.components", Components),
            ("animation.ik_springs", IKSprings.Run),
            ("animation.spring_bone_writing", IKSprings.BoneWriting)
        );
    }

    /// <summary>Rounds of each path, taken in turn, each on the same 100 characters built afresh.</summary>
    const int CharacterRounds = 3;

    /// <summary>
    /// Compares the paths by the median of per-round ratios, and prints the frame times from the
    /// middle report of each path. The ratio is managed over jobs, so above 1 the job path is
    /// faster.
    /// </summary>
    static void Characters()
    {
        var managed = new List<FrameReport>();
        var jobs = new List<FrameReport>();
        var ratios = new List<double>();
        for (int r = 0; r < CharacterRounds; r++)
        {
            // Which path goes first alternates, so that neither always meets the machine warmer.
            bool jobsFirst = (r & 1) == 1;
            var first = RunCharacters(jobs: jobsFirst);
            var second = RunCharacters(jobs: !jobsFirst);
            // Puts the pair back in a fixed order, m managed and j jobs, whichever ran first.
            var (m, j) = jobsFirst ? (second, first) : (first, second);
            managed.Add(m);
            jobs.Add(j);
            ratios.Add(m.MedianFrameMs / j.MedianFrameMs);
        }
        // Picks a whole report and not just a time, so the bytes printed beside a frame time come
        // from the same run.
        var mid = (List<FrameReport> list) =>
            list.OrderBy(f => f.MedianFrameMs).ElementAt(list.Count / 2);
        var managedMid = mid(managed);
        var jobsMid = mid(jobs);
        managedMid.Print();
        jobsMid.Print();
        ratios.Sort();
        double speedUp = ratios[ratios.Count / 2];
        // The frame's thread is counted with the workers: with 7 workers and a speed-up of 4, the
        // figure a thread is 4 / 8 = 0.50.
        int threads = Jobs.WorkerCount + 1;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        // The ratio is turned over here to read as jobs against managed: a speed-up of 4 prints as
        // 0.25.
        BenchFigures.Print(
            "animation.characters",
            $"{Measured(jobsMid.MedianFrameMs, "ms"):F3} a frame on the job path, managed path {Against(managedMid.MedianFrameMs, "ms"):F3}: {Ratio(1 / speedUp):F2} (aim: {Aim("at most 1x")}; load {BenchFigures.LoadAverage()}), {Bytes(jobsMid.ThreadBytesPerFrame):F0} managed bytes a frame (the managed path {managedMid.ThreadBytesPerFrame:F0}; aim 0)"
        );
        BenchFigures.Print(
            "animation.characters_speedup",
            $"{Measured(speedUp, "times"):F2} one thread on {Jobs.WorkerCount} workers and the frame's thread, {speedUp / threads:F2} a thread (median of {CharacterRounds} paired rounds, load average {BenchFigures.LoadAverage()})"
        );
    }

    /// <summary>
    /// Builds 100 characters and runs them on one path. The switch is set after World.Reset, which
    /// resets PlayableManager, and before the characters are created. It is not put back: with
    /// three rounds the last run is the job path, so it ends up on, while an even number of rounds
    /// would end with it off.
    /// </summary>
    static FrameReport RunCharacters(bool jobs)
    {
        World.Reset(Scenes.Characters);
        PlayableManager.EnableStateMachineJobs = jobs;
        var characters = new List<VxAnimator>();
        for (int i = 0; i < 100; i++)
            characters.Add(World.Character($"c{i}", new Vector3(i % 10 * 2f, 0, i / 10 * 2f)).Vx);
        // Hashed once here, so the callback passes integers and does no name lookup per frame.
        int x = AnimatorHash.Of("X"),
            y = AnimatorHash.Of("Y"),
            aim = AnimatorHash.Of("Aim");
        return FrameHarness.Run(
            jobs ? "animation.characters (job path)" : "animation.characters (managed path)",
            new FrameRun
            {
                Frames = 600,
                FrameSeconds = Frame,
                BeforeFrame = f =>
                {
                    // Depends on the frame number alone, so both paths play the same motion. X and
                    // Y stay within -1..1, the extent of the blend's positions, and Aim within
                    // 0..1.
                    float t = f * Frame;
                    for (int i = 0; i < characters.Count; i++)
                    {
                        var c = characters[i];
                        c.SetFloat(x, MathF.Sin(t + i));
                        c.SetFloat(y, MathF.Cos(t * 0.7f + i));
                        c.SetFloat(aim, 0.5f + 0.5f * MathF.Sin(t * 2f + i));
                    }
                    PlayableManager.Update(Frame);
                },
            }
        );
    }

    /// <summary>
    /// Measures the route through the component service: the view manager gives out ids, animators
    /// and listeners are registered under them, and the callback sends its records by id.
    /// </summary>
    static void Components()
    {
        World.Reset(Scenes.Components);
        var service = GameComponentManager.Instance;
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        service.OnAwake();
        var ids = new int[200];
        for (int i = 0; i < ids.Length; i++)
        {
            // Created without a VxAnimator, so Vx is null on these and just Root may be used. The
            // animator is registered through the service below.
            var c = World.Character(
                $"v{i}",
                new Vector3(i % 20 * 2f, 0, i / 20 * 2f),
                attachVx: false
            );
            // The object is connected by its name, which is why the names carry the index and must
            // differ.
            ids[i] = views.ConnectGameObject(c.Root.Name);
            service.RegisterAnimator(ids[i], "bench/components");
            service.RegisterAnimationListener(ids[i]);
        }
        // Counts the reports over the whole run, and is divided by the number of frames when
        // printed.
        int heard = 0;
        Action<ViDizurevoz.Event.EventArgs> listener = _ => heard++;
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_ANIMATION_COMPONENT_UPDATE,
            listener,
            listener
        );
        int x = AnimatorHash.Of("X"),
            y = AnimatorHash.Of("Y"),
            aim = AnimatorHash.Of("Aim");
        var report = FrameHarness.Run(
            "animation.components",
            new FrameRun
            {
                Frames = 600,
                FrameSeconds = Frame,
                BeforeFrame = f =>
                {
                    float t = f * Frame;
                    // 2,000 parameter records a frame, applied through the service as the shared array's reader does.
                    for (int r = 0; r < 2000; r++)
                    {
                        // Spreads 2000 records over 200 ids, ten to each. As 200 is a multiple of
                        // 4, an animator gets the same kind of record all ten times: ids[5] gets Y
                        // at r = 5, 205 and so on up to 1805, and the last value sent is the one
                        // for r = 1805.
                        int id = ids[r % ids.Length];
                        switch (r % 4)
                        {
                            case 0:
                                service.AniSetFloat(id, x, MathF.Sin(t + r));
                                break;
                            case 1:
                                service.AniSetFloat(id, y, MathF.Cos(t + r));
                                break;
                            case 2:
                                service.AniSetFloat(id, aim, 1f, 0.5f, 1);
                                break;
                            default:
                                service.AniSetSingleFrameBool(id, AnimatorHash.Of("Flag"), true);
                                break;
                        }
                    }
                    // The service's two steps enclose the playable update, and the records are
                    // sent before all three.
                    service.OnUpdate(Frame, Frame);
                    PlayableManager.Update(Frame);
                    service.OnPreLateUpdate(Frame, Frame);
                },
            }
        );
        report.Print();
        // An integer division by 720, so 144,000 reports print as 200 and a remainder is dropped.
        // The 600 repeats Frames above and has to change with it.
        BenchFigures.Print(
            "animation.components",
            $"{Measured(report.MedianFrameMs, "ms"):F3} a frame for 200 animators, 2000 records and {heard / (600 + 120)} state reports (aim: {Aim("0 bytes")}), {Bytes(report.ThreadBytesPerFrame):F0} managed bytes a frame"
        );
    }
}
