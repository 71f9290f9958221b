using System.IO.Hashing;
using System.Text;

namespace VxEngine.Content;

/// <summary>
/// Hashes whose values are stored in tables and packages or computed again by scripts, so they must give the
/// same answer in every run and on every machine.
/// </summary>
public static class StableHash
{
    private const ulong Mask52 = (1UL << 52) - 1;

    /// <summary>
    /// The 52-bit hash of a text, over its UTF-16 units: even units feed one accumulator and odd units the other,
    /// each by h = h * 33 ^ unit from 5381; the walk ends at the first U+0000.
    /// </summary>
    public static long Hash52(ReadOnlySpan<char> value)
    {
        ulong h1 = 5381;
        ulong h2 = 5381;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '\0')
                break;
            if ((i & 1) == 0)
                h1 = (h1 * 33) ^ c;
            else
                h2 = (h2 * 33) ^ c;
        }
        if (value.Length == 0 || value[0] == '\0')
            return 0;
        return (long)((h1 + h2 * 1566083941UL) & Mask52);
    }

    /// <summary>
    /// <see cref="Hash52(ReadOnlySpan{char})"/> of the key "path" or "path.assetName" with A-Z lower-cased and
    /// every other unit kept: the identifier by which every loadable file is named.
    /// </summary>
    public static long ResourceKeyHash(ReadOnlySpan<char> path, ReadOnlySpan<char> assetName)
    {
        int length = path.Length + (assetName.IsEmpty ? 0 : assetName.Length + 1);
        char[]? rented = null;
        Span<char> key =
            length <= 512
                ? stackalloc char[length]
                : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(length));
        key = key[..length];
        path.CopyTo(key);
        if (!assetName.IsEmpty)
        {
            key[path.Length] = '.';
            assetName.CopyTo(key[(path.Length + 1)..]);
        }
        LowerAscii(key);
        long hash = Hash52(key);
        if (rented != null)
            System.Buffers.ArrayPool<char>.Shared.Return(rented);
        return hash;
    }

    /// <summary>Lower-cases 'A' to 'Z' in place and leaves every other unit as it is.</summary>
    public static void LowerAscii(Span<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if ((uint)(c - 'A') <= 'Z' - 'A')
                text[i] = (char)(c + 0x20);
        }
    }

    /// <summary>
    /// The engine's hash of an asset's name, by which one object of a file is picked out of all its objects:
    /// CRC-32 of the name's UTF-8 bytes, as a signed number. An empty name gives 0.
    /// </summary>
    public static int NameHash(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return 0;
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        byte[]? rented = null;
        Span<byte> bytes =
            max <= 1024
                ? stackalloc byte[max]
                : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        int count = Encoding.UTF8.GetBytes(name, bytes);
        int hash = (int)Crc32.HashToUInt32(bytes[..count]);
        if (rented != null)
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return hash;
    }
}
