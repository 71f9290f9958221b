/*
 * Loads animation clips, synchronously or in the background, and counts the uses of those kept in
 * a cache. GamePlayableManager hands the load and unload methods to PlayableManager, so clips
 * requested there arrive here. A long-time load or a cache hit adds a use, UnloadAnimationClip
 * gives one back, and the last one given back unloads the asset. Two tables, id to entry and clip
 * to id, describe the same cache and must change together. An entry is a struct, so a changed copy
 * has to be written back to its table.
 */
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Scripting;
using VxGame.PlayableController;
using GameLog = VxGame.Log.Log;

namespace Game.ViewObject;

/// <summary>One cached clip and the uses handed out of it.</summary>
public struct AnimationClipCache
{
    internal AnimationClip? m_Clip;
    /// <summary>
    /// Uses not yet given back. It starts at 1 for the load that made the entry, and the manager
    /// removes the entry at 0, so a stored entry holds at least 1.
    /// </summary>
    internal int m_RefCount;

    /// <summary>
    /// Call once per entry: a second call would add the size to the total again, while Dispose
    /// takes it out once.
    /// </summary>
    public void Init(AnimationClip clip)
    {
        m_Clip = clip;
        m_RefCount = 1;
        GameAnimationClipManager.s_TotalMemorySize +=
            clip.MemorySize * GameAnimationClipManager.MEMORY_SIZE_UNIT;
    }

    public void AddRef() => m_RefCount++;

    public void RemoveRef() => m_RefCount--;

    public readonly AnimationClip? GetClip() => m_Clip;

    public readonly bool Invalid => m_RefCount == 0;

    /// <summary>
    /// Clearing m_Clip makes a second call on the same copy do nothing, but other copies of the
    /// struct still refer to the clip.
    /// </summary>
    public void Dispose()
    {
        if (m_Clip != null)
        {
            GameAnimationClipManager.s_TotalMemorySize -=
                m_Clip.MemorySize * GameAnimationClipManager.MEMORY_SIZE_UNIT;
            if (ResourceSystem.IsValid)
                ResourceSystem.UnloadAsset(m_Clip, false, PoolType.UseEnable);
        }
        m_Clip = null;
        m_RefCount = 0;
    }
}

