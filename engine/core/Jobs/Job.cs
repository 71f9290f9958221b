using System.Collections.Concurrent;

namespace VxEngine;

/// <summary>
/// One scheduled job: it counts the dependencies still running, goes to the workers when the count reaches zero,
/// and on finishing releases the jobs that wait on it. Job objects are pooled: each run has a version, which
/// finishing advances, so a handle of an earlier run sees its job finished even after the object has been reused.
/// The lock guards only the lists of waiting jobs and threads, and the version.
/// </summary>
internal abstract class Job
{
    private readonly object m_Gate = new();
    private readonly List<Job> m_Dependents = [];
    private readonly List<AutoResetEvent> m_Waiters = [];

    // Each thread blocks on an event of its own, so that a wait allocates nothing.
    [ThreadStatic]
    private static AutoResetEvent? t_Wake;
    private int m_Pending;
    private int m_Version;
    private bool m_Running;

    /// <summary>The version of the current run; it goes up by one when the run finishes.</summary>
    public int Version => Volatile.Read(ref m_Version);

    /// <summary>Whether the run of <paramref name="version"/> has finished.</summary>
    public bool IsDone(int version) => Volatile.Read(ref m_Version) != version;

    /// <summary>Why the last run failed; a job that failed is never reused, so the failure stays readable.</summary>
    public Exception? Failure { get; protected set; }

    /// <summary>Starts counting: the job runs once every dependency has finished.</summary>
    public void Start(JobHandle a, JobHandle b = default)
    {
        lock (m_Gate)
            m_Running = true;
        // One count is Start's own, released last; each dependency's is counted before the dependency can
        // release it, so that a dependency finishing meanwhile never brings the count to zero early.
        m_Pending = 1;
        DependOn(a);
        DependOn(b);
        ReleaseOne();
    }

    private void DependOn(JobHandle handle)
    {
        if (handle.Job is null)
            return;
        Interlocked.Increment(ref m_Pending);
        if (!handle.Job.AddDependent(this, handle.Version))
            Interlocked.Decrement(ref m_Pending);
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

    /// <summary>Gives the object back to its pool; called once a run has finished without failing.</summary>
    protected virtual void Recycle() { }

    /// <summary>Marks the run finished and releases what waits on it; a manual job may be told twice.</summary>
    protected void Finish()
    {
        lock (m_Gate)
        {
            if (!m_Running)
                return;
            m_Running = false;
            m_Version++;
            foreach (var waiter in m_Waiters)
                waiter.Set();
            m_Waiters.Clear();
        }
        // No dependent can be added once the version has moved on, so the list is this thread's alone now.
        for (int i = 0; i < m_Dependents.Count; i++)
            m_Dependents[i].ReleaseOne();
        m_Dependents.Clear();
        if (Failure == null)
            Recycle();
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
        var wake = t_Wake ??= new AutoResetEvent(false);
        lock (m_Gate)
        {
            if (m_Version != version)
                return;
            m_Waiters.Add(wake);
        }
        // Finish sets the event exactly once for this registration.
        wake.WaitOne();
    }

    private bool AddDependent(Job dependent, int version)
    {
        lock (m_Gate)
        {
            if (m_Version != version)
                return false;
            m_Dependents.Add(dependent);
            return true;
        }
    }

    private void ReleaseOne()
    {
        if (Interlocked.Decrement(ref m_Pending) == 0)
            Ready();
    }
}

/// <summary>Free job objects of one kind, shared by every thread; a job goes back here when it has finished.</summary>
internal static class JobPool<T>
    where T : Job, new()
{
    // Enough for every job a frame keeps in flight; beyond it, finished jobs are left to the collector.
    private const int Capacity = 512;
    private static readonly Stack<T> s_Free = new();

    public static T Get()
    {
        lock (s_Free)
        {
            if (s_Free.Count > 0)
                return s_Free.Pop();
        }
        return new T();
    }

    public static void Return(T job)
    {
        lock (s_Free)
        {
            if (s_Free.Count < Capacity)
                s_Free.Push(job);
        }
    }

    /// <summary>Free objects now, for tests.</summary>
    public static int FreeCount
    {
        get
        {
            lock (s_Free)
                return s_Free.Count;
        }
    }
}

internal sealed class ActionJob<TState> : Job
{
    private Action<TState>? m_Work;
    private TState m_State = default!;

    public void Set(Action<TState> work, TState state)
    {
        m_Work = work;
        m_State = state;
    }

    public override void RunPart(int part)
    {
        try
        {
            m_Work!(m_State);
        }
        catch (Exception e)
        {
            Failure = e;
        }
        Finish();
    }

    protected override void Recycle()
    {
        m_Work = null;
        m_State = default!;
        JobPool<ActionJob<TState>>.Return(this);
    }
}

/// <summary>A job of many batches: each batch is a separate work item, and the last batch to end finishes the job.</summary>
internal sealed class ParallelForJob<TState> : Job
{
    private int m_Count;
    private int m_BatchSize;
    private Action<int, TState>? m_Body;
    private TState m_State = default!;
    private int m_Batches;
    private int m_Left;
    private Exception? m_FirstFailure;

    public void Set(int count, int batchSize, Action<int, TState> body, TState state)
    {
        m_Count = count;
        m_BatchSize = batchSize;
        m_Body = body;
        m_State = state;
        m_Batches = (int)((count + (long)batchSize - 1) / batchSize);
        m_FirstFailure = null;
    }

    protected override void Ready()
    {
        if (m_Batches == 0)
        {
            Finish();
            return;
        }
        // Read before the first batch goes out: the last batch to end may recycle the object at once.
        int batches = m_Batches;
        m_Left = batches;
        if (BackgroundWork.Repeatable)
        {
            for (int b = 0; b < batches; b++)
                RunPart(b);
            return;
        }
        for (int b = 0; b < batches; b++)
            JobWorkers.Enqueue(this, b);
    }

    public override void RunPart(int part)
    {
        int start = part * m_BatchSize;
        int end = (int)Math.Min(m_Count, (long)start + m_BatchSize);
        try
        {
            for (int i = start; i < end; i++)
                m_Body!(i, m_State);
        }
        catch (Exception e)
        {
            // The first failure is kept; the other batches still run so that the job always finishes.
            Interlocked.CompareExchange(ref m_FirstFailure, e, null);
        }
        if (Interlocked.Decrement(ref m_Left) == 0)
        {
            Failure = m_FirstFailure;
            Finish();
        }
    }

    protected override void Recycle()
    {
        m_Body = null;
        m_State = default!;
        JobPool<ParallelForJob<TState>>.Return(this);
    }
}

/// <summary>A job with no work of its own: it finishes when its dependencies have.</summary>
internal sealed class JoinJob : Job
{
    protected override void Ready() => Finish();

    public override void RunPart(int part) => Finish();

    protected override void Recycle() => JobPool<JoinJob>.Return(this);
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
    private static readonly ConcurrentQueue<(Job Job, int Part)> s_Queue = new();
    private static readonly SemaphoreSlim s_Signal = new(0);
    private static readonly Lazy<int> s_Count = new(StartWorkers);

    public static int Count => s_Count.Value;

    public static void Enqueue(Job job, int part)
    {
        _ = s_Count.Value;
        s_Queue.Enqueue((job, part));
        s_Signal.Release();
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
            s_Signal.Wait();
            if (s_Queue.TryDequeue(out var item))
                item.Job.RunPart(item.Part);
        }
    }
}
