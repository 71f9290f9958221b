using System.Runtime.InteropServices;

namespace VxEngine;

/// <summary>
/// Every live object of one kind that the process has made, whether or not a scene holds it, for tools that list
/// them (materials, textures). It holds them weakly, so being listed keeps nothing alive; destroyed and collected
/// ones drop out when the list is next read. Safe from any thread.
/// </summary>
public sealed class LoadedObjects<T>
    where T : EngineObject
{
    // Weak handles rather than weak reference objects: listing an object made at run time (a renderer's own copy of
    // a material, made at every enable of a pooled effect) makes no garbage. Each is freed when its entry drops out.
    private readonly List<WeakGCHandle<T>> m_entries = [];
    private int m_addsSincePrune;

    /// <summary>Frees the handles of a list that was dropped (the kinds' own lists live as long as the process).</summary>
    ~LoadedObjects()
    {
        foreach (var entry in m_entries)
            entry.Dispose();
    }

    /// <summary>Lists an object that was just made.</summary>
    public void Add(T item)
    {
        lock (m_entries)
        {
            m_entries.Add(new WeakGCHandle<T>(item));
            // Pruned now and then as well, so that a process that never asks does not grow the list for ever.
            if (++m_addsSincePrune >= 1024 && m_entries.Count >= 2048)
                Prune(null);
        }
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live objects, oldest first.</summary>
    public void CopyTo(List<T> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (m_entries)
            Prune(into);
    }

    /// <summary>The live objects now, oldest first.</summary>
    public List<T> ToList()
    {
        var list = new List<T>();
        CopyTo(list);
        return list;
    }

    private void Prune(List<T>? into)
    {
        m_addsSincePrune = 0;
        int kept = 0;
        for (int i = 0; i < m_entries.Count; i++)
        {
            var entry = m_entries[i];
            if (!entry.TryGetTarget(out var item) || !EngineObject.IsAlive(item))
            {
                entry.Dispose();
                continue;
            }
            m_entries[kept++] = entry;
            into?.Add(item);
        }
        m_entries.RemoveRange(kept, m_entries.Count - kept);
    }
}
