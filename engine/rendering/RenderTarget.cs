using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// An off-screen framebuffer: an optional colour texture of a given format and a depth texture. A multisampled
/// target draws into multisampled buffers instead; <see cref="Resolve"/> then averages them into the colour texture.
/// Once its edges are drawn, <see cref="ResolveForDrawing"/> averages colour and depth once and makes the plain
/// images the target, so that full-screen passes after it neither resolve again nor shade every sample.
/// </summary>
internal sealed class RenderTarget : IDisposable
{
    readonly SizedInternalFormat m_ColorFormat;
    readonly bool m_HasColor;
    readonly bool m_DepthCompare;
    readonly SizedInternalFormat m_DepthFormat;
    int m_Samples = 1;
    uint m_ResolveFramebuffer;
    uint m_ResolveDepth;
    uint m_ColorSamples;
    uint m_DepthSamples;
    uint m_Framebuffer;
    bool m_Resolved;

    // The device the names were made on: a target kept from an earlier device (a client run again in one process)
    // holds names that died with it.
    int m_Generation;

    /// <summary>The framebuffer to draw into: the multisampled one, or the plain one after <see cref="ResolveForDrawing"/>.</summary>
    public uint Framebuffer
    {
        get => m_Resolved ? m_ResolveFramebuffer : m_Framebuffer;
        private set => m_Framebuffer = value;
    }

    /// <summary>Whether the target draws into multisampled buffers.</summary>
    public bool IsMultisampled => m_ResolveFramebuffer != 0;

    /// <summary>Whether the picture has been resolved for drawing and now lives in the plain images.</summary>
    public bool IsResolvedForDrawing => m_Resolved;
    public uint ColorTexture { get; private set; }

    /// <summary>The depth texture; 0 while the target is multisampled.</summary>
    public uint DepthTexture { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Samples a pixel (1: none); a colour target only. A change takes effect at the next size check.</summary>
    public int Samples
    {
        get => m_Samples;
        set
        {
            int samples = Math.Max(1, value);
            if (samples == m_Samples)
                return;
            m_Samples = samples;
            Dispose();
        }
    }

    /// <summary>
    /// A target with colour; <paramref name="depthCompare"/> makes a depth-only target for shadow lookups, with a
    /// 32-bit float depth unless <paramref name="depthFormat"/> says otherwise. Other targets keep an 8-bit stencil
    /// beside their 32-bit depth, for materials that test and write it (and so that depth copies between them match).
    /// </summary>
    public RenderTarget(
        SizedInternalFormat colorFormat,
        bool hasColor = true,
        bool depthCompare = false,
        SizedInternalFormat depthFormat = SizedInternalFormat.DepthComponent32f
    )
    {
        m_ColorFormat = colorFormat;
        m_HasColor = hasColor;
        m_DepthCompare = depthCompare;
        m_DepthFormat =
            !depthCompare && depthFormat == SizedInternalFormat.DepthComponent32f
                ? SizedInternalFormat.Depth32fStencil8
                : depthFormat;
    }

    /// <summary>Whether the depth attachment carries a stencil.</summary>
    public bool HasStencil => m_DepthFormat == SizedInternalFormat.Depth32fStencil8;

    FramebufferAttachment DepthAttachment =>
        HasStencil
            ? FramebufferAttachment.DepthStencilAttachment
            : FramebufferAttachment.DepthAttachment;

    /// <summary>Makes the target the given size, reallocating only when the size changed.</summary>
    public void EnsureSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (
            m_Framebuffer != 0
            && m_Generation == Graphics.Generation
            && width == Width
            && height == Height
        )
        {
            return;
        }
        Dispose();
        var gl = Graphics.Gl;
        Width = width;
        Height = height;
        Framebuffer = gl.CreateFramebuffer();
        m_Generation = Graphics.Generation;
        if (m_HasColor && m_Samples > 1)
        {
            CreateMultisampled(gl, width, height);
            return;
        }
        if (m_HasColor)
        {
            AttachColorTexture(gl, Framebuffer, width, height);
        }
        else
        {
            gl.NamedFramebufferDrawBuffer(Framebuffer, ColorBuffer.None);
            gl.NamedFramebufferReadBuffer(Framebuffer, GLEnum.None);
        }
        DepthTexture = gl.CreateTexture(TextureTarget.Texture2D);
        gl.TextureStorage2D(DepthTexture, 1, m_DepthFormat, (uint)width, (uint)height);
        if (m_DepthCompare)
        {
            gl.TextureParameter(
                DepthTexture,
                TextureParameterName.TextureMinFilter,
                (int)TextureMinFilter.Linear
            );
            gl.TextureParameter(
                DepthTexture,
                TextureParameterName.TextureMagFilter,
                (int)TextureMagFilter.Linear
            );
            gl.TextureParameter(
                DepthTexture,
                TextureParameterName.TextureWrapS,
                (int)TextureWrapMode.ClampToBorder
            );
            gl.TextureParameter(
                DepthTexture,
                TextureParameterName.TextureWrapT,
                (int)TextureWrapMode.ClampToBorder
            );
            gl.TextureParameter(
                DepthTexture,
                TextureParameterName.TextureCompareMode,
                (int)TextureCompareMode.CompareRefToTexture
            );
            gl.TextureParameter(
                DepthTexture,
                TextureParameterName.TextureCompareFunc,
                (int)DepthFunction.Lequal
            );
            // Outside the map nothing is in shadow.
            Span<float> border = [1f, 1f, 1f, 1f];
            gl.TextureParameter(DepthTexture, TextureParameterName.TextureBorderColor, border);
        }
        gl.NamedFramebufferTexture(Framebuffer, DepthAttachment, DepthTexture, 0);
        Check(gl, Framebuffer, width, height);
    }

