namespace VxEngine;

/// <summary>
/// The live behaviours that override one hook, in the order they went live. Removal leaves a hole that is
/// closed after the walk, so that hooks may enable, disable and destroy behaviours while the list is walked.
/// </summary>
internal sealed class HookList
{
    public const int KindCount = 5;

    public enum Kind
    {
        Update,
        LateUpdate,
        FixedUpdate,
        Application,
        Gui,
    }

    private readonly Kind m_kind;
    private Behaviour?[] m_items = new Behaviour?[256];
    private int m_count;
    private int m_holes;
    private int m_walking;

    public HookList(Kind kind) => m_kind = kind;

    public int Count => m_count - m_holes;

    public void Add(Behaviour b)
    {
        ref int slot = ref b.m_slots[(int)m_kind];
        if (slot >= 0)
            return;
        if (m_count == m_items.Length)
        {
            if (m_holes > 0 && m_walking == 0)
                Compact();
            if (m_count == m_items.Length)
                Array.Resize(ref m_items, m_items.Length * 2);
        }
        slot = m_count;
        m_items[m_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref b.m_slots[(int)m_kind];
        if (slot < 0)
            return;
        m_items[slot] = null;
        slot = -1;
        m_holes++;
    }

    public void Clear()
    {
        for (int i = 0; i < m_count; i++)
            if (m_items[i] is { } b)
                b.m_slots[(int)m_kind] = -1;
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
        m_holes = 0;
    }

    public enum AppEvent
    {
        Pause,
        Focus,
        Quit,
    }

    /// <summary>Calls this list's hook on each live behaviour; a throwing hook is logged and the walk goes on.</summary>
    public void Run() => Walk(AppEvent.Quit, false);

    /// <summary>Tells each behaviour of the application list that the application paused, got focus or quits.</summary>
    public void RunApplication(AppEvent what, bool value) => Walk(what, value);

    private void Walk(AppEvent what, bool value)
    {
        int n = m_count;
        var items = m_items;
        m_walking++;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null)
                continue;
            try
            {
                Call(b, what, value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        EndWalk();
    }

    private void Call(Behaviour b, AppEvent what, bool value)
    {
        switch (m_kind)
        {
            case Kind.Update:
                b.CallUpdate();
                break;
            case Kind.LateUpdate:
                b.CallLateUpdate();
                break;
            case Kind.FixedUpdate:
                b.CallFixedUpdate();
                break;
            case Kind.Gui:
                b.CallOnGUI();
                break;
            case Kind.Application when what == AppEvent.Pause:
                b.CallOnApplicationPause(value);
                break;
            case Kind.Application when what == AppEvent.Focus:
                b.CallOnApplicationFocus(value);
                break;
            default:
                b.CallOnApplicationQuit();
                break;
        }
    }

    private void EndWalk()
    {
        if (--m_walking == 0 && m_holes > 0)
            Compact();
    }

    private void Compact()
    {
        int w = 0;
        var items = m_items;
        for (int r = 0; r < m_count; r++)
        {
            var b = items[r];
            if (b is null)
                continue;
            if (w != r)
            {
                items[w] = b;
                b.m_slots[(int)m_kind] = w;
            }
            w++;
        }
        Array.Clear(items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }
}
