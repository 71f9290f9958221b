using TSDK;
using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Scripting;
using Result = TSDK.Result;

namespace ViDizurevoz.Sdk;

/// <summary>
/// Lets scripts buy a product and set or read the age-based spending limit. Each request keeps its own script
/// function, so overlapping requests are each answered to theirs.
/// </summary>
[ScriptBound]
public sealed class SDKPayManager : BaseManager<SDKPayManager>
{
    // The spending limit is asked for this one country; scripts rely on it.
    public const string PayLimitCountry = "JP";

    /// <summary>Buys a product; the function gets (success, error, message, order id, product id).</summary>
    public void SDKPurchaseProduct(
        string productId,
        string serverId,
        string roleId,
        string roleName,
        string roleLevel,
        int vipLevel,
        int goodsType,
        string extraInfo,
        LuaFunction? callback
    )
    {
        EngineLog.Info("@sdk:PurchaseProduct:" + productId + ":" + serverId);
        var role = new RoleInfoForPay
        {
            RoleID = roleId,
            RoleName = roleName,
            RoleLevel = roleLevel,
            RoleVipLevel = vipLevel,
        };
        Pay.Service?.Pay(
            productId,
            (GoodsType)goodsType,
            serverId,
            role,
            extraInfo,
            (result, orderId, product) =>
                ScriptCalls.Call(
                    callback,
                    result.IsSuccess,
                    result.Error,
                    result.Message ?? "",
                    orderId ?? "",
                    product ?? ""
                )
        );
    }

    /// <summary>
    /// Receives the purchases that the store completed for orders an earlier run left open; the function gets
    /// (success, error, message, order id, product id) for each.
    /// </summary>
    public void SDKRegisterRedeemPrevOrder(LuaFunction? callback) =>
        Pay.Service?.RegisterCallbackForRedeemPrevOrder(
            (result, orderId, product) =>
                ScriptCalls.Call(
                    callback,
                    result.IsSuccess,
                    result.Error,
                    result.Message ?? "",
                    orderId ?? "",
                    product ?? ""
                )
        );

    public void SDKSetPayLimit(int ageEnum, string serverId, LuaFunction? callback) =>
        Pay.Service?.SetPayLimit(
            PayLimitCountry,
            serverId,
            new Dictionary<string, int> { ["age_enum"] = ageEnum },
            result =>
                ScriptCalls.Call(callback, result.IsSuccess, result.Error, result.Message ?? "")
        );

    public void SDKFetchPayLimit(string serverId, LuaFunction? callback) =>
        Pay.Service?.FetchPayLimit(
            PayLimitCountry,
            serverId,
            (result, limit) =>
            {
                if (result.IsSuccess)
                    ScriptCalls.Call(callback, limit ?? "");
            }
        );
}
