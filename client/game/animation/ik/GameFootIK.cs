/*
 * Plants a character's two feet on the ground by joining two limb solvers to one ground-probing
 * solver. Each late update GameFootIK works out a single weight, hands it to both legs and the
 * grounder, then updates the left and the right leg in turn. The solvers' hooks lead back into
 * VxGrounderHumanoidIK, whose solved flag and foot counter span both legs, so the ground is probed
 * once per pair. Initiate has to come before the updates, and ClearAll ends the running fade and
 * takes the hooks off again.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Tweening;
using VxEngine.Worlds;
using VxGame.PlayableController;

namespace Game.Animations;

/// <summary>Owns the ground-probing solver of one character.</summary>
public class VxGrounder
{
    internal bool enable;
    internal Transform? rootTransform;
    internal float weight = 1f;
    internal readonly GrounderSolver solver = new();
    internal Action? OnPreGrounder;
    internal Action? OnPostGrounder;

    public virtual void Initiate(Transform root) => rootTransform = root;

    public void SetEnable(bool enable) => this.enable = enable;

    /// <summary>
    /// Values other than 0 and 1, negative ones included, select Best.
    /// </summary>
    public void SetQuality(int quality) =>
        solver.Quality = quality switch
        {
            0 => GrounderQuality.Fastest,
            1 => GrounderQuality.Simple,
            _ => GrounderQuality.Best,
        };

    public virtual void ClearAll()
    {
        enable = false;
        solver.Clear();
        rootTransform = null;
    }
}

/// <summary>
/// Ties the grounding solver to two leg solvers: the first leg's pre-solve hook probes the ground for both feet and
/// moves the pelvis, the second leg's post-solve hook tilts both feet and records the solved pelvis.
/// </summary>
public sealed class VxGrounderHumanoidIK : VxGrounder
{
    /// <summary>
    /// Shares its index with feet and footRotations: 0 is left, 1 is right.
    /// </summary>
    internal VxLimbIK[] legs = [];
    internal Transform? pelvis;
    internal Transform[] feet = [];
    internal Quaternion[] footRotations = [Quaternion.Identity, Quaternion.Identity];
    /// <summary>
    /// Pelvis position without the grounding offset; comparing the live pelvis with
    /// solvedPelvisLocalPosition tells whether this one is still current.
    /// </summary>
    internal Vector3 animatedPelvisLocalPosition;
    internal Vector3 solvedPelvisLocalPosition;
    internal int solvedFeet;
    /// <summary>
    /// True from the first leg's pre-solve until the last leg's post-solve; it stops the second leg
    /// from probing again and adding the pelvis offset twice.
    /// </summary>
    internal bool solved;

    /// <summary>
    /// Kept as fields so that one delegate instance serves both legs, for adding as well as
    /// removing the hook.
    /// </summary>
    readonly Action m_OnSolverUpdate;
    readonly Action m_OnPostSolverUpdate;

    public VxGrounderHumanoidIK()
    {
        m_OnSolverUpdate = OnSolverUpdate;
        m_OnPostSolverUpdate = OnPostSolverUpdate;
    }

    public void Initiate(Transform root, Transform pelvis, VxLimbIK leftLeg, VxLimbIK rightLeg)
    {
        Initiate(root);
        this.pelvis = pelvis;
        legs = [leftLeg, rightLeg];
        footRotations = [Quaternion.Identity, Quaternion.Identity];
        feet = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            // The legs need their chains set by now, because the end bones become the feet that
            // the ground solver probes for.
            feet[i] = legs[i].solver.EndBone!;
            legs[i].solver.PreUpdate += m_OnSolverUpdate;
            legs[i].solver.PostUpdate += m_OnPostSolverUpdate;
        }
        animatedPelvisLocalPosition = pelvis.LocalPosition;
        solver.Initiate(root, feet);
    }

    void OnSolverUpdate()
    {
        if (!enable || weight <= 0f || solved || !EngineObject.IsAlive(pelvis))
            return;
        OnPreGrounder?.Invoke();
        // If the pelvis still sits exactly where the last solve left it, animation has not written
        // it since, so the animated position is restored before the offset goes on again. With
        // animated height 1.0 and offset -0.1 the solve leaves 0.9; without the restore the next
        // frame would sink to 0.8.
        if (pelvis!.LocalPosition != solvedPelvisLocalPosition)
            animatedPelvisLocalPosition = pelvis.LocalPosition;
        else
            pelvis.LocalPosition = animatedPelvisLocalPosition;
        solver.Update(Clock.DeltaTime);
        for (int i = 0; i < legs.Length; i++)
        {
            // Taken before the legs bend, since the limb solve may turn the foot; the post-solve
            // step builds on this rotation.
            footRotations[i] = feet[i].Rotation;
            legs[i].solver.TargetPosition = solver.GetFootTarget(i);
            legs[i].solver.PositionWeight = weight;
        }
        // Moved before either leg solves, so both legs reach for their targets from the shifted
        // hips.
        pelvis.Position += solver.PelvisOffset * weight;
        solved = true;
        solvedFeet = 0;
        OnPostGrounder?.Invoke();
    }

    void OnPostSolverUpdate()
    {
        if (!enable || weight <= 0f)
            return;
        // Waits for the second leg: tilting a foot or recording the pelvis earlier would capture a
        // half-solved pose.
        solvedFeet++;
        if (solvedFeet < legs.Length)
            return;
        solved = false;
        // The ground tilt is scaled by weight and applied on top of the animated rotation: at
        // weight 0.5 a 20 degree tilt turns the foot by 10 degrees.
        for (int i = 0; i < feet.Length; i++)
            feet[i].Rotation =
                Quaternion.Slerp(Quaternion.Identity, solver.GetFootRotationOffset(i), weight)
                * footRotations[i];
        if (EngineObject.IsAlive(pelvis))
            solvedPelvisLocalPosition = pelvis!.LocalPosition;
    }

    public override void ClearAll()
    {
        // The hooks come off while legs still lists the solvers; once the array is emptied they
        // could no longer be reached.
        foreach (var leg in legs)
        {
            leg.solver.PreUpdate -= m_OnSolverUpdate;
            leg.solver.PostUpdate -= m_OnPostSolverUpdate;
        }
        legs = [];
        pelvis = null;
        feet = [];
        base.ClearAll();
    }
}

/// <summary>Plants a humanoid's feet on uneven ground, scaled by a scripted and an animation-driven weight.</summary>
public sealed class GameFootIK
{
    internal readonly VxLimbIK m_LeftFoot = new();
    internal readonly VxLimbIK m_RightFoot = new();
    internal readonly VxGrounderHumanoidIK m_Grounder = new();
    internal VxAnimator? m_Animator;
    internal int m_AnimWeightHashId;
    internal Tween? m_Tweener;
    internal float m_Weight;

    public void Initiate(
        Transform root,
        Transform pelvis,
        Transform leftUpperLeg,
        Transform leftLowerLeg,
        Transform leftFoot,
        Transform rightUpperLeg,
        Transform rightLowerLeg,
        Transform rightFoot,
        VxAnimator? animator,
        int animWeightHashId
    )
    {
        // Chains come first, because the grounder reads each leg's end bone while it is initiated.
        m_LeftFoot.SetChain(leftUpperLeg, leftLowerLeg, leftFoot, root);
        m_LeftFoot.SetGoal(LimbGoal.LeftFoot);
        m_LeftFoot.Initiate(root, false, false);
        m_RightFoot.SetChain(rightUpperLeg, rightLowerLeg, rightFoot, root);
        m_RightFoot.SetGoal(LimbGoal.RightFoot);
        m_RightFoot.Initiate(root, false, false);
        m_Grounder.Initiate(root, pelvis, m_LeftFoot, m_RightFoot);
        m_Animator = animator;
        m_AnimWeightHashId = animWeightHashId;
    }

    public void SetEnable(bool enable)
    {
        m_LeftFoot.SetEnable(enable);
        m_RightFoot.SetEnable(enable);
        m_Grounder.SetEnable(enable);
    }

    public void SetWeight(float weight) => m_Weight = weight;

    /// <summary>
    /// The fade reads and writes m_Weight, so OnLateUpdate picks up each step; the tween is held in
    /// m_Tweener for ClearAll to kill.
    /// </summary>
    public void SetTweenWeight(float weight, float duration) =>
        WeightFade.Start(ref m_Tweener, () => m_Weight, SetWeight, weight, duration);

    public void SetPropertyPart1(
        int layerMask,
        float maxStep,
        float heightOffset,
        float footSpeed,
        float footRadius,
        float prediction,
        float footRotationWeight,
        float footRotationSpeed,
        float maxFootRotationAngle
    )
    {
        var s = m_Grounder.solver;
        s.LayerMask = layerMask;
        s.MaxStep = maxStep;
        s.HeightOffset = heightOffset;
        s.FootSpeed = footSpeed;
        s.FootRadius = footRadius;
        s.Prediction = prediction;
        s.FootRotationWeight = footRotationWeight;
        s.FootRotationSpeed = footRotationSpeed;
        s.MaxFootRotationAngle = maxFootRotationAngle;
    }

    public void SetPropertyPart2(
        float pelvisSpeed,
        float pelvisDamper,
        float lowerPelvisWeight,
        float liftPelvisWeight,
        float rootSphereCastRadius,
        bool overstepFallsDown
    )
    {
        var s = m_Grounder.solver;
        s.PelvisSpeed = pelvisSpeed;
        s.PelvisDamper = pelvisDamper;
        s.LowerPelvisWeight = lowerPelvisWeight;
        s.LiftPelvisWeight = liftPelvisWeight;
        s.RootSphereCastRadius = rootSphereCastRadius;
        s.OverstepFallsDown = overstepFallsDown;
    }

    public void SetPelvisWeight(float lowerPelvisWeight, float liftPelvisWeight)
    {
        m_Grounder.solver.LowerPelvisWeight = lowerPelvisWeight;
        m_Grounder.solver.LiftPelvisWeight = liftPelvisWeight;
    }

    public void SetQuality(int quality) => m_Grounder.SetQuality(quality);

    public void OnLateUpdate()
    {
        float w;
        if (m_Animator != null)
        {
            // Until the animator has loaded, the frame is skipped whole and neither leg is
            // updated.
            if (!m_Animator.IsLoadFinish)
                return;
            // The animation parameter scales the scripted weight: 0.5 times 0.8 gives 0.4, and a
            // product of 1.5 is cut to 1. Without an animator the scripted weight is used as it
            // stands.
            w = Math.Clamp(m_Animator.GetFloat(m_AnimWeightHashId) * m_Weight, 0f, 1f);
        }
        else
            w = m_Weight;
        m_LeftFoot.SetWeight(w);
        m_RightFoot.SetWeight(w);
        // Has to be set before the legs update, since the grounder's hooks read it during those
        // calls.
        m_Grounder.weight = w;
        m_LeftFoot.OnLateUpdate();
        m_RightFoot.OnLateUpdate();
    }

    public void ClearAll()
    {
        m_Animator = null;
        // A fade left running would go on writing m_Weight after the clear.
        WeightFade.Kill(ref m_Tweener);
        m_Grounder.ClearAll();
        m_LeftFoot.ClearAll();
        m_RightFoot.ClearAll();
    }
}
