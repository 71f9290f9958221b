namespace VxEngine;

/// <summary>
/// Listeners of a per-frame event, kept as an array that is rebuilt only when listeners change, so raising it
/// allocates nothing and one failing listener does not stop the others.
/// </summary>
internal sealed class FrameEvent
{
    private Action[] m_listeners = [];

    public void Add(Action? listener)
    {
        if (listener is null)
            return;
        var next = new Action[m_listeners.Length + 1];
        m_listeners.CopyTo(next, 0);
        next[^1] = listener;
        m_listeners = next;
    }

    public void Remove(Action? listener)
    {
        if (listener is null)
            return;
        int i = Array.LastIndexOf(m_listeners, listener);
        if (i < 0)
            return;
        var next = new Action[m_listeners.Length - 1];
        Array.Copy(m_listeners, 0, next, 0, i);
        Array.Copy(m_listeners, i + 1, next, i, m_listeners.Length - i - 1);
        m_listeners = next;
    }

    public void Clear() => m_listeners = [];

    public void Raise()
    {
        // The array is replaced, never changed, so a listener that adds or removes listeners is safe here.
        var listeners = m_listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
