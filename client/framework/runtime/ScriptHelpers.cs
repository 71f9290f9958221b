using System.Numerics;
using ViDizurevoz.Common;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz;

/// <summary>The bridge from an in-game command terminal to the scripts' console function.</summary>
public sealed class ConsoleLuaCaller
{
    public const string LUA_FUNCTION_QO_CONSOLE = "qo.console";

    /// <summary>
    /// Calls a script function by name with one text argument; the script host installs it.
    /// </summary>
    [Hook]
    public static Action<string, string>? CallScript { get; set; }

    /// <summary>Every command line goes to "qo.console"; the terminal's function name is not used.</summary>
    public void CallFunction(string funcName, string commandLine)
    {
        if (CallScript is not { } call)
        {
            EngineLog.Error($"console: no script host to run \"{commandLine}\" in");
            return;
        }
        call(LUA_FUNCTION_QO_CONSOLE, commandLine);
    }
}

/// <summary>What the scripts' web view door needs of the in-game web page; the SDK layer installs it at start.</summary>
public interface IInGameWebView
{
    void OpenWebView(
        string url,
        float posX,
        float posY,
        float width,
        float height,
        LuaFunction? finishShowWebViewCallBack,
        LuaFunction? showWebViewErrorCallBack
    );

    void ShowWebViewByName(
        string url,
        string panelGoName,
        string mountGoName,
        LuaFunction? finishShowWebViewCallBack,
        LuaFunction? showWebViewErrorCallBack
    );

    void ShowWebView();

    void HideWebView();

    void CloseWebView();

    void SetHorizontalScrollBarEnabled(bool enabled);

    void SetVerticalScrollBarEnabled(bool enabled);
}

/// <summary>
/// The scripts' door to the in-game web view. The zoom, and the position and size that a panel-fitted page does not
/// use, are dropped.
/// </summary>
[ScriptBound]
public sealed class WebViewHelper : Singleton<WebViewHelper>
{
    /// <summary>The SDK's web view manager, installed by the SDK step of start-up; before it, a call warns and does nothing.</summary>
    public static IInGameWebView? Pages { get; set; }

    private static IInGameWebView? Door(string call)
    {
        if (Pages == null)
            EngineLog.Warning(
                "WebViewHelper."
                    + call
                    + ": the SDK has not started, so there is no web view to show a page in"
            );
        return Pages;
    }

#pragma warning disable CA1822, IDE0060 // scripts call them on the instance; the dropped arguments stay for them
    public void OpenWebView(
        string url,
        int posX,
        int posY,
        int width,
        int height,
        float zoom,
        LuaFunction? finishShowWebViewCallBack,
        LuaFunction? showWebViewErrorCallBack
    ) =>
        Door(nameof(OpenWebView))
            ?.OpenWebView(
                url,
                posX,
                posY,
                width,
                height,
                finishShowWebViewCallBack,
                showWebViewErrorCallBack
            );

    public void ShowWebViewByName(
        string url,
        string panelGoName,
        string mountGoName,
        int posX,
        int posY,
        int width,
        int height,
        float zoom,
        LuaFunction? finishShowWebViewCallBack,
        LuaFunction? showWebViewErrorCallBack
    ) =>
        Door(nameof(ShowWebViewByName))
            ?.ShowWebViewByName(
                url,
                panelGoName,
                mountGoName,
                finishShowWebViewCallBack,
                showWebViewErrorCallBack
            );

    public void ShowWebView() => Door(nameof(ShowWebView))?.ShowWebView();

    public void HideWebView() => Door(nameof(HideWebView))?.HideWebView();

    public void CloseWebView() => Door(nameof(CloseWebView))?.CloseWebView();

    public void SetHorizontalScrollBarEnabled(bool enabled) =>
        Door(nameof(SetHorizontalScrollBarEnabled))?.SetHorizontalScrollBarEnabled(enabled);

    public void SetVerticalScrollBarEnabled(bool enabled) =>
        Door(nameof(SetVerticalScrollBarEnabled))?.SetVerticalScrollBarEnabled(enabled);
#pragma warning restore CA1822, IDE0060
}

/// <summary>The scripts' door to the terrain material under a position.</summary>
public sealed class MatIdHelper : Singleton<MatIdHelper>
{
    /// <summary>The terrain's lookup, installed by the terrain layer at start-up.</summary>
    [ScriptHidden]
    [Hook]
    public static Func<Vector3, int>? Lookup { get; set; }

    /// <summary>The terrain material id under a world position; -1 without a readable material map.</summary>
#pragma warning disable CA1822 // scripts call it on the instance
    public int GetMatId(Vector3 worldPos) => Lookup?.Invoke(worldPos) ?? -1;
#pragma warning restore CA1822
}
