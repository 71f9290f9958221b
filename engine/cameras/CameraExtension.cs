namespace VxEngine;

/// <summary>
/// Changes the pose of the virtual camera on the same scene object after the stages of its pipeline. On a parent
/// camera it acts on the blended pose of the children.
/// </summary>
public abstract class CameraExtension : Behaviour
{
    readonly Dictionary<VirtualCameraBase, object> m_ExtraStates = [];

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
        if (!m_ExtraStates.TryGetValue(camera, out var extra))
        {
            extra = new T();
            m_ExtraStates[camera] = extra;
        }
        return (T)extra;
    }

    /// <summary>The states made so far, one per camera served.</summary>
    protected IEnumerable<object> AllExtraStates => m_ExtraStates.Values;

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
