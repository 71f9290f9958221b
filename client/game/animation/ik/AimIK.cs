/*
 * Turns a character's upper body, or one single node, toward a target once animation has posed it.
 * Both components follow the same path: Initiate binds nodes and limits, the setters supply
 * target, enable flag and weight, and OnLateUpdate smooths the direction, limits the angles and
 * writes the rotations. The enable flag starts false and the weight zero, so Initiate alone moves
 * nothing. The smoothed direction lives in each component, is copied into a temporary AimDirection
 * each frame and is stored back afterwards. ClearAll kills the weight fade and releases the nodes.
 */
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Tweening;
using VxEngine.Worlds;
using VxGame.PlayableController;

namespace Game.Animations;

/// <summary>The aim direction both aim components smooth: half-way from the last one each frame.</summary>
internal struct AimDirection
{
    internal bool m_LastAimDirValid;
    internal Vector3 m_LastAimDir;

    /// <summary>
    /// The result is not stored here, so the caller has to keep it as the next m_LastAimDir. With a
    /// last direction of (0,0,4) and a steady aim of (4,0,4), successive frames give x = 2, 3, 3.5.
    /// The step is per call, not per second.
    /// </summary>
    public Vector3 Next(Vector3 aim)
    {
        if (!m_LastAimDirValid)
        {
            // With no earlier direction the blend runs between two equal vectors, so the first
            // result is the aim itself.
            m_LastAimDir = aim;
            m_LastAimDirValid = true;
        }
        return Vector3.Lerp(m_LastAimDir, aim, 0.5f);
    }
}

/// <summary>
/// Twists a humanoid's spine and chest after animation so that the upper body faces a target, within yaw and pitch
/// limits: the spine takes 60 % of the turn and the chest 40 %, both scaled by the weight.
/// </summary>
public sealed class GameHumanoidAimIK
{
    internal bool m_Enable;
    internal Transform? m_RootNode;
    internal Transform? m_SpineNode;
    internal Transform? m_ChestNode;
    internal Transform? m_Target;
    internal float m_MaxYawDiff;
    internal float m_MaxPitchDiff;
    internal bool m_Pause;
    /// <summary>
    /// Target position frozen when the pause began; a new target set during the pause does not
    /// change it.
    /// </summary>
    internal Vector3 m_PauseTargetPos;
    internal bool m_LastAimDirValid;
    internal Vector3 m_LastAimDir;
    internal float m_Weight;
    internal VxAnimator? m_Animator;
    internal Tween? m_Tweener;

    // What this component last wrote, so that a frame whose animation left a bone alone does not stack on it.
    Quaternion m_SpineWritten,
        m_ChestWritten,
        m_SpineAnimated,
        m_ChestAnimated;
    /// <summary>
    /// True while the four rotations above belong to the last active frame; they must not be
    /// compared or restored otherwise.
    /// </summary>
    bool m_Wrote;

    public void Initiate(
        Transform rootNode,
        Transform spineNode,
        Transform chestNode,
        float maxYawDiff,
        float maxPitchDiff,
        VxAnimator? animator
    )
    {
        m_RootNode = rootNode;
        m_SpineNode = spineNode;
        m_ChestNode = chestNode;
        m_MaxYawDiff = maxYawDiff;
        m_MaxPitchDiff = maxPitchDiff;
        m_Animator = animator;
        m_Pause = false;
        m_PauseTargetPos = Vector3.Zero;
        m_LastAimDirValid = false;
        m_LastAimDir = Vector3.UnitZ;
    }

    public void SetTarget(Transform? target) => m_Target = target;

    public void SetEnable(bool enable) => m_Enable = enable;

    public void SetWeight(float weight) => m_Weight = weight;

    public void SetTweenWeight(float weight, float duration) =>
        WeightFade.Start(ref m_Tweener, () => m_Weight, SetWeight, weight, duration);

    public void SetPause(bool pause)
    {
        if (m_Pause == pause)
            return;
        // Pausing needs a live target to take the position from; without one the component stays
        // unpaused. Repeating the same state returns above, so a second pause call does not move
        // the frozen point.
        if (pause && EngineObject.IsAlive(m_Target))
        {
            m_PauseTargetPos = m_Target!.Position;
            m_Pause = true;
        }
        else
            m_Pause = false;
    }

