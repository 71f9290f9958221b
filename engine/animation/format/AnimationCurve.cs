using VxEngine.Animation;

namespace VxEngine.Animation.Format;

/// <summary>What a curve or clip does outside its keys; the numbers are stored in content.</summary>
public enum AnimationWrapMode
{
    /// <summary>Taken as <see cref="Clamp"/>.</summary>
    Default = 0,

    /// <summary>The same as <see cref="Clamp"/>: hold the first or last key's value.</summary>
    Once = 1,

    /// <summary>Hold the first or last key's value.</summary>
    Clamp = 1,

    /// <summary>Repeat the keys from the start.</summary>
    Loop = 2,

    /// <summary>Run the keys forwards, then backwards, and again.</summary>
    PingPong = 4,

    /// <summary>The same as <see cref="Clamp"/> for curves; a clip holds its last pose.</summary>
    ClampForever = 8,
}

/// <summary>One key of a curve: its time and value, the slopes either side and, for weighted keys, how far they reach.</summary>
public struct Keyframe(
    float time,
    float value,
    float inTangent = 0f,
    float outTangent = 0f,
    float inWeight = 1f / 3f,
    float outWeight = 1f / 3f
)
{
    /// <summary>The key's time in seconds.</summary>
    public float Time = time;

    /// <summary>The curve's value at the key.</summary>
    public float Value = value;

    /// <summary>The slope arriving at the key, in value units a second.</summary>
    public float InTangent = inTangent;

    /// <summary>The slope leaving the key, in value units a second.</summary>
    public float OutTangent = outTangent;

    /// <summary>
    /// How far the incoming handle reaches, as a fraction of the gap to the previous key; 1/3 is unweighted.
    /// </summary>
    public float InWeight = inWeight;

    /// <summary>
    /// How far the outgoing handle reaches, as a fraction of the gap to the next key; 1/3 is unweighted.
    /// </summary>
    public float OutWeight = outWeight;
}

/// <summary>
/// A float over time through keys with tangents. Between two keys the curve is a cubic: plain Hermite when both
/// weights are a third of the gap (the unweighted case), else the Bézier whose handles reach the given fraction
/// of the gap, solved for time.
/// </summary>
public sealed class AnimationCurve
{
    const float Third = 1f / 3f;
    Keyframe[] m_Keys;

    /// <summary>
    /// A curve through a copy of <paramref name="keys"/>, sorted by time; the caller's array is left as it was.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        m_Keys = Sorted(keys);
    }

    /// <summary>What the curve does before its first key; clamps by default.</summary>
    public AnimationWrapMode PreWrapMode { get; set; } = AnimationWrapMode.Clamp;

    /// <summary>What the curve does after its last key; clamps by default.</summary>
    public AnimationWrapMode PostWrapMode { get; set; } = AnimationWrapMode.Clamp;

    /// <summary>Number of keys.</summary>
    public int Length => m_Keys.Length;

    /// <summary>The keys, in time order.</summary>
    public ReadOnlySpan<Keyframe> Keys => m_Keys;

    /// <summary>Replaces the keys with a copy of <paramref name="keys"/>, sorted by time.</summary>
    public void SetKeys(Keyframe[] keys)
    {
        m_Keys = Sorted(keys);
    }

    /// <summary>A curve with the same keys and wrap modes that changes apart from this one.</summary>
    internal AnimationCurve Copy() =>
        new(m_Keys) { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };

    // A copy: a caller that edits or reuses its array afterwards must not reorder or change the curve. Sorted
    // stably, so two keys at one time (a step) stay in the order given; keys mostly come in order already.
    static Keyframe[] Sorted(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0)
            return [];
        var copy = (Keyframe[])keys.Clone();
        for (int i = 1; i < copy.Length; i++)
        {
            var key = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].Time.CompareTo(key.Time) > 0)
            {
                copy[j + 1] = copy[j];
                j--;
            }
            copy[j + 1] = key;
        }
        return copy;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>
    /// The curve's value at <paramref name="time"/> seconds, wrapped by the modes outside the keys; 0 without keys, the
    /// first key's value for one key or a time that is not finite.
    /// </summary>
    public float Evaluate(float time)
    {
        var keys = m_Keys;
        if (keys.Length == 0)
            return 0f;
        if (keys.Length == 1 || !float.IsFinite(time))
            return keys[0].Value;
        float start = keys[0].Time,
            end = keys[^1].Time;
        if (time < start)
            time = Wrap(time, start, end, PreWrapMode);
        else if (time > end)
            time = Wrap(time, start, end, PostWrapMode);
        if (time <= start)
            return keys[0].Value;
        if (time >= end)
            return keys[^1].Value;
        int lo = 0,
            hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        return Segment(in keys[lo], in keys[hi], time);
    }

    static float Wrap(float time, float start, float end, AnimationWrapMode mode)
    {
        float length = end - start;
        if (length <= 0f)
            return start;
        switch (mode)
        {
            case AnimationWrapMode.Loop:
                return start + Repeat(time - start, length);
            case AnimationWrapMode.PingPong:
                float t = Repeat(time - start, length * 2f);
                return start + (t > length ? length * 2f - t : t);
            default:
                return Math.Clamp(time, start, end);
        }
    }

    internal static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f)
            return a.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value; // a stepped key holds its value to the next one
        float wa = a.OutWeight,
            wb = b.InWeight;
        if (MathF.Abs(wa - Third) < 1e-4f && MathF.Abs(wb - Third) < 1e-4f)
        {
            float s = (time - a.Time) / dt;
            float s2 = s * s,
                s3 = s2 * s;
            float h00 = 2f * s3 - 3f * s2 + 1f,
                h10 = s3 - 2f * s2 + s,
                h01 = -2f * s3 + 3f * s2,
                h11 = s3 - s2;
            return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
        }
        // Weighted: Bézier control points in (time, value); find the parameter whose time matches.
        float x1 = wa,
            y1 = a.Value + a.OutTangent * wa * dt;
        float x2 = 1f - wb,
            y2 = b.Value - b.InTangent * wb * dt;
        float x = (time - a.Time) / dt;
        float u = x;
        for (int i = 0; i < 8; i++)
        {
            float bx = Bezier(0f, x1, x2, 1f, u) - x;
            float d = BezierSlope(0f, x1, x2, 1f, u);
            if (MathF.Abs(bx) < 1e-6f)
                break;
            if (MathF.Abs(d) < 1e-6f)
                break;
            u = Math.Clamp(u - bx / d, 0f, 1f);
        }
        return Bezier(a.Value, y1, y2, b.Value, u);
    }

    static float Bezier(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    static float BezierSlope(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1f - u;
        return 3f * v * v * (p1 - p0) + 6f * v * u * (p2 - p1) + 3f * u * u * (p3 - p2);
    }
}
