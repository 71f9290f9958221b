/*
 * Lets a game pick, upload, review and fetch images through the native media module. A call enters
 * through MediaUpload.Service, and MediaUploadService turns its typed arguments into the numbers,
 * texts and JSON objects the module takes, with the helpers in MediaUploadInnerTools. Final
 * answers come back by callback and pass through the same helpers to become a Result and plain
 * data for the game's delegate. Both upload methods share the Progress and Complete handlers.
 * Where an answer carries a mapping, the mapping must be read before the Result is made, because a
 * bad mapping rewrites the answer's code.
 */
using global::System.Globalization;
using WyvlinkLib;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1711, CA1720, CA2227 // record fields and names are the SDK's contract with games

/// <summary>
/// The numbers are sent to the module through an int cast, so they are part of its contract and
/// must not be renumbered. No member is 0, so a default value names neither source.
/// </summary>
public enum MediaUploadSource
{
    Album = 1,
    Camera = 2,
}

/// <summary>
/// PolicyText sends this as text, so unlike MediaUploadSource its numbers do not reach the module.
/// Strict is 0 and is therefore the default value.
/// </summary>
public enum MediaUploadSecurityPolicy
{
    Strict = 0,
    Lenient = 1,
}

/// <summary>A fixed crop ratio, packed as width times 65536 plus height; 0 by 0 means no fixed ratio.</summary>
public readonly record struct MediaUploadAspectRatio(ushort Width, ushort Height)
{
    /// <summary>
    /// Packs to 0 and is not fixed, so NeedCrop gives false and AspectObject gives null.
    /// </summary>
    public static readonly MediaUploadAspectRatio Free = new(0, 0);

    /// <summary>
    /// A 0 on either side gives a ratio that is not fixed: Fixed(16, 0) is treated like Free by
    /// NeedCrop and AspectObject, although the two do not compare equal.
    /// </summary>
    public static MediaUploadAspectRatio Fixed(ushort width, ushort height) => new(width, height);

    /// <summary>
    /// For 16 by 9 this is 16 * 65536 + 9 = 1048585. The cast comes before the shift because a
    /// ushort would otherwise widen to int, and a width of 32768 or more would run into the sign
    /// bit.
    /// </summary>
    public uint Value => ((uint)Width << 16) | Height;

    /// <summary>Fixed only when both halves are above 0.</summary>
    public bool IsFixed => Width != 0 && Height != 0;
}

public readonly record struct MediaUploadServer(uint AppID, string ServerID, string RoleID);

/// <summary>Whether an upload is reviewed, and how strictly; an unreviewed one names the server it is for.</summary>
public readonly record struct MediaUploadReviewConfig
{
    /// <summary>
    /// The properties are set only by the constructors, so a config built through one holds either
    /// a policy or a server, never both. A default value skips the constructors and holds neither,
    /// and ReviewObject answers it with an ArgumentException.
    /// </summary>
    public bool RequiresReview { get; }
    public MediaUploadSecurityPolicy? SecurityPolicy { get; }
    public MediaUploadServer? Server { get; }

    public MediaUploadReviewConfig(MediaUploadSecurityPolicy policy)
    {
        RequiresReview = true;
        SecurityPolicy = policy;
    }

    public MediaUploadReviewConfig(MediaUploadServer server)
    {
        RequiresReview = false;
        Server = server;
    }

    public static MediaUploadReviewConfig Required(MediaUploadSecurityPolicy policy) => new(policy);

    public static MediaUploadReviewConfig NotRequired(MediaUploadServer server) => new(server);
}

/// <summary>
/// Texts are copied without a fallback, so null means the module gave no value.
/// </summary>
public sealed class MediaUploadLocalImage
{
    internal string? URI;
    internal string? Path;
    internal int Width;
    internal int Height;
    internal string? MIME;
    internal string? Format;
    internal long Size;
}

/// <summary>
/// This object is also built for a failed upload, so read the Result before its fields. LocalImage
/// is null when the completion carried no image info.
/// </summary>
public sealed class MediaUploadRemoteImage
{
    internal bool PassedReview;
    internal string? Path;
    internal string? URL;
    internal string? URI;
    internal MediaUploadLocalImage? LocalImage;
}

public sealed class MediaUploadGameRescaleImage
{
    internal string? TaskID;
    internal string? URL;
}

