using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ViDizurevoz.PatchManagement;

/// <summary>The version document "version_info": the installed one in the persistent data folder, or the server's.</summary>
public sealed class AppVersionInfo
{
    [JsonInclude]
    public int ResVersion;

    [JsonInclude]
    public int MiniFrameworkVersion;

    [JsonInclude]
    public int FrameworkVersion;

    [JsonInclude]
    public int MiniEngineVersion;

    [JsonInclude]
    public int EngineVersion;

    [JsonInclude]
    public int HotfixVersion;

    [JsonInclude]
    public long PatchVersion;

    [JsonInclude]
    public string PatchUrl = "";

    [JsonInclude]
    public string SpMark = "";

    [JsonInclude]
    public string AppStoreUrl = "";

    [JsonInclude]
    public bool NeedForceUpdate;

    [JsonInclude]
    public string ServerTag = "";

    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        MaxDepth = 8,
    };

    /// <summary>Parses the document; a text that is not one raises a <see cref="FormatException"/>.</summary>
    public static AppVersionInfo Parse(byte[] bytes) =>
        PatchJson.Parse<AppVersionInfo>(bytes, s_Options);

    /// <summary>UTF-8 JSON without a byte-order mark, every member in its declared order.</summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, s_Options);
}

/// <summary>The head-code document "head_code": where the version documents are, and a chunk to run before the entry script.</summary>
public sealed class AppHeadCode
{
    [JsonInclude]
    public int ReviewPkgVersion;

    [JsonInclude]
    public string VersionInfoUrl = "";

    [JsonInclude]
    public string LuaCode = "";

    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        MaxDepth = 8,
    };

    public static AppHeadCode Parse(byte[] bytes) => PatchJson.Parse<AppHeadCode>(bytes, s_Options);

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, s_Options);
}

internal static class PatchJson
{
    public static T Parse<T>(byte[] bytes, JsonSerializerOptions options)
        where T : class
    {
        try
        {
            var text = new UTF8Encoding(false, true).GetString(bytes);
            return JsonSerializer.Deserialize<T>(text, options)
                ?? throw new FormatException("the document is null");
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or DecoderFallbackException
                        or ArgumentException
                        or NotSupportedException
            )
        {
            throw new FormatException(e.Message, e);
        }
    }
}
