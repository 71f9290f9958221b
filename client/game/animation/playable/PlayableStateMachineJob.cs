namespace VxGame.PlayableController;

/// <summary>The state machine update of one layer, run off the main thread on the flattened data; it never evaluates clip curves.</summary>
public sealed class PlayableStateMachineJob(
    uint stateMachineIndex,
    StateMachineConstantData stateMachineConstant,
    StateMachineWorkData[] data,
    Parameter[] parameters,
    bool[] triggerResetArray
)
{
    public readonly uint StateMachineIndex = stateMachineIndex;
    public readonly StateMachineConstantData StateMachineConstant = stateMachineConstant;
    readonly StateMachineWorkData[] m_Data = data;
    readonly Parameter[] m_Parameters = parameters;
    readonly bool[] m_TriggerResetArray = triggerResetArray;

    public void SyncFromPlayableStateMachine(PlayableStateMachine stateMachine) =>
        m_Data[StateMachineIndex].InterruptedEmptyState = stateMachine.m_InterruptedEmptyState;

    public void Execute()
    {
        ref var w = ref m_Data[StateMachineIndex];
        var core = new StateMachineCore(
            ref w,
            in StateMachineConstant,
            m_Parameters,
            m_TriggerResetArray,
            null,
            w.InterruptedEmptyState
        );
        core.UpdateStateMachine();
    }
}

/// <summary>
/// Runs one controller's layer jobs on a worker, each after the one before, and lets the main thread wait for
/// the last. Made once per controller, so a frame's scheduling allocates nothing.
/// </summary>
internal sealed class StateMachineJobChain : IThreadPoolWorkItem
{
    readonly PlayableStateMachineJob[] m_Jobs;

    // A monitor rather than an event: the chain lives as long as its controller, which has nothing to dispose it in.
    readonly object m_Lock = new();
    bool m_Running;
    Exception? m_Failure;

    public StateMachineJobChain(PlayableStateMachineJob[] jobs) => m_Jobs = jobs;

    public void Schedule()
    {
        m_Failure = null;
        lock (m_Lock)
            m_Running = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Complete()
    {
        lock (m_Lock)
        {
            while (m_Running)
                Monitor.Wait(m_Lock);
        }
        if (m_Failure is { } e)
            throw new InvalidOperationException("a state machine job failed: " + e.Message, e);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            foreach (var job in m_Jobs)
                job.Execute();
        }
        catch (Exception e)
        {
            m_Failure = e;
        }
        finally
        {
            lock (m_Lock)
            {
                m_Running = false;
                Monitor.PulseAll(m_Lock);
            }
        }
    }
}
