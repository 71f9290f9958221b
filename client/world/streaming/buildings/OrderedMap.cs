namespace VxGame.BuildingStreaming;

/// <summary>
/// A map walked in the order its keys were first added. A walk goes over a snapshot of the keys, so callbacks
/// run during the walk may add or remove entries; a key removed meanwhile is skipped.
/// </summary>
public sealed class OrderedMap<TKey, TValue>
    where TKey : notnull
    where TValue : class, new()
{
    readonly Dictionary<TKey, TValue> m_Values = [];
    readonly List<TKey> m_Order = [];
    readonly List<TKey> m_Snapshot = [];
    bool m_Walking;

    /// <summary>Number of entries.</summary>
    public int Count => m_Values.Count;

    /// <summary>The value of <paramref name="key"/>, made empty and appended on first use.</summary>
    public TValue GetOrAdd(TKey key)
    {
        if (!m_Values.TryGetValue(key, out var v))
        {
            m_Values[key] = v = new TValue();
            m_Order.Add(key);
        }
        return v;
    }

    /// <summary>The value of <paramref name="key"/>, if any.</summary>
    public bool TryGetValue(TKey key, out TValue value) => m_Values.TryGetValue(key, out value!);

    /// <summary>Removes <paramref name="key"/>; false when it was not there.</summary>
    public bool Remove(TKey key)
    {
        if (!m_Values.Remove(key))
            return false;
        m_Order.Remove(key);
        return true;
    }

    /// <summary>Walks the entries in the order their keys were added.</summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>A walk over a snapshot of the keys.</summary>
    public struct Enumerator : IDisposable
    {
        readonly OrderedMap<TKey, TValue> m_Map;
        readonly List<TKey> m_Keys;
        readonly bool m_Owns;
        int m_Index;
        (TKey, TValue) m_Current;

        internal Enumerator(OrderedMap<TKey, TValue> map)
        {
            m_Map = map;
            // The shared snapshot serves one walk at a time; a walk inside a walk takes a copy of its own.
            m_Owns = !map.m_Walking;
            m_Keys = m_Owns ? map.m_Snapshot : [];
            map.m_Walking = true;
            m_Keys.Clear();
            m_Keys.AddRange(map.m_Order);
            m_Index = -1;
            m_Current = default;
        }

        /// <summary>The current key and value.</summary>
        public readonly (TKey Key, TValue Value) Current => m_Current;

        /// <summary>Steps to the next key still in the map.</summary>
        public bool MoveNext()
        {
            while (++m_Index < m_Keys.Count)
            {
                var key = m_Keys[m_Index];
                if (m_Map.m_Values.TryGetValue(key, out var v))
                {
                    m_Current = (key, v);
                    return true;
                }
            }
            return false;
        }

        /// <summary>Ends the walk.</summary>
        public readonly void Dispose()
        {
            if (m_Owns)
                m_Map.m_Walking = false;
        }
    }
}
