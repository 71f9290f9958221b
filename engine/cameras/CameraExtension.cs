namespace VxEngine.Cameras;

/// <summary>
/// Changes the pose of the virtual camera on the same scene object after the stages of its pipeline. On a parent
/// camera it acts on the blended pose of the children.
/// </summary>
public abstract class CameraExtension : Behaviour
{
    // Not an engine object, so a copy's field still names its original here: that is how a copy knows to start
    // states of its own rather than share the original's.
    sealed class ExtraStates(CameraExtension owner)
    {
        internal readonly CameraExtension Owner = owner;
        internal readonly Dictionary<VirtualCameraBase, object> ByCamera = [];
    }

    ExtraStates m_ExtraStates;

    /// <summary>An extension with no states yet.</summary>
    protected CameraExtension() => m_ExtraStates = new ExtraStates(this);

    Dictionary<VirtualCameraBase, object> OwnStates
    {
        get
        {
            if (!ReferenceEquals(m_ExtraStates.Owner, this))
                m_ExtraStates = new ExtraStates(this);
            return m_ExtraStates.ByCamera;
        }
    }

    /// <summary>The virtual camera this extension serves.</summary>
    public VirtualCameraBase? VirtualCamera => SceneObject.GetComponent<VirtualCameraBase>();

    /// <summary>Called after every stage of every update of the camera; act on the stages that matter.</summary>
    public abstract void PostPipelineStage(
        VirtualCameraBase camera,
        CameraStage stage,
        ref CameraState state,
        float deltaTime
    );

    /// <summary>This extension's own state for one camera, made on first use and kept between frames.</summary>
    protected T GetExtraState<T>(VirtualCameraBase camera)
        where T : class, new()
    {
        var states = OwnStates;
        if (!states.TryGetValue(camera, out var extra))
        {
            extra = new T();
            states[camera] = extra;
        }
        return (T)extra;
    }

    /// <summary>The states this extension made so far, one per camera served; a copy starts with none.</summary>
    protected IEnumerable<object> AllExtraStates => OwnStates.Values;

    /// <summary>Joins the camera's list of extensions when enabled.</summary>
    protected override void OnEnable() => VirtualCamera?.RefreshExtensions();

    /// <summary>Leaves the camera's list of extensions when disabled.</summary>
    protected override void OnDisable()
    {
        var camera = VirtualCamera;
        if (camera is not null && EngineObject.IsAlive(camera))
            camera.RefreshExtensions();
    }
}
