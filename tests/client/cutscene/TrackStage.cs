using VxEngine;
using VxEngine.Animation;
using VxEngine.Rendering;
using VxEngine.Timeline;

namespace Game.Cutscene.Tests;

/// <summary>A director on its own object, on manual time, whose timeline a test fills track by track.</summary>
public sealed class TrackStage
{
    public readonly SceneObject Owner = new("Stage");
    public readonly PlayableDirector Director;
    public readonly TimelineAsset Timeline = new("stage");

    public TrackStage(double duration = 10)
    {
        Director = Owner.AddComponent<PlayableDirector>();
        Director.TimeUpdateMode = DirectorUpdateMode.Manual;
        Director.WrapMode = DirectorWrapMode.Hold;
        Timeline.FixedDuration = duration;
        Director.Asset = Timeline;
    }

    public T Track<T>(string name, EngineObject? binding = null)
        where T : TrackAsset, new()
    {
        var track = Timeline.CreateTrack<T>(name);
        if (binding is not null)
            Director.SetGenericBinding(track, binding);
        return track;
    }

    /// <summary>Plays and shows the timeline at <paramref name="time"/>.</summary>
    public void At(double time)
    {
        Director.Play();
        Director.Time = time;
        Director.Evaluate();
    }

    /// <summary>Plays on from where it stands in steps of <paramref name="step"/> seconds.</summary>
    public void Run(double seconds, float step)
    {
        Director.Play();
        for (double t = 0; t < seconds - 1e-6; t += step)
            Director.Tick(step);
    }
}
