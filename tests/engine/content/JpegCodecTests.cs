using VxEngine.Content;

namespace VxEngine.Tests;

/// <summary>JPEG files that the decoder would loop on, or spend far too long on, are refused by their structure first.</summary>
public class JpegCodecTests
{
    static byte[] Picture()
    {
        var rgba = new byte[16 * 8 * 4];
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 31 % 251);
        return JpegCodec.Encode(16, 8, rgba, 80);
    }

    [Fact]
    public void A_sound_picture_decodes_at_its_size()
    {
        var (w, h, rgba) = JpegCodec.Decode(Picture(), "a.jpg");

        Assert.Equal((16, 8, 16 * 8 * 4), (w, h, rgba.Length));
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Broken =>
        new()
        {
            {
                // The file that hung the decoder: a header segment whose length runs past the end of the file.
                "a segment longer than the file",
                j =>
                {
                    (j[4], j[5]) = (0x04, 0x10);
                    return j;
                },
                "runs past the end"
            },
            { "cut in the middle of its scan", j => j[..(j.Length - 40)], "past the end" },
            { "no end-of-image marker", j => j[..^2], "past the end" },
            {
                "a zero segment length",
                j =>
                {
                    (j[4], j[5]) = (0, 0);
                    return j;
                },
                "runs past the end"
            },
        };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_structure_is_refused_naming_the_file(
        string what,
        Func<byte[], byte[]> breakIt,
        string message
    )
    {
        var bytes = breakIt(Picture());

        var e = Assert.Throws<InvalidDataException>(() => JpegCodec.Decode(bytes, "head.jpg"));

        Assert.StartsWith("head.jpg: ", e.Message);
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_file_of_many_scans_is_refused_before_decoding()
    {
        var sound = Picture();
        int eoi = sound.Length - 2;
        // The last scan, repeated: a short file that would walk the whole image once per copy.
        int sos = eoi;
        while (!(sound[sos] == 0xFF && sound[sos + 1] == 0xDA))
            sos--;
        var scan = sound[sos..eoi];
        var many = new List<byte>(sound[..eoi]);
        for (int i = 0; i < JpegCodec.MaxScans; i++)
            many.AddRange(scan);
        many.AddRange(sound[eoi..]);

        var e = Assert.Throws<InvalidDataException>(() =>
            JpegCodec.Decode(many.ToArray(), "p.jpg")
        );

        Assert.Contains("scans", e.Message, StringComparison.Ordinal);
    }
}
