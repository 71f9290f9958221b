using System.Runtime.CompilerServices;
using ViDizurevoz.Core.Common;

namespace ViDizurevoz.Event;

/// <summary>
/// Compares listener keys: a boxed integer (the UI's listener ids) by value, any other object by identity.
/// </summary>
public sealed class ListenerKeyComparer : IEqualityComparer<object>
{
    public static readonly ListenerKeyComparer Instance = new();

    public new bool Equals(object? x, object? y) =>
        x is int a && y is int b ? a == b : ReferenceEquals(x, y);

    public int GetHashCode(object obj) =>
        obj is int value ? value : RuntimeHelpers.GetHashCode(obj);
}

/// <summary>The listeners of one event id: at most one callback per listener key.</summary>
public sealed class EventCollection : RecyclableObject<EventCollection>
{
    private readonly Dictionary<object, Action<EventArgs>?> m_Actions = new(
        ListenerKeyComparer.Instance
    );

    // Set when the whole id was dropped while one of its dispatches ran: that dispatch calls no one else.
    internal bool m_Dropped;

    public bool IsEmpty => m_Actions.Count == 0;

    public int Count => m_Actions.Count;

    public override void Reset()
    {
        m_Actions.Clear();
        m_Dropped = false;
    }

    /// <summary>Replaces the listener's callback.</summary>
    public void AddEventListener(object listener, Action<EventArgs>? eventAction)
    {
        m_Actions.Remove(listener);
        m_Actions.Add(listener, eventAction);
    }

    public void RemoveListener(object listener) => m_Actions.Remove(listener);

    public bool Contains(object listener) => m_Actions.ContainsKey(listener);

    /// <summary>Calls every listener that does not wait for removal; a throwing callback is logged and the walk goes on.</summary>
    public void Invoke(int eventId, EventArgs? args, EventManager manager)
    {
        try
        {
            foreach (var (listener, callback) in m_Actions)
            {
                if (m_Dropped)
                    break;
                if (manager.IsListenerRemoved(eventId, listener) || callback == null)
                    continue;
                try
                {
                    callback(args!);
                }
                catch (Exception e)
                {
                    // One record: the event, the listener, the callback and the failure with its stack.
                    VxLog.Error(
                        "DEFAULT",
                        $"InvokeEventActionExceptionInner1: {eventId} {listener} {callback} \n{e}",
                        false
                    );
                }
            }
        }
        catch (Exception e) when (e is not EventDispatchException)
        {
            throw new EventDispatchException(eventId, e);
        }
    }
}
