using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

public sealed partial class MainSDK
{
    public void SdkRequestProduct(
        string? sdkOpenId,
        string? serverId,
        string? roleId,
        Action<PayRequestProductResult>? callback
    ) =>
        RequestProduct(
            JSON.NewObject()
                .Set("sdkOpenId", sdkOpenId)
                .Set("gameServerId", serverId)
                .Set("roleId", roleId),
            callback
        );

    public void SdkRequestProduct(
        string? sdkOpenId,
        string? serverId,
        string? roleId,
        bool doCurrencyAdapt,
        Action<PayRequestProductResult>? callback
    ) =>
        RequestProduct(
            JSON.NewObject()
                .Set("sdkOpenId", sdkOpenId)
                .Set("gameServerId", serverId)
                .Set("roleId", roleId)
                .Set("doCurrencyAdapt", doCurrencyAdapt),
            callback
        );

    private static void RequestProduct(JSON inner, Action<PayRequestProductResult>? callback)
    {
        var h = Handler();
        h.requestProductCallBack = callback;
        h.OnSuccess = h.OnRequestProductCallBack;
        Ask(SDKMethodName.RequestProduct, Wrapped(inner), h);
    }

    /// <summary>
    /// Buys one product. Purchases still open keep their callbacks in order; a result goes to the purchase of its
    /// product id, so that two overlapping purchases each hear their own result.
    /// </summary>
    public void SdkPay(
        string? sdkOpenId,
        string? productId,
        string? serverId,
        string? currency,
        string? roleId,
        string? roleName,
        string? roleLevel,
        int roleVipLevel,
        string? extraInfo,
        string? activity,
        int goodsType,
        Action<PayBuyProductResult>? callback
    )
    {
        var h = Handler();
        PendingPurchases.Add(productId, callback);
        h.buyProductCallBack = PendingPurchases.Deliver;
        h.OnSuccess = h.OnBuyProductCallBack;
        var inner = JSON.NewObject()
            .Set("sdkOpenId", sdkOpenId)
            .Set("productId", productId)
            .Set("serverId", serverId)
            .Set("currency", currency)
            .Set("roleId", roleId)
            .Set("roleName", roleName)
            .Set("roleLevel", roleLevel)
            .Set("roleVipLevel", roleVipLevel)
            .Set("extraInfo", extraInfo)
            .Set("activity", activity)
            .Set("goodsType", goodsType);
        ListenThenSend("requestBuyProductResult", SDKMethodName.RequestPay, Wrapped(inner), h);
    }

    public void SdkCheckLeftOrder() => Wyvlink.Call(SDKMethodName.RequestCheckLeftOrder);

    public void SdkQueryProducts(List<string>? productIds, Action<QueryProductResult>? callback)
    {
        var h = Handler();
        h.queryProductCallback = callback;
        h.OnSuccess = h.OnQueryProductCallback;
        Ask(SDKMethodName.RequestQueryProducts, Flat().Set("productIds", Strings(productIds)), h);
    }

    public void SdkRegisterExtraPayCallback(Action<PayBuyProductResult>? callback)
    {
        var h = Handler();
        h.extraPayCallback = callback;
        h.OnSuccess = h.OnExtraPayCallback;
        Wyvlink.Listen("requestExtraBuyProductResult", h);
    }

    private static void PayLimit(
        string target,
        JSON param,
        Action<PayLimitResult>? callback,
        bool set
    )
    {
        var h = Handler();
        if (set)
        {
            h.setPayLimitCallback = callback;
            h.OnSuccess = h.OnSetPayLimitCallback;
        }
        else
        {
            h.fetchPayLimitCallback = callback;
            h.OnSuccess = h.OnFetchPayLimitCallback;
        }
        Ask(target, param, h);
    }

    public void SdkSetPayLimit(
        string? country,
        string? serverId,
        JSON? content,
        Action<PayLimitResult>? callback
    ) =>
        PayLimit(
            "requestSetPayLimit",
            Flat()
                .Set("country", country)
                .Set("serverId", serverId)
                .Set("content", content ?? JSON.NewNull()),
            callback,
            true
        );

    public void SdkFetchPayLimit(
        string? country,
        string? serverId,
        Action<PayLimitResult>? callback
    ) =>
        PayLimit(
            "requestFetchPayLimit",
            Flat().Set("country", country).Set("serverId", serverId),
            callback,
            false
        );

    public void SdkSetPayLimitV2(
        string? country,
        JSON? content,
        Action<PayLimitResult>? callback
    ) =>
        PayLimit(
            "requestSetPayLimitV2",
            Flat().Set("country", country).Set("content", content ?? JSON.NewNull()),
            callback,
            true
        );

    public void SdkFetchPayLimitV2(string? country, Action<PayLimitResult>? callback) =>
        PayLimit("requestFetchPayLimitV2", Flat().Set("country", country), callback, false);

    public void SdkReceiveRewards(
        string? sdkOpenId,
        string? serverId,
        string? currency,
        string? roleId,
        string? roleName,
        string? roleLevel,
        int roleVipLevel,
        string? extraInfo,
        string? activity,
        int goodsType,
        Action<PayBuyProductResult>? callback
    )
    {
        var h = Handler();
        h.receiveRewardsCallback = callback;
        h.OnSuccess = h.OnReceiveRewardsCallback;
        var inner = JSON.NewObject()
            .Set("sdkOpenId", sdkOpenId)
            .Set("serverId", serverId)
            .Set("currency", currency)
            .Set("roleId", roleId)
            .Set("roleName", roleName)
            .Set("roleLevel", roleLevel)
            .Set("roleVipLevel", roleVipLevel)
            .Set("extraInfo", extraInfo)
            .Set("activity", activity)
            .Set("goodsType", goodsType);
        ListenThenSend(
            "requestReceiveRewardsResult",
            SDKMethodName.RequestReceiveRewards,
            Wrapped(inner),
            h
        );
    }
}

/// <summary>
/// Purchases waiting for their result, oldest first. A result names its product: it goes to the oldest open
/// purchase of that product, or, when it names none that is open, to the oldest purchase of all.
/// </summary>
internal static class PendingPurchases
{
    private static readonly List<KeyValuePair<string?, Action<PayBuyProductResult>?>> s_Open = [];

    public static int Count => s_Open.Count;

    public static void Add(string? productId, Action<PayBuyProductResult>? callback) =>
        s_Open.Add(new(productId, callback));

    public static void Deliver(PayBuyProductResult result)
    {
        if (s_Open.Count == 0)
            return;
        int at = 0;
        for (int i = 0; i < s_Open.Count; i++)
            if (s_Open[i].Key == result.productId)
            {
                at = i;
                break;
            }
        var callback = s_Open[at].Value;
        s_Open.RemoveAt(at);
        callback?.Invoke(result);
    }

    internal static void Clear() => s_Open.Clear();
}
