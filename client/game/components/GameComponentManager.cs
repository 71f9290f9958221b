/*
 * Keeps the animators that views have registered and carries out script requests on them: state
 * changes, parameters, timed ramps, single-frame values and pose transfer between skeletons.
 * Requests come one at a time through the public methods, or in bulk through
 * ReadLuaSharedAnimParamsData, which passes each record to those same methods; one for a view
 * without an animator has no effect. Ramps and single-frame values are stored under a key built
 * from view id and parameter hash. OnUpdate advances the ramps, and ResetSingleFrameParameters
 * takes the single-frame values back. OnAwake adds the event handlers that OnDispose removes, so
 * the two must alternate.
 */
using Game.ViewObject;
using ViDizurevoz;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;
using VxGame.PlayableController;

namespace Game.ComponentManagement;

/// <summary>
/// The game part of the component service: every animator operation works on the view's registered
/// <see cref="VxAnimator"/>, which scripts name by view id, directly or through the shared parameter array.
/// </summary>
[ScriptBound]
public sealed partial class GameComponentManager : ComponentManager
{
    LuaJitArrAccess? m_AnimParamsDataAccess;
    readonly Dictionary<int, VxAnimator> m_Animators = new(100);
    /// <summary>
    /// The controller path an animator had before Register replaced it, put back by
    /// UnRegisterAnimator. Only a registration that names an asset path adds an entry.
    /// </summary>
    readonly Dictionary<int, string> m_AnimatorsOriginalPath = new(100);
    /// <summary>
    /// The outer key is the view id. A view listed here counts as registered for Target even when
    /// it has no main animator.
    /// </summary>
    readonly Dictionary<int, Dictionary<int, VxAnimator>> m_TagAnimators = new(50);
    readonly ParameterRamps m_Ramps = new();
    readonly Dictionary<long, VxAnimator> m_SingleFrameTargets = [];
    /// <summary>
    /// The two walk lists are working copies for ResetSingleFrameParameters, kept as fields so that
    /// repeated calls reuse their storage.
    /// </summary>
    readonly List<KeyValuePair<long, bool>> m_BoolWalk = [];
    readonly List<long> m_TriggerWalk = [];
    readonly List<VxEngine.Animation.Animator> m_AnimatorSearch = [];
    const string ON_RESET_SINGLE_FRAME = "onResetAniSingleFrameParams";

    /// <summary>The one service, installed as the framework class's single instance on first use.</summary>
    public static new GameComponentManager Instance
    {
        get
        {
            InstanceSlot ??= new GameComponentManager();
            // A slot that is already filled is not replaced above, so a service of another type
            // reaches this cast and ends in the exception, which names the type found.
            return InstanceSlot as GameComponentManager
                ?? throw new InvalidCastException(
                    $"the component service is a {InstanceSlot.GetType().Name}, not a GameComponentManager: ask GameComponentManager.Instance first"
                );
        }
    }

    public override void OnAwake()
    {
        // Must run before the new game registers anything: the registries are filled with Add,
        // which throws when a dead entry still occupies the view id.
        DropDestroyedRegistrations();
        ActionEventAnimators.Connect();
        MatEffect.Register();
        Game.DynamicEffect.DynamicEffectTemplates.Register();
        TransmitTemplates.Register();
        PerObjectShadowmapPass.GetMaterialsByRenderer += m_GetMaterials;
        GameViewObjectManager.Instance.ViewObjectDeleted += OnViewObjectDeleted;
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // Float ramps and bone blends live in one object but are stepped by separate calls, both
        // with elapseSeconds. The real elapsed time goes only to the material effects.
        m_Ramps.Step(elapseSeconds);
        m_Ramps.StepBones(elapseSeconds);
        UpdateMatEffect(elapseSeconds, realElapseSeconds);
        // Merged character meshes and atlases are handed over here, on the frame they are due.
        VxGame.CharacterCombine.Runtime.CharacterCombineManager.Instance.Update();
    }

