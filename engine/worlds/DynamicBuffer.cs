using System.Runtime.InteropServices;

namespace VxEngine.Worlds;

/// <summary>One entity's list as the store sees it, whatever its element type.</summary>
internal interface IBufferStorage
{
    int Count { get; }

    /// <summary>The used elements as bytes.</summary>
    Span<byte> Bytes { get; }

    IBufferStorage Clone();

    /// <summary>Replaces the elements with <paramref name="count"/> elements read from <paramref name="bytes"/>.</summary>
    void Fill(ReadOnlySpan<byte> bytes, int count);
}

/// <summary>The elements of one entity's list; the chunk holds a reference to it.</summary>
internal sealed class BufferStorage<T> : IBufferStorage
    where T : unmanaged
{
    internal T[] Items = [];
    internal int Count;

    int IBufferStorage.Count => Count;

    public Span<byte> Bytes => MemoryMarshal.AsBytes(Items.AsSpan(0, Count));

    public IBufferStorage Clone() =>
        new BufferStorage<T> { Items = Items.AsSpan(0, Count).ToArray(), Count = Count };

    public void Fill(ReadOnlySpan<byte> bytes, int count)
    {
        Items = MemoryMarshal.Cast<byte, T>(bytes).ToArray();
        Count = count;
    }
}

/// <summary>
/// One entity's list of <typeparamref name="T"/> (<see cref="IBufferElementData"/>). A view: it stays valid
/// while the entity keeps the component.
/// </summary>
public readonly struct DynamicBuffer<T>
    where T : unmanaged, IBufferElementData
{
    readonly BufferStorage<T> m_Storage;

    internal DynamicBuffer(BufferStorage<T> storage) => m_Storage = storage;

    /// <summary>Elements in the list.</summary>
    public int Length => m_Storage.Count;

    /// <summary>Element <paramref name="index"/>.</summary>
    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Storage.Count)
                throw new IndexOutOfRangeException(
                    $"element {index} of a list of {m_Storage.Count}"
                );
            return ref m_Storage.Items[index];
        }
    }

    /// <summary>The elements as a span, until the list next grows.</summary>
    public Span<T> AsSpan() => m_Storage.Items.AsSpan(0, m_Storage.Count);

    /// <summary>Appends <paramref name="item"/>.</summary>
    public void Add(T item)
    {
        if (m_Storage.Count == m_Storage.Items.Length)
            Array.Resize(ref m_Storage.Items, Math.Max(4, m_Storage.Items.Length * 2));
        m_Storage.Items[m_Storage.Count++] = item;
    }

    /// <summary>Empties the list.</summary>
    public void Clear() => m_Storage.Count = 0;

    /// <summary>Removes element <paramref name="index"/>, keeping the order of the rest.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)m_Storage.Count)
            throw new IndexOutOfRangeException($"element {index} of a list of {m_Storage.Count}");
        Array.Copy(m_Storage.Items, index + 1, m_Storage.Items, index, m_Storage.Count - index - 1);
        m_Storage.Count--;
    }
}
