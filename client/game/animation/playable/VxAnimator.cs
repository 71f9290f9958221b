/*
 * Chooses between two ways of animating a character, a playable controller on its own graph or the
 * engine animator's controller, and forwards calls to the one in use. Init loads the assets for
 * the path set beforehand and PrepareController starts them; the same step is used again when the
 * controller is swapped or replaced. The m_ fields describe the active set, while m_InitSet and
 * m_CacheSet remember both sets for swapping. Controller constants are fetched and given back by
 * asset id, so teardown must release the active and the inactive set once each. OnUpdate drives
 * the end of a fixed pose.
 */
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Content;
using GameLog = VxGame.Log.Log;

namespace VxGame.PlayableController;

/// <summary>The three assets of a controller set: the controller file, its baked binding set and the engine's own controller.</summary>
public struct ControllerSet
{
    internal long PlayableAssetId,
        BindingsId,
        ControllerId;
    /// <summary>
    /// Which asset is filled depends on the mode at load time: PlayableConstant for playable mode,
    /// RtController for engine mode. A null one tells ChangeToControllerSet that there is nothing
    /// to switch to.
    /// </summary>
    internal ControllerConstantSet? PlayableConstant;
    internal AnimatorController? RtController;
    internal TextAsset? Bindings;
}

/// <summary>
/// The component a character's animation is driven through. It sits beside the engine animator: when playable
/// controllers are on and it has a controller path, it runs a <see cref="PlayableController"/> on its own graph
/// whose output drives the engine animator; otherwise every call goes to the engine animator and its own
/// controller. It also swaps between two controller sets and holds a fixed pose that catches up its lost time
/// in one frame.
/// </summary>
public sealed class VxAnimator : Behaviour
{
    const string Module = "VxAnimator";

    /// <summary>
    /// Tells which set is active: false for m_InitSet, true for m_CacheSet. Cleanup relies on it to
    /// find the inactive one.
    /// </summary>
    public bool isUseCacheController;
    public bool isUsingPlayableController;
    public bool isUsingBakedBindings;
    public VxEngine.Animation.Animator? animator;
    public int animatorHash;
    public PlayableController? controller;
    string m_ControllerAssetPath = "";
    /// <summary>
    /// Ids of the active set, overwritten by a swap or a new path. ClearController releases the
    /// constant by m_PlayableAssetId, so that release must come before the overwrite.
    /// </summary>
    long m_PlayableAssetId,
        m_BindingsId,
        m_ControllerId;
    ControllerSet m_InitSet,
        m_CacheSet;
    ControllerConstantSet? m_PlayableConstant;
    AnimatorController? m_RtController;
    TextAsset? m_BakedBindings;
    PlayableGraph? m_PlayableGraph;
    AnimationPlayableOutput? m_PlayableOutput;
    /// <summary>
    /// The speed asked for by callers. Pausing and fixed poses change the speed in force but leave
    /// this alone, so it can be put back later.
    /// </summary>
    float m_Speed = 1f;
    AnimationFixedPoseStatus m_FixedPoseStatus;
    /// <summary>
    /// Clock.Time at which the pose was frozen. It serves both to tell when the hold ends and to
    /// work out how much time was lost.
    /// </summary>
    double m_FixedPoseTime;
    float m_FixedPoseDuration;

    public string controllerAssetPath
    {
        get => m_ControllerAssetPath;
        // Works out the ids without loading anything, so a new path takes effect at the next load.
        // Null is stored as an empty path, whose ids are all 0.
        set
        {
            value ??= "";
            (m_PlayableAssetId, m_BindingsId, m_ControllerId) = Ids(value);
            m_ControllerAssetPath = value;
        }
    }

    /// <summary>
    /// The path has no extension: "a/b" gives ids for "a/b.bytes", "a/b.animationsetdat" and
    /// "a/b.controller". An empty path gives 0 for all three, which the loaders here take as no
    /// asset.
    /// </summary>
    static (long, long, long) Ids(string path) =>
        path.Length == 0
            ? (0, 0, 0)
            : (
                ResourceSystem.GenerateResourceID(path + ".bytes", ""),
                ResourceSystem.GenerateResourceID(path + ".animationsetdat", ""),
                ResourceSystem.GenerateResourceID(path + ".controller", "")
            );

    public long PlayableAssetId => m_PlayableAssetId;

