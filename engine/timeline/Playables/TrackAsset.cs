namespace VxEngine.Timeline;

/// <summary>
/// A row of clips with one output. A track type says what it binds to and makes its mixer; a track without a
/// mixer of its own gets a plain one, which has no effect. Clips are kept in order of their start.
/// </summary>
public abstract class TrackAsset
{
    private readonly List<TimelineClip> m_Clips = [];

    /// <summary>The track's name, which is also its output's stream name.</summary>
    public string Name { get; set; } = "Track";

    /// <summary>
    /// Whether the track is left out of the graph. It belongs to the asset, so it holds for every director of it,
    /// from the next graph built on.
    /// </summary>
    public bool Muted { get; set; }

    /// <summary>The timeline the track belongs to, once added.</summary>
    public TimelineAsset? Timeline { get; internal set; }

    /// <summary>The type of object the track is bound to; null when it takes no binding.</summary>
    public virtual Type? BindingType => null;

    /// <summary>The clips in order of their start.</summary>
    public IReadOnlyList<TimelineClip> Clips => m_Clips;

    /// <summary>Adds a clip that plays <paramref name="asset"/> from <paramref name="start"/> for <paramref name="duration"/> seconds.</summary>
    public TimelineClip AddClip(PlayableAsset asset, double start, double duration)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!(duration >= 0) || !double.IsFinite(duration) || !double.IsFinite(start))
            throw new ArgumentOutOfRangeException(
                nameof(duration),
                $"track \"{Name}\": a clip needs a finite start and a length of 0 or more"
            );
        var clip = new TimelineClip(this, asset) { Start = start, Duration = duration };
        int i = m_Clips.Count;
        while (i > 0 && m_Clips[i - 1].Start > start)
            i--;
        m_Clips.Insert(i, clip);
        return clip;
    }

    /// <summary>Removes a clip.</summary>
    public bool RemoveClip(TimelineClip clip) => m_Clips.Remove(clip);

    /// <summary>
    /// Makes the track's mixer with one input per clip; the clips are connected after this call. The default is a
    /// plain mixer.
    /// </summary>
    public virtual TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    ) => TimelinePlayable.Create(graph, null, inputCount);

    /// <summary>The track type and name, for logs.</summary>
    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}

/// <summary>A track of clips of type <typeparamref name="TClip"/>, with a mixer of behaviour <typeparamref name="TMixer"/>.</summary>
public abstract class TrackAsset<TClip, TMixer> : TrackAsset
    where TClip : PlayableAsset
    where TMixer : PlayableBehaviour, new()
{
    /// <summary>A mixer with a new <typeparamref name="TMixer"/> behaviour.</summary>
    public override TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    ) => TimelinePlayable.FromTemplate<TMixer>(graph, null, inputCount);
}

/// <summary>One clip on a track: its range on the timeline, its source offset and speed, its eases and extrapolation.</summary>
public sealed class TimelineClip
{
    internal TimelineClip(TrackAsset track, PlayableAsset asset)
    {
        Track = track;
        Asset = asset;
    }

    /// <summary>The track that holds the clip.</summary>
    public TrackAsset Track { get; }

    /// <summary>What the clip plays.</summary>
    public PlayableAsset Asset { get; }

    /// <summary>A name for authors and logs.</summary>
    public string DisplayName { get; set; } = "";

    /// <summary>Seconds on the timeline at which the clip starts.</summary>
    public double Start { get; set; }

    /// <summary>Seconds the clip lasts on the timeline.</summary>
    public double Duration { get; set; }

    /// <summary>Seconds on the timeline at which the clip ends.</summary>
    public double End => Start + Duration;

    /// <summary>Seconds into its source at which the clip starts (with <see cref="ClipCaps.ClipIn"/>).</summary>
    public double ClipIn { get; set; }

    /// <summary>How fast its source plays (with <see cref="ClipCaps.SpeedMultiplier"/>).</summary>
    public double TimeScale { get; set; } = 1;

    /// <summary>Seconds over which the weight rises from 0 at the start (with <see cref="ClipCaps.Blending"/>).</summary>
    public double EaseInDuration { get; set; }

    /// <summary>Seconds over which the weight falls to 0 at the end (with <see cref="ClipCaps.Blending"/>).</summary>
    public double EaseOutDuration { get; set; }

    /// <summary>How the clip plays in the gap before it (with <see cref="ClipCaps.Extrapolation"/>).</summary>
    public ClipExtrapolation PreExtrapolation { get; set; }

    /// <summary>How the clip plays in the gap after it (with <see cref="ClipCaps.Extrapolation"/>).</summary>
    public ClipExtrapolation PostExtrapolation { get; set; }

    /// <summary>The clip's name, range and track, for logs.</summary>
    public override string ToString() => $"clip \"{DisplayName}\" {Start}..{End} on {Track}";
}
