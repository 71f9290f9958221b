namespace VxGame.SoundSystem;

public sealed class LRUBankCacheItem<TKey, TValue>(TKey key, TValue value)
{
    public TKey key = key;
    public TValue value = value;
}

/// <summary>The banks nobody plays, oldest use first, with the time each was last used.</summary>
public class LRUBankCache<T>
    where T : notnull
{
    private readonly int m_Capacity;
    private float m_Size;
    private readonly Dictionary<T, LinkedListNode<LRUBankCacheItem<T, float>>> m_CacheMap = [];
    private readonly LinkedList<LRUBankCacheItem<T, float>> m_LruList = new();

    public LRUBankCache(int capacity) => m_Capacity = capacity;

    public float Size => m_Size;

    protected virtual float GetValueSize(T key) => 1f;

    public void SetBankUsed(T key) => Delete(key);

    public void SetBankUnused(T key, float time)
    {
        if (m_CacheMap.TryGetValue(key, out var node))
        {
            m_LruList.Remove(node);
            node.Value.value = time;
            m_LruList.AddLast(node);
            return;
        }
        float weight = GetValueSize(key);
        while (m_Size + weight > m_Capacity && m_LruList.First != null)
            RemoveNode(m_LruList.First);
        if (m_Size + weight > m_Capacity)
            return;
        m_CacheMap.Add(key, m_LruList.AddLast(new LRUBankCacheItem<T, float>(key, time)));
        m_Size += weight;
    }

    /// <summary>Takes the oldest entry when it was last used strictly before <paramref name="beforeTime"/>.</summary>
    public bool Pop(float beforeTime, out T key, out float time)
    {
        key = default!;
        time = 0;
        var first = m_LruList.First;
        if (first == null || !(first.Value.value < beforeTime))
            return false;
        key = first.Value.key;
        time = first.Value.value;
        RemoveNode(first);
        return true;
    }

    public void Delete(T key)
    {
        if (m_CacheMap.TryGetValue(key, out var node))
            RemoveNode(node);
    }

    private void RemoveNode(LinkedListNode<LRUBankCacheItem<T, float>> node)
    {
        m_LruList.Remove(node);
        m_CacheMap.Remove(node.Value.key);
        m_Size -= GetValueSize(node.Value.key);
    }

    public IEnumerable<T> IterBanks()
    {
        foreach (var item in m_LruList)
            yield return item.key;
    }
}
