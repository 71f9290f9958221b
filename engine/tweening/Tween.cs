using System.Numerics;

namespace VxEngine.Tweening;

/// <summary>How a rotation tween reaches its end value.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast = 0,

    /// <summary>The Euler angles run the whole way from the start to the end values, also beyond 360 degrees.</summary>
    FastBeyond360 = 1,

    /// <summary>The end value is added to the start rotation about the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>The end value is added to the start rotation about the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Each round starts again from the start value.</summary>
    Restart = 0,

    /// <summary>The rounds run forwards and backwards in turn.</summary>
    Yoyo = 1,
}

/// <summary>
/// One running change of a transform value, or of a value read and written through two functions, over time.
/// A handle stays safe to use after the tween has ended: killing it again does nothing, and it is never handed
/// out for another tween.
/// </summary>
public sealed class Tween
{
    internal enum Kind
    {
        Move,
        LocalMove,
        LocalScale,
        Rotate,
        Value,
    }

    internal readonly Kind m_Kind;
    internal readonly Transform m_Target;
    internal Func<Vector3>? m_Get;
    internal Action<Vector3>? m_Set;

    // A tween of a float calls its own functions, with no wrapper between.
    internal Func<float>? m_GetFloat;
    internal Action<float>? m_SetFloat;
    internal float m_Duration;
    internal readonly RotateMode m_Mode;
    internal Vector3 m_From;
    internal Vector3 m_To;
    internal Quaternion m_FromRotation;
    internal Quaternion m_ToRotation;
    internal float m_Elapsed;
    internal bool m_Started;
    int m_Loops = 1;
    int m_Round;

    internal Tween(Kind kind, Transform target, Vector3 to, float duration, RotateMode mode)
    {
        m_Kind = kind;
        m_Target = target;
        m_To = to;
        m_Duration = duration;
        m_Mode = mode;
        Ease = Tweens.DefaultEase;
    }

    /// <summary>The curve the tween follows from start to end; the package's default when it starts.</summary>
    public Ease Ease { get; set; }

    /// <summary>How the rounds of a looping tween follow one another.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>How many rounds the tween runs; -1 runs them without end.</summary>
    public int Loops => m_Loops;

    /// <summary>
    /// Runs the tween <paramref name="loops"/> times (-1: without end; 0 counts as 1), each round restarting or
    /// turning back as <paramref name="type"/> says. A looping tween without end never completes by itself.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        m_Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Whether the tween changes a value through functions rather than a transform.</summary>
    internal bool IsValue => m_Kind == Kind.Value;

    /// <summary>Runs once when the tween reaches its end value (also when it is killed with completion).</summary>
    public Action? OnComplete { get; set; }

    /// <summary>False once the tween has completed, been killed or lost its target.</summary>
    public bool IsActive { get; internal set; } = true;

    /// <summary>
    /// The transform the tween changes, none for a tween of a value; a transform's tween stops when it is destroyed.
    /// </summary>
    public Transform? Target => IsValue ? null : m_Target;

    /// <summary>
    /// Runs this ended tween of a float again, with the same functions, from the value its getter reads at its
    /// first step to <paramref name="end"/> over <paramref name="duration"/> seconds, once and on the default
    /// curve, with no completion callback until one is set: an owner that starts the same change again and again
    /// makes no garbage. Only the code that started the tween may run it again, as every holder of the handle sees
    /// it active again. Throws while the tween is active and for a tween that is not of a float.
    /// </summary>
    public Tween Replay(float end, float duration)
    {
        if (m_SetFloat is null)
            throw new InvalidOperationException("only a tween of a float is run again");
        if (IsActive)
            throw new InvalidOperationException("a tween still running is not run again");
        m_To = new Vector3(end, 0f, 0f);
        m_Duration = duration;
        m_Elapsed = 0f;
        m_Started = false;
        m_Loops = 1;
        m_Round = 0;
        LoopType = LoopType.Restart;
        Ease = Tweens.DefaultEase;
        OnComplete = null;
        IsActive = true;
        Tweens.Add(this);
        return this;
    }

