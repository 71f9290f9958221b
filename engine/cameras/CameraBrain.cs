using System.Numerics;
using VxEngine.Rendering;

namespace VxEngine.Cameras;

/// <summary>When a brain moves its camera.</summary>
public enum BrainUpdateMethod
{
    /// <summary>The brain updates in each fixed step of the engine's clock.</summary>
    FixedUpdate = 0,

    /// <summary>The brain updates once a frame, after every behaviour's update.</summary>
    LateUpdate = 1,

    /// <summary>As <see cref="LateUpdate"/>: once a frame, after every behaviour's update.</summary>
    SmartUpdate = 2,

    /// <summary>Only when <see cref="CameraBrain.ManualUpdate"/> is called.</summary>
    ManualUpdate = 3,
}

/// <summary>When a brain's blends move on.</summary>
public enum BrainBlendUpdateMethod
{
    /// <summary>Blends advance by the time of the fixed steps that ran since the brain's last update.</summary>
    FixedUpdate = 0,

    /// <summary>Blends advance by the frame's time.</summary>
    LateUpdate = 1,
}

/// <summary>
/// Sits beside an engine camera and drives it: each update it picks the live virtual camera (the highest priority
/// among those no parent owns), blends from the one before, and gives the engine camera the resulting pose and lens.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    static readonly List<CameraBrain> s_Brains = [];

    int m_RoundRobin;
    float m_FixedBlendTime;

    /// <summary>When the brain picks its camera and moves the engine camera.</summary>
    public BrainUpdateMethod UpdateMethod { get; set; } = BrainUpdateMethod.LateUpdate;

    /// <summary>Which clock advances the brain's blends.</summary>
    public BrainBlendUpdateMethod BlendUpdateMethod { get; set; } =
        BrainBlendUpdateMethod.LateUpdate;

    /// <summary>
    /// The blend used between two cameras that no custom blend names; 2 seconds of ease in and out until set.
    /// </summary>
    public BlendDefinition DefaultBlend { get; set; } = new(BlendStyle.EaseInOut, 2f);

    /// <summary>
    /// Blends for particular pairs of cameras, searched before <see cref="DefaultBlend"/>; null for none.
    /// </summary>
    public CustomBlends? CustomBlends { get; set; }

    /// <summary>The up direction in world space that the brain's cameras keep.</summary>
    public Vector3 WorldUp { get; set; } = VxMath.WorldUp;

    /// <summary>The live camera, or null when no virtual camera is active.</summary>
    public VirtualCameraBase? ActiveVirtualCamera { get; private set; }

    /// <summary>The blend in progress, or null.</summary>
    public CameraBlend? ActiveBlend { get; private set; }

    /// <summary>Whether the brain is blending between two cameras now.</summary>
    public bool IsBlending => ActiveBlend is not null;

    /// <summary>The pose handed to the engine camera by the last update.</summary>
    public CameraState CurrentState { get; private set; } = CameraState.Default;

    /// <summary>
    /// The engine camera on the brain's scene object that the brain moves, or null when there is none.
    /// </summary>
    public Camera? OutputCamera => SceneObject.GetComponent<Camera>();

    /// <summary>The brains that are enabled now, in the order they were enabled.</summary>
    public static IReadOnlyList<CameraBrain> ActiveBrains => s_Brains;

    /// <summary>Whether any brain shows a camera, directly, in a blend, or through the parents it lies below.</summary>
    public static bool IsLive(VirtualCameraBase camera)
    {
        var parent = camera.ParentCamera;
        if (parent is not null)
            return parent.IsLiveChild(camera) && IsLive(parent);
        foreach (var brain in s_Brains)
        {
            if (brain.ActiveVirtualCamera == camera)
                return true;
            if (brain.ActiveBlend is not null && brain.ActiveBlend.Uses(camera))
                return true;
        }
        return false;
    }

    /// <summary>Whether something (a timeline's camera track) decides the shown camera instead of the priorities.</summary>
    public bool HasCameraOverride => m_OverrideTo is not null;

    /// <summary>
    /// Shows <paramref name="to"/> (blended from <paramref name="from"/> by <paramref name="weight"/>, 0 all
    /// <paramref name="from"/>, 1 all <paramref name="to"/>) over the camera that the priorities pick, until cleared.
    /// </summary>
    public void SetCameraOverride(VirtualCameraBase? from, VirtualCameraBase to, float weight)
    {
        ArgumentNullException.ThrowIfNull(to);
        m_OverrideFrom = from;
        m_OverrideTo = to;
        m_OverrideWeight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Gives the choice of camera back to the priorities; the brain blends from the shown camera.</summary>
    public void ClearCameraOverride()
    {
        m_OverrideFrom = null;
        m_OverrideTo = null;
    }

    /// <summary>Runs one update now, with this frame's time; the way a manual brain moves.</summary>
    public void ManualUpdate() => DoUpdate(Clock.DeltaTime);

    /// <summary>Updates the brain once a frame, when its update method asks for it.</summary>
    protected override void LateUpdate()
    {
        if (UpdateMethod is BrainUpdateMethod.LateUpdate or BrainUpdateMethod.SmartUpdate)
            DoUpdate(Clock.DeltaTime);
    }

    /// <summary>
    /// Counts the fixed step's time for fixed-step blends, and updates the brain when its update method is the fixed
    /// step.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (BlendUpdateMethod == BrainBlendUpdateMethod.FixedUpdate)
            m_FixedBlendTime += Clock.FixedDeltaTime;
        if (UpdateMethod == BrainUpdateMethod.FixedUpdate)
            DoUpdate(Clock.DeltaTime);
    }

    void DoUpdate(float deltaTime)
    {
        if (m_OverrideTo is not null && EngineObject.IsAlive(m_OverrideTo))
        {
            ShowOverride(deltaTime);
            return;
        }
        var next = PickCamera();
        float blendStep = deltaTime;
        if (BlendUpdateMethod == BrainBlendUpdateMethod.FixedUpdate)
        {
            blendStep = m_FixedBlendTime;
            m_FixedBlendTime = 0f;
        }

        if (next != ActiveVirtualCamera)
        {
            var previous = ActiveVirtualCamera;
            ICameraStateSource? from = ActiveBlend;
            if (from is null && previous is not null && EngineObject.IsAlive(previous))
                from = previous;
            else if (from is null && previous is not null)
                from = new StaticCameraState(CurrentState);
            var blend = LookUpBlend(previous, next);
            if (next is null || from is null || blend.IsCut)
                ActiveBlend = null;
            else
                ActiveBlend = new CameraBlend(from, next, blend);
            next?.OnTransitionFromCamera(from, WorldUp, deltaTime);
            ActiveVirtualCamera = next;
        }
        else if (ActiveBlend is not null)
            ActiveBlend.Advance(blendStep);

        if (ActiveBlend is not null && ActiveBlend.IsComplete)
            ActiveBlend = null;

        UpdateStandbyCameras(deltaTime);
        if (ActiveBlend is not null)
        {
            ActiveBlend.UpdateCameras(WorldUp, deltaTime);
            CurrentState = ActiveBlend.State;
        }
        else if (ActiveVirtualCamera is not null)
        {
            ActiveVirtualCamera.UpdateCameraState(WorldUp, deltaTime);
            CurrentState = ActiveVirtualCamera.State;
        }
        else
            return;
        Apply(CurrentState);
    }

    VirtualCameraBase? m_OverrideFrom;
    VirtualCameraBase? m_OverrideTo;
    float m_OverrideWeight;

    void ShowOverride(float deltaTime)
    {
        var to = m_OverrideTo!;
        to.UpdateCameraState(WorldUp, deltaTime);
        var from = m_OverrideFrom;
        if (from is not null && EngineObject.IsAlive(from) && m_OverrideWeight < 1f)
        {
            from.UpdateCameraState(WorldUp, deltaTime);
            CurrentState = CameraState.Lerp(from.State, to.State, m_OverrideWeight);
        }
        else
            CurrentState = to.State;
        ActiveVirtualCamera = to;
        ActiveBlend = null;
        Apply(CurrentState);
    }

    BlendDefinition LookUpBlend(VirtualCameraBase? from, VirtualCameraBase? to)
    {
        if (from is null || to is null)
            return BlendDefinition.Cut;
        if (
            CustomBlends is not null
            && EngineObject.IsAlive(from)
            && CustomBlends.TryFind(from.SceneObject.Name, to.SceneObject.Name, out var blend)
        )
            return blend;
        return DefaultBlend;
    }

    static VirtualCameraBase? PickCamera()
    {
        VirtualCameraBase? best = null;
        var cameras = VirtualCameraBase.TopLevelCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!EngineObject.IsAlive(c) || !c.IsActiveAndEnabled)
                continue;
            if (
                best is null
                || c.Priority > best.Priority
                || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder)
            )
                best = c;
        }
        return best;
    }

    void UpdateStandbyCameras(float deltaTime)
    {
        var cameras = VirtualCameraBase.TopLevelCameras;
        int roundRobin = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c == ActiveVirtualCamera || (ActiveBlend is not null && ActiveBlend.Uses(c)))
                continue;
            if (c.StandbyUpdate == StandbyUpdateMode.Always)
                c.UpdateCameraState(WorldUp, deltaTime);
            else if (c.StandbyUpdate == StandbyUpdateMode.RoundRobin)
                roundRobin++;
        }
        if (roundRobin == 0)
            return;
        m_RoundRobin = (m_RoundRobin + 1) % roundRobin;
        int k = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (
                c == ActiveVirtualCamera
                || c.StandbyUpdate != StandbyUpdateMode.RoundRobin
                || (ActiveBlend is not null && ActiveBlend.Uses(c))
            )
                continue;
            if (k++ == m_RoundRobin)
            {
                c.UpdateCameraState(WorldUp, deltaTime);
                return;
            }
        }
    }

    void Apply(in CameraState state)
    {
        Transform.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
        var camera = OutputCamera;
        if (camera is null)
            return;
        camera.FieldOfView = state.Lens.FieldOfView;
        camera.OrthographicSize = state.Lens.OrthographicSize;
        camera.Near = state.Lens.Near;
        camera.Far = state.Lens.Far;
    }

    /// <summary>Adds the brain to <see cref="ActiveBrains"/>.</summary>
    protected override void OnEnable() => s_Brains.Add(this);

    /// <summary>Takes the brain out of <see cref="ActiveBrains"/>.</summary>
    protected override void OnDisable() => s_Brains.Remove(this);
}
