/*
 * Checks the memory pools and ordering queues beneath the resource system, with no engine or
 * files. AssetPoolChunk serves small requests from subpages, larger ones as page runs from a tree,
 * and separate arrays once the tree is full; the low three bits of a handle tell which.
 * UStructPool hands out fixed native records, and the queues decide the order of loading and
 * unloading.
 */
using ViDizurevoz.Resource;

namespace ViDizurevoz.Tests;

public sealed unsafe class SlotAllocatorTests
{
    [Fact]
    public void Single_slots_come_from_the_first_subpage_in_order_and_a_freed_one_comes_back()
    {
        var chunk = new AssetPoolChunk();
        var first = chunk.Allocate(1);
        var second = chunk.Allocate(1);

        // 11 & 7 is 3, against 2 for page runs and 4 for separate arrays in the tests below.
        Assert.Equal(11u, first.Handle);
        Assert.Equal((0, 1), (first.Offset, first.Count));
        Assert.Equal(1, second.Offset);
        Assert.Equal(2u, chunk.NodeState(8)); // the class-0 subpage took the first 16 pages

        chunk.Free(first);
        // Slot 1 is still in use, and the freed slot 0 is chosen before the untouched slot 2.
        Assert.Equal(0, chunk.Allocate(1).Offset);
    }

    [Theory]
    [InlineData(17, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    [InlineData(100, 128)]
    public void Larger_blocks_are_page_runs_rounded_to_a_power_of_two(int size, int count)
    {
        // A run has at least 64 slots, so 17 becomes 64; 65 no longer fits and doubles to 128.
        var block = new AssetPoolChunk().Allocate(size);

        Assert.Equal(2u, block.Handle & 7);
        Assert.Equal(count, block.Count);
    }

    [Fact]
    public void Freeing_both_halves_of_a_split_run_frees_the_parent()
    {
        var chunk = new AssetPoolChunk();
        var a = chunk.Allocate(4096);
        var b = chunk.Allocate(4096);
        // Node 1 is the parent of both halves. It reads 1 while either is in use, full or not, and
        // 0 only when both are free.
        Assert.Equal(1u, chunk.NodeState(1));

        chunk.Free(a);
        Assert.Equal(1u, chunk.NodeState(1));
        chunk.Free(b);
        Assert.Equal(0u, chunk.NodeState(1));
    }

    [Fact]
    public void A_full_tree_hands_out_separate_arrays_and_forgets_them_on_free()
    {
        var chunk = new AssetPoolChunk();
        chunk.Allocate(8192);

        // The tree is used up by the 8192 slots above; the separate array still rounds 40 up to
        // 64.
        var block = chunk.Allocate(40);

        Assert.Equal(4u, block.Handle & 7);
        Assert.Equal(64, block.Count);
        Assert.Equal(1, chunk.DynamicCount);
        chunk.Free(block);
        Assert.Equal(0, chunk.DynamicCount);
    }

    [Fact]
    public void More_small_blocks_than_sixteen_subpages_hold_never_share_a_slot()
    {
        var chunk = new AssetPoolChunk();
        var blocks = new List<PoolHandle>();
        var slots = new HashSet<nint>();
        for (int i = 0; i < 16 * 1024 + 10; i++)
        {
            var b = chunk.Allocate(1);
            blocks.Add(b);
            // Compares addresses, because offsets alone repeat between blocks with different
            // sources.
            Assert.True(
                slots.Add((nint)(b.Source + b.Offset)),
                $"block {i} aliases an earlier one"
            );
        }

        foreach (var b in blocks)
            chunk.Free(b);
        Assert.Equal(0, chunk.AssetPoolCount());
    }

    [Fact]
    public void A_none_handle_is_empty_and_freeing_it_does_nothing()
    {
        var none = new PoolHandle(0, null);
        Assert.Equal((0, 0), (none.Offset, none.Count));
        new AssetPoolChunk().Free(none);
        // 5 is no known kind of handle; creating it is allowed, and reading Count is what throws.
        Assert.Throws<InvalidOperationException>(() => new PoolHandle(5, null).Count);
    }
}

public sealed unsafe class StructPoolTests
{
    private struct Record
    {
        public long a;
        public int b;
    }

    [Fact]
    public void A_released_record_is_zeroed_and_handed_out_again_at_the_same_address()
    {
        var pool = new UStructPool<Record>(4, null, null);
        Assert.Equal(0, pool.countAll);
        var r = pool.Get();
        r->a = 7;
        r->b = 9;

        pool.Release(r);

        Assert.Equal(0, pool.countActive);
        // Reading through r after the release works because the pool keeps the memory.
        Assert.Equal((0L, 0), (r->a, r->b));
        Assert.True(r == pool.Get());
        Assert.Equal(0, (long)r % 8); // records keep 8-byte alignment
    }

    [Fact]
    public void Sixty_four_subpages_can_be_made_and_the_sixty_fifth_names_the_record_type()
    {
        // One record per subpage, so every Get below opens a new subpage.
        var pool = new UStructPool<Record>(1, null, null);
        for (int i = 0; i < 64; i++)
            pool.Get();

        var e = Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.Contains("Record", e.Message);
    }

    [Fact]
    public void A_full_first_subpage_sends_gets_to_the_next_which_keeps_serving()
    {
        var pool = new UStructPool<Record>(2, null, null);
        var a = pool.Get();
        pool.Get();
        // Two records fill subpage 0, so this one opens subpage 1 and leaves a free place there
        // for d.
        var c = pool.Get();

        pool.Release(a);
        var d = pool.Get();

        Assert.True(
            d != a,
            $"a get after a release in subpage 0 still uses subpage 1 while it has room: {(nint)d} against {(nint)a}"
        );
        Assert.True(c != null);
        Assert.Equal(3, pool.countActive);
    }
}

public sealed class QueueTests
{
    [Fact]
    public void Tasks_come_out_by_priority_then_oldest_first()
    {
        // The lower number goes first: tasks 2 and 3 share priority 1 and keep their order, then
        // task 1 with priority 5.
        var q = new TaskPriorityQueue(8);
        q.Enqueue(1, 5);
        q.Enqueue(2, 1);
        q.Enqueue(3, 1);

        Assert.Equal([2, 3, 1], new[] { q.Dequeue(), q.Dequeue(), q.Dequeue() });
        Assert.Throws<InvalidOperationException>(() => q.Dequeue());
    }

    [Fact]
    public void The_ash_can_order_is_by_last_release_and_removal_takes_the_delayed_part_only()
    {
        var lru = new AssetLRU(8);
        lru.Enqueue(1);
        lru.Enqueue(2);
        lru.Enqueue(1);
        lru.Enqueue(1);
        // Queueing an id again moves it to the end without a duplicate, so 1, 2, 1, 1 leaves 2, 1.
        Assert.Equal([(ResourceId)2, 1], lru.ToList());
        Assert.Equal(2, lru.Dequeue().longValue);
        lru.Remove(1);
        // An empty queue gives id 0 here, where TaskPriorityQueue throws.
        Assert.Equal(0, lru.Dequeue().longValue);

        var can = new AssetAshcanQueue(8);
        can.Enqueue(5, immediate: true);
        // The asset sits in the immediate part, which removal leaves alone, so the count stays 1.
        can.RemoveAsset(5);
        Assert.Equal(1, can.ImmediateCount);
    }
}
