using SkiaSharp;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>Where a rasterised glyph lies in the atlas and how it sits on the baseline, in pixels at its raster size.</summary>
internal readonly record struct GlyphInfo(
    int Page,
    int X,
    int Y,
    int W,
    int H,
    float Left,
    float Top,
    float Advance
);

/// <summary>
/// The atlas pages that every text shares: glyphs are rasterised by Skia once per font, size and style, and
/// packed in shelves. A text draws from one page, so when a page fills a new one starts and texts laid out
/// from then on copy the glyphs they need into it. Pages hold white with the glyph's coverage in alpha.
/// </summary>
public static class GlyphAtlas
{
    /// <summary>The width and height of every atlas page, in pixels.</summary>
    public const int PageSize = 1024;
    const int Padding = 1;

    /// <summary>Distance-field glyphs rasterise at this size whatever size they draw at.</summary>
    public const int SdfRaster = 48;

    /// <summary>How far, in raster pixels, a distance field reaches either side of a glyph's edge.</summary>
    public const int SdfSpread = 6;

    sealed class Page
    {
        internal readonly byte[] Pixels = new byte[PageSize * PageSize * 4];
        internal Texture2D Texture;
        internal readonly int Index;
        internal int ShelfX = 4,
            ShelfY,
            ShelfHeight = 4;
        internal bool Dirty = true;

        public Page(int index)
        {
            Index = index;
            // White everywhere with zero alpha; a solid block at the origin serves underlines.
            for (int i = 0; i < Pixels.Length; i += 4)
            {
                Pixels[i] = Pixels[i + 1] = Pixels[i + 2] = 255;
            }
            for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Pixels[(y * PageSize + x) * 4 + 3] = 255;
            Texture = MakeTexture(index);
        }

        public static Texture2D MakeTexture(int index) =>
            new(PageSize, PageSize, $"Glyphs {index}")
            {
                IsLinear = true,
                Wrap = WrapMode.Clamp,
                HideFlags = HideFlags.DontSave,
            };
    }

    readonly record struct Key(int Font, int Size, int Style, ushort Glyph, int Page, bool Sdf);

    static readonly List<Page> s_Pages = [];
    static readonly List<Page> s_SdfPages = [];
    static readonly Dictionary<Key, GlyphInfo> s_Glyphs = [];
    static readonly Dictionary<(int Font, int Size, int Style), SKFont> s_Fonts = [];
    static readonly Dictionary<
        (int Font, int Size, int Style),
        (float Ascent, float Descent)
    > s_Metrics = [];
    static SKPaint? s_Paint;

    /// <summary>How many pages exist; many texts share each.</summary>
    public static int PageCount => s_Pages.Count;

    /// <summary>How many glyph rasters the pages hold.</summary>
    public static int GlyphCount => s_Glyphs.Count;

    /// <summary>The page that new layouts draw from.</summary>
    internal static int CurrentPage => Current(false);

    /// <summary>The distance-field page that new layouts draw from.</summary>
    internal static int CurrentSdfPage => Current(true);

    static int Current(bool sdf)
    {
        var pages = sdf ? s_SdfPages : s_Pages;
        if (pages.Count == 0)
            pages.Add(new Page(0));
        return pages.Count - 1;
    }

    /// <summary>
    /// The texture of coverage page <paramref name="page"/>, uploaded with any glyphs added since the last call.
    /// </summary>
    public static Texture2D PageTexture(int page) => PageTexture(page, false);

    /// <summary>
    /// The texture of page <paramref name="page"/> of the coverage pages, or of the distance-field pages with <paramref
    /// name="sdf"/>, uploaded with any glyphs added since the last call.
    /// </summary>
    public static Texture2D PageTexture(int page, bool sdf)
    {
        var p = (sdf ? s_SdfPages : s_Pages)[page];
        if (!EngineObject.IsAlive(p.Texture))
        {
            p.Texture = Page.MakeTexture(page);
            p.Dirty = true;
        }
        if (p.Dirty)
        {
            p.Texture.SetPixels(p.Pixels);
            p.Dirty = false;
        }
        return p.Texture;
    }

    /// <summary>The texture coordinates of the solid block, for underlines and caret bars.</summary>
    internal static (float U, float V) SolidUv => (2f / PageSize, 2f / PageSize);

