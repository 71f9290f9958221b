using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public class MediaUploadMethodName
{
    public const string Init = "registerMediaUpload";
    public const string AccessLocalImage = "accessLocalImage";
    public const string UploadGameImage = "uploadGameImage";
    public const string OneKeyUploadGameImage = "oneKeyUploadGameImage";
    public const string FetchGameImage = "fetchGameImage";
    public const string FetchGameImages = "fetchGameImages";
    public const string FastRequestReview = "fastRequestReview";
    public const string FetchGameRescaleImage = "fetchGameRescaleImage";
    public const string FetchGameRescaleImages = "fetchGameRescaleImages";
    public const string UpdateLimitedPhoto = "updateLimitedPhoto";
}

public class MediaUploadResultName
{
    public const string UploadGameImageProgressResult = "imageUploadProgress";
    public const string UploadGameImageCompletionResult = "imageUploadCompletion";
}

public class AccessLocalImageResult : CallbackResult
{
    public string? imageUri { get; internal set; }
    public string? imagePath { get; internal set; }
    public int imageWidth { get; internal set; }
    public int imageHeight { get; internal set; }
    public string? mime { get; internal set; }
    public string? format { get; internal set; }
    public long fileSize { get; internal set; }
}

public class UploadGameImageProgress : CallbackResult
{
    public double progress { get; internal set; }
    public string? taskId { get; internal set; }
}

public class UploadGameImageCompletion : CallbackResult
{
    public bool reviewResult { get; internal set; }
    public string? imagePath { get; internal set; }
    public string? imageUrl { get; internal set; }
    public string? storeUri { get; internal set; }
    public AccessLocalImageResult? imageInfo { get; internal set; }
    public string? taskId { get; internal set; }
}

public class FetchGameImageResult : CallbackResult
{
    public string? url { get; internal set; }
    public string? taskId { get; internal set; }
}

public class FetchGameImagesResult : CallbackResult
{
    public JSON? mapping { get; internal set; }
    public string? taskId { get; internal set; }
}

public class FastRequestReviewResult : CallbackResult
{
    public string? taskId { get; internal set; }
    public bool reviewResult { get; internal set; }
}

public class FetchGameRescaleImageResult : CallbackResult
{
    public string? taskId { get; internal set; }
    public string? url { get; internal set; }
}

public class FetchGameRescaleImagesResult : CallbackResult
{
    public string? taskId { get; internal set; }
    public JSON? mapping { get; internal set; }
}

public sealed class MediaUploadCallbackHandler() : ModuleCallbackHandler(ModuleFailureLog.Warning)
{
    internal Action<AccessLocalImageResult>? accessLocalImageCallback;
    internal Action<UploadGameImageProgress>? progressCallback;
    internal Action<UploadGameImageCompletion>? completionCallback;
    internal Action<FetchGameImageResult>? fetchGameImageCallback;
    internal Action<FetchGameImagesResult>? fetchGameImagesCallback;
    internal Action<FastRequestReviewResult>? fastRequestReviewCallback;
    internal Action<FetchGameRescaleImageResult>? fetchGameRescaleImageCallback;
    internal Action<FetchGameRescaleImagesResult>? fetchGameRescaleImagesCallback;

    public void OnAccessLocalImageCallback(JSON? data) =>
        Deliver("OnAccessLocalImageCallback", data, accessLocalImageCallback);

    public void OnUploadGameImageProgress(JSON? data) =>
        Deliver("OnUploadGameImageProgress", data, progressCallback);

    public void OnUploadGameImageCompletion(JSON? data) =>
        Deliver("OnUploadGameImageCompletion", data, completionCallback);

    public void OnFetchGameImageCallback(JSON? data) =>
        Deliver("OnFetchGameImageCallback", data, fetchGameImageCallback);

    public void OnFetchGameImagesCallback(JSON? data) =>
        Deliver("OnFetchGameImagesCallback", data, fetchGameImagesCallback);

    public void OnFastRequestReviewCallback(JSON? data) =>
        Deliver("OnFastRequestReviewCallback", data, fastRequestReviewCallback);

    public void OnFetchGameRescaleImageCallback(JSON? data) =>
        Deliver("OnFetchGameRescaleImageCallback", data, fetchGameRescaleImageCallback);

    public void OnFetchGameRescaleImagesCallback(JSON? data) =>
        Deliver("OnFetchGameRescaleImagesCallback", data, fetchGameRescaleImagesCallback);
}

