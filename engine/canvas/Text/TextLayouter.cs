using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>What to do with text wider than its rectangle.</summary>
/// <summary>What happens to a line longer than the rectangle's width.</summary>
public enum HorizontalWrapMode
{
    /// <summary>It breaks onto the next line (between words, or between CJK characters).</summary>
    Wrap = 0,

    /// <summary>It runs past the rectangle's edge.</summary>
    Overflow = 1,
}

/// <summary>What to do with lines below its rectangle.</summary>
/// <summary>What happens to lines below the rectangle's bottom.</summary>
public enum VerticalWrapMode
{
    /// <summary>They are not drawn.</summary>
    Truncate = 0,

    /// <summary>They are drawn past the rectangle's edge.</summary>
    Overflow = 1,
}

/// <summary>How a text is to be laid out.</summary>
public struct TextSettings
{
    /// <summary>The font; the default font when null.</summary>
    public Font Font;

    /// <summary>The size in font pixels before best fit.</summary>
    public int FontSize;

    /// <summary>The style of the whole text; bold and italic tags add to it.</summary>
    internal FontStyle Style;

    /// <summary>Whether tags such as colour, size, b, i, u and link are read instead of shown.</summary>
    public bool RichText;

    /// <summary>Where the lines lie in the rectangle.</summary>
    public BoxAlignment Alignment;

    /// <summary>What happens to a line longer than the rectangle's width.</summary>
    public HorizontalWrapMode HorizontalOverflow;

    /// <summary>What happens to lines below the rectangle's bottom.</summary>
    public VerticalWrapMode VerticalOverflow;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing;

    /// <summary>The size of the rectangle to lay out in, in local units.</summary>
    public Vector2 Extents;

    /// <summary>The pivot of the rectangle, 0..1 from its bottom left, which local positions are relative to.</summary>
    public Vector2 Pivot;

    /// <summary>The colour of text that no colour tag changes.</summary>
    public Color Color;

    /// <summary>Screen pixels per unit: glyphs rasterise at this many times their size, so scaled canvases stay sharp.</summary>
    public float ScaleFactor;

    /// <summary>
    /// Whether the size shrinks or grows between <see cref="MinSize"/> and <see cref="MaxSize"/> to fit the rectangle.
    /// </summary>
    internal bool BestFit;

    /// <summary>The smallest size best fit may use.</summary>
    internal int MinSize;

    /// <summary>The largest size best fit may use.</summary>
    internal int MaxSize;

    /// <summary>Whether glyphs come from the distance-field pages (sharp at any size and scale).</summary>
    internal bool Sdf;

    /// <summary>
    /// Once a line had to break inside a word, break the rest of the text at characters too, instead of going back
    /// to breaking between words.
    /// </summary>
    public bool KeepCharacterWrapping;
}

/// <summary>A quad of one glyph (or an underline) in the text's local space.</summary>
public struct GlyphQuad
{
    /// <summary>Where the glyph's quad lies, in the text's local units.</summary>
    public Rect Position;

    /// <summary>The quad's texture coordinates in its page: (uMin, vMin, uMax, vMax).</summary>
    internal Vector4 Uv;

    /// <summary>The glyph's colour, with the colour tags applied.</summary>
    public Color Color;

    /// <summary>The index of its character among the visible characters; -1 for underlines.</summary>
    internal int CharIndex;
}

/// <summary>One laid out line: the visible character it starts with, its top and its height.</summary>
public struct LineInfo
{
    /// <summary>The index of the first visible character of the line.</summary>
    internal int StartCharIndex;

    /// <summary>The y of the line's top, in local units.</summary>
    internal float TopY;

    /// <summary>The line's height, in local units.</summary>
    public float Height;

    /// <summary>The width the line's characters take, in local units.</summary>
    public float Width;
}

/// <summary>Where a visible character sits: its left edge on its baseline, its advance, and where it came from in the source text.</summary>
public struct CharInfo
{
    /// <summary>The character's left edge on its baseline, in local units.</summary>
    internal Vector2 CursorPosition;

