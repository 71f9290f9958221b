using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel, for pixel art and data.</summary>
    Point,

    /// <summary>A blend of the four nearest texels.</summary>
    Bilinear,
}

/// <summary>What a texture gives outside 0..1.</summary>
public enum WrapMode
{
    /// <summary>The texture tiles.</summary>
    Repeat,

    /// <summary>The edge texels stretch outwards.</summary>
    Clamp,
}

/// <summary>
/// A 2D image for materials: RGBA8, bottom row first. Colour textures are sRGB and sampled as linear; set
/// <see cref="IsLinear"/> for data such as masks. Pixel changes reach the GPU at the next draw.
/// </summary>
public sealed partial class Texture2D : EngineObject
{
    static Texture2D? s_White;
    static Texture2D? s_Missing;
    static Texture2D? s_Black;

    byte[] m_Pixels;
    GpuTexture? m_Gpu;
    bool m_Dirty = true;
    bool m_IsLinear;
    FilterMode m_Filter = FilterMode.Bilinear;
    WrapMode m_Wrap = WrapMode.Repeat;
    int m_Aniso;
    Action<byte[]>? m_ReturnPixels;

    // Set for the view of a render texture: sampling reads what its camera drew, not these pixels.
    readonly RenderTexture? m_RenderSource;

    internal RenderTexture? RenderSource => m_RenderSource;

    /// <summary>A texture of the given size, all white.</summary>
    public Texture2D(int width, int height, string name = "Texture")
        : this(width, height, name, pixels: true) { }

    // Without pixels for a texture that keeps compressed blocks instead.
    private Texture2D(int width, int height, string name, bool pixels)
        : base(name)
    {
        if (width <= 0 || height <= 0 || width > PngCodec.MaxSide || height > PngCodec.MaxSide)
        {
            throw new ArgumentOutOfRangeException(
                nameof(width),
                $"texture \"{name}\": size {width}x{height} is outside 1..{PngCodec.MaxSide}"
            );
        }
        Width = width;
        Height = height;
        m_Pixels = pixels ? new byte[width * height * 4] : [];
        m_Pixels.AsSpan().Fill(255);
        Loaded.Add(this);
    }

    /// <summary>
    /// Every live texture with pixels of its own, those that no material uses included (the views of render
    /// textures are left out: they are their render texture).
    /// </summary>
    public static LoadedObjects<Texture2D> Loaded { get; } = new();

    readonly bool m_RenderDepth;

    // The view through which materials and images show a render texture; its own pixels stay a 1 x 1 white.
    internal Texture2D(RenderTexture source, bool depth = false)
        : base(source.Name)
    {
        m_RenderDepth = depth;
        Width = source.Width;
        Height = source.Height;
        m_Pixels = [255, 255, 255, 255];
        m_RenderSource = source;
    }

    // A texture over pixels lent by a loader: they are handed back when the texture is destroyed.
    private Texture2D(int width, int height, string name, byte[] rgba, Action<byte[]> returnPixels)
        : base(name)
    {
        if (
            width <= 0
            || height <= 0
            || width > PngCodec.MaxSide
            || height > PngCodec.MaxSide
            || rgba.Length != width * height * 4
        )
        {
            throw new ArgumentOutOfRangeException(
                nameof(width),
                $"texture \"{name}\": size {width}x{height} is outside 1..{PngCodec.MaxSide} or does not match {rgba.Length} bytes"
            );
        }
        Width = width;
        Height = height;
        m_Pixels = rgba;
        m_ReturnPixels = returnPixels;
        Loaded.Add(this);
    }

