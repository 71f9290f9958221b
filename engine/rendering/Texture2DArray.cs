using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>Texel formats of a <see cref="Texture2DArray"/>.</summary>
public enum TextureFormat
{
    /// <summary>One 8-bit channel, read as red.</summary>
    R8,

    /// <summary>Two 8-bit channels, read as red and green.</summary>
    RG8,

    /// <summary>Four 8-bit channels.</summary>
    RGBA8,

    /// <summary>
    /// Two channels, red and green, in blocks of 4 × 4 texels of 16 bytes: each channel a pair of 8-bit end
    /// values and sixteen 3-bit steps between them (BC5). Suits normals, whose third axis the shader rebuilds.
    /// </summary>
    BC5,

    /// <summary>Four channels in blocks of 4 × 4 texels of 16 bytes, in any of the eight block modes of BC7.</summary>
    BC7,

    /// <summary>Colour in blocks of 4 × 4 texels of 8 bytes: two 5:6:5 end colours and 2-bit steps (BC1).</summary>
    BC1,

    /// <summary>Colour with alpha in blocks of 4 × 4 texels of 16 bytes: a BC4 alpha block, then a BC1 colour block (BC3).</summary>
    BC3,

    /// <summary>Colour in blocks of 4 × 4 texels of 8 bytes (ETC1).</summary>
    ETC_RGB4,

    /// <summary>Colour in blocks of 4 × 4 texels of 8 bytes (ETC2).</summary>
    ETC2_RGB,

    /// <summary>Colour with alpha in blocks of 4 × 4 texels of 16 bytes (ETC2 with EAC alpha).</summary>
    ETC2_RGBA8,

    /// <summary>Colour in 16-byte blocks of 4 × 4 texels (ASTC).</summary>
    ASTC_4x4,

    /// <summary>Colour in 16-byte blocks of 5 × 5 texels (ASTC).</summary>
    ASTC_5x5,

    /// <summary>Colour in 16-byte blocks of 6 × 6 texels (ASTC).</summary>
    ASTC_6x6,

    /// <summary>Colour in 16-byte blocks of 8 × 8 texels (ASTC).</summary>
    ASTC_8x8,

    /// <summary>Colour in 16-byte blocks of 10 × 10 texels (ASTC).</summary>
    ASTC_10x10,

    /// <summary>Colour in 16-byte blocks of 12 × 12 texels (ASTC).</summary>
    ASTC_12x12,
}

/// <summary>
/// Slices of one size and format, sampled as one texture by a slice index. It lives on the GPU only: slices are
/// uploaded straight from memory (rows packed tight, bottom row first) or copied on the GPU from textures, and
/// nothing is kept on the CPU. Without a renderer it keeps its description and uploads do nothing.
/// </summary>
public sealed class Texture2DArray : EngineObject
{
    uint m_Handle;
    int m_Generation;
    WrapMode m_Wrap = WrapMode.Clamp;
    FilterMode m_Filter = FilterMode.Bilinear;
    int m_Aniso;
    bool m_Mirror;
    bool m_ParamsDirty = true;

