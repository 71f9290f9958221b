using VxEngine.Animation;

namespace VxEngine.Animation;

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

    // The batch: animators whose poses wait to be worked out, published one by one as the frame's thread prepares
    // them. The claim word holds the published count in its high half and the next index to take in its low half,
    // so that a thread takes an animator only while it is published, in one step: a worker that wakes late, even
    // in a later frame's batch, can only take what that batch has published.
    static Animator[] s_Batch = new Animator[64];

    // One flag an animator, set once its pose is worked out; each on a cache line of its own, so that a worker
    // setting one never slows the frame's thread reading the next.
    static PaddedFlag[] s_Evaluated = new PaddedFlag[64];
    static long s_Claims;
    static int s_Evaluations;
    static volatile bool s_Preparing;
    static readonly JobHelpers s_Helpers = new(static _ => TakePoses(helping: true));

    [System.Runtime.InteropServices.StructLayout(
        System.Runtime.InteropServices.LayoutKind.Explicit,
        Size = 64
    )]
    struct PaddedFlag
    {
        [System.Runtime.InteropServices.FieldOffset(0)]
        internal int Value;
    }

    static void StepOnWorkers(float dt, float unscaled)
    {
        int most = s_WalkAnimators.Count;
        if (s_Batch.Length < most)
        {
            // Sized before any worker wakes: a worker reads the arrays while they fill.
            int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)most);
            s_Batch = new Animator[size];
            s_Evaluated = new PaddedFlag[size];
        }
        // A shared graph steps whole during the preparation, clip events and all, and a handler may touch any
        // animator: with one in the frame, nothing is published until every animator is prepared.
        bool publishEach = true;
        foreach (var a in s_WalkAnimators)
            if (EngineObject.IsAlive(a) && a.SharesAGraph)
            {
                publishEach = false;
                break;
            }
        Volatile.Write(ref s_Evaluations, 0);
        s_Preparing = true;
        // The workers are woken with the first pose to work out: waking one takes longer than preparing a few
        // animators, so they arrive to poses already published instead of the frame's thread waiting for them at
        // the end. (A repeatable run would run a helper at once, before the rest is published: its frame's thread
        // does every pose.)
        int helpers = BackgroundWork.Repeatable
            ? 0
            : Math.Min(Jobs.WorkerCount, most / AnimatorsPerWorker);
        int count = 0;
        Exception? failure = null;
        try
        {
            foreach (var a in s_WalkAnimators)
            {
                if (!EngineObject.IsAlive(a))
                    continue;
                a.StepController(dt);
                if (a.BeginStep(dt * a.Speed, unscaled * a.Speed) != Animator.StepKind.Pose)
                    continue;
                s_Batch[count] = a;
                Volatile.Write(ref s_Evaluated[count].Value, 0);
                count++;
                if (publishEach)
                {
                    Interlocked.Add(ref s_Claims, 1L << 32);
                    if (count == 1)
                        s_Helpers.Wake(helpers);
                }
            }
        }
        catch (Exception e)
        {
            // The animators before it still get their bones, as they would have stepped before it one by one.
            failure = e;
        }
        if (!publishEach && count > 0)
        {
            Interlocked.Add(ref s_Claims, (long)count << 32);
            s_Helpers.Wake(helpers);
        }
        s_Preparing = false;
        TakePoses(helping: false);
        // Bones are written in order as their poses come in, while the workers still work, until an animator
        // whose clip events (or failure) would run game code: from there on every pose is in first.
        int next = 0;
        for (; next < count; next++)
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref s_Evaluated[next].Value) == 0)
                spin.SpinOnce(sleep1Threshold: -1);
            if (s_Batch[next].FinishRunsGameCode)
                break;
            Finish(s_Batch[next], ref failure);
        }
        var wait = new SpinWait();
        while (Volatile.Read(ref s_Evaluations) < count)
            wait.SpinOnce(sleep1Threshold: -1);
        // Closed: nothing is claimable until the next batch publishes.
        Interlocked.Exchange(ref s_Claims, 0);
        for (; next < count; next++)
            Finish(s_Batch[next], ref failure);
        Array.Clear(s_Batch, 0, count);
        if (failure != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    static void Finish(Animator a, ref Exception? failure)
    {
        try
        {
            a.FinishStep();
        }
        catch (Exception e)
        {
            // The other animators still get their bones; the first failure is reported after.
            failure ??= e;
        }
    }

    /// <summary>
    /// Works out published poses until none is left to take. A helping worker also waits for more while the frame's
    /// thread is still publishing; the frame's thread returns at once.
    /// </summary>
    static void TakePoses(bool helping)
    {
        var spin = new SpinWait();
        while (true)
        {
            long claims = Volatile.Read(ref s_Claims);
            int published = (int)(claims >> 32),
                taken = (int)claims;
            if (taken < published)
            {
                if (Interlocked.CompareExchange(ref s_Claims, claims + 1, claims) != claims)
                    continue;
                s_Batch[taken].EvaluatePoses();
                Volatile.Write(ref s_Evaluated[taken].Value, 1);
                Interlocked.Increment(ref s_Evaluations);
                spin.Reset();
                continue;
            }
            if (!helping || !s_Preparing)
            {
                // Read once more after the flag: the last animators may have been published just before it fell.
                if (helping && Volatile.Read(ref s_Claims) != claims)
                    continue;
                return;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }
}
