using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using ViDizurevoz.PoolSystem.Models;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.PlayableController;
using GameLog = VxGame.Log.Log;

namespace ViDizurevoz.ComponentManagement;

/// <summary>
/// The service through which scripts and managers drive the engine components of view objects by view id: it
/// finds a view object's components once, when they are registered, and keeps them by id. This is the framework
/// part: the animation broadcast, the legacy clip players, the single-frame parameter tables and the
/// shader property cache. <see cref="Game.ComponentManagement.GameComponentManager"/> adds the animator registry;
/// both accessors name one instance.
/// </summary>
[ScriptBound]
public partial class ComponentManager
    : BaseManager<ComponentManager>,
        IGameManager,
        IUpdater,
        IPreLateUpdate,
        ILateUpdater
{
    /// <summary>A view id whose animator state is reported each frame, and how many asked for it.</summary>
    public struct InteresedAnimatorData
    {
        public int RefCount;
        public int ControllerHash;
    }

    protected readonly Dictionary<int, Animation> m_Animations = [];
    protected readonly Dictionary<int, InteresedAnimatorData> m_InterestedAnimationVO = [];
    protected readonly Dictionary<long, bool> m_SingleFrameBoolMap = [];
    protected readonly HashSet<long> m_SingleFrameTriggerSet = [];
    static readonly Dictionary<string, int> s_ShaderPropertyCache = [];
    readonly List<int> m_InterestWalk = [];
    readonly List<SkinnedMeshRenderer> m_RendererWalk = [];
    readonly List<Animation> m_AnimationWalk = [];

    // The view objects below release their renderers here as they go.
    [ScriptHidden]
    public ComponentManager() =>
        Game.ViewObject.ViewObjectHooks.UnregisterRenderers = static viewId =>
            Instance.UnregisterRenderers(viewId);

    /// <summary>The one service. It is always the game's: asking here first makes the game class, never this one alone.</summary>
    public static new ComponentManager Instance =>
        InstanceSlot ?? Game.ComponentManagement.GameComponentManager.Instance;

    /// <summary>The number of times a property name was new to the cache, for tests.</summary>
    internal static int PropertyIdsMade { get; private set; }

    public virtual void OnAwake() { }

    public virtual void OnStart() { }

    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    public virtual void OnPreLateUpdate(float elapseSeconds, float realElapseSeconds)
    {
        ResetSingleFrameParameters();
        BroadcastComponentData();
    }

    public virtual void OnLateUpdate(float elapseSeconds, float realElapseSeconds) { }

    public virtual void OnReset() { }

    public virtual void OnDispose()
    {
        ClearAnimationData();
        ClearRendererData();
        ClearLightData();
        ClearParticleData();
        MaterialPoperty.OnDispose();
    }

    protected void ClearAnimationData()
    {
        m_Animations.Clear();
        m_InterestedAnimationVO.Clear();
        m_SingleFrameBoolMap.Clear();
        m_SingleFrameTriggerSet.Clear();
    }

    /// <summary>The engine's shader property id of a name, looked up once per name.</summary>
    public int GetPropertyId(string property)
    {
        if (s_ShaderPropertyCache.TryGetValue(property, out int id))
            return id;
        id = Shader.PropertyToID(property);
        PropertyIdsMade++;
        s_ShaderPropertyCache[property] = id;
        return id;
    }

    /// <summary>The 64-bit key of one parameter of one view: the view id high, the hash (unsigned) low.</summary>
    public static long Key(int viewId, int hash) => ((long)viewId << 32) | (uint)hash;

    public static int KeyView(long key) => (int)(key >> 32);

    public static int KeyHash(long key) => (int)(uint)key;

    public virtual void ResetSingleFrameParameters() { }

    public void BroadcastComponentData() => BroadcastAnimationData();

    /// <summary>The controller hash of a view's registered animator, 0 without one; the game part answers it.</summary>
    public virtual int GetAnimatorControllerHash(
        int skeletonViewId,
        bool checkOverrideController
    ) => 0;

    /// <summary>The registered animator of a view id; the game part fills it.</summary>
    [ScriptHidden]
    public virtual VxAnimator? GetVxAnimator(int viewId) => null;

    // ---- Broadcast ----

    [ScriptHidden]
    public void RegisterAnimationListener(int viewId)
    {
        if (m_InterestedAnimationVO.TryGetValue(viewId, out var data))
            data.RefCount++;
        else
            data = new InteresedAnimatorData { RefCount = 1 };
        m_InterestedAnimationVO[viewId] = data;
    }

    [ScriptHidden]
    public void UnRegisterAnimationListener(int viewId)
    {
        if (!m_InterestedAnimationVO.TryGetValue(viewId, out var data))
            return;
        if (--data.RefCount <= 0)
            m_InterestedAnimationVO.Remove(viewId);
        else
            m_InterestedAnimationVO[viewId] = data;
    }

    [ScriptHidden]
    public int InterestCount(int viewId) =>
        m_InterestedAnimationVO.TryGetValue(viewId, out var d) ? d.RefCount : 0;

    /// <summary>
    /// Raises event 101 with the current and next state of every layer of every interested view's animator.
    /// The table is walked from a copy of its keys, so listeners may add or remove interest meanwhile.
    /// </summary>
    [ScriptHidden]
    public void BroadcastAnimationData()
    {
        if (m_InterestedAnimationVO.Count == 0)
            return;
        m_InterestWalk.Clear();
        foreach (int id in m_InterestedAnimationVO.Keys)
            m_InterestWalk.Add(id);
        foreach (int viewId in m_InterestWalk)
        {
            if (!m_InterestedAnimationVO.TryGetValue(viewId, out var data))
                continue;
            var animator = GetVxAnimator(viewId);
            if (animator is null)
                continue;
            if (!EngineObject.IsAlive(animator))
            {
                GameLog.Error(
                    "ComponentManager",
                    $"BroadcastAnimationData: the scene object of view {viewId} was destroyed while its animator was still registered",
                    false
                );
                continue;
            }
            if (
                animator.isUsingPlayableController
                    ? animator.controller == null
                    : !animator.isValid || animator.animator!.RuntimeController == null
            )
                continue;
            int layers = animator.layerCount;
            var args = EventArgsPool<AnimationDataArgs>.Get();
            args.ReserveLayers(layers);
            if (data.ControllerHash == 0)
            {
                data.ControllerHash = animator.animatorHash;
                m_InterestedAnimationVO[viewId] = data;
            }
            args.ViewId = viewId;
            args.Hash = data.ControllerHash;
            for (int i = 0; i < layers; i++)
            {
                var current = animator.GetCurrentAnimatorStateInfo(i);
                var next = animator.GetNextAnimatorStateInfo(i);
                args.Layers![i].Current = new AnimationDataArgs.StateData
                {
                    NameHash = current.shortNameHash,
                    Time = current.normalizedTime,
                };
                args.Layers[i].Next = new AnimationDataArgs.StateData
                {
                    NameHash = next.shortNameHash,
                    Time = next.normalizedTime,
                };
            }
            try
            {
                EventManager.Instance.ExecuteEvent(EventDefine.ON_ANIMATION_COMPONENT_UPDATE, args);
            }
            finally
            {
                EventArgsPool<AnimationDataArgs>.Release(args);
            }
        }
        m_InterestWalk.Clear();
    }

    // ---- Legacy clip players ----

    protected static SceneObject? SceneObjectOf(int viewId) =>
        Game.ViewObject.GameViewObjectManager.Instance.GetViewObject(viewId)
            is BaseViewObject { GameObject: { } go }
        && EngineObject.IsAlive(go)
            ? go
            : null;

    public void RegisterAnimation(int viewId)
    {
        var go = SceneObjectOf(viewId);
        var animation = go?.GetComponentInChildren<Animation>();
        if (animation == null)
            return;
        m_Animations.Add(viewId, animation);
    }

    public void UnRegisterAnimation(int viewId) => m_Animations.Remove(viewId);

    public void PlayAnimation(int viewId, string? animationName)
    {
        if (m_Animations.TryGetValue(viewId, out var a) && EngineObject.IsAlive(a))
            a.Play(animationName);
    }

    public void PlayAnimationQueue(int viewId, string? animationName)
    {
        if (
            animationName != null
            && m_Animations.TryGetValue(viewId, out var a)
            && EngineObject.IsAlive(a)
        )
            a.PlayQueued(animationName);
    }

    public bool IsAnimationPlaying(int viewId, string? name) =>
        m_Animations.TryGetValue(viewId, out var a) && EngineObject.IsAlive(a) && a.IsPlaying(name);

    public void SetAnimationSpeed(int viewId, float speed)
    {
        var go = SceneObjectOf(viewId);
        if (go == null)
            return;
        m_AnimationWalk.Clear();
        go.GetComponentsInChildren(m_AnimationWalk);
        foreach (var a in m_AnimationWalk)
        foreach (var s in a.States)
            s.Speed = speed;
        m_AnimationWalk.Clear();
    }

    [ScriptHidden]
    public Animation? GetAnimation(int viewId) => m_Animations.GetValueOrDefault(viewId);
}
