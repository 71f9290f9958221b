using System.Text;
using ViDizurevoz.Runtime.AssetSystem;

namespace ViDizurevoz;

/// <summary>What kind of build this is, read from "app_build_info" in the packaged folder on first use.</summary>
public sealed class AppBuildInfo
{
    public const string FileName = "app_build_info";

    private static AppBuildInfo? s_Instance;

    internal bool PatchEnabled;
    internal bool SplashStartup;
    internal bool DebugLocalLua;
    internal bool BundleMode;
    internal int EngineVersion;
    internal int ClientTag;
    public string ReleaseTag = "";
    internal string HeadCodeUrl = "";
    internal string AppChannelMark = "";
    internal string AppVersion = "";
    internal string EngineLabel = "";
    internal string DefaultLanguage = "";
    internal string DisplayName = "";
    internal string AppResUrl = "";

    /// <summary>The build information; null while the file is missing (it is looked for again next time).</summary>
    public static AppBuildInfo? Instance => s_Instance ??= InitBuildInfo();

    /// <summary>Reads the file in its field order; a broken file raises a <see cref="VxEngine.Content.ContentFormatException"/> naming it.</summary>
    public static AppBuildInfo? InitBuildInfo()
    {
        byte[]? bytes = AssetTools.LoadSyncFromStreamingAssets(FileName);
        return bytes == null ? null : Parse(bytes);
    }

    public static AppBuildInfo Parse(byte[] bytes)
    {
        try
        {
            return Read(bytes);
        }
        catch (Exception e) when (e is IOException or FormatException or DecoderFallbackException)
        {
            // Cut short, a length in 7-bit groups that runs on or is negative, or text that is not UTF-8.
            throw new VxEngine.Content.ContentFormatException(
                FileName,
                $"broken build information: {e.Message}"
            );
        }
    }

    private static AppBuildInfo Read(byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes), new UTF8Encoding(false, true));
        return new AppBuildInfo
        {
            PatchEnabled = reader.ReadByte() != 0,
            SplashStartup = reader.ReadByte() != 0,
            DebugLocalLua = reader.ReadByte() != 0,
            BundleMode = reader.ReadByte() != 0,
            EngineVersion = reader.ReadInt32(),
            ClientTag = reader.ReadInt32(),
            ReleaseTag = reader.ReadString(),
            HeadCodeUrl = reader.ReadString(),
            AppChannelMark = reader.ReadString(),
            AppVersion = reader.ReadString(),
            EngineLabel = reader.ReadString(),
            DefaultLanguage = reader.ReadString(),
            DisplayName = reader.ReadString(),
            AppResUrl = reader.ReadString(),
        };
    }

    /// <summary>Forgets the loaded information, so the next use reads the file again.</summary>
    internal static void Reset() => s_Instance = null;
}
