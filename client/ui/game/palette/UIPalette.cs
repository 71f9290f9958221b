/*
 * Maps a drag inside a rectangle to a pair of 0..1 values and back to a thumb position. Drag
 * events from the pointer last pressed reach Pick, which clamps the point, moves the thumb,
 * invokes the script function and writes the bound property. In the other direction, Bind applies
 * single values and BindAction subscribes to properties, both placing the thumb through
 * PlaceThumb. UIAwake must run first, as it finds the thumb and attaches the binding.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace Game.UI;

/// <summary>
/// A two-axis picker: the finger drags a thumb inside a control area (a colour field, say) and the script hears the
/// thumb's place as 0..1 on each axis; the script can place the thumb through a bound position too.
/// </summary>
public class UIPalette
    : UIBehaviour,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IPointerDownHandler,
        IBeginDragHandler,
        IDragHandler,
        IEndDragHandler
{
    internal DataBindInfo? m_BindInfo;

    public DataBindInfo? BindInfo => m_BindInfo;
    public Image? ThumbControlInPress;
    public RectTransform? ControlArea;
    /// <summary>
    /// The pointer that last pressed the control; drags by another pointer are ignored.
    /// </summary>
    protected int m_PointerId;
    bool m_IsUIAwaked;
    RectTransform? m_RectTransform;
    SceneObject? m_PressGo;
    RectTransform? m_PressRectTrans;
    Vector2 m_NormalizePosition;
    /// <summary>
    /// The subscribed position property, kept so that Pick can write the chosen place back; null
    /// when none is bound.
    /// </summary>
    protected PropertyVxVector3? m_propNormalizePos;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    Action<bool>? m_OnEnable;
    Action<bool>? m_OnActive;
    Action<Vector3>? m_OnPosition;

    /// <summary>The thumb's place, 0 (left, bottom) to 1 (right, top).</summary>
    public Vector2 NormalizePosition => m_NormalizePosition;

    protected override void OnCopied()
    {
        base.OnCopied();
        // Lets UIAwake run again on the copy, which has to find its own thumb and attach its own
        // binding.
        m_IsUIAwaked = false;
        m_Bind = null;
        m_BindAction = null;
        // These cached delegates capture the element they were made on; kept, they would switch
        // the original on and off instead of the copy.
        m_OnEnable = m_OnActive = null;
        m_OnPosition = null;
        m_propNormalizePos = null;
    }

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    public void UIAwake()
    {
        // UIAwake is public and is also called by Awake, so the flag keeps a second call from
        // attaching the binding twice.
        if (m_IsUIAwaked)
            return;
        m_IsUIAwaked = true;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_RectTransform = SceneObject.GetComponent<RectTransform>();
        // The thumb is optional: without it PlaceThumb does nothing, while Pick still computes and
        // reports a place.
        if (ThumbControlInPress != null)
        {
            m_PressGo = ThumbControlInPress.SceneObject;
            m_PressRectTrans = m_PressGo.GetComponent<RectTransform>();
        }
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, null, null);
    }

    public void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        if (!m_BindInfo.TryGetProperty(property.Key, out int type))
            return;
        // Matches the property's kind as well as its type, so an Enable that is not a boolean
        // falls through to the general binder.
        switch ((DynamicPropertyType)type, property)
        {
            case (DynamicPropertyType.Enable, PropertyBoolean b):
                Enabled = b.Value;
                break;
            case (DynamicPropertyType.NormalizePosition, PropertyVxVector3 v):
                m_NormalizePosition = new Vector2(v.Value.X, v.Value.Y);
                PlaceThumb(v.Value);
                break;
            case (DynamicPropertyType.Active, PropertyBoolean b):
                SceneObject.SetActive(b.Value);
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, m_RectTransform, m_BindInfo);
                break;
        }
    }

    public void RegistDataBind(object? obj)
    {
        if (m_BindInfo != null)
            m_BindInfo.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);
    }

    void BindAction(int propertyType, PropertyObject property)
    {
        switch ((DynamicPropertyType)propertyType)
        {
            case DynamicPropertyType.Enable when property is PropertyBoolean b:
                // Each case subscribes for later changes and then applies the present value, so
                // the control is right before the first change comes.
                b.RegisterAction(this, m_OnEnable ??= v => Enabled = v);
                Enabled = b.Value;
                break;
            case DynamicPropertyType.Active when property is PropertyBoolean b:
                b.RegisterAction(this, m_OnActive ??= v => SceneObject.SetActive(v));
                SceneObject.SetActive(b.Value);
                break;
            case DynamicPropertyType.NormalizePosition:
                // A property of another kind leaves this null, and Pick then has nothing to write
                // back to.
                m_propNormalizePos = property as PropertyVxVector3;
                if (m_propNormalizePos != null)
                {
                    m_propNormalizePos.RegisterAction(this, m_OnPosition ??= PlaceThumb);
                    PlaceThumb(m_propNormalizePos.Value);
                }
                break;
        }
    }

    /// <summary>Puts the thumb at a 0..1 place of the control area.</summary>
    public void PlaceThumb(Vector3 normalized)
    {
        // Either part may be missing from a template; the thumb then stays where it is.
        if (m_PressRectTrans == null || ControlArea == null)
            return;
        var size = new Vector2(ControlArea.Rect.Width, ControlArea.Rect.Height);
        // Shifts from a corner origin to a centre origin. In a 200 by 100 area, (0.75, 0.5) gives
        // x = 150 - 100 = 50 and y = 50 - 50 = 0. Nothing is clamped here, so values outside 0..1
        // put the thumb outside the area.
        m_PressRectTrans.AnchoredPosition = new Vector2(
            normalized.X * size.X - size.X / 2,
            normalized.Y * size.Y - size.Y / 2
        );
    }

    /// <summary>
    /// A press by itself does not move the thumb; it chooses the pointer whose drags will.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => m_PointerId = eventData.PointerId;

    public void OnBeginDrag(PointerEventData eventData) => Drag(eventData);

    public void OnDrag(PointerEventData eventData) => Drag(eventData);

    public void OnEndDrag(PointerEventData eventData) => Drag(eventData);

    void Drag(PointerEventData eventData)
    {
        if (eventData.PointerId == m_PointerId)
            Pick(eventData.Position, UICanvasLayerManager.Instance.UICamera);
    }

    /// <summary>Moves the thumb to a screen point, held inside the control area, and reports its place.</summary>
    public void Pick(Vector2 screen, Camera? camera)
    {
        // Without an area, or when the screen point cannot be turned into a local one, the thumb,
        // the stored place and the script are left untouched.
        if (
            ControlArea == null
            || !ScreenRects.ScreenPointToLocalPointInRectangle(
                ControlArea,
                screen,
                camera,
                out var p
            )
        )
            return;
        var size = new Vector2(ControlArea.Rect.Width, ControlArea.Rect.Height);
        float w = size.X,
            h = size.Y;
        // Holds the thumb at the edge while the finger goes beyond it. The bounds take the area's
        // local origin to be its centre, as PlaceThumb does.
        float x = Math.Clamp(p.X, -w / 2, w / 2),
            y = Math.Clamp(p.Y, -h / 2, h / 2);
        if (m_PressRectTrans != null)
            m_PressRectTrans.AnchoredPosition = new Vector2(x, y);
        // The inverse of PlaceThumb. In a 200 by 100 area, a point at (130, -20) is clamped to
        // (100, -20) and gives x = (100 + 100) / 200 = 1 and y = (50 - 20) / 100 = 0.3. An axis
        // without size gives 0 instead of a division by zero.
        m_NormalizePosition = new Vector2(w > 0 ? (w / 2 + x) / w : 0, h > 0 ? (h / 2 + y) / h : 0);
        var reported = new Vector3(m_NormalizePosition, 0);
        // The function is invoked before the bound property is written. An override of
        // InvokeMoveFunction is reached from here only when the event is bound.
        if (m_BindInfo != null && m_BindInfo.Exists((int)UIGameEventType.OnPaletteChoose))
            InvokeMoveFunction(reported);
        // Written silently: the thumb is already where the value says.
        m_propNormalizePos?.SetValue(reported.X, reported.Y, reported.Z);
    }

    public virtual void InvokeMoveFunction(Vector3 normalizePos)
    {
        // Checked again because this method is public and can be called without going through
        // Pick.
        if (m_BindInfo != null && m_BindInfo.Exists((int)UIGameEventType.OnPaletteChoose))
            m_BindInfo.InvokeFunction((int)UIGameEventType.OnPaletteChoose, normalizePos);
    }
}
