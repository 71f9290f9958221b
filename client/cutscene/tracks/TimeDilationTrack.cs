using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Timeline;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>The time scale a time scale clip asks for.</summary>
public sealed class TimeDilationBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal float timeScale = 1f;
}

/// <summary>A stretch of the timeline at another game time scale; it blends with its neighbours.</summary>
public sealed class TimeDilationClip : PlayableAsset
{
    internal TimeDilationBehaviour template = new();

    public override ClipCaps ClipCaps => ClipCaps.Extrapolation | ClipCaps.Blending;

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>
/// Sets the game's global time scale to the weighted sum of the clips' scales plus the rest at 1, and back to 1
/// whenever no clip has weight, the track pauses, the graph stops or goes.
/// </summary>
public sealed class TimeDilationMixerBehaviour : PlayableBehaviour
{
    internal readonly float defaultTimeScale = 1f;

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        int n = playable.InputCount;
        float sum = 0f,
            mixed = 0f;
        int active = 0;
        for (int i = 0; i < n; i++)
        {
            float w = playable.GetInputWeight(i);
            if (playable.GetInput(i)?.GetBehaviour<TimeDilationBehaviour>() is { } b)
                mixed += w * b.timeScale;
            sum += w;
            if (w > 0f)
                active++;
        }
        float scale = active == 0 ? defaultTimeScale : mixed + (1f - sum) * defaultTimeScale;
        // The clock takes no negative or endless scale; a clip that asks for one gets the nearest it can have.
        Clock.TimeScale = float.IsNaN(scale) ? defaultTimeScale : Math.Clamp(scale, 0f, 100f);
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info) =>
        Clock.TimeScale = defaultTimeScale;

    public override void OnGraphStop(TimelinePlayable playable) =>
        Clock.TimeScale = defaultTimeScale;

    public override void OnDestroy(TimelinePlayable playable) => Clock.TimeScale = defaultTimeScale;
}

/// <summary>The time scale track.</summary>
public sealed class TimeDilationTrack : TrackAsset<TimeDilationClip, TimeDilationMixerBehaviour>;
