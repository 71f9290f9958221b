using System.Numerics;
using VxEngine.Animation;
using VxEngine.Physics;

namespace VxEngine.Animation;

using Physics = VxEngine.Physics.Physics;

/// <summary>How carefully a <see cref="GrounderSolver"/> probes the ground under a foot.</summary>
public enum GrounderQuality
{
    /// <summary>One ray; the ground's normal is taken as the root's up.</summary>
    Fastest,

    /// <summary>One ray, with the ground's normal.</summary>
    Simple,

    /// <summary>A sphere of the foot's radius swept down, with the ground's normal.</summary>
    Best,
}

/// <summary>
/// Finds where feet should stand on uneven ground: per foot it casts down into the physics world from a step
/// above the foot, eases a height offset and a tilt toward what it hit, and works out how far the pelvis must go
/// down (or up) so that the lower foot can still reach. It moves no bone itself; leg solvers take
/// <see cref="GetFootTarget"/>, feet <see cref="GetFootRotationOffset"/> and the pelvis <see cref="PelvisOffset"/>.
/// </summary>
public sealed class GrounderSolver
{
    struct Foot
    {
        internal Transform Transform;
        internal float Height; // eased offset along the root's up
        internal Quaternion Tilt; // eased rotation offset
        internal Vector3 LastPosition;
        internal bool HasLast;
        internal Vector3 Target;
    }

    Foot[] m_Feet = [];
    Transform? m_Root;
    float m_PelvisHeight;
    float m_PelvisVelocity;
    float m_FootRotationWeight = 1f;
    float m_MaxFootRotationAngle = 45f;
    float m_PelvisDamper;

    /// <summary>Layers that count as ground.</summary>
    public int LayerMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Highest step (metres) a foot goes up or down to.</summary>
    public float MaxStep { get; set; } = 0.5f;

    /// <summary>Height of the foot bone above the ground it stands on.</summary>
    public float HeightOffset { get; set; }

    /// <summary>How fast a foot's height follows the ground, per second.</summary>
    public float FootSpeed { get; set; } = 2.5f;

    /// <summary>Radius of the foot for <see cref="GrounderQuality.Best"/>.</summary>
    public float FootRadius { get; set; } = 0.15f;

    /// <summary>Seconds the probe looks ahead along the foot's motion.</summary>
    public float Prediction { get; set; } = 0.05f;

