using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

public sealed partial class MainSDK
{
    public void SdkShowWebViewController(
        string? title,
        string? url,
        string? source,
        int orientation,
        Action<CallbackResult>? exitCallback,
        Action<CallbackResult>? showCallback,
        Action<OnWebViewCustomParamResult>? paramCallback
    )
    {
        var param = Wrapped(
            JSON.NewObject()
                .Set("title", title)
                .Set("url", url)
                .Set("fromSource", source)
                .Set("orientation", orientation)
        );
        if (exitCallback != null)
        {
            var exit = Handler();
            exit.webViewExitCallback = exitCallback;
            exit.OnSuccess = exit.OnWebViewExitCallback;
            Wyvlink.Listen("requestExitResult", exit);
        }
        if (paramCallback != null)
        {
            var custom = Handler();
            custom.customParamWebviewCallback = paramCallback;
            custom.OnSuccess = custom.onCustomParamWebviewCallback;
            Wyvlink.Listen("requestCustomCallbackResult", custom);
        }
        var h = Handler();
        h.showWebViewCallback = showCallback;
        h.OnSuccess = h.OnWebViewCallback;
        var target =
            exitCallback == null && paramCallback != null
                ? "requestShowWebViewController"
                : "requestShowWebViewWithCallbackController";
        Ask(target, param, h);
    }

    public void SdkGetBulletins(
        string? openId,
        string? language,
        string? region,
        int scene,
        Action<BulletinRet>? callback,
        string? serverId = null,
        string? zoneId = null,
        string? roleId = null,
        JSON? extraInfo = null
    )
    {
        var inner = JSON.NewObject();
        if (openId != null)
            inner.Set("openId", openId);
        if (serverId != null)
            inner.Set("serverId", serverId);
        if (zoneId != null)
            inner.Set("zoneId", zoneId);
        if (language != null)
            inner.Set("language", language);
        inner.Set("scene", scene);
        if (region != null)
            inner.Set("region", region);
        if (extraInfo != null)
            inner.Set("extraInfo", extraInfo.ToString());
        if (roleId != null)
            inner.Set("roleId", roleId);
        var h = Handler();
        h.bulletinCallBack = callback;
        h.OnSuccess = h.OnRequestBulletinCallBack;
        Ask(SDKMethodName.RequestBulletins, Wrapped(inner), h);
    }

    public void SdkRegisterDeepLink(string? url) =>
        Wyvlink.Call(SDKMethodName.RequestRegisterDeepLink, Flat().Set("url", url));

    public string SdkGetSecureHeaders() =>
        TextForm(Wyvlink.CallSync(SDKMethodName.RequestSecureHeader, null));

    /// <summary>The device's location; a record at its defaults when the value is not a readable object.</summary>
    public ZtLocationModel SdkGetLocation()
    {
        var value = Wyvlink.CallSync(SDKMethodName.RequestGetLocation, null);
        var text = value switch
        {
            JSON j => j.ToString(),
            string s => s,
            _ => "",
        };
        return text.Length == 0 ? new ZtLocationModel() : SdkUtil.ToObject<ZtLocationModel>(text);
    }

    /// <summary>The device's location, or null when the native side knows none or its answer is unreadable.</summary>
    public ZtLocationModel? SdkTryGetLocation()
    {
        var value = Wyvlink.CallSync(SDKMethodName.RequestGetLocation, null);
        var data = value switch
        {
            JSON j => j,
            string s => JSON.TryParse(s),
            _ => null,
        };
        if (data is not { IsObject: true })
            return null;
        var model = SdkUtil.ToObject<ZtLocationModel>(data, out bool failed);
        return failed ? null : model;
    }

    public void SdkGetLocationByIp(Action<LocationResult>? callback)
    {
        var h = Handler();
        h.LocationCallBack = callback;
        h.OnSuccess = h.OnLocationCallBack;
        Ask(SDKMethodName.RequestGetLocationByIp, null, h);
    }

    public bool SdkRegisterExperiment(
        string? key,
        string? description,
        string? owner,
        string? defaultValue
    ) =>
        Flag(
            Wyvlink.CallSync(
                SDKMethodName.RequestRegisterExperiment,
                Wrapped(
                    JSON.NewObject()
                        .Set("key", key)
                        .Set("description", description)
                        .Set("owner", owner)
                        .Set("defaultValue", defaultValue)
                )
            )
        );

    public bool SdkRegisterExperiment(
        string? key,
        string? description,
        string? owner,
        string? defaultValue,
        bool isBindUser
    ) =>
        Flag(
            Wyvlink.CallSync(
                SDKMethodName.RequestRegisterExperiment,
                Wrapped(
                    JSON.NewObject()
                        .Set("key", key)
                        .Set("description", description)
                        .Set("owner", owner)
                        .Set("defaultValue", defaultValue)
                        .Set("isBindUser", isBindUser)
                )
            )
        );

    public string SdkGetExperimentValue(string? key, bool withExposure) =>
        TextForm(
            Wyvlink.CallSync(
                SDKMethodName.RequestGetExperiment,
                Flat().Set("key", key).Set("withExposure", withExposure)
            )
        );

    public void SdkShowFloatingView() => Wyvlink.Call(SDKMethodName.RequestShowFloating);

    public void SdkHideFloatingView() => Wyvlink.Call(SDKMethodName.RequestHideFloating);
}
