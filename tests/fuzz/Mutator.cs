using System.Buffers.Binary;

namespace VxFuzz;

/// <summary>
/// Makes inputs from seeds by small, format-blind changes: flipped bits, interesting bytes and 32-bit words (huge
/// counts among them), cut, inserted, repeated and spliced ranges, and written-in escape sequences, bytes that are
/// not UTF-8 and numbers too large for their fields. The same seed number gives the same inputs, so a failure repeats.
/// </summary>
public sealed class Mutator(int seed, IReadOnlyList<byte[]> seeds)
{
    private static readonly int[] s_Words =
    [
        0,
        1,
        -1,
        2,
        3,
        4,
        7,
        8,
        12,
        16,
        24,
        44,
        127,
        128,
        255,
        256,
        1000,
        1001,
        1002,
        1003,
        4096,
        65535,
        65536,
        1 << 24,
        int.MaxValue,
        int.MinValue,
        int.MaxValue - 1,
        -2,
    ];

    // Characters that change the shape of text formats.
    private const string k_Marks = "{}[],:\"0-.e\\ \n\t#=;";

    // Escapes a text reader must turn down or decode: half characters, controls, broken and overlong forms.
    private static readonly byte[][] s_Escapes =
    [
        "\\ud800"u8.ToArray(),
        "\\udfff"u8.ToArray(),
        "\\ud83d\\ude00"u8.ToArray(),
        "\\u0000"u8.ToArray(),
        "\\u00"u8.ToArray(),
        "\\uZZZZ"u8.ToArray(),
        "\\x41"u8.ToArray(),
        "\\"u8.ToArray(),
        "\u001b[31m"u8.ToArray(),
        "%00"u8.ToArray(),
        "../"u8.ToArray(),
    ];

    // Bytes that are not UTF-8: a lone continuation, overlong and surrogate forms, cut sequences, bytes never used.
    private static readonly byte[][] s_BadUtf8 =
    [
        [0x80],
        [0xC0, 0x80],
        [0xC3],
        [0xE2, 0x82],
        [0xED, 0xA0, 0x80],
        [0xF4, 0x90, 0x80, 0x80],
        [0xF8, 0x88, 0x80, 0x80, 0x80],
        [0xFE],
        [0xFF, 0xFE],
        [0xEF, 0xBB, 0xBF],
    ];

    // Numbers written as text that overflow, lose all precision or are not finite.
    private static readonly byte[][] s_HugeNumbers =
    [
        "2147483648"u8.ToArray(),
        "-2147483649"u8.ToArray(),
        "99999999999999999999999"u8.ToArray(),
        "1e39"u8.ToArray(),
        "-1e309"u8.ToArray(),
        "1e-400"u8.ToArray(),
        "NaN"u8.ToArray(),
        "Infinity"u8.ToArray(),
        "0x7FFFFFFF"u8.ToArray(),
    ];

    private readonly Random m_Random = new(seed);

    public byte[] Next()
    {
        var input = new List<byte>(seeds[m_Random.Next(seeds.Count)]);
        int changes = 1 + m_Random.Next(m_Random.Next(2) == 0 ? 2 : 8);
        for (int i = 0; i < changes; i++)
            Change(input);
        return [.. input];
    }

    private void Change(List<byte> b)
    {
        int at = b.Count == 0 ? 0 : m_Random.Next(b.Count);
        switch (m_Random.Next(12))
        {
            case 0 when b.Count > 0:
                b[at] ^= (byte)(1 << m_Random.Next(8));
                break;
            case 1 when b.Count > 0:
                b[at] = (byte)(
                    m_Random.Next(4) switch
                    {
                        0 => 0,
                        1 => 0xFF,
                        2 => 0x7F,
                        _ => 0x80,
                    }
                );
                break;
            case 2 when b.Count >= 4:
            {
                at = Math.Min(at, b.Count - 4);
                // Word-aligned most of the time: lengths and offsets of binary formats are.
                if (m_Random.Next(3) > 0)
                    at &= ~3;
                Span<byte> word = stackalloc byte[4];
                int value = s_Words[m_Random.Next(s_Words.Length)];
                if (m_Random.Next(4) == 0)
                    value += BinaryPrimitives.ReadInt32LittleEndian([
                        b[at],
                        b[at + 1],
                        b[at + 2],
                        b[at + 3],
                    ]);
                BinaryPrimitives.WriteInt32LittleEndian(word, value);
                for (int k = 0; k < 4; k++)
                    b[at + k] = word[k];
                break;
            }
            case 3 when b.Count > 0:
                b.RemoveRange(at, Math.Min(b.Count - at, 1 + m_Random.Next(16)));
                break;
            case 4:
                for (int k = m_Random.Next(1, 8); k > 0; k--)
                    b.Insert(at, (byte)m_Random.Next(256));
                break;
            case 5 when b.Count > 0:
                b.RemoveRange(at, b.Count - at);
                break;
            case 6 when b.Count > 0:
            {
                int length = Math.Min(b.Count - at, 1 + m_Random.Next(64));
                var range = b.GetRange(at, length);
                b.InsertRange(m_Random.Next(b.Count + 1), range);
                break;
            }
            case 7:
            {
                var other = seeds[m_Random.Next(seeds.Count)];
                if (other.Length == 0)
                    break;
                int from = m_Random.Next(other.Length);
                int length = Math.Min(other.Length - from, 1 + m_Random.Next(128));
                b.InsertRange(Math.Min(at, b.Count), other.AsSpan(from, length).ToArray());
                break;
            }
            case 9:
                b.InsertRange(at, s_Escapes[m_Random.Next(s_Escapes.Length)]);
                break;
            case 10:
                b.InsertRange(at, s_BadUtf8[m_Random.Next(s_BadUtf8.Length)]);
                break;
            case 11:
                b.InsertRange(at, s_HugeNumbers[m_Random.Next(s_HugeNumbers.Length)]);
                break;
            default:
                if (b.Count > 0)
                    b[at] = (byte)k_Marks[m_Random.Next(k_Marks.Length)];
                break;
        }
    }
}
