using ViDizurevoz.PoolSystem.Models;
using VxEngine;

namespace ViDizurevoz.Core.SimplePool;

/// <summary>
/// A stack pool of default-constructible objects with optional get and release callbacks. It reports (and refuses)
/// a release of the object that is already on top of its idle stack.
/// </summary>
public sealed class ObjectPool<T>
    where T : new()
{
    private readonly StackPool<T> m_Stack;

    // Values of handles that the collector finalized without Dispose: the finalizer runs on its own thread, and
    // the stack belongs to the pool's thread, so they wait here until that thread next uses the pool.
    private readonly System.Collections.Concurrent.ConcurrentQueue<T> m_Dropped = new();

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_Stack = new StackPool<T>(0, actionOnGet, actionOnRelease);
    }

    /// <summary>The number of objects this pool has made.</summary>
    public int countAll => m_Stack.CountAll;

    /// <summary>Objects made by the pool that are not idle now; below 0 when foreign objects were released into it.</summary>
    public int countActive => m_Stack.CountAll - m_Stack.CountInactive;

    public int countInactive => m_Stack.CountInactive;

    public T Get()
    {
        TakeBackDropped();
        return m_Stack.Get();
    }

    public void Release(T element)
    {
        TakeBackDropped();
        ReleaseNow(element);
    }

    /// <summary>From a finalizer: the value goes back on the pool's own thread, at its next use.</summary>
    internal void ReleaseDropped(T element) => m_Dropped.Enqueue(element);

    private void TakeBackDropped()
    {
        while (m_Dropped.TryDequeue(out var dropped))
            ReleaseNow(dropped);
    }

    private void ReleaseNow(T element)
    {
        if (m_Stack.IsOnTop(element))
        {
            // Stored twice it would be handed to two users.
            EngineLog.Error(
                "Internal error. Trying to destroy object that is already released to pool."
            );
            return;
        }
        m_Stack.Release(element);
    }

    /// <summary>An object of the pool in a handle that gives it back when disposed.</summary>
    public PooledObject<T> GetDisposable() => new(this, Get());
}

/// <summary>Gives its value back to its pool when disposed, once.</summary>
public sealed class PooledObject<T> : IDisposable
    where T : new()
{
    private ObjectPool<T>? m_ObjectPool;

    public PooledObject(ObjectPool<T> objectPool, T value)
    {
        m_ObjectPool = objectPool;
        this.value = value;
    }

    public T value { get; }

    public void Dispose()
    {
        var pool = m_ObjectPool;
        m_ObjectPool = null;
        pool?.Release(value);
        GC.SuppressFinalize(this);
    }

    // A handle dropped without Dispose still gives its value back, once the pool's thread next uses the pool.
    ~PooledObject()
    {
        m_ObjectPool?.ReleaseDropped(value);
    }
}

/// <summary>Shared pool of empty lists of T.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, l => l.Clear());

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);

    public static PooledObject<List<T>> GetDisposable() => s_ListPool.GetDisposable();

    internal static ObjectPool<List<T>> Pool => s_ListPool;
}

/// <summary>Shared pool of empty maps from TKey to TValue.</summary>
public static class DictionaryPool<TKey, TValue>
    where TKey : notnull
{
    private static readonly ObjectPool<Dictionary<TKey, TValue>> k_Pool = new(null, d => d.Clear());

    public static Dictionary<TKey, TValue> Get() => k_Pool.Get();

    public static void Release(Dictionary<TKey, TValue> toRelease) => k_Pool.Release(toRelease);

    public static PooledObject<Dictionary<TKey, TValue>> GetDisposable() => k_Pool.GetDisposable();
}
