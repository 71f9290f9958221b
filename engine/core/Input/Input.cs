using System.Numerics;

namespace VxEngine;

/// <summary>Keys the input state tracks, by their place on the keyboard and named as on a US layout.</summary>
public enum Key
{
    /// <summary>No key: what a platform key without an engine key maps to; never reported as down.</summary>
    None = 0,

    /// <summary>The key in the place of the US layout's A, whatever the active layout prints on it.</summary>
    A,

    /// <summary>The key in the place of the US layout's B, whatever the active layout prints on it.</summary>
    B,

    /// <summary>The key in the place of the US layout's C, whatever the active layout prints on it.</summary>
    C,

    /// <summary>The key in the place of the US layout's D, whatever the active layout prints on it.</summary>
    D,

    /// <summary>The key in the place of the US layout's E, whatever the active layout prints on it.</summary>
    E,

    /// <summary>The key in the place of the US layout's F, whatever the active layout prints on it.</summary>
    F,

    /// <summary>The key in the place of the US layout's G, whatever the active layout prints on it.</summary>
    G,

    /// <summary>The key in the place of the US layout's H, whatever the active layout prints on it.</summary>
    H,

    /// <summary>The key in the place of the US layout's I, whatever the active layout prints on it.</summary>
    I,

    /// <summary>The key in the place of the US layout's J, whatever the active layout prints on it.</summary>
    J,

    /// <summary>The key in the place of the US layout's K, whatever the active layout prints on it.</summary>
    K,

    /// <summary>The key in the place of the US layout's L, whatever the active layout prints on it.</summary>
    L,

    /// <summary>The key in the place of the US layout's M, whatever the active layout prints on it.</summary>
    M,

    /// <summary>The key in the place of the US layout's N, whatever the active layout prints on it.</summary>
    N,

    /// <summary>The key in the place of the US layout's O, whatever the active layout prints on it.</summary>
    O,

    /// <summary>The key in the place of the US layout's P, whatever the active layout prints on it.</summary>
    P,

    /// <summary>The key in the place of the US layout's Q, whatever the active layout prints on it.</summary>
    Q,

    /// <summary>The key in the place of the US layout's R, whatever the active layout prints on it.</summary>
    R,

    /// <summary>The key in the place of the US layout's S, whatever the active layout prints on it.</summary>
    S,

    /// <summary>The key in the place of the US layout's T, whatever the active layout prints on it.</summary>
    T,

    /// <summary>The key in the place of the US layout's U, whatever the active layout prints on it.</summary>
    U,

    /// <summary>The key in the place of the US layout's V, whatever the active layout prints on it.</summary>
    V,

    /// <summary>The key in the place of the US layout's W, whatever the active layout prints on it.</summary>
    W,

    /// <summary>The key in the place of the US layout's X, whatever the active layout prints on it.</summary>
    X,

    /// <summary>The key in the place of the US layout's Y, whatever the active layout prints on it.</summary>
    Y,

    /// <summary>The key in the place of the US layout's Z, whatever the active layout prints on it.</summary>
    Z,

    /// <summary>The 0 key of the top row, not the keypad's.</summary>
    Digit0,

    /// <summary>The 1 key of the top row, not the keypad's.</summary>
    Digit1,

    /// <summary>The 2 key of the top row, not the keypad's.</summary>
    Digit2,

    /// <summary>The 3 key of the top row, not the keypad's.</summary>
    Digit3,

    /// <summary>The 4 key of the top row, not the keypad's.</summary>
    Digit4,

    /// <summary>The 5 key of the top row, not the keypad's.</summary>
    Digit5,

    /// <summary>The 6 key of the top row, not the keypad's.</summary>
    Digit6,

    /// <summary>The 7 key of the top row, not the keypad's.</summary>
    Digit7,

    /// <summary>The 8 key of the top row, not the keypad's.</summary>
    Digit8,

    /// <summary>The 9 key of the top row, not the keypad's.</summary>
    Digit9,

    /// <summary>The left arrow key.</summary>
    Left,

