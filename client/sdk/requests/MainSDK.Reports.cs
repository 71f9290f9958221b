using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK;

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
        if (eventParams != null)
            param.Set("eventParams", eventParams);
        Wyvlink.Call("requestTrackEvent", param);
    }

    public void SdkLog(ZtDevLogLevel level, string? content) =>
        Wyvlink.Call("requestZtLog", Flat().Set("level", (int)level).Set("content", content));

    public void SdkLogException(
        string? name,
        string? reason,
        string? stack,
        JSON? filter,
        JSON? extraParams
    )
    {
        var param = Flat().Set("name", name).Set("reason", reason).Set("stack", stack);
        if (filter != null)
            param.Set("filters", filter);
        if (extraParams != null)
            param.Set("params", extraParams);
        Wyvlink.Call("requestZtLogException", param);
    }

    public void SdkLogExceptionSyn(string? name, string? reason, string? stack) =>
        Wyvlink.Call(
            "requestZtLogExceptionSyn",
            Flat().Set("name", name).Set("reason", reason).Set("stack", stack)
        );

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
        var inner = JSON.NewObject()
            .Set("path", path)
            .Set("type", type ?? "")
            .Set("scene", scene ?? "")
            .Set("params", extraInfo is { Count: > 0 } ? extraInfo : JSON.NewObject());
        Ask("requestZtUploadFile", Wrapped(inner), h);
    }

    public void SdkLogEvent(string? eventName, JSON? metric, JSON? category, JSON? extraValue) =>
        Wyvlink.Call(
            "requestZtLogEvent",
            Wrapped(
                JSON.NewObject()
                    .Set("event", eventName)
                    .Set("metric", metric ?? JSON.NewNull())
                    .Set("category", category ?? JSON.NewNull())
                    .Set("extraValue", extraValue ?? JSON.NewNull())
            )
        );

    public void SetZtPatchVersion(string? version) =>
        Wyvlink.Call("setZtPatchVersion", Flat().Set("version", version));

    public void SDKLaunchEvent() => Wyvlink.Call("requestLaunchEvent");

    public void SDKStartTrace() => Wyvlink.Call("startTrace");

    public void SDKStartSpan(string? moduleName, string? taskName) =>
        Wyvlink.Call("startSpan", Flat().Set("moduleName", moduleName).Set("taskName", taskName));

    public void SDKEndSpan(string? moduleName, string? taskName) =>
        Wyvlink.Call("endSpan", Flat().Set("moduleName", moduleName).Set("taskName", taskName));

    public void SDKEndTrace(string? launchTag, string? endActivityName, long maxTimeMs) =>
        Wyvlink.Call(
            "endTrace",
            Flat()
                .Set("launchTag", launchTag)
                .Set("endActivityName", endActivityName)
                .Set("maxTimeMs", maxTimeMs)
        );

    public void SDKCancelTrace() => Wyvlink.Call("cancelTrace");

    public void SDKReportTrace(string? scene) =>
        Wyvlink.Call("reportThreadCount", Flat().Set("scene", scene));

    public void SDKStartCollectCurrent(string? scene) =>
        Wyvlink.Call("startCollectCurrent", Flat().Set("scene", scene));

    public void SDKStopCollectCurrent(string? scene) =>
        Wyvlink.Call("stopCollectCurrent", Flat().Set("scene", scene));
}
