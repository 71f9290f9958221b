using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>
/// A block of reference slots: the 32-bit block handle (kind in the low 3 bits: 2 page run, 3 subpage element,
/// 4 separate array) and the base of the memory that holds it. Each slot is a <see cref="StrongHandles"/> handle.
/// </summary>
public readonly unsafe struct PoolHandle
{
    private readonly uint handle;
    private readonly uint* array;

    public PoolHandle(uint handle, uint* array)
    {
        this.handle = handle;
        this.array = array;
    }

    public uint Handle => handle;

    public uint* Source => array;

    /// <summary>Index of the block's first slot from <see cref="Source"/>.</summary>
    public int Offset =>
        (handle & 7) switch
        {
            0 => 0,
            2 => (int)AssetPoolChunk.handle2offset(handle) * AssetPoolChunk.PAGE_SIZE,
            3 => (int)AssetPoolSubpage.handle2offset(handle),
            4 => 0,
            _ => throw new InvalidOperationException("错误的handle传入"),
        };

    /// <summary>Capacity of the block in slots.</summary>
    public int Count =>
        (handle & 7) switch
        {
            0 => 0,
            2 => (int)AssetPoolChunk.handle2size(handle),
            3 => (int)AssetPoolSubpage.handle2size(handle),
            4 => (int)AssetPoolChunk.dynamicHandle2size(handle),
            _ => throw new InvalidOperationException("错误的handle传入"),
        };

    internal uint* Slot(int idx) => array + Offset + idx;

    /// <summary>The object in a slot: null when empty, the object when it is a T, else an invalid cast.</summary>
    public T? Get<T>(int idx)
        where T : class => GCHandlePtrExtension.ToObject<T>(*Slot(idx));

    /// <summary>Like <see cref="Get{T}"/>, then releases the slot's reference and empties it.</summary>
    public T? Pop<T>(int idx)
        where T : class
    {
        var slot = Slot(idx);
        var value = GCHandlePtrExtension.ToObject<T>(*slot);
        StrongHandles.Free(*slot);
        *slot = 0;
        return value;
    }

    public void Free(int idx)
    {
        var slot = Slot(idx);
        StrongHandles.Free(*slot);
        *slot = 0;
    }

    public void Set(int idx, uint value) => *Slot(idx) = value;

    internal void Set(int idx, EngineObject value) => *Slot(idx) = StrongHandles.Alloc(value);
}

/// <summary>Reads the object behind a slot's reference handle.</summary>
public static class GCHandlePtrExtension
{
    /// <summary>Null when the handle leads to no object, the object when it is a T, otherwise an invalid cast.</summary>
    public static T? ToObject<T>(uint handle)
        where T : class => (T?)StrongHandles.Get(handle);
}
