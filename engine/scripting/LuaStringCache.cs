using System.Text;

namespace VxEngine.Scripting;

/// <summary>
/// Short script strings converted to client strings, remembered by address, so that a constant text that a script
/// passes to a bound function every frame (a format, a key) is converted once instead of once a call. Script
/// strings are interned and never change, but a collected string's address can be reused by another, so a hit is
/// taken only when the bytes are the same too.
/// </summary>
internal static unsafe class LuaStringCache
{
    private const int Slots = 256;
    private const int MaxLength = 64;

    private struct Entry
    {
        internal IntPtr Address;
        internal byte[]? Bytes;
        internal string? Value;
    }

    // Each thread that runs scripts keeps its own entries.
    [ThreadStatic]
    private static Entry[]? s_Entries;

    public static string Get(byte* p, int length)
    {
        if (length > MaxLength)
            return Encoding.UTF8.GetString(p, length);
        var entries = s_Entries ??= new Entry[Slots];
        var slot = (int)(((ulong)p >> 3) * 0x9E3779B97F4A7C15UL >> 56) & (Slots - 1);
        ref var entry = ref entries[slot];
        var bytes = new ReadOnlySpan<byte>(p, length);
        if (entry.Address == (IntPtr)p && entry.Bytes is { } known && bytes.SequenceEqual(known))
            return entry.Value!;

        var value = Encoding.UTF8.GetString(bytes);
        entry.Address = (IntPtr)p;
        entry.Bytes = bytes.ToArray();
        entry.Value = value;
        return value;
    }
}
