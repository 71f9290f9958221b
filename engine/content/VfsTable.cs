using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace VxEngine;

/// <summary>
/// The lookup table of the file map over ASCII paths, built once after the mounts change. It hashes only a short
/// window of each path, the one that best tells the stored paths apart (chosen when built), folded by OR-ing
/// 0x20 into each unit so that A-Z hash as a-z; a slot is 8 bytes, the full hash and the entry's number, so that
/// the probe walks a dense array and reads a key only when a hash matches. A caller's text is then compared with
/// the key ignoring the case of A-Z only, the paths' own rule: text other than ASCII equals no stored key.
/// </summary>
internal sealed class VfsTable
{
    // Windows tried, shortest first; each at every place counted from the end and then from the start.
    static readonly int[] s_WindowLengths = [2, 3, 4, 6, 8, 12, 16, 24, 32];
    const int SampleSize = 4096;

    // Each key beside its entry, so that a hit reads one more place besides the key's text.
    readonly (string Key, VfsEntry Entry)[] m_Items;
    readonly ulong[] m_Slots;
    readonly int m_Mask;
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
        m_Items = new (string, VfsEntry)[n];
        var keys = new string[n];
        int i = 0;
        m_MinLength = int.MaxValue;
        foreach (var (key, entry) in files)
        {
            keys[i] = key;
            m_Items[i++] = (key, entry);
            m_MinLength = Math.Min(m_MinLength, key.Length);
        }
        if (n == 0)
            m_MinLength = 0;
        (m_WindowLength, m_WindowStart, m_FromEnd) = ChooseWindow(keys, m_MinLength);
        int capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, n * 2));
        m_Slots = new ulong[capacity];
        m_Mask = capacity - 1;
        for (i = 0; i < n; i++)
        {
            uint h = Hash(keys[i]);
            int s = (int)h & m_Mask;
            while (m_Slots[s] != 0)
                s = (s + 1) & m_Mask;
            m_Slots[s] = ((ulong)h << 32) | (uint)(i + 1);
        }
    }

    /// <summary>The entry of the stored path that equals the text but for the case of A-Z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(ReadOnlySpan<char> path, out VfsEntry entry)
    {
        if (path.Length >= m_MinLength)
        {
            uint h = Hash(path);
            var slots = m_Slots;
            int s = (int)h & m_Mask;
            ulong slot;
            while ((slot = slots[s]) != 0)
            {
                if ((uint)(slot >> 32) == h)
                {
                    ref var item = ref m_Items[(int)(uint)slot - 1];
                    // The case-blind comparison folds more than A-Z outside ASCII (dotless i is I): a hit
                    // counts only for ASCII text, as every stored key is.
                    if (
                        path.Equals(item.Key, StringComparison.OrdinalIgnoreCase)
                        && Ascii.IsValid(path)
                    )
                    {
                        entry = item.Entry;
                        return true;
                    }
                }
                s = (s + 1) & m_Mask;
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

    // Units are OR-ed with 0x20 (A-Z hash as a-z) and mixed four at a time; the length of the whole text is
    // mixed in too, so that paths of other lengths seldom share a hash.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint HashFolded(ReadOnlySpan<char> text, uint salt)
    {
        const ulong CaseBits = 0x0020_0020_0020_0020UL;
        const ulong Multiplier = 0x9E37_79B9_7F4A_7C15UL;
        ulong h = salt * Multiplier;
        var words = MemoryMarshal.Cast<char, ulong>(text);
        foreach (ulong w in words)
            h = BitOperations.RotateLeft((h ^ (w | CaseBits)) * Multiplier, 31);
        for (int i = words.Length * 4; i < text.Length; i++)
            h = BitOperations.RotateLeft((h ^ (uint)(text[i] | 0x20)) * Multiplier, 31);
        return (uint)(h ^ (h >> 29) ^ (h >> 47));
    }

    // The shortest window whose hashes are all but unique over a sample of the keys; the whole text when none is.
    static (int Length, int Start, bool FromEnd) ChooseWindow(string[] keys, int minLength)
    {
        int sample = Math.Min(keys.Length, SampleSize);
        if (sample < 2)
            return (0, 0, false);
        int step = keys.Length / sample;
        var seen = new HashSet<uint>(sample);
        int needed = sample - sample / 64;
        foreach (int length in s_WindowLengths)
        {
            if (length > minLength)
                break;
            for (int fromEnd = 1; fromEnd >= 0; fromEnd--)
            {
                for (int start = 0; start + length <= minLength; start++)
                {
                    seen.Clear();
                    for (int k = 0; k < sample; k++)
                    {
                        var key = keys[k * step].AsSpan();
                        var window =
                            fromEnd == 1
                                ? key.Slice(key.Length - start - length, length)
                                : key.Slice(start, length);
                        seen.Add(HashFolded(window, (uint)key.Length));
                    }
                    if (seen.Count >= needed)
                        return (length, start, fromEnd == 1);
                }
            }
        }
        return (0, 0, false);
    }
}
