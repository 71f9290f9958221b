using Silk.NET.OpenGL;

namespace VxEngine;

/// <summary>An off-screen framebuffer: an optional colour texture of a given format and a depth texture.</summary>
internal sealed class RenderTarget : IDisposable
{
    readonly SizedInternalFormat m_ColorFormat;
    readonly bool m_HasColor;
    readonly bool m_DepthCompare;

    public uint Framebuffer { get; private set; }
    public uint ColorTexture { get; private set; }
    public uint DepthTexture { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>A target with colour; <paramref name="depthCompare"/> makes a depth-only target for shadow lookups.</summary>
    public RenderTarget(
        SizedInternalFormat colorFormat,
        bool hasColor = true,
        bool depthCompare = false
    )
    {
        m_ColorFormat = colorFormat;
        m_HasColor = hasColor;
        m_DepthCompare = depthCompare;
    }

    /// <summary>Makes the target the given size, reallocating only when the size changed.</summary>
    public void EnsureSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (Framebuffer != 0 && width == Width && height == Height)
        {
            return;
        }
        Dispose();
        var gl = Graphics.Gl;
        Width = width;
        Height = height;
        Framebuffer = gl.CreateFramebuffer();
        if (m_HasColor)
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
                Framebuffer,
                FramebufferAttachment.ColorAttachment0,
                ColorTexture,
                0
            );
        }
        else
        {
            gl.NamedFramebufferDrawBuffer(Framebuffer, ColorBuffer.None);
            gl.NamedFramebufferReadBuffer(Framebuffer, GLEnum.None);
        }
        DepthTexture = gl.CreateTexture(TextureTarget.Texture2D);
        gl.TextureStorage2D(
            DepthTexture,
            1,
            SizedInternalFormat.DepthComponent32f,
            (uint)width,
            (uint)height
        );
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
        gl.NamedFramebufferTexture(
            Framebuffer,
            FramebufferAttachment.DepthAttachment,
            DepthTexture,
            0
        );
        var status = gl.CheckNamedFramebufferStatus(Framebuffer, FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException(
                $"rendering: framebuffer {width}x{height} is incomplete ({status})"
            );
        }
    }

    /// <summary>Reads the colour attachment as RGBA8, bottom row first.</summary>
    public unsafe byte[] ReadColor()
    {
        var pixels = new byte[Width * Height * 4];
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Framebuffer);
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
        return pixels;
    }

    public void Dispose()
    {
        if (Framebuffer != 0 && Graphics.IsReady)
        {
            var gl = Graphics.Gl;
            gl.DeleteFramebuffer(Framebuffer);
            if (ColorTexture != 0)
                gl.DeleteTexture(ColorTexture);
            gl.DeleteTexture(DepthTexture);
        }
        Framebuffer = ColorTexture = DepthTexture = 0;
        Width = Height = 0;
    }
}
