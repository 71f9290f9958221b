using VxEngine.Animation;

namespace VxEngine.Timeline;

/// <summary>
/// A clip of a control track: while it plays, an object of the instance (named through the director's reference
/// table) is active, and a director on it plays in step with the clip.
/// </summary>
public sealed class ControlPlayableAsset : PlayableAsset
{
    /// <summary>The object to control.</summary>
    public ExposedReference<SceneObject> SourceGameObject;

    /// <summary>Whether the object is activated while the clip plays.</summary>
    public bool Active = true;

    /// <summary>Whether a director on the object is driven by the clip's time.</summary>
    internal bool UpdateDirector = true;

    /// <summary>What the object is left as when the clip ends.</summary>
    internal ActivationPostPlayback PostPlayback = ActivationPostPlayback.Revert;

    /// <summary>Control clips may start late and play at another speed.</summary>
    public override ClipCaps ClipCaps => ClipCaps.ClipIn | ClipCaps.SpeedMultiplier;

    /// <inheritdoc/>
    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var target = SourceGameObject.Resolve(graph.Resolver);
        var director =
            UpdateDirector && target is not null ? target.GetComponent<PlayableDirector>() : null;
        if (ReferenceEquals(director, graph.Director))
            director = null; // a timeline never drives itself
        return TimelinePlayable.Create(
            graph,
            new ControlBehaviour
            {
                Target = target,
                Director = director,
                Activate = Active,
                PostPlayback = PostPlayback,
            }
        );
    }
}

/// <summary>The behaviour of a control clip.</summary>
public sealed class ControlBehaviour : PlayableBehaviour
{
    /// <summary>The object it controls.</summary>
    public SceneObject? Target;

    /// <summary>The director it drives, or null.</summary>
    public PlayableDirector? Director;

    /// <summary>Whether it activates the object.</summary>
    internal bool Activate = true;

    /// <summary>What the object is left as when the clip ends.</summary>
    internal ActivationPostPlayback PostPlayback = ActivationPostPlayback.Revert;

    private bool m_WasActive;
    private DirectorUpdateMode m_Mode;
    private bool m_Driving;

    /// <inheritdoc/>
    public override void OnClipStart(TimelinePlayable playable, FrameData info)
    {
        if (!EngineObject.IsAlive(Target))
            return;
        if (Activate)
        {
            m_WasActive = Target.ActiveSelf;
            Target.SetActive(true);
        }
        if (EngineObject.IsAlive(Director) && !m_Driving)
        {
            m_Mode = Director.TimeUpdateMode;
            Director.TimeUpdateMode = DirectorUpdateMode.Manual;
            m_Driving = true;
        }
        if (m_Driving && EngineObject.IsAlive(Director))
            Director.Play();
    }

    /// <inheritdoc/>
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (!m_Driving || !EngineObject.IsAlive(Director))
            return;
        Director.Time = playable.Time;
        Director.Evaluate();
    }

    /// <inheritdoc/>
    public override void OnClipPause(TimelinePlayable playable, FrameData info)
    {
        if (m_Driving && EngineObject.IsAlive(Director))
            Director.Pause();
        if (!Activate || !EngineObject.IsAlive(Target))
            return;
        switch (PostPlayback)
        {
            case ActivationPostPlayback.Active:
                Target.SetActive(true);
                break;
            case ActivationPostPlayback.Inactive:
                Target.SetActive(false);
                break;
            case ActivationPostPlayback.Revert:
                Target.SetActive(m_WasActive);
                break;
        }
    }

    /// <inheritdoc/>
    public override void OnGraphStop(TimelinePlayable playable) => Release();

    /// <inheritdoc/>
    public override void OnDestroy(TimelinePlayable playable) => Release();

    private void Release()
    {
        if (!m_Driving)
            return;
        m_Driving = false;
        if (!EngineObject.IsAlive(Director))
            return;
        Director.Stop();
        Director.TimeUpdateMode = m_Mode;
    }
}

/// <summary>Turns objects of the instance on and off and drives the timelines on them; it takes no binding.</summary>
public sealed class ControlTrack : TrackAsset { }
