namespace VxEngine;

/// <summary>How the desktop window is made.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Vx";

    /// <summary>Size of the window's drawable area in pixels.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Draw with SDL's offscreen driver: no display is needed and nothing is shown.</summary>
    public bool Headless { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Wait for the display's refresh on each swap.</summary>
    public bool VSync { get; init; }
}
