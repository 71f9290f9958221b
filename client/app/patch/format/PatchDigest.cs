using System.Globalization;
using System.Security.Cryptography;

namespace ViDizurevoz.PatchManagement;

/// <summary>The digests that file lists record, worked out alike by the client and the publisher.</summary>
public static class PatchDigest
{
    /// <summary>The MD5 of the next <paramref name="size"/> bytes of a stream; a stream that ends early gives a digest that matches nothing.</summary>
    public static string RangeMd5(Stream stream, long size)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[Math.Min(size, 1 << 20) is var n && n > 0 ? n : 1];
        long left = size;
        while (left > 0)
        {
            int read = stream.Read(buffer, 0, (int)Math.Min(left, buffer.Length));
            if (read <= 0)
                return "short:" + left.ToString(CultureInfo.InvariantCulture);
            hash.AppendData(buffer, 0, read);
            left -= read;
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