    /// <summary>
    /// An array of <paramref name="slices"/> (1 to 2048) slices of <paramref name="width"/> by <paramref
    /// name="height"/> texels (1 to 8192) in <paramref name="format"/>, with a full mip chain when <paramref
    /// name="mipmaps"/> is set; only RGBA8, BC7 and ASTC 6 × 6 may be sRGB (<paramref name="linear"/> false). An ASTC
    /// 6 × 6 array is filled only by <see cref="CopyFrom"/> from textures of that format; where the GL cannot sample
    /// ASTC it holds their decoded texels, as they do. Throws when a size is out of range.
    /// </summary>
    public Texture2DArray(
        int width,
        int height,
        int slices,
        TextureFormat format,
        bool mipmaps,
        bool linear = true,
        string name = "TextureArray"
    )
        : base(name)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(
                nameof(width),
                $"texture array \"{name}\": size {width}x{height} is outside 1..8192"
            );
        if (slices < 1 || slices > 2048)
            throw new ArgumentOutOfRangeException(
                nameof(slices),
                $"texture array \"{name}\": {slices} slices is outside 1..2048"
            );
        if (format > TextureFormat.BC7 && format != TextureFormat.ASTC_6x6)
            throw new ArgumentException(
                $"texture array \"{name}\": format {format} is for 2D textures; arrays take R8, RG8, RGBA8, BC5, BC7 and ASTC_6x6"
            );
        if (IsBlockFormat(format) && mipmaps)
            throw new ArgumentException(
                $"texture array \"{name}\": block-compressed slices are uploaded as they are, without mip maps"
            );
        Width = width;
        Height = height;
        Slices = slices;
        Format = format;
        IsLinear =
            linear
            || format is not (TextureFormat.RGBA8 or TextureFormat.BC7 or TextureFormat.ASTC_6x6);
        MipCount = mipmaps ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
    }

    /// <summary>Width in texels.</summary>
    public int Width { get; }

    /// <summary>Height in texels.</summary>
    public int Height { get; }

    /// <summary>Number of slices.</summary>
    public int Slices { get; }

    /// <summary>Number of mip levels: 1 without mipmaps, else down to 1 x 1.</summary>
    public int MipCount { get; }

    /// <summary>The texel format.</summary>
    public TextureFormat Format { get; }

    /// <summary>False for colour textures stored as sRGB (RGBA8 only), so that sampling gives linear values.</summary>
    public bool IsLinear { get; }

    /// <summary>Slice uploads and copies done, for tests and statistics.</summary>
    public int SliceWrites { get; private set; }

    /// <summary>Bytes one slice's top mip takes in its format (whole blocks for a block format).</summary>
    public int SliceBytes =>
        IsBlockFormat(Format)
            ? ((Width + 3) / 4) * ((Height + 3) / 4) * 16
            : Width * Height * BytesPerTexel(Format);

    /// <summary>Bytes of one texel; a block format's 16-byte blocks of 16 texels give 1.</summary>
    public static int BytesPerTexel(TextureFormat format) =>
        format switch
        {
            TextureFormat.R8 => 1,
            TextureFormat.RG8 => 2,
            TextureFormat.BC5 or TextureFormat.BC7 => 1,
            _ => 4,
        };

    /// <summary>Whether the format stores blocks of 4 × 4 texels rather than texels.</summary>
    public static bool IsBlockFormat(TextureFormat format) =>
        format is TextureFormat.BC5 or TextureFormat.BC7;

    /// <summary>What the array gives outside 0..1; setting it clears <see cref="MirrorWrap"/>.</summary>
    public WrapMode Wrap
    {
        get => m_Wrap;
        set
        {
            m_Wrap = value;
            m_Mirror = false;
            m_ParamsDirty = true;
        }
    }

    /// <summary>Mirrors the texture at every repeat.</summary>
    public bool MirrorWrap
    {
        get => m_Mirror;
        set
        {
            m_Mirror = value;
            m_ParamsDirty = true;
        }
    }

    /// <summary>How the array is sampled between texels.</summary>
    public FilterMode Filter
    {
        get => m_Filter;
        set
        {
            m_Filter = value;
            m_ParamsDirty = true;
        }
    }

    /// <summary>Anisotropic filtering level; 0 or 1 leaves it off.</summary>
    public int AnisoLevel
    {
        get => m_Aniso;
        set
        {
            m_Aniso = Math.Clamp(value, 0, 16);
            m_ParamsDirty = true;
        }
    }

    /// <summary>
    /// Uploads the top mip of one slice from <paramref name="source"/> at <paramref name="offset"/>: exactly
    /// <see cref="SliceBytes"/> bytes, rows packed with no padding.
    /// </summary>
    public unsafe void SetSlice(int slice, byte* source, long sourceLength, long offset)
    {
        ThrowIfDestroyed();
        if ((uint)slice >= (uint)Slices)
            throw new ArgumentOutOfRangeException(
                nameof(slice),
                $"texture array \"{Name}\": slice {slice} is outside 0..{Slices - 1}"
            );
        if (offset < 0 || offset + SliceBytes > sourceLength || source == null)
            throw new ArgumentOutOfRangeException(
                nameof(offset),
                $"texture array \"{Name}\": {SliceBytes} bytes at offset {offset} run past the {sourceLength}-byte source"
            );
        if (Format == TextureFormat.ASTC_6x6)
            throw new InvalidOperationException(
                $"texture array \"{Name}\": ASTC slices are copied in from textures (CopyFrom), not uploaded"
            );
        SliceWrites++;
        if (!Ensure())
            return;
        var gl = Graphics.Gl;
        if (IsBlockFormat(Format))
        {
            var (_, blockFormat) = Formats(Format, IsLinear);
            gl.CompressedTextureSubImage3D(
                m_Handle,
                0,
                0,
                0,
                slice,
                (uint)Width,
                (uint)Height,
                1,
                (InternalFormat)blockFormat,
                (uint)SliceBytes,
                source + offset
            );
            return;
        }
        var (format, _) = Formats(Format, IsLinear);
        gl.TextureSubImage3D(
            m_Handle,
            0,
            0,
            0,
            slice,
            (uint)Width,
            (uint)Height,
            1,
            format,
            PixelType.UnsignedByte,
            source + offset
        );
        if (MipCount > 1)
            gl.GenerateTextureMipmap(m_Handle);
    }

    /// <summary>
    /// Uploads the top mip of one slice from <paramref name="texels"/>: exactly <see cref="SliceBytes"/> bytes, rows
    /// packed, bottom row first. Throws for a slice out of range or too few bytes.
    /// </summary>
    public unsafe void SetSlice(int slice, ReadOnlySpan<byte> texels)
    {
        fixed (byte* p = texels)
            SetSlice(slice, p, texels.Length, 0);
    }

    /// <summary>
    /// Reads the top mip of one slice back from the GPU: rows packed, bottom row first, or a block format's blocks as
    /// uploaded (empty without a device or before anything was uploaded). For tests and tools; it waits for the GPU.
    /// </summary>
    public unsafe byte[] ReadSlice(int slice)
    {
        ThrowIfDestroyed();
        if ((uint)slice >= (uint)Slices)
            throw new ArgumentOutOfRangeException(
                nameof(slice),
                $"texture array \"{Name}\": slice {slice} is outside 0..{Slices - 1}"
            );
        if (!Graphics.IsReady || m_Handle == 0 || m_Generation != Graphics.Generation)
            return [];
        var bytes = new byte[SliceBytes];
        var gl = Graphics.Gl;
        if (IsBlockFormat(Format))
        {
            fixed (byte* b = bytes)
                gl.GetCompressedTextureSubImage(
                    m_Handle,
                    0,
                    0,
                    0,
                    slice,
                    (uint)Width,
                    (uint)Height,
                    1,
                    (uint)bytes.Length,
                    b
                );
            return bytes;
        }
        var (format, _) = Formats(Format, IsLinear);
        fixed (byte* p = bytes)
            gl.GetTextureSubImage(
                m_Handle,
                0,
                0,
                0,
                slice,
                (uint)Width,
                (uint)Height,
                1,
                format,
                PixelType.UnsignedByte,
                (uint)bytes.Length,
                p
            );
        return bytes;
    }

    /// <summary>
    /// Copies a texture into one slice on the GPU: every mip level both have, or only <paramref name="mip"/> when
    /// it is 0 or more. The texture must have this array's size and format: an RGBA8 texture into an RGBA8 array, an
    /// ASTC 6 × 6 one into an ASTC 6 × 6 array.
    /// </summary>
    public void CopyFrom(Texture2D source, int slice, int mip = -1)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(source);
        if ((uint)slice >= (uint)Slices)
            throw new ArgumentOutOfRangeException(
                nameof(slice),
                $"texture array \"{Name}\": slice {slice} is outside 0..{Slices - 1}"
            );
        if (
            source.Width != Width
            || source.Height != Height
            || Format is not (TextureFormat.RGBA8 or TextureFormat.ASTC_6x6)
            || source.Format != Format
        )
            throw new ArgumentException(
                $"texture array \"{Name}\": texture \"{source.Name}\" ({source.Width}x{source.Height}) does not match {Width}x{Height} {Format}"
            );
        SliceWrites++;
        if (!Ensure())
            return;
        uint handle = source.GpuHandle();
        if (handle == 0)
            return;
        int levels = Math.Min(MipCount, source.GpuMipCount);
        int first = mip < 0 ? 0 : Math.Min(mip, levels - 1);
        int last = mip < 0 ? levels - 1 : first;
        var gl = Graphics.Gl;
        for (int level = first; level <= last; level++)
        {
            uint w = (uint)Math.Max(1, Width >> level),
                h = (uint)Math.Max(1, Height >> level);
            gl.CopyImageSubData(
                handle,
                CopyImageSubDataTarget.Texture2D,
                level,
                0,
                0,
                0,
                m_Handle,
                CopyImageSubDataTarget.Texture2DArray,
                level,
                0,
                0,
                slice,
                w,
                h,
                1
            );
        }
    }

    internal void Bind(int unit)
    {
        if (!Ensure())
            return;
        if (m_ParamsDirty)
            ApplyParams();
        Graphics.Gl.BindTextureUnit((uint)unit, m_Handle);
    }

    bool Ensure()
    {
        if (!Graphics.IsReady)
            return false;
        if (m_Handle != 0 && m_Generation == Graphics.Generation)
            return true;
        var gl = Graphics.Gl;
        m_Generation = Graphics.Generation;
        m_Handle = gl.CreateTexture(TextureTarget.Texture2DArray);
        var (_, sized) = Formats(Format, IsLinear);
        gl.TextureStorage3D(
            m_Handle,
            (uint)MipCount,
            sized,
            (uint)Width,
            (uint)Height,
            (uint)Slices
        );
        m_ParamsDirty = true;
        ApplyParams();
        return true;
    }

    void ApplyParams()
    {
        m_ParamsDirty = false;
        var gl = Graphics.Gl;
        int wrap =
            m_Mirror ? (int)TextureWrapMode.MirroredRepeat
            : m_Wrap == WrapMode.Repeat ? (int)TextureWrapMode.Repeat
            : (int)TextureWrapMode.ClampToEdge;
        gl.TextureParameter(m_Handle, TextureParameterName.TextureWrapS, wrap);
        gl.TextureParameter(m_Handle, TextureParameterName.TextureWrapT, wrap);
        bool linear = m_Filter == FilterMode.Bilinear;
        gl.TextureParameter(
            m_Handle,
            TextureParameterName.TextureMinFilter,
            MipCount > 1
                ? (
                    linear
                        ? (int)TextureMinFilter.LinearMipmapLinear
                        : (int)TextureMinFilter.NearestMipmapNearest
                )
                : (linear ? (int)TextureMinFilter.Linear : (int)TextureMinFilter.Nearest)
        );
        gl.TextureParameter(
            m_Handle,
            TextureParameterName.TextureMagFilter,
            linear ? (int)TextureMagFilter.Linear : (int)TextureMagFilter.Nearest
        );
        // GL_TEXTURE_MAX_ANISOTROPY, core since 4.6 and an extension everywhere before.
        if (m_Aniso > 1)
            gl.TextureParameter(m_Handle, (TextureParameterName)0x84FE, (float)m_Aniso);
    }

    static (PixelFormat Format, SizedInternalFormat Sized) Formats(TextureFormat f, bool linear) =>
        f switch
        {
            TextureFormat.R8 => (PixelFormat.Red, SizedInternalFormat.R8),
            TextureFormat.RG8 => (PixelFormat.RG, SizedInternalFormat.RG8),
            // GL_COMPRESSED_RG_RGTC2 and GL_COMPRESSED_(SRGB_ALPHA_)BPTC_UNORM, core since 3.0 and 4.2.
            TextureFormat.BC5 => (PixelFormat.RG, (SizedInternalFormat)0x8DBD),
            TextureFormat.BC7 => (
                PixelFormat.Rgba,
                (SizedInternalFormat)(linear ? 0x8E8C : 0x8E8D)
            ),
            // As the textures copied in are stored: blocks where the GL samples them, decoded texels elsewhere.
            TextureFormat.ASTC_6x6 when GpuTexture.Samples(f) => (
                PixelFormat.Rgba,
                (SizedInternalFormat)GpuTexture.GlFormat(f, !linear)
            ),
            _ => (
                PixelFormat.Rgba,
                linear ? SizedInternalFormat.Rgba8 : SizedInternalFormat.Srgb8Alpha8
            ),
        };

    /// <summary>Frees the array's GPU memory.</summary>
    protected override void OnObjectDestroyed()
    {
        if (m_Handle != 0 && m_Generation == Graphics.Generation && Graphics.IsReady)
            Graphics.Gl.DeleteTexture(m_Handle);
        m_Handle = 0;
    }

    /// <summary>Always throws: the array lives on the GPU only and cannot be copied.</summary>
    protected override EngineObject CreateCopy() =>
        throw new InvalidOperationException(
            $"texture array \"{Name}\": lives on the GPU and cannot be copied"
        );

    static Texture2DArray? s_White;

    /// <summary>One white slice: what an unset array property samples.</summary>
    internal static Texture2DArray White
    {
        get
        {
            if (IsAlive(s_White))
                return s_White!;
            s_White = new Texture2DArray(1, 1, 1, TextureFormat.RGBA8, false, true, "WhiteArray")
            {
                HideFlags = HideFlags.DontSave,
            };
            s_White.SetSlice(0, [255, 255, 255, 255]);
            return s_White;
        }
    }
}
