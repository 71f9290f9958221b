using VxEngine;

namespace ViDizurevoz.Core.Common;

/// <summary>
/// Base of short-lived records that put themselves back into a cache kept per concrete class, so that frequent ones
/// stop costing allocations. A class derives from <c>RecyclableObject&lt;Self&gt;</c>, clears its fields in
/// <see cref="Reset"/> and, by convention, offers a static <c>CreateEx</c> that fills a <see cref="Create"/>d one.
/// </summary>
public abstract class RecyclableObject<T>
    where T : RecyclableObject<T>, new()
{
    private static readonly Queue<T> s_CachedObjects = new();
    private static readonly int s_cacheSize = 20;
    private static readonly CacheCensus s_Census = new();

    private bool m_IsRecycled;
    private bool m_IsCanRecycled = true;

    /// <summary>Whether the instance sits recycled (in the cache or dropped) rather than in use.</summary>
    public bool IsRecycled => m_IsRecycled;

    /// <summary>The number of instances waiting in the cache of T.</summary>
    public static int CachedCount => s_CachedObjects.Count;

    /// <summary>An instance of T: the oldest cached one, else a new one.</summary>
    public static T Create()
    {
        var obj = s_CachedObjects.Count > 0 ? s_CachedObjects.Dequeue() : new T();
        obj.m_IsRecycled = false;
        return obj;
    }

    /// <summary>As <see cref="Create()"/>, but makes a <typeparamref name="TD"/>; a cached instance must be one.</summary>
    public static TD Create<TD>()
        where TD : T, new()
    {
        if (s_CachedObjects.Count == 0)
            return new TD();
        var cached = s_CachedObjects.Dequeue();
        var obj =
            cached as TD
            ?? throw new InvalidCastException(
                $"cached {cached.GetType().FullName} is not a {typeof(TD).FullName}"
            );
        obj.m_IsRecycled = false;
        return obj;
    }

    /// <summary>Resets the instance and offers it to the cache; a second call, or one after <see cref="DontRecyled"/>, does nothing.</summary>
    public virtual void Recycle()
    {
        if (!m_IsCanRecycled || m_IsRecycled)
            return;
        m_IsRecycled = true;
        Reset();
        if (s_CachedObjects.Count < s_cacheSize)
            s_CachedObjects.Enqueue((T)this);
    }

    /// <summary>Recycles <paramref name="obj"/> if it is set and clears the caller's reference.</summary>
    public static void Recycle(ref T? obj)
    {
        if (obj == null)
            return;
        obj.Recycle();
        obj = null;
    }

    /// <summary>Recycles every element of <paramref name="list"/> and empties it.</summary>
    public static void ClearList(List<T>? list)
    {
        if (list == null)
            return;
        var count = list.Count;
        for (var i = 0; i < count; i++)
            list[i]?.Recycle();
        list.Clear();
    }

    public static void ClearCache() => s_CachedObjects.Clear();

    /// <summary>Excludes this instance from recycling for good.</summary>
    public void DontRecyled() => m_IsCanRecycled = false;

    public abstract void Reset();

    // The cache of T, as the pool census lists it; made with the cache and kept as long.
    private sealed class CacheCensus : ICountedPool
    {
        public CacheCensus() => PoolCensus.Add(this);

        public string PoolName => "recycled " + PoolCensus.NameOf(typeof(T));

        public int PoolSize => -1;

        public int PoolFree => s_CachedObjects.Count;
    }
}