    // A colour texture of the target's format, filtered linearly and clamped, as the framebuffer's colour.
    void AttachColorTexture(GL gl, uint framebuffer, int width, int height)
    {
        ColorTexture = gl.CreateTexture(TextureTarget.Texture2D);
        gl.TextureStorage2D(ColorTexture, 1, m_ColorFormat, (uint)width, (uint)height);
        gl.TextureParameter(
            ColorTexture,
            TextureParameterName.TextureMinFilter,
            (int)TextureMinFilter.Linear
        );
        gl.TextureParameter(
            ColorTexture,
            TextureParameterName.TextureMagFilter,
            (int)TextureMagFilter.Linear
        );
        gl.TextureParameter(
            ColorTexture,
            TextureParameterName.TextureWrapS,
            (int)TextureWrapMode.ClampToEdge
        );
        gl.TextureParameter(
            ColorTexture,
            TextureParameterName.TextureWrapT,
            (int)TextureWrapMode.ClampToEdge
        );
        gl.NamedFramebufferTexture(
            framebuffer,
            FramebufferAttachment.ColorAttachment0,
            ColorTexture,
            0
        );
    }

    void CreateMultisampled(GL gl, int width, int height)
    {
        m_ColorSamples = gl.CreateRenderbuffer();
        gl.NamedRenderbufferStorageMultisample(
            m_ColorSamples,
            (uint)m_Samples,
            (InternalFormat)m_ColorFormat,
            (uint)width,
            (uint)height
        );
        gl.NamedFramebufferRenderbuffer(
            Framebuffer,
            FramebufferAttachment.ColorAttachment0,
            RenderbufferTarget.Renderbuffer,
            m_ColorSamples
        );
        m_DepthSamples = gl.CreateRenderbuffer();
        gl.NamedRenderbufferStorageMultisample(
            m_DepthSamples,
            (uint)m_Samples,
            (InternalFormat)m_DepthFormat,
            (uint)width,
            (uint)height
        );
        gl.NamedFramebufferRenderbuffer(
            Framebuffer,
            DepthAttachment,
            RenderbufferTarget.Renderbuffer,
            m_DepthSamples
        );
        Check(gl, Framebuffer, width, height);
        // What the samples resolve into, and what is sampled and read back; its depth lets passes drawn after a
        // resolve for drawing still test against the scene.
        m_ResolveFramebuffer = gl.CreateFramebuffer();
        AttachColorTexture(gl, m_ResolveFramebuffer, width, height);
        m_ResolveDepth = gl.CreateTexture(TextureTarget.Texture2D);
        gl.TextureStorage2D(m_ResolveDepth, 1, m_DepthFormat, (uint)width, (uint)height);
        gl.NamedFramebufferTexture(
            m_ResolveFramebuffer,
            FramebufferAttachment.DepthAttachment,
            m_ResolveDepth,
            0
        );
        Check(gl, m_ResolveFramebuffer, width, height);
    }

