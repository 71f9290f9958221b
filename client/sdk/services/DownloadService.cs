using global::System.Collections.Concurrent;
using WyvlinkLib;
using WyvlinkSdk;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

public enum DownloadStatus
{
    Init = 0,
    Downloading = 1,
    Finished = 2,
    Failed = 3,
    Pause = 4,
    Cancel = 5,
}

/// <summary>What a handler is told about one file.</summary>
public sealed class DownloadInfo
{
    internal DownloadStatus Status;
    internal double Progress;
    internal string? FileName;
    internal string? FilePath;
    internal string? URL;
    internal string? CurrentUrl;
    internal long DownloadedSize;
    internal long TotalSize;
    internal long DownloadSpeed;
}

public sealed class MultiDownloadInfo
{
    internal DownloadStatus Status;
    internal double Progress;
    internal long DownloadedSize;
    internal long TotalSize;
    internal long DownloadSpeed;
    internal long DownloadedFilesCount;
    internal long TotalFilesCount;
}

/// <summary>The native event record of one file.</summary>
public class DownloadStatusInfo : CallbackResult
{
    public string? url { get; internal set; }
    public string? currentUrl { get; internal set; }
    public int statusCode { get; internal set; }
    public string? downloadedFilePath { get; internal set; }
    public string? inputFileName { get; internal set; }
    public long totalSize { get; internal set; }
    public long downloadedSize { get; internal set; }
    public double progress { get; internal set; }
    public long downloadSpeed { get; internal set; }
    public string? taskId { get; internal set; }
    public string? eventName { get; internal set; }
}

public sealed class MultiDownloadStatusInfo
{
    internal double progress;
    internal int statusCode;
    internal long downloadedSize;
    internal long totalSize;
    internal long downloadedFilesCount;
    internal long totalFilesCount;
    internal long downloadSpeed;
    internal string? eventName;
    internal string? taskId;
    internal DownloadStatusInfo? failedStatusInfo;
}

public sealed class DownloadTaskConfig(string url)
{
    internal string? URL = url;
    internal string? Md5Value = "";
    internal string? FileName = "";
    internal string? FilePath = "";
    internal List<string>? BackupURLList;
    internal long ExpectFileLength;
    internal bool OnlyWifi;
    internal long ThrottleNetSpeed;
    internal bool EnableBackgroundDownloadForIOS;
    internal bool PreCheckFileLength;
    internal int RetryCount = 3;
    internal bool AutoResume;
}

public sealed class DownloadMultiTaskConfig(List<DownloadTaskConfig>? taskConfigs)
{
    internal List<DownloadTaskConfig>? taskConfigs = taskConfigs;
    internal bool showNotification;
    internal string? notificationName = "";
    internal bool autoResume;
}

public delegate void DownloadStartEventHandler(DownloadInfo downloadInfo);
public delegate void DownloadPauseEventHandler(DownloadInfo downloadInfo);
public delegate void DownloadDeleteEventHandler(DownloadInfo downloadInfo);
public delegate void DownloadProgressEventHandler(DownloadInfo downloadInfo);
public delegate void DownloadSuccessEventHandler(DownloadInfo downloadInfo);
public delegate void DownloadFailedEventHandler(Result result, DownloadInfo downloadInfo);
public delegate void DownloadMultiStartEventHandler(MultiDownloadInfo info);
public delegate void DownloadMultiPauseEventHandler(MultiDownloadInfo info);
public delegate void DownloadMultiDeleteEventHandler(MultiDownloadInfo info);
public delegate void DownloadMultiProgressEventHandler(MultiDownloadInfo info);
public delegate void DownloadMultiSuccessEventHandler(MultiDownloadInfo info);
public delegate void DownloadMultiFailedEventHandler(
    MultiDownloadInfo info,
    Result? result,
    DownloadInfo? downloadInfo
);
public delegate void DownloadMultiEventHandler(
    string taskId,
    MultiDownloadInfo info,
    Result? result,
    DownloadInfo? downloadInfo,
    string eventName
);