/// <summary>Picks, uploads and fetches game images; the native side moves the bytes.</summary>
public class BaseMediaUploadSDK
{
    public BaseMediaUploadSDK() => Wyvlink.Call(MediaUploadMethodName.Init);

    private static string NewTaskId() => Guid.NewGuid().ToString("D");

    private static JSON Uuids(string[]? ids)
    {
        var a = JSON.NewArray();
        foreach (var id in ids ?? [])
            a.Add(id);
        return a;
    }

    private static MediaUploadCallbackHandler Ask(
        string target,
        JSON param,
        Action<MediaUploadCallbackHandler> fill
    )
    {
        var h = new MediaUploadCallbackHandler();
        fill(h);
        Wyvlink.Call(target, param, h);
        return h;
    }

    public void SdkAccessLocalImage(
        int sourceType,
        bool needCrop,
        JSON? extraParams,
        Action<AccessLocalImageResult>? callback
    )
    {
        var p = JSON.NewObject().Set("source_type", sourceType).Set("need_crop", needCrop);
        if (extraParams != null)
            p.Set("extra_params", extraParams);
        Ask(
            MediaUploadMethodName.AccessLocalImage,
            JSON.NewObject().Set("params", p),
            h =>
            {
                h.accessLocalImageCallback = r => callback?.Invoke(r);
                h.OnSuccess = h.OnAccessLocalImageCallback;
            }
        );
    }

    public string SdkUploadGameImage(
        string? filePath,
        string? imageToken,
        Action<UploadGameImageCompletion>? completion,
        Action<UploadGameImageProgress>? progress
    ) => SdkUploadGameImage(filePath, imageToken, null, completion, progress);

    public string SdkUploadGameImage(
        string? filePath,
        string? imageToken,
        JSON? extraParams,
        Action<UploadGameImageCompletion>? completion,
        Action<UploadGameImageProgress>? progress
    )
    {
        var taskId = NewTaskId();
        ZtMediaUploadMgr.instance.Track(taskId, completion, progress);
        var p = JSON.NewObject()
            .Set("file_path", filePath ?? "")
            .Set("image_token", imageToken ?? "")
            .Set("task_id", taskId);
        if (extraParams != null)
            p.Set("extra_params", extraParams);
        Wyvlink.Call(MediaUploadMethodName.UploadGameImage, JSON.NewObject().Set("params", p));
        return taskId;
    }

    public string SdkOneKeyUploadGameImage(
        int sourceType,
        bool needCrop,
        string? imageToken,
        JSON? extraParams,
        Action<UploadGameImageCompletion>? completion,
        Action<UploadGameImageProgress>? progress
    )
    {
        var taskId = NewTaskId();
        ZtMediaUploadMgr.instance.Track(taskId, completion, progress);
        var p = JSON.NewObject()
            .Set("source_type", sourceType)
            .Set("need_crop", needCrop)
            .Set("image_token", imageToken ?? "")
            .Set("task_id", taskId);
        if (extraParams != null)
            p.Set("extra_params", extraParams);
        Wyvlink.Call(
            MediaUploadMethodName.OneKeyUploadGameImage,
            JSON.NewObject().Set("params", p)
        );
        return taskId;
    }

    public string SdkDownloadGameImage(string? imageUuid, Action<FetchGameImageResult>? callback)
    {
        var taskId = NewTaskId();
        Ask(
            MediaUploadMethodName.FetchGameImage,
            JSON.NewObject().Set("image_uuid", imageUuid ?? "").Set("task_id", taskId),
            h =>
            {
                h.fetchGameImageCallback = r => callback?.Invoke(r);
                h.OnSuccess = h.OnFetchGameImageCallback;
            }
        );
        return taskId;
    }

    public string SdkDownloadGameImages(
        string[]? imageUuids,
        Action<FetchGameImagesResult>? callback
    )
    {
        var taskId = NewTaskId();
        Ask(
            MediaUploadMethodName.FetchGameImages,
            JSON.NewObject().Set("image_uuids", Uuids(imageUuids)).Set("task_id", taskId),
            h =>
            {
                h.fetchGameImagesCallback = r => callback?.Invoke(r);
                h.OnSuccess = h.OnFetchGameImagesCallback;
            }
        );
        return taskId;
    }

    public void SdkFastRequestReview(
        string? imageToken,
        string? securityPolicy,
        Action<FastRequestReviewResult>? callback
    ) =>
        Ask(
            MediaUploadMethodName.FastRequestReview,
            JSON.NewObject()
                .Set("image_token", imageToken)
                .Set("security_policy", securityPolicy)
                .Set("task_id", NewTaskId()),
            h =>
            {
                h.fastRequestReviewCallback = r => callback?.Invoke(r);
                h.OnSuccess = h.OnFastRequestReviewCallback;
            }
        );

