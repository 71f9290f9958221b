/*
 * Inflates a PNG's compressed data and rebuilds its pixels in one pass, one byte at a time.
 * PngCodec checks the chunks and the destination size, asks Handles, and only then calls Decode,
 * which runs Inflate. Inflate loops over the deflate blocks: Stored copies raw bytes, while Build
 * and Dynamic make the tables with which Codes decodes the rest. Input is pulled on demand, from
 * Bits through NextByte, and output leaves only through Put, which advances the window and the
 * current scanline together. The fields carry that state across chunk and block borders, so calls
 * must follow stream order. Broken data ends in an InvalidDataException, with the rows done so far
 * left in the destination.
 */
using System.Buffers.Binary;

namespace VxEngine.Content;

/// <summary>
/// Decodes the common PNG kind (8-bit RGBA, not interlaced) straight into a caller's buffer, without taking any
/// memory: the deflate stream of the IDAT chunks is inflated through a 32 KB window on the stack, and each
/// scanline is unfiltered in place in its row of the destination (bottom row first). The chunks have been checked
/// by <see cref="PngCodec"/> before.
/// </summary>
internal ref struct PngRgbaReader
{
    /// <summary>
    /// Indexed by length symbol minus 257, together with s_LengthExtra. Symbol 266 gives index 9:
    /// base 13 with 1 extra bit, so a length of 13 or 14.
    /// </summary>
    private static readonly ushort[] s_LengthBase =
    [
        3,
        4,
        5,
        6,
        7,
        8,
        9,
        10,
        11,
        13,
        15,
        17,
        19,
        23,
        27,
        31,
        35,
        43,
        51,
        59,
        67,
        83,
        99,
        115,
        131,
        163,
        195,
        227,
        258,
    ];
    private static readonly byte[] s_LengthExtra =
    [
        0,
        0,
        0,
        0,
        0,
        0,
        0,
        0,
        1,
        1,
        1,
        1,
        2,
        2,
        2,
        2,
        3,
        3,
        3,
        3,
        4,
        4,
        4,
        4,
        5,
        5,
        5,
        5,
        0,
    ];
    /// <summary>
    /// Indexed by distance symbol, together with s_DistanceExtra. Symbol 4 has base 5 and 1 extra
    /// bit, so a distance of 5 or 6.
    /// </summary>
    private static readonly ushort[] s_DistanceBase =
    [
        1,
        2,
        3,
        4,
        5,
        7,
        9,
        13,
        17,
        25,
        33,
        49,
        65,
        97,
        129,
        193,
        257,
        385,
        513,
        769,
        1025,
        1537,
        2049,
        3073,
        4097,
        6145,
        8193,
        12289,
        16385,
        24577,
    ];
    private static readonly byte[] s_DistanceExtra =
    [
        0,
        0,
        0,
        0,
        1,
        1,
        2,
        2,
        3,
        3,
        4,
        4,
        5,
        5,
        6,
        6,
        7,
        7,
        8,
        8,
        9,
        9,
        10,
        10,
        11,
        11,
        12,
        12,
        13,
        13,
    ];
    /// <summary>
    /// The order in which a dynamic block sends the lengths of its code-length codes. A block may
    /// stop early, and the symbols it does not reach keep length 0.
    /// </summary>
    private static readonly byte[] s_CodeLengthOrder =
    [
        16,
        17,
        18,
        0,
        8,
        7,
        9,
        6,
        10,
        5,
        11,
        4,
        12,
        3,
        13,
        2,
        14,
        1,
        15,
    ];

    /// <summary>
    /// Must stay a power of two, because positions wrap with a mask of WindowSize - 1. It equals
    /// the largest distance the tables can give, 24577 + 8191.
    /// </summary>
    private const int WindowSize = 32768;

    private readonly ReadOnlySpan<byte> m_File;
    private readonly string m_Name;
    private readonly Span<byte> m_Window;
    private readonly Span<byte> m_Destination;
    private readonly int m_Width;
    private readonly int m_Height;
    private readonly int m_Stride;

    // The IDAT bytes: where the current chunk's data is read and where it ends, and the file offset of the chunk
    // after it.
    private int m_At;
    /// <summary>
    /// Stays 0 until the first IDAT chunk is found, which NextByte uses to tell chunks before the
    /// image data from chunks after it.
    /// </summary>
    private int m_SegmentEnd;
    private int m_NextChunk;
    /// <summary>
    /// Bits read from the input but not yet used, the next one lowest. Bits loads a byte only when
    /// it runs short, so fewer than 8 are left between calls.
    /// </summary>
    private uint m_Bits;
    private int m_BitCount;

    // The inflated bytes so far, and the scanline being filled: its row, its filter and its next byte.
    private long m_Written;
    /// <summary>
    /// Counted from the top of the image, as the stream sends it, although the destination has the
    /// bottom row first.
    /// </summary>
    private int m_Row;
    /// <summary>
    /// The filter of the current scanline, 0 to 4, or -1 when the next inflated byte is a filter
    /// number and not pixel data.
    /// </summary>
    private int m_Filter;
    private int m_Column;

    private PngRgbaReader(
        ReadOnlySpan<byte> file,
        string name,
        Span<byte> window,
        Span<byte> destination,
        int width,
        int height
    )
    {
        m_File = file;
        m_Name = name;
        m_Window = window;
        m_Destination = destination;
        m_Width = width;
        m_Height = height;
        m_Stride = width * 4;
        m_Filter = -1;
        // The first chunk starts right after the 8-byte signature.
        m_NextChunk = 8;
    }

    /// <summary>Whether the reader decodes this image: 8 bits a channel, RGBA, no interlacing.</summary>
    public static bool Handles(ReadOnlySpan<byte> file) =>
        file.Length >= 33
        && file[24] == 8
        && file[25] == 6
        && file[26] == 0
        && file[27] == 0
        && file[28] == 0;

    /// <summary>Decodes a checked PNG of <paramref name="width"/> by <paramref name="height"/> into the destination.</summary>
    public static void Decode(
        ReadOnlySpan<byte> file,
        string name,
        Span<byte> destination,
        int width,
        int height
    )
    {
        // The window lives in this stack frame, so the reader that holds it must not outlast this
        // call.
        Span<byte> window = stackalloc byte[WindowSize];
        var reader = new PngRgbaReader(file, name, window, destination, width, height);
        reader.Inflate();
    }

    private InvalidDataException Broken(string what) => new($"{m_Name}: broken image: {what}");

    private void Inflate()
    {
        int cmf = NextByte(),
            flg = NextByte();
        // The low four bits of the first byte must name deflate (8), the two bytes as one
        // big-endian number must divide by 31, and a preset dictionary (bit 32) is refused. For
        // example 0x78 0x9C passes: 30876 is 31 x 996.
        if ((cmf & 15) != 8 || ((cmf << 8) | flg) % 31 != 0 || (flg & 32) != 0)
            throw Broken("the image data is not a zlib stream");
        Span<short> litCounts = stackalloc short[16];
        Span<short> litSymbols = stackalloc short[288];
        Span<short> distCounts = stackalloc short[16];
        Span<short> distSymbols = stackalloc short[32];
        // Room for the 288 lengths of the fixed code and for the at most 286 + 30 lengths of a
        // dynamic block.
        Span<byte> lengths = stackalloc byte[320];
        bool last;
        do
        {
            last = Bits(1) == 1;
            switch (Bits(2))
            {
                case 0:
                    Stored();
                    break;
                case 1:
                    // The fixed code has no table in the stream, so its lengths are filled in
                    // here. The literal table must be built before the distance lengths overwrite
                    // the start of the same buffer.
                    for (int i = 0; i < 288; i++)
                        lengths[i] = (byte)(
                            i < 144 ? 8
                            : i < 256 ? 9
                            : i < 280 ? 7
                            : 8
                        );
                    Build(lengths[..288], litCounts, litSymbols);
                    lengths[..30].Fill(5);
                    Build(lengths[..30], distCounts, distSymbols);
                    Codes(litCounts, litSymbols, distCounts, distSymbols);
                    break;
                case 2:
                    Dynamic(lengths, litCounts, litSymbols, distCounts, distSymbols);
                    Codes(litCounts, litSymbols, distCounts, distSymbols);
                    break;
                default:
                    throw Broken("a deflate block of an unknown kind");
            }
        } while (!last);
        // Put refuses bytes beyond the last row and this refuses too few, so a normal return means
        // that every row was filled.
        if (m_Row != m_Height)
            throw Broken($"the image data ends after {m_Row} of {m_Height} rows");
    }

    private int NextByte()
    {
        // A loop, not a single test, since chunks before the first IDAT are stepped over and an
        // IDAT chunk may be empty.
        while (m_At >= m_SegmentEnd)
        {
            // The next IDAT chunk continues the stream; the chunk lengths have been checked.
            int at = m_NextChunk;
            if (at + 12 > m_File.Length)
                throw Broken("the image data ends early");
            // A chunk is 12 bytes plus its data: length, type and CRC of 4 bytes each, with the
            // data starting 8 bytes in.
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(m_File[at..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(m_File[(at + 4)..]);
            m_NextChunk = at + 12 + length;
            if (type == 0x49444154)
            {
                m_At = at + 8;
                m_SegmentEnd = at + 8 + length;
            }
            else if (m_SegmentEnd != 0 || type == 0x49454E44)
                throw Broken("the image data ends early");
        }
        return m_File[m_At++];
    }

    private int Bits(int count)
    {
        while (m_BitCount < count)
        {
            // New bytes go above the bits still held, so a value may span two bytes or even two
            // IDAT chunks.
            m_Bits |= (uint)NextByte() << m_BitCount;
            m_BitCount += 8;
        }
        int value = (int)(m_Bits & ((1u << count) - 1));
        m_Bits >>= count;
        m_BitCount -= count;
        return value;
    }

    private void Stored()
    {
        // A stored block starts on a byte border. The bits held are the rest of the current byte,
        // so dropping them is enough to align.
        m_Bits = 0;
        m_BitCount = 0;
        int length = NextByte() | (NextByte() << 8);
        int check = NextByte() | (NextByte() << 8);
        if ((length ^ 0xFFFF) != check)
            throw Broken("a stored deflate block with a wrong length");
        for (int i = 0; i < length; i++)
            Put((byte)NextByte());
    }

    // Canonical codes from their lengths: the number of codes of each length, and the symbols in code order.
    private void Build(
        scoped ReadOnlySpan<byte> lengths,
        scoped Span<short> counts,
        scoped Span<short> symbols
    )
    {
        counts.Clear();
        foreach (var l in lengths)
            counts[l]++;
        // With no codes at all, the counts for lengths 1 to 15 are zero and Symbol fails if the
        // table is ever used. This allows a block of literals only.
        if (counts[0] == lengths.Length)
            return;
        int left = 1;
        for (int len = 1; len < 16; len++)
        {
            // The free codes double with each extra bit, less those taken. Three codes of length 1
            // give 2 - 3 = -1, which is over-full; codes left over are accepted here.
            left = (left << 1) - counts[len];
            if (left < 0)
                throw Broken("an over-full deflate code");
        }
        Span<short> offsets = stackalloc short[16];
        // Each length's symbols follow those of the shorter lengths. Lengths 2, 1, 2 for symbols
        // 0, 1, 2 put the symbols in the order 1, 0, 2.
        for (int len = 1; len < 15; len++)
            offsets[len + 1] = (short)(offsets[len] + counts[len]);
        for (int s = 0; s < lengths.Length; s++)
            if (lengths[s] != 0)
                symbols[offsets[lengths[s]]++] = (short)s;
    }

    /// <summary>
    /// Reads one bit at a time, comparing the code so far with the range of codes of that length.
    /// With counts of 1 for length 1 and 2 for length 2, the bits 1, 0 miss at length 1, then give
    /// code 2 with first 2 and index 1, so symbols[1].
    /// </summary>
    private int Symbol(scoped ReadOnlySpan<short> counts, scoped ReadOnlySpan<short> symbols)
    {
        int code = 0,
            first = 0,
            index = 0;
        for (int len = 1; len < 16; len++)
        {
            code |= Bits(1);
            int count = counts[len];
            if (code - count < first)
                return symbols[index + (code - first)];
            index += count;
            first = (first + count) << 1;
            code <<= 1;
        }
        throw Broken("a deflate code that is not in its table");
    }

    private void Dynamic(
        scoped Span<byte> lengths,
        scoped Span<short> litCounts,
        scoped Span<short> litSymbols,
        scoped Span<short> distCounts,
        scoped Span<short> distSymbols
    )
    {
        int literals = Bits(5) + 257,
            distances = Bits(5) + 1,
            codeLengths = Bits(4) + 4;
        if (literals > 286 || distances > 30)
            throw Broken("a deflate block with too many codes");
        Span<byte> order = stackalloc byte[19];
        order.Clear();
        for (int i = 0; i < codeLengths; i++)
            order[s_CodeLengthOrder[i]] = (byte)Bits(3);
        Span<short> counts = stackalloc short[16];
        Span<short> symbols = stackalloc short[19];
        Build(order, counts, symbols);
        // Literal and distance lengths form one run, so a repeat may cross from the first into the
        // second; they are split only after the loop.
        int n = 0;
        while (n < literals + distances)
        {
            int symbol = Symbol(counts, symbols);
            if (symbol < 16)
            {
                lengths[n++] = (byte)symbol;
                continue;
            }
            int repeat;
            byte value = 0;
            if (symbol == 16)
            {
                if (n == 0)
                    throw Broken("a repeated code length with none before it");
                value = lengths[n - 1];
                // Symbol 16 repeats the previous length 3 to 6 times; 17 writes 3 to 10 zeros and
                // 18 writes 11 to 138.
                repeat = 3 + Bits(2);
            }
            else
                repeat = symbol == 17 ? 3 + Bits(3) : 11 + Bits(7);
            if (n + repeat > literals + distances)
                throw Broken("code lengths run past their count");
            lengths.Slice(n, repeat).Fill(value);
            n += repeat;
        }
        // Symbol 256 is the only way for Codes to return, so a block must have a code for it.
        if (lengths[256] == 0)
            throw Broken("a deflate block without an end code");
        Build(lengths[..literals], litCounts, litSymbols);
        Build(lengths.Slice(literals, distances), distCounts, distSymbols);
    }

    private void Codes(
        scoped ReadOnlySpan<short> litCounts,
        scoped ReadOnlySpan<short> litSymbols,
        scoped ReadOnlySpan<short> distCounts,
        scoped ReadOnlySpan<short> distSymbols
    )
    {
        while (true)
        {
            int symbol = Symbol(litCounts, litSymbols);
            if (symbol < 256)
            {
                Put((byte)symbol);
                continue;
            }
            if (symbol == 256)
                return;
            symbol -= 257;
            // The fixed code also has symbols 286 and 287, which would index past the length
            // tables.
            if (symbol >= 29)
                throw Broken("a deflate length code out of range");
            int length = s_LengthBase[symbol] + Bits(s_LengthExtra[symbol]);
            int d = Symbol(distCounts, distSymbols);
            if (d >= 30)
                throw Broken("a deflate distance code out of range");
            int distance = s_DistanceBase[d] + Bits(s_DistanceExtra[d]);
            if (distance > m_Written)
                throw Broken("a deflate distance reaches before the start");
            // Put moves m_Written, so the source moves along and a copy may read bytes it has just
            // written: distance 1 repeats the last byte. At distance 32768 source and target share
            // a slot, which is read before Put overwrites it.
            for (int i = 0; i < length; i++)
                Put(m_Window[(int)((m_Written - distance) & (WindowSize - 1))]);
        }
    }

    // One inflated byte: into the window, and into the scanline being filled, which is unfiltered when full.
    private void Put(byte b)
    {
        m_Window[(int)(m_Written & (WindowSize - 1))] = b;
        m_Written++;
        if (m_Row >= m_Height)
            throw Broken("more image data than rows");
        if (m_Filter < 0)
        {
            if (b > 4)
                throw Broken($"unknown scanline filter {b}");
            m_Filter = b;
            return;
        }
        // In an image of 3 rows, row 0 of the stream goes to slot 2. The row above in the image is
        // thus one slot higher, at m_Height - m_Row, and is already unfiltered.
        var row = m_Destination.Slice((m_Height - 1 - m_Row) * m_Stride, m_Stride);
        int x = m_Column++;
        // The left neighbour is the same channel of the previous pixel, 4 bytes back. Neighbours
        // outside the image count as 0.
        int left = x >= 4 ? row[x - 4] : 0;
        int up = m_Row > 0 ? m_Destination[(m_Height - m_Row) * m_Stride + x] : 0;
        int upLeft = m_Row > 0 && x >= 4 ? m_Destination[(m_Height - m_Row) * m_Stride + x - 4] : 0;
        // Sums are taken as int and cut to a byte only at the end, so the average of 200 and 100
        // is 150, not a wrapped value.
        row[x] = m_Filter switch
        {
            0 => b,
            1 => (byte)(b + left),
            2 => (byte)(b + up),
            3 => (byte)(b + ((left + up) >> 1)),
            _ => (byte)(b + Paeth(left, up, upLeft)),
        };
        if (m_Column == m_Stride)
        {
            m_Column = 0;
            m_Filter = -1;
            m_Row++;
        }
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c. For 100, 50 and 60 that
    /// is 90, so 100 wins. Ties must go to a, then b, to match the encoder's choice.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a),
            pb = Math.Abs(p - b),
            pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a
            : pb <= pc ? b
            : c;
    }
}
