/*
 * Checks the object pools from the outside by counting resets, destroys and callbacks and by
 * comparing instances. Record exercises the static cache built into RecyclableObject, while Item
 * passes through SimplePool, DefaultGeneratorPool and SpecialGeneratorPool, which are created per
 * test. The last test covers SillyStack. Tests on Record must begin with ClearCache, because its
 * cache survives from one test to the next.
 */
using ViDizurevoz.Core.Common;
using ViDizurevoz.GameObjectSystem.Core;
using ViDizurevoz.PoolSystem.Enums;
using ViDizurevoz.PoolSystem.Interfaces;
using ViDizurevoz.PoolSystem.Models;

namespace ViDizurevoz.Tests;

public class PoolTests
{
    private sealed class Record : RecyclableObject<Record>
    {
        public int Value;
        public int Resets;

        public override void Reset()
        {
            Value = 0;
            // Not cleared by the reset itself, so it counts the resets over the whole life of the
            // instance, across reuse.
            Resets++;
        }
    }

    private sealed class Item : IResetAble, IDestroyAble
    {
        public int Resets;
        public int Destroys;

        public void Reset() => Resets++;

        public void Destroy() => Destroys++;
    }

    /// <summary>
    /// The second Recycle of a is ignored: one entry and one reset. An instance marked with
    /// DontRecyled is neither queued nor reset. Handing a out again clears its IsRecycled mark,
    /// which allows it to be recycled later.
    /// </summary>
    [Fact]
    public void A_recycled_instance_is_queued_once_and_an_excluded_one_never()
    {
        Record.ClearCache();
        var a = Record.Create();
        var b = Record.Create();
        b.DontRecyled();

        a.Recycle();
        a.Recycle();
        b.Recycle();

        Assert.Equal(1, Record.CachedCount);
        Assert.Equal(1, a.Resets);
        Assert.Equal(0, b.Resets);
        Assert.Same(a, Record.Create());
        Assert.False(a.IsRecycled);
    }

    [Fact]
    public void The_cache_keeps_twenty_instances_and_hands_them_out_oldest_first()
    {
        Record.ClearCache();
        // ToList creates all 21 before the first is recycled, so no Create call can hand back an
        // earlier one.
        var made = Enumerable.Range(0, 21).Select(_ => Record.Create()).ToList();
        made.ForEach(r => r.Recycle());

        Assert.Equal(20, Record.CachedCount);
        // The last one finds the cache full. It is still marked as recycled but not kept, so after
        // the 20 kept ones have come out in order, the next Create returns an instance that is not
        // in made.
        Assert.True(made[20].IsRecycled);
        for (var i = 0; i < 20; i++)
            Assert.Same(made[i], Record.Create());
        Assert.DoesNotContain(Record.Create(), made);
    }

    [Fact]
    public void ClearList_recycles_every_element_and_empties_the_list()
    {
        Record.ClearCache();
        var list = new List<Record> { Record.Create(), Record.Create() };

        Record.ClearList(list);
        // Takes one of the two cached records, leaving one; the recycle by reference puts it back
        // and sets the variable to null, so the count ends at 2.
        Record? held = Record.Create();
        Record.Recycle(ref held);

        Assert.Empty(list);
        Assert.Null(held);
        Assert.Equal(2, Record.CachedCount);
    }

    [Fact]
    public void A_simple_pool_resets_what_comes_back_and_keeps_no_more_than_its_maximum()
    {
        // With a maximum of 0 the item is still reset on release but not kept, so Spawn has to
        // make another.
        var none = new SimplePool<Item>(4, 0);
        var item = new Item();
        none.Release(item);
        Assert.Equal(1, item.Resets);
        Assert.NotSame(item, none.Spawn());

        var pool = new SimplePool<Item>();
        pool.Release(item);
        Assert.Same(item, pool.Spawn());

        pool.Release(item);
        pool.Destroy();
        Assert.Equal(1, item.Destroys);
        Assert.Equal(0, pool.Count);
    }

