/*
 * Turns a level of compressed blocks into a new RGBA8 array, four bytes per texel. Decode checks
 * its input, then walks the blocks row by row, unpacks each into one shared scratch square and
 * copies the texels that lie inside the level to their place. BC blocks are unpacked here: Color
 * fills all four channels from two end colours, and Single fills one channel from two end values.
 * ETC and ASTC blocks go to EtcBlocks and AstcBlocks. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace VxEngine.Rendering;

/// <summary>
/// Decodes BC1, BC3, BC5, ETC1, ETC2 (with or without its alpha) and low-dynamic-range ASTC blocks to RGBA8 on the
/// CPU, for a GL that cannot sample them. Rows come out bottom first, as they are stored; texels of edge blocks
/// outside the level are dropped.
/// </summary>
public static class BlockDecoder
{
    /// <summary>Whether <see cref="Decode"/> reads the format.</summary>
    public static bool CanDecode(TextureFormat format) =>
        format
            is TextureFormat.BC1
                or TextureFormat.BC3
                or TextureFormat.BC5
                or TextureFormat.ETC_RGB4
                or TextureFormat.ETC2_RGB
                or TextureFormat.ETC2_RGBA8
                or (>= TextureFormat.ASTC_4x4 and <= TextureFormat.ASTC_12x12);

    /// <summary>One level of <paramref name="width"/> × <paramref name="height"/> texels; throws when the blocks are too few.</summary>
    public static byte[] Decode(
        TextureFormat format,
        int width,
        int height,
        ReadOnlySpan<byte> blocks
    )
    {
        if (!CanDecode(format))
            throw new ArgumentException($"blocks of {format} cannot be decoded here");
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        long need = TextureBlocks.LevelBytes(format, width, height);
        if (blocks.Length < need)
            throw new ArgumentException(
                $"{width}x{height} {format} takes {need} bytes; {blocks.Length} given"
            );
        var rgba = new byte[width * height * 4];
        int edge = TextureBlocks.BlockEdge(format);
        // Rounds up so that a partly covered block counts: with an edge of 4, a width of 5 gives
        // (5 + 3) / 4 = 2 blocks.
        int bw = (width + edge - 1) / edge,
            bh = (height + edge - 1) / edge,
            size = TextureBlocks.BlockBytes(format);
        // Reused for every block without clearing, so each format's case has to set all four
        // channels or texels of the previous block would show through. Allocated outside the loop
        // because stack memory is released only when the method returns.
        Span<byte> texels = stackalloc byte[edge * edge * 4];
        for (int by = 0; by < bh; by++)
        for (int bx = 0; bx < bw; bx++)
        {
            var block = blocks.Slice((by * bw + bx) * size, size);
            switch (format)
            {
                case TextureFormat.BC1:
                    Color(block, texels, opaque: false);
                    break;
                case TextureFormat.BC3:
                    // The colour half is the second 8 bytes. It goes first because Color also
                    // writes alpha, which Single then replaces.
                    Color(block.Slice(8), texels, opaque: true);
                    Single(block, texels, 3);
                    break;
                case TextureFormat.ETC_RGB4:
                case TextureFormat.ETC2_RGB:
                    EtcBlocks.Color(block, texels);
                    break;
                case TextureFormat.ETC2_RGBA8:
                    EtcBlocks.Color(block.Slice(8), texels);
                    EtcBlocks.Alpha(block, texels);
                    break;
                case >= TextureFormat.ASTC_4x4 and <= TextureFormat.ASTC_12x12:
                    AstcBlocks.Decode(block, edge, edge, texels);
                    break;
                // Only BC5 gets here, as CanDecode has turned away the rest: two single-channel
                // blocks give red and green, and blue and alpha are filled with constants.
                default:
                    Single(block, texels, 0);
                    Single(block.Slice(8), texels, 1);
                    for (int i = 0; i < 16; i++)
                    {
                        texels[i * 4 + 2] = 0;
                        texels[i * 4 + 3] = 255;
                    }
                    break;
            }
            for (int ty = 0; ty < edge; ty++)
            for (int tx = 0; tx < edge; tx++)
            {
                int x = bx * edge + tx,
                    y = by * edge + ty;
                // In a level 5 wide with 4-texel blocks, the second block keeps only its column tx
                // = 0, at x = 4.
                if (x >= width || y >= height)
                    continue;
                texels.Slice((ty * edge + tx) * 4, 4).CopyTo(rgba.AsSpan((y * width + x) * 4));
            }
        }
        return rgba;
    }

    // Two 5:6:5 end colours and sixteen 2-bit steps; with the first end not above the second, step 3 is clear.
    static void Color(ReadOnlySpan<byte> block, Span<byte> texels, bool opaque)
    {
        ushort c0 = BinaryPrimitives.ReadUInt16LittleEndian(block),
            c1 = BinaryPrimitives.ReadUInt16LittleEndian(block.Slice(2));
        // Four palette entries of four ints (RGBA): entries 0 and 1 are the ends, 2 and 3 are
        // derived from them.
        Span<int> p = stackalloc int[16];
        Unpack(c0, p.Slice(0, 4));
        Unpack(c1, p.Slice(4, 4));
        // BC3 passes opaque because its colour half has four colours whatever the order of the
        // ends.
        bool four = opaque || c0 > c1;
        for (int ch = 0; ch < 3; ch++)
        {
            int a = p[ch],
                b = p[4 + ch];
            // Ends 255 and 0 give 170 and 85 with four colours, or 127 and 0 with three.
            p[8 + ch] = four ? (2 * a + b) / 3 : (a + b) / 2;
            p[12 + ch] = four ? (a + 2 * b) / 3 : 0;
        }
        p[11] = 255;
        p[15] = four ? 255 : 0;
        uint bits = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(4));
        for (int i = 0; i < 16; i++)
        {
            int code = (int)(bits >> (2 * i)) & 3;
            for (int ch = 0; ch < 4; ch++)
                texels[i * 4 + ch] = (byte)p[code * 4 + ch];
        }
    }

    /// <summary>
    /// Widens to 8 bits by repeating the top bits in the low ones, so that full scale stays full:
    /// red 31 becomes 248 | 7 = 255, where a shift alone would stop at 248.
    /// </summary>
    static void Unpack(ushort c, Span<int> into)
    {
        int r = (c >> 11) & 31,
            g = (c >> 5) & 63,
            b = c & 31;
        into[0] = (r << 3) | (r >> 2);
        into[1] = (g << 2) | (g >> 4);
        into[2] = (b << 3) | (b >> 2);
        into[3] = 255;
    }

    // Two 8-bit ends and sixteen 3-bit steps into one channel.
    static void Single(ReadOnlySpan<byte> block, Span<byte> texels, int channel)
    {
        int a = block[0],
            b = block[1];
        Span<int> v = stackalloc int[8];
        v[0] = a;
        v[1] = b;
        // The order of the ends picks the palette. Ends 200 and 60 give six steps between them,
        // from 180 down to 80.
        if (a > b)
            for (int i = 1; i < 7; i++)
                v[i + 1] = ((7 - i) * a + i * b) / 7;
        else
        {
            // Equal ends come here too. Ends 60 and 200 give four steps, 88 to 172, leaving codes
            // 6 and 7 for exact 0 and 255.
            for (int i = 1; i < 5; i++)
                v[i + 1] = ((5 - i) * a + i * b) / 5;
            v[6] = 0;
            v[7] = 255;
        }
        // The 16 codes fill 48 bits and some straddle bytes, so the six bytes are joined, lowest
        // first, before they are split.
        ulong bits = 0;
        for (int i = 0; i < 6; i++)
            bits |= (ulong)block[2 + i] << (8 * i);
        for (int i = 0; i < 16; i++)
            texels[i * 4 + channel] = (byte)v[(int)(bits >> (3 * i)) & 7];
    }
}
