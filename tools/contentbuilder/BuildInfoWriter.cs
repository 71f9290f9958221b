/*
 * Turns a flat JSON object into a compact binary record that holds values only, without field
 * names or markers. FromJson parses the text, rejects unknown fields, then walks the three name
 * tables in turn, writing flags, numbers and texts. The order of names in those tables is
 * therefore the byte layout, whatever order the JSON uses. Bad input ends in a
 * ContentSourceException and no bytes are returned.
 */
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>Writes the binary build information from its hand-written JSON form (docs/content-formats.md).</summary>
public static class BuildInfoWriter
{
    /// <summary>
    /// Reordering, adding or removing a name here or in the two tables below shifts the bytes after
    /// it, so readers of the format must change in step.
    /// </summary>
    private static readonly string[] s_Flags =
    [
        "PatchEnabled",
        "SplashStartup",
        "DebugLocalLua",
        "BundleMode",
    ];
    private static readonly string[] s_Numbers = ["EngineVersion", "ClientTag"];
    private static readonly string[] s_Texts =
    [
        "ReleaseTag",
        "HeadCodeUrl",
        "AppChannelMark",
        "AppVersion",
        "EngineLabel",
        "DefaultLanguage",
        "DisplayName",
        "AppResUrl",
    ];

    /// <summary>
    /// A missing field is written as false, 0 or empty text, so "{}" gives 20 bytes: 4 flags, two
    /// 4-byte numbers and 8 one-byte string lengths. An explicit null is an error.
    /// </summary>
    public static byte[] FromJson(string json, string file)
    {
        JsonElement root;
        try
        {
            root = JsonText.Parse(json).RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The exception counts lines from zero, hence the + 1; an unknown line becomes 0, as
            // in the errors below that have no line.
            throw new ContentSourceException(
                file,
                (int)(e.LineNumber ?? -1) + 1,
                $"not valid JSON: {e.Message}"
            );
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentSourceException(
                file,
                0,
                "build information is a JSON object of fields"
            );
        // Without this check a misspelt name, or one in the wrong case, would silently leave its
        // field at the default.
        foreach (var p in root.EnumerateObject())
        {
            if (
                !s_Flags.Contains(p.Name)
                && !s_Numbers.Contains(p.Name)
                && !s_Texts.Contains(p.Name)
            )
                throw new ContentSourceException(
                    file,
                    0,
                    $"unknown build information field \"{p.Name}\""
                );
        }
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), true))
        {
            foreach (string f in s_Flags)
            {
                bool flag = false;
                if (root.TryGetProperty(f, out var v))
                    flag = v.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Wrong(file, f, "true or false", v),
                    };
                writer.Write((byte)(flag ? 1 : 0));
            }
            foreach (string n in s_Numbers)
            {
                int number = 0;
                // The kind is tested first because TryGetInt32 throws on a non-number; 1.5 and
                // 3000000000 make it return false.
                if (
                    root.TryGetProperty(n, out var v)
                    && (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out number))
                )
                    throw Wrong(file, n, "a 32-bit whole number", v);
                writer.Write(number);
            }
            foreach (string t in s_Texts)
            {
                string text = "";
                if (root.TryGetProperty(t, out var v))
                {
                    if (v.ValueKind != JsonValueKind.String)
                        throw Wrong(file, t, "text", v);
                    try
                    {
                        text = v.GetString()!;
                    }
                    catch (InvalidOperationException)
                    {
                        throw Wrong(file, t, "text that is valid Unicode", v);
                    }
                }
                // Writes the UTF-8 byte count as a 7-bit encoded prefix, then the bytes.
                writer.Write(text);
            }
        }
        return stream.ToArray();
    }

    private static ContentSourceException Wrong(
        string file,
        string field,
        string expected,
        JsonElement found
    ) =>
        new(
            file,
            0,
            $"\"{field}\": expected {expected}, found {found.ValueKind.ToString().ToLowerInvariant()} {found.GetRawText()}"
        );
}
