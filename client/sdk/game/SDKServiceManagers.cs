using TSDK;
using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;

[assembly: VxEngine.Scripting.ScriptBoundType(
    typeof(System.Collections.Generic.List<TSDK.BulletinItem>)
)]
[assembly: VxEngine.Scripting.ScriptBoundType(typeof(TSDK.BulletinItem))]

namespace ViDizurevoz.Sdk;

/// <summary>
/// Shares text, links, images and videos through the SDK's share panel. One script function for the manager:
/// the latest share's function hears every answer.
/// </summary>
[ScriptBound]
public sealed class SDKShareManager : BaseManager<SDKShareManager>
{
    internal static void Reset() => InstanceSlot = null;

    private LuaFunction? m_shareCallback;

    private void Send(ShareData data, LuaFunction? callback)
    {
        m_shareCallback = callback;
        TSDK.Share.Service?.Share(
            data,
            (result, source) =>
                ScriptCalls.Call(
                    m_shareCallback,
                    result.IsSuccess,
                    (int)source,
                    result.Error,
                    result.Message ?? ""
                )
        );
    }

    /// <summary>The function gets (success, share source, error, message).</summary>
    public void SDKShareImage(string title, string imagePathOrUrl, LuaFunction? callback) =>
        Send(new PanelShare.Image(title, imagePathOrUrl), callback);

    public void SDKShareVideo(string videoPathOrUrl, LuaFunction? callback) =>
        Send(new PanelShare.Video(videoPathOrUrl, "", ""), callback);

    public void SDKShareText(string content, LuaFunction? callback) =>
        Send(new PanelShare.Text(content), callback);

    public void SDKShareLink(
        string title,
        string description,
        string webPageUrl,
        string imageUrl,
        LuaFunction? callback
    ) => Send(new PanelShare.Link(title, description, webPageUrl, imageUrl), callback);
}

/// <summary>Opens a page in the SDK's own web view window; the latest page's function hears whether it showed.</summary>
[ScriptBound]
public sealed class SDKWebManager : BaseManager<SDKWebManager>
{
    internal static void Reset() => InstanceSlot = null;

    private LuaFunction? m_FinishShowWebViewCallBack;

    public void ShowSdkWebViewController(
        string title,
        string url,
        string source,
        int orientation,
        LuaFunction? callback
    )
    {
        m_FinishShowWebViewCallBack = callback;
        var parameter = new WebviewParameter(title, url)
        {
            Source = source ?? "",
            Orientation = (WebOrientation)orientation,
        };
        Webview.Service?.Open(
            parameter,
            result =>
            {
                if (m_FinishShowWebViewCallBack != null)
                    ScriptCalls.Call(m_FinishShowWebViewCallBack, result.IsSuccess);
            },
            null,
            null
        );
    }
}

/// <summary>The operator's bulletins for scripts; the latest request's function hears the list.</summary>
[ScriptBound]
public sealed class SDKBullectinManager : BaseManager<SDKBullectinManager>
{
    internal static void Reset() => InstanceSlot = null;

    private LuaFunction? m_GetSdkBulletinsCallBack;

    /// <summary>On success the function gets the bulletin items (nil for an empty page); a failure calls nothing.</summary>
    public void GetSdkBulletins(
        string sdkOpenId,
        string language,
        string region,
        int scene,
        string serviceId,
        string zoneId,
        string roleId,
        LuaFunction? callback
    )
    {
        m_GetSdkBulletinsCallBack = callback;
        var config = new BulletinConfig(scene)
        {
            Language = language,
            Region = region,
            ServerId = serviceId,
            OpenId = sdkOpenId,
            ZoneId = zoneId,
            RoleId = roleId,
        };
        Bulletin.Service?.FetchBulletins(
            config,
            (result, info) =>
            {
                if (m_GetSdkBulletinsCallBack == null || !result.IsSuccess)
                    return;
                var items = info?.BulletinItems;
                ScriptCalls.Call(m_GetSdkBulletinsCallBack, items is { Count: > 0 } ? items : null);
            }
        );
    }
}

