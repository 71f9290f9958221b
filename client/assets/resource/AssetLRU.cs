namespace ViDizurevoz.Resource;

/// <summary>An ordered set of resource ids, oldest first, as a chain of pooled nodes.</summary>
public sealed unsafe class AssetLRU
{
    public struct CacheNode
    {
        internal ResourceId resource;
        internal CacheNode* pre;
        internal CacheNode* next;
    }

    private readonly UStructPool<CacheNode> pool;
    private readonly Dictionary<ResourceId, nint> mapping;
    private CacheNode* head;
    private CacheNode* tail;

    public AssetLRU(int capacity)
    {
        pool = new UStructPool<CacheNode>(
            Math.Max(capacity, 100),
            null,
            p => *(CacheNode*)p = default
        );
        mapping = new Dictionary<ResourceId, nint>(capacity);
    }

    public int Count => mapping.Count;

    /// <summary>Adds the id as the newest, or makes an id already held the newest.</summary>
    public void Enqueue(ResourceId resource)
    {
        if (mapping.TryGetValue(resource, out var found))
        {
            var n = (CacheNode*)found;
            if (n == tail)
                return;
            Unlink(n);
            Append(n);
            return;
        }
        var node = pool.Get();
        node->resource = resource;
        mapping[resource] = (nint)node;
        Append(node);
    }

    /// <summary>Removes and returns the oldest id; the zero id when empty.</summary>
    public ResourceId Dequeue()
    {
        if (head == null)
            return default;
        var n = head;
        var resource = n->resource;
        mapping.Remove(resource);
        Unlink(n);
        pool.Release(n);
        return resource;
    }

    public void Remove(ResourceId resource)
    {
        if (!mapping.Remove(resource, out var found))
            return;
        var n = (CacheNode*)found;
        Unlink(n);
        pool.Release(n);
    }

    public void Clear()
    {
        foreach (var p in mapping.Values)
            pool.Release((CacheNode*)p);
        mapping.Clear();
        head = tail = null;
    }

    /// <summary>The ids from oldest to newest, for tests and diagnostics.</summary>
    internal List<ResourceId> ToList()
    {
        var list = new List<ResourceId>(mapping.Count);
        for (var n = head; n != null; n = n->next)
            list.Add(n->resource);
        return list;
    }

    private void Unlink(CacheNode* n)
    {
        if (n->pre != null)
            n->pre->next = n->next;
        else
            head = n->next;
        if (n->next != null)
            n->next->pre = n->pre;
        else
            tail = n->pre;
        n->pre = n->next = null;
    }

    private void Append(CacheNode* n)
    {
        n->pre = tail;
        n->next = null;
        if (tail != null)
            tail->next = n;
        else
            head = n;
        tail = n;
    }
}

/// <summary>
/// The delayed release queue of one unload channel: released records wait here, oldest first, and the unload
/// passes unload them late; the immediate part is emptied by the next pass.
/// </summary>
public sealed class AssetAshcanQueue
{
    private readonly AssetLRU queue;
    private readonly Queue<ResourceId> immediateQueue;

    public AssetAshcanQueue(int capacity)
    {
        queue = new AssetLRU(capacity);
        immediateQueue = new Queue<ResourceId>(capacity);
    }

    public int Count => queue.Count;

    public int ImmediateCount => immediateQueue.Count;

    public void Enqueue(ResourceId resource, bool immediate)
    {
        if (immediate)
            immediateQueue.Enqueue(resource);
        else
            queue.Enqueue(resource);
    }

    public ResourceId Dequeue() => queue.Dequeue();

    public ResourceId DequeueImmediate() => immediateQueue.Dequeue();

    /// <summary>Takes the id out of the delayed part only; an immediate entry stays and is ignored when it comes out.</summary>
    public void RemoveAsset(ResourceId resource) => queue.Remove(resource);

    public void Clean()
    {
        queue.Clear();
        immediateQueue.Clear();
    }
}