public interface IDownloadBaseTask
{
    event DownloadStartEventHandler DownloadStartEvent;
    event DownloadPauseEventHandler DownloadPauseEvent;
    event DownloadDeleteEventHandler DownloadDeleteEvent;
    event DownloadProgressEventHandler DownloadProgressEvent;
    event DownloadSuccessEventHandler DownloadSuccessEvent;
    event DownloadFailedEventHandler DownloadFailedEvent;
    void Start();
    void Pause();
    void Delete(bool deleteFile);
    void SetThrottleNetSpeed(long throttleNetSpeed);
    void SetOnlyWifi(bool onlyWifi);
}

public interface IDownloadTask : IDownloadBaseTask
{
    DownloadInfo? QueryDownloadInfo();
}

public interface IDownloadMultiTask : IDownloadBaseTask
{
    event DownloadMultiStartEventHandler DownloadMultiStartEvent;
    event DownloadMultiPauseEventHandler DownloadMultiPauseEvent;
    event DownloadMultiDeleteEventHandler DownloadMultiDeleteEvent;
    event DownloadMultiProgressEventHandler DownloadMultiProgressEvent;
    event DownloadMultiSuccessEventHandler DownloadMultiSuccessEvent;
    event DownloadMultiFailedEventHandler DownloadMultiFailedEvent;
    MultiDownloadInfo? QueryMultiDownloadInfo();
}

public interface IDownloadService
{
    IDownloadTask? CreateTask(DownloadTaskConfig config);
    IDownloadMultiTask? CreateMultiTask(DownloadMultiTaskConfig config);
    void SetMaxDownloadingTask(int count);
    int GetMaxDownloadingTask();
}

public static class Download
{
    public static IDownloadService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Download) as IDownloadService;
}

public static class DownloadInnerTools
{
    public static int ConvertErrorCode(int native) => native == 0 ? 0 : -(native + 60000);

    public static DownloadStatusInfo ReadStatus(JSON? data)
    {
        var info = new DownloadStatusInfo
        {
            url = DataUtils.GetString(data, "url"),
            currentUrl = DataUtils.GetString(data, "currentUrl"),
            statusCode = DataUtils.GetInt(data, "statusCode"),
            downloadedFilePath = DataUtils.GetString(data, "downloadedFilePath"),
            inputFileName = DataUtils.GetString(data, "inputFileName"),
            totalSize = DataUtils.GetLong(data, "totalSize"),
            downloadedSize = DataUtils.GetLong(data, "downloadedSize"),
            progress = DataUtils.GetDouble(data, "progress"),
            downloadSpeed = DataUtils.GetLong(data, "downloadSpeed"),
            taskId = DataUtils.GetString(data, "taskId"),
            eventName = DataUtils.GetString(data, "eventName"),
            code = DataUtils.GetInt(data, "code"),
            message = DataUtils.GetString(data, "message"),
        };
        if (DataUtils.GetData(data, "detailErrorInfo") is { IsObject: true } detail)
            info.detailErrorInfo = new DetailErrorInfo
            {
                errorCode = DataUtils.GetInt(detail, "errorCode"),
                errorMsg = DataUtils.GetString(detail, "errorMsg"),
                detailErrorCode = DataUtils.GetInt(detail, "detailErrorCode"),
                detailErrorMsg = DataUtils.GetString(detail, "detailErrorMsg"),
            };
        return info;
    }

    public static MultiDownloadStatusInfo ReadMultiStatus(JSON? data) =>
        new()
        {
            progress = DataUtils.GetDouble(data, "progress"),
            statusCode = DataUtils.GetInt(data, "statusCode"),
            downloadedSize = DataUtils.GetLong(data, "downloadedSize"),
            totalSize = DataUtils.GetLong(data, "totalSize"),
            downloadedFilesCount = DataUtils.GetLong(data, "downloadedFilesCount"),
            totalFilesCount = DataUtils.GetLong(data, "totalFilesCount"),
            downloadSpeed = DataUtils.GetLong(data, "downloadSpeed"),
            eventName = DataUtils.GetString(data, "eventName"),
            taskId = DataUtils.GetString(data, "taskId"),
            failedStatusInfo = DataUtils.GetData(data, "failedStatusInfo") is { } failed
                ? ReadStatus(failed)
                : null,
        };

