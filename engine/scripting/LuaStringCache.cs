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
        internal string? Value;
        internal uint Used;
    }

    /// <summary>
    /// One thread's entries, with room for every entry's bytes in one block, so that a text seen for the first time
    /// costs its string and nothing else.
    /// </summary>
    private sealed class Table
    {
        internal readonly Entry[] Entries = new Entry[Sets * Ways];
        internal readonly byte[] Bytes = new byte[Sets * Ways * MaxLength];
        internal uint Clock;
    }

    // Each thread that runs scripts keeps its own entries.
    [ThreadStatic]
    private static Table? s_Table;

    /// <summary>
    /// Makes the calling thread's entries now, when a state is opened there, rather than at the first text a script
    /// hands over in play.
    /// </summary>
    public static void Prepare() => s_Table ??= new Table();

    public static string Get(byte* p, int length)
    {
        if (length > MaxLength)
            return Encoding.UTF8.GetString(p, length);
        var table = s_Table ??= new Table();
        var entries = table.Entries;
        var bytes = new ReadOnlySpan<byte>(p, length);
        // By the bytes, not the address: a text built again (a formatted number) is a new script string with the
        // same bytes.
        uint hash = 2166136261;
        foreach (byte b in bytes)
            hash = (hash ^ b) * 16777619;
        int first = ((int)((hash * 0x9E3779B1u) >> 24) & (Sets - 1)) * Ways;
        uint now = ++table.Clock;
        int oldest = first;
        for (int i = first; i < first + Ways; i++)
        {
            ref var entry = ref entries[i];
            if (
                entry.Value is { } known
                && entry.Hash == hash
                && entry.Length == length
                && bytes.SequenceEqual(table.Bytes.AsSpan(i * MaxLength, length))
            )
            {
                entry.Used = now;
                return known;
            }
            if (entry.Used < entries[oldest].Used)
                oldest = i;
        }

        ref var slot = ref entries[oldest];
        var value = Encoding.UTF8.GetString(bytes);
        bytes.CopyTo(table.Bytes.AsSpan(oldest * MaxLength, MaxLength));
        slot.Hash = hash;
        slot.Length = length;
        slot.Value = value;
        slot.Used = now;
        return value;
    }
}
