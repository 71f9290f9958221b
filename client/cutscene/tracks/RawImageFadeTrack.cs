using System.Text.Json.Serialization;
using Cinematic;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Timeline;
using VxEngine.Tweening;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>
/// A full-screen colour whose alpha eases in over the first part of the clip and out over the last, on the shared
/// fade canvas's "Image".
/// </summary>
public sealed class RawImageFadeBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal Color color = Color.Black;

    [JsonInclude]
    internal EaseType interpolation = EaseType.QuadraticInOut;

    /// <summary>The fade-in's length as a fraction of the clip.</summary>
    [JsonInclude]
    internal float fadeInTime;

    /// <summary>The fade-out's length as a fraction of the clip.</summary>
    [JsonInclude]
    internal float fadeOutTime;

    private EngineObject? m_LoadedCanvas;
    private SceneObject? m_Canvas;
    private Graphic? m_Image;
    private TimelinePlayable? m_Playable;
    private bool m_FadedIn;

    /// <summary>The image the fade colours, once the canvas stands.</summary>
    public Graphic? Image => m_Image;

    public float GetTime() => (float)(m_Playable?.Time ?? 0);

    public float GetDuration() => (float)(m_Playable?.Duration ?? 0);

    public float GetRemainTime() => GetDuration() - GetTime();

    public override void OnCreate(TimelinePlayable playable)
    {
        m_Playable = playable;
        m_Canvas = CutsceneCanvases.FindOrLoad(
            CinematicConst.IMAGE_FADE_CANVAS_NAME,
            CinematicConst.IMAGE_FADE_CANVAS_PATH,
            out m_LoadedCanvas
        );
        m_Image = m_Canvas?.Transform.Find("Image")?.SceneObject.GetComponent<Graphic>();
    }

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        float t = GetTime(),
            d = GetDuration();
        if (t < fadeInTime * d)
        {
            color = color with { A = Easing.Ease(interpolation, 0f, 1f, t / (fadeInTime * d)) };
            m_FadedIn = false;
        }
        else if (t > (1f - fadeOutTime) * d)
            color = color with
            {
                A = Easing.Ease(interpolation, 1f, 0f, (t / d - (1f - fadeOutTime)) / fadeOutTime),
            };
        else if (fadeInTime > 0f && !m_FadedIn)
        {
            // The fade-in has ended: full cover, also when a slow frame sampled it short of the end.
            color = color with
            {
                A = 1f,
            };
            m_FadedIn = true;
        }
        if (EngineObject.IsAlive(m_Image))
            m_Image.Color = color;
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info)
    {
        if (EngineObject.IsAlive(m_Image))
            m_Image.Color = new Color(1f, 1f, 1f, 0f);
    }

    public override void OnDestroy(TimelinePlayable playable)
    {
        CutsceneCanvases.Release(m_LoadedCanvas, EngineObject.IsAlive(m_Canvas) ? m_Canvas : null);
        m_LoadedCanvas = null;
        m_Canvas = null;
        m_Image = null;
    }
}

public sealed class RawImageFadeClip : PlayableAsset
{
    internal RawImageFadeBehaviour data = new();

    public override ClipCaps ClipCaps => ClipCaps.Blending;

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, data);
}

/// <summary>No effect of its own: the clips colour the image.</summary>
public sealed class RawImageFadeMixerBehaviour : PlayableBehaviour;

/// <summary>The screen fade track.</summary>
public sealed class RawImageFadeTrack : TrackAsset<RawImageFadeClip, RawImageFadeMixerBehaviour>;
