using System.Numerics;

namespace VxEngine;

public static partial class Device
{
    static int s_backBufferWidth,
        s_backBufferHeight;

    /// <summary>Raised when the window reports a new drawable size, also while a back buffer keeps the screen's.</summary>
    public static event Action<int, int>? WindowResized;

    /// <summary>Width of the window's drawable area in pixels (set by the window).</summary>
    public static int WindowWidth { get; private set; } = 1280;

    /// <summary>Height of the window's drawable area in pixels (set by the window).</summary>
    public static int WindowHeight { get; private set; } = 720;

    /// <summary>Whether the game draws into a back buffer of its own size, scaled into the window.</summary>
    public static bool HasBackBuffer => s_backBufferWidth > 0;

    /// <summary>
    /// Makes the game draw into a back buffer of <paramref name="width"/> × <paramref name="height"/> pixels,
    /// which the window shows scaled to fit, keeping its proportions; pointer positions are mapped to its pixels.
    /// A size that is not positive on both sides goes back to drawing at the window's size.
    /// </summary>
    public static void SetResolution(int width, int height)
    {
        int oldWidth = ScreenWidth,
            oldHeight = ScreenHeight;
        if (width <= 0 || height <= 0)
            s_backBufferWidth = s_backBufferHeight = 0;
        else
        {
            s_backBufferWidth = width;
            s_backBufferHeight = height;
        }
        RaiseIfScreenChanged(oldWidth, oldHeight);
    }

    /// <summary>
    /// Where the picture lies in the window, in window pixels from the bottom left: the whole window without a
    /// back buffer, else the back buffer scaled evenly to fit and centred, with bars on the sides it does not fill.
    /// </summary>
    public static (int X, int Y, int Width, int Height) ScreenViewport
    {
        get
        {
            if (!HasBackBuffer)
                return (0, 0, WindowWidth, WindowHeight);
            float scale = MathF.Min(
                (float)WindowWidth / s_backBufferWidth,
                (float)WindowHeight / s_backBufferHeight
            );
            int w = Math.Max(1, (int)MathF.Round(s_backBufferWidth * scale));
            int h = Math.Max(1, (int)MathF.Round(s_backBufferHeight * scale));
            return ((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
        }
    }

    /// <summary>
    /// A position in window pixels (from the bottom left) as a position in the game's screen pixels: unchanged
    /// without a back buffer. Positions over the bars map outside the screen.
    /// </summary>
    public static Vector2 WindowToScreen(Vector2 windowPixel)
    {
        if (!HasBackBuffer)
            return windowPixel;
        var (x, y, w, h) = ScreenViewport;
        return new Vector2(
            (windowPixel.X - x) * s_backBufferWidth / w,
            (windowPixel.Y - y) * s_backBufferHeight / h
        );
    }

    /// <summary>The inverse of <see cref="WindowToScreen"/>: a position in the game's screen pixels in window pixels.</summary>
    public static Vector2 ScreenToWindow(Vector2 screenPixel)
    {
        if (!HasBackBuffer)
            return screenPixel;
        var (x, y, w, h) = ScreenViewport;
        return new Vector2(
            x + screenPixel.X * w / s_backBufferWidth,
            y + screenPixel.Y * h / s_backBufferHeight
        );
    }

    static void RaiseIfScreenChanged(int oldWidth, int oldHeight)
    {
        if (ScreenWidth != oldWidth || ScreenHeight != oldHeight)
            ScreenResized?.Invoke(ScreenWidth, ScreenHeight);
    }
}
