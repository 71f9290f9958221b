/*
 * Adds an open and a closed state to a bound row list. Open and Close turn the arrow, switch the
 * list object on or off and then raise the matching event; a click on the control toggles between
 * them, SetPopupState acts only on a change, and a click on a row ends in Close. OnDataListChange
 * stores the latest source list and hands it to the base only while the list object is active;
 * Open hands over the stored one. Start closes the control whatever its state, so opening it
 * earlier does not last.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A drop-down: a list whose rows live in a part that opens and closes when the control is clicked; a click
/// on a row selects it (the scripts hear the row's key + 1) and closes the drop-down.
/// </summary>
[UIBindEvent(28, "OnPopupListClose")]
[UIBindEvent(27, "OnPopupListOpen")]
[UIBindEvent(17, "OnPopupListSelected")]
public class UIPopupList : UIList, IPointerClickHandler
{
    internal float m_ArrowRotation = 180;
    internal Transform? m_ArrowTransform;
    internal SceneObject? m_ListObject;
    internal UILayout? m_TargetListLayout;
    internal UILayout2D? m_TargetListLayout2D;
    bool m_IsOpen;
    UIBindDataSourceList? m_SourceList;
    /// <summary>
    /// The arrow's resting Z angle, read in Awake. Both states are computed from it, not from the
    /// current angle, so toggling never drifts: a rest of 90 with the default 180 gives 270 open
    /// and 90 closed.
    /// </summary>
    float m_LocalRotation;
    BindingNodeData? m_BindingNodeData;
    bool m_GuideAnnounced;
    Action<UIListItem>? m_OnItemClick;

    public bool IsOpen => m_IsOpen;

    protected override void Awake()
    {
        base.Awake();
        if (m_ArrowTransform != null)
            m_LocalRotation = m_ArrowTransform.LocalEulerAngles.Z;
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_IsOpen = false;
        m_SourceList = null;
        m_BindingNodeData = null;
        m_GuideAnnounced = false;
        // The delegate is bound to one instance, and AddChild reuses it while it is not null; left
        // in place, a copy's rows would report their clicks to the source.
        m_OnItemClick = null;
    }

    public override void UIAwake()
    {
        base.UIAwake();
        if (m_GuideAnnounced || m_BindInfo == null || m_BindInfo.GetGuideElementId() <= 0)
            return;
        // Set before the call, so a UIAwake reached from inside TriggerGuide cannot announce the
        // element twice.
        m_GuideAnnounced = true;
        UIPackageProxy.TriggerGuide(m_BindInfo.GetGuideElementId(), 0, m_RectNode, this);
    }

    // A drop-down always starts closed, with its close effect and event.
    protected override void Start()
    {
        base.Start();
        // Called directly because m_IsOpen is normally still false here, and SetPopupState(false)
        // would then do nothing.
        Close();
    }

    public void SetPopupState(bool isOpen)
    {
        if (isOpen && !m_IsOpen)
            Open();
        else if (!isOpen && m_IsOpen)
            Close();
    }

    void RedoTargetLayout()
    {
        if (m_TargetListLayout != null)
            m_TargetListLayout.RecaculateLayout();
        else
            m_TargetListLayout2D?.RecaculateLayout();
    }

    void Open()
    {
        if (m_ArrowTransform != null)
            m_ArrowTransform.LocalEulerAngles = new Vector3(
                0,
                0,
                m_LocalRotation + m_ArrowRotation
            );
        m_ListObject?.SetActive(true);
        RedoTargetLayout();
        if (m_SourceList != null)
            base.OnDataListChange(m_SourceList);
        // Set before the event, so a handler sees IsOpen as true and can close the drop-down again
        // through SetPopupState.
        m_IsOpen = true;
        Raise(UIEventType.OnPopupListOpen);
    }

    void Close()
    {
        if (m_ArrowTransform != null)
            m_ArrowTransform.LocalEulerAngles = new Vector3(0, 0, m_LocalRotation);
        m_ListObject?.SetActive(false);
        m_IsOpen = false;
        Raise(UIEventType.OnPopupListClose);
    }

    void Raise(UIEventType type)
    {
        if (m_BindInfo == null)
            return;
        // The effect plays even when no function is bound to the event; only the invocation below
        // depends on Exists.
        m_BindInfo.PlayEffectByEventType((int)type, true, true);
        if (m_BindInfo.Exists(type))
            m_BindInfo.InvokeFunction(type);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (m_IsOpen)
            Close();
        else
            Open();
    }

    protected override UIListItem AddChild(UIListItem? template)
    {
        var row = base.AddChild(template);
        row.SetClickable(m_OnItemClick ??= OnItemClick);
        return row;
    }

    // Kept for the scripts: the selected row is reported as its key + 1.
    void OnItemClick(UIListItem row)
    {
        if (m_BindInfo != null)
        {
            // Selection is reported before Close, so scripts hear the selected event first and the
            // close event after it.
            m_BindInfo.PlayEffectByEventType((int)UIEventType.OnPopupListSelected, true, false);
            if (m_BindInfo.Exists(UIEventType.OnPopupListSelected))
                m_BindInfo.InvokeFunction(UIEventType.OnPopupListSelected, row.Index + 1);
        }
        Close();
    }

    /// <summary>Rows that arrive while closed are kept and bound when the drop-down opens.</summary>
    public override void OnDataListChange(object? obj)
    {
        // An object of another type clears the stored list, and the next Open then binds nothing
        // new.
        m_SourceList = obj as UIBindDataSourceList;
        if (m_ListObject == null || !m_ListObject.ActiveInHierarchy)
            return;
        base.OnDataListChange(obj);
        RedoTargetLayout();
    }

    public override void RegistDataBind(object? obj)
    {
        base.RegistDataBind(obj);
        if (obj is BindingNodeData node)
        {
            m_BindingNodeData = node;
            if (m_ListObject != null && m_ListObject.ActiveInHierarchy)
                RedoTargetLayout();
        }
        else
            m_BindingNodeData = null;
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, null);
    }
}
