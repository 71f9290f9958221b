/*
 * Checks the collection helpers: two object pool implementations, the pools built on them, the
 * in-place sort, the UTF-8 writer, recycled pairs, list stack methods and the singleton. The alias
 * FrameworkPool selects the pool in ViDizurevoz.Core.SimplePool, while an unqualified ObjectPool
 * is the other implementation. Pool tests mostly prove reuse by object identity, since a value
 * that was released should be the one handed out next. The list, set, dictionary and pair pools
 * are reached through static members, so what they hold can outlive a test.
 */
using Assets.Scripts.ViDizurevoz.Core.Common;
using ViDizurevoz.Common;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using FrameworkPool = ViDizurevoz.Core.SimplePool;

namespace ViDizurevoz.Tests;

public class CollectionPoolTests
{
    /// <summary>
    /// Being private to this class, it gives ListPool&lt;Thing&gt; a pool that code outside this
    /// class cannot fill or drain, which the identity checks on that pool rely on.
    /// </summary>
    private sealed class Thing;

    [Fact]
    public void A_released_list_comes_back_empty_and_a_further_get_makes_a_new_one()
    {
        // The first callback runs on get and the second on release; null means none. Here the
        // release callback does the clearing.
        var pool = new FrameworkPool.ObjectPool<List<int>>(null, l => l.Clear());
        var list = pool.Get();
        list.AddRange([1, 2, 3]);

        pool.Release(list);

        Assert.Same(list, pool.Get());
        Assert.Empty(list);
        // The only idle list was taken two lines up, so this get has to create one, which brings
        // countAll to 2.
        Assert.NotSame(list, pool.Get());
        Assert.Equal(2, pool.countAll);
    }

    [Fact]
    public void Releasing_the_same_object_twice_in_a_row_is_reported_and_it_is_stored_once()
    {
        using var world = new FrameworkWorld();
        var errors = new List<string>();
        EngineLog.MessageReceived += (_, message, _) => errors.Add(message);
        var pool = new FrameworkPool.ObjectPool<Thing>(null, null);
        var thing = pool.Get();

        pool.Release(thing);
        pool.Release(thing);

        Assert.Equal(
            ["Internal error. Trying to destroy object that is already released to pool."],
            errors
        );
        Assert.Equal(1, pool.countInactive);
        // Had the object been stored twice, both gets would return the same instance.
        Assert.NotSame(pool.Get(), pool.Get());
    }

    [Fact]
    public void Releasing_a_foreign_object_counts_it_idle_and_drives_the_active_count_below_zero()
    {
        var pool = new ObjectPool<Thing>(null, null);

        pool.Release(new Thing());

        // The active count is what was created less what is idle. This pool created nothing and
        // now holds one idle object, so 0 - 1 gives -1.
        Assert.Equal(1, pool.countInactive);
        Assert.Equal(-1, pool.countActive);
    }

    [Fact]
    public void The_asset_pipeline_s_pool_runs_its_load_callback_type_on_get_and_release()
    {
        var seen = new List<string>();
        DelegateAction<Thing> onGet = _ => seen.Add("get");
        DelegateAction<Thing> onRelease = _ => seen.Add("release");
        var pool = new ObjectPool<Thing>(onGet, onRelease);

        var thing = pool.Get();
        pool.Release(thing);

        // The second get reuses the released object, so the get callback runs again while countAll
        // stays at 1.
        Assert.Same(thing, pool.Get());
        Assert.Equal(["get", "release", "get"], seen);
        Assert.Equal(1, pool.countAll);
    }

    [Fact]
    public void A_disposable_handle_gives_its_list_back_once()
    {
        var handle = FrameworkPool.ListPool<Thing>.GetDisposable();
        handle.value.Add(new Thing());

        // The handle still exposes its list through value after disposal, which lets the test
        // compare identities below. A second Dispose that stored the list again would make the
        // last two gets return the same list.
        handle.Dispose();
        handle.Dispose();

        var again = FrameworkPool.ListPool<Thing>.Get();
        Assert.Same(handle.value, again);
        Assert.Empty(again);
        Assert.NotSame(again, FrameworkPool.ListPool<Thing>.Get());
    }

    /// <summary>
    /// Without inlining, the only reference to the handle dies with this method's frame. Inlined,
    /// it could stay reachable inside the test, and the finalizer might then not run at the
    /// collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    static Thing DropAHandle(FrameworkPool.ObjectPool<Thing> pool) => pool.GetDisposable().value;

    [Fact]
    public void A_handle_dropped_without_dispose_gives_its_value_back_on_the_pools_own_thread()
    {
        // Managed thread ids are positive, so -1 stands for a release callback that has not run
        // yet.
        int releasedOn = -1;
        var pool = new FrameworkPool.ObjectPool<Thing>(
            null,
            _ => releasedOn = Environment.CurrentManagedThreadId
        );
        var dropped = DropAHandle(pool);

        // The test still holds the Thing, so only its handle can be collected. Waiting for the
        // finalizers makes sure the handle's finalizer is done before the counts are read.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // The finalizer thread left the stack alone; the next use takes the value back here.
        Assert.Equal(-1, releasedOn);
        Assert.Equal(0, pool.countInactive);
        // Get first takes back values left by finalized handles and runs the release callback for
        // them on the calling thread, then hands one out. The idle count therefore reads 0 until
        // this call.
        Assert.Same(dropped, pool.Get());
        Assert.Equal(Environment.CurrentManagedThreadId, releasedOn);
    }

