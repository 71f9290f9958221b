/*
 * Builds tiny TGA files byte by byte and runs them through TgaCodec.Decode, without touching the
 * disk. Header and File assemble the bytes; Files and Broken hand them to the two theories as
 * data. The good files all describe one 2 x 2 picture, so one expected array serves them whatever
 * the storage order or packing. A separate fact covers grey, 16-bit and an Encode-then-Decode
 * round trip.
 */
using VxEngine.Content;

namespace VxEngine.Content.Tests;

/// <summary>TGA files of each kind read as the same RGBA pixels, bottom row first; broken ones are refused by name.</summary>
public class TgaCodecTests
{
    // A 2 x 2 image: bottom row red, green; top row blue, half-transparent white.
    static readonly byte[] s_Expected =
    [
        255,
        0,
        0,
        255,
        0,
        255,
        0,
        255,
        0,
        0,
        255,
        255,
        255,
        255,
        255,
        128,
    ];

    /// <summary>
    /// Fills an 18-byte header for a 2 x 2 image. Sizes are little-endian pairs and just the low
    /// bytes are set, so mapLength must stay below 256. A mapLength of 0 also clears the colour map
    /// flag, which is how the "without a colour map" case is made.
    /// </summary>
    static byte[] Header(int type, int depth, int descriptor, int mapLength = 0, int mapDepth = 0)
    {
        var h = new byte[18];
        h[1] = (byte)(mapLength > 0 ? 1 : 0);
        h[2] = (byte)type;
        h[5] = (byte)mapLength;
        h[7] = (byte)mapDepth;
        h[12] = 2;
        h[14] = 2;
        h[16] = (byte)depth;
        h[17] = (byte)descriptor;
        return h;
    }

    /// <summary>
    /// Joins the parts as they come and checks no lengths, so a caller can leave out pixels to make
    /// a truncated file.
    /// </summary>
    static byte[] File(byte[] header, params byte[][] parts)
    {
        var all = new List<byte>(header);
        foreach (var p in parts)
            all.AddRange(p);
        return all.ToArray();
    }

    // Stored blue, green, red, alpha.
    static readonly byte[] Red = [0, 0, 255, 255],
        Green = [0, 255, 0, 255],
        Blue = [255, 0, 0, 255],
        White = [255, 255, 255, 128];

    /// <summary>
    /// Each case reorders the four colours to match its descriptor: bit 32 stores the top row
    /// first, bit 16 stores rows from the right. In the packed case a count byte holds the pixels
    /// less one, with 128 added for a run: [1] is two raw pixels, [0] one raw, [128] a run of one,
    /// four in all.
    /// </summary>
    public static TheoryData<string, byte[]> Files =>
        new()
        {
            { "plain, bottom up", File(Header(2, 32, 8), Red, Green, Blue, White) },
            { "plain, top down", File(Header(2, 32, 8 | 32), Blue, White, Red, Green) },
            { "plain, right to left", File(Header(2, 32, 8 | 16), Green, Red, White, Blue) },
            {
                "packed: a raw packet then a run",
                File(Header(10, 32, 8), [1], Red, Green, [0], Blue, [128], White)
            },
            {
                "colour-mapped through an id and a map",
                File(
                    Header(1, 8, 0, mapLength: 4, mapDepth: 32),
                    [],
                    Red,
                    Green,
                    Blue,
                    White,
                    [0, 1, 2, 3]
                )
            },
        };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_kind_reads_as_the_same_pixels(string kind, byte[] file)
    {
        var (w, h, rgba) = TgaCodec.Decode(file, "t.tga");

        Assert.Equal((2, 2), (w, h));
        Assert.True(s_Expected.AsSpan().SequenceEqual(rgba), $"{kind}: {string.Join(",", rgba)}");
    }

    [Fact]
    public void Grey_sixteen_bit_and_what_is_written_read_back()
    {
        // Grey 85 becomes 85, 85, 85 with alpha 255, since grey pixels carry no alpha of their
        // own.
        var grey = TgaCodec.Decode(File(Header(3, 8, 0), [0, 85, 170, 255]), "g.tga").Rgba;
        Assert.Equal([0, 0, 0, 255, 85, 85, 85, 255], grey[..8]);

        // 16 bits: five a channel, the top bit alpha; 0x7C00 is full red, opaque only with the bit set.
        var five = TgaCodec
            .Decode(
                File(Header(2, 16, 1), [0x00, 0xFC], [0xE0, 0x03], [0x1F, 0x80], [0x00, 0x7C]),
                "f.tga"
            )
            .Rgba;
        // Read low byte first, the words are FC00, 03E0, 801F and 7C00: opaque red, clear green,
        // opaque blue, clear red. A full five bits, 31, widens to 255.
        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 0, 0, 0, 255, 255, 255, 0, 0, 0], five);

        // A width of 300 needs both size bytes and is longer than the 128 pixels one packet can
        // hold. In every seven pixels the first three are all nines and the other four differ, so
        // repeats and changes alternate.
        var pixels = new byte[300 * 3 * 4];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i / 4 % 7 < 3 ? 9 : i * 31);
        var (w, h, back) = TgaCodec.Decode(TgaCodec.Encode(300, 3, pixels), "w.tga");
        Assert.Equal((300, 3), (w, h));
        Assert.Equal(pixels, back);
    }

    /// <summary>
    /// The text is the part of the message that tells the cases apart. Count byte 127 asks for 127
    /// + 1 = 128 pixels where the image has 4; a 200-entry map at 32 bits needs 800 bytes and gets
    /// 4.
    /// </summary>
    public static TheoryData<byte[], string> Broken =>
        new()
        {
            { new byte[10], "shorter than its header" },
            { File(Header(4, 32, 8)), "image type 4" },
            { File(Header(2, 12, 0)), "12 bits a pixel" },
            { File(Header(2, 32, 8), Red, Green), "need at least 16 bytes" },
            { File(Header(10, 32, 8), [127], Red), "a run of 128 pixels passes the image's 4" },
            { File(Header(10, 32, 8), [1], Red, Green, [0], Blue, [0]), "the pixels end after 3" },
            { File(Header(1, 8, 0, mapLength: 1, mapDepth: 32), Red, [0, 0, 0, 5]), "index 5" },
            { File(Header(1, 8, 0, mapLength: 200, mapDepth: 32), Red), "runs past the end" },
            { File(Header(1, 8, 0)), "without a colour map" },
            { ZeroWide(), "image size 0x2" },
        };

    /// <summary>
    /// Clears the low width byte, the high one being zero already, and keeps the pixels, so the
    /// size is the sole thing wrong.
    /// </summary>
    static byte[] ZeroWide()
    {
        var f = File(Header(2, 32, 8), Red, Green, Blue, White);
        f[12] = 0;
        return f;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_naming_it_and_why(byte[] file, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => TgaCodec.Decode(file, "maps/bad.tga"));

        Assert.StartsWith("maps/bad.tga: ", e.Message);
        Assert.Contains(why, e.Message);
    }
}
