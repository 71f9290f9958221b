/*
 * Encodes and decodes the MessagePack values exchanged with the desktop tool. The writer appends
 * to one growing buffer: its methods reserve space through Take and fill it, lead byte first, then
 * any length, then the payload, big-endian. The reader is a forward-only cursor over a borrowed
 * span, and its own Take is the bounds check that payload and length reads pass through. Headers
 * and elements are separate calls on both sides, so callers must write or read exactly as many
 * elements as the header announced. PeekKind lets a caller choose a read method, or Skip, without
 * moving the cursor.
 */
using System.Buffers.Binary;
using System.Text;

namespace VxGame.Quillet.Core;

/// <summary>Bytes from the wire that do not form what was expected; the connection that sent them is closed.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>
/// Writes MessagePack with the widths the desktop tool expects: the smallest form for a value, except that binary
/// strings switch widths at 254 and 65 534 bytes (kept: the tool's reader relies on it).
/// </summary>
public sealed class MsgPackWriter
{
    /// <summary>
    /// Only the first m_Length bytes count; what lies beyond may be left over from before a Clear.
    /// </summary>
    byte[] m_Buffer;
    int m_Length;

    /// <summary>
    /// The floor of 16 keeps the buffer from starting empty, even for a zero or negative capacity.
    /// </summary>
    public MsgPackWriter(int capacity = 256) => m_Buffer = new byte[Math.Max(16, capacity)];

    public int Length => m_Length;

    /// <summary>
    /// Keeps the buffer, so a reused writer need not allocate again until a message outgrows it.
    /// </summary>
    public void Clear() => m_Length = 0;

    public byte[] ToArray() => m_Buffer.AsSpan(0, m_Length).ToArray();

    /// <summary>
    /// A view, not a copy: writing after Clear changes its bytes, and growth moves the writer to
    /// another array. Use it before the next write, or call ToArray.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => m_Buffer.AsSpan(0, m_Length);

    /// <summary>
    /// Reserves count bytes and moves the length past them at once. The caller must fill the whole
    /// span, as it may hold old bytes, and must do so before the next Take, which may replace the
    /// array.
    /// </summary>
    Span<byte> Take(int count)
    {
        // Doubling keeps repeated small writes cheap; the second term covers one large write. With
        // 250 of 256 bytes used, asking for 300 grows to 550, not 512.
        if (m_Length + count > m_Buffer.Length)
            Array.Resize(ref m_Buffer, Math.Max(m_Buffer.Length * 2, m_Length + count));
        var span = m_Buffer.AsSpan(m_Length, count);
        m_Length += count;
        return span;
    }

    public void WriteByte(byte b) => Take(1)[0] = b;

    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void WriteNil() => WriteByte(0xc0);

    public void Write(bool value) => WriteByte(value ? (byte)0xc3 : (byte)0xc2);

    public void Write(long value)
    {
        // Values from -32 to 127 are their own lead byte: 5 is 05, and -1 becomes ff through the
        // sbyte cast.
        if (value >= 0 && value <= 127)
            WriteByte((byte)value);
        else if (value < 0 && value >= -32)
            WriteByte((byte)(sbyte)value);
        else if (value >= sbyte.MinValue && value <= sbyte.MaxValue)
        {
            // Only -128 to -33 arrive here. Positive values above 127 use the wider signed forms,
            // so 200 is d1 00 c8 here but cc c8 from the ulong overload.
            var s = Take(2);
            s[0] = 0xd0;
            s[1] = (byte)(sbyte)value;
        }
        else if (value >= short.MinValue && value <= short.MaxValue)
        {
            var s = Take(3);
            s[0] = 0xd1;
            BinaryPrimitives.WriteInt16BigEndian(s[1..], (short)value);
        }
        else if (value >= int.MinValue && value <= int.MaxValue)
        {
            var s = Take(5);
            s[0] = 0xd2;
            BinaryPrimitives.WriteInt32BigEndian(s[1..], (int)value);
        }
        else
        {
            var s = Take(9);
            s[0] = 0xd3;
            BinaryPrimitives.WriteInt64BigEndian(s[1..], value);
        }
    }

