using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace VxEngine.Content;

/// <summary>
/// The lookup table of the file map over ASCII paths, built once after the mounts change. It hashes only a short
/// window of each path, the one that best tells the stored paths apart (chosen when built), folded by OR-ing
/// 0x20 into each unit so that A-Z hash as a-z. The table is one array of 24-byte items, each a key with its
/// hash and its entry packed (mount number, offset, size), probed in place: a hit reads the item and the key's
/// text, and no text at all when the caller passes the stored string itself. A caller's text is compared with
/// the key ignoring the case of A-Z only, the paths' own rule: text other than ASCII equals no stored key.
/// </summary>
internal sealed class VfsTable
{
    // Windows tried, shortest first; each at every place counted from the end and then from the start.
    static readonly int[] s_WindowLengths = [2, 3, 4, 6, 8, 12, 16, 24, 32];
    const int SampleSize = 4096;

    // Units of the sample hashed before the search stops looking for a shorter window: the choice is made at the
    // first lookup after a mount, and on keys that no short window tells apart it would otherwise try every place.
    const long SearchBudget = 2_000_000;

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    struct Item
    {
        internal string? Key;
        internal uint Hash;
        internal uint Offset;
        internal int Size;
        internal int Mount;
    }

    // Open addressing with linear probing over about 4/3 as many items as keys; an empty item has no key.
    readonly Item[] m_Items;
    readonly VfsMount[] m_Mounts;
    readonly int m_MinLength;

    // The window: its length and its start, counted from the end of the text when m_FromEnd, else from its
    // start. A length of 0 hashes the whole text.
    readonly int m_WindowLength;
    readonly int m_WindowStart;
    readonly bool m_FromEnd;

    /// <summary>Builds the table over the map's keys, all of which must be ASCII.</summary>
    public VfsTable(Dictionary<string, VfsEntry> files)
    {
        int n = files.Count;
        var keys = new string[n];
        int i = 0;
        m_MinLength = int.MaxValue;
        foreach (var key in files.Keys)
        {
            keys[i++] = key;
            m_MinLength = Math.Min(m_MinLength, key.Length);
        }
        if (n == 0)
            m_MinLength = 0;
        (m_WindowLength, m_WindowStart, m_FromEnd) = ChooseWindow(keys, m_MinLength);

        var mounts = new Dictionary<VfsMount, int>(ReferenceEqualityComparer.Instance);
        m_Items = new Item[Math.Max(4, n * 2)];
        foreach (var (key, entry) in files)
        {
            if (!mounts.TryGetValue(entry.Mount, out int mount))
                mounts.Add(entry.Mount, mount = mounts.Count);
            uint h = Hash(key);
            int s = Home(h);
            while (m_Items[s].Key is not null)
                s = s + 1 == m_Items.Length ? 0 : s + 1;
            m_Items[s] = new Item
            {
                Key = key,
                Hash = h,
                Offset = entry.Offset,
                Size = entry.Size,
                Mount = mount,
            };
        }
        m_Mounts = new VfsMount[mounts.Count];
        foreach (var (mount, number) in mounts)
            m_Mounts[number] = mount;
    }

    // The first item to probe: the hash scaled to the table, so any number of items spreads evenly.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Home(uint h) => (int)(((ulong)h * (uint)m_Items.Length) >> 32);

