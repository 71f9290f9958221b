using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.Swayrig;

/// <summary>How often a chain is simulated when far from the camera or off screen.</summary>
public enum PhysicsQuality
{
    Full = 0,
    High = 1,
    Low = 2,
}

/// <summary>How the main-thread path blends with animation.</summary>
public enum UpdateMode
{
    Normal = 0,
    AnimationBlend = 1,
}

/// <summary>An axis the main-thread path may hold still.</summary>
public enum FreezeAxis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 3,
}

/// <summary>A collider's axis in its own space.</summary>
public enum Direction
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>Whether a collider keeps particles out of it or inside it.</summary>
public enum Bound
{
    Outside = 0,
    Inside = 1,
}

/// <summary>
/// Marks one chain of bones that swings: hair, a tail, a strip of cloth. It carries the chain's settings; the
/// simulation is the manager's. Simulated only while enabled through <see cref="SetEnable"/>.
/// </summary>
public sealed class Swayrig : Behaviour
{
    /// <summary>Per-frame values at 30 frames a second times this give values per second.</summary>
    public const float SWAYRIG_PARAMETER_COFF = 30f;

    internal Transform? m_Root;
    internal SwayrigMaterial? m_MaterialProperty;
    internal bool m_IncludeChild = true;
    internal UpdateMode m_UpdateMode = UpdateMode.Normal;
    internal PatternMode m_PatternMode = PatternMode.Tree;
    internal PhysicsQuality m_Quality = PhysicsQuality.Full;
    internal float m_Damping = 0.1f;
    internal AnimationCurve? m_DampingDistrib;
    internal float m_Elasticity = 0.1f;
    internal AnimationCurve? m_ElasticityDistrib;
    internal float m_Stiffness = 0.1f;
    internal AnimationCurve? m_StiffnessDistrib;
    internal float m_Inert;
    internal AnimationCurve? m_InertDistrib;
    internal float m_Radius;
    internal AnimationCurve? m_RadiusDistrib;
    internal float m_EndLength;
    internal Vector3 m_EndOffset;
    internal Vector3 m_Gravity;
    internal Vector3 m_Force;
    internal bool m_ColliderOn = true;
    internal List<SwayrigColliderBase> m_Colliders = [];
    internal List<Transform> m_Exclusions = [];
    internal FreezeAxis m_FreezeAxis = FreezeAxis.None;
    internal bool m_DistantDisable;
    internal Transform? m_ReferenceObject;
    internal float m_DistanceToObject = 20f;
    internal MaterialRenderer? m_Renderer;

    // Run-time state.
    internal bool m_Enabled;
    internal int m_Index = -1;
    internal int m_SetLevel;

    // State of the main-thread path.
    internal Vector3 m_LocalGravity;
    internal Vector3 m_ObjectMove;
    internal Vector3 m_ObjectPrevPosition;
    internal float m_BoneTotalLength;
    internal float m_ObjectScale = 1f;
    internal bool m_DistantDisabled;
    internal int particleCount;
    internal readonly List<(Transform Bone, Vector3 Position, Quaternion Rotation)> m_Particles =
    [];

    protected override void Awake()
    {
        // A copy of a registered chain carries the original's registration: it starts unregistered.
        m_Enabled = false;
        m_Index = -1;
        if (m_MaterialProperty != null)
            DumpPropertiesFromMaterial(m_MaterialProperty);
    }

    protected override void OnDestroy() => SwayrigManager.UnregisterSwayrig(this);

    /// <summary>Takes the material's spring values and their curves; radius, gravity and force stay the chain's own.</summary>
    public void DumpPropertiesFromMaterial(SwayrigMaterial material)
    {
        ArgumentNullException.ThrowIfNull(material);
        m_Damping = material.m_Damping;
        m_DampingDistrib = material.m_DampingDistrib;
        m_Elasticity = material.m_Elasticity;
        m_ElasticityDistrib = material.m_ElasticityDistrib;
        m_Stiffness = material.m_Stiffness;
        m_StiffnessDistrib = material.m_StiffnessDistrib;
        m_Inert = material.m_Inert;
        m_InertDistrib = material.m_InertDistrib;
    }

