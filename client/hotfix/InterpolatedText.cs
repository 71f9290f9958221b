using System.Text;

namespace Mendrake.Core;

/// <summary>
/// What interpreted code builds an interpolated string with. The compiler's handler is a by-reference-like struct,
/// which no interpreter slot can hold; the patch maker calls this class in its place, member for member, and the
/// text comes out as the handler makes it.
/// </summary>
public sealed class InterpolatedText
{
    readonly StringBuilder m_Text;
    readonly IFormatProvider? m_Provider;
    readonly ICustomFormatter? m_Formatter;

    InterpolatedText(int literalLength, int formattedCount, IFormatProvider? provider)
    {
        m_Text = new StringBuilder(literalLength + formattedCount * 11);
        m_Provider = provider;
        m_Formatter = provider?.GetFormat(typeof(ICustomFormatter)) as ICustomFormatter;
    }

    /// <summary>The handler's constructor: the handler is the local that the address points to.</summary>
    public static void Begin(
        ref InterpolatedText? handler,
        int literalLength,
        int formattedCount
    ) => handler = new InterpolatedText(literalLength, formattedCount, null);

    public static void Begin(
        ref InterpolatedText? handler,
        int literalLength,
        int formattedCount,
        IFormatProvider? provider
    ) => handler = new InterpolatedText(literalLength, formattedCount, provider);

    /// <summary>
    /// The handler's constructor where the compiler makes the handler as a value (inside a protected block): the
    /// handler itself, which the local then holds.
    /// </summary>
    public static InterpolatedText Made(int literalLength, int formattedCount) =>
        new(literalLength, formattedCount, null);

    public static InterpolatedText Made(
        int literalLength,
        int formattedCount,
        IFormatProvider? provider
    ) => new(literalLength, formattedCount, provider);

    public void AppendLiteral(string? value) => m_Text.Append(value);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    public void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

    public void AppendFormatted<T>(T value, int alignment) =>
        AppendFormatted(value, alignment, null);

    public void AppendFormatted<T>(T value, int alignment, string? format) =>
        Append(value, alignment, format);

    public void AppendFormatted(string? value) => Append(value, 0, null);

    public void AppendFormatted(string? value, int alignment = 0, string? format = null) =>
        Append(value, alignment, format);

    public void AppendFormatted(object? value, int alignment = 0, string? format = null) =>
        Append(value, alignment, format);

    public string ToStringAndClear()
    {
        var text = m_Text.ToString();
        m_Text.Clear();
        return text;
    }

    public override string ToString() => m_Text.ToString();

    void Append(object? value, int alignment, string? format)
    {
        string? text =
            m_Formatter != null ? m_Formatter.Format(format, value, m_Provider)
            : value is IFormattable formattable ? formattable.ToString(format, m_Provider)
            : value?.ToString();
        text ??= "";
        int padding = Math.Abs(alignment) - text.Length;
        if (padding > 0 && alignment > 0)
            m_Text.Append(' ', padding);
        m_Text.Append(text);
        if (padding > 0 && alignment < 0)
            m_Text.Append(' ', padding);
    }
}

/// <summary>
/// A read-only span of characters held by interpreted code: it lives there as the string that holds its characters,
/// and these are its members, called in place of the span's own.
/// </summary>
public static class CharSpan
{
    /// <summary>The span over a whole string: empty for null, as the span of a null string is.</summary>
    public static string Of(string? text) => text ?? "";

    /// <summary>The default span: empty.</summary>
    public static void Clear(ref string? span) => span = "";

    /// <summary>The span over one character.</summary>
    public static string OfChar(ref char c) => c.ToString();

    public static string ToString(string? span) => span ?? "";

    public static int get_Length(string? span) => span?.Length ?? 0;

    public static bool get_IsEmpty(string? span) => string.IsNullOrEmpty(span);

    public static string Slice(string? span, int start) => (span ?? "").Substring(start);

    public static string Slice(string? span, int start, int length) =>
        (span ?? "").Substring(start, length);

    public static string AsSpan(string? text, int start) => (text ?? "").Substring(start);

    public static string AsSpan(string? text, int start, int length) =>
        (text ?? "").Substring(start, length);
}

/// <summary>
/// What a patch makes in place of the read-only collections the compiler makes for a collection expression: an array
/// of the same elements, which answers the same through the interfaces the expression was given as.
/// </summary>
public static class CollectionForms
{
    public static T[] One<T>(T item) => [item];
}
