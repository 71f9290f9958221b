namespace VxEngine.Timeline;

/// <summary>
/// The playables of one director's timeline: for each unmuted track a mixer, its clips connected in order. It
/// works out each clip's weight and local time from the director's time, starts and pauses playables as the play
/// head enters and leaves them, and runs their hooks, mixer first, then the clips in order.
/// </summary>
public sealed class TimelineGraph
{
    internal enum Hook
    {
        Create,
        GraphStart,
        GraphStop,
        ClipStart,
        ClipPause,
        Prepare,
        Frame,
        Destroy,
    }

    private sealed class TrackRun(TrackAsset track, TimelinePlayable mixer, int clipCount)
    {
        internal readonly TrackAsset Track = track;
        internal readonly TimelinePlayable Mixer = mixer;
        internal readonly TimelinePlayable?[] Clips = new TimelinePlayable?[clipCount];
        internal readonly double[] BlendIn = new double[clipCount];
        internal readonly double[] BlendOut = new double[clipCount];
        internal readonly double[] GapBefore = new double[clipCount];
        internal readonly double[] GapAfter = new double[clipCount];
    }

    /// <summary>A playable that writes its result after the engine's animation step (see <see cref="PlayableDirector"/>).</summary>
    internal interface ILateWriter
    {
        void WriteLate();
    }

    private readonly List<ILateWriter> m_LateWriters = [];
    private readonly List<TrackRun> m_Tracks = [];
    private readonly List<TimelinePlayable> m_All = [];
    private bool m_Playing;
    private bool m_Building;

    internal TimelineGraph(PlayableDirector director, TimelineAsset asset)
    {
        Director = director;
        Asset = asset;
    }

    /// <summary>The director that owns the graph.</summary>
    public PlayableDirector Director { get; }

    /// <summary>The timeline the graph was built from.</summary>
    public TimelineAsset Asset { get; }

    /// <summary>The table through which clips resolve their exposed references: the director's.</summary>
    public IExposedPropertyTable Resolver => Director;

    /// <summary>Whether the graph has not been destroyed.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Whether the graph plays (between its start and stop).</summary>
    public bool IsPlaying => m_Playing;

    /// <summary>The number of playables, mixers and clips.</summary>
    public int PlayableCount => m_All.Count;

    /// <summary>The number of tracks built into the graph (muted ones are left out).</summary>
    public int TrackCount => m_Tracks.Count;

    /// <summary>The mixer of the <paramref name="index"/>th built track.</summary>
    public TimelinePlayable GetTrackMixer(int index) => m_Tracks[index].Mixer;

    /// <summary>The mixer of <paramref name="track"/>, or null when it is muted or not in the graph.</summary>
    public TimelinePlayable? FindMixer(TrackAsset track)
    {
        foreach (var t in m_Tracks)
            if (t.Track == track)
                return t.Mixer;
        return null;
    }

    internal void AddLateWriter(ILateWriter writer) => m_LateWriters.Add(writer);

