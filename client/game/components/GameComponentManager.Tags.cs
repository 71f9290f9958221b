/*
 * Drives animators found by tag inside a view's hierarchy, beside the view's main animator, and
 * plays legacy clips loaded by resource id. RegisterAnimatorWithTag finds the tagged node and
 * stores its VxAnimator in m_TagAnimators; the tagged calls then look it up through Tagged, which
 * gives null for an unregistered pair. UnregisterAnimatorWithTag removes the entry and gives back
 * the controller path kept in m_TagOriginalPath. Clips go their own way: RegisterAnimationClip
 * starts an async load, LoadClipCallBack attaches and plays the result, and
 * UnRegisterAnimationClip destroys the component and unloads the clips.
 */
using ViDizurevoz;
using ViDizurevoz.Event;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Scripting;
using VxGame.PlayableController;
using GameLog = VxGame.Log.Log;

namespace Game.ComponentManagement;

// Tagged animators, controller switching, per-animator quality settings, small queries and legacy clips loaded by id.
public sealed partial class GameComponentManager
{
    /// <summary>
    /// Name of the script function called once a clip plays; the script side must use the same
    /// name.
    /// </summary>
    const string ON_LOAD_SUCC_ANIMATION_CLIP = "onAnimationClipLoadCompleted";
    /// <summary>
    /// Loaded clips by view and resource id. An entry here stands for an unload still owed, paid
    /// when the clip is replaced or the view's clips are unregistered.
    /// </summary>
    readonly Dictionary<int, Dictionary<long, AnimationClip>> m_AnimationClipCaches = [];
    /// <summary>
    /// Keyed by TagKey: view 1 with tag 2 gives 4294967298. The uint cast there keeps a negative
    /// tag out of the view's half, so view 1 with tag -1 gives 8589934591. Only registrations with
    /// a non-empty path have an entry.
    /// </summary>
    readonly Dictionary<long, string> m_TagOriginalPath = [];
    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_LoadClipCallBack;
    readonly List<SceneObject> m_TagWalk = [];

