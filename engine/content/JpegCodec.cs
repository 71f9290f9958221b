using StbImageWriteSharp;

namespace VxEngine;

/// <summary>Writes pictures as JPEG files, from RGBA rows stored bottom row first as the engine keeps them.</summary>
public static class JpegCodec
{
    /// <summary>The JPEG bytes of a <paramref name="width"/> by <paramref name="height"/> RGBA picture at <paramref name="quality"/> (1 to 100).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, int quality = 90)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException(
                $"expected {(long)Math.Max(width, 0) * Math.Max(height, 0) * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}"
            );
        var topFirst = new byte[rgba.Length];
        int row = width * 4;
        for (int y = 0; y < height; y++)
            rgba.Slice((height - 1 - y) * row, row).CopyTo(topFirst.AsSpan(y * row, row));
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(
            topFirst,
            width,
            height,
            ColorComponents.RedGreenBlueAlpha,
            stream,
            Math.Clamp(quality, 1, 100)
        );
        return stream.ToArray();
    }
}
