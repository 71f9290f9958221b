/*
 * Turns compressed 8-byte blocks into 4 × 4 RGBA8 texels, held entirely in the caller's 64-byte
 * span. Color reads the mode from the word: one bit separates individual from differential
 * colours, and a second colour out of range in red, green or blue selects TMode, HMode or Planar
 * instead. TMode and HMode only fill a palette that Paint then applies; SubBlocks and Planar write
 * texels themselves. Alpha touches only the fourth byte of a texel, while Color sets that byte to
 * 255, so a block with both parts needs Color first and Alpha after it.
 */
using System.Buffers.Binary;

namespace VxEngine.Rendering;

/// <summary>
/// Decodes one 4 × 4 block of ETC2 colour (which reads every ETC1 block the same) and of its 8-bit alpha, into
/// RGBA8 texels row by row. A block is a 64-bit big-endian word; its texel indices run down the columns.
/// </summary>
static class EtcBlocks
{
    // The pairs of intensity steps of the individual and differential modes, by table codeword.
    static readonly int[] s_Steps = [2, 8, 5, 17, 9, 29, 13, 42, 18, 60, 24, 80, 33, 106, 47, 183];

    // The distances of the T and H modes.
    static readonly int[] s_Distances = [3, 6, 11, 16, 23, 32, 41, 64];

    // The alpha modifiers, eight for each of the sixteen tables.
    // csharpier-ignore
    static readonly int[] s_AlphaSteps =
    [
        -3, -6, -9, -15, 2, 5, 8, 14,
        -3, -7, -10, -13, 2, 6, 9, 12,
        -2, -5, -8, -13, 1, 4, 7, 12,
        -2, -4, -6, -13, 1, 3, 5, 12,
        -3, -6, -8, -12, 2, 5, 7, 11,
        -3, -7, -9, -11, 2, 6, 8, 10,
        -4, -7, -8, -11, 3, 6, 7, 10,
        -3, -5, -8, -11, 2, 4, 7, 10,
        -2, -6, -8, -10, 1, 5, 7, 9,
        -2, -5, -8, -10, 1, 4, 7, 9,
        -2, -4, -8, -10, 1, 3, 7, 9,
        -2, -5, -7, -10, 1, 4, 6, 9,
        -3, -4, -7, -10, 2, 3, 6, 9,
        -1, -2, -3, -10, 0, 1, 2, 9,
        -4, -6, -8, -9, 3, 5, 7, 8,
        -3, -5, -7, -9, 2, 4, 6, 8,
    ];

    /// <summary>
    /// Takes count bits whose topmost is bit high, counting from 0 at the low end. Bits(w, 63, 5)
    /// shifts by 59 and masks with 31, giving bits 63 to 59.
    /// </summary>
    static int Bits(ulong word, int high, int count) =>
        (int)(word >> (high - count + 1)) & ((1 << count) - 1);

    static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>
    /// Widens 4 bits to 8 by repeating them, so that both ends of the range are reached: 0 stays 0,
    /// 10 becomes 170 and 15 becomes 255.
    /// </summary>
    static int Four(int v) => (v << 4) | v;

    /// <summary>
    /// Refills the low three bits from the top ones: 16 becomes 128 | 4 = 132, and 31 becomes 255.
    /// </summary>
    static int Five(int v) => (v << 3) | (v >> 2);