    public AnimationFixedPoseStatus FixedPoseStatus => m_FixedPoseStatus;

    public TextAsset? currentBindings => m_BakedBindings;

    public bool isValid => IsAlive(animator);

    /// <summary>
    /// In playable mode this looks at the controller alone. In engine mode a missing or dead
    /// animator counts as empty too.
    /// </summary>
    public bool isEmpty =>
        isUsingPlayableController
            ? controller == null
            : !isValid || animator!.RuntimeController == null;

    /// <summary>
    /// Engine mode counts as loaded as soon as the animator is alive, while playable mode waits for
    /// the controller to report it.
    /// </summary>
    public bool IsLoadFinish =>
        isValid && (!isUsingPlayableController || (controller?.isLoadFinish ?? false));

    public int layerCount =>
        !isValid ? 0
        : isUsingPlayableController ? controller?.layerCount ?? 0
        : animator!.LayerCount;

    /// <summary>
    /// Takes effect once: while a live animator is bound, further calls return at once, and Clear
    /// has to run before another can be bound. The controller path must be set first, because the
    /// ids derived from it decide what is loaded.
    /// </summary>
    public void Init(VxEngine.Animation.Animator? engineAnimator)
    {
        if (IsAlive(animator) || !IsAlive(engineAnimator))
            return;
        animator = engineAnimator;
        bool playable = false;
        // With an empty path the id is 0 and GetAsset returns null, so PrepareController leaves
        // whatever controller the engine animator already has.
        if (!PlayableManager.EnablePlayable || m_ControllerAssetPath.Length == 0)
            m_RtController = GetAsset<AnimatorController>(m_ControllerId);
        else if (m_PlayableAssetId == 0)
            return;
        else if (engineAnimator.RuntimeController != null)
        {
            GameLog.Error(
                Module,
                $"ravix@VxAnimator: {engineAnimator.Name} already has an engine controller asset; VxAnimator failed to init.",
                false
            );
            // Keeps the controller found on the animator and carries on in engine mode. It is also
            // stored in m_InitSet, so a later swap back can restore it.
            m_RtController = engineAnimator.RuntimeController;
        }
        else
        {
            m_PlayableConstant = PlayableManager.GetConstant(m_PlayableAssetId);
            if (m_PlayableConstant == null)
                GameLog.Error(
                    Module,
                    $"ravix@VxAnimator: {engineAnimator.Name} can't load {m_PlayableAssetId} PlayableController asset! VxAnimator failed to init!",
                    false
                );
            if (PlayableManager.EnableBakedBindings)
                m_BakedBindings = LoadBindings(m_BindingsId, m_ControllerAssetPath);
            // Set even if the constant failed to load. PrepareController then creates no
            // controller, and the null check further down leaves playable mode off.
            playable = true;
        }
        PrepareController(playable);
        PlayableManager.AddVxAnimator(this);
        // Recorded after loading, so the set carries the loaded assets and switching back to it
        // needs no new load.
        m_InitSet = new ControllerSet
        {
            PlayableAssetId = m_PlayableAssetId,
            BindingsId = m_BindingsId,
            ControllerId = m_ControllerId,
            PlayableConstant = m_PlayableConstant,
            RtController = m_RtController,
            Bindings = m_BakedBindings,
        };
        isUsingPlayableController = playable && controller != null;
        // Asks the animator instead of checking m_BakedBindings, because a file that cannot be
        // read is logged by LoadBindingSet and leaves no set bound.
        isUsingBakedBindings = playable && engineAnimator.HasBindingSet;
    }

