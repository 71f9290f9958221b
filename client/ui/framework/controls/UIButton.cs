using VxEngine;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>A bindable button: its click reaches the scripts through its binding record.</summary>
[UIBindEvent(1, "OnClick")]
[UIBindProp(3, "EventArg", "custom")]
public class UIButton : Button, IDataBindElement, INodeBindingElement
{
    public DataBindInfo? m_BindInfo;
    bool isUIAwaked;
    Action<object?>? m_BindData;

    // TODO(ui): double clicks, long touches, press and release events, click throttling and the disabled click.

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    // A template's element woke while the template was read; its copies wake afresh.
    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(
            SceneObject,
            m_BindData ??= BindData,
            false,
            SceneObject.GetComponent<RectTransform>(),
            this
        );
    }

    void BindData(object? obj)
    {
        if (obj is PropertyObject property)
            GUIDataBindTools.BindProperty(
                property,
                this,
                SceneObject.GetComponent<RectTransform>(),
                m_BindInfo
            );
    }

    public void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, null);

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (eventData.Button == PointerButton.Left && IsActive() && IsInteractable())
            RaiseClick();
    }

    /// <summary>Plays the click's clip and sound and sends the click to the scripts.</summary>
    public void RaiseClick()
    {
        if (m_BindInfo == null || !m_BindInfo.Exists(UIEventType.OnClick))
            return;
        m_BindInfo.PlayEffectByEventType((int)UIEventType.OnClick, true, false);
        m_BindInfo.InvokeFunction(UIEventType.OnClick);
    }

    protected override void OnDestroy()
    {
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
