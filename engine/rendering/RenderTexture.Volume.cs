using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Render textures of three dimensions: volumes that compute kernels write slice by slice (as images) and read
// back filtered (as samplers), such as a froxel grid. They have no framebuffer: nothing draws into them.
public sealed partial class RenderTexture
{
    uint m_Volume;
    int m_VolumeGeneration = -1;

    /// <summary>
    /// A 3D render texture of <paramref name="width"/> x <paramref name="height"/> x <paramref name="volumeDepth"/>
    /// texels of <paramref name="format"/> (a colour format), filtered trilinearly and clamped; its device memory
    /// not yet made. Throws for a size under 1 in any direction or a depth format.
    /// </summary>
    public RenderTexture(int width, int height, int volumeDepth, RenderTextureFormat format)
        : this(width, height, format)
    {
        if (volumeDepth <= 0)
            throw new ArgumentOutOfRangeException(
                nameof(volumeDepth),
                $"a 3D render texture is at least 1 deep, not {volumeDepth}"
            );
        if (format == RenderTextureFormat.Depth16 || format == RenderTextureFormat.Default)
            throw new ArgumentOutOfRangeException(
                nameof(format),
                $"a 3D render texture holds linear colour or values, not {format}"
            );
        VolumeDepth = volumeDepth;
        IsVolume = true;
    }

    WrapMode m_VolumeWrap = WrapMode.Clamp;

    /// <summary>
    /// What a 3D texture gives outside 0..1 in every direction: clamped by default; a volume that moves with the
    /// viewer and is written a slice at a time at its cells modulo its size repeats.
    /// </summary>
    public WrapMode VolumeWrap
    {
        get => m_VolumeWrap;
        set
        {
            if (m_VolumeWrap == value)
                return;
            m_VolumeWrap = value;
            if (m_Volume != 0 && Graphics.IsReady && m_VolumeGeneration == Graphics.Generation)
                ApplyVolumeWrap(m_Volume);
        }
    }

    /// <summary>Binds a 3D texture to a texture unit for sampling, or none (which reads black).</summary>
    internal static void BindVolume(RenderTexture? volume, int unit)
    {
        uint handle =
            volume != null && volume.IsVolume && Graphics.IsReady ? volume.EnsureVolume() : 0;
        Graphics.Gl.BindTextureUnit((uint)unit, handle);
    }

    void ApplyVolumeWrap(uint volume)
    {
        int wrap =
            m_VolumeWrap == WrapMode.Repeat
                ? (int)TextureWrapMode.Repeat
                : (int)TextureWrapMode.ClampToEdge;
        var gl = Graphics.Gl;
        gl.TextureParameter(volume, TextureParameterName.TextureWrapS, wrap);
        gl.TextureParameter(volume, TextureParameterName.TextureWrapT, wrap);
        gl.TextureParameter(volume, TextureParameterName.TextureWrapR, wrap);
    }

    /// <summary>Slices of a 3D texture; 1 for a flat one.</summary>
    public int VolumeDepth { get; } = 1;

    /// <summary>Whether this is a 3D texture.</summary>
    public bool IsVolume { get; }

    /// <summary>The GL texture that compute kernels bind as an image or a sampler; 0 without a device.</summary>
    internal uint ComputeHandle()
    {
        ThrowIfDestroyed();
        if (!Graphics.IsReady)
            return 0;
        if (IsVolume)
            return EnsureVolume();
        return IsDepthFormat ? EnsureTarget().DepthTexture : EnsureTarget().ColorTexture;
    }

    /// <summary>The texel format a kernel's image of this texture must declare.</summary>
    internal SizedInternalFormat ImageFormat => GlColorFormat;

    uint EnsureVolume()
    {
        var gl = Graphics.Gl;
        if (m_Volume != 0 && m_VolumeGeneration == Graphics.Generation)
            return m_Volume;
        m_VolumeGeneration = Graphics.Generation;
        m_Volume = gl.CreateTexture(TextureTarget.Texture3D);
        gl.TextureStorage3D(
            m_Volume,
            1,
            GlColorFormat,
            (uint)Width,
            (uint)Height,
            (uint)VolumeDepth
        );
        var filter = m_Filter == FilterMode.Bilinear ? (int)GLEnum.Linear : (int)GLEnum.Nearest;
        gl.TextureParameter(m_Volume, TextureParameterName.TextureMinFilter, filter);
        gl.TextureParameter(m_Volume, TextureParameterName.TextureMagFilter, filter);
        ApplyVolumeWrap(m_Volume);
        return m_Volume;
    }

    unsafe void UploadVolume(ReadOnlySpan<float> values)
    {
        uint volume = EnsureVolume();
        fixed (float* p = values)
            Graphics.Gl.TextureSubImage3D(
                volume,
                0,
                0,
                0,
                0,
                (uint)Width,
                (uint)Height,
                (uint)VolumeDepth,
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

    /// <summary>
    /// Reads a 3D texture back as four floats a texel, slice by slice, bottom row first; null before it was made.
    /// It waits for the GPU: for tools and tests.
    /// </summary>
    public unsafe float[]? ReadVolumeFloats()
    {
        if (
            !IsVolume
            || m_Volume == 0
            || !Graphics.IsReady
            || m_VolumeGeneration != Graphics.Generation
        )
            return null;
        var values = new float[Width * Height * VolumeDepth * 4];
        var gl = Graphics.Gl;
        gl.MemoryBarrier(MemoryBarrierMask.TextureUpdateBarrierBit);
        fixed (float* p = values)
            gl.GetTextureImage(
                m_Volume,
                0,
                PixelFormat.Rgba,
                PixelType.Float,
                (uint)(values.Length * sizeof(float)),
                p
            );
        return values;
    }

    void ReleaseVolume()
    {
        if (m_Volume != 0 && Graphics.IsReady && m_VolumeGeneration == Graphics.Generation)
            Graphics.Gl.DeleteTexture(m_Volume);
        m_Volume = 0;
    }
}
