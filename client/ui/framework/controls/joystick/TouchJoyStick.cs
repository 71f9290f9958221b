/*
 * Turns the drag of one pointer into stick events for the scripts. OnPointerDown claims the stick
 * in m_PointerId and fixes areaCenter, OnDrag moves the pressed thumb and reports direction and
 * movement, OnPointerUp frees the stick, and OnEndDrag restores the resting state. That order
 * matters, because a drag end is accepted only once the stick is free. lastTouchPosition carries
 * the previous position from step to step, so each move reports only its own delta. UIAwake must
 * come first, as it supplies the thumb objects and the binding.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The on-screen stick: an invisible area whose one owning pointer drags a thumb within <see cref="Radius"/>
/// of where it went down; the scripts hear the stick's direction and the pointer's movement. Other pointers
/// (a second finger pressing a button) pass it by.
/// </summary>
[UIBindEvent(3, "OnStickMove")]
[UIBindEvent(4, "OnStickMoveStart")]
[UIBindEvent(5, "OnStickMoveEnd")]
[UIBindEvent(6, "OnMouseDown")]
[UIBindEvent(7, "OnMouseUp")]
public class TouchJoyStick
    : Graphic,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IPointerDownHandler,
        IPointerUpHandler,
        IBeginDragHandler,
        IDragHandler,
        IEndDragHandler,
        IPanelSizeChangeReceiver
{
    protected const int POINTER_ID_NULL = -100;
    protected const int FIRST_POINT_ID = 0;

    internal DataBindInfo? m_BindInfo;

    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>Largest distance of the thumb from the press point, in screen pixels (not scaled with the canvas).</summary>
    public int Radius = 80;
    internal Image? ThumbControlInNormal;
    internal Image? ThumbControlInPress;
    internal RectTransform? ControlArea;
    internal bool ControlAreaHide;
    /// <summary>
    /// Local position to which Recenter returns the pressed thumb. Start and OnResolutionChanged
    /// read it from the thumb itself.
    /// </summary>
    protected Vector2 m_DefaultPos;
    /// <summary>
    /// Screen position of the press, from which ProcessTouch measures each offset.
    /// </summary>
    protected Vector2 areaCenter;
    protected int m_PointerId = POINTER_ID_NULL;
    protected Vector2 lastTouchPosition;
    /// <summary>
    /// Offset of the thumb from the press point after limiting, in pixels. Its length runs from 0
    /// to Radius; it is normalized only when sent to the scripts.
    /// </summary>
    internal Vector3 MoveDirection;
    bool isUIAwaked;
    protected SceneObject? normalGo;
    protected SceneObject? pressGo;
    Action<object?>? m_BindData;
    Action<int, PropertyObject>? m_BindAction;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        // The copy wakes for itself and starts without an owner; an inherited pointer id would
        // make it refuse its first press. The cached delegates go because they would still call
        // the stick it was copied from.
        isUIAwaked = false;
        m_PointerId = POINTER_ID_NULL;
        m_BindData = null;
        m_BindAction = null;
    }

    public virtual void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        if (IsAlive(ThumbControlInNormal))
            normalGo = ThumbControlInNormal.SceneObject;
        if (IsAlive(ThumbControlInPress))
            pressGo = ThumbControlInPress.SceneObject;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_BindData ??= BindData, false, null, null);
    }

    public virtual void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);

    public DataBindInfo? GetBindInfo() => m_BindInfo;

    public void BindData(object? obj)
    {
        if (
            obj is not PropertyObject property
            || m_BindInfo == null
            || !m_BindInfo.TryGetProperty(property.Key, out int type)
        )
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Enable when property is PropertyBoolean enable:
                Enabled = enable.Value;
                break;
            case DynamicPropertyType.Active when property is PropertyBoolean active:
                SceneObject.SetActive(active.Value);
                break;
            // Reached when the property is not a boolean. These empty cases keep such a value from
            // falling through to ProcessBindInfo.
            case DynamicPropertyType.Enable:
            case DynamicPropertyType.Active:
                break;
            default:
                ProcessBindInfo(property, type);
                break;
        }
    }

    /// <summary>
    /// Hook for derived classes: receives the bound properties other than Enable and Active, and
    /// does nothing here.
    /// </summary>
    protected virtual void ProcessBindInfo(PropertyObject property, int propertyType) { }

    protected virtual void BindAction(int propertyType, PropertyObject propertyObject) { }

    public bool IsPointerValid(int pointerId) => pointerId == m_PointerId;

    /// <summary>The pointer that owns the stick, or -100 when none does.</summary>
    public int OwnerPointerId => m_PointerId;

    bool Bound(UIEventType type) => m_BindInfo != null && m_BindInfo.Exists(type);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // While one pointer owns the stick, a press by another changes nothing, so areaCenter
        // stays put during a drag.
        if (m_PointerId != POINTER_ID_NULL)
            return;
        m_PointerId = eventData.PointerId;
        // Must come before the two positions are set, because Recenter resets lastTouchPosition to
        // the areaCenter of the previous press. It also sends a move event with a zero direction,
        // ahead of OnMouseDown.
        Recenter(true);
        areaCenter = eventData.Position;
        lastTouchPosition = eventData.Position;
        if (Bound(UIEventType.OnMouseDown))
            m_BindInfo!.InvokeFunction(UIEventType.OnMouseDown);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsPointerValid(eventData.PointerId) || eventData.Button != PointerButton.Left)
            return;
        // With ControlAreaHide the area is visible only while dragging: Start hides it, this shows
        // it and OnEndDrag hides it again.
        if (ControlAreaHide && IsAlive(ControlArea))
            ControlArea.SceneObject.SetActive(true);
        // Restarts the delta here, so the distance covered between the press and the recognised
        // drag is not reported as movement. areaCenter is left alone, so that distance still
        // counts towards the direction.
        lastTouchPosition = eventData.Position;
        if (Bound(UIEventType.OnStickMoveStart))
            m_BindInfo!.InvokeFunction(UIEventType.OnStickMoveStart);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsPointerValid(eventData.PointerId) || eventData.Button != PointerButton.Left)
            return;
        ProcessTouch(eventData.Position);
    }

    void ProcessTouch(Vector2 touchPosition)
    {
        // With Radius 80 and a pointer 120 right of and 160 above the press, the offset (120, 160)
        // has length 200 and is cut to (48, 64). The scripts then get the direction (0.6, 0.8).
        var offset = new Vector3(touchPosition - areaCenter, 0);
        // Exactly the radius away is used as it is.
        if (offset.Length() > Radius)
            offset = Vector3.Normalize(offset) * Radius;
        if (IsAlive(pressGo))
        {
            if (!pressGo.ActiveInHierarchy)
                pressGo.SetActive(true);
            // ControlArea must be set whenever there is a pressed thumb. The offset is added to
            // the area's local position, so both are read as coordinates of the same parent.
            var area = ControlArea!.Transform.LocalPosition;
            pressGo.Transform.LocalPosition = area + offset;
        }
        MoveDirection = new Vector3(offset.X, offset.Y, 0);
        if (Bound(UIEventType.OnStickMove))
        {
            // Taken from the raw pointer position, not the limited offset, so the delta keeps
            // reporting movement while the thumb rests at the edge of its circle.
            var delta = touchPosition - lastTouchPosition;
            InvokeMoveFunction(touchPosition, Normalized(MoveDirection), new Vector3(delta, 0));
        }
        lastTouchPosition = touchPosition;
    }

    /// <summary>
    /// Normalizing a zero vector would divide by zero and give NaN, so a centred stick yields a
    /// zero direction instead.
    /// </summary>
    static Vector3 Normalized(Vector3 v) =>
        v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>
    /// Overrides can send other arguments, such as the touch position, which this version leaves
    /// out. The direction is computed again from MoveDirection and equals the one passed in.
    /// </summary>
    protected virtual void InvokeMoveFunction(
        Vector2 touchPosition,
        Vector3 direction,
        Vector3 delta
    ) =>
        m_BindInfo!.InvokeFunction(
            UIEventType.OnStickMove,
            Normalized(MoveDirection),
            new Vector3(delta.X, delta.Y, 0)
        );

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPointerValid(eventData.PointerId))
            return;
        // The thumb is not moved here. A press without a drag left it centred already, and a drag
        // is finished by OnEndDrag.
        m_PointerId = POINTER_ID_NULL;
        if (Bound(UIEventType.OnMouseUp))
            m_BindInfo!.InvokeFunction(UIEventType.OnMouseUp);
    }

    // The release comes before the end of the drag, so the stick is already free here.
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // The pointer id cannot be compared any more, since the release cleared it. An owner at
        // this point means that a new press has taken the stick, and its state must not be reset.
        if (m_PointerId != POINTER_ID_NULL || eventData.Button != PointerButton.Left)
            return;
        if (ControlAreaHide && IsAlive(ControlArea))
            ControlArea.SceneObject.SetActive(false);
        // Sends the zero direction first, so the scripts see the stick stop before they hear
        // OnStickMoveEnd.
        Recenter(true);
        if (IsAlive(pressGo))
            pressGo.SetActive(false);
        if (IsAlive(normalGo))
            normalGo.SetActive(true);
        if (Bound(UIEventType.OnStickMoveEnd))
            m_BindInfo!.InvokeFunction(UIEventType.OnStickMoveEnd);
    }

    public virtual void Recenter(bool invokeEvent)
    {
        if (IsAlive(pressGo))
        {
            pressGo.Transform.LocalPosition = new Vector3(m_DefaultPos, 0);
            pressGo.SetActive(false);
        }
        if (IsAlive(normalGo))
            normalGo.SetActive(true);
        MoveDirection = Vector3.Zero;
        lastTouchPosition = areaCenter;
        // This event carries the direction alone, whereas a move from ProcessTouch adds the delta
        // as a second argument.
        if (invokeEvent && Bound(UIEventType.OnStickMove))
            m_BindInfo!.InvokeFunction(UIEventType.OnStickMove, Normalized(MoveDirection));
    }

    protected override void Start()
    {
        base.Start();
        // Has to be read before Recenter below, which writes m_DefaultPos back to the thumb;
        // otherwise the thumb would jump to (0, 0).
        if (IsAlive(pressGo))
            m_DefaultPos = new Vector2(
                pressGo.Transform.LocalPosition.X,
                pressGo.Transform.LocalPosition.Y
            );
        if (ControlAreaHide && IsAlive(ControlArea))
            ControlArea.SceneObject.SetActive(false);
        Recenter(false);
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        OnResolutionChanged();
    }

    void OnResolutionChanged()
    {
        if (IsAlive(pressGo))
            m_DefaultPos = new Vector2(
                pressGo.Transform.LocalPosition.X,
                pressGo.Transform.LocalPosition.Y
            );
    }

    /// <summary>After the panel was resized: the thumb's rest place is read again.</summary>
    public void OnPanelSizeChange() => OnResolutionChanged();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !isUIAwaked)
            return;
        OnEndDrag(
            new PointerEventData
            {
                EventSystem = EventSystem.Current,
                PointerId = m_PointerId,
                Button = PointerButton.Left,
            }
        );
    }

    protected override void UpdateGeometry() { }

    protected override void UpdateMaterial() { }

    /// <summary>
    /// Leaves the mesh empty, so the area draws nothing of its own.
    /// </summary>
    protected override void OnFillMesh(MeshBuilder vh) => vh.Clear();
}