    public static Result ConvertResult(DownloadStatusInfo status)
    {
        var result = InnerTools.ConvertToResult(status);
        result.Error = ConvertErrorCode(status.code);
        return result;
    }

    public static DownloadInfo ConvertInfo(DownloadStatusInfo s) =>
        new()
        {
            Progress = s.progress,
            Status = (DownloadStatus)s.statusCode,
            URL = s.url,
            CurrentUrl = s.currentUrl,
            DownloadedSize = s.downloadedSize,
            FileName = s.inputFileName,
            FilePath = s.downloadedFilePath,
            TotalSize = s.totalSize,
            DownloadSpeed = s.downloadSpeed,
        };

    public static MultiDownloadInfo ConvertMultiInfo(MultiDownloadStatusInfo s) =>
        new()
        {
            Status = (DownloadStatus)s.statusCode,
            Progress = s.progress,
            DownloadedSize = s.downloadedSize,
            TotalSize = s.totalSize,
            DownloadSpeed = s.downloadSpeed,
            DownloadedFilesCount = s.downloadedFilesCount,
            TotalFilesCount = s.totalFilesCount,
        };

    public static JSON TaskObject(DownloadTaskConfig c)
    {
        string urls = "";
        if (c.BackupURLList != null)
        {
            var array = JSON.NewArray();
            foreach (var u in c.BackupURLList)
                array.Add(JSON.From(u));
            urls = array.ToString();
        }
        return JSON.NewObject()
            .Set("URL", c.URL ?? "")
            .Set("md5Value", c.Md5Value ?? "")
            .Set("fileName", c.FileName ?? "")
            .Set("filePath", c.FilePath ?? "")
            .Set("urlLists", urls)
            .Set("expectFileLength", c.ExpectFileLength)
            .Set("onlyWifi", c.OnlyWifi)
            .Set("throttleNetSpeed", c.ThrottleNetSpeed)
            .Set("enableBackgroundDownloadForIOS", c.EnableBackgroundDownloadForIOS)
            .Set("preCheckFileLength", c.PreCheckFileLength)
            .Set("retryCount", c.RetryCount)
            .Set("autoResume", c.AutoResume);
    }
}

/// <summary>The bridge listener through which one of the native downloader's event streams arrives.</summary>
public sealed class DownloadEventHandler : BridgeCallBack
{
    internal Action<string, Result, DownloadInfo, string>? downloadEvent;
    internal DownloadMultiEventHandler? multiDownloadEvent;

    public DownloadEventHandler()
    {
        OnFailed = (code, message) =>
            SdkLogger.LogDebug(() => "接口访问失败 " + code + " " + message);
        OnTimeout = () =>
            OnSuccess?.Invoke(
                JSON.NewObject().Set("code", -321).Set("message", "request time out")
            );
    }

    public void OnDownloadEvent(JSON? data)
    {
        if (SdkLogger.WritesDebug)
            SdkLogger.LogDebug("OnDownloadEvent" + data);
        var status = DownloadInnerTools.ReadStatus(data);
        var result = DownloadInnerTools.ConvertResult(status);
        var info = DownloadInnerTools.ConvertInfo(status);
        downloadEvent?.Invoke(status.taskId ?? "", result, info, status.eventName ?? "");
    }

    public void OnMultiDownloadEvent(JSON? data)
    {
        if (SdkLogger.WritesDebug)
            SdkLogger.LogDebug("OnMultiDownloadEvent：" + data);
        var status = DownloadInnerTools.ReadMultiStatus(data);
        var info = DownloadInnerTools.ConvertMultiInfo(status);
        Result? result = null;
        DownloadInfo? failed = null;
        if (status.failedStatusInfo is { } f)
        {
            failed = DownloadInnerTools.ConvertInfo(f);
            result = DownloadInnerTools.ConvertResult(f);
        }
        multiDownloadEvent?.Invoke(
            status.taskId ?? "",
            info,
            result,
            failed,
            status.eventName ?? ""
        );
    }
}

