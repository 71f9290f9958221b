namespace VxEngine;

/// <summary>A control that reports a click (or a submit while selected) to its listeners.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Called on each click of the left button or finger, and on submit.</summary>
    public UiEvent OnClick { get; private set; } = new();

    void Press()
    {
        if (!IsActive() || !IsInteractable())
            return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    protected override void OnCopied()
    {
        base.OnCopied();
        OnClick = new();
    }
}
