/*
 * Turns pointer input on a button into script events, with effects and an optional argument. Awake
 * runs UIAwake, which attaches the binding info and lets Bind receive property values, and then
 * joins a throttle group if an interval is set. Pointer handlers let the base class act first,
 * ignore buttons other than the left one, and go through Bound, PlayEffect and Raise, which all
 * rely on the shared binding info. A press only arms the long touch; Update polls the clock and
 * raises it. OnDestroy leaves the throttle group and disposes the binding info.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>Marks controls whose user input reaches the scripts as UI events.</summary>
public interface IGUIControlWithUserEvent { }

/// <summary>
/// The bindable button: single and double clicks, clicks on a disabled button, press, release and a long
/// touch reach the scripts as UI events with the button's click argument; clicks can be throttled by
/// interval groups that several controls share.
/// </summary>
[UIBindProp(3, "EventArg", "custom")]
[UIBindEvent(1, "OnClick")]
[UIBindEvent(2, "OnDoubleClick")]
[UIBindEvent(36, "OnDisableClick")]
[UIBindEvent(6, "OnMouseDown")]
[UIBindEvent(7, "OnMouseUp")]
[UIBindEvent(21, "OnLongTouch")]
public class UIButton
    : Button,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IGUIControlWithUserEvent
{
    const float LONG_TOUCH_TIME = 0.3f;
    const float DOUBLE_CLICK_TIME = 0.5f;

    /// <summary>
    /// When set, UIAwake makes index the event argument, replacing one bound during the attach; a
    /// later EventArg value still replaces it.
    /// </summary>
    internal bool enableDefaultArgs;
    public int index;
    protected RectTransform? rectTransform;
    PropertyObject? m_PropertyClickArg;
    internal DataBindInfo? m_BindInfo;
    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>Play the press and release effects also while the button is not interactable.</summary>
    internal bool m_IsEventShow;

    /// <summary>Throttle interval in seconds; 0 or less throttles nothing.</summary>
    internal float m_ClickInterval;

    /// <summary>Throttle group; 0 is a group of this button alone.</summary>
    internal int m_ClickIntervalGroupId;
    /// <summary>
    /// Measured by the pointer event's ClickTime and used only for double clicks; the throttle
    /// keeps its own time in the group.
    /// </summary>
    float lastClickTime;
    bool needTriggerLongTouch;
    float touchStartTime;
    bool isUIAwaked;
    Action<object?>? m_Bind;
    Action<int>? m_OnGuideParamChange;

    /// <summary>The argument every event of this button carries.</summary>
    public PropertyObject? ClickArg => m_PropertyClickArg;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
        if (m_ClickInterval > 0)
        {
            // The instance id serves as a private group key. It is stored in the field because
            // OnPointerClick and OnDestroy look the group up by it, so neither id nor interval
            // should change while registered.
            if (m_ClickIntervalGroupId == 0)
                m_ClickIntervalGroupId = InstanceId;
            UIClickIntervalManager.Instance.Regist(
                m_ClickIntervalGroupId,
                m_ClickInterval,
                InstanceId
            );
        }
    }

    // A template's element woke while the template was read; its copies wake afresh.
    protected override void OnCopied()
    {
        base.OnCopied();
        // Clearing the guard lets the copy attach its own binding. The cached delegates go too,
        // because a delegate stays tied to the object it was made on and would call back into the
        // template.
        isUIAwaked = false;
        m_PropertyClickArg = null;
        needTriggerLongTouch = false;
        m_Bind = null;
        m_OnGuideParamChange = null;
    }

    /// <summary>
    /// Runs its body once per instance, so it may be called ahead of Awake, which then skips it.
    /// </summary>
    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        rectTransform = SceneObject.GetComponent<RectTransform>();
        // The transform and binding info are both set before the attach, because Bind can already
        // run during it and drops values while m_BindInfo is null.
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, rectTransform, this);
        // After the attach, so the default argument wins over an argument bound while attaching.
        if (enableDefaultArgs)
            m_PropertyClickArg = new PropertyInt { Key = 1, Value = index };
    }

    public void Bind(object? obj)
    {
        // Values are routed by key: one that the binding info does not know is ignored, and a
        // known one yields the property type that selects the case.
        if (
            obj is not PropertyObject property
            || m_BindInfo == null
            || !m_BindInfo.TryGetProperty(property.Key, out int type)
        )
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.GuideParam:
                if (m_BindInfo.GetGuideElementId() > 0 && property is PropertyInt guide)
                    UIPackageProxy.TriggerGuide(
                        m_BindInfo.GetGuideElementId(),
                        guide.Value,
                        rectTransform,
                        this
                    );
                break;
            case DynamicPropertyType.EventArg:
                // The property object itself is kept, not its value, and goes with every later
                // event until another one is bound.
                m_PropertyClickArg = property;
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, rectTransform, m_BindInfo);
                break;
        }
    }

    public void RegistDataBind(object? obj)
    {
        // An object that is not a UIDataSource is passed on as null. The call after it triggers
        // the guide with 0, provided that a guide element id is set.
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindActions);
        OnGuideParamChange(0);
    }

    protected virtual void BindActions(int type, PropertyObject propertyObject)
    {
        if (type != (int)DynamicPropertyType.GuideParam || propertyObject is not PropertyInt guide)
            return;
        // Registering covers later changes only, so the current value is pushed by hand straight
        // after.
        guide.RegisterAction(this, m_OnGuideParamChange ??= OnGuideParamChange);
        OnGuideParamChange(guide.Value);
    }

    protected virtual void OnGuideParamChange(int param)
    {
        // An element id of 0 or less means that no guide is attached.
        if (m_BindInfo == null || m_BindInfo.GetGuideElementId() <= 0)
            return;
        // Data may be registered before UIAwake has filled the transform.
        rectTransform ??= SceneObject.GetComponent<RectTransform>();
        UIPackageProxy.TriggerGuide(m_BindInfo.GetGuideElementId(), param, rectTransform, this);
    }

    public int getElementId() => m_BindInfo?.GetGuideElementId() ?? 0;

    public void setElementId(int id) => m_BindInfo?.SetGuideElementId(id);

    bool Bound(UIEventType type) => m_BindInfo != null && m_BindInfo.Exists(type);

    /// <summary>
    /// Callers must check Bound first, since the binding info is dereferenced here without a null
    /// test.
    /// </summary>
    void Raise(UIEventType type)
    {
        if (m_PropertyClickArg == null)
            m_BindInfo!.InvokeFunction(type);
        else
            m_BindInfo!.InvokeFunction(type, m_PropertyClickArg);
    }

    /// <summary>
    /// Does nothing without binding info. Press and release call it without asking Bound, so their
    /// effects do not depend on a script listening.
    /// </summary>
    void PlayEffect(UIEventType type) => m_BindInfo?.PlayEffectByEventType((int)type, true, false);

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (eventData.Button != PointerButton.Left)
            return;
        // Before the interactable test: an accepted click on a disabled button restarts the interval too.
        if (
            m_ClickInterval > 0
            && UIClickIntervalManager.Instance.IsClickInInterval(m_ClickIntervalGroupId)
        )
            return;
        bool interactable = IsInteractable();
        if (interactable && Bound(UIEventType.OnDoubleClick))
        {
            // With clicks at 10.0, 10.3 and 10.4, the first is stored and goes on to OnClick; the
            // second is 0.3 after it, raises OnDoubleClick and stores 9.8; the third is 0.6 after
            // that and counts as single. A throttled click returned earlier, so it never forms
            // half of a pair.
            float t = (float)eventData.ClickTime;
            if (t - lastClickTime < DOUBLE_CLICK_TIME)
            {
                PlayEffect(UIEventType.OnDoubleClick);
                Raise(UIEventType.OnDoubleClick);
                // So that a third quick click is a single click again.
                lastClickTime = t - DOUBLE_CLICK_TIME;
                return;
            }
            lastClickTime = t;
        }
        if (interactable && Bound(UIEventType.OnClick))
        {
            PlayEffect(UIEventType.OnClick);
            Raise(UIEventType.OnClick);
        }
        else if (!interactable && Bound(UIEventType.OnDisableClick))
        {
            PlayEffect(UIEventType.OnDisableClick);
            Raise(UIEventType.OnDisableClick);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left)
            return;
        if (IsInteractable())
        {
            PlayEffect(UIEventType.OnMouseDown);
            if (Bound(UIEventType.OnMouseDown))
                Raise(UIEventType.OnMouseDown);
            if (Bound(UIEventType.OnLongTouch))
            {
                // Armed only when a script listens for the long touch; each new press restarts the
                // time.
                needTriggerLongTouch = true;
                touchStartTime = (float)Clock.RealTimeSinceStartup;
            }
        }
        else if (m_IsEventShow)
            PlayEffect(UIEventType.OnMouseDown);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button != PointerButton.Left)
            return;
        if (IsInteractable())
        {
            PlayEffect(UIEventType.OnMouseUp);
            if (Bound(UIEventType.OnMouseUp))
                Raise(UIEventType.OnMouseUp);
            // A release before the limit cancels the pending long touch.
            if (Bound(UIEventType.OnLongTouch))
                needTriggerLongTouch = false;
        }
        else if (m_IsEventShow)
            PlayEffect(UIEventType.OnMouseUp);
    }

    protected override void Update()
    {
        base.Update();
        if (
            needTriggerLongTouch
            && Bound(UIEventType.OnLongTouch)
            && (float)Clock.RealTimeSinceStartup - touchStartTime > LONG_TOUCH_TIME
        )
        {
            // Disarmed before raising, so one press gives at most one long touch. Pressed at 20.0,
            // it fires in the first update later than 20.3. OnPointerClick does not consult this
            // flag, so the click on release is still sent.
            needTriggerLongTouch = false;
            Raise(UIEventType.OnLongTouch);
        }
    }

    /// <summary>Plays the click's clip and sound and sends the click to the scripts, as a click would.</summary>
    public void RaiseClick()
    {
        // Skips the throttle, the interactable test and the double-click timing, so it works on a
        // disabled button and leaves lastClickTime alone.
        if (!Bound(UIEventType.OnClick))
            return;
        PlayEffect(UIEventType.OnClick);
        Raise(UIEventType.OnClick);
    }

    protected override void OnDestroy()
    {
        // Mirrors the condition in Awake, so that only a button with an interval gives up a
        // registration; the group disappears with its last control.
        if (m_ClickIntervalGroupId != 0 && m_ClickInterval > 0)
            UIClickIntervalManager.Instance.UnRegist(m_ClickIntervalGroupId, InstanceId);
        m_PropertyClickArg = null;
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
