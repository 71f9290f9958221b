using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.PatchManagement;

public static partial class PatchUtil
{
    public const string EmptyMd5 = "d41d8cd98f00b204e9800998ecf8427e";

    /// <summary>Reads a file list from the packaged assets or a file; null when it is missing or broken (logged).</summary>
    public static Dictionary<string, PatchFileInfo>? ReadLocalFileInfo(
        string fullPath,
        bool streamingDataPath
    )
    {
        byte[]? bytes;
        try
        {
            bytes = streamingDataPath
                ? AssetTools.LoadSyncFromStreamingAssets(fullPath)
                : File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VxLog.Error("DEFAULT", fullPath + ": cannot read the file list: " + e.Message, false);
            return null;
        }
        if (bytes == null)
            return null;
        try
        {
            return ParseFileInfo(bytes, fullPath);
        }
        catch (ContentFormatException e)
        {
            VxLog.Error("DEFAULT", e.Message, false);
            return null;
        }
    }

    /// <summary>Null for no bytes; a malformed list raises a <see cref="ContentFormatException"/>.</summary>
    public static Dictionary<string, PatchFileInfo>? ParseFileInfo(
        byte[]? bytes,
        string source = "files_info"
    ) => bytes == null ? null : FilesInfoFormat.Parse(bytes, source);

    /// <summary>A size in KB as text: above 1024 in MB, with two decimals.</summary>
    public static string GetSizeStr(float size) =>
        size > 1024
            ? string.Format(CultureInfo.InvariantCulture, "{0:F2} MB", size / 1024)
            : string.Format(CultureInfo.InvariantCulture, "{0:F2} KB", size);

    public static T? LoadObjFromJsonBytes<T>(byte[] bytes)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(
                bytes,
                new JsonSerializerOptions { IncludeFields = true }
            );
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            VxLog.Error("DEFAULT", "Load Json file error!" + e.Message, false);
            return null;
        }
    }

    public static T? LoadObjFromJsonStr<T>(string text)
        where T : class => LoadObjFromJsonBytes<T>(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Empty: a slot that a hot-fix patch may fill.</summary>
    public static string GetRemoteVersionInfoUrlString() => "";

    /// <summary>Empty: a slot that a hot-fix patch may fill.</summary>
    public static string GetRemoteFileInfoUrlString() => "";

    /// <summary>The MD5 of the next <paramref name="size"/> bytes of a stream; a stream that ends early gives a digest that matches nothing.</summary>
    public static string RangeMd5(Stream stream, long size) => PatchDigest.RangeMd5(stream, size);
}
