using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>
/// The glyphs of words already laid out, by font, size, style and atlas page, so that a layout resolves each word
/// once rather than every character of every rebuild. Labels repeat the same few words, and a string that changes
/// (a counter, a timer) finds all its other words here. Canvas layouts run on the frame's thread, as the atlas does.
/// </summary>
static class ShapedWords
{
    /// <summary>One character of a cached word, as the atlas and its font resolved it.</summary>
    internal struct Glyph
    {
        internal int Codepoint;
        internal int Offset; // UTF-16 units from the word's start
        internal Font Font;
        internal GlyphInfo Info;
        internal float Scale;
        internal float Ascent;
        internal float Descent;
    }

    readonly record struct Run(int Font, int Size, int Raster, int Style, int Page, bool Sdf);

    /// <summary>The words of one font, size, style and page, looked up by the characters of the text itself.</summary>
    internal sealed class Bucket
    {
        readonly Dictionary<string, Glyph[]> m_Words = new(StringComparer.Ordinal);

        internal Bucket() => Lookup = m_Words.GetAlternateLookup<ReadOnlySpan<char>>();

        internal Dictionary<string, Glyph[]>.AlternateLookup<ReadOnlySpan<char>> Lookup { get; }

        internal int Count => m_Words.Count;

        internal void Add(ReadOnlySpan<char> word, Glyph[] glyphs)
        {
            if (s_Words >= Capacity)
                DropAll();
            if (Lookup.TryAdd(word, glyphs))
                s_Words++;
        }

        internal void Clear() => m_Words.Clear();
    }

    /// <summary>
    /// How many words are kept across all buckets. Past it everything is dropped and refilled by the layouts that
    /// follow: a game that shows endless distinct strings (chat, names) must not grow without end.
    /// </summary>
    internal const int Capacity = 8192;

    static readonly Dictionary<Run, Bucket> s_Buckets = [];
    static int s_Words;

    /// <summary>How many words are cached now.</summary>
    internal static int Count => s_Words;

    internal static Bucket For(Font font, int size, int raster, FontStyle style, int page, bool sdf)
    {
        var run = new Run(font.Index, size, raster, (int)style, page, sdf);
        if (!s_Buckets.TryGetValue(run, out var bucket))
        {
            if (s_Buckets.Count >= Capacity)
                DropAll();
            bucket = new Bucket();
            s_Buckets.Add(run, bucket);
        }
        return bucket;
    }

    static void DropAll()
    {
        // Buckets stay (a layout may hold one), emptied; the map of them is dropped once they are many.
        foreach (var bucket in s_Buckets.Values)
            bucket.Clear();
        if (s_Buckets.Count >= Capacity)
            s_Buckets.Clear();
        s_Words = 0;
    }
}
