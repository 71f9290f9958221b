namespace VxEngine;

/// <summary>
/// The ordered children of a transform, kept inside the transform itself. Beside the array (for indexed access)
/// each child links to its next sibling, so that walks down a hierarchy go from object to object without a
/// detour through the array.
/// </summary>
internal struct ChildList
{
    private Transform[]? m_items;
    private int m_count;

    public readonly int Count => m_count;

    /// <summary>The first child, or null; the rest follow through the children's next-sibling links.</summary>
    public Transform? First { readonly get; private set; }

    public readonly Transform this[int index] => m_items![index];

    public void Add(Transform t) => Insert(m_count, t);

    public void Insert(int index, Transform t)
    {
        if (m_items is null)
            m_items = new Transform[4];
        else if (m_count == m_items.Length)
            Array.Resize(ref m_items, m_count * 2);
        if (index < m_count)
            Array.Copy(m_items, index, m_items, index + 1, m_count - index);
        m_items[index] = t;
        m_count++;
        Relink(index - 1, index + 1);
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
        m_items![m_count] = null!;
        t.m_nextSibling = null;
        Relink(i - 1, i);
    }

    public void Clear()
    {
        m_items = null;
        m_count = 0;
        First = null;
    }

    // Only the links around a change move: the one before it and the ones of the positions it touched.
    private void Relink(int from, int to)
    {
        var items = m_items!;
        for (int i = Math.Max(from, 0); i <= Math.Min(to, m_count - 1); i++)
            items[i].m_nextSibling = i + 1 < m_count ? items[i + 1] : null;
        First = m_count > 0 ? items[0] : null;
    }
}
