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

    /// <summary>A cached word's characters, a slice of the shared character blocks.</summary>
    internal readonly struct Key(char[] chars, int start, int length)
    {
        internal ReadOnlySpan<char> Span => chars.AsSpan(start, length);
    }

    /// <summary>A cached word's glyphs, a slice of the shared glyph blocks.</summary>
    internal readonly struct Glyphs(Glyph[] glyphs, int start, int length)
    {
        internal ReadOnlySpan<Glyph> Span => glyphs.AsSpan(start, length);
    }

    /// <summary>Compares words by their characters, and finds them by the characters of the text laid out.</summary>
    sealed class KeyComparer
        : IEqualityComparer<Key>,
            IAlternateEqualityComparer<ReadOnlySpan<char>, Key>
    {
        internal static readonly KeyComparer Instance = new();

        public bool Equals(Key a, Key b) => a.Span.SequenceEqual(b.Span);

        public int GetHashCode(Key key) => string.GetHashCode(key.Span);

        public bool Equals(ReadOnlySpan<char> text, Key key) => text.SequenceEqual(key.Span);

        public int GetHashCode(ReadOnlySpan<char> text) => string.GetHashCode(text);

        // Called only for a word being added: its characters are copied into the blocks.
        public Key Create(ReadOnlySpan<char> text)
        {
            var (chars, start) = s_Chars.Take(text.Length);
            text.CopyTo(chars.AsSpan(start));
            return new Key(chars, start, text.Length);
        }
    }

    /// <summary>
    /// Fixed blocks that words are copied into one after another, kept when the cache is dropped and filled again
    /// from the start, so that words laid out for the first time make no garbage once the blocks are there.
    /// </summary>
    sealed class Blocks<T>(int size)
    {
        readonly List<T[]> m_Blocks = [];
        int m_Block = -1;
        int m_Used;

        internal (T[] Array, int Start) Take(int count)
        {
            // A word longer than a block (a sentence with no spaces) has an array of its own.
            if (count > size)
                return (new T[count], 0);
            if (m_Block < 0 || m_Used + count > size)
            {
                m_Block++;
                m_Used = 0;
                if (m_Block == m_Blocks.Count)
                    m_Blocks.Add(new T[size]);
            }
            int start = m_Used;
            m_Used += count;
            return (m_Blocks[m_Block], start);
        }

        internal void Reset()
        {
            m_Block = -1;
            m_Used = 0;
        }
    }

    static readonly Blocks<char> s_Chars = new(2048);
    static readonly Blocks<Glyph> s_Glyphs = new(256);

    /// <summary>The words of one font, size, style and page, looked up by the characters of the text itself.</summary>
    internal sealed class Bucket
    {
        readonly Dictionary<Key, Glyphs> m_Words = new(KeyComparer.Instance);

        internal Bucket() => Lookup = m_Words.GetAlternateLookup<ReadOnlySpan<char>>();

        internal Dictionary<Key, Glyphs>.AlternateLookup<ReadOnlySpan<char>> Lookup { get; }

        internal int Count => m_Words.Count;

        /// <summary>
        /// Keeps the glyphs of a word not in the bucket and gives them as kept. The slice is valid until the next
        /// word is added: read it at once.
        /// </summary>
        internal Glyphs Add(ReadOnlySpan<char> word, ReadOnlySpan<Glyph> glyphs)
        {
            // Dropped first, so that this word is the first one in the refilled blocks.
            if (s_Words >= Capacity)
                DropAll();
            var (array, start) = s_Glyphs.Take(glyphs.Length);
            glyphs.CopyTo(array.AsSpan(start));
            var kept = new Glyphs(array, start, glyphs.Length);
            Lookup.TryAdd(word, kept);
            s_Words++;
            return kept;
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
        s_Chars.Reset();
        s_Glyphs.Reset();
        s_Words = 0;
    }
}