    /// <summary>
    /// A texture that keeps <paramref name="rgba"/> (RGBA8, bottom row first) as its pixels and hands them to
    /// <paramref name="returnPixels"/> once it is destroyed, so that a loader can reuse them.
    /// </summary>
    internal static Texture2D OverLentPixels(
        int width,
        int height,
        string name,
        byte[] rgba,
        Action<byte[]> returnPixels
    ) => new(width, height, name, rgba, returnPixels);

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>How the texture is sampled between texels; changes reach the GPU at the next draw.</summary>
    public FilterMode Filter
    {
        get => Alive(m_Filter);
        set
        {
            ThrowIfDestroyed();
            m_Filter = value;
            m_Dirty = true;
        }
    }

    /// <summary>
    /// Anisotropic filtering level, kept in 0..16 (0 or 1 leaves it off): oblique surfaces stay sharp. Changes reach
    /// the GPU at the next draw.
    /// </summary>
    public int AnisoLevel
    {
        get => Alive(m_Aniso);
        set
        {
            ThrowIfDestroyed();
            m_Aniso = Math.Clamp(value, 0, 16);
        }
    }

    /// <summary>What the texture gives outside 0..1; changes reach the GPU at the next draw.</summary>
    public WrapMode Wrap
    {
        get => Alive(m_Wrap);
        set
        {
            ThrowIfDestroyed();
            m_Wrap = value;
            m_Dirty = true;
        }
    }

    /// <summary>True when the texels are data rather than colours, so no sRGB decoding applies.</summary>
    public bool IsLinear
    {
        get => Alive(m_IsLinear);
        set
        {
            ThrowIfDestroyed();
            m_IsLinear = value;
            m_Dirty = true;
        }
    }

    /// <summary>Plain white: what an unset texture property samples.</summary>
    public static Texture2D White =>
        IsAlive(s_White)
            ? s_White
            : s_White = new Texture2D(4, 4, "White") { HideFlags = HideFlags.DontSave };

    /// <summary>Opaque black: what a render texture shows inside the picture of the camera drawing into it.</summary>
    internal static Texture2D Black
    {
        get
        {
            if (IsAlive(s_Black))
                return s_Black;
            s_Black = new Texture2D(4, 4, "Black") { HideFlags = HideFlags.DontSave };
            for (int i = 0; i < s_Black.m_Pixels.Length; i += 4)
                s_Black.m_Pixels.AsSpan(i, 3).Clear();
            return s_Black;
        }
    }

    /// <summary>What a texture that could not be loaded draws as: a magenta and black checkerboard that is hard to miss.</summary>
    public static Texture2D Missing => IsAlive(s_Missing) ? s_Missing : s_Missing = CreateMissing();