    /// <summary>How far the character moves the pen along the line, in local units.</summary>
    public float Advance;

    /// <summary>The index in the source text of the character's first UTF-16 unit.</summary>
    internal int SourceIndex;

    /// <summary>The index of the line the character is on.</summary>
    public int Line;
}

/// <summary>A link of rich text: its id and the visible characters it spans (end excluded).</summary>
public readonly record struct LinkInfo(string Id, int Start, int End);

/// <summary>
/// Lays out text: rich text tags, glyphs from the shared atlas, line breaks (between words, and between any
/// two CJK characters), alignment, line spacing and best fit. One generator is reused, so laying out a
/// steady string makes no garbage.
/// </summary>
public sealed class TextLayouter
{
    struct Styled
    {
        internal int Codepoint;
        internal int SourceIndex;
        internal int Size;
        internal FontStyle Style;
        internal Color Color;
        internal bool Underline;
        internal int Link;
        internal Font Font;
        internal GlyphInfo Glyph;
        internal float Scale; // units per raster pixel
        internal float Ascent;
        internal float Descent;
    }

    readonly List<Styled> m_Chars = [];
    readonly List<GlyphQuad> m_Quads = [];
    readonly List<LineInfo> m_Lines = [];
    readonly List<CharInfo> m_CharInfos = [];
    readonly List<LinkInfo> m_Links = [];
    readonly List<string> m_LinkIds = [];
    readonly Stack<Color> m_ColorStack = new();
    readonly Stack<int> m_SizeStack = new();
    readonly Stack<int> m_LinkStack = new();

    /// <summary>The quads of the last layout: glyphs and underlines.</summary>
    public IReadOnlyList<GlyphQuad> Quads => m_Quads;

    /// <summary>The lines of the last layout, top first.</summary>
    public IReadOnlyList<LineInfo> Lines => m_Lines;

    /// <summary>The visible characters of the last layout, in order.</summary>
    public IReadOnlyList<CharInfo> Characters => m_CharInfos;

    /// <summary>The links of the last layout, in order.</summary>
    public IReadOnlyList<LinkInfo> Links => m_Links;

    /// <summary>The atlas page the quads sample.</summary>
    public int Page { get; private set; }

