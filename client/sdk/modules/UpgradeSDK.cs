/*
 * Relays upgrade checks, custom upgrade downloads and attribution events to the native side
 * through Wyvlink. ZtUpgradeMgr and ZtAdjustMgr each build their SDK object on creation, and that
 * object's constructor sends the module's register call ahead of other calls. An upgrade check
 * hands its handler straight to the call, while download reports arrive on a target that is
 * listened on. The adjust calls pass no handler, so no result comes back to their caller.
 */
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public class UpgradeMethodName
{
    public const string Init = "registerUpgrade";
    public const string CheckUpgrade = "checkUpgrade";
    public const string StartCustomUpgrade = "startCustomUpgrade";
    public const string CancelCustomUpgrade = "cancelCustomUpgrade";
}

public class CheckUpgradeResult : CallbackResult
{
    public bool needUpgrade { get; internal set; }
    public string? channelId { get; internal set; }
    public string? url { get; internal set; }
    public string? backUrl { get; internal set; }
    public int urlType { get; internal set; }
    public string? text { get; internal set; }
    public string? minVersion { get; internal set; }
    public string? maxVersion { get; internal set; }
    public string? targetVersion { get; internal set; }
    public bool isForceUpgrade { get; internal set; }
    public int forceUpdateType { get; internal set; }
}

/// <summary>
/// The byte counts are long, so a download larger than 2,147,483,647 bytes, the limit of int, still
/// fits.
/// </summary>
public class DownloadUpdateResult : CallbackResult
{
    public int downloadStatus { get; internal set; }
    public long curBytes { get; internal set; }
    public long totalBytes { get; internal set; }
}

public sealed class UpgradeCallbackHandler() : ModuleCallbackHandler(ModuleFailureLog.Debug)
{
    internal Action<CheckUpgradeResult>? checkUpgradeCallback;
    internal Action<DownloadUpdateResult>? downloadUpgradeCallback;

    public void OnCheckUpgradeCallback(JSON? data) =>
        Deliver("onCheckUpgradeCallback", data, checkUpgradeCallback);

    /// <summary>
    /// Leaves the listener in place, unlike the translate callbacks, so the same handler can take
    /// one download report after another.
    /// </summary>
    public void OnUpgradeDownloadCallback(JSON? data) =>
        Deliver("onUpgradeDownloadCallback", data, downloadUpgradeCallback);
}

/// <summary>Asks whether the app must or may be upgraded; the native side does any download and install.</summary>
public class BaseUpgradeSDK
{
    public const string UpgradeDownloading = "upgradeDownloadResult";

    public BaseUpgradeSDK() => Wyvlink.Call(UpgradeMethodName.Init);

    public void CheckForceUpgrade(Action<CheckUpgradeResult>? callBack, bool withUI)
    {
        var h = new UpgradeCallbackHandler { checkUpgradeCallback = callBack };
        h.OnSuccess = h.OnCheckUpgradeCallback;
        // The handler goes with the call itself, so there is no result target to listen on or to
        // remove afterwards.
        Wyvlink.Call(UpgradeMethodName.CheckUpgrade, JSON.NewObject().Set("withUI", withUI), h);
    }

    public void StartCustomUpgrade(Action<DownloadUpdateResult>? callBack)
    {
        var h = new UpgradeCallbackHandler { downloadUpgradeCallback = callBack };
        h.OnSuccess = h.OnUpgradeDownloadCallback;
        // Registered before the start call, so that a report raised at once is not missed.
        Wyvlink.Listen(UpgradeDownloading, h);
        Wyvlink.Call(UpgradeMethodName.StartCustomUpgrade);
    }

    public void CancelCustomUpgrade() => Wyvlink.Call(UpgradeMethodName.CancelCustomUpgrade);
}

public sealed class ZtUpgradeMgr : ServiceSingleton<ZtUpgradeMgr>
{
    private BaseUpgradeSDK? m_sdk;

    /// <summary>
    /// Being private, it keeps other code from making a second instance with new; it also fills
    /// m_sdk, so SDK is set once construction ends.
    /// </summary>
    private ZtUpgradeMgr() => m_sdk ??= new BaseUpgradeSDK();

    public BaseUpgradeSDK SDK => m_sdk!;
}

public class AdjustMethodName
{
    public const string Init = "registerAdjust";
    public const string SendAdjustEvent = "sendAdjustEvent";
    public const string SendAdjustPayEvent = "sendAdjustPayEvent";
}

/// <summary>Forwards in-game events and purchases to the attribution service of the native side.</summary>
public class BaseAdjustSDK
{
    public BaseAdjustSDK() => Wyvlink.Call(AdjustMethodName.Init);

    /// <summary>
    /// A null customParams is sent as an explicit JSON null, so the params key is present either
    /// way.
    /// </summary>
    public void sendAdjustEvent(string? eventToken, JSON? customParams) =>
        Wyvlink.Call(
            AdjustMethodName.SendAdjustEvent,
            JSON.NewObject()
                .Set("eventToken", eventToken)
                .Set("params", customParams ?? JSON.NewNull())
        );

    /// <summary>
    /// The float is widened to double without rounding, so a revenue of 0.99f goes out as roughly
    /// 0.99000001, not as exactly 0.99.
    /// </summary>
    public void sendAdjustPayEvent(
        string? eventToken,
        float revenue,
        string? currency,
        JSON? customParams
    ) =>
        Wyvlink.Call(
            AdjustMethodName.SendAdjustPayEvent,
            JSON.NewObject()
                .Set("eventToken", eventToken)
                .Set("params", customParams ?? JSON.NewNull())
                .Set("revenue", (double)revenue)
                .Set("currency", currency)
        );
}

public sealed class ZtAdjustMgr : ServiceSingleton<ZtAdjustMgr>
{
    private BaseAdjustSDK? m_sdk;

    private ZtAdjustMgr() => m_sdk ??= new BaseAdjustSDK();

    public BaseAdjustSDK SDK => m_sdk!;
}
