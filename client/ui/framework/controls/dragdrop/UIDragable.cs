/*
 * Turns pointer events on an undrawn graphic into script events, each carrying a position from
 * GetDragPosition. The handlers move nothing themselves and raise an event only when the binding
 * record, attached in UIAwake, has a handler for it. OnPointerDown also stamps the time that
 * OnPointerUp compares, so the two must run as a pair for a tap to be recognised. A tap that is
 * short enough goes on to PassClick, which casts again and clicks one object below.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// An invisible area that can be pressed and dragged: it reports the pointer's down, up, drag and drops onto
/// it to the scripts, which decide what moves. A short tap can pass through to what lies underneath.
/// </summary>
[UIBindEvent(6, "OnMouseDown")]
[UIBindEvent(7, "OnMouseUp")]
[UIBindEvent(8, "OnDragStart")]
[UIBindEvent(9, "OnDrag")]
[UIBindEvent(11, "OnDrop")]
[UIBindEvent(10, "OnDragEnd")]
public class UIDragable
    : Graphic,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IPointerDownHandler,
        IPointerUpHandler,
        IBeginDragHandler,
        IDragHandler,
        IEndDragHandler,
        IDropHandler
{
    /// <summary>
    /// In seconds and exclusive: a press at 10.00 released at 10.15 passes through, one released at
    /// 10.25 does not.
    /// </summary>
    const float PASS_CLICK_TIME = 0.2f;

    internal DataBindInfo? m_BindInfo;

    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>When set, reported positions are local to this rectangle.</summary>
    internal RectTransform? m_DragPositionInRect;
    RectTransform? m_SelfRect;
    internal bool m_EnablePassClick;
    float m_TouchTime;
    bool isUIAwaked;
    Action<object?>? m_Bind;
    /// <summary>
    /// Shared by all instances and filled only within PassClick, which empties it afterwards so
    /// that it holds on to no scene objects.
    /// </summary>
    static readonly List<RaycastResult> s_Hits = [];

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        // Lets the copy attach its own binding with its own delegate; the old delegate would still
        // call the instance it was made on.
        isUIAwaked = false;
        m_Bind = null;
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_SelfRect = SceneObject.GetComponent<RectTransform>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, m_SelfRect, this);
    }

    void Bind(object? obj)
    {
        if (obj is PropertyObject property)
            GUIDataBindTools.BindProperty(property, this, m_SelfRect, m_BindInfo);
    }

    public void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, null);

    /// <summary>The pointer in screen pixels, or local to <see cref="m_DragPositionInRect"/> (zero when its plane is missed).</summary>
    public Vector3 GetDragPosition(PointerEventData eventData)
    {
        // A destroyed rectangle counts as none, so positions fall back to screen pixels.
        if (!IsAlive(m_DragPositionInRect))
            return new Vector3(eventData.Position, 0);
        return ScreenRects.ScreenPointToLocalPointInRectangle(
            m_DragPositionInRect,
            eventData.Position,
            eventData.PressEventCamera,
            out var local
        )
            ? new Vector3(local, 0)
            : Vector3.Zero;
    }

    /// <summary>
    /// Asked before each raise: it spares the position conversion when nobody listens, and it is
    /// what makes the m_BindInfo! in the handlers valid.
    /// </summary>
    bool Bound(UIEventType type) => m_BindInfo != null && m_BindInfo.Exists(type);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // Stamped whether or not a handler is bound. An override that skips this base method
        // leaves an old time for OnPointerUp to measure from.
        m_TouchTime = (float)Clock.Time;
        if (Bound(UIEventType.OnMouseDown))
            m_BindInfo!.InvokeFunction(UIEventType.OnMouseDown, GetDragPosition(eventData));
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (Bound(UIEventType.OnMouseUp))
            m_BindInfo!.InvokeFunction(UIEventType.OnMouseUp, GetDragPosition(eventData));
        // Runs after the script's OnMouseUp. Only the time held decides; the distance moved is not
        // looked at.
        if (m_EnablePassClick && (float)Clock.Time - m_TouchTime < PASS_CLICK_TIME)
            PassClick(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Bound(UIEventType.OnDragStart))
            m_BindInfo!.InvokeFunction(
                UIEventType.OnDragStart,
                GetDragPosition(eventData),
                eventData.Delta
            );
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // The delta is passed on as the event gives it, even when the position is converted to a
        // rectangle.
        if (Bound(UIEventType.OnDrag))
            m_BindInfo!.InvokeFunction(
                UIEventType.OnDrag,
                GetDragPosition(eventData),
                eventData.Delta
            );
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (Bound(UIEventType.OnDragEnd))
            m_BindInfo!.InvokeFunction(UIEventType.OnDragEnd, GetDragPosition(eventData));
    }

    public virtual void OnDrop(PointerEventData eventData)
    {
        if (Bound(UIEventType.OnDrop))
            m_BindInfo!.InvokeFunction(UIEventType.OnDrop, GetDragPosition(eventData));
    }

    // The tap goes to the first thing under the pointer that is not what the event system hit, and to it alone.
    void PassClick(PointerEventData eventData)
    {
        var system = eventData.EventSystem ?? EventSystem.Current;
        if (system == null)
            return;
        s_Hits.Clear();
        system.RaycastAll(eventData, s_Hits);
        var current = eventData.PointerCurrentRaycast.SceneObject;
        for (int i = 0; i < s_Hits.Count; i++)
        {
            var hit = s_Hits[i].SceneObject;
            // With hits of this area, a button and a panel, where this area is the current one,
            // the button gets the click.
            if (hit == null || ReferenceEquals(hit, current))
                continue;
            EventDispatch.Execute(hit, eventData, EventDispatch.PointerClickHandler);
            // Stops whether or not the object handled the click. Leaving at once also matters
            // because a click handler could cause another PassClick, which would refill the shared
            // list.
            break;
        }
        s_Hits.Clear();
    }

    /// <summary>
    /// Being a Graphic makes the area a raycast target; these empty overrides and the cleared mesh
    /// keep it from drawing anything.
    /// </summary>
    protected override void UpdateGeometry() { }

    protected override void UpdateMaterial() { }

    protected override void OnFillMesh(MeshBuilder vh) => vh.Clear();
}