    public void Write(ulong value)
    {
        if (value <= 127)
            WriteByte((byte)value);
        else if (value <= byte.MaxValue)
        {
            var s = Take(2);
            s[0] = 0xcc;
            s[1] = (byte)value;
        }
        else if (value <= ushort.MaxValue)
        {
            var s = Take(3);
            s[0] = 0xcd;
            BinaryPrimitives.WriteUInt16BigEndian(s[1..], (ushort)value);
        }
        else if (value <= uint.MaxValue)
        {
            var s = Take(5);
            s[0] = 0xce;
            BinaryPrimitives.WriteUInt32BigEndian(s[1..], (uint)value);
        }
        else
        {
            var s = Take(9);
            s[0] = 0xcf;
            BinaryPrimitives.WriteUInt64BigEndian(s[1..], value);
        }
    }

    public void Write(float value)
    {
        // Not shortened to an integer even for whole numbers, so the reader still sees a Float32.
        var s = Take(5);
        s[0] = 0xca;
        BinaryPrimitives.WriteSingleBigEndian(s[1..], value);
    }

    public void Write(double value)
    {
        var s = Take(9);
        s[0] = 0xcb;
        BinaryPrimitives.WriteDoubleBigEndian(s[1..], value);
    }

    public void Write(string? value)
    {
        if (value == null)
        {
            WriteNil();
            return;
        }
        // The header carries the UTF-8 byte count, not the character count: "é" has length 2.
        int n = Encoding.UTF8.GetByteCount(value);
        // The short form has five bits for the length, hence 31: an empty string is a0 and one of
        // 31 bytes is bf.
        if (n <= 31)
            WriteByte((byte)(0xa0 | n));
        else if (n <= byte.MaxValue)
        {
            WriteByte(0xd9);
            WriteByte((byte)n);
        }
        else if (n <= ushort.MaxValue)
        {
            WriteByte(0xda);
            BinaryPrimitives.WriteUInt16BigEndian(Take(2), (ushort)n);
        }
        else
        {
            WriteByte(0xdb);
            BinaryPrimitives.WriteUInt32BigEndian(Take(4), (uint)n);
        }
        Encoding.UTF8.GetBytes(value, Take(n));
    }

    public void WriteBin(ReadOnlySpan<byte> value)
    {
        int n = value.Length;
        // A length of 255 would fit in one byte but goes out as c5 00 ff, and 65535 takes the
        // four-byte form. The string and array thresholds do not shift this way.
        if (n <= 254)
        {
            WriteByte(0xc4);
            WriteByte((byte)n);
        }
        else if (n <= 65534)
        {
            WriteByte(0xc5);
            BinaryPrimitives.WriteUInt16BigEndian(Take(2), (ushort)n);
        }
        else
        {
            WriteByte(0xc6);
            BinaryPrimitives.WriteUInt32BigEndian(Take(4), (uint)n);
        }
        WriteRaw(value);
    }

    public void WriteArrayHeader(int count) => WriteHeader(count, 0x90, 0xdc, 0xdd);

    /// <summary>
    /// count is the number of pairs, so twice as many values must follow.
    /// </summary>
    public void WriteMapHeader(int count) => WriteHeader(count, 0x80, 0xde, 0xdf);

    /// <summary>
    /// The short form keeps the count in the low four bits: three elements give 93 for an array and
    /// 83 for a map, while 16 need dc 00 10. The count must be zero or more, since a negative one
    /// would take the short branch and spoil the lead byte.
    /// </summary>
    void WriteHeader(int count, byte fix, byte h16, byte h32)
    {
        if (count <= 15)
            WriteByte((byte)(fix | count));
        else if (count <= ushort.MaxValue)
        {
            WriteByte(h16);
            BinaryPrimitives.WriteUInt16BigEndian(Take(2), (ushort)count);
        }
        else
        {
            WriteByte(h32);
            BinaryPrimitives.WriteUInt32BigEndian(Take(4), (uint)count);
        }
    }
}

