using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Timeline;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>
/// Plays a video file on the bound surface: the surface shows from the first decoded frame, and the video stops and
/// closes and the surface hides when the clip ends.
/// </summary>
public sealed class PlayVideoBehaviour : PlayableBehaviour
{
    /// <summary>The video file, relative to the packaged data folder.</summary>
    [JsonInclude]
    internal string path = "";

    private SceneObject? m_Bound;
    private VideoPlayer? m_Player;
    private bool m_Listening;

    internal SceneObject? BoundObject
    {
        get => m_Bound;
        set => m_Bound = value;
    }

    /// <summary>The video player found on the surface, once the clip has started.</summary>
    public VideoPlayer? Player => m_Player;

    public override void OnClipStart(TimelinePlayable playable, FrameData info)
    {
        if (EngineObject.IsAlive(m_Bound) && m_Player is null)
            m_Player = m_Bound.GetComponent<VideoPlayer>();
        if (!EngineObject.IsAlive(m_Player))
            return;
        // Added once: a handler added at each start would start the same playback twice.
        if (!m_Listening)
        {
            m_Player.EventReceived += OnVideoEvent;
            m_Listening = true;
        }
        m_Player.Open(path, autoStart: true);
    }

    private void OnVideoEvent(VideoPlayer player, VideoEventType type, int error)
    {
        if (type != VideoEventType.FirstFrameReady)
            return;
        if (EngineObject.IsAlive(m_Bound) && m_Bound.GetComponent<MeshRenderer>() is { } surface)
            surface.Enabled = true;
        player.Play();
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info)
    {
        if (!EngineObject.IsAlive(m_Player))
            return;
        m_Player.Stop();
        // The clip's end hides the surface and lets the file go: no frame hook with weight 0 follows it.
        Hide();
    }

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        if (EngineObject.IsAlive(m_Bound) && info.Weight <= 0f && m_Bound.ActiveInHierarchy)
            Hide();
    }

    public override void OnDestroy(TimelinePlayable playable)
    {
        if (EngineObject.IsAlive(m_Player) && m_Listening)
            m_Player.EventReceived -= OnVideoEvent;
        m_Listening = false;
    }

    private void Hide()
    {
        if (EngineObject.IsAlive(m_Bound) && m_Bound.GetComponent<MeshRenderer>() is { } surface)
            surface.Enabled = false;
        if (EngineObject.IsAlive(m_Player))
        {
            m_Player.Stop();
            m_Player.Close();
        }
    }
}

public sealed class PlayVideoClip : PlayableAsset
{
    internal PlayVideoBehaviour template = new();
    private SceneObject? m_Bound;

    internal SceneObject? BoundObject
    {
        get => m_Bound;
        set => m_Bound = value;
    }

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var p = TimelinePlayable.FromTemplate(graph, template);
        p.GetBehaviour<PlayVideoBehaviour>()!.BoundObject = m_Bound;
        return p;
    }
}

/// <summary>No state and no effect.</summary>
public sealed class PlayVideoMixerBehaviour : PlayableBehaviour;

/// <summary>The video track, bound to the surface's scene object; it hands the surface to its clips.</summary>
public sealed class PlayVideoTrack : TrackAsset
{
    public override Type? BindingType => typeof(SceneObject);

    public override TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    )
    {
        var bound = owner.GetComponent<PlayableDirector>()?.GetGenericBinding(this) as SceneObject;
        foreach (var clip in Clips)
            if (clip.Asset is PlayVideoClip video)
                video.BoundObject = bound;
        return TimelinePlayable.FromTemplate<PlayVideoMixerBehaviour>(graph, null, inputCount);
    }
}
