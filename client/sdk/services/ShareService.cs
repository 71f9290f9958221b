/*
 * Lets a game share text, links, images and videos to a chosen target or through the SDK's panel.
 * The game builds a record from one of the target classes, which fixes its kind and target, and
 * passes it to ShareService.Share. That translates both to native enums, stores the callback, sets
 * the panel switch and hands all content fields to the native ShareSDK. The answer comes back to
 * HandleShareCallback, which maps its code through ShareInnerTools and its channel name to a
 * ShareSource before calling the game. The single stored callback is the state that links the two
 * halves.
 */
using global::System.Text.RegularExpressions;
using WyvlinkLib;
using WyvlinkSdk;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1034, CA1051, CA1711, CA1716, CA1720 // nested records and names are the SDK's contract with games

/// <summary>
/// Each member needs an entry in the service's _shareTypeDictionary, or Share throws for it.
/// </summary>
public enum ShareType
{
    Text = 1,
    Link = 2,
    Image = 3,
    Video = 4,
}

/// <summary>
/// A new target needs an entry in _shareSourceDictionary to be sent at all, and one in
/// _returnSourceDictionary to be named in the answer.
/// </summary>
public enum ShareSource
{
    /// <summary>
    /// Means that the player picks the target, and is also what the callback receives when the
    /// answer's channel is missing or unknown.
    /// </summary>
    Panel = 0,
    Facebook = 8,
    Messenger = 9,
    Instagram = 10,
    WhatsApp = 11,
    Line = 12,
    Kakao = 13,
    Flicka = 14,
    Twitter = 15,
    VK = 16,
    SaveImage = 17,
}

public enum ShareSilentlyStatus
{
    BeforeStrellAuthRenew = 1001,
    BeforeFormalShare = 1002,
}

/// <summary>
/// The source comes from the channel in the native answer, not from the record, so a panel share
/// can report the target that was really used.
/// </summary>
public delegate void ShareDelegate(Result result, ShareSource source);

/// <summary>
/// What one share hands to the native side. The game uses the ready-made records of each target; each fills its
/// kind, its target and its content fields.
/// </summary>
public abstract partial class ShareData : IJsonRecord
{
    /// <summary>
    /// Also holds the whole content of a text share: the Text records fill no other content field.
    /// </summary>
    public string? Title;
    public string? Description;
    public string? WebPageUrl;
    /// <summary>
    /// A picture is held either here or in ImageUrl, never both, when it was set through SetImage;
    /// Share derives the thumbnail from the two.
    /// </summary>
    public string? ImagePath;
    public string? ImageUrl;
    public string? VideoPath;
    public string? VideoUrl;
    public string? KibHashtag;
    public string? KibExtraJson;

    /// <summary>
    /// Set by the constructor but open to change afterwards, which is why Share looks the kind and
    /// target up again instead of relying on the record's class.
    /// </summary>
    public ShareType ShareType { get; set; }
    public ShareSource ShareSource { get; set; }

    protected ShareData(ShareType type, ShareSource source)
    {
        ShareType = type;
        ShareSource = source;
    }

    // Unanchored on purpose: games pass paths that hold an address somewhere and rely on them counting as one.
    [GeneratedRegex("https*://", RegexOptions.CultureInvariant)]
    private static partial Regex UrlPattern();

    /// <summary>Whether the text holds "http", any number of "s" and "://" anywhere.</summary>
    public static bool IsUrl(string? testString) =>
        testString != null && UrlPattern().IsMatch(testString);

    protected void SetImage(string? imagePathOrUrl)
    {
        if (IsUrl(imagePathOrUrl))
            ImageUrl = imagePathOrUrl;
        else
            ImagePath = imagePathOrUrl;
    }

    /// <summary>
    /// Follows the same rule as SetImage for the two video fields.
    /// </summary>
    protected void SetVideo(string? videoPathOrUrl)
    {
        if (IsUrl(videoPathOrUrl))
            VideoUrl = videoPathOrUrl;
        else
            VideoPath = videoPathOrUrl;
    }
}

/// <summary>Shares through the SDK's own panel, where the player picks the target.</summary>
public static class PanelShare
{
    public sealed class Text : ShareData
    {
        public Text(string? title)
            : base(ShareType.Text, ShareSource.Panel) => Title = title;
    }

