using VxEngine;
using VxEngine.Canvas;

namespace Game.UI;

/// <summary>
/// One touch area over several arc views: a drag scrolls every active view whose own ring it starts in, so
/// concentric arcs move together; a short tap passes through to whatever lies under the area.
/// </summary>
public class UIArcScrollowHotAreaMgr
    : UIBehaviour,
        IBeginDragHandler,
        IDragHandler,
        IEndDragHandler,
        IPointerDownHandler,
        IPointerUpHandler,
        IPointerClickHandler
{
    internal List<UIArcScrollView> arcScrollViews = [];
    public float limitClickTime = 0.2f;
    protected bool m_isDown;
    protected float m_timeInDownAndUp;
    readonly List<RaycastResult> m_Hits = [];

    protected override void OnCopied()
    {
        base.OnCopied();
        arcScrollViews = [.. arcScrollViews];
    }

    protected override void Start()
    {
        base.Start();
        for (int i = 0; i < arcScrollViews.Count; i++)
            arcScrollViews[i]?.ControllerHotArea();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        for (int i = 0; i < arcScrollViews.Count; i++)
            if (Active(arcScrollViews[i]))
                arcScrollViews[i].HandleBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        for (int i = 0; i < arcScrollViews.Count; i++)
            if (Active(arcScrollViews[i]))
                arcScrollViews[i].HandleDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        for (int i = 0; i < arcScrollViews.Count; i++)
            if (Active(arcScrollViews[i]))
                arcScrollViews[i].HandleEndDrag(eventData);
    }

    static bool Active(UIArcScrollView? view) =>
        IsAlive(view) && view.SceneObject.ActiveInHierarchy;

    public void OnPointerDown(PointerEventData eventData)
    {
        m_isDown = true;
        m_timeInDownAndUp = 0;
    }

    public void OnPointerUp(PointerEventData eventData) => m_isDown = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_timeInDownAndUp > limitClickTime || EventSystem.Current is not { } events)
            return;
        m_Hits.Clear();
        events.RaycastAll(eventData, m_Hits);
        var current = eventData.PointerCurrentRaycast.SceneObject;
        for (int i = 0; i < m_Hits.Count; i++)
        {
            var hit = m_Hits[i].SceneObject;
            if (hit == null || ReferenceEquals(hit, current))
                continue;
            // Only the handlers on that object itself: the tap is not searched up its parents.
            EventDispatch.Execute(hit, eventData, EventDispatch.PointerClickHandler);
            break;
        }
        m_Hits.Clear();
    }

    protected override void Update()
    {
        base.Update();
        if (m_isDown)
            m_timeInDownAndUp += Clock.DeltaTime;
    }

    /// <summary>Seconds the pointer has been held, as the tap test counts them.</summary>
    public float HeldSeconds => m_timeInDownAndUp;
}
