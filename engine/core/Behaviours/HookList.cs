namespace VxEngine;

/// <summary>
/// The live behaviours that override one hook, in the order they went live. Removal leaves a hole that is
/// closed after the walk, so that hooks may enable, disable and destroy behaviours while the list is walked.
/// </summary>
internal sealed class HookList
{
    public const int KindCount = 4;

    public enum Kind
    {
        Update,
        LateUpdate,
        FixedUpdate,
        Application,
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

    public void RunUpdate()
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
                b.CallUpdate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        EndWalk();
    }

    public void RunLateUpdate()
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
                b.CallLateUpdate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        EndWalk();
    }

    public void RunFixedUpdate()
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
                b.CallFixedUpdate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        EndWalk();
    }

    public enum AppEvent
    {
        Pause,
        Focus,
        Quit,
    }

    public void RunApplication(AppEvent what, bool value)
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
                switch (what)
                {
                    case AppEvent.Pause:
                        b.CallOnApplicationPause(value);
                        break;
                    case AppEvent.Focus:
                        b.CallOnApplicationFocus(value);
                        break;
                    default:
                        b.CallOnApplicationQuit();
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        EndWalk();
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
