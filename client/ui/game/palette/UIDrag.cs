/*
 * Turns canvas drag events into script calls. The begin, move and end handlers each set the phase
 * on one touch record and pass the event to ExcuteDragEvent, which fills in the rest and invokes
 * the bound functions. Awake attaches the binding first; without bind info the record is still
 * updated, but no script is called.
 */
using System.Numerics;
using ViDizurevoz.IO;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Components;

/// <summary>
/// Hands the drags on its rectangle to the script, as the touch record the touch layer uses (one record, reused
/// for every event, so a script that keeps it sees it change) and as plain position and movement.
/// </summary>
public class UIDrag
    : UIBehaviour,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IBeginDragHandler,
        IDragHandler,
        IEndDragHandler
{
    internal DataBindInfo? m_BindInfo;

    public DataBindInfo? BindInfo => m_BindInfo;
    protected RectTransform? m_RectTransform;
    protected VxTouch m_DragTouch = new();
    /// <summary>
    /// The bound EventArg property object itself, handed to the touch function as its second
    /// argument; null until one is bound.
    /// </summary>
    protected PropertyObject? m_PropertyClickArg;
    Action<object?>? m_Bind;

    /// <summary>The record every event carries.</summary>
    public VxTouch Touch => m_DragTouch;

    protected override void OnCopied()
    {
        base.OnCopied();
        // The record is changed in place, so a copy needs its own or two elements would overwrite
        // each other's touches.
        m_DragTouch = new VxTouch();
        // The cached delegate calls the element it was made on, so Awake must make a new one for
        // the copy.
        m_Bind = null;
        m_PropertyClickArg = null;
    }

    protected override void Awake()
    {
        base.Awake();
        m_RectTransform = SceneObject.GetComponent<RectTransform>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, m_RectTransform, null);
        m_DragTouch.Type = 0;
        m_DragTouch.GestureType = 0;
    }

    public void UIAwake() { }

    public void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        // An event argument is kept for later calls instead of being applied to the element; other
        // properties go to the general binder.
        if (
            m_BindInfo.TryGetProperty(property.Key, out int type)
            && type == (int)DynamicPropertyType.EventArg
        )
            m_PropertyClickArg = property;
        else
            GUIDataBindTools.BindProperty(property, this, m_RectTransform, m_BindInfo);
    }

    public void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, null);

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_DragTouch.Phase = 0;
        // Set at the beginning alone, so it holds for the whole drag: begun at (100, 50) and moved
        // to (130, 50), the origin still reads (100, 50).
        m_DragTouch.OriginPosition = new Vector3(eventData.Position, 0);
        ExcuteDragEvent(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        m_DragTouch.Phase = eventData.Dragging ? 1 : 2;
        ExcuteDragEvent(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_DragTouch.Phase = 3;
        ExcuteDragEvent(eventData);
    }

    void ExcuteDragEvent(PointerEventData eventData)
    {
        m_DragTouch.Position = new Vector3(eventData.Position, 0);
        m_DragTouch.PositionDelta = new Vector3(eventData.Delta, 0);
        m_DragTouch.FingerId = eventData.PointerId;
        m_DragTouch.TimeDelta = Clock.DeltaTime;
        // Checked after the record is filled, so Touch is current even with nothing bound.
        if (m_BindInfo == null)
            return;
        if (m_BindInfo.Exists(UIEventType.OnTouch))
            m_BindInfo.InvokeFunction(UIEventType.OnTouch, m_DragTouch, m_PropertyClickArg);
        // Both functions may run for one event, touch first. The position and movement are read
        // from the record after the touch function was invoked.
        if (m_BindInfo.Exists(UIEventType.OnDrag))
            m_BindInfo.InvokeFunction(
                UIEventType.OnDrag,
                m_DragTouch.Position,
                m_DragTouch.PositionDelta
            );
    }
}
