using System.IO.Hashing;
using System.Text;
using VxEngine.Animation;

namespace VxEngine.Animation.Format;

/// <summary>
/// The hash that animator state, parameter and controller names travel in: the standard CRC-32 of the name's
/// UTF-8 bytes, read as a signed 32-bit number. Controller files store these hashes, so the function never changes.
/// </summary>
public static class AnimatorHash
{
    /// <summary>The hash of <paramref name="name"/>; 0 for null or "".</summary>
    public static int Of(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return 0;
        int count = Encoding.UTF8.GetByteCount(name);
        Span<byte> bytes = count <= 256 ? stackalloc byte[count] : new byte[count];
        Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.HashToUInt32(bytes));
    }
}
