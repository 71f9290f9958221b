using System.Numerics;
using ViDizurevoz.Common;
using VxEngine;

namespace ViDizurevoz;

/// <summary>The bridge from an in-game command terminal to the scripts' console function.</summary>
public sealed class ConsoleLuaCaller
{
    public const string LUA_FUNCTION_QO_CONSOLE = "qo.console";

    /// <summary>
    /// Calls a script function by name with one text argument; the script host installs it.
    /// </summary>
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

/// <summary>The scripts' door to the in-game web view.</summary>
public sealed class WebViewHelper : Singleton<WebViewHelper>
{
    // TODO(sdk): forward each call to WebViewManager.Instance; the zoom, position and size arguments that it
    // does not take are dropped.
    public void OpenWebView(
        string url,
        int posX,
        int posY,
        int width,
        int height,
        float zoom,
        object? finishShowWebViewCallBack,
        object? showWebViewErrorCallBack
    ) { }

    public void ShowWebViewByName(
        string url,
        string panelGoName,
        string mountGoName,
        int posX,
        int posY,
        int width,
        int height,
        float zoom,
        object? finishShowWebViewCallBack,
        object? showWebViewErrorCallBack
    ) { }

    public void ShowWebView() { }

    public void HideWebView() { }

    public void CloseWebView() { }

    public void SetHorizontalScrollBarEnabled(bool enabled) { }

    public void SetVerticalScrollBarEnabled(bool enabled) { }
}

/// <summary>The scripts' door to the terrain material under a position.</summary>
public sealed class MatIdHelper : Singleton<MatIdHelper>
{
    /// <summary>The terrain material id under a world position; -1 without a readable material map.</summary>
    public int GetMatId(Vector3 worldPos)
    {
        // TODO(world/environment): MatIdManager.GetMatId(worldPos) once terrain has material maps.
        NotYetBuilt.Log(
            "MatIdHelper.GetMatId",
            "the world/environment module: MatIdManager.GetMatId(worldPos) once terrain has material maps"
        );
        return -1;
    }
}
