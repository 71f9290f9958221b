/*
 * Checks how the decoder treats the page structure of Ogg files, using sounds installed on the
 * host. Whole files must give as many samples as an independent reader reports. The other tests
 * splice, cut or patch those bytes and expect an AudioDecodeException that starts with the file
 * name. Pages finds where the pages begin, so that Edit can overwrite a header field in place.
 */
using System.Buffers.Binary;

namespace VxEngine.Audio.Tests;

public sealed class DecoderTests
{
    private const string Sounds = "/usr/share/sounds/freedesktop/stereo/";

    private static byte[] Sound(string name) => File.ReadAllBytes(Sounds + name);

    /// <summary>The offset of every page, found by walking the page headers of a sound that is whole.</summary>
    private static List<int> Pages(byte[] ogg)
    {
        // An Ogg page header has 27 fixed bytes, the last of which, at 26, counts the segments.
        // One length byte per segment follows, and their sum is the body size. With 2 segments of
        // 255 and 10 bytes the next page starts 27 + 2 + 265 = 294 bytes on. There are no bounds
        // checks, so pass whole files only.
        var pages = new List<int>();
        for (int at = 0; at < ogg.Length; )
        {
            pages.Add(at);
            int segments = ogg[at + 26];
            int body = 0;
            for (int i = 0; i < segments; i++)
                body += ogg[at + 27 + i];
            at += 27 + segments + body;
        }
        return pages;
    }

    [Theory]
    [InlineData("bell.oga")]
    [InlineData("phone-outgoing-calling.oga")]
    [InlineData("audio-volume-change.oga")]
    [InlineData("complete.oga")]
    public void Whole_ogg_files_decode_to_the_length_their_last_page_gives(string name)
    {
        var clip = AudioDecoder.Decode(Sound(name), name);

        using var reference = new NVorbis.VorbisReader(Sounds + name);
        Assert.Equal(reference.Channels, clip.Channels);
        // TotalSamples counts per channel, while Samples interleaves the channels, hence the
        // multiplication.
        Assert.Equal(reference.TotalSamples * reference.Channels, clip.Samples.Length);
    }

    // Inputs on which the Vorbis reader read on at the end of the stream for ever, as the fuzzer found them: a
    // range of one public file copied into another at an offset.
    [Theory(Timeout = 60_000)]
    [InlineData("phone-outgoing-calling.oga", 1515, "phone-outgoing-calling.oga", 2551, 82)]
    [InlineData("bell.oga", 3379, "audio-volume-change.oga", 4148, 88)]
    public async Task Spliced_pages_are_refused_naming_the_file_instead_of_read_for_ever(
        string into,
        int at,
        string from,
        int start,
        int length
    )
    {
        byte[] target = Sound(into);
        // Inserts the range without replacing anything, so the bytes after the splice move back by
        // its length.
        byte[] bytes = [.. target[..at], .. Sound(from).AsSpan(start, length), .. target[at..]];

        // Decoding is synchronous, so it runs on another thread; otherwise a decode that never
        // returned would hold the test and the timeout could not report it. The token can stop the
        // task from starting but does not interrupt a running decode.
        var e = await Task.Run(
            () =>
                Assert.Throws<AudioDecodeException>(() =>
                    AudioDecoder.Decode(bytes, "spliced.oga")
                ),
            TestContext.Current.CancellationToken
        );

        Assert.StartsWith("spliced.oga: ", e.Message);
    }

    /// <summary>
    /// Pairs a kind of damage with a part of the message it must cause. The first text is also the
    /// key of the switch in the test, whose default arm takes the last row, so a new row needs its
    /// own arm.
    /// </summary>
    public static TheoryData<string, string> Damaged =>
        new()
        {
            { "junk after the last page", "bytes after the page that ends the stream" },
            { "cut inside the last page", "runs past the end" },
            { "a page of another stream", "belongs to another stream" },
            { "a granule position that goes back", "goes back" },
            { "ten minutes on the last page", "more sound than 8495 bytes can hold" },
        };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Ogg_files_whose_pages_do_not_hold_together_are_refused_naming_the_file(
        string damage,
        string message
    )
    {
        byte[] bell = Sound("bell.oga");
        var pages = Pages(bell);
        int last = pages[^1];
        // In a page header the granule position is 8 bytes at offset 6 and the stream serial
        // number 4 bytes at offset 14. At 44100 Hz the default arm claims 26,460,000 frames.
        byte[] bytes = damage switch
        {
            "junk after the last page" => [.. bell, .. "junk"u8],
            "cut inside the last page" => bell[..^40],
            "a page of another stream" => Edit(bell, pages[2] + 14, 4, 0x5EED),
            "a granule position that goes back" => Edit(bell, last + 6, 8, 1),
            _ => Edit(bell, last + 6, 8, 44100L * 600),
        };

        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(bytes, "bell.oga"));

        Assert.StartsWith("bell.oga: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Works on a copy and writes little-endian, as Ogg stores its numbers. Page checksums are left
    /// as they were, so the expected messages depend on the decoder reporting the structural fault
    /// itself.
    /// </summary>
    private static byte[] Edit(byte[] bytes, int at, int width, long value)
    {
        var copy = (byte[])bytes.Clone();
        if (width == 8)
            BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(at), value);
        else
            BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), (uint)value);
        return copy;
    }
}
