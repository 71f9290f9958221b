using System.Numerics;

namespace VxEngine.Content;

/// <summary>
/// Encodes RGBA8 texels into ASTC blocks of 6 × 6 texels (16 bytes each), low-dynamic-range profile, one partition
/// and one weight plane. A block's colours lie on one line between two end points: opaque blocks store them as
/// direct RGB values of 64 levels under a 5 × 5 grid of 8-level weights, blocks with any alpha below 255 as direct
/// RGBA values of 256 levels under a 4 × 4 grid of 4-level weights. Neither layout needs trits or quints, so every
/// value is plain bits. Rows are read bottom first and blocks stored row by row from the bottom, as the decoders
/// read them; edge blocks repeat the level's last row and column.
/// </summary>
public static class AstcEncoder
{
    /// <summary>Texels along a block's edge.</summary>
    public const int Edge = 6;

    /// <summary>Bytes of one block.</summary>
    public const int BlockBytes = 16;

    // Block modes (the first 11 bits): one plane, low precision, weight grid and range in the bits that say so.
    // 5 × 5 weights of 3 bits: range bits 0-1 = 3 and bit 4 = 1 (8 levels), b = 1 (x = b + 4), a = 3 (y = a + 2).
    internal const int OpaqueMode = 3 | (1 << 4) | (3 << 5) | (1 << 7);

    // 4 × 4 weights of 2 bits: range bits 0-1 = 2 and bit 4 = 0 (4 levels), b = 0, a = 2.
    internal const int AlphaMode = 2 | (2 << 5);

    // Colour end point modes: direct RGB (6 values) and direct RGBA (8 values).
    internal const int RgbDirect = 8;
    internal const int RgbaDirect = 12;

    readonly record struct Layout(
        int Mode,
        int Cem,
        int Grid,
        int WeightBits,
        int ColorBits,
        int Channels
    );

    static readonly Layout s_Opaque = new(OpaqueMode, RgbDirect, 5, 3, 6, 3);
    static readonly Layout s_Alpha = new(AlphaMode, RgbaDirect, 4, 2, 8, 4);

