using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;

namespace ViDizurevoz.Timer;

/// <summary>
/// Runs callbacks after a delay in milliseconds, once, a number of times or until cancelled, each named by an integer
/// handle. Callbacks run on the main thread inside the update pass, at the first update at or after their due time.
/// </summary>
public sealed class TimerManager : BaseManager<TimerManager>, IGameManager, IUpdater
{
    public const int WheelSlots = 128;

    private readonly HashedWheelFrameTimer m_Timer;

    // The manager lives for the process, a game's reset and end keep its timeouts; a new engine run starts with
    // none, on its own clock, as a new process does.
    static TimerManager() =>
        VxEngine.Engine.AddResetHook(static () => InstanceSlot?.m_Timer.Clear());

    public TimerManager()
        : this(null) { }

    /// <param name="now">The time source in milliseconds; the engine's real time when left out.</param>
    public TimerManager(Func<long>? now)
    {
        m_Timer = new HashedWheelFrameTimer(WheelSlots, now);
    }

    /// <summary>The wheel, for diagnostics.</summary>
    public HashedWheelFrameTimer Wheel => m_Timer;

    /// <summary>
    /// Schedules <paramref name="tickAction"/> after <paramref name="delay"/> ms, then every <paramref name="interval"/>
    /// ms: <paramref name="repeat"/> 0 or 1 fires once, n above 1 fires n times, a negative count fires until
    /// cancelled. Returns the handle (1, 2, ...).
    /// </summary>
    public int AddTimer(int delay, Action? tickAction, int interval, int repeat) =>
        m_Timer.NewTimeout(delay, tickAction, interval, repeat);

    /// <summary>Cancels a scheduled callback; unknown or finished handles are ignored.</summary>
    public void CancelTimer(int handleId) => m_Timer.CancelTimeout(handleId);

    void IGameManager.OnAwake() { }

    void IGameManager.OnStart() => m_Timer.Start();

    // The wheel survives a reset.
    void IGameManager.OnReset() { }

    void IGameManager.OnDispose() { }

    void IUpdater.OnUpdate(float elapseSeconds, float realElapseSeconds) => m_Timer.Update();
}
