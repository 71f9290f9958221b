namespace VxEngine.Content;

/// <summary>
/// Encoders of the 4 × 4 block formats the renderer uploads as they are: two channels (BC5: per channel two 8-bit
/// end values and sixteen 3-bit steps) and four channels (BC7 in its single-subset mode 6: 7-bit end values with
/// a shared low bit, sixteen 4-bit steps). Each writes 16 bytes for a block of texels given row by row.
/// </summary>
public static class BlockCompression
{
    /// <summary>Weights of the sixteen 4-bit steps of BC7, out of 64.</summary>
    static readonly int[] s_Weights4 =
    [
        0,
        4,
        9,
        13,
        17,
        21,
        26,
        30,
        34,
        38,
        43,
        47,
        51,
        55,
        60,
        64,
    ];

    /// <summary>
    /// One BC1 block from 16 texels of four bytes each, RGBA (alpha ignored): two 5:6:5 end colours, the larger first
    /// so that the block uses its four-colour form, and sixteen 2-bit steps between them.
    /// </summary>
    public static void EncodeBC1(ReadOnlySpan<byte> rgba, Span<byte> block)
    {
        // The ends are the two texels furthest apart, so that colours along any line in the block keep it.
        int a = 0,
            b = 0,
            far = -1;
        for (int i = 0; i < 16; i++)
        for (int j = i + 1; j < 16; j++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++)
            {
                int e = rgba[4 * i + c] - rgba[4 * j + c];
                d += e * e;
            }
            if (d > far)
                (far, a, b) = (d, i, j);
        }
        ushort c0 = Pack565(rgba[4 * a], rgba[4 * a + 1], rgba[4 * a + 2]),
            c1 = Pack565(rgba[4 * b], rgba[4 * b + 1], rgba[4 * b + 2]);
        if (c0 < c1)
            (c0, c1) = (c1, c0);
        block[0] = (byte)c0;
        block[1] = (byte)(c0 >> 8);
        block[2] = (byte)c1;
        block[3] = (byte)(c1 >> 8);
        uint bits = 0;
        if (c0 != c1)
        {
            Span<int> palette = stackalloc int[12];
            Unpack565(c0, palette[..3]);
            Unpack565(c1, palette.Slice(3, 3));
            for (int c = 0; c < 3; c++)
            {
                palette[6 + c] = (2 * palette[c] + palette[3 + c]) / 3;
                palette[9 + c] = (palette[c] + 2 * palette[3 + c]) / 3;
            }
            // Palette order 0, 1, 2, 3 is end 0, end 1, two thirds, one third.
            for (int i = 0; i < 16; i++)
            {
                int best = 0,
                    bestError = int.MaxValue;
                for (int p = 0; p < 4; p++)
                {
                    int error = 0;
                    for (int c = 0; c < 3; c++)
                    {
                        int d = rgba[4 * i + c] - palette[3 * p + c];
                        error += d * d;
                    }
                    if (error < bestError)
                    {
                        bestError = error;
                        best = p;
                    }
                }
                bits |= (uint)best << (2 * i);
            }
        }
        for (int i = 0; i < 4; i++)
            block[4 + i] = (byte)(bits >> (8 * i));
    }

    /// <summary>One BC3 block from 16 RGBA texels: the alpha as a BC4 block, then the colour as a BC1 block.</summary>
    public static void EncodeBC3(ReadOnlySpan<byte> rgba, Span<byte> block)
    {
        Span<byte> alpha = stackalloc byte[16];
        for (int i = 0; i < 16; i++)
            alpha[i] = rgba[4 * i + 3];
        EncodeBC4(alpha, block[..8]);
        EncodeBC1(rgba, block.Slice(8, 8));
    }

    static ushort Pack565(int r, int g, int b) =>
        (ushort)(
            ((r * 31 + 127) / 255 << 11) | ((g * 63 + 127) / 255 << 5) | ((b * 31 + 127) / 255)
        );

    static void Unpack565(ushort c, Span<int> rgb)
    {
        int r = c >> 11,
            g = (c >> 5) & 63,
            b = c & 31;
        rgb[0] = (r << 3) | (r >> 2);
        rgb[1] = (g << 2) | (g >> 4);
        rgb[2] = (b << 3) | (b >> 2);
    }

    /// <summary>One BC5 block from 16 red and 16 green values.</summary>
    public static void EncodeBC5(ReadOnlySpan<byte> red, ReadOnlySpan<byte> green, Span<byte> block)
    {
        EncodeBC4(red, block[..8]);
        EncodeBC4(green, block.Slice(8, 8));
    }

    // The first end value is the largest, so the block uses the eight-step form; steps run from it to the smallest.
    static void EncodeBC4(ReadOnlySpan<byte> values, Span<byte> block)
    {
        byte max = 0,
            min = 255;
        foreach (var v in values)
        {
            max = Math.Max(max, v);
            min = Math.Min(min, v);
        }
        block[0] = max;
        block[1] = min;
        ulong bits = 0;
        if (max > min)
        {
            for (int i = 0; i < 16; i++)
            {
                int k = (int)MathF.Round((max - values[i]) * 7f / (max - min));
                int code =
                    k == 0 ? 0
                    : k == 7 ? 1
                    : k + 1;
                bits |= (ulong)code << (3 * i);
            }
        }
        for (int i = 0; i < 6; i++)
            block[2 + i] = (byte)(bits >> (8 * i));
    }

    /// <summary>One BC7 block (mode 6) from 16 texels of four bytes each, RGBA.</summary>
    public static void EncodeBC7(ReadOnlySpan<byte> rgba, Span<byte> block)
    {
        Span<int> lo = stackalloc int[4];
        Span<int> hi = stackalloc int[4];
        for (int c = 0; c < 4; c++)
        {
            lo[c] = 255;
            hi[c] = 0;
        }
        for (int i = 0; i < 16; i++)
        for (int c = 0; c < 4; c++)
        {
            lo[c] = Math.Min(lo[c], rgba[4 * i + c]);
            hi[c] = Math.Max(hi[c], rgba[4 * i + c]);
        }
        // End values of 7 bits, both with the shared low bit 1: 2q + 1.
        Span<int> e0 = stackalloc int[4];
        Span<int> e1 = stackalloc int[4];
        for (int c = 0; c < 4; c++)
        {
            e0[c] = Math.Clamp((lo[c] - 1) / 2, 0, 127);
            e1[c] = Math.Clamp(hi[c] / 2, 0, 127);
        }
        Span<int> steps = stackalloc int[16];
        float length = 0f;
        for (int c = 0; c < 4; c++)
            length += (float)(2 * (e1[c] - e0[c])) * (2 * (e1[c] - e0[c]));
        for (int i = 0; i < 16; i++)
        {
            float t = 0f;
            if (length > 0f)
            {
                for (int c = 0; c < 4; c++)
                    t += (rgba[4 * i + c] - (2 * e0[c] + 1)) * (float)(2 * (e1[c] - e0[c]));
                t /= length;
            }
            steps[i] = NearestStep(Math.Clamp(t, 0f, 1f));
        }
        // The first texel's step has no top bit: swap the ends when it would need one.
        if (steps[0] >= 8)
        {
            for (int c = 0; c < 4; c++)
                (e0[c], e1[c]) = (e1[c], e0[c]);
            for (int i = 0; i < 16; i++)
                steps[i] = 15 - steps[i];
        }
        var writer = new BitWriter(block);
        writer.Write(1 << 6, 7);
        for (int c = 0; c < 4; c++)
        {
            writer.Write(e0[c], 7);
            writer.Write(e1[c], 7);
        }
        writer.Write(1, 1);
        writer.Write(1, 1);
        writer.Write(steps[0], 3);
        for (int i = 1; i < 16; i++)
            writer.Write(steps[i], 4);
    }

    static int NearestStep(float t)
    {
        int best = 0;
        float bestError = float.MaxValue;
        for (int s = 0; s < 16; s++)
        {
            float error = MathF.Abs(s_Weights4[s] / 64f - t);
            if (error < bestError)
            {
                bestError = error;
                best = s;
            }
        }
        return best;
    }

    /// <summary>Decodes a BC5 block into 16 red and 16 green values (for tests and tools).</summary>
    public static void DecodeBC5(ReadOnlySpan<byte> block, Span<byte> red, Span<byte> green)
    {
        DecodeBC4(block[..8], red);
        DecodeBC4(block.Slice(8, 8), green);
    }

    static void DecodeBC4(ReadOnlySpan<byte> block, Span<byte> values)
    {
        int a = block[0],
            b = block[1];
        ulong bits = 0;
        for (int i = 0; i < 6; i++)
            bits |= (ulong)block[2 + i] << (8 * i);
        for (int i = 0; i < 16; i++)
        {
            int code = (int)((bits >> (3 * i)) & 7);
            int v;
            if (code == 0)
                v = a;
            else if (code == 1)
                v = b;
            else if (a > b)
                v = ((8 - code) * a + (code - 1) * b) / 7;
            else
                v =
                    code == 6 ? 0
                    : code == 7 ? 255
                    : ((6 - code) * a + (code - 1) * b) / 5;
            values[i] = (byte)v;
        }
    }

    /// <summary>Decodes a mode-6 BC7 block into 16 RGBA texels (for tests and tools); other modes throw.</summary>
    public static void DecodeBC7Mode6(ReadOnlySpan<byte> block, Span<byte> rgba)
    {
        var reader = new BitReader(block);
        if (reader.Read(7) != 1 << 6)
            throw new ArgumentException("not a mode 6 block");
        Span<int> e0 = stackalloc int[4];
        Span<int> e1 = stackalloc int[4];
        for (int c = 0; c < 4; c++)
        {
            e0[c] = reader.Read(7);
            e1[c] = reader.Read(7);
        }
        int p0 = reader.Read(1),
            p1 = reader.Read(1);
        for (int c = 0; c < 4; c++)
        {
            e0[c] = e0[c] << 1 | p0;
            e1[c] = e1[c] << 1 | p1;
        }
        for (int i = 0; i < 16; i++)
        {
            int w = s_Weights4[reader.Read(i == 0 ? 3 : 4)];
            for (int c = 0; c < 4; c++)
                rgba[4 * i + c] = (byte)(((64 - w) * e0[c] + w * e1[c] + 32) >> 6);
        }
    }

    ref struct BitWriter(Span<byte> target)
    {
        readonly Span<byte> m_Target = target;
        int m_Bit;

        public void Write(int value, int bits)
        {
            for (int i = 0; i < bits; i++, m_Bit++)
            {
                if (((value >> i) & 1) != 0)
                    m_Target[m_Bit >> 3] |= (byte)(1 << (m_Bit & 7));
                else
                    m_Target[m_Bit >> 3] &= (byte)~(1 << (m_Bit & 7));
            }
        }
    }

    ref struct BitReader(ReadOnlySpan<byte> source)
    {
        readonly ReadOnlySpan<byte> m_Source = source;
        int m_Bit;

        public int Read(int bits)
        {
            int value = 0;
            for (int i = 0; i < bits; i++, m_Bit++)
                value |= ((m_Source[m_Bit >> 3] >> (m_Bit & 7)) & 1) << i;
            return value;
        }
    }
}
