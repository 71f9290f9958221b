using WyvlinkLib;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

public enum ProductStatus
{
    NotAvailable = 0,
    Available = 1,
}

public enum GoodsType
{
    UnknownGoodsType = 0,
    RealCurrencyGoods = 1,
    VirtualCurrencyGoods = 2,
    SubscriptionGoods = 3,
    RewardGoods = 4,
}

/// <summary>A text-valued kind of activity; a value read from the native side keeps its own text.</summary>
public sealed class ActivityType(string? value)
{
    private readonly string? _value = value;
    public static readonly ActivityType First = new("First");
    public static readonly ActivityType Limit = new("Limit");
    public static readonly ActivityType Combo = new("combo");

    public string? GetValue() => _value;

    public override string ToString() => _value ?? "";
}

public sealed class GiftType(string? value)
{
    private readonly string? _value = value;
    public static readonly GiftType Coin = new("coin");
    public static readonly GiftType Item = new("item");
    public static readonly GiftType Combo = new("combo");

    public string? GetValue() => _value;

    public override string ToString() => _value ?? "";
}

public sealed class ProductActivity
{
    internal long ActivityID;
    internal ActivityType? ActivityType;
    internal GiftType? GiftType;
    internal long StartTime;
    internal long EndTime;
    internal int Version;
    internal bool Active;
    internal int CoinNumber;
    internal string? ItemID;
    internal int ItemNumber;
    internal string? Desc;
}

public sealed class Product
{
    internal string? AppID;
    internal string? ProductID;
    internal string? ProductName;
    internal long Price;
    internal string? PriceDesc;
    internal string? CurrencyType;
    internal ProductStatus Status;
    internal long CreateTime;
    internal long UpdateTime;
    internal GoodsType GoodsType;
    internal string? ExtraDiscountInfo;
    internal List<ProductActivity> Activities = [];
    internal string? ActivityJSONStringForCreateOrder;
}

public sealed class ProductAccumulationDetail
{
    internal int CoinNumber;
    internal string? ItemID;
    internal int ItemNumber;
    internal int LevelNumber;
}

public sealed class ProductAccumulation
{
    internal long CurrentSum;
    internal int Version;
    internal GiftType? GiftType;
    internal long StartTime;
    internal long EndTime;
    internal long AccumulationID;
    internal List<ProductAccumulationDetail> Details = [];
    internal string? Desc;
}

public sealed class ProductPriceInfo
{
    internal string? ProductID;
    internal string? PriceDesc;
    internal string? CurrencyType;
    internal long Price;
}

public delegate void PayRequestProductDelegate(
    Result result,
    List<Product>? products,
    List<ProductAccumulation>? accumulations
);
public delegate void PayPaymentDelegate(Result result, string? orderID, string? productID);
public delegate void PayQueryProductsPriceDelegate(
    Result result,
    List<ProductPriceInfo>? priceInfo
);
public delegate void PaySetPayLimitDelegate(Result result);
public delegate void PayFetchPayLimitDelegate(Result result, string? payLimitResult);
public delegate void PayReceiveRewardsDelegate(Result result, string? orderID, string? productID);

public interface IPayService
{
    void RequestProduct(
        string serverID,
        string roleID,
        bool doLocalize,
        PayRequestProductDelegate payRequestProductCallback
    );
    void Pay(
        string productID,
        GoodsType goodsType,
        string serverID,
        RoleInfoForPay roleInfo,
        string extraInfo,
        PayPaymentDelegate payCallback
    );
    void QueryProductsPrice(
        List<string> productIDList,
        PayQueryProductsPriceDelegate queryProductsPriceCallback
    );
    void SetPayLimit(
        string country,
        string serverID,
        Dictionary<string, int> ageDict,
        PaySetPayLimitDelegate setPayLimitCallback
    );
    void FetchPayLimit(
        string country,
        string serverID,
        PayFetchPayLimitDelegate fetchPayLimitCallback
    );
    void SetPayLimitV2(
        string country,
        Dictionary<string, int> ageDict,
        PaySetPayLimitDelegate setPayLimitCallback
    );
    void FetchPayLimitV2(string country, PayFetchPayLimitDelegate fetchPayLimitCallback);
    void ReceiveRewards(
        string serverID,
        RoleInfoForPay roleInfo,
        string extraInfo,
        PayReceiveRewardsDelegate receiveCallback
    );
    void RegisterCallbackForRedeemPrevOrder(PayPaymentDelegate payCallback);
}

public static class Pay
{
    public static IPayService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Pay) as IPayService;
}