    /// <summary>Writes this chain's spring values and curves into the material.</summary>
    public void OverridesPropertiesToMaterial(SwayrigMaterial material)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.m_Damping = m_Damping;
        material.m_DampingDistrib = m_DampingDistrib;
        material.m_Elasticity = m_Elasticity;
        material.m_ElasticityDistrib = m_ElasticityDistrib;
        material.m_Stiffness = m_Stiffness;
        material.m_StiffnessDistrib = m_StiffnessDistrib;
        material.m_Inert = m_Inert;
        material.m_InertDistrib = m_InertDistrib;
    }

    /// <summary>Registers the chain with the manager, or removes it; nothing when already so.</summary>
    public void SetEnable(bool enable)
    {
        if (m_Enabled == enable)
            return;
        if (enable)
            SwayrigManager.RegisterSwayrig(this);
        else
            SwayrigManager.UnregisterSwayrig(this);
    }

    /// <summary>The main-thread path's per-frame hook: the bones go back to their rest pose before animation.</summary>
    public void OnUpdate()
    {
        foreach (var (bone, position, rotation) in m_Particles)
            if (EngineObject.IsAlive(bone))
            {
                bone.LocalPosition = position;
                bone.LocalRotation = rotation;
            }
    }

    /// <summary>
    /// The main-thread path's step after animation; the manager runs the same simulation as its jobs, on this
    /// thread. A chain switched off by distance skips it.
    /// </summary>
    public void OnLateUpdate(float deltaTime)
    {
        if (m_DistantDisable)
        {
            var reference = EngineObject.IsAlive(m_ReferenceObject)
                ? m_ReferenceObject!.Position
                : SwayrigManager.MainCameraPosition;
            var root = EngineObject.IsAlive(m_Root) ? m_Root! : Transform;
            m_DistantDisabled = Vector3.Distance(root.Position, reference) > m_DistanceToObject;
        }
    }

    /// <summary>Puts the bones of its own particle list back to their first pose and leaves the manager's records.</summary>
    public void ClearAll()
    {
        OnUpdate();
        m_Particles.Clear();
        particleCount = 0;
        m_Index = -1;
        m_Enabled = false;
    }

    public void SetRoot(Transform? root) => m_Root = root;

    /// <summary>Takes every setting of <paramref name="other"/>; the registration and the bones stay this chain's own.</summary>
    public void Copy(Swayrig other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_MaterialProperty = other.m_MaterialProperty;
        m_IncludeChild = other.m_IncludeChild;
        m_UpdateMode = other.m_UpdateMode;
        m_PatternMode = other.m_PatternMode;
        m_Quality = other.m_Quality;
        m_Damping = other.m_Damping;
        m_DampingDistrib = other.m_DampingDistrib;
        m_Elasticity = other.m_Elasticity;
        m_ElasticityDistrib = other.m_ElasticityDistrib;
        m_Stiffness = other.m_Stiffness;
        m_StiffnessDistrib = other.m_StiffnessDistrib;
        m_Inert = other.m_Inert;
        m_InertDistrib = other.m_InertDistrib;
        m_Radius = other.m_Radius;
        m_RadiusDistrib = other.m_RadiusDistrib;
        m_EndLength = other.m_EndLength;
        m_EndOffset = other.m_EndOffset;
        m_Gravity = other.m_Gravity;
        m_Force = other.m_Force;
        m_ColliderOn = other.m_ColliderOn;
        m_Colliders = [.. other.m_Colliders];
        m_FreezeAxis = other.m_FreezeAxis;
        m_DistantDisable = other.m_DistantDisable;
        m_ReferenceObject = other.m_ReferenceObject;
        m_DistanceToObject = other.m_DistanceToObject;
        m_Renderer = other.m_Renderer;
    }

    /// <summary>Makes changed spring values, curves, gravity and force take effect on a registered chain.</summary>
    public void UpdateParameters() => SwayrigManager.RefreshParameters(this);

    /// <summary>The first transform named <paramref name="name"/> in <paramref name="t"/> and below, depth first.</summary>
    public static Transform? GetTransformInChild(Transform? t, string name)
    {
        if (!EngineObject.IsAlive(t))
            return null;
        if (t!.Name == name)
            return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (GetTransformInChild(t.GetChild(i), name) is { } found)
                return found;
        return null;
    }
}

/// <summary>The base of the colliders that keep chains off the body; it registers itself for its whole life.</summary>
public abstract class SwayrigColliderBase : Behaviour
{
    internal Direction m_Direction = Direction.Y;
    internal Vector3 m_Center;
    internal Bound m_Bound = Bound.Outside;
    internal int m_Index = -1;

    /// <summary>A stable key for this collider: its object's instance id.</summary>
    internal int Key => InstanceId;

    protected override void Awake()
    {
        // A copy of a registered collider carries the original's index: it registers afresh.
        m_Index = -1;
        SwayrigManager.RegisterSwayrigCollider(this);
    }

    protected override void OnDestroy() => SwayrigManager.UnregisterSwayrigCollider(this);

    /// <summary>The main-thread test of one particle; the base lets it be.</summary>
    public virtual Vector3 Collide(Vector3 position, float particleRadius) => position;
}

/// <summary>A sphere, or a capsule when its scaled height is positive, along <see cref="SwayrigColliderBase.m_Direction"/>.</summary>
public sealed class SwayrigCollider : SwayrigColliderBase
{
    internal float m_Radius = 0.5f;
    internal float m_Height;

    public override Vector3 Collide(Vector3 position, float particleRadius) =>
        SwayrigsJob.CollideOne(
            SwayrigManager.BuildRecord(this, Transform.LocalToWorldMatrix),
            position,
            particleRadius
        );
}

/// <summary>A plane through the centre, facing along <see cref="SwayrigColliderBase.m_Direction"/>.</summary>
public sealed class SwayrigPlaneCollider : SwayrigColliderBase
{
    public override Vector3 Collide(Vector3 position, float particleRadius)
    {
        var n = m_Direction switch
        {
            Direction.X => Transform.Right,
            Direction.Y => Transform.Up,
            _ => Transform.Forward,
        };
        float d = Vector3.Dot(n, position - Transform.TransformPoint(m_Center));
        if (m_Bound == Bound.Outside ? d < 0f : d > 0f)
            position -= n * d;
        return position;
    }
}

/// <summary>A reusable set of spring values for chains.</summary>
public sealed class SwayrigMaterial
{
    internal float m_Damping = 0.1f;
    internal AnimationCurve? m_DampingDistrib;
    internal float m_Elasticity = 0.1f;
    internal AnimationCurve? m_ElasticityDistrib;
    internal float m_Stiffness = 0.1f;
    internal AnimationCurve? m_StiffnessDistrib;
    internal float m_Inert;
    internal AnimationCurve? m_InertDistrib;
}
