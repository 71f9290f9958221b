using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace VxEngine.Content;

/// <summary>
/// The one way readers of outside JSON parse it. Beyond bad syntax, the parser accepts things that a reader would
/// otherwise take for something else or throw for far from its handlers: bytes that are not UTF-8 and an escape
/// that is half a character ("\ud800"), which a later read of the string throws for; a key given twice in one
/// object, of which a lookup sees only one; and a number too large for a double (1e999), which reads as infinity.
/// All are found here, before the reader sees the document, and come out as the <see cref="JsonException"/> that
/// every reader already turns into its own format error naming the file, with the path of the value at fault.
/// </summary>
public static class JsonText
{
    /// <summary>The options of files people write by hand: comments are skipped and a trailing comma is allowed.</summary>
    public static readonly JsonDocumentOptions Authored = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Parses a whole document whose every string and property name can be read as text, whose objects give each
    /// key once and whose every number is finite.
    /// </summary>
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
    /// Reads <typeparamref name="T"/> with the serializer from a document checked as <see cref="Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/>
    /// checks it; what the serializer throws for values its types cannot hold comes out as a
    /// <see cref="JsonException"/> too.
    /// </summary>
    public static T? Deserialize<T>(ReadOnlySpan<byte> bytes, JsonSerializerOptions? options = null)
    {
        using var doc = Document(bytes.ToArray(), null, options);
        return Deserialize<T>(doc, options);
    }

    /// <summary>As <see cref="Deserialize{T}(ReadOnlySpan{byte}, JsonSerializerOptions?)"/>, for text.</summary>
    public static T? Deserialize<T>(string text, JsonSerializerOptions? options = null)
    {
        using var doc = Document(null, text, options);
        return Deserialize<T>(doc, options);
    }

    // The parser's own exception for bad syntax is a subclass that callers of the serializer never saw.
    private static JsonDocument Document(
        byte[]? bytes,
        string? text,
        JsonSerializerOptions? options
    )
    {
        try
        {
            return bytes is not null
                ? Parse(bytes, DocumentOptions(options))
                : Parse(text!, DocumentOptions(options));
        }
        catch (JsonException e) when (e.GetType() != typeof(JsonException))
        {
            throw new JsonException(e.Message, e);
        }
    }

    private static T? Deserialize<T>(JsonDocument doc, JsonSerializerOptions? options)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(doc, options);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    // The document reads what the serializer would: comments, trailing commas and depth as it is set.
    private static JsonDocumentOptions DocumentOptions(JsonSerializerOptions? options) =>
        options is null
            ? default
            : new JsonDocumentOptions
            {
                AllowTrailingCommas = options.AllowTrailingCommas,
                CommentHandling = options.ReadCommentHandling,
                MaxDepth = options.MaxDepth,
            };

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
        string? fault;
        try
        {
            // A whole document is walked once without making a string; only one with a fault is walked again
            // for the path of it, which the message names.
            fault = AllSound(doc.RootElement) ? null : FirstFault(doc.RootElement, "") ?? "";
        }
        catch
        {
            doc.Dispose();
            throw;
        }
        if (fault == null)
            return doc;
        doc.Dispose();
        throw new JsonException(fault);
    }

    /// <summary>
    /// Whether every string and property name below <paramref name="e"/> can be read as text, no object gives a
    /// key twice and every number is finite.
    /// </summary>
    private static bool AllSound(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return RawReadable(JsonMarshal.GetRawUtf8Value(e)) ?? Readable(e);
            case JsonValueKind.Number:
                return Finite(e);
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (!AllSound(item))
                        return false;
                return true;
            case JsonValueKind.Object:
                int count = 0;
                foreach (var p in e.EnumerateObject())
                {
                    if (!(RawReadable(JsonMarshal.GetRawUtf8PropertyName(p)) ?? NameReadable(p)))
                        return false;
                    if (!AllSound(p.Value))
                        return false;
                    count++;
                }
                return count < 2 || !Duplicates.Any(e, count);
            default:
                return true;
        }
    }

    // 1e999 is valid JSON that a double cannot hold; the reads of a number would take it for infinity.
    private static bool Finite(JsonElement e) => e.TryGetDouble(out double d) && double.IsFinite(d);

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

    /// <summary>What is wrong with the first value below <paramref name="e"/> that is not sound, or null when all are.</summary>
    private static string? FirstFault(JsonElement e, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(e) ? null : $"{Place(where)}: text that is not valid Unicode";
            case JsonValueKind.Number:
                return Finite(e)
                    ? null
                    : $"{Place(where)}: expected a finite number, found the number {e.GetRawText()}";
            case JsonValueKind.Array:
            {
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (FirstFault(item, $"{where}[{i}]") is { } found)
                        return found;
                    i++;
                }
                return null;
            }
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return (where.Length == 0 ? "a name" : where + ": a name")
                            + ": text that is not valid Unicode";
                    }
                    if (FirstFault(p.Value, JsonFields.Join(where, name)) is { } found)
                        return found;
                    if (!names.Add(name))
                        return $"{JsonFields.Join(where, name)}: the key is given twice";
                }
                return null;
            default:
                return null;
        }
    }

    private static string Place(string where) => where.Length == 0 ? "the top level" : where;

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

/// <summary>
/// Finds a key given twice in one object without making a string of the names that hold no escape: small objects
/// compare their names pairwise, larger ones through a set of hashes of the names' bytes, reused by the thread.
/// </summary>
internal static class Duplicates
{
    private const int PairwiseUpTo = 24;

    [ThreadStatic]
    private static HashSet<ulong>? s_Hashes;

    public static bool Any(JsonElement obj, int count)
    {
        if (count <= PairwiseUpTo)
            return Pairwise(obj);
        // Sets grown by a huge object are not kept, so that one file does not hold memory for the thread's life.
        var hashes = count > 4096 ? new HashSet<ulong>(count) : (s_Hashes ??= []);
        hashes.Clear();
        foreach (var p in obj.EnumerateObject())
        {
            if (hashes.Add(Hash(p)))
                continue;
            // Equal hashes: the name is given twice, or two names share a hash.
            if (Occurrences(obj, p) > 1)
                return true;
        }
        return false;
    }

    private static bool Pairwise(JsonElement obj)
    {
        int j = 0;
        foreach (var later in obj.EnumerateObject())
        {
            if (j > 0)
            {
                var raw = JsonMarshal.GetRawUtf8PropertyName(later);
                bool escaped = raw.IndexOf((byte)'\\') >= 0;
                string? name = escaped ? later.Name : null;
                int i = 0;
                foreach (var earlier in obj.EnumerateObject())
                {
                    if (i++ == j)
                        break;
                    if (escaped ? earlier.NameEquals(name) : earlier.NameEquals(raw))
                        return true;
                }
            }
            j++;
        }
        return false;
    }

    private static int Occurrences(JsonElement obj, JsonProperty p)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(p);
        string? name = raw.IndexOf((byte)'\\') >= 0 ? p.Name : null;
        int n = 0;
        foreach (var q in obj.EnumerateObject())
            if (name is null ? q.NameEquals(raw) : q.NameEquals(name))
                n++;
        return n;
    }

    // FNV-1a over the name's UTF-8 bytes as the key reads, so that an escaped name hashes as its plain twin.
    private static ulong Hash(JsonProperty p)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(p);
        if (raw.IndexOf((byte)'\\') >= 0)
            raw = System.Text.Encoding.UTF8.GetBytes(p.Name);
        ulong h = 14695981039346656037UL;
        foreach (byte b in raw)
            h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
