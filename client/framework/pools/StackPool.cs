using VxEngine;

namespace ViDizurevoz.PoolSystem.Models;

/// <summary>The idle stack behind both collection pools: objects made on demand, callbacks on get and release.</summary>
internal sealed class StackPool<T> : ICountedPool
    where T : new()
{
    private readonly Stack<T> m_Stack;
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public StackPool(int capacity, Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_Stack = new Stack<T>(capacity);
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        PoolCensus.Add(this);
    }

    public string PoolName => "collection pool of " + PoolCensus.NameOf(typeof(T));

    public int PoolSize => CountAll;

    public int PoolFree => m_Stack.Count;

    /// <summary>The number of objects this pool has made.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => m_Stack.Count;

    public bool IsOnTop(T element) => m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element);

    public T Get()
    {
        T element;
        if (m_Stack.Count > 0)
        {
            element = m_Stack.Pop();
        }
        else
        {
            element = new T();
            CountAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