    /// <summary>Writes the colour of the 8-byte block into RGB of 16 texels, and 255 into alpha.</summary>
    public static void Color(ReadOnlySpan<byte> block, Span<byte> texels)
    {
        // Throws if the block is shorter than 8 bytes.
        ulong w = BinaryPrimitives.ReadUInt64BigEndian(block);
        // The low half holds two 16-bit planes, the high and the low bit of each texel's index.
        // Planar mode reads the same bits as colour and ignores these.
        int indexMsb = (int)(w >> 16) & 0xFFFF,
            indexLsb = (int)w & 0xFFFF;
        // Four palette colours of three channels each, filled only by the T and H modes.
        Span<int> paint = stackalloc int[12];
        bool differential = ((w >> 33) & 1) != 0;
        if (differential)
        {
            int r = Bits(w, 63, 5),
                g = Bits(w, 55, 5),
                b = Bits(w, 47, 5);
            int r2 = r + Signed3(Bits(w, 58, 3)),
                g2 = g + Signed3(Bits(w, 50, 3)),
                b2 = b + Signed3(Bits(w, 42, 3));
            // The order of these tests is part of the format: red decides before green, and green
            // before blue. With r = 30 and a delta of 3, r2 is 33 and the block is in T mode,
            // whatever green and blue hold.
            if (r2 is < 0 or > 31)
            {
                TMode(w, paint);
                Paint(paint, indexMsb, indexLsb, texels);
                return;
            }
            if (g2 is < 0 or > 31)
            {
                HMode(w, paint);
                Paint(paint, indexMsb, indexLsb, texels);
                return;
            }
            if (b2 is < 0 or > 31)
            {
                Planar(w, texels);
                return;
            }
            SubBlocks(
                w,
                [Five(r), Five(g), Five(b)],
                [Five(r2), Five(g2), Five(b2)],
                indexMsb,
                indexLsb,
                texels
            );
            return;
        }
        // Without the differential bit, both halves carry full 4-bit colours, so nothing can
        // overflow and no other mode is reachable.
        SubBlocks(
            w,
            [Four(Bits(w, 63, 4)), Four(Bits(w, 55, 4)), Four(Bits(w, 47, 4))],
            [Four(Bits(w, 59, 4)), Four(Bits(w, 51, 4)), Four(Bits(w, 43, 4))],
            indexMsb,
            indexLsb,
            texels
        );
    }

    /// <summary>
    /// Three-bit two's complement: 0 to 3 stay, 4 to 7 become -4 to -1.
    /// </summary>
    static int Signed3(int v) => v >= 4 ? v - 8 : v;

    // Two halves, side by side or (flipped) one above the other, each a base colour moved by one table's steps.
    static void SubBlocks(
        ulong w,
        ReadOnlySpan<int> first,
        ReadOnlySpan<int> second,
        int indexMsb,
        int indexLsb,
        Span<byte> texels
    )
    {
        int table1 = Bits(w, 39, 3),
            table2 = Bits(w, 36, 3);
        bool flip = (w & (1UL << 32)) != 0;
        for (int x = 0; x < 4; x++)
        for (int y = 0; y < 4; y++)
        {
            bool inSecond = flip ? y >= 2 : x >= 2;
            var baseColor = inSecond ? second : first;
            int table = inSecond ? table2 : table1;
            // Indices run down the columns but texels are stored by rows: x = 1, y = 2 reads index
            // bit 6 and writes from byte 36.
            int i = x * 4 + y;
            int msb = (indexMsb >> i) & 1,
                lsb = (indexLsb >> i) & 1;
            // The low bit picks the smaller or larger step of the pair and the high bit its sign.
            // Table 0 with both bits set gives -8.
            int step = s_Steps[table * 2 + lsb];
            if (msb != 0)
                step = -step;
            int o = (y * 4 + x) * 4;
            for (int ch = 0; ch < 3; ch++)
                texels[o + ch] = Clamp(baseColor[ch] + step);
            texels[o + 3] = 255;
        }
    }

    static void TMode(ulong w, Span<int> paint)
    {
        // Skips bit 58, the sign of the red delta, which together with bits 63 to 61 is left to
        // push red out of range.
        int r1 = Four((Bits(w, 60, 2) << 2) | Bits(w, 57, 2)),
            g1 = Four(Bits(w, 55, 4)),
            b1 = Four(Bits(w, 51, 4));
        int r2 = Four(Bits(w, 47, 4)),
            g2 = Four(Bits(w, 43, 4)),
            b2 = Four(Bits(w, 39, 4));
        // Bit 33 is skipped because it is the differential flag. Bits 35 and 34 holding 2 with bit
        // 32 set give entry 5, a distance of 32.
        int d = s_Distances[(Bits(w, 35, 2) << 1) | Bits(w, 32, 1)];
        Set(paint, 0, r1, g1, b1);
        Set(paint, 1, r2 + d, g2 + d, b2 + d);
        Set(paint, 2, r2, g2, b2);
        Set(paint, 3, r2 - d, g2 - d, b2 - d);
    }

