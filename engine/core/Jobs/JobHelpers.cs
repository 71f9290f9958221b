namespace VxEngine;

/// <summary>
/// Workers called in to help with a batch that its owner shares out and joins by its own means (a counter that the
/// owner's thread also takes from and waits on). A call has no handle, no dependencies and no object to give
/// back, so waking helpers every frame costs only the wake itself, and a helper that wakes late keeps nothing from
/// the next call. Made once, by the owner.
/// </summary>
public sealed class JobHelpers
{
    private readonly HelperJob m_job;

    /// <summary>Helpers that run <paramref name="work"/>(part); the work must return once the batch is taken.</summary>
    public JobHelpers(Action<int> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        m_job = new HelperJob(work);
    }

    /// <summary>
    /// Calls the work on <paramref name="parts"/> workers, part 0 to <paramref name="parts"/> - 1, as they wake; in
    /// a repeatable run, at once on this thread, in order.
    /// </summary>
    public void Wake(int parts)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(parts);
        if (parts == 0)
            return;
        if (BackgroundWork.Repeatable)
        {
            for (int p = 0; p < parts; p++)
                m_job.RunPart(p);
            return;
        }
        JobWorkers.EnqueueParts(m_job, parts);
    }

    /// <summary>Never started or finished: its parts are only ever queued.</summary>
    private sealed class HelperJob(Action<int> work) : Job
    {
        public override void RunPart(int part)
        {
            try
            {
                work(part);
            }
            catch (Exception e)
            {
                // Nothing joins a helper, so a failure has nowhere to go but the log; the worker carries on.
                EngineLog.Exception(e);
            }
        }
    }
}
