/*
 * Keeps one record per panel id and carries each panel from creation through opening and hiding to
 * closing. CreatePanel has to come first, because opening and preloading only look the record up
 * and hand it to the group of the panel's layer, which loads, parents and sorts it. Init prepares
 * the services and OnStart builds the layers; until then no layer has a group and open requests
 * end in an error log. Closing has two steps: the panel leaves its group at once, but its record
 * stays until the close callback arrives.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// The UI framework's one entry for its host and every panel request: the panel records by id, their layer
/// groups, whole layers on and off, and the framework's services started and torn down in a fixed order.
/// </summary>
public sealed class UIManager : UISingleton<UIManager>
{
    readonly Dictionary<int, VxPanel> m_Panels = [];
    IUIEventAction? m_UIPanelEventDispatcher;

    /// <summary>The design resolution that the layer canvases scale to.</summary>
    public Vector2 CanvasResolution { get; set; } = new(1920f, 1080f);

    /// <summary>The UI's timers, made anew by each <see cref="Init"/> and stepped on real time.</summary>
    public CoolDownModule? CoolDownManager { get; private set; }

    public void Init(
        IUIPackageProxy? gameProxy,
        IUIAssetLoaderProxy? assetLoaderProxy,
        IUISoundProxy? soundProxy
    ) => Init(gameProxy, soundProxy);

    public void Init(IUIPackageProxy? gameProxy, IUISoundProxy? soundProxy)
    {
        UIPackageProxy.Proxy = gameProxy;
        UIAssetLoader.Instance.Init();
        UISoundProxy.S_Proxy = soundProxy;
        var config = UIPackageConfig.Current;
        // This is a copy for readers of the property. Each layer group's FitToScreen reads the
        // configuration itself, so setting CanvasResolution rescales no layer.
        CanvasResolution = config.DesignResolution;
        UIScreenAdapter.Forget();
        ListPool<Action<object?>>.PreAlloc(config.ActionListPoolInit, 4);
        ValueChangeCallBack.ActionCollection.PreAlloc(config.ActionCollectionInit);
        DictionaryPool<int, UIBindDataSourceList>.PreAlloc(
            config.UIBindDataSourceListDicPoolInit,
            8
        );
        DictionaryPool<int, ValueChangeCallBack>.PreAlloc(config.ValueChangeCallBackDicPoolInit, 8);
        DictionaryPool<int, BindDataSource>.PreAlloc(config.BindDataSourceDicPoolInit, 8);
        DictionaryPool<int, ValueChangeCallBack.ActionCollection>.PreAlloc(
            config.ActionCollectionDicPoolInit,
            16
        );
        ValueChangeCallBack.PreAlloc();
        DataBindingFactory.Init();
        // A second start must not leave the old module listening to the property pools.
        CoolDownManager?.Dispose();
        CoolDownManager = new CoolDownModule();
    }

    public void OnStart()
    {
        UICanvasLayerManager.Instance.Start();
        // Removing first keeps a repeated OnStart down to one subscription; removing a handler
        // that is not there does nothing.
        Device.ScreenResized -= m_OnScreenResized;
        Device.ScreenResized += m_OnScreenResized;
    }

    readonly Action<int, int> m_OnScreenResized;

    public UIManager() => m_OnScreenResized = OnScreenResized;

    /// <summary>A window that changes size measures the screen again and refits its layers and the panels on them.</summary>
    void OnScreenResized(int width, int height)
    {
        // The measuring comes before the refit because each group's FitToScreen takes its
        // width-or-height match from UIScreenAdapter.
        UIScreenAdapter.UpdateScreenData();
        UICanvasLayerManager.Instance.FitLayers();
        // A panel whose object is still loading is skipped here; its group adapts it when the
        // object is created.
        foreach (var panel in m_Panels.Values)
            if (panel.PanelObject != null && panel.PanelState == PanelState.Opened)
                UIScreenAdapter.AdapterPanel(panel, (UILayer)panel.CanvasLayer);
    }

    /// <summary>Advances the UI's clips and loads on real time, so that they run while the game is paused.</summary>
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        UIAssetLoader.Instance.Update();
        CoolDownManager?.Update(realElapseSeconds);
        UIAnimationManager.Instance.Update(realElapseSeconds);
    }

    /// <summary>
    /// An id that already has a record gets that record's data source back, and the other arguments
    /// are ignored: creating panel 7 on layer 2 and then again on layer 4 leaves it on layer 2.
    /// </summary>
    public BindDataSource CreatePanel(
        int panelId,
        string filePath,
        int layer,
        int backType,
        int backAlpha
    )
    {
        if (!m_Panels.TryGetValue(panelId, out var panel))
        {
            var handler = new UIEventHandler(m_UIPanelEventDispatcher, panelId);
            panel = new VxPanel(layer, panelId, filePath, backType, backAlpha, handler);
            m_Panels.Add(panelId, panel);
        }
        return panel.DataSource;
    }

    public BindDataSource CreatePanel(int panelId, string assetPath, int canvasLayer) =>
        CreatePanel(panelId, assetPath, canvasLayer, 0, 0);

    public bool TryGetPanel(int panelId, out VxPanel? panel) =>
        m_Panels.TryGetValue(panelId, out panel);

    /// <summary>
    /// Null for an unknown id and also for a known panel whose object is not there, so callers must
    /// expect null while a panel loads.
    /// </summary>
    public RectTransform? GetUITransform(int panelId) =>
        m_Panels.TryGetValue(panelId, out var panel)
            ? panel.PanelObject?.GetComponent<RectTransform>()
            : null;

    public BindDataSource? GetPanelLibDataSource(int panelId, int libNameHash)
    {
        if (m_Panels.TryGetValue(panelId, out var panel))
            return panel.GetLibDataBase(libNameHash);
        UILog.Error("GetPanelLibDataSource failed , not found panelId = " + panelId);
        return null;
    }

    /// <summary>The scripts' panel dispatcher; panels made afterwards send their node-mode events to it.</summary>
    public void SetPanelEventDispatcher(IUIEventAction? eventDispatcherAction) =>
        m_UIPanelEventDispatcher = eventDispatcherAction;

    /// <summary>
    /// The id comes back whether or not anything was opened, so it is no sign of success. A preload
    /// is asynchronous whatever the async argument says.
    /// </summary>
    public int NavigationTo(int panelId, bool active, bool async, bool isPreload)
    {
        if (isPreload)
            PreloadUI(panelId, true);
        else
            OpenUI(panelId, async, -1);
        return panelId;
    }

    public void OpenUI(int panelId, bool async, int orderInLayer)
    {
        if (!m_Panels.TryGetValue(panelId, out var panel))
        {
            UILog.Error("navigation to ui failed , vxpanel not created, panelName = " + panelId);
            return;
        }
        // A closing panel cannot be reopened: the request is dropped without a log until
        // AfterAnimEnd removes the record and CreatePanel makes a new one.
        if (panel.IsDestroyed)
            return;
        // The value -10000 lets LoadPanel choose the order: the group's highest sorting order plus
        // 1000, so 1101 in a fresh layer that starts at 101. A panel already in the group keeps
        // the order it has.
        GroupOf(panel)?.LoadPanel(panel, async, false, -10000);
    }

    /// <summary>
    /// Unlike OpenUI, this ignores an unknown id without logging.
    /// </summary>
    public void PreloadUI(int panelId, bool async)
    {
        if (m_Panels.TryGetValue(panelId, out var panel) && !panel.IsDestroyed)
            GroupOf(panel)?.LoadPanel(panel, async, true, -10000);
    }

    UILayerGroup? GroupOf(VxPanel panel)
    {
        // Asking HasGroup first avoids a second error, since TryGetLayerGroup logs a missing layer
        // itself.
        if (UICanvasLayerManager.Instance.HasGroup(panel.CanvasLayer))
            return UICanvasLayerManager.Instance.TryGetLayerGroup(panel.CanvasLayer);
        UILog.Error("[UI] open panel error!!,not exist layer = " + panel.CanvasLayer);
        return null;
    }

    /// <summary>Closes a panel; its object goes once the close clip has played. A second close meanwhile is ignored.</summary>
    public void CloseUI(int panelId)
    {
        if (!m_Panels.TryGetValue(panelId, out var panel) || panel.IsDestroyed)
            return;
        panel.Destroy(_ => AfterAnimEnd(panelId));
        // This uses the local record, not the map, so it still works if the callback has already
        // removed the id.
        if (UICanvasLayerManager.Instance.HasGroup(panel.CanvasLayer))
            UICanvasLayerManager.Instance.TryGetLayerGroup(panel.CanvasLayer)!.DestroyPanel(panel);
    }

    /// <summary>
    /// An id whose record is gone, for example because Reset released the panels during a close
    /// clip, is ignored.
    /// </summary>
    public void AfterAnimEnd(int panelId)
    {
        if (!m_Panels.Remove(panelId, out var panel))
            return;
        panel.DestroyPanelObject();
    }

    public void ShowUI(int panelId)
    {
        if (m_Panels.TryGetValue(panelId, out var panel))
            panel.SetActive(true, false);
    }

    public void HideUI(int panelId)
    {
        if (m_Panels.TryGetValue(panelId, out var panel))
            panel.SetActive(false, false);
    }

    public void TriggerPanelClose(int panelId)
    {
        if (m_Panels.TryGetValue(panelId, out var panel))
            panel.TriggerPanelClose();
    }

    /// <summary>
    /// This tells about the layer, not the panel's own state. It is false for an unknown id, a
    /// layer without a group, and the Hide and Part layers, which have no canvas.
    /// </summary>
    public bool GetPanelParentCanvasVisibility(int panelId) =>
        m_Panels.TryGetValue(panelId, out var panel)
        && UICanvasLayerManager.Instance.HasGroup(panel.CanvasLayer)
        && UICanvasLayerManager.Instance.TryGetLayerGroup(panel.CanvasLayer)!.IsGroupShow();

    public void ShowLayers(int layer)
    {
        if (layer != 0)
            ChangeLayerState(layer, true);
    }

    public void HideLayers(int layer)
    {
        if (layer != 0)
            ChangeLayerState(layer, false);
    }

    /// <summary>
    /// The layer argument is a bit mask with bit n for layer number n: 20 is 4 + 16, bits 2 and 4,
    /// so Main and Popup change, in drawing order. The host is told of each selected layer that has
    /// a group, even if it was already in that state.
    /// </summary>
    public void ChangeLayerState(int layer, bool show)
    {
        foreach (var l in UICanvasLayerManager.Instance.CanvasLayers)
        {
            int value = (int)l;
            if (
                (layer & (1 << (value & 31))) == 0
                || !UICanvasLayerManager.Instance.HasGroup(value)
            )
                continue;
            var group = UICanvasLayerManager.Instance.TryGetLayerGroup(value)!;
            if (show)
                group.Show();
            else
                group.Hide();
            UIPackageProxy.Proxy?.OnLayerVisibleChanged(value, show);
        }
    }

    internal int PanelCount => m_Panels.Count;

    /// <summary>
    /// The panels are released before the loader is cleaned. The proxies, dispatcher, timers and
    /// resize subscription stay, but the layers are gone until OnStart runs again.
    /// </summary>
    public override void Reset()
    {
        PropertyObject.ClearCache();
        ReleasePanels();
        UICanvasLayerManager.Instance.Reset();
        UIAssetLoader.Instance.Clean();
        UIAnimationManager.Instance.Reset();
    }

    public override void Dispose()
    {
        // Unsubscribing first keeps a resize from reaching layers that are being torn down.
        Device.ScreenResized -= m_OnScreenResized;
        CoolDownManager?.Dispose();
        CoolDownManager = null;
        ReleasePanels();
        UICanvasLayerManager.Instance.Dispose();
        UIAssetLoader.Instance.Clean();
        UIPackageProxy.Proxy = null;
        UIAnimationManager.Instance.Dispose();
        PropertyObject.ClearCache();
        DataBindingFactory.Dispose();
        // The dispatcher goes after the panels, whose event handlers were built with it.
        m_UIPanelEventDispatcher?.Destroy();
        m_UIPanelEventDispatcher = null;
    }

    // Every panel's object goes and its template goes back to the loader, which then counts none in use.
    void ReleasePanels()
    {
        // Close clips are not waited for: a closing panel still has its record, so it is released
        // here too.
        foreach (var panel in m_Panels.Values)
            panel.ReleaseAsset();
        m_Panels.Clear();
    }
}
