using VxEngine;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>One subscription of an element to a property: a link of the property's chain.</summary>
/// <remarks>
/// Links are pooled, so that rows rebinding as a list scrolls allocate none. A link let go of while a chain of its
/// kind is being called waits until no such call runs: a pass in progress may still stand on it, and must not
/// find it linked into another property's chain.
/// </remarks>
public sealed class PropertyNotifyEvent<T>(Behaviour monoTarget, Action<T> onValueChange)
{
    const int FreeMax = 4096;
    static readonly Stack<PropertyNotifyEvent<T>> s_Free = new();
    static readonly List<PropertyNotifyEvent<T>> s_Held = [];
    static readonly List<PropertyNotifyEvent<T>> s_HeldChains = [];
    static int s_Passes;
    const int ChainLimit = 100;
    static readonly Action s_OnLoop = () => UILog.Error("function call loop error!");

    internal Behaviour? MonoTarget = monoTarget;
    internal Action<T>? OnValueChange = onValueChange;
    internal PropertyNotifyEvent<T>? PreEvent;
    internal PropertyNotifyEvent<T>? NextEvent;

    /// <summary>Unhooks the entry; its predecessor link stays, so a pass in progress ends after it.</summary>
    public void Destroy()
    {
        NextEvent = null;
        MonoTarget = null;
        OnValueChange = null;
    }

    internal static PropertyNotifyEvent<T> Take(Behaviour owner, Action<T> action)
    {
        if (!s_Free.TryPop(out var entry))
            return new PropertyNotifyEvent<T>(owner, action);
        entry.MonoTarget = owner;
        entry.OnValueChange = action;
        entry.PreEvent = null;
        entry.NextEvent = null;
        return entry;
    }

    /// <summary>Destroys the entry and gives it back for a later subscription.</summary>
    internal void Release()
    {
        Destroy();
        if (s_Passes > 0)
            s_Held.Add(this);
        else if (s_Free.Count < FreeMax)
            s_Free.Push(this);
    }

    /// <summary>
    /// Gives back a whole chain that was taken off its property. While a chain of this kind is being called the
    /// links stay as they are, still joined and still holding their callbacks, so that a pass walking them goes
    /// on to the end; they are given back once no pass runs.
    /// </summary>
    internal static void ReleaseChain(PropertyNotifyEvent<T>? head, int limit, Action onLoop)
    {
        if (head == null)
            return;
        if (s_Passes > 0)
        {
            s_HeldChains.Add(head);
            return;
        }
        Release(head, limit, onLoop);
    }

    static void Release(PropertyNotifyEvent<T> head, int limit, Action onLoop)
    {
        var node = head;
        for (int released = 0; node != null; )
        {
            var next = node.NextEvent;
            node.Release();
            node = next;
            if (++released >= limit)
            {
                onLoop();
                break;
            }
        }
    }

    internal static void BeginPass() => s_Passes++;

    internal static void EndPass()
    {
        if (--s_Passes > 0)
            return;
        // Released first: the chains' links join the held ones below.
        for (int i = 0; i < s_HeldChains.Count; i++)
            Release(s_HeldChains[i], ChainLimit, s_OnLoop);
        s_HeldChains.Clear();
        if (s_Held.Count == 0)
            return;
        foreach (var entry in s_Held)
            if (s_Free.Count < FreeMax)
                s_Free.Push(entry);
        s_Held.Clear();
    }
}

/// <summary>
/// An observable value: the elements of a panel subscribe in order, and a set that changes the value calls
/// them all, synchronously. Scripts also move, show or animate the first subscribed element through it.
/// </summary>
public abstract partial class PropertyBinding<T> : PropertyObject
{
    // Every walk is bounded, so that a damaged chain cannot hang the main thread.
    const int WalkLimit = 100;
    const string LoopError = "function call loop error!";

    PropertyNotifyEvent<T>? m_Notifications;
    int m_NotificationCount;

    /// <summary>
    /// Hands the element the property's value, first subscribing it to later changes when asked. Always true: a
    /// route of <see cref="PropertyRoutes{TElement}"/> says so that it took the property.
    /// </summary>
    public bool Deliver(Behaviour owner, T value, Action<T> action, bool subscribe)
    {
        if (subscribe)
            RegisterAction(owner, action);
        action(value);
        return true;
    }

    /// <summary>Subscribes the element, replacing and moving to the end any subscription it had.</summary>
    public void RegisterAction(Behaviour owner, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        UnRegisterAction(owner, action);
        var entry = PropertyNotifyEvent<T>.Take(owner, action);
        if (m_Notifications == null)
        {
            m_Notifications = entry;
            m_NotificationCount++;
            return;
        }
        var node = m_Notifications;
        for (int steps = 1; ; steps++)
        {
            if (node.NextEvent == null)
            {
                node.NextEvent = entry;
                entry.PreEvent = node;
                m_NotificationCount++;
                return;
            }
            if (steps >= WalkLimit)
            {
                UILog.Error(LoopError);
                return;
            }
            node = node.NextEvent;
        }
    }

    /// <summary>Removes the element's subscription; the callback is not compared.</summary>
    public void UnRegisterAction(Behaviour owner, Action<T>? action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        for (var node = m_Notifications; node != null; node = node.NextEvent)
        {
            if (
                !EngineObject.IsAlive(node.MonoTarget)
                || node.MonoTarget.InstanceId != owner.InstanceId
            )
                continue;
            var next = node.NextEvent;
            var pre = node.PreEvent;
            if (pre == null)
                m_Notifications = next;
            else
                pre.NextEvent = next;
            if (next != null)
                next.PreEvent = pre;
            node.Release();
            m_NotificationCount--;
            break;
        }
        if (m_NotificationCount < 1)
            m_Notifications = null;
    }

    /// <summary>Calls the subscribers in order; the successor is read after each call returns.</summary>
    internal void NotifyChange(T value)
    {
        PropertyNotifyEvent<T>.BeginPass();
        try
        {
            var node = m_Notifications;
            for (int calls = 0; node != null; )
            {
                node.OnValueChange?.Invoke(value);
                node = node.NextEvent;
                if (++calls >= WalkLimit)
                {
                    UILog.Error(LoopError);
                    return;
                }
            }
        }
        finally
        {
            PropertyNotifyEvent<T>.EndPass();
        }
    }

    public override int GetNotificationCount() => m_NotificationCount;

    public override void ClearNotifications()
    {
        ReleaseChain();
        m_Notifications = null;
        m_NotificationCount = 0;
    }

    void ReleaseChain() =>
        PropertyNotifyEvent<T>.ReleaseChain(m_Notifications, WalkLimit, s_OnLoop);

    static readonly Action s_OnLoop = () => UILog.Error(LoopError);

    /// <summary>Drops every subscription and the cache entry, then the key and the change callback.</summary>
    public override void Recyle()
    {
        ReleaseChain();
        m_Notifications = null;
        m_NotificationCount = 0;
        UnCache();
        base.Recyle();
    }

    /// <summary>The first subscribed element, without a liveness test.</summary>
    public Behaviour? GetMonoTarget() => m_Notifications?.MonoTarget;

    /// <summary>The first subscribed element when it is still alive; the ones behind it are never used.</summary>
    Behaviour? LiveTarget =>
        m_Notifications?.MonoTarget is { } target && EngineObject.IsAlive(target) ? target : null;
}
