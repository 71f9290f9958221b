/*
 * Exercises a growable, nul-terminated character buffer: appending strings, bytes and single
 * characters, clearing, and lower-casing in place. Tests dispose the buffers they make, and read
 * the content back through ToString, the span or the raw pointer.
 */
using ViDizurevoz.Utility;

namespace ViDizurevoz.Tests;

public class UnsafeStringTests
{
    /// <summary>
    /// 1000 + 24 fills 1024 exactly and must not grow; 1000 + 100 passes it and doubles to 2048.
    /// </summary>
    [Theory]
    [InlineData(1000, 100, 2048)]
    [InlineData(1000, 24, 1024)]
    public void Growth_doubles_only_when_the_content_no_longer_fits(
        int held,
        int added,
        int capacity
    )
    {
        using var text = new UnsafeString(1024);
        text.Append(new string('a', held));

        text.Append(new string('b', added));

        Assert.Equal(capacity, text.Capacity);
        Assert.Equal(held + added, text.Length);
        Assert.Equal(new string('a', held) + new string('b', added), text.ToString());
    }

    /// <summary>
    /// Decoding stops at the fault and adds no replacement character: C3 28 lacks its continuation
    /// byte, F8 cannot start a sequence, and F4 90 80 80 lies above U+10FFFF.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xC3, 0xA9 }, "\u00E9")]
    [InlineData(new byte[] { 0xF0, 0x9F, 0x98, 0x80 }, "\uD83D\uDE00")]
    [InlineData(new byte[] { 0x61, 0xE2, 0x82 }, "a")]
    [InlineData(new byte[] { 0xF8, 0x61 }, "")]
    [InlineData(new byte[] { 0x61, 0xC3, 0x28 }, "a")]
    [InlineData(new byte[] { 0xF4, 0x90, 0x80, 0x80 }, "")]
    public void Utf8_decodes_up_to_the_first_bad_or_cut_sequence(byte[] bytes, string expected)
    {
        using var text = new UnsafeString(4);

        text.Append(bytes);

        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void A_string_is_appended_up_to_its_first_nul_and_the_content_stays_nul_terminated()
    {
        using var text = new UnsafeString(8);

        text.Append("ab\0cd");

        Assert.Equal("ab", text.ToString());
        unsafe
        {
            Assert.Equal('\0', text.Pointer[2]);
        }
    }

    [Fact]
    public void Clear_keeps_the_storage_and_later_appends_show_in_the_same_buffer()
    {
        using var text = new UnsafeString(4);
        var other = new UnsafeString(4);
        text.Append("abcdefgh");
        // Read after the append, since eight characters outgrow the initial four.
        var capacity = text.Capacity;

        text.Clear();
        Assert.Equal("", text.ToString());
        text.Append('z');

        Assert.Equal("z", text.AsSpan().ToString());
        Assert.Equal(capacity, text.Capacity);
        Assert.True(text.Equals(text));
        Assert.False(text.Equals(other));
        other.Dispose();
        Assert.False(other.IsValid);
    }

    [Fact]
    public void ToLow_changes_only_characters_below_128()
    {
        using var text = new UnsafeString(8);
        text.Append("ABC_\u00C9");

        // U+00C9 has a lower-case form, U+00E9, which must not appear.
        text.ToLow();

        Assert.Equal("abc_\u00C9", text.ToString());
    }

    [Fact]
    public void A_string_handed_out_is_a_copy_that_later_appends_do_not_change()
    {
        using var text = new UnsafeString(8);
        text.Append("one");

        var copy = text.CloneString();
        // Both words fit in eight characters, so no move to new storage hides a shared buffer.
        text.Append("two");

        Assert.Equal("one", copy);
        Assert.Equal("onetwo", text.ToString());
    }
}