public static class PayInnerTools
{
    public static Product Convert(ZtProductModel m)
    {
        var product = new Product
        {
            AppID = m.appid,
            ProductID = m.productId,
            ProductName = m.productName,
            Price = m.price,
            PriceDesc = m.priceDesc,
            CurrencyType = m.currencyType,
            Status = m.status == 1 ? ProductStatus.Available : ProductStatus.NotAvailable,
            CreateTime = m.createTime,
            UpdateTime = m.updateTime,
            GoodsType = m.goodsType is >= 1 and <= 4
                ? (GoodsType)m.goodsType
                : GoodsType.UnknownGoodsType,
            ExtraDiscountInfo = m.extra,
            ActivityJSONStringForCreateOrder = m.activityJSONStringForCreateOrder,
        };
        foreach (var a in m.activities ?? [])
            product.Activities.Add(
                new ProductActivity
                {
                    ActivityID = a.activityId,
                    ActivityType = new ActivityType(a.activityType),
                    GiftType = new GiftType(a.giftType),
                    StartTime = a.startTime,
                    EndTime = a.endTime,
                    Version = a.version,
                    Active = a.active,
                    CoinNumber = a.coinNumber,
                    ItemID = a.itemId,
                    ItemNumber = a.itemNumber,
                    Desc = a.desc,
                }
            );
        return product;
    }

    public static ProductAccumulation Convert(ZtProductAccumulation m)
    {
        var acc = new ProductAccumulation
        {
            CurrentSum = m.currentSum,
            Version = m.version,
            GiftType = new GiftType(m.giftType),
            StartTime = m.startTime,
            EndTime = m.endTime,
            AccumulationID = m.accId,
            Desc = m.desc,
        };
        foreach (var d in m.details ?? [])
            acc.Details.Add(
                new ProductAccumulationDetail
                {
                    CoinNumber = d.coinNumber,
                    ItemID = d.itemId,
                    ItemNumber = d.itemNumber,
                    LevelNumber = d.levelNumber,
                }
            );
        return acc;
    }

    public static ProductPriceInfo Convert(ProductInfo m) =>
        new()
        {
            ProductID = m.productId,
            Price = m.priceAmount,
            PriceDesc = m.priceDesc,
            CurrencyType = m.currency,
        };

    public static Result ConvertPayError(CallbackResult callbackResult) =>
        InnerTools.ConvertToResult(callbackResult);

    public static Result ConvertPayError(int error, string? message) => new(error, message);
}

/// <summary>Products, purchases, spending limits and rewards; results use the general conversion.</summary>
public sealed class PayService : IService, IPayService
{
    private const string NoOpenId = "open id is null or empty!";
    private readonly MainSDK tsdk;

    public PayService() => tsdk = ZtSDKMgr.instance.SDK;

    private static string? OpenId() =>
        (ServiceProvider.Instance.GetService(ServiceType.Account) as IAccountService)
            ?.GetLoginRecord()
            .OpenID;

    private static void Deliver(Action? call)
    {
        if (call != null)
            InnerTools.SafeInvoke(call);
    }

    public void RequestProduct(
        string serverID,
        string roleID,
        bool doLocalize,
        PayRequestProductDelegate payRequestProductCallback
    )
    {
        var openId = OpenId();
        if (string.IsNullOrEmpty(openId))
        {
            Deliver(
                payRequestProductCallback == null
                    ? null
                    : () => payRequestProductCallback(new Result(-2016, NoOpenId), null, null)
            );
            return;
        }
        tsdk.SdkRequestProduct(
            openId,
            serverID,
            roleID,
            doLocalize,
            ret =>
            {
                var products = new List<Product>();
                foreach (var m in ret.product?.products ?? [])
                    products.Add(PayInnerTools.Convert(m));
                var accumulations = new List<ProductAccumulation>();
                foreach (var m in ret.product?.accumulations ?? [])
                    accumulations.Add(PayInnerTools.Convert(m));
                Deliver(
                    payRequestProductCallback == null
                        ? null
                        : () =>
                            payRequestProductCallback(
                                InnerTools.ConvertToResult(ret),
                                products,
                                accumulations
                            )
                );
            }
        );
    }

    public void RequestProductWithoutLocalization(
        string serverID,
        string roleID,
        PayRequestProductDelegate payRequestProductCallback
    ) => RequestProduct(serverID, roleID, false, payRequestProductCallback);

