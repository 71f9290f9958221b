/*
 * Takes a small fracture asset through its whole life by raw pointers. Row writes the asset as
 * JSON, Read has the library parse it, FirstActor builds a family and its first actor, Strike
 * damages the bonds, Split parts the actor where bonds broke, and Chunks tells which pieces an
 * actor holds. Native blocks and assets are recorded as they are made and released in Dispose, so
 * a test may use its pointers until it ends. Library messages gather in a static log, which the
 * constructor clears for each test.
 */
using System.Runtime.InteropServices;
using System.Text;
using VxEngine;
using VxEngine.Physics;

namespace PhysicsTests;

/// <summary>
/// The destruction library's bond graph through its flat interface: a row of chunks bonded end to end, struck by
/// the impact-spread shaders, split into islands, and what it refuses.
/// </summary>
public sealed unsafe class ShardTests : IDisposable
{
    private static readonly List<string> s_log = new();
    /// <summary>
    /// A function pointer to a static method carries no instance, which is why the log it fills is
    /// static too.
    /// </summary>
    private static readonly delegate* <int, string, string, int, void> s_collect = &Collect;

    private static void Collect(int type, string message, string file, int line) =>
        s_log.Add($"[{type}] {message}");

    private readonly void* m_serializer = Shard.ShardExtSerializationCreate();
    private readonly List<nint> m_blocks = new();
    private readonly List<nint> m_assets = new();

    public ShardTests() => s_log.Clear();

