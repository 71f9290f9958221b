using System.Collections;

namespace VxEngine;

/// <summary>Yielded by a routine to resume in the next frame (yielding null does the same).</summary>
public sealed class WaitFrame
{
    /// <summary>The one shared instance; yield it to resume in the next frame.</summary>
    public static readonly WaitFrame Instance = new();
}

/// <summary>Yielded by a routine to resume at the end of this frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The one shared instance; yield it to resume after this frame's rendering.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yielded by a routine to resume after this many seconds of scaled time; can be reused.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>How long to wait, in seconds of scaled time; read when the routine yields the object.</summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yielded by a routine to resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    /// <summary>How long to wait, in seconds of real time; read when the routine yields the object.</summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>A running routine of a behaviour: an enumerator stepped by the frame at each of its yields.</summary>
public sealed class Routine
{
    internal enum Wait
    {
        Frame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        Routine,
        Done,
    }

    internal readonly Behaviour? m_owner;
    internal readonly IEnumerator m_body;
    internal Wait m_wait;
    internal double m_until;
    internal long m_steppedFrame;
    internal Routine? m_waitingOn;
    internal Routine? m_parent;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        m_owner = owner;
        m_body = body;
    }

    /// <summary>Whether the routine has neither finished nor been stopped.</summary>
    public bool IsRunning => m_wait != Wait.Done;

    /// <summary>Stops the routine where it waits, and the nested routine it waits for.</summary>
    public void Stop()
    {
        if (m_wait == Wait.Done)
            return;
        m_wait = Wait.Done;
        var child = m_waitingOn;
        m_waitingOn = null;
        if (child is not null && child.m_parent == this)
            child.Stop();
        (m_body as IDisposable)?.Dispose();
    }
}

/// <summary>Steps routines: the frame pass after updates, and the end-of-frame pass after rendering.</summary>
internal static class Routines
{
    private static readonly List<Routine> s_running = new(64);
    private static bool s_inEndOfFrame;

    public static int Count => s_running.Count;

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        var o = owner.Owner;
        if (!o.m_activeInHierarchy || !o.IsLive)
        {
            EngineLog.Error(
                $"\"{owner.Name}\" ({owner.GetType().Name}): a routine cannot start while the scene object is inactive"
            );
            r.m_wait = Routine.Wait.Done;
            return r;
        }
        (owner.m_routines ??= new List<Routine>(2)).Add(r);
        s_running.Add(r);
        Step(r);
        return r;
    }

    public static void StopAll(Behaviour owner)
    {
        var list = owner.m_routines;
        if (list is null)
            return;
        for (int i = 0; i < list.Count; i++)
            list[i].Stop();
        list.Clear();
    }

    /// <summary>Resumes the routines whose frame or time wait is over.</summary>
    public static void RunFramePass()
    {
        long frame = Clock.FrameCount;
        double time = Clock.Time;
        double real = Clock.RealTimeSinceStartup;
        int n = s_running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = s_running[i];
            if (r.m_steppedFrame >= frame)
                continue;
            switch (r.m_wait)
            {
                case Routine.Wait.Frame:
                    break;
                case Routine.Wait.Seconds when time >= r.m_until:
                    break;
                case Routine.Wait.RealSeconds when real >= r.m_until:
                    break;
                case Routine.Wait.Routine when r.m_waitingOn is not { IsRunning: true }:
                    r.m_waitingOn = null;
                    break;
                default:
                    continue;
            }
            Step(r);
        }
        Compact();
    }

    public static void RunEndOfFramePass()
    {
        long frame = Clock.FrameCount;
        s_inEndOfFrame = true;
        try
        {
            int n = s_running.Count;
            for (int i = 0; i < n; i++)
            {
                var r = s_running[i];
                if (r.m_wait == Routine.Wait.EndOfFrame && r.m_until <= frame)
                    Step(r);
            }
        }
        finally
        {
            s_inEndOfFrame = false;
        }
        Compact();
    }

    public static void Clear()
    {
        s_running.Clear();
        s_inEndOfFrame = false;
    }

    private static void Step(Routine r)
    {
        if (r.m_wait == Routine.Wait.Done)
            return;
        if (r.m_owner is { } owner && (owner.IsDestroyed || !owner.Owner.m_activeInHierarchy))
        {
            r.Stop();
            return;
        }
        // Between frames counts as before the next one: a routine started then resumes in the coming frame.
        r.m_steppedFrame =
            Engine.Phase == FramePhase.Idle ? Clock.FrameCount - 1 : Clock.FrameCount;
        bool more;
        try
        {
            more = r.m_body.MoveNext();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            more = false;
        }
        if (r.m_wait == Routine.Wait.Done)
            return; // stopped from inside its own step
        if (!more)
        {
            Finish(r);
            return;
        }
        switch (r.m_body.Current)
        {
            case null:
            case WaitFrame:
                r.m_wait = Routine.Wait.Frame;
                break;
            case WaitSeconds s:
                r.m_wait = Routine.Wait.Seconds;
                r.m_until = Clock.Time + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.m_wait = Routine.Wait.RealSeconds;
                r.m_until = Clock.RealTimeSinceStartup + s.Seconds;
                break;
            case WaitEndOfFrame:
                r.m_wait = Routine.Wait.EndOfFrame;
                // Yielded during this frame's end-of-frame pass: wait for the next frame's.
                r.m_until = s_inEndOfFrame ? Clock.FrameCount + 1 : Clock.FrameCount;
                break;
            case Routine other:
                WaitFor(r, other);
                break;
            case IEnumerator nested:
                var child = new Routine(r.m_owner, nested) { m_parent = r };
                r.m_owner?.m_routines?.Add(child);
                s_running.Add(child);
                r.m_wait = Routine.Wait.Routine;
                r.m_waitingOn = child;
                Step(child);
                if (!child.IsRunning && r.m_waitingOn == child)
                {
                    // The nested routine ended without waiting: go on in the next frame, as for any yield.
                    r.m_waitingOn = null;
                    r.m_wait = Routine.Wait.Frame;
                }
                break;
            default:
                r.m_wait = Routine.Wait.Frame;
                break;
        }
    }

    private static void WaitFor(Routine r, Routine other)
    {
        if (!other.IsRunning)
        {
            r.m_wait = Routine.Wait.Frame;
            return;
        }
        r.m_wait = Routine.Wait.Routine;
        r.m_waitingOn = other;
    }

    private static void Finish(Routine r)
    {
        r.m_wait = Routine.Wait.Done;
        (r.m_body as IDisposable)?.Dispose();
        // Routines waiting for this one resume at once, in the same pass.
        int n = s_running.Count;
        for (int i = 0; i < n; i++)
        {
            var waiter = s_running[i];
            if (waiter.m_wait == Routine.Wait.Routine && waiter.m_waitingOn == r)
            {
                waiter.m_waitingOn = null;
                waiter.m_wait = Routine.Wait.Frame;
                waiter.m_steppedFrame = -1;
                Step(waiter);
            }
        }
    }

    private static void Compact()
    {
        int w = 0;
        for (int i = 0; i < s_running.Count; i++)
        {
            var r = s_running[i];
            if (r.m_wait == Routine.Wait.Done)
            {
                r.m_owner?.m_routines?.Remove(r);
                continue;
            }
            s_running[w++] = r;
        }
        if (w < s_running.Count)
            s_running.RemoveRange(w, s_running.Count - w);
    }
}
