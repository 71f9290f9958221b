namespace ViDizurevoz.Resource;

/// <summary>An ordered set of resource ids, oldest first, as a chain of pooled nodes.</summary>
public sealed unsafe class AssetLRU
{
    public struct CacheNode
    {
        public ResourceId resource;
        public CacheNode* pre;
        public CacheNode* next;
    }

    private readonly UStructPool<CacheNode> m_Pool;
    private readonly Dictionary<ResourceId, nint> m_Mapping;
    private CacheNode* m_Head;
    private CacheNode* m_Tail;

    public AssetLRU(int capacity)
    {
        m_Pool = new UStructPool<CacheNode>(
            Math.Max(capacity, 100),
            null,
            p => *(CacheNode*)p = default
        );
        m_Mapping = new Dictionary<ResourceId, nint>(capacity);
    }

    public int Count => m_Mapping.Count;

    /// <summary>Adds the id as the newest, or makes an id already held the newest.</summary>
    public void Enqueue(ResourceId resource)
    {
        if (m_Mapping.TryGetValue(resource, out var found))
        {
            var n = (CacheNode*)found;
            if (n == m_Tail)
                return;
            Unlink(n);
            Append(n);
            return;
        }
        var node = m_Pool.Get();
        node->resource = resource;
        m_Mapping[resource] = (nint)node;
        Append(node);
    }

    /// <summary>Removes and returns the oldest id; the zero id when empty.</summary>
    public ResourceId Dequeue()
    {
        if (m_Head == null)
            return default;
        var n = m_Head;
        var resource = n->resource;
        m_Mapping.Remove(resource);
        Unlink(n);
        m_Pool.Release(n);
        return resource;
    }

    public void Remove(ResourceId resource)
    {
        if (!m_Mapping.Remove(resource, out var found))
            return;
        var n = (CacheNode*)found;
        Unlink(n);
        m_Pool.Release(n);
    }

    public void Clear()
    {
        foreach (var p in m_Mapping.Values)
            m_Pool.Release((CacheNode*)p);
        m_Mapping.Clear();
        m_Head = m_Tail = null;
    }

    /// <summary>The ids from oldest to newest, for tests and diagnostics.</summary>
    internal List<ResourceId> ToList()
    {
        var list = new List<ResourceId>(m_Mapping.Count);
        for (var n = m_Head; n != null; n = n->next)
            list.Add(n->resource);
        return list;
    }

    private void Unlink(CacheNode* n)
    {
        if (n->pre != null)
            n->pre->next = n->next;
        else
            m_Head = n->next;
        if (n->next != null)
            n->next->pre = n->pre;
        else
            m_Tail = n->pre;
        n->pre = n->next = null;
    }

    private void Append(CacheNode* n)
    {
        n->pre = m_Tail;
        n->next = null;
        if (m_Tail != null)
            m_Tail->next = n;
        else
            m_Head = n;
        m_Tail = n;
    }
}

/// <summary>
/// The delayed release queue of one unload channel: released records wait here, oldest first, and the unload
/// passes unload them late; the immediate part is emptied by the next pass.
/// </summary>
public sealed class AssetAshcanQueue
{
    private readonly AssetLRU m_Queue;
    private readonly Queue<ResourceId> m_ImmediateQueue;

    public AssetAshcanQueue(int capacity)
    {
        m_Queue = new AssetLRU(capacity);
        m_ImmediateQueue = new Queue<ResourceId>(capacity);
    }

    public int Count => m_Queue.Count;

    public int ImmediateCount => m_ImmediateQueue.Count;

    public void Enqueue(ResourceId resource, bool immediate)
    {
        if (immediate)
            m_ImmediateQueue.Enqueue(resource);
        else
            m_Queue.Enqueue(resource);
    }

    public ResourceId Dequeue() => m_Queue.Dequeue();

    public ResourceId DequeueImmediate() => m_ImmediateQueue.Dequeue();

    /// <summary>Takes the id out of the delayed part only; an immediate entry stays and is ignored when it comes out.</summary>
    public void RemoveAsset(ResourceId resource) => m_Queue.Remove(resource);

    public void Clean()
    {
        m_Queue.Clear();
        m_ImmediateQueue.Clear();
    }
}
