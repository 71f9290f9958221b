using System.Numerics;
using System.Text.Json;

namespace VxEngine.Content;

/// <summary>
/// Typed reads of the fields of hand-written JSON content: a field of the wrong type fails with the file, the
/// field's path (such as "children[2].scale") and what was expected, instead of being taken for its default.
/// Public so that the readers of node fields registered from other projects fail the same way.
/// </summary>
public static class JsonFields
{
    /// <summary>The path of a field below <paramref name="where"/> ("" is the top level).</summary>
    public static string Join(string where, string key) =>
        where.Length == 0 ? key : where + "." + key;

    /// <summary>The error of a field that holds something other than <paramref name="expected"/>.</summary>
    public static ContentFormatException Wrong(
        string file,
        string field,
        string expected,
        JsonElement found
    ) => new(file, $"{field}: expected {expected}, found {Describe(found)}");

    private static string Describe(JsonElement e) =>
        e.ValueKind switch
        {
            JsonValueKind.String => "text",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "an array",
            _ => "an object",
        };

    /// <summary>Fails unless the value at <paramref name="where"/> is an object.</summary>
    public static void RequireObject(string file, string where, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Wrong(file, where.Length == 0 ? "the top level" : where, "an object", e);
    }

    /// <summary>A text field, or null when it is absent.</summary>
    public static string? Text(string file, string where, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.String)
            throw Wrong(file, Join(where, key), "text", v);
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            // The reader's word for bytes that are not UTF-8 or an escape that is half a character.
            throw new ContentFormatException(
                file,
                $"{Join(where, key)}: text that is not valid Unicode"
            );
        }
    }

    /// <summary>A true-or-false field, or null when it is absent.</summary>
    public static bool? Bool(string file, string where, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v))
            return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(file, Join(where, key), "true or false", v),
        };
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, or null when it is absent.</summary>
    public static int? Int(string file, string where, JsonElement e, string key, int min, int max)
    {
        if (!e.TryGetProperty(key, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            throw Wrong(file, Join(where, key), $"a whole number from {min} to {max}", v);
        return i;
    }

    /// <summary>A finite number.</summary>
    public static float Finite(string file, string field, JsonElement v)
    {
        if (
            v.ValueKind != JsonValueKind.Number
            || !v.TryGetSingle(out float f)
            || !float.IsFinite(f)
        )
            throw Wrong(file, field, "a finite number", v);
        return f;
    }

    /// <summary>An array of <paramref name="into"/>'s length (or, when <paramref name="shortest"/> is given, of that many up to it) of finite numbers.</summary>
    public static int Numbers(
        string file,
        string field,
        JsonElement v,
        Span<float> into,
        int shortest = -1
    )
    {
        int min = shortest < 0 ? into.Length : shortest;
        int length = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : -1;
        if (length < min || length > into.Length)
        {
            string count =
                min == into.Length ? $"{min}"
                : min + 1 == into.Length ? $"{min} or {into.Length}"
                : $"{min} to {into.Length}";
            throw Wrong(file, field, $"an array of {count} numbers", v);
        }
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            into[i] = Finite(file, $"{field}[{i}]", x);
            i++;
        }
        return length;
    }

    /// <summary>An array of three finite numbers, or <paramref name="fallback"/> when it is absent.</summary>
    public static Vector3 Vector3(
        string file,
        string where,
        JsonElement e,
        string key,
        Vector3 fallback
    )
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        Span<float> f = stackalloc float[3];
        Numbers(file, Join(where, key), v, f);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A scale: one finite number for all three axes, or an array of three.</summary>
    public static Vector3 Scale(string file, string where, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v))
            return System.Numerics.Vector3.One;
        if (v.ValueKind == JsonValueKind.Number)
            return new Vector3(Finite(file, Join(where, key), v));
        if (v.ValueKind != JsonValueKind.Array)
            throw Wrong(file, Join(where, key), "a number or an array of 3 numbers", v);
        return Vector3(file, where, e, key, System.Numerics.Vector3.One);
    }
}
