using System.Numerics;
using VxEngine.Animation;
using VxEngine.Worlds;

namespace VxEngine.Animation;

/// <summary>Which limb a <see cref="LimbSolver"/> moves; it decides the bend when the limb is held straight.</summary>
public enum LimbGoal
{
    /// <summary>A left leg: the knee bends forward.</summary>
    LeftFoot,

    /// <summary>A right leg: the knee bends forward.</summary>
    RightFoot,

    /// <summary>A left arm: the elbow bends back.</summary>
    LeftHand,

    /// <summary>A right arm: the elbow bends back.</summary>
    RightHand,
}

/// <summary>
/// Reaches the end of a two-bone limb (upper bone, middle bone, end bone) to a target: the limb keeps its bone
/// lengths and bends in the plane of its animated bend, and the end bone takes the target's rotation by
/// <see cref="RotationWeight"/>.
/// </summary>
public sealed class LimbSolver : IKSolver
{
    Transform? m_Upper,
        m_Middle,
        m_End;
    float m_RotationWeight = 1f;

    // The bones' local rotations before and after the last solve, and whether there was one.
    Quaternion m_PosedUpper,
        m_PosedMiddle,
        m_PosedEnd,
        m_SolvedUpper,
        m_SolvedMiddle;
    bool m_HasSolved;

    /// <summary>The limb's goal.</summary>
    public LimbGoal Goal { get; set; }

    /// <summary>What the end reaches for; none to reach for <see cref="IKSolver.TargetPosition"/>.</summary>
    public Transform? Target { get; set; }

    /// <summary>How much the end bone takes the target transform's rotation, 0..1.</summary>
    public float RotationWeight
    {
        get => m_RotationWeight;
        set => m_RotationWeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The end bone (the last point of the chain), or none before <see cref="SetChain"/>.</summary>
    public Transform? EndBone => m_End;

    /// <summary>Sets the three bones; false when one is missing or they do not hang one below the other.</summary>
    public bool SetChain(Transform? upper, Transform? middle, Transform? end, Transform? root)
    {
        m_Upper = upper;
        m_Middle = middle;
        m_End = end;
        return EngineObject.IsAlive(upper)
            && EngineObject.IsAlive(middle)
            && EngineObject.IsAlive(end)
            && EngineObject.IsAlive(root)
            && middle!.IsChildOf(upper!)
            && end!.IsChildOf(middle);
    }

    /// <inheritdoc/>
    protected override bool OnInitiate() =>
        EngineObject.IsAlive(m_Upper)
        && EngineObject.IsAlive(m_Middle)
        && EngineObject.IsAlive(m_End);

    /// <inheritdoc/>
    protected override bool BonesAlive() => OnInitiate();

    /// <inheritdoc/>
    protected override void RestoreUnposed()
    {
        var upper = m_Upper!;
        var middle = m_Middle!;
        var end = m_End!;
        if (
            m_HasSolved
            && upper.LocalRotation == m_SolvedUpper
            && middle.LocalRotation == m_SolvedMiddle
        )
        {
            upper.LocalRotation = m_PosedUpper;
            middle.LocalRotation = m_PosedMiddle;
            end.LocalRotation = m_PosedEnd;
        }
        m_PosedUpper = upper.LocalRotation;
        m_PosedMiddle = middle.LocalRotation;
        m_PosedEnd = end.LocalRotation;
    }

    /// <inheritdoc/>
    protected override void RecordSolved()
    {
        m_SolvedUpper = m_Upper!.LocalRotation;
        m_SolvedMiddle = m_Middle!.LocalRotation;
        m_HasSolved = true;
    }

    /// <inheritdoc/>
    protected override void OnClear()
    {
        m_HasSolved = false;
        m_Upper = m_Middle = m_End = null;
        Target = null;
    }

    /// <inheritdoc/>
    protected override void Solve()
    {
        float w = PositionWeight;
        bool hasTarget = EngineObject.IsAlive(Target);
        if (w <= 0f)
            return;
        var upper = m_Upper!;
        var middle = m_Middle!;
        var end = m_End!;
        Vector3 a = upper.Position,
            b = middle.Position,
            c = end.Position;
        var goal = Vector3.Lerp(c, hasTarget ? Target!.Position : TargetPosition, w);
        float l1 = Vector3.Distance(a, b),
            l2 = Vector3.Distance(b, c);
        if (l1 < 1e-5f || l2 < 1e-5f)
            return;
        var toGoal = goal - a;
        float d = toGoal.Length();
        if (d < 1e-5f)
            return;
        var dir = toGoal / d;
        d = Math.Clamp(d, MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);
        // The bend keeps the side of the animated pose; a straight limb bends the way its goal says.
        var pole = (b - a) - dir * Vector3.Dot(b - a, dir);
        if (pole.LengthSquared() < 1e-8f)
        {
            var root = Root!;
            pole = Goal is LimbGoal.LeftFoot or LimbGoal.RightFoot ? root.Forward : -root.Forward;
            pole -= dir * Vector3.Dot(pole, dir);
            if (pole.LengthSquared() < 1e-8f)
                return;
        }
        pole = Vector3.Normalize(pole);
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var newB = a + dir * (cosA * l1) + pole * (sinA * l1);
        upper.Rotation = FromToRotation(b - a, newB - a) * upper.Rotation;
        b = middle.Position;
        c = end.Position;
        middle.Rotation = FromToRotation(c - b, a + dir * d - b) * middle.Rotation;
        if (hasTarget && RotationWeight > 0f)
            end.Rotation = Quaternion.Slerp(end.Rotation, Target!.Rotation, RotationWeight * w);
    }
}
