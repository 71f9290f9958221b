using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// A texture that a camera draws into instead of the window: 8-bit sRGB colour with alpha and a 32-bit depth
/// buffer. Its device memory is made by <see cref="Create"/> (or at the first draw) and given back by
/// <see cref="Release"/>; the texture can be created again after that.
/// </summary>
public sealed partial class RenderTexture : EngineObject
{
    RenderTarget? m_Target;

    /// <summary>
    /// A render texture of <paramref name="width"/> by <paramref name="height"/> pixels, its device memory not yet
    /// made; throws for a size under 1 x 1.
    /// </summary>
    public RenderTexture(int width, int height)
        : base("")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(
                nameof(width),
                $"a render texture is at least 1 x 1, not {width} x {height}"
            );
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Whether device memory is held now.</summary>
    public bool IsCreated => m_Target is not null || m_Volume != 0 || m_MipTexture != 0;

    /// <summary>Makes the device memory now when a graphics device is ready, else at the first draw.</summary>
    public void Create()
    {
        if (Graphics.IsReady && IsVolume)
            EnsureVolume();
        else if (Graphics.IsReady && UseMipMap)
            EnsureMips();
        else if (Graphics.IsReady)
            EnsureTarget();
    }

    /// <summary>Gives the device memory back.</summary>
    public void Release()
    {
        ReleaseVolume();
        ReleaseMips();
        m_Target?.Dispose();
        m_Target = null;
    }

    internal RenderTarget EnsureTarget()
    {
        if (IsVolume)
            throw new InvalidOperationException(
                $"render texture \"{Name}\": a 3D texture is written by compute kernels, not drawn into"
            );
        m_Target ??= IsDepthFormat
            ? new RenderTarget(
                GlColorFormat,
                hasColor: false,
                depthCompare: true,
                SizedInternalFormat.DepthComponent16
            )
            : new RenderTarget(GlColorFormat);
        m_Target.EnsureSize(Width, Height);
        ApplySampling(m_Target);
        return m_Target;
    }

    /// <summary>The colour as RGBA8, bottom row first; null before anything was drawn.</summary>
    public byte[]? ReadPixels() =>
        m_Target is null || !Graphics.IsReady ? null : m_Target.ReadColor();

    /// <summary>
    /// The colour as RGBA8, bottom row first, into <paramref name="pixels"/> (at least width × height × 4 bytes);
    /// false, reading nothing, before anything was drawn.
    /// </summary>
    public bool ReadPixels(Span<byte> pixels)
    {
        if (m_Target is null || !Graphics.IsReady)
            return false;
        m_Target.ReadColor(pixels);
        return true;
    }

    /// <summary>Gives the device memory back.</summary>
    protected override void OnObjectDestroyed()
    {
        Release();
        if (IsAlive(m_View))
            DestroyNow(m_View);
        if (IsAlive(m_DepthView))
            DestroyNow(m_DepthView);
    }
}
