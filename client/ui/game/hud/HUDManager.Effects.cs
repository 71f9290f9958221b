/*
 * Shows short-lived HUD visuals and reuses their objects, in two families built the same way. A
 * create call takes a parked object from a pool or starts a load whose finish handler adds the new
 * object to the current list. The update passes, called from OnUpdate, move playing effects to the
 * other of two lists, retire the rest and flip the index. The lists exist only once the Init
 * methods have run from OnAwake, and until then creates return without effect. Pick effects share
 * one pool, while screen effects have a pool for each id and can be stopped while still loading.
 */
using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.Runtime.UI.Models;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Scripting;

namespace Game.HUDManagement;

// Pick effects (flights across the HUD) and screen effects (overlays named by an instance id), on game time.
public sealed partial class HUDManager
{
    /// <summary>The curve and length a pick-effect load was asked for.</summary>
    public struct LoadPickEffectInfo
    {
        /// <summary>
        /// The three points are local to the pick-effect container. The struct is boxed as the
        /// load's user data, and the finish handler unboxes it by a type test.
        /// </summary>
        internal Vector3 StartPos;
        internal Vector3 MidPos;
        internal Vector3 EndPos;
        internal float Duration;
    }

    /// <summary>What a screen-effect load was asked for.</summary>
    public struct LoadScreenEffectInfo
    {
        /// <summary>
        /// Selects the pool a finished effect is parked in, so showings with the same id share
        /// objects.
        /// </summary>
        internal int Id;
        /// <summary>
        /// Names one showing, for the leave and stop calls and for the set of loads in progress.
        /// </summary>
        internal int InstanceId;
        internal float Duration;
        internal bool NeedCache;
        internal string InAnim;
        internal string LeaveAnim;
    }

    /// <summary>
    /// 0 or 1: the list that new effects join and that the next pass reads. The other list is empty
    /// between passes.
    /// </summary>
    int m_CurPickEffectListIdx;
    readonly List<PickEffect>?[] m_CurPickEffectList = new List<PickEffect>?[2];
    /// <summary>
    /// Inactive effects ready for reuse. One stack is enough because each pick effect comes from
    /// the same template.
    /// </summary>
    readonly Stack<PickEffect> m_PickEffectPool = new(8);
    /// <summary>
    /// Set once in the constructor, so that every load passes the same delegate and only the user
    /// data differs.
    /// </summary>
    readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > m_OnPickEffectLoadFinish;

    int m_CurScreenEffectListIdx;
    readonly List<ScreenEffect>?[] m_CurScreenEffectList = new List<ScreenEffect>?[2];
    /// <summary>
    /// Parked effects by effect id, not by instance id or resource.
    /// </summary>
    readonly Dictionary<int, Stack<ScreenEffect>> m_ScreenEffectPools = new(8);
    /// <summary>
    /// Instance ids whose load was started and not yet claimed. Removing an id here is how a stop
    /// reaches an effect that has no object yet.
    /// </summary>
    readonly HashSet<int> m_InLoadInstanceIds = new(8);
    readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > m_OnScreenEffectLoadFinish;

    /// <summary>
    /// Must run before the first create or update, which return early on a null list. Calling it
    /// again keeps the existing lists and their effects.
    /// </summary>
    void InitPickEffect()
    {
        m_CurPickEffectList[0] ??= new List<PickEffect>(8);
        m_CurPickEffectList[1] ??= new List<PickEffect>(8);
        m_CurPickEffectListIdx = 0;
    }

    void InitScreenEffect()
    {
        m_CurScreenEffectList[0] ??= new List<ScreenEffect>(8);
        m_CurScreenEffectList[1] ??= new List<ScreenEffect>(8);
        m_CurScreenEffectListIdx = 0;
    }

    /// <summary>
    /// This is the working list itself, not a copy. The next update pass empties it and makes the
    /// other one current, so read the property again rather than holding the result across frames.
    /// </summary>
    [ScriptHidden]
    public IReadOnlyList<PickEffect> LivePickEffects =>
        m_CurPickEffectList[m_CurPickEffectListIdx] ?? (IReadOnlyList<PickEffect>)[];