    public override void OnDispose()
    {
        base.OnDispose();
        // The game that loaded the clips and registered the skeletons has ended: what they hold (its destroyed
        // bones among them) goes with it, or every reboot would keep the last game's.
        m_AnimationClipCaches.Clear();
        ClearLODCache();
        ClearSkeletonNodes();
        MatEffectPlayInfo.OnDispose();
        m_MaterialRamps.Clear();
        m_Ramps.Clear();
        // A handler left in place here would be added a second time by the next OnAwake and would
        // then run twice for each event.
        PerObjectShadowmapPass.GetMaterialsByRenderer -= m_GetMaterials;
        GameViewObjectManager.Instance.ViewObjectDeleted -= OnViewObjectDeleted;
        ActionEventAnimators.Disconnect();
    }

    /// <summary>
    /// A deleted view gives up its animator even if no script unregistered it, which frees the id
    /// for a new registration.
    /// </summary>
    void OnViewObjectDeleted(int viewObjectId) => ClearAnimatorRegistration(viewObjectId);

    // The animator registries, the face table, the mesh combiners and renderer references and the widgets outlive
    // a dispose, each entry until it is unregistered; an entry the ended game never unregistered holds an object
    // that its world took with it (a combiner and a reference release what they loaded as they are destroyed). A new
    // game starts without those: nothing can use a destroyed component, and each reboot would keep the last game's.
    void DropDestroyedRegistrations()
    {
        // The entries are removed directly and not through UnRegisterAnimator, which would call
        // Clear and write the old path on a component that is already destroyed. The saved path
        // goes with its animator, so that the next Register can add one for this id.
        foreach (int viewId in DeadKeys(m_Animators))
        {
            m_Animators.Remove(viewId);
            m_AnimatorsOriginalPath.Remove(viewId);
        }
        DropDestroyedInViews(m_TagAnimators);
        foreach (int viewId in DeadKeys(m_FaceRenderers))
            UnregisterFaceRenderer(viewId);
        foreach (int viewId in DeadKeys(m_Combiners))
            m_Combiners.Remove(viewId);
        foreach (int viewId in DeadKeys(m_RendererRefs))
            m_RendererRefs.Remove(viewId);
        foreach (int viewId in DeadKeys(m_DynamicEffects))
            m_DynamicEffects.Remove(viewId);
        DropDestroyedInViews(m_MeshSprites);
        DropDestroyedInViews(m_WorldTexts);
    }

    /// <summary>
    /// Removes the destroyed parts from each view's inner map, then the views left with an empty
    /// one. A view with parts A and B keeps its entry while B lives; once both are destroyed the
    /// view id goes too and can be registered again.
    /// </summary>
    static void DropDestroyedInViews<TKey, T>(Dictionary<int, Dictionary<TKey, T>> byView)
        where TKey : notnull
        where T : EngineObject
    {
        var emptied = new List<int>();
        foreach (var (viewId, byName) in byView)
        {
            foreach (var name in DeadKeys(byName))
                byName.Remove(name);
            if (byName.Count == 0)
                emptied.Add(viewId);
        }
        foreach (int viewId in emptied)
            byView.Remove(viewId);
    }

    /// <summary>
    /// Returns the keys in a list of their own, so that callers can remove entries from the map
    /// while they walk the result.
    /// </summary>
    static List<TKey> DeadKeys<TKey, T>(Dictionary<TKey, T> map)
        where TKey : notnull
        where T : EngineObject
    {
        var dead = new List<TKey>();
        foreach (var (key, value) in map)
            if (!EngineObject.IsAlive(value))
                dead.Add(key);
        return dead;
    }

    [ScriptHidden]
    public int AnimatorCount => m_Animators.Count;

    [ScriptHidden]
    public int RampCount => m_Ramps.Count;

    // ---- Registration ----

    public void RegisterAnimator(int viewId) => Register(viewId, children: false, null, null);

    public void RegisterAnimator(int viewId, string assetPath) =>
        Register(viewId, children: false, assetPath, null);

    public void RegisterChildrenAnimator(int viewId) =>
        Register(viewId, children: true, null, null);

    public void RegisterChildrenAnimator(int viewId, string assetPath, string cacheAssetPath) =>
        Register(viewId, children: true, assetPath, cacheAssetPath);