    /// <summary>
    /// Takes its picture as an address only and stores it untested in ImageUrl, which Share then
    /// also uses as the thumbnail.
    /// </summary>
    public sealed class Link : ShareData
    {
        public Link(string? title, string? description, string? webPageUrl, string? imageUrl)
            : base(ShareType.Link, ShareSource.Panel)
        {
            Title = title;
            Description = description;
            WebPageUrl = webPageUrl;
            ImageUrl = imageUrl;
        }
    }

    public sealed class Image : ShareData
    {
        public Image(string? title, string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.Panel)
        {
            Title = title;
            SetImage(imagePathOrUrl);
        }
    }

    /// <summary>
    /// Has no title; the hashtag and the extra JSON are handed to the native side as given.
    /// </summary>
    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl, string? kibHashtag, string? kibExtraJson)
            : base(ShareType.Video, ShareSource.Panel)
        {
            SetVideo(videoPathOrUrl);
            KibHashtag = kibHashtag;
            KibExtraJson = kibExtraJson;
        }
    }
}

/// <summary>
/// Offers no text record: links, images and videos only.
/// </summary>
public static class MessengerShare
{
    public sealed class Link : ShareData
    {
        public Link(string? title, string? description, string? webPageUrl, string? imageUrl)
            : base(ShareType.Link, ShareSource.Messenger)
        {
            Title = title;
            Description = description;
            WebPageUrl = webPageUrl;
            ImageUrl = imageUrl;
        }
    }

    public sealed class Image : ShareData
    {
        public Image(string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.Messenger) => SetImage(imagePathOrUrl);
    }

    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl)
            : base(ShareType.Video, ShareSource.Messenger) => SetVideo(videoPathOrUrl);
    }
}

/// <summary>
/// Links to this target carry no description or picture, so Share passes null for those fields.
/// </summary>
public static class WhatsAppShare
{
    public sealed class Text : ShareData
    {
        public Text(string? title)
            : base(ShareType.Text, ShareSource.WhatsApp) => Title = title;
    }

    public sealed class Link : ShareData
    {
        public Link(string? title, string? webPageUrl)
            : base(ShareType.Link, ShareSource.WhatsApp)
        {
            Title = title;
            WebPageUrl = webPageUrl;
        }
    }

    public sealed class Image : ShareData
    {
        public Image(string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.WhatsApp) => SetImage(imagePathOrUrl);
    }

    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl)
            : base(ShareType.Video, ShareSource.WhatsApp) => SetVideo(videoPathOrUrl);
    }
}

/// <summary>
/// Offers video only, with the same two extra fields as the panel's video.
/// </summary>
public static class FlickaShare
{
    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl, string? kibHashtag, string? kibExtraJson)
            : base(ShareType.Video, ShareSource.Flicka)
        {
            SetVideo(videoPathOrUrl);
            KibHashtag = kibHashtag;
            KibExtraJson = kibExtraJson;
        }
    }
}

public static class TwitterShare
{
    public sealed class Text : ShareData
    {
        public Text(string? title)
            : base(ShareType.Text, ShareSource.Twitter) => Title = title;
    }

    public sealed class Link : ShareData
    {
        public Link(string? title, string? webPageUrl)
            : base(ShareType.Link, ShareSource.Twitter)
        {
            Title = title;
            WebPageUrl = webPageUrl;
        }
    }

    public sealed class Image : ShareData
    {
        public Image(string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.Twitter) => SetImage(imagePathOrUrl);
    }

    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl)
            : base(ShareType.Video, ShareSource.Twitter) => SetVideo(videoPathOrUrl);
    }
}

/// <summary>
/// An image here takes a title as well, unlike those for most other direct targets.
/// </summary>
public static class VKShare
{
    public sealed class Text : ShareData
    {
        public Text(string? title)
            : base(ShareType.Text, ShareSource.VK) => Title = title;
    }

    public sealed class Link : ShareData
    {
        public Link(string? title, string? webPageUrl)
            : base(ShareType.Link, ShareSource.VK)
        {
            Title = title;
            WebPageUrl = webPageUrl;
        }
    }

    public sealed class Image : ShareData
    {
        public Image(string? title, string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.VK)
        {
            Title = title;
            SetImage(imagePathOrUrl);
        }
    }

    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl)
            : base(ShareType.Video, ShareSource.VK) => SetVideo(videoPathOrUrl);
    }
}

/// <summary>
/// Its one record goes through the same path as a real share, under the native
/// ZtShareSourceImageShare, and its answer arrives as channel "IMAGE_SHARE".
/// </summary>
public static class SaveImageShare
{
    public sealed class Image : ShareData
    {
        public Image(string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.SaveImage) => SetImage(imagePathOrUrl);
    }
}

