using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace VxEngine.Content;

/// <summary>
/// The one way readers of outside JSON parse it. Beyond bad syntax, the parser accepts two things that a later
/// read of a string then throws for, far from the reader's handlers: bytes that are not UTF-8 and an escape that is
/// half a character ("\ud800"). Both are found here, before the reader sees the document, and come out as the
/// <see cref="JsonException"/> that every reader already turns into its own format error naming the file.
/// </summary>
public static class JsonText
{
    /// <summary>Parses a whole document whose every string and property name can be read as text.</summary>
    public static JsonDocument Parse(
        ReadOnlyMemory<byte> bytes,
        JsonDocumentOptions options = default
    ) => Checked(JsonDocument.Parse(bytes, options));

    /// <summary>
    /// As <see cref="Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/>, reading the stream to its end; the
    /// document keeps a pooled copy of the bytes, so the stream's memory is free again when this returns.
    /// </summary>
    public static JsonDocument Parse(Stream utf8, JsonDocumentOptions options = default) =>
        Checked(JsonDocument.Parse(utf8, options));

    /// <summary>As <see cref="Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/>, for text.</summary>
    public static JsonDocument Parse(string text, JsonDocumentOptions options = default) =>
        Checked(JsonDocument.Parse(text, options));

    /// <summary>
    /// Reads <typeparamref name="T"/> with the serializer; what it throws for text it cannot read or values its
    /// types cannot hold comes out as a <see cref="JsonException"/> too.
    /// </summary>
    public static T? Deserialize<T>(ReadOnlySpan<byte> bytes, JsonSerializerOptions? options = null)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, options);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>As <see cref="Deserialize{T}(ReadOnlySpan{byte}, JsonSerializerOptions?)"/>, for text.</summary>
    public static T? Deserialize<T>(string text, JsonSerializerOptions? options = null)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, options);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>
    /// Copies a string value's text into <paramref name="buffer"/> without making a string, for lookups of names
    /// that a file repeats for each of its hundreds of nodes. False for a value that is not a string, has an escape
    /// or does not fit; the caller then reads it with <see cref="JsonElement.GetString"/>.
    /// </summary>
    public static bool TryCopyText(JsonElement e, Span<char> buffer, out int written)
    {
        written = 0;
        if (e.ValueKind != JsonValueKind.String)
            return false;
        var raw = JsonMarshal.GetRawUtf8Value(e);
        if (raw.Length >= 2 && raw[0] == (byte)'"' && raw[^1] == (byte)'"')
            raw = raw[1..^1];
        if (raw.IndexOf((byte)'\\') >= 0)
            return false;
        return System.Text.Encoding.UTF8.TryGetChars(raw, buffer, out written);
    }

    private static JsonDocument Checked(JsonDocument doc)
    {
        string? where;
        try
        {
            // A whole document is walked once without making a string; only one that holds bad text is walked
            // again for the path of it, which the message names.
            where = AllReadable(doc.RootElement)
                ? null
                : FirstUnreadable(doc.RootElement, "") ?? "";
        }
        catch
        {
            doc.Dispose();
            throw;
        }
        if (where == null)
            return doc;
        doc.Dispose();
        throw new JsonException(
            $"{(where.Length == 0 ? "the top level" : where)}: text that is not valid Unicode"
        );
    }

    /// <summary>Whether every string and property name below <paramref name="e"/> can be read as text.</summary>
    private static bool AllReadable(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return RawReadable(JsonMarshal.GetRawUtf8Value(e)) ?? Readable(e);
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (!AllReadable(item))
                        return false;
                return true;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (!(RawReadable(JsonMarshal.GetRawUtf8PropertyName(p)) ?? NameReadable(p)))
                        return false;
                    if (!AllReadable(p.Value))
                        return false;
                }
                return true;
            default:
                return true;
        }
    }

    /// <summary>
    /// Whether raw text without escapes is UTF-8; null when it has an escape, which only decoding it can judge.
    /// </summary>
    private static bool? RawReadable(ReadOnlySpan<byte> raw) =>
        raw.IndexOf((byte)'\\') >= 0 ? null : Utf8.IsValid(raw);

    private static bool NameReadable(JsonProperty p)
    {
        try
        {
            _ = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The path of the first string or name that cannot be read as text, or null when all can.</summary>
    private static string? FirstUnreadable(JsonElement e, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(e) ? null : where;
            case JsonValueKind.Array:
            {
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (FirstUnreadable(item, $"{where}[{i}]") is { } found)
                        return found;
                    i++;
                }
                return null;
            }
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return where.Length == 0 ? "a name" : where + ": a name";
                    }
                    if (FirstUnreadable(p.Value, JsonFields.Join(where, name)) is { } found)
                        return found;
                }
                return null;
            default:
                return null;
        }
    }

    private static bool Readable(JsonElement e)
    {
        try
        {
            e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