public sealed class MediaUploadGameRescaleImages
{
    internal string? TaskID;
    /// <summary>
    /// Maps image id to address. It starts empty, and ReadMapping never returns null, so it can be
    /// walked without a null check. Ordinal comparison keeps ids that differ only in case apart.
    /// </summary>
    internal Dictionary<string, string> List = new(StringComparer.Ordinal);
}

public delegate void MediaUploadSelectImageDelegate(
    Result result,
    MediaUploadLocalImage? localImage
);

public delegate void MediaUploadRequestExpeditedReviewDelegate(Result result, bool passedReview);

public delegate void MediaUploadUploadImageProgressDelegate(double progress);

public delegate void MediaUploadUploadImageCompletionDelegate(
    Result result,
    MediaUploadRemoteImage? remoteImage
);

public delegate void MediaUploadFetchImageDelegate(Result result, string? url);

/// <summary>
/// The map is never null. It is empty both when the answer had no mapping and when the mapping was
/// unreadable; if the module itself reported success, the Result tells the two apart.
/// </summary>
public delegate void MediaUploadFetchImagesDelegate(Result result, Dictionary<string, string> urls);

public delegate void MediaUploadFetchRescaleImageDelegate(
    Result result,
    MediaUploadGameRescaleImage image
);

public delegate void MediaUploadFetchRescaleImagesDelegate(
    Result result,
    MediaUploadGameRescaleImages images
);

public interface IMediaUploadService
{
    void SelectImage(
        MediaUploadSource source,
        MediaUploadAspectRatio aspectRatio,
        MediaUploadSelectImageDelegate callback
    );
    void RequestExpeditedReview(
        string token,
        MediaUploadSecurityPolicy securityPolicy,
        MediaUploadRequestExpeditedReviewDelegate callback
    );
    void UploadImage(
        string filePath,
        string token,
        MediaUploadReviewConfig reviewConfig,
        MediaUploadUploadImageProgressDelegate? progressCallback,
        MediaUploadUploadImageCompletionDelegate completionCallback
    );
    void SelectAndUploadImage(
        MediaUploadSource source,
        string token,
        MediaUploadAspectRatio aspectRatio,
        MediaUploadReviewConfig reviewConfig,
        MediaUploadUploadImageProgressDelegate? progressCallback,
        MediaUploadUploadImageCompletionDelegate completionCallback
    );
    void FetchImage(string uuid, MediaUploadFetchImageDelegate callback);
    void FetchImages(List<string> uuidList, MediaUploadFetchImagesDelegate callback);
    void FetchRescaleImage(
        string uuid,
        ushort imageWidth,
        ushort imageHeight,
        MediaUploadFetchRescaleImageDelegate callback
    );
    void FetchRescaleImages(
        List<string> uuidList,
        ushort imageWidth,
        ushort imageHeight,
        MediaUploadFetchRescaleImagesDelegate callback
    );
}

public static class MediaUpload
{
    /// <summary>
    /// Resolved on each access. It is null when the provider returns nothing or a service that does
    /// not implement the interface.
    /// </summary>
    public static IMediaUploadService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.MediaUpload) as IMediaUploadService;
}

/// <summary>
/// Picks, uploads, reviews and fetches game images through the native media module. Every answer is converted
/// before the game's delegate runs, and only that call is guarded.
/// </summary>
public sealed class MediaUploadService : IService, IMediaUploadService
{
    private readonly BaseMediaUploadSDK _mediaUploadSDK;

    /// <summary>
    /// The module is taken once, at construction, so the manager's SDK must be in place by then,
    /// and a later replacement is not picked up.
    /// </summary>
    public MediaUploadService() => _mediaUploadSDK = ZtMediaUploadMgr.instance.SDK;

    /// <summary>
    /// The crop flag and the aspect object rest on the same IsFixed test, so they agree: 16 by 9
    /// sends true with an object, Free sends false with null.
    /// </summary>
    public void SelectImage(
        MediaUploadSource source,
        MediaUploadAspectRatio aspectRatio,
        MediaUploadSelectImageDelegate callback
    ) =>
        _mediaUploadSDK.SdkAccessLocalImage(
            (int)source,
            MediaUploadInnerTools.NeedCrop(aspectRatio),
            MediaUploadInnerTools.AspectObject(aspectRatio),
            answer =>
            {
                var result = MediaUploadInnerTools.ConvertResult(answer);
                // ConvertResult has already thrown if the answer is null, so the image is not null
                // here even when the result holds an error.
                var image = MediaUploadInnerTools.ConvertLocalImage(answer);
                InnerTools.SafeInvoke(() => callback(result, image));
            }
        );

