using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ViDizurevoz.Resource;

/// <summary>
/// Hands out the slot blocks of every asset pool from one pinned array of 8192 slots: 128 pages of 64 slots in a
/// buddy tree, and subpages that cut page runs into small equal blocks of 1 to 16 slots. What neither can serve
/// gets a separate array, so an allocation never fails for lack of room.
/// </summary>
public sealed unsafe class AssetPoolChunk : IDisposable
{
    public const int PAGE_SIZE = 64;
    public const int PAGE_SHIFT = 6;
    public const int PAGE_COUNT_PER_CHUNK = 128;
    public const int DEPTH = 7;
    public const int BYTEMAP_COUNT = 256;
    public const int CHUNK_SLOTS = PAGE_SIZE * PAGE_COUNT_PER_CHUNK;

    // An element handle names its subpage in 4 bits, so a size class has at most this many subpages.
    internal const int MAX_SUBPAGES_PER_CLASS = 16;

    public static readonly int[] SUBPAGE_SIZE = [1, 2, 4, 8, 16];
    public static readonly int[] SUBPAGE_ELEMENT_COUNT = [1024, 256, 128, 32, 16];

    private readonly uint[] m_Chunk;
    private readonly uint* m_ChunkPtr;
    private readonly uint[] m_BytesMap = new uint[BYTEMAP_COUNT];
    private readonly List<AssetPoolSubpage>[] m_Subpages = new List<AssetPoolSubpage>[5];
    private readonly Dictionary<nint, uint[]> m_DynamicCache = new(64);

    public AssetPoolChunk()
    {
        m_Chunk = GC.AllocateArray<uint>(CHUNK_SLOTS, pinned: true);
        m_ChunkPtr = (uint*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(m_Chunk));
        for (int d = 0; d <= DEPTH; d++)
        {
            int pages = PAGE_COUNT_PER_CHUNK >> d;
            for (int k = 0; k < 1 << d; k++)
                m_BytesMap[(1 << d) + k] = (uint)(pages << 3) | (uint)((k * pages) << 15);
        }
        for (int c = 0; c < m_Subpages.Length; c++)
            m_Subpages[c] = [];
    }

    /// <summary>Separate arrays handed out because the chunk had no room.</summary>
    public int DynamicCount => m_DynamicCache.Count;

    public PoolHandle Allocate(int size)
    {
        int c = SizeClass(size);
        if (c >= 0)
        {
            var list = m_Subpages[c];
            for (int i = 0; i < list.Count; i++)
                if (list[i].countInactive > 0)
                    return list[i].Allocate();
            if (list.Count < MAX_SUBPAGES_PER_CLASS)
            {
                var page = NewSubpage(c, list.Count);
                list.Add(page);
                return page.Allocate();
            }
            // A 17th subpage could not be named by its elements' handles; serve the block as a run instead.
        }
        int allocSize = allocateSize(size);
        int node = allocSize <= CHUNK_SLOTS ? allocate(allocSize) : -1;
        if (node > 0)
            return new PoolHandle(m_BytesMap[node] & ~7u | 2, m_ChunkPtr);
        return AllocateDynamic(allocSize);
    }

    public void Free(PoolHandle handle)
    {
        uint h = handle.Handle;
        switch (h & 7)
        {
            case 0:
                return;
            case 2:
                free(h);
                return;
            case 3:
            {
                int size = (int)AssetPoolSubpage.handle2size(h);
                m_Subpages[SizeClass(size)][(int)AssetPoolSubpage.handle2subpageindex(h)].Free(h);
                return;
            }
            case 4:
                m_DynamicCache.Remove((nint)handle.Source);
                return;
            default:
                throw new InvalidOperationException("错误的handle传入");
        }
    }

    public int AssetPoolCount()
    {
        int n = 0;
        foreach (var list in m_Subpages)
        foreach (var s in list)
            n += s.countActive;
        return n;
    }

    public ChunkInfo GetSubpageInfo()
    {
        var info = new ChunkInfo
        {
            subpageSize = SUBPAGE_SIZE,
            subpageElementCount = SUBPAGE_ELEMENT_COUNT,
            subpageCountAll = new int[m_Subpages.Length][],
            subpageAllocated = new int[m_Subpages.Length][],
            subpageRest = new int[m_Subpages.Length][],
        };
        for (int c = 0; c < m_Subpages.Length; c++)
        {
            var list = m_Subpages[c];
            info.subpageCountAll[c] = new int[list.Count];
            info.subpageAllocated[c] = new int[list.Count];
            info.subpageRest[c] = new int[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                info.subpageCountAll[c][i] = list[i].countAll;
                info.subpageAllocated[c][i] = list[i].countActive;
                info.subpageRest[c][i] = list[i].countInactive;
            }
        }
        return info;
    }

