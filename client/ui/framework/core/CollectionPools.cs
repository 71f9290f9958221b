using VxEngine;

namespace VxGame.UI.Runtime.Core;

/// <summary>A stack of free objects of one kind; makes a new one when it runs dry and never drops any.</summary>
internal sealed class ObjectPool<T> : ICountedPool
    where T : class, new()
{
    readonly Stack<T> m_Stack = new();

    // What the stack holds, by identity: an object in it twice would be handed to two callers at once.
    readonly HashSet<T> m_Free = new(ReferenceEqualityComparer.Instance);

    public ObjectPool() => PoolCensus.Add(this);

    public string PoolName => "UI pool of " + PoolCensus.NameOf(typeof(T));

    public int PoolSize => countAll;

    public int PoolFree => m_Stack.Count;

    /// <summary>How many objects <see cref="Get"/> had to make.</summary>
    public int countAll { get; private set; }

    public int countInactive => m_Stack.Count;

    public int countActive => countAll - countInactive;

    public T Get()
    {
        if (m_Stack.Count > 0)
        {
            var free = m_Stack.Pop();
            m_Free.Remove(free);
            return free;
        }
        countAll++;
        return new T();
    }

    /// <summary>Keeps the object; a release of one the pool already holds is ignored, whatever came between.</summary>
    public void Release(T element)
    {
        if (!m_Free.Add(element))
            return;
        m_Stack.Push(element);
    }
}

/// <summary>Empty lists of T for the binding and layout passes, reused with their capacity.</summary>
internal static class ListPool<T>
{
    static readonly ObjectPool<List<T>> s_ListPool = new();

    internal static ObjectPool<List<T>> Pool => s_ListPool;

    /// <summary>An empty list; a list filled again after its release is dropped.</summary>
    public static List<T> Get()
    {
        while (true)
        {
            var list = s_ListPool.Get();
            if (list.Count == 0)
                return list;
        }
    }

    public static void Release(List<T>? toRelease)
    {
        if (toRelease == null)
            return;
        toRelease.Clear();
        s_ListPool.Release(toRelease);
    }

    /// <summary>Fills the pool up to <paramref name="count"/> free lists; a second start adds none.</summary>
    public static void PreAlloc(int count, int listCount)
    {
        while (s_ListPool.countInactive < count)
            Release(new List<T>(listCount));
    }
}

/// <summary>Empty dictionaries for the view-model containers, reused with their capacity up to <see cref="MaxKeptCapacity"/> entries.</summary>
internal static class DictionaryPool<TKey, TValue>
    where TKey : notnull
{
    static readonly ObjectPool<Dictionary<TKey, TValue>> s_ListPool = new();

    internal static ObjectPool<Dictionary<TKey, TValue>> Pool => s_ListPool;

    public static Dictionary<TKey, TValue> Get()
    {
        while (true)
        {
            var map = s_ListPool.Get();
            if (map.Count == 0)
                return map;
        }
    }

    /// <summary>
    /// The most entries a free dictionary keeps room for. One caller's rare large map (a list of ten thousand rows)
    /// would otherwise stay that large in the pool, and as the stack hands it to small callers and a small one to
    /// the next large caller, one more of the free dictionaries grows to that size each time.
    /// </summary>
    public const int MaxKeptCapacity = 256;

    public static void Release(Dictionary<TKey, TValue>? toRelease)
    {
        if (toRelease == null)
            return;
        toRelease.Clear();
        if (toRelease.Capacity > MaxKeptCapacity)
            toRelease.TrimExcess(MaxKeptCapacity);
        s_ListPool.Release(toRelease);
    }

    /// <summary>Fills the pool up to <paramref name="count"/> free dictionaries; a second start adds none.</summary>
    public static void PreAlloc(int count, int listCount)
    {
        while (s_ListPool.countInactive < count)
            Release(new Dictionary<TKey, TValue>(listCount));
    }
}
