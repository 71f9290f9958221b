using System.Buffers;
using VxEngine;
using VxEngine.Content;

namespace VxGame.TresselStreaming;

/// <summary>
/// The resource id that layer records and block files are stored under: the stable hash of "path" or
/// "path.assetName", each cut at its first NUL, with A-Z lower-cased. The content builder writes these ids and the
/// resource system computes the same ones at run time.
/// </summary>
public static class StreamingResourceIds
{
    /// <summary>The id of <paramref name="path"/> (and of <paramref name="assetName"/> within it), computed without allocating.</summary>
    public static long Of(string path, string? assetName)
    {
        ArgumentNullException.ThrowIfNull(path);
        var head = UpToNul(path);
        var tail = string.IsNullOrEmpty(assetName) ? default : UpToNul(assetName);
        int length =
            head.Length + (tail.IsEmpty && string.IsNullOrEmpty(assetName) ? 0 : 1 + tail.Length);
        char[]? rented = null;
        Span<char> text =
            length <= 256
                ? stackalloc char[length]
                : (rented = ArrayPool<char>.Shared.Rent(length));
        text = text[..length];
        head.CopyTo(text);
        if (length > head.Length)
        {
            text[head.Length] = '.';
            tail.CopyTo(text[(head.Length + 1)..]);
        }
        foreach (ref char c in text)
            if (c is >= 'A' and <= 'Z')
                c = (char)(c + 32);
        long id = StableHash.Hash52(text);
        if (rented != null)
            ArrayPool<char>.Shared.Return(rented);
        return id;
    }

    private static ReadOnlySpan<char> UpToNul(string value)
    {
        int nul = value.IndexOf('\0');
        return nul >= 0 ? value.AsSpan(0, nul) : value;
    }
}
