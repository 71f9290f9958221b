using System.Numerics;

namespace VxEngine;

/// <summary>Keys the input state tracks.</summary>
public enum Key
{
    None = 0,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Escape,
    Tab,
    Backspace,
    LeftShift,
    RightShift,
    LeftCtrl,
    RightCtrl,
    LeftAlt,
    RightAlt,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen, in pixels from the bottom left.</summary>
public readonly record struct Touch(
    int FingerId,
    Vector2 Position,
    Vector2 DeltaPosition,
    TouchPhase Phase
);

/// <summary>
/// The input state of this frame: keys, mouse, touches and typed text. The desktop layer writes it during the
/// frame's input phase; anyone reads it. Positions are pixels with the origin at the bottom left.
/// </summary>
public static partial class Input
{
    private const int KeyCount = (int)Key.F12 + 1;
    public const int MouseButtonCount = 5;

    private static readonly bool[] s_keys = new bool[KeyCount];
    private static readonly bool[] s_keysDown = new bool[KeyCount];
    private static readonly bool[] s_keysUp = new bool[KeyCount];
    private static readonly bool[] s_buttons = new bool[MouseButtonCount];
    private static readonly bool[] s_buttonsDown = new bool[MouseButtonCount];
    private static readonly bool[] s_buttonsUp = new bool[MouseButtonCount];
    private static readonly List<Touch> s_touches = new(10);
    private static string s_text = "";

    public static bool GetKey(Key key) => (uint)key < KeyCount && s_keys[(int)key];

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => (uint)key < KeyCount && s_keysDown[(int)key];

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(Key key) => (uint)key < KeyCount && s_keysUp[(int)key];

    public static bool AnyKey
    {
        get
        {
            foreach (var k in s_keys)
                if (k)
                    return true;
            foreach (var b in s_buttons)
                if (b)
                    return true;
            return false;
        }
    }

    /// <summary>The mouse position in pixels from the bottom left of the window.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved this frame, in pixels (up is positive).</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>The wheel movement this frame (y up is away from the user).</summary>
    public static Vector2 MouseScroll { get; private set; }

    /// <summary>Button 0 is the left, 1 the right, 2 the middle button.</summary>
    public static bool GetMouseButton(int button) =>
        (uint)button < MouseButtonCount && s_buttons[button];

    public static bool GetMouseButtonDown(int button) =>
        (uint)button < MouseButtonCount && s_buttonsDown[button];

    public static bool GetMouseButtonUp(int button) =>
        (uint)button < MouseButtonCount && s_buttonsUp[button];

    public static int TouchCount => s_touches.Count;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touches.Count)
            throw new ArgumentOutOfRangeException(
                nameof(index),
                index,
                $"there are {s_touches.Count} touches"
            );
        return s_touches[index];
    }

    /// <summary>The text typed this frame.</summary>
    public static string InputText => s_text;

    // ---- Writer side: the desktop layer (and tests) call these. ----

    /// <summary>Starts a new input frame: clears this-frame edges, deltas and text, and ages the touches.</summary>
    public static void BeginFrame()
    {
        Array.Clear(s_keysDown);
        Array.Clear(s_keysUp);
        Array.Clear(s_buttonsDown);
        Array.Clear(s_buttonsUp);
        MouseDelta = Vector2.Zero;
        MouseScroll = Vector2.Zero;
        s_text = "";
        BeginGamepadFrame();
        for (int i = s_touches.Count - 1; i >= 0; i--)
        {
            var t = s_touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                s_touches.RemoveAt(i);
            else
                s_touches[i] = t with
                {
                    Phase = TouchPhase.Stationary,
                    DeltaPosition = Vector2.Zero,
                };
        }
    }

    public static void SetKey(Key key, bool down)
    {
        if ((uint)key >= KeyCount || key == Key.None)
            return;
        int k = (int)key;
        if (s_keys[k] == down)
            return;
        s_keys[k] = down;
        if (down)
            s_keysDown[k] = true;
        else
            s_keysUp[k] = true;
    }

    /// <summary>Moves the mouse to a position; the change adds to this frame's delta.</summary>
    public static void SetMouse(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    /// <summary>Adds relative movement without moving the pointer (for a captured mouse).</summary>
    public static void AddMouseDelta(Vector2 delta) => MouseDelta += delta;

    public static void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtonCount || s_buttons[button] == down)
            return;
        s_buttons[button] = down;
        if (down)
            s_buttonsDown[button] = true;
        else
            s_buttonsUp[button] = true;
    }

    public static void AddMouseScroll(Vector2 scroll) => MouseScroll += scroll;

    /// <summary>Adds typed text to this frame's <see cref="InputText"/>.</summary>
    public static void AddText(string text)
    {
        if (!string.IsNullOrEmpty(text))
            s_text += text;
    }

    /// <summary>Adds or updates the touch with this finger id.</summary>
    public static void SetTouch(Touch touch)
    {
        for (int i = 0; i < s_touches.Count; i++)
        {
            if (s_touches[i].FingerId == touch.FingerId)
            {
                s_touches[i] = touch;
                return;
            }
        }
        s_touches.Add(touch);
    }

    /// <summary>Releases every key and button (when the window loses focus, nothing stays held).</summary>
    public static void ReleaseAll()
    {
        for (int k = 0; k < KeyCount; k++)
            SetKey((Key)k, false);
        for (int b = 0; b < MouseButtonCount; b++)
            SetMouseButton(b, false);
        ReleaseGamepad();
    }

    internal static void Reset()
    {
        Array.Clear(s_keys);
        Array.Clear(s_keysDown);
        Array.Clear(s_keysUp);
        Array.Clear(s_buttons);
        Array.Clear(s_buttonsDown);
        Array.Clear(s_buttonsUp);
        s_touches.Clear();
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        MouseScroll = Vector2.Zero;
        s_text = "";
        ResetGamepad();
    }
}