    /// <summary>The right arrow key.</summary>
    Right,

    /// <summary>The up arrow key.</summary>
    Up,

    /// <summary>The down arrow key.</summary>
    Down,

    /// <summary>The space bar.</summary>
    Space,

    /// <summary>The main Enter (Return) key.</summary>
    Enter,

    /// <summary>The Escape key.</summary>
    Escape,

    /// <summary>The Tab key.</summary>
    Tab,

    /// <summary>The Backspace key, which deletes back.</summary>
    Backspace,

    /// <summary>The left-hand Shift key.</summary>
    LeftShift,

    /// <summary>The right-hand Shift key.</summary>
    RightShift,

    /// <summary>The left-hand Control key.</summary>
    LeftCtrl,

    /// <summary>The right-hand Control key.</summary>
    RightCtrl,

    /// <summary>The left-hand Alt key.</summary>
    LeftAlt,

    /// <summary>The right-hand Alt key.</summary>
    RightAlt,

    /// <summary>Function key 1.</summary>
    F1,

    /// <summary>Function key 2.</summary>
    F2,

    /// <summary>Function key 3.</summary>
    F3,

    /// <summary>Function key 4.</summary>
    F4,

    /// <summary>Function key 5.</summary>
    F5,

    /// <summary>Function key 6.</summary>
    F6,

    /// <summary>Function key 7.</summary>
    F7,

    /// <summary>Function key 8.</summary>
    F8,

    /// <summary>Function key 9.</summary>
    F9,

    /// <summary>Function key 10.</summary>
    F10,

    /// <summary>Function key 11.</summary>
    F11,

    /// <summary>Function key 12.</summary>
    F12,
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began,

    /// <summary>The finger moved in this frame.</summary>
    Moved,

    /// <summary>The finger stayed on the screen without moving in this frame.</summary>
    Stationary,

    /// <summary>The finger left the screen in this frame; the touch is gone in the next.</summary>
    Ended,

    /// <summary>
    /// The system took the touch away (a gesture or a lost window); the touch is gone in the next frame.
    /// </summary>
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

    /// <summary>Number of mouse buttons tracked: left, right, middle and two side buttons.</summary>
    public const int MouseButtonCount = 5;

    private static readonly bool[] s_keys = new bool[KeyCount];
    private static readonly bool[] s_keysDown = new bool[KeyCount];
    private static readonly bool[] s_keysUp = new bool[KeyCount];
    private static readonly bool[] s_buttons = new bool[MouseButtonCount];
    private static readonly bool[] s_buttonsDown = new bool[MouseButtonCount];
    private static readonly bool[] s_buttonsUp = new bool[MouseButtonCount];
    private static readonly List<Touch> s_touches = new(10);
    private static string s_text = "";

    /// <summary>Whether the key is held down now.</summary>
    public static bool GetKey(Key key) => (uint)key < KeyCount && s_keys[(int)key];

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => (uint)key < KeyCount && s_keysDown[(int)key];

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(Key key) => (uint)key < KeyCount && s_keysUp[(int)key];

    /// <summary>Whether any key or mouse button is held down now.</summary>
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

    /// <summary>Whether the mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) =>
        (uint)button < MouseButtonCount && s_buttonsDown[button];

    /// <summary>Whether the mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) =>
        (uint)button < MouseButtonCount && s_buttonsUp[button];

    /// <summary>Number of fingers on the screen in this frame, ended ones included.</summary>
    public static int TouchCount => s_touches.Count;

    /// <summary>
    /// The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> - 1), in the order fingers came down;
    /// throws when out of range.
    /// </summary>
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

    /// <summary>
    /// Reports the key as down or up, marking the edge for this frame; <see cref="Key.None"/> does nothing. The desktop
    /// layer and tests call it.
    /// </summary>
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

    /// <summary>
    /// Reports a mouse button (0 to <see cref="MouseButtonCount"/> - 1) as down or up, marking the edge for this frame.
    /// </summary>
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

    /// <summary>Adds wheel movement to this frame's <see cref="MouseScroll"/>.</summary>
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
