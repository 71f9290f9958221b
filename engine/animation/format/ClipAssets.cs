/*
 * Turns an AnimationClip into one flat run of little-endian bytes and back. Write and Read mirror
 * each other step by step: header, bone tracks, blend shapes, float curves, events. The format
 * holds no tags or offsets, so a field is known only by its place, and a change of order or width
 * on one side must be matched on the other. The private helpers come in pairs of the same name,
 * one taking the writer and one the reader, which is handed on by ref so that Read goes on where
 * the helper stopped. Register ties Read to the file extension; no state is kept between calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using VxEngine.Animation;
using VxEngine.Content;

namespace VxEngine.Animation.Format;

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
    /// Applied separately to the bone tracks, blend-shape tracks, float curves and events of a
    /// clip, not to their sum.
    /// </summary>
    const int MaxTracks = 65536;
    /// <summary>
    /// 4,194,304, the cap for one key list: a single bone channel or a single curve.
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
            // The low three bits say which channels follow, the next three whether each of those
            // is stepped. A stepped position with a smooth rotation and no scale gives 1 + 2 + 8 =
            // 11. Presence is tested here just as it is for the payloads below, so the word and
            // the data after it agree.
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
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The two-byte prefix counts UTF-8 bytes, not characters: "é" is written as 2 and then two
    /// bytes. An empty string is the prefix alone.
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
    /// All times go first, then all values. Only the times carry a count, so both arrays must have
    /// the same length, or the reader takes the following bytes for the wrong field.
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
    /// Takes 12 bytes for the modes and the count, then 24 a key. Infinite tangents, which mark
    /// stepped keys, are written like other floats and keep their bits.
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
        var r = new CookedReader(path, bytes);
        if (r.U32() != Magic)
            throw new ContentFormatException(path, "not a cooked clip (bad magic)");
        if (r.U16() != Version)
            throw new ContentFormatException(
                path,
                "a cooked clip of another version: cook it again"
            );
        bool loop = r.Flags(1, "the loop word") == 1;
        var clip = new AnimationClip(r.Text()) { IsLooping = loop };
        clip.Length = r.Finite();
        clip.FrameRate = r.Finite();
        if (clip.Length < 0f)
            throw new ContentFormatException(path, $"a negative length {clip.Length}");
        // The last argument is the fewest bytes an item takes. A bone with an empty path and no
        // channels is 6: a 2-byte text prefix and the 4-byte flags.
        int bones = r.Count(MaxTracks, "bone tracks", 6);
        for (int i = 0; i < bones; i++)
        {
            var track = clip.AddBone(r.Text());
            int flags = r.I32();
            if ((flags & 1) != 0)
            {
                var t = Times(ref r);
                track.Position = new VectorKeys(t, Vectors(ref r, t.Length), (flags & 8) != 0);
            }
            if ((flags & 2) != 0)
            {
                var t = Times(ref r);
                // Four floats a key are asked for before the array is made, so a large key count
                // in a short file does not lead to a large allocation.
                r.Need((long)t.Length * 16);
                var q = new Quaternion[t.Length];
                for (int k = 0; k < q.Length; k++)
                    q[k] = r.Rotation();
                track.Rotation = new RotationKeys(t, q, (flags & 16) != 0);
            }
            if ((flags & 4) != 0)
            {
                var t = Times(ref r);
                track.Scale = new VectorKeys(t, Vectors(ref r, t.Length), (flags & 32) != 0);
            }
        }
        int shapes = r.Count(MaxTracks, "blend-shape tracks", 14);
        for (int i = 0; i < shapes; i++)
        {
            string renderer = r.Text();
            string shape = r.Text();
            clip.AddBlendShape(renderer, shape, Curve(ref r));
        }
        // 14 is a 2-byte prefix for an empty name and the 12 bytes of a curve without keys.
        int props = r.Count(MaxTracks, "float curves", 14);
        for (int i = 0; i < props; i++)
        {
            string name = r.Text();
            clip.AddProperty(name, Curve(ref r));
        }
        int events = r.Count(MaxTracks, "events", 16);
        // The initializers run in the order written, and each one moves the reader on, so they
        // must stay in the order Write uses; sorting them by name would mix up the fields.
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
        // Reading must use up the bytes exactly. Leftovers mean that the counts or flags do not
        // describe the data, even if each field read well by itself.
        if (!r.AtEnd)
            throw new ContentFormatException(path, "bytes after the clip's end");
        return clip;
    }

    /// <summary>
    /// Equal neighbours pass, so a track may jump at one time: 0, 1, 1 is accepted, while 0, 2, 1
    /// throws at key 2.
    /// </summary>
    static float[] Times(ref CookedReader r)
    {
        int n = r.Count(MaxKeys, "keys", 4);
        var t = new float[n];
        for (int i = 0; i < n; i++)
        {
            t[i] = r.Finite();
            if (i > 0 && t[i] < t[i - 1])
                throw new ContentFormatException(r.Path, $"key times go back at key {i}");
        }
        return t;
    }

    /// <summary>
    /// n comes from the times read just before, since the values carry no count of their own.
    /// </summary>
    static Vector3[] Vectors(ref CookedReader r, int n)
    {
        r.Need((long)n * 12);
        var v = new Vector3[n];
        for (int i = 0; i < n; i++)
            v[i] = r.Vector3();
        return v;
    }

    /// <summary>
    /// Key order is not checked here as it is for bone tracks, because the AnimationCurve
    /// constructor sorts the keys by time.
    /// </summary>
    static AnimationCurve Curve(ref CookedReader r)
    {
        // The cast accepts numbers outside the enum; when evaluated, a mode other than Loop or
        // PingPong clamps.
        var pre = (AnimationWrapMode)r.I32();
        var post = (AnimationWrapMode)r.I32();
        int n = r.Count(MaxKeys, "curve keys", 24);
        var keys = new Keyframe[n];
        // The tangents are taken as raw bits instead of through Finite because infinity has a
        // meaning there: AnimationCurve then holds the earlier key's value up to the next key. The
        // arguments are evaluated left to right, which matches the order in which Curve writes
        // them.
        for (int i = 0; i < n; i++)
            keys[i] = new Keyframe(
                r.Finite(),
                r.Finite(),
                BitConverter.Int32BitsToSingle(r.I32()),
                BitConverter.Int32BitsToSingle(r.I32()),
                r.Finite(),
                r.Finite()
            );
        return new AnimationCurve(keys) { PreWrapMode = pre, PostWrapMode = post };
    }
}
