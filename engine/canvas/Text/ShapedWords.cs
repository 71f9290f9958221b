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

    internal readonly record struct Run(
        int Font,
        int Size,
        int Raster,
        int Style,
        int Page,
        bool Sdf
    );

    /// <summary>A cached word: its font, size, style and page, and its characters, a slice of the shared blocks.</summary>
    internal readonly struct Key(Run run, char[] chars, int start, int length)
    {
        internal Run Run => run;
        internal ReadOnlySpan<char> Span => chars.AsSpan(start, length);
    }

    /// <summary>A word of a text being laid out, in the run it is drawn in: how the cache is searched.</summary>
    internal readonly ref struct Word(Run run, ReadOnlySpan<char> chars)
    {
        internal readonly Run Run = run;
        internal readonly ReadOnlySpan<char> Chars = chars;
    }

    /// <summary>A cached word's glyphs, a slice of the shared glyph blocks.</summary>
    internal readonly struct Glyphs(Glyph[] glyphs, int start, int length)
    {
        internal ReadOnlySpan<Glyph> Span => glyphs.AsSpan(start, length);
    }

    /// <summary>Compares words by their run and characters, and finds them by the characters of the text laid out.</summary>
    sealed class KeyComparer : IEqualityComparer<Key>, IAlternateEqualityComparer<Word, Key>
    {
        internal static readonly KeyComparer Instance = new();

        public bool Equals(Key a, Key b) => a.Run == b.Run && a.Span.SequenceEqual(b.Span);

        public int GetHashCode(Key key) => HashCode.Combine(key.Run, string.GetHashCode(key.Span));

        public bool Equals(Word word, Key key) =>
            word.Run == key.Run && word.Chars.SequenceEqual(key.Span);

        public int GetHashCode(Word word) =>
            HashCode.Combine(word.Run, string.GetHashCode(word.Chars));

        // Called only for a word being added, once there is room: its characters are copied into the blocks.
        public Key Create(Word word)
        {
            var (chars, start) = s_Chars.Take(word.Chars.Length);
            word.Chars.CopyTo(chars.AsSpan(start));
            return new Key(word.Run, chars, start, word.Chars.Length);
        }
    }

    /// <summary>
    /// Fixed blocks, all made at start-up, that words are copied into one after another; when they are full the
    /// cache is dropped and they are filled again from the start, so that words laid out for the first time in
    /// play make no garbage.
    /// </summary>
    sealed class Blocks<T>
    {
        readonly T[][] m_Blocks;
        readonly int m_Size;
        int m_Block = -1;
        int m_Used;

        internal Blocks(int size, int count)
        {
            m_Size = size;
            m_Blocks = new T[count][];
            for (int i = 0; i < count; i++)
                m_Blocks[i] = new T[size];
        }

        /// <summary>Whether <paramref name="count"/> more fit before the blocks are full.</summary>
        internal bool Fits(int count) =>
            count > m_Size
            || (m_Block >= 0 && m_Used + count <= m_Size)
            || m_Block + 1 < m_Blocks.Length;

        internal (T[] Array, int Start) Take(int count)
        {
            // A word longer than a block (a sentence with no spaces) has an array of its own.
            if (count > m_Size)
                return (new T[count], 0);
            if (m_Block < 0 || m_Used + count > m_Size)
            {
                m_Block++;
                m_Used = 0;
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

    /// <summary>
    /// How many words are kept. Past it, or once the blocks are full, everything is dropped and refilled by the
    /// layouts that follow: a game that shows endless distinct strings (chat, names) must not grow without end.
    /// </summary>
    internal const int Capacity = 8192;

    // The blocks hold 65,536 characters (128 KB) and 16,384 glyphs (1 MB): some 3,000 words of the five or six
    // characters a label's words have before the cache starts again.
    static readonly Blocks<char> s_Chars = new(2048, 32);
    static readonly Blocks<Glyph> s_Glyphs = new(256, 64);

    // One map for every run, made at its full size at start-up, so that it never grows in play.
    static readonly Dictionary<Key, Glyphs> s_Words = new(Capacity, KeyComparer.Instance);
    static readonly Dictionary<Key, Glyphs>.AlternateLookup<Word> s_Lookup =
        s_Words.GetAlternateLookup<Word>();

    /// <summary>How many words are cached now.</summary>
    internal static int Count => s_Words.Count;

    /// <summary>The words of one font, size, style and page, looked up by the characters of the text itself.</summary>
    internal readonly struct Bucket(Run run)
    {
        /// <summary>The kept glyphs of <paramref name="word"/> in this run, if it was laid out before.</summary>
        internal bool TryGet(ReadOnlySpan<char> word, out Glyphs glyphs) =>
            s_Lookup.TryGetValue(new Word(run, word), out glyphs);

        /// <summary>
        /// Keeps the glyphs of a word not in the cache and gives them as kept. The slice is valid until the next
        /// word is added: read it at once.
        /// </summary>
        internal Glyphs Add(ReadOnlySpan<char> word, ReadOnlySpan<Glyph> glyphs)
        {
            // Dropped first, so that this word is the first one in the refilled blocks.
            if (
                s_Words.Count >= Capacity
                || !s_Chars.Fits(word.Length)
                || !s_Glyphs.Fits(glyphs.Length)
            )
                DropAll();
            var (array, start) = s_Glyphs.Take(glyphs.Length);
            glyphs.CopyTo(array.AsSpan(start));
            var kept = new Glyphs(array, start, glyphs.Length);
            s_Lookup.TryAdd(new Word(run, word), kept);
            return kept;
        }
    }

    internal static Bucket For(
        Font font,
        int size,
        int raster,
        FontStyle style,
        int page,
        bool sdf
    ) => new(new Run(font.Index, size, raster, (int)style, page, sdf));

    static void DropAll()
    {
        s_Words.Clear();
        s_Chars.Reset();
        s_Glyphs.Reset();
    }
}