/// <summary>
/// Has no text record. Videos for this target leave the hashtag and extra JSON null, unlike the
/// panel's.
/// </summary>
public static class FacebookShare
{
    public sealed class Image : ShareData
    {
        public Image(string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.Facebook) => SetImage(imagePathOrUrl);
    }

    public sealed class Link : ShareData
    {
        public Link(string? title, string? webPageUrl)
            : base(ShareType.Link, ShareSource.Facebook)
        {
            Title = title;
            WebPageUrl = webPageUrl;
        }
    }

    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl)
            : base(ShareType.Video, ShareSource.Facebook) => SetVideo(videoPathOrUrl);
    }
}

/// <summary>
/// Covers all four kinds; the text, link and video records take the same arguments as those for
/// WhatsApp, and so does the image.
/// </summary>
public static class InstagramShare
{
    public sealed class Image : ShareData
    {
        public Image(string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.Instagram) => SetImage(imagePathOrUrl);
    }

    public sealed class Link : ShareData
    {
        public Link(string? title, string? webPageUrl)
            : base(ShareType.Link, ShareSource.Instagram)
        {
            Title = title;
            WebPageUrl = webPageUrl;
        }
    }

    public sealed class Text : ShareData
    {
        public Text(string? title)
            : base(ShareType.Text, ShareSource.Instagram) => Title = title;
    }

    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl)
            : base(ShareType.Video, ShareSource.Instagram) => SetVideo(videoPathOrUrl);
    }
}

/// <summary>
/// Covers all four kinds, with a title on the image as in the panel's image record.
/// </summary>
public static class KakaoShare
{
    public sealed class Image : ShareData
    {
        public Image(string? title, string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.Kakao)
        {
            Title = title;
            SetImage(imagePathOrUrl);
        }
    }

    public sealed class Link : ShareData
    {
        public Link(string? title, string? webPageUrl)
            : base(ShareType.Link, ShareSource.Kakao)
        {
            Title = title;
            WebPageUrl = webPageUrl;
        }
    }

    public sealed class Text : ShareData
    {
        public Text(string? title)
            : base(ShareType.Text, ShareSource.Kakao) => Title = title;
    }

    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl)
            : base(ShareType.Video, ShareSource.Kakao) => SetVideo(videoPathOrUrl);
    }
}

/// <summary>
/// Covers all four kinds; the image is sent without a title.
/// </summary>
public static class LineShare
{
    public sealed class Image : ShareData
    {
        public Image(string? imagePathOrUrl)
            : base(ShareType.Image, ShareSource.Line) => SetImage(imagePathOrUrl);
    }

    public sealed class Link : ShareData
    {
        public Link(string? title, string? webPageUrl)
            : base(ShareType.Link, ShareSource.Line)
        {
            Title = title;
            WebPageUrl = webPageUrl;
        }
    }

    public sealed class Text : ShareData
    {
        public Text(string? title)
            : base(ShareType.Text, ShareSource.Line) => Title = title;
    }

    public sealed class Video : ShareData
    {
        public Video(string? videoPathOrUrl)
            : base(ShareType.Video, ShareSource.Line) => SetVideo(videoPathOrUrl);
    }
}

public interface IShareService
{
    void Share(ShareData shareData, ShareDelegate callback);
}

public static class Share
{
    /// <summary>
    /// Looks the service up on each read, and is null when the provider's object is missing or does
    /// not implement IShareService.
    /// </summary>
    public static IShareService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Share) as IShareService;
}

/// <summary>Hands a share record to the native share module and reports the outcome with the target it names.</summary>
public sealed class ShareService : IService, IShareService
{
    private readonly ShareSDK _sdk;

    // One slot for the whole service: an answer reaches the callback of the latest share.
    private ShareDelegate? _shareCallback;

    /// <summary>
    /// Covers each ShareType member, so a lookup fails only for a number cast to the enum or a
    /// member added without an entry.
    /// </summary>
    private static readonly Dictionary<ShareType, ZtShareContentType> _shareTypeDictionary = new()
    {
        [ShareType.Text] = ZtShareContentType.ZtShareContentTypeText,
        [ShareType.Link] = ZtShareContentType.ZtShareContentTypeWebPage,
        [ShareType.Image] = ZtShareContentType.ZtShareContentTypeImage,
        [ShareType.Video] = ZtShareContentType.ZtShareContentTypeVideo,
    };

