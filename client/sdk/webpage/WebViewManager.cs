using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;

namespace ViDizurevoz.Sdk;

/// <summary>
/// One web page over the game, in a screen rectangle or fitted to a rectangle of an open panel. The scripts hear
/// when it finished loading (status code, address) and when it failed (code, reason), each through the functions
/// of the latest open.
/// </summary>
public sealed class WebViewManager : BaseManager<WebViewManager>, IInGameWebView
{
    private LuaFunction? m_FinishShowWebViewCallBack;
    private LuaFunction? m_ShowWebErrorCallBack;
    private SceneObject? m_WebViewGo;
    private WebPageView? m_WebView;
    private readonly List<RectTransform> m_Rects = [];

    /// <summary>The current page, or null.</summary>
    public WebPageView? Page => EngineObject.IsAlive(m_WebView) ? m_WebView : null;

    public void OpenWebView(
        string url,
        float posX,
        float posY,
        float width,
        float height,
        LuaFunction? finishShowWebViewCallBack,
        LuaFunction? showWebViewErrorCallBack
    )
    {
        var page = NewPage(finishShowWebViewCallBack, showWebViewErrorCallBack);
        page.SetFrame(posX, posY, width, height);
        Start(page, url);
    }

    public void ShowWebViewByName(
        string url,
        string panelGoName,
        string mountGoName,
        LuaFunction? finishShowWebViewCallBack,
        LuaFunction? showWebViewErrorCallBack
    )
    {
        var panel = SceneObject.Find(panelGoName);
        if (panel == null)
            return;
        panel.GetComponentsInChildren(m_Rects);
        RectTransform? mount = null;
        foreach (var rect in m_Rects)
            if (string.Equals(rect.SceneObject.Name, mountGoName, StringComparison.Ordinal))
            {
                mount = rect;
                break;
            }
        m_Rects.Clear();
        if (mount == null)
            return;
        var page = NewPage(finishShowWebViewCallBack, showWebViewErrorCallBack);
        page.SetFrame(mount);
        Start(page, url);
    }

    private WebPageView NewPage(LuaFunction? finish, LuaFunction? error)
    {
        // One page at a time: an earlier page would otherwise stay over the game with no way to close it.
        CloseWebView();
        m_FinishShowWebViewCallBack = finish;
        m_ShowWebErrorCallBack = error;
        m_WebViewGo = new SceneObject("WebView");
        m_WebView = m_WebViewGo.AddComponent<WebPageView>();
        m_WebView.PageFinished += FinishShowWebView;
        m_WebView.PageError += ShowWebViewError;
        return m_WebView;
    }

    private static void Start(WebPageView page, string url)
    {
        page.LoadUrl(url);
        page.Show();
    }

    public void FinishShowWebView(int statusCode, string url)
    {
        if (m_FinishShowWebViewCallBack != null)
            ScriptCalls.Call(m_FinishShowWebViewCallBack, statusCode, url);
    }

    public void ShowWebViewError(int errorCode, string message)
    {
        if (m_ShowWebErrorCallBack != null)
            ScriptCalls.Call(m_ShowWebErrorCallBack, errorCode, message);
    }

    public void ShowWebView() => Page?.Show();

    public void HideWebView() => Page?.Hide();

    public void SetHorizontalScrollBarEnabled(bool enabled) =>
        Page?.SetHorizontalScrollBarEnabled(enabled);

    public void SetVerticalScrollBarEnabled(bool enabled) =>
        Page?.SetVerticalScrollBarEnabled(enabled);

    public void CloseWebView()
    {
        if (EngineObject.IsAlive(m_WebViewGo))
            EngineObject.Destroy(m_WebViewGo);
    }

    internal static void Reset() => InstanceSlot = null;
}
