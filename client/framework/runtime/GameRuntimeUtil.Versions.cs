using System.Text;
using System.Text.Json;
using ViDizurevoz;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Content;

namespace Game.Runtime;

public partial class GameRuntimeUtil
{
    public static string GetVersionInfoServerTagUrl() => ViDizurevozSettings.Instance.ServerTagUrl;

    /// <summary>The version server tag of the settings, or else the one packaged with the application.</summary>
    public static string? GetVersionInfoServerTag()
    {
        var tag = ViDizurevozSettings.Instance.ServerTag;
        return string.IsNullOrEmpty(tag) ? LoadStreamingAssetsVersionInfoServerTag() : tag;
    }

    /// <summary>
    /// The server tag of the packaged version document "res/version_info": "0" when there is none, null when it
    /// cannot be read (the failure is logged).
    /// </summary>
    public static string? LoadStreamingAssetsVersionInfoServerTag()
    {
        try
        {
            var bytes = AssetTools.LoadSyncFromStreamingAssets("res/version_info");
            if (bytes is null)
                return "0";
            using var document = JsonText.Parse(Encoding.UTF8.GetString(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            return
                document.RootElement.TryGetProperty("ServerTag", out var tag)
                && tag.ValueKind == JsonValueKind.String
                ? tag.GetString()
                : null;
        }
        catch (Exception e)
        {
            VxLog.Error(
                "DEFAULT",
                string.Format("LoadStreamingAssetsVersionInfoServerTag failed e={0}", e),
                false
            );
            return null;
        }
    }

    /// <summary>The build's default language, "zh_cn" when it names none.</summary>
    public static string GetDefaultLanguage()
    {
        var language = AppBuildInfo.Instance?.DefaultLanguage;
        return string.IsNullOrEmpty(language) ? "zh_cn" : language;
    }
}
