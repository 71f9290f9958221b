using VxEngine;
using VxEngine.Animation;
using VxEngine.Cameras;
using VxEngine.Timeline;
using VxEngine.Worlds;

namespace Cinematic;

/// <summary>
/// The bindings of a timeline director kept as paths, so that the authoring tool can strip them from a cut-scene
/// and put them back by path. The game only carries its lists.
/// </summary>
public sealed class TimelineBindingRef : Behaviour
{
    internal List<int> bindingStreamIndexList = [];
    internal List<string> bindingSourcePathList = [];
    private PlayableDirector? m_Director;
    internal Dictionary<string, string> exposedName2ReferenceValue = new(StringComparer.Ordinal);

    private PlayableDirector? Director =>
        EngineObject.IsAlive(m_Director)
            ? m_Director
            : m_Director = SceneObject.GetComponent<PlayableDirector>();

    /// <summary>Notes every output's binding as a path and index, and clears it (unless its track type is exempt).</summary>
    public void RemoveBinding()
    {
        bindingStreamIndexList.Clear();
        bindingSourcePathList.Clear();
        exposedName2ReferenceValue.Clear();
        if (Director is not { Asset: { } asset } director)
            return;
        int i = 0;
        foreach (var output in asset.Outputs)
        {
            var track = output.SourceObject;
            var bound = director.GetGenericBinding(track);
            if (bound is not null)
            {
                string path = bound switch
                {
                    Transform t => CinematicLoadUtils.GetPath(t, true),
                    SceneObject so => CinematicLoadUtils.GetPath(so.Transform, true),
                    Component c => CinematicLoadUtils.GetPath(c.Transform, true),
                    _ => "",
                };
                if (
                    Array.IndexOf(
                        CinematicConst.TIMELINE_IGNORE_REMOVE_BINDING_LIST,
                        track.GetType().Name
                    ) < 0
                )
                {
                    bindingSourcePathList.Add(path);
                    bindingStreamIndexList.Add(i);
                    director.ClearGenericBinding(track);
                }
            }
            i++;
        }
    }

    /// <summary>Binds the outputs noted by <see cref="RemoveBinding"/> again, by their paths.</summary>
    public void RebuildBinding()
    {
        if (bindingStreamIndexList.Count == 0 || Director is not { Asset: { } asset } director)
            return;
        int i = 0,
            next = 0;
        foreach (var output in asset.Outputs)
        {
            if (next < bindingStreamIndexList.Count && bindingStreamIndexList[next] == i)
            {
                if (
                    next < bindingSourcePathList.Count
                    && GetBindingSource(bindingSourcePathList[next]) is { } source
                )
                    SetBindingByTraceType(output.SourceObject, source, director);
                next++;
            }
            i++;
        }
    }

    /// <summary>The path lookup below the parent of this component's object.</summary>
    public Transform? GetBindingSource(string path) => Transform.Parent?.Find(path);

    /// <summary>Binds the track to what its type takes of <paramref name="transform"/>'s object.</summary>
    public static void SetBindingByTraceType(
        TrackAsset track,
        Transform transform,
        PlayableDirector director
    )
    {
        var so = transform.SceneObject;
        switch (track.GetType().Name)
        {
            case nameof(AnimationTrack):
                director.SetGenericBinding(
                    track,
                    so.GetComponent<Animator>() ?? so.AddComponent<Animator>()
                );
                break;
            case nameof(ActivationTrack):
                director.SetGenericBinding(track, so);
                break;
            case nameof(VirtualCameraTrack):
                var brain = so.GetComponent<CameraBrain>() ?? so.AddComponent<CameraBrain>();
                brain.Enabled = true;
                director.SetGenericBinding(track, brain);
                break;
            case "ExtractAnimationClipTrack":
                director.SetGenericBinding(track, transform);
                break;
        }
    }

    /// <summary>Notes the source object of every control clip of the child "Timeline"'s director as a path.</summary>
    public void CollectControlPlayableAsset(SceneObject timelineObject)
    {
        if (ControlDirector(timelineObject) is not { Asset: { } asset } director)
            return;
        foreach (var track in asset.Tracks)
        foreach (var clip in track.Clips)
        {
            if (clip.Asset is not ControlPlayableAsset control)
                continue;
            string name = control.SourceGameObject.ExposedName;
            if (
                name is { Length: > 0 }
                && director.GetReferenceValue(name, out _) is SceneObject so
            )
                exposedName2ReferenceValue[name] = CinematicLoadUtils.GetPath(so.Transform, true);
        }
    }

    /// <summary>Points the control clips' references at the objects found at their noted paths.</summary>
    public void RebuildControlPlayableAsset(SceneObject timelineObject)
    {
        if (ControlDirector(timelineObject) is not { Asset: { } asset } director)
            return;
        foreach (var track in asset.Tracks)
        foreach (var clip in track.Clips)
        {
            if (clip.Asset is not ControlPlayableAsset control)
                continue;
            string name = control.SourceGameObject.ExposedName;
            if (
                name is { Length: > 0 }
                && exposedName2ReferenceValue.TryGetValue(name, out var path)
                && timelineObject.Transform.Find(path) is { } found
            )
                director.SetReferenceValue(name, found.SceneObject);
        }
    }

    private static PlayableDirector? ControlDirector(SceneObject timelineObject) =>
        timelineObject.Transform.Find("Timeline")?.SceneObject.GetComponent<PlayableDirector>();
}