    /// <summary>Decodes PNG bytes; <paramref name="name"/> names the source in the error when they are broken.</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> bytes, string name)
    {
        var (w, h, rgba) = PngCodec.Decode(bytes, name);
        var texture = new Texture2D(w, h, Path.GetFileNameWithoutExtension(name));
        texture.m_Pixels = rgba;
        return texture;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, which takes the image's size; pictures shown with it show the
    /// new image. Images wider or taller than <paramref name="maxSide"/> are refused before their pixels are
    /// decoded. Throws <see cref="InvalidDataException"/> naming <paramref name="name"/> for bytes that are neither,
    /// or broken; the texture then keeps what it had.
    /// </summary>
    public void LoadImage(ReadOnlySpan<byte> bytes, string name, int maxSide = PngCodec.MaxSide)
    {
        ThrowIfDestroyed();
        if (m_RenderSource != null)
            throw new InvalidOperationException(
                $"texture \"{Name}\" shows a render texture and takes no image"
            );
        var (w, h, rgba) = ImageCodec.Decode(bytes, name, maxSide);
        SetImage(w, h, rgba);
    }

    /// <summary>
    /// Takes a decoded picture (RGBA8, bottom row first, not copied) as this texture's pixels and size; pictures
    /// shown with it show the new image.
    /// </summary>
    public void SetImage(int w, int h, byte[] rgba)
    {
        ThrowIfDestroyed();
        if (m_RenderSource != null)
            throw new InvalidOperationException(
                $"texture \"{Name}\" shows a render texture and takes no image"
            );
        if (w < 1 || h < 1 || rgba.Length != (long)w * h * 4)
            throw new ArgumentException(
                $"texture \"{Name}\": {rgba.Length} bytes given for {w}x{h} RGBA"
            );
        if (w != Width || h != Height)
        {
            ReleaseGpu();
            Width = w;
            Height = h;
        }
        var lent = m_ReturnPixels;
        m_ReturnPixels = null;
        lent?.Invoke(m_Pixels);
        m_Pixels = rgba;
        m_Dirty = true;
    }

    /// <summary>
    /// Loads a PNG file. A missing or broken file logs an error naming it and gives <see cref="Missing"/>, so the
    /// scene keeps drawing.
    /// </summary>
    public static Texture2D Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(
                e is FileNotFoundException or DirectoryNotFoundException
                    ? $"{path}: texture file not found"
                    : $"{path}: cannot read texture file: {e.Message}"
            );
            return Missing;
        }
        try
        {
            return FromPng(bytes, path);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return Missing;
        }
    }

    /// <summary>The pixel at (x, y) from the bottom left; throws when outside the texture.</summary>
    public Color GetPixel(int x, int y)
    {
        ThrowIfDestroyed();
        int i = PixelIndex(x, y);
        return Color.FromBytes(m_Pixels[i], m_Pixels[i + 1], m_Pixels[i + 2], m_Pixels[i + 3]);
    }

    /// <summary>
    /// Sets the pixel at (x, y) from the bottom left (components clamped to 0..1); throws when outside. Reaches the GPU
    /// at the next draw.
    /// </summary>
    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfDestroyed();
        int i = PixelIndex(x, y);
        m_Pixels[i] = ToByte(color.R);
        m_Pixels[i + 1] = ToByte(color.G);
        m_Pixels[i + 2] = ToByte(color.B);
        m_Pixels[i + 3] = ToByte(color.A);
        m_Dirty = true;
    }

    /// <summary>Replaces every pixel: RGBA8, bottom row first.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        ThrowIfDestroyed();
        if (rgba.Length != m_Pixels.Length)
        {
            throw new ArgumentException(
                $"texture \"{Name}\": {rgba.Length} bytes given for {Width}x{Height} RGBA ({m_Pixels.Length} bytes)"
            );
        }
        rgba.CopyTo(m_Pixels);
        m_Dirty = true;
    }

    /// <summary>A copy of the pixels: RGBA8, bottom row first.</summary>
    public byte[] GetPixels()
    {
        ThrowIfDestroyed();
        return (byte[])m_Pixels.Clone();
    }

    internal void Bind(int unit)
    {
        if (m_RenderSource is { UseMipMap: true })
        {
            m_RenderSource.NoteShown();
            Graphics.Gl.BindTextureUnit((uint)unit, m_RenderSource.EnsureMips());
            return;
        }
        if (m_RenderSource != null)
        {
            var target = m_RenderSource.EnsureTarget();
            // A camera drawing into this texture while something it sees shows it (a monitor in view of its own
            // camera) would read the pixels it is writing, which the device leaves undefined: that screen shows
            // black in its own picture.
            if (target.Framebuffer != 0 && target.Framebuffer == Renderer.CameraTargetFramebuffer)
            {
                Black.Bind(unit);
                return;
            }
            m_RenderSource.NoteShown();
            Graphics.Gl.BindTextureUnit(
                (uint)unit,
                m_RenderDepth ? target.DepthTexture : target.ColorTexture
            );
            return;
        }
        if (BindBlocks(unit))
            return;
        if (m_Dirty || m_Gpu is not { IsCurrent: true } || LimitChanged)
        {
            m_Gpu ??= new GpuTexture();
            int drop = DroppedMipLevels;
            var (w, h, pixels) = PixelsAfterDrop(drop);
            m_UploadedDrop = drop;
            m_Gpu.Upload(
                w,
                h,
                pixels,
                !m_IsLinear,
                m_Filter == FilterMode.Bilinear,
                m_Wrap == WrapMode.Repeat
            );
            m_Dirty = false;
        }
        m_Gpu.SetAniso(m_Aniso);
        m_Gpu.Bind(unit);
    }

    /// <summary>The GPU texture with the pixels uploaded, for copies; 0 without a renderer.</summary>
    internal uint GpuHandle()
    {
        if (!Graphics.IsReady)
            return 0;
        KeepEveryLevel();
        return NativeTextureName;
    }

    /// <summary>
    /// The GL's name of the texture, for tools that report it: the texture is uploaded first when it is not on the
    /// GPU yet. 0 without a renderer.
    /// </summary>
    public uint NativeTextureName
    {
        get
        {
            ThrowIfDestroyed();
            return UploadedName();
        }
    }

    uint UploadedName()
    {
        if (!Graphics.IsReady)
            return 0;
        Bind(0);
        if (m_Blocks != null)
            return m_BlockGpu?.Handle ?? 0;
        if (m_RenderSource is { UseMipMap: true })
            return m_RenderSource.EnsureMips();
        if (m_RenderSource != null)
        {
            var target = m_RenderSource.EnsureTarget();
            return m_RenderDepth ? target.DepthTexture : target.ColorTexture;
        }
        return m_Gpu!.Handle;
    }

    /// <summary>Mip levels of the GPU copy.</summary>
    internal int GpuMipCount => 1 + (int)Math.Floor(Math.Log2(Math.Max(Width, Height)));

    /// <summary>Drops the GPU copy (the context is going away); the pixels upload again when next drawn.</summary>
    internal void ReleaseGpu()
    {
        m_Gpu?.Dispose();
        m_Gpu = null;
        m_BlockGpu?.Dispose();
        m_BlockGpu = null;
    }

    int PixelIndex(int x, int y)
    {
        if (m_RenderSource != null)
            throw new InvalidOperationException(
                $"texture \"{Name}\" shows a render texture: read its pixels with RenderTexture.ReadPixels"
            );
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(
                nameof(x),
                $"texture \"{Name}\": pixel ({x}, {y}) is outside {Width}x{Height}"
            );
        }
        return (y * Width + x) * 4;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static Texture2D CreateMissing()
    {
        const int Size = 8;
        var texture = new Texture2D(Size, Size, "Missing")
        {
            HideFlags = HideFlags.DontSave,
            Filter = FilterMode.Point,
        };
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                texture.SetPixel(x, y, ((x / 2 + y / 2) & 1) == 0 ? Color.Magenta : Color.Black);
            }
        }
        return texture;
    }

    T Alive<T>(T value)
    {
        ThrowIfDestroyed();
        return value;
    }

    /// <summary>A copy with the same pixels and sampling settings.</summary>
    protected override EngineObject CreateCopy()
    {
        if (m_Blocks != null)
        {
            var blocks = new Texture2D(Width, Height, m_Format, m_MipCount > 1, m_IsLinear, Name)
            {
                m_Filter = m_Filter,
                m_Wrap = m_Wrap,
            };
            m_Blocks.CopyTo(blocks.m_Blocks!, 0);
            return blocks;
        }
        var copy = new Texture2D(Width, Height, Name)
        {
            m_Filter = m_Filter,
            m_Wrap = m_Wrap,
            m_IsLinear = m_IsLinear,
        };
        m_Pixels.CopyTo(copy.m_Pixels, 0);
        return copy;
    }

    /// <summary>Frees the texture's GPU memory, and hands lent pixels back.</summary>
    protected override void OnObjectDestroyed()
    {
        ReleaseGpu();
        if (m_ReturnPixels is null)
            return;
        var pixels = m_Pixels;
        m_Pixels = [];
        m_ReturnPixels(pixels);
        m_ReturnPixels = null;
    }
}
