using System.Buffers.Binary;
using NVorbis;

namespace VxEngine.Audio;

// Ogg Vorbis. The Vorbis reader trusts the file it is given: on some damaged pages it reads on at the end of the
// stream for ever. So the page structure is walked first, and the reader then reads through a stream that refuses
// to be read past what a sound of that size can need.
public static partial class AudioDecoder
{
    /// <summary>Sample frames a byte of Vorbis can decode to: a packet of one byte and its lacing value, at most half of the longest block (8192).</summary>
    private const int FramesPerByte = 2048;

    private static BankMedia DecodeOgg(byte[] bytes, string source)
    {
        long lastGranule = CheckPages(bytes, source);
        try
        {
            using var reader = new VorbisReader(
                new BoundedStream(bytes, source),
                closeOnDispose: true
            );
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels is not (1 or 2))
                throw new AudioDecodeException(
                    $"{source}: {channels} channels (1 or 2 are played)"
                );
            if (rate is < 8000 or > 192000)
                throw new AudioDecodeException($"{source}: sample rate {rate}");
            if (lastGranule > (long)rate * MaxSeconds)
                throw new AudioDecodeException($"{source}: longer than {MaxSeconds} s");
            long limit = Math.Min((long)rate * MaxSeconds, (long)bytes.Length * FramesPerByte);
            limit *= channels;
            var samples = new List<short>((int)Math.Min(lastGranule * channels, limit));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + read > limit)
                    throw new AudioDecodeException(
                        $"{source}: decodes to more sound than its {bytes.Length} bytes can hold"
                    );
                for (int i = 0; i < read; i++)
                    samples.Add(ToShort(buffer[i]));
            }
            return new BankMedia
            {
                Channels = channels,
                SampleRate = rate,
                Samples = samples.ToArray(),
            };
        }
        catch (AudioDecodeException)
        {
            throw;
        }
        catch (Exception e)
            when (e
                    is InvalidDataException
                        or ArgumentException
                        or IndexOutOfRangeException
                        or EndOfStreamException
                        or InvalidOperationException
                        or NotSupportedException
                        or OverflowException
            )
        {
            throw new AudioDecodeException(
                $"{source}: not a readable Ogg Vorbis file: {e.Message}",
                e
            );
        }
    }

    /// <summary>
    /// Walks the pages: one logical stream from its first page to its last, each page whole and right after the
    /// one before, nothing after the last, and granule positions that never go back. Returns the last granule
    /// position, the length in sample frames.
    /// </summary>
    private static long CheckPages(byte[] bytes, string source)
    {
        var span = bytes.AsSpan();
        int offset = 0,
            page = 0;
        uint serial = 0;
        long granule = 0;
        bool ended = false;
        while (offset < span.Length)
        {
            if (ended)
                throw new AudioDecodeException(
                    $"{source}: bytes after the page that ends the stream, at {offset}"
                );
            if (span.Length - offset < 27 || !span.Slice(offset, 4).SequenceEqual("OggS"u8))
                throw new AudioDecodeException($"{source}: page {page} at {offset} is not a page");
            var header = span.Slice(offset, 27);
            if (header[4] != 0)
                throw new AudioDecodeException(
                    $"{source}: page {page}: Ogg version {header[4]} is not read"
                );
            byte flags = header[5];
            if ((flags & ~7) != 0)
                throw new AudioDecodeException($"{source}: page {page}: unknown flags {flags}");
            bool first = (flags & 2) != 0;
            if (first != (page == 0))
                throw new AudioDecodeException(
                    page == 0
                        ? $"{source}: the first page does not begin a stream"
                        : $"{source}: page {page} begins a second stream"
                );
            long position = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
            if (page == 0)
                serial = pageSerial;
            else if (pageSerial != serial)
                throw new AudioDecodeException($"{source}: page {page} belongs to another stream");
            // -1: no packet ends on this page.
            if (position != -1)
            {
                if (position < granule)
                    throw new AudioDecodeException(
                        $"{source}: page {page}: granule position {position} goes back from {granule}"
                    );
                granule = position;
            }
            int segments = header[26];
            if (span.Length - offset - 27 < segments)
                throw new AudioDecodeException(
                    $"{source}: page {page}: its segment table runs past the end"
                );
            int body = 0;
            foreach (byte lacing in span.Slice(offset + 27, segments))
                body += lacing;
            offset += 27 + segments;
            if (span.Length - offset < body)
                throw new AudioDecodeException($"{source}: page {page} runs past the end");
            offset += body;
            ended = (flags & 4) != 0;
            page++;
        }
        if (page == 0)
            throw new AudioDecodeException($"{source}: no pages");
        if (granule > (long)span.Length * FramesPerByte)
            throw new AudioDecodeException(
                $"{source}: granule position {granule} is more sound than {span.Length} bytes can hold"
            );
        return granule;
    }

    /// <summary>
    /// The file's bytes as the Vorbis reader reads them, with a bound on what it may ask: a few reads at the end,
    /// and all bytes twice over (it seeks back to look for the last page).
    /// </summary>
    private sealed class BoundedStream(byte[] bytes, string source) : Stream
    {
        private const int ReadsAtEnd = 64;
        private readonly MemoryStream m_Inner = new(bytes, writable: false);
        private long m_Read;
        private int m_ReadsAtEnd;

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => m_Inner.Length;

        public override long Position
        {
            get => m_Inner.Position;
            set => m_Inner.Position = value;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = m_Inner.Read(buffer, offset, count);
            m_Read += n;
            if (n == 0 && count > 0 && ++m_ReadsAtEnd > ReadsAtEnd)
                throw new AudioDecodeException(
                    $"{source}: the Vorbis stream cannot be read to an end"
                );
            if (m_Read > 2L * bytes.Length + 65536)
                throw new AudioDecodeException(
                    $"{source}: the Vorbis stream reads its {bytes.Length} bytes over and over"
                );
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => m_Inner.Seek(offset, origin);

        public override void Flush() { }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) =>
            throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                m_Inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
