using StbImageWriteSharp;

namespace VxEngine;

/// <summary>Writes pictures as JPEG files, from RGBA rows stored bottom row first as the engine keeps them, and reads them back.</summary>
public static class JpegCodec
{
    /// <summary>Whether the bytes start as a JPEG file does.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    /// <summary>
    /// Decodes JPEG bytes to RGBA8, bottom row first. The size in the header is checked against
    /// <paramref name="maxSide"/> and <see cref="PngCodec.MaxPixels"/> before any pixel memory is taken; bytes that
    /// are not a sound JPEG fail with an <see cref="InvalidDataException"/> naming <paramref name="name"/>.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Decode(
        ReadOnlySpan<byte> bytes,
        string name,
        int maxSide = PngCodec.MaxSide
    )
    {
        if (!IsJpeg(bytes))
            throw new InvalidDataException($"{name}: not a JPEG image");
        var copy = bytes.ToArray();
        StbImageSharp.ImageResult image;
        try
        {
            using (var header = new MemoryStream(copy, writable: false))
            {
                var info = StbImageSharp.ImageInfo.FromStream(header);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0)
                    throw new InvalidDataException($"{name}: broken image: no size in the header");
                if (
                    i.Width > maxSide
                    || i.Height > maxSide
                    || (long)i.Width * i.Height > PngCodec.MaxPixels
                )
                    throw new InvalidDataException(
                        $"{name}: image of {i.Width}x{i.Height} is larger than {maxSide}x{maxSide}"
                    );
            }
            image = StbImageSharp.ImageResult.FromMemory(
                copy,
                StbImageSharp.ColorComponents.RedGreenBlueAlpha
            );
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"{name}: broken image: {e.Message}", e);
        }
        if (image.Data == null || (long)image.Data.Length != (long)image.Width * image.Height * 4)
            throw new InvalidDataException($"{name}: broken image: the decoder gave no pixels");
        var flipped = new byte[image.Data.Length];
        int row = image.Width * 4;
        for (int y = 0; y < image.Height; y++)
            image
                .Data.AsSpan((image.Height - 1 - y) * row, row)
                .CopyTo(flipped.AsSpan(y * row, row));
        return (image.Width, image.Height, flipped);
    }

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
