using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// A view onto content larger than itself, moved by dragging or the wheel, horizontally and or vertically.
/// Let go, it coasts and slows down; past its edges it springs back (elastic), stops (clamped) or goes on
/// (unrestricted). The normalized position runs 0..1 on each axis; vertical 0 is the bottom.
/// </summary>
public class ScrollView
    : UIBehaviour,
        IPotentialDragHandler,
        IBeginDragHandler,
        IDragHandler,
        IEndDragHandler,
        IScrollHandler
{
    /// <summary>What happens when the content is dragged past its edges.</summary>
    public enum MovementType
    {
        /// <summary>The content moves freely, past its edges too.</summary>
        Unrestricted = 0,

        /// <summary>The content may go past its edges and springs back over <see cref="Elasticity"/> seconds.</summary>
        Elastic = 1,

        /// <summary>The content stops at its edges.</summary>
        Clamped = 2,
    }

    RectTransform? m_Content;
    RectTransform? m_Viewport;
    Scrollbar? m_HorizontalScrollbar;
    Scrollbar? m_VerticalScrollbar;
    Vector2 m_Velocity;
    bool m_Dragging;
    Vector2 m_PointerStart;
    Vector2 m_ContentStart;
    Vector2 m_PrevPosition;
    Vector2 m_PrevNormalized = new(float.NaN);
    bool m_MovedByUs;
    bool m_UpdatingScrollbars;

    /// <summary>The rectangle that scrolls inside the viewport; null leaves the view doing nothing.</summary>
    public RectTransform? Content
    {
        get => m_Content;
        set
        {
            m_Content = value;
            m_PrevPosition = value?.AnchoredPosition ?? default;
        }
    }

    /// <summary>The visible area; this object's rectangle when unset.</summary>
    public RectTransform Viewport
    {
        get => IsAlive(m_Viewport) ? m_Viewport : RectTransform.Of(SceneObject);
        set => m_Viewport = value;
    }

    /// <summary>Whether the content scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>What happens when the content is dragged past its edges.</summary>
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic view takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether released content coasts on at its speed and slows down over time.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed coasting content keeps each second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Units per second the content is moving at.</summary>
    public Vector2 Velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>Called with the normalized position whenever it changes, however it was moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>Called when something other than the view itself moved the content (code setting its position).</summary>
    public UiEvent<Vector2> OnMovedByCode { get; private set; } = new();

    /// <summary>The bar that shows and sets the horizontal position; the view keeps it in step.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
            m_HorizontalScrollbar = value;
            value?.OnValueChanged.AddListener(SetHorizontalFromBar);
        }
    }

    /// <summary>The bar that shows and sets the vertical position; the view keeps it in step.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
            m_VerticalScrollbar = value;
            value?.OnValueChanged.AddListener(SetVerticalFromBar);
        }
    }

    void SetHorizontalFromBar(float v)
    {
        if (!m_UpdatingScrollbars)
            SetNormalized(v, 0);
    }

    void SetVerticalFromBar(float v)
    {
        if (!m_UpdatingScrollbars)
            SetNormalized(v, 1);
    }

    /// <summary>The content's bounds in the viewport's space: min and max.</summary>
    (Vector2 Min, Vector2 Max) ContentBounds()
    {
        if (!IsAlive(m_Content))
            return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        m_Content.GetWorldCorners(corners);
        var toView = Viewport.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    (Vector2 Min, Vector2 Max) ViewBounds()
    {
        var r = Viewport.Rect;
        return (new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax));
    }

    /// <summary>How far the content must move to fill the view again (0 where it does).</summary>
    Vector2 Offset(Vector2 delta)
    {
        var (cMin, cMax) = ContentBounds();
        var (vMin, vMax) = ViewBounds();
        cMin += delta;
        cMax += delta;
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted)
            return offset;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical)
                continue;
            float min = axis == 0 ? cMin.X : cMin.Y,
                max = axis == 0 ? cMax.X : cMax.Y,
                viewMin = axis == 0 ? vMin.X : vMin.Y,
                viewMax = axis == 0 ? vMax.X : vMax.Y;
            float o = 0f;
            // Content smaller than the view sticks to the view's top (or left).
            if (max - min < viewMax - viewMin)
                o = axis == 0 ? viewMin - min : viewMax - max;
            else if (min > viewMin)
                o = viewMin - min;
            else if (max < viewMax)
                o = viewMax - max;
            if (axis == 0)
                offset.X = o;
            else
                offset.Y = o;
        }
        return offset;
    }

    /// <summary>
    /// The position of the content as 0..1 on each axis (x: 0 its left edge, y: 0 its bottom edge shown).
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>0 shows the left edge of the content, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 shows the bottom of the content, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    float Normalized(int axis)
    {
        var (cMin, cMax) = ContentBounds();
        var (vMin, vMax) = ViewBounds();
        float contentSize = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float viewSize = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float min = axis == 0 ? cMin.X : cMin.Y,
            viewMin = axis == 0 ? vMin.X : vMin.Y;
        if (contentSize <= viewSize + 0.001f)
            return (viewMin > min) ? 1f : 0f;
        return (viewMin - min) / (contentSize - viewSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (!IsAlive(m_Content))
            return;
        var (cMin, cMax) = ContentBounds();
        var (vMin, vMax) = ViewBounds();
        float contentSize = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float viewSize = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float min = axis == 0 ? cMin.X : cMin.Y,
            viewMin = axis == 0 ? vMin.X : vMin.Y;
        float wantedMin = viewMin - value * (contentSize - viewSize);
        float delta = wantedMin - min;
        if (MathF.Abs(delta) < 1e-4f)
            return;
        var p = m_Content.AnchoredPosition;
        // The delta is in the viewport's space; the content moves in its parent's, which is usually the same.
        if (axis == 0)
            p.X += delta;
        else
            p.Y += delta;
        MoveContent(p);
        m_Velocity = axis == 0 ? m_Velocity with { X = 0f } : m_Velocity with { Y = 0f };
    }

    void MoveContent(Vector2 position)
    {
        if (!IsAlive(m_Content))
            return;
        if (!Horizontal)
            position.X = m_Content.AnchoredPosition.X;
        if (!Vertical)
            position.Y = m_Content.AnchoredPosition.Y;
        if (position == m_Content.AnchoredPosition)
            return;
        m_MovedByUs = true;
        m_Content.AnchoredPosition = position;
        m_PrevPosition = position;
    }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>Stops coasting content when a left-button press may start a drag.</summary>
    public virtual void OnPotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            m_Velocity = Vector2.Zero;
    }

    /// <summary>Starts dragging the content with the left button.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsAlive(m_Content))
            return;
        ScreenRects.ScreenPointToLocalPointInRectangle(
            Viewport,
            eventData.Position,
            eventData.PressEventCamera,
            out m_PointerStart
        );
        m_ContentStart = m_Content.AnchoredPosition;
        m_Dragging = true;
    }

    /// <summary>Moves the content with the pointer, resisting past its edges when the movement is elastic.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (
            !m_Dragging
            || eventData.Button != PointerButton.Left
            || !IsActive()
            || !IsAlive(m_Content)
        )
            return;
        if (
            !ScreenRects.ScreenPointToLocalPointInRectangle(
                Viewport,
                eventData.Position,
                eventData.PressEventCamera,
                out var local
            )
        )
            return;
        var position = m_ContentStart + (local - m_PointerStart);
        var offset = Offset(position - m_Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Pulled past the edge, the content follows less and less.
            var view = ViewBounds();
            var viewSize = view.Max - view.Min;
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        MoveContent(position);
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f))
        * viewSize
        * MathF.Sign(overStretching);

    /// <summary>Ends the drag; the content coasts on when <see cref="Inertia"/> is on.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            m_Dragging = false;
    }

    /// <summary>Scrolls the content by <see cref="ScrollSensitivity"/> canvas units per wheel step.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || !IsAlive(m_Content))
            return;
        var delta = eventData.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            delta.X = delta.Y;
        var position = m_Content.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped)
            position += Offset(position - m_Content.AnchoredPosition);
        MoveContent(position);
    }

    /// <summary>Remembers where the content is, so that no movement is counted at the first update.</summary>
    protected override void OnEnable() => m_PrevPosition = m_Content?.AnchoredPosition ?? default;

    /// <summary>Stops any drag and coasting.</summary>
    protected override void OnDisable()
    {
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Moves coasting and springing-back content, keeps the scrollbars in step, and calls the change events.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!IsAlive(m_Content))
            return;
        float dt = Clock.UnscaledDeltaTime;
        var current = m_Content.AnchoredPosition;
        bool movedByCode = !m_MovedByUs && current != m_PrevPosition;
        m_MovedByUs = false;
        var offset = Offset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero) && dt > 0f)
        {
            var position = current;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? m_Velocity.X : m_Velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && o != 0f)
                    p = VxMath.SmoothDamp(p, p + o, ref v, Elasticity, dt);
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                    p += v * dt;
                }
                else
                    v = 0f;
                if (axis == 0)
                {
                    position.X = p;
                    m_Velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    m_Velocity.Y = v;
                }
            }
            if (Movement == MovementType.Clamped)
            {
                var clamp = Offset(position - current);
                position += clamp;
                if (clamp.X != 0f)
                    m_Velocity.X = 0f;
                if (clamp.Y != 0f)
                    m_Velocity.Y = 0f;
            }
            MoveContent(position);
            m_MovedByUs = false;
        }
        if (m_Dragging && Inertia && dt > 0f)
        {
            var speed = (m_Content.AnchoredPosition - m_PrevDragPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, speed, MathF.Min(1f, dt * 10f));
        }
        m_PrevDragPosition = m_Content.AnchoredPosition;
        m_PrevPosition = m_Content.AnchoredPosition;
        var normalized = NormalizedPosition;
        if (normalized != m_PrevNormalized)
        {
            m_PrevNormalized = normalized;
            UpdateScrollbars(normalized);
            OnValueChanged.Invoke(normalized);
        }
        if (movedByCode)
            OnMovedByCode.Invoke(normalized);
    }

    Vector2 m_PrevDragPosition;

    void UpdateScrollbars(Vector2 normalized)
    {
        m_UpdatingScrollbars = true;
        var (cMin, cMax) = ContentBounds();
        var (vMin, vMax) = ViewBounds();
        var contentSize = cMax - cMin;
        var viewSize = vMax - vMin;
        if (m_HorizontalScrollbar != null)
        {
            m_HorizontalScrollbar.Size =
                contentSize.X > 0f ? Math.Clamp(viewSize.X / contentSize.X, 0f, 1f) : 1f;
            m_HorizontalScrollbar.Value = normalized.X;
        }
        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.Size =
                contentSize.Y > 0f ? Math.Clamp(viewSize.Y / contentSize.Y, 0f, 1f) : 1f;
            m_VerticalScrollbar.Value = normalized.Y;
        }
        m_UpdatingScrollbars = false;
    }

    /// <summary>A copied view starts with events of its own, holding the same listeners.</summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        OnValueChanged = new();
        OnMovedByCode = new();
        // The copy listens to its own scroll bars, not its original.
        var h = m_HorizontalScrollbar;
        var v = m_VerticalScrollbar;
        m_HorizontalScrollbar = m_VerticalScrollbar = null;
        HorizontalScrollbar = h;
        VerticalScrollbar = v;
        m_Dragging = false;
        m_Velocity = default;
    }
}
