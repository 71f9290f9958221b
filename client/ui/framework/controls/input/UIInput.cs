using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The bindable text field: its text follows a string property, submit and change reach the scripts, and the
/// game's key handling is off while the field has the keyboard.
/// </summary>
[UIBindProp(3, "EventArg", "custom")]
[UIBindProp(2, "Text", "string")]
[UIBindProp(24, "InputLimitCount", "int")]
[UIBindEvent(13, "OnInputSubmit")]
[UIBindEvent(30, "OnInputChange")]
public class UIInput : InputField, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    internal DataBindInfo? m_BindInfo;
    public DataBindInfo? BindInfo => m_BindInfo;
    PropertyString? m_PropertyObject;
    bool isUIAwaked;
    RectTransform? m_Rect;

    // The game's keys are off because of this field: whatever way the field is left, they come back.
    bool m_KeyEventsOff;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    Action<string?>? m_OnInputTextChange;
    Action<int>? m_OnCharacterLimitChange;
    Action<string>? m_OnSubmitted,
        m_OnChanged,
        m_OnEndEdit;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_KeyEventsOff = false;
        m_PropertyObject = null;
        m_Bind = null;
        m_BindAction = null;
        m_OnInputTextChange = null;
        m_OnCharacterLimitChange = null;
        m_OnSubmitted = m_OnChanged = m_OnEndEdit = null;
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        if (m_BindInfo != null)
        {
            m_Rect = SceneObject.GetComponent<RectTransform>();
            m_BindInfo.AttachBinding(SceneObject, m_Bind ??= Bind, false, m_Rect, null);
        }
        // What a panel template would connect: the field's submit and change notifications.
        Submitted.AddListener(m_OnSubmitted ??= _ => OnValueSubmit());
        OnValueChanged.AddListener(m_OnChanged ??= _ => OnValueChange());
        // However editing ends (Enter, Escape, focus lost), the game gets its keys back.
        OnEndEdit.AddListener(m_OnEndEdit ??= _ => RestoreKeyEvents());
    }

    /// <summary>The text property bound to the field, if any.</summary>
    public PropertyString? TextProperty => m_PropertyObject;

    public virtual void Bind(object? obj)
    {
        if (
            obj is not PropertyObject property
            || m_BindInfo == null
            || !m_BindInfo.TryGetProperty(property.Key, out int type)
        )
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Enable:
                if (property is PropertyBoolean enable)
                    Enabled = enable.Value;
                break;
            case DynamicPropertyType.Text:
                if (property is PropertyString text)
                {
                    SetTextProperty(text);
                    Value = text.Value ?? "";
                }
                break;
            case DynamicPropertyType.EventArg:
                if (property is PropertyBoolean active)
                    SceneObject.SetActive(active.Value);
                break;
            case DynamicPropertyType.Interactable:
                if (property is PropertyBoolean interactable)
                    Interactable = interactable.Value;
                break;
            case DynamicPropertyType.InputLimitCount:
                if (property is PropertyInt limit)
                    CharacterLimit = limit.Value;
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, m_Rect, m_BindInfo);
                break;
        }
    }

    public virtual void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);

    public void BindAction(int propertyType, PropertyObject propertyObject)
    {
        switch ((DynamicPropertyType)propertyType)
        {
            case DynamicPropertyType.InputLimitCount when propertyObject is PropertyInt limit:
                limit.RegisterAction(this, m_OnCharacterLimitChange ??= OnCharacterLimitChange);
                OnCharacterLimitChange(limit.Value);
                break;
            case DynamicPropertyType.Text when propertyObject is PropertyString text:
                m_PropertyObject = text;
                text.RegisterAction(this, m_OnInputTextChange ??= OnInputTextChange);
                OnInputTextChange(text.Value);
                break;
        }
    }

    public virtual void OnInputTextChange(string? val) => Value = val ?? "";

    public void OnCharacterLimitChange(int val) => CharacterLimit = val;

    protected void SetTextProperty(PropertyString? text) => m_PropertyObject = text;

    /// <summary>The text a submit writes to the bound property.</summary>
    protected virtual string SubmitText() => Value;

    /// <summary>The text a change writes to the bound property.</summary>
    protected virtual string ChangeText() => Value;

    bool TextBound => m_PropertyObject != null && !m_PropertyObject.Equals(null);

    public void OnValueSubmit()
    {
        if (!TextBound)
            return;
        RestoreKeyEvents();
        m_PropertyObject!.Value = SubmitText();
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnInputSubmit))
            m_BindInfo.InvokeFunction(UIEventType.OnInputSubmit, m_PropertyObject);
    }

    protected virtual void OnValueChange()
    {
        if (!TextBound || m_BindInfo == null || !m_BindInfo.Exists(UIEventType.OnInputChange))
            return;
        m_PropertyObject!.Value = ChangeText();
        m_BindInfo.InvokeFunction(UIEventType.OnInputChange, m_PropertyObject);
    }

    void TakeKeyEvents()
    {
        if (m_KeyEventsOff)
            return;
        m_KeyEventsOff = true;
        UIPackageProxy.EnableKeyEvent(false);
    }

    void RestoreKeyEvents()
    {
        if (!m_KeyEventsOff)
            return;
        m_KeyEventsOff = false;
        UIPackageProxy.EnableKeyEvent(true);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        TakeKeyEvents();
        base.OnSelect(eventData);
    }

    // Leaving the field without a submit gives the game its keys back too.
    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        RestoreKeyEvents();
    }

    // Editing can start again without a new selection: a press on the field, or Enter on it.
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsFocused)
            TakeKeyEvents();
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        base.OnSubmit(eventData);
        if (IsFocused)
            TakeKeyEvents();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (!IsFocused)
            return;
        EventSystem.Current?.SetSelectedObject(null);
        ActivateInputField();
        if (IsFocused)
        {
            // Clearing the selection deselected the field; it has the keyboard again, so the game has not.
            EventSystem.Current?.SetSelectedObject(SceneObject);
            TakeKeyEvents();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RestoreKeyEvents();
    }

    protected override void OnDestroy()
    {
        RestoreKeyEvents();
        base.OnDestroy();
    }
}
