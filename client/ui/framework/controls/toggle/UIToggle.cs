/*
 * Keeps a toggle's state, its look and its bound properties in step. Awake calls UIAwake, which
 * attaches the binding and listens to the base toggle's change event, then registers click
 * throttling. Values come in through Bind, or through BindActions with a subscription; a normal
 * value ends in OnValueChanged, which recolours, writes back to the properties, fires the bound
 * event and calls the callback. A quiet value changes only the state and the look. Clicks pass the
 * shield and the throttle before the base toggle sees them.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The bindable on/off control: its state follows a boolean property and writes back to it, a shield turns
/// clicks into a refusal event, graphics recolour and two markers swap by state, and clicks can be throttled.
/// </summary>
[UIBindProp(6, "ToggleValue", "ToggleValue")]
[UIBindProp(45, "ToggleValueWithoutNotify", "ToggleValueWithoutNotify")]
[UIBindProp(3, "EventArg", "custom")]
[UIBindProp(17, "IsToggleShield", "IsToggleShield")]
[UIBindEvent(12, "OnToggleChange")]
[UIBindEvent(16, "OnToggleShield")]
public class UIToggle
    : Toggle,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IGUIControlWithUserEvent
{
    /// <summary>Shown while off.</summary>
    internal SceneObject? CheckHide;

    /// <summary>Shown while on.</summary>
    internal SceneObject? CheckMark;

    /// <summary>Called with the new state after every state change; set by game code.</summary>
    internal Action<bool>? OnToggleValueChangeCallBack;
    /// <summary>
    /// Entries may be null or destroyed; ChangeColorState skips those.
    /// </summary>
    internal List<Graphic?> ColorTargets = [];
    internal Color m_ColorNormal = new(1, 1, 1, 1);
    internal Color m_ColorSelected = new(1, 1, 1, 1);
    /// <summary>
    /// Throttling is on only above zero, and Awake, OnPointerClick and OnDestroy each test this
    /// before using the interval manager.
    /// </summary>
    internal float m_ClickInterval;
    /// <summary>
    /// Toggles with the same non-zero id share one throttle. Zero is replaced in Awake by the
    /// toggle's own instance id, which makes the throttle private.
    /// </summary>
    internal int m_ClickIntervalGroupId;
    internal DataBindInfo? m_BindInfo;
    public DataBindInfo? BindInfo => m_BindInfo;
    protected RectTransform? rect;
    /// <summary>
    /// Holds the property itself, not its value, and is passed ahead of the state when an event is
    /// invoked. Null means the event goes out without it.
    /// </summary>
    PropertyObject? m_PropertyArg;
    PropertyBoolean? m_PropertyIsOn;
    PropertyBoolean? m_PropertyIsOnWithoutNotify;
    bool isUIAwaked;
    bool isShield;
    Action<object?>? m_Bind;
    /// <summary>
    /// Kept so that OnDestroy can remove the very delegate UIAwake added.
    /// </summary>
    Action<bool>? m_OnValueChanged;
    Action<bool>? m_OnToggleValueChange;
    Action<bool>? m_OnToggleValueChangeWithoutNotify;
    Action<bool>? m_OnToggleShield;
    Action<int>? m_OnGuideParamChange;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
        if (m_ClickInterval > 0)
        {
            if (m_ClickIntervalGroupId == 0)
                m_ClickIntervalGroupId = InstanceId;
            UIClickIntervalManager.Instance.Regist(
                m_ClickIntervalGroupId,
                m_ClickInterval,
                InstanceId
            );
        }
    }

    /// <summary>
    /// Drops what ties a copy to its source: the bound properties, to which it would otherwise
    /// write its state, and the delegates, which would call the source. ColorTargets gets a list of
    /// its own, so editing one list leaves the other alone.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        ColorTargets = [.. ColorTargets];
        m_PropertyArg = null;
        m_PropertyIsOn = null;
        m_PropertyIsOnWithoutNotify = null;
        m_Bind = null;
        m_OnValueChanged = null;
        m_OnToggleValueChange = null;
        m_OnToggleValueChangeWithoutNotify = null;
        m_OnToggleShield = null;
        m_OnGuideParamChange = null;
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        // Matches the colours and markers to the initial state, since no change event has been
        // raised for it.
        ChangeColorState(IsOn);
        // Needed before the binding is attached, because AttachBinding receives it here and Bind
        // passes it on.
        rect = SceneObject.GetComponent<RectTransform>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, rect, this);
        // "base." is required: the method of the same name in this class hides the base toggle's
        // event, and this line joins the two.
        base.OnValueChanged.AddListener(m_OnValueChanged ??= OnValueChanged);
    }

    public bool IsAwaked() => isUIAwaked;

    protected DataBindInfo? GetBindInfo() => m_BindInfo;

    /// <summary>Whether clicks are turned into the refusal event.</summary>
    public bool IsShield => isShield;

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
            case DynamicPropertyType.EventArg:
                m_PropertyArg = property;
                break;
            case DynamicPropertyType.ToggleValue:
                m_PropertyIsOn = property as PropertyBoolean;
                if (m_PropertyIsOn != null)
                {
                    // Assigning an equal value would raise no change event, so the handling is
                    // called directly; a different value reaches OnValueChanged through the
                    // listener.
                    if (m_PropertyIsOn.Value == IsOn)
                        OnValueChanged(m_PropertyIsOn.Value);
                    else
                        IsOn = m_PropertyIsOn.Value;
                }
                break;
            case DynamicPropertyType.IsToggleShield:
                if (property is PropertyBoolean shield)
                    isShield = shield.Value;
                break;
            case DynamicPropertyType.GuideParam:
                // Guides start only for elements with a positive guide id, and getElementId
                // returns 0 when there is no binding info.
                if (m_BindInfo.GetGuideElementId() > 0 && property is PropertyInt guide)
                    UIPackageProxy.TriggerGuide(
                        m_BindInfo.GetGuideElementId(),
                        guide.Value,
                        rect,
                        this
                    );
                break;
            case DynamicPropertyType.ToggleValueWithoutNotify:
                m_PropertyIsOnWithoutNotify = property as PropertyBoolean;
                if (m_PropertyIsOnWithoutNotify != null)
                {
                    // The quiet setter skips the change handling, so the colours must be refreshed
                    // by hand. Nothing is written back, and neither the event nor the callback
                    // runs.
                    SetOnQuietly(m_PropertyIsOnWithoutNotify.Value);
                    ChangeColorState(m_PropertyIsOnWithoutNotify.Value);
                }
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, rect, m_BindInfo);
                break;
        }
    }

    public virtual void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindActions);

    /// <summary>
    /// Each case registers for later changes and then applies the current value through the same
    /// handler. Derived toggles, such as UITab, call this first and then handle their own kinds.
    /// </summary>
    protected virtual void BindActions(int type, PropertyObject propertyObject)
    {
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.ToggleValue when propertyObject is PropertyBoolean on:
                // Remembered before the handler runs, because OnValueChanged writes the state back
                // through this field.
                m_PropertyIsOn = on;
                on.RegisterAction(this, m_OnToggleValueChange ??= OnToggleValueChange);
                OnToggleValueChange(on.Value);
                break;
            case DynamicPropertyType.IsToggleShield when propertyObject is PropertyBoolean shield:
                shield.RegisterAction(this, m_OnToggleShield ??= OnToggleShield);
                OnToggleShield(shield.Value);
                break;
            case DynamicPropertyType.GuideParam when propertyObject is PropertyInt guide:
                guide.RegisterAction(this, m_OnGuideParamChange ??= OnGuideParamChange);
                OnGuideParamChange(guide.Value);
                break;
            case DynamicPropertyType.ToggleValueWithoutNotify
                when propertyObject is PropertyBoolean quiet:
                m_PropertyIsOnWithoutNotify = quiet;
                quiet.RegisterAction(
                    this,
                    m_OnToggleValueChangeWithoutNotify ??= OnToggleValueChangeWithoutNotify
                );
                OnToggleValueChangeWithoutNotify(quiet.Value);
                break;
        }
    }

    /// <summary>A bound value always ends in the change handling, also when the state stays.</summary>
    public void OnToggleValueChange(bool val)
    {
        if (val != IsOn)
            IsOn = val;
        else
            OnValueChanged(val);
    }

    public void OnToggleValueChangeWithoutNotify(bool val)
    {
        SetOnQuietly(val);
        ChangeColorState(val);
    }

    public void OnToggleShield(bool val) => isShield = val;

    protected virtual void OnGuideParamChange(int param)
    {
        if (m_BindInfo == null || m_BindInfo.GetGuideElementId() <= 0)
            return;
        UIPackageProxy.TriggerGuide(m_BindInfo.GetGuideElementId(), param, rect, this);
    }

    public int getElementId() => m_BindInfo?.GetGuideElementId() ?? 0;

    public void setElementId(int id) => m_BindInfo?.SetGuideElementId(id);

    /// <summary>Recolours, writes the state back to the bound properties and tells the scripts.</summary>
    protected new virtual void OnValueChanged(bool value)
    {
        ChangeColorState(value);
        // Written back before the event and the callback, so code they run can already read the
        // new state from the properties.
        m_PropertyIsOn?.SetValue(value);
        m_PropertyIsOnWithoutNotify?.SetValue(value);
        // The bound event fires only while the toggle is active. The recolouring, the write-back
        // and the callback below do not depend on that.
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnToggleChange) && IsActive())
        {
            if (m_PropertyArg == null)
                m_BindInfo.InvokeFunction(UIEventType.OnToggleChange, value);
            else
                m_BindInfo.InvokeFunction(UIEventType.OnToggleChange, m_PropertyArg, value);
        }
        OnToggleValueChangeCallBack?.Invoke(value);
    }

    /// <summary>
    /// Also called on its own by UIAwake and the quiet setters, so it must stay free of
    /// notifications. The two markers are always set to opposite states.
    /// </summary>
    public void ChangeColorState(bool value)
    {
        if (IsAlive(CheckMark))
            CheckMark.SetActive(value);
        if (IsAlive(CheckHide))
            CheckHide.SetActive(!value);
        for (int i = 0; i < ColorTargets.Count; i++)
            if (IsAlive(ColorTargets[i]))
                ColorTargets[i]!.Color = value ? m_ColorSelected : m_ColorNormal;
    }

    /// <summary>
    /// The order of the checks matters. A shielded click ends in the refusal event and never asks
    /// the interval manager; a throttled click ends silently, before the effect is played or the
    /// state changes.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && isShield)
        {
            if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnToggleShield))
            {
                if (m_PropertyArg == null)
                    m_BindInfo.InvokeFunction(UIEventType.OnToggleShield);
                else
                    m_BindInfo.InvokeFunction(UIEventType.OnToggleShield, m_PropertyArg);
            }
            return;
        }
        if (
            m_ClickInterval > 0
            && UIClickIntervalManager.Instance.IsClickInInterval(m_ClickIntervalGroupId)
        )
            return;
        // Played here and not in OnValueChanged, so state changes that come from bound values stay
        // without the click effect.
        m_BindInfo?.PlayEffectByEventType((int)UIEventType.OnToggleChange, true, false);
        base.OnPointerClick(eventData);
    }

    protected override void OnDestroy()
    {
        // Uses the same condition and ids as the registration in Awake, so the two stay paired.
        if (m_ClickIntervalGroupId != 0 && m_ClickInterval > 0)
            UIClickIntervalManager.Instance.UnRegist(m_ClickIntervalGroupId, InstanceId);
        // The delegate is null if UIAwake never ran, and then there is no listener to remove.
        if (m_OnValueChanged != null)
            base.OnValueChanged.RemoveListener(m_OnValueChanged);
        // The properties are let go before the binding is disposed, so a state change during the
        // rest of the teardown is not written back to them.
        m_PropertyArg = null;
        m_PropertyIsOn = null;
        m_PropertyIsOnWithoutNotify = null;
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
