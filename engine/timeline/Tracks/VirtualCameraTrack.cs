using VxEngine.Cameras;
using VxEngine.Rendering;

namespace VxEngine.Timeline;

/// <summary>A shot of a virtual camera track: while it plays, the bound brain shows its virtual camera.</summary>
public sealed class VirtualCameraShot : PlayableAsset
{
    /// <summary>The virtual camera to show.</summary>
    public ExposedReference<VirtualCameraBase> VirtualCamera;

    /// <summary>Shots ease and blend into one another.</summary>
    public override ClipCaps ClipCaps => ClipCaps.Blending;

    /// <inheritdoc/>
    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.Create(
            graph,
            new VirtualCameraShotBehaviour { Camera = VirtualCamera.Resolve(graph.Resolver) }
        );
}

/// <summary>The behaviour of a shot: the camera it shows.</summary>
public sealed class VirtualCameraShotBehaviour : PlayableBehaviour
{
    /// <summary>The virtual camera of the shot.</summary>
    public VirtualCameraBase? Camera;
}

/// <summary>
/// Cuts and blends the bound camera brain between virtual cameras by the weights of its shots, over whatever the
/// brain would pick by priority; outside every shot the brain picks again.
/// </summary>
public sealed class VirtualCameraTrack : TrackAsset
{
    /// <inheritdoc/>
    public override Type? BindingType => typeof(CameraBrain);

    /// <inheritdoc/>
    public override TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    ) => TimelinePlayable.Create(graph, new VirtualCameraMixer(), inputCount);
}

/// <summary>The mixer of a virtual camera track.</summary>
public sealed class VirtualCameraMixer : PlayableBehaviour
{
    private CameraBrain? m_Brain;

    /// <inheritdoc/>
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        var brain = binding as CameraBrain ?? (binding as SceneObject)?.GetComponent<CameraBrain>();
        if (!ReferenceEquals(brain, m_Brain))
            Release();
        m_Brain = brain;
        if (brain is null)
            return;
        VirtualCameraBase? from = null,
            to = null;
        float fromWeight = 0f,
            toWeight = 0f;
        for (int i = 0; i < playable.InputCount; i++)
        {
            float w = playable.GetInputWeight(i);
            var cam = playable.GetInput(i)?.GetBehaviour<VirtualCameraShotBehaviour>()?.Camera;
            if (w <= 0f || !EngineObject.IsAlive(cam))
                continue;
            // The later of two overlapping shots is the one blended towards.
            from = to;
            fromWeight = toWeight;
            to = cam;
            toWeight = w;
        }
        if (to is null)
            brain.ClearCameraOverride();
        else if (from is null)
            brain.SetCameraOverride(null, to, 1f);
        else
            brain.SetCameraOverride(from, to, toWeight / (fromWeight + toWeight));
    }

    /// <inheritdoc/>
    public override void OnClipPause(TimelinePlayable playable, FrameData info) => Release();

    /// <inheritdoc/>
    public override void OnDestroy(TimelinePlayable playable) => Release();

    private void Release()
    {
        if (EngineObject.IsAlive(m_Brain))
            m_Brain.ClearCameraOverride();
        m_Brain = null;
    }
}
