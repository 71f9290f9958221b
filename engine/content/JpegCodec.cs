using StbImageWriteSharp;

namespace VxEngine.Content;

/// <summary>Writes pictures as JPEG files, from RGBA rows stored bottom row first as the engine keeps them, and reads them back.</summary>
public static class JpegCodec
{
    /// <summary>Whether the bytes start as a JPEG file does.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    /// <summary>The most scans a file may hold; real encoders write about ten.</summary>
    public const int MaxScans = 64;

    // Each scan of a progressive file walks the whole image again, so a short file of many scans over a large
    // header size costs far more than its length suggests: scans times pixels is bounded.
    private const long MaxScanWork = 1L << 28;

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
        var (width, height, scans) = CheckSegments(bytes, name);
        if (width > maxSide || height > maxSide || (long)width * height > PngCodec.MaxPixels)
            throw new InvalidDataException(
                $"{name}: image of {width}x{height} is larger than {maxSide}x{maxSide}"
            );
        if ((long)width * height * scans > MaxScanWork)
            throw new InvalidDataException(
                $"{name}: {scans} scans over a {width}x{height} image is more work than a picture needs"
            );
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

    /// <summary>
    /// Walks the file's marker segments before the decoder sees them: every segment's length must lie inside the
    /// file (the decoder skips a segment by its length and never comes back from a skip past the end), a frame
    /// header must come before the first scan, and the scans must end in an end-of-image marker. Gives the frame's
    /// size and the number of scans.
    /// </summary>
    internal static (int Width, int Height, int Scans) CheckSegments(
        ReadOnlySpan<byte> bytes,
        string name
    )
    {
        int at = 2,
            width = 0,
            height = 0,
            scans = 0;
        while (true)
        {
            if (at + 1 >= bytes.Length)
                throw new InvalidDataException(
                    $"{name}: broken image: it ends before its last marker"
                );
            if (bytes[at] != 0xFF)
                throw new InvalidDataException($"{name}: broken image: no marker at byte {at}");
            byte marker = bytes[at + 1];
            at += 2;
            if (marker == 0xFF)
            {
                at--; // fill byte before a marker
                continue;
            }
            if (marker == 0xD9)
                break;
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7)
                continue;
            if (marker is 0x00 or 0xD8)
                throw new InvalidDataException(
                    $"{name}: broken image: marker {marker:X2} at byte {at - 2}"
                );
            if (at + 2 > bytes.Length)
                throw new InvalidDataException($"{name}: broken image: a segment has no length");
            int length = (bytes[at] << 8) | bytes[at + 1];
            if (length < 2 || at + length > bytes.Length)
                throw new InvalidDataException(
                    $"{name}: broken image: a segment of {length} bytes at byte {at - 2} runs past the end"
                );
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8)
                    throw new InvalidDataException($"{name}: broken image: a short frame header");
                height = (bytes[at + 3] << 8) | bytes[at + 4];
                width = (bytes[at + 5] << 8) | bytes[at + 6];
                if (width == 0 || height == 0)
                    throw new InvalidDataException($"{name}: broken image: no size in the header");
            }
            at += length;
            if (marker != 0xDA)
                continue;
            if (width == 0)
                throw new InvalidDataException(
                    $"{name}: broken image: a scan before the frame header"
                );
            if (++scans > MaxScans)
                throw new InvalidDataException($"{name}: more than {MaxScans} scans");
            // Entropy-coded data runs to the next marker that is neither a stuffed zero nor a restart.
            while (true)
            {
                if (at + 1 >= bytes.Length)
                    throw new InvalidDataException(
                        $"{name}: broken image: a scan runs past the end"
                    );
                if (
                    bytes[at] == 0xFF
                    && bytes[at + 1] != 0x00
                    && bytes[at + 1] is not (>= 0xD0 and <= 0xD7)
                )
                    break;
                at++;
            }
        }
        if (scans == 0)
            throw new InvalidDataException($"{name}: broken image: no scan");
        return (width, height, scans);
    }

    /// <summary>The JPEG bytes of a <paramref name="width"/> by <paramref name="height"/> RGBA picture at <paramref name="quality"/> (1 to 100).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, int quality = 90)
    {
        CheckSize(width, height, rgba.Length);
        var topFirst = new byte[rgba.Length];
        int row = width * 4;
        for (int y = 0; y < height; y++)
            rgba.Slice((height - 1 - y) * row, row).CopyTo(topFirst.AsSpan(y * row, row));
        using var stream = new MemoryStream();
        EncodeTopFirst(width, height, topFirst, stream, quality);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes the JPEG of a <paramref name="width"/> by <paramref name="height"/> RGBA picture whose rows are stored
    /// top row first to <paramref name="destination"/>, reading the pixels where they lie: the same bytes
    /// <see cref="Encode"/> gives for the picture stored bottom row first.
    /// </summary>
    public static unsafe void EncodeTopFirst(
        int width,
        int height,
        ReadOnlySpan<byte> rgba,
        Stream destination,
        int quality = 90
    )
    {
        CheckSize(width, height, rgba.Length);
        fixed (byte* pixels = rgba)
            new ImageWriter().WriteJpg(
                pixels,
                width,
                height,
                ColorComponents.RedGreenBlueAlpha,
                destination,
                Math.Clamp(quality, 1, 100)
            );
    }

    /// <summary>Turns a picture of <paramref name="height"/> rows upside down where it lies.</summary>
    public static void FlipRows(Span<byte> rgba, int width, int height)
    {
        CheckSize(width, height, rgba.Length);
        int row = width * 4;
        Span<byte> swap = stackalloc byte[1024];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.Slice(top * row, row);
            var b = rgba.Slice(bottom * row, row);
            for (int at = 0; at < row; at += swap.Length)
            {
                int n = Math.Min(swap.Length, row - at);
                var part = swap[..n];
                a.Slice(at, n).CopyTo(part);
                b.Slice(at, n).CopyTo(a.Slice(at, n));
                part.CopyTo(b.Slice(at, n));
            }
        }
    }

    private static void CheckSize(int width, int height, int length)
    {
        if (width <= 0 || height <= 0 || length != (long)width * height * 4)
            throw new ArgumentException(
                $"expected {(long)Math.Max(width, 0) * Math.Max(height, 0) * 4} bytes of RGBA for {width}x{height}, got {length}"
            );
    }
}
