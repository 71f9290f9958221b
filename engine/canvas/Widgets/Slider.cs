using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along it; it shows the value by a fill and a handle.</summary>
public class Slider : Selectable, IDragHandler, IPotentialDragHandler
{
    /// <summary>The way the handle moves as the value grows.</summary>
    public enum SliderDirection
    {
        /// <summary>The minimum at the left, the maximum at the right.</summary>
        LeftToRight = 0,

        /// <summary>The minimum at the right, the maximum at the left.</summary>
        RightToLeft = 1,

        /// <summary>The minimum at the bottom, the maximum at the top.</summary>
        BottomToTop = 2,

        /// <summary>The minimum at the top, the maximum at the bottom.</summary>
        TopToBottom = 3,
    }

    RectTransform? m_FillRect;
    RectTransform? m_HandleRect;
    SliderDirection m_Direction;
    float m_MinValue;
    float m_MaxValue = 1f;
    bool m_WholeNumbers;
    float m_Value;

    /// <summary>Called with the new value whenever a drag, a click or code changes it.</summary>
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? FillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value within its parent.</summary>
    public RectTransform? HandleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The way the handle and fill move as the value grows.</summary>
    public SliderDirection Direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The lowest value; the value is clamped again when it changes.</summary>
    public float MinValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            Set(m_Value, true);
        }
    }

    /// <summary>The highest value; the value is clamped again when it changes.</summary>
    public float MaxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, true);
        }
    }

    /// <summary>Whether the value snaps to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
        }
    }

    /// <summary>
    /// The slider's value, between <see cref="MinValue"/> and <see cref="MaxValue"/> (rounded with whole numbers);
    /// setting it calls <see cref="OnValueChanged"/> when it changes.
    /// </summary>
    public float Value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    /// <summary>
    /// Sets the value (clamped and rounded as the slider says) without calling <see cref="OnValueChanged"/>.
    /// </summary>
    public void SetValueQuietly(float value) => Set(value, false);

    /// <summary>The value as 0..1 between the minimum and maximum.</summary>
    public float NormalizedValue
    {
        get =>
            MathF.Abs(m_MaxValue - m_MinValue) < 1e-6f
                ? 0f
                : Math.Clamp((Value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => Value = float.Lerp(m_MinValue, m_MaxValue, value);
    }

    int Axis => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    bool Reversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        float lo = MathF.Min(m_MinValue, m_MaxValue),
            hi = MathF.Max(m_MinValue, m_MaxValue);
        v = Math.Clamp(v, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (m_Value == v && !float.IsNaN(input))
        {
            UpdateVisuals();
            return;
        }
        m_Value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    /// <summary>Places the fill and handle for the value when the slider is enabled.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (IsAlive(m_FillRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
                Set(ref min, axis, 1f - n);
            else
                Set(ref max, axis, n);
            m_FillRect.SetLayout(min, max, m_FillRect.Pivot, Vector2.Zero, Vector2.Zero);
        }
        if (IsAlive(m_HandleRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            var size = m_HandleRect.SizeDelta;
            m_HandleRect.SetLayout(min, max, m_HandleRect.Pivot, size, Vector2.Zero);
        }
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    /// <summary>Moves the value to where the pointer is along the slider.</summary>
    void UpdateDrag(PointerEventData eventData, Camera? camera)
    {
        var area =
            (IsAlive(m_HandleRect) ? m_HandleRect.ParentRectTransform : null)
            ?? (IsAlive(m_FillRect) ? m_FillRect.ParentRectTransform : null)
            ?? RectTransform.Of(SceneObject);
        if (
            !ScreenRects.ScreenPointToLocalPointInRectangle(
                area,
                eventData.Position,
                camera,
                out var local
            )
        )
            return;
        var r = area.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0f)
            return;
        float n = ((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size;
        n = Math.Clamp(n, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    /// <summary>Selects the slider and moves the value to the pressed place.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable())
            return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    /// <summary>Moves the value with the pointer during a drag of the left button.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable())
            return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    /// <summary>Drags begin at once, without a threshold.</summary>
    public virtual void OnPotentialDrag(PointerEventData eventData) =>
        eventData.UseDragThreshold = false;

    /// <summary>A copied slider starts with an event of its own, holding the same listeners.</summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        OnValueChanged = new();
    }
}
