namespace VxEngine;

/// <summary>How the system cursor is held by the window.</summary>
public enum CursorLockMode
{
    /// <summary>The cursor moves freely, also out of the window.</summary>
    None,

    /// <summary>The cursor is hidden and held in the middle of the window; the mouse still reports movement.</summary>
    Locked,

    /// <summary>The cursor is visible but cannot leave the window.</summary>
    Confined,
}

/// <summary>What the platform does with the system cursor and with the display's sleep.</summary>
public interface ICursorPlatform
{
    /// <summary>Shows or hides the system cursor over the window.</summary>
    void SetCursorVisible(bool visible);

    /// <summary>Holds the cursor as the mode says.</summary>
    void SetCursorLock(CursorLockMode mode);

    /// <summary>Lets the display blank and sleep while the game runs, or keeps it awake.</summary>
    void SetScreenSleep(bool allowed);
}

/// <summary>
/// The system cursor and the display's sleep. The desktop layer fills <see cref="Platform"/>; the values are
/// kept without one (a headless run) and given to a platform when it comes.
/// </summary>
public static class Cursor
{
    static ICursorPlatform? s_platform;
    static bool s_visible = true;
    static CursorLockMode s_lockState;
    static bool s_screenSleep = true;

    /// <summary>The platform that shows the values; setting one hands it the current values.</summary>
    public static ICursorPlatform? Platform
    {
        get => s_platform;
        set
        {
            s_platform = value;
            if (value == null)
                return;
            value.SetCursorVisible(s_visible);
            value.SetCursorLock(s_lockState);
            value.SetScreenSleep(s_screenSleep);
        }
    }

    /// <summary>Whether the system cursor shows over the window; true at the start.</summary>
    public static bool Visible
    {
        get => s_visible;
        set
        {
            s_visible = value;
            s_platform?.SetCursorVisible(value);
        }
    }

    /// <summary>How the window holds the cursor; <see cref="CursorLockMode.None"/> at the start.</summary>
    public static CursorLockMode LockState
    {
        get => s_lockState;
        set
        {
            s_lockState = value;
            s_platform?.SetCursorLock(value);
        }
    }

    /// <summary>Whether the display may blank and sleep while the game runs; true at the start.</summary>
    public static bool ScreenSleep
    {
        get => s_screenSleep;
        set
        {
            s_screenSleep = value;
            s_platform?.SetScreenSleep(value);
        }
    }
}
