/*
 * Checks how StreamingAssetSSTData decodes a binary shadow-tree block and when
 * StreamingAssetLightData waits for a texture. Block builds the bytes by hand, and the valid
 * s_TwoTrees made with it is the base for both the damaged blocks and the random mutations. That
 * array is shared by all tests here, so each change is made on a copy. Decode has two permitted
 * outcomes: a record whose sizes match the input exactly, or an InvalidDataException.
 */
using System.Buffers.Binary;
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public sealed class EnvironmentPayloadTests
{
    /// <summary>
    /// The layout is little-endian: tree count, word count, all coordinates, all starts, then the
    /// words. That makes 8 + 12 per tree + 4 per word, so two trees and three words take 8 + 24 +
    /// 12 = 44 bytes. The number of starts is not stored; callers pass one per coordinate.
    /// </summary>
    private static byte[] Block(Vector2Int[] coords, uint[] starts, uint[] words)
    {
        var bytes = new byte[8 + 12 * coords.Length + 4 * words.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, coords.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), words.Length);
        int at = 8;
        foreach (var c in coords)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), c.x);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 4), c.y);
            at += 8;
        }
        foreach (uint s in starts)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), s);
            at += 4;
        }
        foreach (uint w in words)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), w);
            at += 4;
        }
        return bytes;
    }

    /// <summary>
    /// Starts index into the words: the first tree begins at word 0 and the second at word 2.
    /// </summary>
    private static readonly byte[] s_TwoTrees = Block(
        [new(3, -4), new(5, 6)],
        [0, 2],
        [10, 11, 12]
    );

    [Fact]
    public void A_shadow_tree_block_reads_its_trees_and_unloading_drops_them()
    {
        var data = new StreamingAssetSSTData();
        data.Decode(s_TwoTrees);

        Assert.Equal([new(3, -4), new(5, 6)], data.TreeCoords);
        Assert.Equal([0u, 2u], data.TreeOffsets);
        Assert.Equal([10u, 11u, 12u], data.TreeData);
        Assert.Equal(0, data.SoftAssetCount());
        data.ReleaseAfterUnload();
        Assert.Empty(data.TreeData);
    }

    public static TheoryData<string, byte[]> BadBlocks()
    {
        var oneShort = s_TwoTrees[..^1];
        var huge = (byte[])s_TwoTrees.Clone();
        // Overwrites the tree count at offset 0. Twelve bytes times this count does not fit in 32
        // bits, so a size computed in int would wrap around.
        BinaryPrimitives.WriteInt32LittleEndian(huge, int.MaxValue);
        var negative = (byte[])s_TwoTrees.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(negative.AsSpan(4), -1);
        // Each row breaks one rule. The length must match exactly, so a byte too many is refused
        // like a byte too few; a start of 4 lies beyond two words; and starts of 2 then 1 run
        // backwards.
        return new()
        {
            { "header cut", s_TwoTrees[..5] },
            { "one byte short", oneShort },
            { "one byte long", [.. s_TwoTrees, 0] },
            { "tree count past the bound", huge },
            { "negative word count", negative },
            { "start past the words", Block([new(0, 0)], [4], [1, 2]) },
            { "starts going back", Block([new(0, 0), new(1, 1)], [2, 1], [1, 2, 3]) },
        };
    }

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void A_damaged_shadow_tree_block_is_refused_and_leaves_the_record_empty(
        string what,
        byte[] range
    )
    {
        // A good block is decoded first, so the empty record checked at the end shows that the
        // failed decode cleared the old trees.
        var data = new StreamingAssetSSTData();
        data.Decode(s_TwoTrees);

        var e = Assert.Throws<InvalidDataException>(() => data.Decode(range));

        Assert.Contains("shadow-tree block", e.Message);
        Assert.True(data.TreeCoords.Length == 0, what);
    }

    [Fact]
    public void Mutated_shadow_tree_blocks_are_read_or_refused_without_any_other_fault()
    {
        var random = new Random(126);
        var seeds = new[] { s_TwoTrees, Block([], [], []), Block([new(1, 2)], [0], [7]) };
        for (int round = 0; round < 20_000; round++)
        {
            var bytes = (byte[])seeds[round % seeds.Length].Clone();
            // About one block in four is cut, to any length from empty to whole.
            if (random.Next(4) == 0)
                bytes = bytes[..random.Next(bytes.Length + 1)];
            // Replaces one to three bytes. The length test is needed because a cut can leave
            // nothing to index.
            for (int flips = random.Next(1, 4); flips > 0 && bytes.Length > 0; flips--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            var data = new StreamingAssetSSTData();
            try
            {
                data.Decode(bytes);
                // A mutated block may still be valid, but then its counts must account for each
                // byte. Any exception other than InvalidDataException fails the test.
                Assert.Equal(
                    bytes.Length,
                    8 + 12 * data.TreeCoords.Length + 4 * data.TreeData.Length
                );
            }
            catch (InvalidDataException) { }
        }
    }

    /// <summary>
    /// A flare that is switched off, or one whose texture id is 0, gives nothing to wait for. With
    /// both set there is one soft asset, whether or not it has arrived.
    /// </summary>
    [Theory]
    [InlineData(false, 9L, false, 0)]
    [InlineData(true, 0L, false, 0)]
    [InlineData(true, 9L, false, 1)]
    [InlineData(true, 9L, true, 1)]
    public void A_light_waits_for_its_flare_texture_only_when_it_has_a_flare(
        bool useLensFlare,
        long texture,
        bool arrived,
        int softAssets
    )
    {
        var light = new StreamingAssetLightData
        {
            useLensFlare = useLensFlare,
            lensFlareTexture = new SoftAsset { ResourceId = texture, AsyncLoadComplete = arrived },
        };

        Assert.Equal(softAssets, light.SoftAssetCount());
        // With no soft asset to wait for, the light counts as fully loaded at once.
        Assert.Equal(softAssets == 0 || arrived, light.SoftAssetAllLoaded());
        Assert.Equal(-1, light.cullingMask);
    }
}
