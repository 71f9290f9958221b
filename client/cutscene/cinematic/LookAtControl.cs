using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Worlds;

namespace Cinematic;

/// <summary>
/// Turns a character's head towards a world point by a weight, after the animation has written the pose. Added to
/// the character by the look-at track and kept; at weight 0 the head is the animation's.
/// </summary>
public sealed class LookAtControl : Behaviour
{
    internal Vector3 m_TargetPosition;
    internal Animator? m_animator;
    public float weight;

    private Transform? m_Head;

    /// <summary>Looks at <paramref name="target"/> with weight <paramref name="value"/>.</summary>
    public void ProcessTime(Vector3 target, float value) => ProcessHeadLookAt(target, value);

    public void ProcessHeadLookAt(Vector3 target, float value)
    {
        m_TargetPosition = target;
        weight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Lets the head go (weight 0).</summary>
    public void Reset() => ResetHeadLookAt();

    public void ResetHeadLookAt() => weight = 0f;

    /// <summary>Called when the look-at behaviour goes; nothing to do.</summary>
    public void OnBehaviourDestroyed() { }

    protected override void LateUpdate()
    {
        HeadLateUpdate();
        OnHeadLookAtIK();
    }

    public void HeadLateUpdate()
    {
        if (!IsAlive(m_animator))
            m_animator = SceneObject.GetComponent<Animator>();
    }

    /// <summary>The look-at pass: the head turns towards the target by the weight.</summary>
    public void OnHeadLookAtIK()
    {
        if (!IsAlive(m_animator) || weight <= 0f)
            return;
        if (!IsAlive(m_Head))
            m_Head =
                Transform.Find(CinematicConst.HeadBonePath)
                ?? CinematicLoadUtils.RecursiveFindChild(Transform, "Head");
        if (m_Head is null)
            return;
        var to = m_TargetPosition - m_Head.Position;
        if (to.LengthSquared() < 1e-8f)
            return;
        var look = VxMath.LookRotation(Vector3.Normalize(to), VxMath.WorldUp);
        m_Head.Rotation = Quaternion.Slerp(m_Head.Rotation, look, weight);
    }
}
