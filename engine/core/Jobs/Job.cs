using System.Collections.Concurrent;

namespace VxEngine;

/// <summary>
/// One scheduled job: it counts the dependencies still running, goes to the workers when the count reaches zero,
/// and on finishing releases the jobs that wait on it. Job objects are pooled: each run has a version, which
/// finishing advances, so a handle of an earlier run sees its job finished even after the object has been reused.
/// A pooled job's version advances inside its pool's lock, after the object is back: whoever sees a run finished
/// and schedules at once finds the object there. The lock guards only the lists of waiting jobs and threads, and
/// the version.
/// </summary>
internal abstract class Job
{
    private readonly object m_gate = new();

    // Sized when the object is made: whether a run is depended on or waited for before it finishes depends on
    // how busy the machine is, and the first entry would otherwise allocate in some frame long after warm-up.
    private readonly List<Job> m_dependents = new(4);
    private readonly List<AutoResetEvent> m_waiters = new(4);

    // Each thread blocks on an event of its own, so that a wait allocates nothing.
    [ThreadStatic]
    private static AutoResetEvent? s_wake;

    // The waiters and dependents that finishing runs on this thread have taken and not yet released.
    [ThreadStatic]
    private static List<AutoResetEvent>? s_waking;

    [ThreadStatic]
    private static List<Job>? s_releasing;
    private int m_pending;
    private int m_version;
    private bool m_running;

    /// <summary>The version of the current run; it goes up by one when the run finishes.</summary>
    public int Version => Volatile.Read(ref m_version);

    /// <summary>Whether the run of <paramref name="version"/> has finished.</summary>
    public bool IsDone(int version) => Volatile.Read(ref m_version) != version;

    /// <summary>Why the last run failed; a job that failed is never reused, so the failure stays readable.</summary>
    public Exception? Failure { get; protected set; }

    /// <summary>Starts counting: the job runs once every dependency has finished.</summary>
    public void Start(JobHandle a, JobHandle b = default)
    {
        // The lists a finish on this thread takes its waiters and dependents into, and the event it sleeps on
        // when it waits, are made here, where work is scheduled, so that a thread finishing its first job or
        // first waiting for one later allocates nothing.
        s_waking ??= new List<AutoResetEvent>(16);
        s_releasing ??= new List<Job>(16);
        s_wake ??= new AutoResetEvent(false);
        lock (m_gate)
            m_running = true;
        // One count is Start's own, released last; each dependency's is counted before the dependency can
        // release it, so that a dependency finishing meanwhile never brings the count to zero early.
        m_pending = 1;
        DependOn(a);
        DependOn(b);
        ReleaseOne();
    }

    private void DependOn(JobHandle handle)
    {
        if (handle.Job is null)
            return;
        Interlocked.Increment(ref m_pending);
        if (!handle.Job.AddDependent(this, handle.Version))
            Interlocked.Decrement(ref m_pending);
    }

    /// <summary>Runs part <paramref name="part"/> of the job on the calling thread (a worker, or the scheduler in a repeatable run).</summary>
    public abstract void RunPart(int part);

    /// <summary>Hands the job to the workers, or runs it at once in a repeatable run.</summary>
    protected virtual void Ready()
    {
        if (BackgroundWork.Repeatable)
            RunPart(0);
        else
            JobWorkers.Enqueue(this, 0);
    }

    /// <summary>
    /// Gives the object back to its pool and publishes the run finished in the same step
    /// (<see cref="JobPool{T}.ReturnFinished"/>); called once a run has finished without failing, with the job's
    /// lock held. A job with no pool only publishes.
    /// </summary>
    protected virtual void Recycle() => PublishFinished();

    /// <summary>Advances the version: from here on every handle of the run sees it finished.</summary>
    internal void PublishFinished() => Volatile.Write(ref m_version, m_version + 1);

