using VxEngine;

namespace VxGame.SectorEditor;

/// <summary>
/// Hands the slots of a fixed-size GPU buffer (the slices of a texture array) to ids, so that a shader finds an
/// id's data by slot. Slots of ids that stay requested never move, so their data stays valid without reloading.
/// </summary>
public sealed class BufferRemapUtil<T>
    where T : notnull
{
    private readonly int _size;
    private readonly Dictionary<T, int> _remapInfo;
    private readonly bool[] _markAsUsing;
    private readonly T[] _keyCache;

    public BufferRemapUtil(int size)
    {
        _size = size;
        int n = Math.Max(0, size);
        _remapInfo = new Dictionary<T, int>(n);
        _markAsUsing = new bool[n];
        _keyCache = new T[n];
    }

    public int Size => _size;

    /// <summary>Ids holding a slot now.</summary>
    public int Count => _remapInfo.Count;

    public bool TryGet(T id, out int slot) => _remapInfo.TryGetValue(id, out slot);

    public bool Contains(T id) => _remapInfo.ContainsKey(id);

    /// <summary>The id's slot, or the lowest free one given to it; -1 when every slot is taken.</summary>
    public int Add(T id) => _remapInfo.TryGetValue(id, out int slot) ? slot : MarkEmptySlot(id);

    /// <summary>Gives the id the lowest free slot; -1 (and no slot) when every slot is taken.</summary>
    public int MarkEmptySlot(T id)
    {
        for (int i = 0; i < _size; i++)
        {
            if (_markAsUsing[i])
                continue;
            _markAsUsing[i] = true;
            _remapInfo[id] = i;
            return i;
        }
        return -1;
    }

    public void RemarkRemap(IReadOnlyList<T> ids) => RemarkRemap(ids, ids.Count);

    /// <summary>Keeps the slots of the first <paramref name="count"/> requested ids and frees all others.</summary>
    public void RemarkRemap(IReadOnlyList<T> ids, int count)
    {
        if (count > _size)
            EngineLog.Warning(
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "Request ids count({0}) exceeds buffer size({1}), exceeded id will be ignored.",
                    count,
                    _size
                )
            );
        Array.Clear(_markAsUsing);
        int n = Math.Min(Math.Min(count, _size), ids.Count);
        for (int i = 0; i < n; i++)
            if (_remapInfo.TryGetValue(ids[i], out int slot))
                _markAsUsing[slot] = true;
        int keys = 0;
        foreach (var key in _remapInfo.Keys)
            _keyCache[keys++] = key;
        for (int i = 0; i < keys; i++)
            if (!_markAsUsing[_remapInfo[_keyCache[i]]])
                _remapInfo.Remove(_keyCache[i]);
    }
}
