using System.Numerics;

namespace VxEngine.Entities;

/// <summary>
/// An entity's component slots: which indices hold a component, as bits, and the components themselves packed in
/// index order, so that an entity with a few of its context's component kinds takes a few words, not one a kind.
/// A slot is found by counting the bits below its index.
/// </summary>
internal struct ComponentSlots
{
    private ulong m_Low; // indices 0..63
    private ulong m_High; // 64..127
    private ulong[]? m_Rest; // 128 and up, for contexts with that many kinds
    private IComponent[] m_Packed;
    private int m_Count;
    private int m_Total;

    public readonly int Total => m_Total;

    /// <summary>Empties every slot (the caller has removed the components) and sizes the set for a context.</summary>
    public void Reset(int total)
    {
        m_Total = total;
        m_Low = m_High = 0;
        m_Rest = total > 128 ? new ulong[(total - 128 + 63) / 64] : null;
        m_Packed ??= new IComponent[2];
        Array.Clear(m_Packed);
        m_Count = 0;
    }

    public readonly bool Has(int index)
    {
        if ((uint)index >= (uint)m_Total)
            throw new IndexOutOfRangeException(
                $"component index {index} is outside the entity's {m_Total} slots"
            );
        if (index < 64)
            return (m_Low & (1UL << index)) != 0;
        if (index < 128)
            return (m_High & (1UL << (index - 64))) != 0;
        int rest = index - 128;
        return (m_Rest![rest >> 6] & (1UL << (rest & 63))) != 0;
    }

    public readonly IComponent? Get(int index) => Has(index) ? m_Packed[Rank(index)] : null;

    /// <summary>Puts a component into a slot that holds one.</summary>
    public readonly void Set(int index, IComponent component) => m_Packed[Rank(index)] = component;

    /// <summary>Puts a component into an empty slot.</summary>
    public void Add(int index, IComponent component)
    {
        int at = Rank(index);
        if (m_Count == m_Packed.Length)
            Array.Resize(ref m_Packed, m_Packed.Length * 2);
        Array.Copy(m_Packed, at, m_Packed, at + 1, m_Count - at);
        m_Packed[at] = component;
        m_Count++;
        Flip(index);
    }

    /// <summary>Empties a slot that holds a component and answers the component.</summary>
    public IComponent Remove(int index)
    {
        int at = Rank(index);
        var previous = m_Packed[at];
        Array.Copy(m_Packed, at + 1, m_Packed, at, m_Count - at - 1);
        m_Packed[--m_Count] = null!;
        Flip(index);
        return previous;
    }

    private void Flip(int index)
    {
        if (index < 64)
            m_Low ^= 1UL << index;
        else if (index < 128)
            m_High ^= 1UL << (index - 64);
        else
            m_Rest![(index - 128) >> 6] ^= 1UL << ((index - 128) & 63);
    }

    // The number of occupied slots below the index: where its component sits, or would go, in the packed array.
    private readonly int Rank(int index)
    {
        if (index < 64)
            return BitOperations.PopCount(m_Low & ((1UL << index) - 1));
        int rank = BitOperations.PopCount(m_Low);
        if (index < 128)
            return rank + BitOperations.PopCount(m_High & ((1UL << (index - 64)) - 1));
        rank += BitOperations.PopCount(m_High);
        int rest = index - 128;
        for (int w = 0; w < rest >> 6; w++)
            rank += BitOperations.PopCount(m_Rest![w]);
        return rank + BitOperations.PopCount(m_Rest![rest >> 6] & ((1UL << (rest & 63)) - 1));
    }
}