    /// <summary>Bytes of the blocks of a whole mip chain of a <paramref name="width"/> × <paramref name="height"/> image.</summary>
    public static long ChainBytes(int width, int height)
    {
        long bytes = 0;
        int w = width,
            h = height;
        while (true)
        {
            bytes += (long)((w + Edge - 1) / Edge) * ((h + Edge - 1) / Edge) * BlockBytes;
            if (w == 1 && h == 1)
                return bytes;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
    }

    /// <summary>The blocks of one level of <paramref name="width"/> × <paramref name="height"/> RGBA8 texels.</summary>
    public static byte[] EncodeLevel(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException(
                $"{width} x {height} texels are {width * height * 4} bytes, not {rgba.Length}"
            );
        int bw = (width + Edge - 1) / Edge,
            bh = (height + Edge - 1) / Edge;
        var blocks = new byte[bw * bh * BlockBytes];
        Span<byte> texels = stackalloc byte[Edge * Edge * 4];
        for (int by = 0; by < bh; by++)
        for (int bx = 0; bx < bw; bx++)
        {
            for (int t = 0; t < Edge; t++)
            for (int s = 0; s < Edge; s++)
            {
                int x = Math.Min(bx * Edge + s, width - 1),
                    y = Math.Min(by * Edge + t, height - 1);
                rgba.Slice((y * width + x) * 4, 4).CopyTo(texels.Slice((t * Edge + s) * 4));
            }
            EncodeBlock(texels, blocks.AsSpan((by * bw + bx) * BlockBytes, BlockBytes));
        }
        return blocks;
    }

    /// <summary>
    /// The blocks of a whole mip chain of a <paramref name="width"/> × <paramref name="height"/> image, level 0 first,
    /// each level a box filter of the one above (in linear light for colour, <paramref name="srgb"/>).
    /// </summary>
    public static byte[] EncodeChain(int width, int height, ReadOnlySpan<byte> rgba, bool srgb)
    {
        using var all = new MemoryStream();
        var level = rgba.ToArray();
        int w = width,
            h = height;
        while (true)
        {
            all.Write(EncodeLevel(w, h, level));
            if (w == 1 && h == 1)
                break;
            (level, w, h) = (Halve(level, w, h, srgb), Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
        return all.ToArray();
    }

    // A level half the size: each texel the mean of the two by two (or fewer, at an odd edge) above it.
    static byte[] Halve(byte[] rgba, int w, int h, bool srgb)
    {
        int nw = Math.Max(1, w / 2),
            nh = Math.Max(1, h / 2);
        var result = new byte[nw * nh * 4];
        for (int y = 0; y < nh; y++)
        for (int x = 0; x < nw; x++)
        for (int ch = 0; ch < 4; ch++)
        {
            float sum = 0f;
            int n = 0;
            for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++)
            {
                int sx = Math.Min(2 * x + dx, w - 1),
                    sy = Math.Min(2 * y + dy, h - 1);
                float v = rgba[(sy * w + sx) * 4 + ch] / 255f;
                sum += srgb && ch < 3 ? ToLinear(v) : v;
                n++;
            }
            float mean = sum / n;
            result[(y * nw + x) * 4 + ch] = (byte)
                MathF.Round(Math.Clamp(srgb && ch < 3 ? ToSrgb(mean) : mean, 0f, 1f) * 255f);
        }
        return result;
    }

    static float ToLinear(float c) =>
        c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    static float ToSrgb(float c) =>
        c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    /// <summary>Encodes one block of 6 × 6 RGBA8 texels, rows bottom first, into 16 bytes.</summary>
    public static void EncodeBlock(ReadOnlySpan<byte> texels, Span<byte> block)
    {
        if (texels.Length < Edge * Edge * 4)
            throw new ArgumentException($"a block is {Edge * Edge * 4} bytes of texels");
        bool opaque = true;
        for (int i = 0; i < Edge * Edge; i++)
            opaque &= texels[i * 4 + 3] == 255;
        var layout = opaque ? s_Opaque : s_Alpha;
        int channels = layout.Channels;

        // The line through the texels: their mean and main axis, the ends where the texels' projections end.
        Span<float> p = stackalloc float[Edge * Edge * 4];
        for (int i = 0; i < p.Length; i++)
            p[i] = texels[i];
        var (low, high) = Ends(p, channels);

        // End points as the block stores them, and as the decoder reads them back.
        Span<int> q0 = stackalloc int[4],
            q1 = stackalloc int[4],
            e0 = stackalloc int[4],
            e1 = stackalloc int[4];
        for (int ch = 0; ch < 4; ch++)
        {
            q0[ch] = Quantize(low[ch], layout.ColorBits);
            q1[ch] = Quantize(high[ch], layout.ColorBits);
        }
        // The decoder swaps the ends and draws blue in when the second end's RGB sum is the smaller: stored the
        // other way round, the ends read back as given.
        if (RgbSum(q1, layout.ColorBits) < RgbSum(q0, layout.ColorBits))
            for (int ch = 0; ch < 4; ch++)
                (q0[ch], q1[ch]) = (q1[ch], q0[ch]);
        for (int ch = 0; ch < 4; ch++)
        {
            e0[ch] = ch < channels ? Unquantize(q0[ch], layout.ColorBits) : 255;
            e1[ch] = ch < channels ? Unquantize(q1[ch], layout.ColorBits) : 255;
        }

        // Each texel's place on the line, then the grid's weights: first each grid point's share of the texels it
        // reaches, then nudged a step at a time while that lowers the block's error as the decoder sees it.
        Span<float> ideal = stackalloc float[Edge * Edge];
        float lengthSquared = 0f;
        for (int ch = 0; ch < channels; ch++)
            lengthSquared += (e1[ch] - e0[ch]) * (e1[ch] - e0[ch]);
        for (int i = 0; i < Edge * Edge; i++)
        {
            float dot = 0f;
            for (int ch = 0; ch < channels; ch++)
                dot += (p[i * 4 + ch] - e0[ch]) * (e1[ch] - e0[ch]);
            ideal[i] = lengthSquared > 0f ? Math.Clamp(dot / lengthSquared, 0f, 1f) : 0f;
        }
        int grid = layout.Grid,
            levels = 1 << layout.WeightBits;
        Span<int> weights = stackalloc int[grid * grid];
        Span<float> share = stackalloc float[grid * grid];
        Span<float> total = stackalloc float[grid * grid];
        Span<int> g = stackalloc int[4],
            gw = stackalloc int[4];
        for (int i = 0; i < Edge * Edge; i++)
        {
            Taps(i % Edge, i / Edge, grid, g, gw);
            for (int k = 0; k < 4; k++)
            {
                if (gw[k] == 0)
                    continue;
                share[g[k]] += ideal[i] * gw[k];
                total[g[k]] += gw[k];
            }
        }
        for (int k = 0; k < weights.Length; k++)
        {
            float t = total[k] > 0f ? share[k] / total[k] : 0f;
            weights[k] = NearestWeight(t * 64f, layout.WeightBits);
        }
        long error = BlockError(texels, e0, e1, weights, layout);
        for (int pass = 0; pass < 2; pass++)
        for (int k = 0; k < weights.Length; k++)
        {
            int kept = weights[k];
            for (int step = -1; step <= 1; step += 2)
            {
                int tried = kept + step;
                if (tried < 0 || tried >= levels)
                    continue;
                weights[k] = tried;
                long e = BlockError(texels, e0, e1, weights, layout);
                if (e < error)
                {
                    error = e;
                    kept = tried;
                }
            }
            weights[k] = kept;
        }

        block.Clear();
        Write(block, 0, 11, layout.Mode);
        // Bits 11-12: one partition (0); 13-16: the end point mode; the colour values follow from bit 17.
        Write(block, 13, 4, layout.Cem);
        int at = 17;
        for (int ch = 0; ch < channels; ch++)
        {
            Write(block, at, layout.ColorBits, q0[ch]);
            Write(block, at + layout.ColorBits, layout.ColorBits, q1[ch]);
            at += 2 * layout.ColorBits;
        }
        // The weights run from the block's last bit down, each value's lowest bit first.
        for (int k = 0; k < weights.Length; k++)
        for (int b = 0; b < layout.WeightBits; b++)
        {
            int bit = 127 - (k * layout.WeightBits + b);
            if (((weights[k] >> b) & 1) != 0)
                block[bit >> 3] |= (byte)(1 << (bit & 7));
        }
    }

    // The two ends of the texels' spread along their main axis (found by a few rounds of power iteration).
    static (Vector4 Low, Vector4 High) Ends(ReadOnlySpan<float> p, int channels)
    {
        int n = Edge * Edge;
        var mean = Vector4.Zero;
        for (int i = 0; i < n; i++)
            mean += new Vector4(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
        mean /= n;
        Span<float> cov = stackalloc float[16];
        for (int i = 0; i < n; i++)
        for (int a = 0; a < channels; a++)
        for (int b = 0; b < channels; b++)
            cov[a * 4 + b] += (p[i * 4 + a] - At(mean, a)) * (p[i * 4 + b] - At(mean, b));
        var axis = new Vector4(1f, 1f, 1f, channels == 4 ? 1f : 0f);
        for (int round = 0; round < 8; round++)
        {
            var next = Vector4.Zero;
            for (int a = 0; a < channels; a++)
            {
                float v = 0f;
                for (int b = 0; b < channels; b++)
                    v += cov[a * 4 + b] * At(axis, b);
                next = With(next, a, v);
            }
            float length = next.Length();
            if (length < 1e-6f)
                break;
            axis = next / length;
        }
        float lo = float.MaxValue,
            hi = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var d = new Vector4(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]) - mean;
            if (channels < 4)
                d.W = 0f;
            float t = Vector4.Dot(d, axis);
            lo = MathF.Min(lo, t);
            hi = MathF.Max(hi, t);
        }
        var low = Vector4.Clamp(mean + axis * lo, Vector4.Zero, new Vector4(255f));
        var high = Vector4.Clamp(mean + axis * hi, Vector4.Zero, new Vector4(255f));
        return (low, high);
    }

    static float At(Vector4 v, int i) =>
        i switch
        {
            0 => v.X,
            1 => v.Y,
            2 => v.Z,
            _ => v.W,
        };

    static Vector4 With(Vector4 v, int i, float value)
    {
        switch (i)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            case 2:
                v.Z = value;
                break;
            default:
                v.W = value;
                break;
        }
        return v;
    }

