using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.UI.Runtime.Core;

/// <summary>The panels of one canvas layer: loads them into the layer, parents, sorts and shows or hides them.</summary>
public sealed class UILayerGroup
{
    readonly Canvas? m_Canvas;
    readonly CanvasScaler? m_CanvasScaler;
    readonly Transform m_Transform;
    readonly int m_BaseSortingOrder;
    int m_GroupSortingOrderMax;
    readonly List<VxPanel> m_AllPanels = [];
    readonly List<VxPanel> m_Sorted = [];
    readonly List<Canvas> m_Canvases = [];
    readonly Dictionary<VxPanel, int> m_JoinOrder = [];
    readonly Comparison<VxPanel> m_ByOrder;
    readonly Action<VxPanel> m_OnCreated;
    int m_Joined;

    /// <summary>Names the layer canvas's object after its layer and scales it; the parking and part layers lose their canvas.</summary>
    public UILayerGroup(Canvas canvas, int layer, int order, int sortingOrder)
    {
        m_Transform = canvas.Transform;
        LayerOrder = order;
        m_BaseSortingOrder = m_GroupSortingOrderMax = sortingOrder;
        Layer = (UILayer)layer;
        m_ByOrder = ByOrderThenJoin;
        m_OnCreated = OnPanelObjectCreated;
        var so = canvas.SceneObject;
        so.Name = "Canvas_" + Layer;
        // The parking layer draws nothing; a part panel is drawn by the canvas of the place it is put in.
        if (Layer is UILayer.Hide or UILayer.Part)
        {
            if (so.GetComponent<GraphicRaycaster>() is { } raycaster)
                EngineObject.DestroyNow(raycaster);
            if (so.GetComponent<CanvasScaler>() is { } scaler)
                EngineObject.DestroyNow(scaler);
            EngineObject.DestroyNow(canvas);
            // Without its canvas the rectangle is no longer sized to the screen: stretch it over the root.
            if (so.GetComponent<RectTransform>() is { } rect)
                rect.SetLayout(
                    Vector2.Zero,
                    Vector2.One,
                    new Vector2(0.5f, 0.5f),
                    Vector2.Zero,
                    Vector2.Zero
                );
            return;
        }
        m_Canvas = canvas;
        m_CanvasScaler = so.GetComponent<CanvasScaler>();
        FitToScreen();
    }

    public UILayer Layer { get; }

    /// <summary>The layer's place in drawing order, from 0.</summary>
    public int LayerOrder { get; }

    /// <summary>The layer's canvas; none on the parking and part layers.</summary>
    public Canvas? Canvas => m_Canvas;

    public Transform GetCanvasTransform() => m_Transform;

    /// <summary>The panels loaded or preloaded into this layer (the list itself).</summary>
    public List<VxPanel> GetAllPanels() => m_AllPanels;

    /// <summary>The highest sorting order the layer's open panels used at the last sort; never below the layer's own.</summary>
    public int GroupSortingOrderMax => m_GroupSortingOrderMax;

    internal void FitToScreen()
    {
        if (m_CanvasScaler == null)
            return;
        m_CanvasScaler.MatchWidthOrHeight = UIScreenAdapter.GetAdaptRate();
        m_CanvasScaler.ReferenceResolution = UIPackageConfig.Current.DesignResolution;
    }

    public void LoadPanel(
        VxPanel panel,
        bool async = true,
        bool isPreload = false,
        int orderInLayer = -10000
    )
    {
        if (!m_AllPanels.Contains(panel))
        {
            m_AllPanels.Add(panel);
            m_JoinOrder[panel] = m_Joined++;
            panel.OrderInLayer =
                orderInLayer == -10000 ? m_GroupSortingOrderMax + 1000 : orderInLayer;
        }
        if (isPreload)
            panel.Preload(async);
        else
            panel.Open(m_OnCreated, false, async);
    }

