using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public class SDKShareMethodName
{
    public const string SDKInit = "registerShare";
    public const string SDKNeedUsePanel = "requestNeedUsePanel";
    public const string SDKShareContent = "requestShareContent";
    public const string SDKShareContentBehind = "requestShareContentBehindWithStatus";
    public const string SDKShareSupportAutoRotate = "requestShareAutoRotate";
    public const string SDKShareSupportOrientation = "requestShareOrientation";
    public const string SDKShareBehindEnable = "requestShareBehindEnable";
}

public class SDKShareResultName
{
    public const string SDKShareContentResult = "requestShareContentResult";
    public const string SDKShareContentBehindResult = "requestShareContentBehindResult";
    public const string SDKShareContentBehindStatusResult = "requestShareContentBehindStatus";
}

public enum ZtShareContentType
{
    ZtShareContentTypeText = 0,
    ZtShareContentTypeImage = 1,
    ZtShareContentTypeWebPage = 3,
    ZtShareContentTypeVideo = 4,
}

public enum ZtShareSource
{
    ZtShareSourceNone = 0,
    ZtShareSourceQQZone = 1,
    ZtShareSourceQQFriend = 2,
    ZtShareSourceWeChatFriend = 3,
    ZtShareSourceWeChatTimeLine = 4,
    ZtShareSourceWeibo = 5,
    ZtShareSourceKib = 6,
    ZtShareSourceFacebook = 7,
    ZtShareSourceMessenger = 8,
    ZtShareSourceInstagram = 9,
    ZtShareSourceWhatsApp = 10,
    ZtShareSourceLine = 11,
    ZtShareSourceKakao = 12,
    ZtShareSourceFlicka = 13,
    ZtShareSourceTwitter = 14,
    ZtShareSourceSnapChat = 15,
    ZtShareSourceKibIM = 16,
    ZtShareSourceVK = 17,
    ZtShareSourceImageShare = 18,
}

public enum ZtShareErrorType
{
    ZtShareErrorTypeNotSupportApp = -1,
    ZtShareErrorTypeAppNotInstalled = 1001,
    ZtShareErrorTypeAppNotSupportAPI = 1002,
    ZtShareErrorTypeAppNotSupportShareType = 1003,
    ZtShareErrorTypeInvalidContent = 1004,
    ZtShareErrorTypeNoTitle = 1005,
    ZtShareErrorTypeNoWebPageURL = 1006,
    ZtShareErrorTypeNoImage = 1007,
    ZtShareErrorTypeNoVideo = 1008,
    ZtShareErrorTypeUserCancel = 1009,
    ZtShareErrorTypeNoValidItemInPanel = 1010,
    ZtShareErrorTypeExceedMaxVideoSize = 1011,
    ZtShareErrorTypeExceedMaxImageSize = 1012,
    ZtShareErrorTypeExceedMaxTitleSize = 1013,
    ZtShareErrorTypeExceedMaxDescSize = 1014,
    ZtShareErrorTypeExceedMaxWebPageURLSize = 1015,
    ZtShareErrorTypeExceedMaxFileSize = 1016,
    ZtShareErrorTypeOther = 1017,
    ZtShareErrorTypeDataNull = 1018,
    ZtShareErrorTypeContextNull = 1019,
    ZtShareErrorTypeIconNull = 1020,
    ZtShareErrorTypeImageError = 1021,
    ZtShareErrorTypeImageNull = 1022,
    ZtShareErrorTypeFilePathNull = 1023,
    ZtShareErrorTypeFileNameNull = 1024,
    ZtShareErrorTypeNotSupportH5 = 1025,
    ZtShareErrorTypeNotSupporttwTW = 1026,
    ZtShareErrorTypeNotSupportText = 1027,
    ZtShareErrorTypeNotSupportImage = 1028,
    ZtShareErrorTypeNotSupportVideo = 1029,
    ZtShareErrorTypeNotSupportFile = 1030,
    ZtShareErrorTypeLocalImagePathError = 1031,
    ZtShareErrorTypeNotSupportImageUrl = 1032,
    ZtShareErrorTypeNotSupportAppVersion = 1033,
    ZtShareErrorTypeNotAppInit = 1034,
    ZtShareErrorTypeImageFetchFailed = 1035,
    ZtShareErrorTypeVideoTitleEmpty = 1036,
    ZtShareErrorTypeTargetUrlEmpty = 1037,
    ZtShareErrorTypeVideoFetchFailed = 1038,
    ZtShareErrorTypeBehindAuthError = 1039,
    ZtShareErrorTypeBehindCreateVideo = 1040,
    ZtShareErrorTypeBehindUploadVideo = 1041,
    ZtShareErrorTypeNotVeltChannel = 1042,
    ZtShareErrorTypeNotStrellLogin = 1043,
}

