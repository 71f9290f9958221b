/*
 * Turns one 16-byte ASTC block into RGBA8 texels, using only the caller's spans and two read-only
 * tables. The low 11 bits of the block select either a single-colour block or a weight grid, and
 * the size of the packed weights then determines where the other fields lie. Colour values are
 * read upwards from the low end and weights downwards from bit 127; both are unpacked, unquantised
 * and, for colours, turned into two end colours per partition. Each texel then picks a partition,
 * interpolates its weight from the grid and blends the two ends. Validation finishes before the
 * first texel is written, so a refused block leaves the output untouched until the error colour
 * fills it.
 */
namespace VxEngine.Rendering;

/// <summary>
/// Decodes one 128-bit ASTC block of the low-dynamic-range profile into RGBA8 texels row by row. A block that
/// the profile does not allow (reserved modes, high-dynamic-range end points, more weights or values than fit)
/// decodes to the error colour, opaque magenta.
/// </summary>
static class AstcBlocks
{
    // Weight and colour ranges as (levels, trits, quints, bits): the number of distinct values and how they are
    // packed, trits five to eight bits, quints three to seven.
    readonly record struct Range(int Levels, int Trits, int Quints, int Bits);

    /// <summary>
    /// Ordered by rising level count, which the colour search relies on when it walks down from the
    /// end; the weight table also stores positions in this array, so entries can't be moved or
    /// inserted freely. A trit multiplies the levels by 3 and a quint by 5: (12, 1, 0, 2) is 3 × 4
    /// values.
    /// </summary>
    static readonly Range[] s_Ranges =
    [
        new(2, 0, 0, 1),
        new(3, 1, 0, 0),
        new(4, 0, 0, 2),
        new(5, 0, 1, 0),
        new(6, 1, 0, 1),
        new(8, 0, 0, 3),
        new(10, 0, 1, 1),
        new(12, 1, 0, 2),
        new(16, 0, 0, 4),
        new(20, 0, 1, 2),
        new(24, 1, 0, 3),
        new(32, 0, 0, 5),
        new(40, 0, 1, 3),
        new(48, 1, 0, 4),
        new(64, 0, 0, 6),
        new(80, 0, 1, 4),
        new(96, 1, 0, 5),
        new(128, 0, 0, 7),
        new(160, 0, 1, 5),
        new(192, 1, 0, 6),
        new(256, 0, 0, 8),
    ];

    // The weight ranges by the block mode's 3-bit range and its precision bit (indices into s_Ranges).
    static readonly int[] s_WeightRanges = [-1, -1, 0, 1, 2, 3, 4, 5, -1, -1, 6, 7, 8, 9, 10, 11];

    /// <summary>Writes the block's <paramref name="edgeX"/> × <paramref name="edgeY"/> texels.</summary>
    public static void Decode(ReadOnlySpan<byte> block, int edgeX, int edgeY, Span<byte> texels)
    {
        // The texel span must hold edgeX × edgeY × 4 bytes, and both edges must be at least 2
        // because the grid scaling divides by edge minus one.
        if (!TryDecode(block, edgeX, edgeY, texels))
            for (int i = 0; i < edgeX * edgeY; i++)
            {
                texels[i * 4] = 255;
                texels[i * 4 + 1] = 0;
                texels[i * 4 + 2] = 255;
                texels[i * 4 + 3] = 255;
            }
    }

