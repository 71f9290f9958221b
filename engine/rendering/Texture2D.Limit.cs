namespace VxEngine.Rendering;

// The master texture limit: a quality setting that drops the finest mip levels of every texture with pixels, so
// that each goes to the GPU at a half, a quarter, ... of its size. A texture another image copies from, or a compute
// program reads, keeps every level: those copy level for level at the texture's own size. Compressed blocks keep
// theirs too.
public sealed partial class Texture2D
{
    static int s_MasterTextureLimit;

    // The levels dropped from the copy on the GPU; -1 before the first upload.
    int m_UploadedDrop = -1;
    bool m_KeepsEveryLevel;
    byte[] m_Reduced = [];

    /// <summary>Mip levels dropped from every texture with pixels (0, the default, keeps all); never below 0.</summary>
    public static int MasterTextureLimit
    {
        get => s_MasterTextureLimit;
        set => s_MasterTextureLimit = Math.Max(0, value);
    }

    /// <summary>The levels this texture's GPU copy leaves out: the limit, leaving at least one level.</summary>
    public int DroppedMipLevels =>
        m_KeepsEveryLevel || m_Blocks != null ? 0 : Math.Min(s_MasterTextureLimit, GpuMipCount - 1);

    /// <summary>Bytes of the finest level the GPU holds: four a texel, after the master texture limit.</summary>
    public long ResidentBytes
    {
        get
        {
            int drop = DroppedMipLevels;
            return (long)Math.Max(1, Width >> drop) * Math.Max(1, Height >> drop) * 4;
        }
    }

    /// <summary>Whether the pixels must go to the GPU again for the limit in force.</summary>
    bool LimitChanged => m_UploadedDrop != DroppedMipLevels;

    /// <summary>Makes the texture keep every level from now on, for copies at its own size.</summary>
    void KeepEveryLevel()
    {
        if (m_KeepsEveryLevel)
            return;
        m_KeepsEveryLevel = true;
        m_Dirty = true;
    }

    /// <summary>The pixels to upload and their size, with <paramref name="drop"/> levels averaged away.</summary>
    (int Width, int Height, byte[] Pixels) PixelsAfterDrop(int drop)
    {
        if (drop <= 0)
            return (Width, Height, m_Pixels);
        int w = Width,
            h = Height;
        byte[] source = m_Pixels;
        for (int level = 0; level < drop; level++)
        {
            int nw = Math.Max(1, w / 2),
                nh = Math.Max(1, h / 2);
            var next =
                level == drop - 1 && m_Reduced.Length == nw * nh * 4
                    ? m_Reduced
                    : new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
            for (int x = 0; x < nw; x++)
            for (int c = 0; c < 4; c++)
            {
                int x0 = Math.Min(2 * x, w - 1),
                    x1 = Math.Min(2 * x + 1, w - 1);
                int y0 = Math.Min(2 * y, h - 1),
                    y1 = Math.Min(2 * y + 1, h - 1);
                int sum =
                    source[(y0 * w + x0) * 4 + c]
                    + source[(y0 * w + x1) * 4 + c]
                    + source[(y1 * w + x0) * 4 + c]
                    + source[(y1 * w + x1) * 4 + c];
                next[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
            }
            source = next;
            w = nw;
            h = nh;
        }
        m_Reduced = source;
        return (w, h, source);
    }
}
