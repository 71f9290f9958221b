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
    private const int Slots = 256;
    private const int MaxLength = 64;

    private struct Entry
    {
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
        var bytes = new ReadOnlySpan<byte>(p, length);
        // By the bytes, not the address: a text built again (a formatted number) is a new script string with the
        // same bytes.
        uint hash = 2166136261;
        foreach (byte b in bytes)
            hash = (hash ^ b) * 16777619;
        var slot = (int)((hash * 0x9E3779B1u) >> 24) & (Slots - 1);
        ref var entry = ref entries[slot];
        if (entry.Bytes is { } known && bytes.SequenceEqual(known))
            return entry.Value!;

        var value = Encoding.UTF8.GetString(bytes);
        entry.Bytes = bytes.ToArray();
        entry.Value = value;
        return value;
    }
}
