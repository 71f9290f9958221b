/*
 * Connects a slider to bound data along two paths: Bind sets the slider from a property each time
 * it is called, while RegistDataBind lets OnPropertyBind subscribe to float properties so that
 * later changes arrive too. Both paths remember the FillAmount property in m_PropertyValue, and
 * OnValueChange writes the slider's position back to it. UIAwake has to run first, because it
 * obtains the binding info and adds the value listener. Script events leave through m_BindInfo.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>The bindable slider: its value and limits follow float properties, and what the user sets goes back to the value's property.</summary>
[UIBindProp(3, "EventArg", "custom")]
[UIBindProp(5, "FillAmount", "FillAmount")]
[UIBindProp(26, "SliderMinValue", "SliderMinValue")]
[UIBindProp(27, "SliderMaxValue", "SliderMaxValue")]
[UIBindEvent(22, "OnValueChange")]
[UIBindEvent(7, "OnMouseUp")]
public class UISlider
    : Slider,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IBeginDragHandler
{
    internal DataBindInfo? m_BindInfo;
    public DataBindInfo? BindInfo => m_BindInfo;
    PropertyFloat? m_PropertyValue;
    /// <summary>
    /// Handed to the OnValueChange event as its argument when set. It is filled by Bind alone, as
    /// OnPropertyBind has no case for EventArg.
    /// </summary>
    PropertyObject? m_PropertyArg;
    RectTransform? m_Rect;
    bool isUIAwaked;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_OnPropertyBind;
    Action<float>? m_OnSliderValueChange,
        m_OnMinValueChange,
        m_OnMaxValueChange,
        m_OnValueChangeListener;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        // The copy has to wake for itself, so that the binding and the listener point at this
        // instance. The cached delegates are dropped because they would still call the slider it
        // was copied from. m_BindInfo is kept, since UIAwake passes it to DataBindInfo.OwnedBy.
        isUIAwaked = false;
        m_PropertyValue = null;
        m_PropertyArg = null;
        m_Bind = null;
        m_OnPropertyBind = null;
        m_OnSliderValueChange = m_OnMinValueChange = m_OnMaxValueChange = null;
        m_OnValueChangeListener = null;
    }

    public void UIAwake()
    {
        // A second pass would add the value listener again, and one move of the slider would then
        // be handled twice.
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_Rect = SceneObject.GetComponent<RectTransform>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, m_Rect, null);
        // What a panel template would connect: the slider's own change notification.
        OnValueChanged.AddListener(m_OnValueChangeListener ??= _ => OnValueChange());
    }

    public void Bind(object? obj)
    {
        // A property whose key has no entry in the binding info is ignored, as is anything that is
        // not a property.
        if (
            obj is not PropertyObject property
            || m_BindInfo == null
            || !m_BindInfo.TryGetProperty(property.Key, out int type)
        )
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.EventArg:
                m_PropertyArg = property;
                break;
            case DynamicPropertyType.FillAmount:
                if (property is PropertyFloat value)
                {
                    // Stored before Value is set: if that assignment raises OnValueChanged,
                    // OnValueChange already finds this property and writes nothing back while the
                    // two are equal.
                    m_PropertyValue = value;
                    Value = value.Value;
                }
                break;
            case DynamicPropertyType.SliderMinValue:
                if (property is PropertyFloat min)
                    MinValue = min.Value;
                break;
            case DynamicPropertyType.SliderMaxValue:
                if (property is PropertyFloat max)
                    MaxValue = max.Value;
                break;
            default:
                // Types without a case of their own go to the shared binder, which gets the
                // rectangle cached by UIAwake.
                GUIDataBindTools.BindProperty(property, this, m_Rect, m_BindInfo);
                break;
        }
    }

    public void RegistDataBind(object? obj)
    {
        if (obj is UIDataSource source)
            m_BindInfo?.InitDataBinding(this, source, m_OnPropertyBind ??= OnPropertyBind);
    }

    public void OnPropertyBind(int propertyType, PropertyObject property)
    {
        if (property is not PropertyFloat value)
            return;
        switch ((DynamicPropertyType)propertyType)
        {
            case DynamicPropertyType.FillAmount:
                m_PropertyValue = value;
                // The handler is also called directly with the current value, so the slider shows
                // it without waiting for the next change.
                value.RegisterAction(this, m_OnSliderValueChange ??= OnSliderValueChange);
                OnSliderValueChange(value.Value);
                break;
            case DynamicPropertyType.SliderMinValue:
                value.RegisterAction(this, m_OnMinValueChange ??= OnMinValueChange);
                OnMinValueChange(value.Value);
                break;
            case DynamicPropertyType.SliderMaxValue:
                value.RegisterAction(this, m_OnMaxValueChange ??= OnMaxValueChange);
                OnMaxValueChange(value.Value);
                break;
        }
    }

    public void OnSliderValueChange(float val)
    {
        // The event below is raised without asking IsInteractable, so a change of the data reaches
        // the scripts even when the user cannot move the slider; OnValueChange does ask.
        SetValueQuietly(val);
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnValueChange))
            RaiseValueChange();
    }

    public void OnMinValueChange(float val) => MinValue = val;

    public void OnMaxValueChange(float val) => MaxValue = val;

    /// <summary>The user moved the slider: the bound value follows, then the scripts hear of it.</summary>
    public void OnValueChange()
    {
        // The comparison keeps a value that came from the property from being written to it again.
        if (m_PropertyValue != null && m_PropertyValue.Value != Value)
            m_PropertyValue.Value = Value;
        if (IsInteractable() && m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnValueChange))
            RaiseValueChange();
    }

    void RaiseValueChange()
    {
        // Callers must have checked m_BindInfo, which is used here without a null test.
        if (m_PropertyArg == null)
            m_BindInfo!.InvokeFunction(UIEventType.OnValueChange);
        else
            m_BindInfo!.InvokeFunction(UIEventType.OnValueChange, m_PropertyArg);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Plays the effect tied to the value event as the drag starts; no script function is
        // called here.
        if (m_BindInfo != null && IsInteractable())
            m_BindInfo.PlayEffectByEventType((int)UIEventType.OnValueChange, true, true);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsInteractable() && m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnMouseUp))
            m_BindInfo.InvokeFunction(UIEventType.OnMouseUp);
    }

    protected override void OnDestroy()
    {
        m_PropertyValue = null;
        m_PropertyArg = null;
        base.OnDestroy();
    }
}
