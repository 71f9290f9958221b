namespace Vx.Bench;

/// <summary>The one offscreen window of a benchmark's process, and the renderer drawing into it.</summary>
public static class BenchScreen
{
    /// <summary>
    /// Opens the window on the first call, at that size, then attaches the renderer (again after an engine reset)
    /// and gives the screen its size.
    /// </summary>
    public static void Attach(int width, int height) =>
        VxEngine.OffscreenWindow.Attach(width, height);

    /// <summary>
    /// Opens the window and starts the renderer on the first call, at that size; later calls do nothing. For
    /// benchmarks that need the GPU ready but draw no frames after an engine reset.
    /// </summary>
    public static void Open(int width, int height) => VxEngine.OffscreenWindow.Open(width, height);
}
