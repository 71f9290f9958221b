namespace VxEngine.Desktop;

/// <summary>How the desktop window is made.</summary>
public sealed record WindowOptions
{
    /// <summary>The title bar's text.</summary>
    public string Title { get; init; } = "Vx";

    /// <summary>Size of the window's drawable area in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the window's drawable area in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Draw with SDL's offscreen driver: no display is needed and nothing is shown.</summary>
    public bool Headless { get; init; }

    /// <summary>Whether the user may resize the window; the drawable size follows.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Wait for the display's refresh on each swap.</summary>
    public bool VSync { get; init; }
}
