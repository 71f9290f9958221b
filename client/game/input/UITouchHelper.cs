using System.Numerics;
using ViDizurevoz.IO;
using ViDizurevoz.IO.Interfaces;
using ViDizurevoz.Runtime.IO;
using ViDizurevoz.Utility;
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
/// Raw touches on a UI element for the scripts: press, release, a tap with its position, the live touch record
/// every frame, the number of fingers, and two-finger pinches over the element. The element's binding says
/// which of these events reach a script function.
/// </summary>
[UIBindEvent(1, "OnClick")]
[UIBindEvent(6, "OnMouseDown")]
[UIBindEvent(7, "OnMouseUp")]
[UIBindEvent(18, "OnTouch")]
[UIBindEvent(19, "OnTouchStateUpdate")]
[UIBindEvent(20, "OnTouchZoom")]
[UIBindEvent(32, "OnTouchZoomEnd")]
public sealed class UITouchHelper
    : UIBehaviour,
        ITouchHandler,
        INodeBindingElement,
        IGUIControlWithUserEvent,
        IBindInfoHolder
{
    internal DataBindInfo? m_BindInfo;

    /// <summary>Report tap positions relative to the element's rectangle (read when the element starts).</summary>
    public bool NormalizedPosition;

    /// <summary>Kept by the layouts; the pinch events depend on the bindings alone.</summary>
    internal bool EnableGesture = true;

    /// <summary>What <see cref="OnTouch(VxTouch)"/> answers: the touch counts as consumed.</summary>
    internal bool Intercept = true;
    public bool EnableRaycastAlways;
    internal bool EnableReceiveMoveIn;

    /// <summary>Largest squared movement in one frame (pixels squared) that keeps a press a tap.</summary>
    public float ClickAccuracy = 5f;

    /// <summary>Kept by the layouts; nothing reads them.</summary>
    internal bool FilterTouchByRect = true;
    internal bool EnableTouch = true;

    readonly InputTouchHelper m_Input = InputTouchHelper.Instance;
    bool isInClick;
    PropertyObject? m_PropertyClickArg;
    int m_LastTouchCount;
    RectTransform? rectTransform;
    Camera? m_UICamera;
    Vector3 m_UIOrigin;
    float m_HalfWidth;
    float m_HalfHeight;
    Vector3 m_LeftBottomPosition;
    SceneObject? m_CacheGameObject;
    Action<object?>? m_Bind;

    public DataBindInfo? BindInfo => m_BindInfo;

    public DataBindInfo? GetBindInfo() => m_BindInfo;

    /// <summary>The element's own scene object, looked up once.</summary>
    public SceneObject CacheGameObject => m_CacheGameObject ??= SceneObject;

    public bool AlwaysCanRaycast => EnableRaycastAlways;

    public bool ReceiveMoveIn => EnableReceiveMoveIn;

    public bool IsVaild => IsAlive(this) && SceneObject.ActiveInHierarchy;

    protected override void Awake()
    {
        base.Awake();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        rectTransform = RectTransform.Of(SceneObject);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, rectTransform, null);
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_Bind = null;
        m_CacheGameObject = null;
        isInClick = false;
    }

    protected override void Start()
    {
        base.Start();
        if (NormalizedPosition)
            InitNormalizedGeometry();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RegisterToTouch();
    }

    protected override void OnDisable()
    {
        UnRegisterToTouch();
        base.OnDisable();
    }

    public void RegisterToTouch() => m_Input.register(this);

    public void UnRegisterToTouch() => m_Input.unRegister(SceneObject);

    bool Bound(UIEventType type) => m_BindInfo != null && m_BindInfo.Exists(type);

    public bool OnTouch(VxTouch touch)
    {
        switch ((TouchPhase)touch.Phase)
        {
            case TouchPhase.Began:
                OnPointerDown(touch);
                break;
            case TouchPhase.Ended:
                OnPointerUp(touch);
                break;
            case TouchPhase.Moved:
                if (touch.PositionDelta.LengthSquared() > ClickAccuracy)
                    isInClick = false;
                break;
        }
        if (Bound(UIEventType.OnTouch))
            m_BindInfo!.InvokeFunction(UIEventType.OnTouch, touch, m_PropertyClickArg);
        return Intercept;
    }

    public void OnPointerDown(VxTouch touch)
    {
        isInClick = true;
        if (Bound(UIEventType.OnMouseDown))
            m_BindInfo!.InvokeFunction(UIEventType.OnMouseDown);
    }

    public void OnPointerUp(VxTouch touch)
    {
        if (Bound(UIEventType.OnMouseUp))
            m_BindInfo!.InvokeFunction(UIEventType.OnMouseUp);
        if (!isInClick || !Bound(UIEventType.OnClick))
            return;
        isInClick = false;
        var position = NormalizedPosition
            ? ChangeToNormalizePosition(touch.Position)
            : new Vector3(touch.Position.X, touch.Position.Y, 0f);
        m_BindInfo!.InvokeFunction(UIEventType.OnClick, position, m_PropertyClickArg);
    }

    public bool OnGesture()
    {
        if (!Bound(UIEventType.OnTouchZoom))
            return false;
        var gesture = m_Input.TwoFingerGesture;
        m_BindInfo!.InvokeFunction(UIEventType.OnTouchZoom, (int)gesture.Gesture, gesture.DeltaDis);
        return true;
    }

    /// <summary>Raises the zoom end when bound; the tracker never calls it.</summary>
    public bool OnGestureEnd()
    {
        if (!Bound(UIEventType.OnTouchZoomEnd))
            return false;
        m_BindInfo!.InvokeFunction(UIEventType.OnTouchZoomEnd);
        return true;
    }

    public void OnTouchCountChanged(int count)
    {
        if (Bound(UIEventType.OnTouchStateUpdate))
            m_BindInfo!.InvokeFunction(UIEventType.OnTouchStateUpdate, count);
    }

    /// <summary>Raises the count event when the tracker's touch count changed since the last poll.</summary>
    public void UpdateTouchState()
    {
        int count = m_Input.TouchCount;
        if (count == m_LastTouchCount)
            return;
        m_LastTouchCount = count;
        OnTouchCountChanged(count);
    }

    void InitNormalizedGeometry()
    {
        m_UICamera = UICanvasLayerManager.Instance.UICamera;
        rectTransform ??= RectTransform.Of(SceneObject);
        if (rectTransform == null)
            return;
        var size = rectTransform.Rect;
        m_HalfWidth = size.Width * 0.5f;
        m_HalfHeight = size.Height * 0.5f;
        var screen = ScreenRects.WorldToScreenPoint(m_UICamera, Transform.Position);
        m_UIOrigin = new Vector3(screen, 0f);
        AdapterUtils.Screen2CanvasPoint(m_UIOrigin, out var canvas, true);
        m_LeftBottomPosition = new Vector3(canvas.X - m_HalfWidth, canvas.Y - m_HalfHeight, 0f);
    }

    /// <summary>A screen point as (0, 0) at the element's lower-left corner and (1, 1) at its upper right.</summary>
    public Vector3 ChangeToNormalizePosition(Vector3 position)
    {
        var rect = rectTransform?.Rect ?? default;
        if (rect.Width <= 0f || rect.Height <= 0f)
            return Vector3.Zero;
        AdapterUtils.Screen2CanvasPoint(position, out var c, true);
        return new Vector3(
            (c.X - m_LeftBottomPosition.X) / rect.Width,
            (c.Y - m_LeftBottomPosition.Y) / rect.Height,
            0f
        );
    }

    /// <summary>Takes the UI camera and the half sizes of the element in the camera's target texture.</summary>
    public void InitUIRange()
    {
        m_UICamera = UICanvasLayerManager.Instance.UICamera;
        rectTransform ??= RectTransform.Of(SceneObject);
        if (rectTransform == null)
            return;
        var half = AdapterUtils.ScreenPointToRTPoint(
            new Vector3(rectTransform.Rect.Width * 0.5f, rectTransform.Rect.Height * 0.5f, 0f),
            0
        );
        m_HalfWidth = half.X;
        m_HalfHeight = half.Y;
    }

    /// <summary>Whether the touch's origin lies strictly inside the element (true without a rectangle or camera).</summary>
    public bool CheckTouchIsInRect(VxTouch touch)
    {
        if (rectTransform == null || !IsAlive(m_UICamera))
            return true;
        var origin = AdapterUtils.ScreenPointToRTPoint(touch.OriginPosition, 0);
        var screen = ScreenRects.WorldToScreenPoint(m_UICamera, Transform.Position);
        var centre = AdapterUtils.ScreenPointToRTPoint(new Vector3(screen, 0f), 0);
        return MathF.Abs(origin.X - centre.X) < m_HalfWidth
            && MathF.Abs(origin.Y - centre.Y) < m_HalfHeight;
    }

    /// <summary>Whether this element is among the UI hits at the touch's origin.</summary>
    public bool CheckTouchPickCurrent(VxTouch touch) =>
        InputTouchHelper.CheckGameObjectIsByPick(touch, CacheGameObject.InstanceId);

    public void Bind(object? obj)
    {
        if (
            obj is not PropertyObject property
            || m_BindInfo == null
            || !m_BindInfo.TryGetProperty(property.Key, out int type)
        )
            return;
        // The click argument is this element's own; the rest (shown, enabled, placed) is every element's.
        if ((DynamicPropertyType)type == DynamicPropertyType.EventArg)
            m_PropertyClickArg = property;
        else
            GUIDataBindTools.BindProperty(property, this, rectTransform, m_BindInfo);
    }

    public void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, null);
}
