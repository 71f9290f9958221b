using VxEngine;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>One subscription of an element to a property: a link of the property's chain.</summary>
public sealed class PropertyNotifyEvent<T>(Behaviour monoTarget, Action<T> onValueChange)
{
    public Behaviour? MonoTarget = monoTarget;
    public Action<T>? OnValueChange = onValueChange;
    public PropertyNotifyEvent<T>? PreEvent;
    public PropertyNotifyEvent<T>? NextEvent;

    /// <summary>Unhooks the entry; its predecessor link stays, so a pass in progress ends after it.</summary>
    public void Destroy()
    {
        NextEvent = null;
        MonoTarget = null;
        OnValueChange = null;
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

    /// <summary>Subscribes the element, replacing and moving to the end any subscription it had.</summary>
    public void RegisterAction(Behaviour owner, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        UnRegisterAction(owner, action);
        var entry = new PropertyNotifyEvent<T>(owner, action);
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
            node.Destroy();
            m_NotificationCount--;
            break;
        }
        if (m_NotificationCount < 1)
            m_Notifications = null;
    }

    /// <summary>Calls the subscribers in order; the successor is read after each call returns.</summary>
    internal void NotifyChange(T value)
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

    public override int GetNotificationCount() => m_NotificationCount;

    public override void ClearNotifications()
    {
        m_Notifications = null;
        m_NotificationCount = 0;
    }

    /// <summary>Drops every subscription and the cache entry, then the key and the change callback.</summary>
    public override void Recyle()
    {
        var node = m_Notifications;
        for (int destroyed = 0; node != null; )
        {
            var next = node.NextEvent;
            node.Destroy();
            node = next;
            if (++destroyed >= WalkLimit)
            {
                UILog.Error(LoopError);
                break;
            }
        }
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
