namespace VxEngine.Timeline;

/// <summary>What an activation or control track leaves its object as when the timeline stops.</summary>
public enum ActivationPostPlayback
{
    /// <summary>Active.</summary>
    Active = 0,

    /// <summary>Inactive.</summary>
    Inactive = 1,

    /// <summary>As it was before the timeline first changed it.</summary>
    Revert = 2,

    /// <summary>As the timeline last set it.</summary>
    LeaveAsIs = 3,
}

/// <summary>A clip of an activation track: while it plays, the bound object is active.</summary>
public sealed class ActivationPlayableAsset : PlayableAsset
{
    /// <inheritdoc/>
    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.Create(graph, null);
}

/// <summary>Shows the bound scene object while one of its clips plays and hides it outside them.</summary>
public sealed class ActivationTrack : TrackAsset
{
    /// <summary>What the object is left as when the timeline stops.</summary>
    public ActivationPostPlayback PostPlaybackState { get; set; } = ActivationPostPlayback.Revert;

    /// <inheritdoc/>
    public override Type? BindingType => typeof(SceneObject);

    /// <inheritdoc/>
    public override TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    ) =>
        TimelinePlayable.Create(
            graph,
            new ActivationMixer { PostPlayback = PostPlaybackState },
            inputCount
        );
}

/// <summary>The mixer of an activation track.</summary>
public sealed class ActivationMixer : PlayableBehaviour
{
    /// <summary>What the object is left as when the timeline stops.</summary>
    internal ActivationPostPlayback PostPlayback = ActivationPostPlayback.Revert;

    private SceneObject? m_Target;
    private bool m_WasActive;

    /// <inheritdoc/>
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        var target = binding switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (target is null)
            return;
        if (!ReferenceEquals(target, m_Target))
        {
            Restore();
            m_Target = target;
            m_WasActive = target.ActiveSelf;
        }
        bool active = false;
        for (int i = 0; i < playable.InputCount; i++)
            if (playable.GetInputWeight(i) > 0f)
                active = true;
        if (target.ActiveSelf != active)
            target.SetActive(active);
    }

    /// <inheritdoc/>
    public override void OnGraphStop(TimelinePlayable playable) => Restore();

    /// <inheritdoc/>
    public override void OnDestroy(TimelinePlayable playable) => Restore();

    private void Restore()
    {
        var target = m_Target;
        m_Target = null;
        if (!EngineObject.IsAlive(target))
            return;
        switch (PostPlayback)
        {
            case ActivationPostPlayback.Active:
                target.SetActive(true);
                break;
            case ActivationPostPlayback.Inactive:
                target.SetActive(false);
                break;
            case ActivationPostPlayback.Revert:
                target.SetActive(m_WasActive);
                break;
        }
    }
}
