using System.Numerics;
using GameMain.UI.JoyStick;
using ViDizurevoz.Runtime.IO;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace ViDizurevoz.IO;

/// <summary>
/// Makes a desktop play like a phone. The mouse's left button is already finger 0 (the window makes it so);
/// here the wheel becomes a two-finger pinch around the mouse (both fingers land in one frame), the movement
/// keys a finger on the movement stick (shift pushes it into the sprint zone), and a gamepad's left stick a
/// finger on the stick and its right stick a finger on the look area. Every finger id stays within 0-10.
/// Losing the window's focus lifts every finger, so that nothing stays held.
/// </summary>
public static class DesktopTouches
{
    /// <summary>The finger id the window gives the mouse's left button.</summary>
    public const int MouseFinger = 0;

    /// <summary>Finger ids of the desktop's own fingers.</summary>
    public const int KeyFinger = 1;
    public const int PinchFirstFinger = 2;
    public const int PinchSecondFinger = 3;
    public const int PadStickFinger = 4;
    public const int PadLookFinger = 5;

    /// <summary>Pixels a finger on the stick is pushed from its centre, and with sprint held.</summary>
    public const float StickReach = 120f;
    public const float SprintReach = 260f;

    /// <summary>Pixels between the pinch's fingers when they land, and pixels of spread per wheel step.</summary>
    public const float PinchStart = 200f;
    public const float PinchStep = 24f;

    /// <summary>Frames without wheel movement after which the pinch's fingers lift.</summary>
    public const int PinchIdleFrames = 4;

    /// <summary>Pixels per second that the right stick moves the look finger at full tilt.</summary>
    public const float LookSpeed = 700f;

    const float PadDeadZone = 0.2f;
    const float LookLeash = 160f;

    /// <summary>Whether the movement keys steer the stick (a game switches it off while the keys fly a camera).</summary>
    public static bool MovementKeys { get; set; } = true;

    /// <summary>Where the look finger lands, as a fraction of the screen (the look area's middle).</summary>
    public static Vector2 LookPoint { get; set; } = new(0.75f, 0.5f);

    struct Finger
    {
        internal int Id;
        internal bool Down;
        internal Vector2 Position;

        public void Land(Vector2 at)
        {
            at = Clamp(at);
            Down = true;
            Position = at;
            Input.SetTouch(new Touch(Id, at, Vector2.Zero, TouchPhase.Began));
        }

        public void MoveTo(Vector2 to)
        {
            to = Clamp(to);
            if (to == Position)
                return;
            Input.SetTouch(new Touch(Id, to, to - Position, TouchPhase.Moved));
            Position = to;
        }

        public void Lift(TouchPhase phase = TouchPhase.Ended)
        {
            if (!Down)
                return;
            Down = false;
            Input.SetTouch(new Touch(Id, Position, Vector2.Zero, phase));
        }
    }

    static Finger s_Key = new() { Id = KeyFinger };
    static Finger s_PinchA = new() { Id = PinchFirstFinger };
    static Finger s_PinchB = new() { Id = PinchSecondFinger };
    static Finger s_PadStick = new() { Id = PadStickFinger };
    static Finger s_PadLook = new() { Id = PadLookFinger };
    static float s_Spread;
    static Vector2 s_PinchCentre;
    static int s_PinchIdle;
    static bool s_Installed;
    static readonly Action s_Step = Step;
    static readonly Action<bool> s_Focus = OnFocus;

    /// <summary>Starts turning the desktop's input into touches every frame, after the window's events.</summary>
    public static void Install()
    {
        if (s_Installed)
            return;
        s_Installed = true;
        Engine.Input += s_Step;
        App.FocusChanged += s_Focus;
    }

    public static void Uninstall()
    {
        if (!s_Installed)
            return;
        s_Installed = false;
        Engine.Input -= s_Step;
        App.FocusChanged -= s_Focus;
        LiftAll(TouchPhase.Canceled);
    }

    /// <summary>Whether any of the desktop's own fingers is down.</summary>
    public static bool AnyDown =>
        s_Key.Down || s_PinchA.Down || s_PinchB.Down || s_PadStick.Down || s_PadLook.Down;

    static void OnFocus(bool focused)
    {
        if (!focused)
            LiftAll(TouchPhase.Canceled);
    }

    static void LiftAll(TouchPhase phase)
    {
        s_Key.Lift(phase);
        s_PinchA.Lift(phase);
        s_PinchB.Lift(phase);
        s_PadStick.Lift(phase);
        s_PadLook.Lift(phase);
        s_PinchIdle = 0;
    }

    static void Step()
    {
        TouchInjection.Apply();
        KeyInjection.Apply();
        MouseInjection.Apply();
        if (!App.IsFocused)
            return;
        Keys();
        Wheel();
        Pad();
    }

    static Vector2 Clamp(Vector2 p) =>
        new(
            Math.Clamp(float.IsFinite(p.X) ? p.X : 0f, 0f, Math.Max(0, Device.ScreenWidth - 1)),
            Math.Clamp(float.IsFinite(p.Y) ? p.Y : 0f, 0f, Math.Max(0, Device.ScreenHeight - 1))
        );