    /// <summary>The entry of the stored path that equals the text but for the case of A-Z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(ReadOnlySpan<char> path, out VfsEntry entry)
    {
        if (path.Length >= m_MinLength)
        {
            uint h = Hash(path);
            var items = m_Items;
            int s = Home(h);
            while (true)
            {
                ref var item = ref items[s];
                string? key = item.Key;
                if (key is null)
                    break;
                // The stored string itself needs no comparison; any other text must be ASCII and equal to the key
                // but for the case of A-Z (the ASCII comparison refuses every other unit, so dotless i, long s and
                // the Kelvin sign never equal i, s or k).
                if (
                    item.Hash == h
                    && key.Length == path.Length
                    && (
                        Unsafe.AreSame(
                            ref MemoryMarshal.GetReference(path),
                            ref MemoryMarshal.GetReference(key.AsSpan())
                        ) || Ascii.EqualsIgnoreCase(path, key)
                    )
                )
                {
                    entry = new VfsEntry(m_Mounts[item.Mount], item.Offset, item.Size);
                    return true;
                }
                s = s + 1 == items.Length ? 0 : s + 1;
            }
        }
        entry = default;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    uint Hash(ReadOnlySpan<char> text)
    {
        uint length = (uint)text.Length;
        if (m_WindowLength != 0)
            text = m_FromEnd
                ? text.Slice(text.Length - m_WindowStart - m_WindowLength, m_WindowLength)
                : text.Slice(m_WindowStart, m_WindowLength);
        return HashFolded(text, length);
    }

    // Units are OR-ed with 0x20 (A-Z hash as a-z) and mixed four at a time, the last four overlapping the ones
    // before when the length is not a multiple of four (two and two for 2 or 3 units), so that a window costs a
    // fixed few reads; the length of the whole text is mixed in too, so that paths of other lengths seldom share
    // a hash.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint HashFolded(ReadOnlySpan<char> text, uint salt)
    {
        const ulong CaseBits = 0x0020_0020_0020_0020UL;
        const ulong Multiplier = 0x9E37_79B9_7F4A_7C15UL;
        ref byte start = ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(text));
        int length = text.Length;
        ulong h = salt * Multiplier;
        if (length >= 4)
        {
            int i = 0;
            for (; i <= length - 4; i += 4)
                h = Mix(
                    h,
                    Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, i * 2)) | CaseBits
                );
            if (i < length)
                h = Mix(
                    h,
                    Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, (length - 4) * 2))
                        | CaseBits
                );
        }
        else if (length >= 2)
        {
            ulong first = Unsafe.ReadUnaligned<uint>(ref start);
            ulong last = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, (length - 2) * 2));
            h = Mix(h, (first | (last << 32)) | CaseBits);
        }
        else if (length == 1)
            h = Mix(h, (uint)(text[0] | 0x20));
        return (uint)(h ^ (h >> 29) ^ (h >> 47));

        static ulong Mix(ulong h, ulong w) => BitOperations.RotateLeft((h ^ w) * Multiplier, 31);
    }

    // The shortest window whose hashes are all but unique over a sample of the keys; the whole text when none is,
    // or when the search has spent its budget.
    static (int Length, int Start, bool FromEnd) ChooseWindow(string[] keys, int minLength)
    {
        int sample = Math.Min(keys.Length, SampleSize);
        if (sample < 2)
            return (0, 0, false);
        int step = keys.Length / sample;
        var seen = new HashSet<uint>(sample);
        int needed = sample - sample / 64;
        long spent = 0;
        foreach (int length in s_WindowLengths)
        {
            if (length > minLength)
                break;
            for (int fromEnd = 1; fromEnd >= 0; fromEnd--)
            {
                for (int start = 0; start + length <= minLength; start++)
                {
                    if (spent > SearchBudget)
                        return (0, 0, false);
                    seen.Clear();
                    for (int k = 0; k < sample; k++)
                    {
                        var key = keys[k * step].AsSpan();
                        var window =
                            fromEnd == 1
                                ? key.Slice(key.Length - start - length, length)
                                : key.Slice(start, length);
                        seen.Add(HashFolded(window, (uint)key.Length));
                        spent += length;
                        // A window that cannot reach the share of distinct hashes any more is given up early.
                        if (seen.Count + (sample - k - 1) < needed)
                            break;
                    }
                    if (seen.Count >= needed)
                        return (length, start, fromEnd == 1);
                }
            }
        }
        return (0, 0, false);
    }
}