/// <summary>
/// The client's handle on one native download: its id, its control calls and the fan-out of its events. The
/// native side sends a task's events while any of its six kinds has a handler.
/// </summary>
public class DownloadBaseTask : IDownloadBaseTask
{
    private DownloadStartEventHandler? downloadStartEvent;
    private DownloadPauseEventHandler? downloadPauseEvent;
    private DownloadDeleteEventHandler? downloadDeleteEvent;
    private DownloadProgressEventHandler? downloadProgressEvent;
    private DownloadSuccessEventHandler? downloadSuccessEvent;
    private DownloadFailedEventHandler? downloadFailedEvent;
    private bool isStartEventSubscribe;
    private bool isPauseEventSubscribe;
    private bool isDeleteEventSubscribe;
    private bool isProgressEventSubscribe;
    private bool isSuccessEventSubscribe;
    private bool isFailedEventSubscribe;
    protected readonly string _taskId;

    public DownloadBaseTask(string taskId) => _taskId = taskId;

    public string TaskId => _taskId;

    private JSON Id() => JSON.NewObject().Set("taskId", _taskId);

    private void Subscribe(ref bool flag)
    {
        Wyvlink.Call("downloader_subscribe", Id());
        flag = true;
    }

    // The flag of a kind stays set while the kind still has a handler: removing one of two handlers must not
    // silence the other.
    private void Unsubscribe(ref bool flag, Delegate? remaining)
    {
        if (remaining == null)
            flag = false;
        if (
            !isStartEventSubscribe
            && !isPauseEventSubscribe
            && !isDeleteEventSubscribe
            && !isProgressEventSubscribe
            && !isSuccessEventSubscribe
            && !isFailedEventSubscribe
        )
            Wyvlink.Call("downloader_unSubscribe", Id());
    }

    public event DownloadStartEventHandler DownloadStartEvent
    {
        add
        {
            Subscribe(ref isStartEventSubscribe);
            Events.Add(ref downloadStartEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadStartEvent, value);
            Unsubscribe(ref isStartEventSubscribe, downloadStartEvent);
        }
    }

    public event DownloadPauseEventHandler DownloadPauseEvent
    {
        add
        {
            Subscribe(ref isPauseEventSubscribe);
            Events.Add(ref downloadPauseEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadPauseEvent, value);
            Unsubscribe(ref isPauseEventSubscribe, downloadPauseEvent);
        }
    }

    public event DownloadDeleteEventHandler DownloadDeleteEvent
    {
        add
        {
            Subscribe(ref isDeleteEventSubscribe);
            Events.Add(ref downloadDeleteEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadDeleteEvent, value);
            Unsubscribe(ref isDeleteEventSubscribe, downloadDeleteEvent);
        }
    }

    public event DownloadProgressEventHandler DownloadProgressEvent
    {
        add
        {
            Subscribe(ref isProgressEventSubscribe);
            Events.Add(ref downloadProgressEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadProgressEvent, value);
            Unsubscribe(ref isProgressEventSubscribe, downloadProgressEvent);
        }
    }

    public event DownloadSuccessEventHandler DownloadSuccessEvent
    {
        add
        {
            Subscribe(ref isSuccessEventSubscribe);
            Events.Add(ref downloadSuccessEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadSuccessEvent, value);
            Unsubscribe(ref isSuccessEventSubscribe, downloadSuccessEvent);
        }
    }

    public event DownloadFailedEventHandler DownloadFailedEvent
    {
        add
        {
            Subscribe(ref isFailedEventSubscribe);
            Events.Add(ref downloadFailedEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadFailedEvent, value);
            Unsubscribe(ref isFailedEventSubscribe, downloadFailedEvent);
        }
    }

