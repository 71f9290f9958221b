using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>A bar whose handle shows a position (0..1) and a size (the visible share); dragging the handle or pressing beside it moves it.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IPotentialDragHandler
{
    /// <summary>The way the handle moves as the value grows from 0 to 1.</summary>
    public enum ScrollbarDirection
    {
        /// <summary>0 at the left, 1 at the right.</summary>
        LeftToRight = 0,

        /// <summary>0 at the right, 1 at the left.</summary>
        RightToLeft = 1,

        /// <summary>0 at the bottom, 1 at the top.</summary>
        BottomToTop = 2,

        /// <summary>0 at the top, 1 at the bottom.</summary>
        TopToBottom = 3,
    }

    RectTransform? m_HandleRect;
    float m_Value;
    float m_Size = 0.2f;
    int m_NumberOfSteps;
    ScrollbarDirection m_Direction;
    Vector2 m_Offset;

    /// <summary>Called with the new value (0 to 1) whenever a drag, a click or code changes it.</summary>
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// The handle that shows the value and is dragged; the bar places it within its parent's rectangle.
    /// </summary>
    public RectTransform? HandleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The way the handle moves as the value grows.</summary>
    public ScrollbarDirection Direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The position, 0..1 (snapped to steps when there are any).</summary>
    public float Value
    {
        get
        {
            float v = m_Value;
            if (m_NumberOfSteps > 1)
                v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>Sets the value (clamped to 0..1) without calling <see cref="OnValueChanged"/>.</summary>
    public void SetValueQuietly(float value) => Set(value, false);

    /// <summary>The handle's share of the bar, 0..1.</summary>
    public float Size
    {
        get => m_Size;
        set
        {
            m_Size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>How many positions the value snaps to; 0 or 1 for none.</summary>
    public int NumberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            m_NumberOfSteps = Math.Max(0, value);
            Set(m_Value, true);
        }
    }

    int Axis =>
        m_Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    bool Reversed =>
        m_Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    void Set(float input, bool notify)
    {
        float before = Value;
        m_Value = Math.Clamp(input, 0f, 1f);
        UpdateVisuals();
        if (notify && before != Value)
            OnValueChanged.Invoke(Value);
    }

    /// <summary>Places the handle for the value when the bar is enabled.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        if (!IsAlive(m_HandleRect))
            return;
        float v = Value;
        float movement = Math.Clamp(v, 0f, 1f) * (1f - m_Size);
        if (Reversed)
            movement = 1f - movement - m_Size;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0)
        {
            min.X = movement;
            max.X = movement + m_Size;
        }
        else
        {
            min.Y = movement;
            max.Y = movement + m_Size;
        }
        m_HandleRect.SetLayout(min, max, m_HandleRect.Pivot, Vector2.Zero, Vector2.Zero);
    }

    RectTransform Area =>
        (IsAlive(m_HandleRect) ? m_HandleRect.ParentRectTransform : null)
        ?? RectTransform.Of(SceneObject);

    /// <summary>Starts dragging the handle, remembering where on the handle it was pressed.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || !IsAlive(m_HandleRect))
            return;
        m_Offset = Vector2.Zero;
        if (
            ScreenRects.ScreenPointToLocalPointInRectangle(
                m_HandleRect,
                eventData.Position,
                eventData.PressEventCamera,
                out var local
            )
            && ScreenRects.RectangleContainsScreenPoint(
                m_HandleRect,
                eventData.Position,
                eventData.PressEventCamera
            )
        )
        {
            var r = m_HandleRect.Rect;
            m_Offset = local - new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        }
    }

    /// <summary>Moves the value with the pointer during a drag of the left button.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || eventData.Button != PointerButton.Left)
            return;
        UpdateDrag(eventData);
    }

    /// <summary>Moves the handle to the press when the press lands beside it.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Pressing beside the handle moves it there.
        if (
            IsAlive(m_HandleRect)
            && !ScreenRects.RectangleContainsScreenPoint(
                m_HandleRect,
                eventData.Position,
                eventData.PressEventCamera
            )
        )
        {
            m_Offset = Vector2.Zero;
            UpdateDrag(eventData);
        }
    }

    void UpdateDrag(PointerEventData eventData)
    {
        var area = Area;
        if (
            !ScreenRects.ScreenPointToLocalPointInRectangle(
                area,
                eventData.Position,
                eventData.PressEventCamera,
                out var local
            )
        )
            return;
        var r = area.Rect;
        int axis = Axis;
        float length = (axis == 0 ? r.Width : r.Height) * (1f - m_Size);
        if (length <= 0f)
            return;
        var p = local - m_Offset;
        float handleStart =
            (axis == 0 ? p.X - r.X : p.Y - r.Y) - (axis == 0 ? r.Width : r.Height) * m_Size * 0.5f;
        float v = Math.Clamp(handleStart / length, 0f, 1f);
        Value = Reversed ? 1f - v : v;
    }

    /// <summary>Drags begin at once, without a threshold.</summary>
    public virtual void OnPotentialDrag(PointerEventData eventData) =>
        eventData.UseDragThreshold = false;

    /// <summary>A copied bar starts with an event of its own, holding the same listeners.</summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        OnValueChanged = new();
    }
}
