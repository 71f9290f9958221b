/*
 * Turns a quality file's bytes into a JsonDocument and its properties into checked values. A
 * caller starts with Parse, then walks the root's properties and hands each to the reader for the
 * type it expects. Failures are InvalidDataExceptions, which QualityAssets.Load catches and logs,
 * giving null for the asset. The class keeps no state between calls.
 */
using System.Globalization;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxGame.QualityManager;

/// <summary>
/// The small JSON reading the quality files share: each reader walks one object and refuses an unknown key, a wrong
/// type or an unknown enum name with an <see cref="InvalidDataException"/> that names the file.
/// </summary>
static class QualityJson
{
    static readonly JsonDocumentOptions s_Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    /// <summary>The most entries a list in a quality file may hold.</summary>
    public const int MaxEntries = 4096;

    /// <summary>
    /// Returned rather than thrown, so that callers write "throw Bad(...)" and the compiler sees
    /// the path end, also inside an expression such as the switch in Bool.
    /// </summary>
    public static InvalidDataException Bad(string file, string what) => new($"{file}: {what}");

    /// <summary>
    /// The caller owns the document and must dispose it only after the last element is read, since
    /// elements point into it.
    /// </summary>
    public static JsonDocument Parse(string file, ReadOnlySpan<byte> json)
    {
        // A byte order mark is valid UTF-8, so the check below would pass it on, yet it is no part
        // of JSON text.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw Bad(file, "not UTF-8 text");
        try
        {
            var doc = JsonText.Parse(json.ToArray(), s_Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so it is released here; the exception
                // then passes the catch below, which takes only JsonException.
                doc.Dispose();
                throw Bad(file, "not a JSON object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw Bad(file, $"not JSON: {e.Message}");
        }
    }

    public static string Text(string file, JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.String)
            throw Bad(file, $"\"{p.Name}\" is not a text");
        var s = p.Value.GetString()!;
        if (s.Length > 1024)
            throw Bad(file, $"\"{p.Name}\" is longer than 1024 characters");
        return s;
    }

    public static int Int(string file, JsonProperty p) => Int(file, p.Name, p.Value);

    public static int Int(string file, string name, JsonElement v)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number; it returns
        // false for 1.5 or 3000000000.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw Bad(file, $"\"{name}\" is not a whole number");
        return i;
    }

    public static float Float(string file, JsonProperty p) => Float(file, p.Name, p.Value);

    public static float Float(string file, string name, JsonElement v)
    {
        // The range is checked as a double: 1e39 is finite there but would become infinity in the
        // cast to float.
        if (
            v.ValueKind != JsonValueKind.Number
            || !v.TryGetDouble(out double d)
            || !double.IsFinite(d)
            || Math.Abs(d) > float.MaxValue
        )
            throw Bad(file, $"\"{name}\" is not a finite number");
        return (float)d;
    }

    public static bool Bool(string file, JsonProperty p) =>
        p.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(file, $"\"{p.Name}\" is not true or false"),
        };

    /// <summary>An enum member by name, or by number for flag sets written as a list of names.</summary>
    public static T Enum<T>(string file, string name, JsonElement v)
        where T : struct, Enum
    {
        // QualityComponent.ReadEnum finds this method by name through reflection, so a second
        // public overload or changed parameters would break it only at run time.
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // TryParse also accepts "A,B" and number texts; the comma test refuses the first,
            // IsDefined a number that no member has.
            if (
                System.Enum.TryParse<T>(s, false, out var e)
                && !s.Contains(',', StringComparison.Ordinal)
                && System.Enum.IsDefined(e)
            )
                return e;
            throw Bad(file, $"\"{name}\": no {typeof(T).Name} named \"{Shorten(s)}\"");
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            // Members worth 1 and 4 give 5, and an empty list gives 0. The sum is not tested with
            // IsDefined, as a combination need not be a member.
            int bits = 0;
            foreach (var item in v.EnumerateArray())
                bits |= Convert.ToInt32(Enum<T>(file, name, item), CultureInfo.InvariantCulture);
            return (T)System.Enum.ToObject(typeof(T), bits);
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
            return (T)System.Enum.ToObject(typeof(T), n);
        throw Bad(file, $"\"{name}\" is not a {typeof(T).Name} name");
    }

    /// <summary>
    /// Not an iterator, so both checks run at the call and not at the first step of the caller's
    /// loop.
    /// </summary>
    public static IEnumerable<JsonElement> List(string file, JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Array)
            throw Bad(file, $"\"{p.Name}\" is not a list");
        if (p.Value.GetArrayLength() > MaxEntries)
            throw Bad(file, $"\"{p.Name}\" holds more than {MaxEntries} entries");
        return p.Value.EnumerateArray();
    }

    public static void Object(string file, string what, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(file, $"{what} is not an object");
    }

    public static InvalidDataException Unknown(string file, string key) =>
        Bad(file, $"unknown key \"{Shorten(key)}\"");

    static string Shorten(string s) => s.Length > 64 ? s[..64] + "..." : s;
}
