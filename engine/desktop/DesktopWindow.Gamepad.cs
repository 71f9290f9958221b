/*
 * Keeps at most one SDL gamepad open and passes its axis and button events on to Input.
 * StartGamepads only starts the subsystem; a pad is opened when its ADDED event reaches
 * HandleGamepadEvent, which HandleInputEvent calls for event types it has no case for. m_Gamepad
 * and m_GamepadId change together, so that later events can be matched to the open pad by id.
 * StopGamepads closes the pad and then shuts the subsystem down.
 */
using SDL;
using static SDL.SDL3;

namespace VxEngine.Desktop;

/// <summary>The first connected gamepad into <see cref="Input"/>: its sticks, triggers and buttons.</summary>
public sealed unsafe partial class DesktopWindow
{
    SDL_Gamepad* m_Gamepad;
    SDL_JoystickID m_GamepadId;
    /// <summary>
    /// Remembers whether the subsystem started, so that StopGamepads quits it only after a
    /// successful start and not twice.
    /// </summary>
    bool m_GamepadsStarted;

    void StartGamepads()
    {
        // A machine without the subsystem still plays with mouse and keys.
        m_GamepadsStarted = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        if (!m_GamepadsStarted)
            EngineLog.Warning($"window: no gamepads ({SDL_GetError() ?? "no reason given"})");
    }

    void StopGamepads()
    {
        // The pad is closed while its subsystem still runs; the handle must not be used after the
        // quit below.
        CloseGamepad();
        if (m_GamepadsStarted)
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        m_GamepadsStarted = false;
    }

    void HandleGamepadEvent(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                // While a pad is open, another one that connects is ignored.
                if (m_Gamepad == null)
                    OpenGamepad(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                // A removal counts only for the open pad; unplugging another leaves the current
                // one connected.
                if (m_Gamepad != null && e.gdevice.which == m_GamepadId)
                    CloseGamepad();
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                // Events from other pads fail the id test, and axes without a counterpart map to
                // null and fail the pattern.
                if (e.gaxis.which == m_GamepadId && MapAxis(e.gaxis.Axis) is { } axis)
                {
                    // SDL reports a signed 16-bit value: 32767 becomes 1, 0 stays 0 and 16384
                    // becomes about 0.5.
                    float v = e.gaxis.value / 32767f;
                    // The system's y grows downward; ours grows upward.
                    if (axis is GamepadAxis.LeftY or GamepadAxis.RightY)
                        v = -v;
                    Input.SetGamepadAxis(axis, v);
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                // One case serves both event types, because the event's own down flag tells press
                // from release.
                if (e.gbutton.which == m_GamepadId && MapButton(e.gbutton.Button) is { } button)
                    Input.SetGamepadButton(button, e.gbutton.down);
                break;
        }
    }

    void OpenGamepad(SDL_JoystickID id)
    {
        m_Gamepad = SDL_OpenGamepad(id);
        // On failure m_Gamepad stays null and the id stays default, so a later ADDED event can try
        // again.
        if (m_Gamepad == null)
        {
            EngineLog.Warning($"window: cannot open gamepad {id}: {SDL_GetError()}");
            return;
        }
        m_GamepadId = id;
        var name = SDL_GetGamepadName(m_Gamepad) ?? "gamepad";
        Input.SetGamepadConnected(true, name);
        EngineLog.Info($"window: gamepad \"{name}\" connected");
    }

    void CloseGamepad()
    {
        // Returning early lets StopGamepads call this with no pad open, without a second
        // disconnect report to Input.
        if (m_Gamepad == null)
            return;
        SDL_CloseGamepad(m_Gamepad);
        m_Gamepad = null;
        m_GamepadId = default;
        Input.SetGamepadConnected(false);
    }

    static GamepadAxis? MapAxis(SDL_GamepadAxis axis) =>
        axis switch
        {
            SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX => GamepadAxis.LeftX,
            SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY => GamepadAxis.LeftY,
            SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX => GamepadAxis.RightX,
            SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY => GamepadAxis.RightY,
            SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER => GamepadAxis.LeftTrigger,
            SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER => GamepadAxis.RightTrigger,
            _ => null,
        };

    /// <summary>
    /// Buttons outside this list give null, which makes HandleGamepadEvent drop the event.
    /// </summary>
    static GamepadButton? MapButton(SDL_GamepadButton button) =>
        button switch
        {
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => GamepadButton.South,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => GamepadButton.East,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => GamepadButton.West,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => GamepadButton.North,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => GamepadButton.Back,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => GamepadButton.Start,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK => GamepadButton.LeftStick,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK => GamepadButton.RightStick,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => GamepadButton.LeftShoulder,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => GamepadButton.RightShoulder,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => GamepadButton.DpadUp,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => GamepadButton.DpadDown,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => GamepadButton.DpadLeft,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => GamepadButton.DpadRight,
            _ => null,
        };
}
