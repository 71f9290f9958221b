using System.Buffers.Binary;

namespace VxFuzz;

/// <summary>
/// Makes inputs from seeds by small, format-blind changes: flipped bits, interesting bytes and 32-bit words, cut,
/// inserted, repeated and spliced ranges. The same seed number gives the same inputs, so a failure repeats.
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
        switch (m_Random.Next(9))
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
            default:
                if (b.Count > 0)
                    b[at] = (byte)k_Marks[m_Random.Next(k_Marks.Length)];
                break;
        }
    }
}