    /// <summary>
    /// Covers each ShareSource member. Panel maps to the native None, since no target is chosen
    /// yet; the panel itself is requested through SdkSetNeedUsePanel.
    /// </summary>
    private static readonly Dictionary<ShareSource, ZtShareSource> _shareSourceDictionary = new()
    {
        [ShareSource.Panel] = ZtShareSource.ZtShareSourceNone,
        [ShareSource.SaveImage] = ZtShareSource.ZtShareSourceImageShare,
        [ShareSource.Facebook] = ZtShareSource.ZtShareSourceFacebook,
        [ShareSource.Messenger] = ZtShareSource.ZtShareSourceMessenger,
        [ShareSource.Instagram] = ZtShareSource.ZtShareSourceInstagram,
        [ShareSource.WhatsApp] = ZtShareSource.ZtShareSourceWhatsApp,
        [ShareSource.Line] = ZtShareSource.ZtShareSourceLine,
        [ShareSource.Kakao] = ZtShareSource.ZtShareSourceKakao,
        [ShareSource.Flicka] = ZtShareSource.ZtShareSourceFlicka,
        [ShareSource.Twitter] = ZtShareSource.ZtShareSourceTwitter,
        [ShareSource.VK] = ZtShareSource.ZtShareSourceVK,
    };

    /// <summary>
    /// Turns the channel names of native answers back into targets. Case counts: "LINE" gives Line,
    /// while "Line" is not found and is reported as Panel.
    /// </summary>
    private static readonly Dictionary<string, ShareSource> _returnSourceDictionary = new(
        StringComparer.Ordinal
    )
    {
        ["FACEBOOK"] = ShareSource.Facebook,
        ["MESSENGER"] = ShareSource.Messenger,
        ["INSTAGRAM"] = ShareSource.Instagram,
        ["WHATSAPP"] = ShareSource.WhatsApp,
        ["LINE"] = ShareSource.Line,
        ["KAKAO"] = ShareSource.Kakao,
        ["FLICKA"] = ShareSource.Flicka,
        ["TWITTER"] = ShareSource.Twitter,
        ["VK"] = ShareSource.VK,
        ["IMAGE_SHARE"] = ShareSource.SaveImage,
    };

    /// <summary>
    /// Takes the native module once, so ZtShareMgr.instance has to be ready when the provider first
    /// creates this service.
    /// </summary>
    public ShareService() => _sdk = ZtShareMgr.instance.sSDK;

    /// <summary>
    /// Sends one share and returns without a result; the outcome comes only through the callback. A
    /// null record throws at once, and a null callback is accepted, in which case the answer is
    /// merely logged as a warning.
    /// </summary>
    public void Share(ShareData shareData, ShareDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(shareData);
        // Looked up first, so that a record of an unknown kind or target sends nothing at all.
        var contentType = _shareTypeDictionary[shareData.ShareType];
        // An unknown target throws KeyNotFoundException here, before the stored callback is
        // replaced, so a failed call leaves an earlier share's callback in place.
        var source = _shareSourceDictionary[shareData.ShareSource];
        // Stored before the native call, so that an answer arriving while that call is still
        // running already finds it.
        _shareCallback = callback;
        // Set on each share, in both directions; otherwise a direct share after a panel share
        // would still run with the panel switched on.
        _sdk.SdkSetNeedUsePanel(shareData.ShareSource == ShareSource.Panel);
        SdkLogger.LogInfo("Share ,ShareData:" + JsonMapper.ToJson(shareData));
        // Prefers the address over the local file: an image record for "/data/a.png" has no
        // ImageUrl, so the path serves as thumbnail, while a link with a picture address uses that
        // address.
        string? thumbnail = string.IsNullOrEmpty(shareData.ImageUrl)
            ? shareData.ImagePath
            : shareData.ImageUrl;
        // The arguments are positional and many are strings, so a swapped pair would compile. Note
        // that the image path comes before the image address, but the video address before the
        // video path.
        _sdk.SdkShareContent(
            shareData.Title,
            shareData.Description,
            shareData.ImagePath,
            thumbnail,
            shareData.ImageUrl,
            shareData.WebPageUrl,
            shareData.VideoUrl,
            shareData.VideoPath,
            contentType,
            source,
            HandleShareCallback,
            null,
            shareData.KibHashtag,
            shareData.KibExtraJson
        );
    }

