using System.Buffers.Binary;

namespace VxEngine.Audio;

/// <summary>A sound file that cannot be decoded; the message names the file.</summary>
public sealed class AudioDecodeException(string message, Exception? inner = null)
    : Exception(message, inner);

/// <summary>Decodes WAV (PCM 8, 16, 24 or 32-bit, or 32-bit float) and Ogg Vorbis files into 16-bit PCM.</summary>
public static partial class AudioDecoder
{
    /// <summary>Longest sound a file may hold, so that a hostile header cannot ask for an endless buffer.</summary>
    public const int MaxSeconds = 600;

    /// <summary>
    /// Decodes a whole WAV or Ogg Vorbis file into a medium; <paramref name="source"/> names the file in errors. Throws
    /// <see cref="AudioDecodeException"/> for any other format, a broken file, or one longer than <see
    /// cref="MaxSeconds"/>.
    /// </summary>
    public static BankMedia Decode(byte[] bytes, string source)
    {
        if (
            bytes.Length >= 12
            && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8)
            && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)
        )
            return DecodeWav(bytes, source);
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return DecodeOgg(bytes, source);
        throw new AudioDecodeException($"{source}: neither a WAV nor an Ogg Vorbis file");
    }

    private static BankMedia DecodeWav(byte[] bytes, string source)
    {
        var span = bytes.AsSpan();
        int offset = 12;
        int format = 0,
            channels = 0,
            rate = 0,
            bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (offset + 8 <= span.Length)
        {
            var id = span.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(offset + 4, 4));
            offset += 8;
            if (size > (uint)(span.Length - offset))
            {
                // Some writers leave the data size open; take what is there.
                if (id.SequenceEqual("data"u8))
                    size = (uint)(span.Length - offset);
                else
                    throw new AudioDecodeException(
                        $"{source}: chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" runs past the end"
                    );
            }
            var chunk = span.Slice(offset, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new AudioDecodeException($"{source}: the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = chunk;
                haveData = true;
            }
            offset += (int)size + (int)(size & 1);
        }
        if (channels == 0 || !haveData)
            throw new AudioDecodeException($"{source}: no format or no data chunk");
        if (channels is not (1 or 2))
            throw new AudioDecodeException($"{source}: {channels} channels (1 or 2 are played)");
        if (rate is < 8000 or > 192000)
            throw new AudioDecodeException($"{source}: sample rate {rate}");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee)
            throw new AudioDecodeException(
                $"{source}: sample format {format} with {bits} bits is not read"
            );
        int width = bits / 8;
        int count = data.Length / width / channels * channels;
        if (count / channels > (long)rate * MaxSeconds)
            throw new AudioDecodeException($"{source}: longer than {MaxSeconds} s");
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            samples[i] = (ieee, bits) switch
            {
                (true, _) => ToShort(BinaryPrimitives.ReadSingleLittleEndian(s)),
                (_, 8) => (short)((s[0] - 128) << 8),
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (_, 24) => (short)(s[1] | (s[2] << 8)),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
        }
        return new BankMedia
        {
            Channels = channels,
            SampleRate = rate,
            Samples = samples,
        };
    }

    private static short ToShort(float f)
    {
        if (float.IsNaN(f))
            return 0;
        return (short)Math.Clamp(MathF.Round(f * 32767f), -32768f, 32767f);
    }
}
