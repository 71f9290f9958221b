using StbImageSharp;
using StbImageWriteSharp;

namespace VxEngine;

/// <summary>PNG in and out, as RGBA8 with the bottom row first (the texture and screen origin).</summary>
public static class PngCodec
{
    /// <summary>Larger images are refused before any pixel memory is taken.</summary>
    public const int MaxSide = 16384;

    /// <summary>Decodes PNG (or another format the decoder knows) bytes; <paramref name="name"/> names the source in errors.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> bytes, string name)
    {
        var copy = bytes.ToArray();
        ImageInfo? info;
        using (var probe = new MemoryStream(copy, writable: false))
        {
            info = ImageInfo.FromStream(probe);
        }
        if (info == null)
        {
            throw new InvalidDataException($"{name}: not an image the decoder knows");
        }
        var (w, h) = (info.Value.Width, info.Value.Height);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            throw new InvalidDataException($"{name}: image size {w}x{h} is outside 1..{MaxSide}");
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(copy, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: broken image: {e.Message}", e);
        }
        return (image.Width, image.Height, FlipRows(image.Data, image.Width, image.Height));
    }

    /// <summary>Encodes RGBA8 pixels, bottom row first, as PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException(
                $"expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}"
            );
        }
        var topFirst = FlipRows(rgba.ToArray(), width, height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(
            topFirst,
            width,
            height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha,
            stream
        );
        return stream.ToArray();
    }

    static byte[] FlipRows(byte[] pixels, int width, int height)
    {
        var result = new byte[pixels.Length];
        int row = width * 4;
        for (int y = 0; y < height; y++)
        {
            Buffer.BlockCopy(pixels, y * row, result, (height - 1 - y) * row, row);
        }
        return result;
    }
}
