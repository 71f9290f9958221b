using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// Shows the finished picture in the window. Without a back buffer (<see cref="Device.HasBackBuffer"/>) the
/// picture has the window's size and is copied as it is; with one it is scaled evenly into
/// <see cref="Device.ScreenViewport"/>, filtered, and the bars beside it are black.
/// </summary>
internal static class BackBuffer
{
    /// <summary>Copies the picture of <paramref name="framebuffer"/> (<paramref name="width"/> × <paramref name="height"/>) into the window.</summary>
    public static void Present(uint framebuffer, int width, int height)
    {
        var gl = Graphics.Gl;
        var (x, y, w, h) = Device.ScreenViewport;
        bool scaled = w != width || h != height;
        if (x != 0 || y != 0 || w != Device.WindowWidth || h != Device.WindowHeight)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Disable(EnableCap.ScissorTest);
            gl.ClearColor(0f, 0f, 0f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
        }
        gl.BlitNamedFramebuffer(
            framebuffer,
            0,
            0,
            0,
            width,
            height,
            x,
            y,
            x + w,
            y + h,
            ClearBufferMask.ColorBufferBit,
            scaled ? BlitFramebufferFilter.Linear : BlitFramebufferFilter.Nearest
        );
    }
}