/// <summary>Game images up and down through the media upload module; each request keeps its own function.</summary>
[ScriptBound]
public sealed class SDKMediaUploadManager : BaseManager<SDKMediaUploadManager>
{
    /// <summary>Uploads a file; on completion the function gets (code, passed review, image address).</summary>
#pragma warning disable CA1822 // scripts call them on the instance
    public void LuaUploadGameImage(
        string imagePath,
        string imageToken,
        LuaTable? extraInfo,
        LuaFunction? callback
    )
    {
        var extra = SdkScriptTables.ToJson(extraInfo);
        ZtSDK.ZtMediaUploadMgr.instance.SDK.SdkUploadGameImage(
            imagePath,
            imageToken,
            extra,
            answer =>
            {
                if (callback != null)
                    ScriptCalls.Call(
                        callback,
                        answer.code,
                        answer.reviewResult,
                        answer.imageUrl ?? ""
                    );
            },
            null
        );
    }

    /// <summary>Asks for a stored image's address; the function gets (address).</summary>
    public void LuaDownloadImage(string imageUuid, LuaFunction? callback) =>
        ZtSDK.ZtMediaUploadMgr.instance.SDK.SdkDownloadGameImage(
            imageUuid,
            answer =>
            {
                if (callback != null)
                    ScriptCalls.Call(callback, answer.url ?? "");
            }
        );
#pragma warning restore CA1822
}

/// <summary>Analytics events for scripts and for the client's start-up tracking.</summary>
[ScriptBound]
public sealed class SDKTrackEventManager : BaseManager<SDKTrackEventManager>
{
#pragma warning disable CA1822 // scripts call them on the instance
    public void SdkTrackEvent(string eventName, LuaTable? infos) =>
        ZtSDK.ZtSDKMgr.instance.SDK.SdkTrackEvent(eventName, SdkScriptTables.ToJson(infos));

    /// <summary>The same event with every pair a string member; the client's start-up tracking sends these.</summary>
    [ScriptHidden]
    public void SdkTrackEvent(string eventName, Dictionary<string, string>? infos)
    {
        WyvlinkLib.JSON? o = null;
        if (infos != null)
        {
            o = WyvlinkLib.JSON.NewObject();
            foreach (var (key, value) in infos)
                o.Set(key, value);
        }
        ZtSDK.ZtSDKMgr.instance.SDK.SdkTrackEvent(eventName, o);
    }

    /// <summary>Through the report service's event tracking; no table sends the parameters as the text null.</summary>
    public void SDKReportTrackEvent(string eventName, LuaTable? infos) =>
        Report.Service?.ET.ReportTrackEvent(
            eventName,
            SdkScriptTables.ToJson(infos)?.ToString() ?? "null"
        );

    public void SDKReportLaunchEvent() => Report.Service?.ET.ReportLaunchEvent();
#pragma warning restore CA1822
}

/// <summary>Scene timing and facts for the native performance monitor.</summary>
[ScriptBound]
public sealed class SDKKRTManager : BaseManager<SDKKRTManager>
{
#pragma warning disable CA1822 // scripts call them on the instance
    public void krtSDKLogSceneStart(string sceneName) =>
        KRTMonitor.Service?.OnSceneStart(sceneName);

    public void krtSDKLogSceneLoaded() => KRTMonitor.Service?.OnSceneLoadFinish();

    public void krtSDKLogSceneEnd() => KRTMonitor.Service?.OnSceneEnd();

    public void AddGlobalInfo(string key, string value) =>
        KRTMonitor.Service?.AddGlobalInfo(key, value);

    public void AddGlobalInfo(string key, int value) =>
        KRTMonitor.Service?.AddGlobalInfo(key, value);

    public void LogSceneInfo(string key, string value) =>
        KRTMonitor.Service?.AddSceneInfo(key, value);

    public void LogSceneInfo(string key, int value) => KRTMonitor.Service?.AddSceneInfo(key, value);
#pragma warning restore CA1822
}