    public void Pay(
        string productID,
        GoodsType goodsType,
        string serverID,
        RoleInfoForPay roleInfo,
        string extraInfo,
        PayPaymentDelegate payCallback
    )
    {
        var openId = OpenId();
        if (string.IsNullOrEmpty(openId))
        {
            Deliver(
                payCallback == null
                    ? null
                    : () => payCallback(new Result(-2016, NoOpenId), null, null)
            );
            return;
        }
        tsdk.SdkPay(
            openId,
            productID,
            serverID,
            "",
            roleInfo?.RoleID,
            roleInfo?.RoleName,
            roleInfo?.RoleLevel,
            roleInfo?.RoleVipLevel ?? 0,
            extraInfo,
            "",
            (int)goodsType,
            ret =>
                Deliver(
                    payCallback == null
                        ? null
                        : () =>
                            payCallback(InnerTools.ConvertToResult(ret), ret.orderId, ret.productId)
                )
        );
    }

    public void QueryProductsPrice(
        List<string> productIDList,
        PayQueryProductsPriceDelegate queryProductsPriceCallback
    ) =>
        tsdk.SdkQueryProducts(
            productIDList,
            ret =>
            {
                var prices = new List<ProductPriceInfo>();
                foreach (var m in ret.productInfos ?? [])
                    prices.Add(PayInnerTools.Convert(m));
                Deliver(
                    queryProductsPriceCallback == null
                        ? null
                        : () => queryProductsPriceCallback(InnerTools.ConvertToResult(ret), prices)
                );
            }
        );

    private static JSON AgeContent(Dictionary<string, int>? ageDict)
    {
        var content = JSON.NewObject();
        foreach (var pair in ageDict ?? [])
            content.Set(pair.Key, pair.Value);
        return content;
    }

    public void SetPayLimit(
        string country,
        string serverID,
        Dictionary<string, int> ageDict,
        PaySetPayLimitDelegate setPayLimitCallback
    ) =>
        tsdk.SdkSetPayLimit(
            country,
            serverID,
            AgeContent(ageDict),
            ret =>
                Deliver(
                    setPayLimitCallback == null
                        ? null
                        : () => setPayLimitCallback(InnerTools.ConvertToResult(ret))
                )
        );

    public void FetchPayLimit(
        string country,
        string serverID,
        PayFetchPayLimitDelegate fetchPayLimitCallback
    ) =>
        tsdk.SdkFetchPayLimit(
            country,
            serverID,
            ret =>
                Deliver(
                    fetchPayLimitCallback == null
                        ? null
                        : () => fetchPayLimitCallback(InnerTools.ConvertToResult(ret), ret.result)
                )
        );

    public void SetPayLimitV2(
        string country,
        Dictionary<string, int> ageDict,
        PaySetPayLimitDelegate setPayLimitCallback
    ) =>
        tsdk.SdkSetPayLimitV2(
            country,
            AgeContent(ageDict),
            ret =>
                Deliver(
                    setPayLimitCallback == null
                        ? null
                        : () => setPayLimitCallback(InnerTools.ConvertToResult(ret))
                )
        );

    public void FetchPayLimitV2(string country, PayFetchPayLimitDelegate fetchPayLimitCallback) =>
        tsdk.SdkFetchPayLimitV2(
            country,
            ret =>
                Deliver(
                    fetchPayLimitCallback == null
                        ? null
                        : () => fetchPayLimitCallback(InnerTools.ConvertToResult(ret), ret.result)
                )
        );

    public void ReceiveRewards(
        string serverID,
        RoleInfoForPay roleInfo,
        string extraInfo,
        PayReceiveRewardsDelegate receiveCallback
    )
    {
        var openId = OpenId();
        if (string.IsNullOrEmpty(openId))
        {
            Deliver(
                receiveCallback == null
                    ? null
                    : () => receiveCallback(new Result(-2016, NoOpenId), null, null)
            );
            return;
        }
        tsdk.SdkReceiveRewards(
            openId,
            serverID,
            null,
            roleInfo?.RoleID,
            roleInfo?.RoleName,
            roleInfo?.RoleLevel,
            roleInfo?.RoleVipLevel ?? 0,
            extraInfo,
            null,
            (int)GoodsType.RewardGoods,
            ret =>
                Deliver(
                    receiveCallback == null
                        ? null
                        : () =>
                            receiveCallback(
                                InnerTools.ConvertToResult(ret),
                                ret.orderId,
                                ret.productId
                            )
                )
        );
    }

    public void RegisterCallbackForRedeemPrevOrder(PayPaymentDelegate payCallback) =>
        tsdk.SdkRegisterExtraPayCallback(ret =>
            Deliver(
                payCallback == null
                    ? null
                    : () => payCallback(InnerTools.ConvertToResult(ret), ret.orderId, ret.productId)
            )
        );
}
