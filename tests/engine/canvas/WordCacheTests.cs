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

    [Fact]
    public void Words_of_sizes_never_shown_before_make_no_garbage_while_the_cache_first_fills()
    {
        // Sizes no other layout uses, their digits already in the atlas: what is counted is the cache alone,
        // taking 3,000 words it has never seen (its blocks and its map were made before the first layout).
        int[] sizes = [37, 41, 43];
        var words = new string[1000];
        for (int i = 0; i < words.Length; i++)
            words[i] = (10_000 + i).ToString(CultureInfo.InvariantCulture);
        var layout = new TextLayouter();
        var settings = new TextSettings[sizes.Length];
        for (int s = 0; s < sizes.Length; s++)
        {
            settings[s] = Settings(sizes[s]);
            layout.Build("0123456789", settings[s]);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var size in settings)
        foreach (var word in words)
            layout.Build(word, size);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The last word comes back from the cache with its own digits.
        layout.Build(words[^1], settings[^1]);
        Assert.Equal(5, layout.Quads.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Words_laid_out_for_the_first_time_make_no_garbage_once_the_cache_has_filled()
    {
        // A counter's values, all of one length, as a timer shows them: each one a word never seen before.
        var words = new string[ShapedWords.Capacity * 2];
        for (int i = 0; i < words.Length; i++)
            words[i] = (10_000 + i).ToString(CultureInfo.InvariantCulture);
        var layout = new TextLayouter();
        var settings = Settings();
        for (int i = 0; i <= ShapedWords.Capacity; i++)
            layout.Build(words[i], settings);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = ShapedWords.Capacity + 1; i < words.Length; i++)
            layout.Build(words[i], settings);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The last word, from the cache, still shows its own digits: "26383".
        layout.Build(words[^1], settings);
        var cached = new Vector4[layout.Quads.Count];
        for (int i = 0; i < cached.Length; i++)
            cached[i] = layout.Quads[i].Uv;
        layout.Build("6", settings);
        Assert.Equal(5, cached.Length);
        Assert.Equal(layout.Quads[0].Uv, cached[1]);
        Assert.Equal(cached[2], cached[4]);
        Assert.NotEqual(cached[0], cached[1]);
        Assert.NotEqual(cached[2], cached[3]);
        Assert.Empty(Errors);
    }
}
