using WyvlinkLib;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

public interface IAppService
{
    string DeviceID { get; }
    string InstalledID { get; }
    string ChannelOp { get; }
    string Channel { get; }
    bool EnableDebugMode { get; set; }
    string KQEHeader { get; set; }
    bool EnableKQEMode { get; set; }
    bool EnableSandboxMode { get; set; }
    string TSDKNativeVersion { get; }
    void SetLanguage(string language);
    void RequestPermission(
        List<string> permissions,
        RequestPermissionDelegate callback,
        string? extraJsonData
    );
}

public enum PermissionCode
{
    AlwaysAllow = 0,
    Deny = -1,
    DenyWithoutPromp = -2,
}

/// <summary>Whether every permission asked for was granted, and each one's answer by name.</summary>
public sealed class PermissionInfo
{
    internal bool IsAllGranted;
    internal Dictionary<string, PermissionCode> GrantResults = new(StringComparer.Ordinal);
}

public delegate void RequestPermissionDelegate(Result result, PermissionInfo permissionInfo);

public static class App
{
    public static IAppService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.App) as IAppService;
}

/// <summary>The language codes the SDK accepts.</summary>
public static class Language
{
    public const string Arabic = "ar";
    public const string German = "de";
    public const string English = "en";
    public const string Spanish = "es";
    public const string French = "fr";
    public const string Indonesian = "id";
    public const string Italian = "it";
    public const string Japanese = "ja";
    public const string Korean = "ko";
    public const string Portuguese = "pt";
    public const string Russian = "ru";
    public const string Thai = "th";
    public const string Turkish = "tr";
    public const string Vietnamese = "vi";
    public const string ChineseSimplified = "zh-Hans";
    public const string ChineseTraditional = "zh-Hant";
}

/// <summary>App-level facts and switches of the native SDK: ids, channel, debug and environment modes, language.</summary>
public sealed class AppService : IService, IAppService, IRequestPermissionCallback
{
    private readonly MainSDK _tsdk;
    private RequestPermissionDelegate? _permissionDelegate;
    private string _kqeHeader = "prod";
    private readonly HashSet<string> _languageSet = new(StringComparer.Ordinal);

    public AppService()
    {
        _tsdk = ZtSDKMgr.instance.SDK;
        foreach (var field in typeof(Language).GetFields())
            if (field.IsLiteral && field.GetRawConstantValue() is string code)
                _languageSet.Add(code);
    }

    public string DeviceID => _tsdk.SdkGetDeviceId();
    public string InstalledID => _tsdk.SdkGetInstallId();
    public string ChannelOp => _tsdk.SdkGetChannelOp();
    public string Channel => _tsdk.SdkGetChannel();

    public bool EnableDebugMode
    {
        get => _tsdk.SdkIsDebugEnable();
        set => _tsdk.SdksetDebug(value);
    }

    public string KQEHeader
    {
        get => _kqeHeader;
        set => _kqeHeader = value;
    }

    public bool EnableKQEMode
    {
        get => _tsdk.SdkIsKQEEnable();
        set => _tsdk.SdksetKQEEnable(value, _kqeHeader);
    }

    public bool EnableSandboxMode
    {
        get => _tsdk.SdkIsSandboxEnable();
        set => _tsdk.SdksetSandboxEnable(value);
    }

    public string TSDKNativeVersion => _tsdk.SdkGetSDKVersion();

    public void SetLanguage(string language)
    {
        if (language == null || !_languageSet.Contains(language))
        {
            SdkLogger.LogErrorFormat("Internationalization not support language:{0}", language);
            return;
        }
        _tsdk.SdkChangeLanguage(language);
        SdkLogger.LogInfoFormat("Internationalization SetLanguage to {0}", language);
    }

    /// <summary>Asks the player for runtime permissions; the latest request's callback hears the answer.</summary>
    public void RequestPermission(
        List<string> permissions,
        RequestPermissionDelegate callback,
        string? extraJsonData
    )
    {
        _permissionDelegate = callback;
        // Parsed first: a game information text that is not JSON fails here and nothing is asked.
        if (extraJsonData != null)
            _tsdk.SDKSetGameInfo(JSON.Parse(extraJsonData));
        _tsdk.SDKRequestPermission(permissions, this);
    }

    public void OnPermissionResult(PermissionRequestResult result)
    {
        if (_permissionDelegate == null)
            return;
        var info = AppInnerTools.ConvertPermissionResult(result);
        _permissionDelegate(InnerTools.ConvertToResult(result), info);
    }

    public void onPrivacyResult(PrivacyResult result) { }
}

public static class AppInnerTools
{
    /// <summary>
    /// The answer by permission name; a name given twice keeps its later answer. An answer without one result for
    /// each permission is unreadable: its success turns into a failure, so no permission is taken as granted.
    /// </summary>
    public static PermissionInfo ConvertPermissionResult(PermissionRequestResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var info = new PermissionInfo { IsAllGranted = result.isAllGranted };
        var names = result.permissions ?? [];
        var grants = result.grantResults ?? [];
        for (int i = 0; i < names.Count && i < grants.Count; i++)
            info.GrantResults[names[i]] = (PermissionCode)grants[i];
        if (names.Count != grants.Count && result.code == 0)
        {
            result.code = AnswerCodes.Unreadable;
            result.message = AnswerCodes.UnreadableMessage;
            info.IsAllGranted = false;
        }
        return info;
    }
}
