using WyvlinkLib;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1002, CA1051, CA1056, CA1711, CA2227, IDE1006 // records and names are the SDK's contract with games

/// <summary>A request for one page of bulletins of a scene; every text but the scene is left for the caller.</summary>
public sealed class BulletinConfig
{
    internal string? Language;
    internal string? Region;
    internal int Scene;
    internal string? ServerId;
    internal string? OpenId;
    internal string? ZoneId;
    internal string? RoleId;

    /// <summary>A JSON object of extra request fields, or null.</summary>
    internal string? ExtraInfo;

    public BulletinConfig(int scene) => Scene = scene;
}

/// <summary>One page of the operator's announcements.</summary>
public sealed class BulletinInfo
{
    internal List<BulletinItem> BulletinItems = [];
    internal int TotalPage;
    internal int CurrentPage;
    internal int PageSize;

    /// <summary>The page's filter object as JSON text, or null.</summary>
    internal string? Filters;
}

/// <summary>One announcement.</summary>
public sealed class BulletinItem
{
    public string? BID;
    public string? Language;
    public int Scene;
    public string? Title;
    public string? Content;
    public string? TargetURL;
    public int Priority;
    public string? ImageURL;
    public string? Encoding;
    public string? ButtonText;
    public long StartTime;
    public long ExpireTime;
    public int Times;
    public string? Tab;
    public string? Extra;
    public string? ImageInfoJson;
}

public delegate void FetchBulletinsDelegate(Result result, BulletinInfo? bulletin);

public interface IBulletinService
{
    void FetchBulletins(BulletinConfig bulletinConfig, FetchBulletinsDelegate? callback);
}

public static class Bulletin
{
    public static IBulletinService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Bulletin) as IBulletinService;
}

/// <summary>Fetches the bulletins of a scene for the player's language, region, server, zone and role.</summary>
public sealed class BulletinService : IService, IBulletinService
{
    public void FetchBulletins(BulletinConfig bulletinConfig, FetchBulletinsDelegate? callback)
    {
        JSON? extra = null;
        if (bulletinConfig.ExtraInfo != null)
        {
            extra = JSON.TryParse(bulletinConfig.ExtraInfo);
            if (extra is not { IsObject: true })
            {
                callback?.Invoke(
                    new Result(
                        ErrorCode.BulletinInvalidJsonString,
                        "extraInfo invalid json string"
                    ),
                    null
                );
                return;
            }
        }
        ZtSDKMgr.instance.SDK.SdkGetBulletins(
            bulletinConfig.OpenId,
            bulletinConfig.Language,
            bulletinConfig.Region,
            bulletinConfig.Scene,
            answer =>
            {
                if (callback == null)
                    return;
                callback(
                    BulletinInnerTools.ConvertBulletinRet(answer),
                    BulletinInnerTools.ConvertZtBulletin(answer.bulletin)
                );
            },
            bulletinConfig.ServerId,
            bulletinConfig.ZoneId,
            bulletinConfig.RoleId,
            extra
        );
    }
}

public static class BulletinInnerTools
{
    public static int Convert(int code) =>
        code switch
        {
            -5000 => ErrorCode.BulletinServerError,
            -1001 => ErrorCode.BulletinParamsError,
            _ => code,
        };

    public static Result ConvertBulletinRet(BulletinRet ret) =>
        new(Convert(ret.code), ret.code, 0, ret.message, "", "");

    public static BulletinInfo? ConvertZtBulletin(ZtBulletin? bulletin)
    {
        if (bulletin?.bulletinItems == null)
            return null;
        var info = new BulletinInfo
        {
            TotalPage = bulletin.totalPage,
            CurrentPage = bulletin.currentPage,
            PageSize = bulletin.pageSize,
            Filters = bulletin.filters?.ToString(),
        };
        foreach (var item in bulletin.bulletinItems)
            if (ConvertZtBulletinItem(item) is { } converted)
                info.BulletinItems.Add(converted);
        return info;
    }

    public static BulletinItem? ConvertZtBulletinItem(ZtBulletinItem? item) =>
        item == null
            ? null
            : new BulletinItem
            {
                BID = item.bID,
                Language = item.language,
                Scene = item.scene,
                Title = item.title,
                Content = item.content,
                TargetURL = item.targetURL,
                Priority = item.priority,
                ImageURL = item.imageURL,
                Encoding = item.encoding,
                ButtonText = item.buttonText,
                StartTime = item.startTime,
                ExpireTime = item.expireTime,
                Times = item.times,
                Tab = item.tab,
                Extra = item.extra,
                ImageInfoJson = item.imageInfoJson,
            };
}
