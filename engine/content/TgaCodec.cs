/*
 * Turns TGA file bytes into an RGBA8 pixel buffer and back, holding no state between calls. Decode
 * checks the header fields, unpacks any colour map it needs to RGBA, then walks the pixel data as
 * a series of runs, where plain data counts as runs of one. Pixel turns each stored value into a
 * colour, through ReadColour or the map, and Decode places it according to the origin flags.
 * Encode goes the other way, using Same to find repeats and WritePixel to store them, and its
 * output is a form that Decode accepts.
 */
using System.Buffers.Binary;

namespace VxEngine.Content;

/// <summary>
/// TGA in and out, as RGBA8 with the bottom row first (the texture and screen origin). Reads true colour (16, 24
/// and 32 bits), grey (8 bits, 16 with alpha) and colour-mapped images (8 or 16-bit indices into 15 to 32-bit
/// entries), each plain or run-length packed; writes 32-bit run-length packed images.
/// </summary>
public static class TgaCodec
{
    private const int HeaderSize = 18;

    // Image types: plain, then the same run-length packed.
    private const byte ColourMapped = 1;
    private const byte TrueColour = 2;
    private const byte Grey = 3;
    /// <summary>
    /// A bit added to the plain type, so 9, 10 and 11 are the packed forms of 1, 2 and 3.
    /// </summary>
    private const byte Packed = 8;