    public void RequestExpeditedReview(
        string token,
        MediaUploadSecurityPolicy securityPolicy,
        MediaUploadRequestExpeditedReviewDelegate callback
    ) =>
        _mediaUploadSDK.SdkFastRequestReview(
            token,
            MediaUploadInnerTools.PolicyText(securityPolicy),
            answer =>
            {
                var result = MediaUploadInnerTools.ConvertResult(answer);
                // The review flag is passed on whatever the result says, so on an error the game
                // must go by the result.
                InnerTools.SafeInvoke(() => callback(result, answer.reviewResult));
            }
        );

    /// <summary>
    /// ReviewObject runs before the native call, so a config with neither policy nor server throws
    /// to the caller and no upload starts.
    /// </summary>
    public void UploadImage(
        string filePath,
        string token,
        MediaUploadReviewConfig reviewConfig,
        MediaUploadUploadImageProgressDelegate? progressCallback,
        MediaUploadUploadImageCompletionDelegate completionCallback
    ) =>
        _mediaUploadSDK.SdkUploadGameImage(
            filePath,
            token,
            MediaUploadInnerTools.ReviewObject(reviewConfig),
            answer => Complete(answer, completionCallback),
            answer => Progress(answer, progressCallback)
        );

    /// <summary>
    /// The module takes a single settings object here, so CombinedObject merges the aspect and
    /// review keys that SelectImage and UploadImage send separately. The source and the crop flag
    /// still go as arguments of their own.
    /// </summary>
    public void SelectAndUploadImage(
        MediaUploadSource source,
        string token,
        MediaUploadAspectRatio aspectRatio,
        MediaUploadReviewConfig reviewConfig,
        MediaUploadUploadImageProgressDelegate? progressCallback,
        MediaUploadUploadImageCompletionDelegate completionCallback
    ) =>
        _mediaUploadSDK.SdkOneKeyUploadGameImage(
            (int)source,
            MediaUploadInnerTools.NeedCrop(aspectRatio),
            token,
            MediaUploadInnerTools.CombinedObject(aspectRatio, reviewConfig),
            answer => Complete(answer, completionCallback),
            answer => Progress(answer, progressCallback)
        );

    private static void Progress(
        UploadGameImageProgress answer,
        MediaUploadUploadImageProgressDelegate? callback
    )
    {
        // Read before the guarded call, so the lambda captures a plain number and not the answer
        // object.
        double progress = answer.progress;
        InnerTools.SafeInvoke(() => callback!(progress));
    }

    /// <summary>
    /// One answer feeds both converters: its code and message become the Result, and its review
    /// flag and addresses become the image.
    /// </summary>
    private static void Complete(
        UploadGameImageCompletion answer,
        MediaUploadUploadImageCompletionDelegate callback
    )
    {
        var result = MediaUploadInnerTools.ConvertResult(answer);
        var image = MediaUploadInnerTools.ConvertRemoteImage(answer);
        InnerTools.SafeInvoke(() => callback(result, image));
    }

    /// <summary>
    /// The address is passed on as the module gave it, null included.
    /// </summary>
    public void FetchImage(string uuid, MediaUploadFetchImageDelegate callback) =>
        _mediaUploadSDK.SdkDownloadGameImage(
            uuid,
            answer =>
            {
                var result = MediaUploadInnerTools.ConvertResult(answer);
                InnerTools.SafeInvoke(() => callback(result, answer.url));
            }
        );

    public void FetchImages(List<string> uuidList, MediaUploadFetchImagesDelegate callback)
    {
        // Checked first, so that the caller gets an exception naming uuidList and not a failure
        // from inside the spread below.
        ArgumentNullException.ThrowIfNull(uuidList);
        // The spread makes a fresh collection, so the game may change its own list while the
        // request is under way.
        _mediaUploadSDK.SdkDownloadGameImages(
            [.. uuidList],
            answer =>
            {
                // The mapping must be read before ConvertResult, since ReadMapping may change the
                // answer's code. In the other order, a bad mapping would be reported as a success
                // with an empty map.
                var map = MediaUploadInnerTools.ReadMapping(answer, answer.mapping);
                var result = MediaUploadInnerTools.ConvertResult(answer);
                InnerTools.SafeInvoke(() => callback(result, map));
            }
        );
    }