/// <summary>
/// Loads animation clips for the playable system and keeps "long time" clips in a use-counted cache, so that
/// characters sharing a clip share one loaded asset. Entries are found again from a clip by the clip object
/// itself, so two clips that share a name never collide.
/// </summary>
[ScriptBound]
public sealed class GameAnimationClipManager
    : BaseManager<GameAnimationClipManager>,
        IGameManager,
        IUpdater
{
    /// <summary>
    /// Equals 1/1,048,576, so a clip whose MemorySize is 2,097,152 adds 2 to the total.
    /// </summary>
    public const float MEMORY_SIZE_UNIT = 9.5367431640625e-07f;
    public const int MEMORY_SIZE_TO_DISPOSE_ALL_NUM = 20;

    readonly Dictionary<long, AnimationClipCache> m_LongTimeCaches = new(8);
    /// <summary>
    /// Lets UnloadAnimationClip, which receives a clip and no id, find the entry to count down.
    /// </summary>
    readonly Dictionary<AnimationClip, long> m_NamesToIdsTable = new(
        8,
        ReferenceEqualityComparer.Instance
    );
    /// <summary>
    /// Counts cached clips only, scaled by MEMORY_SIZE_UNIT; static so that the entries can update
    /// it themselves.
    /// </summary>
    internal static float s_TotalMemorySize;
    float m_MemorySizeToDisposeHalf = 10f;

    // One completion for each kind of load, made once: the caller's callback rides alone in the load's argument,
    // so that a load boxes nothing.
    readonly DelegateAction<StatusCode, ResourceId, EngineObject?, object?> m_OnClipLoaded;
    readonly DelegateAction<StatusCode, ResourceId, EngineObject?, object?> m_OnLongClipLoaded;

    public GameAnimationClipManager()
    {
        m_OnClipLoaded = OnClipLoaded;
        m_OnLongClipLoaded = OnLongClipLoaded;
    }

    public static float TotalMemorySize => s_TotalMemorySize;

    public float MemorySizeToDisposeHalf => m_MemorySizeToDisposeHalf;

    [ScriptHidden]
    public int CachedCount => m_LongTimeCaches.Count;

    public void OnAwake() { }

    public void OnStart() { }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    /// <summary>
    /// Cached clips and their use counts survive a reset.
    /// </summary>
    public void OnReset() { }

    public void OnDispose()
    {
        // Unloads the clips whatever their use counts. The loop works on copies, so clearing the
        // tables is what drops the stored entries.
        foreach (var entry in m_LongTimeCaches.Values)
            entry.Dispose();
        m_LongTimeCaches.Clear();
        m_NamesToIdsTable.Clear();
        // Removes any rounding error left by the float additions and subtractions.
        s_TotalMemorySize = 0f;
    }

    [ScriptHidden]
    public AnimationClip? LoadAnimationClip(int logicId, bool isLongTime)
    {
        var clip = VxResourceSystem.LoadAsset<AnimationClip>(logicId);
        if (clip != null && isLongTime)
            AddAnimationClipCache(logicId, clip);
        return clip;
    }

    [ScriptHidden]
    public void LoadAnimationClipAsync(
        int logicId,
        bool isLongTime,
        Action<AnimationClip?> callback
    )
    {
        int task = VxResourceSystem.LoadAsset<AnimationClip>(
            logicId,
            new AssetCallBack(isLongTime ? m_OnLongClipLoaded : m_OnClipLoaded, callback),
            LoadOperate.Async,
            10000
        );
        if (task < 0)
            callback(null); // the id is not in the table: the caller hears of it instead of waiting for ever
    }

    void OnClipLoaded(StatusCode status, ResourceId resId, EngineObject? asset, object? parm) =>
        OnClipLoaded(status, resId, asset, (Action<AnimationClip?>)parm!, isLongTime: false);

    void OnLongClipLoaded(StatusCode status, ResourceId resId, EngineObject? asset, object? parm) =>
        OnClipLoaded(status, resId, asset, (Action<AnimationClip?>)parm!, isLongTime: true);

    void OnClipLoaded(
        StatusCode status,
        ResourceId resId,
        EngineObject? asset,
        Action<AnimationClip?> callback,
        bool isLongTime
    )
    {
        if (status != StatusCode.Complete || asset is not AnimationClip clip)
        {
            GameLog.Error(
                "GameAnimationClipManager",
                string.Format("OnClipLoaded Fail: errCode:{0} resId:{1}", status, resId),
                false
            );
            // Released by id, because the asset may be null or of another type here.
            ResourceSystem.UnloadAsset(resId, true, PoolType.UseEnable);
            // Answered with none, so that the state waiting on it stops waiting and the graph plays on.
            callback(null);
            return;
        }
        // Another load of this id may have filled the cache meanwhile. The lookup itself counts
        // the caller's use, hence the return before AddAnimationClipCache: of two long-time loads
        // of one id, the first stores count 1 and the second raises it to 2, not 3.
        if (GetAnimationClipFromCache(resId, out var cached))
        {
            if (!ReferenceEquals(cached, clip))
                ResourceSystem.UnloadAsset(clip, false, PoolType.UseEnable);
            callback(cached);
            return;
        }
        // Cached before the callback runs, so that a callback which unloads the clip at once finds
        // its entry.
        if (isLongTime)
            AddAnimationClipCache(resId, clip);
        callback(clip);
    }

    /// <summary>Adds a use to an entry, or makes one: a second long-time load of an id shares the first entry.</summary>
    internal void AddAnimationClipCache(long id, AnimationClip clip)
    {
        if (m_LongTimeCaches.TryGetValue(id, out var entry))
        {
            entry.AddRef();
            m_LongTimeCaches[id] = entry;
            return;
        }
        entry = default;
        entry.Init(clip);
        m_LongTimeCaches[id] = entry;
        m_NamesToIdsTable[clip] = id;
    }

    /// <summary>
    /// Adds no use, so no unload is owed for it; GamePlayableManager.PreLoadClip asks this before
    /// loading.
    /// </summary>
    public bool CheckAnimationClipInCache(int resourceId) =>
        m_LongTimeCaches.ContainsKey(resourceId);

    /// <summary>
    /// A hit adds a use that the caller must give back through UnloadAnimationClip; a miss adds
    /// none.
    /// </summary>
    [ScriptHidden]
    public bool GetAnimationClipFromCache(long resourceId, out AnimationClip? clip)
    {
        if (m_LongTimeCaches.TryGetValue(resourceId, out var entry))
        {
            entry.AddRef();
            m_LongTimeCaches[resourceId] = entry;
            clip = entry.GetClip();
            return true;
        }
        clip = null;
        return false;
    }

    [ScriptHidden]
    public void UnloadAnimationClip(AnimationClip? clip)
    {
        if (clip == null)
            return;
        // A clip outside the cache has no use count, so it goes straight back to the resource
        // system.
        if (
            !m_NamesToIdsTable.TryGetValue(clip, out long id)
            || !m_LongTimeCaches.TryGetValue(id, out var entry)
        )
        {
            if (ResourceSystem.IsValid)
                ResourceSystem.UnloadAsset(clip, false, PoolType.UseEnable);
            return;
        }
        entry.RemoveRef();
        if (entry.m_RefCount < 0)
            GameLog.Error(
                "GameAnimationClipManager",
                string.Format("user@example.com Error!! m_RefCount={0}", entry.m_RefCount),
                false
            );
        // With two uses, the first unload stores count 1 and keeps the asset; the second reaches
        // 0, unloads it and removes the entry from both tables.
        if (entry.m_RefCount == 0)
        {
            entry.Dispose();
            m_LongTimeCaches.Remove(id);
            m_NamesToIdsTable.Remove(clip);
        }
        else
            m_LongTimeCaches[id] = entry;
    }

    /// <summary>
    /// The id goes to PlayableManager.PreloadConstant by way of PreloadCtrl, not to this cache;
    /// nothing happens while playables are switched off.
    /// </summary>
    public void PreloadAnimationClips(long resourceId, bool isLongTime)
    {
        if (PlayableManager.EnablePlayable)
            Game.Animations.GamePlayableManager.Instance.PreloadCtrl(resourceId, isLongTime);
    }

    public void SetMemorySizeToDisposeHalf(float memorySizeToDisposeHalf) =>
        m_MemorySizeToDisposeHalf = memorySizeToDisposeHalf;

    /// <summary>
    /// Scans the cached clips by name and returns the unscaled size, or 0 when none matches. If
    /// several share the name, the first one met answers.
    /// </summary>
    public long GetClipMemorySize(string clipName)
    {
        foreach (var entry in m_LongTimeCaches.Values)
            if (entry.m_Clip is { } c && c.Name == clipName)
                return c.MemorySize;
        return 0;
    }
}