    /// <summary>
    /// Finds the engine animator, gives its object a VxAnimator if it has none, initialises that
    /// and lists it under the view id. A missing scene object or animator ends the call silently,
    /// with nothing registered. Both maps are filled with Add, so a view that is still registered
    /// must be unregistered first or the call throws.
    /// </summary>
    void Register(int viewId, bool children, string? assetPath, string? cacheAssetPath)
    {
        var go = SceneObjectOf(viewId);
        if (go == null)
            return;
        var engine = children
            ? go.GetComponentInChildren<VxEngine.Animation.Animator>()
            : go.GetComponent<VxEngine.Animation.Animator>();
        if (engine == null)
            return;
        // A VxAnimator left from an earlier registration is reused; a second one on the same
        // object would split its state.
        var vx =
            engine.SceneObject.GetComponent<VxAnimator>()
            ?? engine.SceneObject.AddComponent<VxAnimator>();
        if (!string.IsNullOrEmpty(assetPath))
        {
            // The old path is saved before it is overwritten, and the new one is in place before
            // Init runs.
            m_AnimatorsOriginalPath.Add(viewId, vx.controllerAssetPath);
            vx.controllerAssetPath = assetPath;
        }
        vx.Init(engine);
        if (!string.IsNullOrEmpty(cacheAssetPath))
            vx.PreLoadCacheController(cacheAssetPath);
        // Listed last, so lookups by this view id find the animator only after Init and the
        // optional preload have returned.
        m_Animators.Add(viewId, vx);
    }

    /// <summary>
    /// Clears the animator first and then gives it back the controller path it had before
    /// registration. Without a listed animator a saved path can still exist, because Register saves
    /// the path before it lists the animator; that leftover is dropped so that the next Register
    /// does not meet a duplicate key.
    /// </summary>
    public void UnRegisterAnimator(int viewId)
    {
        if (m_Animators.Remove(viewId, out var vx))
        {
            vx.Clear();
            if (m_AnimatorsOriginalPath.Remove(viewId, out var path))
                vx.controllerAssetPath = path;
        }
        else
            m_AnimatorsOriginalPath.Remove(viewId);
    }

    [ScriptHidden]
    public void ClearAnimatorRegistration(int viewId)
    {
        UnRegisterAnimator(viewId);
        UnRegisterAnimationListener(viewId);
    }

    [ScriptHidden]
    public override VxAnimator? GetVxAnimator(int viewId) => m_Animators.GetValueOrDefault(viewId);

    /// <summary>
    /// Does not test whether the engine animator still lives, so the callers here check
    /// EngineObject.IsAlive before they touch it. A view that is not registered gives null.
    /// </summary>
    [ScriptHidden]
    public VxEngine.Animation.Animator? GetAnimator(int viewId) =>
        m_Animators.TryGetValue(viewId, out var vx) ? vx.animator : null;

    [ScriptHidden]
    public bool VxAnimatorIsLoadFinish(int viewId) =>
        m_Animators.TryGetValue(viewId, out var vx) && vx.IsLoadFinish;

    /// <summary>
    /// A result of 0 means that there is no usable controller: the view is not registered, or the
    /// animator holds none. Which controller has to exist depends on the mode: the VxAnimator's own
    /// one when it uses a playable controller, otherwise the runtime controller of the engine
    /// animator.
    /// </summary>
    public override int GetAnimatorControllerHash(int skeletonViewId, bool checkOverrideController)
    {
        if (!m_Animators.TryGetValue(skeletonViewId, out var vx))
            return 0;
        if (vx.isUsingPlayableController)
            return vx.controller != null ? vx.animatorHash : 0;
        // The isValid test has to stand first, because the engine animator is dereferenced right
        // after it without a null test.
        return vx.isValid && vx.animator!.RuntimeController != null ? vx.animatorHash : 0;
    }

    /// <summary>
    /// A view that is not registered also gives 0, so a 0 does not prove that a state has just
    /// begun.
    /// </summary>
    public float GetAnimNormalizeTime(int viewId, int layerIndex) =>
        m_Animators.TryGetValue(viewId, out var vx)
            ? vx.GetCurrentAnimatorStateInfo(layerIndex).normalizedTime
            : 0f;

    // ---- Play ----