    public void FetchRescaleImage(
        string uuid,
        ushort imageWidth,
        ushort imageHeight,
        MediaUploadFetchRescaleImageDelegate callback
    ) =>
        _mediaUploadSDK.FetchGameRescaleImage(
            uuid,
            imageWidth,
            imageHeight,
            answer =>
            {
                var result = MediaUploadInnerTools.ConvertResult(answer);
                // Built for failed answers too, so the game gets an object whose texts may be
                // null, and never a null image.
                var image = new MediaUploadGameRescaleImage
                {
                    TaskID = answer.taskId,
                    URL = answer.url,
                };
                InnerTools.SafeInvoke(() => callback(result, image));
            }
        );

    public void FetchRescaleImages(
        List<string> uuidList,
        ushort imageWidth,
        ushort imageHeight,
        MediaUploadFetchRescaleImagesDelegate callback
    )
    {
        ArgumentNullException.ThrowIfNull(uuidList);
        _mediaUploadSDK.FetchGameRescaleImages(
            [.. uuidList],
            imageWidth,
            imageHeight,
            answer =>
            {
                // Building this object calls ReadMapping, which may rewrite the answer's code, so
                // it has to stay ahead of ConvertResult.
                var images = new MediaUploadGameRescaleImages
                {
                    TaskID = answer.taskId,
                    List = MediaUploadInnerTools.ReadMapping(answer, answer.mapping),
                };
                var result = MediaUploadInnerTools.ConvertResult(answer);
                InnerTools.SafeInvoke(() => callback(result, images));
            }
        );
    }
}

public static class MediaUploadInnerTools
{
    /// <summary>
    /// Translates native codes into the SDK's own. Success, 0, is left out because ConvertResult
    /// returns before the lookup, and a code missing here becomes MediaUploadUnknownError. A new
    /// native code needs an entry to be told apart.
    /// </summary>
    private static readonly Dictionary<int, int> s_Codes = new()
    {
        [1] = ErrorCode.MediaUploadNetworkError,
        [2] = ErrorCode.MediaUploadImageMaximumSizeExceeded,
        [3] = ErrorCode.MediaUploadRetrieveTokenFailed,
        [4] = ErrorCode.MediaUploadUploadFailed,
        [5] = ErrorCode.MediaUploadRequestReviewFailed,
        [6] = ErrorCode.MediaUploadRequestImageUrlFailed,
        [7] = ErrorCode.MediaUploadInvalidParams,
        [8] = ErrorCode.MediaUploadUserNotLoggedIn,
        [9] = ErrorCode.MediaUploadImageNotFound,
        [10] = ErrorCode.MediaUploadImageFormatNotSupported,
        [11] = ErrorCode.MediaUploadAspectRatioOutOfRange,
        [12] = ErrorCode.MediaUploadUploaderInitializationFailed,
        [13] = ErrorCode.MediaUploadLocalAccessDeniedWithoutPrompt,
        [14] = ErrorCode.MediaUploadLocalAccessCancelled,
        [15] = ErrorCode.MediaUploadRequestParametersFailed,
        [16] = ErrorCode.MediaUploadMaximumLimitExceeded,
        [17] = ErrorCode.MediaUploadLocalAccessDenied,
        [-11005] = ErrorCode.MediaUploadRequestReviewTimeout,
        [100] = ErrorCode.MediaUploadUnsupportedDevice,
    };

    public static bool NeedCrop(MediaUploadAspectRatio ratio) => ratio.IsFixed;

    /// <summary>
    /// Null, and not an empty object, stands for no fixed ratio. The sides are written as decimal
    /// text, so 16 by 9 gives aspect_x "16" and aspect_y "9".
    /// </summary>
    public static JSON? AspectObject(MediaUploadAspectRatio ratio) =>
        ratio.IsFixed
            ? JSON.NewObject()
                .Set("aspect_x", ratio.Width.ToString(CultureInfo.InvariantCulture))
                .Set("aspect_y", ratio.Height.ToString(CultureInfo.InvariantCulture))
            : null;

    /// <summary>
    /// Anything other than Lenient gives "strong", so a value outside the enum is sent as Strict
    /// is.
    /// </summary>
    public static string PolicyText(MediaUploadSecurityPolicy policy) =>
        policy == MediaUploadSecurityPolicy.Lenient ? "soft" : "strong";

