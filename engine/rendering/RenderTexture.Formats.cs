using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>What one texel of a render texture holds.</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit sRGB colour with alpha: what a camera draws a picture into.</summary>
    Default = 0,

    /// <summary>Four 16-bit float channels.</summary>
    ARGBHalf = 1,

    /// <summary>Four 32-bit float channels.</summary>
    ARGBFloat = 2,

    /// <summary>One 8-bit unsigned normalised channel.</summary>
    R8 = 3,

    /// <summary>One 16-bit float channel.</summary>
    RHalf = 4,

    /// <summary>One 32-bit float channel.</summary>
    RFloat = 5,

    /// <summary>8-bit linear colour with alpha (no sRGB conversion).</summary>
    ARGB32Linear = 6,

    /// <summary>Two 8-bit unsigned normalised channels.</summary>
    RG8 = 7,

    /// <summary>10-bit unsigned normalised red, green and blue with a 2-bit alpha: keep nothing finer than 1/3 in alpha.</summary>
    RGB10A2 = 8,

    /// <summary>
    /// A 16-bit depth buffer alone, no colour: a shadow map. Sampled through <see cref="RenderTexture.DepthTexture"/>
    /// it compares (a shadow sampler), bilinear, and reads 1 (lit) outside.
    /// </summary>
    Depth16 = 9,
}

// Render textures of other texel formats than the picture's: float state that shaders write and read back the
// next pass, values uploaded from the CPU, and how they are sampled.
public sealed partial class RenderTexture
{
    readonly RenderTextureFormat m_Format;
    FilterMode m_Filter = FilterMode.Bilinear;
    uint m_SampledTexture;

    /// <summary>
    /// A render texture of <paramref name="width"/> by <paramref name="height"/> texels of
    /// <paramref name="format"/>, its device memory not yet made; throws for a size under 1 x 1 or an unknown
    /// format.
    /// </summary>
    public RenderTexture(int width, int height, RenderTextureFormat format)
        : this(width, height)
    {
        if (!Enum.IsDefined(format))
            throw new ArgumentOutOfRangeException(
                nameof(format),
                $"render texture: no texel format {(int)format}"
            );
        m_Format = format;
    }

    /// <summary>What one texel holds.</summary>
    public RenderTextureFormat Format => m_Format;

    /// <summary>Channels a texel of <see cref="Format"/> has.</summary>
    public int Channels =>
        m_Format switch
        {
            RenderTextureFormat.R8
            or RenderTextureFormat.RHalf
            or RenderTextureFormat.RFloat
            or RenderTextureFormat.Depth16 => 1,
            RenderTextureFormat.RG8 => 2,
            _ => 4,
        };

    /// <summary>Whether the texture is a depth buffer alone (<see cref="RenderTextureFormat.Depth16"/>).</summary>
    public bool IsDepthFormat => m_Format == RenderTextureFormat.Depth16;

    /// <summary>
    /// How sampling reads between texels: <see cref="FilterMode.Point"/> reads the nearest texel alone, as state
    /// textures need. Bilinear by default.
    /// </summary>
    public FilterMode Filter
    {
        get => m_Filter;
        set
        {
            if (m_Filter == value)
                return;
            m_Filter = value;
            m_SampledTexture = 0;
        }
    }

    SizedInternalFormat GlColorFormat =>
        m_Format switch
        {
            RenderTextureFormat.ARGBHalf => SizedInternalFormat.Rgba16f,
            RenderTextureFormat.ARGBFloat => SizedInternalFormat.Rgba32f,
            RenderTextureFormat.R8 => SizedInternalFormat.R8,
            RenderTextureFormat.RHalf => SizedInternalFormat.R16f,
            RenderTextureFormat.RFloat => SizedInternalFormat.R32f,
            RenderTextureFormat.ARGB32Linear => SizedInternalFormat.Rgba8,
            RenderTextureFormat.RG8 => SizedInternalFormat.RG8,
            RenderTextureFormat.RGB10A2 => SizedInternalFormat.Rgb10A2,
            RenderTextureFormat.Depth16 => SizedInternalFormat.DepthComponent16,
            _ => SizedInternalFormat.Srgb8Alpha8,
        };

    // The target sets linear filtering on each colour texture it makes; a point-sampled texture changes it once.
    void ApplySampling(RenderTarget target)
    {
        uint texture = target.ColorTexture;
        if (texture == 0 || texture == m_SampledTexture)
            return;
        m_SampledTexture = texture;
        if (m_Filter == FilterMode.Bilinear)
            return;
        var gl = Graphics.Gl;
        gl.TextureParameter(
            texture,
            TextureParameterName.TextureMinFilter,
            (int)TextureMinFilter.Nearest
        );
        gl.TextureParameter(
            texture,
            TextureParameterName.TextureMagFilter,
            (int)TextureMagFilter.Nearest
        );
    }

    /// <summary>
    /// Uploads texel values from the CPU, <see cref="Channels"/> floats a texel, bottom row first, x fastest;
    /// throws when the count does not match. Nothing happens without a graphics device.
    /// </summary>
    public unsafe void SetPixelData(ReadOnlySpan<float> values)
    {
        ThrowIfDestroyed();
        if (IsDepthFormat)
            throw new InvalidOperationException(
                $"render texture \"{Name}\": a depth buffer is drawn, not uploaded"
            );
        int expected = Width * Height * VolumeDepth * Channels;
        if (values.Length != expected)
            throw new ArgumentException(
                $"render texture \"{Name}\": {values.Length} values given, {expected} needed ({Width} x {Height} x {VolumeDepth} x {Channels})",
                nameof(values)
            );
        if (!Graphics.IsReady)
            return;
        if (IsVolume)
        {
            UploadVolume(values);
            return;
        }
        var target = EnsureTarget();
        fixed (float* p = values)
        {
            Graphics.Gl.TextureSubImage2D(
                target.ColorTexture,
                0,
                0,
                0,
                (uint)Width,
                (uint)Height,
                Channels switch
                {
                    1 => PixelFormat.Red,
                    2 => PixelFormat.RG,
                    _ => PixelFormat.Rgba,
                },
                PixelType.Float,
                p
            );
        }
    }

    /// <summary>Uploads one four-channel value a texel; see <see cref="SetPixelData(ReadOnlySpan{float})"/>.</summary>
    public void SetPixelData(ReadOnlySpan<Vector4> values) =>
        SetPixelData(System.Runtime.InteropServices.MemoryMarshal.Cast<Vector4, float>(values));

    /// <summary>
    /// Reads the texels back as four floats each, bottom row first; null before anything was drawn. It waits for
    /// the GPU: for tools and tests, never for a frame's work.
    /// </summary>
    public unsafe float[]? ReadFloatPixels()
    {
        if (m_Target is null || !Graphics.IsReady)
            return null;
        var pixels = new float[Width * Height * 4];
        var gl = Graphics.Gl;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, m_Target.Framebuffer);
        fixed (float* p = pixels)
        {
            gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.Float, p);
        }
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        return pixels;
    }
}

public sealed partial class RenderTexture
{
    Texture2D? m_DepthView;

    /// <summary>
    /// The texture through which shaders read this render texture's depth buffer (0 near to 1 far, as the camera
    /// that drew here wrote it). Made on first use; it lives as long as the render texture.
    /// </summary>
    public Texture2D DepthTexture
    {
        get
        {
            ThrowIfDestroyed();
            return IsAlive(m_DepthView)
                ? m_DepthView
                : m_DepthView = new Texture2D(this, depth: true);
        }
    }
}
