using System.Numerics;
using VxEngine.Animation;

namespace VxEngine.Animation.Format;

/// <summary>Keys of one vector channel, sampled linearly (or held, when stepped).</summary>
public sealed class VectorKeys(float[] times, Vector3[] values, bool step = false)
{
    /// <summary>Key times in seconds, ascending.</summary>
    public readonly float[] Times = times;

    /// <summary>The value at each key time, in the bone's local space (metres for positions).</summary>
    public readonly Vector3[] Values = values;

    /// <summary>Whether each value holds until the next key instead of blending into it.</summary>
    public readonly bool Step = step;

    /// <summary>
    /// The channel's value at <paramref name="time"/> seconds: the first value before the first key, the last after the
    /// last, else blended (or held when stepped).
    /// </summary>
    public Vector3 Sample(float time)
    {
        int i = KeySearch.Find(Times, time, out float s);
        if (i < 0)
            return Values.Length > 0 ? Values[0] : Vector3.Zero;
        if (i >= Times.Length - 1 || Step)
            return Values[Math.Min(i, Values.Length - 1)];
        return Vector3.Lerp(Values[i], Values[i + 1], s);
    }
}

/// <summary>Keys of one rotation channel, sampled by spherical interpolation (or held, when stepped).</summary>
public sealed class RotationKeys(float[] times, Quaternion[] values, bool step = false)
{
    /// <summary>Key times in seconds, ascending.</summary>
    public readonly float[] Times = times;

    /// <summary>The local rotation at each key time.</summary>
    public readonly Quaternion[] Values = values;

    /// <summary>Whether each rotation holds until the next key instead of blending into it.</summary>
    public readonly bool Step = step;

    /// <summary>
    /// The channel's rotation at <paramref name="time"/> seconds: the first before the first key, the last after the
    /// last, else blended spherically (or held when stepped).
    /// </summary>
    public Quaternion Sample(float time)
    {
        int i = KeySearch.Find(Times, time, out float s);
        if (i < 0)
            return Values.Length > 0 ? Values[0] : Quaternion.Identity;
        if (i >= Times.Length - 1 || Step)
            return Values[Math.Min(i, Values.Length - 1)];
        return Quaternion.Slerp(Values[i], Values[i + 1], s);
    }
}

static class KeySearch
{
    /// <summary>The key at or before the time and the fraction towards the next; -1 before the first key.</summary>
    public static int Find(float[] times, float time, out float fraction)
    {
        fraction = 0f;
        if (times.Length == 0)
            return -1;
        if (time <= times[0])
            return times.Length == 1 ? 0 : -1;
        if (time >= times[^1])
            return times.Length - 1;
        int lo = 0,
            hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        float gap = times[hi] - times[lo];
        fraction = gap > 0f ? (time - times[lo]) / gap : 0f;
        return lo;
    }
}

/// <summary>The channels of one bone, named by its path below the animated object ("Hips/Spine").</summary>
public sealed class BoneTrack(string path)
{
    /// <summary>The bone's path below the animated object ("Hips/Spine"); bones bind to the track by it.</summary>
    public readonly string Path = path;

    /// <summary>Local position keys, or null when the clip leaves the position alone.</summary>
    public VectorKeys? Position;

    /// <summary>Local rotation keys, or null when the clip leaves the rotation alone.</summary>
    public RotationKeys? Rotation;

    /// <summary>Local scale keys, or null when the clip leaves the scale alone.</summary>
    public VectorKeys? Scale;
}

/// <summary>A weight curve (0..100) of one blend shape of the skinned mesh at a path.</summary>
public sealed class BlendShapeTrack(string rendererPath, string shape, AnimationCurve curve)
{
    /// <summary>The path below the animated object of the skinned mesh renderer whose shape is driven.</summary>
    internal readonly string RendererPath = rendererPath;

    /// <summary>The blend shape's name in that renderer's mesh.</summary>
    public readonly string Shape = shape;

    /// <summary>The shape's weight over the clip's time, 0 to 100.</summary>
    public readonly AnimationCurve Curve = curve;
}

/// <summary>A named float that a clip drives; animators report its blended value by name hash.</summary>
public sealed class PropertyTrack(string property, AnimationCurve curve)
{
    /// <summary>The float's name, as scripts ask for it.</summary>
    public readonly string Property = property;

    /// <summary>
    /// The float's name hash (<see cref="AnimatorHash.Of"/>), the key of <c>Animator.GetCurveValue</c>.
    /// </summary>
    public readonly int Hash = AnimatorHash.Of(property);

