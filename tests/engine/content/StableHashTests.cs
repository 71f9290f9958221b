/*
 * Holds StableHash to exact values and to its rules for case folding, joining, range and empty
 * input, so a change that moves a pinned key or breaks a rule fails here.
 */
using VxEngine.Content;

namespace VxEngine.Tests;

public class StableHashTests
{
    [Theory]
    [InlineData("abc", "", 278147476370090L)]
    [InlineData("ui/login", "Panel", 4360163699860186L)]
    [InlineData("UI/Login", "PANEL", 4360163699860186L)]
    [InlineData("a", null, 8427097864125L)]
    [InlineData("", "", 0L)]
    public void Resource_keys_hash_to_their_known_values(
        string path,
        string? asset,
        long expected
    ) => Assert.Equal(expected, StableHash.ResourceKeyHash(path, asset));

    [Fact]
    public void Only_ascii_capitals_fold_and_every_result_fits_52_bits()
    {
        Assert.NotEqual(
            StableHash.ResourceKeyHash("\u00C9", ""),
            StableHash.ResourceKeyHash("\u00E9", "")
        );
        // Path and asset are joined with a dot before hashing, so "x.y" alone and "x" with "y" are
        // one key.
        Assert.Equal(StableHash.ResourceKeyHash("x.y", ""), StableHash.ResourceKeyHash("x", "y"));
        // Hashing stops at the first NUL, so "cd" adds nothing.
        Assert.Equal(StableHash.Hash52("ab"), StableHash.Hash52("ab\0cd"));
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Characters start at 1 because a leading NUL would end the text at once and leave
            // nothing to test.
            var text = new string((char)random.Next(1, 0xFFFF), random.Next(1, 300));
            Assert.InRange(StableHash.Hash52(text), 0, (1L << 52) - 1);
        }
    }

    [Fact]
    public void Name_hash_is_zero_only_for_no_name_and_repeats_across_calls()
    {
        Assert.Equal(0, StableHash.NameHash(""));
        Assert.Equal(0, StableHash.NameHash(null));
        Assert.Equal(StableHash.NameHash("Panel"), StableHash.NameHash("Panel"));
        Assert.NotEqual(StableHash.NameHash("Panel"), StableHash.NameHash("panel"));
    }
}
