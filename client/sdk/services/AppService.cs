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
}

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
public sealed class AppService : IService, IAppService
{
    private readonly MainSDK _tsdk;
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
}
