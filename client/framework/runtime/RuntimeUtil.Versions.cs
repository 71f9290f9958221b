namespace ViDizurevoz.Utility;

public static partial class RuntimeUtil
{
    /// <summary>The running client's version, the application version followed by the resource version.</summary>
    public static string GetGameVersion() => ViDizurevozSettings.Instance.RuntimeAppVersion;

    public static int GetGameResRevision() => ViDizurevozSettings.Instance.GameResVersion;

    public static int GetPackageHotfixVersion() => ViDizurevozSettings.Instance.HotfixVersion;

    /// <summary>The engine version of the build, as decimal text; empty without build information.</summary>
    public static string GetEngineVersion() =>
        AppBuildInfo.Instance?.EngineVersion.ToString(
            System.Globalization.CultureInfo.InvariantCulture
        ) ?? "";

    public static int GetClientTag() => AppBuildInfo.Instance?.ClientTag ?? 0;
}