    /// <summary>
    /// Frees the family memory first and then releases the assets those families were created from.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in m_blocks)
            NativeMemory.Free((void*)b);
        foreach (var a in m_assets)
            Shard.ShardAssetRelease((void*)a, s_collect);
    }

    /// <summary>
    /// Chunk i sits at x = i and the bond to its right neighbour at i + 0.5, so a row has one bond
    /// fewer than chunks. Row(3) gives chunks at 0, 1 and 2, with bonds 0-1 at 0.5 and 1-2 at 1.5.
    /// The tests aim their blows by these positions.
    /// </summary>
    private static byte[] Row(int chunks)
    {
        var text = new StringBuilder("{\"chunks\": [");
        for (int i = 0; i < chunks; i++)
            text.Append(i == 0 ? "" : ", ").Append($"[{i}, 0, 0, 1]");
        text.Append("], \"bonds\": [");
        for (int i = 0; i + 1 < chunks; i++)
            text.Append(i == 0 ? "" : ", ").Append($"[{i}, {i + 1}, {i}.5, 0, 0, 1]");
        return Encoding.UTF8.GetBytes(text.Append("]}").ToString());
    }

    private void* Read(byte[] bytes)
    {
        fixed (byte* p = bytes)
        {
            var asset = Shard.VxDeserializeFromBuffer(m_serializer, p, (ulong)bytes.Length, null);
            // Only an asset that was really made is recorded, so Dispose never releases null.
            if (asset != null)
                m_assets.Add((nint)asset);
            return asset;
        }
    }

    /// <summary>
    /// Gives zeroed native memory, which the garbage collector neither moves nor frees. It asks for
    /// at least one byte, so a size of zero still yields a block of its own. Dispose frees it;
    /// callers must not.
    /// </summary>
    private void* Block(long bytes)
    {
        var p = NativeMemory.AllocZeroed((nuint)Math.Max(bytes, 1));
        m_blocks.Add((nint)p);
        return p;
    }

    /// <summary>
    /// With no bondHealths each bond starts at the uniform 100. If given, the array needs one value
    /// for each bond of the asset, in the asset's order.
    /// </summary>
    private void* FirstActor(void* asset, float* bondHealths = null)
    {
        var family = Shard.ShardAssetCreateFamily(
            Block(Shard.ShardAssetGetFamilyMemorySize(asset, s_collect)),
            asset,
            s_collect
        );
        var desc = new ShardActorDesc
        {
            uniformInitialBondHealth = 100,
            initialBondHealths = bondHealths,
            uniformInitialLowerSupportChunkHealth = 100,
        };
        return Shard.ShardFamilyCreateFirstActor(family, &desc, null, s_collect);
    }

    private static uint[] Chunks(void* actor)
    {
        // Asks for the count first, so the array is exactly as long as the list the library writes
        // into it.
        var indices = new uint[Shard.ShardActorGetVisibleChunkCount(actor, s_collect)];
        fixed (uint* p = indices)
            Shard.ShardActorGetVisibleChunkIndices(p, (uint)indices.Length, actor, s_collect);
        return indices;
    }

    // One blow of radial damage: commands generated into room for every bond and chunk, then applied.
    private (uint Bonds, uint Chunks) Strike(
        void* actor,
        float x,
        float damage,
        float maxRadius,
        uint bondRoom = 64
    )
    {
        var bonds = new ShardBondFractureData[bondRoom];
        var chunks = new ShardChunkFractureData[8];
        var desc = new ShardExtRadialDamageDesc
        {
            damage = damage,
            p0 = x,
            minRadius = 0,
            maxRadius = maxRadius,
        };
        fixed (ShardBondFractureData* b = bonds)
        fixed (ShardChunkFractureData* c = chunks)
        {
            // The counts work both ways: they go in as the room in each array and come back as the
            // number of commands written, which is what this method returns.
            var buffers = new ShardFractureBuffers
            {
                bondFractureCount = bondRoom,
                chunkFractureCount = (uint)chunks.Length,
                bondFractures = b,
                chunkFractures = c,
            };
            ShardBlow.Strike(actor, &buffers, desc, s_collect);
            return (buffers.bondFractureCount, buffers.chunkFractureCount);
        }
    }

    /// <summary>
    /// Returns the actor that was used up, or zero when nothing split, with the new actors in the
    /// library's order. No more than max can be made, which is also the length of the pinned array
    /// the library writes to.
    /// </summary>
    private (nint Deleted, void*[] Made) Split(void* actor, uint max = 16)
    {
        var made = new nint[max];
        var scratch = Block(Shard.ShardActorGetRequiredScratchForSplit(actor, s_collect));
        fixed (nint* n = made)
        {
            var result = new ShardActorSplitEvent { newActors = (void**)n };
            uint count = Shard.ShardActorSplit(&result, actor, max, scratch, s_collect, null);
            var list = new void*[count];
            for (int i = 0; i < count; i++)
                list[i] = (void*)made[i];
            return ((nint)result.deletedActor, list);
        }
    }

    [Fact]
    public void A_blow_breaks_the_bonds_it_reaches_and_the_actor_splits_into_its_islands_largest_first()
    {
        var asset = Read(Row(6));
        Assert.Equal(6u, Shard.ShardAssetGetChunkCount(asset, s_collect));
        Assert.Equal(5u, Shard.ShardAssetGetBondCount(asset, s_collect));
        var actor = FirstActor(asset);
        Assert.Equal([0u, 1, 2, 3, 4, 5], Chunks(actor));

        // Only the bond between chunks 4 and 5 (at x 4.5) lies within reach.
        Assert.Equal((1u, 0u), Strike(actor, 4.5f, 500, 0.6f));
        var (deleted, made) = Split(actor);
        Assert.Equal((nint)actor, deleted);
        Assert.Equal(2, made.Length);
        Assert.Equal([0u, 1, 2, 3, 4], Chunks(made[0]));
        Assert.Equal([5u], Chunks(made[1]));
        // The split used up the actor, so asking it for chunks gives zero and a logged message.
        Assert.Equal(0u, Shard.ShardActorGetVisibleChunkCount(actor, s_collect));
        Assert.Contains("[2] not a live actor", s_log);

        // The larger island again comes first, whichever end of the row it lies at.
        Strike(made[0], 1.5f, 500, 0.6f);
        // The blow at 1.5 cuts the bond between chunks 1 and 2, leaving islands of two and three
        // chunks.
        var (_, again) = Split(made[0]);
        Assert.Equal([2u, 3, 4], Chunks(again[0]));
        Assert.Equal([0u, 1], Chunks(again[1]));

        // A lone chunk has no bonds: the subgraph shader damages the chunk itself, and nothing splits.
        Assert.Equal((0u, 1u), Strike(made[1], 5f, 500, 0.6f));
        Assert.Empty(Split(made[1]).Made);
    }

    [Fact]
    public void A_blow_that_breaks_nothing_leaves_the_actor_whole_and_a_weak_bond_gives_first()
    {
        // One health for each of the four-chunk row's three bonds; the 10 belongs to the middle
        // one, between chunks 1 and 2.
        var healths = stackalloc float[] { 100, 10, 100 };
        var actor = FirstActor(Read(Row(4)), healths);

        // 50 of damage reaches all three bonds but breaks only the one that started at 10.
        Assert.Equal((3u, 0u), Strike(actor, 1.5f, 50, 10));
        // Three commands were written though one bond broke: the count tells which bonds were
        // reached, not which gave way.
        var (deleted, made) = Split(actor);
        Assert.Equal((nint)actor, deleted);
        // Both islands hold two chunks; with sizes equal, the one with the lower chunks comes
        // first.
        Assert.Equal([0u, 1], Chunks(made[0]));
        Assert.Equal([2u, 3], Chunks(made[1]));

        // The halves are worn to 50 but hold.
        var left = made[0];
        Assert.Equal((1u, 0u), Strike(left, 0.5f, 40, 10));
        // Splitting twice does no harm here, as a split that finds a single island deletes nothing
        // and makes nothing.
        Assert.Equal((0, 0), (Split(left).Deleted, Split(left).Made.Length));
        Assert.Equal([0u, 1], Chunks(left));
    }

    [Fact]
    public void Shaders_write_no_more_than_their_room_and_islands_past_the_maximum_stay_together()
    {
        var actor = FirstActor(Read(Row(5)));
        // All four bonds of the row lie within 10 of x 2, so the room for two is what stops the
        // shader.
        Assert.Equal((2u, 0u), Strike(actor, 2f, 500, 10, bondRoom: 2));
        // The last bond is at x 3.5, far outside a radius of 1 around 40, so no command is
        // written.
        Assert.Equal((0u, 0u), Strike(actor, 40f, 500, 1));

        // Both bonds at x 0.5 and 1.5 broke: three islands, but room for two new actors only.
        var (deleted, made) = Split(actor, max: 2);
        Assert.Equal((nint)actor, deleted);
        Assert.Equal(2, made.Length);
        // The islands are 0, 1 and 2-3-4. The largest takes one of the two places, and 0 and 1
        // share the other although the bond between them is broken.
        Assert.Equal([2u, 3, 4], Chunks(made[0]));
        Assert.Equal([0u, 1], Chunks(made[1]));
        Assert.Contains(s_log, l => l.Contains("room for 2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_command_naming_no_bond_is_skipped_and_reported()
    {
        // Three chunks in a row are bonded 0-1 and 1-2 only, so a command for 0 and 2 matches
        // nothing.
        var actor = FirstActor(Read(Row(3)));
        var bogus = new ShardBondFractureData
        {
            nodeIndex0 = 0,
            nodeIndex1 = 2,
            health = 1000,
        };
        var buffers = new ShardFractureBuffers { bondFractureCount = 1, bondFractures = &bogus };
        Shard.ShardActorApplyFracture(null, actor, &buffers, s_collect, null);
        Assert.Contains("[2] no bond between nodes 0 and 2", s_log);
        // The command's 1000 is far above the starting health of 100, so had it landed on a real
        // bond, the actor would have split.
        Assert.Empty(Split(actor).Made);
    }

    [Theory]
    [InlineData("", "0 bytes")]
    [InlineData("{", "")]
    [InlineData("""{ "chunks": [[0, 0, 0, 1]], "bonds": [[0, 3, 0, 0, 0, 1]] }""", "bonds[0]")]
    [InlineData("""{ "chunks": [], "bonds": [] }""", "chunks")]
    public void Bytes_that_are_no_fracture_asset_give_no_asset_and_the_serializer_says_why(
        string text,
        string reason
    )
    {
        // The live count must be the same after the failed read, so a refused asset leaves nothing
        // allocated behind it.
        int live = Shard.LiveAssets;
        var bytes = Encoding.UTF8.GetBytes(text);
        void* asset;
        fixed (byte* p = bytes)
            asset = Shard.VxDeserializeFromBuffer(
                m_serializer,
                bytes.Length == 0 ? null : p,
                (ulong)bytes.Length,
                null
            );
        Assert.True(asset == null);
        Assert.Equal(live, Shard.LiveAssets);
        // The reason is kept by the serializer, not sent to the log: these reads pass no log
        // callback.
        var error = Shard.ShardExtSerializationGetLastError(m_serializer);
        Assert.NotEqual("", error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