/// <summary>The kinds of MessagePack value a reader meets.</summary>
public enum MsgPackKind
{
    Nil,
    Bool,
    /// <summary>
    /// Goes by the encoded form, not the sign: the one-byte forms and d0 to d3 are Int, so a plain
    /// 5 is Int too.
    /// </summary>
    Int,
    /// <summary>
    /// The forms cc to cf. ReadInt64 and ReadUInt64 each take both integer kinds, within their
    /// range.
    /// </summary>
    UInt,
    Float32,
    Float64,
    Str,
    Bin,
    Array,
    Map,
    /// <summary>
    /// Recognised by PeekKind, but Skip refuses it.
    /// </summary>
    Ext,
}

/// <summary>
/// Reads MessagePack from bytes that may be hostile: every length is checked against what is left before anything
/// is allocated, and a cut or unknown form is a <see cref="WireFormatException"/>.
/// </summary>
public ref struct MsgPackReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> m_Data = data;
    /// <summary>
    /// Stays between 0 and the data's length. The reader is a struct, so a copy moves on its own;
    /// pass it by ref to helpers that must advance the caller's.
    /// </summary>
    int m_Pos;

    public readonly int Position => m_Pos;

    public readonly int Remaining => m_Data.Length - m_Pos;

    public readonly bool End => m_Pos >= m_Data.Length;

    readonly byte PeekByte() => m_Pos < m_Data.Length ? m_Data[m_Pos] : throw Cut();

    static WireFormatException Cut() => new("the message ends inside a value");

    /// <summary>
    /// count is a long so that a 32-bit wire length cannot wrap: db ff ff ff ff asks for 4294967295
    /// bytes and fails the comparison. Past the check it fits an int, because it is at most
    /// Remaining.
    /// </summary>
    ReadOnlySpan<byte> Take(long count)
    {
        if (count < 0 || count > Remaining)
            throw Cut();
        var s = m_Data.Slice(m_Pos, (int)count);
        m_Pos += (int)count;
        return s;
    }

    public readonly MsgPackKind PeekKind()
    {
        byte b = PeekByte();
        // The arms are tried in order, so "<= 0x8f" means 80 to 8f. Only c1 reaches the last arm.
        return b switch
        {
            <= 0x7f => MsgPackKind.Int,
            <= 0x8f => MsgPackKind.Map,
            <= 0x9f => MsgPackKind.Array,
            <= 0xbf => MsgPackKind.Str,
            0xc0 => MsgPackKind.Nil,
            0xc2 or 0xc3 => MsgPackKind.Bool,
            0xc4 or 0xc5 or 0xc6 => MsgPackKind.Bin,
            0xc7 or 0xc8 or 0xc9 or (>= 0xd4 and <= 0xd8) => MsgPackKind.Ext,
            0xca => MsgPackKind.Float32,
            0xcb => MsgPackKind.Float64,
            0xcc or 0xcd or 0xce or 0xcf => MsgPackKind.UInt,
            0xd0 or 0xd1 or 0xd2 or 0xd3 => MsgPackKind.Int,
            0xd9 or 0xda or 0xdb => MsgPackKind.Str,
            0xdc or 0xdd => MsgPackKind.Array,
            0xde or 0xdf => MsgPackKind.Map,
            >= 0xe0 => MsgPackKind.Int,
            _ => throw new WireFormatException($"byte 0x{b:x2} begins no value"),
        };
    }

    /// <summary>
    /// Moves only when it finds nil; otherwise the value is left whole for the next read.
    /// </summary>
    public bool TryReadNil()
    {
        if (PeekByte() != 0xc0)
            return false;
        m_Pos++;
        return true;
    }

    public bool ReadBool() =>
        Take(1)[0] switch
        {
            0xc2 => false,
            0xc3 => true,
            var b => throw new WireFormatException($"expected a boolean, found 0x{b:x2}"),
        };

    /// <summary>Any integer form, as a signed value; an unsigned one above the signed range fails.</summary>
    public long ReadInt64()
    {
        byte b = Take(1)[0];
        switch (b)
        {
            case <= 0x7f:
                return b;
            case >= 0xe0:
                // The cast restores the sign: ff is -1 and e0 is -32.
                return (sbyte)b;
            case 0xd0:
                return (sbyte)Take(1)[0];
            case 0xd1:
                return BinaryPrimitives.ReadInt16BigEndian(Take(2));
            case 0xd2:
                return BinaryPrimitives.ReadInt32BigEndian(Take(4));
            case 0xd3:
                return BinaryPrimitives.ReadInt64BigEndian(Take(8));
            case 0xcc:
                // No sbyte cast here, unlike d0: cc 80 is 128, where d0 80 is -128.
                return Take(1)[0];
            case 0xcd:
                return BinaryPrimitives.ReadUInt16BigEndian(Take(2));
            case 0xce:
                return BinaryPrimitives.ReadUInt32BigEndian(Take(4));
            case 0xcf:
                var u = BinaryPrimitives.ReadUInt64BigEndian(Take(8));
                return u <= long.MaxValue
                    ? (long)u
                    : throw new WireFormatException($"{u} is too large");
            default:
                throw new WireFormatException($"expected an integer, found 0x{b:x2}");
        }
    }

    /// <summary>Any integer form as an unsigned value; a negative one fails.</summary>
    public ulong ReadUInt64()
    {
        // Only cf can hold a value above long.MaxValue, which ReadInt64 would reject, so it is
        // read here; the other forms go through ReadInt64.
        if (PeekByte() == 0xcf)
        {
            m_Pos++;
            return BinaryPrimitives.ReadUInt64BigEndian(Take(8));
        }
        long v = ReadInt64();
        return v >= 0 ? (ulong)v : throw new WireFormatException($"{v} is negative");
    }

    public double ReadDouble()
    {
        byte b = PeekByte();
        if (b == 0xca)
        {
            m_Pos++;
            return BinaryPrimitives.ReadSingleBigEndian(Take(4));
        }
        if (b == 0xcb)
        {
            m_Pos++;
            return BinaryPrimitives.ReadDoubleBigEndian(Take(8));
        }
        // Integers are accepted too. The lead byte was only peeked at, so ReadInt64 still finds
        // it; magnitudes above 2^53 may be rounded.
        return ReadInt64();
    }

    public string? ReadString()
    {
        byte b = Take(1)[0];
        // Nil becomes -1, which no real length can be, so null stays distinct from an empty
        // string.
        long n = b switch
        {
            0xc0 => -1,
            >= 0xa0 and <= 0xbf => b & 0x1f,
            0xd9 => Take(1)[0],
            0xda => BinaryPrimitives.ReadUInt16BigEndian(Take(2)),
            0xdb => BinaryPrimitives.ReadUInt32BigEndian(Take(4)),
            _ => throw new WireFormatException($"expected a string, found 0x{b:x2}"),
        };
        if (n < 0)
            return null;
        // Bytes that are not valid UTF-8 become replacement characters; they do not throw.
        return Encoding.UTF8.GetString(Take(n));
    }

    public byte[]? ReadBin()
    {
        byte b = Take(1)[0];
        long n = b switch
        {
            0xc0 => -1,
            0xc4 => Take(1)[0],
            0xc5 => BinaryPrimitives.ReadUInt16BigEndian(Take(2)),
            0xc6 => BinaryPrimitives.ReadUInt32BigEndian(Take(4)),
            _ => throw new WireFormatException($"expected binary data, found 0x{b:x2}"),
        };
        if (n < 0)
            return null;
        // Copied, so the result does not depend on the message's buffer.
        return Take(n).ToArray();
    }

    /// <summary>An array header; each element takes at least one byte, so a count beyond what is left fails.</summary>
    public int ReadArrayHeader() => Header(0x90, 0xdc, 0xdd, "an array", 1);

    /// <summary>A map header; each entry takes at least two bytes.</summary>
    public int ReadMapHeader() => Header(0x80, 0xde, 0xdf, "a map", 2);

    int Header(byte fix, byte h16, byte h32, string what, int minBytesEach)
    {
        byte b = Take(1)[0];
        long n;
        // The high four bits name the short form and the low four hold the count: 93 is an array
        // of three.
        if ((b & 0xf0) == fix)
            n = b & 0x0f;
        else if (b == h16)
            n = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
        else if (b == h32)
            n = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
        else
            throw new WireFormatException($"expected {what}, found 0x{b:x2}");
        // Lets callers size a collection by the count. A map of 3 entries needs at least 6 bytes,
        // so it fails with 5 left. The product is a long and cannot overflow, and passing the test
        // also makes the int cast below exact.
        if (n * minBytesEach > Remaining)
            throw new WireFormatException($"{what} of {n} entries is longer than the message");
        return (int)n;
    }

    /// <summary>Skips one value with everything inside it, at most <paramref name="depth"/> levels deep.</summary>
    public void Skip(int depth)
    {
        // Bounds the recursion, so deep nesting ends in an exception and not a stack overflow. A
        // depth of 1 admits a scalar or an empty container; an array holding a number needs 2.
        if (depth <= 0)
            throw new WireFormatException("the message nests too deeply");
        switch (PeekKind())
        {
            case MsgPackKind.Nil:
            case MsgPackKind.Bool:
                m_Pos++;
                break;
            case MsgPackKind.Int:
            case MsgPackKind.UInt:
                // ReadInt64 would throw on a cf value above long.MaxValue, which is still well
                // formed and must be skippable.
                if (PeekByte() == 0xcf)
                    ReadUInt64();
                else
                    ReadInt64();
                break;
            case MsgPackKind.Float32:
            case MsgPackKind.Float64:
                ReadDouble();
                break;
            case MsgPackKind.Str:
                SkipString();
                break;
            case MsgPackKind.Bin:
                SkipBin();
                break;
            case MsgPackKind.Array:
                for (int i = ReadArrayHeader(); i > 0; i--)
                    Skip(depth - 1);
                break;
            case MsgPackKind.Map:
                // The header is read once, as the loop starts. Each entry is a key and a value, so
                // two values are skipped.
                for (int i = ReadMapHeader(); i > 0; i--)
                {
                    Skip(depth - 1);
                    Skip(depth - 1);
                }
                break;
            default:
                throw new WireFormatException("extension values are not part of the wire");
        }
    }

    void SkipString()
    {
        // Follows the length rules of ReadString without decoding or allocating. The last arm
        // stands for db, which holds only because Skip has already checked the kind.
        byte b = Take(1)[0];
        long n = b switch
        {
            >= 0xa0 and <= 0xbf => b & 0x1f,
            0xd9 => Take(1)[0],
            0xda => BinaryPrimitives.ReadUInt16BigEndian(Take(2)),
            _ => BinaryPrimitives.ReadUInt32BigEndian(Take(4)),
        };
        // The span is not needed, but the call still checks the length and moves the cursor.
        Take(n);
    }

    void SkipBin()
    {
        byte b = Take(1)[0];
        // As in SkipString, the last arm relies on Skip's check and stands for c6.
        long n = b switch
        {
            0xc4 => Take(1)[0],
            0xc5 => BinaryPrimitives.ReadUInt16BigEndian(Take(2)),
            _ => BinaryPrimitives.ReadUInt32BigEndian(Take(4)),
        };
        Take(n);
    }
}
