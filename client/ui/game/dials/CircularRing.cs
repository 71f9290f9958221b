/*
 * Turns pointer input on a ring into rotation, leaving what rotates and where a turn stops to the
 * subclass. Events become local points; a drag that starts inside the ring feeds DragTo on each
 * move and EndDragAt on release, and a short click goes to Tapped. The subclass picks a target and
 * calls StartTurn, after which Update eases m_curAngle towards it and calls RefreshSelfRotate
 * until the two are within 0.1 degree. Init has to run before input counts, because LocalPoint
 * fails without rectTransform and drags and taps are then ignored.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace Game.UI;

/// <summary>
/// What the two dials share: a touch ring about the rectangle's pivot, a drag that begins inside it, a tap that
/// counts only when short, and a smoothed turn towards a target angle.
/// </summary>
public abstract class CircularRing
    : UIBehaviour,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IBeginDragHandler,
        IDragHandler,
        IEndDragHandler,
        IPointerDownHandler,
        IPointerUpHandler,
        IPointerClickHandler
{
    /// <summary>
    /// Both widths are distances from the pivot in local units, ends included: with 120 and 200 a
    /// press at (90, 120), 150 away, counts and one at (60, 80), 100 away, does not.
    /// </summary>
    internal float ringMinWidth = 120;
    internal float ringMaxWidth = 200;
    internal float scrollAngleSpeed = 100;
    internal float scrollCorrectTime = 0.3f;
    internal float limitClickTime = 0.2f;
    internal DataBindInfo? m_BindInfo;

    public DataBindInfo? BindInfo => m_BindInfo;

    protected bool m_isDown;
    protected float m_timeInDownAndUp;
    protected RectTransform? rectTransform;
    protected float m_curAngle;
    protected bool m_isInDrag;
    protected float m_cacheDragAngle;
    protected float m_startDragAngle;
    protected float m_targetAngle;
    protected bool m_isNeedScrollToTargetAngle;
    protected float m_currentAngleSpeed;
    protected float m_realScrollCorrectTime;
    Action<int, PropertyObject>? m_BindAction;

    /// <summary>The current rotation, degrees.</summary>
    public float CurrentAngle => m_curAngle;

    /// <summary>Whether a smoothed turn is running.</summary>
    public bool IsTurning => m_isNeedScrollToTargetAngle;

    /// <summary>
    /// A delegate keeps the instance it was made on as its target, so the copy drops it and
    /// RegistDataBind makes its own. A half-finished press, drag or turn is not carried over
    /// either.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        m_BindAction = null;
        m_isDown = m_isInDrag = m_isNeedScrollToTargetAngle = false;
    }

    protected override void Awake()
    {
        base.Awake();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        Init();
    }

    /// <summary>
    /// Init can run twice on one widget, from Awake and from here, so an override must rebuild its
    /// state rather than add to it.
    /// </summary>
    public void UIAwake() => Init();

    /// <summary>Takes the rectangle and puts the widget at its current angle.</summary>
    public virtual void Init() => rectTransform = SceneObject.GetComponent<RectTransform>();

    public void RegistDataBind(object? obj)
    {
        if (m_BindInfo != null)
            m_BindInfo.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);
    }

    protected virtual void BindAction(int propertyType, PropertyObject propertyObject) { }

    /// <summary>Applies <see cref="m_curAngle"/> to what turns.</summary>
    public abstract void RefreshSelfRotate();

    protected bool LocalPoint(PointerEventData e, out Vector2 local)
    {
        local = default;
        return rectTransform != null
            && ScreenRects.ScreenPointToLocalPointInRectangle(
                rectTransform,
                e.Position,
                e.PressEventCamera ?? e.EnterEventCamera,
                out local
            );
    }

    protected bool InRing(Vector2 p)
    {
        float d = p.Length();
        return d >= ringMinWidth && d <= ringMaxWidth;
    }

    /// <summary>
    /// The easing works on plain numbers, so the caller must first choose the way round: from 350
    /// to 10 it would run back through 340 degrees, while DialMath.ShortestTurn makes the target
    /// 370. The speed of a turn already running carries over.
    /// </summary>
    protected void StartTurn(float target)
    {
        m_targetAngle = target;
        m_realScrollCorrectTime = scrollCorrectTime;
        m_isNeedScrollToTargetAngle = true;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!LocalPoint(eventData, out var p) || !InRing(p))
            return;
        m_isInDrag = true;
        m_isNeedScrollToTargetAngle = false;
        // These two angles anchor the whole drag. A ring at 30 grabbed at pointer angle 80 and
        // pulled to 100 stands at 30 + 100 - 80 = 50, so it does not jump when grabbed.
        m_cacheDragAngle = m_curAngle;
        m_startDragAngle = DialMath.PointAngle(p.X, p.Y);
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnDragStart))
            m_BindInfo.InvokeFunction((int)UIEventType.OnDragStart, Vector3.Zero, eventData.Delta);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_isInDrag && LocalPoint(eventData, out var p))
            DragTo(m_cacheDragAngle + DialMath.PointAngle(p.X, p.Y) - m_startDragAngle);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!m_isInDrag)
            return;
        m_isInDrag = false;
        float angle = m_curAngle;
        // If the release point cannot be converted, the angle the last drag step left is used.
        if (LocalPoint(eventData, out var p))
            angle = m_cacheDragAngle + DialMath.PointAngle(p.X, p.Y) - m_startDragAngle;
        EndDragAt(angle);
    }

    protected abstract void DragTo(float angle);

    protected abstract void EndDragAt(float angle);

    public void OnPointerDown(PointerEventData eventData)
    {
        m_isDown = true;
        m_timeInDownAndUp = 0;
    }

    public void OnPointerUp(PointerEventData eventData) => m_isDown = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        // OnPointerUp stops the hold time without clearing it, so the length of the press can
        // still be read here.
        if (m_isNeedScrollToTargetAngle || m_timeInDownAndUp > limitClickTime)
            return;
        if (!LocalPoint(eventData, out var p) || !InRing(p))
            return;
        Tapped(DialMath.PointAngle(p.X, p.Y));
    }

    protected abstract void Tapped(float pointerAngle);

    /// <summary>Plays what the binding gives the event, then raises it when declared.</summary>
    protected void Raise<T>(UIGameEventType id, T arg, bool effect)
    {
        if (m_BindInfo == null)
            return;
        if (effect)
            m_BindInfo.PlayEffectByEventType((int)id, true, false);
        if (m_BindInfo.Exists((int)id))
            m_BindInfo.InvokeFunction((int)id, arg);
    }

    protected override void Update()
    {
        base.Update();
        float dt = Clock.DeltaTime;
        if (m_isNeedScrollToTargetAngle)
        {
            m_curAngle = VxMath.SmoothDamp(
                m_curAngle,
                m_targetAngle,
                ref m_currentAngleSpeed,
                m_realScrollCorrectTime,
                dt,
                scrollAngleSpeed
            );
            // The turn ends without snapping: m_curAngle keeps its last eased value, less than 0.1
            // degree from the target.
            if (MathF.Abs(m_curAngle - m_targetAngle) < 0.1f)
                m_isNeedScrollToTargetAngle = false;
            RefreshSelfRotate();
        }
        if (m_isDown)
            m_timeInDownAndUp += dt;
    }
}
