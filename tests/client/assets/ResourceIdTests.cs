/*
 * Pins down how resource keys become ids and how the small helpers around them behave: the byte
 * hash, the pooled path buffers and the one-shot callback. Expected hashes are fixed numbers, so a
 * change to the algorithm shows up here. The world collects logged errors in Errors, where the
 * tests look for failures that are reported and not thrown.
 */
using ViDizurevoz.Resource;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Tests;

public sealed class ResourceIdTests : IDisposable
{
    private readonly AssetsWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The second and third rows differ only in case and share one id, which shows that path and
    /// asset name are both lower-cased before hashing.
    /// </summary>
    [Theory]
    [InlineData("abc", "", 278147476370090L)]
    [InlineData("ui/login", "Panel", 4360163699860186L)]
    [InlineData("UI/Login", "PANEL", 4360163699860186L)]
    [InlineData("", "", 0L)]
    public void Ids_are_the_52_bit_hash_of_the_lower_cased_key(
        string path,
        string asset,
        long expected
    ) => Assert.Equal(expected, (long)ResourceSystem.GenerateResourceID(path, asset));

    /// <summary>
    /// The key is path, point, asset, so "x" with "y" equals the path "x.y". A null or empty asset
    /// name adds no point.
    /// </summary>
    [Fact]
    public void An_asset_name_is_joined_with_a_point_and_an_empty_one_adds_nothing()
    {
        Assert.Equal(
            ResourceSystem.GenerateResourceID("x.y", ""),
            ResourceSystem.GenerateResourceID("x", "y")
        );
        Assert.Equal(
            ResourceSystem.GenerateResourceID("x", null),
            ResourceSystem.GenerateResourceID("x", "")
        );
    }

    [Fact]
    public void A_null_path_is_reported_and_hashed_as_empty()
    {
        Assert.Equal(0L, (long)ResourceSystem.GenerateResourceID(null!, null));
        Assert.Contains(m_World.Errors, e => e.Contains("value参数为null"));
    }

    [Fact]
    public void Identifier_equality_hash_and_text_follow_the_value()
    {
        ResourceId a = 0x1_0000_0002L;
        Assert.Equal(new ResourceId(0x1_0000_0002L), a);
        // The high and low halves are combined by exclusive or: 1 ^ 2 = 3.
        Assert.Equal(3, a.GetHashCode());
        Assert.Equal("4294967298", a.ToString());
    }

    [Fact]
    public void The_32_bit_hash_covers_every_byte_and_grows_its_buffer()
    {
        // Each step is hash * 31 - byte, from zero: -97, then -97 * 31 - 98 = -3105, then -3105 *
        // 31 - 99 = -96354.
        Assert.Equal(-96354, "abc".HashCodeEx());
        string big = new('\u00E9', 2500);
        int expected = 0;
        // U+00E9 takes two bytes in UTF-8, 0xC3 and 0xA9, so each character makes two hash steps.
        // The 2500 characters give 5000 bytes, which fit the 8192 byte buffer expected below.
        foreach (char c in big)
            expected = unchecked((expected * 31 - (0xC0 | (c >> 6))) * 31 - (0x80 | (c & 0x3F)));
        Assert.Equal(expected, big.HashCodeEx());
        Assert.Equal(8192, HashCodeExtension.BufferLength);
    }

    [Fact]
    public void Thirty_two_path_buffers_come_from_the_pool_and_a_returned_slot_is_taken_again()
    {
        var taken = new List<UnsafePath>();
        for (int i = 0; i < 33; i++)
            taken.Add(UnsafePath.Create());
        // Slots are handed out in order from 0 to 31, and the 33rd path gets index -1 because the
        // pool is used up. This holds only if every slot is free when the test starts.
        Assert.Equal(Enumerable.Range(0, 32).Append(-1), taken.Select(p => p.PoolIndex));

        var fifth = taken[5];
        fifth.Dispose();
        var again = UnsafePath.Create();
        Assert.Equal(5, again.PoolIndex);
        again.Dispose();
        // Slot 5 was already given back through again, so it is skipped here. The rest are
        // returned because the pool is shared through the static Create.
        for (int i = 0; i < taken.Count; i++)
            if (i != 5)
                taken[i].Dispose();
    }

    [Fact]
    public void A_callback_runs_once_with_its_data_and_a_throwing_one_is_logged_with_the_resource()
    {
        int calls = 0;
        // Starting from a non-null value lets the null check below prove that the callback ran and
        // received its null data.
        object? seen = "unset";
        var callback = new AssetCallBack(
            (status, id, asset, data) =>
            {
                calls++;
                seen = data;
            },
            null
        );
        callback.Invoke(StatusCode.Complete, 42, null);
        callback.Invoke(StatusCode.Complete, 42, null);
        Assert.Equal(1, calls);
        Assert.Null(seen);
        // The second Invoke does not reach the delegate, and the two calls together leave exactly
        // one such log entry.
        Assert.Single(m_World.Errors, e => e.Contains("resource ==> "));

        var throwing = new AssetCallBack(
            (_, _, _, _) => throw new InvalidOperationException("boom"),
            7
        );
        // The exception must not escape Invoke, or the test would fail here. It ends up in the log
        // with the ResourceSystem prefix and its own message.
        throwing.Invoke(StatusCode.LoadError, 42, null);
        Assert.Contains(
            m_World.Errors,
            e => e.StartsWith("ResourceSystem|", StringComparison.Ordinal) && e.Contains("boom")
        );
    }
}
