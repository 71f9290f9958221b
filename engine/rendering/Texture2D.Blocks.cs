namespace VxEngine.Rendering;

// A texture in a compressed format keeps its blocks, every mip level one after another (level 0 first, each level's
// block rows from the bottom), and sends them to the GPU as they are; where the GL cannot sample the format the
// blocks are decoded on the CPU at upload.
public sealed partial class Texture2D
{
    TextureFormat m_Format = TextureFormat.RGBA8;
    byte[]? m_Blocks;
    int m_MipCount = 1;
    bool m_Readable = true;
    GpuTexture? m_BlockGpu;
    bool m_BlocksDirty;

    /// <summary>
    /// A texture of <paramref name="format"/> whose data is kept raw: the blocks of every level for a compressed
    /// format (zeroed), or RGBA8 pixels. <paramref name="mipChain"/> asks for a full chain of levels.
    /// </summary>
    public Texture2D(
        int width,
        int height,
        TextureFormat format,
        bool mipChain,
        bool linear,
        string name = "Texture"
    )
        : this(width, height, name, pixels: format == TextureFormat.RGBA8)
    {
        m_IsLinear = linear;
        if (format == TextureFormat.RGBA8)
            return;
        if (!TextureBlocks.IsCompressed(format))
            throw new ArgumentException(
                $"texture \"{name}\": format {format} is neither RGBA8 nor a block format"
            );
        m_Format = format;
        m_MipCount = mipChain ? TextureBlocks.FullChain(width, height) : 1;
        m_Blocks = new byte[TextureBlocks.LevelOffset(format, width, height, m_MipCount)];
        m_Pixels = [];
        m_BlocksDirty = true;
    }

    /// <summary>How the texture's data is stored.</summary>
    public TextureFormat Format => Alive(m_Format);

    /// <summary>The number of mip levels held in the raw data (1 for RGBA8, whose chain the GPU makes).</summary>
    public int MipCount => Alive(m_MipCount);

    /// <summary>Whether the CPU copy is kept; false after <see cref="Apply"/> let it go.</summary>
    public bool IsReadable => Alive(m_Readable);

    /// <summary>
    /// The raw data, to be read or written in place: the blocks of all levels, or the RGBA8 pixels. Jobs may hold
    /// it while nothing else touches the texture; call <see cref="Apply"/> once done.
    /// </summary>
    public Memory<byte> GetRawTextureData()
    {
        ThrowIfDestroyed();
        if (!m_Readable)
            throw new InvalidOperationException(
                $"texture \"{Name}\": its data was let go after upload; it can no longer be read"
            );
        return m_Blocks ?? m_Pixels;
    }

    /// <summary>Replaces the raw data with exactly as many bytes as it holds.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        var raw = GetRawTextureData();
        if (data.Length != raw.Length)
            throw new ArgumentException(
                $"texture \"{Name}\": {data.Length} bytes for {Width}x{Height} {m_Format} with {m_MipCount} levels, which take {raw.Length}"
            );
        data.CopyTo(raw.Span);
        m_BlocksDirty = true;
        m_Dirty = true;
    }

    /// <summary>
    /// Sends the data to the GPU at the next draw (now, when there is a renderer); with <paramref
    /// name="makeNoLongerReadable"/> the CPU copy is let go after the upload.
    /// </summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        ThrowIfDestroyed();
        m_BlocksDirty = true;
        m_Dirty = true;
        if (!makeNoLongerReadable)
            return;
        if (Graphics.IsReady)
        {
            if (m_Blocks != null)
                UploadBlocks();
            else
                Bind(0);
        }
        m_Readable = false;
        m_Blocks = m_Blocks != null ? [] : null;
    }

    bool BindBlocks(int unit)
    {
        if (m_Blocks == null)
            return false;
        if (m_BlocksDirty || m_BlockGpu is not { IsCurrent: true })
        {
            if (!m_Readable)
            {
                // Let go after upload and the context is new: nothing left to send.
                Texture2D.Missing.Bind(unit);
                return true;
            }
            UploadBlocks();
        }
        m_BlockGpu!.SetAniso(m_Aniso);
        m_BlockGpu.Bind(unit);
        return true;
    }

    void UploadBlocks()
    {
        m_BlockGpu ??= new GpuTexture();
        m_BlockGpu.UploadBlocks(
            Width,
            Height,
            m_Format,
            m_MipCount,
            m_Blocks!,
            !m_IsLinear,
            m_Filter == FilterMode.Bilinear,
            m_Wrap == WrapMode.Repeat,
            Name
        );
        m_BlocksDirty = false;
    }
}