    internal static SKFont SkiaFont(Font font, int size, FontStyle style)
    {
        var key = (font.Index, size, (int)style);
        if (s_Fonts.TryGetValue(key, out var f))
            return f;
        bool wantBold = (style & FontStyle.Bold) != 0,
            wantItalic = (style & FontStyle.Italic) != 0;
        f = new SKFont(font.Typeface, size)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
            Embolden = wantBold && !font.Typeface.IsBold,
            SkewX = wantItalic && !font.Typeface.IsItalic ? -0.2f : 0f,
        };
        s_Fonts[key] = f;
        return f;
    }

    /// <summary>How far the font rises above and falls below the baseline at a raster size, in pixels.</summary>
    internal static (float Ascent, float Descent) Metrics(Font font, int size, FontStyle style)
    {
        var key = (font.Index, size, (int)style);
        if (s_Metrics.TryGetValue(key, out var m))
            return m;
        var metrics = SkiaFont(font, size, style).Metrics;
        m = (-metrics.Ascent, metrics.Descent);
        s_Metrics[key] = m;
        return m;
    }

    /// <summary>The glyph on the given page, rasterised there now when it is not; false when the page is full.</summary>
    internal static bool TryGet(
        Font font,
        ushort glyph,
        int size,
        FontStyle style,
        int page,
        out GlyphInfo info
    ) => TryGet(font, glyph, size, style, page, false, out info);

    internal static bool TryGet(
        Font font,
        ushort glyph,
        int size,
        FontStyle style,
        int page,
        bool sdf,
        out GlyphInfo info
    )
    {
        var key = new Key(font.Index, size, (int)style, glyph, page, sdf);
        if (s_Glyphs.TryGetValue(key, out info))
            return true;
        var skFont = SkiaFont(font, size, style);
        Span<ushort> glyphs = [glyph];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        skFont.GetGlyphWidths(glyphs, widths, bounds, null);
        var b = bounds[0];
        int spread = sdf ? SdfSpread : 0;
        int left = (int)MathF.Floor(b.Left) - spread,
            top = (int)MathF.Floor(b.Top) - spread;
        int w = Math.Max(0, (int)MathF.Ceiling(b.Right) + spread - left),
            h = Math.Max(0, (int)MathF.Ceiling(b.Bottom) + spread - top);
        if (b.Width <= 0f || b.Height <= 0f)
            w = h = 0;
        var p = (sdf ? s_SdfPages : s_Pages)[page];
        int x = 0,
            y = 0;
        if (w > 0 && h > 0)
        {
            if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize)
            {
                w = h = 0; // a glyph bigger than a page draws as its advance only
            }
            else
            {
                if (p.ShelfX + w + 2 * Padding > PageSize)
                {
                    p.ShelfY += p.ShelfHeight;
                    p.ShelfX = 0;
                    p.ShelfHeight = 0;
                }
                if (p.ShelfY + h + 2 * Padding > PageSize)
                    return false;
                x = p.ShelfX + Padding;
                y = p.ShelfY + Padding;
                p.ShelfX += w + 2 * Padding;
                p.ShelfHeight = Math.Max(p.ShelfHeight, h + 2 * Padding);
                Rasterise(skFont, glyph, left, top, w, h, p, x, y, sdf);
            }
        }
        info = new GlyphInfo(page, x, y, w, h, left, top, widths[0]);
        s_Glyphs[key] = info;
        return true;
    }

    /// <summary>Starts a new page; layouts from now on draw from it.</summary>
    internal static int AddPage(bool sdf = false)
    {
        var pages = sdf ? s_SdfPages : s_Pages;
        pages.Add(new Page(pages.Count));
        return pages.Count - 1;
    }

    static void Rasterise(
        SKFont font,
        ushort glyph,
        int left,
        int top,
        int w,
        int h,
        Page page,
        int px,
        int py,
        bool sdf
    )
    {
        using var path = font.GetGlyphPath(glyph);
        if (path == null)
            return;
        using var bitmap = new SKBitmap(
            new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul)
        );
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-left, -top);
            s_Paint ??= new SKPaint
            {
                IsAntialias = true,
                Color = SKColors.White,
                Style = SKPaintStyle.Fill,
            };
            canvas.DrawPath(path, s_Paint);
        }
        var coverage = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes;
        if (sdf)
        {
            var field = DistanceField(coverage, stride, w, h);
            for (int row = 0; row < h; row++)
            {
                int dest = ((py + h - 1 - row) * PageSize + px) * 4 + 3;
                for (int col = 0; col < w; col++)
                    page.Pixels[dest + col * 4] = field[row * w + col];
            }
            page.Dirty = true;
            return;
        }
        // Skia's rows run top down; the page's run bottom up, so the glyph's top row lands highest.
        for (int row = 0; row < h; row++)
        {
            int dest = ((py + h - 1 - row) * PageSize + px) * 4 + 3;
            int src = row * stride;
            for (int col = 0; col < w; col++)
                page.Pixels[dest + col * 4] = coverage[src + col];
        }
        page.Dirty = true;
    }

    /// <summary>
    /// The signed distance to the glyph's edge at each pixel, from its coverage: 0.5 on the edge, more inside,
    /// reaching 0 and 1 at the spread. Each pixel looks for the nearest pixel on the other side within the spread.
    /// </summary>
    static byte[] DistanceField(ReadOnlySpan<byte> coverage, int stride, int w, int h)
    {
        var inside = new bool[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            inside[y * w + x] = coverage[y * stride + x] >= 128;
        var field = new byte[w * h];
        int r = SdfSpread;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool me = inside[y * w + x];
                float best = r + 0.5f;
                for (int dy = -r; dy <= r; dy++)
                {
                    int yy = y + dy;
                    for (int dx = -r; dx <= r; dx++)
                    {
                        int xx = x + dx;
                        bool other =
                            (uint)xx < (uint)w && (uint)yy < (uint)h && inside[yy * w + xx];
                        if (other == me)
                            continue;
                        float d = MathF.Sqrt(dx * dx + dy * dy) - 0.5f;
                        if (d < best)
                            best = d;
                    }
                }
                float signed = me ? best : -best;
                field[y * w + x] = (byte)
                    Math.Clamp((int)MathF.Round((0.5f + signed / (2f * r)) * 255f), 0, 255);
            }
        }
        return field;
    }

    /// <summary>Sends the pages that gained glyphs to their textures; the frame calls it before drawing.</summary>
    internal static void Flush()
    {
        for (int i = 0; i < s_Pages.Count; i++)
            if (s_Pages[i].Dirty)
                PageTexture(i, false);
        for (int i = 0; i < s_SdfPages.Count; i++)
            if (s_SdfPages[i].Dirty)
                PageTexture(i, true);
    }
}