    /// <summary>
    /// The pool starts at 4 and -1 means no maximum. Doubling takes the fifth item to capacity 8;
    /// with a maximum of 6 it stops there and refuses the seventh. None stays at 4 and refuses the
    /// fifth. InitCapacity adds 4 at a time, so nine items need 12. The full callback runs once per
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData(ExtendType.Double, -1, 5, 8, 0)]
    [InlineData(ExtendType.Double, 6, 7, 6, 1)]
    [InlineData(ExtendType.None, -1, 5, 4, 1)]
    [InlineData(ExtendType.InitCapacity, -1, 9, 12, 0)]
    public void A_managed_pool_grows_by_its_policy_up_to_its_maximum(
        ExtendType extend,
        int max,
        int released,
        int capacity,
        int refused
    )
    {
        var full = 0;
        var pool = new DefaultGeneratorPool<Item>(
            4,
            max,
            extendType: extend,
            onPoolFull: () => full++
        );

        for (var i = 0; i < released; i++)
            pool.Release(new Item());

        Assert.Equal(capacity, pool.Capacity);
        Assert.Equal(released - refused, pool.Count);
        Assert.Equal(refused, full);
    }

    [Fact]
    public void A_managed_pool_of_capacity_zero_refuses_every_release()
    {
        var full = 0;
        var pool = new DefaultGeneratorPool<Item>(0, -1, onPoolFull: () => full++);

        pool.Release(new Item());
        pool.Release(new Item());

        Assert.Equal(0, pool.Count);
        Assert.Equal(2, full);
    }

    /// <summary>
    /// The first Spawn returns the idle item and the second finds the pool empty and creates one.
    /// The spawn callback hears of both, the release callback of a alone.
    /// </summary>
    [Fact]
    public void Spawn_and_release_call_back_and_hand_out_the_latest_item()
    {
        var spawned = new List<Item>();
        var released = new List<Item>();
        var pool = new DefaultGeneratorPool<Item>(2, -1, spawned.Add, released.Add);
        var a = new Item();

        pool.Release(a);
        var back = pool.Spawn();
        var fresh = pool.Spawn();

        Assert.Same(a, back);
        Assert.NotSame(a, fresh);
        Assert.Equal([a], released);
        Assert.Equal([a, fresh], spawned);
    }

    /// <summary>
    /// Preload is all or nothing: ten items fill the pool, but a request for eleven adds none,
    /// leaves the capacity alone and logs one error. The world is there to collect that error.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10)]
    [InlineData(11, 0, 10)]
    public void Preload_fills_up_to_the_capacity_and_refuses_beyond_it(
        int number,
        int count,
        int capacity
    )
    {
        using var world = new FrameworkWorld();
        var pool = new DefaultGeneratorPool<Item>(10, -1);

        pool.Preload(number);

        Assert.Equal(count, pool.Count);
        Assert.Equal(capacity, pool.Capacity);
        Assert.Equal(
            number > capacity ? 1 : 0,
            world.Errors.Count(e => e.Contains("预加载的容量超过了当前可用的最大容量"))
        );
    }

    /// <summary>
    /// With capacity 10, nine idle items leave the array as it is, while eight or none shrink it to
    /// fit. The release afterwards shows that even an array trimmed to 0 grows again, unlike a pool
    /// created with capacity 0, which refuses.
    /// </summary>
    [Theory]
    [InlineData(9, 10)]
    [InlineData(8, 8)]
    [InlineData(0, 0)]
    public void TrimExcess_shrinks_only_a_mostly_empty_array(int idle, int capacity)
    {
        var pool = new DefaultGeneratorPool<Item>(10, -1);
        for (var i = 0; i < idle; i++)
            pool.Release(new Item());

        pool.TrimExcess();

        Assert.Equal(capacity, pool.Capacity);
        pool.Release(new Item());
        Assert.Equal(idle + 1, pool.Count);
    }

    /// <summary>
    /// The idle item is destroyed once and the pool stays usable, with its starting capacity of 3.
    /// The last line covers a pool given null as its third argument: with nothing idle, Spawn
    /// returns null.
    /// </summary>
    [Fact]
    public void Destroy_tears_down_the_idle_items_and_the_next_release_starts_again()
    {
        var pool = new DefaultGeneratorPool<Item>(3, -1);
        var item = new Item();
        pool.Release(item);

        pool.Destroy();
        pool.Release(new Item());

        Assert.Equal(1, item.Destroys);
        Assert.Equal(3, pool.Capacity);
        Assert.Null(new SpecialGeneratorPool<Item>(1, 1, null).Spawn());
    }

    [Fact]
    public void A_silly_stack_clears_bottom_to_top_and_refuses_to_peek_when_empty()
    {
        var stack = new SillyStack<int>(2);
        var cleared = new List<int>();
        stack.OnClearElement = cleared.Add;
        stack.Push(1);
        stack.Push(2);
        Assert.True(stack.IsFull);
        stack.Resize(4);
        stack.Push(3);

        Assert.Equal(3, stack.Peek());
        // Popping does not call OnClearElement, so 3 is missing from the cleared list and Clear
        // reports only 1 and 2, from the bottom up. The one Resize accounts for the version of 1.
        Assert.Equal(3, stack.Pop());
        stack.Clear();

        Assert.Equal([1, 2], cleared);
        Assert.Equal(1, stack.ResizeVersion);
        Assert.Equal(
            "no more element in the stack",
            Assert.Throws<InvalidOperationException>(() => stack.Peek()).Message
        );
    }
}