    static void Check(GL gl, uint framebuffer, int width, int height)
    {
        var status = gl.CheckNamedFramebufferStatus(framebuffer, FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
            throw new InvalidOperationException(
                $"rendering: framebuffer {width}x{height} is incomplete ({status})"
            );
    }

    /// <summary>
    /// Averages a multisampled target's samples into <see cref="ColorTexture"/>; nothing to do otherwise, nor after
    /// <see cref="ResolveForDrawing"/>, when the colour texture already holds the picture.
    /// </summary>
    public void Resolve()
    {
        if (m_ResolveFramebuffer == 0 || m_Resolved)
            return;
        Graphics.Gl.BlitNamedFramebuffer(
            m_Framebuffer,
            m_ResolveFramebuffer,
            0,
            0,
            Width,
            Height,
            0,
            0,
            Width,
            Height,
            ClearBufferMask.ColorBufferBit,
            BlitFramebufferFilter.Nearest
        );
    }

    /// <summary>
    /// Resolves colour and depth once and draws into the plain images from now on (<see cref="Framebuffer"/> names
    /// them) until <see cref="EndResolvedDrawing"/>; nothing to do on a plain target or a second call.
    /// </summary>
    public void ResolveForDrawing()
    {
        if (m_ResolveFramebuffer == 0 || m_Resolved)
            return;
        Graphics.Gl.BlitNamedFramebuffer(
            m_Framebuffer,
            m_ResolveFramebuffer,
            0,
            0,
            Width,
            Height,
            0,
            0,
            Width,
            Height,
            ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit,
            BlitFramebufferFilter.Nearest
        );
        m_Resolved = true;
    }

    /// <summary>Draws into the multisampled buffers again, as at the start of a frame.</summary>
    public void EndResolvedDrawing() => m_Resolved = false;

    /// <summary>Reads the colour attachment as RGBA8, bottom row first (a multisampled target's last resolve).</summary>
    public byte[] ReadColor()
    {
        var pixels = new byte[Width * Height * 4];
        ReadColor(pixels);
        return pixels;
    }

    /// <summary>
    /// Reads the colour attachment as RGBA8, bottom row first, into <paramref name="pixels"/>, which holds at least
    /// <see cref="Width"/> × <see cref="Height"/> × 4 bytes: a target read back every frame makes no garbage.
    /// </summary>
    public unsafe void ReadColor(Span<byte> pixels)
    {
        if (pixels.Length < Width * Height * 4)
            throw new ArgumentException(
                $"{Width}x{Height} texels take {Width * Height * 4} bytes; {pixels.Length} were given",
                nameof(pixels)
            );
        var gl = Graphics.Gl;
        gl.BindFramebuffer(
            FramebufferTarget.ReadFramebuffer,
            m_ResolveFramebuffer != 0 ? m_ResolveFramebuffer : Framebuffer
        );
        fixed (byte* p = pixels)
        {
            gl.ReadPixels(
                0,
                0,
                (uint)Width,
                (uint)Height,
                PixelFormat.Rgba,
                PixelType.UnsignedByte,
                p
            );
        }
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
    }

    public void Dispose()
    {
        // Names of an earlier device are only forgotten: deleted now, they could free another object's.
        if (m_Framebuffer != 0 && Graphics.IsReady && m_Generation == Graphics.Generation)
        {
            var gl = Graphics.Gl;
            gl.DeleteFramebuffer(m_Framebuffer);
            if (ColorTexture != 0)
                gl.DeleteTexture(ColorTexture);
            if (DepthTexture != 0)
                gl.DeleteTexture(DepthTexture);
            if (m_ResolveFramebuffer != 0)
                gl.DeleteFramebuffer(m_ResolveFramebuffer);
            if (m_ResolveDepth != 0)
                gl.DeleteTexture(m_ResolveDepth);
            if (m_ColorSamples != 0)
                gl.DeleteRenderbuffer(m_ColorSamples);
            if (m_DepthSamples != 0)
                gl.DeleteRenderbuffer(m_DepthSamples);
        }
        Framebuffer =
            ColorTexture =
            DepthTexture =
            m_ResolveFramebuffer =
            m_ResolveDepth =
            m_ColorSamples =
            m_DepthSamples =
                0;
        Width = Height = 0;
        m_Resolved = false;
    }
}