    [ScriptHidden]
    public IReadOnlyList<ScreenEffect> LiveScreenEffects =>
        m_CurScreenEffectList[m_CurScreenEffectListIdx] ?? (IReadOnlyList<ScreenEffect>)[];

    /// <summary>Flies a pick effect from start to end (container-local) along the curve through mid's pull.</summary>
    public void CreatePickEffect(Vector3 startPos, Vector3 midPos, Vector3 endPos, float duration)
    {
        InitContainer(CONTAINER_PICK_EFFECT);
        if (!Alive(m_PickEffectContainer))
            return;
        // Checked before anything is popped or loaded, so a refused position costs no pooled
        // object. Finite logs the refusal.
        if (
            !Finite(startPos, nameof(CreatePickEffect))
            || !Finite(midPos, nameof(CreatePickEffect))
            || !Finite(endPos, nameof(CreatePickEffect))
        )
            return;
        var list = m_CurPickEffectList[m_CurPickEffectListIdx];
        if (list == null)
            return;
        if (m_PickEffectPool.Count > 0)
        {
            var effect = m_PickEffectPool.Pop();
            // Undoes the SetActive(false) from when the effect was parked.
            effect.SetActive(true);
            effect.SetInfo(startPos, midPos, endPos, duration);
            list.Add(effect);
            return;
        }
        // With nothing parked, the curve travels with the asynchronous load and is applied when
        // the object arrives. Several creates in a row before the first load ends each start a
        // load of their own.
        LoadByLogicId(
            PICK_EFFECT_PREFAB_LOGIC_ID,
            m_OnPickEffectLoadFinish,
            new LoadPickEffectInfo
            {
                StartPos = startPos,
                MidPos = midPos,
                EndPos = endPos,
                Duration = duration,
            }
        );
    }

