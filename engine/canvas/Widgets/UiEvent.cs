using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>
/// A list of listeners that a widget calls: by code (<see cref="AddListener"/>), and stored callbacks that a
/// template names (target object and method). Listeners may add or remove listeners while they are called.
/// </summary>
public class UiEvent
{
    readonly List<Action> m_Listeners = [];
    Action[] m_Snapshot = [];
    bool m_Changed;

    /// <summary>How many listeners were added by code.</summary>
    public int ListenerCount => m_Listeners.Count;

    /// <summary>
    /// Adds a listener, called after the ones before it; null throws <see cref="ArgumentNullException"/>.
    /// </summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
        m_Changed = true;
    }

    /// <summary>Removes a listener added before; nothing when it is not there.</summary>
    public void RemoveListener(Action listener)
    {
        if (m_Listeners.Remove(listener))
            m_Changed = true;
    }

    /// <summary>Removes every listener added by code.</summary>
    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_Changed = true;
    }

    /// <summary>Calls every listener in order; one that throws is logged and the rest are still called.</summary>
    public void Invoke()
    {
        if (m_Changed)
        {
            m_Snapshot = m_Listeners.ToArray();
            m_Changed = false;
        }
        foreach (var l in m_Snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}

/// <summary>A list of listeners that take the widget's new value.</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> m_Listeners = [];
    Action<T>[] m_Snapshot = [];
    bool m_Changed;

    /// <summary>How many listeners were added by code.</summary>
    public int ListenerCount => m_Listeners.Count;

    /// <summary>
    /// Adds a listener, called after the ones before it; null throws <see cref="ArgumentNullException"/>.
    /// </summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
        m_Changed = true;
    }

    /// <summary>Removes a listener added before; nothing when it is not there.</summary>
    public void RemoveListener(Action<T> listener)
    {
        if (m_Listeners.Remove(listener))
            m_Changed = true;
    }

    /// <summary>Removes every listener added by code.</summary>
    public void RemoveAllListeners()
    {
        m_Listeners.Clear();
        m_Changed = true;
    }

    /// <summary>
    /// Calls every listener with <paramref name="value"/> in order; one that throws is logged and the rest are still
    /// called.
    /// </summary>
    public void Invoke(T value)
    {
        if (m_Changed)
        {
            m_Snapshot = m_Listeners.ToArray();
            m_Changed = false;
        }
        foreach (var l in m_Snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