    /// <summary>
    /// Decodes TGA bytes; <paramref name="name"/> names the source in errors. The header, the colour map and the
    /// pixel data must lie inside the file, and the image inside <see cref="PngCodec.MaxSide"/> a side and <see
    /// cref="PngCodec.MaxPixels"/>, checked before pixel memory is taken. Anything else fails with an <see
    /// cref="InvalidDataException"/>.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < HeaderSize)
            throw new InvalidDataException(
                $"{name}: not a TGA image: {bytes.Length} bytes is shorter than its header"
            );
        int idLength = bytes[0];
        int mapType = bytes[1];
        int type = bytes[2];
        int mapFirst = BinaryPrimitives.ReadUInt16LittleEndian(bytes[3..]);
        int mapLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[5..]);
        int mapDepth = bytes[7];
        int width = BinaryPrimitives.ReadUInt16LittleEndian(bytes[12..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(bytes[14..]);
        int depth = bytes[16];
        int descriptor = bytes[17];
        int alphaBits = descriptor & 15;
        bool rightToLeft = (descriptor & 16) != 0;
        bool topDown = (descriptor & 32) != 0;

        // Type 10, for example, splits into kind 2 and packed. The check below looks at the whole
        // type, since other values would also leave a kind and a flag here.
        int kind = type & ~Packed;
        bool packed = (type & Packed) != 0;
        if (type is not (1 or 2 or 3 or 9 or 10 or 11))
            throw new InvalidDataException($"{name}: TGA image type {type} is not one this reads");
        if (mapType > 1)
            throw new InvalidDataException($"{name}: TGA colour map type {mapType} is unknown");
        if (kind == ColourMapped && mapType != 1)
            throw new InvalidDataException($"{name}: colour-mapped TGA image without a colour map");
        if (width < 1 || height < 1 || width > PngCodec.MaxSide || height > PngCodec.MaxSide)
            throw new InvalidDataException(
                $"{name}: image size {width}x{height} is outside 1..{PngCodec.MaxSide} a side"
            );
        // Widened before multiplying, because two 16-bit sides can give a product beyond int:
        // 65535 x 65535 is over four thousand million.
        if ((long)width * height > PngCodec.MaxPixels)
            throw new InvalidDataException(
                $"{name}: image of {width}x{height} has more than {PngCodec.MaxPixels} pixels"
            );
        // 16 bits mean something different for each kind: five bits a channel for true colour, a
        // grey byte and an alpha byte for grey, and a two-byte index for mapped images.
        bool depthKnown = kind switch
        {
            TrueColour => depth is 15 or 16 or 24 or 32,
            Grey => depth is 8 or 16,
            _ => depth is 8 or 16,
        };
        if (!depthKnown)
            throw new InvalidDataException(
                $"{name}: {depth} bits a pixel is not one this reads for TGA image type {type}"
            );

        int at = HeaderSize + idLength;
        byte[]? map = null;
        // A true colour or grey image may carry a map too. Its size is still checked and skipped
        // so that the pixels are found, but its entries are not decoded.
        if (mapType == 1)
        {
            if (mapDepth is not (15 or 16 or 24 or 32))
                throw new InvalidDataException(
                    $"{name}: colour map entries of {mapDepth} bits are not ones this reads"
                );
            // Rounds up to whole bytes, so a 15-bit entry takes (15 + 7) / 8 = 2.
            int entry = (mapDepth + 7) / 8;
            long mapBytes = (long)mapLength * entry;
            if (at + mapBytes > bytes.Length)
                throw new InvalidDataException(
                    $"{name}: the colour map of {mapLength} entries runs past the end of the file"
                );
            if (kind == ColourMapped)
            {
                // Entries are expanded to RGBA once, so each pixel is only a four-byte copy. The 8
                // passed as alpha bits makes ReadColour honour the alpha of 16 and 32-bit entries
                // whatever the descriptor says.
                map = new byte[mapLength * 4];
                for (int i = 0; i < mapLength; i++)
                    ReadColour(
                        bytes.Slice(at + i * entry, entry),
                        mapDepth,
                        8,
                        map.AsSpan(i * 4, 4)
                    );
            }
            at += (int)mapBytes;
        }
        // Must come before the slice below, which would otherwise throw a different exception type
        // for a long image id.
        if (at > bytes.Length)
            throw new InvalidDataException($"{name}: the image id runs past the end of the file");

        int pixelBytes = (depth + 7) / 8;
        long pixels = (long)width * height;
        var data = bytes[at..];
        // What the pixels need at the least: every pixel stored, or 128 pixels a run of one value.
        long least = packed ? (pixels + 127) / 128 * (1 + pixelBytes) : pixels * pixelBytes;
        // Stops a short file from causing a large allocation. For 1000 pixels of 24 bits, plain
        // data needs 3000 bytes, while packed data needs at least 8 runs of 4 bytes, 32 in all.
        // Packed data can pass this and still end early, so the loop checks again as it reads.
        if (data.Length < least)
            throw new InvalidDataException(
                $"{name}: {width}x{height} pixels need at least {least} bytes of data, the file has {data.Length}"
            );

        var rgba = new byte[pixels * 4];
        Span<byte> colour = stackalloc byte[4];
        int read = 0;
        long done = 0;
        while (done < pixels)
        {
            long run = 1;
            bool repeat = false;
            if (packed)
            {
                if (read >= data.Length)
                    throw new InvalidDataException(
                        $"{name}: the packed pixels end after {done} of {pixels}"
                    );
                byte head = data[read++];
                // The low seven bits hold the count less one and the top bit marks a repeat: 0x83
                // is one stored value used four times, 0x03 is four stored values.
                run = (head & 127) + 1;
                repeat = (head & 128) != 0;
                // A run may cross from one row into the next, but not past the last pixel, which
                // keeps every write below inside the buffer.
                if (done + run > pixels)
                    throw new InvalidDataException(
                        $"{name}: a run of {run} pixels passes the image's {pixels}"
                    );
            }
            for (long i = 0; i < run; i++)
            {
                // A repeat reads its value only for its first pixel; the later ones reuse what is
                // still in the colour buffer.
                if (i == 0 || !repeat)
                {
                    if (read + pixelBytes > data.Length)
                        throw new InvalidDataException(
                            $"{name}: the pixels end after {done + i} of {pixels}"
                        );
                    Pixel(data.Slice(read, pixelBytes), kind, depth, alphaBits, map, colour, name);
                    read += pixelBytes;
                }
                long p = done + i;
                // Maps file order to output order. In a 4x3 top-down image, pixel 5 has x 1 and y
                // 1 and stays in the middle row, while pixel 0 moves from y 0 to y 2, byte 32 of
                // the output.
                int x = (int)(p % width),
                    y = (int)(p / width);
                if (rightToLeft)
                    x = width - 1 - x;
                if (topDown)
                    y = height - 1 - y;
                colour.CopyTo(rgba.AsSpan((int)(((long)y * width + x) * 4), 4));
            }
            done += run;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Writes one stored pixel as four RGBA bytes into the caller's buffer. It relies on Decode
    /// having checked the kind and depth and cut the slice to the pixel's size; the default case is
    /// the colour-mapped one.
    /// </summary>
    private static void Pixel(
        ReadOnlySpan<byte> stored,
        int kind,
        int depth,
        int alphaBits,
        byte[]? map,
        Span<byte> colour,
        string name
    )
    {
        switch (kind)
        {
            case TrueColour:
                ReadColour(stored, depth, alphaBits, colour);
                break;
            case Grey:
                colour[0] = colour[1] = colour[2] = stored[0];
                // The second byte is taken as alpha here without consulting the descriptor's alpha
                // bits.
                colour[3] = depth == 16 ? stored[1] : (byte)255;
                break;
            default:
                int index =
                    depth == 8 ? stored[0] : BinaryPrimitives.ReadUInt16LittleEndian(stored);
                // The map holds four bytes an entry, so with 3 entries index 2 needs 12 bytes and
                // passes, and index 3 needs 16 and fails. The map is not null here, since Decode
                // refuses a mapped image without one.
                if (index * 4 + 4 > map!.Length)
                    throw new InvalidDataException(
                        $"{name}: pixel index {index} is past the colour map's {map.Length / 4} entries"
                    );
                map.AsSpan(index * 4, 4).CopyTo(colour);
                break;
        }
    }

    // Blue, green, red and alpha as stored; 15 and 16 bits are five a channel, the 16th bit alpha when asked for.
    private static void ReadColour(ReadOnlySpan<byte> s, int depth, int alphaBits, Span<byte> c)
    {
        if (depth >= 24)
        {
            c[0] = s[2];
            c[1] = s[1];
            c[2] = s[0];
            // With no alpha bits declared, the fourth byte is ignored and the pixel is opaque.
            c[3] = depth == 32 && alphaBits != 0 ? s[3] : (byte)255;
            return;
        }
        // Low byte first, with red in bits 10 to 14, green in 5 to 9 and blue in 0 to 4: bytes 00
        // 7C give 0x7C00, pure red.
        int v = s[0] | (s[1] << 8);
        c[0] = Five(v >> 10);
        c[1] = Five(v >> 5);
        c[2] = Five(v);
        c[3] = depth == 16 && alphaBits != 0 && (v & 0x8000) == 0 ? (byte)0 : (byte)255;
    }

    /// <summary>
    /// Scales 0..31 to 0..255 with rounding: 0 stays 0, 16 gives 132 and 31 gives 255. The mask
    /// drops the neighbouring channels, so callers need only shift.
    /// </summary>
    private static byte Five(int v) => (byte)(((v & 31) * 255 + 15) / 31);

    /// <summary>
    /// A 32-bit run-length packed TGA of RGBA8 pixels stored bottom row first, as <see cref="Decode"/> gives them.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The header stores each side in 16 bits, so a larger one would be cut off by the casts
        // below.
        if (width < 1 || height < 1 || width > ushort.MaxValue || height > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException(
                $"{rgba.Length} bytes are not {width}x{height} RGBA pixels",
                nameof(rgba)
            );
        using var output = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        // Fields left at zero say that there is no image id and no colour map.
        header.Clear();
        header[2] = TrueColour | Packed;
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(header[14..], (ushort)height);
        header[16] = 32;
        // Eight alpha bits, without which Decode would read every pixel as opaque. The origin
        // flags stay clear, so pixels go out in buffer order, bottom row first.
        header[17] = 8;
        output.Write(header);
        int count = width * height;
        int p = 0;
        // Pixels A A B C C become 0x81 A, 0x00 B, 0x81 C. Each pass moves on by at least one
        // pixel.
        while (p < count)
        {
            // A run of one value where at least two repeat, else raw pixels up to the next repeat.
            int same = 1;
            // Capped at 128, the longest run that seven bits holding the count less one can
            // express.
            while (same < 128 && p + same < count && Same(rgba, p, p + same))
                same++;
            if (same > 1)
            {
                output.WriteByte((byte)(128 | (same - 1)));
                WritePixel(output, rgba, p);
                p += same;
                continue;
            }
            int raw = 1;
            // Stops before a pixel that equals its successor, leaving it to start a run in the
            // next pass. The image's last pixel has no successor and so can join the raw group.
            while (
                raw < 128
                && p + raw < count
                && !(p + raw + 1 < count && Same(rgba, p + raw, p + raw + 1))
            )
                raw++;
            output.WriteByte((byte)(raw - 1));
            for (int i = 0; i < raw; i++)
                WritePixel(output, rgba, p + i);
            p += raw;
        }
        return output.ToArray();
    }

    /// <summary>
    /// Compares all four bytes, so a change in alpha alone ends a run.
    /// </summary>
    private static bool Same(ReadOnlySpan<byte> rgba, int a, int b) =>
        rgba.Slice(a * 4, 4).SequenceEqual(rgba.Slice(b * 4, 4));

    /// <summary>
    /// Stores blue, green, red, alpha, the order that ReadColour turns back for 32-bit pixels.
    /// </summary>
    private static void WritePixel(MemoryStream output, ReadOnlySpan<byte> rgba, int p)
    {
        output.WriteByte(rgba[p * 4 + 2]);
        output.WriteByte(rgba[p * 4 + 1]);
        output.WriteByte(rgba[p * 4]);
        output.WriteByte(rgba[p * 4 + 3]);
    }
}
