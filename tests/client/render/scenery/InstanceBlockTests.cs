/*
 * Checks the binary form of an instance block: blocks baked by the fixture are loaded into a
 * record and compared, or damaged first and expected to be refused. The damage cases patch
 * integers in the baked bytes at offsets worked out from the two counts in the header, so the
 * helpers at the end mirror the block's layout and must change with it. The last test goes through
 * renderers and a culling to show that a refused block does not stop its neighbour. The scenery's
 * per-process state is reset around each test, since the groups would otherwise carry over.
 */
using System.Buffers.Binary;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.HIMR;
using static VxGame.WeatherSystem.Tests.SceneryFixture;

namespace VxGame.WeatherSystem.Tests;

/// <summary>The instance block format: what the content builder bakes loads back, and damaged blocks are refused.</summary>
public sealed class InstanceBlockTests : WeatherTest
{
    public InstanceBlockTests() => Reset();

    protected override void Cleanup() => Reset();

    [Fact]
    public unsafe void A_baked_block_loads_with_inverses_and_a_tree_over_contiguous_ranges_and_saves_the_same_bytes()
    {
        var positions = Row(50, 3f, 10f).ToArray();
        byte[] bytes = Block(positions, 2f);
        var data = new InstancedRenderData();
        data.Deserialize(bytes);
        try
        {
            Assert.Equal(50, data.numInstances);
            Assert.True(data.numNodes > 3, $"was {data.numNodes}, expected > 3");
            Assert.Equal(bytes.Length, (int)InstancedRenderData.BlockLength(50, data.numNodes));
            // The root's subtree length counts the root itself, so it equals the node count. Its
            // range ends one past the last instance: 0 to 50 for 50 instances.
            Assert.Equal(data.numNodes, data.renderBounds[0].subtreeLength);
            Assert.Equal(
                (0, 50),
                (data.instanceRanges[0].firstInstance, data.instanceRanges[0].lastInstance)
            );
            for (int i = 0; i < 50; i++)
            {
                var world = Vector3.Transform(new Vector3(0.5f, 0, 0), data.instanceMatrices[i]);
                var back = Vector3.Transform(world, data.invInstanceMatrices[i]);
                Assert.Equal(0.5f, back.X, 3);
            }
            Assert.Equal(bytes, data.Serialize());
        }
        finally
        {
            data.Dispose();
        }
    }

    /// <summary>
    /// Each case holds a label, the damage and a part of the message expected. The damage gets a
    /// freshly baked block, so the setters may write into it in place.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage =>
        new()
        {
            { "shorter than the header", b => b[..20], "array size too small" },
            { "cut short", b => b[..^8], "array size not equal to serialized size" },
            { "negative count", b => Set(b, 24, -3), "negative counts" },
            // Counts whose lengths sum past 32 bits must not wrap round to the real length.
            {
                "counts that wrap",
                b => Set(Set(b, 24, 0x3C3C3C3C), 28, 0),
                "array size not equal"
            },
            { "empty subtree", b => SetNode(b, 1, 0), "subtree of 0 nodes" },
            { "subtree past the tree", b => SetNode(b, 1, 1000), "does not fit" },
            { "range past the instances", b => SetRange(b, 1, 0, 999), "outside 0..50" },
            { "range backwards", b => SetRange(b, 1, 9, 3), "outside 0..50" },
        };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_blocks_are_refused_and_leave_the_record_empty(
        string what,
        Func<byte[], byte[]> damage,
        string message
    )
    {
        byte[] bytes = damage(Block(Row(50, 3f, 10f)));
        var data = new InstancedRenderData();

        var e = Assert.Throws<InvalidDataException>(() => data.Deserialize(bytes));

        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.Equal(0, data.numInstances);
        Assert.False(data.IsInstancesValid);
    }

    [Fact]
    public void A_renderer_with_a_damaged_block_says_which_and_draws_nothing_while_the_others_draw()
    {
        var data = Data("pines", new Material(Shader.Find("scenery")), 500f);
        var bad = Renderer(data, Block(Row(8, 2f, 20f))[..^4], "pines_3_4");
        var good = Renderer(data, Block(Row(8, 2f, 20f)));

        // The row spans x = 0 to 14 at z = 20, where a 90° view reaches 20 to either side, so all
        // 8 instances are inside and come back as one run.
        Cull(ForwardPlanes(Vector3.Zero), Vector3.Zero);

        Assert.Contains(Errors, e => e.Contains("\"pines_3_4\"") && e.Contains("refused"));
        Assert.False(bad.instancesData.IsInstancesValid);
        Assert.Equal([(0, 8)], Runs(data, 0, good));
    }

    static byte[] Set(byte[] b, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
        return b;
    }

    static int Nodes(byte[] b) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28));

    static int Instances(byte[] b) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));

    /// <summary>
    /// The subtree length is the last integer of a 52-byte node, and the nodes follow 68 bytes per
    /// instance. With 50 instances, node 1's length is at 36 + 3400 + 52 + 48 = 3536.
    /// </summary>
    static byte[] SetNode(byte[] b, int node, int subtreeLength) =>
        Set(b, 36 + 68 * Instances(b) + 52 * node + 48, subtreeLength);

    /// <summary>
    /// Ranges are pairs of integers after the last node, so their offset needs both header counts
    /// intact.
    /// </summary>
    static byte[] SetRange(byte[] b, int node, int first, int last)
    {
        int at = 36 + 68 * Instances(b) + 52 * Nodes(b) + 8 * node;
        return Set(Set(b, at, first), at + 4, last);
    }
}
