/*
 * Builds a scene of animated characters, optionally hangs spring chains and legs on them, runs it
 * through the frame harness and prints the cost. Run and BoneWriting both end in Build, which
 * resets the world and physics, creates the objects, feeds animation parameters before each frame
 * and returns the harness report with the Driver. The Driver is a component inside the scene, so
 * its steps are part of the measured frames, and its arrays stay readable after the run. The two
 * switches on SwayrigManager are static and shared by these runs, so the runs have to follow one
 * another and put the switches back.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Animations;
using Vx.Bench;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Physics;
using VxEngine.Worlds;
using VxGame.PlayableController;
using VxGame.Swayrig;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Animation;

/// <summary>
/// The characters of animation.characters, each with eight spring-bone chains of fifteen bones swinging from its
/// limbs' tips and foot IK over a floor: whole frames with the chains simulated on the workers, then on the
/// frame's thread, set against the same characters without them.
/// </summary>
static class IKSprings
{
    /// <summary>
    /// The harness step and the clock of the parameter curves are both built on this, so sixty
    /// frames make one second of motion.
    /// </summary>
    const float Frame = 1f / 60f;
    /// <summary>
    /// These give 800 chains and 12,000 chain bones. AddChains looks up limbs L0 to L7, which
    /// World.Character creates, so Chains cannot go above the limb count there.
    /// </summary>
    const int Characters = 100,
        Chains = 8,
        ChainBones = 15;

    /// <summary>
    /// Runs the spring-bone manager's two steps and the feet at their places in the frame, and keeps what the two
    /// steps cost the main thread each frame: its processor time, and the wall time it spent in them.
    /// </summary>
    sealed class Driver : Behaviour
    {
        /// <summary>
        /// Filled by Build after the component exists. It stays empty in the baseline, where the
        /// loop in LateUpdate then does nothing.
        /// </summary>
        public readonly List<GameFootIK> Feet = [];
        /// <summary>
        /// Slot i belongs to frame i, warm-up included. The longest run asks for 300 frames and 60
        /// of warm-up, which fits in 400 slots, and allocating them up front keeps the recording
        /// itself from allocating during a frame.
        /// </summary>
        public readonly double[] StepsCpuNs = new double[400],
            StepsWallNs = new double[400];
        /// <summary>
        /// Goes on counting when the arrays are full, so Median has to clamp it to their length.
        /// </summary>
        public int Frames;
        /// <summary>
        /// Carry the cost of Update's step over to LateUpdate of the same frame, where the two
        /// halves are added and stored.
        /// </summary>
        double m_Cpu,
            m_Wall;

        /// <summary>
        /// Times the first half of the chain work. Nothing is stored yet, because a frame's figure
        /// is complete after LateUpdate.
        /// </summary>
        protected override void Update()
        {
            double cpu = ThreadClock.Nanoseconds();
            long wall = Stopwatch.GetTimestamp();
            SwayrigManager.Update();
            m_Cpu = ThreadClock.Nanoseconds() - cpu;
            m_Wall = Stopwatch.GetElapsedTime(wall).TotalNanoseconds;
        }

        /// <summary>
        /// Runs the second half of the chain work, stores the sum for the frame and then moves the
        /// feet. The feet come after the clocks are read, so foot IK counts in the whole frame's
        /// time but not in the steps' figures.
        /// </summary>
        protected override void LateUpdate()
        {
            double cpu = ThreadClock.Nanoseconds();
            long wall = Stopwatch.GetTimestamp();
            SwayrigManager.LateUpdate(Clock.DeltaTime);
            if (Frames < StepsCpuNs.Length)
            {
                // Update's half plus this half: 300,000 ns carried over and 200,000 ns spent here
                // store 500,000.
                StepsCpuNs[Frames] = m_Cpu + ThreadClock.Nanoseconds() - cpu;
                StepsWallNs[Frames] = m_Wall + Stopwatch.GetElapsedTime(wall).TotalNanoseconds;
            }
            // Incremented after the store, so the first frame lands in slot 0 and the warm-up
            // fills the slots from 0 to warmup - 1.
            Frames++;
            foreach (var f in Feet)
                f.OnLateUpdate();
        }

        /// <summary>The median of the measured frames' figures (the warm-up's left out).</summary>
        public double Median(double[] figures, int warmup)
        {
            // With 300 frames counted and a warm-up of 60, this leaves the 240 values from slot 60
            // on. The run must be longer than the warm-up, since a negative length makes AsSpan
            // throw.
            int n = Math.Min(Frames, figures.Length) - warmup;
            // The span is copied, so the recorded order survives whatever the median does to its
            // input.
            return Paired.Median(figures.AsSpan(warmup, n).ToArray());
        }
    }

    /// <summary>Rounds of the two ways of writing the bones, taken in turn, each on the characters built afresh.</summary>
    const int WritingRounds = 3;

    /// <summary>
    /// What the two spring-bone steps cost the main thread with the bones written on the workers, against the
    /// copy-back that the main thread did after them: paired rounds in one process, so the load falls on both.
    /// </summary>
    public static void BoneWriting()
    {
        // Holds one ratio per round, in-place over copy-back. The printed ratio is the median of
        // these and not the ratio of the two medians, so a round slowed by other load affects both
        // its sides.
        var cpuRatios = new List<double>();
        var inPlaceCpu = new List<double>();
        var copyBackCpu = new List<double>();
        var inPlaceWall = new List<double>();
        var copyBackWall = new List<double>();
        var mainThreadCpu = new List<double>();
        for (int r = 0; r < WritingRounds; r++)
        {
            // Rounds 0 and 2 start with the in-place writing and round 1 with the copy-back, so
            // the order of running does not favour one way throughout.
            bool inPlaceFirst = (r & 1) == 0;
            var first = StepsOnly(inPlace: inPlaceFirst);
            var second = StepsOnly(inPlace: !inPlaceFirst);
            // Undoes the alternation: a is the in-place result and b the copy-back result,
            // whichever ran first.
            var (a, b) = inPlaceFirst ? (first, second) : (second, first);
            inPlaceCpu.Add(a.Cpu);
            copyBackCpu.Add(b.Cpu);
            inPlaceWall.Add(a.Wall);
            copyBackWall.Add(b.Wall);
            cpuRatios.Add(a.Cpu / b.Cpu);
            // What the two steps cost with the chains simulated on the main thread itself, for scale.
            mainThreadCpu.Add(StepsOnly(inPlace: true, jobs: false).Cpu);
        }
        // The lists hold nanoseconds, hence the division by 1e6 wherever a median is printed as
        // milliseconds.
        double mid(List<double> list) => Paired.Median(list.ToArray());
        BenchFigures.Print(
            "animation.spring_bone_writing",
            $"{Measured(mid(inPlaceCpu) / 1e6, "ms"):F3} of the main thread's processor time a frame in the spring-bone steps ({Characters * Chains} chains, {Characters * Chains * ChainBones} bones on {Jobs.WorkerCount} workers) with the workers writing the bones, against {Against(mid(copyBackCpu) / 1e6, "ms"):F3} with the main thread copying them back: {Ratio(mid(cpuRatios)):F2} (median of {WritingRounds} paired rounds; main thread's wall time in the steps {mid(inPlaceWall) / 1e6:F3} against {mid(copyBackWall) / 1e6:F3} ms; {mid(mainThreadCpu) / 1e6:F3} ms with the chains simulated on the main thread; load average {BenchFigures.LoadAverage()})"
        );
    }

    /// <summary>
    /// Measures one way of writing the bones on a freshly built scene and returns the Driver's
    /// medians in nanoseconds. With jobs false the chains are simulated on the main thread.
    /// </summary>
    static (double Cpu, double Wall) StepsOnly(bool inPlace, bool jobs = true)
    {
        SwayrigManager.ClearAll();
        SwayrigManager.WriteBonesInPlace = inPlace;
        try
        {
            var (_, driver) = Build(
                !jobs ? "animation.spring_bone_writing (chains on the main thread)"
                    : inPlace ? "animation.spring_bone_writing (bones written on the workers)"
                    : "animation.spring_bone_writing (bones copied back on the main thread)",
                jobs: jobs,
                frames: 240,
                warmup: 60
            );
            // The 60 here must equal the warm-up passed to Build above, or warm-up frames enter
            // the median or measured ones drop out.
            return (driver.Median(driver.StepsCpuNs, 60), driver.Median(driver.StepsWallNs, 60));
        }
        finally
        {
            // Restored in a finally block, so a run that throws does not leave the copy-back mode
            // on for whatever runs next in the process.
            SwayrigManager.WriteBonesInPlace = true;
        }
    }

    /// <summary>
    /// Compares three scenes: null leaves chains and feet out, true simulates the chains on the
    /// workers and false on the frame's thread. The printed ratio is workers over baseline, so 3 ms
    /// against 2 ms reads 1.50.
    /// </summary>
    public static void Run()
    {
        var baseline = Characters100(
            "animation.ik_springs baseline (animation.characters' workload)",
            null
        );
        var workers = Characters100("animation.ik_springs (chains on the workers)", true);
        var inline = Characters100("animation.ik_springs (chains on the frame's thread)", false);
        baseline.Print();
        workers.Print();
        inline.Print();
        var c = CultureInfo.InvariantCulture;
        BenchFigures.Print(
            "animation.ik_springs",
            $"{Measured(workers.MedianFrameMs, "ms"):F3} a frame on the main thread with the chains on {Jobs.WorkerCount} workers, {inline.MedianFrameMs:F3} ms with them on the main thread; {Ratio(workers.MedianFrameMs / baseline.MedianFrameMs):F2} the baseline's {Against(baseline.MedianFrameMs, "ms"):F3} (animation.characters' workload); {Bytes(workers.ThreadBytesPerFrame):F0} managed bytes a frame on the main thread (the frame's-thread path {inline.ThreadBytesPerFrame:F0}; aim 0)"
        );
    }

    static FrameReport Characters100(string name, bool? jobs) =>
        Build(name, jobs, frames: 300, warmup: 60).Report;

    /// <summary>
    /// Builds the scene, runs it and clears up. A null jobs value adds neither chains nor legs, but
    /// the Driver is still created, so the baseline also pays for the manager's two steps with no
    /// chains to move.
    /// </summary>
    static (FrameReport Report, Driver Driver) Build(
        string name,
        bool? jobs,
        int frames,
        int warmup
    )
    {
        // Has to come first: it resets the engine and installs the controller, clip and mask
        // loaders that the characters below rely on.
        World.Reset(Scenes.Characters);
        Physics.Reset();
        Physics.Attach();
        SwayrigManager.ClearAll();
        SwayrigManager.InitAll();
        var floor = new SceneObject("floor");
        // A box one unit high centred at -0.5 has its top at height 0, where the characters stand.
        // It spans -20 to 40 in x and z, well around their grid, which runs from 0 to 18.
        floor.Transform.Position = new Vector3(10, -0.5f, 10);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var driver = new SceneObject("driver").AddComponent<Driver>();
        var characters = new List<VxAnimator>();
        for (int i = 0; i < Characters; i++)
        {
            // Ten to a row, two units apart: character 37 stands at x 14, z 6.
            var w = World.Character($"c{i}", new Vector3(i % 10 * 2f, 0, i / 10 * 2f));
            characters.Add(w.Vx);
            if (jobs is null)
                continue;
            var root = w.Root.Transform.Find("Root")!;
            AddChains(root);
            driver.Feet.Add(AddLegs(w.Root.Transform, root));
        }
        Physics.SyncTransforms();
        // Left alone in the baseline. The end of this method sets it back to true, so a run on the
        // frame's thread does not change the next one.
        if (jobs is bool onWorkers)
            SwayrigManager.EnableJobs = onWorkers;
        int x = AnimatorHash.Of("X"),
            y = AnimatorHash.Of("Y"),
            aim = AnimatorHash.Of("Aim");
        var report = FrameHarness.Run(
            name,
            new FrameRun
            {
                Frames = frames,
                WarmupFrames = warmup,
                FrameSeconds = Frame,
                BeforeFrame = f =>
                {
                    // Time comes from the frame number and not from a clock, so the compared runs
                    // get the same inputs. Adding i shifts the phase, which keeps the characters
                    // out of step with one another.
                    float t = f * Frame;
                    for (int i = 0; i < characters.Count; i++)
                    {
                        var c = characters[i];
                        c.SetFloat(x, MathF.Sin(t + i));
                        c.SetFloat(y, MathF.Cos(t * 0.7f + i));
                        // Maps the sine from -1..1 to 0..1, the range between the two thresholds
                        // of the aim blend.
                        c.SetFloat(aim, 0.5f + 0.5f * MathF.Sin(t * 2f + i));
                    }
                    // Called after the parameters are set, so the state machines see this frame's
                    // values.
                    PlayableManager.Update(Frame);
                },
            }
        );
        SwayrigManager.ClearAll();
        SwayrigManager.EnableJobs = true;
        Physics.Reset();
        return (report, driver);
    }

    // Eight chains of fifteen bones, one from each limb's tip.
    static void AddChains(Transform root)
    {
        for (int limb = 0; limb < Chains; limb++)
        {
            // The last of the limb's ten bones. The path must match the names World.Character
            // gives them.
            var tip = root.Find(
                $"L{limb}B0/L{limb}B1/L{limb}B2/L{limb}B3/L{limb}B4/L{limb}B5/L{limb}B6/L{limb}B7/L{limb}B8/L{limb}B9"
            )!;
            var parent = tip;
            Transform? first = null;
            // Each new bone becomes the parent of the next, so this makes one line fifteen deep
            // and not fifteen siblings.
            for (int b = 0; b < ChainBones; b++)
            {
                var t = new SceneObject($"S{limb}_{b}").Transform;
                t.SetParent(parent, false);
                t.LocalPosition = new Vector3(0, -0.05f, 0.02f);
                first ??= t;
                parent = t;
            }
            // The component sits on the chain's first bone. It is added once the whole line hangs
            // below that bone, and enabled after its settings are in place.
            var chain = first!.SceneObject.AddComponent<Swayrig>();
            chain.m_Gravity = new Vector3(0, -0.005f, 0);
            chain.m_Inert = 0.3f;
            chain.SetEnable(true);
        }
    }

    // Hips and two legs of three bones, planted by foot IK on the floor.
    static GameFootIK AddLegs(Transform character, Transform root)
    {
        // Local offsets add up from the character's feet: hips at 0.95, upper legs at 0.90, lower
        // legs at 0.48 and feet at 0.08, just above the floor. The clips hold keys for the limb
        // bones alone, so no clip turns these.
        var hips = Bone(root, "Hips", new Vector3(0, 0.95f, 0));
        var feet = new GameFootIK();
        // Returns the bones from top to bottom, the order in which Initiate receives them below.
        // Both legs use the same names, so the bones are passed as references and not searched for
        // by path.
        Transform[] leg(float side)
        {
            var upper = Bone(hips, "UpperLeg", new Vector3(side, -0.05f, 0));
            var lower = Bone(upper, "LowerLeg", new Vector3(0, -0.42f, 0.01f));
            var foot = Bone(lower, "Foot", new Vector3(0, -0.4f, 0));
            return [upper, lower, foot];
        }
        var l = leg(-0.1f);
        var r = leg(0.1f);
        feet.Initiate(character, hips, l[0], l[1], l[2], r[0], r[1], r[2], null, 0);
        feet.SetWeight(1f);
        feet.SetEnable(true);
        return feet;
    }

    /// <summary>
    /// The position is in the parent's space, so it is set after the bone is attached.
    /// </summary>
    static Transform Bone(Transform parent, string name, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = at;
        return t;
    }
}
