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
    internal readonly uint StateMachineIndex = stateMachineIndex;
    internal readonly StateMachineConstantData StateMachineConstant = stateMachineConstant;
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
/// One controller's layer jobs, each after the one before, run whole by whichever thread takes them first: a
/// worker of the manager's batch, or the main thread, which takes part in the batch and runs a chain itself when no
/// one has. Made once per controller, so a frame's scheduling allocates nothing.
/// </summary>
internal sealed class StateMachineJobChain
{
    const int Idle = 0,
        Pending = 1,
        Running = 2,
        Done = 3;

    readonly PlayableStateMachineJob[] m_Jobs;
    int m_State;
    Exception? m_Failure;

    public StateMachineJobChain(PlayableStateMachineJob[] jobs) => m_Jobs = jobs;

    /// <summary>Marks the chain ready to run, for the batch or for <see cref="Complete"/>.</summary>
    public void Schedule()
    {
        m_Failure = null;
        Volatile.Write(ref m_State, Pending);
    }

    /// <summary>Runs the chain on this thread unless another has taken it; a failure is kept for <see cref="Complete"/>.</summary>
    public void TryRun()
    {
        if (Interlocked.CompareExchange(ref m_State, Running, Pending) != Pending)
            return;
        try
        {
            foreach (var job in m_Jobs)
                job.Execute();
        }
        catch (Exception e)
        {
            m_Failure = e;
        }
        Volatile.Write(ref m_State, Done);
    }

    /// <summary>Runs the chain here if no thread has, or waits for the one that took it; then throws what it threw.</summary>
    public void Complete()
    {
        TryRun();
        var spin = new SpinWait();
        while (Volatile.Read(ref m_State) == Running)
            spin.SpinOnce(sleep1Threshold: -1);
        Volatile.Write(ref m_State, Idle);
        if (m_Failure is { } e)
            throw new InvalidOperationException("a state machine job failed: " + e.Message, e);
    }
}
