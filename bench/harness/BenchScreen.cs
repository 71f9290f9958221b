using VxEngine;

namespace Vx.Bench;

/// <summary>The one offscreen window of a benchmark's process, and the renderer drawing into it.</summary>
public static class BenchScreen
{
    static DesktopWindow? s_Window;

    /// <summary>
    /// Opens the window on the first call, at that size, then attaches the renderer (again after an engine reset)
    /// and gives the screen its size.
    /// </summary>
    public static void Attach(int width, int height)
    {
        Open(width, height);
        Renderer.Attach();
        Device.SetScreenSize(width, height);
    }

    /// <summary>
    /// Opens the window and starts the renderer on the first call, at that size; later calls do nothing. For
    /// benchmarks that need the GPU ready but draw no frames after an engine reset.
    /// </summary>
    public static void Open(int width, int height)
    {
        if (s_Window != null)
            return;
        s_Window = new DesktopWindow(
            new WindowOptions
            {
                Width = width,
                Height = height,
                Headless = true,
                Resizable = false,
            }
        );
        Renderer.Initialize(s_Window.GetProcAddress);
    }
}
