/*
 * Keeps objects for reuse in two ways. The slot pool builds a fixed set in Init, hands wrappers
 * out through a queue of free indexes and gives null when that queue is empty. The stack pool
 * holds no objects at first and makes a new one whenever none is idle. Both enter themselves in
 * PoolCensus on construction. The slot pool resets an object on release, whereas the stack pool
 * leaves its state to its users.
 */
using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>A pooled object that is put back to its first state when it returns.</summary>
public interface IReusableObject
{
    void Reset();
}

/// <summary>A slot of an <see cref="ObjectArrayPool{T}"/>.</summary>
public sealed class ReusableObjectWrapper<T>
    where T : IReusableObject, new()
{
    internal bool Active;
    internal int Index;
    internal T Object = default!;
}

/// <summary>What the pools of the sound system tell diagnostics.</summary>
public interface IAudioObjPool
{
    string Name { get; }
    int Count { get; }
    int CreateCount { get; }
    int Capacity { get; }
}

/// <summary>A fixed number of objects made once and handed out by slot; free slots are reused oldest first.</summary>
public class ObjectArrayPool<T> : ICountedPool
    where T : IReusableObject, new()
{
    protected readonly int m_Capacity;
    protected ReusableObjectWrapper<T>[] m_Array = [];
    protected Queue<int> m_FreeSlots = new();
    /// <summary>
    /// Null when the constructor was told not to track slots; iteration then goes by the Active
    /// flags instead.
    /// </summary>
    protected readonly HashSet<int>? m_UsedSlots;

    public ObjectArrayPool(int capacity, bool manageUsedSlots)
    {
        // A negative capacity counts as zero; Init then builds no slots and GetFromPool gives
        // null.
        m_Capacity = Math.Max(0, capacity);
        m_UsedSlots = manageUsedSlots ? new HashSet<int>(m_Capacity) : null;
        PoolCensus.Add(this);
    }

    public string PoolName => "sound slots of " + PoolCensus.NameOf(typeof(T));

    public int PoolSize => m_Capacity;

    public int PoolFree => m_FreeSlots.Count;

    public int Capacity => m_Capacity;

    public int FreeCount => m_FreeSlots.Count;

    public int UsedCount => m_Capacity - m_FreeSlots.Count;

    public virtual void Init()
    {
        m_Array = new ReusableObjectWrapper<T>[m_Capacity];
        m_FreeSlots = new Queue<int>(m_Capacity);
        for (int i = 0; i < m_Capacity; i++)
        {
            // Index equals the wrapper's place in m_Array, which lets a release queue the slot
            // again without a search.
            var wrapper = new ReusableObjectWrapper<T> { Object = new T(), Index = i };
            wrapper.Object.Reset();
            m_Array[i] = wrapper;
            m_FreeSlots.Enqueue(i);
        }
    }

    public void Clear()
    {
        m_Array = [];
        m_FreeSlots.Clear();
        m_UsedSlots?.Clear();
    }

    public ReusableObjectWrapper<T>? GetFromPool()
    {
        // With capacity 2 the first two calls give slots 0 and 1 and a third gives null, until a
        // release queues a slot again.
        if (!m_FreeSlots.TryDequeue(out int index))
            return null;
        var wrapper = m_Array[index];
        wrapper.Active = true;
        m_UsedSlots?.Add(index);
        return wrapper;
    }

    public void ReleaseToPool(ReusableObjectWrapper<T> wrapper)
    {
        // The caller must release a taken wrapper exactly once, to the pool it came from: an index
        // queued twice would reach two users.
        m_FreeSlots.Enqueue(wrapper.Index);
        wrapper.Object.Reset();
        wrapper.Active = false;
        m_UsedSlots?.Remove(wrapper.Index);
    }

    public ReusableObjectWrapper<T> GetObjectByIndex(int index) => m_Array[index];

    public IEnumerable<T> IterActivatedObjects()
    {
        if (m_UsedSlots != null)
        {
            // The set is walked live, so taking a slot inside the caller's loop makes the
            // enumerator throw.
            foreach (int index in m_UsedSlots)
                yield return m_Array[index].Object;
            yield break;
        }
        foreach (var wrapper in m_Array)
        {
            if (wrapper.Active)
                yield return wrapper.Object;
        }
    }
}

/// <summary>A stack of reusable objects that makes a new one whenever it is empty; objects return unchanged.</summary>
public sealed class SimplePool<T> : IAudioObjPool, ICountedPool
    where T : new()
{
    /// <summary>
    /// Objects made less those dropped by Clear. After creating 3 and taking 1, Clear subtracts the
    /// 2 idle ones and leaves 1, the object in use.
    /// </summary>
    private int m_CreateCount;
    private readonly Stack<T> m_Pool;

    public SimplePool(int initialCapacity)
    {
        // The capacity only reserves room in the stack; a negative one would make the Stack
        // constructor throw, so values below 1 take the default.
        m_Pool = initialCapacity >= 1 ? new Stack<T>(initialCapacity) : new Stack<T>();
        PoolCensus.Add(this);
    }

    public string PoolName => "sound pool of " + PoolCensus.NameOf(typeof(T));

    public int PoolSize => m_CreateCount;

    public int PoolFree => m_Pool.Count;

    public void CreateObjectsInPool(int number)
    {
        for (int i = 0; i < number; i++)
            m_Pool.Push(new T());
        m_CreateCount += number;
    }

    public T GetFromPool()
    {
        if (m_Pool.TryPop(out var item))
            return item;
        m_CreateCount++;
        return new T();
    }

    public void ReleaseToPool(T item) => m_Pool.Push(item);

    /// <summary>Drops the idle objects, which the pool then no longer counts as made.</summary>
    public void Clear()
    {
        m_CreateCount -= m_Pool.Count;
        m_Pool.Clear();
    }

    public string Name => typeof(T).Name;

    public int Count => m_Pool.Count;

    public int CreateCount => m_CreateCount;

    public int Capacity => 0;
}