    /// <summary>The font size used: the asked one, or the one best fit chose.</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>The widest line and the height of all lines, before truncation.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Lays the text out; the results stay until the next call.</summary>
    public void Build(string text, in TextSettings settings)
    {
        text ??= "";
        var s = settings;
        if (!EngineObject.IsAlive(s.Font))
            s.Font = Font.Default;
        if (s.ScaleFactor <= 0f)
            s.ScaleFactor = 1f;
        if (s.LineSpacing == 0f)
            s.LineSpacing = 1f;
        if (s.BestFit && s.MaxSize > 0)
        {
            int lo = Math.Max(1, s.MinSize),
                hi = Math.Max(lo, s.MaxSize);
            // The largest size whose lines fit both ways.
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                s.FontSize = mid;
                Layout(text, s, measureOnly: true);
                bool fits =
                    ContentSize.Y <= s.Extents.Y + 0.01f
                    && (
                        s.HorizontalOverflow == HorizontalWrapMode.Overflow
                            ? ContentSize.X <= s.Extents.X + 0.01f
                            : MaxWordFits(s)
                    );
                if (fits)
                    lo = mid;
                else
                    hi = mid - 1;
            }
            s.FontSize = lo;
        }
        Layout(text, s, measureOnly: false);
    }

    bool MaxWordFits(in TextSettings s)
    {
        foreach (var line in m_Lines)
            if (line.Width > s.Extents.X + 0.01f)
                return false;
        return true;
    }

    /// <summary>The width the text takes without wrapping.</summary>
    public float GetPreferredWidth(string text, in TextSettings settings)
    {
        var s = settings;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.BestFit = false;
        Layout(text ?? "", s, measureOnly: true);
        return ContentSize.X;
    }

    /// <summary>The height the text takes wrapped at its width.</summary>
    public float GetPreferredHeight(string text, in TextSettings settings)
    {
        var s = settings;
        s.BestFit = false;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Layout(text ?? "", s, measureOnly: true);
        return ContentSize.Y;
    }

    void Layout(string text, TextSettings s, bool measureOnly)
    {
        if (!EngineObject.IsAlive(s.Font))
            s.Font = Font.Default;
        if (s.ScaleFactor <= 0f)
            s.ScaleFactor = 1f;
        if (s.LineSpacing == 0f)
            s.LineSpacing = 1f;
        s.FontSize = Math.Max(1, s.FontSize);
        FontSizeUsed = s.FontSize;
        int page = s.Sdf ? GlyphAtlas.CurrentSdfPage : GlyphAtlas.CurrentPage;
        if (!Parse(text, s, page))
        {
            // The page filled: this layout starts the next one.
            page = GlyphAtlas.AddPage(s.Sdf);
            Parse(text, s, page);
        }
        Page = page;
        BreakLines(s);
        Place(s, measureOnly);
    }

    bool Parse(string text, in TextSettings s, int page)
    {
        m_Chars.Clear();
        m_LinkIds.Clear();
        m_ColorStack.Clear();
        m_SizeStack.Clear();
        m_LinkStack.Clear();
        int bold = 0,
            italic = 0,
            underline = 0;
        var color = s.Color;
        int size = s.FontSize;
        int link = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (
                s.RichText
                && c == '<'
                && TryTag(
                    text,
                    i,
                    ref bold,
                    ref italic,
                    ref underline,
                    ref color,
                    ref size,
                    ref link,
                    s,
                    out int end
                )
            )
            {
                i = end;
                continue;
            }
            var style =
                (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0) | s.Style;
            if (c == '\n')
            {
                var (ascent, descent) = GlyphAtlas.Metrics(
                    s.Font,
                    Math.Max(1, (int)MathF.Round(size * s.ScaleFactor)),
                    style
                );
                m_Chars.Add(
                    new Styled
                    {
                        Codepoint = c,
                        SourceIndex = i,
                        Size = size,
                        Style = style,
                        Color = color,
                        Underline = underline > 0,
                        Link = link,
                        Font = s.Font,
                        Scale = 1f / s.ScaleFactor,
                        Ascent = ascent / s.ScaleFactor,
                        Descent = descent / s.ScaleFactor,
                    }
                );
                continue;
            }
            // A word with the spaces after it, up to a line break or a tag: its glyphs come from the cache of
            // words, resolved once for this font, size and page.
            int wordEnd = i;
            do
            {
                char w = text[wordEnd++];
                if (w is ' ' or '\t')
                    break;
            } while (
                wordEnd < text.Length
                && text[wordEnd] != '\n'
                && !(s.RichText && text[wordEnd] == '<')
            );
            int raster = s.Sdf
                ? GlyphAtlas.SdfRaster
                : Math.Max(1, (int)MathF.Round(size * s.ScaleFactor));
            var word = text.AsSpan(i, wordEnd - i);
            var bucket = ShapedWords.For(s.Font, size, raster, style, page, s.Sdf);
            if (!bucket.TryGet(word, out var glyphs))
            {
                if (!ResolveWord(word, s, size, raster, style, page))
                    return false;
                glyphs = bucket.Add(word, CollectionsMarshal.AsSpan(m_WordGlyphs));
            }
            foreach (ref readonly var g in glyphs.Span)
                m_Chars.Add(
                    new Styled
                    {
                        Codepoint = g.Codepoint,
                        SourceIndex = i + g.Offset,
                        Size = size,
                        Style = style,
                        Color = color,
                        Underline = underline > 0,
                        Link = link,
                        Font = g.Font,
                        Glyph = g.Info,
                        Scale = g.Scale,
                        Ascent = g.Ascent,
                        Descent = g.Descent,
                    }
                );
            i = wordEnd - 1;
        }
        return ShapeComplexRuns(s, page);
    }

    readonly List<ShapedWords.Glyph> m_WordGlyphs = [];

    /// <summary>Resolves the glyphs of a word not yet cached into <see cref="m_WordGlyphs"/>; false when the page filled.</summary>
    bool ResolveWord(
        ReadOnlySpan<char> word,
        in TextSettings s,
        int size,
        int raster,
        FontStyle style,
        int page
    )
    {
        m_WordGlyphs.Clear();
        for (int k = 0; k < word.Length; k++)
        {
            int codepoint = word[k];
            int offset = k;
            if (
                char.IsHighSurrogate(word[k])
                && k + 1 < word.Length
                && char.IsLowSurrogate(word[k + 1])
            )
            {
                codepoint = char.ConvertToUtf32(word[k], word[k + 1]);
                k++;
            }
            var (font, glyph) = s.Font.Resolve(codepoint == '\t' ? ' ' : codepoint);
            if (!GlyphAtlas.TryGet(font, glyph, raster, style, page, s.Sdf, out var info))
                return false;
            var (ascent, descent) = GlyphAtlas.Metrics(font, raster, style);
            float scale = size / (float)raster;
            if (codepoint == '\t')
                info = info with { W = 0, H = 0, Advance = info.Advance * 4f };
            m_WordGlyphs.Add(
                new ShapedWords.Glyph
                {
                    Codepoint = codepoint,
                    Offset = offset,
                    Font = font,
                    Info = info,
                    Scale = scale,
                    Ascent = ascent * scale,
                    Descent = descent * scale,
                }
            );
        }
        return true;
    }

    /// <summary>Characters of scripts whose letters join, combine or reorder (Hebrew to Khmer, Arabic forms).</summary>
    static bool NeedsShaping(int c) =>
        c
            is >= 0x0590
                and <= 0x0DFF
                or >= 0x0E00
                and <= 0x0FFF
                or >= 0x1000
                and <= 0x109F
                or >= 0x1780
                and <= 0x17FF
                or >= 0xFB1D
                and <= 0xFDFF
                or >= 0xFE70
                and <= 0xFEFF;

    readonly List<Styled> m_Shaped = [];

    /// <summary>
    /// Runs of such characters are shaped by HarfBuzz with their font: the glyphs (ligatures, joined and
    /// positional forms, right-to-left order) and advances it gives replace the characters' own. Latin and CJK
    /// text never comes here, so it stays free of garbage.
    /// </summary>
    bool ShapeComplexRuns(in TextSettings s, int page)
    {
        bool any = false;
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(m_Chars))
            if (NeedsShaping(c.Codepoint))
            {
                any = true;
                break;
            }
        if (!any)
            return true;
        m_Shaped.Clear();
        int i = 0;
        while (i < m_Chars.Count)
        {
            var first = m_Chars[i];
            if (!NeedsShaping(first.Codepoint) || first.Font == null)
            {
                m_Shaped.Add(first);
                i++;
                continue;
            }
            // A run: complex characters and the spaces between them, in one font and style.
            int end = i + 1;
            while (end < m_Chars.Count)
            {
                var c = m_Chars[end];
                bool joins =
                    NeedsShaping(c.Codepoint)
                    || (
                        c.Codepoint == ' '
                        && end + 1 < m_Chars.Count
                        && NeedsShaping(m_Chars[end + 1].Codepoint)
                    );
                if (
                    !joins
                    || c.Size != first.Size
                    || c.Style != first.Style
                    || (c.Codepoint != ' ' && !ReferenceEquals(c.Font, first.Font))
                )
                    break;
                end++;
            }
            if (!Shape(i, end, s, page))
                return false;
            i = end;
        }
        m_Chars.Clear();
        m_Chars.AddRange(m_Shaped);
        return true;
    }

    bool Shape(int start, int end, in TextSettings s, int page)
    {
        var first = m_Chars[start];
        var shaper = first.Font.Shaper;
        if (shaper == null)
        {
            for (int k = start; k < end; k++)
                m_Shaped.Add(m_Chars[k]);
            return true;
        }
        int raster = s.Sdf
            ? GlyphAtlas.SdfRaster
            : Math.Max(1, (int)MathF.Round(first.Size * s.ScaleFactor));
        shaper.SetScale(raster * 64, raster * 64);
        using var buffer = new HarfBuzzSharp.Buffer
        {
            ContentType = HarfBuzzSharp.ContentType.Unicode,
        };
        for (int k = start; k < end; k++)
            buffer.Add((uint)m_Chars[k].Codepoint, (uint)(k - start));
        buffer.GuessSegmentProperties();
        shaper.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var positions = buffer.GlyphPositions;
        for (int g = 0; g < infos.Length; g++)
        {
            var source = m_Chars[start + (int)infos[g].Cluster];
            if (
                !GlyphAtlas.TryGet(
                    first.Font,
                    (ushort)infos[g].Codepoint,
                    raster,
                    first.Style,
                    page,
                    s.Sdf,
                    out var info
                )
            )
                return false;
            source.Glyph = info with { Advance = positions[g].XAdvance / 64f };
            m_Shaped.Add(source);
        }
        return true;
    }

    bool TryTag(
        string text,
        int start,
        ref int bold,
        ref int italic,
        ref int underline,
        ref Color color,
        ref int size,
        ref int link,
        in TextSettings s,
        out int end
    )
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0)
            return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        bool closing = tag.Length > 0 && tag[0] == '/';
        if (closing)
            tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq >= 0 ? tag[..eq] : tag;
        var value = eq >= 0 ? tag[(eq + 1)..].Trim('"') : default;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0)
            bold = Math.Max(0, bold + (closing ? -1 : 1));
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0)
            italic = Math.Max(0, italic + (closing ? -1 : 1));
        else if (name.Equals("u", StringComparison.OrdinalIgnoreCase) && eq < 0)
            underline = Math.Max(0, underline + (closing ? -1 : 1));
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
                color = m_ColorStack.Count > 0 ? m_ColorStack.Pop() : s.Color;
            else
            {
                var c = color;
                if (!HtmlColor.TryParse(value, ref c))
                    return false;
                m_ColorStack.Push(color);
                color = c;
            }
        }
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
                size = m_SizeStack.Count > 0 ? m_SizeStack.Pop() : s.FontSize;
            else
            {
                if (
                    !int.TryParse(
                        value,
                        System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture,
                        out int v
                    )
                    || v <= 0
                )
                    return false;
                m_SizeStack.Push(size);
                size = Math.Min(v, 512);
            }
        }
        else if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
                link = m_LinkStack.Count > 0 ? m_LinkStack.Pop() : -1;
            else
            {
                m_LinkStack.Push(link);
                m_LinkIds.Add(value.ToString());
                link = m_LinkIds.Count - 1;
            }
        }
        else
            return false;
        return true;
    }

    static bool IsCjk(int c) =>
        c
            is >= 0x2E80
                and <= 0x9FFF
                or >= 0xAC00
                and <= 0xD7AF
                or >= 0xF900
                and <= 0xFAFF
                or >= 0xFF00
                and <= 0xFFEF
                or >= 0x20000;

    void BreakLines(in TextSettings s)
    {
        m_Lines.Clear();
        m_CharInfos.Clear();
        float limit =
            s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Extents.X : float.PositiveInfinity;
        int lineStart = 0;
        float pen = 0f;
        int breakAt = -1; // the first character of the next line, if the line breaks at the last opportunity
        float penAtBreak = 0f;
        bool byCharacter = false;
        var chars = CollectionsMarshal.AsSpan(m_Chars);
        for (int i = 0; i < chars.Length; i++)
        {
            ref readonly var ch = ref chars[i];
            if (ch.Codepoint == '\n')
            {
                EndLine(lineStart, i + 1, pen);
                lineStart = i + 1;
                pen = 0f;
                breakAt = -1;
                continue;
            }
            float advance = ch.Glyph.Advance * ch.Scale;
            bool space = ch.Codepoint is ' ' or '\t';
            if (!space && pen + advance > limit + 0.01f && i > lineStart)
            {
                if (breakAt > lineStart && !byCharacter)
                {
                    EndLine(lineStart, breakAt, penAtBreak);
                    lineStart = breakAt;
                    pen = 0f;
                    for (int k = lineStart; k < i; k++)
                        pen += chars[k].Glyph.Advance * chars[k].Scale;
                }
                else
                {
                    // A break inside a word (or at a character from then on).
                    EndLine(lineStart, i, pen);
                    lineStart = i;
                    pen = 0f;
                    byCharacter = s.KeepCharacterWrapping;
                }
                breakAt = -1;
            }
            pen += advance;
            if (space)
            {
                breakAt = i + 1;
                penAtBreak = pen - advance;
            }
            else if (IsCjk(ch.Codepoint) || (i + 1 < chars.Length && IsCjk(chars[i + 1].Codepoint)))
            {
                breakAt = i + 1;
                penAtBreak = pen;
            }
        }
        EndLine(lineStart, chars.Length, pen);
    }

    void EndLine(int start, int end, float width)
    {
        // Trailing spaces do not count towards the width.
        int last = end - 1;
        while (last >= start && m_Chars[last].Codepoint is ' ' or '\t' or '\n')
        {
            if (m_Chars[last].Codepoint != '\n')
                width -= m_Chars[last].Glyph.Advance * m_Chars[last].Scale;
            last--;
        }
        m_Lines.Add(new LineInfo { StartCharIndex = start, Width = MathF.Max(0f, width) });
    }

    void Place(in TextSettings s, bool measureOnly)
    {
        m_Quads.Clear();
        m_Links.Clear();
        var ext = s.Extents;
        var rect = new Rect(-s.Pivot.X * ext.X, -s.Pivot.Y * ext.Y, ext.X, ext.Y);
        float total = 0f,
            widest = 0f;
        // Each line's height: its tallest character's ascent and descent, times the spacing.
        for (int l = 0; l < m_Lines.Count; l++)
        {
            var line = m_Lines[l];
            int end = l + 1 < m_Lines.Count ? m_Lines[l + 1].StartCharIndex : m_Chars.Count;
            float ascent = 0f,
                descent = 0f;
            var chars = CollectionsMarshal.AsSpan(m_Chars);
            for (int i = line.StartCharIndex; i < end; i++)
            {
                ascent = MathF.Max(ascent, chars[i].Ascent);
                descent = MathF.Max(descent, chars[i].Descent);
            }
            if (end == line.StartCharIndex)
            {
                var (a, d) = GlyphAtlas.Metrics(
                    s.Font,
                    Math.Max(1, (int)MathF.Round(s.FontSize * s.ScaleFactor)),
                    s.Style
                );
                ascent = a / s.ScaleFactor;
                descent = d / s.ScaleFactor;
            }
            float h = (ascent + descent) * (l == m_Lines.Count - 1 ? 1f : s.LineSpacing);
            line.TopY = ascent; // ascent for now; turned into the top below
            line.Height = h;
            m_Lines[l] = line;
            total += h;
            widest = MathF.Max(widest, line.Width);
        }
        ContentSize = new Vector2(widest, total);
        if (measureOnly)
            return;

        int column = (int)s.Alignment % 3,
            row = (int)s.Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + total) * 0.5f,
            _ => rect.Y + total,
        };
        float y = top;
        var (su, sv) = GlyphAtlas.SolidUv;
        int charCount = m_Chars.Count;
        var placed = CollectionsMarshal.AsSpan(m_Chars);
        // Ends are recomputed from the next line's start, so any number of lines works.
        for (int l = 0; l < m_Lines.Count; l++)
        {
            var line = m_Lines[l];
            int end = l + 1 < m_Lines.Count ? m_Lines[l + 1].StartCharIndex : charCount;
            float ascent = line.TopY;
            line.TopY = y;
            m_Lines[l] = line;
            if (
                s.VerticalOverflow == VerticalWrapMode.Truncate
                && y - line.Height < rect.Y - 0.01f
                && l > 0
            )
            {
                m_Lines.RemoveRange(l, m_Lines.Count - l);
                charCount = line.StartCharIndex;
                break;
            }
            float baseline = y - ascent;
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            for (int i = line.StartCharIndex; i < end; i++)
            {
                ref readonly var ch = ref placed[i];
                float advance = ch.Glyph.Advance * ch.Scale;
                m_CharInfos.Add(
                    new CharInfo
                    {
                        CursorPosition = new Vector2(x, baseline),
                        Advance = advance,
                        SourceIndex = ch.SourceIndex,
                        Line = l,
                    }
                );
                if (!measureOnly && ch.Glyph.W > 0 && ch.Codepoint != '\n')
                {
                    var g = ch.Glyph;
                    float k = ch.Scale;
                    float left = x + g.Left * k;
                    float topEdge = baseline - g.Top * k;
                    float w = g.W * k,
                        h = g.H * k;
                    const float P = GlyphAtlas.PageSize;
                    m_Quads.Add(
                        new GlyphQuad
                        {
                            Position = new Rect(left, topEdge - h, w, h),
                            Uv = new Vector4(g.X / P, g.Y / P, (g.X + g.W) / P, (g.Y + g.H) / P),
                            Color = ch.Color,
                            CharIndex = i,
                        }
                    );
                }
                if (!measureOnly && ch.Underline && ch.Codepoint != '\n')
                {
                    float thickness = MathF.Max(1f, ch.Size / 14f);
                    m_Quads.Add(
                        new GlyphQuad
                        {
                            Position = new Rect(
                                x,
                                baseline - ch.Descent * 0.5f - thickness * 0.5f,
                                advance,
                                thickness
                            ),
                            Uv = new Vector4(su, sv, su, sv),
                            Color = ch.Color,
                            CharIndex = -1,
                        }
                    );
                }
                x += advance;
            }
            y -= line.Height;
        }
        // Characters beyond a truncation still report a place, at the end, for carets.
        for (int i = m_CharInfos.Count; i < m_Chars.Count; i++)
            m_CharInfos.Add(
                new CharInfo
                {
                    CursorPosition = new Vector2(rect.X, y),
                    SourceIndex = m_Chars[i].SourceIndex,
                    Line = Math.Max(0, m_Lines.Count - 1),
                }
            );
        for (int i = 0; i < m_Chars.Count; )
        {
            int id = m_Chars[i].Link;
            if (id < 0)
            {
                i++;
                continue;
            }
            int start = i;
            while (i < m_Chars.Count && m_Chars[i].Link == id)
                i++;
            m_Links.Add(new LinkInfo(m_LinkIds[id], start, i));
        }
    }

    /// <summary>The id of the link whose glyphs cover a point in the text's local space, or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        foreach (var link in m_Links)
        {
            for (int i = link.Start; i < link.End && i < m_CharInfos.Count; i++)
            {
                var c = m_CharInfos[i];
                int line = c.Line;
                if (line >= m_Lines.Count)
                    continue;
                var l = m_Lines[line];
                if (
                    local.X >= c.CursorPosition.X
                    && local.X <= c.CursorPosition.X + c.Advance
                    && local.Y <= l.TopY
                    && local.Y >= l.TopY - l.Height
                )
                    return link.Id;
            }
        }
        return null;
    }
}