    public void OnPanelObjectCreated(VxPanel panel)
    {
        if (panel.PanelObject == null)
        {
            UILog.Error("panel object is null, panel id = " + panel.PanelId);
            return;
        }
        ShowPanelInLayer(panel);
        panel.Transform!.LocalPosition = Vector3.Zero;
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalRotation = Quaternion.Identity;
        panel.InitCanvas(panel.PanelObject.GetComponent<Canvas>());
        TakeSortingLayer(panel.PanelObject);
        SortPanelOrderInLayer();
        if (panel.PanelObject.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = Vector2.Zero;
        if (Layer == UILayer.Floating)
            Controls.ClickAwayHide.AddTo(panel);
        if (Layer is not (UILayer.Hide or UILayer.Part))
            UIScreenAdapter.AdapterPanel(panel, Layer);
    }

    // A panel's canvases sort on their own (override sorting) but on the layer canvas's sorting layer, so that the
    // layers' orders hold against every other canvas of that sorting layer.
    void TakeSortingLayer(SceneObject panelObject)
    {
        if (m_Canvas == null)
            return;
        panelObject.GetComponentsInChildren(m_Canvases, true);
        foreach (var canvas in m_Canvases)
            canvas.SortingLayerId = m_Canvas.SortingLayerId;
        m_Canvases.Clear();
    }

    /// <summary>
    /// Gives the open panels their sorting orders from the layer's own each time, so that orders never creep into
    /// the next layer; panels of equal order keep the order they joined in, the newest on top. Returns the highest
    /// order used.
    /// </summary>
    public int SortPanelOrderInLayer()
    {
        m_Sorted.Clear();
        foreach (var panel in m_AllPanels)
            if (panel.PanelState == PanelState.Opened)
                m_Sorted.Add(panel);
        m_Sorted.Sort(m_ByOrder);
        int highest = m_BaseSortingOrder;
        foreach (var panel in m_Sorted)
            highest = panel.ReSetCanvasOrder(highest + 1);
        m_GroupSortingOrderMax = Math.Max(m_GroupSortingOrderMax, highest);
        return highest;
    }

    int ByOrderThenJoin(VxPanel a, VxPanel b) =>
        a.OrderInLayer != b.OrderInLayer
            ? a.OrderInLayer.CompareTo(b.OrderInLayer)
            : m_JoinOrder[a].CompareTo(m_JoinOrder[b]);

    public void ShowPanelInLayer(VxPanel panel)
    {
        if (panel.PanelObject == null)
            return;
        if (Layer == UILayer.Hide)
        {
            panel.SetParent(m_Transform, false);
            panel.SetCanvasEnable(false);
            return;
        }
        var parent =
            UICanvasLayerManager.Instance.TryGetPanelTransformParent(panel.PanelId) ?? m_Transform;
        panel.SetParent(parent, false);
        UIScreenAdapter.AdapterPanel(panel, Layer);
        panel.SetCanvasEnable(true);
    }

    public void DestroyPanel(VxPanel panel)
    {
        m_AllPanels.Remove(panel);
        m_JoinOrder.Remove(panel);
    }

    /// <summary>Shows the layer; a hidden layer is neither drawn nor takes input.</summary>
    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    void SetShown(bool shown)
    {
        if (m_Canvas == null)
            return;
        if (Layer != UILayer.Hud)
            m_Canvas.PlaneDistance = shown ? 100f : -100f;
        // The engine's overlay canvases ignore the plane distance: the canvas and its hit tester go off as well.
        m_Canvas.Enabled = shown;
        if (m_Canvas.SceneObject.GetComponent<GraphicRaycaster>() is { } raycaster)
            raycaster.Enabled = shown;
    }

    public bool IsGroupShow() =>
        m_Canvas != null
        && (Layer == UILayer.Hud ? m_Canvas.Enabled : m_Canvas.PlaneDistance == 100f);
}