    public void PlayAction(
        int viewId,
        int animHash,
        int layer,
        float transitionDuration,
        float offsetTime
    )
    {
        if (m_Animators.TryGetValue(viewId, out var vx))
            vx.CrossFade(
                animHash,
                transitionDuration,
                layer,
                offsetTime,
                TransitionInterruptionSource.kTransitionInterruptionNone
            );
    }

    /// <summary>
    /// Differs from PlayAction in two ways: it passes kTransitionInterruptionNext as the
    /// interruption source, and the start offset is fixed at 0.
    /// </summary>
    public void PlayActionInterruptable(
        int viewId,
        int animHash,
        int layer,
        float transitionDuration
    )
    {
        if (m_Animators.TryGetValue(viewId, out var vx))
            vx.CrossFade(
                animHash,
                transitionDuration,
                layer,
                0f,
                TransitionInterruptionSource.kTransitionInterruptionNext
            );
    }

    /// <summary>
    /// Here the caller's flag chooses between the two interruption sources that PlayAction and
    /// PlayActionInterruptable each fix, and the request goes to CrossFadeInFixedTime, which also
    /// takes a transition time.
    /// </summary>
    public void PlayActionWithFixedTransition(
        int viewId,
        int animHash,
        int layer,
        float transitionDuration,
        float offsetTime,
        float transitionTime,
        bool interruptible
    )
    {
        if (m_Animators.TryGetValue(viewId, out var vx))
            vx.CrossFadeInFixedTime(
                animHash,
                transitionDuration,
                layer,
                offsetTime,
                transitionTime,
                interruptible
                    ? TransitionInterruptionSource.kTransitionInterruptionNext
                    : TransitionInterruptionSource.kTransitionInterruptionNone
            );
    }

    // ---- Parameters ----

    public void AniSetInt(int viewId, int paramHash, int value) =>
        GetVxAnimator(viewId)?.SetInteger(paramHash, value);

    public void AniSetBool(int viewId, int paramHash, bool value) =>
        GetVxAnimator(viewId)?.SetBool(paramHash, value);

    public void AniSetTrigger(int viewId, int paramHash, bool value) =>
        SetTrigger(GetVxAnimator(viewId), paramHash, value);

    /// <summary>
    /// False does not mean "leave it alone": it resets the trigger, which withdraws one that was
    /// set and has not been used yet.
    /// </summary>
    static void SetTrigger(VxAnimator? vx, int hash, bool value)
    {
        if (vx == null)
            return;
        if (value)
            vx.SetTrigger(hash);
        else
            vx.ResetTrigger(hash);
    }

    public void AniSetWeight(int viewId, int layer, float value) =>
        GetVxAnimator(viewId)?.SetLayerWeight(layer, value);

    public void AniSetFloat(int viewId, int paramHash, float value) =>
        SetFloat(viewId, GetVxAnimator(viewId), paramHash, value);

    /// <summary>
    /// Any ramp on the same view and parameter is ended first, or its next step would write over
    /// the value. With a ramp from 0 to 1 under way, setting 0.3 leaves the parameter at 0.3 and it
    /// does not climb on.
    /// </summary>
    void SetFloat(int viewId, VxAnimator? vx, int hash, float value)
    {
        if (vx == null)
            return;
        m_Ramps.Kill(Key(viewId, hash));
        vx.SetFloat(hash, value);
    }

