using WyvlinkLib;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public class PayRequestProductResult : CallbackResult
{
    public ZtRequestProductsModel? product;
}

public class PayBuyProductResult : CallbackResult
{
    public string? orderId;
    public string? productId;
}

public class QueryProductResult : CallbackResult
{
    public List<ProductInfo>? productInfos;
}

public class PayLimitResult : CallbackResult
{
    public string? result;
}

public class BulletinRet : CallbackResult
{
    public ZtBulletin? bulletin;
}

public class ZonesListResult : CallbackResult
{
    public List<ZtZoneModel>? zoneList;
}

public class RolesListResult : CallbackResult
{
    public List<ZtRoleModel>? roleList;
}

public class ServersAndRolesResult : CallbackResult
{
    public ZtServerAndRoleModel? serverAndRole;
}

public class PingServersResult : CallbackResult
{
    public ZtServerModel? server;
    public bool finish;
}

public enum PayBuyProductError
{
    Success = 0,
    Unknown = 1,
    IOSPayCancel = 2,
    IOSPayError = 3,
    PayProcessing = 101,
    ParamError = 201,
    PayError = 203,
    QueryOrderFailed = 204,
    UploadTokenFailed = 205,
    Cancel = 206,
    ConsumeProductFailed = 207,
    UnFinishedOrder = 208,
    NoRewards = 1001,
}

public class ZtRequestProductsModel : IJsonRecord
{
    public List<ZtProductModel>? products;
    public List<ZtProductAccumulation>? accumulations;
}

public class ZtProductModel : IJsonRecord
{
    public string? appid;
    public string? productId;
    public string? productName;
    public long price;
    public string? priceDesc;
    public string? currencyType;
    public int status;
    public long createTime;
    public long updateTime;
    public int goodsType;
    public string? extra;
    public List<ZtProductActivity>? activities;
    public string? activityJSONStringForCreateOrder;
}

public class ZtProductActivity : IJsonRecord
{
    public long activityId;
    public string? activityType;
    public string? giftType;
    public long startTime;
    public long endTime;
    public int version;
    public bool active;
    public int coinNumber;
    public string? itemId;
    public int itemNumber;
    public string? desc;
}

public class ZtProductAccumulation : IJsonRecord
{
    public long currentSum;
    public int version;
    public string? giftType;
    public long startTime;
    public long endTime;
    public long accId;
    public List<ZtProductAccumulationDetail>? details;
    public string? desc;
}

public class ZtProductAccumulationDetail : IJsonRecord
{
    public int coinNumber;
    public string? itemId;
    public int itemNumber;
    public int levelNumber;
}

public class ProductInfo : IJsonRecord
{
    public string? productId;
    public string? price;
    public string? priceDesc;
    public string? currency;
    public long priceAmount;
}

public class ZtBulletin : IJsonRecord
{
    public List<ZtBulletinItem>? bulletinItems;
    public int totalPage;
    public int currentPage;
    public int pageSize;
    public JSON? filters;
}

public class ZtBulletinItem : IJsonRecord
{
    public string? bID;
    public string? language;
    public int scene;
    public string? title;
    public string? content;
    public string? targetURL;
    public int priority;
    public string? imageURL;
    public string? encoding;
    public string? buttonText;
    public long startTime;
    public long expireTime;
    public int frequency;
    public int times;
    public string? tab;
    public string? extra;
    public string? imageInfoJson;
}

public class ZtZoneModel : IJsonRecord
{
    public string? zoneName;
    public int zoneId;
    public string? channelId;
    public string? extraInfo;
    public Dictionary<string, string>? extraKV;
    public List<ZtServerModel>? servers;
}

public class ZtServerModel : IJsonRecord
{
    public int serverId;
    public string? serverName;
    public int serverType;
    public string? serverEntry;
    public int opStatus;
    public int realServerId;
    public bool isMerged;
    public int onlineLoad;
    public string? extraInfo;
    public List<ZtServerTagModel>? tags;
    public int openTimestamp;
    public Dictionary<string, string>? extraKV;
    public string? pingAddr;
    public int time;
}

public class ZtServerTagModel : IJsonRecord
{
    public string? tagName;
    public int tagValue;
}

public class ZtRoleModel : IJsonRecord
{
    public string? roleId;
    public string? roleName;
    public string? roleLevel;
    public int realServerId;
    public string? serverName;
    public long loginTime;
    public string? avatarUrl;
    public string? job;
    public string? extra;
}

public class ZtServerAndRoleModel : IJsonRecord
{
    public List<ZtZoneModel>? zones;
    public List<ZtRoleModel>? roles;
}
