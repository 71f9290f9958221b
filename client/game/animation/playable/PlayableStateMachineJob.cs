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
    readonly ManualResetEventSlim m_Done = new(true);
    Exception? m_Failure;

    public StateMachineJobChain(PlayableStateMachineJob[] jobs) => m_Jobs = jobs;

    public void Schedule()
    {
        m_Failure = null;
        m_Done.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Complete()
    {
        m_Done.Wait();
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
            m_Done.Set();
        }
    }
}