    /// <summary>The chunk's memory lives on the pinned heap and is released with the chunk.</summary>
    public void Dispose() => m_DynamicCache.Clear();

    internal uint NodeState(int node) => m_BytesMap[node] & 7;

    private static int SizeClass(int size)
    {
        for (int c = 0; c < SUBPAGE_SIZE.Length; c++)
            if (SUBPAGE_SIZE[c] >= size)
                return c;
        return -1;
    }

    private AssetPoolSubpage NewSubpage(int c, int index)
    {
        int slots = SUBPAGE_ELEMENT_COUNT[c] * SUBPAGE_SIZE[c];
        int node = allocate(allocateSize(slots));
        if (node > 0)
            return new AssetPoolSubpage(
                index,
                m_Chunk,
                m_ChunkPtr,
                m_BytesMap[node] & ~7u | 2,
                SUBPAGE_SIZE[c]
            );
        var array = GC.AllocateArray<uint>(slots, pinned: true);
        var ptr = (uint*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
        return new AssetPoolSubpage(index, array, ptr, createDynamicHandle(slots), SUBPAGE_SIZE[c]);
    }

    private PoolHandle AllocateDynamic(int slots)
    {
        var array = GC.AllocateArray<uint>(slots, pinned: true);
        var ptr = (uint*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
        m_DynamicCache[(nint)ptr] = array;
        return new PoolHandle(createDynamicHandle(slots), ptr);
    }

    /// <summary>64 for small sizes, else the next power of two.</summary>
    public static int allocateSize(int size)
    {
        if (size <= PAGE_SIZE)
            return PAGE_SIZE;
        if ((size & (size - 1)) == 0)
            return size;
        uint n = (uint)size - 1;
        n |= n >> 1;
        n |= n >> 2;
        n |= n >> 4;
        n |= n >> 8;
        n |= n >> 16;
        if (n >= int.MaxValue)
            throw new InvalidOperationException("should not reach here");
        return (int)(n + 1);
    }

    private int allocate(int capacity) => allocate(capacity, 1);

    private int allocate(int capacity, int node)
    {
        switch (m_BytesMap[node] & 7)
        {
            case 2:
                return -1;
            case 0:
                return allocateSimple(capacity, node);
        }
        if (node >= 1 << DEPTH)
            return -1;
        int left = allocate(capacity, node * 2);
        if (left > 0)
            return left;
        return allocate(capacity, node * 2 + 1);
    }

    private int allocateSimple(int capacity, int node)
    {
        if (handle2size(m_BytesMap[node]) < capacity)
            return -1;
        while (handle2size(m_BytesMap[node]) > capacity)
        {
            SetState(node, 1);
            SetState(node * 2 + 1, 0);
            node *= 2;
        }
        SetState(node, 2);
        return node;
    }

    private void free(uint handle)
    {
        int node = (int)handle2index(handle);
        SetState(node, 0);
        while (node > 1 && (m_BytesMap[node ^ 1] & 7) == 0)
        {
            node >>= 1;
            SetState(node, 0);
        }
    }

    private void SetState(int node, uint state) =>
        m_BytesMap[node] = m_BytesMap[node] & ~7u | state;

    public static uint handle2type(uint handle) => handle & 7;

    public static uint handle2pagesize(uint handle) => (handle >> 3) & 0xFFF;

    public static uint handle2size(uint handle) => handle2pagesize(handle) * PAGE_SIZE;

    public static uint handle2offset(uint handle) => (handle >> 15) & 0x7F;

    public static uint handle2index(uint handle) =>
        (handle2offset(handle) + PAGE_COUNT_PER_CHUNK) / handle2pagesize(handle);

    public static uint createDynamicHandle(int pageSize) => (uint)pageSize * 8 + 4;

    public static uint dynamicHandle2size(uint handle) => (handle >> 3) & 0xFFF;

    public static uint dynamicHandle2offset(uint handle) => 0;
}

/// <summary>A page run cut into equal elements of 1 to 16 slots, whose use a bitmap tracks.</summary>
public sealed unsafe class AssetPoolSubpage
{
    private readonly uint[] m_Memory;
    private readonly uint* m_MemoryPtr;
    internal readonly uint memoryHandle;
    private readonly int m_MemoryOffset;
    private readonly ulong[] m_Bitmap;
    private readonly int m_ElementSize;
    private readonly int m_ElementCount;
    private readonly uint m_HandleTemplate;
    private int m_AvailableCount;
    private int m_NextAvailable;

    internal AssetPoolSubpage(
        int subpageIndex,
        uint[] handles,
        uint* basePtr,
        uint handle,
        int elementSize
    )
    {
        m_Memory = handles;
        m_MemoryPtr = basePtr;
        memoryHandle = handle;
        this.m_ElementSize = elementSize;
        if ((handle & 7) == 4)
        {
            m_ElementCount = (int)AssetPoolChunk.dynamicHandle2size(handle) / elementSize;
            m_MemoryOffset = 0;
        }
        else
        {
            m_ElementCount = (int)AssetPoolChunk.handle2size(handle) / elementSize;
            m_MemoryOffset = (int)AssetPoolChunk.handle2offset(handle) * AssetPoolChunk.PAGE_SIZE;
        }
        m_AvailableCount = m_ElementCount;
        m_HandleTemplate = (uint)subpageIndex << 28 | (uint)elementSize << 3 | 3;
        m_Bitmap = new ulong[(m_ElementCount - 1) / 64 + 1];
        m_NextAvailable = 0;
    }

    public int countAll => m_ElementCount;

    public int countActive => m_ElementCount - m_AvailableCount;

    public int countInactive => m_AvailableCount;

    public PoolHandle Allocate()
    {
        if (m_AvailableCount == 0)
            throw new InvalidOperationException("Subpage内存耗尽，无法完成分配");
        int i = m_NextAvailable;
        if (i >= 0)
            m_NextAvailable = -1;
        else
        {
            i = -1;
            for (int w = 0; w < m_Bitmap.Length; w++)
                if (m_Bitmap[w] != ulong.MaxValue)
                {
                    i = w * 64 + BitScan.rightone64(~m_Bitmap[w]);
                    break;
                }
            if (i < 0 || i >= m_ElementCount)
                throw new InvalidOperationException("Subpage内存耗尽，无法完成分配");
        }
        m_Bitmap[i >> 6] |= 1UL << (i & 63);
        m_AvailableCount--;
        return new PoolHandle(
            m_HandleTemplate | (uint)(m_MemoryOffset + i * m_ElementSize) << 11,
            m_MemoryPtr
        );
    }

    public void Free(uint handle)
    {
        int i = ((int)handle2offset(handle) - m_MemoryOffset) / m_ElementSize;
        m_Bitmap[i >> 6] &= ~(1UL << (i & 63));
        m_AvailableCount++;
        m_NextAvailable = i;
    }

    public static uint handle2offset(uint handle) => (handle >> 11) & 0x1FFFF;

    public static uint handle2subpageindex(uint handle) => handle >> 28;

    public static uint handle2size(uint handle) => (handle >> 3) & 0xFF;

    internal uint[] Memory => m_Memory;
}

/// <summary>The lowest set bit by the multiply-de Bruijn scan shared by the pools.</summary>
public static class BitScan
{
    private static ReadOnlySpan<byte> decode =>
        [
            0,
            1,
            2,
            26,
            23,
            3,
            15,
            27,
            24,
            21,
            19,
            4,
            12,
            16,
            28,
            6,
            31,
            25,
            22,
            14,
            20,
            18,
            11,
            5,
            30,
            13,
            17,
            10,
            29,
            9,
            8,
            7,
        ];

    public static int rightone32(uint n) =>
        decode[(int)(unchecked((n & (uint)-(int)n) * 0x05F66A47u) >> 27)];

    public static int rightone64(ulong n)
    {
        uint low = (uint)n;
        return low != 0 ? rightone32(low) : 32 + rightone32((uint)(n >> 32));
    }
}

/// <summary>Subpage statistics of the allocator, for the diagnostics snapshot.</summary>
public sealed class ChunkInfo
{
    public int[] subpageSize = [];
    public int[] subpageElementCount = [];
    public int[][] subpageCountAll = [];
    public int[][] subpageAllocated = [];
    public int[][] subpageRest = [];
}

/// <summary>The geometry of the asset pool memory as the configuration states it; the allocator uses the same numbers as constants.</summary>
[Serializable]
public sealed class AssetPoolConfig
{
    public int ASSET_POOL_SIZE = 1024;
    public int[] SUBPAGE_SIZE = [1, 2, 4, 8, 16];
    public int[] SUBPAGE_ELEMENT_COUNT = [1024, 256, 128, 32, 16];
    public int DEPTH = 7;
    public int PAGE_SHIFT = 6;
    public int PAGE_SIZE = 64;
    public int PAGE_COUNT_PER_CHUNK = 128;
    public int CHUNK_SIZE = 448;
    public int BYTEMAP_COUNT = 256;
}
