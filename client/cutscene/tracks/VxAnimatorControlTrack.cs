using System.Text.Json.Serialization;
using ViDizurevoz;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Timeline;
using VxGame.PlayableController;

namespace Game.Timeline.VxAnimatorControl;

/// <summary>One animator parameter write; the type is the engine's: 1 float, 3 int, 4 bool, 9 trigger.</summary>
public sealed class AnimatorControllerParam
{
    [JsonInclude]
    internal string Name = "";

    [JsonInclude]
    internal int Type = 3;

    [JsonInclude]
    internal float FloatValue;

    [JsonInclude]
    internal int IntValue;

    [JsonInclude]
    internal bool BoolValue;
}

/// <summary>A cross-fade to a state by name, its length a fraction of the state's.</summary>
public sealed class AnimatorCrossFadeParam
{
    [JsonInclude]
    internal string StateName = "";

    [JsonInclude]
    internal float NormalizedTransitionDuration;
}

/// <summary>
/// Drives a character's animator as gameplay does: once per entry into the clip it cross-fades to a state (when
/// asked) and sets its parameters.
/// </summary>
public sealed class VxAnimatorControlBehaviour : PlayableBehaviour
{
    internal bool clipPlayed;

    [JsonInclude]
    internal bool hasCrossFade;

    [JsonInclude]
    internal AnimatorCrossFadeParam crossFadeParam = new();

    [JsonInclude]
    internal List<AnimatorControllerParam> parameters = [];
    internal VxAnimator? TrackBindingAnimator;

    public override void OnFrame(TimelinePlayable playable, FrameData info, EngineObject? binding)
    {
        TrackBindingAnimator = binding as VxAnimator;
        if (TrackBindingAnimator is { } vx && !EngineObject.IsAlive(vx.animator))
        {
            if (vx.SceneObject.GetComponent<Animator>() is { } engine)
                vx.Init(engine);
            else
                VxLog.Error(
                    "DEFAULT",
                    "VxAnimatorControlBehaviour ProcessFrame Can't find Animator",
                    false
                );
        }
        if (!clipPlayed && info.Weight > 0f)
        {
            DoAnimatorControl();
            clipPlayed = true;
        }
    }

    public override void OnClipPause(TimelinePlayable playable, FrameData info) =>
        clipPlayed = false;

    /// <summary>Applies the cross-fade and the parameters; a parameter of another type stops the list there.</summary>
    public void DoAnimatorControl()
    {
        if (TrackBindingAnimator is not { } vx)
            return;
        if (hasCrossFade && !string.IsNullOrEmpty(crossFadeParam.StateName))
            vx.CrossFade(
                AnimatorHash.Of(crossFadeParam.StateName),
                crossFadeParam.NormalizedTransitionDuration,
                -1,
                float.NegativeInfinity,
                TransitionInterruptionSource.kTransitionInterruptionNone
            );
        foreach (var p in parameters)
        {
            int h = AnimatorHash.Of(p.Name);
            switch (p.Type)
            {
                case 1:
                    vx.SetFloat(h, p.FloatValue);
                    break;
                case 3:
                    vx.SetInteger(h, p.IntValue);
                    break;
                case 4:
                    vx.SetBool(h, p.BoolValue);
                    break;
                case 9:
                    if (p.BoolValue)
                        vx.SetTrigger(h);
                    else
                        vx.ResetTrigger(h);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(
                        nameof(parameters),
                        p.Type,
                        $"animator parameter \"{p.Name}\": type {p.Type} is none of 1, 3, 4, 9"
                    );
            }
        }
    }
}

public sealed class VxAnimatorControlClip : PlayableAsset
{
    [JsonInclude]
    internal bool hasCrossFade;
    internal VxAnimatorControlBehaviour template = new();
    private VxAnimatorControlBehaviour? m_Last;

    /// <summary>The behaviour made at the clip's last creation.</summary>
    public VxAnimatorControlBehaviour? animatorControl => m_Last;

    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var p = TimelinePlayable.FromTemplate(graph, template);
        m_Last = p.GetBehaviour<VxAnimatorControlBehaviour>()!;
        m_Last.hasCrossFade = hasCrossFade;
        return p;
    }
}

/// <summary>The animator control track, bound to a character's animator; no mixer of its own.</summary>
public sealed class VxAnimatorControlTrack : TrackAsset
{
    public override Type? BindingType => typeof(VxAnimator);
}
