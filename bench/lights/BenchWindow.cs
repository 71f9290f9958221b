using VxEngine;
using VxEngine.Rendering;

namespace Vx.Bench.Lights;

/// <summary>The one offscreen window of the lights benchmarks, and a fresh engine drawing into it at 1280 x 720.</summary>
static class BenchWindow
{
    public static void FreshEngine()
    {
        Engine.Reset();
        BenchScreen.Attach(1280, 720);
        EngineLog.ConsoleEcho = false;
        RenderSettings.Reset();
    }
}
