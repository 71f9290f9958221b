using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageSharp;
using StbImageWriteSharp;

namespace VxEngine.Content;

/// <summary>PNG in and out, as RGBA8 with the bottom row first (the texture and screen origin).</summary>
public static class PngCodec
{
    /// <summary>Images wider or taller than this are refused before any pixel memory is taken.</summary>
    public const int MaxSide = 16384;

    /// <summary>Images of more pixels than this (8192 x 8192, 256 MB as RGBA) are refused likewise.</summary>
    public const long MaxPixels = 1L << 26;

    // Deflate packs at most about 1032 bytes into one, so image data that claims more than this many bytes per
    // compressed byte cannot be there: the file is refused before the decoder allocates for it.
    private const long MaxInflation = 1100;

    private static ReadOnlySpan<byte> Signature =>
        [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The image size a PNG's header gives, read without decoding, so that a caller can refuse a large image first;
    /// bytes that do not start as a PNG with its header fail with an <see cref="InvalidDataException"/>.
    /// </summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 24 || !bytes[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException($"{name}: not a PNG or JPEG image");
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes[12..]) != IhdrType)
            throw new InvalidDataException($"{name}: the first chunk is not IHDR");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide)
            throw new InvalidDataException(
                $"{name}: image size {w}x{h} is outside 1..{MaxSide} a side"
            );
        return ((int)w, (int)h);
    }

    /// <summary>
    /// Decodes PNG bytes; <paramref name="name"/> names the source in errors. Only PNG is read, and strictly: the
    /// signature, then chunks whose lengths fit the file and whose CRCs match, IHDR first with a known colour type
    /// and bit depth, at least one IDAT and an IEND. Anything else fails with an <see cref="InvalidDataException"/>.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> bytes, string name)
    {
        CheckChunks(bytes, name);
        var copy = bytes.ToArray();
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(copy, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: broken image: {e.Message}", e);
        }
        if (image.Data == null || (long)image.Data.Length != (long)image.Width * image.Height * 4)
            throw new InvalidDataException($"{name}: broken image: the decoder gave no pixels");
        return (image.Width, image.Height, FlipRows(image.Data, image.Width, image.Height));
    }

    /// <summary>
    /// Decodes PNG bytes into <paramref name="destination"/> (RGBA8, bottom row first), checked as strictly as
    /// <see cref="Decode"/>, and gives the image's size. Throws <see cref="InvalidDataException"/> naming the source
    /// for bytes that are not a sound PNG or an image that does not fit the destination. An 8-bit RGBA image, the
    /// kind the engine writes, is decoded without taking any memory, so a caller that reuses its buffers makes no
    /// garbage.
    /// </summary>
    public static unsafe (int Width, int Height) DecodeInto(
        ReadOnlySpan<byte> bytes,
        string name,
        Span<byte> destination
    )
    {
        var (width, height) = CheckChunks(bytes, name);
        if (width * height * 4 > destination.Length)
            throw new InvalidDataException(
                $"{name}: a {width}x{height} image does not fit {destination.Length} bytes"
            );
        if (PngRgbaReader.Handles(bytes))
        {
            PngRgbaReader.Decode(bytes, name, destination, width, height);
            return (width, height);
        }
        // Other kinds (palettes, grey, 16 bits, interlaced) go through the general decoder, which takes a little
        // managed memory for its state.
        byte* pixels = null;
        int w = 0,
            h = 0,
            channels = 0;
        fixed (byte* source = bytes)
        {
            using var stream = new UnmanagedMemoryStream(source, bytes.Length);
            try
            {
                pixels = StbImage.stbi__load_and_postprocess_8bit(
                    new StbImage.stbi__context(stream),
                    &w,
                    &h,
                    &channels,
                    4
                );
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException($"{name}: broken image: {e.Message}", e);
            }
        }
        // The decoder's memory comes from the process heap.
        try
        {
            if (pixels == null || w != width || h != height)
                throw new InvalidDataException($"{name}: broken image: the decoder gave no pixels");
            int row = w * 4;
            var decoded = new ReadOnlySpan<byte>(pixels, row * h);
            for (int y = 0; y < h; y++)
                decoded.Slice(y * row, row).CopyTo(destination.Slice((h - 1 - y) * row, row));
            return (w, h);
        }
        finally
        {
            if (pixels != null)
                System.Runtime.InteropServices.Marshal.FreeHGlobal((nint)pixels);
        }
    }

    private static (int Width, int Height) CheckChunks(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < Signature.Length || !bytes[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException($"{name}: not a PNG file (no PNG signature)");
        int at = Signature.Length;
        long width = 0,
            height = 0,
            rawBytes = 0,
            idatBytes = 0;
        bool header = false,
            end = false;
        while (!end)
        {
            if (bytes.Length - at < 12)
                throw new InvalidDataException(
                    $"{name}: cut short at byte {at}, before its IEND chunk"
                );
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (length > (uint)(bytes.Length - at - 12))
                throw new InvalidDataException(
                    $"{name}: the chunk at byte {at} claims {length} bytes, more than the file holds"
                );
            var typeAndData = bytes.Slice(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]);
            // The chunk type is read as a number: text is made only for an error message.
            uint type = BinaryPrimitives.ReadUInt32BigEndian(typeAndData);
            if (Crc32.HashToUInt32(typeAndData) != crc)
                throw new InvalidDataException(
                    $"{name}: chunk {TypeName(typeAndData)} at byte {at} fails its CRC"
                );
            var data = typeAndData[4..];
            if (!header && type != IhdrType)
                throw new InvalidDataException(
                    $"{name}: the first chunk is {TypeName(typeAndData)}, not IHDR"
                );
            switch (type)
            {
                case IhdrType when header:
                    throw new InvalidDataException($"{name}: a second IHDR chunk at byte {at}");
                case IhdrType:
                    header = true;
                    if (length != 13)
                        throw new InvalidDataException($"{name}: IHDR of {length} bytes, not 13");
                    width = BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    if (
                        width < 1
                        || height < 1
                        || width > MaxSide
                        || height > MaxSide
                        || width * height > MaxPixels
                    )
                        throw new InvalidDataException(
                            $"{name}: image size {width}x{height} is outside 1..{MaxSide} a side or above {MaxPixels} pixels"
                        );
                    int channels = data[9] switch
                    {
                        0 or 3 => 1,
                        4 => 2,
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException(
                            $"{name}: unknown PNG colour type {data[9]}"
                        ),
                    };
                    if (data[8] is not (1 or 2 or 4 or 8 or 16))
                        throw new InvalidDataException($"{name}: unknown PNG bit depth {data[8]}");
                    rawBytes = height * (1 + (width * channels * data[8] + 7) / 8);
                    break;
                case IdatType:
                    idatBytes += length;
                    break;
                case IendType:
                    end = true;
                    break;
            }
            at += 12 + (int)length;
        }
        if (idatBytes == 0)
            throw new InvalidDataException($"{name}: no image data (IDAT chunk)");
        if (rawBytes > idatBytes * MaxInflation + 4096)
            throw new InvalidDataException(
                $"{name}: {idatBytes} bytes of image data cannot hold a {width}x{height} image"
            );
        return ((int)width, (int)height);
    }

    private const uint IhdrType = 0x49484452;
    private const uint IdatType = 0x49444154;
    private const uint IendType = 0x49454E44;

    private static string TypeName(ReadOnlySpan<byte> typeAndData) =>
        System.Text.Encoding.ASCII.GetString(typeAndData[..4]);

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