    public string FetchGameRescaleImage(
        string? imageUuid,
        ushort imageWidth,
        ushort imageHeight,
        Action<FetchGameRescaleImageResult>? callback
    )
    {
        var taskId = NewTaskId();
        var inner = JSON.NewObject()
            .Set("image_uuid", imageUuid ?? "")
            .Set("task_id", taskId)
            .Set("image_width", (int)imageWidth)
            .Set("image_height", (int)imageHeight);
        Ask(
            MediaUploadMethodName.FetchGameRescaleImage,
            JSON.NewObject().Set("data", inner),
            h =>
            {
                h.fetchGameRescaleImageCallback = r => callback?.Invoke(r);
                h.OnSuccess = h.OnFetchGameRescaleImageCallback;
            }
        );
        return taskId;
    }

    public string FetchGameRescaleImages(
        string[]? imageUuids,
        ushort imageWidth,
        ushort imageHeight,
        Action<FetchGameRescaleImagesResult>? callback
    )
    {
        var taskId = NewTaskId();
        var inner = JSON.NewObject()
            .Set("image_uuids", Uuids(imageUuids))
            .Set("task_id", taskId)
            .Set("image_width", (int)imageWidth)
            .Set("image_height", (int)imageHeight);
        Ask(
            MediaUploadMethodName.FetchGameRescaleImages,
            JSON.NewObject().Set("data", inner),
            h =>
            {
                h.fetchGameRescaleImagesCallback = r => callback?.Invoke(r);
                h.OnSuccess = h.OnFetchGameRescaleImagesCallback;
            }
        );
        return taskId;
    }
}

/// <summary>The media upload holder: the module and the standing listeners that route upload events by task.</summary>
public sealed class ZtMediaUploadMgr : ServiceSingleton<ZtMediaUploadMgr>
{
    private BaseMediaUploadSDK? m_sdk;
    private Dictionary<string, Action<UploadGameImageCompletion>>? m_taskIdCompletionMap;
    private Dictionary<string, Action<UploadGameImageProgress>>? m_taskIdProgressMap;
    private Dictionary<string, Action<FetchGameImageResult>>? m_taskIdFetchMap;

    private ZtMediaUploadMgr()
    {
        m_sdk ??= new BaseMediaUploadSDK();
        m_taskIdCompletionMap ??= new(StringComparer.Ordinal);
        m_taskIdProgressMap ??= new(StringComparer.Ordinal);
        m_taskIdFetchMap ??= new(StringComparer.Ordinal);
        var progress = new MediaUploadCallbackHandler { progressCallback = RouteProgress };
        var completion = new MediaUploadCallbackHandler { completionCallback = RouteCompletion };
        progress.OnSuccess = progress.OnUploadGameImageProgress;
        Wyvlink.Listen(MediaUploadResultName.UploadGameImageProgressResult, progress);
        completion.OnSuccess = completion.OnUploadGameImageCompletion;
        Wyvlink.Listen(MediaUploadResultName.UploadGameImageCompletionResult, completion);
    }

    public BaseMediaUploadSDK SDK => m_sdk!;
    public Dictionary<string, Action<UploadGameImageCompletion>> taskIdCompletionMap =>
        m_taskIdCompletionMap!;
    public Dictionary<string, Action<UploadGameImageProgress>> taskIdProgressMap =>
        m_taskIdProgressMap!;
    public Dictionary<string, Action<FetchGameImageResult>> taskIdFetchMap => m_taskIdFetchMap!;

    internal void Track(
        string taskId,
        Action<UploadGameImageCompletion>? completion,
        Action<UploadGameImageProgress>? progress
    )
    {
        if (completion != null)
            taskIdCompletionMap[taskId] = completion;
        if (progress != null)
            taskIdProgressMap[taskId] = progress;
    }

    private void RouteProgress(UploadGameImageProgress record)
    {
        if (record.taskId != null && taskIdProgressMap.TryGetValue(record.taskId, out var callback))
            callback(record);
    }

    private void RouteCompletion(UploadGameImageCompletion record)
    {
        if (record.taskId == null)
            return;
        taskIdCompletionMap.TryGetValue(record.taskId, out var callback);
        try
        {
            callback?.Invoke(record);
        }
        finally
        {
            taskIdProgressMap.Remove(record.taskId);
            taskIdCompletionMap.Remove(record.taskId);
        }
    }
}