    /// <summary>
    /// The event is raised after the switch, so its handlers find the new set in place. A view
    /// without an animator raises none.
    /// </summary>
    public void ChangeToCacheController(int viewId)
    {
        if (GetVxAnimator(viewId) is not { } vx)
            return;
        vx.ChangeToControllerSet(true);
        var args = new ComponentDataArgs { ViewId = viewId };
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_ANIMATION_COMPONENT_REPLACE_ANIMATOR,
            args
        );
    }

    /// <summary>
    /// Switches back to the first set; unlike ChangeToCacheController it raises no event.
    /// </summary>
    public void ChangeToInitController(int viewId) =>
        GetVxAnimator(viewId)?.ChangeToControllerSet(false);

    public void SetAnimationQuality(int viewId, int quality)
    {
        if (GetVxAnimator(viewId) is { } vx)
            vx.quality = (AnimationQuality)quality;
    }

    public void SetLODLevel1Distance(int viewId, int distance) =>
        GetVxAnimator(viewId)?.SetLODLevel1Distance(distance);

    public void SetLODLevel2Distance(int viewId, int distance) =>
        GetVxAnimator(viewId)?.SetLODLevel2Distance(distance);

    public void SetFixedPose(int viewId, float duration) =>
        GetVxAnimator(viewId)?.SetFixedPose(duration);

    public void RestoreFixedPose(int viewId) => GetVxAnimator(viewId)?.RestoreFixedPose();

    public int GetAnimatorLayerCount(int viewId) => GetVxAnimator(viewId)?.layerCount ?? 0;

    /// <summary>The short name hash of each layer's current state, in ten entries; layers past the tenth are left out.</summary>
    public int[]? GetAnimationNames(int viewId)
    {
        // Null means there is no animator, which a caller can tell from an array of zeros.
        if (GetVxAnimator(viewId) is not { } vx)
            return null;
        // A new array per call; entries past the layer count stay 0, so with three layers only
        // entries 0 to 2 are filled.
        var names = new int[10];
        for (int i = 0; i < vx.layerCount && i < names.Length; i++)
            names[i] = vx.GetCurrentAnimatorStateInfo(i).shortNameHash;
        return names;
    }

    public int AnimatorsNameToHash(string name) => AnimatorHash.Of(name);

    // ---- Tagged animators ----

    public void RegisterAnimatorWithTag(int viewId, int tagValue, string assetPath)
    {
        var go = SceneObjectOf(viewId);
        if (go == null)
            return;
        // The search includes the view's own root, and the Animator must sit on the tagged node
        // itself, since its children are not asked.
        var tagged = FindTagged(go, tagValue);
        var engine = tagged?.GetComponent<VxEngine.Animation.Animator>();
        if (engine == null)
            return;
        // An existing VxAnimator is used again, so registering does not stack a second one on the
        // node.
        var vx =
            engine.SceneObject.GetComponent<VxAnimator>()
            ?? engine.SceneObject.AddComponent<VxAnimator>();
        // An empty path leaves the controller path alone and records nothing. Add throws on a key
        // that is present, so a pair registered with a path must be unregistered before it is
        // registered with one again.
        if (!string.IsNullOrEmpty(assetPath))
        {
            // Kept apart from the main registration's record, under (view, tag), so both can be given back.
            m_TagOriginalPath.Add(TagKey(viewId, tagValue), vx.controllerAssetPath);
            vx.controllerAssetPath = assetPath;
        }
        // Runs after the path is assigned, so Init finds the new path and not the previous one.
        vx.Init(engine);
        if (!m_TagAnimators.TryGetValue(viewId, out var tags))
            m_TagAnimators[viewId] = tags = [];
        // Registering a tag again replaces its animator in the map.
        tags[tagValue] = vx;
    }

    // The view id in the high half, the tag in the low: one key per pair, where a hash of the two could collide.
    static long TagKey(int viewId, int tag) => ((long)viewId << 32) | (uint)tag;

    /// <summary>Removes the tag's animator: it is cleared and its previous controller path given back.</summary>
    public void UnregisterAnimatorWithTag(int viewId, int tagValue)
    {
        // The test itself takes the entry out, so a second call for the same pair returns here.
        if (!m_TagAnimators.TryGetValue(viewId, out var tags) || !tags.Remove(tagValue, out var vx))
            return;
        vx.Clear();
        // Only a registration that recorded a path gets one back. Removing the record also frees
        // the key for a later registration.
        if (m_TagOriginalPath.Remove(TagKey(viewId, tagValue), out var path))
            vx.controllerAssetPath = path;
        // Empty inner maps are dropped, so a view is listed only while it has a tag.
        if (tags.Count == 0)
            m_TagAnimators.Remove(viewId);
    }

    /// <summary>
    /// Depth first: the node itself, then its children in order, and the first match wins. Inactive
    /// children are skipped with everything below them, so a tagged node there is not found.
    /// </summary>
    SceneObject? FindTagged(SceneObject root, int tagValue)
    {
        if (root.TagId == tagValue)
            return root;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy)
                continue;
            if (FindTagged(child, tagValue) is { } found)
                return found;
        }
        return null;
    }

    VxAnimator? Tagged(int viewId, int tagValue) =>
        m_TagAnimators.TryGetValue(viewId, out var tags) && tags.TryGetValue(tagValue, out var vx)
            ? vx
            : null;

    [ScriptHidden]
    public VxEngine.Animation.Animator? GetAnimatorWithTag(int viewId, int tagValue) =>
        Tagged(viewId, tagValue)?.animator;

    [ScriptHidden]
    public VxAnimator? GetVxAnimatorWithTag(int viewId, int tagValue) => Tagged(viewId, tagValue);

    /// <summary>
    /// Gives the hash only while a controller is in place, and 0 otherwise. A playable controller
    /// is asked for directly; the engine's animator is read only after isValid holds.
    /// </summary>
    public int GetAnimatorControllerHashWithTag(int viewId, int tagValue) =>
        Tagged(viewId, tagValue) is { } vx
        && (
            vx.isUsingPlayableController
                ? vx.controller != null
                : vx.isValid && vx.animator!.RuntimeController != null
        )
            ? vx.animatorHash
            : 0;

    /// <summary>
    /// 0 also stands for an unregistered tag, so it does not prove that a state is at its start.
    /// </summary>
    public float GetAnimNormalizeTimeWithTag(int viewId, int tagValue, int layerIndex) =>
        Tagged(viewId, tagValue)?.GetCurrentAnimatorStateInfo(layerIndex).normalizedTime ?? 0f;

    /// <summary>
    /// Layer and duration change places on the way: CrossFade takes the duration first. The
    /// interruption source is None, while PlayActionInterruptableWithTag uses Next.
    /// </summary>
    public void PlayActionWithTag(
        int viewId,
        int tagValue,
        int animHash,
        int layer,
        float transitionDuration,
        float offsetTime
    ) =>
        Tagged(viewId, tagValue)
            ?.CrossFade(
                animHash,
                transitionDuration,
                layer,
                offsetTime,
                TransitionInterruptionSource.kTransitionInterruptionNone
            );

    /// <summary>
    /// Adds a transition time to the call and lets the caller choose between the Next and None
    /// interruption sources.
    /// </summary>
    public void PlayActionWithTagAndFixedTransition(
        int viewId,
        int tagValue,
        int animHash,
        int layer,
        float transitionDuration,
        float offsetTime,
        float transitionTime,
        bool interruptible
    ) =>
        Tagged(viewId, tagValue)
            ?.CrossFadeInFixedTime(
                animHash,
                transitionDuration,
                layer,
                offsetTime,
                transitionTime,
                interruptible
                    ? TransitionInterruptionSource.kTransitionInterruptionNext
                    : TransitionInterruptionSource.kTransitionInterruptionNone
            );

    public void PlayActionInterruptableWithTag(
        int viewId,
        int tagValue,
        int animHash,
        int layer,
        float transitionDuration
    ) =>
        Tagged(viewId, tagValue)
            ?.CrossFade(
                animHash,
                transitionDuration,
                layer,
                0f,
                TransitionInterruptionSource.kTransitionInterruptionNext
            );

    /// <summary>
    /// The engine's animator can be destroyed while its wrapper is still registered, hence the
    /// second check.
    /// </summary>
    public void AniSetCullingModeWithTag(int viewId, int tagValue, int cullingMode)
    {
        if (Tagged(viewId, tagValue)?.animator is { } a && EngineObject.IsAlive(a))
            a.CullingMode = (AnimatorCullingMode)cullingMode;
    }

    public void AniSetIntWithTag(int viewId, int tagValue, int paramHash, int value) =>
        Tagged(viewId, tagValue)?.SetInteger(paramHash, value);

    public void AniSetWeightWithTag(int viewId, int tagValue, int layer, float value) =>
        Tagged(viewId, tagValue)?.SetLayerWeight(layer, value);

    public void AniSetBoolWithTag(int viewId, int tagValue, int paramHash, bool value) =>
        Tagged(viewId, tagValue)?.SetBool(paramHash, value);

    public void AniSetFloatWithTag(int viewId, int tagValue, int paramHash, float value) =>
        SetFloat(viewId, Tagged(viewId, tagValue), paramHash, value);

    public void AniSetFloatWithTag(
        int viewId,
        int tagValue,
        int paramHash,
        float endVal,
        float duration,
        int easeType
    )
    {
        // The ramp starts from the value the parameter has now: at 0.3 with an endVal of 1 it runs
        // from 0.3 to 1.
        if (Tagged(viewId, tagValue) is { } vx)
            m_Ramps.Start(
                Key(viewId, paramHash),
                vx,
                paramHash,
                vx.GetFloat(paramHash),
                endVal,
                duration,
                easeType
            );
    }

    public void AniSetFloat(
        int viewId,
        int tagValue,
        int paramHash,
        float startVal,
        float endVal,
        float duration,
        int easeType
    )
    {
        // Here the caller gives the start, so the ramp need not begin at the parameter's present
        // value.
        if (Tagged(viewId, tagValue) is { } vx)
            m_Ramps.Start(
                Key(viewId, paramHash),
                vx,
                paramHash,
                startVal,
                endVal,
                duration,
                easeType
            );
    }

    /// <summary>
    /// The lookup result is passed on even when it is null, so SetTrigger must accept a missing
    /// animator.
    /// </summary>
    public void AniSetTriggerWith(int viewId, int tagValue, int paramHash, bool value) =>
        SetTrigger(Tagged(viewId, tagValue), paramHash, value);

    public void AniSetSingleFrameBoolWithTag(int viewId, int tagValue, int paramHash, bool value) =>
        SetSingleFrameBool(viewId, Tagged(viewId, tagValue), paramHash, value);

    public void AniSetSingleFrameTriggerWithTag(
        int viewId,
        int tagValue,
        int paramHash,
        bool value
    ) => SetSingleFrameTrigger(viewId, Tagged(viewId, tagValue), paramHash, value);

    public void ApplyRootMotionWithTag(int viewId, int tagValue, bool applyRootMotion)
    {
        if (Tagged(viewId, tagValue)?.animator is { } a && EngineObject.IsAlive(a))
            a.ApplyRootMotion = applyRootMotion;
    }

    public void SetAnimatorSpeedWithTag(int viewId, int tagValue, float speed)
    {
        if (Tagged(viewId, tagValue) is { } vx)
            vx.speed = speed;
    }

    public void SetAnimationQualityWithTag(int viewId, int tagValue, int quality)
    {
        if (Tagged(viewId, tagValue) is { } vx)
            vx.quality = (AnimationQuality)quality;
    }

    // ---- Legacy clips by resource id ----

    public void RegisterAnimationClip(int viewId, long animationClipResId)
    {
        // Without a scene object no load starts, so there is nothing to release later.
        if (SceneObjectOf(viewId) == null)
            return;
        m_LoadClipCallBack ??= LoadClipCallBack;
        // The view id travels with the load as user data and comes back as the callback's param.
        ResourceSystem.LoadAsset<AnimationClip>(
            new ResourceId(animationClipResId),
            new AssetCallBack(m_LoadClipCallBack, viewId),
            LoadOperate.Async,
            100000,
            false
        );
    }

    [ScriptHidden]
    public void LoadClipCallBack(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? asset,
        object? param
    )
    {
        // A finished load of another asset type counts as a failure too. The unload goes by
        // resource id here, because there is no clip to name.
        if (errCode != StatusCode.Complete || asset is not AnimationClip clip)
        {
            GameLog.Error(
                "ComponentManager",
                string.Format("OnClipLoaded Fail: errCode:{0} resId:{1}", errCode, resId),
                false
            );
            ResourceSystem.UnloadAsset(resId, true, PoolType.UseEnable);
            return;
        }
        // Unboxes the id that RegisterAnimationClip passed; a null or another type would throw.
        int viewId = (int)param!;
        var go = SceneObjectOf(viewId);
        // The view is looked up again because it may have gone during the load. Nothing would then
        // hold the clip, so it is unloaded at once.
        if (go == null)
        {
            ResourceSystem.UnloadAsset(clip, true, PoolType.UseEnable);
            return;
        }
        var animation = go.GetComponent<Animation>() ?? go.AddComponent<Animation>();
        animation.AddClip(clip, clip.Name);
        // The newest clip becomes the component's default and starts at once, while clips added
        // earlier stay on it.
        animation.Clip = clip;
        animation.Play();
        if (!m_AnimationClipCaches.TryGetValue(viewId, out var clips))
            m_AnimationClipCaches[viewId] = clips = [];
        // A second load of the same id unloads the earlier entry, so one unload per id remains
        // owed.
        if (clips.TryGetValue(resId, out var old))
            ResourceSystem.UnloadAsset(old, true, PoolType.UseEnable);
        clips[resId] = clip;
        // Called last, when the clip is already playing and cached, and only while a Lua state
        // exists.
        if (LuaManager.LuaState != null)
            ScriptCalls.Call(ON_LOAD_SUCC_ANIMATION_CLIP, true, viewId);
    }

    public void UnRegisterAnimationClip(int viewId)
    {
        // The component goes first, as it refers to the clips unloaded below. Those are unloaded
        // even when the scene object is already gone.
        if (SceneObjectOf(viewId)?.GetComponent<Animation>() is { } animation)
            EngineObject.Destroy(animation);
        if (m_AnimationClipCaches.Remove(viewId, out var clips))
            foreach (var clip in clips.Values)
                ResourceSystem.UnloadAsset(clip, true, PoolType.UseEnable);
    }
}
