using ZtSDK;

namespace TSDK;

#pragma warning disable CA1051, CA1711 // record fields and names are the SDK's contract with games

public enum WebOrientation
{
    Autorotate = 0,
    Landscape = 1,
    Portrait = 2,
}

/// <summary>The page the SDK's own web view window opens, with its title.</summary>
public sealed class WebviewParameter
{
    internal string? Title;
    internal string? URL;
    internal string Source = "";
    internal WebOrientation Orientation = WebOrientation.Autorotate;

    public WebviewParameter(string? title, string? url)
    {
        Title = title;
        URL = url;
    }
}

public delegate void WebviewShowDelegate(Result result);

public delegate void WebviewExitDelegate();

public delegate void WebviewCustomParamDelegate(string? customData);

public interface IWebviewService
{
    void Open(
        WebviewParameter? parameter,
        WebviewShowDelegate? webviewShowDelegate,
        WebviewExitDelegate? webviewExitDelegate,
        WebviewCustomParamDelegate? webviewCustomParamDelegate
    );
}

public static class Webview
{
    public static IWebviewService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Webview) as IWebviewService;
}

/// <summary>
/// Opens a page in the native SDK's web view window and tells the game whether it showed, when it closed and what
/// the page sent. Each open keeps its own delegates, so pages opened one after another report to their own.
/// </summary>
public sealed class WebviewService : IService, IWebviewService
{
    public void Open(
        WebviewParameter? parameter,
        WebviewShowDelegate? webviewShowDelegate,
        WebviewExitDelegate? webviewExitDelegate,
        WebviewCustomParamDelegate? webviewCustomParamDelegate
    )
    {
        if (parameter == null)
        {
            SdkLogger.LogError("parameter is null.");
            webviewShowDelegate?.Invoke(
                new Result(ErrorCode.WebviewParameterError, "WebviewParameter is null.")
            );
            return;
        }
        // Built once: the native side may report the exit more than once.
        Action exit = () =>
        {
            if (webviewExitDelegate != null)
                webviewExitDelegate();
            else
                SdkLogger.LogInfo("webviewExitDelegate is null.");
        };
        ZtSDKMgr.instance.SDK.SdkShowWebViewController(
            parameter.Title,
            parameter.URL,
            parameter.Source,
            (int)parameter.Orientation,
            _ => InnerTools.SafeInvoke(exit),
            answer =>
            {
                if (webviewShowDelegate != null)
                    InnerTools.SafeInvoke(() =>
                        webviewShowDelegate(InnerTools.ConvertToResult(answer))
                    );
            },
            answer =>
            {
                if (webviewCustomParamDelegate != null)
                    webviewCustomParamDelegate(answer.data);
                else
                    SdkLogger.LogInfo("webviewCustomParamDelegate is null.");
            }
        );
    }
}
