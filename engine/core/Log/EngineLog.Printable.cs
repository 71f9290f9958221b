using System.Globalization;
using System.Text;

namespace VxEngine;

public static partial class EngineLog
{
    /// <summary>
    /// <paramref name="text"/> as it may stand in a message: control characters (escape sequences among them) and
    /// halves of surrogate pairs become \uXXXX, so that text from outside cannot drive a terminal or break a log.
    /// </summary>
    public static string Printable(ReadOnlySpan<char> text)
    {
        int i = 0;
        while (i < text.Length && IsPlain(text, i))
            i += char.IsHighSurrogate(text[i]) ? 2 : 1;
        if (i == text.Length)
            return text.ToString();
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text[..i]);
        while (i < text.Length)
        {
            if (IsPlain(text, i))
            {
                sb.Append(text[i]);
                if (char.IsHighSurrogate(text[i]))
                    sb.Append(text[++i]);
            }
            else
                sb.Append("\\u")
                    .Append(((int)text[i]).ToString("x4", CultureInfo.InvariantCulture));
            i++;
        }
        return sb.ToString();
    }

    static bool IsPlain(ReadOnlySpan<char> text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c))
            return i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c))
            return false;
        return !char.IsControl(c);
    }
}
