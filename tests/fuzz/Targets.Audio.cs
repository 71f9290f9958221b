/*
 * Builds fuzz sessions for the sound decoder from two kinds of seed: Ogg files read from disk and
 * WAV files assembled in memory. Both sessions hand each input to the same check, which accepts
 * either a clip made of whole frames or a refusal whose message starts with the given name. Any
 * other exception leaves the callback. The WAV builder sizes its array first and then fills the
 * chunks in file order, so its offsets and its length sum must change together.
 */
using System.Buffers.Binary;
using VxEngine.Audio;

namespace VxFuzz;

public static partial class Targets
{
    // Short public Ogg Vorbis files of the test machine: mono and stereo, a few pages each.
    private static readonly string[] s_OggSeeds =
    [
        "/usr/share/sounds/freedesktop/stereo/phone-outgoing-calling.oga",
        "/usr/share/sounds/freedesktop/stereo/audio-volume-change.oga",
        "/usr/share/sounds/freedesktop/stereo/bell.oga",
    ];

    // The sound decoder on Ogg Vorbis files: a clip or its refusal naming the file, never a hang.
    private static IFuzzSession OggSounds()
    {
        var seeds = new List<byte[]>();
        // The seeds are read while the session is being created, so a missing file throws here,
        // before any input runs.
        foreach (var file in s_OggSeeds)
            seeds.Add(File.ReadAllBytes(file));
        return new Session(seeds, input => DecodeSound(input, "fuzz.ogg"));
    }

    // The sound decoder on WAV files of every sample format it reads.
    private static IFuzzSession WavSounds() =>
        new Session(
            [
                Wav(format: 1, channels: 1, bits: 8),
                Wav(format: 1, channels: 2, bits: 16),
                Wav(format: 1, channels: 1, bits: 24),
                Wav(format: 1, channels: 2, bits: 32),
                Wav(format: 3, channels: 1, bits: 32),
                Wav(format: 0xFFFE, channels: 2, bits: 16),
            ],
            input => DecodeSound(input, "fuzz.wav")
        );

    private static void DecodeSound(byte[] input, string name)
    {
        // The filter checks the message prefix, so a decoder refusal that does not begin with the
        // name and a colon escapes like any other failure.
        try
        {
            var clip = AudioDecoder.Decode(input, name);
            // Samples are interleaved, so a stereo clip of 601 values would leave a remainder of
            // 1, half a frame.
            if (clip.Samples.Length % clip.Channels != 0)
                throw new InvalidOperationException("a clip that ends inside a frame");
        }
        catch (AudioDecodeException e)
            when (e.Message.StartsWith(name + ": ", StringComparison.Ordinal)) { }
    }

    /// <summary>A few hundred frames of a rising ramp, with a list chunk before the data as many writers put one.</summary>
    private static byte[] Wav(int format, int channels, int bits)
    {
        const int frames = 300;
        int width = bits / 8;
        bool extensible = format == 0xFFFE;
        int fmtSize = extensible ? 40 : 16;
        int dataSize = frames * channels * width;
        // RIFF header, fmt chunk, 12-byte LIST chunk, data header, samples: 16-bit stereo gives 40
        // + 16 + 1200 = 1256 bytes.
        var bytes = new byte[12 + 8 + fmtSize + 8 + 4 + 8 + dataSize];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own eight-byte header.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        var fmt = s[20..];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt[2..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt[4..], 22050);
        BinaryPrimitives.WriteInt32LittleEndian(fmt[8..], 22050 * channels * width);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt[12..], (ushort)(channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt[14..], (ushort)bits);
        if (extensible)
        {
            // The extension is 22 bytes long, and the real format tag, 1 for PCM, opens the
            // subformat field at offset 24.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt[16..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt[24..], 1);
        }
        var list = s[(20 + fmtSize)..];
        "LIST"u8.CopyTo(list);
        BinaryPrimitives.WriteInt32LittleEndian(list[4..], 4);
        "INFO"u8.CopyTo(list[8..]);
        var data = list[12..];
        "data"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data[4..], dataSize);
        var samples = data[8..];
        for (int i = 0; i < frames * channels; i++)
        {
            // Runs from -1 to 0.99 and wraps every 200 values; staying below 1 keeps the 32-bit
            // cast in range.
            float v = (i % 200) / 100f - 1f;
            var at = samples[(i * width)..];
            switch (format, bits)
            {
                // Must come first, or 32-bit float would fall through to the integer default.
                case (3, _):
                    BinaryPrimitives.WriteSingleLittleEndian(at, v);
                    break;
                case (_, 8):
                    // 8-bit WAV is unsigned around 128, so -1 becomes 1 and 0.99 becomes 253.
                    at[0] = (byte)(128 + v * 127);
                    break;
                case (_, 16):
                    BinaryPrimitives.WriteInt16LittleEndian(at, (short)(v * 32767));
                    break;
                case (_, 24):
                    // The low three bytes keep the two's complement sign: -1 gives -8388607,
                    // stored as 01 00 80.
                    int w = (int)(v * 8388607);
                    at[0] = (byte)w;
                    at[1] = (byte)(w >> 8);
                    at[2] = (byte)(w >> 16);
                    break;
                default:
                    BinaryPrimitives.WriteInt32LittleEndian(at, (int)(v * int.MaxValue));
                    break;
            }
        }
        return bytes;
    }
}
