using SDL;
using static SDL.SDL3;

namespace VxEngine.Desktop;

/// <summary>No display to open a window on: the machine has none, or the session cannot reach it.</summary>
public sealed class NoDisplayException(string reason)
    : InvalidOperationException($"window: no display to open a window on ({reason})")
{
    /// <summary>What the system said.</summary>
    public string Reason { get; } = reason;
}

public sealed unsafe partial class DesktopWindow
{
    /// <summary>The window's title bar text.</summary>
    public string Title
    {
        get => m_Window == null ? "" : SDL_GetWindowTitle(m_Window) ?? "";
        set
        {
            if (m_Window != null)
                SDL_SetWindowTitle(m_Window, value);
        }
    }
}