    /// <summary>
    /// The ramp begins at the value the parameter has now. If an earlier ramp towards 1 has brought
    /// it to 0.4, a new ramp to 0 starts at 0.4, without a jump.
    /// </summary>
    public void AniSetFloat(int viewId, int paramHash, float endVal, float duration, int easeType)
    {
        if (GetVxAnimator(viewId) is { } vx)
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

    /// <summary>
    /// Begins at the caller's start value whatever the parameter holds now, so the parameter can
    /// jump as the ramp starts.
    /// </summary>
    public void AniSetFloat(
        int viewId,
        int paramHash,
        float startVal,
        float endVal,
        float duration,
        int easeType
    )
    {
        if (GetVxAnimator(viewId) is { } vx)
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

    public void AniSetSingleFrameBool(int viewId, int paramHash, bool value) =>
        SetSingleFrameBool(viewId, GetVxAnimator(viewId), paramHash, value);

    public void AniSetSingleFrameTrigger(int viewId, int paramHash, bool value) =>
        SetSingleFrameTrigger(viewId, GetVxAnimator(viewId), paramHash, value);

    // A single-frame value remembers the animator it was set on, so that one set on a tagged animator is
    // reverted on that animator and not on the view's main one.
    void SetSingleFrameBool(int viewId, VxAnimator? vx, int hash, bool value)
    {
        if (vx == null)
            return;
        long key = Key(viewId, hash);
        // TryAdd keeps the first value of the frame. If a bool that is false is set to true and
        // then set again before the reset, the stored value stays false, and false is put back;
        // overwriting it would store the temporary true. GetBool has to be read before SetBool
        // below changes the parameter.
        if (m_SingleFrameBoolMap.TryAdd(key, vx.GetBool(hash)))
            m_SingleFrameTargets[key] = vx;
        vx.SetBool(hash, value);
    }

    void SetSingleFrameTrigger(int viewId, VxAnimator? vx, int hash, bool value)
    {
        if (vx == null)
            return;
        long key = Key(viewId, hash);
        if (value)
        {
            m_SingleFrameTriggerSet.Add(key);
            m_SingleFrameTargets[key] = vx;
            vx.SetTrigger(hash);
        }
        else
        {
            // With the key out of the set, the next reset has nothing to do for this trigger. Its
            // entry in m_SingleFrameTargets may stay, since targets are looked up only for keys in
            // the trigger set or the bool map.
            m_SingleFrameTriggerSet.Remove(key);
            vx.ResetTrigger(hash);
        }
    }

    /// <summary>
    /// Puts each single-frame bool back to the value stored at its first set and resets the
    /// single-frame triggers. Both collections are copied to their walk lists and emptied before
    /// their animators are touched, so a change to a collection cannot disturb the walk.
    /// </summary>
    public override void ResetSingleFrameParameters()
    {
        // Counted before the map is emptied, because the script call at the end depends on it.
        // Only bools count: a frame with nothing but triggers does not call the script.
        int n = m_SingleFrameBoolMap.Count;
        m_BoolWalk.Clear();
        m_BoolWalk.AddRange(m_SingleFrameBoolMap);
        m_SingleFrameBoolMap.Clear();
        foreach (var (key, value) in m_BoolWalk)
            if (Target(key) is { } vx)
                vx.SetBool(KeyHash(key), value);
        m_TriggerWalk.Clear();
        m_TriggerWalk.AddRange(m_SingleFrameTriggerSet);
        m_SingleFrameTriggerSet.Clear();
        foreach (long key in m_TriggerWalk)
            if (Target(key) is { } vx)
                vx.ResetTrigger(KeyHash(key));
        // The targets can go only after both walks, because Target reads them for each key.
        m_SingleFrameTargets.Clear();
        m_BoolWalk.Clear();
        m_TriggerWalk.Clear();
        // Scripts hear of it only where a script state runs.
        if (n > 0 && LuaManager.LuaState != null)
            ScriptCalls.Call(ON_RESET_SINGLE_FRAME, true);
    }

    // Entries of a view unregistered in between are dropped.
    VxAnimator? Target(long key)
    {
        // Either a main or a tagged animator is enough for the view to count as registered. The
        // animator remembered for the key is preferred; the view's main one serves a key that has
        // none remembered.
        int view = KeyView(key);
        if (!m_Animators.ContainsKey(view) && !m_TagAnimators.ContainsKey(view))
            return null;
        return m_SingleFrameTargets.TryGetValue(key, out var vx) ? vx : GetVxAnimator(view);
    }

    public void AniSetCullingMode(int viewId, int cullingMode)
    {
        // The number is cast as it stands, so scripts must pass one that matches a value of
        // AnimatorCullingMode.
        if (GetAnimator(viewId) is { } a && EngineObject.IsAlive(a))
            a.CullingMode = (AnimatorCullingMode)cullingMode;
    }

    public void ApplyRootMotion(int viewId, bool applyRootMotion)
    {
        if (GetAnimator(viewId) is { } a && EngineObject.IsAlive(a))
            a.ApplyRootMotion = applyRootMotion;
    }

    public void SetAnimatorSpeed(int viewId, float speed)
    {
        if (GetVxAnimator(viewId) is { } vx)
            vx.speed = speed;
    }

    public void AniWriteDefaultValues(int viewId) => GetVxAnimator(viewId)?.WriteDefaultValues();

    // ---- Pose transfer ----

    readonly List<SkinnedMeshRenderer> m_SourceRenderers = [];
    /// <summary>
    /// Both renderer lists are scratch space shared by CopyAnimatorInfo and LerpAnimator. Each
    /// method clears them before its search, so their content means nothing between calls.
    /// </summary>
    readonly List<SkinnedMeshRenderer> m_DestRenderers = [];

    /// <summary>Puts the destination skeleton in the source's pose, bone for bone; bones the destination lacks are skipped.</summary>
    public void CopyAnimatorInfo(int srcSkeletonViewId, int destSkeletonViewId)
    {
        var src = GetAnimator(srcSkeletonViewId);
        var dst = GetAnimator(destSkeletonViewId);
        if (!EngineObject.IsAlive(src) || !EngineObject.IsAlive(dst))
            return;
        // Switched off so that the animator's own evaluation does not replace the copied pose. It
        // is still off when the method returns; a caller that wants it to animate again has to
        // enable it.
        dst!.Enabled = false;
        dst.Transform.SetPositionAndRotation(src!.Transform.Position, src.Transform.Rotation);
        m_SourceRenderers.Clear();
        m_DestRenderers.Clear();
        src.SceneObject.GetComponentsInChildren(m_SourceRenderers);
        dst.SceneObject.GetComponentsInChildren(m_DestRenderers);
        // Renderers pair by search order and their bones by index, with no names compared, so the
        // two skeletons must be laid out alike. The shorter side sets the limit: 3 source
        // renderers against 2 give two pairs, and the third is ignored.
        for (int i = 0; i < m_SourceRenderers.Count && i < m_DestRenderers.Count; i++)
        {
            var sb = m_SourceRenderers[i].Bones;
            var db = m_DestRenderers[i].Bones;
            for (int j = 0; j < sb.Length && j < db.Length; j++)
                if (EngineObject.IsAlive(sb[j]) && EngineObject.IsAlive(db[j]))
                {
                    // The values are local to the parent bone, so the root placement above carries
                    // the whole pose along. Scale is not copied.
                    db[j].LocalPosition = sb[j].LocalPosition;
                    db[j].LocalRotation = sb[j].LocalRotation;
                }
        }
    }

    /// <summary>
    /// Blends one skeleton's pose into the pose another's animator has just evaluated: the second is evaluated
    /// now and placed where the first stands, and the first's bones then move to its pose over
    /// <paramref name="lerpTime"/> seconds. Bones pair by index; the first skeleton's counts decide, and bones
    /// the second lacks are left where they are.
    /// </summary>
    public void LerpAnimator(int needLerpSkeletonViewId, int lerpToSkeletonViewId, float lerpTime)
    {
        var needLerp = GetAnimator(needLerpSkeletonViewId);
        var lerpTo = GetAnimator(lerpToSkeletonViewId);
        if (!EngineObject.IsAlive(needLerp) || !EngineObject.IsAlive(lerpTo))
            return;
        // Set before Evaluate so that culling cannot hold back the pose of a skeleton that is not
        // visible. The mode is not put back afterwards.
        lerpTo!.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        // The target's bones are read further down, so the animator has to be evaluated first;
        // otherwise they would still hold an earlier pose.
        lerpTo.Evaluate(Clock.DeltaTime);
        lerpTo.Transform.SetPositionAndRotation(
            needLerp!.Transform.Position,
            needLerp.Transform.Rotation
        );
        m_SourceRenderers.Clear();
        m_DestRenderers.Clear();
        needLerp.SceneObject.GetComponentsInChildren(m_SourceRenderers);
        lerpTo.SceneObject.GetComponentsInChildren(m_DestRenderers);
        for (int i = 0; i < m_SourceRenderers.Count && i < m_DestRenderers.Count; i++)
        {
            var from = m_SourceRenderers[i].Bones;
            var to = m_DestRenderers[i].Bones;
            // Each living pair is handed to m_Ramps as a blend, which OnUpdate advances through
            // StepBones. A pair with a destroyed bone on either side is skipped.
            for (int j = 0; j < from.Length && j < to.Length; j++)
                if (EngineObject.IsAlive(from[j]) && EngineObject.IsAlive(to[j]))
                    m_Ramps.LerpBone(from[j], to[j].LocalPosition, to[j].LocalRotation, lerpTime);
        }
    }

    // ---- Shared parameter array ----

    public void SetAnimParamsDataAccess(LuaJitArrAccess? luaArrAccess) =>
        m_AnimParamsDataAccess = luaArrAccess;

    /// <summary>
    /// Applies the records that scripts wrote into the shared array since the last frame, then empties it. A
    /// record that runs past the array's end stops the reader with the accessor's error; the array is emptied
    /// first, so the same records are not applied again every frame.
    /// </summary>
    [ScriptHidden]
    public void ReadLuaSharedAnimParamsData()
    {
        var a = m_AnimParamsDataAccess;
        if (a == null || !a.IsValid())
            return;
        // Slot 1 holds the index of the last slot written. The value 1 means that there are no
        // records; a single record of op 1 fills slots 2 to 5 and makes it 5.
        int n = a.GetInt(1);
        if (n < 2)
            return;
        // The last slot already consumed. A record has its op at c + 1, the view id at c + 2, the
        // parameter hash at c + 3 and its values from c + 4, and each case moves c on by the
        // record's length. With n = 11, a record of op 1 takes slots 2 to 5 and sets c to 5, one
        // of op 2 takes slots 6 to 11 and sets c to 11, and the loop ends.
        uint c = 1;
        try
        {
            while (c < n)
            {
                int op = a.GetInt(c + 1);
                int view = a.GetInt(c + 2);
                int hash = a.GetInt(c + 3);
                switch (op)
                {
                    case 1:
                        AniSetFloat(view, hash, a.GetFloat(c + 4));
                        c += 4;
                        break;
                    // Ops 2 and 3 both start a ramp. Op 2 carries end value, duration and ease
                    // type and begins at the current value; op 3 puts a start value in front,
                    // which makes it one slot longer.
                    case 2:
                        AniSetFloat(
                            view,
                            hash,
                            a.GetFloat(c + 4),
                            a.GetFloat(c + 5),
                            a.GetInt(c + 6)
                        );
                        c += 6;
                        break;
                    case 3:
                        AniSetFloat(
                            view,
                            hash,
                            a.GetFloat(c + 4),
                            a.GetFloat(c + 5),
                            a.GetFloat(c + 6),
                            a.GetInt(c + 7)
                        );
                        c += 7;
                        break;
                    case 4:
                        AniSetInt(view, hash, a.GetInt(c + 4));
                        c += 4;
                        break;
                    case 5:
                        AniSetBool(view, hash, a.GetBool(c + 4));
                        c += 4;
                        break;
                    // Ops 6 and 8 are the single-frame forms of ops 5 and 7 and have the same
                    // four-slot layout.
                    case 6:
                        AniSetSingleFrameBool(view, hash, a.GetBool(c + 4));
                        c += 4;
                        break;
                    case 7:
                        AniSetTrigger(view, hash, a.GetBool(c + 4));
                        c += 4;
                        break;
                    case 8:
                        AniSetSingleFrameTrigger(view, hash, a.GetBool(c + 4));
                        c += 4;
                        break;
                    // The length of an unknown record is not known, so neither is the start of the
                    // next one. Moving c to n ends the loop and drops the rest of the array.
                    default:
                        c = (uint)n;
                        break;
                }
            }
        }
        catch (LuaArrAccessException)
        {
            // Records ahead of the failing one have already taken effect; those after it are
            // dropped by this reset.
            a.SetInt(1, 1);
            throw;
        }
        // Writing 1 marks the array as empty. The old records stay in their slots, but the next
        // read stops at the count.
        a.SetInt(1, 1);
    }
}
