/*
 * Translates SDL keyboard, text, mouse and wheel events into Input calls, with positions turned
 * from window points into screen pixels that grow upward. Each pump begins with BeginInputPump,
 * then passes its events to HandleInputEvent until that returns false, which means a release was
 * stored for the next pump. The left mouse button also drives a touch, tracked by m_MouseTouching
 * and m_TouchPosition. The Post methods go the other way: they build SDL events and queue them, so
 * that posted input takes the same path as real input.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace VxEngine.Desktop;

/// <summary>
/// Keyboard, mouse and text events into <see cref="Input"/>; the left button also acts as finger 0. Mouse events the
/// game posts (<see cref="MouseEvents"/>) join the system's queue and are handled as they are.
/// </summary>
public sealed unsafe partial class DesktopWindow : IMouseEventPlatform
{
    /// <summary>The finger id that the mouse's left button plays.</summary>
    public const int MouseFingerId = 0;

    /// <summary>
    /// Indexed by SDL scancode; HandleInputEvent skips entries that are Key.None.
    /// </summary>
    static readonly Key[] s_KeyByScancode = BuildKeyTable();
    bool m_MouseTouching;
    /// <summary>
    /// The finger's last reported position: the base for the next move's delta, and where EndTouch
    /// lifts the finger.
    /// </summary>
    Vector2 m_TouchPosition;

    // A release that comes in the same pump as its press waits for the next frame, with every event after it,
    // so that a quick click or key tap during a slow frame is seen down for one frame and up in the next.
    readonly bool[] m_KeyDownThisPump = new bool[s_KeyByScancode.Length];
    /// <summary>
    /// Indexed by the engine's button number; MapButton yields 0 to 4, which fits the 8 slots.
    /// </summary>
    readonly bool[] m_ButtonDownThisPump = new bool[8];
    /// <summary>
    /// A copy of the event, valid only while m_HasHeldRelease is true. One slot is enough, because
    /// the pump stops at the first release it holds.
    /// </summary>
    SDL_Event m_HeldRelease;
    bool m_HasHeldRelease;

    void StartInput()
    {
        SDL_StartTextInput(m_Window);
        TextInput.Platform = this;
        Cursor.Platform = this;
        MouseEvents.Platform = this;
        StartGamepads();
        StartGyroscope();
    }

    void ReleaseAllInput()
    {
        Input.ReleaseAll();
        // An unfinished touch ends as Canceled rather than Ended, so that losing the input does
        // not look like a finished tap.
        if (m_MouseTouching)
            EndTouch(TouchPhase.Canceled);
    }

    /// <summary>Starts a pump: forgets the presses of the last one and handles the release it held back.</summary>
    void BeginInputPump()
    {
        // The marks must be cleared before the held release is replayed; otherwise it would still
        // find its own press marked and be held again in each pump.
        Array.Clear(m_KeyDownThisPump);
        Array.Clear(m_ButtonDownThisPump);
        if (!m_HasHeldRelease)
            return;
        m_HasHeldRelease = false;
        HandleInputEvent(in m_HeldRelease);
    }

    /// <summary>Handles one input event; false when it was a release held for the next frame (the pump stops).</summary>
    bool HandleInputEvent(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                int code = (int)e.key.scancode;
                // The unsigned comparison rejects negative codes and those past the table's end in
                // one test.
                if ((uint)code < (uint)s_KeyByScancode.Length && s_KeyByScancode[code] != Key.None)
                {
                    // For a tap of A within one pump, the press goes to Input now and the release
                    // waits here; the next BeginInputPump delivers it, so A is down for one frame.
                    if (!e.key.down && m_KeyDownThisPump[code])
                        return HoldRelease(e);
                    if (e.key.down)
                        m_KeyDownThisPump[code] = true;
                    Input.SetKey(s_KeyByScancode[code], e.key.down);
                }
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                // Copies SDL's UTF-8 text into a managed string, so nothing keeps a pointer into
                // the event's memory.
                var text = Marshal.PtrToStringUTF8((nint)e.text.text);
                if (text != null)
                    Input.AddText(text);
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                HandleTextEditing(e.edit);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
            {
                var p = ToPixels(e.motion.x, e.motion.y);
                Input.SetMouse(p);
                if (m_MouseTouching)
                {
                    // The delta is measured from the last touch position, so m_TouchPosition must
                    // be updated after this call, not before.
                    Input.SetTouch(
                        new Touch(MouseFingerId, p, p - m_TouchPosition, TouchPhase.Moved)
                    );
                    m_TouchPosition = p;
                }
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                // A button that MapButton does not know gives -1: the position is still updated,
                // but no button or touch changes.
                int button = MapButton(e.button.button);
                bool down = e.button.down;
                if (button >= 0 && !down && m_ButtonDownThisPump[button])
                    return HoldRelease(e);
                if (button >= 0 && down)
                    m_ButtonDownThisPump[button] = true;
                var p = ToPixels(e.button.x, e.button.y);
                // The position is set before the button, so that Input already has the place of
                // the click when the button changes.
                Input.SetMouse(p);
                if (button >= 0)
                    Input.SetMouseButton(button, down);
                if (button == 0)
                {
                    // The touch flag guards both ways: a repeated press does not begin a second
                    // touch, and a release without a touch, such as after ReleaseAllInput canceled
                    // it, ends nothing.
                    if (down && !m_MouseTouching)
                    {
                        m_MouseTouching = true;
                        m_TouchPosition = p;
                        Input.SetTouch(new Touch(MouseFingerId, p, Vector2.Zero, TouchPhase.Began));
                    }
                    else if (!down && m_MouseTouching)
                    {
                        m_TouchPosition = p;
                        EndTouch(TouchPhase.Ended);
                    }
                }
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                // A flipped wheel reports reversed amounts; the sign turns them back, so that
                // Input gets one direction whatever the system setting.
                float sign =
                    e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                Input.AddMouseScroll(new Vector2(e.wheel.x, e.wheel.y) * sign);
                break;
            }
            default:
                HandleGamepadEvent(in e);
                break;
        }
        return true;
    }

    /// <inheritdoc/>
    public void PostMouseButton(int button, bool down, Vector2 screenPosition)
    {
        // The inverse of MapButton: SDL counts middle as 2 and right as 3, the engine the other
        // way round. An unknown button throws before anything is queued.
        byte sdlButton = button switch
        {
            0 => 1,
            1 => 3,
            2 => 2,
            3 => 4,
            4 => 5,
            _ => throw new ArgumentOutOfRangeException(
                nameof(button),
                button,
                "a mouse button is 0 (left), 1 (right), 2 (middle), 3 or 4"
            ),
        };
        // HandleInputEvent will run ToPixels on the queued position, so it is stored here in
        // window points.
        var p = ToPoints(screenPosition);
        var e = new SDL_Event();
        e.button.type = down
            ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN
            : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.windowID = SDL_GetWindowID(m_Window);
        e.button.button = sdlButton;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = p.X;
        e.button.y = p.Y;
        Post(ref e);
    }

    /// <inheritdoc/>
    public void PostMouseMove(Vector2 screenPosition)
    {
        var p = ToPoints(screenPosition);
        var e = new SDL_Event();
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.windowID = SDL_GetWindowID(m_Window);
        e.motion.x = p.X;
        e.motion.y = p.Y;
        Post(ref e);
    }

    /// <inheritdoc/>
    public void PostMouseWheel(Vector2 steps)
    {
        var e = new SDL_Event();
        e.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.windowID = SDL_GetWindowID(m_Window);
        e.wheel.x = steps.X;
        e.wheel.y = steps.Y;
        // With the normal direction, HandleInputEvent applies a sign of 1 and the steps arrive as
        // given.
        e.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL;
        Post(ref e);
    }

    static void Post(ref SDL_Event e)
    {
        // Pins the event while SDL reads it; SDL copies it into its queue, so the caller's local
        // may go afterwards.
        fixed (SDL_Event* p = &e)
        {
            if (!SDL_PushEvent(p))
                throw new InvalidOperationException(
                    "window: the mouse event was not queued: "
                        + (SDL_GetError() ?? "no reason given")
                );
        }
    }

    /// <summary>
    /// Returns false so that HandleInputEvent can pass it straight on as the signal to stop the
    /// pump; later events stay queued behind this release and keep their order.
    /// </summary>
    bool HoldRelease(in SDL_Event e)
    {
        m_HeldRelease = e;
        m_HasHeldRelease = true;
        return false;
    }

    /// <summary>
    /// Callers check m_MouseTouching first. The finger lifts where it was last seen, with no
    /// movement.
    /// </summary>
    void EndTouch(TouchPhase phase)
    {
        m_MouseTouching = false;
        Input.SetTouch(new Touch(MouseFingerId, m_TouchPosition, Vector2.Zero, phase));
    }

    /// <summary>
    /// Window coordinates (top left, in points) to the game's screen pixels from the bottom left: drawable pixels,
    /// then the back buffer's when the game draws into one (<see cref="Device.WindowToScreen"/>).
    /// </summary>
    Vector2 ToPixels(float x, float y)
    {
        int w,
            h;
        SDL_GetWindowSize(m_Window, &w, &h);
        // Pixels per point; a window size of zero falls back to 1 instead of dividing by zero.
        // With 600 points for a Height of 1200 the factor is 2, and y = 100 from the top becomes
        // 1200 - 200 = 1000 from the bottom.
        float sx = w > 0 ? Width / (float)w : 1f;
        float sy = h > 0 ? Height / (float)h : 1f;
        return Device.WindowToScreen(new Vector2(x * sx, Height - y * sy));
    }

    /// <summary>The inverse of <see cref="ToPixels"/>: the game's screen pixels as window points from the top left.</summary>
    Vector2 ToPoints(Vector2 screen)
    {
        int w,
            h;
        SDL_GetWindowSize(m_Window, &w, &h);
        float sx = w > 0 ? Width / (float)w : 1f;
        float sy = h > 0 ? Height / (float)h : 1f;
        // Undoes the steps of ToPixels in reverse order: back buffer to drawable first, then the
        // flip and the scale. In the same example, 1000 gives (1200 - 1000) / 2 = 100.
        var window = Device.ScreenToWindow(screen);
        return new Vector2(window.X / sx, (Height - window.Y) / sy);
    }

    static int MapButton(byte sdlButton) =>
        sdlButton switch
        {
            1 => 0, // left
            3 => 1, // right
            2 => 2, // middle
            4 => 3,
            5 => 4,
            _ => -1,
        };

    static Key[] BuildKeyTable()
    {
        // Right Alt has the highest scancode entered below, so it sets the length; a new key with
        // a higher code needs a longer table, or its write throws. Scancodes name physical
        // positions, not the letters of the current layout.
        var table = new Key[(int)SDL_Scancode.SDL_SCANCODE_RALT + 1];
        for (int i = 0; i < 26; i++)
            table[(int)SDL_Scancode.SDL_SCANCODE_A + i] = Key.A + i;
        // SDL orders the digit row 1..9, then 0.
        for (int i = 0; i < 9; i++)
            table[(int)SDL_Scancode.SDL_SCANCODE_1 + i] = Key.Digit1 + i;
        table[(int)SDL_Scancode.SDL_SCANCODE_0] = Key.Digit0;
        for (int i = 0; i < 12; i++)
            table[(int)SDL_Scancode.SDL_SCANCODE_F1 + i] = Key.F1 + i;
        table[(int)SDL_Scancode.SDL_SCANCODE_LEFT] = Key.Left;
        table[(int)SDL_Scancode.SDL_SCANCODE_RIGHT] = Key.Right;
        table[(int)SDL_Scancode.SDL_SCANCODE_UP] = Key.Up;
        table[(int)SDL_Scancode.SDL_SCANCODE_DOWN] = Key.Down;
        table[(int)SDL_Scancode.SDL_SCANCODE_SPACE] = Key.Space;
        table[(int)SDL_Scancode.SDL_SCANCODE_RETURN] = Key.Enter;
        // Both Enter keys give the same Key, so the game cannot tell them apart, though their
        // presses are marked separately by scancode.
        table[(int)SDL_Scancode.SDL_SCANCODE_KP_ENTER] = Key.Enter;
        table[(int)SDL_Scancode.SDL_SCANCODE_ESCAPE] = Key.Escape;
        table[(int)SDL_Scancode.SDL_SCANCODE_TAB] = Key.Tab;
        table[(int)SDL_Scancode.SDL_SCANCODE_BACKSPACE] = Key.Backspace;
        table[(int)SDL_Scancode.SDL_SCANCODE_LSHIFT] = Key.LeftShift;
        table[(int)SDL_Scancode.SDL_SCANCODE_RSHIFT] = Key.RightShift;
        table[(int)SDL_Scancode.SDL_SCANCODE_LCTRL] = Key.LeftCtrl;
        table[(int)SDL_Scancode.SDL_SCANCODE_RCTRL] = Key.RightCtrl;
        table[(int)SDL_Scancode.SDL_SCANCODE_LALT] = Key.LeftAlt;
        table[(int)SDL_Scancode.SDL_SCANCODE_RALT] = Key.RightAlt;
        return table;
    }
}
