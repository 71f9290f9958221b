using System.Numerics;
using System.Runtime.InteropServices;

namespace VxEngine.Content;

/// <summary>
/// Paths inside the virtual file system: '/' separated, relative to the root, compared without regard to the case
/// of A-Z, with '\' read as '/'. A leading "vxfs/" names the root itself and is dropped.
/// </summary>
public static class VfsPath
{
    /// <summary>The name of the root that loaders put in front of paths.</summary>
    public const string RootPrefix = "vxfs/";

    /// <summary>The path without a leading "vxfs/" or "/" (never allocates).</summary>
    public static ReadOnlySpan<char> TrimRoot(ReadOnlySpan<char> path)
    {
        if (
            path.Length >= RootPrefix.Length
            && path[..RootPrefix.Length].Equals(RootPrefix, StringComparison.OrdinalIgnoreCase)
        )
            path = path[RootPrefix.Length..];
        while (path.Length > 0 && (path[0] == '/' || path[0] == '\\'))
            path = path[1..];
        return path;
    }

    /// <summary>The stored form of a path: root trimmed, '\' as '/', A-Z lower-cased.</summary>
    public static string Normalize(ReadOnlySpan<char> path)
    {
        path = TrimRoot(path);
        return string.Create(
            path.Length,
            path,
            static (dest, src) =>
            {
                for (int i = 0; i < src.Length; i++)
                    dest[i] = Fold(src[i]);
            }
        );
    }

    /// <summary>
    /// Whether a path may name a file inside a mount: not empty, relative, no empty, "." or ".." segment, no
    /// control characters and no ':'. Anything else could leave the mounted root.
    /// </summary>
    public static bool IsSafe(ReadOnlySpan<char> path)
    {
        if (path.IsEmpty || path.Length > 1024)
            return false;
        int segmentStart = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i < path.Length)
            {
                char c = path[i];
                if (c < 0x20 || c == ':' || c == 0x7F)
                    return false;
                if (c != '/' && c != '\\')
                    continue;
            }
            var segment = path[segmentStart..i];
            if (segment.IsEmpty || segment.SequenceEqual(".") || segment.SequenceEqual(".."))
                return false;
            segmentStart = i + 1;
        }
        return true;
    }

    /// <summary>
    /// Whether a package may store the path as it is: safe, with no A-Z and no '\', and not starting with
    /// "vxfs/", which every lookup drops, so that the stored name is the one a lookup reaches.
    /// </summary>
    public static bool IsStoredForm(ReadOnlySpan<char> path) =>
        IsSafe(path)
        && IsNormalized(path)
        && !path.StartsWith(RootPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the text is already in its stored form (no A-Z, no '\\'), so it can be looked up as it is.</summary>
    public static bool IsNormalized(ReadOnlySpan<char> path) =>
        path.IndexOfAnyInRange('A', 'Z') < 0 && !path.Contains('\\');

    /// <summary>Writes the stored form of each unit of <paramref name="path"/> into <paramref name="into"/>.</summary>
    public static void Fold(ReadOnlySpan<char> path, Span<char> into)
    {
        for (int i = 0; i < path.Length; i++)
            into[i] = Fold(path[i]);
    }

    internal static char Fold(char c)
    {
        if ((uint)(c - 'A') <= 'Z' - 'A')
            return (char)(c + 0x20);
        return c == '\\' ? '/' : c;
    }
}

/// <summary>
/// Compares stored (normalized) paths with paths as callers write them, without building a string for the
/// lookup: the fast path hashes the caller's text as it is when it holds nothing to fold.
/// </summary>
internal sealed class VfsPathComparer
    : IEqualityComparer<string>,
        IAlternateEqualityComparer<ReadOnlySpan<char>, string>
{
    public static readonly VfsPathComparer Instance = new();

    public bool Equals(string? x, string? y) =>
        x is null ? y is null : y is not null && Equals(x.AsSpan(), y);

    public int GetHashCode(string obj) => GetHashCode(obj.AsSpan());

    public bool Equals(ReadOnlySpan<char> alternate, string other)
    {
        if (alternate.Length != other.Length)
            return false;
        if (alternate.SequenceEqual(other))
            return true;
        for (int i = 0; i < alternate.Length; i++)
        {
            if (VfsPath.Fold(alternate[i]) != VfsPath.Fold(other[i]))
                return false;
        }
        return true;
    }

    public int GetHashCode(ReadOnlySpan<char> path)
    {
        // Process-local hash over four units at a time. OR-ing 0x20 into every unit makes A-Z hash as a-z, so
        // paths that differ only in case collide as they must; '\' is rare and handled by folding first.
        if (path.Contains('\\'))
        {
            Span<char> folded =
                path.Length <= 256 ? stackalloc char[path.Length] : new char[path.Length];
            for (int i = 0; i < path.Length; i++)
                folded[i] = VfsPath.Fold(path[i]);
            return Hash(folded);
        }
        return Hash(path);
    }

    private static int Hash(ReadOnlySpan<char> path)
    {
        const ulong CaseBits = 0x0020_0020_0020_0020UL;
        var words = MemoryMarshal.Cast<char, ulong>(path);
        ulong h = 0x9E37_79B9_7F4A_7C15UL ^ (ulong)path.Length;
        foreach (ulong w in words)
            h = BitOperations.RotateLeft((h ^ (w | CaseBits)) * 0xFF51_AFD7_ED55_8CCDUL, 29);
        for (int i = words.Length * 4; i < path.Length; i++)
            h = BitOperations.RotateLeft(
                (h ^ (uint)(path[i] | 0x20)) * 0xFF51_AFD7_ED55_8CCDUL,
                29
            );
        h ^= h >> 32;
        return (int)h;
    }

    public string Create(ReadOnlySpan<char> alternate) => VfsPath.Normalize(alternate);
}
