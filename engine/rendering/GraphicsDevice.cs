using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>What the graphics device says of itself: its name, its API version and the features it offers.</summary>
public static class GraphicsDevice
{
    /// <summary>The GPU's name as the driver reports it; empty before rendering starts.</summary>
    public static string Name => Graphics.RendererName;

    /// <summary>The graphics API version text; empty before rendering starts.</summary>
    public static string Version => Graphics.Version;

    /// <summary>Whether the device runs compute shaders (OpenGL 4.5 core always does).</summary>
    public static bool SupportsComputeShaders => Graphics.IsReady;

    /// <summary>Whether the device can read GPU results back without stalling (fences and pixel buffers).</summary>
    public static bool SupportsAsyncGPUReadback => Graphics.IsReady;

    /// <summary>How many colour targets a pass can write at once; 0 before rendering starts.</summary>
    public static int SupportedRenderTargetCount
    {
        get
        {
            if (!Graphics.IsReady)
                return 0;
            Graphics.Gl.GetInteger(GetPName.MaxDrawBuffers, out int n);
            return n;
        }
    }
}
