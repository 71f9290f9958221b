/*
 * Turns animation clips into bytes and back, and parses avatar masks from text; each class hooks
 * its Read into the file system under its own extension. The clip format has no field names or
 * tags, so Write and Read must go through the same fields in the same order, and a change to one
 * needs the same change in the other and a new Version. Read pulls its values through a Reader,
 * whose position moves forward with each value taken. Malformed input ends in a
 * ContentFormatException that carries the path, so the caller gets a whole object or none.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace VxEngine;

/// <summary>
/// Cooked animation clips (".vxclip", see docs/content-formats.md): bone tracks by path, blend-shape and named
/// float curves, and events, in this engine's left-handed space. The content builder writes them from glTF
/// animations and from the sample's seeded code; every count is checked against the bytes before it is used.
/// </summary>
public static class ClipAssets
{
    /// <summary>The file extension of cooked clips.</summary>
    public const string Extension = ".vxclip";

    /// <summary>The first four bytes of a cooked clip ("VXCL", little-endian).</summary>
    public const uint Magic = 0x4C435856; // "VXCL"

    /// <summary>The clip format version this build writes and reads; files of another version are refused.</summary>
    public const ushort Version = 1;
    /// <summary>
    /// Ceiling for the count of bone tracks, blend shapes, float curves or events, each list
    /// checked on its own.
    /// </summary>
    const int MaxTracks = 65536;
    /// <summary>
    /// 4,194,304 keys, applied to each key list separately. The tighter limit is usually the bytes
    /// left, which Reader.Count also checks.
    /// </summary>
    const int MaxKeys = 1 << 22;

    /// <summary>Makes cooked clips loadable through the file system; the host calls it once at start-up.</summary>
    public static void Register() =>
        VxFileSystem.RegisterDecoder(Extension, static (path, bytes) => [Read(path, bytes)]);

    /// <summary>Writes a clip in the cooked format; the content builder and tests use it.</summary>
    public static byte[] Write(AnimationClip clip)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write((ushort)(clip.IsLooping ? 1 : 0));
        Text(w, clip.Name);
        w.Write(clip.Length);
        w.Write(clip.FrameRate);
        w.Write(clip.Bones.Count);
        foreach (var b in clip.Bones)
        {
            Text(w, b.Path);
            // Bits 1, 2 and 4 say which key lists follow; 8, 16 and 32 mark the same three as
            // stepped. A track with stepped position and smooth rotation gives 1 + 2 + 8 = 11. An
            // absent list writes nothing more, so the reader depends on these bits to know what
            // comes next.
            int flags =
                (b.Position != null ? 1 : 0)
                | (b.Rotation != null ? 2 : 0)
                | (b.Scale != null ? 4 : 0)
                | ((b.Position?.Step ?? false) ? 8 : 0)
                | ((b.Rotation?.Step ?? false) ? 16 : 0)
                | ((b.Scale?.Step ?? false) ? 32 : 0);
            w.Write(flags);
            if (b.Position is { } p)
                Vectors(w, p.Times, p.Values);
            if (b.Rotation is { } r)
            {
                // Only the times carry a count; the rotations follow with one per time. Three keys
                // take 4 + 3 * 4 + 3 * 16 = 64 bytes.
                Times(w, r.Times);
                foreach (var q in r.Values)
                {
                    w.Write(q.X);
                    w.Write(q.Y);
                    w.Write(q.Z);
                    w.Write(q.W);
                }
            }
            if (b.Scale is { } s)
                Vectors(w, s.Times, s.Values);
        }
        w.Write(clip.BlendShapes.Count);
        foreach (var s in clip.BlendShapes)
        {
            Text(w, s.RendererPath);
            Text(w, s.Shape);
            Curve(w, s.Curve);
        }
        w.Write(clip.Properties.Count);
        foreach (var p in clip.Properties)
        {
            Text(w, p.Property);
            Curve(w, p.Curve);
        }
        w.Write(clip.Events.Count);
        foreach (var e in clip.Events)
        {
            w.Write(e.Time);
            Text(w, e.FunctionName);
            w.Write(e.IntParameter);
            w.Write(e.FloatParameter);
            Text(w, e.StringParameter);
        }
        // Flushed before the copy, so that the array holds all that the writer was given.
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Writes a two-byte length, then the UTF-8 bytes. The length counts bytes, not characters: "é"
    /// is written as 2.
    /// </summary>
    static void Text(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    static void Times(BinaryWriter w, float[] times)
    {
        w.Write(times.Length);
        foreach (float t in times)
            w.Write(t);
    }

    /// <summary>
    /// Stores no count of its own for the values: the reader takes as many vectors as there were
    /// times, so both arrays must be equally long.
    /// </summary>
    static void Vectors(BinaryWriter w, float[] times, Vector3[] values)
    {
        Times(w, times);
        foreach (var v in values)
        {
            w.Write(v.X);
            w.Write(v.Y);
            w.Write(v.Z);
        }
    }

    /// <summary>
    /// Two wrap modes and a key count, 12 bytes, then 24 bytes a key; Reader.Curve and the minimum
    /// sizes passed to Reader.Count rely on this layout.
    /// </summary>
    static void Curve(BinaryWriter w, AnimationCurve c)
    {
        w.Write((int)c.PreWrapMode);
        w.Write((int)c.PostWrapMode);
        w.Write(c.Length);
        foreach (var k in c.Keys)
        {
            w.Write(k.Time);
            w.Write(k.Value);
            w.Write(k.InTangent);
            w.Write(k.OutTangent);
            w.Write(k.InWeight);
            w.Write(k.OutWeight);
        }
    }

    /// <summary>
    /// Reads a cooked clip; throws <see cref="ContentFormatException"/> naming <paramref name="path"/> when the bytes
    /// break the format.
    /// </summary>
    public static AnimationClip Read(string path, byte[] bytes)
    {
        var r = new Reader(path, bytes);
        if (r.U32() != Magic)
            throw new ContentFormatException(path, "not a cooked clip (bad magic)");
        if (r.U16() != Version)
            throw new ContentFormatException(
                path,
                "a cooked clip of another version: cook it again"
            );
        // Only the exact value 1 means looping; any other value reads as a clip that does not
        // loop.
        bool loop = r.U16() == 1;
        var clip = new AnimationClip(r.Text()) { IsLooping = loop };
        clip.Length = r.Finite();
        clip.FrameRate = r.Finite();
        if (clip.Length < 0f)
            throw new ContentFormatException(path, $"a negative length {clip.Length}");
        // A track takes at least 6 bytes, two for the length of an empty path and four for the
        // flags. With 100 bytes left, 16 tracks pass and 17 are refused, since 17 * 6 = 102.
        int bones = r.Count(MaxTracks, "bone tracks", 6);
        for (int i = 0; i < bones; i++)
        {
            var track = clip.AddBone(r.Text());
            int flags = r.I32();
            if ((flags & 1) != 0)
            {
                var t = r.Times();
                track.Position = new VectorKeys(t, r.Vectors(t.Length), (flags & 8) != 0);
            }
            if ((flags & 2) != 0)
            {
                var t = r.Times();
                // Checked before the array is made, so a short file is refused without allocating
                // for rotations it does not hold.
                r.Need((long)t.Length * 16);
                var q = new Quaternion[t.Length];
                // C# evaluates arguments from left to right, so the four reads take x, y, z, w in
                // the order written. Normalizing brings stored values that are slightly off back
                // to unit length.
                for (int k = 0; k < q.Length; k++)
                    q[k] = Quaternion.Normalize(
                        new Quaternion(r.Finite(), r.Finite(), r.Finite(), r.Finite())
                    );
                track.Rotation = new RotationKeys(t, q, (flags & 16) != 0);
            }
            if ((flags & 4) != 0)
            {
                var t = r.Times();
                track.Scale = new VectorKeys(t, r.Vectors(t.Length), (flags & 32) != 0);
            }
        }
        int shapes = r.Count(MaxTracks, "blend-shape tracks", 14);
        for (int i = 0; i < shapes; i++)
        {
            string renderer = r.Text();
            string shape = r.Text();
            clip.AddBlendShape(renderer, shape, r.Curve());
        }
        // 14 is the least a float curve can take: 2 bytes for an empty name and 12 for a curve
        // without keys.
        int props = r.Count(MaxTracks, "float curves", 14);
        for (int i = 0; i < props; i++)
        {
            string name = r.Text();
            clip.AddProperty(name, r.Curve());
        }
        // 16 bytes is an event with both strings empty: 4 + 2 + 4 + 4 + 2. The initializer below
        // reads in the order its members are listed, so reordering them would break the format.
        int events = r.Count(MaxTracks, "events", 16);
        for (int i = 0; i < events; i++)
            clip.AddEvent(
                new AnimationEvent
                {
                    Time = r.Finite(),
                    FunctionName = r.Text(),
                    IntParameter = r.I32(),
                    FloatParameter = r.Finite(),
                    StringParameter = r.Text(),
                }
            );
        // Leftover bytes mean that the counts and the content disagree, so the clip is refused
        // even though each field could be read.
        if (!r.AtEnd)
            throw new ContentFormatException(path, "bytes after the clip's end");
        return clip;
    }

    /// <summary>
    /// A cursor over the bytes. It is a mutable struct, so a copy would advance separately from the
    /// first; keep one local and call it in file order.
    /// </summary>
    ref struct Reader(string path, byte[] bytes)
    {
        readonly ReadOnlySpan<byte> m_Bytes = bytes;
        int m_At;

        public readonly bool AtEnd => m_At == m_Bytes.Length;

        /// <summary>
        /// Throws unless that many bytes remain, without moving the position. It takes a long so
        /// that callers can multiply a count by an element size without overflow.
        /// </summary>
        public void Need(long count)
        {
            if (count < 0 || count > m_Bytes.Length - m_At)
                throw new ContentFormatException(
                    path,
                    $"ends at byte {m_Bytes.Length}, before byte {m_At + count}: truncated"
                );
        }

        public uint U32()
        {
            Need(4);
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(m_Bytes[m_At..]);
            m_At += 4;
            return v;
        }

        public ushort U16()
        {
            Need(2);
            ushort v = BinaryPrimitives.ReadUInt16LittleEndian(m_Bytes[m_At..]);
            m_At += 2;
            return v;
        }

        public int I32() => (int)U32();

        /// <summary>
        /// NaN and infinities are refused here, so later comparisons, such as the one for key
        /// order, need not allow for them. The message subtracts 4 because I32 has already moved
        /// past the number.
        /// </summary>
        public float Finite()
        {
            float f = BitConverter.Int32BitsToSingle(I32());
            if (!float.IsFinite(f))
                throw new ContentFormatException(
                    path,
                    $"byte {m_At - 4}: a number that is not finite"
                );
            return f;
        }

        /// <summary>
        /// Reads a count and refuses it before anything is allocated or looped over. The minimum
        /// size is only a lower bound for an element, so passing here does not replace the checks
        /// made by the reads that follow.
        /// </summary>
        public int Count(int max, string what, int minBytesEach)
        {
            int n = I32();
            if (n < 0 || n > max || (long)n * minBytesEach > m_Bytes.Length - m_At)
                throw new ContentFormatException(
                    path,
                    $"{n} {what}: negative, more than {max}, or more than the file holds"
                );
            return n;
        }

        public string Text()
        {
            int length = U16();
            Need(length);
            string s = Encoding.UTF8.GetString(m_Bytes.Slice(m_At, length));
            m_At += length;
            return s;
        }

        public float[] Times()
        {
            int n = Count(MaxKeys, "keys", 4);
            var t = new float[n];
            for (int i = 0; i < n; i++)
            {
                t[i] = Finite();
                // Equal neighbours pass, so two keys may share a time; only a step backwards is
                // refused. Times 0, 0.5, 0.5 are accepted, and 0, 0.5, 0.4 fails at key 2.
                if (i > 0 && t[i] < t[i - 1])
                    throw new ContentFormatException(path, $"key times go back at key {i}");
            }
            return t;
        }

        public Vector3[] Vectors(int n)
        {
            Need((long)n * 12);
            var v = new Vector3[n];
            for (int i = 0; i < n; i++)
                v[i] = new Vector3(Finite(), Finite(), Finite());
            return v;
        }

        public AnimationCurve Curve()
        {
            var pre = (AnimationWrapMode)I32();
            var post = (AnimationWrapMode)I32();
            int n = Count(MaxKeys, "curve keys", 24);
            var keys = new Keyframe[n];
            // The two tangents skip the finite check, so infinite ones get through; time, value
            // and weights must be finite.
            for (int i = 0; i < n; i++)
                keys[i] = new Keyframe(
                    Finite(),
                    Finite(),
                    BitConverter.Int32BitsToSingle(I32()),
                    BitConverter.Int32BitsToSingle(I32()),
                    Finite(),
                    Finite()
                );
            return new AnimationCurve(keys) { PreWrapMode = pre, PostWrapMode = post };
        }
    }
}

/// <summary>
/// Avatar masks (".mask"): one line a bone path below the animated object, then "on" or "off"; "#" starts a
/// comment. A layer with the mask changes only the bones it lets through.
/// </summary>
public static class MaskAssets
{
    /// <summary>The file extension of avatar mask files.</summary>
    public const string Extension = ".mask";

    /// <summary>Makes avatar masks loadable through the file system; the host calls it once at start-up.</summary>
    public static void Register() =>
        VxFileSystem.RegisterDecoder(
            Extension,
            static (path, bytes) => [Read(path, Encoding.UTF8.GetString(bytes))]
        );

    /// <summary>
    /// Reads an avatar mask from its text, named after the file; throws <see cref="ContentFormatException"/> naming
    /// <paramref name="path"/> and the line when a line is not a path and "on" or "off".
    /// </summary>
    public static AvatarMask Read(string path, string text)
    {
        var mask = new AvatarMask(System.IO.Path.GetFileNameWithoutExtension(path));
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so the number in the message
            // matches the line in the file.
            line++;
            // Also drops the carriage return that a Windows line end leaves after the split.
            var s = raw.Trim();
            if (s.Length == 0 || s.StartsWith('#'))
                continue;
            // Splitting at the last space lets a path contain spaces: "Hips/Left Hand off" gives
            // "Hips/Left Hand" and "off". Without a space the word stays empty and the line is
            // refused, so the slice below never sees a negative index.
            int space = s.LastIndexOf(' ');
            string word = space < 0 ? "" : s[(space + 1)..];
            if (word != "on" && word != "off")
                throw new ContentFormatException(path, $"line {line}: a bone path, then on or off");
            // A path named twice keeps the later line's value, because SetPath replaces the entry.
            mask.SetPath(s[..space].Trim(), word == "on");
        }
        // Text with only blank lines and comments gives a mask without entries, which lets every
        // bone through.
        return mask;
    }
}
