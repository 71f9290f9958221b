using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Render textures with a chain of mip levels that passes draw one level at a time (nothing generates them): maps
// whose every level is worked out by a shader, such as an environment map blended level by level.
public sealed partial class RenderTexture
{
    uint m_MipTexture;
    uint[] m_MipFramebuffers = [];
    int m_MipGeneration = -1;
    bool m_MirrorWrap;

    /// <summary>
    /// A 2D render texture of <paramref name="width"/> by <paramref name="height"/> 8-bit sRGB texels with the whole
    /// chain of mip levels, each drawn on its own (<see cref="Blit(Material, RenderTexture, int, ShaderPass)"/>)
    /// and sampled trilinearly; throws for a size under 1 x 1.
    /// </summary>
    public RenderTexture(int width, int height, bool useMipMap, string name)
        : this(width, height)
    {
        UseMipMap = useMipMap;
        Name = name;
    }

    /// <summary>Whether the texture holds a chain of mip levels drawn one at a time.</summary>
    public bool UseMipMap { get; }

    /// <summary>Mip levels held: the whole chain down to 1 x 1, or 1.</summary>
    public int MipCount => UseMipMap ? 1 + (int)Math.Floor(Math.Log2(Math.Max(Width, Height))) : 1;

    /// <summary>Whether sampling mirrors the texture outside 0..1 (else it repeats). Mipmapped textures only.</summary>
    public bool MirrorWrap
    {
        get => m_MirrorWrap;
        set
        {
            m_MirrorWrap = value;
            if (m_MipTexture != 0 && m_MipGeneration == Graphics.Generation)
                ApplyMipSampling();
        }
    }

    /// <summary>The texture of the mip chain, made on first use; 0 without a graphics device.</summary>
    internal uint EnsureMips()
    {
        if (!Graphics.IsReady)
            return 0;
        if (m_MipTexture != 0 && m_MipGeneration == Graphics.Generation)
            return m_MipTexture;
        var gl = Graphics.Gl;
        m_MipGeneration = Graphics.Generation;
        gl.CreateTextures(TextureTarget.Texture2D, 1, out m_MipTexture);
        int levels = MipCount;
        gl.TextureStorage2D(
            m_MipTexture,
            (uint)levels,
            SizedInternalFormat.Srgb8Alpha8,
            (uint)Width,
            (uint)Height
        );
        ApplyMipSampling();
        m_MipFramebuffers = new uint[levels];
        for (int level = 0; level < levels; level++)
        {
            gl.CreateFramebuffers(1, out uint fbo);
            gl.NamedFramebufferTexture(
                fbo,
                FramebufferAttachment.ColorAttachment0,
                m_MipTexture,
                level
            );
            m_MipFramebuffers[level] = fbo;
        }
        return m_MipTexture;
    }

    void ApplyMipSampling()
    {
        var gl = Graphics.Gl;
        int wrap = (int)(m_MirrorWrap ? TextureWrapMode.MirroredRepeat : TextureWrapMode.Repeat);
        gl.TextureParameter(m_MipTexture, TextureParameterName.TextureWrapS, wrap);
        gl.TextureParameter(m_MipTexture, TextureParameterName.TextureWrapT, wrap);
        gl.TextureParameter(
            m_MipTexture,
            TextureParameterName.TextureMinFilter,
            (int)TextureMinFilter.LinearMipmapLinear
        );
        gl.TextureParameter(
            m_MipTexture,
            TextureParameterName.TextureMagFilter,
            (int)TextureMagFilter.Linear
        );
    }

    // The framebuffer that draws into one level, with that level's size.
    (uint Framebuffer, int Width, int Height) MipTarget(int mip)
    {
        if ((uint)mip >= (uint)MipCount)
            throw new ArgumentOutOfRangeException(
                nameof(mip),
                $"render texture \"{Name}\": mip {mip} is outside 0..{MipCount - 1}"
            );
        if (!UseMipMap)
        {
            var rt = EnsureTarget();
            return (rt.Framebuffer, Width, Height);
        }
        EnsureMips();
        return (m_MipFramebuffers[mip], Math.Max(1, Width >> mip), Math.Max(1, Height >> mip));
    }

    /// <summary>
    /// Draws <paramref name="material"/> over the whole of mip level <paramref name="mip"/> of
    /// <paramref name="target"/>, as the other blit does over a whole texture: one triangle placed from gl_VertexID,
    /// no blending, depth or culling; what the level held before is not read. Nothing happens without a device.
    /// </summary>
    public static void Blit(
        Material material,
        RenderTexture target,
        int mip,
        ShaderPass pass = ShaderPass.ForwardLit
    )
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(material);
        target.ThrowIfDestroyed();
        if ((uint)mip >= (uint)target.MipCount)
            throw new ArgumentOutOfRangeException(
                nameof(mip),
                $"render texture \"{target.Name}\": mip {mip} is outside 0..{target.MipCount - 1}"
            );
        if (!Graphics.IsReady)
            return;
        var (framebuffer, w, h) = target.MipTarget(mip);
        DrawPass(material, pass, framebuffer, w, h);
    }

    /// <summary>The texels of one mip level as RGBA8, bottom row first; null without a device. For tools and tests.</summary>
    public unsafe byte[]? ReadMipPixels(int mip)
    {
        ThrowIfDestroyed();
        if (!Graphics.IsReady || (!UseMipMap && m_Target is null))
            return null;
        var (framebuffer, w, h) = MipTarget(mip);
        var pixels = new byte[w * h * 4];
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, framebuffer);
        fixed (byte* p = pixels)
            gl.ReadPixels(0, 0, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        return pixels;
    }

    void ReleaseMips()
    {
        if (m_MipTexture == 0)
            return;
        if (Graphics.IsReady && m_MipGeneration == Graphics.Generation)
        {
            var gl = Graphics.Gl;
            foreach (var fbo in m_MipFramebuffers)
                gl.DeleteFramebuffer(fbo);
            gl.DeleteTexture(m_MipTexture);
        }
        m_MipTexture = 0;
        m_MipFramebuffers = [];
    }
}
