using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.UI.Runtime.Components;

/// <summary>An inner canvas of a panel that draws at a fixed offset above the panel's own order.</summary>
public sealed class UINestedCanvas : Behaviour
{
    internal int m_OriginOrder;
    Canvas? m_Canvas;
    GraphicRaycaster? m_Raycaster;

    public int OriginOrder => m_OriginOrder;

    /// <summary>Takes the panel's order plus its offset, and returns that order even without a canvas to give it to.</summary>
    public int UpdateSortingOrder(int panelOrder)
    {
        if (Enabled && m_Canvas == null)
            m_Canvas = SceneObject.GetComponent<Canvas>();
        if (m_Canvas != null)
        {
            m_Canvas.OverrideSorting = true;
            m_Canvas.SortingOrder = panelOrder + m_OriginOrder;
        }
        return panelOrder + m_OriginOrder;
    }

    /// <summary>Switches the canvas and raycaster on this object with the panel's own.</summary>
    public void SetCanvasEnable(bool enable)
    {
        m_Canvas ??= SceneObject.GetComponent<Canvas>();
        m_Raycaster ??= SceneObject.GetComponent<GraphicRaycaster>();
        if (m_Canvas != null)
            m_Canvas.Enabled = enable;
        if (m_Raycaster != null)
            m_Raycaster.Enabled = enable;
    }
}

/// <summary>A hierarchy of 3D drawables under a panel that sorts as one, at a fixed offset above the panel's order.</summary>
public sealed class UISortingGroup : Behaviour
{
    internal int m_OriginOrder;
    bool m_HasUpdateOrder;
    SortingGroup? m_SortingGroup;

    public int OriginOrder => m_OriginOrder;

    /// <summary>The group's order: the panel canvas's order plus its offset.</summary>
    public int SortingOrder { get; private set; }

    /// <summary>The sorting group on a scene object, or none: how scripts reach one.</summary>
    public static UISortingGroup? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UISortingGroup>();
    }

    public int UpdateSortingOrder(int panelCanvasOrder)
    {
        if (Enabled)
        {
            m_HasUpdateOrder = true;
            SortingOrder = panelCanvasOrder + m_OriginOrder;
            // A panel asset declares the group by this component alone, so the engine's group is made with it.
            if (!IsAlive(m_SortingGroup))
                m_SortingGroup =
                    SceneObject.GetComponent<SortingGroup>()
                    ?? SceneObject.AddComponent<SortingGroup>();
            m_SortingGroup.SortingOrder = SortingOrder;
        }
        return panelCanvasOrder + m_OriginOrder;
    }

    // Appearing after the panel was sorted, the group places itself from the canvas it sits under.
    protected override void Start()
    {
        if (!m_HasUpdateOrder && Canvas.FindCanvas(Transform) is { } canvas)
            UpdateSortingOrder(canvas.SortingOrder);
    }
}

/// <summary>An inner canvas at an offset above whatever canvas it sits under.</summary>
public sealed class UISortingOrder : Behaviour
{
    internal int sortingOrderOffset;
    Canvas? m_panelCanvas;
    Canvas? m_canvas;

    // The object may have moved while it was disabled.
    protected override void OnEnable()
    {
        m_panelCanvas = null;
        m_canvas = null;
    }

    protected override void Start() => TryUpdateCanvasSortingOrder();

    public void TryUpdateCanvasSortingOrder()
    {
        if (m_panelCanvas == null)
            GetPanelCanvas();
        if (m_panelCanvas != null)
            SetOrder(m_panelCanvas.SortingOrder);
    }

    void GetPanelCanvas()
    {
        var parent = Transform.Parent;
        if (parent != null && Canvas.FindCanvas(parent) is { } canvas)
            m_panelCanvas = canvas;
    }

    void GetCanvas() => m_canvas ??= SceneObject.GetComponent<Canvas>();

    public int SetOrder(int baseOrder)
    {
        GetCanvas();
        if (m_canvas == null)
            return baseOrder;
        m_canvas.OverrideSorting = true;
        m_canvas.SortingOrder = baseOrder + sortingOrderOffset;
        return m_canvas.SortingOrder;
    }

    /// <summary>The panel's call after it and its nested canvases took their orders: the highest order this one uses.</summary>
    public int ResetCanvasSortingOrder(int newBaseOrder)
    {
        if (!Enabled || Transform.Parent == null)
            return newBaseOrder;
        GetPanelCanvas();
        return m_panelCanvas != null
            ? Math.Max(SetOrder(m_panelCanvas.SortingOrder), newBaseOrder)
            : newBaseOrder;
    }
}
