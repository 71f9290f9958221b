/*
 * Scrolls a list along an arc through one number, m_offset: it sets each item's height, and the
 * item's x is solved from the circle of radius m_radius. RefreshChildrenList fills the child list
 * and the radius, and must run again when children are added, removed, switched on or off, or the
 * rectangle is resized. A drag, coming from the view's own callbacks or from a hot area through
 * the Handle methods, writes a clamped offset directly. Its end picks the item nearest height 0,
 * starts a glide to it and tells the script; Update then eases the offset and places the children
 * until the glide is over.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace Game.UI;

/// <summary>
/// Lays the active children of <see cref="content"/> on the left half of a circle and moves them along it as the
/// finger drags up and down inside a ring; when the drag ends the nearest item glides to the middle of the arc.
/// </summary>
public class UIArcScrollView
    : UIBehaviour,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IBeginDragHandler,
        IDragHandler,
        IEndDragHandler
{
    public float ringWidth = 100;
    public float spaceHeight = 10;
    public RectTransform? content;
    public float scrollSpeed = 100;
    public float scrollCorrectTime = 0.3f;
    internal DataBindInfo? m_BindInfo;

    public DataBindInfo? BindInfo => m_BindInfo;

    protected RectTransform? rectTransform;
    protected float m_radius;
    protected float m_offset;
    protected float m_targetOffset;
    protected bool m_isNeedScrollToTargetOffset;
    protected float m_cacheStartOffset;
    protected Vector3 m_startDragPosition;
    protected bool m_isInDrag;
    protected float m_currentMoveSpeed;
    protected float m_realScrollCorrectTime;
    protected bool m_isHotAreaControllByMgr;
    protected readonly List<RectTransform> m_childrenRectTranList = [];
    Action<int, PropertyObject>? m_BindAction;

    /// <summary>The vertical place of item 0; item k is in the middle at <see cref="spaceHeight"/> times k.</summary>
    public float Offset => m_offset;

    public bool IsMoving => m_isNeedScrollToTargetOffset;

    public IReadOnlyList<RectTransform> Children => m_childrenRectTranList;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_BindAction = null;
        m_isInDrag = m_isNeedScrollToTargetOffset = false;
    }

    protected override void Awake()
    {
        base.Awake();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
    }

    /// <summary>
    /// Collects the children but does not move them; they take their places on the arc at the next
    /// ScrollToTop, drag or glide.
    /// </summary>
    public void UIAwake()
    {
        rectTransform = SceneObject.GetComponent<RectTransform>();
        RefreshChildrenList();
    }

    public void RegistDataBind(object? obj)
    {
        if (m_BindInfo != null)
            m_BindInfo.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);
    }

    // The view binds no value: its binding carries events, animations and sounds only.
    void BindAction(int propertyType, PropertyObject propertyObject) { }

    /// <summary>From now on a hot area drives the view and its own drag callbacks do nothing.</summary>
    public void ControllerHotArea() => m_isHotAreaControllByMgr = true;

    /// <summary>
    /// Indices follow the sibling order of the active children only: with A, an inactive B, and C,
    /// item 1 is C. The radius is half the rectangle's width as it stands at this call.
    /// </summary>
    public void RefreshChildrenList()
    {
        rectTransform ??= SceneObject.GetComponent<RectTransform>();
        m_radius = rectTransform != null ? rectTransform.Rect.Width / 2 : 0;
        m_childrenRectTranList.Clear();
        if (content == null)
            return;
        var t = content.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (
                child.SceneObject.ActiveSelf
                && child.SceneObject.GetComponent<RectTransform>() is { } r
            )
                m_childrenRectTranList.Add(r);
        }
    }

    public void RefreshAllChildrenPos()
    {
        float r = m_radius;
        float cx = content != null ? MathF.Abs(content.Transform.LocalPosition.X) : 0;
        for (int i = 0; i < m_childrenRectTranList.Count; i++)
        {
            float y = m_offset - spaceHeight * i;
            // With radius 200 and cx 100, an item at height 120 gets x = 100 - 160 = -60, and the
            // middle one gets -100. From a height of one radius on, the root would reach 0 or have
            // no real value, so x stays at cx.
            float x = MathF.Abs(y) < r ? cx - MathF.Sqrt(r * r - y * y) : cx;
            // Through the rectangle: the canvas lays children out from their anchored places.
            m_childrenRectTranList[i].AnchoredPosition = new Vector2(x, y);
            // The anchored position sets only x and y, so depth is flattened separately.
            var t = m_childrenRectTranList[i].Transform;
            t.LocalPosition = t.LocalPosition with { Z = 0 };
        }
    }

    public void ScrollToTop()
    {
        // Both flags are cleared first; otherwise a running glide or a held finger would overwrite
        // the zero offset on its next step.
        m_isNeedScrollToTargetOffset = false;
        m_isInDrag = false;
        m_offset = 0;
        RefreshAllChildrenPos();
    }

    public void ScrollToIndex(int index)
    {
        // An index outside the list is ignored, which with no children means any index. A valid
        // one also cancels the drag in progress, whose remaining events then do nothing.
        if (index < 0 || index >= m_childrenRectTranList.Count)
            return;
        m_isInDrag = false;
        StartMotion(spaceHeight * index);
    }

    void StartMotion(float target)
    {
        m_targetOffset = target;
        m_realScrollCorrectTime = scrollCorrectTime;
        m_isNeedScrollToTargetOffset = true;
    }

    bool LocalPoint(PointerEventData e, out Vector3 local)
    {
        local = default;
        if (
            rectTransform == null
            || !ScreenRects.ScreenPointToLocalPointInRectangle(
                rectTransform,
                e.Position,
                e.PressEventCamera ?? e.EnterEventCamera,
                out var p
            )
        )
            return false;
        local = new Vector3(p, 0);
        return true;
    }

    float Clamped(float offset)
    {
        if (offset < 0)
            return 0;
        // The limits put the first and the last item in the middle: five items 10 apart allow
        // offsets from 0 to 40.
        float max = spaceHeight * (m_childrenRectTranList.Count - 1);
        return offset > max ? max : offset;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Once a hot area has taken over, it calls the Handle methods itself; this test keeps the
        // same drag from being handled twice.
        if (!m_isHotAreaControllByMgr)
            HandleBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_isHotAreaControllByMgr)
            HandleDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!m_isHotAreaControllByMgr)
            HandleEndDrag(eventData);
    }

    public void HandleBeginDrag(PointerEventData eventData)
    {
        if (!LocalPoint(eventData, out var p))
            return;
        float d = p.Length();
        // The ring is centred on the arc, half its width to each side: radius 200 and ringWidth
        // 100 accept starts from 150 to 250 away. A start elsewhere leaves m_isInDrag false, so
        // the rest of that drag is ignored.
        if (d < m_radius - ringWidth / 2 || d > m_radius + ringWidth / 2)
            return;
        m_isNeedScrollToTargetOffset = false;
        m_startDragPosition = p;
        m_cacheStartOffset = m_offset;
        m_isInDrag = true;
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnDragStart))
            m_BindInfo.InvokeFunction((int)UIEventType.OnDragStart, Vector3.Zero, eventData.Delta);
    }

    public void HandleDrag(PointerEventData eventData)
    {
        if (!m_isInDrag || !LocalPoint(eventData, out var p))
            return;
        // Measured from the start of the drag, not from the last step, so movement past a limit is
        // not lost: pulled 30 below the start at offset 0, the list stays put until the finger is
        // back above its starting height.
        m_offset = Clamped(m_cacheStartOffset + (p.Y - m_startDragPosition.Y));
        RefreshAllChildrenPos();
    }

    public void HandleEndDrag(PointerEventData eventData)
    {
        if (!m_isInDrag)
            return;
        if (LocalPoint(eventData, out var p))
            m_offset = Clamped(m_cacheStartOffset + (p.Y - m_startDragPosition.Y));
        m_isInDrag = false;
        // The search below reads the children's positions, so they must be placed at the final
        // offset first.
        RefreshAllChildrenPos();
        int chosen = -1;
        float best = float.MaxValue;
        for (int i = 0; i < m_childrenRectTranList.Count; i++)
        {
            float y = MathF.Abs(m_childrenRectTranList[i].Transform.LocalPosition.Y);
            // The strict comparison gives a tie to the lower index. With items 10 apart and offset
            // 14, the heights 14, 4 and -6 choose item 1, and the glide goes to offset 10.
            if (y < best)
            {
                best = y;
                chosen = i;
            }
        }
        if (chosen < 0)
            return;
        // The glide starts before the script hears of the choice, so a scroll request made in the
        // handler replaces this target. The event comes as the glide begins, not on arrival, and
        // its index counts from 0.
        StartMotion(spaceHeight * chosen);
        const int Chosen = (int)UIGameEventType.OnArcScrollDragToIndex;
        if (m_BindInfo == null)
            return;
        m_BindInfo.PlayEffectByEventType(Chosen, true, false);
        if (m_BindInfo.Exists(Chosen))
            m_BindInfo.InvokeFunction(Chosen, chosen);
    }

    protected override void Update()
    {
        base.Update();
        // Idle frames skip the layout; a drag places the children itself.
        if (!m_isNeedScrollToTargetOffset)
            return;
        m_offset = VxMath.SmoothDamp(
            m_offset,
            m_targetOffset,
            ref m_currentMoveSpeed,
            m_realScrollCorrectTime,
            Clock.DeltaTime,
            scrollSpeed
        );
        if (MathF.Abs(m_offset - m_targetOffset) < 0.1f)
            m_isNeedScrollToTargetOffset = false;
        RefreshAllChildrenPos();
    }
}
