using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>A control that reports a click (or a submit while selected) to its listeners.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    UiEvent m_OnClick = new();

    /// <summary>
    /// Called on each click of the left button or finger, and on submit. A copy that has not woken yet takes its
    /// own first, so that a listener added by a component that woke before it stays.
    /// </summary>
    public UiEvent OnClick
    {
        get
        {
            TakeOwnState();
            return m_OnClick;
        }
    }

    void Press()
    {
        if (!IsActive() || !IsInteractable())
            return;
        OnClick.Invoke();
    }

    /// <summary>Presses the button on a click of the left button (or a tap) while it is interactable.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        Press();
    }

    /// <summary>Presses the button when submit is pressed while it is selected.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => Press();

    /// <summary>A copied button starts with a click event of its own, holding the same listeners.</summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnClick = new();
    }
}
