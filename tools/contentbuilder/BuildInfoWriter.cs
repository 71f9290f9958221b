using System.Text;
using System.Text.Json;

namespace VxTools.ContentBuilder;

/// <summary>Writes the binary build information from its hand-written JSON form (docs/content-formats.md).</summary>
public static class BuildInfoWriter
{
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

    public static byte[] FromJson(string json, string file)
    {
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(json).RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentSourceException(
                file,
                (int)(e.LineNumber ?? -1) + 1,
                $"not valid JSON: {e.Message}"
            );
        }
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
                writer.Write((byte)(root.TryGetProperty(f, out var v) && v.GetBoolean() ? 1 : 0));
            foreach (string n in s_Numbers)
                writer.Write(root.TryGetProperty(n, out var v) ? v.GetInt32() : 0);
            foreach (string t in s_Texts)
                writer.Write(root.TryGetProperty(t, out var v) ? v.GetString() ?? "" : "");
        }
        return stream.ToArray();
    }
}
