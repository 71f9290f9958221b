using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

public sealed unsafe partial class DepthPyramid
{
    /// <summary>Side of the depth copy the pyramid is built from, in texels across; rows follow the aspect.</summary>
    public const int CaptureWidth = 160;

    uint m_ResolveFramebuffer;
    uint m_ResolveDepth;
    uint m_SmallFramebuffer;
    uint m_SmallDepth;
    int m_ResolveWidth;
    int m_ResolveHeight;
    int m_SmallHeight;
    float[] m_Readback = [];

    /// <summary>Whether scenery and terrain test their boxes against the main camera's pyramid (the pipeline's switch).</summary>
    public static bool UseOcclusionCulling { get; set; } = true;

    /// <summary>
    /// Rebuilds the main pyramid from the depth the main camera's opaque pass just drew: the depth is copied at
    /// full size (which also resolves a multisampled target), scaled down to <see cref="CaptureWidth"/> texels across
    /// and read back. The scaling keeps one sample in each block, so a gap narrower than a block may be missed:
    /// what lies behind it is then taken for hidden for the frame.
    /// </summary>
    internal static void CaptureMain(RenderingData data)
    {
        if (
            !UseOcclusionCulling
            || data.Camera != Camera.Main
            || data.Width <= 0
            || data.Height <= 0
        )
            return;
        var pyramid = Main ??= new DepthPyramid();
        pyramid.Capture(data);
    }

    void Capture(RenderingData data)
    {
        var gl = Graphics.Gl;
        int w = data.Width,
            h = data.Height;
        int sh = Math.Max(1, CaptureWidth * h / w);
        if (w != m_ResolveWidth || h != m_ResolveHeight || sh != m_SmallHeight)
        {
            ReleaseTargets(gl);
            m_ResolveFramebuffer = Target(gl, w, h, out m_ResolveDepth);
            m_SmallFramebuffer = Target(gl, CaptureWidth, sh, out m_SmallDepth);
            m_ResolveWidth = w;
            m_ResolveHeight = h;
            m_SmallHeight = sh;
            m_Readback = new float[CaptureWidth * sh];
        }
        gl.BlitNamedFramebuffer(
            data.Framebuffer,
            m_ResolveFramebuffer,
            data.X,
            data.Y,
            data.X + w,
            data.Y + h,
            0,
            0,
            w,
            h,
            ClearBufferMask.DepthBufferBit,
            BlitFramebufferFilter.Nearest
        );
        gl.BlitNamedFramebuffer(
            m_ResolveFramebuffer,
            m_SmallFramebuffer,
            0,
            0,
            w,
            h,
            0,
            0,
            CaptureWidth,
            sh,
            ClearBufferMask.DepthBufferBit,
            BlitFramebufferFilter.Nearest
        );
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, m_SmallFramebuffer);
        fixed (float* p = m_Readback)
            gl.ReadPixels(
                0,
                0,
                (uint)CaptureWidth,
                (uint)sh,
                PixelFormat.DepthComponent,
                PixelType.Float,
                p
            );
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, data.Framebuffer);
        Build(m_Readback, CaptureWidth, sh, data.ViewProjection);
    }

    static uint Target(GL gl, int width, int height, out uint depth)
    {
        uint fb = gl.CreateFramebuffer();
        depth = gl.CreateTexture(TextureTarget.Texture2D);
        gl.TextureStorage2D(
            depth,
            1,
            SizedInternalFormat.DepthComponent32f,
            (uint)width,
            (uint)height
        );
        gl.NamedFramebufferTexture(fb, FramebufferAttachment.DepthAttachment, depth, 0);
        gl.NamedFramebufferDrawBuffer(fb, ColorBuffer.None);
        gl.NamedFramebufferReadBuffer(fb, GLEnum.None);
        return fb;
    }

    void ReleaseTargets(GL gl)
    {
        if (m_ResolveFramebuffer != 0)
        {
            gl.DeleteFramebuffer(m_ResolveFramebuffer);
            gl.DeleteTexture(m_ResolveDepth);
            gl.DeleteFramebuffer(m_SmallFramebuffer);
            gl.DeleteTexture(m_SmallDepth);
        }
        m_ResolveFramebuffer = m_ResolveDepth = m_SmallFramebuffer = m_SmallDepth = 0;
        m_ResolveWidth = m_ResolveHeight = m_SmallHeight = 0;
    }
}
