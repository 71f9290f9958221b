using System.Text;

namespace VxEngine.Scripting;

/// <summary>
/// Short script strings converted to client strings, remembered by their bytes, so that a text that a script passes
/// to a bound function every frame (a format, a key, a counter that comes round to the same values) is converted
/// once instead of once a call, even when the script builds it anew each time. A hit is taken only when the bytes
/// are the same.
/// </summary>
internal static unsafe class LuaStringCache
{
    // Sets of a few entries each, the one used longest ago replaced: a frame's texts (a format's hundred values and
    // the keys passed beside them) would otherwise push one another out of a slot they share and be converted anew.
    private const int Sets = 256;
    private const int Ways = 4;
    private const int MaxLength = 64;

    private struct Entry
    {
        internal uint Hash;
        internal int Length;
        internal byte[]? Bytes;
        internal string? Value;
        internal uint Used;
    }

    // Each thread that runs scripts keeps its own entries.
    [ThreadStatic]
    private static Entry[]? s_Entries;

    [ThreadStatic]
    private static uint s_Clock;

    public static string Get(byte* p, int length)
    {
        if (length > MaxLength)
            return Encoding.UTF8.GetString(p, length);
        var entries = s_Entries ??= new Entry[Sets * Ways];
        var bytes = new ReadOnlySpan<byte>(p, length);
        // By the bytes, not the address: a text built again (a formatted number) is a new script string with the
        // same bytes.
        uint hash = 2166136261;
        foreach (byte b in bytes)
            hash = (hash ^ b) * 16777619;
        int first = ((int)((hash * 0x9E3779B1u) >> 24) & (Sets - 1)) * Ways;
        uint now = ++s_Clock;
        int oldest = first;
        for (int i = first; i < first + Ways; i++)
        {
            ref var entry = ref entries[i];
            if (
                entry.Value is { } known
                && entry.Hash == hash
                && bytes.SequenceEqual(entry.Bytes.AsSpan(0, entry.Length))
            )
            {
                entry.Used = now;
                return known;
            }
            if (entry.Used < entries[oldest].Used)
                oldest = i;
        }

        // The replaced entry's copy of the bytes is reused when the new text fits in it.
        ref var slot = ref entries[oldest];
        var value = Encoding.UTF8.GetString(bytes);
        if (slot.Bytes is null || slot.Bytes.Length < length)
            slot.Bytes = new byte[Math.Max(length, 16)];
        bytes.CopyTo(slot.Bytes);
        slot.Hash = hash;
        slot.Length = length;
        slot.Value = value;
        slot.Used = now;
        return value;
    }
}
