using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Line-interlaced rendering: the cameras on the screen draw a picture of half the scene's height, and its rows go
// to the even or the odd rows of a full picture kept from frame to frame, which the frame's finish then shows.
// Checkerboard rendering draws the full picture with the cells of the other colour closed (their depth nearest,
// so no surface passes there), and those of this frame's colour go into the kept picture.
public static partial class Renderer
{
    static RenderTarget? s_Interlaced;
    static GpuProgram? s_InterlaceProgram;
    static GpuProgram? s_CheckerboardMaskProgram;
    static bool s_Checkerboard;
    static int s_InterlaceParity;
    static bool s_InterlacedFrame;
    static bool s_InterlacedFresh = true;

    /// <summary>Frames drawn interlaced since the run began.</summary>
    public static long InterlacedFrames { get; private set; }

    /// <summary>The rows the cameras on the screen draw this frame: half of them while interlacing.</summary>
    static int BeginInterlacing(int sceneW, int sceneH)
    {
        var mode = RenderPipeline.Asset.InterlacedRendering;
        bool checkerboard = mode == InterlacedRenderingMode.Checkerboard;
        s_InterlacedFrame =
            (mode == InterlacedRenderingMode.LineInterlaced && sceneH >= 2) || checkerboard;
        // A picture kept in the other mode holds cells of the wrong shape.
        if (!s_InterlacedFrame || checkerboard != s_Checkerboard)
            s_InterlacedFresh = true;
        s_Checkerboard = checkerboard;
        if (s_Interlaced == null || s_Interlaced.Width != sceneW || s_Interlaced.Height != sceneH)
            s_InterlacedFresh = true;
        if (!s_InterlacedFrame)
            return sceneH;
        s_InterlaceParity ^= 1;
        return checkerboard ? sceneH : (sceneH + 1) / 2;
    }

    /// <summary>Whether the cameras on the screen draw a picture of half the height this frame.</summary>
    static bool HalfHeightFrame => s_InterlacedFrame && !s_Checkerboard;

    /// <summary>Checkerboard masks laid by cameras on the screen since the run began, for tests.</summary>
    public static long CheckerboardMasks { get; private set; }

    // After a screen camera clears its depth: the cells of the other colour get the nearest depth, so nothing draws
    // (or is shaded) there, and this frame's finish keeps what the frame before showed in them. A fresh picture has
    // nothing to keep: it is drawn whole.
    static void MaskCheckerboard(RenderingData data)
    {
        if (!s_InterlacedFrame || !s_Checkerboard || s_InterlacedFresh || !data.IsSceneTarget)
            return;
        var gl = Graphics.Gl;
        if (s_CheckerboardMaskProgram is not { IsCurrent: true })
            s_CheckerboardMaskProgram = BuildInternal("checkerboard_mask", "composite");
        var program = s_CheckerboardMaskProgram;
        gl.Scissor(data.X, data.Y, (uint)data.Width, (uint)data.Height);
        gl.Enable(EnableCap.ScissorTest);
        gl.ColorMask(false, false, false, false);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Always);
        gl.DepthMask(true);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.UseProgram(program.Handle);
        gl.ProgramUniform1(program.Handle, program.Location("vx_Parity"), s_InterlaceParity);
        gl.BindVertexArray(s_EmptyVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.ColorMask(true, true, true, true);
        gl.Enable(EnableCap.CullFace);
        gl.Disable(EnableCap.ScissorTest);
        CheckerboardMasks++;
    }

    // A picture of half the height is drawn at the full one's aspect and moved by half a row, onto the centres of
    // the rows of this frame's parity: half-height row i samples where full row 2i + parity does.
    static Matrix4x4 InterlacedProjection(Camera camera, int width, int halfHeight)
    {
        float fullHeight = halfHeight * 2f;
        var projection = camera.Projection(width / fullHeight);
        return projection
            * Matrix4x4.CreateTranslation(0f, -(s_InterlaceParity - 0.5f) * 2f / fullHeight, 0f);
    }

    /// <summary>
    /// Writes this frame's rows into the kept full picture and makes it the scene image for the finish; the drawn
    /// half-height image is handed back, to be the scene image again next frame.
    /// </summary>
    static RenderTarget FinishInterlacing(int sceneW, int sceneH)
    {
        var drawn = s_Scene!;
        var gl = Graphics.Gl;
        s_Interlaced ??= new RenderTarget(SizedInternalFormat.Rgba16f);
        if (s_Interlaced.Width != sceneW || s_Interlaced.Height != sceneH)
            s_InterlacedFresh = true;
        s_Interlaced.EnsureSize(sceneW, sceneH);
        int record = BeginPassRecord("", "Interlace");
        drawn.Resolve();
        if (s_InterlaceProgram is not { IsCurrent: true })
            s_InterlaceProgram = BuildInternal("interlace", "composite");
        var program = s_InterlaceProgram;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, s_Interlaced.Framebuffer);
        gl.Viewport(0, 0, (uint)sceneW, (uint)sceneH);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.ScissorTest);
        gl.ColorMask(true, true, true, true);
        gl.UseProgram(program.Handle);
        gl.ProgramUniform1(program.Handle, program.Location("vx_Half"), 0);
        gl.ProgramUniform1(program.Handle, program.Location("vx_Parity"), s_InterlaceParity);
        gl.ProgramUniform1(
            program.Handle,
            program.Location("vx_Checkerboard"),
            s_Checkerboard ? 1 : 0
        );
        gl.ProgramUniform1(
            program.Handle,
            program.Location("vx_AllRows"),
            s_InterlacedFresh ? 1 : 0
        );
        gl.BindTextureUnit(0, drawn.ColorTexture);
        gl.BindVertexArray(s_EmptyVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        EndPassRecord(record);
        s_InterlacedFresh = false;
        InterlacedFrames++;
        s_Scene = s_Interlaced;
        return drawn;
    }

    // A new engine run shows a new world: the rows kept from the last one are not this picture's other half.
    static void ForgetInterlacedPicture() => s_InterlacedFresh = true;

    static void ReleaseInterlacing()
    {
        s_Interlaced?.Dispose();
        s_InterlaceProgram?.Dispose();
        s_CheckerboardMaskProgram?.Dispose();
        s_Interlaced = null;
        s_InterlaceProgram = null;
        s_CheckerboardMaskProgram = null;
        s_InterlacedFresh = true;
    }
}