    // The stored value of `bits` bits whose read-back value (its bits repeated to eight) is nearest.
    static int Quantize(float value, int bits)
    {
        int best = 0,
            bestDistance = int.MaxValue;
        for (int q = 0; q < 1 << bits; q++)
        {
            int d = Math.Abs(Unquantize(q, bits) * 4 - (int)MathF.Round(value * 4f));
            if (d < bestDistance)
                (best, bestDistance) = (q, d);
        }
        return best;
    }

    static int Unquantize(int q, int bits) => Replicate(q, bits, 8);

    static int RgbSum(ReadOnlySpan<int> q, int bits) =>
        Unquantize(q[0], bits) + Unquantize(q[1], bits) + Unquantize(q[2], bits);

    static int Replicate(int v, int bits, int to)
    {
        int result = 0,
            have = 0;
        while (have < to)
        {
            result = (result << bits) | v;
            have += bits;
        }
        return result >> (have - to);
    }

    // A stored weight read back: its bits repeated to six, and one more above the middle (0..64).
    static int WeightValue(int q, int bits)
    {
        int t = Replicate(q, bits, 6);
        return t > 32 ? t + 1 : t;
    }

    static int NearestWeight(float target, int bits)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int q = 0; q < 1 << bits; q++)
        {
            float d = MathF.Abs(WeightValue(q, bits) - target);
            if (d < bestDistance)
                (best, bestDistance) = (q, d);
        }
        return best;
    }

    // The (up to) four grid points a texel's weight is read from, and their shares in sixteenths, as decoders
    // spread a grid smaller than the block over its texels.
    static void Taps(int s, int t, int grid, Span<int> points, Span<int> shares)
    {
        const int Step = (1024 + Edge / 2) / (Edge - 1);
        int gs = (Step * s * (grid - 1) + 32) >> 6,
            gt = (Step * t * (grid - 1) + 32) >> 6;
        int js = gs >> 4,
            fs = gs & 15,
            jt = gt >> 4,
            ft = gt & 15;
        int w11 = (fs * ft + 8) >> 4,
            w10 = ft - w11,
            w01 = fs - w11,
            w00 = 16 - fs - ft + w11;
        Tap(points, shares, 0, js, jt, w00, grid);
        Tap(points, shares, 1, js + 1, jt, w01, grid);
        Tap(points, shares, 2, js, jt + 1, w10, grid);
        Tap(points, shares, 3, js + 1, jt + 1, w11, grid);
    }

    // Past the grid's last row or column a share is zero, so the point it names is never read.
    static void Tap(Span<int> points, Span<int> shares, int k, int x, int y, int share, int grid)
    {
        bool inside = x < grid && y < grid;
        points[k] = inside ? y * grid + x : 0;
        shares[k] = inside ? share : 0;
    }

    // The block's squared error over every texel and channel, decoded as the format's definition decodes it.
    static long BlockError(
        ReadOnlySpan<byte> texels,
        ReadOnlySpan<int> e0,
        ReadOnlySpan<int> e1,
        ReadOnlySpan<int> weights,
        Layout layout
    )
    {
        long error = 0;
        Span<int> g = stackalloc int[4],
            gw = stackalloc int[4];
        for (int i = 0; i < Edge * Edge; i++)
        {
            Taps(i % Edge, i / Edge, layout.Grid, g, gw);
            int sum = 0;
            for (int k = 0; k < 4; k++)
                sum += WeightValue(weights[g[k]], layout.WeightBits) * gw[k];
            int w = (sum + 8) >> 4;
            for (int ch = 0; ch < 4; ch++)
            {
                int c0 = (e0[ch] << 8) | e0[ch],
                    c1 = (e1[ch] << 8) | e1[ch];
                int c = (c0 * (64 - w) + c1 * w + 32) >> 6;
                int decoded = (c * 255 + 32767) / 65535;
                int d = decoded - texels[i * 4 + ch];
                error += d * d;
            }
        }
        return error;
    }

    static void Write(Span<byte> block, int start, int count, int value)
    {
        for (int i = 0; i < count; i++)
        {
            int bit = start + i;
            if (((value >> i) & 1) != 0)
                block[bit >> 3] |= (byte)(1 << (bit & 7));
        }
    }
}
