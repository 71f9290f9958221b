/*
 * Get takes a free slot from the subpage used last, or else from the first one with room, and adds
 * a subpage when all are full. Each slot starts with an Element header that Pop fills with the
 * slot and subpage index, and callers see only the address behind it. Release steps back over that
 * header to learn where the record belongs, so it needs no search. Records start out zeroed,
 * because the block is allocated zeroed and Push clears each slot on return.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ViDizurevoz.Utilities;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>
/// Fixed-size value records at fixed addresses, out of the object heap: callers hold plain pointers and keep them
/// in maps and chains. Grows by whole subpages of a fixed number of records, up to 64 subpages, never shrinks.
/// A hook can run on each record handed out and on each taken back.
/// </summary>
public sealed unsafe class UStructPool<T> : ICountedPool
    where T : unmanaged
{
    /// <summary>
    /// The header has 6 bits for the subpage index, so 64 is the most it can tell apart.
    /// </summary>
    internal const int MAX_SUBPAGES = 64;

    private UStructSubpage<T>[] subpages = new UStructSubpage<T>[5];
    private int subpageCount;
    private UStructSubpage<T>? lastSubpage;
    private readonly int elementCount;
    private readonly DelegateAction<nint>? m_ActionOnGet;
    private readonly DelegateAction<nint>? m_ActionOnRelease;

    public UStructPool(
        int elementCount,
        DelegateAction<nint>? actionOnGet,
        DelegateAction<nint>? actionOnRelease
    )
    {
        // At least one record per subpage, since a subpage of none could never satisfy Get.
        this.elementCount = Math.Max(1, elementCount);
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        PoolCensus.Add(this);
    }

    public string PoolName => "record pool of " + PoolCensus.NameOf(typeof(T));

    public int PoolSize => countAll;

    public int PoolFree => countAll - countActive;

    public int countAll => subpageCount * elementCount;

    public int countActive
    {
        get
        {
            int n = 0;
            for (int i = 0; i < subpageCount; i++)
                n += subpages[i].CountActive;
            return n;
        }
    }

    public T* Get()
    {
        var page = lastSubpage;
        if (page == null || page.AvailableCount == 0)
        {
            page = null;
            // Starts again from the first subpage, so room released in older ones is used before
            // the pool grows.
            for (int i = 0; i < subpageCount; i++)
            {
                lastSubpage = subpages[i];
                if (subpages[i].AvailableCount > 0)
                {
                    page = subpages[i];
                    break;
                }
            }
            page ??= lastSubpage = AddSubpage();
        }
        var value = (T*)page.Pop()->ToValue<T>();
        if (m_ActionOnGet != null)
        {
            // An exception in the hook is logged and goes no further, so the caller still receives
            // the record instead of the slot being lost.
            try
            {
                m_ActionOnGet((nint)value);
            }
            catch (Exception e)
            {
                EngineLog.Error($"UStructPool回调发生异常 type => {typeof(T).Name}  \n{e}");
            }
        }
        return value;
    }

    public void Release(T* value)
    {
        // The hook must run before Push, which wipes the record; if it throws, the slot is still
        // returned.
        if (m_ActionOnRelease != null)
        {
            try
            {
                m_ActionOnRelease((nint)value);
            }
            catch (Exception e)
            {
                EngineLog.Error($"UStructPool回调发生异常 type => {typeof(T).Name}  \n{e}");
            }
        }
        // The pointer must be one that Get of this pool returned and that is still in use, because
        // the bytes in front of it are read as the header.
        var element = (Element*)((byte*)value - Element.HeaderSize);
        subpages[element->subpageIndex].Push(element);
    }

    public UStructSubpage<T> AddSubpage()
    {
        if (subpageCount == MAX_SUBPAGES)
            throw new InvalidOperationException(
                $"UStructPool配置的池大小不合理，Subpage分配达到上限 {typeof(T).Name}"
            );
        if (subpageCount == subpages.Length)
            Array.Resize(ref subpages, subpages.Length + 5);
        // The index given to the subpage is its place in the array, which Release relies on.
        var page = new UStructSubpage<T>(elementCount, subpageCount);
        subpages[subpageCount++] = page;
        return page;
    }
}

/// <summary>
/// The header in front of every pooled record: slot index in bits 0 to 25, subpage index in bits 26 to 31. It is
/// padded to 8 bytes so that records with 8-byte fields stay aligned; the record always follows at the same distance.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct Element
{
    public const int HeaderSize = 8;

    public uint bitmapIndex;
    private uint m_Padding;

    public readonly int subpageIndex => (int)(bitmapIndex >> 26);

    /// <summary>
    /// Call it through a pointer into the pinned block: the result is relative to this header's own
    /// address, so a copied Element would lead elsewhere.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "named as the pool's record layout names it"
    )]
    public void* ToValue<V>()
        where V : unmanaged => (byte*)Unsafe.AsPointer(ref this) + HeaderSize;
}

/// <summary>One zeroed, pinned block of record slots and the bitmap of those in use.</summary>
public sealed unsafe class UStructSubpage<T>
    where T : unmanaged
{
    private readonly ulong[] bitmap;
    private readonly byte[] m_Block;
    private readonly byte* handles;
    private readonly int elementCount;
    private readonly int elementSize;
    private readonly int subpageIndex;
    private int availableCount;
    private int nextAvailable;

    public UStructSubpage(int elementCount, int subpageIndex)
    {
        this.elementCount = elementCount;
        this.subpageIndex = subpageIndex;
        // Rounds header plus record up to a multiple of 8, so each slot keeps the alignment of the
        // first: a 12-byte record takes 20 bytes, rounded to 24.
        elementSize = (sizeof(T) + Element.HeaderSize + 7) & ~7;
        bitmap = new ulong[(elementCount - 1) / 64 + 1];
        m_Block = GC.AllocateArray<byte>(elementCount * elementSize, pinned: true);
        handles = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(m_Block));
        availableCount = elementCount;
        nextAvailable = 0;
    }

    public int CountActive => elementCount - availableCount;

    public int AvailableCount => availableCount;

    public int ElementCount => elementCount;

    /// <summary>
    /// Returns null when the subpage is full; Get checks AvailableCount first and so does not meet
    /// that case.
    /// </summary>
    public Element* Pop()
    {
        if (availableCount == 0)
            return null;
        int i = nextAvailable;
        if (i >= 0)
            nextAvailable = -1;
        else
        {
            // A non-zero availableCount guarantees a clear bit below elementCount, and the lowest
            // clear bit is taken, so unused bits at the end of the last word are not reached.
            for (int w = 0; w < bitmap.Length; w++)
                if (bitmap[w] != ulong.MaxValue)
                {
                    i = w * 64 + BitScan.rightone64(~bitmap[w]);
                    break;
                }
        }
        bitmap[i >> 6] |= 1UL << (i & 63);
        availableCount--;
        var element = (Element*)(handles + (long)i * elementSize);
        // Written on each Pop because Push cleared it. Slot 70 of subpage 2 is stored as 70 + (2
        // << 26).
        element->bitmapIndex = (uint)i | (uint)subpageIndex << 26;
        return element;
    }

    public void Push(Element* value)
    {
        // The index must be read before the slot is cleared below, as the header is wiped along
        // with the record.
        int i = (int)(value->bitmapIndex & ((1u << 26) - 1));
        bitmap[i >> 6] &= ~(1UL << (i & 63));
        nextAvailable = i;
        new Span<byte>(value, elementSize).Clear();
        availableCount++;
    }
}