    /// <summary>
    /// Starts whatever the m_ fields describe, so callers fill those first and tear down the old
    /// controller. It does not set the mode flags; callers derive them afterwards from whether
    /// controller is null.
    /// </summary>
    void PrepareController(bool playable)
    {
        if (playable && m_PlayableConstant != null)
        {
            if (m_BakedBindings != null)
                LoadBindingSet(m_BakedBindings);
            m_PlayableGraph = PlayableGraph.Create(m_PlayableConstant.Constant.name);
            controller = new PlayableController(m_PlayableConstant, m_PlayableGraph, this);
            m_PlayableOutput = AnimationPlayableOutput.Create(
                m_PlayableGraph,
                m_PlayableConstant.Constant.name,
                animator!
            );
            // The graph content is generated before the controller's playable is connected to the
            // output, and the graph starts playing once that link is in place.
            controller.GenerateGraph();
            m_PlayableOutput.SetSourcePlayable(controller.controllerPlayable);
            m_PlayableGraph.Play();
            PlayableManager.AddPlayableController(controller);
            // Hands on a speed that was set before this controller existed. Outside Normal status
            // it is left out, and OnUpdate applies it when the fixed pose has ended.
            if (m_Speed != 1f && m_FixedPoseStatus == AnimationFixedPoseStatus.Normal)
                controller.speed = m_Speed;
        }
        else if (m_RtController != null && IsAlive(animator))
            animator!.RuntimeController = m_RtController;
        // Takes the hash from the name of the controller now in use. If neither kind is present,
        // animatorHash keeps its earlier value.
        if (IsAlive(animator))
        {
            if (playable && controller != null)
                animatorHash = AnimatorHash.Of(controller.name);
            else if (animator!.RuntimeController is { } rt)
                animatorHash = AnimatorHash.Of(rt.Name);
        }
    }

    /// <summary>
    /// Loads a second set without activating it. Call it after Init, because the current mode
    /// decides which asset is loaded and ChangeToControllerSet looks for the same kind. A null or
    /// empty path leaves the cached set as it was.
    /// </summary>
    public void PreLoadCacheController(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        var (playableId, bindingsId, controllerId) = Ids(path);
        m_CacheSet = new ControllerSet
        {
            PlayableAssetId = playableId,
            BindingsId = bindingsId,
            ControllerId = controllerId,
        };
        if (isUsingPlayableController)
        {
            m_CacheSet.PlayableConstant = PlayableManager.GetConstant(playableId);
            if (m_CacheSet.PlayableConstant == null)
                GameLog.Error(
                    Module,
                    $"ravix@VxAnimator: {Name} can't load {playableId} PlayableController asset! VxAnimator failed to init!",
                    false
                );
            m_CacheSet.Bindings = LoadBindings(bindingsId, path);
        }
        else
            m_CacheSet.RtController = GetAsset<AnimatorController>(controllerId);
    }

    /// <summary>
    /// Swaps sets within the current mode: a playable controller is replaced by a playable one, and
    /// an engine controller by an engine one. Neither set's constant or bindings are released here,
    /// so it is possible to swap back without loading again.
    /// </summary>
    public void ChangeToControllerSet(bool isCache)
    {
        if (isCache == isUseCacheController)
            return;
        isUseCacheController = isCache;
        if (!isValid)
            return;
        var set = isCache ? m_CacheSet : m_InitSet;
        bool wasPlayable = isUsingPlayableController;
        if (wasPlayable)
        {
            // Done before the controller is deleted, because the output can be destroyed only
            // while the graph is still valid.
            DestroyOutput();
            PlayableManager.DeletePlayableController(controller);
            controller = null;
            isUsingPlayableController = false;
            animator!.UnloadBindingSet();
            isUsingBakedBindings = false;
            if (set.PlayableConstant == null)
                return;
        }
        else if (set.RtController == null)
            return;
        // The ids move along with the assets, so a later ClearController releases the constant of
        // the set that is really active.
        m_PlayableAssetId = set.PlayableAssetId;
        m_BindingsId = set.BindingsId;
        m_ControllerId = set.ControllerId;
        m_PlayableConstant = set.PlayableConstant;
        m_RtController = set.RtController;
        m_BakedBindings = set.Bindings;
        PrepareController(wasPlayable);
        // In engine mode no controller was created, so this stays false.
        isUsingPlayableController = controller != null;
        isUsingBakedBindings = wasPlayable && animator!.HasBindingSet;
    }

    /// <summary>Releases the set that is not active and forgets both.</summary>
    public void ClearControllerSet()
    {
        // The active set's id and bindings stay in the m_ fields for ClearController to give back.
        // Emptying both records below keeps a later Clear from releasing the inactive set twice.
        var inactive = isUseCacheController ? m_InitSet : m_CacheSet;
        if (inactive.PlayableConstant != null)
            PlayableManager.ReleaseConstant(inactive.PlayableAssetId);
        UnloadSetBindings(inactive);
        m_InitSet = default;
        m_CacheSet = default;
        m_PlayableConstant = null;
        m_RtController = null;
    }