    /// <summary>Marks the run finished and releases what waits on it; a manual job may be told twice.</summary>
    protected void Finish()
    {
        // What waits is taken out first and woken only once the object is back in its pool, and the version
        // that polling threads read moves on only inside the pool's lock, after the return: a thread that sees
        // the run finished and schedules at once would otherwise find the pool empty and make a new job.
        // Dependents released here may finish jobs on this thread in turn, so each call keeps to its own range
        // at the end of the thread's lists.
        var waiters = s_waking ??= new List<AutoResetEvent>(16);
        var dependents = s_releasing ??= new List<Job>(16);
        int firstWaiter = waiters.Count,
            firstDependent = dependents.Count;
        lock (m_gate)
        {
            if (!m_running)
                return;
            m_running = false;
            for (int i = 0; i < m_waiters.Count; i++)
                waiters.Add(m_waiters[i]);
            m_waiters.Clear();
            // Taken before the return: once the object is back, another owner may add dependents to its next run.
            for (int i = 0; i < m_dependents.Count; i++)
                dependents.Add(m_dependents[i]);
            m_dependents.Clear();
            // Waits and dependents register under this lock only while the version is the run's own, so none
            // can slip in between the lists taken above and the version moving on.
            if (Failure == null)
                Recycle();
            else
                PublishFinished();
        }
        // From here on the object may already run for another owner: only the taken lists are read.
        for (int i = firstWaiter; i < waiters.Count; i++)
            waiters[i].Set();
        waiters.RemoveRange(firstWaiter, waiters.Count - firstWaiter);
        for (int i = firstDependent; i < dependents.Count; i++)
            dependents[i].ReleaseOne();
        dependents.RemoveRange(firstDependent, dependents.Count - firstDependent);
    }

    /// <summary>Blocks until the run of <paramref name="version"/> has finished.</summary>
    public void Wait(int version)
    {
        if (IsDone(version))
            return;
        // Most waits are for short work: a few spins before the thread sleeps.
        var spin = new SpinWait();
        for (int i = 0; i < 20 && !IsDone(version); i++)
            spin.SpinOnce(sleep1Threshold: -1);
        var wake = s_wake ??= new AutoResetEvent(false);
        lock (m_gate)
        {
            if (m_version != version)
                return;
            m_waiters.Add(wake);
        }
        // Finish sets the event exactly once for this registration.
        wake.WaitOne();
    }

    private bool AddDependent(Job dependent, int version)
    {
        lock (m_gate)
        {
            if (m_version != version)
                return false;
            m_dependents.Add(dependent);
            return true;
        }
    }

    private void ReleaseOne()
    {
        if (Interlocked.Decrement(ref m_pending) == 0)
            Ready();
    }
}

/// <summary>Free job objects of one kind, shared by every thread; a job goes back here when it has finished.</summary>
internal static class JobPool<T>
    where T : Job, new()
{
    // Enough for every job a frame keeps in flight; beyond it, finished jobs are left to the collector.
    private const int Capacity = 512;
    private static readonly Stack<T> s_free = new();

    public static T Get()
    {
        lock (s_free)
        {
            if (s_free.Count > 0)
                return s_free.Pop();
        }
        return new T();
    }

    /// <summary>Puts a job object that is not running into the pool.</summary>
    public static void Return(T job)
    {
        lock (s_free)
        {
            if (s_free.Count < Capacity)
                s_free.Push(job);
        }
    }

    /// <summary>
    /// Takes back a job whose run has just ended and publishes the run finished, under the pool's lock: a thread
    /// that sees the new version can only reach the pool after the object is in it, and no thread can take the
    /// object out before its version has moved on.
    /// </summary>
    public static void ReturnFinished(T job)
    {
        lock (s_free)
        {
            if (s_free.Count < Capacity)
                s_free.Push(job);
            job.PublishFinished();
        }
    }

    /// <summary>Free objects now, for tests.</summary>
    public static int FreeCount
    {
        get
        {
            lock (s_free)
                return s_free.Count;
        }
    }
}

internal sealed class ActionJob<TState> : Job
{
    private Action<TState>? m_work;
    private TState m_state = default!;

    public void Set(Action<TState> work, TState state)
    {
        m_work = work;
        m_state = state;
    }

    public override void RunPart(int part)
    {
        try
        {
            m_work!(m_state);
        }
        catch (Exception e)
        {
            Failure = e;
        }
        Finish();
    }