    public void Start() => Wyvlink.Call("downloader_start", Id());

    public void Pause() => Wyvlink.Call("downloader_pause", Id());

    public void Delete(bool deleteFile) =>
        Wyvlink.Call("downloader_delete", Id().Set("deleteFile", deleteFile));

    public void SetThrottleNetSpeed(long throttleNetSpeed) =>
        Wyvlink.Call(
            "downloader_setThrottleNetSpeed",
            Id().Set("throttleNetSpeed", throttleNetSpeed)
        );

    public void SetOnlyWifi(bool onlyWifi) =>
        Wyvlink.Call("downloader_setOnlyWifi", Id().Set("onlyWifi", onlyWifi));

    public void InvokeEvent(string eventName, DownloadInfo downloadInfo, Result result)
    {
        switch (eventName)
        {
            case "onStart":
                downloadStartEvent?.Invoke(downloadInfo);
                return;
            case "onPause":
                downloadPauseEvent?.Invoke(downloadInfo);
                return;
            case "onDelete":
                downloadDeleteEvent?.Invoke(downloadInfo);
                return;
            case "onProgress":
                downloadProgressEvent?.Invoke(downloadInfo);
                return;
            case "onSuccess":
                downloadSuccessEvent?.Invoke(downloadInfo);
                return;
            case "onFailed":
                downloadFailedEvent?.Invoke(result, downloadInfo);
                return;
        }
    }
}

/// <summary>Lock-free add and remove of a handler list.</summary>
internal static class Events
{
    public static void Add<T>(ref T? field, T? value)
        where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var combined = (T?)Delegate.Combine(seen, value);
            var now = Interlocked.CompareExchange(ref field, combined, seen);
            if (ReferenceEquals(now, seen))
                return;
            seen = now;
        }
    }

    public static void Remove<T>(ref T? field, T? value)
        where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var reduced = (T?)Delegate.Remove(seen, value);
            var now = Interlocked.CompareExchange(ref field, reduced, seen);
            if (ReferenceEquals(now, seen))
                return;
            seen = now;
        }
    }
}

public sealed class DownloadTask(string taskId) : DownloadBaseTask(taskId), IDownloadTask
{
    public DownloadInfo? QueryDownloadInfo()
    {
        var value = Wyvlink.CallSync(
            "downloader_queryDownloadInfo",
            JSON.NewObject().Set("taskId", _taskId)
        );
        var json = DownloadService.AsJson(value);
        return json == null
            ? null
            : DownloadInnerTools.ConvertInfo(DownloadInnerTools.ReadStatus(json));
    }
}

public sealed class DownloadMultiTask(string taskId) : DownloadBaseTask(taskId), IDownloadMultiTask
{
    private DownloadMultiStartEventHandler? downloadMultiStartEvent;
    private DownloadMultiPauseEventHandler? downloadMultiPauseEvent;
    private DownloadMultiDeleteEventHandler? downloadMultiDeleteEvent;
    private DownloadMultiProgressEventHandler? downloadMultiProgressEvent;
    private DownloadMultiSuccessEventHandler? downloadMultiSuccessEvent;
    private DownloadMultiFailedEventHandler? downloadMultiFailedEvent;
    private bool isMultiStartEventSubscribe;
    private bool isMultiPauseEventSubscribe;
    private bool isMultiDeleteEventSubscribe;
    private bool isMultiProgressEventSubscribe;
    private bool isMultiSuccessEventSubscribe;
    private bool isMultiFailedEventSubscribe;

    private JSON Id() => JSON.NewObject().Set("taskId", _taskId);

    private void Subscribe(ref bool flag)
    {
        Wyvlink.Call("downloader_multiSubscribe", Id());
        flag = true;
    }

    // As for single tasks: a kind's flag clears only when its last handler goes.
    private void Unsubscribe(ref bool flag, Delegate? remaining)
    {
        if (remaining == null)
            flag = false;
        if (
            !isMultiStartEventSubscribe
            && !isMultiPauseEventSubscribe
            && !isMultiDeleteEventSubscribe
            && !isMultiProgressEventSubscribe
            && !isMultiSuccessEventSubscribe
            && !isMultiFailedEventSubscribe
        )
            Wyvlink.Call("downloader_multiUnSubscribe", Id());
    }

