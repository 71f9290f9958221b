/*
 * Tracks idle banks in order of last use, pairing a linked list for the order with a dictionary
 * for direct access. SetBankUnused appends or refreshes an entry, SetBankUsed removes it, and Pop
 * takes the oldest. It only keeps records; unloading is up to the caller.
 */
namespace VxGame.SoundSystem;

public sealed class LRUBankCacheItem<TKey, TValue>(TKey key, TValue value)
{
    internal TKey key = key;
    internal TValue value = value;
}

/// <summary>The banks nobody plays, oldest use first, with the time each was last used.</summary>
public class LRUBankCache<T>
    where T : notnull
{
    private readonly int _capacity;
    private float _size;
    private readonly Dictionary<T, LinkedListNode<LRUBankCacheItem<T, float>>> _cacheMap = [];
    private readonly LinkedList<LRUBankCacheItem<T, float>> _lruList = new();

    // Nodes of entries taken out, kept for the next bank that goes unused: banks come and go as sounds play.
    private readonly Stack<LinkedListNode<LRUBankCacheItem<T, float>>> _spare = new();

    public LRUBankCache(int capacity) => _capacity = capacity;

    public float Size => _size;

    /// <summary>
    /// An override must return the same weight for a key on adding and on removal, or _size drifts.
    /// </summary>
    protected virtual float GetValueSize(T key) => 1f;

    public void SetBankUsed(T key) => Delete(key);

    /// <summary>
    /// Times must not decrease from call to call, because Pop looks only at the head of the list.
    /// </summary>
    public void SetBankUnused(T key, float time)
    {
        if (_cacheMap.TryGetValue(key, out var node))
        {
            _lruList.Remove(node);
            node.Value.value = time;
            _lruList.AddLast(node);
            return;
        }
        float weight = GetValueSize(key);
        while (_size + weight > _capacity && _lruList.First != null)
            RemoveNode(_lruList.First);
        // Reached with an empty list when one entry outweighs the whole capacity; it is then not
        // tracked.
        if (_size + weight > _capacity)
            return;
        LinkedListNode<LRUBankCacheItem<T, float>> added;
        if (_spare.TryPop(out var spare))
        {
            spare.Value.key = key;
            spare.Value.value = time;
            _lruList.AddLast(spare);
            added = spare;
        }
        else
            added = _lruList.AddLast(new LRUBankCacheItem<T, float>(key, time));
        _cacheMap.Add(key, added);
        _size += weight;
    }

    /// <summary>Takes the oldest entry when it was last used strictly before <paramref name="beforeTime"/>.</summary>
    public bool Pop(float beforeTime, out T key, out float time)
    {
        key = default!;
        time = 0;
        var first = _lruList.First;
        if (first == null || !(first.Value.value < beforeTime))
            return false;
        // Read before RemoveNode, which clears the key.
        key = first.Value.key;
        time = first.Value.value;
        RemoveNode(first);
        return true;
    }

    public void Delete(T key)
    {
        if (_cacheMap.TryGetValue(key, out var node))
            RemoveNode(node);
    }

    private void RemoveNode(LinkedListNode<LRUBankCacheItem<T, float>> node)
    {
        // The node must leave the list before it is stored as spare, since AddLast throws for a
        // node that still belongs to one.
        _lruList.Remove(node);
        _cacheMap.Remove(node.Value.key);
        _size -= GetValueSize(node.Value.key);
        // Cleared last, as the map and the weight need the key; a spare node then keeps no
        // reference to it.
        node.Value.key = default!;
        _spare.Push(node);
    }

    public IEnumerable<T> IterBanks()
    {
        foreach (var item in _lruList)
            yield return item.key;
    }
}
