using ViDizurevoz.PoolSystem.Interfaces;

namespace ViDizurevoz.PoolSystem.Models;

/// <summary>A stack of idle items with a most-kept count; allocates its stack only on the first release.</summary>
public class SimplePool<T> : IPool<T>, IDestroyAble
    where T : new()
{
    public const int DEFAULT_INIT_CAPACITY = 8;

    private Stack<T>? m_Stack;
    private readonly int m_InitCapacity;
    private readonly int m_MaxCapacity;

    public SimplePool(int initCapacity = DEFAULT_INIT_CAPACITY, int maxCapacity = int.MaxValue)
    {
        m_InitCapacity = initCapacity;
        m_MaxCapacity = maxCapacity;
    }

    /// <summary>The number of idle items.</summary>
    public int Count => m_Stack?.Count ?? 0;

    /// <summary>The most recently released item, else a new one.</summary>
    public virtual T Spawn() => m_Stack != null && m_Stack.Count > 0 ? m_Stack.Pop() : new T();

    /// <summary>Resets the item if it can be, and keeps it while the pool has room.</summary>
    public virtual void Release(T item)
    {
        m_Stack ??= new Stack<T>(m_InitCapacity);
        if (item is IResetAble resetAble)
            resetAble.Reset();
        if (m_Stack.Count < m_MaxCapacity)
            m_Stack.Push(item);
    }

    /// <summary>Discards the idle items without destroying them.</summary>
    public virtual void Clear() => m_Stack?.Clear();

    /// <summary>Destroys every idle item, top first, and drops the stack.</summary>
    public virtual void Destroy()
    {
        if (m_Stack == null)
            return;
        while (m_Stack.Count > 0)
        {
            if (m_Stack.Pop() is IDestroyAble destroyAble)
                destroyAble.Destroy();
        }
        m_Stack = null;
    }
}
