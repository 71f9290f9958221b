using VxEngine.Desktop;
using VxEngine.Rendering;

namespace VxEngine;

/// <summary>
/// The one offscreen window of a process that draws without a screen (a test run, a benchmark), and the renderer
/// drawing into it. Test projects and the benchmarks' harness link this file.
/// </summary>
static class OffscreenWindow
{
    static DesktopWindow? s_Window;

    /// <summary>
    /// Opens the window and starts the renderer on the first call, at that size; later calls do nothing. Enough for
    /// work that needs the GPU ready but draws no frames after an engine reset.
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

    /// <summary>
    /// Opens the window on the first call, at that size, then attaches the renderer to the engine (again after an
    /// engine reset) and gives the screen that size.
    /// </summary>
    public static void Attach(int width, int height)
    {
        Open(width, height);
        Renderer.Attach();
        Device.SetScreenSize(width, height);
    }
}
