/*
 * Sends tracking events, logs, exceptions, tags, file uploads and trace marks to the native SDK
 * over the Wyvlink bridge. Each method packs its arguments into a JSON object and makes one call,
 * with the fields either at the top level (Flat) or nested under "data" (Wrapped). The shape
 * belongs to the target, so a new field must go into the object its method already builds. Only
 * the file upload passes a handler and so can report an answer; the rest return nothing to the
 * caller.
 */
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

/// <summary>
/// SdkLog casts these to int before sending, so the numbers are part of the bridge contract:
/// Exception travels as 2. Renumbering a member changes what the native side receives.
/// </summary>
public enum ZtDevLogLevel
{
    ZtDevLogLevelWarn = 0,
    ZtDevLogLevelError = 1,
    ZtDevLogLevelException = 2,
    ZtDevLogLevelAssert = 3,
    ZtDevLogLevelProcessInfo = 4,
}

public sealed partial class MainSDK
{
    public void SdkTrackEvent(string? eventName, JSON? eventParams)
    {
        var param = Flat().Set("eventName", eventName);
        // The key is left out when there are no parameters, whereas SdkLogEvent sends an explicit
        // JSON null.
        if (eventParams != null)
            param.Set("eventParams", eventParams);
        Wyvlink.Call(SDKMethodName.RequestTrackEvent, param);
    }

    public void SdkLog(ZtDevLogLevel level, string? content) =>
        Wyvlink.Call(
            SDKMethodName.RequestZtLog,
            Flat().Set("level", (int)level).Set("content", content)
        );

    public void SdkLogException(
        string? name,
        string? reason,
        string? stack,
        JSON? filter,
        JSON? extraParams
    )
    {
        var param = Flat().Set("name", name).Set("reason", reason).Set("stack", stack);
        // The keys differ from the argument names: filter goes out as "filters" and extraParams as
        // "params". Each is omitted when null.
        if (filter != null)
            param.Set("filters", filter);
        if (extraParams != null)
            param.Set("params", extraParams);
        Wyvlink.Call(SDKMethodName.RequestZtLogException, param);
    }

    public void SdkLogExceptionSyn(string? name, string? reason, string? stack) =>
        Wyvlink.Call(
            SDKMethodName.RequestZtLogExceptionSyn,
            Flat().Set("name", name).Set("reason", reason).Set("stack", stack)
        );

    /// <summary>
    /// Sends the pairs under "data", so a map holding a=1 becomes {"data":{"a":"1"}}. A null or
    /// empty map makes no call, so it can't be used to clear earlier values.
    /// </summary>
    private static void SendMap(string target, Dictionary<string, string>? map)
    {
        if (map == null || map.Count == 0)
            return;
        var inner = JSON.NewObject();
        foreach (var (key, value) in map)
            inner.Set(key, value);
        Wyvlink.Call(target, Wrapped(inner));
    }

    public void SdkAddTags(Dictionary<string, string>? tagInfo) =>
        SendMap("requestZtAddTags", tagInfo);

    public void SdkAddCustomInfo(Dictionary<string, string>? customInfo) =>
        SendMap("requestZtAddCustomInfo", customInfo);

    public void SdkUploadFile(
        string? path,
        string? type,
        string? scene,
        JSON? extraInfo,
        Action<CallbackResult>? callback
    )
    {
        var h = Handler();
        h.uploadFileCallBack = callback;
        h.OnSuccess = h.OnUploadFileCallBack;
        // Every key is present in the request: a null type or scene becomes an empty string, and a
        // null or empty extraInfo becomes an empty object. Only path is passed on as given.
        var inner = JSON.NewObject()
            .Set("path", path)
            .Set("type", type ?? "")
            .Set("scene", scene ?? "")
            .Set("params", extraInfo is { Count: > 0 } ? extraInfo : JSON.NewObject());
        Ask(SDKMethodName.RequestZtUploadFile, Wrapped(inner), h);
    }

    /// <summary>
    /// Missing metric, category or extraValue objects are sent as JSON null, so all four keys are
    /// present under "data".
    /// </summary>
    public void SdkLogEvent(string? eventName, JSON? metric, JSON? category, JSON? extraValue) =>
        Wyvlink.Call(
            SDKMethodName.RequestZtLogEvent,
            Wrapped(
                JSON.NewObject()
                    .Set("event", eventName)
                    .Set("metric", metric ?? JSON.NewNull())
                    .Set("category", category ?? JSON.NewNull())
                    .Set("extraValue", extraValue ?? JSON.NewNull())
            )
        );

    public void SetZtPatchVersion(string? version) =>
        Wyvlink.Call(SDKMethodName.SetZtPatchVersion, Flat().Set("version", version));

    public void SDKLaunchEvent() => Wyvlink.Call(SDKMethodName.RequestLaunchEvent);

    public void SDKStartTrace() => Wyvlink.Call(SDKMethodName.StartTrace);

    /// <summary>
    /// Returns no span handle; SDKEndSpan sends the same two names, so callers must repeat them
    /// exactly to end the span they started.
    /// </summary>
    public void SDKStartSpan(string? moduleName, string? taskName) =>
        Wyvlink.Call(
            SDKMethodName.StartSpan,
            Flat().Set("moduleName", moduleName).Set("taskName", taskName)
        );

    public void SDKEndSpan(string? moduleName, string? taskName) =>
        Wyvlink.Call(
            SDKMethodName.EndSpan,
            Flat().Set("moduleName", moduleName).Set("taskName", taskName)
        );

    public void SDKEndTrace(string? launchTag, string? endActivityName, long maxTimeMs) =>
        Wyvlink.Call(
            SDKMethodName.EndTrace,
            Flat()
                .Set("launchTag", launchTag)
                .Set("endActivityName", endActivityName)
                .Set("maxTimeMs", maxTimeMs)
        );

    public void SDKCancelTrace() => Wyvlink.Call(SDKMethodName.CancelTrace);

    /// <summary>
    /// Goes to the ReportThreadCount target and sends only the scene.
    /// </summary>
    public void SDKReportTrace(string? scene) =>
        Wyvlink.Call(SDKMethodName.ReportThreadCount, Flat().Set("scene", scene));

    public void SDKStartCollectCurrent(string? scene) =>
        Wyvlink.Call(SDKMethodName.StartCollectCurrent, Flat().Set("scene", scene));

    public void SDKStopCollectCurrent(string? scene) =>
        Wyvlink.Call(SDKMethodName.StopCollectCurrent, Flat().Set("scene", scene));
}
