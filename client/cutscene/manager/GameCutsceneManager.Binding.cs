/*
 * Groups the outputs of the director's asset by stream name and binds each group to the player
 * clone, characters, registered objects or the post-process volume. BindAllTracks runs the whole
 * pass, and ClearAllBindTracks undoes it, except for animator culling modes, which
 * RevertCullingMode puts back. SetTrackMuteState and RegisterBindTrack only store choices in
 * tables: SetTrackMute applies the mutes and BindRegisteredObject the registrations. Clearing
 * leaves both tables filled, so they carry over to later starts. Binding needs a director with an
 * asset, and the player's root stream also needs the current cut-scene's root object.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cinematic;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Cameras;
using VxEngine.Canvas;
using VxEngine.Timeline;
using VxEngine.Worlds;
using VxGame.PostProcessing;

namespace Game.Cutscene;

// Pointing the timeline's outputs at the game's own objects by stream name, and putting back at the end what that
// changed outside the instance: animator culling modes, the player clone's baked bindings, moved view objects.
public sealed partial class GameCutsceneManager
{
    private const string LUA_FUNCTION_GET_BIND_NPC = "onGetBindNpc";

    /// <summary>
    /// Several tracks can share a stream name, so each name holds a list. RecordBindingInfo
    /// rebuilds it, and the Bind methods only read it.
    /// </summary>
    private readonly Dictionary<string, List<PlayableBinding>> m_BindingDict;

    // The volume the "PostProcess" stream animates, whether its animator was there before, and its colour lookup
    // as it was, put back at the end.
    private PostProcessVolume? m_PostProcessVolume;
    private bool m_HasAnimator;
    private readonly ColorGrading m_SavedColorLookup = new();
    private bool m_HasSavedColorLookup;
    /// <summary>
    /// Keyed by cut-scene id, then track name. A track without an entry keeps the flag it has in
    /// the asset.
    /// </summary>
    private readonly Dictionary<int, Dictionary<string, bool>> m_MuteInfo = [];
    /// <summary>
    /// Each animator's mode from before its first binding of the run, which RevertCullingMode
    /// writes back.
    /// </summary>
    private readonly Dictionary<Animator, AnimatorCullingMode> m_CullingModes = [];
    /// <summary>
    /// The keys here tell which views were moved; the three pose tables below hold the same keys. A
    /// null value means the view had no parent.
    /// </summary>
    private readonly Dictionary<int, Transform?> viewId2ParentBefore;
    private readonly Dictionary<int, Vector3> viewId2PositionBefore;
    private readonly Dictionary<int, Vector3> viewId2RotationBefore;
    private readonly Dictionary<int, Vector3> viewId2ScaleBefore;
    /// <summary>
    /// Null until the first RegisterBindTrack call, which BindRegisteredObject takes as nothing to
    /// bind.
    /// </summary>
    private Dictionary<string, EngineObject>? m_StreamName2Object;
    /// <summary>
    /// The keys of m_BindingDict, each once, in the order the asset's outputs first use them, for
    /// the streams that are found by prefix or pattern.
    /// </summary>
    private readonly List<string> m_StreamNames = [];

    /// <summary>
    /// Takes one digit, an underscore, then one or more digits: "npc_1_23" matches, "npc_12_3" does
    /// not. It is not anchored, so longer names can match too, and BindNpc still has to parse the
    /// pieces.
    /// </summary>
    [GeneratedRegex(@"npc_\d_\d+", RegexOptions.CultureInvariant)]
    private static partial Regex NpcStream();

    /// <summary>Mutes or unmutes a track of a cut-scene id from its next start on.</summary>
    public void SetTrackMuteState(int cutsceneId, string trackName, bool isMute)
    {
        if (!m_MuteInfo.TryGetValue(cutsceneId, out var tracks))
            m_MuteInfo[cutsceneId] = tracks = new Dictionary<string, bool>(StringComparer.Ordinal);
        // A later call for the same track overwrites the earlier choice; an unmute is stored as
        // false, not removed, so it also overrides a flag set in the asset.
        tracks[trackName] = isMute;
    }

    /// <summary>
    /// Registers what the output <paramref name="streamName"/> is bound to at the next starts: the view object's
    /// (or its node's) engine animator (kind 1), transform (2) or scene object (3).
    /// </summary>
    public void RegisterBindTrack(string streamName, int viewId, string nodeName, int bindType)
    {
        m_StreamName2Object ??= new Dictionary<string, EngineObject>(10, StringComparer.Ordinal);
        // An unknown view or node returns here or just below, leaving an earlier registration of
        // the stream in place.
        if (View(viewId) is not { GameObject: { } rootObject } view)
            return;
        var root = rootObject.Transform;
        var target = string.IsNullOrEmpty(nodeName) ? root : view.GetNode(nodeName);
        if (target is null)
            return;
        EngineObject? registered = bindType switch
        {
            3 => target.SceneObject,
            2 => target,
            1 => target.SceneObject.GetComponent<Animator>(),
            _ => null,
        };
        if (bindType == 1 && registered is null)
            VxLog.Error(
                "DEFAULT",
                "vorlan@bind object should have component 'Animator' on it! ",
                false
            );
        // Null is never stored, so an unknown kind, or kind 1 on an object without an animator,
        // also keeps the earlier registration.
        if (registered is not null)
            m_StreamName2Object[streamName] = registered;
    }

    private static BaseViewObject? View(int viewId) =>
        GameViewObjectManager.Instance.GetViewObject(viewId) as BaseViewObject;

    private void SetTrackMute()
    {
        if (
            !m_MuteInfo.TryGetValue(m_CurCutsceneId, out var tracks)
            || m_Director?.Asset is not { } asset
        )
            return;
        // Kept as it ships: the flag belongs to the asset, so later instances of it keep the choice.
        foreach (var track in asset.Tracks)
            if (tracks.TryGetValue(track.Name, out bool muted))
                track.Muted = muted;
        // Comes after the flags are written, so that the rebuilt graph takes them in.
        m_Director.RebuildGraph();
    }

    private void BindAllTracks()
    {
        // Must come first, as the binding steps look their outputs up in the tables it fills.
        RecordBindingInfo();
        UnloadMainPlayerBakedBinding();
        BindPlayer();
        BindNpc();
        // Runs after the player and the characters, so where a registration names one of their
        // streams, the registered object is the one bound last.
        BindRegisteredObject();
        BindPostProcess();
    }

    private void RecordBindingInfo()
    {
        m_BindingDict.Clear();
        m_StreamNames.Clear();
        foreach (var output in m_Director!.Asset!.Outputs)
        {
            // Outputs named A, B, A give the name list A, B and a list of two outputs under A.
            if (!m_BindingDict.TryGetValue(output.StreamName, out var list))
            {
                m_BindingDict[output.StreamName] = list = new List<PlayableBinding>(3);
                m_StreamNames.Add(output.StreamName);
            }
            list.Add(output);
        }
    }

    private static VxGame.PlayableController.VxAnimator? Animated(int viewId) =>
        GameComponentManager.Instance.GetVxAnimator(viewId);

    /// <summary>
    /// Gives null for a missing game animator, a missing engine animator and a destroyed one alike,
    /// so callers need a single null test.
    /// </summary>
    private static Animator? EngineAnimator(int viewId) =>
        Animated(viewId)?.animator is { } a && EngineObject.IsAlive(a) ? a : null;

    private static void UnloadMainPlayerBakedBinding()
    {
        var views = GameViewObjectManager.Instance;
        foreach (
            int id in (ReadOnlySpan<int>)
                [views.ClonePlayerSkeletonViewId, views.ClonePlayerHeadViewId]
        )
            if (Animated(id) is { } vx)
            {
                // Each clone is paused before its baked bindings are unloaded;
                // RestoreMainPlayerBakedBinding resumes and restores the same two clones, and
                // either one may be absent.
                vx.Pause();
                vx.UnloadBakedBindings();
            }
    }

    private static void RestoreMainPlayerBakedBinding()
    {
        var views = GameViewObjectManager.Instance;
        foreach (
            int id in (ReadOnlySpan<int>)
                [views.ClonePlayerSkeletonViewId, views.ClonePlayerHeadViewId]
        )
            if (Animated(id) is { } vx)
            {
                vx.Resume();
                vx.RestoreBakedBindings();
            }
    }

    private void BindPlayer()
    {
        var views = GameViewObjectManager.Instance;
        int skeleton = views.ClonePlayerSkeletonViewId;
        // Without a live animator on the skeleton clone the stream is left alone, so the asset's
        // placeholder stays visible and bound.
        if (
            m_BindingDict.TryGetValue(STREAM_NAME_MAIN_PLAYER, out var player)
            && EngineAnimator(skeleton) is not null
        )
            foreach (var output in player)
            {
                // Must precede the new binding: the placeholder is found through the output's
                // present binding, which the next call replaces.
                HidePlaceholder(output);
                SetGenericBinding(output, skeleton);
            }
        if (m_BindingDict.TryGetValue(STREAM_NAME_MAIN_PLAYER_HEAD, out var head))
            foreach (var output in head)
                if (EngineAnimator(views.ClonePlayerHeadViewId) is not null)
                    SetGenericBinding(output, views.ClonePlayerHeadViewId);
        int rootId = views.ClonePlayerRootViewId;
        if (
            View(rootId) is { GameObject: { } rootObject }
            && m_BindingDict.TryGetValue(STREAM_NAME_MAIN_PLAYER_ROOT, out var rootStream)
        )
            foreach (var output in rootStream)
            {
                var t = rootObject.Transform;
                // Recorded once per view. With two outputs on the root stream, the second pass
                // would otherwise save the cut-scene root as the parent to go back to.
                if (!viewId2ParentBefore.ContainsKey(rootId))
                {
                    viewId2PositionBefore[rootId] = t.Position;
                    viewId2RotationBefore[rootId] = t.EulerAngles;
                    viewId2ScaleBefore[rootId] = t.LocalScale;
                    viewId2ParentBefore[rootId] = t.Parent;
                }
                t.SetParent(m_CurCutsceneInfo!.CutsceneRoot!.Transform, true);
                SetGenericBinding(output, rootId);
            }
        foreach (var name in m_StreamNames)
        {
            if (!name.StartsWith(STREAM_NAME_MAIN_PLAYER_NODE_PREFIX, StringComparison.Ordinal))
                continue;
            var pieces = name.Split('_');
            if (pieces.Length < 2 || View(skeleton) is not { } view)
                continue;
            // The node's name is the text between the first and second underscore; anything after
            // a second underscore is ignored.
            if (view.GetNode(pieces[1]) is not { } node)
                continue;
            foreach (var output in m_BindingDict[name])
                SetBindingByTraceType(output.SourceObject, node, m_Director!);
        }
    }

    private void BindNpc()
    {
        foreach (var name in m_StreamNames)
        {
            // The pattern only sorts out candidates. "npc_1_23a" passes it but is skipped below,
            // because "23a" does not parse, and so is a number too large for an int.
            if (!NpcStream().IsMatch(name))
                continue;
            var pieces = name.Split('_');
            if (
                pieces.Length < 3
                || !int.TryParse(
                    pieces[1],
                    NumberStyles.Integer,
                    CultureInfo.InvariantCulture,
                    out int k
                )
                || !int.TryParse(
                    pieces[2],
                    NumberStyles.Integer,
                    CultureInfo.InvariantCulture,
                    out int n
                )
            )
                continue;
            // The scripts' order: the character's number first, then its group.
            int viewId = ScriptCalls.Invoke<int, int, int>(LUA_FUNCTION_GET_BIND_NPC, true, n, k);
            if (View(viewId) is not { GameObject: { } character })
                continue;
            var t = character.Transform;
            foreach (var output in m_BindingDict[name])
                SetBindingByTraceType(output.SourceObject, t, m_Director!);
        }
    }

    private void BindRegisteredObject()
    {
        if (m_StreamName2Object is null)
            return;
        foreach (var (name, registered) in m_StreamName2Object)
        {
            // A registration whose stream this asset lacks is passed over but stays for other
            // cut-scenes.
            if (!m_BindingDict.TryGetValue(name, out var outputs))
                continue;
            foreach (var output in outputs)
            {
                HidePlaceholder(output);
                // The object is bound as registered, whatever the track's type, so the kind chosen
                // in RegisterBindTrack has to suit the track.
                m_Director!.SetGenericBinding(output.SourceObject, registered);
            }
        }
    }

    // The asset's placeholder character makes way for the game's own. Only an object of the instance is hidden: a
    // binding may already point at the real player clone or a character outside it.
    private void HidePlaceholder(PlayableBinding output)
    {
        if (
            m_Director!.GetGenericBinding(output.SourceObject) is Animator placeholder
            && EngineObject.IsAlive(placeholder)
            && m_CurCutsceneInfo?.CutsceneRoot is { } root
            && placeholder.Transform.IsChildOf(root.Transform)
        )
            placeholder.SceneObject.SetActive(false);
    }

    private void BindPostProcess()
    {
        if (!m_BindingDict.TryGetValue(k_PostProcessTrackName, out var outputs))
            return;
        // The weather volume is preferred; the other is looked for only when the first is missing
        // or has no shared profile.
        var so = CanBindPostProcess(k_WeatherPostProcessing) ?? CanBindPostProcess(k_PostProcess);
        if (so is null)
            return;
        m_PostProcessVolume = so.GetComponent<PostProcessVolume>();
        m_HasSavedColorLookup = false;
        if (
            m_PostProcessVolume!.profile is { } profile
            && profile.TryGetSettings<ColorGrading>(out var lookup)
        )
        {
            // The values are copied, not the reference, because the stream may change this same
            // lookup object while it plays.
            m_SavedColorLookup.CopyFrom(lookup);
            m_HasSavedColorLookup = true;
        }
        var animator = so.GetComponent<Animator>();
        // Noted before an animator is added, so that ClearPostProcessController destroys only one
        // that was added here.
        m_HasAnimator = animator is not null;
        animator ??= so.AddComponent<Animator>();
        if (so.GetComponent<PostProcessController>() is null)
            so.AddComponent<PostProcessController>();
        foreach (var output in outputs)
            m_Director!.SetGenericBinding(output.SourceObject, animator);
    }

    // A scene object that carries a post-process volume with a shared profile.
    private static SceneObject? CanBindPostProcess(string path) =>
        SceneObject.Find(path) is { } so
        && so.GetComponent<PostProcessVolume>() is { sharedProfile: not null }
            ? so
            : null;

    private void ClearAllBindTracks()
    {
        // Registered objects, mute choices and recorded culling modes are not touched here.
        RestoreMainPlayerBakedBinding();
        RevertBindViewObject();
        ClearPostProcessController();
        m_BindingDict.Clear();
        m_StreamNames.Clear();
    }

    private void ClearPostProcessController()
    {
        var volume = m_PostProcessVolume;
        // A volume that was never bound or has since been destroyed skips the restoring; the
        // fields are reset either way.
        if (
            EngineObject.IsAlive(volume)
            && volume.SceneObject.GetComponent<PostProcessController>() is { } controller
        )
        {
            EngineObject.Destroy(controller);
            if (!m_HasAnimator && volume.SceneObject.GetComponent<Animator>() is { } animator)
                EngineObject.Destroy(animator);
            // Only what was saved goes back: a colour lookup that came after the start is left as it is, not
            // emptied.
            if (
                m_HasSavedColorLookup
                && volume.profile is { } profile
                && profile.TryGetSettings<ColorGrading>(out var lookup)
            )
                lookup.CopyFrom(m_SavedColorLookup);
        }
        m_PostProcessVolume = null;
        m_HasAnimator = false;
        m_HasSavedColorLookup = false;
    }

    private void SetGenericBinding(PlayableBinding output, int viewId)
    {
        var track = output.SourceObject;
        // An animation track on a live animator is the one case that records a culling mode. Other
        // tracks, and views without such an animator, are bound by track type below.
        if (
            track.GetType().Name == nameof(AnimationTrack)
            && EngineAnimator(viewId) is { } animator
        )
        {
            m_Director!.SetGenericBinding(track, animator);
            RecordAnimatorCullingMode(animator);
            return;
        }
        if (View(viewId) is { GameObject: { } so })
            SetBindingByTraceType(track, so.Transform, m_Director!);
    }

    /// <summary>Binds the track to what its type takes of <paramref name="transform"/>'s object; other types take the transform.</summary>
    private static void SetBindingByTraceType(
        TrackAsset track,
        Transform? transform,
        PlayableDirector director
    )
    {
        if (transform is null)
            return;
        var so = transform.SceneObject;
        // Compares the exact type name, so a type derived from one of these under another name
        // takes the default and gets the transform.
        switch (track.GetType().Name)
        {
            case nameof(AnimationTrack):
                director.SetGenericBinding(track, so.GetOrAddComponent<Animator>());
                break;
            case nameof(ActivationTrack):
                director.SetGenericBinding(track, so);
                break;
            case nameof(VirtualCameraTrack):
                var brain = so.GetOrAddComponent<CameraBrain>();
                // The camera brain may have been there already but switched off.
                brain.Enabled = true;
                director.SetGenericBinding(track, brain);
                break;
            default:
                director.SetGenericBinding(track, transform);
                break;
        }
    }

    private void RecordAnimatorCullingMode(Animator animator)
    {
        // TryAdd keeps the first mode. When two tracks bind one animator, the second call already
        // reads AlwaysAnimate, which must not replace the saved value.
        m_CullingModes.TryAdd(animator, animator.CullingMode);
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
    }

    private void RevertCullingMode()
    {
        foreach (var (animator, mode) in m_CullingModes)
            if (EngineObject.IsAlive(animator))
                animator.CullingMode = mode;
        // Emptied so that the next run records the modes afresh.
        m_CullingModes.Clear();
    }

    private void RevertBindViewObject()
    {
        foreach (var (viewId, parent) in viewId2ParentBefore)
        {
            if (View(viewId) is not { GameObject: { } so })
                continue;
            var t = so.Transform;
            // The parent goes back before the pose, since the local scale is relative to it. If
            // the old parent has been destroyed, the view is left without one.
            t.SetParent(EngineObject.IsAlive(parent) ? parent : null, true);
            t.Position = viewId2PositionBefore[viewId];
            t.EulerAngles = viewId2RotationBefore[viewId];
            t.LocalScale = viewId2ScaleBefore[viewId];
        }
        // BindPlayer records a view only while its key is absent, so leftover entries would bring
        // back an outdated pose after the next run.
        viewId2ParentBefore.Clear();
        viewId2PositionBefore.Clear();
        viewId2RotationBefore.Clear();
        viewId2ScaleBefore.Clear();
    }
}
