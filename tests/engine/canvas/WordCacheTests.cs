using System.Globalization;
using System.Numerics;
using VxEngine.Canvas;

namespace VxEngine.Tests;

/// <summary>Words are resolved once and laid out again from the cache: the same glyphs, in every style and size.</summary>
public sealed class WordCacheTests : CanvasTest
{
    static TextSettings Settings(int size = 20) =>
        new()
        {
            Font = Font.Default,
            FontSize = size,
            Color = Color.White,
            ScaleFactor = 1f,
            LineSpacing = 1f,
            RichText = true,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            Extents = new Vector2(1000f, 400f),
        };

    static float[] Advances(TextLayouter layout)
    {
        var advances = new float[layout.Characters.Count];
        for (int i = 0; i < advances.Length; i++)
            advances[i] = layout.Characters[i].Advance;
        return advances;
    }

    [Fact]
    public void A_cached_word_keeps_the_size_and_style_of_each_text_it_appears_in()
    {
        var layout = new TextLayouter();
        layout.Build("Wide Wide", Settings());
        var plain = Advances(layout);
        layout.Build("<b>Wide</b> <size=40>Wide</size>", Settings());
        var styled = Advances(layout);
        layout.Build("Wide Wide", Settings());

        Assert.Equal(plain, Advances(layout));
        Assert.Equal(9, styled.Length);
        // The large second word is twice the first word's width in the plain text.
        Assert.Equal(2f * plain[5..].Sum(), styled[5..].Sum(), 0.5f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Source_indices_and_tags_inside_words_survive_the_cache()
    {
        var layout = new TextLayouter();
        layout.Build("ab<color=red>cd</color>ef\ngh", Settings());
        var first = new int[layout.Characters.Count];
        for (int i = 0; i < first.Length; i++)
            first[i] = layout.Characters[i].SourceIndex;
        layout.Build("ab<color=red>cd</color>ef\ngh", Settings());

        Assert.Equal([0, 1, 13, 14, 23, 24, 25, 26, 27], first);
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(Color.Red, layout.Quads[2].Color);
        Assert.Equal(Color.White, layout.Quads[4].Color);
    }

    [Fact]
    public void Endless_distinct_words_do_not_grow_the_cache_past_its_bound()
    {
        var layout = new TextLayouter();
        for (int i = 0; i < ShapedWords.Capacity * 2 + 10; i++)
            layout.Build(i.ToString(CultureInfo.InvariantCulture), Settings());

        Assert.InRange(ShapedWords.Count, 1, ShapedWords.Capacity);
        layout.Build("Wide", Settings());
        Assert.Equal(4, layout.Quads.Count);
    }
}