    internal void WriteLate()
    {
        for (int i = 0; i < m_LateWriters.Count; i++)
        {
            try
            {
                m_LateWriters[i].WriteLate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal void Adopt(TimelinePlayable p)
    {
        if (!IsValid)
            throw new InvalidOperationException(
                $"the graph of \"{Director.Name}\" has been destroyed"
            );
        m_All.Add(p);
    }

    internal void Build(SceneObject owner)
    {
        m_Building = true;
        try
        {
            foreach (var track in Asset.Tracks)
            {
                if (track.Muted)
                    continue;
                var clips = track.Clips;
                var mixer = track.CreateTrackMixer(this, owner, clips.Count);
                mixer.Track = track;
                mixer.Duration = Asset.Duration;
                var run = new TrackRun(track, mixer, clips.Count);
                for (int i = 0; i < clips.Count; i++)
                {
                    var clip = clips[i];
                    var p = clip.Asset.CreatePlayable(this, owner);
                    p.Clip = clip;
                    p.Track = track;
                    p.Duration = clip.Duration;
                    mixer.ConnectInput(i, p, 0f);
                    run.Clips[i] = p;
                }
                Measure(run, clips);
                m_Tracks.Add(run);
            }
        }
        finally
        {
            m_Building = false;
        }
    }

    // Blends come from overlaps of neighbours; extrapolation reaches to the neighbour's edge (or the timeline's).
    private void Measure(TrackRun run, IReadOnlyList<TimelineClip> clips)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            run.GapBefore[i] = i == 0 ? 0 : Math.Min(c.Start, clips[i - 1].End);
            run.GapAfter[i] =
                i + 1 < clips.Count ? Math.Max(c.End, clips[i + 1].Start) : double.PositiveInfinity;
            if (i + 1 < clips.Count && clips[i + 1].Start < c.End)
            {
                double overlap = Math.Min(c.End, clips[i + 1].End) - clips[i + 1].Start;
                if ((c.Asset.ClipCaps & ClipCaps.Blending) != 0)
                    run.BlendOut[i] = overlap;
                if ((clips[i + 1].Asset.ClipCaps & ClipCaps.Blending) != 0)
                    run.BlendIn[i + 1] = overlap;
            }
        }
    }

    internal void Start()
    {
        if (m_Playing)
            return;
        m_Playing = true;
        foreach (var p in m_All)
            if (p.Behaviour is { } b)
                Call(b, p, Hook.GraphStart);
    }

    /// <summary>Pauses every playable that plays: mixers and clips get their pause hook.</summary>
    internal void PauseAll(float deltaTime)
    {
        var info = new FrameData(deltaTime, 0f, false, false);
        foreach (var run in m_Tracks)
        {
            if (run.Mixer.m_Started)
                Pause(run.Mixer, info);
            foreach (var clip in run.Clips)
                if (clip is { m_Started: true })
                    Pause(clip, info);
        }
    }

    internal void Stop()
    {
        PauseAll(0f);
        if (!m_Playing)
            return;
        m_Playing = false;
        foreach (var p in m_All)
            if (p.Behaviour is { } b)
                Call(b, p, Hook.GraphStop);
    }

    internal void Destroy()
    {
        if (!IsValid)
            return;
        Stop();
        foreach (var p in m_All)
        {
            if (p.Behaviour is { } b)
                Call(b, p, Hook.Destroy);
            p.m_Destroyed = true;
        }
        IsValid = false;
        m_LateWriters.Clear();
        m_All.Clear();
        m_Tracks.Clear();
    }

    /// <summary>
    /// Evaluates the graph at <paramref name="time"/>. While playing, playables entering their range start and those
    /// leaving it pause; an evaluation of a graph that does not play runs the hooks of what lies under the play
    /// head without starting anything.
    /// </summary>
    internal void Evaluate(double time, float deltaTime, bool seeked)
    {
        if (!IsValid || m_Building)
            return;
        bool playing = m_Playing && Director.IsPlayingNow;
        var mixerInfo = new FrameData(deltaTime, 1f, playing, seeked);
        for (int t = 0; t < m_Tracks.Count; t++)
        {
            var run = m_Tracks[t];
            var mixer = run.Mixer;
            mixer.Time = time;
            var clips = run.Track.Clips;
            int n = run.Clips.Length;
            for (int i = 0; i < n; i++)
            {
                var p = run.Clips[i];
                if (p is null)
                    continue;
                float w = Sample(run, i, clips[i], time, out double local, out bool active);
                mixer.SetInputWeight(i, w);
                p.Time = local;
                if (playing && !active && p.m_Started)
                    Pause(p, new FrameData(deltaTime, w, playing, seeked));
                p.m_Active = active;
            }
            if (playing && !mixer.m_Started)
                Begin(mixer, mixerInfo);
            for (int i = 0; i < n; i++)
                if (playing && run.Clips[i] is { m_Active: true, m_Started: false } p)
                    Begin(p, new FrameData(deltaTime, mixer.GetInputWeight(i), playing, seeked));

            var binding = Director.ResolveBinding(run.Track);
            if (mixer.Behaviour is { } mb)
            {
                Call(mb, mixer, Hook.Prepare, mixerInfo);
                Call(mb, mixer, Hook.Frame, mixerInfo, binding);
            }
            for (int i = 0; i < n; i++)
            {
                if (run.Clips[i] is not { m_Active: true } p || p.Behaviour is not { } b)
                    continue;
                var info = new FrameData(deltaTime, mixer.GetInputWeight(i), playing, seeked);
                Call(b, p, Hook.Prepare, info);
                Call(b, p, Hook.Frame, info, binding);
            }
            if (!IsValid)
                return; // a hook stopped the director
        }
    }

    private void Begin(TimelinePlayable p, FrameData info)
    {
        p.m_Started = true;
        if (p.Behaviour is { } b)
            Call(b, p, Hook.ClipStart, info);
    }

    private void Pause(TimelinePlayable p, FrameData info)
    {
        p.m_Started = false;
        if (p.Behaviour is { } b)
            Call(b, p, Hook.ClipPause, info);
    }

    /// <summary>A clip's weight and local time at timeline time <paramref name="t"/>.</summary>
    private static float Sample(
        TrackRun run,
        int i,
        TimelineClip clip,
        double t,
        out double local,
        out bool active
    )
    {
        var caps = clip.Asset.ClipCaps;
        double start = clip.Start;
        double end = clip.End;
        double along;
        float weight;
        if (t >= start && t < end)
        {
            along = t - start;
            weight = 1f;
            if ((caps & ClipCaps.Blending) != 0)
            {
                double easeIn = Math.Max(run.BlendIn[i], clip.EaseInDuration);
                double easeOut = Math.Max(run.BlendOut[i], clip.EaseOutDuration);
                double w = 1;
                if (easeIn > 0 && along < easeIn)
                    w *= along / easeIn;
                if (easeOut > 0 && end - t < easeOut)
                    w *= (end - t) / easeOut;
                // Outside the blends the weight stays exactly 1, so that tests for full weight hold.
                weight = w >= 1 ? 1f : (float)w;
            }
            active = true;
        }
        else if (
            (caps & ClipCaps.Extrapolation) != 0
            && t < start
            && t >= run.GapBefore[i]
            && clip.PreExtrapolation != ClipExtrapolation.None
        )
        {
            along = Extrapolate(clip.PreExtrapolation, t - start, clip.Duration);
            weight = 1f;
            active = true;
        }
        else if (
            (caps & ClipCaps.Extrapolation) != 0
            && t >= end
            && t < run.GapAfter[i]
            && clip.PostExtrapolation != ClipExtrapolation.None
        )
        {
            along = Extrapolate(clip.PostExtrapolation, t - start, clip.Duration);
            weight = 1f;
            active = true;
        }
        else
        {
            local = 0;
            active = false;
            return 0f;
        }
        double scale = (caps & ClipCaps.SpeedMultiplier) != 0 ? clip.TimeScale : 1;
        double clipIn = (caps & ClipCaps.ClipIn) != 0 ? clip.ClipIn : 0;
        local = clipIn + along * scale;
        double source = clip.Asset.SourceDuration;
        if ((caps & ClipCaps.Looping) != 0 && source > 0 && local > source)
            local %= source;
        return weight;
    }

    private static double Extrapolate(ClipExtrapolation mode, double along, double duration)
    {
        if (duration <= 0)
            return 0;
        switch (mode)
        {
            case ClipExtrapolation.Hold:
                return Math.Clamp(along, 0, duration);
            case ClipExtrapolation.Loop:
                double m = along % duration;
                return m < 0 ? m + duration : m;
            case ClipExtrapolation.PingPong:
                double period = duration * 2;
                double p = along % period;
                if (p < 0)
                    p += period;
                return p <= duration ? p : period - p;
            default:
                return along;
        }
    }

    internal void Call(
        PlayableBehaviour b,
        TimelinePlayable p,
        Hook hook,
        FrameData info = default,
        EngineObject? binding = null
    )
    {
        // A fault in one behaviour is reported and does not stop the rest of the timeline.
        try
        {
            switch (hook)
            {
                case Hook.Create:
                    b.OnCreate(p);
                    break;
                case Hook.GraphStart:
                    b.OnGraphStart(p);
                    break;
                case Hook.GraphStop:
                    b.OnGraphStop(p);
                    break;
                case Hook.ClipStart:
                    b.OnClipStart(p, info);
                    break;
                case Hook.ClipPause:
                    b.OnClipPause(p, info);
                    break;
                case Hook.Prepare:
                    b.OnPrepareFrame(p, info);
                    break;
                case Hook.Frame:
                    b.OnFrame(p, info, binding);
                    break;
                case Hook.Destroy:
                    b.OnDestroy(p);
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
