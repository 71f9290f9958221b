using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>An immutable 2D texture on the GPU, sampled with mipmaps.</summary>
internal sealed partial class GpuTexture : IDisposable
{
    int m_Generation;

    public uint Handle { get; private set; }

    // The anisotropy level the current handle samples with; a new handle starts without.
    int m_Aniso;

    /// <summary>False once the context it was made in is gone.</summary>
    public bool IsCurrent => Handle != 0 && m_Generation == Graphics.Generation;

    /// <summary>Uploads RGBA8 pixels, bottom row first. Colour textures are stored sRGB so that sampling gives linear values.</summary>
    public unsafe void Upload(
        int width,
        int height,
        ReadOnlySpan<byte> rgba,
        bool srgb,
        bool filtered,
        bool repeat
    )
    {
        var gl = Graphics.Gl;
        Delete();
        m_Generation = Graphics.Generation;
        Handle = gl.CreateTexture(TextureTarget.Texture2D);
        m_Aniso = 0;
        int levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
        gl.TextureStorage2D(
            Handle,
            (uint)levels,
            srgb ? SizedInternalFormat.Srgb8Alpha8 : SizedInternalFormat.Rgba8,
            (uint)width,
            (uint)height
        );
        fixed (byte* p = rgba)
        {
            gl.TextureSubImage2D(
                Handle,
                0,
                0,
                0,
                (uint)width,
                (uint)height,
                PixelFormat.Rgba,
                PixelType.UnsignedByte,
                p
            );
        }
        gl.GenerateTextureMipmap(Handle);
        var wrap = repeat ? (int)TextureWrapMode.Repeat : (int)TextureWrapMode.ClampToEdge;
        gl.TextureParameter(Handle, TextureParameterName.TextureWrapS, wrap);
        gl.TextureParameter(Handle, TextureParameterName.TextureWrapT, wrap);
        gl.TextureParameter(
            Handle,
            TextureParameterName.TextureMinFilter,
            filtered
                ? (int)TextureMinFilter.LinearMipmapLinear
                : (int)TextureMinFilter.NearestMipmapNearest
        );
        gl.TextureParameter(
            Handle,
            TextureParameterName.TextureMagFilter,
            filtered ? (int)TextureMagFilter.Linear : (int)TextureMagFilter.Nearest
        );
    }

    /// <summary>Sets the anisotropic filtering level (0 or 1 is off) when it differs from the one in force.</summary>
    public void SetAniso(int level)
    {
        level = level > 1 ? level : 0;
        if (level == m_Aniso || !IsCurrent)
            return;
        m_Aniso = level;
        // GL_TEXTURE_MAX_ANISOTROPY, core since 4.6 and an extension everywhere before; 1 is the GL's "off".
        Graphics.Gl.TextureParameter(
            Handle,
            (TextureParameterName)0x84FE,
            (float)Math.Max(level, 1)
        );
    }

    public void Bind(int unit) => Graphics.Gl.BindTextureUnit((uint)unit, Handle);

    public void Dispose()
    {
        Delete();
        GC.SuppressFinalize(this);
    }

    void Delete()
    {
        if (IsCurrent && Graphics.IsReady)
        {
            Graphics.Gl.DeleteTexture(Handle);
        }
        Handle = 0;
    }

    ~GpuTexture() => GpuGarbage.Enqueue(GpuGarbage.Kind.Texture, Handle, m_Generation);
}
