using System.Globalization;
using System.Text.Json;

namespace VxEngine;

/// <summary>
/// Typed player preferences (integers, floats, text) that persist between runs in "prefs.json" in the
/// persistent data folder. The file is read on first use and written by <see cref="Save"/> (and at shutdown),
/// beside the old file and then renamed over it. A file that cannot be read is set aside, not lost.
/// </summary>
public static class Preferences
{
    /// <summary>The file's name inside <see cref="App.PersistentDataPath"/>.</summary>
    public const string FileName = "prefs.json";

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly Dictionary<string, Entry> s_values = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_changed;

    /// <summary>The file the preferences live in.</summary>
    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    /// <summary>
    /// The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is (or the value
    /// is of another kind).
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Find(key) is { Kind: Kind.Int } e ? e.Int : defaultValue;

    /// <summary>
    /// Stores an integer under <paramref name="key"/>, replacing any value; written at the next <see cref="Save"/>.
    /// </summary>
    public static void SetInt(string key, int value) =>
        Set(key, new Entry(Kind.Int, value, 0, null));

    /// <summary>
    /// The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is (or the value is
    /// of another kind).
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        Find(key) is { Kind: Kind.Float } e ? e.Float : defaultValue;

    /// <summary>
    /// Stores a float under <paramref name="key"/>, replacing any value; written at the next <see cref="Save"/>.
    /// </summary>
    public static void SetFloat(string key, float value) =>
        Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is (or the value is
    /// of another kind).
    /// </summary>
    public static string GetString(string key, string defaultValue = "") =>
        Find(key) is { Kind: Kind.String } e ? e.Text! : defaultValue;

    /// <summary>
    /// Stores text under <paramref name="key"/>, replacing any value; throws for null. Written at the next <see
    /// cref="Save"/>.
    /// </summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    /// <summary>Whether any value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return s_values.ContainsKey(key);
    }

    /// <summary>Removes the value under <paramref name="key"/>; written at the next <see cref="Save"/>.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        s_changed |= s_values.Remove(key);
    }

    /// <summary>Removes every value; written at the next <see cref="Save"/>.</summary>
    public static void DeleteAll()
    {
        EnsureLoaded();
        s_changed |= s_values.Count > 0;
        s_values.Clear();
    }

    /// <summary>Writes the preferences to their file; a failure is logged naming the file.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(App.PersistentDataPath);
            FileSafety.WriteAllBytesReplacing(path, Serialize());
            s_changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{path}: the preferences could not be saved: {e.Message}");
        }
    }

    internal static void SaveIfChanged()
    {
        if (s_loaded && s_changed)
            Save();
    }

    internal static void Reset()
    {
        s_values.Clear();
        s_loaded = false;
        s_changed = false;
    }

    private static Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return s_values.TryGetValue(key, out var e) ? e : null;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        s_values[key] = entry;
        s_changed = true;
    }

    private static void EnsureLoaded()
    {
        if (s_loaded)
            return;
        s_loaded = true;
        var path = FilePath;
        if (!File.Exists(path))
            return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(
                $"{path}: the preferences could not be read: {e.Message}; starting without them"
            );
            return;
        }
        try
        {
            Parse(bytes, s_values);
        }
        catch (FormatException e)
        {
            s_values.Clear();
            SetAside(path, e.Message);
        }
    }

    // The broken file is kept under a new name, so that nothing in it is lost and the next save starts clean.
    private static void SetAside(string path, string problem)
    {
        var aside =
            $"{path}.broken-{DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, aside, overwrite: false);
            EngineLog.Error(
                $"{path}: the preferences file is broken ({problem}); it was moved to {aside} and the preferences start empty"
            );
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(
                $"{path}: the preferences file is broken ({problem}) and could not be moved aside ({e.Message}); the preferences start empty"
            );
        }
    }

    /// <summary>
    /// Reads a preferences file into <paramref name="into"/>; anything that is not such a file, down to one byte
    /// that is not UTF-8 or an escape that is half a character, fails with a <see cref="FormatException"/>.
    /// </summary>
    internal static void Parse(byte[] bytes, Dictionary<string, object> into)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        Parse(bytes, entries);
        foreach (var (key, e) in entries)
            into[key] = e.Kind switch
            {
                Kind.Int => e.Int,
                Kind.Float => e.Float,
                _ => e.Text!,
            };
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        try
        {
            ParseJson(bytes, into);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // Raised by the reader for text that cannot become a string: invalid UTF-8 or a lone surrogate.
            throw new FormatException($"text that is not valid Unicode ({e.Message})", e);
        }
    }

    // { "key": { "type": "int" | "float" | "string", "value": ... }, ... }
    private static void ParseJson(byte[] bytes, Dictionary<string, Entry> into)
    {
        // A key given twice would leave one of its values unread: the file is refused instead.
        using var doc = JsonDocument.Parse(
            bytes,
            new JsonDocumentOptions { AllowDuplicateProperties = false }
        );
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            var v = property.Value;
            if (
                v.ValueKind != JsonValueKind.Object
                || !v.TryGetProperty("type", out var type)
                || type.ValueKind != JsonValueKind.String
                || !v.TryGetProperty("value", out var value)
            )
                throw new FormatException(
                    $"key \"{property.Name}\" is not an object with \"type\" and \"value\""
                );
            into[property.Name] = type.GetString() switch
            {
                "int"
                    when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) =>
                    new Entry(Kind.Int, i, 0, null),
                "float" => new Entry(Kind.Float, 0, ReadFloat(property.Name, value), null),
                "string" when value.ValueKind == JsonValueKind.String => new Entry(
                    Kind.String,
                    0,
                    0,
                    value.GetString()
                ),
                _ => throw new FormatException(
                    $"key \"{property.Name}\": the value does not fit the type \"{type.GetString()}\""
                ),
            };
        }
    }

    private static float ReadFloat(string key, JsonElement value)
    {
        // Non-finite values are written as their names below; a number too large for a float is not one of them.
        if (
            value.ValueKind == JsonValueKind.Number
            && value.TryGetSingle(out float f)
            && float.IsFinite(f)
        )
            return f;
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN":
                    return float.NaN;
                case "Infinity":
                    return float.PositiveInfinity;
                case "-Infinity":
                    return float.NegativeInfinity;
            }
        }
        throw new FormatException($"key \"{key}\": the value is not a float");
    }

    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            var keys = new List<string>(s_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var e = s_values[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.Float))
                            w.WriteNumber("value", e.Float);
                        else
                            w.WriteString(
                                "value",
                                float.IsNaN(e.Float) ? "NaN"
                                    : e.Float > 0 ? "Infinity"
                                    : "-Infinity"
                            );
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