    /// <summary>
    /// Bit 0 is the lowest bit of byte 0, and the first bit read becomes the lowest bit of the
    /// result: Read(block, 11, 2) takes bits 3 and 4 of byte 1. Nothing is range-checked here, so
    /// callers must keep start + count within 128.
    /// </summary>
    static int Read(ReadOnlySpan<byte> block, int start, int count)
    {
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            int bit = start + i;
            v |= ((block[bit >> 3] >> (bit & 7)) & 1) << i;
        }
        return v;
    }

    /// <summary>
    /// Works from the mode outwards: each field's position depends on sizes found in the steps
    /// before it, so the order of the reads matters. False means that no texel has been written.
    /// </summary>
    internal static bool TryDecode(
        ReadOnlySpan<byte> block,
        int edgeX,
        int edgeY,
        Span<byte> texels
    )
    {
        int mode = Read(block, 0, 11);
        // This test must come before BlockMode, which refuses the same bit pattern and would turn
        // single-colour blocks into the error colour.
        if ((mode & 0x1FF) == 0x1FC)
            return VoidExtent(block, edgeX * edgeY, texels);
        if (!BlockMode(mode, out int gridX, out int gridY, out bool dual, out int weightRange))
            return false;
        // The weight grid may be coarser than the texel block but never finer.
        if (gridX > edgeX || gridY > edgeY)
            return false;
        // With two planes, each grid point holds two weights side by side. A 6 × 6 grid would then
        // need 72 and is refused below.
        int weightCount = gridX * gridY * (dual ? 2 : 1);
        var wr = s_Ranges[weightRange];
        int weightBits = PackedBits(wr, weightCount);
        // The limit of 64 also keeps the weights within their stack buffer, and the limit of 96
        // bits leaves room for the header fields read next.
        if (weightCount > 64 || weightBits < 24 || weightBits > 96)
            return false;
        int partitions = Read(block, 11, 2) + 1;
        if (dual && partitions == 4)
            return false;

        // One end-point mode per partition. Its upper two bits give the number of values it
        // consumes: (mode >> 2) + 1 pairs, so 2, 4, 6 or 8.
        Span<int> cems = stackalloc int[4];
        int colorStart,
            extraBits = 0;
        int seed = 0;
        if (partitions == 1)
        {
            cems[0] = Read(block, 13, 4);
            colorStart = 17;
        }
        else
        {
            seed = Read(block, 13, 10);
            // Colours start after the 10-bit seed and six mode bits (13 + 10 + 6), even when
            // further mode bits are stored higher up.
            colorStart = 29;
            // Zero means that one mode serves all partitions. Otherwise selector - 1 is a base
            // class, to which each partition adds one class bit and two mode bits of its own.
            int selector = Read(block, 23, 2);
            if (selector == 0)
            {
                int shared = Read(block, 25, 4);
                for (int p = 0; p < partitions; p++)
                    cems[p] = shared;
            }
            else
            {
                // The high bits of the end-point modes sit just below the weights.
                extraBits = 3 * partitions - 4;
                // The selector is read again as the two lowest bits, which is why the fields below
                // start at bit 2. For two partitions that makes 2 + 2 + 4 = 8 bits: six here and
                // extraBits = 2 under the weights.
                int low = Read(block, 23, 6);
                int high = Read(block, 128 - weightBits - extraBits, extraBits);
                int all = low | (high << 6);
                int baseClass = selector - 1;
                for (int p = 0; p < partitions; p++)
                {
                    int c = (all >> (2 + p)) & 1;
                    int m = (all >> (2 + partitions + 2 * p)) & 3;
                    // With selector 2, a class bit of 1 and mode bits 0, this gives ((1 + 1) << 2)
                    // | 0 = 8.
                    cems[p] = ((baseClass + c) << 2) | m;
                }
            }
        }
        // A value of -1 matches no channel, so a block with one plane takes all four channels from
        // plane 0.
        int planeChannel = -1;
        int belowWeights = 128 - weightBits - extraBits;
        if (dual)
        {
            // The channel number of the second plane lies directly under the extra mode bits;
            // moving the limit down here also keeps those two bits out of the colour space
            // computed later.
            belowWeights -= 2;
            planeChannel = Read(block, belowWeights, 2);
        }
        int valueCount = 0;
        for (int p = 0; p < partitions; p++)
        {
            if (IsHdr(cems[p]))
                return false;
            valueCount += ((cems[p] >> 2) + 1) * 2;
        }
        // Eighteen is also the size of the buffer for colour values. Three partitions of six
        // values just fit; four of six do not.
        if (valueCount > 18)
            return false;
        // The block doesn't store the colour range: it is the largest one whose packed values fit
        // between the header and the fields below the weights. With one partition, 48 weight bits
        // and 8 values, 128 - 48 - 17 = 63 bits remain; 256 levels need 64, so 192 levels with 61
        // bits are chosen.
        int colorBits = belowWeights - colorStart;
        int colorRange = -1;
        // Colours use six levels or more: the fewest bits allowed hold 13 bits for every 5 values.
        for (int r = s_Ranges.Length - 1; r >= 4; r--)
            if (PackedBits(s_Ranges[r], valueCount) <= colorBits)
            {
                colorRange = r;
                break;
            }
        if (colorRange < 0 || colorBits < (13 * valueCount + 4) / 5)
            return false;

        Span<int> values = stackalloc int[18];
        ReadSequence(block, colorStart, s_Ranges[colorRange], valueCount, values, reversed: false);
        for (int i = 0; i < valueCount; i++)
            values[i] = UnquantizeColor(s_Ranges[colorRange], values[i]);

        // Eight entries per partition: RGBA of the first end, then RGBA of the second.
        Span<int> ends = stackalloc int[32];
        int at = 0;
        for (int p = 0; p < partitions; p++)
        {
            Endpoints(cems[p], values.Slice(at), ends.Slice(p * 8, 8));
            // Partitions consume their values back to back, so this step must match the count used
            // for valueCount.
            at += ((cems[p] >> 2) + 1) * 2;
        }

        Span<int> weights = stackalloc int[64];
        // Start 0 in reversed order means bit 127, with the weights running down from there.
        ReadSequence(block, 0, wr, weightCount, weights, reversed: true);
        for (int i = 0; i < weightCount; i++)
            weights[i] = UnquantizeWeight(wr, weights[i]);

        bool small = edgeX * edgeY < 31;
        // Fixed-point steps that spread the texels over about 0..1024, so that the last texel
        // lands on the last grid point. With an edge and grid of 4, ds is 342 and texel 3 gives
        // (342 × 3 × 3 + 32) >> 6 = 48, exactly grid point 3.
        int ds = (1024 + edgeX / 2) / (edgeX - 1),
            dt = (1024 + edgeY / 2) / (edgeY - 1);
        int planes = dual ? 2 : 1;
        for (int t = 0; t < edgeY; t++)
        for (int s = 0; s < edgeX; s++)
        {
            int p = partitions == 1 ? 0 : Partition(seed, s, t, partitions, small);
            int gs = (ds * s * (gridX - 1) + 32) >> 6,
                gt = (dt * t * (gridY - 1) + 32) >> 6;
            int o = (t * edgeX + s) * 4;
            for (int ch = 0; ch < 4; ch++)
            {
                int plane = ch == planeChannel ? 1 : 0;
                int w = Infill(weights, gridX, gridY, planes, plane, gs, gt);
                int c0 = ends[p * 8 + ch],
                    c1 = ends[p * 8 + 4 + ch];
                // Ends are widened to 16 bits by repeating the byte, blended with a weight of
                // 0..64 and rounded back to 8 bits. Ends 0 and 255 with weight 32 give 32768,
                // which becomes 128.
                c0 = (c0 << 8) | c0;
                c1 = (c1 << 8) | c1;
                int c = (c0 * (64 - w) + c1 * w + 32) >> 6;
                texels[o + ch] = (byte)((c * 255 + 32767) / 65535);
            }
        }
        return true;
    }

    // A block of one colour: four 16-bit channels after the extent's coordinates.
    static bool VoidExtent(ReadOnlySpan<byte> block, int texelCount, Span<byte> texels)
    {
        // High-range colour, reserved bits not set, or an extent that is neither every texel nor a box: an error.
        if (Read(block, 9, 3) != 0b110)
            return false;
        // Four 13-bit coordinates fill bits 12 to 63. They are only checked for validity and don't
        // affect the colour.
        int sMin = Read(block, 12, 13),
            sMax = Read(block, 25, 13),
            tMin = Read(block, 38, 13),
            tMax = Read(block, 51, 13);
        // The AND equals 0x1FFF only if all four coordinates are all ones.
        bool everywhere = (sMin & sMax & tMin & tMax) == 0x1FFF;
        if (!everywhere && (sMin >= sMax || tMin >= tMax))
            return false;
        Span<int> c = stackalloc int[4];
        // Each 16-bit channel is rounded to 8 bits, so 65535 becomes 255 and 32768 becomes 128.
        for (int ch = 0; ch < 4; ch++)
            c[ch] = Read(block, 64 + 16 * ch, 16);
        for (int i = 0; i < texelCount; i++)
        for (int ch = 0; ch < 4; ch++)
            texels[i * 4 + ch] = (byte)((c[ch] * 255 + 32767) / 65535);
        return true;
    }

    /// <summary>
    /// The two lowest bits choose between two layouts of the remaining mode bits. Mode 0x53, for
    /// example, takes the first one: a = 2 and b = 0 give a 4 × 4 grid, and range 7 without the
    /// precision bit gives 8 levels.
    /// </summary>
    static bool BlockMode(
        int mode,
        out int gridX,
        out int gridY,
        out bool dual,
        out int weightRange
    )
    {
        gridX = gridY = 0;
        weightRange = -1;
        dual = (mode & 0x400) != 0;
        bool precise = (mode & 0x200) != 0;
        int a = (mode >> 5) & 3;
        int range;
        if ((mode & 3) != 0)
        {
            range = ((mode >> 4) & 1) | ((mode & 3) << 1);
            int b = (mode >> 7) & 3;
            switch ((mode >> 2) & 3)
            {
                case 0:
                    gridX = b + 4;
                    gridY = a + 2;
                    break;
                case 1:
                    gridX = b + 8;
                    gridY = a + 2;
                    break;
                case 2:
                    gridX = a + 2;
                    gridY = b + 8;
                    break;
                default:
                    // Bit 8 is the upper bit of b and selects the shape here, so only the lower
                    // bit of b is left for the size.
                    if ((mode & 0x100) == 0)
                    {
                        gridX = a + 2;
                        gridY = (b & 1) + 6;
                    }
                    else
                    {
                        gridX = (b & 1) + 2;
                        gridY = a + 2;
                    }
                    break;
            }
        }
        else
        {
            range = ((mode >> 4) & 1) | (((mode >> 2) & 3) << 1);
            if ((mode & 0xF) == 0)
                return false;
            switch ((mode >> 7) & 3)
            {
                case 0:
                    gridX = 12;
                    gridY = a + 2;
                    break;
                case 1:
                    gridX = a + 2;
                    gridY = 12;
                    break;
                case 2:
                    gridX = a + 6;
                    // Bits 9 and 10 hold the grid height in this layout, so the precision and dual
                    // flags already taken from them must be cleared.
                    gridY = ((mode >> 9) & 3) + 6;
                    dual = false;
                    precise = false;
                    break;
                default:
                    // Only two fixed grids exist here; the other two values of a are refused.
                    if (a == 0)
                    {
                        gridX = 6;
                        gridY = 10;
                    }
                    else if (a == 1)
                    {
                        gridX = 10;
                        gridY = 6;
                    }
                    else
                        return false;
                    break;
            }
        }
        // The precision bit selects the upper half of the table: range 5 means 5 levels without it
        // and 20 levels with it.
        weightRange = s_WeightRanges[(precise ? 8 : 0) + range];
        return weightRange >= 0;
    }

    /// <summary>
    /// Five trits share 8 bits and three quints share 7, and an incomplete last group is rounded up
    /// to the bits it needs. Seven values of 12 levels take 14 + 12 = 26 bits.
    /// </summary>
    static int PackedBits(Range r, int count) =>
        r.Bits * count
        + (r.Trits != 0 ? (8 * count + 4) / 5 : 0)
        + (r.Quints != 0 ? (7 * count + 2) / 3 : 0);

    /// <summary>
    /// Endpoints relies on this filter: once these modes are gone, 12 is the only one left for its
    /// default case. A mode removed from this list needs a case there.
    /// </summary>
    static bool IsHdr(int cem) => cem is 2 or 3 or 7 or 11 or 14 or 15;

    // Reads integers packed with trits or quints; the weights are stored from the block's last bit backwards.
    static void ReadSequence(
        ReadOnlySpan<byte> block,
        int start,
        Range r,
        int count,
        Span<int> into,
        bool reversed
    )
    {
        // Plain bits and digit bits alternate within a group, so a whole group is read before its
        // digits can be decoded. Six values of 6 levels take 16 bits: the first group uses 13, and
        // the second finds 3 stored bits and reads the rest as zero.
        int bit = start;
        // Bits past the sequence read as zero: a last group of trits or quints is stored only as far as needed.
        int end = start + PackedBits(r, count);
        Span<int> m = stackalloc int[5];
        Span<int> digits = stackalloc int[5];
        int done = 0;
        while (done < count)
        {
            if (r.Trits != 0)
            {
                int t = 0;
                ReadOnlySpan<int> tritBits = [2, 2, 1, 2, 1];
                int shift = 0;
                for (int i = 0; i < 5; i++)
                {
                    m[i] = ReadBits(block, ref bit, end, r.Bits, reversed);
                    t |= ReadBits(block, ref bit, end, tritBits[i], reversed) << shift;
                    shift += tritBits[i];
                }
                Trits(t, digits);
                // The digit forms the upper part of the value: with two plain bits, digit 2 and
                // bits 3 give 11, the highest of 12 levels. The check on done drops the padding
                // values of an incomplete group.
                for (int i = 0; i < 5 && done < count; i++)
                    into[done++] = (digits[i] << r.Bits) | m[i];
            }
            else if (r.Quints != 0)
            {
                int q = 0;
                ReadOnlySpan<int> quintBits = [3, 2, 2];
                int shift = 0;
                for (int i = 0; i < 3; i++)
                {
                    m[i] = ReadBits(block, ref bit, end, r.Bits, reversed);
                    q |= ReadBits(block, ref bit, end, quintBits[i], reversed) << shift;
                    shift += quintBits[i];
                }
                Quints(q, digits);
                for (int i = 0; i < 3 && done < count; i++)
                    into[done++] = (digits[i] << r.Bits) | m[i];
            }
            else
                into[done++] = ReadBits(block, ref bit, end, r.Bits, reversed);
        }
    }

    /// <summary>
    /// The position advances even for bits beyond the end, which read as zero. Reversed reading
    /// only mirrors the position (bit 0 becomes 127); the first bit read is still the lowest of the
    /// result.
    /// </summary>
    static int ReadBits(ReadOnlySpan<byte> block, ref int bit, int end, int n, bool reversed)
    {
        int v = 0;
        for (int i = 0; i < n; i++, bit++)
        {
            int at = reversed ? 127 - bit : bit;
            if (bit >= end || at < 0 || at > 127)
                continue;
            v |= ((block[at >> 3] >> (at & 7)) & 1) << i;
        }
        return v;
    }

    static int Bit(int v, int i) => (v >> i) & 1;

    /// <summary>
    /// Unpacks 8 bits into five digits of 0..2. Since two bits could also hold a 3, that pattern
    /// serves as an escape announcing that other digits are 2: t = 0x1C gives d[3] = d[4] = 2 and
    /// zeros elsewhere.
    /// </summary>
    static void Trits(int t, Span<int> d)
    {
        int c;
        if (((t >> 2) & 7) == 7)
        {
            c = (((t >> 5) & 7) << 2) | (t & 3);
            d[4] = 2;
            d[3] = 2;
        }
        else
        {
            c = t & 0x1F;
            if (((t >> 5) & 3) == 3)
            {
                d[4] = 2;
                d[3] = Bit(t, 7);
            }
            else
            {
                d[4] = Bit(t, 7);
                d[3] = (t >> 5) & 3;
            }
        }
        if ((c & 3) == 3)
        {
            d[2] = 2;
            d[1] = Bit(c, 4);
            // Masking with the inverted upper bit keeps the digit at 2 when both bits are set.
            d[0] = (Bit(c, 3) << 1) | (Bit(c, 2) & ~Bit(c, 3) & 1);
        }
        else if (((c >> 2) & 3) == 3)
        {
            d[2] = 2;
            d[1] = 2;
            d[0] = c & 3;
        }
        else
        {
            d[2] = Bit(c, 4);
            d[1] = (c >> 2) & 3;
            d[0] = (Bit(c, 1) << 1) | (Bit(c, 0) & ~Bit(c, 1) & 1);
        }
    }

    /// <summary>
    /// Unpacks 7 bits into three digits of 0..4, with spare patterns marking digits that are 4.
    /// This first case has both lower digits at 4: q = 6 gives 4, 4, 0 and q = 7 gives 4, 4, 4.
    /// </summary>
    static void Quints(int q, Span<int> d)
    {
        if (((q >> 1) & 3) == 3 && ((q >> 5) & 3) == 0)
        {
            d[2] =
                (Bit(q, 0) << 2)
                | ((Bit(q, 4) & ~Bit(q, 0) & 1) << 1)
                | (Bit(q, 3) & ~Bit(q, 0) & 1);
            d[1] = 4;
            d[0] = 4;
            return;
        }
        int c;
        if (((q >> 1) & 3) == 3)
        {
            d[2] = 4;
            // Bits 5 and 6 aren't both clear here, so their inverse is at most 2 and the low three
            // bits of c are at most 5. The value 5 is the escape for d[1] = 4 below, which keeps
            // d[0] within 0..4.
            c = (((q >> 3) & 3) << 3) | ((~(q >> 5) & 3) << 1) | Bit(q, 0);
        }
        else
        {
            d[2] = (q >> 5) & 3;
            c = q & 0x1F;
        }
        if ((c & 7) == 5)
        {
            d[1] = 4;
            d[0] = (c >> 3) & 3;
        }
        else
        {
            d[1] = (c >> 3) & 3;
            d[0] = c & 7;
        }
    }

    // Bit patterns of the unquantising step, nine bits for colours and seven for weights, by the number of plain bits.
    static int UnquantizeColor(Range r, int v)
    {
        int bits = r.Bits;
        if (r.Trits == 0 && r.Quints == 0)
            return Replicate(v, bits, 8);
        // The low bits and the trit or quint digit are scaled separately. Colour ranges start at 6
        // levels, so at least one plain bit is present.
        int m = v & ((1 << bits) - 1);
        int d = v >> bits;
        // An odd value is mirrored to count down from the top, so the results don't rise with v:
        // for 6 levels, 0 to 5 become 0, 255, 51, 204, 102, 153.
        int a = (m & 1) != 0 ? 0x1FF : 0;
        int bb = Bit(m, 1),
            cb = Bit(m, 2),
            db = Bit(m, 3),
            eb = Bit(m, 4),
            fb = Bit(m, 5);
        int b,
            c;
        if (r.Trits != 0)
        {
            (b, c) = bits switch
            {
                1 => (0, 204),
                2 => ((bb << 8) | (bb << 4) | (bb << 2) | (bb << 1), 93),
                3 => ((cb << 8) | (bb << 7) | (cb << 3) | (bb << 2) | (cb << 1) | bb, 44),
                4 => ((db << 8) | (cb << 7) | (bb << 6) | (db << 2) | (cb << 1) | bb, 22),
                5 => ((eb << 8) | (db << 7) | (cb << 6) | (bb << 5) | (eb << 1) | db, 11),
                _ => ((fb << 8) | (eb << 7) | (db << 6) | (cb << 5) | (bb << 4) | fb, 5),
            };
        }
        else
        {
            (b, c) = bits switch
            {
                1 => (0, 113),
                2 => ((bb << 8) | (bb << 3) | (bb << 2), 54),
                3 => ((cb << 8) | (bb << 7) | (cb << 2) | (bb << 1) | cb, 26),
                4 => ((db << 8) | (cb << 7) | (bb << 6) | (db << 1) | cb, 13),
                _ => ((eb << 8) | (db << 7) | (cb << 6) | (bb << 5) | eb, 6),
            };
        }
        int t = d * c + b;
        t ^= a;
        return (a & 0x80) | (t >> 2);
    }

    static int UnquantizeWeight(Range r, int v)
    {
        int bits = r.Bits;
        int t;
        if (r.Trits == 0 && r.Quints == 0)
            t = Replicate(v, bits, 6);
        else if (bits == 0)
            return r.Trits != 0 ? v * 32 : v * 16;
        else
        {
            int m = v & ((1 << bits) - 1);
            int d = v >> bits;
            int a = (m & 1) != 0 ? 0x7F : 0;
            int bb = Bit(m, 1),
                cb = Bit(m, 2);
            int b,
                c;
            if (r.Trits != 0)
                (b, c) = bits switch
                {
                    1 => (0, 50),
                    2 => ((bb << 6) | (bb << 2) | bb, 23),
                    _ => ((cb << 6) | (bb << 5) | (cb << 1) | bb, 11),
                };
            else
                (b, c) = bits switch
                {
                    1 => (0, 28),
                    2 => ((bb << 6) | (bb << 1), 13),
                    _ => ((cb << 6) | (bb << 5) | cb, 6),
                };
            t = d * c + b;
            t ^= a;
            t = (a & 0x20) | (t >> 2);
        }
        // Stretches 0..63 to 0..64, so that the top weight selects the second end colour
        // completely. For 6 levels, 0 to 5 become 0, 64, 12, 52, 25, 39.
        return t > 32 ? t + 1 : t;
    }

    /// <summary>
    /// Repeats the bit pattern until it fills the target width and drops the surplus low bits, so
    /// that the largest input gives the largest output: 5 in three bits becomes 101101101, then 182
    /// in eight.
    /// </summary>
    static int Replicate(int v, int bits, int to)
    {
        // Without bits the loop below would never advance.
        if (bits == 0)
            return 0;
        int result = 0;
        int have = 0;
        while (have < to)
        {
            result = (result << bits) | v;
            have += bits;
        }
        return result >> (have - to);
    }

    // Bilinear weights of the stored grid at a texel, in sixteenths of a grid cell.
    static int Infill(
        ReadOnlySpan<int> weights,
        int gridX,
        int gridY,
        int planes,
        int plane,
        int gs,
        int gt
    )
    {
        int js = gs >> 4,
            fs = gs & 15,
            jt = gt >> 4,
            ft = gt & 15;
        // The four shares add up to 16, because the other three are derived from the rounded w11.
        // In the middle of a cell (fs = ft = 8) each is 4.
        int w11 = (fs * ft + 8) >> 4,
            w10 = ft - w11,
            w01 = fs - w11,
            w00 = 16 - fs - ft + w11;
        int sum =
            At(weights, gridX, gridY, planes, plane, js, jt) * w00
            + At(weights, gridX, gridY, planes, plane, js + 1, jt) * w01
            + At(weights, gridX, gridY, planes, plane, js, jt + 1) * w10
            + At(weights, gridX, gridY, planes, plane, js + 1, jt + 1) * w11;
        return (sum + 8) >> 4;
    }

    // Past the grid's last row or column the weight's share is zero, so any value serves.
    static int At(
        ReadOnlySpan<int> weights,
        int gridX,
        int gridY,
        int planes,
        int plane,
        int x,
        int y
    ) => x < gridX && y < gridY ? weights[(y * gridX + x) * planes + plane] : 0;

    /// <summary>
    /// Depends on 32-bit wraparound. The shifts and their order are fixed by the format; a change
    /// would move texels into other partitions.
    /// </summary>
    static uint Hash(uint p)
    {
        p ^= p >> 15;
        p -= p << 17;
        p += p << 7;
        p += p << 4;
        p ^= p >> 5;
        p += p << 16;
        p ^= p >> 7;
        p ^= p >> 3;
        p ^= p << 6;
        p ^= p >> 17;
        return p;
    }

    // Which of the block's partitions a texel falls in, from the block's seed.
    static int Partition(int seed, int x, int y, int count, bool small)
    {
        // Blocks of fewer than 31 texels double their coordinates, so the pattern varies enough
        // across the small area.
        if (small)
        {
            x <<= 1;
            y <<= 1;
        }
        // Gives each partition count its own span of 1024 seeds. The low ten bits stay as stored,
        // so the bit tests below still see the block's seed.
        seed += (count - 1) * 1024;
        uint rnum = Hash((uint)seed);
        Span<int> s = stackalloc int[12];
        for (int i = 0; i < 8; i++)
            s[i] = (int)((rnum >> (4 * i)) & 0xF);
        s[8] = (int)((rnum >> 18) & 0xF);
        s[9] = (int)((rnum >> 22) & 0xF);
        s[10] = (int)((rnum >> 26) & 0xF);
        s[11] = (int)(((rnum >> 30) | (rnum << 2)) & 0xF);
        // Squares the 4-bit factors to 0..225, before the shifts below bring them down to small
        // slopes.
        for (int i = 0; i < 12; i++)
            s[i] *= s[i];
        int sh1,
            sh2;
        if ((seed & 1) != 0)
        {
            sh1 = (seed & 2) != 0 ? 4 : 5;
            sh2 = count == 3 ? 6 : 5;
        }
        else
        {
            sh1 = count == 3 ? 6 : 5;
            sh2 = (seed & 2) != 0 ? 4 : 5;
        }
        int sh3 = (seed & 0x10) != 0 ? sh1 : sh2;
        // Even entries multiply x and odd ones y, so the two axes get different shifts and the
        // pattern can stretch along one of them.
        for (int i = 0; i < 8; i++)
            s[i] >>= (i & 1) == 0 ? sh1 : sh2;
        for (int i = 8; i < 12; i++)
            s[i] >>= sh3;
        // A 2D block has z = 0: the third seeds of each sum drop out.
        int a = (int)((s[0] * x + s[1] * y + (rnum >> 14)) & 0x3F);
        int b = (int)((s[2] * x + s[3] * y + (rnum >> 10)) & 0x3F);
        int c = (int)((s[4] * x + s[5] * y + (rnum >> 6)) & 0x3F);
        int d = (int)((s[6] * x + s[7] * y + (rnum >> 2)) & 0x3F);
        // Partitions the block doesn't have are set to zero. As ties go to the lower index, they
        // can't win and the result stays below count.
        if (count < 4)
            d = 0;
        if (count < 3)
            c = 0;
        if (a >= b && a >= c && a >= d)
            return 0;
        if (b >= c && b >= d)
            return 1;
        return c >= d ? 2 : 3;
    }

    // The two end colours of one partition from its unquantised values (0..255).
    static void Endpoints(int cem, ReadOnlySpan<int> v, Span<int> e)
    {
        // The mode decides how many values are read and what they mean; v starts at this
        // partition's first value. Modes without alpha set it to 255.
        switch (cem)
        {
            case 0:
                Set(e, 0, v[0], v[0], v[0], 255);
                Set(e, 1, v[1], v[1], v[1], 255);
                break;
            case 1:
            {
                // The second value lends its top two bits to the base and keeps six as an offset:
                // v = 200, 69 gives 50 | 64 = 114 and 114 + 5 = 119.
                int l0 = (v[0] >> 2) | (v[1] & 0xC0);
                int l1 = Math.Min(l0 + (v[1] & 0x3F), 255);
                Set(e, 0, l0, l0, l0, 255);
                Set(e, 1, l1, l1, l1, 255);
                break;
            }
            case 4:
                Set(e, 0, v[0], v[0], v[0], v[2]);
                Set(e, 1, v[1], v[1], v[1], v[3]);
                break;
            case 5:
            {
                // The odd value holds the offset and the even one the base. Their sum may leave
                // 0..255, and Set clamps it.
                var (b0, a0) = TransferSigned(v[1], v[0]);
                var (b2, a2) = TransferSigned(v[3], v[2]);
                Set(e, 0, a0, a0, a0, a2);
                Set(e, 1, a0 + b0, a0 + b0, a0 + b0, a2 + b2);
                break;
            }
            case 6:
                // The first end is the second one scaled by v[3] / 256: 200 with a scale of 128
                // gives 100.
                Set(e, 0, (v[0] * v[3]) >> 8, (v[1] * v[3]) >> 8, (v[2] * v[3]) >> 8, 255);
                Set(e, 1, v[0], v[1], v[2], 255);
                break;
            case 8:
                // The order of the two sums serves as a flag. If the second colour is darker, the
                // ends are swapped and blue-contracted, so both branches must stay in step.
                if (v[1] + v[3] + v[5] >= v[0] + v[2] + v[4])
                {
                    Set(e, 0, v[0], v[2], v[4], 255);
                    Set(e, 1, v[1], v[3], v[5], 255);
                }
                else
                {
                    BlueContract(e, 0, v[1], v[3], v[5], 255);
                    BlueContract(e, 1, v[0], v[2], v[4], 255);
                }
                break;
            case 9:
            case 13:
            {
                var (b0, a0) = TransferSigned(v[1], v[0]);
                var (b2, a2) = TransferSigned(v[3], v[2]);
                var (b4, a4) = TransferSigned(v[5], v[4]);
                int alpha0 = 255,
                    alphaOffset = 0;
                if (cem == 13)
                    (alphaOffset, alpha0) = TransferSigned(v[7], v[6]);
                // The sign of the summed colour offsets is the same kind of flag here; the alpha
                // offset takes no part in it, though alpha swaps along with the colours.
                if (b0 + b2 + b4 >= 0)
                {
                    Set(e, 0, a0, a2, a4, alpha0);
                    Set(e, 1, a0 + b0, a2 + b2, a4 + b4, alpha0 + alphaOffset);
                }
                else
                {
                    BlueContract(e, 0, a0 + b0, a2 + b2, a4 + b4, alpha0 + alphaOffset);
                    BlueContract(e, 1, a0, a2, a4, alpha0);
                }
                break;
            }
            case 10:
                Set(e, 0, (v[0] * v[3]) >> 8, (v[1] * v[3]) >> 8, (v[2] * v[3]) >> 8, v[4]);
                Set(e, 1, v[0], v[1], v[2], v[5]);
                break;
            default: // 12
                if (v[1] + v[3] + v[5] >= v[0] + v[2] + v[4])
                {
                    Set(e, 0, v[0], v[2], v[4], v[6]);
                    Set(e, 1, v[1], v[3], v[5], v[7]);
                }
                else
                {
                    BlueContract(e, 0, v[1], v[3], v[5], v[7]);
                    BlueContract(e, 1, v[0], v[2], v[4], v[6]);
                }
                break;
        }
    }

    // Moves a bit from the offset into the base: the offset keeps six bits and a sign.
    static (int Offset, int Base) TransferSigned(int a, int b)
    {
        // The base must take the top bit of a before a is shifted. With a = 194 and b = 100, the
        // base becomes 50 | 128 = 178 and the offset 33 - 64 = -31.
        b >>= 1;
        b |= a & 0x80;
        a >>= 1;
        a &= 0x3F;
        if ((a & 0x20) != 0)
            a -= 0x40;
        return (a, b);
    }

    static void Set(Span<int> e, int end, int r, int g, int b, int a)
    {
        // Callers may pass sums of base and offset such as 250 + 31, which end here as 255.
        e[end * 4] = Math.Clamp(r, 0, 255);
        e[end * 4 + 1] = Math.Clamp(g, 0, 255);
        e[end * 4 + 2] = Math.Clamp(b, 0, 255);
        e[end * 4 + 3] = Math.Clamp(a, 0, 255);
    }

    /// <summary>
    /// Red and green are stored relative to blue and averaged with it here, while blue and alpha
    /// pass through: (200, 100, 50) becomes (125, 75, 50). Averaging comes before the clamp in Set.
    /// </summary>
    static void BlueContract(Span<int> e, int end, int r, int g, int b, int a) =>
        Set(e, end, (r + b) >> 1, (g + b) >> 1, b, a);
}