    [Fact]
    public void The_asset_pools_hand_out_empty_collections()
    {
        var set = HashSetPool<int>.Get();
        set.Add(1);
        HashSetPool<int>.Release(set);
        var map = DictionaryPool<int, int>.Get();
        map[1] = 1;
        DictionaryPool<int, int>.Release(map);

        // Only emptiness is checked, not identity, so this holds whether the pool returns the
        // released collection or another one.
        Assert.Empty(HashSetPool<int>.Get());
        Assert.Empty(DictionaryPool<int, int>.Get());
    }

    /// <summary>
    /// Each row gives the values, the length to sort and the expected whole array. In the row with
    /// length 2, [3, 2, 1, 0] becomes [2, 3, 1, 0]: the first two are ordered and the tail is left
    /// as it was.
    /// </summary>
    public static TheoryData<int[], int, int[]> Sorts =>
        new()
        {
            { [], 0, [] },
            { [5], 1, [5] },
            { [3, 1, 2], 3, [1, 2, 3] },
            { [9, 8, 7, 6, 5, 4], 6, [4, 5, 6, 7, 8, 9] },
            { [3, 2, 1, 0], 2, [2, 3, 1, 0] },
            { [1, 3, 2, 4, 5, 6, 0], 7, [0, 1, 2, 3, 4, 5, 6] },
        };

    [Theory]
    [MemberData(nameof(Sorts))]
    public void SortNoGC_sorts_the_leading_range_in_place(int[] values, int length, int[] expected)
    {
        // A null comparer falls back to the natural order of the element type.
        values.SortNoGC(0, length, null);

        Assert.Equal(expected, values);
    }

    [Fact]
    public void SortNoGC_keeps_equal_elements_in_their_order()
    {
        // The comparer looks at the number only, so the letters reveal whether equal keys kept
        // their order: b stays before d, and a before c.
        var pairs = new[] { (2, "a"), (1, "b"), (2, "c"), (1, "d") };

        pairs.SortNoGC(Comparer<(int Key, string Name)>.Create((x, y) => x.Key.CompareTo(y.Key)));

        Assert.Equal([(1, "b"), (1, "d"), (2, "a"), (2, "c")], pairs);
    }

    /// <summary>
    /// One byte of the buffer is always held back: "abc" needs 4 bytes of room to write 3, and with
    /// 3 it writes 2. A character that does not fit is dropped whole. In "a€" with size 3, one byte
    /// is used and one is free, but the euro sign takes three, so only the a is written.
    /// </summary>
    [Theory]
    [InlineData("abc", 4, 3, new byte[] { 0x61, 0x62, 0x63 })]
    [InlineData("abc", 3, 2, new byte[] { 0x61, 0x62 })]
    [InlineData("\u00E9", 3, 2, new byte[] { 0xC3, 0xA9 })]
    [InlineData("\u20AC", 4, 3, new byte[] { 0xE2, 0x82, 0xAC })]
    [InlineData("a\u20AC", 3, 1, new byte[] { 0x61 })]
    public void UnicodeToUTF8_writes_whole_units_within_the_buffer(
        string source,
        int size,
        int written,
        byte[] bytes
    )
    {
        var dst = new byte[size];

        var count = StringExtension.UnicodeToUTF8(source, dst);

        Assert.Equal(written, count);
        Assert.Equal(bytes, dst[..count]);
        // The rest of the buffer must still be zero, so no part of a dropped character was left
        // behind.
        Assert.All(dst[count..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_recycled_pair_comes_back_with_the_new_values()
    {
        var pair = Pair<string, int>.CreateEx("a", 1);
        pair.Recycle();
        // Recycling clears the pair at once, so an idle pair does not keep its old values alive.
        Assert.Null(pair.First);

        var again = Pair<string, int>.CreateEx("b", 2);

        Assert.Same(pair, again);
        Assert.Equal(("b", 2), (again.First, again.Second));
    }

    [Fact]
    public void A_list_works_as_a_stack()
    {
        var list = new List<int>();
        list.Push(1);
        list.Push(2);

        Assert.Equal(2, list.Peek());
        Assert.Equal(2, list.Pop());
        Assert.Equal([1], list);
    }

    /// <summary>
    /// The singleton creates the instance itself, so the test cannot hand it a recorder and counts
    /// in static fields instead. The totals hold only as long as this type is used by a single
    /// test.
    /// </summary>
    private sealed class Service : IAwake, IDestroy
    {
        public static int Awakened;
        public static int Destroyed;
        public static Service? SeenInAwake;

        public void Awake()
        {
            Awakened++;
            // Reads the singleton from inside its own wake-up. This works only if the instance is
            // published before Awake is called; otherwise the access would start creating another
            // one.
            SeenInAwake = Utilities.Singleton<Service>.Instance;
        }

        public void Destroy() => Destroyed++;
    }

    [Fact]
    public void The_asset_singleton_wakes_once_and_a_new_one_after_dispose()
    {
        var first = Utilities.Singleton<Service>.Instance;
        Assert.Same(first, Utilities.Singleton<Service>.Instance);
        Assert.Same(first, Service.SeenInAwake);

        Utilities.Singleton<Service>.Dispose();
        var second = Utilities.Singleton<Service>.Instance;
        Utilities.Singleton<Service>.Dispose();
        // There is no instance left here, so this call must not destroy anything: Destroyed ends
        // at 2, not 3.
        Utilities.Singleton<Service>.Dispose();

        Assert.NotSame(first, second);
        Assert.Equal(2, Service.Awakened);
        Assert.Equal(2, Service.Destroyed);
    }
}
