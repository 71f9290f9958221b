using System.Numerics;
using VxEngine;

namespace VxGame.UI.Runtime.Core;

/// <summary>The panels of one canvas layer: loads them into the layer, parents, sorts and shows or hides them.</summary>
public sealed class UILayerGroup
{
    readonly UILayer m_Layer;
    readonly Transform m_LayerTransform;
    readonly List<VxPanel> m_Panels = [];
    readonly List<VxPanel> m_Sorted = [];
    readonly Action<VxPanel> m_OnCreated;
    int m_Joined;
    readonly Dictionary<VxPanel, int> m_JoinOrder = [];

    internal UILayerGroup(UILayer layer, Transform layerTransform, Canvas? canvas)
    {
        m_Layer = layer;
        m_LayerTransform = layerTransform;
        Canvas = canvas;
        m_OnCreated = OnPanelObjectCreated;
    }

    public Canvas? Canvas { get; }

    public Transform LayerTransform => m_LayerTransform;

    /// <summary>The sorting order that the layer's panels start from.</summary>
    int BaseOrder => UICanvasLayerManager.OrderOf(m_Layer) * UICanvasLayerManager.LayerBand;

    internal IReadOnlyList<VxPanel> Panels => m_Panels;

    public void LoadPanel(VxPanel panel, bool async, bool isPreload, int orderInLayer)
    {
        if (!m_Panels.Contains(panel))
        {
            m_Panels.Add(panel);
            m_JoinOrder[panel] = m_Joined++;
            panel.OrderInLayer =
                orderInLayer == -10000 ? HighestOrderInLayer() + 1000 : orderInLayer;
        }
        if (isPreload)
            panel.Preload(async);
        else
            panel.Open(m_OnCreated, false, async);
    }

    int HighestOrderInLayer()
    {
        int highest = 0;
        foreach (var panel in m_Panels)
            highest = Math.Max(highest, panel.OrderInLayer);
        return highest;
    }

    public void OnPanelObjectCreated(VxPanel panel)
    {
        if (panel.PanelObject == null)
        {
            UILog.Error("panel " + panel.PanelId + " has no object");
            return;
        }
        ShowPanelInLayer(panel);
        panel.Transform!.LocalPosition = Vector3.Zero;
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalRotation = Quaternion.Identity;
        panel.InitCanvas(panel.PanelObject.GetComponent<Canvas>());
        Sort();
        if (panel.PanelObject.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = Vector2.Zero;
        if (m_Layer == UILayer.Floating)
            Controls.ClickAwayHide.AddTo(panel);
        UIScreenAdapter.AdapterPanel(panel, m_Layer);
    }

    /// <summary>
    /// Gives the opened panels their sorting orders from the layer's base each time, so that orders never creep
    /// into the next layer; ties keep the order panels joined in, the newest on top.
    /// </summary>
    public int Sort()
    {
        m_Sorted.Clear();
        foreach (var panel in m_Panels)
            if (panel.PanelState == PanelState.Opened)
                m_Sorted.Add(panel);
        m_Sorted.Sort(
            (a, b) =>
                a.OrderInLayer != b.OrderInLayer
                    ? a.OrderInLayer.CompareTo(b.OrderInLayer)
                    : m_JoinOrder[a].CompareTo(m_JoinOrder[b])
        );
        int highest = BaseOrder;
        foreach (var panel in m_Sorted)
            highest = panel.ReSetCanvasOrder(highest + 1);
        return highest;
    }

    public void ShowPanelInLayer(VxPanel panel)
    {
        if (panel.PanelObject == null)
            return;
        if (m_Layer == UILayer.Hide)
        {
            panel.SetParent(m_LayerTransform, false);
            panel.SetCanvasEnable(false);
            return;
        }
        var parent =
            UICanvasLayerManager.Instance.SubPanelParent(panel.PanelId) ?? m_LayerTransform;
        panel.SetParent(parent, false);
        UIScreenAdapter.AdapterPanel(panel, m_Layer);
        panel.SetCanvasEnable(true);
    }

    public void DestroyPanel(VxPanel panel)
    {
        m_Panels.Remove(panel);
        m_JoinOrder.Remove(panel);
    }

    /// <summary>Shows the layer; a hidden layer is neither drawn nor takes input.</summary>
    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    void SetShown(bool shown)
    {
        if (Canvas == null)
            return;
        if (m_Layer != UILayer.Hud)
            Canvas.PlaneDistance = shown ? 100f : -100f;
        Canvas.Enabled = shown;
        if (Canvas.SceneObject.GetComponent<GraphicRaycaster>() is { } raycaster)
            raycaster.Enabled = shown;
    }

    public bool IsGroupShow() =>
        Canvas != null && (m_Layer == UILayer.Hud ? Canvas.Enabled : Canvas.PlaneDistance == 100f);
}

/// <summary>Fits panels to the screen: the layer canvases scale to the design resolution, panels stretch over them.</summary>
public static class UIScreenAdapter
{
    public static void AdapterPanel(VxPanel panel, UILayer layer)
    {
        if (layer == UILayer.Hud || panel.PanelObject == null)
            return;
        var binding = panel.PanelDataBinding;
        var content = binding?.PanelRectNode ?? panel.PanelObject.GetComponent<RectTransform>();
        Stretch(content);
        Stretch(binding?.FullScreenRectNode);
        Stretch(binding?.FullScreenBGRectNode);
        Stretch(panel.Background);
        // TODO(ui): the safe area of notched screens, once the device reports one.
    }

    static void Stretch(RectTransform? rect)
    {
        if (!EngineObject.IsAlive(rect))
            return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
