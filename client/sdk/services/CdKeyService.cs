using global::System.Globalization;
using WyvlinkLib;
using WyvlinkSdk;
using ZtSDK;

namespace TSDK;

public delegate void CdKeyDelegate(Result result);

public delegate void AppsFlyerDeepLinkEventHandler(Dictionary<string, string> data);

public interface ICdKeyService
{
    void RedeemGift(string roleId, int serverId, string cdKey, CdKeyDelegate callback);
}

public interface IAppsFlyerService
{
    event AppsFlyerDeepLinkEventHandler? AppsFlyerDataEvent;
    void Initialize();
}

public static class CdKey
{
    public static ICdKeyService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.CdKey) as ICdKeyService;
}

public static class AppsFlyer
{
    public static IAppsFlyerService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.AppsFlyer) as IAppsFlyerService;
}

public static class CdKeyInnerTools
{
    public static Result ConvertCdKeyError(int code, string? message)
    {
        int error = code switch
        {
            0 => ErrorCode.Success,
            1 => ErrorCode.CdKeyParamsError,
            2 => ErrorCode.CdKeyServerError,
            3 => ErrorCode.CdKeyValidateError,
            4 => ErrorCode.CdKeyUseError,
            5 => ErrorCode.CdKeyTemporaryError,
            100 => ErrorCode.CdKeyIsUsed,
            101 => ErrorCode.CdKeyIsSameBatch,
            102 => ErrorCode.CdKeyNotStarted,
            103 => ErrorCode.CdKeyAlreadyEnded,
            104 => ErrorCode.CdKeyNotExist,
            105 => ErrorCode.CdKeyTamsk,
            _ => ErrorCode.CdKeyUnknownError,
        };
        return new Result(error, code, 0, message, "", "");
    }

    /// <summary>A gift code as the log shows it: a credential, so only its length.</summary>
    public static string Mask(string? code) =>
        "***(" + (code?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>Redeems a gift code for a role on a server, with the gift-code range of codes.</summary>
public sealed class CdKeyService : IService, ICdKeyService
{
    private readonly MainSDK _sdk;

    public CdKeyService() => _sdk = ZtSDKMgr.instance.SDK;

    public void RedeemGift(string roleId, int serverId, string cdKey, CdKeyDelegate callback)
    {
        // The code is a credential: the log shows its length, never its text.
        SdkLogger.LogInfo(
            string.Format(
                CultureInfo.InvariantCulture,
                "ExchangeGift ,roleId:{0} ,serverId:{1} ,cdKey:{2}",
                roleId,
                serverId,
                CdKeyInnerTools.Mask(cdKey)
            )
        );
        _sdk.SdkGetCDKeyInfo(
            roleId,
            serverId.ToString(CultureInfo.InvariantCulture),
            cdKey,
            ret =>
            {
                var result = CdKeyInnerTools.ConvertCdKeyError(ret.code, ret.message);
                SdkLogger.LogInfo("Perform CdKeyDelegate, Result====" + result);
                if (callback == null)
                {
                    SdkLogger.LogWarning("CdKeyDelegate is null");
                    return;
                }
                InnerTools.SafeInvoke(() => callback(result));
            }
        );
    }
}

/// <summary>The bridge listener of deep-link data; its subscriber set is the one at the time of Initialize.</summary>
public sealed class AppsFlyerCallbackHandler : BridgeCallBack
{
    internal AppsFlyerDeepLinkEventHandler? DeepLinkEventHandler;

    public AppsFlyerCallbackHandler() => OnSuccess = OnDeepLink;

    private void OnDeepLink(JSON? data)
    {
        var body = DataUtils.GetData(data, "data");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (body?.IsObject == true)
        {
            if (body["link"] != null)
                map["link"] = DataUtils.GetString(body, "link");
            if (body["deep_link_value"] != null)
                map["deep_link_value"] = DataUtils.GetString(body, "deep_link_value");
        }
        var handler = DeepLinkEventHandler;
        if (handler == null)
        {
            SdkLogger.LogInfo("DeepLinkEventHandler is null", AppsFlyerInnerTools.TAG);
            return;
        }
        SdkLogger.LogInfo("Handle DeepLinkEventHandler:" + data, AppsFlyerInnerTools.TAG);
        InnerTools.SafeInvoke(() => handler(map));
    }
}

public static class AppsFlyerInnerTools
{
    public const string TAG = "AppsFlyer";
}

/// <summary>Starts the native attribution integration and hands the link that opened the app to the game.</summary>
public sealed class AppsFlyerService : IService, IAppsFlyerService
{
    public const string AppsFlyerRegister = "registerAppsFlyer";
    public const string RequestAppsFlyerDataResult = "requestAppsFlyerDataResult";
    public const string StartAppsFlyerSDK = "startAppsFlyerSDK";

    public event AppsFlyerDeepLinkEventHandler? AppsFlyerDataEvent;

    public void Initialize()
    {
        SdkLogger.LogInfo("Initialize", AppsFlyerInnerTools.TAG);
        var handler = new AppsFlyerCallbackHandler { DeepLinkEventHandler = AppsFlyerDataEvent };
        Wyvlink.Listen(RequestAppsFlyerDataResult, handler);
        Wyvlink.Call(AppsFlyerRegister);
    }
}
