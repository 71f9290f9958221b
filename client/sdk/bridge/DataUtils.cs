using System.Globalization;
using System.Text.Json;

namespace WyvlinkLib;

/// <summary>
/// Typed readers of one member of a JSON object. A missing member, or one present with null, reads as missing.
/// A number member is read from its text, so that a string of digits reads as its number; text that is not a
/// number of the required width throws <see cref="JsonException"/>.
/// </summary>
public static class DataUtils
{
    private static JSON? Member(JSON? data, string key)
    {
        var v = data?[key];
        return v == null || v.IsNull || v.Kind == JSONKind.None ? null : v;
    }

    public static int GetInt(JSON? data, string key)
    {
        var v = Member(data, key);
        if (v == null)
            return 0;
        if (v.Kind == JSONKind.Int)
            return (int)v.AsLong;
        return int.TryParse(
            v.TextForm(),
            NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture,
            out var i
        )
            ? i
            : throw new JsonException($"\"{key}\" is not a 32-bit integer");
    }

    public static long GetLong(JSON? data, string key)
    {
        var v = Member(data, key);
        if (v == null)
            return 0;
        if (v.Kind is JSONKind.Int or JSONKind.Long)
            return v.AsLong;
        return long.TryParse(
            v.TextForm(),
            NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture,
            out var l
        )
            ? l
            : throw new JsonException($"\"{key}\" is not a 64-bit integer");
    }

    public static double GetDouble(JSON? data, string key)
    {
        var v = Member(data, key);
        if (v == null)
            return 0;
        if (v.IsNumber)
            return v.AsDouble;
        return
            double.TryParse(
                v.TextForm(),
                NumberStyles.Float,
                CultureInfo.InvariantCulture,
                out var d
            ) && double.IsFinite(d)
            ? d
            : throw new JsonException($"\"{key}\" is not a number");
    }

    public static string GetString(JSON? data, string key) => Member(data, key)?.TextForm() ?? "";

    public static JSON? GetData(JSON? data, string key) => Member(data, key);

    /// <summary>A plain value by the member's kind; objects and arrays as the JSON value itself.</summary>
    public static object? GetObject(JSON? map, string key) => Plain(Member(map, key));

    public static object? Plain(JSON? v) =>
        v?.Kind switch
        {
            null or JSONKind.None or JSONKind.Null => null,
            // Each arm is boxed as it stands: the tree converts from all of these, and would otherwise be the
            // switch's type.
            JSONKind.Bool => (object)v.AsBool,
            JSONKind.Double => (object)v.AsDouble,
            JSONKind.Int => (object)(int)v.AsLong,
            JSONKind.Long => (object)v.AsLong,
            JSONKind.String => (object?)v.AsString,
            _ => (object)v,
        };
}
