namespace VxEngine.Timeline;

/// <summary>What a clip allows beyond playing at full weight between its start and end.</summary>
[Flags]
public enum ClipCaps
{
    /// <summary>Only its range, at full weight.</summary>
    None = 0,

    /// <summary>Its source loops when the clip is longer than the source.</summary>
    Looping = 1,

    /// <summary>It plays on before its start or after its end (see <see cref="TimelineClip.PreExtrapolation"/>).</summary>
    Extrapolation = 2,

    /// <summary>It may start into its source (<see cref="TimelineClip.ClipIn"/>).</summary>
    ClipIn = 4,

    /// <summary>Its source may play faster or slower (<see cref="TimelineClip.TimeScale"/>).</summary>
    SpeedMultiplier = 8,

    /// <summary>It eases in and out and blends with the clips it overlaps.</summary>
    Blending = 16,

    /// <summary>Everything above.</summary>
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

/// <summary>How a clip plays in the gap before or after it.</summary>
public enum ClipExtrapolation
{
    /// <summary>It does not play there.</summary>
    None = 0,

    /// <summary>It holds its first (before) or last (after) frame.</summary>
    Hold = 1,

    /// <summary>It loops its range.</summary>
    Loop = 2,

    /// <summary>It plays its range forwards and backwards in turn.</summary>
    PingPong = 3,

    /// <summary>Its time runs on past the range.</summary>
    Continue = 4,
}

/// <summary>What a director does when its time reaches the timeline's end.</summary>
public enum DirectorWrapMode
{
    /// <summary>It holds the last frame and keeps playing until stopped.</summary>
    Hold = 0,

    /// <summary>It starts again from the beginning.</summary>
    Loop = 1,

    /// <summary>It stops, and raises <see cref="PlayableDirector.Stopped"/>.</summary>
    None = 2,
}

/// <summary>
/// What a clip plays: the asset that makes the clip's playable when the graph is built. Clip types derive from
/// it and hold their behaviour template.
/// </summary>
public abstract class PlayableAsset
{
    /// <summary>What the clip allows beyond its plain range; none unless the type says otherwise.</summary>
    public virtual ClipCaps ClipCaps => ClipCaps.None;

    /// <summary>The natural length of the source in seconds, for looping; 0 when it has none.</summary>
    public virtual double SourceDuration => 0;

    /// <summary>Makes the clip's playable; <paramref name="owner"/> holds the director.</summary>
    public abstract TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner);
}

/// <summary>One output of a timeline: its stream name (the track's name), its track and the type it binds to.</summary>
public readonly record struct PlayableBinding(
    string StreamName,
    TrackAsset SourceObject,
    Type? OutputTargetType
);

/// <summary>
/// A timeline: tracks in output order, each a row of clips. The asset is shared by every director that plays it
/// (and by their copies); what a director binds lives in the director.
/// </summary>
public sealed class TimelineAsset : EngineObject
{
    private readonly List<TrackAsset> m_Tracks = [];
    private double m_FixedDuration = -1;

    /// <summary>An empty timeline.</summary>
    public TimelineAsset(string name = "Timeline")
        : base(name) { }

    /// <summary>The tracks, in output order.</summary>
    public IReadOnlyList<TrackAsset> Tracks => m_Tracks;

    /// <summary>
    /// The length in seconds: the fixed length when one is set, otherwise the end of the last clip.
    /// </summary>
    public double Duration
    {
        get
        {
            if (m_FixedDuration >= 0)
                return m_FixedDuration;
            double end = 0;
            foreach (var t in m_Tracks)
            foreach (var c in t.Clips)
                end = Math.Max(end, c.End);
            return end;
        }
    }

    /// <summary>Sets a fixed length; a negative value goes back to the end of the last clip.</summary>
    public double FixedDuration
    {
        get => m_FixedDuration;
        set => m_FixedDuration = double.IsFinite(value) ? value : -1;
    }

    /// <summary>The outputs in order: one for each track, named after it.</summary>
    public IEnumerable<PlayableBinding> Outputs
    {
        get
        {
            foreach (var t in m_Tracks)
                yield return new PlayableBinding(t.Name, t, t.BindingType);
        }
    }

    /// <summary>The number of outputs.</summary>
    public int OutputCount => m_Tracks.Count;

    /// <summary>Adds a track at the end of the outputs and returns it.</summary>
    public T AddTrack<T>(T track)
        where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(track);
        if (track.Timeline is not null)
            throw new InvalidOperationException(
                $"track \"{track.Name}\" already belongs to a timeline"
            );
        track.Timeline = this;
        m_Tracks.Add(track);
        return track;
    }

    /// <summary>Makes a track of type <typeparamref name="T"/> named <paramref name="name"/> and adds it.</summary>
    public T CreateTrack<T>(string name)
        where T : TrackAsset, new() => AddTrack(new T { Name = name });

    /// <summary>Removes a track; its bindings in directors no longer count.</summary>
    public bool RemoveTrack(TrackAsset track)
    {
        if (!m_Tracks.Remove(track))
            return false;
        track.Timeline = null;
        return true;
    }

    /// <summary>The first track named <paramref name="name"/>, or null.</summary>
    public TrackAsset? FindTrack(string name)
    {
        foreach (var t in m_Tracks)
            if (t.Name == name)
                return t;
        return null;
    }
}
