/*
 * Turns a SoundBank into the bytes of a bank file and back. Write puts the fields out one after
 * another without tags or record sizes, so Read must take them in exactly the same order and
 * widths; a change to one needs the same change to the other and a new Version. Read checks the
 * magic, the checksum and the version before it builds records, then takes each field through
 * Reader, a cursor that checks bounds and throws SoundBankException naming the source and byte
 * offset. Counts are compared with the bytes left before arrays are allocated from them.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace VxEngine.Audio;

/// <summary>A bank file that cannot be read; the message names the bank and what is wrong.</summary>
public sealed class SoundBankException(string message) : Exception(message);

/// <summary>
/// The bank file: "VXBK", version, the bank's id and name, then its media, nodes, events and buses, little-endian,
/// and a CRC-32 of everything before it. docs/content-formats.md gives the layout.
/// </summary>
public static class SoundBankFormat
{
    /// <summary>The version this engine writes and reads; a file of another version is refused.</summary>
    public const ushort Version = 1;
    private static ReadOnlySpan<byte> Magic => "VXBK"u8;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and enforced both when writing and when reading.
    /// </summary>
    private const int MaxString = 1024;

    /// <summary>
    /// The bytes of a bank file holding <paramref name="bank"/>, CRC included; <see cref="Read"/> reads them back.
    /// </summary>
    public static byte[] Write(SoundBank bank)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the checksum is taken; leaveOpen keeps the stream
        // usable for that and for the append.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // The span overload writes the four raw bytes with no length prefix.
            w.Write(Magic);
            w.Write(Version);
            // Two zero bytes that Read takes and ignores.
            w.Write((ushort)0);
            w.Write(bank.Id);
            WriteString(w, bank.Name);
            w.Write(bank.Media.Count);
            foreach (var m in bank.Media)
            {
                w.Write(m.Id);
                WriteString(w, m.Name);
                w.Write((byte)m.Channels);
                w.Write(m.SampleRate);
                // Counts samples of all channels, not frames: 100 stereo frames store 200 here and
                // take 400 bytes.
                w.Write(m.Samples.Length);
                foreach (short s in m.Samples)
                    w.Write(s);
            }
            w.Write(bank.Nodes.Count);
            foreach (var n in bank.Nodes)
            {
                w.Write(n.Id);
                WriteString(w, n.Name);
                w.Write((byte)n.Kind);
                // One bit for each flag: a looping music sound that is not 3D gives 1 | 4 = 5.
                w.Write((byte)((n.Loop ? 1 : 0) | (n.Is3D ? 2 : 0) | (n.Music ? 4 : 0)));
                w.Write(n.Volume);
                w.Write(n.Pitch);
                w.Write(n.MinDistance);
                w.Write(n.MaxDistance);
                w.Write(n.Media);
                w.Write((ushort)n.Localized.Length);
                foreach (var l in n.Localized)
                {
                    w.Write(l.Language);
                    w.Write(l.Media);
                }
                w.Write(n.Group);
                w.Write(n.DefaultChild);
                w.Write((ushort)n.Children.Length);
                foreach (var c in n.Children)
                {
                    w.Write(c.Value);
                    w.Write(c.Node);
                }
                w.Write(n.Slot);
            }
            w.Write(bank.Events.Count);
            foreach (var e in bank.Events)
            {
                w.Write(e.Id);
                WriteString(w, e.Name);
                w.Write((ushort)e.Actions.Length);
                foreach (var a in e.Actions)
                {
                    w.Write((byte)a.Kind);
                    w.Write(a.Target);
                    w.Write(a.Value);
                    w.Write(a.Amount);
                    w.Write(a.FadeMs);
                }
            }
            w.Write(bank.Buses.Count);
            foreach (var b in bank.Buses)
            {
                w.Write(b.Id);
                WriteString(w, b.Name);
                w.Write(b.DecayTime);
                w.Write(b.Gain);
                w.Write(b.Density);
                w.Write(b.Diffusion);
            }
        }
        // GetBuffer avoids a copy but may be longer than what was written, so the slice stops at
        // Length.
        uint crc = Crc32.HashToUInt32(stream.GetBuffer().AsSpan(0, (int)stream.Length));
        stream.Write(BitConverter.GetBytes(crc));
        return stream.ToArray();
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        // A char takes at most 3 bytes in UTF-8, so a name over the limit has at least 342 chars
        // and the cut at 32 stays in range.
        if (bytes.Length > MaxString)
            throw new ArgumentException($"name \"{s[..32]}...\" is longer than {MaxString} bytes");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads a bank; <paramref name="source"/> names it in errors.</summary>
    public static SoundBank Read(ReadOnlySpan<byte> bytes, string source)
    {
        if (bytes.Length < 16 || !bytes[..4].SequenceEqual(Magic))
            throw new SoundBankException($"{source}: not a sound bank");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        // Checked before any field is parsed, so a damaged file is reported as such and not as
        // some odd value.
        if (Crc32.HashToUInt32(bytes[..^4]) != stored)
            throw new SoundBankException($"{source}: the bank is damaged (checksum mismatch)");
        // Leaving out the checksum makes Remaining count record bytes alone, which the final check
        // for leftovers relies on.
        var r = new Reader(bytes[..^4], source);
        r.Skip(4);
        ushort version = r.U16();
        if (version != Version)
            throw new SoundBankException(
                $"{source}: bank version {version}, this client reads {Version}"
            );
        r.U16();
        // Initialisers run in written order, so the order of members here and in the records below
        // is the file's order.
        var bank = new SoundBank { Id = r.U32(), Name = r.Str() };
        // The smallest medium is 15 bytes: id, length of an empty name, channels, rate and sample
        // count.
        int media = r.Count(4 + 2 + 1 + 4 + 4);
        for (int i = 0; i < media; i++)
        {
            var m = new BankMedia { Id = r.U32(), Name = r.Str() };
            m.Channels = r.U8();
            // Must come before the sample count check, whose modulo would divide by zero for 0
            // channels.
            if (m.Channels is not (1 or 2))
                r.Fail($"medium \"{m.Name}\" has {m.Channels} channels");
            m.SampleRate = r.I32();
            if (m.SampleRate is < 8000 or > 192000)
                r.Fail($"medium \"{m.Name}\" has a sample rate of {m.SampleRate}");
            int samples = r.I32();
            // Runs before the allocation. The long product matters: 1,500,000,000 samples need
            // 3,000,000,000 bytes, which overflows an int.
            if (samples < 0 || samples % m.Channels != 0 || (long)samples * 2 > r.Remaining)
                r.Fail($"medium \"{m.Name}\" claims {samples} samples");
            m.Samples = new short[samples];
            r.Shorts(m.Samples);
            bank.Media.Add(m);
        }
        // The smallest node is 44 bytes: empty name, no languages and no children. Adding a field
        // to the record changes this sum.
        int nodes = r.Count(4 + 2 + 2 + 16 + 4 + 2 + 8 + 2 + 4);
        for (int i = 0; i < nodes; i++)
        {
            var n = new SoundNode { Id = r.U32(), Name = r.Str() };
            byte kind = r.U8();
            // Relies on the kinds running from 0 without gaps and External being the last; a kind
            // added after it must move this bound.
            if (kind > (byte)SoundNodeKind.External)
                r.Fail($"node \"{n.Name}\" has unknown kind {kind}");
            n.Kind = (SoundNodeKind)kind;
            byte flags = r.U8();
            n.Loop = (flags & 1) != 0;
            n.Is3D = (flags & 2) != 0;
            n.Music = (flags & 4) != 0;
            // A value out of range refuses the whole bank; it is not clamped.
            n.Volume = r.F32(0f, 16f);
            n.Pitch = r.F32(0.05f, 8f);
            n.MinDistance = r.F32(0f, 1e6f);
            n.MaxDistance = r.F32(0f, 1e6f);
            n.Media = r.U32();
            n.Localized = new LocalizedMedia[r.Count16(8)];
            // Arguments are evaluated left to right, so the language is read before the medium, as
            // Write stores them.
            for (int k = 0; k < n.Localized.Length; k++)
                n.Localized[k] = new LocalizedMedia(r.U32(), r.U32());
            n.Group = r.U32();
            n.DefaultChild = r.U32();
            n.Children = new SoundChild[r.Count16(8)];
            for (int k = 0; k < n.Children.Length; k++)
                n.Children[k] = new SoundChild(r.U32(), r.U32());
            n.Slot = r.U32();
            bank.Nodes.Add(n);
        }
        int events = r.Count(4 + 2 + 2);
        for (int i = 0; i < events; i++)
        {
            var e = new SoundEventDef { Id = r.U32(), Name = r.Str() };
            // An action takes 17 bytes: one for its kind and four each for target, value, amount
            // and fade.
            e.Actions = new SoundAction[r.Count16(17)];
            for (int k = 0; k < e.Actions.Length; k++)
            {
                byte kind = r.U8();
                if (kind > (byte)SoundActionKind.SetParameter)
                    r.Fail($"event \"{e.Name}\" has unknown action {kind}");
                e.Actions[k] = new SoundAction
                {
                    Kind = (SoundActionKind)kind,
                    Target = r.U32(),
                    Value = r.U32(),
                    Amount = r.F32(-1e9f, 1e9f),
                    FadeMs = r.I32(),
                };
                if (e.Actions[k].FadeMs is < 0 or > 600_000)
                    r.Fail($"event \"{e.Name}\" has a fade of {e.Actions[k].FadeMs} ms");
            }
            bank.Events.Add(e);
        }
        int buses = r.Count(4 + 2 + 16);
        for (int i = 0; i < buses; i++)
        {
            bank.Buses.Add(
                new AuxBusDef
                {
                    Id = r.U32(),
                    Name = r.Str(),
                    DecayTime = r.F32(0.1f, 20f),
                    Gain = r.F32(0f, 1f),
                    Density = r.F32(0f, 1f),
                    Diffusion = r.F32(0f, 1f),
                }
            );
        }
        // Leftover bytes mean that the counts and the content disagree, so the bank is refused
        // even though its checksum matched.
        if (r.Remaining != 0)
            r.Fail($"{r.Remaining} bytes after the last record");
        // Ids are returned as stored; whether a node, medium or event they name exists is not
        // looked up here.
        return bank;
    }

    /// <summary>
    /// Holds a span, so it must live on the stack. Passing it by value would copy the offset, and
    /// reads on the copy would not advance the caller's.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes, string source)
    {
        private readonly ReadOnlySpan<byte> m_Bytes = bytes;
        /// <summary>
        /// Stays between 0 and the length, because Take alone moves it, after its check.
        /// </summary>
        private int m_Offset;

        public readonly int Remaining => m_Bytes.Length - m_Offset;

        /// <summary>
        /// Ends the read by throwing. The offset is the one after the last field taken, so a bad
        /// kind byte at 50 is reported at byte 51.
        /// </summary>
        public readonly void Fail(string what) =>
            throw new SoundBankException($"{source}: {what} (at byte {m_Offset})");

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with Remaining avoids adding n to the offset, a sum that could overflow.
            if (n < 0 || n > Remaining)
                Fail("the bank ends early");
            var span = m_Bytes.Slice(m_Offset, n);
            m_Offset += n;
            return span;
        }

        public void Skip(int n) => Take(n);

        public byte U8() => Take(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float F32(float min, float max)
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            // Written as a negation so that NaN fails too: its comparisons are false, and testing
            // f < min || f > max would let it through.
            if (!(f >= min && f <= max))
                Fail($"value {f} outside {min}..{max}");
            return f;
        }

        public string Str()
        {
            int n = U16();
            if (n > MaxString)
                Fail($"a name of {n} bytes");
            // Bytes that are not valid UTF-8 become replacement characters and do not throw.
            return Encoding.UTF8.GetString(Take(n));
        }

        /// <summary>A record count, checked against the bytes its smallest records would need.</summary>
        public int Count(int minRecordBytes)
        {
            int n = I32();
            // For example, 1,000 nodes of at least 44 bytes need 44,000 bytes left. The product is
            // long because a large count would overflow an int.
            if (n < 0 || (long)n * minRecordBytes > Remaining)
                Fail($"a count of {n} records");
            return n;
        }

        /// <summary>
        /// The 16-bit form of Count for lists inside a record; the value cannot be negative, so the
        /// upper check is enough.
        /// </summary>
        public int Count16(int minRecordBytes)
        {
            int n = U16();
            if ((long)n * minRecordBytes > Remaining)
                Fail($"a count of {n} entries");
            return n;
        }

        public void Shorts(short[] target)
        {
            // Takes the whole block at once, so running short fails before any sample is stored.
            var src = Take(target.Length * 2);
            for (int i = 0; i < target.Length; i++)
                target[i] = BinaryPrimitives.ReadInt16LittleEndian(src.Slice(i * 2, 2));
        }
    }
}
