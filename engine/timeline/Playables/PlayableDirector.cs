using VxEngine.Animation;
using VxEngine.Rendering;

namespace VxEngine.Timeline;

/// <summary>
/// Plays a timeline on its scene object. It builds the timeline's graph, moves its time on the clock it is told
/// (real time by default, so that a time-scale clip of 0 cannot hold a timeline for ever), and at the end holds,
/// loops or stops. It keeps the table of what each track is bound to and the table of exposed references; a copy
/// of its hierarchy points both at the copies, while the timeline asset stays shared.
/// </summary>
public sealed partial class PlayableDirector : Behaviour, IExposedPropertyTable
{
    // The working state sits in an object that knows its director: a copy made by Instantiate shares the field
    // until its first use, notices that the state is not its own, and starts from scratch.
    private sealed class Run(PlayableDirector owner)
    {
        internal readonly PlayableDirector Owner = owner;
        internal TimelineGraph? Graph;
        internal PlayState State = PlayState.Paused;
        internal bool Started;
        internal double Time;
        internal bool Seeked;
        internal Action<PlayableDirector>? Stopped;
        internal Action<PlayableDirector>? Played;
        internal Action<PlayableDirector>? Paused;
    }

    private Run? m_Run;
    private TimelineAsset? m_Asset;

    /// <summary>The timeline it plays; changing it tears down the graph.</summary>
    public TimelineAsset? Asset
    {
        get => m_Asset;
        set
        {
            if (ReferenceEquals(m_Asset, value))
                return;
            Teardown();
            m_Asset = value;
        }
    }

    /// <summary>Whether it starts playing when it wakes.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>What it does at the timeline's end.</summary>
    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.None;

    /// <summary>Which clock moves its time: real frame time by default; game time follows the time scale.</summary>
    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.UnscaledGameTime;

    /// <summary>The time at which <see cref="Play"/> starts from a stop.</summary>
    public double InitialTime { get; set; }

    /// <summary>Raised when it stops: inside <see cref="Stop"/>, and at the natural end of a timeline it does not hold or loop.</summary>
    public event Action<PlayableDirector>? Stopped
    {
        add => State.Stopped += value;
        remove => State.Stopped -= value;
    }

    /// <summary>Raised when it starts or resumes playing.</summary>
    public event Action<PlayableDirector>? Played
    {
        add => State.Played += value;
        remove => State.Played -= value;
    }

    /// <summary>Raised when it pauses.</summary>
    public event Action<PlayableDirector>? Paused
    {
        add => State.Paused += value;
        remove => State.Paused -= value;
    }

    private Run State
    {
        get
        {
            if (m_Run is null || !ReferenceEquals(m_Run.Owner, this))
                m_Run = new Run(this);
            return m_Run;
        }
    }

    /// <summary>Seconds on the timeline. Setting it moves the play head; the next evaluation shows it.</summary>
    public double Time
    {
        get => State.Time;
        set
        {
            var s = State;
            s.Time = double.IsFinite(value) ? Math.Max(0, value) : 0;
            s.Seeked = true;
        }
    }

    /// <summary>The timeline's length in seconds; 0 without one.</summary>
    public double Duration => m_Asset?.Duration ?? 0;

    /// <summary>Playing or paused. A stopped director is paused with no graph.</summary>
    public PlayState PlayState => State.State;

    /// <summary>The graph, once built; null before the first play or evaluation and after a stop.</summary>
    public TimelineGraph? Graph => State.Graph is { IsValid: true } g ? g : null;

    internal bool IsPlayingNow => State.State == PlayState.Playing;

    /// <summary>
    /// Starts playing: after a stop from <see cref="InitialTime"/> (or the time set since), after a pause from where
    /// it is. Builds the graph
    /// when there is none. Does nothing without a timeline.
    /// </summary>
    public void Play()
    {
        ThrowIfDestroyed();
        if (m_Asset is null)
            return;
        var s = State;
        var graph = EnsureGraph();
        if (!s.Started)
        {
            s.Started = true;
            // A time set by hand before the play is where it starts.
            if (!s.Seeked)
                s.Time = Math.Max(0, InitialTime);
        }
        if (s.State == PlayState.Playing)
            return;
        s.State = PlayState.Playing;
        graph.Start();
        s.Played?.Invoke(this);
    }

    /// <summary>Pauses: every playing clip and mixer gets its pause hook, the time stays.</summary>
    public void Pause()
    {
        ThrowIfDestroyed();
        var s = State;
        if (s.State != PlayState.Playing)
            return;
        s.State = PlayState.Paused;
        Graph?.PauseAll(0f);
        s.Paused?.Invoke(this);
    }

