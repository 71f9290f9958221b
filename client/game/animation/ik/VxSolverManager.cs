using VxEngine;
using VxEngine.Animation;
using VxEngine.Tweening;

namespace Game.Animations;

/// <summary>
/// The life cycle every IK component shares: initiated on a root, solved from the IK manager's late pass while
/// enabled, switched on and off, cleared.
/// </summary>
public class VxSolverManager
{
    internal bool enable;
    internal Transform? rootTransform;
    internal bool m_NeedFixTransforms;
    internal bool m_UseFixedUpdate;
    internal bool m_UpdateFrame;
    internal bool m_SkipSolverUpdate;

    public void Initiate(Transform root, bool needFixTransforms, bool useFixedUpdate)
    {
        rootTransform = root;
        m_NeedFixTransforms = needFixTransforms;
        m_UseFixedUpdate = useFixedUpdate;
        InitiateSolver();
    }

    /// <summary>The late pass: solves once when enabled (and, with fixed-step gating, after a fixed step marked the frame).</summary>
    public void OnLateUpdate()
    {
        if (!enable || m_SkipSolverUpdate)
            return;
        if (m_UseFixedUpdate && !m_UpdateFrame)
            return;
        m_UpdateFrame = false;
        UpdateSolver();
    }

    /// <summary>Marks the frame for a solver gated on fixed steps.</summary>
    public void OnFixedUpdate() => m_UpdateFrame = true;

    public void SetEnable(bool enable) => this.enable = enable;

    public virtual void InitiateSolver() { }

    public virtual void UpdateSolver() { }

    public virtual void ClearSolver() { }

    public virtual void ClearAll()
    {
        enable = false;
        ClearSolver();
        rootTransform = null;
    }
}

/// <summary>A component that owns one engine solver.</summary>
public abstract class VxIK : VxSolverManager
{
    public abstract IKSolver GetIKSolver();

    public override void InitiateSolver()
    {
        if (EngineObject.IsAlive(rootTransform))
            GetIKSolver().Initiate(rootTransform!);
    }

    public override void UpdateSolver() => GetIKSolver().Update();

    public override void ClearSolver() => GetIKSolver().Clear();
}

/// <summary>A two-bone limb: arm or leg.</summary>
public class VxLimbIK : VxIK
{
    internal readonly LimbSolver solver = new();

    public override IKSolver GetIKSolver() => solver;

    public bool SetChain(Transform? bone1, Transform? bone2, Transform? bone3, Transform? root) =>
        solver.SetChain(bone1, bone2, bone3, root);

    public void SetGoal(LimbGoal goal) => solver.Goal = goal;

    public virtual void SetWeight(float weight)
    {
        solver.PositionWeight = weight;
        solver.RotationWeight = weight;
    }
}

/// <summary>Spine, head and eyes turned toward a target.</summary>
public class VxLookAtIK : VxIK
{
    internal readonly LookAtSolver solver = new();

    public override IKSolver GetIKSolver() => solver;

    public bool SetChain(Transform?[] spine, Transform? head, Transform?[] eyes, Transform? root) =>
        solver.SetChain(spine, head, eyes, root);

    public void SetTarget(Transform? target) => solver.Target = target;

    public void SetWeight(float weight) => solver.Weight = weight;
}

/// <summary>The weight fade all IK components share: a tween from the current weight, or a jump.</summary>
internal static class WeightFade
{
    public static void Start(
        ref Tween? tweener,
        Func<float> get,
        Action<float> set,
        float weight,
        float duration
    )
    {
        tweener?.Kill();
        tweener = null;
        if (duration > 0f)
            tweener = Tweens.To(get, set, weight, duration);
        else
            set(weight);
    }

    public static void Kill(ref Tween? tweener)
    {
        tweener?.Kill();
        tweener = null;
    }
}
