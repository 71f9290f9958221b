using ViDizurevoz.Core.Common;

namespace ViDizurevoz.Timer;

/// <summary>One scheduled callback of the timing wheel, linked into the list of its slot.</summary>
public sealed class HashedWheelTimeout : RecyclableObject<HashedWheelTimeout>
{
    public static int STATE_INIT { get; } = 0;
    public static int STATE_CANCELLED { get; } = 1;

    internal int m_HandleId;
    internal long m_StartTime;
    internal int m_Interval;
    internal int m_Delay;

    // Firings still to do: negative repeats until cancelled.
    internal int m_Count;
    internal int m_Times;
    internal Action? m_TickAction;
    internal long m_RemainingRounds;
    internal int m_State;
    internal HashedWheelTimeout? m_Next;
    internal HashedWheelTimeout? m_Prev;
    internal HashedWheelBucket? m_Bucket;

    public int HandleId => m_HandleId;

    /// <summary>
    /// When the next firing is due: firing n (from 0) is due at start + delay + n × interval, a fixed-rate schedule
    /// anchored at creation that does not drift with late frames.
    /// </summary>
    public long Deadline => m_StartTime + m_Delay + (long)m_Interval * m_Times;

    public override void Reset()
    {
        m_HandleId = 0;
        m_StartTime = 0;
        m_Interval = 0;
        m_Delay = 0;
        m_Count = 0;
        m_Times = 0;
        m_TickAction = null;
        m_RemainingRounds = 0;
        m_Next = null;
        m_Prev = null;
        m_Bucket = null;
        m_State = STATE_INIT;
    }
}

/// <summary>One slot of the wheel: its timeouts in placement order.</summary>
internal sealed class HashedWheelBucket
{
    private readonly HashedWheelFrameTimer m_Timer;
    private HashedWheelTimeout? m_Head;
    private HashedWheelTimeout? m_Tail;

    /// <summary>The first timeout of the slot, in placement order.</summary>
    public HashedWheelTimeout? Head => m_Head;

    public HashedWheelBucket(HashedWheelFrameTimer timer)
    {
        m_Timer = timer;
    }

    public void AddTimeout(HashedWheelTimeout timeout)
    {
        timeout.m_Bucket = this;
        timeout.m_Prev = m_Tail;
        timeout.m_Next = null;
        if (m_Tail == null)
            m_Head = timeout;
        else
            m_Tail.m_Next = timeout;
        m_Tail = timeout;
    }

    public void Remove(HashedWheelTimeout timeout)
    {
        if (timeout.m_Prev == null)
            m_Head = timeout.m_Next;
        else
            timeout.m_Prev.m_Next = timeout.m_Next;
        if (timeout.m_Next == null)
            m_Tail = timeout.m_Prev;
        else
            timeout.m_Next.m_Prev = timeout.m_Prev;
        timeout.m_Next = null;
        timeout.m_Prev = null;
        timeout.m_Bucket = null;
    }

    /// <summary>
    /// Walks the slot at one tick: cancelled timeouts are recycled, those with rounds left wait one more turn, the
    /// others fire. Timeouts appended during the walk (placed again, or made by a callback) are visited too.
    /// </summary>
    public void ExpireTimeouts()
    {
        var timeout = m_Head;
        // The last visited timeout still linked here: what is appended behind it is visited next.
        HashedWheelTimeout? kept = null;
        while (timeout != null)
        {
            var next = timeout.m_Next;
            if (timeout.m_State == HashedWheelTimeout.STATE_CANCELLED)
            {
                Remove(timeout);
                timeout.Recycle();
            }
            else if (timeout.m_RemainingRounds > 0)
            {
                timeout.m_RemainingRounds--;
                kept = timeout;
            }
            else
            {
                Remove(timeout);
                m_Timer.Fire(timeout);
            }
            // What was appended meanwhile lies behind the last kept timeout; a timeout placed again into this slot
            // may be this very one, which is then visited once more and waits its rounds.
            if (next == null)
                next = kept != null ? kept.m_Next : m_Head;
            timeout = next;
        }
    }
}
