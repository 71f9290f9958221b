namespace VxEngine;

/// <summary>The analog controls of a gamepad.</summary>
public enum GamepadAxis
{
    /// <summary>Left stick, right is positive.</summary>
    LeftX,

    /// <summary>Left stick, up is positive.</summary>
    LeftY,

    /// <summary>Right stick, right is positive.</summary>
    RightX,

    /// <summary>Right stick, up is positive.</summary>
    RightY,

    /// <summary>Left trigger, 0 released to 1 pulled.</summary>
    LeftTrigger,

    /// <summary>Right trigger, 0 released to 1 pulled.</summary>
    RightTrigger,
}

/// <summary>The buttons of a gamepad, named by their place on the pad.</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button.</summary>
    South,

    /// <summary>The right face button.</summary>
    East,

    /// <summary>The left face button.</summary>
    West,

    /// <summary>The top face button.</summary>
    North,

    /// <summary>The back or select button.</summary>
    Back,

    /// <summary>The start button.</summary>
    Start,

    /// <summary>Pressing the left stick in.</summary>
    LeftStick,

    /// <summary>Pressing the right stick in.</summary>
    RightStick,

    /// <summary>The left shoulder button.</summary>
    LeftShoulder,

    /// <summary>The right shoulder button.</summary>
    RightShoulder,

    /// <summary>The pad's up direction.</summary>
    DpadUp,

    /// <summary>The pad's down direction.</summary>
    DpadDown,

    /// <summary>The pad's left direction.</summary>
    DpadLeft,

    /// <summary>The pad's right direction.</summary>
    DpadRight,
}

// The state of the first connected gamepad. Axis values that arrive as NaN or out of range are mended here,
// at the border, so that no reader has to.
public static partial class Input
{
    private const int GamepadAxisCount = (int)GamepadAxis.RightTrigger + 1;
    private const int GamepadButtonCount = (int)GamepadButton.DpadRight + 1;

    private static readonly float[] s_padAxes = new float[GamepadAxisCount];
    private static readonly bool[] s_padButtons = new bool[GamepadButtonCount];
    private static readonly bool[] s_padButtonsDown = new bool[GamepadButtonCount];
    private static readonly bool[] s_padButtonsUp = new bool[GamepadButtonCount];
    private static bool s_padBadAxisLogged;

    /// <summary>Whether a gamepad is connected.</summary>
    public static bool GamepadConnected { get; private set; }

    /// <summary>The gamepad's name as the system reports it, or "" when none is connected.</summary>
    public static string GamepadName { get; private set; } = "";

    /// <summary>A stick axis in -1..1 or a trigger in 0..1; 0 without a gamepad.</summary>
    public static float GetGamepadAxis(GamepadAxis axis) =>
        (uint)axis < GamepadAxisCount ? s_padAxes[(int)axis] : 0f;

    /// <summary>Whether the gamepad button is held.</summary>
    public static bool GetGamepadButton(GamepadButton button) =>
        (uint)button < GamepadButtonCount && s_padButtons[(int)button];

    /// <summary>Whether the gamepad button went down this frame.</summary>
    public static bool GetGamepadButtonDown(GamepadButton button) =>
        (uint)button < GamepadButtonCount && s_padButtonsDown[(int)button];

    /// <summary>Whether the gamepad button went up this frame.</summary>
    public static bool GetGamepadButtonUp(GamepadButton button) =>
        (uint)button < GamepadButtonCount && s_padButtonsUp[(int)button];

    /// <summary>Marks a gamepad connected (with its name) or gone; a gamepad that goes lets go of everything.</summary>
    public static void SetGamepadConnected(bool connected, string name = "")
    {
        if (!connected)
            ReleaseGamepad();
        GamepadConnected = connected;
        GamepadName = connected ? name ?? "" : "";
    }

    /// <summary>
    /// Sets an axis. NaN counts as 0 and values are clamped to the axis's range (-1..1 for sticks, 0..1 for
    /// triggers); the first such value is logged once.
    /// </summary>
    public static void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis >= GamepadAxisCount)
            return;
        float low = axis >= GamepadAxis.LeftTrigger ? 0f : -1f;
        float mended = float.IsNaN(value) ? 0f : Math.Clamp(value, low, 1f);
        if (mended != value && !s_padBadAxisLogged)
        {
            s_padBadAxisLogged = true;
            EngineLog.Warning($"gamepad: axis {axis} reported {value}, taken as {mended}");
        }
        s_padAxes[(int)axis] = mended;
    }

    /// <summary>Sets whether a gamepad button is held; a change marks this frame's edge.</summary>
    public static void SetGamepadButton(GamepadButton button, bool down)
    {
        if ((uint)button >= GamepadButtonCount || s_padButtons[(int)button] == down)
            return;
        s_padButtons[(int)button] = down;
        if (down)
            s_padButtonsDown[(int)button] = true;
        else
            s_padButtonsUp[(int)button] = true;
    }

    private static void BeginGamepadFrame()
    {
        Array.Clear(s_padButtonsDown);
        Array.Clear(s_padButtonsUp);
    }

    private static void ReleaseGamepad()
    {
        for (int b = 0; b < GamepadButtonCount; b++)
            SetGamepadButton((GamepadButton)b, false);
        Array.Clear(s_padAxes);
    }

    private static void ResetGamepad()
    {
        Array.Clear(s_padAxes);
        Array.Clear(s_padButtons);
        Array.Clear(s_padButtonsDown);
        Array.Clear(s_padButtonsUp);
        GamepadConnected = false;
        GamepadName = "";
        s_padBadAxisLogged = false;
    }
}
