/*
 * Exercises the managed wrappers around the native destruction library, where memory and pointers
 * have to be released by hand. Read turns JSON into an asset, a family is made from the asset and
 * an actor from the family, and disposal runs in the reverse order. Leaks are judged by the
 * library's live counters, compared with values taken at the start of each test because the
 * counters are shared.
 */
using System.Text;
using Game.Physics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Physics;

namespace VehicleClientTests;

/// <summary>The destruction wrappers over the library: scratch, the log line, disposal and the cached chunk lists.</summary>
public sealed unsafe class ShardWrapperTests
{
    /// <summary>
    /// Three chunks in a row at x = 0, 1 and 2, with bonds at x = 0.5 and 1.5 joining neighbours.
    /// </summary>
    private const string Row =
        """{ "chunks": [[0, 0, 0, 1], [1, 0, 0, 1], [2, 0, 0, 1]], "bonds": [[0, 1, 0.5, 0, 0, 1], [1, 2, 1.5, 0, 0, 1]] }""";

    /// <summary>
    /// One serializer serves every Read, created when the class is first used.
    /// </summary>
    private static readonly nint s_Serializer = (nint)
        ShardExtSerializationWrapper.ShardExtSerializationCreate();

    private static ShardAsset Read(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var serializer = (void*)s_Serializer;
        // The array is pinned for the duration of the call, so the collector cannot move it while
        // native code reads it.
        fixed (byte* p = bytes)
            return new ShardAsset(
                ShardExtSerializationWrapper.VxDeserializeFromBuffer(
                    serializer,
                    p,
                    (ulong)bytes.Length,
                    null
                )
            );
    }

    [Fact]
    public void Scratch_is_kept_while_it_is_big_enough_and_grows_when_it_is_not()
    {
        using var scratch = new GreedyScratch();
        long before = ShardWrapper.LiveBytes;
        var first = scratch.GetScratch(100);
        Assert.True(first == scratch.GetScratch(50));
        // Asking for 50 reuses the block of 100 and leaves Size at 100; the size does not shrink
        // to the request.
        Assert.Equal(100, scratch.Size);
        scratch.GetScratch(200);
        Assert.Equal(200, scratch.Size);
        // The old block went back: only the new one is held.
        Assert.Equal(before + 200, ShardWrapper.LiveBytes);
        scratch.Dispose();
        Assert.Equal(before, ShardWrapper.LiveBytes);
    }

    [Fact]
    public void A_library_message_is_one_log_line_with_its_type_file_and_line()
    {
        var lines = new List<string>();
        void Listen(LogType type, string message, string stack) => lines.Add(message);
        EngineLog.MessageReceived += Listen;
        try
        {
            ShardWrapper.Log(2, "x", "f", 7);
        }
        finally
        {
            // The event is static, so a listener left behind would keep receiving lines from later
            // tests.
            EngineLog.MessageReceived -= Listen;
        }
        Assert.Equal(["Shard_x64: [2] x(f:7)"], lines);
    }

    [Fact]
    public void Disposing_frees_the_family_and_the_asset_once_and_forgets_their_pointers()
    {
        int assets = Shard.LiveAssets;
        long bytes = ShardWrapper.LiveBytes;
        var asset = Read(Row);
        var family = new ShardFamily(asset);
        Assert.Equal(assets + 1, Shard.LiveAssets);
        Assert.True(
            ShardWrapper.LiveBytes > bytes,
            $"was {ShardWrapper.LiveBytes} against {bytes}, expected >"
        );

        family.Dispose();
        // The second Dispose of each object must do nothing; a repeated free would upset the
        // counters checked below.
        family.Dispose();
        asset.Dispose();
        asset.Dispose();

        Assert.True(
            asset.ptr == null && family.ptr == null,
            $"asset {(nint)asset.ptr}, family {(nint)family.ptr}"
        );
        Assert.Equal(assets, Shard.LiveAssets);
        Assert.Equal(bytes, ShardWrapper.LiveBytes);
    }

    [Fact]
    public void An_actor_split_away_still_answers_the_chunks_it_had_and_its_pointer_is_gone()
    {
        using var asset = Read(Row);
        using var family = new ShardFamily(asset);
        var actor = new ShardActor(
            family,
            new ShardActorDesc
            {
                uniformInitialBondHealth = 100,
                uniformInitialLowerSupportChunkHealth = 100,
            }
        );
        Assert.Equal([0u, 1, 2], actor.visibleChunkIndices);

        // Room for both bonds. bondFractureCount goes in as this capacity and comes back as the
        // number of commands written.
        var commands = stackalloc ShardBondFractureData[2];
        var buffers = new ShardFractureBuffers { bondFractureCount = 2, bondFractures = commands };
        // The damage is centred on the second bond at x = 1.5. The first bond is 1 away, outside
        // the 0.5 radius, and 200 damage exceeds the bond's health of 100, so exactly one bond
        // breaks.
        var damage = new ShardExtRadialDamageDesc
        {
            damage = 200,
            p0 = 1.5f,
            maxRadius = 0.5f,
        };
        var programParams = new ShardExtProgramParams { damageDescBuffer = &damage };
        actor.GenerateFracture(&buffers, ShardExtShadersWrapper.ImpactSpread, &programParams);
        Assert.Equal(1u, buffers.bondFractureCount);
        actor.ApplyFracture(&buffers);

        // Split writes the new actors' pointers here, and the 3 passed to it is the room
        // available, one per chunk.
        var made = stackalloc void*[3];
        var result = new ShardActorSplitEvent { newActors = made };
        // Breaking the bond between chunks 1 and 2 leaves two pieces: {0, 1} and {2}.
        Assert.Equal(2u, actor.Split(&result, 3));
        Assert.True(actor.ptr == null);
        // The pointer is already null, so this answer can only come from the list the wrapper
        // cached earlier.
        Assert.Equal([0u, 1, 2], actor.visibleChunkIndices);
        Assert.Equal([0u, 1], new ShardActor(family, made[0]).visibleChunkIndices);
        Assert.Equal([2u], new ShardActor(family, made[1]).visibleChunkIndices);
    }
}
