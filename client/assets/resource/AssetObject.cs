namespace ViDizurevoz.Resource;

/// <summary>The state of a resource record.</summary>
public enum AssetState
{
    /// <summary>Nothing loaded: a new record, or its object was found gone.</summary>
    None = 0,

    /// <summary>Loaded and held by the record's pool.</summary>
    Loaded = 1,

    /// <summary>Nobody holds it any more; it waits in an ash can.</summary>
    Unloading = 2,
}

/// <summary>
/// Packed counters of a record: reference count in bits 0 to 17, load count in 18 to 25, state in 26 to 31.
/// The counters saturate at their widths and never go below zero, so one never spills into the other. Both kinds
/// of record keep theirs in one of these.
/// </summary>
public struct AssetSource
{
    public const int MAX_REF = (1 << 18) - 1;
    public const int MAX_LOAD = (1 << 8) - 1;

    /// <summary>The packed word.</summary>
    internal uint bits;

    public int refCount
    {
        readonly get => (int)(bits & MAX_REF);
        set => bits = bits & ~(uint)MAX_REF | (uint)Math.Clamp(value, 0, MAX_REF);
    }

    public int loadCount
    {
        readonly get => (int)((bits >> 18) & MAX_LOAD);
        set => bits = bits & ~((uint)MAX_LOAD << 18) | (uint)Math.Clamp(value, 0, MAX_LOAD) << 18;
    }

    public AssetState state
    {
        readonly get => (AssetState)(bits >> 26);
        set => bits = bits & 0x03FFFFFFu | ((uint)value & 0x3F) << 26;
    }
}

/// <summary>The record of a resource that loads as one object; a value record in a struct pool.</summary>
public unsafe struct AssetObject
{
    internal ResourceId resource;
    internal AssetSource source;
    internal AssetPool* pool;

    public readonly AssetPool* assetPool => pool;
}

/// <summary>
/// The record of a resource whose file is loaded whole; one asset pool per object of the file, told apart by
/// name hash and type.
/// </summary>
public unsafe struct SubAssetObject
{
    internal ResourceId resource;
    internal AssetSource source;

    /// <summary>A <see cref="StrongHandles"/> handle to the list of asset pool addresses.</summary>
    internal uint assets;

    public readonly List<nint>? SubAssets => StrongHandles.Get(assets) as List<nint>;

    /// <summary>The first pool holding an object of this name hash and type, or null.</summary>
    public readonly AssetPool* GetSubAssetPool(int subAssetName, int type)
    {
        var list = SubAssets;
        if (list == null)
            return null;
        for (int i = 0; i < list.Count; i++)
        {
            var p = (AssetPool*)list[i];
            if (p->EqualAsset(subAssetName, type))
                return p;
        }
        return null;
    }
}

/// <summary>One load request, a value record in the task struct pool, found by number.</summary>
public struct LoadTask
{
    internal int id;
    internal int priority;
    internal ResourceId resource;
    internal int subAssetName;
    internal AssetCallBack callback;
    internal uint m_value;

    public bool isCancel
    {
        readonly get => (m_value & 1) != 0;
        set => m_value = value ? m_value | 1 : m_value & ~1u;
    }

    /// <summary>Its record was unloaded while it waited (a release by id before its callback): it is answered LoadError.</summary>
    public bool isOrphan
    {
        readonly get => (m_value & 2) != 0;
        set => m_value = value ? m_value | 2 : m_value & ~2u;
    }

    public bool isPreload
    {
        readonly get => (m_value & 4) != 0;
        set => m_value = value ? m_value | 4 : m_value & ~4u;
    }

    public bool isOriginalAsset
    {
        readonly get => (m_value & 8) != 0;
        set => m_value = value ? m_value | 8 : m_value & ~8u;
    }

    public int loadChannel
    {
        readonly get => (int)((m_value >> 16) & 0xFF);
        set => m_value = m_value & 0xFF00FFFFu | (uint)(value & 0xFF) << 16;
    }

    public int assetType
    {
        readonly get => (int)(m_value >> 24);
        set => m_value = m_value & 0x00FFFFFFu | (uint)(value & 0xFF) << 24;
    }

    public readonly bool isSubAsset => subAssetName != 0;
}
