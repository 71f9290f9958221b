using System.Numerics;
using System.Runtime.ExceptionServices;
using VxEngine;

namespace ViDizurevoz.Timer;

/// <summary>
/// A hashed timing wheel of 1 ms ticks, advanced once per frame. An update fires every timeout due since the last
/// one, in tick order, and a repeating timeout at most once per update. A short frame walks its ticks one by one; a
/// gap longer than a turn of the wheel is caught up in one pass over the slots, so its cost follows the timeouts
/// held, not the time passed. A callback that throws is dropped; the others of the update still fire, and the
/// exception leaves <see cref="Update"/> once the update is done.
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

    // What the callbacks of the running update threw, raised when it ends.
    private readonly List<ExceptionDispatchInfo> m_Failures = [];

    // The timeouts due in a long gap, in the order they fire: by due tick, then by place in their slot.
    private readonly List<(long Tick, int Order, HashedWheelTimeout Timeout)> m_Due = [];

    /// <summary>Slots walked or scanned so far: the cost of the updates, for tests and diagnostics.</summary>
    internal long SlotVisits { get; private set; }

    /// <summary>Gaps longer than this many ticks are caught up in one pass; tests raise it to compare both ways.</summary>
    internal long CatchUpAfter { get; set; }

    public HashedWheelFrameTimer(int ticksPerWheel)
        : this(ticksPerWheel, null) { }

    /// <param name="now">The time source in ticks (ms); the engine's real time since start-up when left out.</param>
    public HashedWheelFrameTimer(int ticksPerWheel, Func<long>? now)
    {
        if (ticksPerWheel is < 1 or > 512)
            throw new ArgumentOutOfRangeException(
                nameof(ticksPerWheel),
                ticksPerWheel,
                "a wheel has 1 to 512 slots"
            );
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)ticksPerWheel);
        m_Wheel = new HashedWheelBucket[size];
        for (var i = 0; i < size; i++)
            m_Wheel[i] = new HashedWheelBucket(this);
        m_Mask = size - 1;
        m_Now = now ?? EngineNow;
        CatchUpAfter = size;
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
    public static long EngineNow() =>
        (long)Math.Round(Clock.RealTimeSinceStartup * 1000.0, MidpointRounding.ToEven);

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

    /// <summary>
    /// Starts at the current time: the tick becomes now, so the first update walks only what passes after it.
    /// Timeouts made before keep their due ticks.
    /// </summary>
    public void Start()
    {
        long now = m_Now();
        // Their rounds count from the old tick: placed again from the new one, each still fires when due.
        var held = new List<(long Tick, int Order, HashedWheelTimeout Timeout)>();
        for (int slot = 0; slot < m_Wheel.Length; slot++)
        {
            long first = FirstVisit(m_Tick, slot);
            for (var t = m_Wheel[slot].Head; t != null; t = t.m_Next)
                held.Add((first + t.m_RemainingRounds * m_Wheel.Length, held.Count, t));
        }
        held.Sort(
            static (a, b) =>
                a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order)
        );
        m_TargetTick = now;
        m_Tick = now;
        foreach (var (tick, _, timeout) in held)
        {
            timeout.m_Bucket!.Remove(timeout);
            if (timeout.m_State == HashedWheelTimeout.STATE_CANCELLED)
                timeout.Recycle();
            else
                PlaceAt(timeout, tick > now ? tick : now + 1);
        }
    }

    /// <summary>
    /// Drops every timeout, those in the slots too, and starts again at the current time with handle 1, as a new
    /// wheel would.
    /// </summary>
    public void Clear()
    {
        foreach (var bucket in m_Wheel)
            for (var t = bucket.Head; t != null; t = t.m_Next)
                t.m_State = HashedWheelTimeout.STATE_CANCELLED;
        m_Timeouts.Clear();
        m_HandleId = 0;
        Start();
    }

    /// <summary>Forgets every handle and rewinds the tick; timeouts in the slots stay and still fire.</summary>
    public void Stop()
    {
        m_HandleId = 0;
        m_Timeouts.Clear();
        m_Tick = 0;
    }

    /// <summary>Fires what is due from the last processed tick up to now; then raises what callbacks threw.</summary>
    public void Update()
    {
        m_TargetTick = m_Now();
        if (m_TargetTick - m_Tick > CatchUpAfter)
            CatchUp();
        while (m_Tick < m_TargetTick)
        {
            var tick = m_Tick + 1;
            m_Tick = tick;
            m_Walking = true;
            SlotVisits++;
            try
            {
                m_Wheel[(int)(tick & m_Mask)].ExpireTimeouts();
            }
            finally
            {
                m_Walking = false;
            }
        }
        if (m_Failures.Count > 0)
            RaiseFailures();
    }

    private void RaiseFailures()
    {
        var failures = m_Failures.ToArray();
        m_Failures.Clear();
        if (failures.Length == 1)
            failures[0].Throw();
        throw new AggregateException(
            $"{failures.Length} timer callbacks failed in one update",
            Array.ConvertAll(failures, f => f.SourceException)
        );
    }

    /// <summary>
    /// A gap of more than a turn, in one pass: every slot is scanned once, what falls due up to now fires in tick
    /// order, and the rest keep their due ticks counted from now.
    /// </summary>
    private void CatchUp()
    {
        long target = m_TargetTick;
        m_Due.Clear();
        for (int slot = 0; slot < m_Wheel.Length; slot++)
        {
            SlotVisits++;
            long first = FirstVisit(m_Tick, slot);
            long firstAfter = FirstVisit(target, slot);
            for (var t = m_Wheel[slot].Head; t != null; )
            {
                var next = t.m_Next;
                if (t.m_State == HashedWheelTimeout.STATE_CANCELLED)
                {
                    m_Wheel[slot].Remove(t);
                    t.Recycle();
                }
                else
                {
                    long due = first + t.m_RemainingRounds * m_Wheel.Length;
                    if (due <= target)
                        m_Due.Add((due, m_Due.Count, t));
                    else
                        t.m_RemainingRounds = (due - firstAfter) / m_Wheel.Length;
                }
                t = next;
            }
        }
        m_Due.Sort(
            static (a, b) =>
                a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order)
        );
        // Placed from here on counts from now: what callbacks add or place again is due after this update.
        m_Tick = target;
        for (int i = 0; i < m_Due.Count; i++)
        {
            var timeout = m_Due[i].Timeout;
            timeout.m_Bucket!.Remove(timeout);
            // A callback earlier in this pass may have cancelled it.
            if (timeout.m_State == HashedWheelTimeout.STATE_CANCELLED)
                timeout.Recycle();
            else
                Fire(timeout);
        }
        m_Due.Clear();
    }

    // The first tick after "after" at which the wheel walks the slot.
    private long FirstVisit(long after, int slot) => after + 1 + ((slot - (after + 1)) & m_Mask);

    internal void Fire(HashedWheelTimeout timeout)
    {
        try
        {
            timeout.m_TickAction?.Invoke();
        }
        catch (Exception e)
        {
            // Dropped with its handle; the update goes on and raises the exception when it is done, so that
            // no other timeout waits for it.
            ForgetHandle(timeout);
            m_Failures.Add(ExceptionDispatchInfo.Capture(e));
            return;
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
        if (
            m_Timeouts.TryGetValue(timeout.m_HandleId, out var entry)
            && ReferenceEquals(entry, timeout)
        )
            m_Timeouts.Remove(timeout.m_HandleId);
    }

    // Never at or before the tick being processed: a due tick in the past goes to the next tick.
    private void Place(HashedWheelTimeout timeout)
    {
        var deadline = timeout.Deadline;
        PlaceAt(timeout, deadline > m_TargetTick ? deadline : m_TargetTick + 1);
    }

    private void PlaceAt(HashedWheelTimeout timeout, long slotTick)
    {
        var ahead = slotTick - m_Tick;
        // The slot is next visited within the turn that starts now when a walk is on (the walked slot counts as
        // visited now), else within the turn after the last processed tick; the rounds count whole turns beyond
        // that visit, so a due tick a whole number of turns away fires at that tick, not one turn later.
        timeout.m_RemainingRounds = m_Walking
            ? ahead / m_Wheel.Length
            : (ahead - 1) / m_Wheel.Length;
        m_Wheel[(int)(slotTick & m_Mask)].AddTimeout(timeout);
    }
}