    public void OnLateUpdate()
    {
        // A live target is required even while paused. Dropping the remembered state makes the
        // next active frame aim straight at the target rather than blend from an old direction,
        // and accept the bones' current rotations as their animated pose.
        if (!m_Enable || m_Weight <= 0f || !EngineObject.IsAlive(m_Target))
        {
            m_LastAimDirValid = false;
            m_Wrote = false;
            return;
        }
        // Initiate accepts a null animator, but then the bones are never turned. This exit keeps
        // the smoothing state, unlike the one above.
        if (
            m_Animator == null
            || !m_Animator.IsLoadFinish
            || !EngineObject.IsAlive(m_RootNode)
            || !EngineObject.IsAlive(m_SpineNode)
            || !EngineObject.IsAlive(m_ChestNode)
        )
            return;
        var root = m_RootNode!;
        var spine = m_SpineNode!;
        var chest = m_ChestNode!;
        // A bone still holding what this wrote last frame was not posed again: start from its animated pose.
        if (m_Wrote && spine.LocalRotation == m_SpineWritten)
            spine.LocalRotation = m_SpineAnimated;
        // Each bone is tested on its own, because a clip may pose one and leave the other alone.
        if (m_Wrote && chest.LocalRotation == m_ChestWritten)
            chest.LocalRotation = m_ChestAnimated;
        // Saved after the restore and before the turn, so an unposed bone keeps the same base
        // every frame and the twist cannot build up.
        m_SpineAnimated = spine.LocalRotation;
        m_ChestAnimated = chest.LocalRotation;
        var p = m_Pause ? m_PauseTargetPos : m_Target!.Position;
        var aim = new AimDirection
        {
            m_LastAimDirValid = m_LastAimDirValid,
            m_LastAimDir = m_LastAimDir,
        };
        var d = aim.Next(p - spine.Position);
        var f = root.Forward;
        // Math.Clamp throws when its minimum exceeds its maximum, so both limits must be zero or
        // more.
        float yaw = Math.Clamp(
            VxUtility.MathUtil.CalcHorizontalAngle(f, d),
            -m_MaxYawDiff,
            m_MaxYawDiff
        );
        float pitch = Math.Clamp(
            VxUtility.MathUtil.CalcVerticalAngle(f, d),
            -m_MaxPitchDiff,
            m_MaxPitchDiff
        );
        // With a yaw of 90, a limit of 60 and a weight of 0.5, the spine turns 18 degrees and the
        // chest 12.
        Turn(spine, root, pitch, yaw, m_Weight * 0.6f);
        Turn(chest, root, pitch, yaw, m_Weight * 0.4f);
        // Read back from the transform, so next frame's equality test compares against the value
        // it really holds.
        m_SpineWritten = spine.LocalRotation;
        m_ChestWritten = chest.LocalRotation;
        m_Wrote = true;
        m_LastAimDir = d;
        m_LastAimDirValid = true;
    }

    static void Turn(Transform bone, Transform root, float pitch, float yaw, float factor)
    {
        // The root's axes are expressed in the bone's own space because the turn is multiplied on
        // the right of the local rotation. The body therefore yaws and pitches about the root's
        // axes however the bone itself is oriented.
        var right = VxMath.SafeNormalize(bone.InverseTransformDirection(root.Right));
        var up = VxMath.SafeNormalize(bone.InverseTransformDirection(root.Up));
        const float Rad = MathF.PI / 180f;
        var turn =
            Quaternion.CreateFromAxisAngle(right, pitch * factor * Rad)
            * Quaternion.CreateFromAxisAngle(up, yaw * factor * Rad);
        bone.LocalRotation *= turn;
    }

    public void ClearAll()
    {
        m_Animator = null;
        // A fade left running would go on calling SetWeight. Enable flag and weight keep their
        // values for a later Initiate.
        WeightFade.Kill(ref m_Tweener);
        m_RootNode = m_SpineNode = m_ChestNode = m_Target = null;
        m_Wrote = false;
    }
}