    /// <summary>Plays on after a pause; the clips under the play head start again at the next evaluation.</summary>
    public void Resume()
    {
        ThrowIfDestroyed();
        if (State.Started && State.State == PlayState.Paused)
            Play();
    }

    /// <summary>
    /// Stops: the playing clips pause, the graph stops and is destroyed, the time goes back to the start, and
    /// <see cref="Stopped"/> is raised before this call returns. A director that never played does nothing.
    /// </summary>
    public void Stop()
    {
        ThrowIfDestroyed();
        var s = State;
        if (!s.Started && s.Graph is null)
            return;
        Teardown();
        s.Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the timeline at its current time now, building the graph when there is none.</summary>
    public void Evaluate()
    {
        ThrowIfDestroyed();
        if (m_Asset is null)
            return;
        var g = EnsureGraph();
        var s = State;
        g.Evaluate(s.Time, 0f, s.Seeked);
        s.Seeked = false;
        g.WriteLate();
    }

    /// <summary>
    /// Builds the graph again from the asset (after tracks were muted or changed), keeping the time and whether it
    /// plays. The old graph stops and is destroyed first.
    /// </summary>
    public void RebuildGraph()
    {
        ThrowIfDestroyed();
        var s = State;
        if (s.Graph is null || m_Asset is null)
            return;
        bool playing = s.State == PlayState.Playing;
        s.Graph.Destroy();
        s.Graph = null;
        var g = EnsureGraph();
        if (playing)
            g.Start();
    }

    /// <summary>Moves the time by the frame's share of its clock, then evaluates; handles the end.</summary>
    protected override void Update()
    {
        var s = State;
        if (s.State != PlayState.Playing || s.Graph is not { IsValid: true } g)
            return;
        float dt = TimeUpdateMode switch
        {
            DirectorUpdateMode.GameTime => Clock.DeltaTime,
            DirectorUpdateMode.UnscaledGameTime => Clock.UnscaledDeltaTime,
            _ => 0f,
        };
        if (TimeUpdateMode == DirectorUpdateMode.Manual)
            return;
        Step(g, dt);
    }

    /// <summary>Moves the time by <paramref name="deltaSeconds"/> and evaluates, as a frame would.</summary>
    public void Tick(float deltaSeconds)
    {
        ThrowIfDestroyed();
        if (State.State == PlayState.Playing && Graph is { } g)
            Step(g, deltaSeconds);
    }

    /// <summary>Writes what the animation tracks hold, after the engine's animation step has run.</summary>
    protected override void LateUpdate() => Graph?.WriteLate();

    private void Step(TimelineGraph g, float dt)
    {
        var s = State;
        double duration = Duration;
        double next = s.Time + Math.Max(0f, dt);
        if (next >= duration)
        {
            switch (WrapMode)
            {
                case DirectorWrapMode.Hold:
                    next = duration;
                    break;
                case DirectorWrapMode.Loop:
                    next = duration > 0 ? next % duration : 0;
                    break;
                default:
                    // The last frame is shown at the end itself, then the director stops as Stop would.
                    s.Time = duration;
                    g.Evaluate(duration, dt, s.Seeked);
                    s.Seeked = false;
                    if (
                        IsAlive(this)
                        && ReferenceEquals(State.Graph, g)
                        && s.State == PlayState.Playing
                    )
                        Stop();
                    return;
            }
        }
        s.Time = next;
        g.Evaluate(next, dt, s.Seeked);
        s.Seeked = false;
    }

    private TimelineGraph EnsureGraph()
    {
        var s = State;
        if (s.Graph is { IsValid: true } g)
            return g;
        g = new TimelineGraph(this, m_Asset!);
        s.Graph = g;
        g.Build(SceneObject);
        return g;
    }

    private void Teardown()
    {
        if (m_Run is null || !ReferenceEquals(m_Run.Owner, this))
            return;
        var s = m_Run;
        s.State = PlayState.Paused;
        s.Started = false;
        var g = s.Graph;
        s.Graph = null;
        g?.Destroy();
        s.Time = Math.Max(0, InitialTime);
    }

    /// <summary>Starts playing when <see cref="PlayOnAwake"/> is set.</summary>
    protected override void Awake()
    {
        if (PlayOnAwake)
            Play();
    }

    /// <summary>Tears the graph down: its destroy hooks run. <see cref="Stopped"/> is not raised.</summary>
    protected override void OnDestroy() => Teardown();
}
