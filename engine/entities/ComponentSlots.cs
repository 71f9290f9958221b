using System.Numerics;

namespace VxEngine.Entities;

/// <summary>
/// An entity's component slots: which indices hold a component, as bits, and the components themselves packed in
/// index order, so that an entity with a few of its context's component kinds takes a few words, not one a kind.
/// A slot is found by counting the bits below its index. The first <see cref="Inline"/> components are held in the
/// entity itself and only the rest in an array, so that reading one of an entity's few components is one step
/// from the entity, not two: a walk over a large world then reads one object less for each entity.
/// </summary>
internal struct ComponentSlots
{
    private ulong m_Low; // indices 0..63
    private ulong m_High; // 64..127
    private ulong[]? m_Rest; // 128 and up, for contexts with that many kinds

    /// <summary>How many of the packed components live in the entity itself.</summary>
    public const int Inline = 4;

    private IComponent? m_P0,
        m_P1,
        m_P2,
        m_P3;
    private IComponent?[]? m_More; // packed places Inline and up
    private int m_Count;
    private int m_Total;

    public readonly int Total => m_Total;

    /// <summary>Empties every slot (the caller has removed the components) and sizes the set for a context.</summary>
    public void Reset(int total)
    {
        m_Total = total;
        m_Low = m_High = 0;
        m_Rest = total > 128 ? new ulong[(total - 128 + 63) / 64] : null;
        m_P0 = m_P1 = m_P2 = m_P3 = null;
        if (m_More != null)
            Array.Clear(m_More);
        m_Count = 0;
    }

    private readonly IComponent At(int place) =>
        place switch
        {
            0 => m_P0!,
            1 => m_P1!,
            2 => m_P2!,
            3 => m_P3!,
            _ => m_More![place - Inline]!,
        };

    private void Put(int place, IComponent? component)
    {
        switch (place)
        {
            case 0:
                m_P0 = component;
                break;
            case 1:
                m_P1 = component;
                break;
            case 2:
                m_P2 = component;
                break;
            case 3:
                m_P3 = component;
                break;
            default:
                m_More![place - Inline] = component;
                break;
        }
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

    public readonly IComponent? Get(int index) => Has(index) ? At(Rank(index)) : null;

    /// <summary>Puts a component into a slot that holds one.</summary>
    public void Set(int index, IComponent component) => Put(Rank(index), component);

    /// <summary>Puts a component into an empty slot.</summary>
    public void Add(int index, IComponent component)
    {
        int at = Rank(index);
        if (m_Count >= Inline)
        {
            m_More ??= new IComponent?[2];
            if (m_Count - Inline == m_More.Length)
                Array.Resize(ref m_More, m_More.Length * 2);
        }
        // Each place from the end down to the new one takes its neighbour's component.
        for (int place = m_Count; place > at; place--)
            Put(place, At(place - 1));
        Put(at, component);
        m_Count++;
        Flip(index);
    }

    /// <summary>Empties a slot that holds a component and answers the component.</summary>
    public IComponent Remove(int index)
    {
        int at = Rank(index);
        var previous = At(at);
        for (int place = at; place < m_Count - 1; place++)
            Put(place, At(place + 1));
        Put(--m_Count, null);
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
