namespace VxEngine.Timeline;

/// <summary>What a hook is told about the frame being evaluated.</summary>
public readonly struct FrameData
{
    internal FrameData(float deltaTime, float weight, bool playing, bool seeked)
    {
        DeltaTime = deltaTime;
        Weight = weight;
        IsPlaying = playing;
        Seeked = seeked;
    }

    /// <summary>Seconds of timeline time since the last evaluation (0 for an evaluation by hand).</summary>
    public float DeltaTime { get; }

    /// <summary>
    /// The weight of the playable in its track's mixer: exactly 1 inside a clip outside its blends, exactly 0
    /// outside it, in between only while it blends or eases. A mixer gets 1.
    /// </summary>
    public float Weight { get; }

    /// <summary>Whether the director plays; false for an evaluation of a paused or stopped director.</summary>
    public bool IsPlaying { get; }

    /// <summary>Whether the time was set by hand since the last evaluation.</summary>
    public bool Seeked { get; }
}

/// <summary>
/// The behaviour of a playable: the per-clip or per-track logic of a timeline. Public instance fields are the
/// authored settings, copied from the clip's template when the graph is built; other fields are working state
/// and start from the constructor's values. A behaviour overrides only the hooks it needs.
/// </summary>
public abstract class PlayableBehaviour
{
    /// <summary>Once, when its playable is created while the graph is built.</summary>
    public virtual void OnCreate(TimelinePlayable playable) { }

    /// <summary>When the graph starts playing.</summary>
    public virtual void OnGraphStart(TimelinePlayable playable) { }

    /// <summary>When the graph stops playing (the director stops, or reaches its end without holding or looping).</summary>
    public virtual void OnGraphStop(TimelinePlayable playable) { }

    /// <summary>
    /// When the playable starts playing: for a clip, when the play head enters it (again after the director
    /// resumes inside it); for a mixer, when its track starts playing.
    /// </summary>
    public virtual void OnClipStart(TimelinePlayable playable, FrameData info) { }

    /// <summary>
    /// When the playable stops playing: at the clip's end, and when the director pauses or stops while it plays.
    /// A playable that never started gets none.
    /// </summary>
    public virtual void OnClipPause(TimelinePlayable playable, FrameData info) { }

    /// <summary>Every evaluation while the playable plays, before the frame hooks.</summary>
    public virtual void OnPrepareFrame(TimelinePlayable playable, FrameData info) { }

    /// <summary>
    /// Every evaluation while the playable plays, with the object its track is bound to (null when unbound, or
    /// when the bound object was destroyed).
    /// </summary>
    public virtual void OnFrame(
        TimelinePlayable playable,
        FrameData info,
        EngineObject? binding
    ) { }

    /// <summary>Once, when the graph is destroyed.</summary>
    public virtual void OnDestroy(TimelinePlayable playable) { }
}
