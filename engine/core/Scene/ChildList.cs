/*
 * Keeps children in order at the front of an array, with spare slots after them holding null. As a
 * mutable struct it must be changed in place: a copy shares the array but has its own count.
 */
namespace VxEngine;

/// <summary>The ordered children of a transform, kept inside the transform itself.</summary>
internal struct ChildList
{
    private Transform[]? m_items;
    private int m_count;

    public readonly int Count => m_count;

    /// <summary>
    /// The index must be below Count: a spare slot would give null rather than throw.
    /// </summary>
    public readonly Transform this[int index] => m_items![index];

    public void Add(Transform t) => Insert(m_count, t);

    /// <summary>Makes room for <paramref name="capacity"/> children at once, so that adding them grows nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity <= (m_items?.Length ?? 0))
            return;
        var items = new Transform[capacity];
        if (m_items is not null)
            Array.Copy(m_items, items, m_count);
        m_items = items;
    }

    public void Insert(int index, Transform t)
    {
        if (m_items is null)
            m_items = new Transform[4];
        else if (m_count == m_items.Length)
            Array.Resize(ref m_items, m_count * 2);
        // Inserting at 1 of 3 moves two children up; at Count nothing moves.
        if (index < m_count)
            Array.Copy(m_items, index, m_items, index + 1, m_count - index);
        m_items[index] = t;
        m_count++;
    }

    public readonly int IndexOf(Transform t) =>
        m_items is null ? -1 : Array.IndexOf(m_items, t, 0, m_count);

    public void Remove(Transform t)
    {
        int i = IndexOf(t);
        if (i < 0)
            return;
        m_count--;
        if (i < m_count)
            Array.Copy(m_items!, i + 1, m_items!, i, m_count - i);
        // Empties the vacated last slot, so the array does not keep the removed transform alive.
        m_items![m_count] = null!;
    }

    public void Clear()
    {
        // Drops reserved capacity too.
        m_items = null;
        m_count = 0;
    }
}