    protected override void Recycle()
    {
        m_work = null;
        m_state = default!;
        JobPool<ActionJob<TState>>.ReturnFinished(this);
    }
}

/// <summary>A job of many batches: each batch is a separate work item, and the last batch to end finishes the job.</summary>
internal sealed class ParallelForJob<TState> : Job
{
    private int m_count;
    private int m_batchSize;
    private Action<int, TState>? m_body;
    private TState m_state = default!;
    private int m_batches;
    private int m_left;
    private Exception? m_firstFailure;

    public void Set(int count, int batchSize, Action<int, TState> body, TState state)
    {
        m_count = count;
        m_batchSize = batchSize;
        m_body = body;
        m_state = state;
        m_batches = (int)((count + (long)batchSize - 1) / batchSize);
        m_firstFailure = null;
    }

    protected override void Ready()
    {
        if (m_batches == 0)
        {
            Finish();
            return;
        }
        // Read before the first batch goes out: the last batch to end may recycle the object at once.
        int batches = m_batches;
        m_left = batches;
        if (BackgroundWork.Repeatable)
        {
            for (int b = 0; b < batches; b++)
                RunPart(b);
            return;
        }
        JobWorkers.EnqueueParts(this, batches);
    }

    public override void RunPart(int part)
    {
        int start = part * m_batchSize;
        int end = (int)Math.Min(m_count, (long)start + m_batchSize);
        try
        {
            for (int i = start; i < end; i++)
                m_body!(i, m_state);
        }
        catch (Exception e)
        {
            // The first failure is kept; the other batches still run so that the job always finishes.
            Interlocked.CompareExchange(ref m_firstFailure, e, null);
        }
        if (Interlocked.Decrement(ref m_left) == 0)
        {
            Failure = m_firstFailure;
            Finish();
        }
    }

    protected override void Recycle()
    {
        m_body = null;
        m_state = default!;
        JobPool<ParallelForJob<TState>>.ReturnFinished(this);
    }
}

/// <summary>A job with no work of its own: it finishes when its dependencies have.</summary>
internal sealed class JoinJob : Job
{
    protected override void Ready() => Finish();

    public override void RunPart(int part) => Finish();

    protected override void Recycle() => JobPool<JoinJob>.ReturnFinished(this);
}

/// <summary>A job finished from outside, by <see cref="JobCompletion.Finish"/>.</summary>
internal sealed class ManualJob : Job
{
    public ManualJob() => Start(default);

    // Counting down to zero at construction lands here; the job waits for its owner instead.
    protected override void Ready() { }

    public override void RunPart(int part) { }

    public void FinishOnce(Exception? failure)
    {
        Failure ??= failure;
        Finish();
    }
}

/// <summary>The worker threads: started on first use, background threads that sleep while the queue is empty.</summary>
internal static class JobWorkers
{
    private static readonly ConcurrentQueue<(Job Job, int Part)> s_queue = new();
    private static readonly SemaphoreSlim s_signal = new(0);
    private static readonly Lazy<int> s_count = new(StartWorkers);

    public static int Count => s_count.Value;

    public static void Enqueue(Job job, int part)
    {
        _ = s_count.Value;
        s_queue.Enqueue((job, part));
        s_signal.Release();
    }

    /// <summary>Queues parts 0 to <paramref name="parts"/> - 1 of a job and wakes that many workers at once.</summary>
    public static void EnqueueParts(Job job, int parts)
    {
        _ = s_count.Value;
        for (int p = 0; p < parts; p++)
            s_queue.Enqueue((job, p));
        s_signal.Release(parts);
    }

    private static int StartWorkers()
    {
        int count = Math.Clamp(Environment.ProcessorCount - 1, 2, 8);
        for (int i = 0; i < count; i++)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = $"Vx job worker {i}" };
            thread.Start();
        }
        return count;
    }

    private static void Work()
    {
        while (true)
        {
            s_signal.Wait();
            if (s_queue.TryDequeue(out var item))
                item.Job.RunPart(item.Part);
        }
    }
}
