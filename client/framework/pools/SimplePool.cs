using ViDizurevoz.PoolSystem.Interfaces;
using VxEngine;

namespace ViDizurevoz.PoolSystem.Models;

/// <summary>A stack of idle items with a most-kept count; allocates its stack only on the first release.</summary>
public class SimplePool<T> : IPool<T>, IDestroyAble, ICountedPool
    where T : new()
{
    public const int DEFAULT_INIT_CAPACITY = 8;

    private Stack<T>? stack;
    private readonly int m_InitCapacity;
    private readonly int m_MaxCapacity;

    public SimplePool(int initCapacity = DEFAULT_INIT_CAPACITY, int maxCapacity = int.MaxValue)
    {
        m_InitCapacity = initCapacity;
        m_MaxCapacity = maxCapacity;
        PoolCensus.Add(this);
    }

    public string PoolName => PoolCensus.NameOf(GetType());

    public int PoolSize => -1;

    public int PoolFree => Count;

    /// <summary>The number of idle items.</summary>
    public int Count => stack?.Count ?? 0;

    /// <summary>The most recently released item, else a new one.</summary>
    public virtual T Spawn() => stack != null && stack.Count > 0 ? stack.Pop() : new T();

    /// <summary>Resets the item if it can be, and keeps it while the pool has room.</summary>
    public virtual void Release(T item)
    {
        stack ??= new Stack<T>(m_InitCapacity);
        if (item is IResetAble resetAble)
            resetAble.Reset();
        if (stack.Count < m_MaxCapacity)
            stack.Push(item);
    }

    /// <summary>Discards the idle items without destroying them.</summary>
    public virtual void Clear() => stack?.Clear();

    /// <summary>Destroys every idle item, top first, and drops the stack.</summary>
    public virtual void Destroy()
    {
        if (stack == null)
            return;
        while (stack.Count > 0)
        {
            if (stack.Pop() is IDestroyAble destroyAble)
                destroyAble.Destroy();
        }
        stack = null;
    }
}