    /// <summary>The float's value over the clip's time.</summary>
    public readonly AnimationCurve Curve = curve;
}

/// <summary>A call that a clip makes when its time passes <see cref="Time"/> while it is weighted.</summary>
public sealed class AnimationEvent
{
    /// <summary>The clip time in seconds at which the event fires.</summary>
    public float Time;

    /// <summary>
    /// The name of the function the event calls; the listeners of <c>Animator.EventFired</c> dispatch on it.
    /// </summary>
    public string FunctionName = "";

    /// <summary>An integer handed to the function.</summary>
    internal int IntParameter;

    /// <summary>A number handed to the function.</summary>
    internal float FloatParameter;

    /// <summary>A string handed to the function.</summary>
    public string StringParameter = "";
}

/// <summary>
/// Keys for bones, blend shapes and named floats over <see cref="Length"/> seconds, with events at times. Sampling
/// never allocates; bones are bound to tracks by path once per animator.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<BoneTrack> m_Bones = [];
    readonly List<BlendShapeTrack> m_BlendShapes = [];
    readonly List<PropertyTrack> m_Properties = [];
    readonly List<AnimationEvent> m_Events = [];
    int m_Version;

    /// <summary>An empty clip named <paramref name="name"/>, of length 0 and not looping.</summary>
    public AnimationClip(string name = "Clip")
        : base(name) => Loaded.Add(this);

    /// <summary>Every live clip, for tools that count them and their bytes.</summary>
    public static LoadedObjects<AnimationClip> Loaded { get; } = new();

    /// <summary>Bytes the clip's keys and events take in memory (times, values and curve keys).</summary>
    public long KeyBytes
    {
        get
        {
            long bytes = 0;
            foreach (var b in m_Bones)
            {
                if (b.Position is { } p)
                    bytes += p.Times.LongLength * 4 + p.Values.LongLength * 12;
                if (b.Rotation is { } r)
                    bytes += r.Times.LongLength * 4 + r.Values.LongLength * 16;
                if (b.Scale is { } s)
                    bytes += s.Times.LongLength * 4 + s.Values.LongLength * 12;
            }
            unsafe
            {
                foreach (var t in m_BlendShapes)
                    bytes += (long)t.Curve.Length * sizeof(Keyframe);
                foreach (var t in m_Properties)
                    bytes += (long)t.Curve.Length * sizeof(Keyframe);
            }
            return bytes + m_Events.Count * 32L;
        }
    }

    /// <summary>Seconds from the first to the last key; the clip's time runs 0..Length.</summary>
    public float Length { get; set; }

    /// <summary>
    /// The rate the clip was authored at, in frames a second; kept from the source, sampling does not use it.
    /// </summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>Whether times past the end wrap around; otherwise they hold the last pose.</summary>
    public bool IsLooping { get; set; }

    /// <summary>
    /// <see cref="AnimationWrapMode.Loop"/> when the clip loops, else <see cref="AnimationWrapMode.Clamp"/>; setting
    /// any mode but Loop makes it hold its last pose.
    /// </summary>
    public AnimationWrapMode WrapMode
    {
        get => IsLooping ? AnimationWrapMode.Loop : AnimationWrapMode.Clamp;
        set => IsLooping = value == AnimationWrapMode.Loop;
    }

    /// <summary>Memory the clip's keys take, in bytes.</summary>
    public long MemorySize
    {
        get
        {
            long bytes = 64;
            foreach (var b in m_Bones)
                bytes +=
                    (b.Position?.Times.Length ?? 0) * 16
                    + (b.Rotation?.Times.Length ?? 0) * 20
                    + (b.Scale?.Times.Length ?? 0) * 16;
            foreach (var s in m_BlendShapes)
                bytes += s.Curve.Length * 24;
            foreach (var p in m_Properties)
                bytes += p.Curve.Length * 24;
            return bytes;
        }
    }

    /// <summary>The bone tracks, in the order added.</summary>
    public IReadOnlyList<BoneTrack> Bones => m_Bones;

    /// <summary>The blend-shape weight tracks, in the order added.</summary>
    public IReadOnlyList<BlendShapeTrack> BlendShapes => m_BlendShapes;

    /// <summary>The named float tracks, in the order added.</summary>
    public IReadOnlyList<PropertyTrack> Properties => m_Properties;

    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_Events;

    /// <summary>Changes whenever tracks are added, so that bindings made earlier are made again.</summary>
    internal int Version => m_Version;

    /// <summary>Adds an empty track for the bone at <paramref name="path"/> and returns it, to be given keys.</summary>
    public BoneTrack AddBone(string path)
    {
        var track = new BoneTrack(path);
        m_Bones.Add(track);
        m_Version++;
        return track;
    }

    /// <summary>
    /// Adds a weight curve (0 to 100) for blend shape <paramref name="shape"/> of the skinned mesh renderer at
    /// <paramref name="rendererPath"/>.
    /// </summary>
    public void AddBlendShape(string rendererPath, string shape, AnimationCurve curve)
    {
        m_BlendShapes.Add(new BlendShapeTrack(rendererPath, shape, curve));
        m_Version++;
    }

    /// <summary>
    /// Adds a curve for the named float <paramref name="property"/>, which animators report by its hash.
    /// </summary>
    public void AddProperty(string property, AnimationCurve curve)
    {
        m_Properties.Add(new PropertyTrack(property, curve));
        m_Version++;
    }

    /// <summary>Adds an event, kept in time order.</summary>
    public void AddEvent(AnimationEvent e)
    {
        int i = m_Events.Count;
        while (i > 0 && m_Events[i - 1].Time > e.Time)
            i--;
        m_Events.Insert(i, e);
    }

    /// <summary>The clip-local time of an unbounded time: wrapped for a looping clip, clamped otherwise.</summary>
    public float LocalTime(float time)
    {
        if (Length <= 0f)
            return 0f;
        return IsLooping ? AnimationCurve.Repeat(time, Length) : Math.Clamp(time, 0f, Length);
    }

    /// <summary>The local position of the root bone track at a time, or zero when the clip has none.</summary>
    internal Vector3 RootPosition(int rootTrack, float time) =>
        rootTrack >= 0 && m_Bones[rootTrack].Position is { } keys
            ? keys.Sample(LocalTime(time))
            : Vector3.Zero;

    /// <summary>How far the root bone moves from one unbounded time to another, whole loops included.</summary>
    internal Vector3 RootDelta(int rootTrack, float from, float to)
    {
        if (rootTrack < 0 || m_Bones[rootTrack].Position is null || Length <= 0f)
            return Vector3.Zero;
        if (!IsLooping)
            return RootPosition(rootTrack, to) - RootPosition(rootTrack, from);
        float loops = MathF.Floor(to / Length) - MathF.Floor(from / Length);
        var cycle =
            m_Bones[rootTrack].Position!.Sample(Length) - m_Bones[rootTrack].Position!.Sample(0f);
        return RootPosition(rootTrack, to) - RootPosition(rootTrack, from) + cycle * loops;
    }

    internal int FindBone(string path)
    {
        for (int i = 0; i < m_Bones.Count; i++)
            if (string.Equals(m_Bones[i].Path, path, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <summary>
    /// A clip with the same settings and its own copies of the tracks, keys and events: editing the copy leaves this
    /// clip as it was.
    /// </summary>
    protected override EngineObject CreateCopy()
    {
        var copy = new AnimationClip(Name)
        {
            Length = Length,
            FrameRate = FrameRate,
            IsLooping = IsLooping,
        };
        foreach (var b in m_Bones)
            copy.m_Bones.Add(
                new BoneTrack(b.Path)
                {
                    Position = Copy(b.Position),
                    Rotation = b.Rotation is { } r
                        ? new RotationKeys(
                            (float[])r.Times.Clone(),
                            (Quaternion[])r.Values.Clone(),
                            r.Step
                        )
                        : null,
                    Scale = Copy(b.Scale),
                }
            );
        foreach (var s in m_BlendShapes)
            copy.m_BlendShapes.Add(new BlendShapeTrack(s.RendererPath, s.Shape, s.Curve.Copy()));
        foreach (var p in m_Properties)
            copy.m_Properties.Add(new PropertyTrack(p.Property, p.Curve.Copy()));
        foreach (var e in m_Events)
            copy.m_Events.Add(
                new AnimationEvent
                {
                    Time = e.Time,
                    FunctionName = e.FunctionName,
                    IntParameter = e.IntParameter,
                    FloatParameter = e.FloatParameter,
                    StringParameter = e.StringParameter,
                }
            );
        return copy;
    }

    static VectorKeys? Copy(VectorKeys? keys) =>
        keys is null
            ? null
            : new VectorKeys(
                (float[])keys.Times.Clone(),
                (Vector3[])keys.Values.Clone(),
                keys.Step
            );
}
