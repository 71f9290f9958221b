using System.Numerics;

namespace VxEngine;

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
    TextAnchor m_Alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    float m_LineSpacing = 1f;
    bool m_BestFit;
    int m_MinSize = 10;
    int m_MaxSize = 40;
    bool m_RichText = true;
    TextGenerator m_Generator = new();
    TextGenerator m_Measure = new();
    int m_Page = -1;

    public string Value
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (string.Equals(m_Text, value, StringComparison.Ordinal))
                return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; without one the default font draws.</summary>
    public Font Font
    {
        get => IsAlive(m_Font) ? m_Font : Font.Default;
        set => SetLayoutField(ref m_Font, value);
    }

    public int FontSize
    {
        get => m_FontSize;
        set => SetLayoutField(ref m_FontSize, Math.Max(1, value));
    }

    public FontStyle FontStyle
    {
        get => m_FontStyle;
        set => SetLayoutField(ref m_FontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        set => SetLayoutField(ref m_Alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => SetLayoutField(ref m_HorizontalOverflow, value);
    }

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

    public int ResizeTextMinSize
    {
        get => m_MinSize;
        set => SetLayoutField(ref m_MinSize, value);
    }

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
    public TextGenerator Generator => m_Generator;

    /// <summary>Whether glyphs come from the distance-field pages.</summary>
    protected virtual bool UsesDistanceField => false;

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
            return m_Generator.Lines.Count;
        }
    }

    /// <summary>The index in <see cref="Value"/> of the first character of the last line shown; 0 for empty text.</summary>
    public int LastLineIndex
    {
        get
        {
            EnsureLaidOut();
            var lines = m_Generator.Lines;
            var chars = m_Generator.Characters;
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
            return m_Generator.FontSizeUsed;
        }
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_Generator = new TextGenerator();
        m_Measure = new TextGenerator();
    }

    void EnsureLaidOut()
    {
        if (m_VerticesDirty)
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

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        var settings = GetGenerationSettings(new Vector2(rect.Width, rect.Height));
        m_Generator.Populate(m_Text, settings);
        m_Page = m_Generator.Page;
        var quads = m_Generator.Quads;
        int count = Math.Max(1, m_Generator.Characters.Count);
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
            !RectTransformUtility.ScreenPointToLocalPointInRectangle(
                RectTransform,
                screenPoint,
                eventCamera,
                out var local
            )
        )
            return null;
        return m_Generator.LinkAt(local);
    }

    void SetLayoutField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    // ---- Layout ----

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float MinWidth => 0f;

    public virtual float PreferredWidth =>
        m_Measure.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero));

    public virtual float FlexibleWidth => -1f;

    public virtual float MinHeight => 0f;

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

    public virtual float FlexibleHeight => -1f;

    public virtual int LayoutPriority => 0;
}
