using static SDL.SDL3;

namespace VxEngine.Desktop;

/// <summary>The system cursor (shown, hidden, locked or kept in the window) and the display's sleep, on SDL.</summary>
public sealed unsafe partial class DesktopWindow : ICursorPlatform
{
    bool m_CursorRefusalLogged;

    /// <summary>Shows or hides the system cursor; a refusal is logged once (none with no display).</summary>
    public void SetCursorVisible(bool visible) =>
        Check(visible ? SDL_ShowCursor() : SDL_HideCursor(), visible ? "show" : "hide");

    /// <summary>
    /// Locked: the window takes the mouse in relative mode (the cursor is hidden and stays put, the mouse still
    /// reports movement) with the cursor in its middle; confined: the cursor cannot leave the window; none: both
    /// off. A refusal is logged once.
    /// </summary>
    public void SetCursorLock(CursorLockMode mode)
    {
        if (m_Window == null)
            return;
        bool locked = mode == CursorLockMode.Locked;
        if (locked)
        {
            int w,
                h;
            SDL_GetWindowSize(m_Window, &w, &h);
            SDL_WarpMouseInWindow(m_Window, w / 2f, h / 2f);
        }
        Check(SDL_SetWindowRelativeMouseMode(m_Window, locked), "lock");
        Check(SDL_SetWindowMouseGrab(m_Window, mode == CursorLockMode.Confined), "confine");
    }

    /// <summary>Lets the system's screen saver blank the display, or keeps the display awake while the game runs.</summary>
    public void SetScreenSleep(bool allowed) =>
        Check(allowed ? SDL_EnableScreenSaver() : SDL_DisableScreenSaver(), "keep awake");

    // The offscreen driver has neither cursor nor display: its refusals are expected and not said.
    void Check(bool done, string what)
    {
        if (done || m_CursorRefusalLogged || IsHeadless)
            return;
        m_CursorRefusalLogged = true;
        EngineLog.Warning($"desktop: the cursor or display did not {what}: {SDL_GetError()}");
    }
}
