/*
 * Supplies the recording behaviour, clip and track and the small scene that the timeline tests are
 * built from. A Stage resets the engine, creates a director with an empty timeline, and hands its
 * own log to each recorder it makes, so mixer and clip hooks land in one list in the order they
 * happen. Tests add tracks and clips first, then play or evaluate, and step time with Run. The
 * engine's state is global, which is why the whole assembly forms one test collection and why
 * disposing a stage resets the engine again.
 */
using VxEngine;
using VxEngine.Timeline;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace TimelineTests;

/// <summary>A behaviour that writes every hook it gets into a shared log, as "NAME hook".</summary>
public sealed class Recorder : PlayableBehaviour
{
    public string Label = "";
    public List<string> Tags = [];
    /// <summary>
    /// While this is null the hooks write nothing, so a recorder can also be used without a log.
    /// </summary>
    public Action<string>? Log;
    public float LastWeight = -1;
    public int Frames;
    internal string Mood = "";
    /// <summary>
    /// Private on purpose of the copy test: a copy made from a template starts at 7 whatever the
    /// template has reached.
    /// </summary>
    private int m_Working = 7;

    public int Working => m_Working;

    public void Touch() => m_Working++;

    private void Write(string hook) => Log?.Invoke($"{Label} {hook}");

    public override void OnCreate(TimelinePlayable playable) => Write("create");

    public override void OnGraphStart(TimelinePlayable playable) => Write("graph-start");

    public override void OnGraphStop(TimelinePlayable playable) => Write("graph-stop");

    public override void OnClipStart(TimelinePlayable playable, FrameData info) => Write("start");

    public override void OnClipPause(TimelinePlayable playable, FrameData info) => Write("pause");

    /// <summary>
    /// Counts instead of logging, so the log holds only changes of state and does not grow with the
    /// number of frames.
    /// </summary>
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        Frames++;
        LastWeight = info.Weight;
    }

    public override void OnDestroy(TimelinePlayable playable) => Write("destroy");
}

/// <summary>A clip whose behaviour is a copy of its recorder template.</summary>
public sealed class RecorderClip : PlayableAsset
{
    public Recorder Template = new();
    public ClipCaps Caps = ClipCaps.None;
    public Recorder? Made;

    public override ClipCaps ClipCaps => Caps;

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var p = TimelinePlayable.FromTemplate(graph, Template);
        // Keeps the copy and not the template, so tests can inspect what actually ran. A rebuild
        // that creates the clip again replaces it.
        Made = p.GetBehaviour<Recorder>();
        return p;
    }
}

/// <summary>A track whose mixer records too.</summary>
public sealed class RecorderTrack : TrackAsset
{
    public Action<string>? Log;
    public Recorder? Mixer;

    public override TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    )
    {
        var p = TimelinePlayable.Create(
            graph,
            new Recorder { Label = "mixer", Log = Log },
            inputCount
        );
        Mixer = p.GetBehaviour<Recorder>();
        return p;
    }
}

/// <summary>A scene with one director and a stepped clock.</summary>
public sealed class Stage : IDisposable
{
    public const float Dt = 0.1f;
    public readonly List<string> Log = [];
    public readonly SceneObject Owner;
    public readonly PlayableDirector Director;
    public readonly TimelineAsset Asset = new("Test");

    public Stage()
    {
        // Must come before the scene object is made, so that the stage starts from a reset engine.
        Engine.Reset();
        // Set well above the 0.1 s step, so that a frame's time is not cut short.
        Clock.MaximumDeltaTime = 1f;
        Owner = new SceneObject("Cutscene");
        Director = Owner.AddComponent<PlayableDirector>();
        Director.Asset = Asset;
    }

    public RecorderTrack Track(string name = "Track")
    {
        var t = Asset.AddTrack(new RecorderTrack { Name = name, Log = Log.Add });
        return t;
    }

    /// <summary>
    /// Returns the clip asset; the timed entry that AddClip makes is reached through the track's
    /// Clips.
    /// </summary>
    public RecorderClip Clip(
        TrackAsset track,
        string label,
        double start,
        double duration,
        ClipCaps caps = ClipCaps.None
    )
    {
        var clip = new RecorderClip
        {
            Caps = caps,
            Template = new Recorder { Label = label, Log = Log.Add },
        };
        track.AddClip(clip, start, duration);
        return clip;
    }

    public void Run(float seconds)
    {
        // Rounds to the nearest whole frame, because a float quotient just under a whole number
        // would lose a frame if it were cut off. Run(0.3f) gives three frames.
        int frames = (int)Math.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
            Engine.Frame(Dt);
    }

    public void Dispose() => Engine.Reset();
}
