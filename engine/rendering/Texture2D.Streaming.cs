namespace VxEngine.Rendering;

// What mip streaming keeps of a texture: the levels it drops on top of the master texture limit.
public sealed partial class Texture2D
{
    int m_StreamedDrop;

    /// <summary>The budget this texture's levels count against while streamed; "" for none but the total.</summary>
    public string StreamingCategory { get; set; } = "";

    /// <summary>Levels mip streaming leaves out of the GPU copy now (0 while it keeps every level).</summary>
    public int StreamedMipLevels => m_StreamedDrop;

    internal int StreamedDrop
    {
        get => m_StreamedDrop;
        set => m_StreamedDrop = Math.Clamp(value, 0, Math.Max(0, GpuMipCount - 1));
    }

    /// <summary>Whether streaming may drop levels of this texture: it has pixels of its own and no copy needs them all.</summary>
    internal bool CanStream => m_RenderSource == null && m_Blocks == null && !m_KeepsEveryLevel;

    /// <summary>Bytes of the finest level of a texture of this size with <paramref name="drop"/> levels dropped.</summary>
    internal static long BytesAt(int width, int height, int drop) =>
        (long)Math.Max(1, width >> drop) * Math.Max(1, height >> drop) * 4;
}
