using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Resource;

/// <summary>The string hashes that ids and table keys are made of; both are stable across runs.</summary>
public static class HashCodeExtension
{
    private static byte[] buffer = new byte[1024];

    /// <summary>The 52-bit hash behind every resource id.</summary>
    public static long HashCodeEx4(this string? value) =>
        value == null ? 0 : StableHash.Hash52(value);

    public static long HashCodeEx4(ReadOnlySpan<char> value) => StableHash.Hash52(value);

    /// <summary>
    /// A 32-bit hash over the text's bytes, each UTF-16 unit encoded on its own as one to three bytes (so each half
    /// of a surrogate pair takes three): h = h * 31 - b from 0. Config tables are keyed by it.
    /// </summary>
    public static int HashCodeEx(this string? value)
    {
        if (string.IsNullOrEmpty(value))
            return 0;
        int count;
        while ((count = Encode(value, buffer)) < 0)
            buffer = new byte[buffer.Length * 2];
        int h = 0;
        for (int i = 0; i < count; i++)
            h = unchecked(h * 31 - buffer[i]);
        return h;
    }

    /// <summary>The length of the text's size in the hash buffer, for tests.</summary>
    internal static int BufferLength => buffer.Length;

    private static int Encode(string value, byte[] into)
    {
        int n = 0;
        foreach (char c in value)
        {
            if (c < 0x80)
            {
                if (n + 1 > into.Length)
                    return -1;
                into[n++] = (byte)c;
            }
            else if (c < 0x800)
            {
                if (n + 2 > into.Length)
                    return -1;
                into[n++] = (byte)(0xC0 | (c >> 6));
                into[n++] = (byte)(0x80 | (c & 0x3F));
            }
            else
            {
                if (n + 3 > into.Length)
                    return -1;
                into[n++] = (byte)(0xE0 | (c >> 12));
                into[n++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                into[n++] = (byte)(0x80 | (c & 0x3F));
            }
        }
        return n;
    }
}