    /// <summary>
    /// Required(Lenient) gives need_review true with security_policy "soft"; NotRequired gives
    /// need_review false with server_id and role_id. The policy key and the server keys never
    /// appear together.
    /// </summary>
    public static JSON ReviewObject(MediaUploadReviewConfig config)
    {
        var o = JSON.NewObject().Set("need_review", config.RequiresReview);
        if (config.RequiresReview)
        {
            var policy =
                config.SecurityPolicy
                ?? throw new ArgumentException("a reviewed upload needs a security policy");
            o.Set("security_policy", PolicyText(policy));
        }
        else
        {
            // A default config ends here, since its RequiresReview is false and its Server is
            // null.
            var server =
                config.Server
                ?? throw new ArgumentException("an upload without review needs its server");
            o.Set("server_id", server.ServerID).Set("role_id", server.RoleID);
        }
        return o;
    }

    /// <summary>
    /// Copies the members of both objects into one flat object; with no fixed ratio only the review
    /// keys are present. The two sources use different keys today, and a new key must stay unique
    /// across them, because the review members are set last.
    /// </summary>
    public static JSON CombinedObject(MediaUploadAspectRatio ratio, MediaUploadReviewConfig config)
    {
        var o = JSON.NewObject();
        if (AspectObject(ratio) is { } aspect)
            foreach (var (key, value) in aspect.Members)
                o.Set(key, value);
        foreach (var (key, value) in ReviewObject(config).Members)
            o.Set(key, value);
        return o;
    }

    /// <summary>
    /// The answer's map from image id to address. No map gives an empty one; a map that is not an object of texts
    /// turns a success into an unreadable answer, so that the game never takes a half-read map for the whole.
    /// </summary>
    internal static Dictionary<string, string> ReadMapping(CallbackResult answer, JSON? mapping)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (mapping == null || mapping.IsNull)
            return map;
        if (!mapping.IsObject)
        {
            Unreadable(answer);
            return map;
        }
        foreach (var (key, value) in mapping.Members)
        {
            if (value.AsString is not { } url)
            {
                // One value that is not text discards the whole map: if the first id has an
                // address and the second a number, the first is dropped as well.
                Unreadable(answer);
                map.Clear();
                return map;
            }
            map[key] = url;
        }
        return map;
    }

    /// <summary>
    /// Changes the answer in place for ConvertResult to read later. A native error is kept, as it
    /// says more than the unreadable map: code 1 stays 1 and still becomes MediaUploadNetworkError,
    /// while only 0 is replaced.
    /// </summary>
    private static void Unreadable(CallbackResult answer)
    {
        if (answer.code != 0)
            return;
        answer.code = AnswerCodes.Unreadable;
        answer.message = AnswerCodes.UnreadableMessage;
    }

    /// <summary>
    /// The Result holds the SDK code first and the native code second. Native 14 gives
    /// MediaUploadLocalAccessCancelled with 14, while 18, which is not in the table, gives
    /// MediaUploadUnknownError with 18, so the native number is not lost.
    /// </summary>
    public static Result ConvertResult(CallbackResult callbackResult)
    {
        ArgumentNullException.ThrowIfNull(callbackResult);
        int native = callbackResult.code;
        if (native == 0)
            return new Result(0, 0, 0, callbackResult.message, "", "");
        int code = s_Codes.TryGetValue(native, out var mapped)
            ? mapped
            : ErrorCode.MediaUploadUnknownError;
        // Each nonzero code is logged as an error, a cancelled selection (14) included.
        SdkLogger.LogError(
            "[MediaUpload] Error occured: "
                + InnerTools.ConvertErrorCode(code)
                + "\n Message: "
                + callbackResult.message
                + "\n Code: "
                + native.ToString(CultureInfo.InvariantCulture)
        );
        return new Result(code, native, 0, callbackResult.message, "", "");
    }

    /// <summary>
    /// Accepts null because ConvertRemoteImage passes on the completion's image info, which may be
    /// absent.
    /// </summary>
    public static MediaUploadLocalImage? ConvertLocalImage(AccessLocalImageResult? record) =>
        record == null
            ? null
            : new MediaUploadLocalImage
            {
                URI = record.imageUri,
                Path = record.imagePath,
                Width = record.imageWidth,
                Height = record.imageHeight,
                MIME = record.mime,
                Format = record.format,
                Size = record.fileSize,
            };

    /// <summary>
    /// The native storeUri goes to URI and imageUrl to URL; the names are close, so take care not
    /// to swap them.
    /// </summary>
    public static MediaUploadRemoteImage? ConvertRemoteImage(UploadGameImageCompletion? record) =>
        record == null
            ? null
            : new MediaUploadRemoteImage
            {
                LocalImage = ConvertLocalImage(record.imageInfo),
                PassedReview = record.reviewResult,
                Path = record.imagePath,
                URI = record.storeUri,
                URL = record.imageUrl,
            };
}
