using global::System.Globalization;
using WyvlinkLib;
using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1707, IDE1006 // record fields and names are the SDK's contract with games

public enum MonitorLogLevel
{
    Warn = 0,
    Error = 1,
    Exception = 2,
    Assert = 3,
    ProcessInfo = 4,
}

/// <summary>One exception report; the filter and extra texts hold JSON objects or nothing.</summary>
public sealed class ExceptionInfo
{
    internal string? Name;
    internal string? Reason;
    internal string? Stack;
    internal string? FilterJson;
    internal string? ExtraParamsJson;
}

public sealed class UploadFileInfo(string path, string type, string scene)
{
    internal string Path = path;
    internal string Type = type;
    internal string Scene = scene;
}

public delegate void UploadFileDelegate(Result uploadFileCallback);

public interface IMonitorService
{
    void ReportException(ExceptionInfo exceptionInfo);
    void AddTags(Dictionary<string, string> tagMap);
    void AddCustomInfo(Dictionary<string, string> customInfo);
    void Log(MonitorLogLevel level, string content);
    void LogEvent(string eventName, string? metric, string? category, string? extraValue);
    void UploadFile(
        UploadFileInfo uploadFileInfo,
        Dictionary<string, string> extraInfo,
        UploadFileDelegate callback
    );
    void ReportPatchVersion(string version);
    void StartTrace();
    void StopTrace(string launchTag, long maxTimeMs, string endActivityName);
    void CancelTrace();
    void StartSpan(string moduleName, string taskName);
    void StopSpan(string moduleName, string taskName);
    void ReportThreadCount(string scene);
    void StartReportCurrent(string scene);
    void StopReportCurrent(string scene);
}

public interface IETService
{
    void ReportLaunchEvent();
    void ReportTrackEvent(string eventName, string? jsonParams);
}

public interface IReportService
{
    IETService ET { get; }
    IMonitorService Monitor { get; }
}

public static class Report
{
    public static IReportService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Report) as IReportService;
}

/// <summary>Event tracking of the native SDK.</summary>
public sealed class ETService : IETService
{
    public void ReportLaunchEvent() => ZtSDKMgr.instance.SDK.SDKLaunchEvent();

    public void ReportTrackEvent(string eventName, string? jsonParams)
    {
        if (string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(jsonParams))
        {
            SdkLogger.LogError("eventName or jsonParams is null in ReportTrackEvent.");
            return;
        }
        ZtSDKMgr.instance.SDK.SdkTrackEvent(eventName, JSON.Parse(jsonParams));
    }
}

/// <summary>The SDK's monitor: exceptions, logs, custom events, tags, files, patch version, traces.</summary>
public sealed class MonitorService : IMonitorService
{
    private readonly MainSDK _mainSDK = ZtSDKMgr.instance.SDK;

    public void ReportException(ExceptionInfo exceptionInfo)
    {
        var filter = ExceptionField(exceptionInfo.Name, "filter", exceptionInfo.FilterJson);
        var extra = ExceptionField(exceptionInfo.Name, "extra data", exceptionInfo.ExtraParamsJson);
        _mainSDK.SdkLogException(
            exceptionInfo.Name,
            exceptionInfo.Reason,
            exceptionInfo.Stack,
            filter,
            extra
        );
    }

    public void AddTags(Dictionary<string, string> tagMap) => _mainSDK.SdkAddTags(tagMap);

    public void AddCustomInfo(Dictionary<string, string> customInfo) =>
        _mainSDK.SdkAddCustomInfo(customInfo);

    public void Log(MonitorLogLevel level, string content) =>
        _mainSDK.SdkLog((ZtDevLogLevel)(int)level, content);

    public void LogEvent(string eventName, string? metric, string? category, string? extraValue) =>
        _mainSDK.SdkLogEvent(
            eventName,
            EventField(eventName, "metric", metric),
            EventField(eventName, "category", category),
            JSON.From(extraValue)
        );

    // A report whose filter or extra parameters are not JSON is refused as a whole, naming which: the parser's
    // own error would name neither, and a half report would reach the monitor without what it is filed by.
    private static JSON? ExceptionField(string? name, string field, string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JSON.Parse(text);
        }
        catch (global::System.Text.Json.JsonException e)
        {
            throw new FormatException(
                $"exception \"{name}\": the {field} is not a JSON text: {e.Message}",
                e
            );
        }
    }

    // The parser's own message names neither the event nor the argument: the caller could not tell which is bad.
    private static JSON? EventField(string eventName, string field, string? text)
    {
        if (text == null)
            return null;
        try
        {
            return JSON.Parse(text);
        }
        catch (global::System.Text.Json.JsonException e)
        {
            throw new FormatException(
                $"event \"{eventName}\": the {field} is not a JSON text: {e.Message}",
                e
            );
        }
    }

    public void UploadFile(
        UploadFileInfo uploadFileInfo,
        Dictionary<string, string> extraInfo,
        UploadFileDelegate callback
    )
    {
        var extra = JSON.NewObject();
        foreach (var (key, value) in extraInfo ?? [])
            extra.Set(key, value);
        _mainSDK.SdkUploadFile(
            uploadFileInfo.Path,
            uploadFileInfo.Type,
            uploadFileInfo.Scene,
            extra,
            r => callback?.Invoke(InnerTools.ConvertToResult(r))
        );
    }

    public void ReportPatchVersion(string version)
    {
        if (string.IsNullOrEmpty(version))
        {
            SdkLogger.LogError("version is null at SetPatchVersion.");
            return;
        }
        _mainSDK.SetZtPatchVersion(version);
    }

    public void StartTrace() => _mainSDK.SDKStartTrace();

    public void StopTrace(string launchTag, long maxTimeMs, string endActivityName) =>
        _mainSDK.SDKEndTrace(launchTag, endActivityName, maxTimeMs);

    public void CancelTrace() => _mainSDK.SDKCancelTrace();

    public void StartSpan(string moduleName, string taskName) =>
        _mainSDK.SDKStartSpan(moduleName, taskName);

    public void StopSpan(string moduleName, string taskName) =>
        _mainSDK.SDKEndSpan(moduleName, taskName);

    public void ReportThreadCount(string scene) => _mainSDK.SDKReportTrace(scene);

    public void StartReportCurrent(string scene) => _mainSDK.SDKStartCollectCurrent(scene);

    public void StopReportCurrent(string scene) => _mainSDK.SDKStopCollectCurrent(scene);
}

/// <summary>The game's way to the SDK's event tracking and monitor.</summary>
public sealed class ReportService : IService, IReportService
{
    private readonly ETService _etService = new();
    private readonly MonitorService _monitorService = new();

    public IETService ET => _etService;
    public IMonitorService Monitor => _monitorService;
}
