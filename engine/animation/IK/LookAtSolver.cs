using System.Numerics;
using VxEngine.Animation;
using VxEngine.Worlds;

namespace VxEngine.Animation;

/// <summary>
/// Turns a spine chain, a head and eyes toward a target. The way each bone faces is the root's forward direction
/// as that bone carried it when the chain was set. The spine shares the body weight, bone by bone from the hips up,
/// the head takes the rest of the turn by the head weight, and each eye turns fully by the eyes weight. Clamp weights
/// (0 free, 1 fixed) shrink the turn more the further the target is behind the root.
/// </summary>
public sealed class LookAtSolver : IKSolver
{
    Transform[] m_Spine = [];
    Transform? m_Head;
    Transform[] m_Eyes = [];
    Vector3[] m_SpineAxes = [];
    Vector3 m_HeadAxis;
    Vector3[] m_EyeAxes = [];
    bool m_ChainValid;

    /// <summary>What the chain looks at; none to look at <see cref="IKSolver.TargetPosition"/>.</summary>
    public Transform? Target { get; set; }

    /// <summary>The master weight of the whole look-at, 0..1 (the same as <see cref="IKSolver.PositionWeight"/>).</summary>
    public float Weight
    {
        get => PositionWeight;
        set => PositionWeight = value;
    }

    /// <summary>Share of the turn that the spine takes, 0..1.</summary>
    public float BodyWeight { get; private set; } = 0.5f;

    /// <summary>Share of the remaining turn that the head takes, 0..1.</summary>
    public float HeadWeight { get; private set; } = 1f;

    /// <summary>Share of the turn that the eyes take, 0..1.</summary>
    public float EyesWeight { get; private set; } = 1f;

    /// <summary>Clamp of the spine's turn, 0 (free) to 1 (none toward targets behind).</summary>
    public float ClampWeight { get; private set; } = 0.5f;

    /// <summary>Clamp of the head's turn.</summary>
    public float ClampWeightHead { get; private set; } = 0.5f;

    /// <summary>Clamp of the eyes' turn.</summary>
    public float ClampWeightEyes { get; private set; } = 0.5f;

    /// <summary>Sets every weight at once; each is clamped to 0..1, and a value that is not a number counts as 0.</summary>
    public void SetLookAtWeight(
        float weight,
        float body,
        float head,
        float eyes,
        float clamp,
        float clampHead,
        float clampEyes
    )
    {
        Weight = weight;
        BodyWeight = Unit(body);
        HeadWeight = Unit(head);
        EyesWeight = Unit(eyes);
        ClampWeight = Unit(clamp);
        ClampWeightHead = Unit(clampHead);
        ClampWeightEyes = Unit(clampEyes);
    }

    static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Sets the bones: spine from the hips up, head, eyes; missing spine or eye bones are left out. False without head and spine.</summary>
    public bool SetChain(Transform?[]? spine, Transform? head, Transform?[]? eyes, Transform? root)
    {
        m_Spine = Alive(spine);
        m_Head = EngineObject.IsAlive(head) ? head : null;
        m_Eyes = Alive(eyes);
        m_ChainValid = EngineObject.IsAlive(root) && (m_Head != null || m_Spine.Length > 0);
        return m_ChainValid;
    }

    static Transform[] Alive(Transform?[]? bones)
    {
        if (bones == null)
            return [];
        var list = new List<Transform>(bones.Length);
        foreach (var b in bones)
            if (EngineObject.IsAlive(b))
                list.Add(b!);
        return [.. list];
    }

    /// <inheritdoc/>
    protected override bool OnInitiate()
    {
        if (!m_ChainValid)
            return false;
        var forward = Root!.Forward;
        m_SpineAxes = new Vector3[m_Spine.Length];
        for (int i = 0; i < m_Spine.Length; i++)
            m_SpineAxes[i] = LocalAxis(m_Spine[i], forward);
        if (m_Head != null)
            m_HeadAxis = LocalAxis(m_Head, forward);
        m_EyeAxes = new Vector3[m_Eyes.Length];
        for (int i = 0; i < m_Eyes.Length; i++)
            m_EyeAxes[i] = LocalAxis(m_Eyes[i], forward);
        return true;
    }

    static Vector3 LocalAxis(Transform bone, Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Conjugate(bone.Rotation));

    /// <inheritdoc/>
    protected override bool BonesAlive()
    {
        foreach (var b in m_Spine)
            if (!EngineObject.IsAlive(b))
                return false;
        foreach (var b in m_Eyes)
            if (!EngineObject.IsAlive(b))
                return false;
        return m_Head == null || EngineObject.IsAlive(m_Head);
    }

    /// <inheritdoc/>
    protected override void OnClear()
    {
        m_Spine = [];
        m_Eyes = [];
        m_Head = null;
        Target = null;
        m_ChainValid = false;
    }

    /// <inheritdoc/>
    protected override void Solve()
    {
        float w = Weight;
        if (w <= 0f)
            return;
        var target = EngineObject.IsAlive(Target) ? Target!.Position : TargetPosition;
        var rootForward = Root!.Forward;
        int n = m_Spine.Length;
        for (int i = 0; i < n; i++)
        {
            // Bone i takes 1/(n - i) of what is left of the body's share, so the spine ends at the whole share.
            float share = w * BodyWeight / (n - i);
            Turn(m_Spine[i], m_SpineAxes[i], target, rootForward, share, ClampWeight);
        }
        if (m_Head != null)
            Turn(m_Head, m_HeadAxis, target, rootForward, w * HeadWeight, ClampWeightHead);
        for (int i = 0; i < m_Eyes.Length; i++)
            Turn(m_Eyes[i], m_EyeAxes[i], target, rootForward, w * EyesWeight, ClampWeightEyes);
    }

    static void Turn(
        Transform bone,
        Vector3 localAxis,
        Vector3 target,
        Vector3 rootForward,
        float weight,
        float clamp
    )
    {
        if (weight <= 0f)
            return;
        var rotation = bone.Rotation;
        var facing = Vector3.Transform(localAxis, rotation);
        var wanted = target - bone.Position;
        if (wanted.LengthSquared() < 1e-8f)
            return;
        wanted = Vector3.Normalize(wanted);
        if (clamp > 0f)
        {
            float behind = (1f - Vector3.Dot(rootForward, wanted)) * 0.5f; // 0 ahead .. 1 behind
            weight *= Math.Clamp(1f - clamp * behind * 2f, 0f, 1f);
            if (weight <= 0f)
                return;
        }
        var turn = Quaternion.Slerp(Quaternion.Identity, FromToRotation(facing, wanted), weight);
        bone.Rotation = turn * rotation;
    }
}