    public event DownloadMultiStartEventHandler DownloadMultiStartEvent
    {
        add
        {
            Subscribe(ref isMultiStartEventSubscribe);
            Events.Add(ref downloadMultiStartEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadMultiStartEvent, value);
            Unsubscribe(ref isMultiStartEventSubscribe, downloadMultiStartEvent);
        }
    }

    public event DownloadMultiPauseEventHandler DownloadMultiPauseEvent
    {
        add
        {
            Subscribe(ref isMultiPauseEventSubscribe);
            Events.Add(ref downloadMultiPauseEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadMultiPauseEvent, value);
            Unsubscribe(ref isMultiPauseEventSubscribe, downloadMultiPauseEvent);
        }
    }

    public event DownloadMultiDeleteEventHandler DownloadMultiDeleteEvent
    {
        add
        {
            Subscribe(ref isMultiDeleteEventSubscribe);
            Events.Add(ref downloadMultiDeleteEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadMultiDeleteEvent, value);
            Unsubscribe(ref isMultiDeleteEventSubscribe, downloadMultiDeleteEvent);
        }
    }

    public event DownloadMultiProgressEventHandler DownloadMultiProgressEvent
    {
        add
        {
            Subscribe(ref isMultiProgressEventSubscribe);
            Events.Add(ref downloadMultiProgressEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadMultiProgressEvent, value);
            Unsubscribe(ref isMultiProgressEventSubscribe, downloadMultiProgressEvent);
        }
    }

    public event DownloadMultiSuccessEventHandler DownloadMultiSuccessEvent
    {
        add
        {
            Subscribe(ref isMultiSuccessEventSubscribe);
            Events.Add(ref downloadMultiSuccessEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadMultiSuccessEvent, value);
            Unsubscribe(ref isMultiSuccessEventSubscribe, downloadMultiSuccessEvent);
        }
    }

    public event DownloadMultiFailedEventHandler DownloadMultiFailedEvent
    {
        add
        {
            Subscribe(ref isMultiFailedEventSubscribe);
            Events.Add(ref downloadMultiFailedEvent, value);
        }
        remove
        {
            Events.Remove(ref downloadMultiFailedEvent, value);
            Unsubscribe(ref isMultiFailedEventSubscribe, downloadMultiFailedEvent);
        }
    }

    public MultiDownloadInfo? QueryMultiDownloadInfo()
    {
        var value = Wyvlink.CallSync("downloader_queryDownloadMultiInfo", Id());
        var json = DownloadService.AsJson(value);
        return json == null
            ? null
            : DownloadInnerTools.ConvertMultiInfo(DownloadInnerTools.ReadMultiStatus(json));
    }

    public void InvokeMultiEvent(
        string eventName,
        MultiDownloadInfo info,
        Result? result,
        DownloadInfo? failed
    )
    {
        switch (eventName)
        {
            case "onMultiStart":
                downloadMultiStartEvent?.Invoke(info);
                return;
            case "onMultiPause":
                downloadMultiPauseEvent?.Invoke(info);
                return;
            case "onMultiDelete":
                downloadMultiDeleteEvent?.Invoke(info);
                return;
            case "onMultiProgress":
                downloadMultiProgressEvent?.Invoke(info);
                return;
            case "onMultiSuccess":
                downloadMultiSuccessEvent?.Invoke(info);
                return;
            case "onMultiFailed":
                downloadMultiFailedEvent?.Invoke(info, result, failed);
                return;
        }
    }
}

/// <summary>
/// Files fetched by the native downloader: creates tasks, keeps them by id for the rest of the process and routes
/// the downloader's two event streams to them.
/// </summary>
public sealed class DownloadService : IService, IDownloadService
{
    private readonly ConcurrentDictionary<string, DownloadTask> _taskMap = new(
        StringComparer.Ordinal
    );
    private readonly ConcurrentDictionary<string, DownloadMultiTask> _multiTaskMap = new(
        StringComparer.Ordinal
    );

