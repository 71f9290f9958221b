using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI.JoyStick;

/// <summary>
/// The character's movement stick on the play screen: the stick graphic jumps to where the finger goes down, a
/// finger pushed far straight up enters the sprint zone (a bound switch shows the sprint flag), and every drag
/// frame tells the scripts the direction, the drag delta, whether the finger is in the sprint zone and how far
/// above the press it is.
/// </summary>
public sealed class MainJoyStick : TouchJoyStick, IPointerFilter
{
    const string LogModule = "MainJoyStick";

    /// <summary>Largest angle in degrees between the stick and straight up that counts for sprint.</summary>
    public float SprintRadius = 60f;

    /// <summary>Smallest distance in screen pixels of the finger from the press that counts for sprint.</summary>
    public float SprintDistance = 200f;

    /// <summary>Height of the sprint flag above the drag start, in the stick's units.</summary>
    public float SprintOffset_Y = 200f;

    internal JoyStickSprintFlag? m_SprintFlag;
    PropertyBoolean? m_PropertySprint;
    Canvas? m_Canvas;
    RectTransform? m_Rect;
    RectTransform? m_Joystick;
    bool m_Inited;
    Vector2 m_FirstTouchPosition;
    Vector2 m_TargetJoystickPosition;
    Vector2 m_DefaultNormalPosition;
    Action<bool>? m_OnSprintChanged;
    bool m_Recentring;

    static readonly List<MainJoyStick> s_Live = [];

    /// <summary>The enabled sticks, oldest first (the desktop's keys and pad steer the first).</summary>
    public static IReadOnlyList<MainJoyStick> Live => s_Live;

    /// <summary>Whether the bound sprint switch is on.</summary>
    public bool SprintOn => m_PropertySprint != null && m_PropertySprint.Value;

    /// <summary>The stick's own rectangle, once it started.</summary>
    public RectTransform? Rect => m_Rect;

