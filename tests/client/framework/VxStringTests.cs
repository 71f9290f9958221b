/*
 * Tests pooled strings that live inside a block. Conversions, FormatInt, Format and joins take
 * texts from static pools kept by length, and closing the block gives them back. A test therefore
 * opens a block, reads its results by cast or ToString before the block closes, and uses Intern
 * for text that must last longer. Pool counts carry over from test to test, so the FreeCount
 * checks depend on what was taken at that length before.
 */
using VxGame;

namespace ViDizurevoz.Tests;

public sealed class VxStringTests
{
    /// <summary>
    /// The width counts digits and not the sign: -7 at width 2 gives "-07". A longer number loses
    /// its high digits, so 123 at width 2 gives "23".
    /// </summary>
    [Theory]
    [InlineData(5, 2, "05")]
    [InlineData(123, 2, "23")]
    [InlineData(-7, 2, "-07")]
    [InlineData(0, 3, "000")]
    [InlineData(int.MinValue, 10, "-2147483648")]
    public void FormatInt_writes_exactly_the_lowest_digits(int value, int digits, string expected)
    {
        using var block = VxString.Block();
        Assert.Equal(expected, (string)VxString.FormatInt(value, digits));
    }

    /// <summary>
    /// int.MinValue is the edge case: its magnitude does not fit in an int, so plain negation would
    /// leave it negative.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(-42, "-42")]
    [InlineData(1000000, "1000000")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Integers_become_their_decimal_text(int value, string expected)
    {
        using var block = VxString.Block();
        VxString text = value;
        Assert.Equal(expected, text.ToString());
        Assert.Equal(expected.Length, text.Length);
    }

    /// <summary>
    /// The value is scaled by 1000 and rounded: 123.4567 becomes 123457 and prints as 123.457.
    /// -0.0001 rounds to zero but keeps its sign, whereas -0 prints without one, as a test for less
    /// than zero would give.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1.500")]
    [InlineData(0.05f, "0.050")]
    [InlineData(2f, "2.000")]
    [InlineData(123.4567f, "123.457")]
    [InlineData(-3.25f, "-3.250")]
    [InlineData(-0.0001f, "-0.000")]
    [InlineData(-0f, "0.000")]
    [InlineData(0.0025f, "0.002")] // the product 2.5 rounds to even
    [InlineData(16777216f, "16777216.000")] // the product leaves the 32-bit range
    [InlineData(float.NaN, "NaN")]
    public void Floats_have_three_decimals_rounded_to_even(float value, string expected)
    {
        using var block = VxString.Block();
        VxString text = value;
        Assert.Equal(expected, (string)text);
    }

    [Fact]
    public void Format_replaces_each_placeholder_by_its_argument()
    {
        using var block = VxString.Block();

        Assert.Equal("00:05", (string)VxString.Format("00:{0}", VxString.FormatInt(5, 2)));
        Assert.Equal("b then a", (string)VxString.Format("{1} then {0}", "a", "b"));
        Assert.Equal(
            "01:05 left",
            (string)
                VxString.Format(
                    "{0}:{1} {2}",
                    VxString.FormatInt(1, 2),
                    VxString.FormatInt(5, 2),
                    "left"
                )
        );
        Assert.Equal("[]", (string)VxString.Format("[{0}]", (string?)null));
        Assert.Equal("x{9}", (string)VxString.Format("{0}{9}", "x")); // the rest is copied as it stands
    }

    /// <summary>
    /// The messages pin down which check fails. Two arguments need two placeholders: in "{0}" the
    /// first is found, and the search for the second starts at 3, the end of the text. "{2}" is a
    /// number, but beyond the two arguments.
    /// </summary>
    public static TheoryData<string, Type, string> BadFormats =>
        new()
        {
            {
                "{0}",
                typeof(ArgumentOutOfRangeException),
                "[VxString-IndexOf]Invalid Start value.start = 3"
            },
            {
                "ab",
                typeof(InvalidOperationException),
                "[VxString-Format]Left bracket not found!{ , FormarString:ab"
            },
            {
                "a {0 b",
                typeof(InvalidOperationException),
                "[VxString-Format]Right bracket not found!"
            },
            {
                "{x} {0}",
                typeof(InvalidOperationException),
                "[VxString-Format]Format content invalid.Value:x"
            },
            {
                "{2} {0}",
                typeof(InvalidOperationException),
                "[VxString-Format]Format content invalid.Value:2"
            },
        };

    [Theory]
    [MemberData(nameof(BadFormats))]
    public void Format_with_two_arguments_rejects_formats_that_do_not_hold_them(
        string format,
        Type error,
        string message
    )
    {
        using var block = VxString.Block();
        var thrown = Assert.Throws(error, () => VxString.Format(format, "one", "two"));
        // Looks for a part of the message, because .NET can append the parameter name to that of
        // an ArgumentOutOfRangeException.
        Assert.Contains(message, thrown.Message);
    }

    [Fact]
    public void A_format_that_uses_an_argument_twice_fails_instead_of_writing_past_its_text()
    {
        using var block = VxString.Block();
        // Two arguments mean two replacements, here both "abc", and the remaining "{0}" is copied:
        // 9 characters. One use of each argument would need 9 - 6 + 3 = 6.
        Assert.ThrowsAny<Exception>(() => VxString.Format("{0}{0}{0}", "abc", ""));
        // Runs in the same block, to show that the failure leaves it usable.
        Assert.Equal("ok", (string)VxString.Format("{0}", "ok"));
    }

    [Fact]
    public void Texts_can_only_be_taken_inside_a_block()
    {
        const string scope = "[VxString-Scope]VxString 操作必须在一个VxStringBlock块中。";
        // The conversion itself has to throw, so it stands inside the lambda; no block is open in
        // this test.
        Assert.Equal(scope, Assert.Throws<InvalidOperationException>(() => (VxString)5).Message);
        Assert.Equal(scope, Assert.Throws<InvalidOperationException>(() => (VxString)1.5f).Message);
        Assert.Equal(scope, Assert.Throws<InvalidOperationException>(() => (VxString)"a").Message);
        Assert.Equal(
            scope,
            Assert.Throws<InvalidOperationException>(() => VxString.FormatInt(5, 2)).Message
        );
    }

    [Fact]
    public void A_pooled_text_is_unusable_once_its_block_has_closed()
    {
        // Declared outside the block so that the reference outlives the pooled text's valid time.
        VxString text;
        using (VxString.Block())
            text = VxString.FormatInt(42, 4);

        const string disposed = "[VxString-Scope]This VxString instance has been disposed";
        Assert.Equal(
            disposed,
            Assert.Throws<InvalidOperationException>(() => text.Intern()).Message
        );
        Assert.Equal(
            disposed,
            Assert.Throws<InvalidOperationException>(() => text.ToString()).Message
        );
        // The cast to string reports a closed text in other words than Intern and ToString do.
        Assert.Equal(
            "[VxString-Scope]VxString has been disposed",
            Assert.Throws<InvalidOperationException>(() => (string)text).Message
        );
        // A newly opened block does not revive the text; its life ended with the block that took
        // it.
        using (VxString.Block())
            Assert.Throws<InvalidOperationException>(() => VxString.Format("{0}", text));
    }

    [Fact]
    public void An_interned_text_outlives_its_block_and_the_reuse_of_its_pooled_object()
    {
        string kept;
        VxString pooled;
        using (VxString.Block())
        {
            pooled = VxString.Format("t={0}", VxString.FormatInt(9, 3));
            // Must happen before the block closes, since Intern throws on a returned text.
            kept = pooled.Intern();
            // Equal content gives the same string instance, even from a different pooled text.
            Assert.Same(kept, VxString.Format("t={0}", VxString.FormatInt(9, 3)).Intern());
        }

        using (VxString.Block())
        {
            // The same length comes back from the pool, so the old object is written over.
            var reused = VxString.Format("u={0}", VxString.FormatInt(1, 3));
            Assert.Equal("u=001", (string)reused);
        }
        // The pooled object has since held "u=001", so an interned string that shared its memory
        // would have changed.
        Assert.Equal("t=009", kept);
    }

    [Fact]
    public void Closing_an_inner_block_leaves_the_outer_texts_intact()
    {
        using var outer = VxString.Block();
        var first = VxString.FormatInt(11, 2);
        using (VxString.Block())
        {
            var inner = VxString.FormatInt(22, 2);
            Assert.Equal("22", (string)inner);
        }
        // Taken after the inner block has closed, so it must belong to the outer one again and
        // must not reuse the object that still holds "11".
        var second = VxString.FormatInt(33, 2);

        Assert.Equal("11", (string)first);
        Assert.Equal("33", (string)second);
        Assert.Equal("1133", (string)(first + second));
    }

    [Fact]
    public void Joining_two_empty_texts_gives_the_empty_text()
    {
        using var block = VxString.Block();
        var empty = (VxString)"" + (VxString)"";
        Assert.Equal("", (string)empty);
        Assert.Equal("ab", (string)((VxString)"a" + "b"));
        // A null operand is refused here, while Format writes a null string as empty text.
        Assert.Throws<ArgumentNullException>(() => (VxString)"a" + (VxString)null!);
    }

    [Fact]
    public void Long_texts_come_from_a_second_level_created_on_first_request()
    {
        var half = new string('a', 75);
        // Holds only while nothing else in the process has taken a text of 150 characters.
        Assert.Equal(0, VxString.FreeCount(150));
        using (VxString.Block())
        {
            var joined = (VxString)half + half;
            Assert.Equal(150, joined.Length);
            Assert.Equal(half + half, (string)joined);
        }
        // The level starts empty, so the one free text is the joined one, returned when the block
        // closed.
        Assert.Equal(1, VxString.FreeCount(150));
    }

    [Fact]
    public void A_dry_pool_grows_inside_a_block_and_a_trim_brings_it_back_to_48()
    {
        // The block stays open through the loop, so 60 texts are out at once and a pool of 48 has
        // to grow by 12. Closing it returns them all.
        using (VxString.Block())
            for (var i = 0; i < 60; i++)
                VxString.FormatInt(i, 17);
        Assert.Equal(60, VxString.FreeCount(17));

        VxString.ClearCache(false);

        Assert.Equal(48, VxString.FreeCount(17));
    }

    [Fact]
    public void Equality_compares_content_with_texts_and_pooled_texts_only()
    {
        using var block = VxString.Block();
        var a = VxString.FormatInt(12, 2);
        VxString b = "12";

        Assert.True(a.Equals("12"));
        Assert.True(a.Equals(b));
        // Content decides only between texts: the number 12 is not equal, although it would
        // convert to the same characters.
        Assert.False(a.Equals(12));
        Assert.False(a.Equals(null));
        Assert.False(a != b);
        // Equals accepts a plain string, so the hash must match the string's own for equal
        // content.
        Assert.Equal("12".GetHashCode(), a.GetHashCode());
    }

    [Fact]
    public void A_warm_frame_of_formats_allocates_nothing()
    {
        // Static, so it captures nothing and adds no closure to the count.
        static void Frame(int frame)
        {
            using var block = VxString.Block();
            for (var i = 0; i < 200; i++)
            {
                var label = VxString.Format(
                    "{0}:{1} {2}",
                    VxString.FormatInt(frame / 60, 2),
                    VxString.FormatInt(frame % 60, 2),
                    (VxString)(i * 0.125f)
                );
                // The joined text is dropped, but it too goes back to its pool when the block
                // closes.
                _ = label + "m";
            }
        }

        // Warms the pools. Every frame asks for the same lengths, since minutes and seconds take
        // two digits and the floats run from 0.000 to 24.875, so later frames find all they need.
        Frame(0);
        // Counts this thread alone, so tests running in parallel do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 1; frame < 100; frame++)
            Frame(frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
