/*
 * Checks that PngCodec refuses damaged files with a named error and reads sound ones correctly.
 * Broken supplies the bad files, made mostly by altering Sample's encoded bytes at fixed offsets,
 * with Claiming forging the size. Written assembles a PNG by hand, so that decoding is not tested
 * against the codec's own encoder alone. Decode and DecodeInto run on the same bytes and must
 * agree, while a round trip compares decoded pixels with their source.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using VxEngine.Content;

namespace VxEngine.Tests;

public class PngCodecTests
{
    private static byte[] Sample()
    {
        var rgba = new byte[4 * 3 * 4];
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7);
        return PngCodec.Encode(4, 3, rgba);
    }

    // Rewrites the IHDR's width and height and its CRC, so that only the claimed size is wrong.
    private static byte[] Claiming(int width, int height)
    {
        var png = Sample();
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The CRC covers the 4-byte type and the 13-byte body, 17 bytes from offset 12, and is
        // stored at 29. Left stale, it would be a second error in the file, and the test could
        // meet that one instead of the size.
        BinaryPrimitives.WriteUInt32BigEndian(
            png.AsSpan(29),
            Crc32.HashToUInt32(png.AsSpan(12, 17))
        );
        return png;
    }

    /// <summary>
    /// Rows hold a label, the bytes and a piece of the expected message. In Sample's layout byte 30
    /// lies in the IHDR's CRC, byte 33 is the top byte of the next chunk's length, so 0x7F claims
    /// over two billion bytes, and the last 12 bytes are the IEND chunk. 16384x16384 keeps both
    /// sides within the limit and fails on its product, 268,435,456 pixels.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken =>
        new()
        {
            {
                "another format",
                [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F'],
                "not a PNG file"
            },
            {
                "a wrong CRC",
                Sample() is var p ? [.. p[..30], (byte)(p[30] ^ 1), .. p[31..]] : [],
                "fails its CRC"
            },
            { "no IEND", Sample()[..^12], "before its IEND" },
            {
                "a chunk longer than the file",
                Sample() is var q ? [.. q[..33], 0x7F, .. q[34..]] : [],
                "more than the file holds"
            },
            { "a side beyond the limit", Claiming(20000, 1), "outside 1..16384" },
            { "more pixels than the limit", Claiming(16384, 16384), "pixels" },
            {
                "a size its data cannot hold",
                Claiming(8000, 8000),
                "cannot hold a 8000x8000 image"
            },
        };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_or_oversized_png_is_refused_by_name_before_it_is_decoded(
        string _,
        byte[] png,
        string problem
    )
    {
        var error = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, "ui/icon.png"));

        Assert.StartsWith("ui/icon.png: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    // Package icons of libraries this project restores, written by other tools (RGBA and palette images).
    [Theory]
    [InlineData("silk.net.opengl")]
    [InlineData("system.io.hashing")]
    public void Pngs_written_elsewhere_pass_the_strict_reading(string package)
    {
        string root =
            Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                ".nuget",
                "packages"
            );
        var icons = Directory.GetFiles(
            Path.Combine(root, package),
            "*.png",
            SearchOption.AllDirectories
        );

        // With no icons the loop below would pass without testing anything.
        Assert.NotEmpty(icons);
        foreach (var icon in icons)
        {
            var bytes = File.ReadAllBytes(icon);
            var (w, h, rgba) = PngCodec.Decode(bytes, icon);
            Assert.True(w > 1 && h > 1, icon);
            Assert.Equal(w * h * 4, rgba.Length);
            // Decoding into a buffer gives the same pixels, whichever decoder takes the image.
            var into = new byte[rgba.Length + 7];
            // The buffer is 7 bytes longer than needed, which must be accepted; the spare bytes
            // are not compared.
            Assert.Equal((w, h), PngCodec.DecodeInto(bytes, icon, into));
            Assert.Equal(rgba, into[..rgba.Length]);
        }
    }

    // An RGBA image as another writer would make it: the runtime's zlib at a level, each row with its own
    // filter, the data split over several IDAT chunks.
    private static byte[] Written(int w, int h, byte[] rgba, CompressionLevel level)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            for (int x = 0; x < w * 4; x++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // a. Outside the image they count as 0.
                int a = x >= 4 ? rgba[y * w * 4 + x - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * w * 4 + x] : 0;
                int c = x >= 4 && y > 0 ? rgba[(y - 1) * w * 4 + x - 4] : 0;
                int p = a + b - c;
                // PNG's None, Sub, Up, Average and Paeth. Paeth takes the neighbour nearest to p,
                // ties going to a, then b: a = 10, b = 20, c = 15 give p = 15, so c is chosen.
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c)
                        ? a
                    : Math.Abs(p - b) <= Math.Abs(p - c) ? b
                    : c,
                };
                // The difference wraps modulo 256 and a reader undoes it by adding: 5 - 10 is
                // stored as 251, and 251 + 10 wraps back to 5.
                raw.WriteByte((byte)(rgba[y * w * 4 + x] - predicted));
            }
        }
        var packed = new MemoryStream();
        // Disposing z writes the last of the compressed data and the checksum, so it must happen
        // before packed is read.
        using (var z = new System.IO.Compression.ZLibStream(packed, level, true))
            z.Write(raw.ToArray());
        var data = packed.ToArray();
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, ReadOnlySpan<byte> body)
        {
            Span<byte> head = stackalloc byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
            png.Write(head);
            png.Write(body);
            var crc = new Crc32();
            crc.Append(head[4..]);
            crc.Append(body);
            Span<byte> sum = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
            png.Write(sum);
        }
        // Depth 8 and colour type 6 mean 8-bit RGBA; the three bytes left at zero are the standard
        // compression and filter methods and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        // A reader has to join the pieces into one zlib stream: 250 bytes would go out as 97, 97
        // and 56.
        for (int at = 0; at < data.Length; at += 97)
            Chunk("IDAT", data.AsSpan(at, Math.Min(97, data.Length - at)));
        Chunk("IEND", []);
        return png.ToArray();
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Fastest)]
    [InlineData(CompressionLevel.SmallestSize)]
    public void Pngs_of_every_filter_and_block_kind_decode_into_a_buffer(CompressionLevel level)
    {
        // Noise, flat runs and gradients: stored, fixed and dynamic blocks with long and short matches.
        const int W = 37,
            H = 23;
        var rgba = new byte[W * H * 4];
        var random = new Random(5);
        // i / 4 % W is the column: 0 to 9 get noise, 10 to 19 one flat value, the other 17 a
        // gradient. The fixed seed keeps the noise repeatable.
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (i / 4 % W) switch
            {
                < 10 => (byte)random.Next(256),
                < 20 => 200,
                _ => (byte)(i * 3 + i / (W * 4)),
            };
        // Here the two decoding methods are held against each other, not against rgba.
        foreach (var png in new[] { Written(W, H, rgba, level), PngCodec.Encode(W, H, rgba) })
        {
            var into = new byte[rgba.Length];
            Assert.Equal((W, H), PngCodec.DecodeInto(png, "t.png", into));
            // Bottom row first, as the decoder gives them.
            Assert.Equal(PngCodec.Decode(png, "t.png").Rgba, into);
        }
        // One byte too few must raise the named error rather than give a cut-off image.
        var small = new byte[rgba.Length - 1];
        var error = Assert.Throws<InvalidDataException>(() =>
            PngCodec.DecodeInto(Written(W, H, rgba, level), "t.png", small)
        );
        Assert.StartsWith("t.png: ", error.Message);
    }

    [Fact]
    public void A_png_it_wrote_reads_back_pixel_for_pixel()
    {
        var rgba = new byte[4 * 3 * 4];
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7);

        // The three rows start with 0, 112 and 224, so a swapped or flipped row would fail the
        // comparison.
        var (w, h, back) = PngCodec.Decode(PngCodec.Encode(4, 3, rgba), "a.png");

        Assert.Equal((4, 3), (w, h));
        Assert.Equal(rgba, back);
    }
}
