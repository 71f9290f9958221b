using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Timeline;

namespace ViDizurevoz.Editor.Timeline;

/// <summary>
/// An expression clip's authored data. In the game the facial tracks play nothing: the clip only notes that it
/// has started, so that cut-scenes that carry them load and play.
/// </summary>
public sealed class EmotionBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal string layerName = "Base Layer";

    [JsonInclude]
    internal string animName = "";
    internal bool m_ShoudPlay;

    private static readonly Dictionary<string, int> s_Parameters = new(StringComparer.Ordinal)
    {
        ["Angry"] = 1,
        ["Disgust"] = 2,
        ["Doubt"] = 3,
        ["Happy"] = 4,
        ["Surprise"] = 6,
    };

    /// <summary>The number of an expression name; 0 for a name outside the table.</summary>
    public static int GetParameter(string name) => s_Parameters.GetValueOrDefault(name);

    public override void OnClipStart(TimelinePlayable playable, FrameData info) =>
        m_ShoudPlay = true;
}

public sealed class EmotionClip : PlayableAsset
{
    internal EmotionBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

/// <summary>Visits its inputs and changes nothing.</summary>
public sealed class EmotionMixBehaviour : PlayableBehaviour
{
    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        for (int i = 0; i < playable.InputCount; i++)
        {
            _ = playable.GetInputWeight(i);
            _ = playable.GetInput(i)?.GetBehaviour<EmotionBehaviour>();
        }
    }
}

public sealed class ExpressionTrack : TrackAsset<EmotionClip, EmotionMixBehaviour>
{
    public override Type? BindingType => typeof(Animator);
}

/// <summary>A mouth clip's authored data; it plays nothing in the game.</summary>
public sealed class MouthBehaviour : PlayableBehaviour
{
    [JsonInclude]
    internal string layerName = "Mouth";

    [JsonInclude]
    internal string animName = "";

    [JsonInclude]
    internal float transitionDuration;

    [JsonInclude]
    internal float layerWeight;

    [JsonInclude]
    internal float fixedOffset;
}

public sealed class MouthClip : PlayableAsset
{
    internal MouthBehaviour template = new();

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.FromTemplate(graph, template);
}

public sealed class MouthMixBehaviour : PlayableBehaviour;

public sealed class MouthTrack : TrackAsset<MouthClip, MouthMixBehaviour>
{
    public override Type? BindingType => typeof(Animator);
}
