/*
 * Serves requests of up to 16 slots from the first subpage of a fitting size class that has room,
 * and larger ones from a page run found in the buddy tree. A subpage is itself a run taken from
 * that tree, or a separate pinned array when the tree has none left. The returned handle packs
 * kind, size and position, and its low 3 bits tell Free which path to undo. Handles carry raw base
 * pointers, which stay valid only because the arrays are pinned and kept referenced here. Nothing
 * locks, so calls on one chunk must not overlap.
 */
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

    /// <summary>
    /// Must stay ascending, because SizeClass takes the first entry that fits. The index is the
    /// size class, shared with SUBPAGE_ELEMENT_COUNT and subpages.
    /// </summary>
    public static readonly int[] SUBPAGE_SIZE = [1, 2, 4, 8, 16];
    /// <summary>
    /// Count times size gives runs of 1024, 512, 512, 256 and 256 slots, all powers of two of at
    /// least one page, so elements fill their run exactly.
    /// </summary>
    public static readonly int[] SUBPAGE_ELEMENT_COUNT = [1024, 256, 128, 32, 16];

    private readonly uint[] chunk;
    private readonly uint* chunkPtr;
    /// <summary>
    /// The tree in heap order: root at 1, children of n at 2n and 2n + 1, entry 0 unused. Bits 0 to
    /// 2 hold the state (0 free, 1 split, 2 taken), bits 3 to 14 the page count, and the first page
    /// starts at bit 15.
    /// </summary>
    private readonly uint[] bytesMap = new uint[BYTEMAP_COUNT];
    private readonly List<AssetPoolSubpage>[] subpages = new List<AssetPoolSubpage>[5];
    /// <summary>
    /// Keyed by base address. The entry keeps an array reachable while only the raw pointer in a
    /// handle refers to it; removing it lets the array be collected.
    /// </summary>
    private readonly Dictionary<nint, uint[]> dynimacCache = new(64);

    public AssetPoolChunk()
    {
        chunk = GC.AllocateArray<uint>(CHUNK_SLOTS, pinned: true);
        chunkPtr = (uint*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(chunk));
        for (int d = 0; d <= DEPTH; d++)
        {
            int pages = PAGE_COUNT_PER_CHUNK >> d;
            for (int k = 0; k < 1 << d; k++)
                bytesMap[(1 << d) + k] = (uint)(pages << 3) | (uint)((k * pages) << 15);
        }
        for (int c = 0; c < subpages.Length; c++)
            subpages[c] = [];
    }

    /// <summary>Separate arrays handed out because the chunk had no room.</summary>
    public int DynamicCount => dynimacCache.Count;

    /// <summary>
    /// A size of 3 gets a 4-slot element, 17 a whole page of 64 and 100 a run of 128. Zero or less
    /// falls into the first class and gets one slot.
    /// </summary>
    public PoolHandle Allocate(int size)
    {
        int c = SizeClass(size);
        if (c >= 0)
        {
            var list = subpages[c];
            for (int i = 0; i < list.Count; i++)
                if (list[i].countInactive > 0)
                    return list[i].Allocate();
            if (list.Count < MAX_SUBPAGES_PER_CLASS)
            {
                // The list position becomes the index stored in element handles, so entries must
                // keep their places while elements are out.
                var page = NewSubpage(c, list.Count);
                list.Add(page);
                return page.Allocate();
            }
            // A 17th subpage could not be named by its elements' handles; serve the block as a run instead.
        }
        int allocSize = allocateSize(size);
        int node = allocSize <= CHUNK_SLOTS ? allocate(allocSize) : -1;
        // Nodes count from 1, so a positive result means success. The node's count and offset bits
        // already have the handle's layout; only the low bits are set to kind 2.
        if (node > 0)
            return new PoolHandle(bytesMap[node] & ~7u | 2, chunkPtr);
        return AllocateDynamic(allocSize);
    }

    public void Free(PoolHandle handle)
    {
        uint h = handle.Handle;
        switch (h & 7)
        {
            // A default handle owns no block, so freeing it does nothing.
            case 0:
                return;
            case 2:
                free(h);
                return;
            case 3:
            {
                // The handle stores the element size, not the size asked for, so SizeClass finds
                // exactly the class it came from.
                int size = (int)AssetPoolSubpage.handle2size(h);
                subpages[SizeClass(size)][(int)AssetPoolSubpage.handle2subpageindex(h)].Free(h);
                return;
            }
            case 4:
                dynimacCache.Remove((nint)handle.Source);
                return;
            default:
                throw new InvalidOperationException("错误的handle传入");
        }
    }

    /// <summary>
    /// Counts subpage elements in use; page runs and separate arrays are not included.
    /// </summary>
    public int AssetPoolCount()
    {
        int n = 0;
        foreach (var list in subpages)
        foreach (var s in list)
            n += s.countActive;
        return n;
    }

    /// <summary>
    /// The outer index is the size class, the inner one the subpage. The counts are a snapshot, but
    /// the size and element count arrays are the shared static ones and must not be written to.
    /// </summary>
    public ChunkInfo GetSubpageInfo()
    {
        var info = new ChunkInfo
        {
            subpageSize = SUBPAGE_SIZE,
            subpageElementCount = SUBPAGE_ELEMENT_COUNT,
            subpageCountAll = new int[subpages.Length][],
            subpageAllocated = new int[subpages.Length][],
            subpageRest = new int[subpages.Length][],
        };
        for (int c = 0; c < subpages.Length; c++)
        {
            var list = subpages[c];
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
    public void Dispose() => dynimacCache.Clear();

    internal uint NodeState(int node) => bytesMap[node] & 7;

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
                chunk,
                chunkPtr,
                bytesMap[node] & ~7u | 2,
                SUBPAGE_SIZE[c]
            );
        // The subpage's own reference keeps this array alive. It is not entered in dynimacCache,
        // so DynamicCount leaves it out.
        var array = GC.AllocateArray<uint>(slots, pinned: true);
        var ptr = (uint*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
        return new AssetPoolSubpage(index, array, ptr, createDynamicHandle(slots), SUBPAGE_SIZE[c]);
    }

    private PoolHandle AllocateDynamic(int slots)
    {
        var array = GC.AllocateArray<uint>(slots, pinned: true);
        var ptr = (uint*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
        dynimacCache[(nint)ptr] = array;
        return new PoolHandle(createDynamicHandle(slots), ptr);
    }

    /// <summary>64 for small sizes, else the next power of two.</summary>
    public static int allocateSize(int size)
    {
        if (size <= PAGE_SIZE)
            return PAGE_SIZE;
        if ((size & (size - 1)) == 0)
            return size;
        // Smearing the highest set bit downwards gives a power of two less one: 100 becomes 99,
        // then 127, and 128 is returned.
        uint n = (uint)size - 1;
        n |= n >> 1;
        n |= n >> 2;
        n |= n >> 4;
        n |= n >> 8;
        n |= n >> 16;
        // A size above 2^30 would round up to 2^31, which an int cannot hold.
        if (n >= int.MaxValue)
            throw new InvalidOperationException("should not reach here");
        return (int)(n + 1);
    }

    private int allocate(int capacity) => allocate(capacity, 1);

    /// <summary>
    /// Searches depth first, left before right, so the lowest free run that is large enough wins.
    /// Returns its node, or -1 when this subtree has none.
    /// </summary>
    private int allocate(int capacity, int node)
    {
        switch (bytesMap[node] & 7)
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

    /// <summary>
    /// Halves a free node until it matches the capacity, which must be a power of two of at least
    /// one page. In an untouched chunk, 1024 slots split nodes 1, 2 and 4 and take node 8, leaving
    /// 3, 5 and 9 free.
    /// </summary>
    private int allocateSimple(int capacity, int node)
    {
        if (handle2size(bytesMap[node]) < capacity)
            return -1;
        while (handle2size(bytesMap[node]) > capacity)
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
        // Node ^ 1 is the other half of the same parent, as 10 and 11 are of 5. Joining free
        // halves makes larger runs available again; a buddy that is split or taken stops the
        // climb.
        while (node > 1 && (bytesMap[node ^ 1] & 7) == 0)
        {
            node >>= 1;
            SetState(node, 0);
        }
    }

    private void SetState(int node, uint state) => bytesMap[node] = bytesMap[node] & ~7u | state;

    public static uint handle2type(uint handle) => handle & 7;

    public static uint handle2pagesize(uint handle) => (handle >> 3) & 0xFFF;

    public static uint handle2size(uint handle) => handle2pagesize(handle) * PAGE_SIZE;

    public static uint handle2offset(uint handle) => (handle >> 15) & 0x7F;

    /// <summary>
    /// A level whose nodes have p pages starts at node 128 / p, so 16 pages from page 32 give (32 +
    /// 128) / 16 = 10.
    /// </summary>
    public static uint handle2index(uint handle) =>
        (handle2offset(handle) + PAGE_COUNT_PER_CHUNK) / handle2pagesize(handle);

    /// <summary>
    /// Kind 4 in the low bits. The size field counts slots here, while a page run's counts pages.
    /// </summary>
    public static uint createDynamicHandle(int pageSize) => (uint)pageSize * 8 + 4;

    public static uint dynamicHandle2size(uint handle) => (handle >> 3) & 0xFFF;

    public static uint dynamicHandle2offset(uint handle) => 0;
}

/// <summary>A page run cut into equal elements of 1 to 16 slots, whose use a bitmap tracks.</summary>
public sealed unsafe class AssetPoolSubpage
{
    /// <summary>
    /// Keeps the backing array reachable for as long as the subpage lives, which memoryPtr alone
    /// would not.
    /// </summary>
    private readonly uint[] memory;
    private readonly uint* memoryPtr;
    internal readonly uint memoryHandle;
    private readonly int memoryOffset;
    private readonly ulong[] bitmap;
    private readonly int elementSize;
    private readonly int elementCount;
    private readonly uint handleTemplate;
    private int availableCount;
    /// <summary>
    /// Index of an element known to be free, or -1 when the bitmap has to be searched.
    /// </summary>
    private int nextAvailable;

    internal AssetPoolSubpage(
        int subpageIndex,
        uint[] handles,
        uint* basePtr,
        uint handle,
        int elementSize
    )
    {
        memory = handles;
        memoryPtr = basePtr;
        memoryHandle = handle;
        this.elementSize = elementSize;
        if ((handle & 7) == 4)
        {
            elementCount = (int)AssetPoolChunk.dynamicHandle2size(handle) / elementSize;
            memoryOffset = 0;
        }
        else
        {
            elementCount = (int)AssetPoolChunk.handle2size(handle) / elementSize;
            memoryOffset = (int)AssetPoolChunk.handle2offset(handle) * AssetPoolChunk.PAGE_SIZE;
        }
        availableCount = elementCount;
        // The bits all elements share: kind 3, element size in bits 3 to 10 and subpage index in
        // bits 28 to 31. Allocate adds the slot offset at bit 11.
        handleTemplate = (uint)subpageIndex << 28 | (uint)elementSize << 3 | 3;
        bitmap = new ulong[(elementCount - 1) / 64 + 1];
        nextAvailable = 0;
    }

    public int countAll => elementCount;

    public int countActive => elementCount - availableCount;

    public int countInactive => availableCount;

    public PoolHandle Allocate()
    {
        if (availableCount == 0)
            throw new InvalidOperationException("Subpage内存耗尽，无法完成分配");
        int i = nextAvailable;
        // The hint serves one allocation only; after that the lowest clear bit is searched for.
        if (i >= 0)
            nextAvailable = -1;
        else
        {
            i = -1;
            for (int w = 0; w < bitmap.Length; w++)
                if (bitmap[w] != ulong.MaxValue)
                {
                    i = w * 64 + BitScan.rightone64(~bitmap[w]);
                    break;
                }
            // With 16 elements the word's upper 48 bits stay clear, so a search of a full bitmap
            // would yield 16, which is past the end.
            if (i < 0 || i >= elementCount)
                throw new InvalidOperationException("Subpage内存耗尽，无法完成分配");
        }
        bitmap[i >> 6] |= 1UL << (i & 63);
        availableCount--;
        return new PoolHandle(
            handleTemplate | (uint)(memoryOffset + i * elementSize) << 11,
            memoryPtr
        );
    }

    public void Free(uint handle)
    {
        // Undoes the offset made in Allocate: with memoryOffset 1024 and 4-slot elements, offset
        // 1044 is element 5.
        int i = ((int)handle2offset(handle) - memoryOffset) / elementSize;
        bitmap[i >> 6] &= ~(1UL << (i & 63));
        availableCount++;
        // The freed element goes out next. A hint overwritten here is not lost, since its bit is
        // still clear.
        nextAvailable = i;
    }

    public static uint handle2offset(uint handle) => (handle >> 11) & 0x1FFFF;

    public static uint handle2subpageindex(uint handle) => handle >> 28;

    public static uint handle2size(uint handle) => (handle >> 3) & 0xFF;

    internal uint[] Memory => memory;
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

    /// <summary>
    /// n &amp; -n keeps only the lowest set bit, and the product's top 5 bits then index the table:
    /// 12 is reduced to 4 and gives 2. The input must not be zero, which has no set bit to find.
    /// </summary>
    public static int rightone32(uint n) =>
        decode[(int)(unchecked((n & (uint)-(int)n) * 0x05F66A47u) >> 27)];

    /// <summary>
    /// Looks in the upper half only when the lower is empty: for 1 &lt;&lt; 40 the upper half is 1
    /// &lt;&lt; 8, giving 32 + 8 = 40.
    /// </summary>
    public static int rightone64(ulong n)
    {
        uint low = (uint)n;
        return low != 0 ? rightone32(low) : 32 + rightone32((uint)(n >> 32));
    }
}

/// <summary>Subpage statistics of the allocator, for the diagnostics snapshot.</summary>
public sealed class ChunkInfo
{
    internal int[] subpageSize = [];
    internal int[] subpageElementCount = [];
    internal int[][] subpageCountAll = [];
    internal int[][] subpageAllocated = [];
    internal int[][] subpageRest = [];
}

/// <summary>The geometry of the asset pool memory as the configuration states it; the allocator uses the same numbers as constants.</summary>
[Serializable]
public sealed class AssetPoolConfig
{
    internal int ASSET_POOL_SIZE = 1024;
    internal int[] SUBPAGE_SIZE = [1, 2, 4, 8, 16];
    internal int[] SUBPAGE_ELEMENT_COUNT = [1024, 256, 128, 32, 16];
    internal int DEPTH = 7;
    internal int PAGE_SHIFT = 6;
    internal int PAGE_SIZE = 64;
    internal int PAGE_COUNT_PER_CHUNK = 128;
    internal int CHUNK_SIZE = 448;
    internal int BYTEMAP_COUNT = 256;
}
