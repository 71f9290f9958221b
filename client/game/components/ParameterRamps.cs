using VxEngine;
using VxEngine.Animation;
using VxEngine.Tweening;
using VxGame.PlayableController;

namespace Game.ComponentManagement;

/// <summary>
/// Float ramps of animator parameters, one per 64-bit key, stepped with the frame's time. A new ramp on a key
/// stops the one running under it, without finishing it. A ramp holds its animator, not the view id, so it runs
/// on after the view is unregistered; its writes then do nothing.
/// </summary>
internal sealed class ParameterRamps
{
    sealed class Ramp
    {
        internal long Key;
        internal VxAnimator? Animator;
        internal int Hash;
        internal float From,
            To,
            Duration,
            Elapsed;
        internal int Ease;
    }

    readonly List<Ramp> m_Running = [];
    readonly Stack<Ramp> m_Free = new();

    public int Count => m_Running.Count;

    public bool IsRunning(long key)
    {
        foreach (var r in m_Running)
            if (r.Key == key)
                return true;
        return false;
    }

    public void Kill(long key)
    {
        for (int i = m_Running.Count - 1; i >= 0; i--)
            if (m_Running[i].Key == key)
            {
                m_Free.Push(m_Running[i]);
                m_Running.RemoveAt(i);
            }
    }

    public void Start(
        long key,
        VxAnimator animator,
        int hash,
        float from,
        float to,
        float duration,
        int ease
    )
    {
        Kill(key);
        var r = m_Free.Count > 0 ? m_Free.Pop() : new Ramp();
        r.Key = key;
        r.Animator = animator;
        r.Hash = hash;
        r.From = from;
        r.To = to;
        r.Duration = duration;
        r.Elapsed = 0f;
        r.Ease = ease;
        m_Running.Add(r);
    }

    public void Step(float delta)
    {
        for (int i = 0; i < m_Running.Count; i++)
        {
            var r = m_Running[i];
            r.Elapsed += delta;
            float t = r.Duration <= 0f ? 1f : Math.Min(1f, r.Elapsed / r.Duration);
            r.Animator?.SetFloat(r.Hash, r.From + (r.To - r.From) * Ease(r.Ease, t));
            if (t < 1f)
                continue;
            m_Running.RemoveAt(i--);
            r.Animator = null;
            m_Free.Push(r);
        }
    }

    sealed class BoneLerp
    {
        internal Transform? Bone;
        internal System.Numerics.Vector3 FromP,
            ToP;
        internal System.Numerics.Quaternion FromR,
            ToR;
        internal float Duration,
            Elapsed;
    }

    readonly List<BoneLerp> m_Bones = [];

    public int BoneLerpCount => m_Bones.Count;

    /// <summary>Moves a bone's local pose to another over a time with the default ease (out quadratic), the shortest way round.</summary>
    public void LerpBone(
        Transform bone,
        System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation,
        float duration
    )
    {
        m_Bones.Add(
            new BoneLerp
            {
                Bone = bone,
                FromP = bone.LocalPosition,
                ToP = position,
                FromR = bone.LocalRotation,
                ToR = rotation,
                Duration = duration,
            }
        );
    }

    public void StepBones(float delta)
    {
        for (int i = 0; i < m_Bones.Count; i++)
        {
            var b = m_Bones[i];
            if (!VxEngine.EngineObject.IsAlive(b.Bone))
            {
                m_Bones.RemoveAt(i--);
                continue;
            }
            b.Elapsed += delta;
            float t = b.Duration <= 0f ? 1f : Math.Min(1f, b.Elapsed / b.Duration);
            float e = Ease(6, t);
            b.Bone!.LocalPosition = System.Numerics.Vector3.Lerp(b.FromP, b.ToP, e);
            b.Bone.LocalRotation = System.Numerics.Quaternion.Slerp(b.FromR, b.ToR, e);
            if (t >= 1f)
                m_Bones.RemoveAt(i--);
        }
    }

    public void Clear()
    {
        m_Bones.Clear();
        foreach (var r in m_Running)
            m_Free.Push(r);
        m_Running.Clear();
    }

    /// <summary>The ease of a number as scripts pass it: linear, then sine, quadratic and cubic in, out and in-out.</summary>
    public static float Ease(int ease, float t) =>
        ease switch
        {
            0 or 1 => t,
            2 => EaseCurves.SineIn(t),
            3 => EaseCurves.SineOut(t),
            4 => EaseCurves.SineInOut(t),
            5 => EaseCurves.QuadIn(t),
            6 => EaseCurves.QuadOut(t),
            7 => EaseCurves.QuadInOut(t),
            8 => EaseCurves.CubicIn(t),
            9 => EaseCurves.CubicOut(t),
            10 => EaseCurves.CubicInOut(t),
            _ => EaseCurves.QuadOut(t),
        };
}
