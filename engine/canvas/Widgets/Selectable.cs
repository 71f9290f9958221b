namespace VxEngine;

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
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
    }

    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    /// <summary>The tint of each state, multiplied with the graphic's colour, and how fast it fades.</summary>
    public struct ColorBlock
    {
        public Color NormalColor;
        public Color HighlightedColor;
        public Color PressedColor;
        public Color SelectedColor;
        public Color DisabledColor;
        public float ColorMultiplier;
        public float FadeDuration;

        public static ColorBlock Default =>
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
    public struct SpriteState
    {
        public Sprite? HighlightedSprite;
        public Sprite? PressedSprite;
        public Sprite? SelectedSprite;
        public Sprite? DisabledSprite;
    }

    static readonly List<Selectable> s_All = [];

    bool m_Interactable = true;
    bool m_GroupsAllowInteraction = true;
    bool m_PointerInside;
    bool m_PointerDown;
    bool m_HasSelection;
    Graphic? m_TargetGraphic;

    public static IReadOnlyList<Selectable> AllSelectables => s_All;

    public Transition TransitionKind { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteStates { get; set; }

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

    protected bool IsPointerInside => m_PointerInside;

    protected bool IsPointerDown => m_PointerDown;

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

    protected override void OnEnable()
    {
        if (!s_All.Contains(this))
            s_All.Add(this);
        m_GroupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        s_All.Remove(this);
        m_PointerDown = m_PointerInside = m_HasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(Transform);
        if (allow == m_GroupsAllowInteraction)
            return;
        m_GroupsAllowInteraction = allow;
        OnSetProperty();
    }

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
                target.CrossFadeColor(
                    tint * c.ColorMultiplier,
                    instant ? 0f : c.FadeDuration,
                    true,
                    true
                );
                break;
            }
            case Transition.SpriteSwap when target is Image image:
            {
                var s = SpriteStates;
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

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        Select();
        m_PointerDown = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        m_PointerDown = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_PointerInside = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_PointerInside = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        m_HasSelection = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_HasSelection = false;
        DoStateTransition(CurrentSelectionState, false);
    }
}