    void OnPickEffectLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? obj,
        object? userData
    )
    {
        if (errCode != StatusCode.Complete)
        {
            LoadFailed(nameof(OnPickEffectLoadFinish), errCode, resId);
            return;
        }
        if (obj is not SceneObject so || userData is not LoadPickEffectInfo info)
            return;
        // The container may have been destroyed while the load ran, so it is looked up again here.
        InitContainer(CONTAINER_PICK_EFFECT);
        var list = m_CurPickEffectList[m_CurPickEffectListIdx];
        if (!Alive(m_PickEffectContainer) || list == null)
        {
            // No effect has been made to own the object yet, so it is given back here.
            ReleaseObject(so);
            return;
        }
        var effect = new PickEffect(so, m_PickEffectContainer!);
        effect.SetInfo(info.StartPos, info.MidPos, info.EndPos, info.Duration);
        list.Add(effect);
    }

    /// <summary>
    /// Takes the scaled first argument of OnUpdate, not the real elapsed time. Example: with index
    /// 0 and list 0 holding A, playing, and B, ended, A is updated and moved to list 1, B goes to
    /// the pool, list 0 is cleared and the index becomes 1.
    /// </summary>
    void UpdatePickEffect(float elapseSeconds)
    {
        var from = m_CurPickEffectList[m_CurPickEffectListIdx];
        int o = (m_CurPickEffectListIdx + 1) % 2;
        var to = m_CurPickEffectList[o];
        if (from == null || to == null)
            return;
        // Nothing called from this loop may add to or remove from the current list, because a List
        // changed during foreach throws.
        foreach (var effect in from)
        {
            if (effect.IsPlaying())
            {
                // IsPlaying was asked before this step, so an effect that ends during it still
                // moves over and is parked by the next pass.
                effect.Update(elapseSeconds);
                to.Add(effect);
            }
            else
            {
                effect.SetActive(false);
                m_PickEffectPool.Push(effect);
            }
        }
        // Clearing must come before the next pass, which uses this list as its target; leftovers
        // would then be in it twice or after being parked.
        from.Clear();
        m_CurPickEffectListIdx = o;
    }

    /// <summary>
    /// Unloads the parked effects as well as the live ones, so the next create has to load again. A
    /// load still running is not cancelled, and its effect appears when it finishes.
    /// </summary>
    void ResetPickEffect()
    {
        m_CurPickEffectListIdx = 0;
        foreach (var list in m_CurPickEffectList)
        {
            if (list == null)
                continue;
            foreach (var effect in list)
                effect.Unload();
            list.Clear();
        }
        foreach (var effect in m_PickEffectPool)
            effect.Unload();
        m_PickEffectPool.Clear();
    }

    // ---- screen effects ----

    /// <summary>Shows a screen effect by the resource id of its template.</summary>
    public void CreateScreenEffect(
        int id,
        int instanceId,
        long resourceId,
        float duration,
        bool needCache,
        string inAnim,
        string leaveAnim
    ) =>
        CreateScreenEffect(
            id,
            instanceId,
            new ResourceId(resourceId),
            duration,
            needCache,
            inAnim,
            leaveAnim
        );

    /// <summary>Shows a screen effect by the path of its template.</summary>
    public void CreateScreenEffectOld(
        int id,
        int instanceId,
        string resPath,
        float duration,
        bool needCache,
        string inAnim,
        string leaveAnim
    ) =>
        CreateScreenEffect(
            id,
            instanceId,
            ResourceSystem.GenerateResourceID(resPath ?? "", ""),
            duration,
            needCache,
            inAnim,
            leaveAnim
        );

    /// <summary>
    /// Both public forms, by resource id and by path, end here. A parked effect of the same id is
    /// preferred to a load.
    /// </summary>
    void CreateScreenEffect(
        int id,
        int instanceId,
        ResourceId resource,
        float duration,
        bool needCache,
        string? inAnim,
        string? leaveAnim
    )
    {
        InitContainer(CONTAINER_SCREEN_EFFECT);
        if (!Alive(m_ScreenEffectContainer))
            return;
        var list = m_CurScreenEffectList[m_CurScreenEffectListIdx];
        if (list == null)
            return;
        var cache = CacheOf(id);
        if (cache.Count > 0)
        {
            var effect = cache.Pop();
            effect.SetActive(true);
            // The resource and clip names of this call are not used on this path: a reused effect
            // was built with its clip names, and only the values passed here are renewed.
            effect.SetInfo(id, instanceId, duration, needCache);
            list.Add(effect);
            return;
        }
        // Recorded before the load starts, because the finish handler shows the object only if it
        // can remove this id.
        m_InLoadInstanceIds.Add(instanceId);
        LoadById(
            resource,
            m_OnScreenEffectLoadFinish,
            new LoadScreenEffectInfo
            {
                Id = id,
                InstanceId = instanceId,
                Duration = duration,
                NeedCache = needCache,
                InAnim = inAnim ?? "",
                LeaveAnim = leaveAnim ?? "",
            }
        );
    }

    /// <summary>
    /// Makes an empty stack on the first request for an id, so callers can test Count or push
    /// without a null check.
    /// </summary>
    Stack<ScreenEffect> CacheOf(int id)
    {
        if (!m_ScreenEffectPools.TryGetValue(id, out var cache))
            m_ScreenEffectPools[id] = cache = new Stack<ScreenEffect>(8);
        return cache;
    }

    /// <summary>Shows a screen effect around an object the caller already has (a cached one of the id first).</summary>
    [ScriptHidden]
    public void CreateScreenEffectByPrefab(
        SceneObject prefab,
        int id,
        int instanceId,
        float duration,
        bool needCache,
        string inAnim,
        string leaveAnim
    )
    {
        InitContainer(CONTAINER_SCREEN_EFFECT);
        var list = m_CurScreenEffectList[m_CurScreenEffectListIdx];
        if (!Alive(m_ScreenEffectContainer) || list == null)
            return;
        var cache = CacheOf(id);
        // The prefab is wrapped only when no effect of this id is parked. Otherwise it is neither
        // used nor released here.
        var effect =
            cache.Count > 0
                ? cache.Pop()
                : new ScreenEffect(prefab, m_ScreenEffectContainer!, inAnim, leaveAnim);
        effect.SetInfo(id, instanceId, duration, needCache);
        effect.SetActive(true);
        list.Add(effect);
    }

    void OnScreenEffectLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? obj,
        object? userData
    )
    {
        if (errCode != StatusCode.Complete)
        {
            LoadFailed(nameof(OnScreenEffectLoadFinish), errCode, resId);
            return;
        }
        if (obj is not SceneObject so || userData is not LoadScreenEffectInfo info)
            return;
        InitContainer(CONTAINER_SCREEN_EFFECT);
        // In the test below, the removal comes first, so the id leaves the set even when the
        // container or list is missing.
        var list = m_CurScreenEffectList[m_CurScreenEffectListIdx];
        // Stopped while loading: the object goes straight back.
        if (
            !m_InLoadInstanceIds.Remove(info.InstanceId)
            || !Alive(m_ScreenEffectContainer)
            || list == null
        )
        {
            ReleaseObject(so);
            return;
        }
        var effect = new ScreenEffect(so, m_ScreenEffectContainer!, info.InAnim, info.LeaveAnim);
        effect.SetInfo(info.Id, info.InstanceId, info.Duration, info.NeedCache);
        list.Add(effect);
    }

    /// <summary>Plays the leave clip of the showing with this instance id; it still ends on its own time.</summary>
    public void LeaveScreenEffect(int instanceId)
    {
        // An effect still loading is not in this list, so asking it to leave does nothing.
        var list = m_CurScreenEffectList[m_CurScreenEffectListIdx];
        if (list == null)
            return;
        foreach (var effect in list)
        {
            if (effect.GetInstanceId() == instanceId)
            {
                effect.PlayLeaveAnim();
                return;
            }
        }
    }

    /// <summary>Ends the showing with this instance id at the next pass, or drops it while it still loads.</summary>
    public void StopScreenEffect(int instanceId)
    {
        var list = m_CurScreenEffectList[m_CurScreenEffectListIdx];
        if (list != null)
        {
            foreach (var effect in list)
            {
                if (effect.GetInstanceId() == instanceId)
                {
                    // Only marked here; the list is left unchanged, and the update pass does the
                    // parking or unloading.
                    effect.NeedRemove = true;
                    return;
                }
            }
        }
        // Reached only when no live effect has this id. The load itself runs on, and its handler
        // releases the object on finding the id gone.
        m_InLoadInstanceIds.Remove(instanceId);
    }

    /// <summary>
    /// Works like the pick-effect pass, except that an ended effect is parked only if it asks to be
    /// cached and is unloaded otherwise.
    /// </summary>
    void UpdateScreenEffect(float elapseSeconds)
    {
        var from = m_CurScreenEffectList[m_CurScreenEffectListIdx];
        int o = (m_CurScreenEffectListIdx + 1) % 2;
        var to = m_CurScreenEffectList[o];
        if (from == null || to == null)
            return;
        foreach (var effect in from)
        {
            if (effect.IsPlaying())
            {
                effect.Update(elapseSeconds);
                to.Add(effect);
            }
            else if (effect.NeedCache())
            {
                effect.SetActive(false);
                // Parked under the effect's own id, where the next create with that id looks
                // first.
                CacheOf(effect.GetId()).Push(effect);
            }
            else
                effect.Unload();
        }
        from.Clear();
        m_CurScreenEffectListIdx = o;
    }

    /// <summary>
    /// The set of loading ids is left alone, so a load in progress can still show its effect after
    /// a reset.
    /// </summary>
    void ResetScreenEffect()
    {
        m_CurScreenEffectListIdx = 0;
        foreach (var list in m_CurScreenEffectList)
        {
            if (list == null)
                continue;
            foreach (var effect in list)
                effect.Unload();
            list.Clear();
        }
        foreach (var cache in m_ScreenEffectPools.Values)
        {
            foreach (var effect in cache)
                effect.Unload();
            // Only the contents go; the emptied stacks stay in the dictionary for CacheOf to hand
            // out again.
            cache.Clear();
        }
    }
}