    /// <summary>
    /// Ends the tween. Without <paramref name="complete"/> the transform stays where the tween brought it and
    /// the completion callback does not run; with it the end value is applied and the callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete && (IsValue || EngineObject.IsAlive(m_Target)))
        {
            Start();
            Apply(1f);
        }
        Tweens.Remove(this);
        if (complete)
            Finish();
    }

    internal void Finish()
    {
        // Cleared first: the callback may start a new tween on the same target.
        var done = OnComplete;
        OnComplete = null;
        done?.Invoke();
    }

    // The start values are taken at the first step, so that a tween started in the middle of a frame starts from
    // where the transform is when tweens run.
    internal void Start()
    {
        if (m_Started)
            return;
        m_Started = true;
        switch (m_Kind)
        {
            case Kind.Move:
                m_From = m_Target.Position;
                break;
            case Kind.LocalMove:
                m_From = m_Target.LocalPosition;
                break;
            case Kind.LocalScale:
                m_From = m_Target.LocalScale;
                break;
            case Kind.Rotate:
                m_FromRotation = m_Target.Rotation;
                m_From = m_Target.EulerAngles;
                m_ToRotation = VxMath.EulerToQuaternion(m_To);
                break;
            case Kind.Value:
                m_From = m_GetFloat is { } get ? new Vector3(get(), 0f, 0f) : m_Get!();
                break;
        }
    }

    /// <summary>Advances by <paramref name="delta"/> seconds; true when the end is reached.</summary>
    internal bool Step(float delta)
    {
        Start();
        m_Elapsed += delta;
        if (m_Loops != 1 && m_Duration > 0f)
        {
            // Whole rounds that passed in this step are skipped; the last one ends exactly at its end value.
            while (m_Elapsed >= m_Duration && (m_Loops < 0 || m_Round < m_Loops - 1))
            {
                m_Elapsed -= m_Duration;
                m_Round++;
            }
        }
        float t = m_Duration <= 0f ? 1f : Math.Min(1f, m_Elapsed / m_Duration);
        bool backwards = LoopType == LoopType.Yoyo && (m_Round & 1) == 1;
        Apply(backwards ? 1f - t : t);
        return t >= 1f && (m_Loops == 1 || (m_Loops > 0 && m_Round >= m_Loops - 1));
    }

    private void Apply(float t)
    {
        float e = Eases.Evaluate(Ease, t);
        switch (m_Kind)
        {
            case Kind.Move:
                m_Target.Position = Vector3.Lerp(m_From, m_To, e);
                break;
            case Kind.LocalMove:
                m_Target.LocalPosition = Vector3.Lerp(m_From, m_To, e);
                break;
            case Kind.LocalScale:
                m_Target.LocalScale = Vector3.Lerp(m_From, m_To, e);
                break;
            case Kind.Rotate:
                m_Target.Rotation = Rotation(e);
                break;
            case Kind.Value:
                var value = e >= 1f ? m_To : Vector3.Lerp(m_From, m_To, e);
                if (m_SetFloat is { } set)
                    set(value.X);
                else
                    m_Set!(value);
                break;
        }
    }

    private Quaternion Rotation(float e)
    {
        switch (m_Mode)
        {
            case RotateMode.FastBeyond360:
                return VxMath.EulerToQuaternion(Vector3.Lerp(m_From, m_To, e));
            case RotateMode.WorldAxisAdd:
                // The start orientation first, then the added turn about the world axes.
                return Quaternion.Normalize(
                    Quaternion.Concatenate(m_FromRotation, VxMath.EulerToQuaternion(m_To * e))
                );
            case RotateMode.LocalAxisAdd:
                return Quaternion.Normalize(
                    Quaternion.Concatenate(VxMath.EulerToQuaternion(m_To * e), m_FromRotation)
                );
            default:
                return e >= 1f ? m_ToRotation : Quaternion.Slerp(m_FromRotation, m_ToRotation, e);
        }
    }
}
