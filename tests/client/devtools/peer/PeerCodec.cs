/*
 * Turns values into MessagePack bytes and back for the test peer. Encoding walks a value
 * recursively and appends to one growing byte list; decoding walks the bytes with a single cursor
 * passed by reference, which each helper leaves just past what it read. The encoder writes only a
 * few forms, mostly with 32-bit lengths, while the decoder also takes the shorter ones. Integers
 * come back as long and floats as double, so a round trip can widen a type. Nothing is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace VxGame.Quillet.Core.Tests.Peer;

/// <summary>
/// The desktop side's own MessagePack, kept apart from the client's so that the two check each other: values are
/// long, double, string, byte[], bool, null, List&lt;object?&gt; and ordered maps (lists of key and value).
/// </summary>
public static class PeerCodec
{
    /// <summary>
    /// Being a list of pairs, a map keeps the order in which members were added, and it accepts the
    /// same key twice.
    /// </summary>
    public sealed class Map : List<KeyValuePair<string, object?>>
    {
        /// <summary>
        /// Find gives a default pair when no key matches, so a missing key reads as null, just like
        /// a key stored with null. Of duplicate keys the first one wins.
        /// </summary>
        public object? this[string key] => Find(kv => kv.Key == key).Value;

        /// <summary>
        /// Having two parameters lets a map be written as a collection initializer with { key,
        /// value } entries.
        /// </summary>
        public void Add(string key, object? value) =>
            Add(new KeyValuePair<string, object?>(key, value));
    }

    public static byte[] Encode(object? value)
    {
        var output = new List<byte>();
        Encode(output, value);
        return [.. output];
    }

    static void Encode(List<byte> o, object? value)
    {
        switch (value)
        {
            case null:
                o.Add(0xc0);
                break;
            case bool b:
                o.Add(b ? (byte)0xc3 : (byte)0xc2);
                break;
            // Widened first, so that an int and a long of equal value give the same bytes.
            case int i:
                Encode(o, (long)i);
                break;
            // The value is its own type byte: 127 becomes 0x7f.
            case long l when l is >= 0 and < 128:
                o.Add((byte)l);
                break;
            // The low byte of the two's complement form is the type byte: -1 gives 0xff and -32
            // gives 0xe0.
            case long l when l is >= -32 and < 0:
                o.Add(unchecked((byte)l));
                break;
            // Whatever the one-byte forms can't hold takes nine bytes, so even 128 is written as
            // 0xd3 and eight more.
            case long l:
                o.Add(0xd3);
                Big(o, BitConverter.GetBytes(l));
                break;
            case float f:
                o.Add(0xca);
                Big(o, BitConverter.GetBytes(f));
                break;
            case double d:
                o.Add(0xcb);
                Big(o, BitConverter.GetBytes(d));
                break;
            case string s:
                var utf8 = Encoding.UTF8.GetBytes(s);
                // The short form has five bits for the length, counted in UTF-8 bytes and not in
                // characters: "abc" starts with 0xa3, and 32 bytes already need the long form.
                if (utf8.Length < 32)
                    o.Add((byte)(0xa0 | utf8.Length));
                else
                {
                    o.Add(0xdb);
                    Big(o, BitConverter.GetBytes(utf8.Length));
                }
                o.AddRange(utf8);
                break;
            case byte[] bytes:
                o.Add(0xc6);
                Big(o, BitConverter.GetBytes(bytes.Length));
                o.AddRange(bytes);
                break;
            // A Map is an IList too, so it has to be matched before the list case; the same holds
            // for byte[] above.
            case Map map:
                o.Add(0xdf);
                Big(o, BitConverter.GetBytes(map.Count));
                foreach (var (k, v) in map)
                {
                    Encode(o, k);
                    Encode(o, v);
                }
                break;
            case System.Collections.IList list:
                o.Add(0xdd);
                Big(o, BitConverter.GetBytes(list.Count));
                foreach (var item in list)
                    Encode(o, item);
                break;
            default:
                throw new ArgumentException($"the peer cannot encode {value.GetType()}");
        }
    }

    /// <summary>
    /// Appends a number in the big-endian order MessagePack requires: on a little-endian machine
    /// the length 5 arrives as 05 00 00 00 and leaves as 00 00 00 05. The reversal happens in
    /// place, so pass only an array that nobody else uses.
    /// </summary>
    static void Big(List<byte> o, byte[] littleEndian)
    {
        if (BitConverter.IsLittleEndian)
            Array.Reverse(littleEndian);
        o.AddRange(littleEndian);
    }

    /// <summary>
    /// Reads the first value only; bytes after it are ignored, and an empty array throws.
    /// </summary>
    public static object? Decode(byte[] data)
    {
        int pos = 0;
        return Decode(data, ref pos);
    }

    static object? Decode(byte[] d, ref int p)
    {
        byte b = d[p++];
        switch (b)
        {
            case <= 0x7f:
                return (long)b;
            case >= 0xe0:
                // Going through sbyte restores the sign: 0xff becomes -1, not 255.
                return (long)(sbyte)b;
            case >= 0x80 and <= 0x8f:
                return DecodeMap(d, ref p, b & 0x0f);
            case >= 0x90 and <= 0x9f:
                return DecodeList(d, ref p, b & 0x0f);
            case >= 0xa0 and <= 0xbf:
                return Str(d, ref p, b & 0x1f);
            case 0xc0:
                return null;
            case 0xc2:
                return false;
            case 0xc3:
                return true;
            case 0xc4:
                // The length argument is evaluated before the call, so the cursor already stands
                // on the payload when Bytes starts. The other length-prefixed cases rely on the
                // same order.
                return Bytes(d, ref p, d[p++]);
            case 0xc5:
                return Bytes(d, ref p, U16(d, ref p));
            case 0xc6:
                return Bytes(d, ref p, (int)U32(d, ref p));
            case 0xca:
                p += 4;
                return (double)BinaryPrimitives.ReadSingleBigEndian(d.AsSpan(p - 4));
            case 0xcb:
                p += 8;
                return BinaryPrimitives.ReadDoubleBigEndian(d.AsSpan(p - 8));
            case 0xcc:
                return (long)d[p++];
            case 0xcd:
                return (long)U16(d, ref p);
            case 0xce:
                return (long)U32(d, ref p);
            case 0xcf:
                p += 8;
                return (long)BinaryPrimitives.ReadUInt64BigEndian(d.AsSpan(p - 8));
            case 0xd0:
                return (long)(sbyte)d[p++];
            case 0xd1:
                p += 2;
                return (long)BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(p - 2));
            case 0xd2:
                p += 4;
                return (long)BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(p - 4));
            case 0xd3:
                p += 8;
                return BinaryPrimitives.ReadInt64BigEndian(d.AsSpan(p - 8));
            case 0xd9:
                return Str(d, ref p, d[p++]);
            case 0xda:
                return Str(d, ref p, U16(d, ref p));
            case 0xdb:
                return Str(d, ref p, (int)U32(d, ref p));
            case 0xdc:
                return DecodeList(d, ref p, U16(d, ref p));
            case 0xdd:
                return DecodeList(d, ref p, (int)U32(d, ref p));
            case 0xde:
                return DecodeMap(d, ref p, U16(d, ref p));
            case 0xdf:
                return DecodeMap(d, ref p, (int)U32(d, ref p));
            default:
                throw new FormatException($"the peer cannot decode 0x{b:x2}");
        }
    }

    static int U16(byte[] d, ref int p)
    {
        p += 2;
        return BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(p - 2));
    }

    static uint U32(byte[] d, ref int p)
    {
        p += 4;
        return BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(p - 4));
    }

    static string Str(byte[] d, ref int p, int n)
    {
        p += n;
        return Encoding.UTF8.GetString(d, p - n, n);
    }

    static byte[] Bytes(byte[] d, ref int p, int n)
    {
        p += n;
        // The range makes a new array, so the result doesn't share storage with the input.
        return d[(p - n)..p];
    }

    static List<object?> DecodeList(byte[] d, ref int p, int n)
    {
        var list = new List<object?>(n);
        for (int i = 0; i < n; i++)
            list.Add(Decode(d, ref p));
        return list;
    }

    static Map DecodeMap(byte[] d, ref int p, int n)
    {
        var map = new Map();
        for (int i = 0; i < n; i++)
        {
            // The key has to be read before its value, as both move the same cursor. A key that
            // isn't a string is stored as its text, so the integer 5 is looked up as "5".
            var key = Decode(d, ref p);
            map.Add(key?.ToString() ?? "", Decode(d, ref p));
        }
        return map;
    }
}
