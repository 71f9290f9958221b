using System.Runtime.CompilerServices;

namespace ViDizurevoz.Utilities;

/// <summary>
/// A growable text buffer in which log lines and paths are built without allocating a string per result.
/// The storage is a char array on the pinned heap, so it never moves while the buffer lives and native code may read
/// it through <see cref="Pointer"/> (the content is always followed by a NUL). Readers take the content as a span;
/// <see cref="ToString"/> copies.
/// </summary>
public sealed unsafe class UnsafeString : IDisposable
{
    // The identity on 0..127 except that A..Z map to a..z.
    private static readonly char[] LOW_TABLE = BuildLowTable();

    // Capacity plus one slot for the terminating NUL; null once disposed.
    private char[]? buffer;

    // The address of the pinned storage: two buffers are the same when these are equal.
    private ulong hander;

    // The capacity in characters.
    private int m_Length;

    // The content length.
    private int strCount;

    public UnsafeString(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        Attach(count);
    }

    /// <summary>The content length.</summary>
    public int Length
    {
        get => strCount;
        internal set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, m_Length);
            strCount = value;
            Storage[value] = '\0';
        }
    }

    /// <summary>The capacity in characters; it only grows.</summary>
    public int Capacity => m_Length;

    public bool IsValid => buffer != null;

    /// <summary>The NUL-terminated content, for native code; valid until the next append that grows the buffer.</summary>
    public char* Pointer => (char*)hander;

    /// <summary>The live content: valid until the next change of the buffer.</summary>
    public ReadOnlySpan<char> AsSpan() => new(Storage, 0, strCount);

    public static implicit operator ReadOnlySpan<char>(UnsafeString value) => value.AsSpan();

    public void Append(char value)
    {
        Resize(1);
        var storage = Storage;
        storage[strCount++] = value;
        storage[strCount] = '\0';
    }

    /// <summary>Appends <paramref name="value"/> up to its end or up to its first NUL, whichever comes first.</summary>
    public void Append(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Append(value.AsSpan());
    }

    /// <summary>Appends <paramref name="value"/> up to its end or up to its first NUL, whichever comes first.</summary>
    public void Append(ReadOnlySpan<char> value)
    {
        var nul = value.IndexOf('\0');
        if (nul >= 0)
            value = value[..nul];
        Resize(value.Length);
        var storage = Storage;
        value.CopyTo(storage.AsSpan(strCount));
        strCount += value.Length;
        storage[strCount] = '\0';
    }

    /// <summary>Decodes <paramref name="count"/> bytes of UTF-8 and appends them.</summary>
    public void Append(byte* bytes, int count) => Append(new ReadOnlySpan<byte>(bytes, count));

    /// <summary>
    /// Decodes UTF-8 and appends it. Decoding stops at the first invalid lead byte, at a continuation byte that is not
    /// 10xxxxxx and at a sequence cut short by the end; what was decoded before stays.
    /// </summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        // No decoded text is longer than its byte count.
        Resize(bytes.Length);
        var storage = Storage;
        var end = strCount + bytes.Length;
        var w = strCount;
        var i = 0;
        while (i < bytes.Length)
        {
            int first = bytes[i];
            var n = GetUTF8ByteCnt(first);
            if (n == 0 || i + n > bytes.Length)
                break;
            int cp;
            switch (n)
            {
                case 1:
                    cp = first;
                    break;
                case 2:
                    cp = first & 0x1F;
                    break;
                case 3:
                    cp = first & 0x0F;
                    break;
                default:
                    cp = first & 0x07;
                    break;
            }
            var bad = false;
            for (var k = 1; k < n; k++)
            {
                int next = bytes[i + k];
                if ((next & 0xC0) != 0x80)
                {
                    bad = true;
                    break;
                }
                cp = (cp << 6) | (next & 0x3F);
            }
            if (bad)
                break;
            if (n == 4)
            {
                // Above U+10FFFF there is no surrogate pair: taken as malformed.
                if (cp > 0x10FFFF || w + 2 > end)
                    break;
                cp -= 0x10000;
                storage[w++] = (char)(0xD800 + (cp >> 10));
                storage[w++] = (char)(0xDC00 + (cp & 0x3FF));
            }
            else
            {
                storage[w++] = (char)cp;
            }
            i += n;
        }
        strCount = w;
        storage[strCount] = '\0';
    }

    /// <summary>Lower-cases, in place, every character below 128; others stay.</summary>
    public void ToLow()
    {
        var storage = Storage;
        for (var i = 0; i < strCount; i++)
        {
            var c = storage[i];
            if (c < 128)
                storage[i] = LOW_TABLE[c];
        }
    }

    /// <summary>Empties the content; the capacity stays.</summary>
    public void Clear()
    {
        var storage = Storage;
        Array.Clear(storage, 0, strCount + 1);
        strCount = 0;
    }

    /// <summary>A new string with the current content.</summary>
    public string CloneString() => new(AsSpan());

    /// <summary>A new string with the current content (the same as <see cref="CloneString"/>).</summary>
    public override string ToString() => CloneString();

    /// <summary>True when both use the same storage.</summary>
    public bool Equals(UnsafeString? value) => value != null && value.hander == hander;

    public override bool Equals(object? obj) => obj is UnsafeString other && Equals(other);

    public override int GetHashCode() => hander.GetHashCode();

    public void Dispose()
    {
        if (buffer == null)
            return;
        Clear();
        buffer = null;
        hander = 0;
    }

    /// <summary>The length of the UTF-8 sequence that starts with <paramref name="first"/>, 0 when it cannot start one.</summary>
    public static int GetUTF8ByteCnt(int first) =>
        first switch
        {
            < 0x80 => 1,
            < 0xE0 => 2,
            < 0xF0 => 3,
            < 0xF8 => 4,
            _ => 0,
        };

    private char[] Storage => buffer ?? throw new ObjectDisposedException(nameof(UnsafeString));

    // Makes room for size more characters, doubling the capacity as often as needed.
    private void Resize(int size)
    {
        var needed = strCount + size;
        if (needed <= m_Length)
            return;
        var capacity = m_Length;
        do
        {
            capacity = checked(capacity * 2);
        } while (capacity < needed);
        var old = Storage;
        var count = strCount;
        Attach(capacity);
        Array.Copy(old, buffer!, count);
        strCount = count;
    }

    private void Attach(int capacity)
    {
        buffer = GC.AllocateArray<char>(capacity + 1, pinned: true);
        hander = (ulong)Unsafe.AsPointer(ref buffer[0]);
        m_Length = capacity;
        strCount = 0;
    }

    private static char[] BuildLowTable()
    {
        var table = new char[128];
        for (var i = 0; i < 128; i++)
            table[i] = i is >= 'A' and <= 'Z' ? (char)(i + 32) : (char)i;
        return table;
    }
}