    public DownloadService()
    {
        Wyvlink.Call("registerDownload");
        var single = new DownloadEventHandler { downloadEvent = OnFileEvent };
        single.OnSuccess = single.OnDownloadEvent;
        Wyvlink.Listen("downloader_event", single);
        var multi = new DownloadEventHandler { multiDownloadEvent = OnGroupEvent };
        multi.OnSuccess = multi.OnMultiDownloadEvent;
        Wyvlink.Listen("downloader_multiEvent", multi);
    }

    internal static JSON? AsJson(object? value) =>
        value switch
        {
            JSON j => j,
            string s => JSON.TryParse(s),
            _ => null,
        };

    public IDownloadTask? CreateTask(DownloadTaskConfig config)
    {
        var value = Wyvlink.CallSync(
            "downloader_obtainDownloadTask",
            JSON.NewObject().Set("configInfo", DownloadInnerTools.TaskObject(config))
        );
        if (value is not string id || id.Length == 0)
            return null;
        SdkLogger.LogDebug(() => "CreateTask TaskId:" + id);
        var task = new DownloadTask(id);
        _taskMap[id] = task;
        return task;
    }

    public IDownloadMultiTask? CreateMultiTask(DownloadMultiTaskConfig config)
    {
        if (config?.taskConfigs == null)
            return null;
        var infos = JSON.NewArray();
        foreach (var c in config.taskConfigs)
            infos.Add(JSON.NewObject().Set("configInfo", DownloadInnerTools.TaskObject(c)));
        var param = JSON.NewObject()
            .Set(
                "multiConfig",
                JSON.NewObject()
                    .Set("configInfos", infos)
                    .Set("showNotification", config.showNotification)
                    .Set("notificationName", config.notificationName ?? "")
                    .Set("autoResume", config.autoResume)
            );
        SdkLogger.LogDebug(() => "CreateMultiTask MultiConfig:" + param);
        var value = Wyvlink.CallSync("downloader_obtainDownloadMultiTask", param);
        if (value is not string id || id.Length == 0)
            return null;
        SdkLogger.LogDebug(() => " TaskId:" + id);
        var task = new DownloadMultiTask(id);
        _multiTaskMap[id] = task;
        return task;
    }

    public void SetMaxDownloadingTask(int count) =>
        Wyvlink.Call(
            "downloader_setDownloadingTaskCountMax",
            JSON.NewObject().Set("maxTaskCount", count)
        );

    public int GetMaxDownloadingTask() =>
        Wyvlink.CallSync("downloader_getDownloadingTaskCountMax", null) switch
        {
            int i => i,
            long l => (int)l,
            _ => 0,
        };

    public DownloadBaseTask? GetTask(string taskID) =>
        _taskMap.TryGetValue(taskID, out var task) ? task
        : _multiTaskMap.TryGetValue(taskID, out var multi) ? multi
        : null;

    public DownloadMultiTask? GetMultiTask(string taskID) =>
        _multiTaskMap.TryGetValue(taskID, out var multi) ? multi : null;

    private void OnFileEvent(string taskId, Result result, DownloadInfo info, string eventName)
    {
        SdkLogger.LogDebug(() =>
            "taskId:"
            + taskId
            + "eventName:"
            + eventName
            + ", result:"
            + result
            + ", downloadInfo:"
            + info
        );
        GetTask(taskId)?.InvokeEvent(eventName, info, result);
    }

    private void OnGroupEvent(
        string taskId,
        MultiDownloadInfo info,
        Result? result,
        DownloadInfo? failed,
        string eventName
    )
    {
        SdkLogger.LogDebug(() =>
            "taskId:" + taskId + "eventName:" + eventName + ", multiDownloadInfo:" + info
        );
        GetMultiTask(taskId)?.InvokeMultiEvent(eventName, info, result, failed);
    }
}
