/*
 * Pins the string that StreamingResourceIds.Of hashes, by comparing its result with
 * StableHash.Hash52 of the expected text.
 */
using VxEngine;
using VxEngine.Content;
using VxGame.TresselStreaming;

namespace VxTools.ContentBuilder.Tests;

/// <summary>The ids the builder stores must be the ones the client's resource system computes for the same path.</summary>
public sealed class ResourceIdTests
{
    /// <summary>
    /// A null asset adds no dot, while "\0" does, although the cut leaves nothing after it: "x"
    /// becomes "x.".
    /// </summary>
    [Theory]
    [InlineData("Scene/Fields/Block~/block_0_0.bin", null, "scene/fields/block~/block_0_0.bin")]
    [InlineData("UI/Login", "PANEL", "ui/login.panel")]
    [InlineData("a\0ignored", "B\0ignored", "a.b")]
    [InlineData("x", "\0", "x.")]
    [InlineData("Ünïcode/ÄB", "", "Ünïcode/Äb")]
    public void An_id_hashes_the_path_and_asset_cut_at_a_nul_with_only_a_to_z_lowered(
        string path,
        string? asset,
        string hashed
    ) => Assert.Equal(StableHash.Hash52(hashed), StreamingResourceIds.Of(path, asset));

    [Fact]
    public void A_path_longer_than_the_stack_buffer_hashes_the_same_way()
    {
        // The path has 612 characters, all ASCII, so ToLowerInvariant lowers just the letters that
        // Of lowers.
        string path = "Scene/" + new string('A', 600) + "/x.bin";
        Assert.Equal(
            StableHash.Hash52(path.ToLowerInvariant()),
            StreamingResourceIds.Of(path, null)
        );
        Assert.Equal(
            StableHash.Hash52(path.ToLowerInvariant() + ".mesh"),
            StreamingResourceIds.Of(path, "Mesh")
        );
    }
}
