using System.Text.Json.Serialization;
using Cinematic;
using VxEngine;
using VxEngine.Timeline;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>Asks the scripts to set an hour of the day when the clip starts ("onChangeWeatherHour").</summary>
public sealed class WeatherHourBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal int hour;

    public override void OnClipStart(TimelinePlayable playable, FrameData info) =>
        ScriptCalls.Call(CinematicConst.LUA_FUNCTION_WEATHER_HOUR, true, hour);
}

public sealed class WeatherHourClip : PlayableAsset
{
    internal WeatherHourBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

public sealed class WeatherHourMixerBehaviour : PlayableBehaviour;

public sealed class WeatherHourTrack : TrackAsset<WeatherHourClip, WeatherHourMixerBehaviour>;

/// <summary>Asks the scripts to apply a weather when the clip starts ("onWeatherController").</summary>
public sealed class WeatherControllerEventBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal int weatherId;

    public override void OnClipStart(TimelinePlayable playable, FrameData info) =>
        ScriptCalls.Call(CinematicConst.LUA_FUNCTION_WEATHER_CONTROLLER, true, weatherId);
}

public sealed class WeatherControllerEventClip : PlayableAsset
{
    internal WeatherControllerEventBehaviour data = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, data);
}

/// <summary>The weather event track: no binding, no mixer of its own.</summary>
public sealed class WeatherControllerEventTrack : TrackAsset;

/// <summary>
/// A time-of-day sweep, once per graph: on the sixth prepared frame of the clip the weather jumps to
/// <see cref="startTime"/> and then blends to <see cref="endTime"/> over the clip's length.
/// </summary>
public sealed class WeatherHourRecorderBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal int startTime;

    [JsonInclude]
    internal int endTime;
    internal int m_StartRecorderFrameCount = 5;
    internal int m_FrameCount;
    internal bool m_HasRecorder;

    /// <summary>The weather system's calls, by default its static control; tests watch them here.</summary>
    internal static IWeatherControl Weather = new StaticWeatherControl();

    public override void OnPrepareFrame(TimelinePlayable playable, FrameData info)
    {
        m_FrameCount++;
        if (m_FrameCount <= m_StartRecorderFrameCount || m_HasRecorder)
            return;
        m_HasRecorder = true;
        Weather.SetLerpTime(0);
        Weather.SetHour(startTime);
        Weather.SetLerpTime((int)playable.Duration);
        Weather.SetHour(endTime);
    }
}

/// <summary>The weather system's static control as the sweep uses it.</summary>
internal interface IWeatherControl
{
    void SetLerpTime(int seconds);
    void SetHour(int hour);
}

internal sealed class StaticWeatherControl : IWeatherControl
{
    public void SetLerpTime(int seconds) => VxGame.WeatherSystem.WeatherSystem.SetLerpTime(seconds);

    public void SetHour(int hour) => VxGame.WeatherSystem.WeatherSystem.SetHour(hour);
}

public sealed class WeatherHourRecorderClip : PlayableAsset
{
    internal WeatherHourRecorderBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>Visits its inputs; the clips drive the weather.</summary>
public sealed class WeatherHourRecorderMixerBehaviour : PlayableBehaviour
{
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        for (int i = 0; i < playable.InputCount; i++)
            _ = playable.GetInputWeight(i);
    }
}

public sealed class WeatherHourRecorderTrack
    : TrackAsset<WeatherHourRecorderClip, WeatherHourRecorderMixerBehaviour>;