/// <summary>Turns one node (a turret, a head, a weapon mount) to look at a target, within per-axis angle limits.</summary>
public sealed class GameNodeAimIK
{
    internal bool m_Enable;
    internal bool m_NeedFixTransforms;
    internal Transform? m_BindNode;
    internal Quaternion m_BindNodeDefaultLocalRotation;
    internal Transform? m_Target;
    internal float m_LimitX;
    internal float m_LimitY;
    internal float m_LimitZ;
    internal bool m_Pause;
    internal Vector3 m_PauseTargetPos;
    internal bool m_LastAimDirValid;
    internal Vector3 m_LastAimDir;
    /// <summary>
    /// OnLateUpdate only tests this against zero: a positive weight lets the whole turn through,
    /// unscaled.
    /// </summary>
    internal float m_Weight;
    internal Tween? m_Tweener;

    public void Initiate(
        Transform bindNode,
        bool needFixTransforms,
        float limitX,
        float limitY,
        float limitZ
    )
    {
        m_BindNode = bindNode;
        m_NeedFixTransforms = needFixTransforms;
        m_LimitX = limitX;
        m_LimitY = limitY;
        m_LimitZ = limitZ;
        // This is the pose FixTransforms returns to, so the node must be at rest when Initiate
        // runs.
        m_BindNodeDefaultLocalRotation = bindNode.LocalRotation;
        m_Pause = false;
        m_LastAimDirValid = false;
    }

    public void SetTarget(Transform? target) => m_Target = target;

    public void SetEnable(bool enable) => m_Enable = enable;

    public void SetWeight(float weight) => m_Weight = weight;

    public void SetTweenWeight(float weight, float duration) =>
        WeightFade.Start(ref m_Tweener, () => m_Weight, SetWeight, weight, duration);

    public void SetPause(bool pause)
    {
        if (m_Pause == pause)
            return;
        if (pause && EngineObject.IsAlive(m_Target))
        {
            m_PauseTargetPos = m_Target!.Position;
            m_Pause = true;
        }
        else
            m_Pause = false;
    }

    /// <summary>Before animation: puts a node that no clip poses back to its recorded rotation.</summary>
    public void FixTransforms()
    {
        if (
            m_NeedFixTransforms
            && EngineObject.IsAlive(m_BindNode)
            && m_BindNode!.LocalRotation != m_BindNodeDefaultLocalRotation
        )
            m_BindNode.LocalRotation = m_BindNodeDefaultLocalRotation;
    }

    public void OnLateUpdate()
    {
        if (
            !m_Enable
            || m_Weight <= 0f
            || !EngineObject.IsAlive(m_Target)
            || !EngineObject.IsAlive(m_BindNode)
        )
        {
            m_LastAimDirValid = false;
            return;
        }
        var node = m_BindNode!;
        var p = m_Pause ? m_PauseTargetPos : m_Target!.Position;
        var aim = new AimDirection
        {
            m_LastAimDirValid = m_LastAimDirValid,
            m_LastAimDir = m_LastAimDir,
        };
        var d = aim.Next(p - node.Position);
        // A target practically on the node gives no usable direction; the rotation is then kept,
        // though the limits below still apply.
        if (d.LengthSquared() > 1e-10f)
            node.Rotation = VxMath.LookRotation(d, VxMath.WorldUp);
        // The limits are measured in the parent's space around zero, not around the recorded
        // default rotation.
        var e = node.LocalEulerAngles;
        node.LocalEulerAngles = new Vector3(
            ClampAngle(e.X, m_LimitX),
            ClampAngle(e.Y, m_LimitY),
            ClampAngle(e.Z, m_LimitZ)
        );
        m_LastAimDir = d;
        m_LastAimDirValid = true;
    }

    /// <summary>Clamps a local Euler angle in 0..360 to within <paramref name="limitValue"/> of 0 either way.</summary>
    public static float ClampAngle(float angle, float limitValue) =>
        angle > 180f
            ? Math.Clamp(angle, 360f - limitValue, 360f)
            : Math.Clamp(angle, 0f, limitValue);

    public void ClearAll()
    {
        WeightFade.Kill(ref m_Tweener);
        m_BindNode = null;
        m_Target = null;
    }
}