    /// <summary>
    /// Replaces the running controller, of either kind, with the playable one at the path. Asking
    /// again for the path already playing returns early and so does not restart the animation.
    /// </summary>
    public void SetPlayableController(string path)
    {
        if (!isValid)
            return;
        if (isUsingPlayableController && path == m_ControllerAssetPath)
            return;
        // Must come before the path is assigned: the setter overwrites m_PlayableAssetId, and the
        // old constant would then be released under the new id.
        if (isUsingPlayableController)
            ClearController();
        animator!.RuntimeController = null;
        controllerAssetPath = path;
        m_PlayableConstant = PlayableManager.GetConstant(m_PlayableAssetId);
        if (m_PlayableConstant == null)
            GameLog.Error(
                Module,
                $"ravix@VxAnimator: {animator.Name} can't load {m_PlayableAssetId} PlayableController asset! VxAnimator failed to init!",
                false
            );
        m_BakedBindings = LoadBindings(m_BindingsId, path);
        PrepareController(true);
        // Stays false when the constant could not be loaded. In that case PrepareController puts
        // m_RtController back on the animator, if there is one.
        isUsingPlayableController = controller != null;
        isUsingBakedBindings = animator.HasBindingSet;
    }

    /// <summary>
    /// Moves to engine mode, releasing a playable controller if one is running. Null is accepted
    /// and leaves the animator with no controller.
    /// </summary>
    public void SetRuntimeController(AnimatorController? asset)
    {
        if (!isValid)
            return;
        ClearController();
        animator!.RuntimeController = asset;
        isUsingPlayableController = false;
    }

    /// <summary>
    /// Can be called repeatedly: the reference is dropped even when the graph is already invalid,
    /// and a second call finds null.
    /// </summary>
    void DestroyOutput()
    {
        if (m_PlayableOutput != null && m_PlayableGraph is { IsValid: true })
            m_PlayableGraph.DestroyOutput(m_PlayableOutput);
        m_PlayableOutput = null;
    }

    /// <summary>
    /// Releases the active set only; the inactive one is left to Clear and ClearControllerSet. With
    /// a playable controller it gives back the output, the controller, the constant and the
    /// bindings, then turns playable mode off. Without one it just detaches the engine controller.
    /// </summary>
    void ClearController()
    {
        if (controller != null)
        {
            DestroyOutput();
            PlayableManager.DeletePlayableController(controller);
            controller = null;
            PlayableManager.ReleaseConstant(m_PlayableAssetId);
            if (m_BakedBindings != null)
            {
                if (IsAlive(animator))
                    animator!.UnloadBindingSet();
                // The reference is dropped below even if the resource system has already shut down
                // and there is nothing to unload into.
                if (ResourceSystem.IsValid)
                    ResourceSystem.UnloadAsset(m_BakedBindings, false);
                m_BakedBindings = null;
            }
            isUsingPlayableController = false;
            isUsingBakedBindings = false;
            return;
        }
        // With an empty path or a disabled animator, the engine controller stays attached.
        if (IsAlive(animator) && animator!.Enabled && m_ControllerAssetPath.Length > 0)
            animator.RuntimeController = null;
    }

    /// <summary>
    /// Returns to unbound. Both controller sets are released before playable mode is dropped, so that the
    /// inactive set's controller asset is not left counted.
    /// </summary>
    public void Clear()
    {
        // Runs first, while the controller and its bindings are still in place.
        if (IsAlive(animator) && animator!.Enabled)
            animator.WriteDefaultValues();
        // Read before ClearController, which sets the flag to false. Testing the flag afterwards
        // would skip the release of the inactive set's constant.
        bool wasPlayable = isUsingPlayableController;
        var inactive = isUseCacheController ? m_InitSet : m_CacheSet;
        ClearController();
        PlayableManager.DeletePlayableController(controller);
        PlayableManager.DeleteVxAnimator(this);
        // Lets Init bind again. The path and its ids are kept, so the same controller can be
        // loaded without setting the path anew.
        animator = null;
        if (wasPlayable && inactive.PlayableConstant != null)
            PlayableManager.ReleaseConstant(inactive.PlayableAssetId);
        UnloadSetBindings(inactive);
        m_InitSet = default;
        m_CacheSet = default;
        m_PlayableConstant = null;
        m_RtController = null;
        isUsingPlayableController = false;
        isUsingBakedBindings = false;
        // The next Init fills m_InitSet, so that has to count as the active set again.
        isUseCacheController = false;
    }

    protected override void OnDestroy() => Clear();

