using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Controls;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The button of the start-up UI: it plays "BtnDown" and "BtnUp" on its clip player when pressed and released,
/// and raises its own press and release events; a release counts only while the pointer is still over it. An
/// inactive button ignores the pointer.
/// </summary>
public sealed class SimpleButton : UIButton
{
    internal UiEvent m_OnPointerDown = new();
    internal UiEvent m_OnPointerUp = new();

    /// <summary>The object's clip player, or null: found each time the button is enabled.</summary>
    internal ClipPlayer? m_Animation;

    internal bool m_IsPointOver;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnPointerDown = new();
        m_OnPointerUp = new();
        m_Animation = null;
        m_IsPointOver = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Animation = SceneObject.GetComponent<ClipPlayer>();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        Play("BtnDown");
        m_OnPointerDown.Invoke();
        base.OnPointerDown(eventData);
        m_IsPointOver = true;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        m_IsPointOver = false;
        base.OnPointerExit(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        Play("BtnUp");
        if (m_IsPointOver)
        {
            m_OnPointerUp.Invoke();
            base.OnPointerUp(eventData);
        }
        m_IsPointOver = false;
    }

    private void Play(string clip)
    {
        if (IsAlive(m_Animation) && m_Animation[clip] != null)
            m_Animation.Play(clip);
    }
}
