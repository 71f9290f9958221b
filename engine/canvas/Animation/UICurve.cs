using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>What a clip or curve does past its end.</summary>
public enum ClipWrapMode
{
    /// <summary>Plays once and stops; the last value stays.</summary>
    Once = 0,

    /// <summary>Starts over from the first key.</summary>
    Loop = 1,

    /// <summary>Goes back and forth between the first and last keys.</summary>
    PingPong = 2,

    /// <summary>Plays once and keeps playing (holding the last value) until stopped.</summary>
    ClampForever = 3,
}

/// <summary>One key of a curve: at a time, a value, and the slopes it leaves and arrives with.</summary>
public readonly record struct UIKey(
    float Time,
    float Value,
    float InTangent = 0f,
    float OutTangent = 0f
);

/// <summary>A value over time through keys joined by cubic Hermite segments, with what it does before and after them.</summary>
public sealed class UICurve
{
    readonly List<UIKey> m_Keys = [];

    /// <summary>
    /// A curve through <paramref name="keys"/>, sorted by time (a later key at the same time replaces an earlier one).
    /// </summary>
    public UICurve(params UIKey[] keys)
    {
        foreach (var k in keys)
            AddKey(k);
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<UIKey> Keys => m_Keys;

    /// <summary>What the curve does before its first key.</summary>
    public ClipWrapMode PreWrapMode { get; set; } = ClipWrapMode.Once;

    /// <summary>What the curve does after its last key.</summary>
    public ClipWrapMode PostWrapMode { get; set; } = ClipWrapMode.Once;

    /// <summary>The time of the last key.</summary>
    public float Length => m_Keys.Count == 0 ? 0f : m_Keys[^1].Time;

    /// <summary>Adds a key in time order (a key at the same time replaces it).</summary>
    public void AddKey(UIKey key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            throw new ArgumentException("a key needs a finite time and value");
        int i = 0;
        while (i < m_Keys.Count && m_Keys[i].Time < key.Time)
            i++;
        if (i < m_Keys.Count && m_Keys[i].Time == key.Time)
            m_Keys[i] = key;
        else
            m_Keys.Insert(i, key);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static UICurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new UICurve(new UIKey(t0, v0, slope, slope), new UIKey(t1, v1, slope, slope));
    }

    /// <summary>
    /// The curve's value at <paramref name="time"/> seconds, wrapped as the pre- and post-wrap modes say; 0 for a curve
    /// without keys.
    /// </summary>
    public float Evaluate(float time)
    {
        int n = m_Keys.Count;
        if (n == 0)
            return 0f;
        if (n == 1)
            return m_Keys[0].Value;
        float start = m_Keys[0].Time,
            end = m_Keys[^1].Time,
            span = end - start;
        if (time < start)
            time = Wrap(time, start, span, PreWrapMode);
        else if (time > end)
            time = Wrap(time, start, span, PostWrapMode);
        int i = 1;
        while (i < n - 1 && m_Keys[i].Time < time)
            i++;
        var a = m_Keys[i - 1];
        var b = m_Keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        float t = Math.Clamp((time - a.Time) / dt, 0f, 1f);
        float t2 = t * t,
            t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.Value
            + (t3 - 2f * t2 + t) * dt * a.OutTangent
            + (-2f * t3 + 3f * t2) * b.Value
            + (t3 - t2) * dt * b.InTangent;
    }

    internal static float Wrap(float time, float start, float span, ClipWrapMode mode)
    {
        if (span <= 0f)
            return start;
        float local = time - start;
        switch (mode)
        {
            case ClipWrapMode.Loop:
                local %= span;
                if (local < 0f)
                    local += span;
                return start + local;
            case ClipWrapMode.PingPong:
                float period = span * 2f;
                local %= period;
                if (local < 0f)
                    local += period;
                return start + (local > span ? period - local : local);
            default:
                return start + Math.Clamp(local, 0f, span);
        }
    }
}