    // A scene torn down after the resource system destroys its animators with nothing left to give back to.
    static void UnloadSetBindings(in ControllerSet set)
    {
        if (set.Bindings != null && ResourceSystem.IsValid)
            ResourceSystem.UnloadAsset(set.Bindings, false);
    }

    // ---- Forwarders ----

    public void SetInteger(int id, int value)
    {
        if (!isValid)
            return;
        if (isUsingPlayableController)
            controller?.SetInteger(id, value);
        else
            animator!.SetInteger(id, value);
    }

    /// <summary>
    /// Gives 0 when there is no live animator or no controller, which a caller cannot tell from a
    /// stored 0. GetFloat and GetBool follow the same pattern with 0 and false.
    /// </summary>
    public int GetInteger(int id) =>
        !isValid ? 0
        : isUsingPlayableController ? controller?.GetInteger(id) ?? 0
        : animator!.GetInteger(id);

    public void SetFloat(int id, float value)
    {
        if (!isValid)
            return;
        if (isUsingPlayableController)
            controller?.SetFloat(id, value);
        else
            animator!.SetFloat(id, value);
    }

    public float GetFloat(int id) =>
        !isValid ? 0f
        : isUsingPlayableController ? controller?.GetFloat(id) ?? 0f
        : animator!.GetFloat(id);

    public void SetBool(int id, bool value)
    {
        if (!isValid)
            return;
        if (isUsingPlayableController)
            controller?.SetBool(id, value);
        else
            animator!.SetBool(id, value);
    }

    public bool GetBool(int id) =>
        isValid
        && (isUsingPlayableController ? controller?.GetBool(id) ?? false : animator!.GetBool(id));

    public void SetTrigger(int id)
    {
        if (!isValid)
            return;
        if (isUsingPlayableController)
            controller?.SetTrigger(id);
        else
            animator!.SetTrigger(id);
    }

    public void ResetTrigger(int id)
    {
        if (!isValid)
            return;
        if (isUsingPlayableController)
            controller?.ResetTrigger(id);
        else
            animator!.ResetTrigger(id);
    }

