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
    public bool NeedUpgrade;
    public string? ChannelId;
    public string? Url;
    public string? BackupUrl;
    public UrlType UrlType;
    public string? Text;
    public string? MinVersion;
    public string? MaxVersion;
    public string? TargetVersion;
    public bool IsForceUpgrade;
    public UpgradeType UpgradeType;
}

public sealed class UpgradeDownloadInfo
{
    public UpgradeDownloadStatus Status;
    public long CurBytes;
    public long TotalBytes;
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

    public void StartCustomUpgrade(DownloadUpdateDelegate callBack) =>
        ZtUpgradeMgr.instance.SDK.StartCustomUpgrade(r =>
            callBack?.Invoke(
                InnerTools.ConvertToResult(r),
                UpgradeInnerTools.ConvertToUpgradeDownloadInfo(r)
            )
        );

    public void CancelCustomUpgrade() => ZtUpgradeMgr.instance.SDK.CancelCustomUpgrade();
}
