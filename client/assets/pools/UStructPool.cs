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
public sealed unsafe class UStructPool<T>
    where T : unmanaged
{
    internal const int MAX_SUBPAGES = 64;

    private UStructSubpage<T>[] m_Subpages = new UStructSubpage<T>[5];
    private int m_SubpageCount;
    private UStructSubpage<T>? m_LastSubpage;
    private readonly int m_ElementCount;
    private readonly DelegateAction<nint>? m_ActionOnGet;
    private readonly DelegateAction<nint>? m_ActionOnRelease;

    public UStructPool(
        int elementCount,
        DelegateAction<nint>? actionOnGet,
        DelegateAction<nint>? actionOnRelease
    )
    {
        this.m_ElementCount = Math.Max(1, elementCount);
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public int countAll => m_SubpageCount * m_ElementCount;

    public int countActive
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_SubpageCount; i++)
                n += m_Subpages[i].CountActive;
            return n;
        }
    }

    public T* Get()
    {
        var page = m_LastSubpage;
        if (page == null || page.AvailableCount == 0)
        {
            page = null;
            for (int i = 0; i < m_SubpageCount; i++)
            {
                m_LastSubpage = m_Subpages[i];
                if (m_Subpages[i].AvailableCount > 0)
                {
                    page = m_Subpages[i];
                    break;
                }
            }
            page ??= m_LastSubpage = AddSubpage();
        }
        var value = (T*)page.Pop()->ToValue<T>();
        if (m_ActionOnGet != null)
        {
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
        var element = (Element*)((byte*)value - Element.HeaderSize);
        m_Subpages[element->subpageIndex].Push(element);
    }

    public UStructSubpage<T> AddSubpage()
    {
        if (m_SubpageCount == MAX_SUBPAGES)
            throw new InvalidOperationException(
                $"UStructPool配置的池大小不合理，Subpage分配达到上限 {typeof(T).Name}"
            );
        if (m_SubpageCount == m_Subpages.Length)
            Array.Resize(ref m_Subpages, m_Subpages.Length + 5);
        var page = new UStructSubpage<T>(m_ElementCount, m_SubpageCount);
        m_Subpages[m_SubpageCount++] = page;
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
    private readonly ulong[] m_Bitmap;
    private readonly byte[] m_Block;
    private readonly byte* m_Handles;
    private readonly int m_ElementCount;
    private readonly int m_ElementSize;
    private readonly int m_SubpageIndex;
    private int m_AvailableCount;
    private int m_NextAvailable;

    public UStructSubpage(int elementCount, int subpageIndex)
    {
        this.m_ElementCount = elementCount;
        this.m_SubpageIndex = subpageIndex;
        m_ElementSize = (sizeof(T) + Element.HeaderSize + 7) & ~7;
        m_Bitmap = new ulong[(elementCount - 1) / 64 + 1];
        m_Block = GC.AllocateArray<byte>(elementCount * m_ElementSize, pinned: true);
        m_Handles = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(m_Block));
        m_AvailableCount = elementCount;
        m_NextAvailable = 0;
    }

    public int CountActive => m_ElementCount - m_AvailableCount;

    public int AvailableCount => m_AvailableCount;

    public int ElementCount => m_ElementCount;

    public Element* Pop()
    {
        if (m_AvailableCount == 0)
            return null;
        int i = m_NextAvailable;
        if (i >= 0)
            m_NextAvailable = -1;
        else
        {
            for (int w = 0; w < m_Bitmap.Length; w++)
                if (m_Bitmap[w] != ulong.MaxValue)
                {
                    i = w * 64 + BitScan.rightone64(~m_Bitmap[w]);
                    break;
                }
        }
        m_Bitmap[i >> 6] |= 1UL << (i & 63);
        m_AvailableCount--;
        var element = (Element*)(m_Handles + (long)i * m_ElementSize);
        element->bitmapIndex = (uint)i | (uint)m_SubpageIndex << 26;
        return element;
    }

    public void Push(Element* value)
    {
        int i = (int)(value->bitmapIndex & ((1u << 26) - 1));
        m_Bitmap[i >> 6] &= ~(1UL << (i & 63));
        m_NextAvailable = i;
        new Span<byte>(value, m_ElementSize).Clear();
        m_AvailableCount++;
    }
}
