using VxEngine;
using VxEngine.Animation;
using VxEngine.Tweening;
using VxGame.PlayableController;

namespace Game.Animations;

/// <summary>
/// Pulls a hand to a target with a two-bone arm solver. The scripted weight is scaled each frame by a float
/// parameter of the character's animator, so that clips can fade the reach in and out by a curve.
/// </summary>
public abstract class GameHandIK : VxLimbIK
{
    internal VxAnimator? m_Animator;
    internal int m_AnimWeightHashId;
    internal Tween? m_Tweener;
    internal float m_Weight;
    internal bool m_TargetIsNull = true;

    protected abstract LimbGoal HandGoal { get; }

    public void Initiate(
        Transform root,
        Transform upperArm,
        Transform lowerArm,
        Transform hand,
        VxAnimator? animator,
        int animWeightHashId
    )
    {
        SetChain(upperArm, lowerArm, hand, root);
        SetGoal(HandGoal);
        Initiate(root, false, false);
        m_Animator = animator;
        m_AnimWeightHashId = animWeightHashId;
    }

    public void SetTarget(Transform? target)
    {
        solver.Target = target;
        m_TargetIsNull = !EngineObject.IsAlive(target);
    }

    /// <summary>Stores the scripted weight; the solver's weight is worked out each frame.</summary>
    public override void SetWeight(float weight) => m_Weight = weight;

    public void SetTweenWeight(float weight, float duration) =>
        WeightFade.Start(ref m_Tweener, () => m_Weight, SetWeight, weight, duration);

    public override void UpdateSolver()
    {
        float weight = 0f;
        bool hasTarget = !m_TargetIsNull && EngineObject.IsAlive(solver.Target);
        if (m_Animator != null)
        {
            if (!m_Animator.IsLoadFinish)
                return;
            if (hasTarget)
                weight = Math.Clamp(m_Weight * m_Animator.GetFloat(m_AnimWeightHashId), 0f, 1f);
        }
        else if (hasTarget)
            weight = m_Weight;
        solver.PositionWeight = weight;
        solver.RotationWeight = weight;
        solver.Update();
    }

    public override void ClearAll()
    {
        m_Animator = null;
        WeightFade.Kill(ref m_Tweener);
        base.ClearAll();
    }
}

public sealed class GameLeftHandIK : GameHandIK
{
    protected override LimbGoal HandGoal => LimbGoal.LeftHand;
}

public sealed class GameRightHandIK : GameHandIK
{
    protected override LimbGoal HandGoal => LimbGoal.RightHand;
}

/// <summary>Turns spine and head toward a target; solves only once the character's animator has loaded.</summary>
public sealed class GameLookAtIK : VxLookAtIK
{
    internal VxAnimator? m_Animator;
    internal Tween? m_Tweener;

    public void SetAnimator(VxAnimator? animator) => m_Animator = animator;

    public void SetTweenWeight(float weight, float duration) =>
        WeightFade.Start(ref m_Tweener, () => solver.Weight, SetWeight, weight, duration);

    public void SetClampWeight(float clampWeight, float clampWeightHead) =>
        solver.SetLookAtWeight(solver.Weight, 1f, 1f, 0f, clampWeight, clampWeightHead, 0f);

    public override void UpdateSolver()
    {
        if (m_Animator != null && m_Animator.IsLoadFinish)
            solver.Update();
    }

    public override void ClearAll()
    {
        m_Animator = null;
        WeightFade.Kill(ref m_Tweener);
        base.ClearAll();
    }
}
