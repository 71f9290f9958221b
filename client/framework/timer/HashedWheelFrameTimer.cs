using System.Numerics;
using VxEngine;

namespace ViDizurevoz.Timer;

/// <summary>
/// A hashed timing wheel of 1 ms ticks, advanced once per frame. Each update walks every tick since the last one, so
/// a long frame catches up in tick order, and a repeating timeout fires at most once per update.
/// </summary>
public sealed class HashedWheelFrameTimer
{
    private int m_HandleId;
    private readonly int m_Mask;
    private readonly HashedWheelBucket[] m_Wheel;
    private readonly Dictionary<int, HashedWheelTimeout> m_Timeouts = new(50);
    private long m_Tick;
    private long m_TargetTick;

    private readonly Func<long> m_Now;

    // True while a slot is being walked: a timeout placed then into the walked slot is still visited in that walk.
    private bool m_Walking;

    public HashedWheelFrameTimer(int ticksPerWheel)
        : this(ticksPerWheel, null) { }

    /// <param name="now">The time source in ticks (ms); the engine's real time since start-up when left out.</param>
    public HashedWheelFrameTimer(int ticksPerWheel, Func<long>? now)
    {
        if (ticksPerWheel is < 1 or > 512)
            throw new ArgumentOutOfRangeException(nameof(ticksPerWheel), ticksPerWheel, "a wheel has 1 to 512 slots");
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)ticksPerWheel);
        m_Wheel = new HashedWheelBucket[size];
        for (var i = 0; i < size; i++)
            m_Wheel[i] = new HashedWheelBucket(this);
        m_Mask = size - 1;
        m_Now = now ?? EngineNow;
    }

    public int WheelSize => m_Wheel.Length;

    /// <summary>The number of scheduled (valid) handles.</summary>
    public int Count => m_Timeouts.Count;

    /// <summary>The last tick processed.</summary>
    public long Tick => m_Tick;

    public bool Contains(int handle) => m_Timeouts.ContainsKey(handle);

    /// <summary>
    /// The engine's real time since start-up in whole milliseconds, rounded half to even. Computed in double
    /// precision: in single precision the tick would coarsen to several milliseconds after a few hours.
    /// </summary>
    public static long EngineNow() => (long)Math.Round(Clock.RealTimeSinceStartup * 1000.0, MidpointRounding.ToEven);

    /// <summary>Schedules <paramref name="tickAction"/>; see <see cref="TimerManager.AddTimer"/>.</summary>
    public int NewTimeout(int delay, Action? tickAction, int interval, int repeat)
    {
        var handle = ++m_HandleId;
        var timeout = HashedWheelTimeout.Create();
        timeout.m_HandleId = handle;
        timeout.m_Interval = interval;
        timeout.m_Delay = delay;
        timeout.m_Count = repeat;
        timeout.m_StartTime = m_Now();
        timeout.m_State = HashedWheelTimeout.STATE_INIT;
        timeout.m_Times = 0;
        timeout.m_TickAction = tickAction;
        m_Timeouts[handle] = timeout;
        Place(timeout);
        return handle;
    }

    /// <summary>Cancels a handle; it is unlinked when the wheel next walks its slot. Unknown handles are ignored.</summary>
    public void CancelTimeout(int handle)
    {
        if (m_Timeouts.Remove(handle, out var timeout))
            timeout.m_State = HashedWheelTimeout.STATE_CANCELLED;
    }

    public void Start() => m_TargetTick = m_Now();

    /// <summary>Forgets every handle and rewinds the tick; timeouts in the slots stay and still fire.</summary>
    public void Stop()
    {
        m_HandleId = 0;
        m_Timeouts.Clear();
        m_Tick = 0;
    }

    /// <summary>Walks every tick from the last processed one up to now.</summary>
    public void Update()
    {
        m_TargetTick = m_Now();
        while (m_Tick < m_TargetTick)
        {
            var tick = m_Tick + 1;
            m_Tick = tick;
            m_Walking = true;
            try
            {
                m_Wheel[(int)(tick & m_Mask)].ExpireTimeouts();
            }
            finally
            {
                m_Walking = false;
            }
        }
    }

    internal void Fire(HashedWheelTimeout timeout)
    {
        try
        {
            timeout.m_TickAction?.Invoke();
        }
        catch
        {
            // A callback that throws ends the update and its timeout is dropped: its handle goes with it.
            ForgetHandle(timeout);
            throw;
        }
        timeout.m_Times++;
        if (timeout.m_Count > 0)
            timeout.m_Count--;
        if (timeout.m_Count != 0)
        {
            Place(timeout);
            return;
        }
        ForgetHandle(timeout);
        timeout.Recycle();
    }

    // Only its own entry: after Stop a new timer may have been given the same handle.
    private void ForgetHandle(HashedWheelTimeout timeout)
    {
        if (m_Timeouts.TryGetValue(timeout.m_HandleId, out var entry) && ReferenceEquals(entry, timeout))
            m_Timeouts.Remove(timeout.m_HandleId);
    }

    // Never at or before the tick being processed: a due tick in the past goes to the next tick.
    private void Place(HashedWheelTimeout timeout)
    {
        var deadline = timeout.Deadline;
        var slotTick = deadline > m_TargetTick ? deadline : m_TargetTick + 1;
        var ahead = slotTick - m_Tick;
        // The slot is next visited within the turn that starts now when a walk is on (the walked slot counts as
        // visited now), else within the turn after the last processed tick; the rounds count whole turns beyond
        // that visit, so a due tick a whole number of turns away fires at that tick, not one turn later.
        timeout.m_RemainingRounds = m_Walking ? ahead / m_Wheel.Length : (ahead - 1) / m_Wheel.Length;
        m_Wheel[(int)(slotTick & m_Mask)].AddTimeout(timeout);
    }
}
