namespace ViDizurevoz.GameObjectSystem.Core;

/// <summary>A stack on a fixed array that grows only when told to (callers test <see cref="IsFull"/> and <see cref="Resize"/>).</summary>
public sealed class SillyStack<T>
{
    /// <summary>Run by <see cref="Clear"/> for every element, bottom to top.</summary>
    internal Action<T>? OnClearElement;

    private T[] m_ObjectArray;
    private int m_ArraySize;
    private int m_ResizeVersion;

    public SillyStack(int capacity)
    {
        m_ObjectArray = new T[Math.Max(0, capacity)];
    }

    public int Count => m_ArraySize;

    public bool IsFull => m_ArraySize == m_ObjectArray.Length;

    public int Capacity => m_ObjectArray.Length;

    /// <summary>The number of <see cref="Resize"/> calls so far.</summary>
    public int ResizeVersion => m_ResizeVersion;

    public void Push(T element)
    {
        if (IsFull)
            throw new InvalidOperationException("the stack is full");
        m_ObjectArray[m_ArraySize++] = element;
    }

    public T Pop()
    {
        if (m_ArraySize == 0)
            throw new InvalidOperationException("no more element in the stack");
        m_ArraySize--;
        var element = m_ObjectArray[m_ArraySize];
        m_ObjectArray[m_ArraySize] = default!;
        return element;
    }

    public T Peek()
    {
        if (m_ArraySize == 0)
            throw new InvalidOperationException("no more element in the stack");
        return m_ObjectArray[m_ArraySize - 1];
    }

    public void Clear()
    {
        for (var i = 0; i < m_ArraySize; i++)
        {
            OnClearElement?.Invoke(m_ObjectArray[i]);
            m_ObjectArray[i] = default!;
        }
        m_ArraySize = 0;
    }

    /// <summary>Moves the elements into an array of <paramref name="newCapacity"/> slots (never fewer than the count).</summary>
    public void Resize(int newCapacity)
    {
        var grown = new T[Math.Max(newCapacity, m_ArraySize)];
        Array.Copy(m_ObjectArray, grown, m_ArraySize);
        m_ObjectArray = grown;
        m_ResizeVersion++;
    }
}
