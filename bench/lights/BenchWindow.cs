using VxEngine;

namespace Vx.Bench.Lights;

/// <summary>The one offscreen window of the lights benchmarks, and a fresh engine drawing into it at 1280 x 720.</summary>
static class BenchWindow
{
    static DesktopWindow? s_Window;

    public static void FreshEngine()
    {
        Engine.Reset();
        if (s_Window == null)
        {
            s_Window = new DesktopWindow(
                new WindowOptions
                {
                    Width = 1280,
                    Height = 720,
                    Headless = true,
                    Resizable = false,
                }
            );
            Renderer.Initialize(s_Window.GetProcAddress);
        }
        Renderer.Attach();
        Device.SetScreenSize(1280, 720);
        EngineLog.ConsoleEcho = false;
        RenderSettings.Reset();
    }
}