    /// <summary>The canvas the stick is drawn on, once it started.</summary>
    public Canvas? StickCanvas => m_Canvas;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_PropertySprint = null;
        m_OnSprintChanged = null;
        m_Inited = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!s_Live.Contains(this))
            s_Live.Add(this);
    }

    protected override void OnDisable()
    {
        s_Live.Remove(this);
        base.OnDisable();
    }

    protected override void Start()
    {
        var first = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        m_Joystick = first?.SceneObject.GetComponent<RectTransform>();
        m_Canvas = Canvas.FindCanvas(Transform);
        m_Rect = SceneObject.GetComponent<RectTransform>();
        if (m_Rect == null)
        {
            VxLog.Error(LogModule, "Invalid joystick configuration", false);
            Enabled = false;
            return;
        }
        if (m_Joystick != null)
            m_DefaultNormalPosition = Local2(m_Joystick.Transform.LocalPosition);
        m_Inited = true;
        base.Start();
    }

    static Vector2 Local2(Vector3 v) => new(v.X, v.Y);

    Camera? EventCamera => m_Canvas?.RootCanvas.EventCamera;

    Vector2 ToLocal(Vector2 screen)
    {
        if (m_Rect == null)
            return screen;
        return ScreenRects.ScreenPointToLocalPointInRectangle(
            m_Rect,
            screen,
            EventCamera,
            out var local
        )
            ? local
            : Vector2.Zero;
    }

    // Stick units per screen pixel: the canvas scales the screen into its own units.
    float UnitsPerPixel
    {
        get
        {
            float scale = m_Canvas?.RootCanvas.ScaleFactor ?? 1f;
            return scale > 0f && float.IsFinite(scale) ? 1f / scale : 1f;
        }
    }

    void PlaceStickGraphic(Vector2 local)
    {
        if (m_Joystick != null && IsAlive(m_Joystick))
            PlaceInParent(m_Joystick, local);
    }

    // A rectangle's place is its anchored position, which the layout keeps: a local point of the parent's space
    // becomes the anchored position that puts the child's pivot there.
    static void PlaceInParent(RectTransform child, Vector2 local)
    {
        var parent = child.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent == null)
        {
            child.Transform.LocalPosition = new Vector3(local, child.Transform.LocalPosition.Z);
            return;
        }
        var r = parent.Rect;
        var anchor = (child.AnchorMin + child.AnchorMax) * 0.5f;
        child.AnchoredPosition =
            local - new Vector2(r.X + anchor.X * r.Width, r.Y + anchor.Y * r.Height);
    }

    /// <summary>
    /// On a desktop the stick is not drawn and the keys and the pad steer it: the mouse passes it by to what lies
    /// behind (the look area), as if the stick were not there.
    /// </summary>
    public bool TakesPointer(int pointerId) =>
        ViDizurevoz.Common.DeviceInfo.IsTouchScreen
        || pointerId != ViDizurevoz.IO.DesktopTouches.MouseFinger;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (m_PointerId != POINTER_ID_NULL)
            return;
        m_TargetJoystickPosition = ToLocal(eventData.Position);
        PlaceStickGraphic(m_TargetJoystickPosition);
        base.OnPointerDown(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsPointerValid(eventData.PointerId))
            return;
        base.OnBeginDrag(eventData);
        m_FirstTouchPosition = ToLocal(eventData.PressPosition);
        if (SprintOn)
            return;
        if (IsAlive(pressGo))
            pressGo.SetActive(true);
        if (IsAlive(normalGo))
            normalGo.SetActive(false);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        PlaceStickGraphic(m_DefaultNormalPosition);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (m_PointerId != POINTER_ID_NULL)
            return;
        if (ControlAreaHide && IsAlive(ControlArea))
            ControlArea.SceneObject.SetActive(false);
        if (!SprintOn)
        {
            Recenter(true);
            if (IsAlive(pressGo))
                pressGo.SetActive(false);
            if (IsAlive(normalGo) && !normalGo.ActiveSelf)
                normalGo.SetActive(true);
            PlaceStickGraphic(m_DefaultNormalPosition);
        }
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnStickMoveEnd))
            m_BindInfo.InvokeFunction(UIEventType.OnStickMoveEnd);
        SetFlagActive(false);
    }

    public override void Recenter(bool invokeEvent)
    {
        base.Recenter(invokeEvent);
        SetFlagActive(false);
        if (m_PropertySprint != null && !m_Recentring)
        {
            m_Recentring = true;
            try
            {
                m_PropertySprint.Value = false;
            }
            finally
            {
                m_Recentring = false;
            }
        }
    }

    void SetFlagActive(bool active)
    {
        if (IsAlive(m_SprintFlag))
            m_SprintFlag.SetActive(active);
    }

    protected override void InvokeMoveFunction(
        Vector2 touchPosition,
        Vector3 direction,
        Vector3 delta
    )
    {
        // The base placed the thumb by screen pixels; the stick's own units differ when the canvas is scaled.
        if (IsAlive(pressGo) && IsAlive(ControlArea))
        {
            var offset = new Vector2(MoveDirection.X, MoveDirection.Y) * UnitsPerPixel;
            var area = ControlArea.Transform.LocalPosition;
            var thumb = pressGo.GetComponent<RectTransform>();
            if (thumb != null)
                PlaceInParent(thumb, new Vector2(area.X, area.Y) + offset);
            else
                pressGo.Transform.LocalPosition = area + new Vector3(offset, 0f);
        }
        var stick = new Vector2(MoveDirection.X, MoveDirection.Y);
        float angle = AngleFromUp(stick);
        var fromPress = touchPosition - areaCenter;
        bool sprint =
            angle <= SprintRadius && fromPress.LengthSquared() >= SprintDistance * SprintDistance;
        if (IsAlive(m_SprintFlag))
        {
            if (m_PropertySprint != null)
                m_SprintFlag.SetActive(sprint);
            if (!m_SprintFlag.IsActive && m_Rect != null)
                m_SprintFlag.UpdateAnchorPosition(
                    new Vector3(
                        m_FirstTouchPosition.X + m_Rect.SizeDelta.X,
                        m_FirstTouchPosition.Y + SprintOffset_Y,
                        0f
                    )
                );
            // The enter window is in screen pixels, as the layouts were tuned.
            if (fromPress.X > -60f && fromPress.X < 60f && fromPress.Y > 345f && fromPress.Y < 465f)
                m_SprintFlag.ShowEnterSprintEffect();
            else
                m_SprintFlag.MarkCanPlayEnterSprintEffect();
        }
        MoveDirection =
            MoveDirection.LengthSquared() > 0f ? Vector3.Normalize(MoveDirection) : Vector3.Zero;
        m_BindInfo!.InvokeFunction(
            UIEventType.OnStickMove,
            MoveDirection,
            new Vector3(delta.X, delta.Y, 0f),
            sprint,
            fromPress.Y
        );
    }

    /// <summary>Degrees between straight up and the vector; 90 for a zero vector.</summary>
    static float AngleFromUp(Vector2 v)
    {
        float length = v.Length();
        if (length < 1e-5f)
            return 90f;
        float cos = Math.Clamp(v.Y / length, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    protected override void BindAction(int propertyType, PropertyObject propertyObject)
    {
        base.BindAction(propertyType, propertyObject);
        if (
            propertyType != (int)DynamicPropertyType.Custom
            || propertyObject is not PropertyBoolean b
        )
            return;
        if (m_PropertySprint != null && !ReferenceEquals(m_PropertySprint, b))
            m_PropertySprint.UnRegisterAction(this, m_OnSprintChanged);
        m_PropertySprint = b;
        b.RegisterAction(this, m_OnSprintChanged ??= OnSprintChanged);
        OnSprintChanged(b.Value);
    }

    protected override void ProcessBindInfo(PropertyObject property, int propertyType)
    {
        base.ProcessBindInfo(property, propertyType);
        if (propertyType != (int)DynamicPropertyType.Custom || property is not PropertyBoolean b)
            return;
        m_PropertySprint = b;
        OnSprintChanged(b.Value);
    }

    void OnSprintChanged(bool on)
    {
        SetFlagActive(on);
        if (!on && m_Inited && !m_Recentring)
            Recenter(false);
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (m_Joystick != null && IsAlive(m_Joystick))
            m_DefaultNormalPosition = Local2(m_Joystick.Transform.LocalPosition);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_SprintFlag))
            DestroyNow(m_SprintFlag.SceneObject);
        base.OnDestroy();
    }
}