    /// <summary>
    /// Runs for each native answer. The callback stays stored afterwards, so it is replaced only by
    /// the next share.
    /// </summary>
    private void HandleShareCallback(ZtShareResult answer)
    {
        if (_shareCallback == null)
        {
            SdkLogger.LogWarning("ShareCallback is null");
            return;
        }
        // Covers the conversion as well as the game's callback, so an exception from either is
        // logged and does not reach the native bridge.
        try
        {
            var result = ShareInnerTools.ConvertShareError(answer);
            // A null channel is looked up as an empty text, because a dictionary throws on a null
            // key; any name not in the table gives Panel.
            var source = _returnSourceDictionary.TryGetValue(answer.channel ?? "", out var found)
                ? found
                : ShareSource.Panel;
            SdkLogger.LogInfo("Perform ShareCallback, channel:" + source + ", Result====" + result);
            _shareCallback(result, source);
        }
#pragma warning disable CA1031 // the game's callback may throw anything; the bridge's dispatch goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            SdkLogger.LogException(e);
        }
    }
}

public static class ShareInnerTools
{
    /// <summary>
    /// Maps native share codes to public ErrorCode values. The keys have gaps, such as 1016 and
    /// 1023, and a code without an entry becomes ShareUnknownError.
    /// </summary>
    private static readonly Dictionary<int, int> s_Codes = new()
    {
        [0] = 0,
        [-1] = ErrorCode.ShareAppNotSupported,
        [1001] = ErrorCode.ShareAppNotInstalled,
        [1002] = ErrorCode.ShareAppAPINotSupported,
        [1003] = ErrorCode.ShareAppNotSupportShareType,
        [1004] = ErrorCode.ShareInvalidContent,
        [1005] = ErrorCode.ShareNoTitle,
        [1006] = ErrorCode.ShareNoWebPageUrl,
        [1007] = ErrorCode.ShareNoImage,
        [1008] = ErrorCode.ShareNoVideo,
        [1009] = ErrorCode.ShareUserCancel,
        [1010] = ErrorCode.ShareNoValidPanel,
        [1011] = ErrorCode.ShareExceedMaxVideoSize,
        [1012] = ErrorCode.ShareExceedMaxImageSize,
        [1013] = ErrorCode.ShareExceedMaxTitleSize,
        [1014] = ErrorCode.ShareExceedMaxDescriptionSize,
        [1015] = ErrorCode.ShareExceedMaxWebPageUrlSize,
        [1018] = ErrorCode.ShareDataNil,
        [1019] = ErrorCode.ShareContextNil,
        [1020] = ErrorCode.ShareIconNil,
        [1021] = ErrorCode.ShareImageError,
        [1022] = ErrorCode.ShareVideoNil,
        [1025] = ErrorCode.ShareLinkNotSupported,
        [1027] = ErrorCode.ShareTextNotSupported,
        [1028] = ErrorCode.ShareImageNotSupported,
        [1029] = ErrorCode.ShareVideoNotSupported,
        [1031] = ErrorCode.ShareLocalImagePathError,
        [1032] = ErrorCode.ShareImageUrlNotSupported,
        [1033] = ErrorCode.ShareAppVersionNotSupported,
        [1034] = ErrorCode.ShareAppInitFailed,
        [1035] = ErrorCode.ShareImageDownloadFailed,
        [1036] = ErrorCode.ShareVideoTitleNil,
        [1037] = ErrorCode.ShareTargetUrlNil,
        [1038] = ErrorCode.ShareVideoDownloadFailed,
    };

    /// <summary>
    /// Keeps the native code in ExtraCode1, so an unmapped one can still be told apart: 1009 gives
    /// ShareUserCancel with ExtraCode1 1009, and 1016 gives ShareUnknownError with ExtraCode1 1016.
    /// </summary>
    public static Result ConvertShareError(CallbackResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        int code = s_Codes.TryGetValue(result.code, out var mapped)
            ? mapped
            : ErrorCode.ShareUnknownError;
        return new Result(code, result.code, 0, result.message, "", "");
    }

    /// <summary>
    /// Only 1001 is tested; every other number, not just 1002, gives BeforeFormalShare.
    /// </summary>
    public static ShareSilentlyStatus ConvertShareSilentlyStatus(ZtShareBehindStatus status) =>
        (int)status == 1001
            ? ShareSilentlyStatus.BeforeStrellAuthRenew
            : ShareSilentlyStatus.BeforeFormalShare;
}
