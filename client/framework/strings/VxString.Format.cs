/*
 * Builds pooled VxString results by working out the final length first, taking an instance of that
 * length from the cache and writing the characters into its text. The Format overloads put their
 * arguments into the shared static slots m_formatArgs, and FormatAndClear runs _Format on them and
 * then empties the slots. _Concat follows the same measure, take and fill order for two operands,
 * without the slots. An empty result is always the shared m_emptyString, so no instance is taken
 * for it.
 */
namespace VxGame;

public sealed partial class VxString
{
    /// <summary>The format with "{0}" replaced by the argument; a missing argument counts as empty.</summary>
    public static VxString Format(string formatStr, VxString? arg0)
    {
        m_formatArgs[0] = arg0;
        return FormatAndClear(formatStr, 1);
    }

    /// <summary>The format with "{0}" and "{1}" replaced, each used once, in any order.</summary>
    public static VxString Format(string formatStr, VxString? arg0, VxString? arg1)
    {
        m_formatArgs[0] = arg0;
        m_formatArgs[1] = arg1;
        return FormatAndClear(formatStr, 2);
    }

    /// <summary>The format with "{0}", "{1}" and "{2}" replaced, each used once, in any order.</summary>
    public static VxString Format(string formatStr, VxString? arg0, VxString? arg1, VxString? arg2)
    {
        m_formatArgs[0] = arg0;
        m_formatArgs[1] = arg1;
        m_formatArgs[2] = arg2;
        return FormatAndClear(formatStr, 3);
    }

    /// <summary>
    /// The count must equal the number of slots the caller has just filled, since it bounds both
    /// what is read and what is cleared. Clearing happens even when formatting throws.
    /// </summary>
    private static VxString FormatAndClear(string formatStr, int argsCount)
    {
        try
        {
            return _Format(formatStr, argsCount);
        }
        finally
        {
            // The slots must not keep pooled objects alive or visible to the next call.
            Array.Clear(m_formatArgs, 0, argsCount);
        }
    }

    private static VxString _Format(string formatString, int argsCount)
    {
        if (formatString is null)
            throw new ArgumentNullException("[VxString-Format]FormatString can not be null");
        if (argsCount < 1)
            throw new ArgumentException("[VxString-Format]ArgsCount invalid.");

        // Each placeholder takes three characters, which its argument's text replaces. For
        // "a{0}b{1}" with "xy" and "z" this gives 8 - 6 + 2 + 1 = 5, the length of "axybz".
        var length = formatString.Length - 3 * argsCount;
        for (var i = 0; i < argsCount; i++)
        {
            var arg = m_formatArgs[i];
            if (arg is null)
                continue;
            // Checked while measuring, so a disposed argument is rejected before an instance is
            // taken from the cache.
            if (arg.m_isDisposed)
                throw new InvalidOperationException(DisposedMessage);
            length += arg.m_value.Length;
        }
        if (length == 0)
            return m_emptyString;

        var result = GetVxStringInstFromCache(length);
        // Bounds-checked writes: a format outside what the formatter supports fails instead of writing past the text.
        var target = Writable(result.m_value);
        var source = formatString.AsSpan();
        var written = 0;
        var start = 0;
        for (var placeholder = 0; placeholder < argsCount; placeholder++)
        {
            // If the format ends right after a placeholder while arguments remain, start equals
            // the length and _IndexOf throws ArgumentOutOfRangeException rather than returning -1.
            var open = _IndexOf(formatString, '{', start, formatString.Length - start);
            if (open < 0)
                throw new InvalidOperationException(
                    "[VxString-Format]Left bracket not found!{ , FormarString:" + formatString
                );
            // The length test comes first, so a brace near the end of the format is reported
            // instead of being read past.
            if (open + 2 >= formatString.Length || formatString[open + 2] != '}')
                throw new InvalidOperationException(
                    "[VxString-Format]Right bracket not found! } , or format content invalid. FormatString:"
                        + formatString
                );
            // The index is a single digit: with two arguments, "{1}" gives 1 and "{2}" is refused.
            var index = formatString[open + 1] - '0';
            if (index < 0 || index >= argsCount)
                throw new InvalidOperationException(
                    "[VxString-Format]Format content invalid.Value:" + formatString[open + 1]
                );

            source[start..open].CopyTo(target[written..]);
            written += open - start;
            var arg = m_formatArgs[index];
            if (arg is not null)
            {
                arg.m_value.AsSpan().CopyTo(target[written..]);
                written += arg.m_value.Length;
            }
            start = open + 3;
        }
        // The tail is copied as it stands, so braces after the last expected placeholder are plain
        // text.
        source[start..].CopyTo(target[written..]);
        written += source.Length - start;

        // Catches a repeated index that leaves the text short: "{0}{0}" with "a" and "bc" measures
        // 3 but writes 2.
        if (written != length)
            throw new InvalidOperationException(
                "[VxString-Format]Each argument must appear exactly once. FormatString:"
                    + formatString
            );
        return result;
    }

    /// <summary>
    /// Unlike Format, which treats a null argument as empty, this rejects null on either side.
    /// </summary>
    private static VxString _Concat(VxString left, VxString right)
    {
        if (left is null || right is null)
            throw new ArgumentNullException("[VxString-Concat]Concat string can not be null");
        if (left.m_isDisposed || right.m_isDisposed)
            throw new InvalidOperationException(DisposedMessage);

        var length = left.m_value.Length + right.m_value.Length;
        // Two empty sides make the empty text, as an empty format does.
        if (length == 0)
            return m_emptyString;

        var result = GetVxStringInstFromCache(length);
        var target = Writable(result.m_value);
        left.m_value.AsSpan().CopyTo(target);
        right.m_value.AsSpan().CopyTo(target[left.m_value.Length..]);
        return result;
    }

    /// <summary>
    /// Searches count characters from start and returns a position in the whole string, not
    /// relative to start, or -1. A start equal to the length is refused, even with a count of zero.
    /// </summary>
    private static int _IndexOf(string baseStr, char value, int start, int count)
    {
        if (baseStr is null)
            throw new ArgumentNullException("[VxString-IndexOf]Base string can not be null");
        if (start < 0 || start >= baseStr.Length)
            throw new ArgumentOutOfRangeException(
                "[VxString-IndexOf]Invalid Start value.start = " + start
            );
        if (count < 0 || start + count > baseStr.Length)
            throw new ArgumentOutOfRangeException(
                "[VxString-IndexOf]Invalid Count value.count = "
                    + count
                    + " start+count="
                    + (start + count)
            );
        for (var i = start; i < start + count; i++)
            if (baseStr[i] == value)
                return i;
        return -1;
    }
}
