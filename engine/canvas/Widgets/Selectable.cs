using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>
/// The base of controls that take input: interactable or not (canvas groups above can turn it off too), with
/// a look per state (normal, highlighted, pressed, selected, disabled) by colour tint or sprite swap on its
/// target graphic. Subclasses override the pointer and selection hooks.
/// </summary>
public class Selectable
    : UIBehaviour,
        IPointerDownHandler,
        IPointerUpHandler,
        IPointerEnterHandler,
        IPointerExitHandler,
        ISelectHandler,
        IDeselectHandler
{
    /// <summary>How a control shows its state.</summary>
    public enum Transition
    {
        /// <summary>It does not.</summary>
        None = 0,

        /// <summary>It tints its target graphic with the state's colour.</summary>
        ColorTint = 1,

        /// <summary>It swaps its image's sprite for the state's.</summary>
        SpriteSwap = 2,
    }

    /// <summary>The state a control shows.</summary>
    public enum SelectionState
    {
        /// <summary>Interactable, not pressed, selected or hovered.</summary>
        Normal = 0,

        /// <summary>The pointer is over it.</summary>
        Highlighted = 1,

        /// <summary>The pointer is pressed on it.</summary>
        Pressed = 2,

        /// <summary>It is the selected object.</summary>
        Selected = 3,

        /// <summary>It does not take input.</summary>
        Disabled = 4,
    }

    /// <summary>The tint of each state, multiplied with the graphic's colour, and how fast it fades.</summary>
    public struct StateColors
    {
        /// <summary>The tint while in the normal state.</summary>
        internal Color NormalColor;

        /// <summary>The tint while the pointer is over the control.</summary>
        internal Color HighlightedColor;

        /// <summary>The tint while the control is pressed.</summary>
        internal Color PressedColor;

        /// <summary>The tint while the control is selected.</summary>
        internal Color SelectedColor;

        /// <summary>The tint while the control does not take input.</summary>
        internal Color DisabledColor;

        /// <summary>The tints are multiplied by this (1 keeps them as they are).</summary>
        internal float ColorMultiplier;

        /// <summary>Seconds a change of tint takes.</summary>
        internal float FadeDuration;

        /// <summary>
        /// White normally, greys for the other states, half-transparent when disabled, a 0.1 second fade.
        /// </summary>
        public static StateColors Default =>
            new()
            {
                NormalColor = Color.White,
                HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
                PressedColor = new Color(0.78f, 0.78f, 0.78f),
                SelectedColor = new Color(0.96f, 0.96f, 0.96f),
                DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
                ColorMultiplier = 1f,
                FadeDuration = 0.1f,
            };
    }

    /// <summary>The sprite of each state for <see cref="Transition.SpriteSwap"/>.</summary>
    public struct StateSprites
    {
        /// <summary>The sprite while the pointer is over the control; null keeps the normal one.</summary>
        internal Sprite? HighlightedSprite;

        /// <summary>The sprite while the control is pressed; null keeps the normal one.</summary>
        internal Sprite? PressedSprite;

        /// <summary>The sprite while the control is selected; null keeps the normal one.</summary>
        internal Sprite? SelectedSprite;

        /// <summary>The sprite while the control does not take input; null keeps the normal one.</summary>
        internal Sprite? DisabledSprite;
    }

    static readonly List<Selectable> s_All = [];

    bool m_Interactable = true;
    bool m_GroupsAllowInteraction = true;
    bool m_PointerInside;
    bool m_PointerDown;
    bool m_HasSelection;
    Graphic? m_TargetGraphic;

    /// <summary>The controls that are enabled now.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => s_All;

    /// <summary>How the control shows its state.</summary>
    public Transition TransitionKind { get; set; } = Transition.ColorTint;

    /// <summary>The tints of the states for <see cref="Transition.ColorTint"/>.</summary>
    public StateColors Colors { get; set; } = StateColors.Default;

    /// <summary>The sprites of the states for <see cref="Transition.SpriteSwap"/>.</summary>
    public StateSprites Sprites { get; set; }

    /// <summary>The graphic that shows the state; the one on this object when unset.</summary>
    public Graphic? TargetGraphic
    {
        get =>
            IsAlive(m_TargetGraphic)
                ? m_TargetGraphic
                : (m_TargetGraphic = SceneObject.GetComponent<Graphic>());
        set
        {
            m_TargetGraphic = value;
            DoStateTransition(CurrentSelectionState, true);
        }
    }

    /// <summary>The target graphic when it is an image, else null.</summary>
    public Image? Image => TargetGraphic as Image;

    /// <summary>Whether the control takes input; off shows the disabled look.</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            if (
                !value
                && EventSystem.Current is { } es
                && ReferenceEquals(es.CurrentSelectedObject, SceneObject)
            )
                es.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public virtual bool IsInteractable() => m_Interactable && m_GroupsAllowInteraction;

    /// <summary>Whether the pointer is over the control now.</summary>
    protected bool IsPointerInside => m_PointerInside;

    /// <summary>Whether the left button (or a finger) is pressed on the control now.</summary>
    protected bool IsPointerDown => m_PointerDown;

    /// <summary>
    /// The state the control shows now: disabled, pressed, selected, highlighted or normal, in that order of
    /// precedence.
    /// </summary>
    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (m_PointerDown)
                return SelectionState.Pressed;
            if (m_HasSelection)
                return SelectionState.Selected;
            if (m_PointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// Joins <see cref="AllSelectables"/>, reads the canvas groups above it, and shows its state at once.
    /// </summary>
    protected override void OnEnable()
    {
        if (!s_All.Contains(this))
            s_All.Add(this);
        m_GroupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        DoStateTransition(CurrentSelectionState, true);
    }

    /// <summary>Leaves <see cref="AllSelectables"/> and drops its pressed and hovered state.</summary>
    protected override void OnDisable()
    {
        s_All.Remove(this);
        m_PointerDown = m_PointerInside = m_HasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>Reads again whether the canvas groups above it allow interaction, and shows the result.</summary>
    protected internal override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(Transform);
        if (allow == m_GroupsAllowInteraction)
            return;
        m_GroupsAllowInteraction = allow;
        OnSetProperty();
    }

    /// <summary>Shows the current state again after a property that affects it changed.</summary>
    protected void OnSetProperty() => DoStateTransition(CurrentSelectionState, false);

    /// <summary>Shows a state: tints the target graphic or swaps its sprite. Override for other looks.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsAlive(SceneObject) || !SceneObject.ActiveInHierarchy)
            return;
        var target = TargetGraphic;
        switch (TransitionKind)
        {
            case Transition.ColorTint when target != null:
            {
                var c = Colors;
                var tint = state switch
                {
                    SelectionState.Highlighted => c.HighlightedColor,
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                };
                target.FadeColor(
                    tint * c.ColorMultiplier,
                    instant ? 0f : c.FadeDuration,
                    true,
                    true
                );
                break;
            }
            case Transition.SpriteSwap when target is Image image:
            {
                var s = Sprites;
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => s.HighlightedSprite,
                    SelectionState.Pressed => s.PressedSprite,
                    SelectionState.Selected => s.SelectedSprite,
                    SelectionState.Disabled => s.DisabledSprite,
                    _ => null,
                };
                break;
            }
        }
    }

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is { } es)
            es.SetSelectedObject(SceneObject);
    }

    /// <summary>Selects the control and shows it pressed, on the left button while it is interactable.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        Select();
        m_PointerDown = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Shows the control no longer pressed.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        m_PointerDown = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Shows the control hovered.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_PointerInside = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Shows the control no longer hovered.</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_PointerInside = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Shows the control selected.</summary>
    public virtual void OnSelect(BaseEventData eventData)
    {
        m_HasSelection = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Shows the control no longer selected.</summary>
    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_HasSelection = false;
        DoStateTransition(CurrentSelectionState, false);
    }
}
