/*
 * Asks the native upgrade SDK whether the app needs a newer version, and starts or cancels a
 * custom upgrade. UpgradeService keeps no state and takes the SDK from ZtUpgradeMgr on each call.
 * Its lambdas turn a native answer into a Result and a record built by UpgradeInnerTools, then
 * call the game's delegate with both.
 */
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

public enum UrlType
{
    H5Link = 1,
    APKLink = 2,
}

public enum UpgradeType
{
    All = 0,
    BetweenMinVersionAndMaxVersion = 1,
}

public enum UpgradeDownloadStatus
{
    StartDonwload = 1,
    Downloading = 2,
    DownloadSuccess = 3,
    DownloadFailed = 4,
    InsufficientSpace = 5,
}

public sealed class UpgradeInfo
{
    internal bool NeedUpgrade;
    internal string? ChannelId;
    internal string? Url;
    internal string? BackupUrl;
    internal UrlType UrlType;
    internal string? Text;
    internal string? MinVersion;
    internal string? MaxVersion;
    internal string? TargetVersion;
    internal bool IsForceUpgrade;
    internal UpgradeType UpgradeType;
}

/// <summary>
/// One download report. The byte counts are long because an int ends at 2,147,483,647, about 2 GB.
/// </summary>
public sealed class UpgradeDownloadInfo
{
    internal UpgradeDownloadStatus Status;
    internal long CurBytes;
    internal long TotalBytes;
}

public delegate void CheckForceUpgradeDelegate(Result result, UpgradeInfo upgradeInfo);
public delegate void DownloadUpdateDelegate(Result result, UpgradeDownloadInfo upradeDownloadInfo);

public interface IUpgradeService
{
    void CheckForceUpgrade(CheckForceUpgradeDelegate checkForceUpgradeDelegate, bool withUI);
    void StartCustomUpgrade(DownloadUpdateDelegate callBack);
    void CancelCustomUpgrade();
}

public static class Upgrade
{
    public static IUpgradeService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Upgrade) as IUpgradeService;
}

public static class UpgradeInnerTools
{
    /// <summary>
    /// Some fields change name on the way: backUrl becomes BackupUrl and forceUpdateType becomes
    /// UpgradeType. The enum casts are unchecked, so a number outside UrlType or UpgradeType is
    /// kept as it is.
    /// </summary>
    public static UpgradeInfo ConvertCheckUpgradeResult(CheckUpgradeResult r) =>
        new()
        {
            NeedUpgrade = r.needUpgrade,
            ChannelId = r.channelId,
            Url = r.url,
            BackupUrl = r.backUrl,
            UrlType = (UrlType)r.urlType,
            Text = r.text,
            MinVersion = r.minVersion,
            MaxVersion = r.maxVersion,
            TargetVersion = r.targetVersion,
            IsForceUpgrade = r.isForceUpgrade,
            UpgradeType = (UpgradeType)r.forceUpdateType,
        };

    /// <summary>
    /// A downloadStatus of 3 becomes DownloadSuccess; 0 has no name in the enum and would come
    /// through as plain 0.
    /// </summary>
    public static UpgradeDownloadInfo ConvertToUpgradeDownloadInfo(DownloadUpdateResult r) =>
        new()
        {
            Status = (UpgradeDownloadStatus)r.downloadStatus,
            CurBytes = r.curBytes,
            TotalBytes = r.totalBytes,
        };
}

/// <summary>Whether a newer app must or may be installed; the desktop host reports an upgrade and never runs one.</summary>
public sealed class UpgradeService : IService, IUpgradeService
{
    /// <summary>
    /// The record is built whatever the code says, so the delegate gets an UpgradeInfo even with an
    /// error and has to check the Result first.
    /// </summary>
    public void CheckForceUpgrade(
        CheckForceUpgradeDelegate checkForceUpgradeDelegate,
        bool withUI
    ) =>
        ZtUpgradeMgr.instance.SDK.CheckForceUpgrade(
            r =>
                checkForceUpgradeDelegate?.Invoke(
                    InnerTools.ConvertToResult(r),
                    UpgradeInnerTools.ConvertCheckUpgradeResult(r)
                ),
            withUI
        );

    /// <summary>
    /// A null callBack is allowed: the request still goes to the SDK and its reports are dropped.
    /// </summary>
    public void StartCustomUpgrade(DownloadUpdateDelegate callBack) =>
        ZtUpgradeMgr.instance.SDK.StartCustomUpgrade(r =>
            callBack?.Invoke(
                InnerTools.ConvertToResult(r),
                UpgradeInnerTools.ConvertToUpgradeDownloadInfo(r)
            )
        );

    public void CancelCustomUpgrade() => ZtUpgradeMgr.instance.SDK.CancelCustomUpgrade();
}
