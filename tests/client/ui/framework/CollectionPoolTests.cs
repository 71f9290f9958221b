using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Tests;

/// <summary>The UI's own pools of empty collections: each free collection is held once and handed to one caller.</summary>
public sealed class CollectionPoolTests
{
    [Theory]
    // Released twice in a row, and twice with another release between: either way the list is free once.
    [InlineData(new[] { 0, 0, 1 })]
    [InlineData(new[] { 0, 1, 0 })]
    [InlineData(new[] { 0, 1, 1, 0 })]
    public void A_list_released_twice_is_handed_out_once(int[] releases)
    {
        var pool = new ObjectPool<List<int>>();
        List<int>[] taken = [pool.Get(), pool.Get()];

        foreach (int i in releases)
            pool.Release(taken[i]);

        Assert.Equal(2, pool.countInactive);
        var handed = new[] { pool.Get(), pool.Get(), pool.Get() };
        Assert.Equal(3, handed.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(3, pool.countAll);
    }

    [Fact]
    public void A_list_taken_back_out_may_be_released_again_and_one_filled_after_release_is_dropped()
    {
        var pool = ListPool<Guid>.Pool;
        var list = ListPool<Guid>.Get();
        ListPool<Guid>.Release(list);
        Assert.Same(list, ListPool<Guid>.Get());
        ListPool<Guid>.Release(list);
        int free = pool.countInactive;

        // A caller kept writing into the list it gave back: the next Get drops it and makes another.
        list.Add(Guid.Empty);
        var fresh = ListPool<Guid>.Get();
        Assert.NotSame(list, fresh);
        Assert.Empty(fresh);

        // Dropped, it is no longer the pool's: released again, it is taken in.
        ListPool<Guid>.Release(list);
        Assert.Equal(free, pool.countInactive);
        Assert.Same(list, ListPool<Guid>.Get());
    }

    [Fact]
    public void A_large_map_goes_back_with_room_for_a_bounded_number_of_entries_and_a_small_one_keeps_its_room()
    {
        var large = DictionaryPool<int, CollectionPoolTests>.Get();
        var small = DictionaryPool<int, CollectionPoolTests>.Get();
        for (int i = 0; i < 10_000; i++)
            large[i] = this;
        for (int i = 0; i < 100; i++)
            small[i] = this;
        int smallRoom = small.Capacity;

        DictionaryPool<int, CollectionPoolTests>.Release(large);
        DictionaryPool<int, CollectionPoolTests>.Release(small);

        Assert.Same(small, DictionaryPool<int, CollectionPoolTests>.Get());
        Assert.Equal(smallRoom, small.Capacity);
        Assert.Same(large, DictionaryPool<int, CollectionPoolTests>.Get());
        Assert.Empty(large);
        Assert.InRange(
            large.Capacity,
            0,
            2 * DictionaryPool<int, CollectionPoolTests>.MaxKeptCapacity
        );
    }
}
