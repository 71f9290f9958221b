using WyvlinkLib;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public class PayRequestProductResult : CallbackResult
{
    public ZtRequestProductsModel? product { get; internal set; }
}

public class PayBuyProductResult : CallbackResult
{
    public string? orderId { get; internal set; }
    public string? productId { get; internal set; }
}

public class QueryProductResult : CallbackResult
{
    public List<ProductInfo>? productInfos { get; internal set; }
}

public class PayLimitResult : CallbackResult
{
    public string? result { get; internal set; }
}

public class BulletinRet : CallbackResult
{
    public ZtBulletin? bulletin { get; internal set; }
}

public class ZonesListResult : CallbackResult
{
    public List<ZtZoneModel>? zoneList { get; internal set; }
}

public class RolesListResult : CallbackResult
{
    public List<ZtRoleModel>? roleList { get; internal set; }
}

public class ServersAndRolesResult : CallbackResult
{
    public ZtServerAndRoleModel? serverAndRole { get; internal set; }
}

public class PingServersResult : CallbackResult
{
    public ZtServerModel? server { get; internal set; }
    public bool finish { get; internal set; }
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
    public List<ZtProductModel>? products { get; internal set; }
    public List<ZtProductAccumulation>? accumulations { get; internal set; }
}

public class ZtProductModel : IJsonRecord
{
    public string? appid { get; internal set; }
    public string? productId { get; internal set; }
    public string? productName { get; internal set; }
    public long price { get; internal set; }
    public string? priceDesc { get; internal set; }
    public string? currencyType { get; internal set; }
    public int status { get; internal set; }
    public long createTime { get; internal set; }
    public long updateTime { get; internal set; }
    public int goodsType { get; internal set; }
    public string? extra { get; internal set; }
    public List<ZtProductActivity>? activities { get; internal set; }
    public string? activityJSONStringForCreateOrder { get; internal set; }
}

public class ZtProductActivity : IJsonRecord
{
    public long activityId { get; internal set; }
    public string? activityType { get; internal set; }
    public string? giftType { get; internal set; }
    public long startTime { get; internal set; }
    public long endTime { get; internal set; }
    public int version { get; internal set; }
    public bool active { get; internal set; }
    public int coinNumber { get; internal set; }
    public string? itemId { get; internal set; }
    public int itemNumber { get; internal set; }
    public string? desc { get; internal set; }
}

public class ZtProductAccumulation : IJsonRecord
{
    public long currentSum { get; internal set; }
    public int version { get; internal set; }
    public string? giftType { get; internal set; }
    public long startTime { get; internal set; }
    public long endTime { get; internal set; }
    public long accId { get; internal set; }
    public List<ZtProductAccumulationDetail>? details { get; internal set; }
    public string? desc { get; internal set; }
}

public class ZtProductAccumulationDetail : IJsonRecord
{
    public int coinNumber { get; internal set; }
    public string? itemId { get; internal set; }
    public int itemNumber { get; internal set; }
    public int levelNumber { get; internal set; }
}

public class ProductInfo : IJsonRecord
{
    public string? productId { get; internal set; }
    public string? price { get; internal set; }
    public string? priceDesc { get; internal set; }
    public string? currency { get; internal set; }
    public long priceAmount { get; internal set; }
}

public class ZtBulletin : IJsonRecord
{
    public List<ZtBulletinItem>? bulletinItems { get; internal set; }
    public int totalPage { get; internal set; }
    public int currentPage { get; internal set; }
    public int pageSize { get; internal set; }
    public JSON? filters { get; internal set; }
}

public class ZtBulletinItem : IJsonRecord
{
    public string? bID { get; internal set; }
    public string? language { get; internal set; }
    public int scene { get; internal set; }
    public string? title { get; internal set; }
    public string? content { get; internal set; }
    public string? targetURL { get; internal set; }
    public int priority { get; internal set; }
    public string? imageURL { get; internal set; }
    public string? encoding { get; internal set; }
    public string? buttonText { get; internal set; }
    public long startTime { get; internal set; }
    public long expireTime { get; internal set; }
    public int frequency { get; internal set; }
    public int times { get; internal set; }
    public string? tab { get; internal set; }
    public string? extra { get; internal set; }
    public string? imageInfoJson { get; internal set; }
}

public class ZtZoneModel : IJsonRecord
{
    public string? zoneName { get; internal set; }
    public int zoneId { get; internal set; }
    public string? channelId { get; internal set; }
    public string? extraInfo { get; internal set; }
    public Dictionary<string, string>? extraKV { get; internal set; }
    public List<ZtServerModel>? servers { get; internal set; }
}

public class ZtServerModel : IJsonRecord
{
    public int serverId { get; internal set; }
    public string? serverName { get; internal set; }
    public int serverType { get; internal set; }
    public string? serverEntry { get; internal set; }
    public int opStatus { get; internal set; }
    public int realServerId { get; internal set; }
    public bool isMerged { get; internal set; }
    public int onlineLoad { get; internal set; }
    public string? extraInfo { get; internal set; }
    public List<ZtServerTagModel>? tags { get; internal set; }
    public int openTimestamp { get; internal set; }
    public Dictionary<string, string>? extraKV { get; internal set; }
    public string? pingAddr { get; internal set; }
    public int time { get; internal set; }
}

public class ZtServerTagModel : IJsonRecord
{
    public string? tagName { get; internal set; }
    public int tagValue { get; internal set; }
}

public class ZtRoleModel : IJsonRecord
{
    public string? roleId { get; internal set; }
    public string? roleName { get; internal set; }
    public string? roleLevel { get; internal set; }
    public int realServerId { get; internal set; }
    public string? serverName { get; internal set; }
    public long loginTime { get; internal set; }
    public string? avatarUrl { get; internal set; }
    public string? job { get; internal set; }
    public string? extra { get; internal set; }
}

public class ZtServerAndRoleModel : IJsonRecord
{
    public List<ZtZoneModel>? zones { get; internal set; }
    public List<ZtRoleModel>? roles { get; internal set; }
}
