namespace VxEngine;

/// <summary>
/// Work handed to worker threads with dependencies between pieces: a job runs once every job it depends on has
/// finished, and its <see cref="JobHandle"/> can be polled, waited for, or named as the dependency of later jobs.
/// The owner (normally the main thread) completes or polls every handle and applies the results itself. In a
/// repeatable run (<see cref="BackgroundWork.Repeatable"/>) a job runs at once on the thread that schedules it,
/// after waiting for its dependencies, so that what is ready in which frame never depends on the machine.
/// </summary>
public static class Jobs
{
    /// <summary>Runs <paramref name="work"/>(<paramref name="state"/>) on a worker once <paramref name="dependsOn"/> has finished.</summary>
    public static JobHandle Schedule<TState>(
        Action<TState> work,
        TState state,
        JobHandle dependsOn = default
    )
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = JobPool<ActionJob<TState>>.Get();
        job.Set(work, state);
        // The version is taken first: a job may finish (and go back to its pool) inside Start.
        var handle = new JobHandle(job, job.Version);
        job.Start(dependsOn);
        return handle;
    }

    /// <summary>
    /// Runs <paramref name="body"/>(index, <paramref name="state"/>) for every index below <paramref name="count"/>,
    /// in batches of <paramref name="batchSize"/> indices spread over the workers, once <paramref name="dependsOn"/>
    /// has finished. Indices of one batch run in order on one thread; batches run in any order.
    /// </summary>
    public static JobHandle ScheduleParallelFor<TState>(
        int count,
        int batchSize,
        Action<int, TState> body,
        TState state,
        JobHandle dependsOn = default
    )
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        var job = JobPool<ParallelForJob<TState>>.Get();
        job.Set(count, batchSize, body, state);
        var handle = new JobHandle(job, job.Version);
        job.Start(dependsOn);
        return handle;
    }

    /// <summary>A handle that finishes when the caller says so: the completion of outside work, such as a file read.</summary>
    public static JobCompletion CreateCompletion() => new();

    /// <summary>The worker threads' count, fixed when the first job is scheduled.</summary>
    public static int WorkerCount => JobWorkers.Count;
}

/// <summary>
/// A job that was scheduled, or none (the default handle counts as finished). Copying a handle is free; every copy
/// names the same run of the same job, and keeps seeing it finished after the engine has reused the job object.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal readonly Job? Job;
    internal readonly int Version;

    internal JobHandle(Job job, int version)
    {
        Job = job;
        Version = version;
    }

    /// <summary>Whether the job and everything it depends on has finished, failed or not.</summary>
    public bool IsCompleted => Job is null || Job.IsDone(Version);

    /// <summary>Blocks until the job has finished, without looking at how it ended.</summary>
    public void Wait() => Job?.Wait(Version);

    /// <summary>Blocks until the job has finished; throws when its work threw, with that exception inside.</summary>
    public void Complete()
    {
        if (Job is null)
            return;
        Job.Wait(Version);
        if (Failure is { } failure)
            throw new JobFailedException(failure);
    }

    /// <summary>The exception the job's work threw, once finished; null while running or on success.</summary>
    // A failed job is never reused, so its version stays one past the failed run's.
    public Exception? Failure => Job is { } j && j.Version == Version + 1 ? j.Failure : null;

    /// <summary>A handle that finishes once both have.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b)
    {
        if (a.IsCompleted)
            return b;
        if (b.IsCompleted)
            return a;
        var join = JobPool<JoinJob>.Get();
        var handle = new JobHandle(join, join.Version);
        join.Start(a, b);
        return handle;
    }

    /// <summary>A handle that finishes once all of <paramref name="handles"/> have.</summary>
    public static JobHandle CombineDependencies(ReadOnlySpan<JobHandle> handles)
    {
        var result = default(JobHandle);
        foreach (var h in handles)
            result = CombineDependencies(result, h);
        return result;
    }

    /// <summary>Completes every handle, waiting for all before reporting the first failure.</summary>
    public static void CompleteAll(ReadOnlySpan<JobHandle> handles)
    {
        foreach (var h in handles)
            h.Wait();
        foreach (var h in handles)
            h.Complete();
    }

    /// <summary>Whether both handles stand for the same run of the same job.</summary>
    public bool Equals(JobHandle other) =>
        ReferenceEquals(Job, other.Job) && (Job is null || Version == other.Version);

    /// <summary>Whether <paramref name="obj"/> is a handle of the same job.</summary>
    public override bool Equals(object? obj) => obj is JobHandle h && Equals(h);

    /// <summary>A hash of the job, the same for handles of the same job.</summary>
    public override int GetHashCode() =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Job) ^ Version;

    /// <summary>Whether both handles stand for the same job.</summary>
    public static bool operator ==(JobHandle a, JobHandle b) => a.Equals(b);

    /// <summary>Whether the handles stand for different jobs.</summary>
    public static bool operator !=(JobHandle a, JobHandle b) => !a.Equals(b);
}

/// <summary>Thrown by <see cref="JobHandle.Complete"/> when the job's work threw.</summary>
public sealed class JobFailedException(Exception inner)
    : Exception($"a job failed: {inner.Message}", inner);

/// <summary>The finishing side of a handle for outside work: <see cref="Finish"/> once, from any thread.</summary>
public sealed class JobCompletion
{
    private readonly ManualJob m_job = new();

    /// <summary>
    /// The handle that waits for <see cref="Finish"/>; name it as a dependency of jobs that need the outside work.
    /// </summary>
    // A manual job runs once and is never reused: its run is version 0.
    public JobHandle Handle => new(m_job, 0);

    /// <summary>Finishes the handle and releases the jobs waiting on it; later calls do nothing.</summary>
    public void Finish() => m_job.FinishOnce(null);
}