    /// <summary>
    /// Has an effect in playable mode only; in engine mode the call changes nothing.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (isValid && isUsingPlayableController)
            controller?.SetLayerWeight(layer, weight);
    }

    /// <summary>
    /// The interruption source reaches the playable controller but has no counterpart in the engine
    /// call, so engine mode drops it.
    /// </summary>
    public void CrossFade(
        int stateHash,
        float normalizedDuration,
        int layer,
        float normalizedOffset,
        TransitionInterruptionSource source
    )
    {
        if (!isValid)
            return;
        if (isUsingPlayableController)
            controller?.CrossFade(
                stateHash,
                normalizedDuration,
                layer,
                normalizedOffset,
                0f,
                source
            );
        else
            animator!.CrossFade(
                stateHash,
                normalizedDuration,
                layer,
                float.IsNegativeInfinity(normalizedOffset) ? 0f : normalizedOffset
            );
    }

    /// <summary>
    /// Works like CrossFade but with the duration and offset in seconds. In engine mode
    /// normalizedTransitionTime and the interruption source are not used.
    /// </summary>
    public void CrossFadeInFixedTime(
        int stateHash,
        float duration,
        int layer,
        float offsetSeconds,
        float normalizedTransitionTime,
        TransitionInterruptionSource source
    )
    {
        if (!isValid)
            return;
        if (isUsingPlayableController)
            controller?.CrossFadeInFixedTime(
                stateHash,
                duration,
                layer,
                offsetSeconds,
                normalizedTransitionTime,
                source
            );
        else
            animator!.CrossFadeInFixedTime(
                stateHash,
                duration,
                layer,
                float.IsNegativeInfinity(offsetSeconds) ? 0f : offsetSeconds
            );
    }

    /// <summary>
    /// Returns an all-zero value when there is no live animator or no controller, so a caller
    /// should not take a zero hash for a real state.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!isValid)
            return default;
        if (isUsingPlayableController)
            return controller?.GetCurrentAnimatorStateInfo(layer) ?? default;
        return Convert(animator!.GetCurrentAnimatorStateInfo(layer));
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!isValid)
            return default;
        if (isUsingPlayableController)
            return controller?.GetNextAnimatorStateInfo(layer) ?? default;
        return Convert(animator!.GetNextAnimatorStateInfo(layer));
    }

    /// <summary>
    /// Copies the engine's report into the type used by playable mode, so callers read one type in
    /// both modes.
    /// </summary>
    static AnimatorStateInfo Convert(AnimatorStateReport r) =>
        new()
        {
            fullPathHash = r.FullPathHash,
            shortNameHash = r.ShortNameHash,
            loop = r.Loop,
            normalizedTime = r.NormalizedTime,
            length = r.Length,
        };

    /// <summary>
    /// In engine mode the animator's speed becomes 0 while m_Speed is kept. At speed 1.5, Pause
    /// sets 0, the speed property still reads 1.5, and Resume sets 1.5 again.
    /// </summary>
    public void Pause()
    {
        if (!isValid)
            return;
        if (isUsingPlayableController)
            controller?.Pause();
        else
            animator!.Speed = 0f;
    }

    public void Resume()
    {
        if (!isValid)
            return;
        if (isUsingPlayableController)
            controller?.Resume();
        else
            animator!.Speed = m_Speed;
    }

    /// <summary>The animator component on a scene object, or none: how scripts reach one.</summary>
    public static VxAnimator? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<VxAnimator>();
    }

    /// <summary>
    /// Lives in the controller: without one, reading gives Full and a value set is lost, so set it
    /// again after the controller is created or replaced.
    /// </summary>
    public AnimationQuality quality
    {
        get => controller?.animationQuality ?? AnimationQuality.Full;
        set
        {
            if (controller != null)
                controller.animationQuality = value;
        }
    }

    /// <summary>
    /// Like the quality, this is passed to the current controller and not remembered here.
    /// </summary>
    public void SetLODLevel1Distance(float d) => controller?.SetLODLevel1Distance(d);

    public void SetLODLevel2Distance(float d) => controller?.SetLODLevel2Distance(d);

    /// <summary>
    /// The speed asked for. It reaches the animation once: the controller's speed scales its state machines, and
    /// the engine animator's speed scales the clocks of nodes that no one sets by hand.
    /// </summary>
    public float speed
    {
        get => m_Speed;
        set
        {
            if (value == m_Speed)
                return;
            m_Speed = value;
            // During a fixed pose the value is just stored. Setting speed 2 then leaves the pose
            // frozen, and OnUpdate applies the 2 once the status is Normal again.
            if (m_FixedPoseStatus == AnimationFixedPoseStatus.Normal)
                SetInternalSpeed(value);
        }
    }

    /// <summary>
    /// Changes the speed in force without touching m_Speed, which lets a fixed pose use 0 or a
    /// catch-up speed and still return to the requested one.
    /// </summary>
    void SetInternalSpeed(float s)
    {
        if (isUsingPlayableController && controller != null)
            controller.speed = s;
        if (IsAlive(animator))
            animator!.Speed = s;
    }

    /// <summary>
    /// Freezes the animation by setting the speed to 0. The pose ends by itself once restoringTime,
    /// in Clock.Time seconds, has passed, or sooner through RestoreFixedPose.
    /// </summary>
    public void SetFixedPose(float restoringTime)
    {
        if (m_FixedPoseStatus != AnimationFixedPoseStatus.Normal)
            GameLog.Error(
                Module,
                "ravix@SetFixedPose: Can't set fixed pose when VxAnimator is already in fixed pose.",
                false
            );
        m_FixedPoseStatus = AnimationFixedPoseStatus.Fixed;
        m_FixedPoseDuration = restoringTime;
        m_FixedPoseTime = Clock.Time;
        SetInternalSpeed(0f);
    }

    /// <summary>
    /// Does not restore the speed itself. With a duration of 0 the end test in OnUpdate passes as
    /// soon as Clock.Time is later than the moment of freezing.
    /// </summary>
    public void RestoreFixedPose() => m_FixedPoseDuration = 0f;

    /// <summary>The per-frame step the manager runs: ends a fixed pose and catches up its frozen time in one frame.</summary>
    public void OnUpdate(float elapsedSeconds)
    {
        // Protects the division below from a zero step and leaves the pose status for the next
        // real frame.
        if (elapsedSeconds <= 0f)
            return;
        // Tested before the Fixed case, so the catch-up speed set in one update stays in force
        // until the next and is then replaced by the requested speed.
        if (m_FixedPoseStatus == AnimationFixedPoseStatus.Restoring)
        {
            m_FixedPoseStatus = AnimationFixedPoseStatus.Normal;
            SetInternalSpeed(m_Speed);
        }
        else if (
            m_FixedPoseStatus == AnimationFixedPoseStatus.Fixed
            && Clock.Time > m_FixedPoseTime + m_FixedPoseDuration
        )
        {
            m_FixedPoseStatus = AnimationFixedPoseStatus.Restoring;
            // Frozen at 10.0 for 0.5 seconds, the pose is still held at 10.5. At 10.52 with a step
            // of 0.02, the speed becomes 0.52 / 0.02 = 26, and a frame of 0.02 seconds at that
            // speed advances the animation by the lost 0.52.
            SetInternalSpeed((float)(Clock.Time - m_FixedPoseTime) / elapsedSeconds);
        }
    }

    /// <summary>
    /// Unbinds the set but keeps m_BakedBindings loaded, so RestoreBakedBindings can bind it again.
    /// True means that a set was really removed.
    /// </summary>
    public bool UnloadBakedBindings()
    {
        if (
            !isValid
            || !isUsingBakedBindings
            || m_BakedBindings == null
            || !animator!.HasBindingSet
        )
            return false;
        animator.UnloadBindingSet();
        isUsingBakedBindings = false;
        return true;
    }

    public bool RestoreBakedBindings()
    {
        if (!isValid || isUsingBakedBindings || m_BakedBindings == null || animator!.HasBindingSet)
            return false;
        LoadBindingSet(m_BakedBindings);
        // Checked again because LoadBindingSet reports a bad file to the log rather than to its
        // caller; the result is then false.
        isUsingBakedBindings = animator.HasBindingSet;
        return isUsingBakedBindings;
    }

    public void Rebind()
    {
        if (!isValid)
            return;
        // Taken before the unload, so the same set can be bound again after the rebind without
        // reading the file a second time. The flag stays true throughout.
        var set = isUsingBakedBindings ? animator!.BindingSet : null;
        if (set != null)
            animator!.UnloadBindingSet();
        animator!.Rebind();
        if (set != null)
            animator.LoadBindingSet(set);
    }

    // Has the engine animator bind the bones the baked set names; a file that is no set is logged and left out.
    void LoadBindingSet(TextAsset bindings)
    {
        if (!IsAlive(animator) || !IsAlive(bindings))
            return;
        // The name is there for error messages: the asset path when the resource is known,
        // otherwise the asset's own name.
        string file = ResourceSystem.TryGetResourceOf(bindings, out var resource)
            ? ResourceSystem.GetAssetPath(resource)
            : bindings.Name;
        try
        {
            animator!.LoadBindingSet(AnimatorBindingSet.Read(file, bindings.Bytes));
        }
        catch (ContentFormatException e)
        {
            // Format errors end here, so callers look at HasBindingSet to learn whether it worked.
            // Other exceptions pass through to them.
            GameLog.Error(Module, $"ravix@VxAnimator: {animator!.Name}: {e.Message}", false);
        }
    }

    public void WriteDefaultValues()
    {
        if (isValid)
            animator!.WriteDefaultValues();
    }

    public void InitializeVisibilityCulling()
    {
        // Calls the engine's rebind directly, without the unloading and reloading of the binding
        // set that Rebind in this class does.
        if (isValid)
            animator!.Rebind();
    }

    // The set is looked for beside the controller; its id is registered with its path, so the load finds the file.
    TextAsset? LoadBindings(long id, string path)
    {
        // Baked bindings are optional: a missing file gives null without an error, and the
        // controller then starts without them.
        if (id == 0 || !ResourceSystem.AssetExists(path + ".animationsetdat"))
            return null;
        ResourceSystem.RegisterPath(path + ".animationsetdat");
        return GetAsset<TextAsset>(id);
    }

    T? GetAsset<T>(long id)
        where T : EngineObject
    {
        // An id of 0 means that no path was set, which is not an error. Any other id that yields
        // no asset is logged, including when the resource system is not running.
        if (id == 0)
            return null;
        var asset = ResourceSystem.IsValid ? ResourceSystem.LoadAsset<T>(new ResourceId(id)) : null;
        if (asset == null)
            GameLog.Error(
                Module,
                $"ravix@VxAnimator: {(IsAlive(animator) ? animator!.Name : Name)} load asset {typeof(T).Name}-{id} failed.",
                false
            );
        return asset;
    }
}
