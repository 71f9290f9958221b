using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// A text graphic: glyphs from the shared atlas, laid out in its rectangle with wrapping, alignment, line
/// spacing, best fit and rich text tags (colour, size, bold, italic, underline, link). It reports its
/// preferred size to layouts, and names the link under a point.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    string m_Text = "";
    Font? m_Font;
    int m_FontSize = 14;
    FontStyle m_FontStyle;
    BoxAlignment m_Alignment = BoxAlignment.UpperLeft;
    HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    float m_LineSpacing = 1f;
    bool m_BestFit;
    int m_MinSize = 10;
    int m_MaxSize = 40;
    bool m_RichText = true;
    TextLayouter m_Layouter = new();
    TextLayouter m_Measure = new();
    int m_Page = -1;

    /// <summary>The text shown, with its rich text tags when rich text is on; null becomes "".</summary>
    public string Value
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (string.Equals(m_Text, value, StringComparison.Ordinal))
                return;
            m_Text = value;
            SetMeshDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; without one the default font draws.</summary>
    public Font Font
    {
        get => IsAlive(m_Font) ? m_Font : Font.Default;
        set => SetLayoutField(ref m_Font, value);
    }

    /// <summary>
    /// The font size in font pixels (canvas units at scale 1); best fit may draw it smaller or larger.
    /// </summary>
    public int FontSize
    {
        get => m_FontSize;
        set => SetLayoutField(ref m_FontSize, Math.Max(1, value));
    }

    /// <summary>Bold, italic, both or neither, for the whole text.</summary>
    public FontStyle FontStyle
    {
        get => m_FontStyle;
        set => SetLayoutField(ref m_FontStyle, value);
    }

    /// <summary>Where the lines lie in the rectangle: top, middle or bottom, and left, centre or right.</summary>
    public BoxAlignment Alignment
    {
        get => m_Alignment;
        set => SetLayoutField(ref m_Alignment, value);
    }

    /// <summary>Whether lines wrap at the rectangle's width or run past it.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => SetLayoutField(ref m_HorizontalOverflow, value);
    }

    /// <summary>Whether lines below the rectangle's bottom are cut off or drawn.</summary>
    public VerticalWrapMode VerticalOverflow
    {
        get => m_VerticalOverflow;
        set => SetLayoutField(ref m_VerticalOverflow, value);
    }

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing
    {
        get => m_LineSpacing;
        set => SetLayoutField(ref m_LineSpacing, value);
    }

    /// <summary>Whether the size shrinks or grows (between the minimum and maximum) to fit the rectangle.</summary>
    public bool ResizeTextForBestFit
    {
        get => m_BestFit;
        set => SetLayoutField(ref m_BestFit, value);
    }

    /// <summary>The smallest size best fit may use.</summary>
    public int ResizeTextMinSize
    {
        get => m_MinSize;
        set => SetLayoutField(ref m_MinSize, value);
    }

    /// <summary>The largest size best fit may use.</summary>
    public int ResizeTextMaxSize
    {
        get => m_MaxSize;
        set => SetLayoutField(ref m_MaxSize, value);
    }

    /// <summary>Whether tags such as &lt;color=red&gt; style the text rather than show.</summary>
    public bool SupportRichText
    {
        get => m_RichText;
        set => SetLayoutField(ref m_RichText, value);
    }

    /// <summary>The layout of the last fill: lines, characters, links.</summary>
    public TextLayouter Layout => m_Layouter;

    /// <summary>Whether glyphs come from the distance-field pages.</summary>
    protected virtual bool UsesDistanceField => false;

    /// <summary>The glyph page the text was laid out on, of the coverage or the distance-field pages.</summary>
    public override Texture2D? MainTexture =>
        UsesDistanceField
            ? GlyphAtlas.PageTexture(m_Page >= 0 ? m_Page : GlyphAtlas.CurrentSdfPage, true)
            : GlyphAtlas.PageTexture(m_Page >= 0 ? m_Page : GlyphAtlas.CurrentPage, false);

    /// <summary>The lines the last fill made.</summary>
    public int LineCount
    {
        get
        {
            EnsureLaidOut();
            return m_Layouter.Lines.Count;
        }
    }

    /// <summary>The index in <see cref="Value"/> of the first character of the last line shown; 0 for empty text.</summary>
    public int LastLineIndex
    {
        get
        {
            EnsureLaidOut();
            var lines = m_Layouter.Lines;
            var chars = m_Layouter.Characters;
            if (lines.Count == 0)
                return 0;
            int c = lines[^1].StartCharIndex;
            return c < chars.Count ? chars[c].SourceIndex : m_Text.Length;
        }
    }

    /// <summary>The font size the last fill used (best fit changes it).</summary>
    public int FontSizeUsed
    {
        get
        {
            EnsureLaidOut();
            return m_Layouter.FontSizeUsed;
        }
    }

    /// <summary>A copied text gets layouters of its own.</summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        m_Layouter = new TextLayouter();
        m_Measure = new TextLayouter();
    }

    void EnsureLaidOut()
    {
        if (m_MeshDirty)
            Rebuild();
    }

    /// <summary>The settings for laying out at the current rectangle.</summary>
    public virtual TextSettings GetGenerationSettings(Vector2 extents)
    {
        var canvas = Canvas;
        float scale =
            canvas != null && canvas.RenderMode != RenderMode.WorldSpace ? canvas.ScaleFactor : 1f;
        return new TextSettings
        {
            Font = Font,
            FontSize = m_FontSize,
            Style = m_FontStyle,
            RichText = m_RichText,
            Alignment = m_Alignment,
            HorizontalOverflow = m_HorizontalOverflow,
            VerticalOverflow = m_VerticalOverflow,
            LineSpacing = m_LineSpacing,
            Extents = extents,
            Pivot = RectTransform.Pivot,
            Color = Color,
            ScaleFactor = Math.Clamp(scale, 0.25f, 4f),
            BestFit = m_BestFit,
            MinSize = m_MinSize,
            MaxSize = m_MaxSize,
            Sdf = UsesDistanceField,
        };
    }

    /// <summary>
    /// Lays the text out in the rectangle and fills a quad for each glyph and underline, in local units.
    /// </summary>
    protected override void OnFillMesh(MeshBuilder vh)
    {
        var rect = RectTransform.Rect;
        var settings = GetGenerationSettings(new Vector2(rect.Width, rect.Height));
        m_Layouter.Build(m_Text, settings);
        // A text laid out on a new page of glyphs draws with that page's texture.
        if (m_Page != m_Layouter.Page)
        {
            m_Page = m_Layouter.Page;
            SetMaterialDirty();
        }
        var quads = m_Layouter.Quads;
        int count = Math.Max(1, m_Layouter.Characters.Count);
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            int start = vh.CurrentVertCount;
            var r = q.Position;
            // uv1.x is the character's place in the text, 0..1, which a type-writer shader reveals by.
            float place = q.CharIndex >= 0 ? q.CharIndex / (float)count : 0f;
            AddQuad(vh, r, q.Uv, q.Color);
            for (int v = start; v < start + 4; v++)
            {
                var vertex = vh.GetVertex(v);
                vertex.Uv1 = new Vector4(place, 0f, 0f, 0f);
                vh.SetVertex(v, vertex);
            }
        }
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? GetLinkAt(Vector2 screenPoint, Camera? eventCamera)
    {
        EnsureLaidOut();
        if (
            !ScreenRects.ScreenPointToLocalPointInRectangle(
                RectTransform,
                screenPoint,
                eventCamera,
                out var local
            )
        )
            return null;
        return m_Layouter.LinkAt(local);
    }

    void SetLayoutField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetMeshDirty();
        SetLayoutDirty();
    }

    /// <summary>Sizes the rectangle to the text's preferred width and height.</summary>
    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    // ---- Layout ----

    /// <summary>Nothing to work out: the sizes come from laying the text out.</summary>
    public virtual void CalculateLayoutInputHorizontal() { }

    /// <summary>Nothing to work out: the sizes come from laying the text out.</summary>
    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>The text asks for no least width.</summary>
    public virtual float MinWidth => 0f;

    /// <summary>The width of the text laid out on unwrapped lines, in canvas units.</summary>
    public virtual float PreferredWidth =>
        m_Measure.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero));

    /// <summary>The text asks for no share of extra width.</summary>
    public virtual float FlexibleWidth => -1f;

    /// <summary>The text asks for no least height.</summary>
    public virtual float MinHeight => 0f;

    /// <summary>The height of the text laid out at the rectangle's present width, in canvas units.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            var size = RectTransform.Size;
            return m_Measure.GetPreferredHeight(
                m_Text,
                GetGenerationSettings(new Vector2(size.X, 0f))
            );
        }
    }

    /// <summary>The text asks for no share of extra height.</summary>
    public virtual float FlexibleHeight => -1f;

    /// <summary>The priority of the text's sizes against other layout elements on its object (0).</summary>
    public virtual int LayoutPriority => 0;
}