    /// <summary>How much the feet tilt with the ground, 0..1.</summary>
    public float FootRotationWeight
    {
        get => m_FootRotationWeight;
        set => m_FootRotationWeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How fast a foot's tilt follows the ground, per second.</summary>
    public float FootRotationSpeed { get; set; } = 7f;

    /// <summary>Largest tilt in degrees, 0..90.</summary>
    public float MaxFootRotationAngle
    {
        get => m_MaxFootRotationAngle;
        set => m_MaxFootRotationAngle = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>How fast the pelvis follows, per second.</summary>
    public float PelvisSpeed { get; set; } = 5f;

    /// <summary>Damping of the pelvis's motion, 0..1.</summary>
    public float PelvisDamper
    {
        get => m_PelvisDamper;
        set => m_PelvisDamper = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How much the pelvis goes down to the lower foot's ground.</summary>
    public float LowerPelvisWeight { get; set; } = 1f;

    /// <summary>How much the pelvis goes up to the higher foot's ground.</summary>
    public float LiftPelvisWeight { get; set; }

    /// <summary>Radius of a sphere cast from the root that catches steps a foot ray misses; 0 for none.</summary>
    public float RootSphereCastRadius { get; set; } = 0.1f;

    /// <summary>A foot past the edge of a step falls to the ground below, rather than keep the step's height.</summary>
    public bool OverstepFallsDown { get; set; } = true;

    /// <summary>How the ground is probed.</summary>
    public GrounderQuality Quality { get; set; } = GrounderQuality.Best;

    /// <summary>The pelvis's world offset from the last update.</summary>
    public Vector3 PelvisOffset { get; private set; }

    /// <summary>Whether <see cref="Initiate"/> was given a root and feet.</summary>
    public bool IsInitiated => m_Root != null && m_Feet.Length > 0;

    /// <summary>Starts on <paramref name="root"/> with the given feet; earlier feet and offsets are forgotten.</summary>
    public void Initiate(Transform root, Transform[] feet)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(feet);
        m_Root = root;
        m_Feet = new Foot[feet.Length];
        for (int i = 0; i < feet.Length; i++)
            m_Feet[i] = new Foot { Transform = feet[i], Tilt = Quaternion.Identity };
        m_PelvisHeight = 0f;
        m_PelvisVelocity = 0f;
        PelvisOffset = Vector3.Zero;
    }

    /// <summary>Forgets root and feet.</summary>
    public void Clear()
    {
        m_Root = null;
        m_Feet = [];
        PelvisOffset = Vector3.Zero;
    }

    /// <summary>Where leg <paramref name="leg"/>'s foot should go: its animated position moved by its eased height.</summary>
    public Vector3 GetFootTarget(int leg) => m_Feet[leg].Target;

    /// <summary>The rotation that tilts leg <paramref name="leg"/>'s foot onto the ground.</summary>
    public Quaternion GetFootRotationOffset(int leg) => m_Feet[leg].Tilt;

    /// <summary>Probes the ground under every foot and eases the offsets by <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        if (!IsInitiated || !EngineObject.IsAlive(m_Root))
            return;
        var root = m_Root!;
        var up = root.Up;
        var rootPos = root.Position;
        float dt = float.IsFinite(deltaTime) ? Math.Max(deltaTime, 0f) : 0f;
        float lowest = 0f,
            highest = 0f;
        for (int i = 0; i < m_Feet.Length; i++)
        {
            ref var f = ref m_Feet[i];
            if (!EngineObject.IsAlive(f.Transform))
                continue;
            var foot = f.Transform.Position;
            var velocity = f.HasLast && dt > 0f ? (foot - f.LastPosition) / dt : Vector3.Zero;
            f.LastPosition = foot;
            f.HasLast = true;
            // Probed straight below the foot on the root's plane, so that a lifted foot keeps its lift.
            var over = foot - up * Vector3.Dot(foot - rootPos, up) + velocity * Prediction;
            float ground = Probe(over, up, out var normal);
            f.Height = Ease(f.Height, ground + HeightOffset, FootSpeed * dt);
            f.Target = foot + up * f.Height;
            var tilt = IKSolver.FromToRotation(up, normal);
            float angle =
                2f * MathF.Acos(Math.Clamp(MathF.Abs(tilt.W), 0f, 1f)) * (180f / MathF.PI);
            if (angle > MaxFootRotationAngle && angle > 0f)
                tilt = Quaternion.Slerp(Quaternion.Identity, tilt, MaxFootRotationAngle / angle);
            tilt = Quaternion.Slerp(Quaternion.Identity, tilt, FootRotationWeight);
            f.Tilt = Quaternion.Slerp(f.Tilt, tilt, Math.Clamp(FootRotationSpeed * dt, 0f, 1f));
            lowest = MathF.Min(lowest, f.Height);
            highest = MathF.Max(highest, f.Height);
        }
        float pelvisWant = lowest * LowerPelvisWeight + highest * LiftPelvisWeight;
        // A spring toward the wanted height; the damper takes speed off it.
        float step = Math.Clamp(PelvisSpeed * dt, 0f, 1f);
        float next = m_PelvisHeight + (pelvisWant - m_PelvisHeight) * step;
        float move = next - m_PelvisHeight;
        m_PelvisVelocity = move + (m_PelvisVelocity - move) * PelvisDamper;
        m_PelvisHeight += m_PelvisVelocity;
        PelvisOffset = up * m_PelvisHeight;
    }

    static float Ease(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);

    // Height of the ground under a point of the root's plane, relative to that plane (0 when nothing is found).
    float Probe(Vector3 onRootPlane, Vector3 up, out Vector3 normal)
    {
        normal = up;
        float reach = MaxStep * 2f;
        var origin = onRootPlane + up * MaxStep;
        RaycastHit hit;
        bool found =
            Quality == GrounderQuality.Best && FootRadius > 0f
                ? Physics.SphereCast(
                    origin + up * FootRadius,
                    FootRadius,
                    -up,
                    out hit,
                    reach,
                    LayerMask,
                    QueryTriggerInteraction.Ignore
                )
                : Physics.Raycast(
                    origin,
                    -up,
                    out hit,
                    reach,
                    LayerMask,
                    QueryTriggerInteraction.Ignore
                );
        if (!found && RootSphereCastRadius > 0f && !OverstepFallsDown)
            found = Physics.SphereCast(
                origin + up * RootSphereCastRadius,
                RootSphereCastRadius,
                -up,
                out hit,
                reach,
                LayerMask,
                QueryTriggerInteraction.Ignore
            );
        if (!found)
            return OverstepFallsDown ? -MaxStep : 0f;
        if (Quality != GrounderQuality.Fastest)
            normal = hit.Normal;
        return Math.Clamp(Vector3.Dot(hit.Point - onRootPlane, up), -MaxStep, MaxStep);
    }
}
