using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace VxEngine.Content;

/// <summary>
/// Reads the little-endian numbers, counts and texts of a cooked binary file, checking each against the bytes
/// that are left before it is read: floats are finite, texts are UTF-8, flag words set only the bits their format
/// defines. Every fault is a <see cref="ContentFormatException"/> naming the file.
/// </summary>
public ref struct CookedReader(string path, ReadOnlySpan<byte> bytes)
{
    // Throws on bytes that are not UTF-8 instead of putting U+FFFD in their place.
    static readonly UTF8Encoding s_Utf8 = new(
        encoderShouldEmitUTF8Identifier: false,
        throwOnInvalidBytes: true
    );

    readonly ReadOnlySpan<byte> m_Bytes = bytes;
    int m_At;

    /// <summary>The file the bytes came from, as errors name it.</summary>
    public readonly string Path => path;

    /// <summary>Whether every byte has been read.</summary>
    public readonly bool AtEnd => m_At == m_Bytes.Length;

    /// <summary>Refuses the file unless <paramref name="count"/> more bytes are left.</summary>
    public readonly void Need(long count)
    {
        if (count < 0 || count > m_Bytes.Length - m_At)
            throw new ContentFormatException(
                path,
                $"ends at byte {m_Bytes.Length}, before byte {m_At + count}: truncated"
            );
    }

    /// <summary>The next unsigned 32-bit number.</summary>
    public uint U32()
    {
        Need(4);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(m_Bytes[m_At..]);
        m_At += 4;
        return v;
    }

    /// <summary>The next unsigned 16-bit number.</summary>
    public ushort U16()
    {
        Need(2);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(m_Bytes[m_At..]);
        m_At += 2;
        return v;
    }

    /// <summary>The next signed 32-bit number.</summary>
    public int I32() => (int)U32();

    /// <summary>The next float, refused unless it is finite.</summary>
    public float Finite()
    {
        float f = BitConverter.Int32BitsToSingle(I32());
        if (!float.IsFinite(f))
            throw new ContentFormatException(path, $"byte {m_At - 4}: a number that is not finite");
        return f;
    }

    /// <summary>
    /// The next 16-bit flag word, refused when it sets a bit outside <paramref name="defined"/>: a file written by
    /// a later format would otherwise be read as if its new fields were not there.
    /// </summary>
    public ushort Flags(ushort defined, string what)
    {
        ushort flags = U16();
        if ((flags & ~defined) != 0)
            throw new ContentFormatException(
                path,
                $"byte {m_At - 2}: {what} 0x{flags:X4} set bits this format does not define (0x{flags & ~defined:X4})"
            );
        return flags;
    }

    /// <summary>
    /// The next rotation (x, y, z, w), made unit length; refused when it is not finite or of length zero, which
    /// has no direction.
    /// </summary>
    public Quaternion Rotation()
    {
        int at = m_At;
        var q = new Quaternion(Finite(), Finite(), Finite(), Finite());
        double length = Math.Sqrt(
            (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W
        );
        if (length < 1e-12)
            throw new ContentFormatException(path, $"byte {at}: a rotation of length zero");
        return new Quaternion(
            (float)(q.X / length),
            (float)(q.Y / length),
            (float)(q.Z / length),
            (float)(q.W / length)
        );
    }

    /// <summary>The next three finite floats.</summary>
    public Vector3 Vector3() => new(Finite(), Finite(), Finite());

    /// <summary>
    /// The next count of <paramref name="what"/>, refused when it is negative, above <paramref name="max"/>, or
    /// more than the rest of the file holds at <paramref name="minBytesEach"/> bytes each.
    /// </summary>
    public int Count(int max, string what, int minBytesEach = 0)
    {
        int n = I32();
        if (n < 0 || n > max || (long)n * minBytesEach > m_Bytes.Length - m_At)
            throw new ContentFormatException(
                path,
                $"{n} {what}: negative, more than {max}, or more than the file holds"
            );
        return n;
    }

    /// <summary>The next <paramref name="count"/> bytes as they stand, refused when the file holds fewer.</summary>
    public ReadOnlySpan<byte> Bytes(int count)
    {
        Need(count);
        var bytes = m_Bytes.Slice(m_At, count);
        m_At += count;
        return bytes;
    }

    /// <summary>The next text: a 16-bit byte length, then that many bytes of UTF-8, refused when they are not.</summary>
    public string Text()
    {
        int length = U16();
        Need(length);
        string s;
        try
        {
            s = s_Utf8.GetString(m_Bytes.Slice(m_At, length));
        }
        catch (DecoderFallbackException)
        {
            throw new ContentFormatException(path, $"byte {m_At}: text that is not UTF-8");
        }
        m_At += length;
        return s;
    }

    /// <summary>Refuses the file unless every byte has been read; <paramref name="after"/> names what was last.</summary>
    public readonly void End(string after)
    {
        if (!AtEnd)
            throw new ContentFormatException(
                path,
                $"{m_Bytes.Length - m_At} bytes follow {after}, at byte {m_At}"
            );
    }
}
