using VxEngine.Animation;
using VxEngine.Animation.Format;

namespace VxEngine.Timeline;

/// <summary>
/// A clip of an animation track: an animation clip played into the bound animator. Its bone curves drive the
/// animator's bones; its property curves named "Type.member" (or "child/path/Type.member") drive a float field or
/// property of that component on the bound object (or the child at that path).
/// </summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    /// <summary>The clip to play.</summary>
    public AnimationClip? Clip;

    /// <summary>
    /// Animation clips may loop, start late, play at another speed, extrapolate and blend. A clip that loops by
    /// itself is handed its time unwrapped, so that its root motion and events carry on across each loop instead of
    /// the time jumping back to its start.
    /// </summary>
    public override ClipCaps ClipCaps =>
        Clip is { IsLooping: true } ? ClipCaps.All & ~ClipCaps.Looping : ClipCaps.All;

    /// <inheritdoc/>
    public override double SourceDuration => Clip?.Length ?? 0;

    /// <inheritdoc/>
    public override TimelinePlayable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        TimelinePlayable.Create(graph, new AnimationClipBehaviour { Clip = Clip });
}

/// <summary>The behaviour of an animation clip: it holds the clip; its track's mixer does the work.</summary>
public sealed class AnimationClipBehaviour : PlayableBehaviour
{
    /// <summary>The clip to play.</summary>
    public AnimationClip? Clip;
}

/// <summary>
/// Animates a character: while it plays it takes the bound animator over from whatever else drives it (the game's
/// own animator graph), writing its pose after the engine's animation step, and gives it back when it pauses.
/// </summary>
public sealed class AnimationTrack : TrackAsset
{
    /// <inheritdoc/>
    public override Type? BindingType => typeof(Animator);

    /// <inheritdoc/>
    public override TimelinePlayable CreateTrackMixer(
        TimelineGraph graph,
        SceneObject owner,
        int inputCount
    ) => TimelinePlayable.Create(graph, new AnimationTrackMixer(), inputCount);
}
