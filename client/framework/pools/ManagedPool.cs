using ViDizurevoz.PoolSystem.Enums;
using ViDizurevoz.PoolSystem.Interfaces;
using VxEngine;

namespace ViDizurevoz.PoolSystem.Models;

/// <summary>
/// Idle items in a plain array with a count, a growth policy, a hard maximum and callbacks for spawn, release and a
/// full pool. How a new item is made is up to the concrete pool.
/// </summary>
public abstract class ManagedPool<T> : IPool<T>, IDestroyAble, ICountedPool
{
    public const int DEFAULT_MAX_CAPACITY = -1;
    public const ExtendType DEFAULT_EXTEND = ExtendType.Double;

    private int m_DataCount;
    private T[] m_Array;
    private readonly int m_InitCapacity;
    private readonly int m_MaxCapacity;
    private readonly ExtendType m_ExtendType;
    private readonly Action<T>? m_OnSpawn;
    private readonly Action<T>? m_OnRelease;
    private readonly Action? m_OnPoolFull;

    protected ManagedPool(
        int initCapacity,
        int maxCapacity = DEFAULT_MAX_CAPACITY,
        Action<T>? onSpawn = null,
        Action<T>? onRelease = null,
        ExtendType extendType = DEFAULT_EXTEND,
        Action? onPoolFull = null
    )
    {
        m_InitCapacity = Math.Max(0, initCapacity);
        m_MaxCapacity = maxCapacity;
        m_ExtendType = extendType;
        m_OnSpawn = onSpawn;
        m_OnRelease = onRelease;
        m_OnPoolFull = onPoolFull;
        m_Array = new T[m_InitCapacity];
        PoolCensus.Add(this);
    }

    public string PoolName => PoolCensus.NameOf(GetType());

    public int PoolSize => m_Array.Length;

    public int PoolFree => m_DataCount;

    /// <summary>The number of idle items.</summary>
    public int Count => m_DataCount;

    /// <summary>The current capacity (the length of the idle array).</summary>
    public int Capacity => m_Array.Length;

    protected abstract T ObjectGenerator();

    /// <summary>The most recently released item, else a new one.</summary>
    public virtual T Spawn()
    {
        T item;
        if (m_DataCount < 1)
        {
            item = ObjectGenerator();
        }
        else
        {
            m_DataCount--;
            item = m_Array[m_DataCount];
            m_Array[m_DataCount] = default!;
        }
        m_OnSpawn?.Invoke(item);
        return item;
    }

    /// <summary>Resets the item if it can be and keeps it, growing by the policy; a full pool drops it.</summary>
    public virtual void Release(T item)
    {
        if (item is IResetAble resetAble)
            resetAble.Reset();
        if (!EnsureArraySize())
            return;
        m_Array[m_DataCount++] = item;
        m_OnRelease?.Invoke(item);
    }

    /// <summary>Destroys the idle items and frees the array; the next release allocates it again.</summary>
    public virtual void Destroy()
    {
        for (var i = 0; i < m_DataCount; i++)
        {
            if (m_Array[i] is IDestroyAble destroyAble)
                destroyAble.Destroy();
            m_Array[i] = default!;
        }
        m_Array = [];
        m_DataCount = 0;
    }

    /// <summary>Discards the idle items without destroying them; the capacity stays.</summary>
    public virtual void Clear()
    {
        Array.Clear(m_Array, 0, m_DataCount);
        m_DataCount = 0;
    }

    /// <summary>Fills the pool with new items up to <paramref name="number"/> idle ones.</summary>
    public void Preload(int number)
    {
        if (m_Array.Length < number)
        {
            VxLog.Error("DEFAULT", "vorlan@预加载的容量超过了当前可用的最大容量", false);
            return;
        }
        number = Math.Max(0, number);
        for (var i = m_DataCount; i < number; i++)
            m_Array[i] = ObjectGenerator();
        if (number < m_DataCount)
            Array.Clear(m_Array, number, m_DataCount - number);
        m_DataCount = number;
    }

    /// <summary>Shrinks the array to the idle items when much of it is empty.</summary>
    public void TrimExcess()
    {
        if (m_DataCount >= (int)(m_Array.Length * 0.9f))
            return;
        var trimmed = new T[m_DataCount];
        Array.Copy(m_Array, trimmed, m_DataCount);
        m_Array = trimmed;
    }

    // Makes room for one more idle item, or reports the pool full.
    private bool EnsureArraySize()
    {
        if (m_Array.Length == 0)
            m_Array = new T[m_InitCapacity];
        if (m_DataCount < m_Array.Length)
            return true;
        var wanted = m_ExtendType switch
        {
            ExtendType.InitCapacity => m_DataCount + m_InitCapacity,
            ExtendType.Double => m_DataCount * 2,
            _ => m_DataCount,
        };
        if (m_MaxCapacity > 0 && wanted > m_MaxCapacity)
            wanted = m_MaxCapacity;
        // A maximum below the idle count (a maximum under the initial capacity) is as full as it gets.
        if (wanted <= m_DataCount)
        {
            m_OnPoolFull?.Invoke();
            return false;
        }
        var grown = new T[wanted];
        Array.Copy(m_Array, grown, m_DataCount);
        m_Array = grown;
        return true;
    }
}

/// <summary>A managed pool whose new items come from a caller's generator (none: new items are null).</summary>
public class SpecialGeneratorPool<T> : ManagedPool<T>
{
    private readonly Func<T>? m_Generator;

    public SpecialGeneratorPool(
        int initCapacity,
        int maxCapacity,
        Func<T>? generator,
        Action<T>? onSpawn = null,
        Action<T>? onRelease = null,
        ExtendType extendType = DEFAULT_EXTEND,
        Action? onPoolFull = null
    )
        : base(initCapacity, maxCapacity, onSpawn, onRelease, extendType, onPoolFull)
    {
        m_Generator = generator;
    }

    protected override T ObjectGenerator() => m_Generator != null ? m_Generator() : default!;
}

/// <summary>A managed pool whose new items are default-constructed.</summary>
public class DefaultGeneratorPool<T> : ManagedPool<T>
    where T : new()
{
    public DefaultGeneratorPool(
        int initCapacity,
        int maxCapacity,
        Action<T>? onSpawn = null,
        Action<T>? onRelease = null,
        ExtendType extendType = DEFAULT_EXTEND,
        Action? onPoolFull = null
    )
        : base(initCapacity, maxCapacity, onSpawn, onRelease, extendType, onPoolFull) { }

    protected override T ObjectGenerator() => new();
}
