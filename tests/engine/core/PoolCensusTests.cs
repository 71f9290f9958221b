/*
 * Checks that the census lists a pool only while something outside it keeps the pool reachable,
 * and that a pool's name spells its type as C# source would.
 */
using System.Runtime.CompilerServices;

namespace VxEngine.Tests;

public sealed class PoolCensusTests
{
    sealed class Pool(string name) : ICountedPool
    {
        public string PoolName => name;
        public int PoolSize => 4;
        public int PoolFree => 1;
    }

    static bool Listed(string name)
    {
        var pools = new List<ICountedPool>();
        PoolCensus.CopyTo(pools);
        return pools.Exists(p => p.PoolName == name);
    }

    /// <summary>
    /// Kept out of line so that the only reference to the new pool dies with this frame; inlined,
    /// the caller could still hold it during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ListADroppedPool(string name) => PoolCensus.Add(new Pool(name));

    [Fact]
    public void A_pool_is_listed_while_it_lives_and_drops_out_once_collected()
    {
        var kept = new Pool("kept");
        PoolCensus.Add(kept);
        ListADroppedPool("dropped");

        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.True(Listed("kept"));
        Assert.False(Listed("dropped"));
        // Without this use, the runtime may count the pool as garbage before the collection above.
        GC.KeepAlive(kept);
    }

    [Theory]
    [InlineData(typeof(int), "Int32")]
    [InlineData(typeof(List<string>), "List<String>")]
    [InlineData(typeof(Dictionary<string, List<int>>), "Dictionary<String, List<Int32>>")]
    public void A_pool_is_named_by_its_type_as_code_writes_it(Type type, string name) =>
        Assert.Equal(name, PoolCensus.NameOf(type));
}