    static bool Sprint => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    static void Keys()
    {
        var stick = StickCentre(out bool haveStick);
        bool allowed = haveStick && MovementKeys && InputManager.Instance.KeyEventsEnabled;
        var dir = Vector2.Zero;
        if (allowed)
        {
            if (Input.GetKey(Key.W) || Input.GetKey(Key.Up))
                dir.Y += 1f;
            if (Input.GetKey(Key.S) || Input.GetKey(Key.Down))
                dir.Y -= 1f;
            if (Input.GetKey(Key.D) || Input.GetKey(Key.Right))
                dir.X += 1f;
            if (Input.GetKey(Key.A) || Input.GetKey(Key.Left))
                dir.X -= 1f;
        }
        Steer(ref s_Key, stick, dir, Sprint);
    }

    static void Steer(ref Finger finger, Vector2 centre, Vector2 dir, bool sprint)
    {
        if (dir == Vector2.Zero)
        {
            finger.Lift();
            return;
        }
        if (!finger.Down)
        {
            finger.Land(centre);
            return;
        }
        float reach = sprint ? SprintReach : StickReach;
        float length = dir.Length();
        var unit = length > 1f ? dir / length : dir;
        finger.MoveTo(centre + unit * reach);
    }

    /// <summary>The screen point in the middle of the first live movement stick.</summary>
    public static Vector2 StickCentre(out bool found)
    {
        found = false;
        var sticks = MainJoyStick.Live;
        for (int i = 0; i < sticks.Count; i++)
        {
            var s = sticks[i];
            var rect = s.Rect;
            if (!EngineObject.IsAlive(s) || rect == null || !s.SceneObject.ActiveInHierarchy)
                continue;
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            var middle = (corners[0] + corners[2]) * 0.5f;
            found = true;
            return ScreenRects.WorldToScreenPoint(s.StickCanvas?.RootCanvas.EventCamera, middle);
        }
        return Vector2.Zero;
    }

    static void Wheel()
    {
        float scroll = Input.MouseScroll.Y;
        if (!float.IsFinite(scroll))
            scroll = 0f;
        if (scroll == 0f)
        {
            if (s_PinchA.Down && ++s_PinchIdle >= PinchIdleFrames)
            {
                s_PinchA.Lift();
                s_PinchB.Lift();
            }
            return;
        }
        s_PinchIdle = 0;
        if (!s_PinchA.Down)
        {
            // Over a list or a scroll view the wheel stays a wheel; elsewhere it pinches what lies under it.
            var mouse = InputAxes.MousePosition;
            if (!PinchableAt(mouse))
                return;
            s_PinchCentre = mouse;
            s_Spread = PinchStart;
            var half = new Vector2(s_Spread * 0.5f, 0f);
            s_PinchA.Land(mouse - half);
            s_PinchB.Land(mouse + half);
            return;
        }
        // The wheel turned away from the user spreads the fingers.
        s_Spread = Math.Clamp(s_Spread + scroll * PinchStep, 20f, 4f * PinchStart);
        var h = new Vector2(s_Spread * 0.5f, 0f);
        s_PinchA.MoveTo(s_PinchCentre - h);
        s_PinchB.MoveTo(s_PinchCentre + h);
    }

    static bool PinchableAt(Vector2 point) => InputTouchHelper.Instance.IsHandlerOrEmptyAt(point);

    static void Pad()
    {
        if (!Input.GamepadConnected)
        {
            s_PadStick.Lift();
            s_PadLook.Lift();
            return;
        }
        var stick = StickCentre(out bool haveStick);
        var move = DeadZone(
            new Vector2(
                Input.GetGamepadAxis(GamepadAxis.LeftX),
                Input.GetGamepadAxis(GamepadAxis.LeftY)
            )
        );
        Steer(
            ref s_PadStick,
            stick,
            haveStick ? move : Vector2.Zero,
            Input.GetGamepadButton(GamepadButton.LeftStick)
        );
        var look = DeadZone(
            new Vector2(
                Input.GetGamepadAxis(GamepadAxis.RightX),
                Input.GetGamepadAxis(GamepadAxis.RightY)
            )
        );
        var origin = new Vector2(
            LookPoint.X * Device.ScreenWidth,
            LookPoint.Y * Device.ScreenHeight
        );
        if (look == Vector2.Zero)
        {
            s_PadLook.Lift();
            return;
        }
        if (!s_PadLook.Down)
        {
            s_PadLook.Land(origin);
            return;
        }
        var next = s_PadLook.Position + look * LookSpeed * Clock.UnscaledDeltaTime;
        // A finger that wandered far lifts and lands again in the middle, so it never leaves the look area.
        if (Vector2.Distance(next, origin) > LookLeash)
            s_PadLook.Lift();
        else
            s_PadLook.MoveTo(next);
    }

    static Vector2 DeadZone(Vector2 v) =>
        v.LengthSquared() < PadDeadZone * PadDeadZone ? Vector2.Zero : v;

    /// <summary>Lifts every desktop finger at once and forgets them, for tests that start afresh.</summary>
    internal static void Reset()
    {
        s_Key = new() { Id = KeyFinger };
        s_PinchA = new() { Id = PinchFirstFinger };
        s_PinchB = new() { Id = PinchSecondFinger };
        s_PadStick = new() { Id = PadStickFinger };
        s_PadLook = new() { Id = PadLookFinger };
        s_PinchIdle = 0;
        MovementKeys = true;
        MouseInjection.Clear();
    }
}
