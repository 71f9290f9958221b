using System.Collections.Concurrent;

namespace VxEngine;

/// <summary>
/// One scheduled job: it counts the dependencies still running, goes to the workers when the count reaches zero,
/// and on finishing releases the jobs that wait on it. The lock guards only the list of waiting jobs and the event
/// that a blocked waiter sleeps on.
/// </summary>
internal abstract class Job
{
    private readonly object m_Gate = new();
    private int m_Pending;
    private volatile bool m_Done;
    private List<Job>? m_Dependents;
    private ManualResetEventSlim? m_DoneEvent;

    public bool IsDone => m_Done;

    public Exception? Failure { get; protected set; }

    /// <summary>Starts counting: the job runs once every dependency has finished.</summary>
    public void Start(JobHandle a, JobHandle b = default)
    {
        m_Pending = 1;
        if (a.Job?.AddDependent(this) == true)
            Interlocked.Increment(ref m_Pending);
        if (b.Job?.AddDependent(this) == true)
            Interlocked.Increment(ref m_Pending);
        ReleaseOne();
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

    /// <summary>Marks the job finished and releases what waits on it; a manual job may be told twice.</summary>
    protected void Finish()
    {
        List<Job>? dependents;
        lock (m_Gate)
        {
            if (m_Done)
                return;
            m_Done = true;
            dependents = m_Dependents;
            m_Dependents = null;
            m_DoneEvent?.Set();
        }
        if (dependents != null)
            foreach (var d in dependents)
                d.ReleaseOne();
    }

    public void Wait()
    {
        if (m_Done)
            return;
        ManualResetEventSlim done;
        lock (m_Gate)
        {
            if (m_Done)
                return;
            done = m_DoneEvent ??= new ManualResetEventSlim(false);
        }
        done.Wait();
    }

    private bool AddDependent(Job dependent)
    {
        lock (m_Gate)
        {
            if (m_Done)
                return false;
            (m_Dependents ??= []).Add(dependent);
            return true;
        }
    }

    private void ReleaseOne()
    {
        if (Interlocked.Decrement(ref m_Pending) == 0)
            Ready();
    }
}

internal sealed class ActionJob<TState>(Action<TState> work, TState state) : Job
{
    public override void RunPart(int part)
    {
        try
        {
            work(state);
        }
        catch (Exception e)
        {
            Failure = e;
        }
        Finish();
    }
}

/// <summary>A job of many batches: each batch is a separate work item, and the last batch to end finishes the job.</summary>
internal sealed class ParallelForJob<TState>(
    int count,
    int batchSize,
    Action<int, TState> body,
    TState state
) : Job
{
    private readonly int m_Batches = (int)((count + (long)batchSize - 1) / batchSize);
    private int m_Left;

    protected override void Ready()
    {
        if (m_Batches == 0)
        {
            Finish();
            return;
        }
        m_Left = m_Batches;
        if (BackgroundWork.Repeatable)
        {
            for (int b = 0; b < m_Batches; b++)
                RunPart(b);
            return;
        }
        for (int b = 0; b < m_Batches; b++)
            JobWorkers.Enqueue(this, b);
    }

    public override void RunPart(int part)
    {
        int start = part * batchSize;
        int end = (int)Math.Min(count, (long)start + batchSize);
        try
        {
            for (int i = start; i < end; i++)
                body(i, state);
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

    private Exception? m_FirstFailure;
}

/// <summary>A job with no work of its own: it finishes when its dependencies have.</summary>
internal sealed class JoinJob : Job
{
    protected override void Ready() => Finish();

    public override void RunPart(int part) => Finish();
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
        if (IsDone)
            return;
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