public enum ZtShareBehindStatus
{
    BeforeStrellAuthRenew = 1001,
    BeforeFormalShare = 1002,
}

public class ZtShareResult : CallbackResult
{
    public string? channel { get; internal set; }
}

public class ZtShareBehindStatusResult : CallbackResult
{
    public ZtShareBehindStatus status { get; internal set; }
}

public sealed class ZtShareCallbackHandler() : ModuleCallbackHandler(ModuleFailureLog.Debug)
{
    internal Action<ZtShareResult>? shareCallback;

    public void OnShareContentCallBack(JSON? data) => Deliver(null, data, shareCallback);
}

/// <summary>Hands content to the native side, which shares it through its panel or straight to one platform.</summary>
public class ShareSDK
{
    public ShareSDK() => Wyvlink.Call(SDKShareMethodName.SDKInit);

    private static string GetSafeString(string? s) => string.IsNullOrEmpty(s) ? "" : s;

    public void SdkSetNeedUsePanel(bool need) =>
        Wyvlink.Call(SDKShareMethodName.SDKNeedUsePanel, JSON.NewObject().Set("need", need));

    public void SdkShareContent(
        string? title,
        string? desc,
        string? imagePath,
        string? thumbImagePath,
        string? imageUrl,
        string? webPageUrl,
        string? videoUrl,
        string? videoPath,
        ZtShareContentType contentType,
        ZtShareSource shareSource,
        Action<ZtShareResult>? callback,
        string? kibUniqueId = null,
        string? kibHashtag = null,
        string? kibExtraJson = null
    )
    {
        var h = new ZtShareCallbackHandler { shareCallback = callback };
        h.OnSuccess = h.OnShareContentCallBack;
        var inner = JSON.NewObject()
            .Set("title", GetSafeString(title))
            .Set("desc", GetSafeString(desc))
            .Set("imagePath", GetSafeString(imagePath))
            .Set("thumbImagePath", GetSafeString(thumbImagePath))
            .Set("imageUrl", GetSafeString(imageUrl))
            .Set("webPageUrl", GetSafeString(webPageUrl))
            .Set("videoUrl", GetSafeString(videoUrl))
            .Set("videoPath", GetSafeString(videoPath))
            .Set("contentType", (int)contentType)
            .Set("shareSource", (int)shareSource)
            .Set("kibUniqueId", GetSafeString(kibUniqueId))
            .Set("kibHashtag", GetSafeString(kibHashtag))
            .Set("kibExtraJson", GetSafeString(kibExtraJson));
        Wyvlink.Listen(SDKShareResultName.SDKShareContentResult, h);
        Wyvlink.Call(SDKShareMethodName.SDKShareContent, JSON.NewObject().Set("data", inner));
    }

    public bool SdkShareBehindEnable() =>
        MainSDK.Flag(Wyvlink.CallSync(SDKShareMethodName.SDKShareBehindEnable, new JSON()));

    public void SdkShareContentBehind(
        string? videoUrl,
        string? videoPath,
        Action<ZtShareResult>? callback,
        string? title = null,
        string? kibHashtag = null,
        string? kibExtraJson = null,
        bool withAnchor = false
    )
    {
        var h = new ZtShareCallbackHandler { shareCallback = callback };
        h.OnSuccess = h.OnShareContentCallBack;
        var inner = JSON.NewObject()
            .Set("title", GetSafeString(title))
            .Set("videoUrl", GetSafeString(videoUrl))
            .Set("videoPath", GetSafeString(videoPath))
            .Set("kibHashtag", GetSafeString(kibHashtag))
            .Set("kibExtraJson", GetSafeString(kibExtraJson))
            .Set("withAnchor", withAnchor);
        Wyvlink.Listen(SDKShareResultName.SDKShareContentBehindResult, h);
        Wyvlink.Call(SDKShareMethodName.SDKShareContentBehind, JSON.NewObject().Set("data", inner));
    }
}

public sealed class ZtShareMgr : ServiceSingleton<ZtShareMgr>
{
    private ShareSDK? shareSdk;

    private ZtShareMgr() => shareSdk ??= new ShareSDK();

    public ShareSDK sSDK => shareSdk!;
}
