using System.Numerics;
using VxEngine.Animation;

namespace VxEngine.Animation;

/// <summary>
/// An inverse-kinematics solver over bones of one skeleton, run after the animation has written the frame's pose:
/// it is initiated on the skeleton's root, then solved once per <see cref="Update"/>, with hooks before and after
/// each solve that other code may add and remove. What it moves is blended with the animated pose by
/// <see cref="PositionWeight"/>.
/// </summary>
public abstract class IKSolver
{
    float m_PositionWeight = 1f;
    Vector3 m_TargetPosition;

    /// <summary>Runs just before each solve, after the checks that let it run.</summary>
    public event Action? PreUpdate;

    /// <summary>Runs just after each solve.</summary>
    public event Action? PostUpdate;

    /// <summary>The root the solver was initiated on; none before <see cref="Initiate"/> and after <see cref="Clear"/>.</summary>
    public Transform? Root { get; private set; }

    /// <summary>Whether the solver was initiated on a root and its bones were valid then.</summary>
    public bool IsInitiated { get; private set; }

    /// <summary>How much of the solution is applied over the animated pose, 0..1.</summary>
    public float PositionWeight
    {
        get => m_PositionWeight;
        set => m_PositionWeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The world point the solver reaches for when it has no target transform.</summary>
    public Vector3 TargetPosition
    {
        get => m_TargetPosition;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException("an IK target position must be finite", nameof(value));
            m_TargetPosition = value;
        }
    }

    /// <summary>Initiates the solver on <paramref name="root"/>; false (and no solving) when its bones do not fit.</summary>
    public bool Initiate(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        IsInitiated = OnInitiate();
        return IsInitiated;
    }

    /// <summary>Solves once over the current pose; nothing before a successful <see cref="Initiate"/> or with bones gone.</summary>
    public void Update()
    {
        if (!IsInitiated || !EngineObject.IsAlive(Root) || !BonesAlive())
            return;
        RestoreUnposed();
        PreUpdate?.Invoke();
        Solve();
        PostUpdate?.Invoke();
        RecordSolved();
    }

    /// <summary>
    /// Before the hooks: bones that still hold what the last solve left (the animation did not pose them this
    /// frame, being culled or paused) go back to the pose the last solve started from, so that solves never pile up.
    /// </summary>
    protected virtual void RestoreUnposed() { }

    /// <summary>After the hooks: notes what the bones now hold, for <see cref="RestoreUnposed"/>.</summary>
    protected virtual void RecordSolved() { }

    /// <summary>Forgets the root and the bones; the weights stay.</summary>
    public void Clear()
    {
        IsInitiated = false;
        Root = null;
        OnClear();
    }

    /// <summary>Checks and records the bones once the root is known.</summary>
    protected abstract bool OnInitiate();

    /// <summary>Whether every bone the solver moves still exists.</summary>
    protected abstract bool BonesAlive();

    /// <summary>Moves the bones.</summary>
    protected abstract void Solve();

    /// <summary>Forgets the bones.</summary>
    protected abstract void OnClear();

    /// <summary>The shortest rotation turning direction <paramref name="from"/> into <paramref name="to"/>; identity when either is zero.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(),
            lt = to.Length();
        if (lf < 1e-6f || lt < 1e-6f)
            return Quaternion.Identity;
        from /= lf;
        to /= lt;
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
            return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Half a turn about any axis across the direction.
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(VxMath.WorldUp, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
