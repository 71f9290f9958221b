using System.Text.Json.Serialization;
using Cinematic;
using ViDizurevoz;
using VxEngine;
using VxEngine.Timeline;

namespace ViDizurevoz.Runtime.Timeline;

/// <summary>A caption's id in the scripts' caption table.</summary>
public sealed class CaptionEventBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal long captionId;
}

/// <summary>A caption shown while the clip has full weight.</summary>
public sealed class CaptionEventClip : PlayableAsset
{
    internal CaptionEventBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>
/// Tells the scripts when a caption starts ("onTriggerCutsceneCaption") and stops ("onStopCutsceneCaption"): a
/// caption starts when its input reaches full weight and stops when the weight leaves it.
/// </summary>
public sealed class CaptionEventMixerBehaviour : PlayableBehaviour
{
    internal int m_InputCount;
    internal bool[] m_LastInputWeight = [];
    internal double currentCaptionId;

    public override void OnClipStart(TimelinePlayable playable, FrameData info)
    {
        m_InputCount = playable.InputCount;
        m_LastInputWeight = new bool[m_InputCount];
    }

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        for (int i = 0; i < m_InputCount && i < m_LastInputWeight.Length; i++)
        {
            var b = playable.GetInput(i)?.GetBehaviour<CaptionEventBehaviour>();
            if (playable.GetInputWeight(i) == 1f)
            {
                if (m_LastInputWeight[i] || b is null)
                    continue;
                m_LastInputWeight[i] = true;
                currentCaptionId = b.captionId;
                ScriptCalls.Call(CinematicConst.LUA_FUNCTION_PLAY_CAPTION, true, currentCaptionId);
            }
            else if (m_LastInputWeight[i])
            {
                m_LastInputWeight[i] = false;
                // The input's own caption stops: after a jump back the caption started last may be another one.
                StopCaption(b?.captionId ?? currentCaptionId);
            }
        }
    }

    /// <summary>Tells the scripts that the caption <paramref name="captionId"/> ends.</summary>
    public void StopCaption(double captionId) =>
        ScriptCalls.Call(CinematicConst.LUA_FUNCTION_STOP_CAPTION, true, captionId);
}

/// <summary>The caption track.</summary>
public sealed class CaptionEventTrack : TrackAsset<CaptionEventClip, CaptionEventMixerBehaviour>;
