using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace WyvlinkLib;

/// <summary>The kind of a <see cref="JSON"/> value.</summary>
public enum JSONKind
{
    /// <summary>No value at all: its text is empty, so a message leaves it out.</summary>
    None,
    Null,
    Bool,
    Int,
    Long,
    Double,
    String,
    Array,
    Object,
}

/// <summary>
/// One JSON value as the bridge trades it: objects keep their members in insertion order, and 32-bit and 64-bit
/// integers, floating-point numbers, flags, texts and null stay apart, so that an 18-digit id never passes through a
/// double. The untyped value (<see cref="JSONKind.None"/>) has the empty text.
/// </summary>
public sealed class JSON
{
    /// <summary>Deeper documents are refused: no message of the bridge nests anywhere near this.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonWriterOptions s_WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions s_DocumentOptions = new() { MaxDepth = MaxDepth };

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_Buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_Writer;

    private long m_Integer;
    private double m_Double;
    private string? m_Text;
    private List<JSON>? m_Items;
    private List<KeyValuePair<string, JSON>>? m_Members;

    /// <summary>The untyped value, whose text is empty.</summary>
    public JSON() { }

    private JSON(JSONKind kind) => Kind = kind;

    public JSONKind Kind { get; private set; }

    public static JSON NewObject() => new(JSONKind.Object) { m_Members = new(4) };

    public static JSON NewArray() => new(JSONKind.Array) { m_Items = new(4) };

    public static JSON NewNull() => new(JSONKind.Null);

    public static JSON From(string? text) =>
        text == null ? NewNull() : new(JSONKind.String) { m_Text = text };

    public static JSON From(int value) => new(JSONKind.Int) { m_Integer = value };

    public static JSON From(long value) =>
        value is >= int.MinValue and <= int.MaxValue
            ? new(JSONKind.Int) { m_Integer = value }
            : new(JSONKind.Long) { m_Integer = value };

    public static JSON From(double value) => new(JSONKind.Double) { m_Double = value };

    public static JSON From(bool value) => new(JSONKind.Bool) { m_Integer = value ? 1 : 0 };

    public static implicit operator JSON(string? text) => From(text);

    public static implicit operator JSON(int value) => From(value);

    public static implicit operator JSON(long value) => From(value);

    public static implicit operator JSON(double value) => From(value);

    public static implicit operator JSON(bool value) => From(value);

    public bool IsObject => Kind == JSONKind.Object;
    public bool IsArray => Kind == JSONKind.Array;
    public bool IsNull => Kind == JSONKind.Null;
    public bool IsNumber => Kind is JSONKind.Int or JSONKind.Long or JSONKind.Double;

    /// <summary>Members of an object or items of an array; 0 for anything else.</summary>
    public int Count => m_Members?.Count ?? m_Items?.Count ?? 0;

    public bool AsBool => m_Integer != 0;
    public long AsLong => Kind == JSONKind.Double ? (long)m_Double : m_Integer;
    public double AsDouble => Kind == JSONKind.Double ? m_Double : m_Integer;

    /// <summary>A text's characters; null for every other kind.</summary>
    public string? AsString => Kind == JSONKind.String ? m_Text : null;

    /// <summary>The items of an array, in order.</summary>
    public IReadOnlyList<JSON> Items => m_Items ?? (IReadOnlyList<JSON>)[];

    /// <summary>The members of an object, in insertion order.</summary>
    public IReadOnlyList<KeyValuePair<string, JSON>> Members =>
        m_Members ?? (IReadOnlyList<KeyValuePair<string, JSON>>)[];

    public JSON this[int index] => Items[index];

    /// <summary>The member of that name, or null; setting one keeps its place, a new one goes last.</summary>
    public JSON? this[string key]
    {
        get
        {
            var members = m_Members;
            if (members == null)
                return null;
            for (int i = 0; i < members.Count; i++)
                if (string.Equals(members[i].Key, key, StringComparison.Ordinal))
                    return members[i].Value;
            return null;
        }
        set => Set(key, value ?? NewNull());
    }

    public bool HasKey(string key) => this[key] != null;

