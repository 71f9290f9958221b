using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Cameras;

/// <summary>When a camera that is not live still updates.</summary>
public enum StandbyUpdateMode
{
    /// <summary>A camera that is not live is not updated.</summary>
    Never = 0,

    /// <summary>A camera that is not live is updated every frame, so that it is ready to blend in.</summary>
    Always = 1,

    /// <summary>The cameras that are not live take turns: one of them is updated each frame.</summary>
    RoundRobin = 2,
}

/// <summary>A per-camera mark that rig assets set; <see cref="AutoLookAt"/> cameras take their parent's targets.</summary>
public enum CustomCameraFlag
{
    /// <summary>No mark.</summary>
    Default = 0,

    /// <summary>The camera takes its parent's follow and look-at targets.</summary>
    AutoLookAt = 1,
}

/// <summary>
/// A camera that does not draw: each update it works out a pose (<see cref="State"/>) that a brain hands to an
/// engine camera while it is live. A virtual camera below a state-driven camera or a blend-list camera belongs to
/// that parent; the others compete for brains by <see cref="Priority"/>.
/// </summary>
public abstract class VirtualCameraBase : Behaviour, ICameraStateSource
{
    static readonly List<VirtualCameraBase> s_TopLevel = [];
    static int s_ActivationCounter;

    readonly List<CameraExtension> m_Extensions = [];
    long m_LastUpdateFrame = -1;
    Transform? m_Follow;
    Transform? m_LookAt;

    /// <summary>The higher the priority, the sooner a brain picks the camera; among equals, the latest activated.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>How the camera is updated while it is not live.</summary>
    public StandbyUpdateMode StandbyUpdate { get; set; } = StandbyUpdateMode.RoundRobin;

    /// <summary>A mark that rig assets set on the camera.</summary>
    public CustomCameraFlag CustomFlag { get; set; }

    /// <summary>The object the body follows; a child camera without one takes its parent's.</summary>
    public Transform? Follow
    {
        get => EngineObject.IsAlive(m_Follow) ? m_Follow : ParentCamera?.Follow;
        set => m_Follow = value;
    }

    /// <summary>The object the aim looks at; a child camera without one takes its parent's.</summary>
    public Transform? LookAt
    {
        get => EngineObject.IsAlive(m_LookAt) ? m_LookAt : ParentCamera?.LookAt;
        set => m_LookAt = value;
    }

    /// <summary>This camera's own targets, without the parent's.</summary>
    public Transform? OwnFollow => EngineObject.IsAlive(m_Follow) ? m_Follow : null;

    /// <summary>The look-at target set on this camera itself, or null (a parent's is not taken).</summary>
    public Transform? OwnLookAt => EngineObject.IsAlive(m_LookAt) ? m_LookAt : null;

    /// <summary>The pose of the last update.</summary>
    public CameraState State { get; protected set; } = CameraState.Default;

    /// <summary>The state-driven or blend-list camera this one belongs to, or null.</summary>
    public ParentCamera? ParentCamera { get; private set; }

    /// <summary>Whether the last pose may be damped from; false after a jump, so the next update lands at once.</summary>
    public bool PreviousStateIsValid { get; set; }

    internal int ActivationOrder { get; private set; }

    /// <summary>The cameras that no parent owns, in the order they were activated.</summary>
    public static IReadOnlyList<VirtualCameraBase> TopLevelCameras => s_TopLevel;

    /// <summary>Whether a brain shows this camera now, alone or as part of a blend.</summary>
    public bool IsLive => CameraBrain.IsLive(this);

    /// <summary>Works out the pose once per frame; a second call in the same frame does nothing.</summary>
    public void UpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        long frame = Clock.FrameCount;
        if (m_LastUpdateFrame == frame)
            return;
        m_LastUpdateFrame = frame;
        InternalUpdateCameraState(worldUp, PreviousStateIsValid ? deltaTime : -1f);
        PreviousStateIsValid = true;
    }

    /// <summary>The pose for this frame; a negative <paramref name="deltaTime"/> means land without damping.</summary>
    protected abstract void InternalUpdateCameraState(Vector3 worldUp, float deltaTime);

    /// <summary>Called when the camera goes live after <paramref name="from"/>.</summary>
    public virtual void OnTransitionFromCamera(
        ICameraStateSource? from,
        Vector3 worldUp,
        float deltaTime
    ) { }

    /// <summary>Puts the camera at a pose at once, dropping any damping.</summary>
    public virtual void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        var s = State;
        s.RawPosition = position;
        s.RawOrientation = rotation;
        s.PositionCorrection = Vector3.Zero;
        s.OrientationCorrection = Quaternion.Identity;
        State = s;
        PreviousStateIsValid = false;
        m_LastUpdateFrame = -1;
    }

    /// <summary>Lets every enabled extension of this camera act on the state after a stage.</summary>
    protected void InvokePostPipelineStage(
        CameraStage stage,
        ref CameraState state,
        float deltaTime
    )
    {
        for (int i = 0; i < m_Extensions.Count; i++)
        {
            var e = m_Extensions[i];
            if (EngineObject.IsAlive(e) && e.IsActiveAndEnabled)
                e.PostPipelineStage(this, stage, ref state, deltaTime);
        }
    }

    /// <summary>Runs the extensions for every stage in order, on a state made elsewhere (a parent's blended pose).</summary>
    protected void InvokeAllStages(ref CameraState state, float deltaTime)
    {
        InvokePostPipelineStage(CameraStage.Body, ref state, deltaTime);
        InvokePostPipelineStage(CameraStage.Aim, ref state, deltaTime);
        InvokePostPipelineStage(CameraStage.Noise, ref state, deltaTime);
        InvokePostPipelineStage(CameraStage.Finalize, ref state, deltaTime);
    }

    internal void RefreshExtensions()
    {
        m_Extensions.Clear();
        SceneObject.GetComponents(m_Extensions);
    }

    /// <summary>The extension of a type on this camera, or null.</summary>
    public T? GetExtension<T>()
        where T : CameraExtension
    {
        foreach (var e in m_Extensions)
            if (e is T t && EngineObject.IsAlive(t))
                return t;
        return null;
    }

    /// <summary>Joins the top-level cameras, or its parent's children, and counts as the latest activated.</summary>
    protected override void OnEnable()
    {
        RefreshExtensions();
        ParentCamera = FindParent();
        ActivationOrder = ++s_ActivationCounter;
        PreviousStateIsValid = false;
        if (ParentCamera is null)
            s_TopLevel.Add(this);
        else
            ParentCamera.InvalidateChildren();
    }

    /// <summary>Leaves the top-level cameras or its parent's children.</summary>
    protected override void OnDisable()
    {
        s_TopLevel.Remove(this);
        ParentCamera?.InvalidateChildren();
        ParentCamera = null;
    }

    ParentCamera? FindParent()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var p = t.SceneObject.GetComponent<ParentCamera>();
            if (p is not null && EngineObject.IsAlive(p))
                return p;
        }
        return null;
    }

    /// <summary>Forgets every camera, for tests that start the engine again.</summary>
    internal static void ResetRegistry() => s_TopLevel.Clear();
}
