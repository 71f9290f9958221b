namespace VxEngine;

/// <summary>Runs the engine's animation step: every enabled animator and legacy clip player, once a frame.</summary>
public static class AnimationSystem
{
    static readonly List<Animator> s_Animators = [];
    static readonly List<Animation> s_Players = [];
    static readonly List<Animator> s_WalkAnimators = [];
    static readonly List<Animation> s_WalkPlayers = [];
    static readonly Action s_Step = Step;

    /// <summary>Number of enabled animators that the animation step runs.</summary>
    public static int AnimatorCount => s_Animators.Count;

    internal static void Register(Animator a)
    {
        Attach();
        if (!s_Animators.Contains(a))
            s_Animators.Add(a);
    }

    internal static void Unregister(Animator a) => s_Animators.Remove(a);

    internal static void Register(Animation a)
    {
        Attach();
        if (!s_Players.Contains(a))
            s_Players.Add(a);
    }

    internal static void Unregister(Animation a) => s_Players.Remove(a);

    // Subscribed again on every registration: a reset of the engine drops its listeners.
    static void Attach()
    {
        Engine.Animate -= s_Step;
        Engine.Animate += s_Step;
    }

    static void Step()
    {
        float dt = Clock.DeltaTime,
            unscaled = Clock.UnscaledDeltaTime;
        // Walk a copy: event handlers may add or remove animators.
        s_WalkPlayers.Clear();
        s_WalkPlayers.AddRange(s_Players);
        foreach (var p in s_WalkPlayers)
            if (EngineObject.IsAlive(p))
                p.Step(dt);
        s_WalkAnimators.Clear();
        s_WalkAnimators.AddRange(s_Animators);
        if (PoseJobs && s_WalkAnimators.Count >= AnimatorsPerWorker)
            StepOnWorkers(dt, unscaled);
        else
            foreach (var a in s_WalkAnimators)
            {
                if (!EngineObject.IsAlive(a))
                    continue;
                a.StepController(dt);
                a.Step(dt * a.Speed, unscaled * a.Speed);
            }
        s_WalkAnimators.Clear();
        s_WalkPlayers.Clear();
    }

    /// <summary>
    /// Whether the animators' poses are worked out on the job workers, the frame's thread taking part; the bones
    /// are still written, and clip events raised, on the frame's thread, each animator's events after its bones.
    /// </summary>
    public static bool PoseJobs { get; set; }

    // An animator's pose is some tens of microseconds of work, about what waking a worker costs: one is woken for
    // each this many animators.
    const int AnimatorsPerWorker = 4;

    // The batch: animators whose poses wait to be worked out, the counter by which threads take them and the count
    // finished. The counter stands past any count while no batch is open, so that a worker waking late takes nothing.
    const int Closed = int.MaxValue / 2;
    static Animator[] s_Batch = new Animator[64];
    static int s_BatchCount;
    static int s_NextInBatch = Closed;
    static int s_DoneInBatch;
    static readonly Action<int, int> s_TakePoses = static (_, _) => TakePoses();

    static void StepOnWorkers(float dt, float unscaled)
    {
        s_BatchCount = 0;
        foreach (var a in s_WalkAnimators)
        {
            if (!EngineObject.IsAlive(a))
                continue;
            a.StepController(dt);
            if (a.BeginStep(dt * a.Speed, unscaled * a.Speed) != Animator.StepKind.Pose)
                continue;
            if (s_BatchCount == s_Batch.Length)
                Array.Resize(ref s_Batch, s_Batch.Length * 2);
            s_Batch[s_BatchCount++] = a;
        }
        int count = s_BatchCount;
        if (count == 0)
            return;
        Volatile.Write(ref s_DoneInBatch, 0);
        Volatile.Write(ref s_NextInBatch, 0);
        int helpers = Math.Min(Jobs.WorkerCount, count / AnimatorsPerWorker);
        if (helpers > 0)
            Jobs.ScheduleParallelFor(helpers, 1, s_TakePoses, 0);
        TakePoses();
        // Every animator is taken once the counter passes the count; those a worker still works on are waited for.
        var spin = new SpinWait();
        while (Volatile.Read(ref s_DoneInBatch) < count)
            spin.SpinOnce();
        Interlocked.Exchange(ref s_NextInBatch, Closed);
        Exception? failure = null;
        for (int i = 0; i < count; i++)
        {
            try
            {
                s_Batch[i].FinishStep();
            }
            catch (Exception e)
            {
                // The other animators still get their bones; the first failure is reported after.
                failure ??= e;
            }
        }
        Array.Clear(s_Batch, 0, count);
        s_BatchCount = 0;
        if (failure != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    static void TakePoses()
    {
        int i;
        while ((i = Interlocked.Increment(ref s_NextInBatch) - 1) < Volatile.Read(ref s_BatchCount))
        {
            s_Batch[i].EvaluatePoses();
            Interlocked.Increment(ref s_DoneInBatch);
        }
    }
}