    static void HMode(ulong w, Span<int> paint)
    {
        int r1 = Four(Bits(w, 62, 4)),
            g1 = Four((Bits(w, 58, 3) << 1) | Bits(w, 52, 1)),
            b1 = Four((Bits(w, 51, 1) << 3) | Bits(w, 49, 3));
        int r2 = Four(Bits(w, 46, 4)),
            g2 = Four(Bits(w, 42, 4)),
            b2 = Four(Bits(w, 38, 4));
        // The lowest bit of the distance index is not stored but follows from which colour is
        // larger as a 24-bit number; equal colours give 1. Swapping the two colours therefore
        // changes the distance.
        int order = ((r1 << 16) | (g1 << 8) | b1) >= ((r2 << 16) | (g2 << 8) | b2) ? 1 : 0;
        int d = s_Distances[(Bits(w, 34, 1) << 2) | (Bits(w, 32, 1) << 1) | order];
        Set(paint, 0, r1 + d, g1 + d, b1 + d);
        Set(paint, 1, r1 - d, g1 - d, b1 - d);
        Set(paint, 2, r2 + d, g2 + d, b2 + d);
        Set(paint, 3, r2 - d, g2 - d, b2 - d);
    }

    static void Set(Span<int> paint, int i, int r, int g, int b)
    {
        // Clamped here so that Paint can cast to byte without wrapping.
        paint[i * 3] = Math.Clamp(r, 0, 255);
        paint[i * 3 + 1] = Math.Clamp(g, 0, 255);
        paint[i * 3 + 2] = Math.Clamp(b, 0, 255);
    }

    static void Paint(ReadOnlySpan<int> paint, int indexMsb, int indexLsb, Span<byte> texels)
    {
        for (int x = 0; x < 4; x++)
        for (int y = 0; y < 4; y++)
        {
            int i = x * 4 + y;
            int p = (((indexMsb >> i) & 1) << 1) | ((indexLsb >> i) & 1);
            int o = (y * 4 + x) * 4;
            for (int ch = 0; ch < 3; ch++)
                texels[o + ch] = (byte)paint[p * 3 + ch];
            texels[o + 3] = 255;
        }
    }

    // Three colours (origin, horizontal, vertical) in 6:7:6 bits, spread over the block as a plane.
    static void Planar(ulong w, Span<byte> texels)
    {
        static int Six(int v) => (v << 2) | (v >> 4);
        static int Seven(int v) => (v << 1) | (v >> 6);
        // The fields step around bits 55, 47 to 45 and 42, which take part in the overflow tests,
        // and around the flag in bit 33.
        int ro = Six(Bits(w, 62, 6)),
            go = Seven((Bits(w, 56, 1) << 6) | Bits(w, 54, 6)),
            bo = Six((Bits(w, 48, 1) << 5) | (Bits(w, 44, 2) << 3) | Bits(w, 41, 3));
        int rh = Six((Bits(w, 38, 5) << 1) | Bits(w, 32, 1)),
            gh = Seven(Bits(w, 31, 7)),
            bh = Six(Bits(w, 24, 6));
        int rv = Six(Bits(w, 18, 6)),
            gv = Seven(Bits(w, 12, 7)),
            bv = Six(Bits(w, 5, 6));
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
        {
            int o = (y * 4 + x) * 4;
            // The horizontal and vertical colours belong to x = 4 and y = 4, just outside the
            // block; adding 2 rounds the division by 4. From 0 towards 255, x = 3 gives (765 + 2)
            // >> 2 = 191. With both slopes rising the sum can pass 255, hence the clamp.
            texels[o] = Clamp((x * (rh - ro) + y * (rv - ro) + 4 * ro + 2) >> 2);
            texels[o + 1] = Clamp((x * (gh - go) + y * (gv - go) + 4 * go + 2) >> 2);
            texels[o + 2] = Clamp((x * (bh - bo) + y * (bv - bo) + 4 * bo + 2) >> 2);
            texels[o + 3] = 255;
        }
    }

    /// <summary>Writes the 8-byte alpha block into the alpha of 16 texels.</summary>
    public static void Alpha(ReadOnlySpan<byte> block, Span<byte> texels)
    {
        ulong w = BinaryPrimitives.ReadUInt64BigEndian(block);
        int baseValue = Bits(w, 63, 8),
            multiplier = Bits(w, 55, 4),
            table = Bits(w, 51, 4);
        for (int x = 0; x < 4; x++)
        for (int y = 0; y < 4; y++)
        {
            int i = x * 4 + y;
            // Indices are packed from bit 47 downwards, three bits each, so texel 15 ends at bit
            // 0.
            int index = Bits(w, 47 - 3 * i, 3);
            // Base 100, table 13, index 3 and multiplier 2 give 100 - 10 * 2 = 80. A multiplier of
            // 0 leaves the base in every texel.
            texels[(y * 4 + x) * 4 + 3] = Clamp(
                baseValue + s_AlphaSteps[table * 8 + index] * multiplier
            );
        }
    }
}