    /// <summary>Sets a member of an object; returns the object so that members can be chained.</summary>
    public JSON Set(string key, JSON value)
    {
        var members =
            m_Members ?? throw new InvalidOperationException($"a {Kind} value has no members");
        for (int i = 0; i < members.Count; i++)
            if (string.Equals(members[i].Key, key, StringComparison.Ordinal))
            {
                members[i] = new(key, value);
                return this;
            }
        members.Add(new(key, value));
        return this;
    }

    public bool Remove(string key)
    {
        var members = m_Members;
        if (members == null)
            return false;
        for (int i = 0; i < members.Count; i++)
            if (string.Equals(members[i].Key, key, StringComparison.Ordinal))
            {
                members.RemoveAt(i);
                return true;
            }
        return false;
    }

    /// <summary>Appends an item to an array.</summary>
    public JSON Add(JSON value)
    {
        (m_Items ?? throw new InvalidOperationException($"a {Kind} value has no items")).Add(value);
        return this;
    }

    /// <summary>The value's text form: a text unchanged, anything else as its JSON text.</summary>
    public string TextForm() => Kind == JSONKind.String ? m_Text! : ToString();

    /// <summary>The JSON text; the empty text for the untyped value.</summary>
    public override string ToString()
    {
        switch (Kind)
        {
            case JSONKind.None:
                return "";
            case JSONKind.Null:
                return "null";
            case JSONKind.Bool:
                return AsBool ? "true" : "false";
            case JSONKind.Int:
            case JSONKind.Long:
                return m_Integer.ToString(CultureInfo.InvariantCulture);
        }
        var buffer = t_Buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        // The writer is kept with its buffer: a message a frame would otherwise make a new one each time.
        var writer = t_Writer ??= new Utf8JsonWriter(buffer, s_WriterOptions);
        writer.Reset(buffer);
        Write(writer);
        writer.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the value; the untyped value is written as null where a value must stand.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        switch (Kind)
        {
            case JSONKind.None:
            case JSONKind.Null:
                writer.WriteNullValue();
                break;
            case JSONKind.Bool:
                writer.WriteBooleanValue(AsBool);
                break;
            case JSONKind.Int:
            case JSONKind.Long:
                writer.WriteNumberValue(m_Integer);
                break;
            case JSONKind.Double:
                if (double.IsFinite(m_Double))
                    writer.WriteNumberValue(m_Double);
                else
                    writer.WriteNullValue();
                break;
            case JSONKind.String:
                writer.WriteStringValue(m_Text);
                break;
            case JSONKind.Array:
                writer.WriteStartArray();
                foreach (var item in m_Items!)
                    item.Write(writer);
                writer.WriteEndArray();
                break;
            case JSONKind.Object:
                writer.WriteStartObject();
                foreach (var (key, value) in m_Members!)
                {
                    // An untyped member has no text and is left out, as the bridge leaves out an empty param.
                    if (value.Kind == JSONKind.None)
                        continue;
                    writer.WritePropertyName(key);
                    value.Write(writer);
                }
                writer.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// Reads one JSON document. Bad syntax, text that is not valid Unicode, nesting beyond <see cref="MaxDepth"/>
    /// and numbers no double can hold throw <see cref="JsonException"/>.
    /// </summary>
    public static JSON Parse(string text)
    {
        using var doc = VxEngine.Content.JsonText.Parse(text, s_DocumentOptions);
        return From(doc.RootElement);
    }

    /// <summary>Parses, or yields null for anything that is not readable JSON.</summary>
    public static JSON? TryParse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static JSON From(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var o = NewObject();
                foreach (var p in e.EnumerateObject())
                    o.Set(p.Name, From(p.Value));
                return o;
            }
            case JsonValueKind.Array:
            {
                var a = NewArray();
                foreach (var item in e.EnumerateArray())
                    a.m_Items!.Add(From(item));
                return a;
            }
            case JsonValueKind.String:
                return From(e.GetString());
            case JsonValueKind.True:
                return From(true);
            case JsonValueKind.False:
                return From(false);
            case JsonValueKind.Null:
                return NewNull();
            case JsonValueKind.Number:
                if (e.TryGetInt32(out var i))
                    return From(i);
                if (e.TryGetInt64(out var l))
                    return new JSON(JSONKind.Long) { m_Integer = l };
                if (e.TryGetDouble(out var d) && double.IsFinite(d))
                    return From(d);
                throw new JsonException($"the number {e.GetRawText()} is out of range");
            default:
                return new JSON();
        }
    }
}
