/*
 * Keeps two sets of HUD objects in step with combat. ShowAutoLock compares the camera's target
 * slots with the built markers, hides those without a target and has CreateAutoLock reuse a hidden
 * marker or start a load, which OnAutoLockLoadFinish turns into a new one. Hints begin in
 * CreateBeHitHint, from the pool or through a load, and UpdateBeHitHint then carries the playing
 * ones to the other list, pools the ended ones and flips the index. InitBeHitHint has to run
 * before a hint can show, because a missing list makes the hint methods return early.
 */
using System.Numerics;
using Game.CameraManagement;
using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Content;
using VxEngine.Scripting;

namespace Game.HUDManagement;

// Lock-on markers (up to 16, kept for good) and hit hints (up to 8, in two live lists and a pool).
public sealed partial class HUDManager
{
    /// <summary>What a marker load was asked for, with its request number.</summary>
    public struct LoadAutoLockInfo
    {
        internal int FollowViewId;
        internal string NodeName;
        internal string AnimationName;
        internal float AnimationPlayTime;
        /// <summary>
        /// Key of this load in m_AutoLockLoadTaskList, by which the callback drops its own entry.
        /// The task number cannot serve, as it is known only once the load call has returned.
        /// </summary>
        internal int UniqueId;
    }

    /// <summary>Where a hint load's hit came from.</summary>
    public struct LoadBeHitHintInfo
    {
        internal int SrcIdHashCode;
        internal Vector3 FromPos;
    }

    /// <summary>
    /// Hidden markers stay in here for reuse, so the count is of markers built, not of markers
    /// shown; ResetAutoLock is what empties it.
    /// </summary>
    readonly List<AutoLock> m_AutoLocks = new(MAX_AUTO_LOCK_COUNT);
    /// <summary>
    /// Request number to task number of the marker loads, kept so that CancelAutoLockLoads can
    /// reach them.
    /// </summary>
    readonly Dictionary<int, int> m_AutoLockLoadTaskList = new(MAX_AUTO_LOCK_COUNT);
    /// <summary>
    /// ResetAutoLock does not set this back, so a load asked for after a reset does not reuse an
    /// earlier request's number.
    /// </summary>
    int m_curUniqueID;
    readonly DelegateAction<StatusCode, ResourceId, EngineObject?, object?> m_OnAutoLockLoadFinish;

    /// <summary>
    /// Index, 0 or 1, of the list that holds the live hints; the other list is the empty target of
    /// the next UpdateBeHitHint.
    /// </summary>
    int m_CurBeHitHintListIdx;
    readonly List<BeHitHint>?[] m_CurBeHitHintList = new List<BeHitHint>?[2];
    readonly Stack<BeHitHint> m_BeHitHintPool = new(MAX_BE_HIT_HINT_NUM);
    readonly DelegateAction<StatusCode, ResourceId, EngineObject?, object?> m_OnBeHitHintLoadFinish;

    // The lock-on slots are the camera's: its skill selection writes them and scripts may too.

    /// <summary>Number of valid targets in the two slot arrays.</summary>
    public int AutoLockCount
    {
        get => AutoLockTargets.AutoLockCount;
        // The count bounds the loops over the slots in ShowAutoLock, so it is kept in range here:
        // 20 becomes 16 and -1 becomes 0.
        set => AutoLockTargets.AutoLockCount = Math.Clamp(value, 0, MAX_AUTO_LOCK_COUNT);
    }

    /// <summary>The view id of each target; an array given is copied into the slots.</summary>
    public int[] AutoLockViewIds
    {
        get => AutoLockTargets.AutoLockViewIds;
        set
        {
            // The getter hands out the slot array itself, so a caller may assign that same array
            // back; without this test the clear below would wipe it before the copy.
            if (value == null || ReferenceEquals(value, AutoLockTargets.AutoLockViewIds))
                return;
            // Clearing first keeps old ids from surviving behind a shorter array: after 3 ids are
            // given, the slots from index 3 on are 0. AutoLockCount is not touched and has to be
            // set separately.
            Array.Clear(AutoLockTargets.AutoLockViewIds);
            Array.Copy(
                value,
                AutoLockTargets.AutoLockViewIds,
                Math.Min(value.Length, MAX_AUTO_LOCK_COUNT)
            );
        }
    }

    /// <summary>The node of each target; an array given is copied into the slots.</summary>
    public string?[] AutoLockNodeNames
    {
        get => AutoLockTargets.AutoLockNodeNames;
        set
        {
            if (value == null || ReferenceEquals(value, AutoLockTargets.AutoLockNodeNames))
                return;
            // Slots past the given names become null, which ShowAutoLock passes on to
            // CreateAutoLock as an empty name.
            Array.Clear(AutoLockTargets.AutoLockNodeNames);
            Array.Copy(
                value,
                AutoLockTargets.AutoLockNodeNames,
                Math.Min(value.Length, MAX_AUTO_LOCK_COUNT)
            );
        }
    }

    /// <summary>Every marker built so far, shown or hidden.</summary>
    [ScriptHidden]
    public IReadOnlyList<AutoLock> AutoLocks => m_AutoLocks;

    /// <summary>Marker loads in flight.</summary>
    [ScriptHidden]
    public int PendingAutoLockLoads => m_AutoLockLoadTaskList.Count;

    /// <summary>Makes the markers match the targets in the slots: kept ones go on, others hide, missing ones are made.</summary>
    public void ShowAutoLock(string animationName, float animationPlayTime)
    {
        int count = AutoLockCount;
        var ids = AutoLockTargets.AutoLockViewIds;
        var nodes = AutoLockTargets.AutoLockNodeNames;
        foreach (var marker in m_AutoLocks)
        {
            // Hidden markers are free for reuse whatever node they last followed, so they are not
            // compared.
            if (!marker.IsActive())
                continue;
            bool kept = false;
            // A marker is kept if it follows any of the first count targets, so reordering the
            // slots alone hides nothing. With a count of 0 the loop does not run and each active
            // marker is hidden.
            for (int i = 0; i < count && !kept; i++)
                kept = marker.IsFollowSpecNode(ids[i], nodes[i]);
            if (!kept)
                marker.SetActive(false);
        }
        // This pass comes after the hiding one, so markers that just lost their target can be
        // reused for new targets without a load.
        for (int i = 0; i < count; i++)
        {
            bool followed = false;
            foreach (var marker in m_AutoLocks)
            {
                // The active test matters: a hidden marker may still hold this node from earlier
                // use and would otherwise count as following it while nothing shows.
                if (marker.IsActive() && marker.IsFollowSpecNode(ids[i], nodes[i]))
                {
                    followed = true;
                    break;
                }
            }
            // Called once the loop over m_AutoLocks has ended, since a list must not grow while it
            // is being enumerated. A marker already following the target is left alone, so its
            // animation is not set again.
            if (!followed)
                CreateAutoLock(ids[i], nodes[i] ?? "", animationName, animationPlayTime);
        }
    }

    /// <summary>
    /// Takes the first hidden marker, and only when none is free and fewer than 16 are built does
    /// it start a load. With 16 active markers the request is dropped.
    /// </summary>
    [ScriptHidden]
    public void CreateAutoLock(
        int followViewId,
        string nodeName,
        string animationName,
        float animationPlayTime
    )
    {
        InitContainer(CONTAINER_AUTO_LOCK);
        if (!Alive(m_AutoLockContainer))
            return;
        foreach (var marker in m_AutoLocks)
        {
            if (marker.IsActive())
                continue;
            marker.SetActive(true);
            marker.SetInfo(followViewId, nodeName, animationName, animationPlayTime);
            return;
        }
        if (m_AutoLocks.Count >= MAX_AUTO_LOCK_COUNT)
            return;
        // Raised before the load so that the record and the map entry below carry the same number.
        m_curUniqueID++;
        int task = LoadByLogicId(
            AUTO_LOCK_PREFAB_LOGIC_ID,
            m_OnAutoLockLoadFinish,
            new LoadAutoLockInfo
            {
                FollowViewId = followViewId,
                NodeName = nodeName,
                AnimationName = animationName,
                AnimationPlayTime = animationPlayTime,
                UniqueId = m_curUniqueID,
            }
        );
        m_AutoLockLoadTaskList[m_curUniqueID] = task;
    }

    /// <summary>
    /// Turns a finished load into a marker and settles its entry in m_AutoLockLoadTaskList,
    /// according to how the load ended.
    /// </summary>
    void OnAutoLockLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? obj,
        object? userData
    )
    {
        if (userData is not LoadAutoLockInfo info)
            return;
        switch (errCode)
        {
            case StatusCode.Complete:
                m_AutoLockLoadTaskList.Remove(info.UniqueId);
                if (obj is not SceneObject so)
                    return;
                InitContainer(CONTAINER_AUTO_LOCK);
                // CreateAutoLock counts built markers, not loads in flight, so the limit is tested
                // again here. With 15 built and two loads under way, the first to finish becomes
                // the 16th and the second is released.
                if (m_AutoLocks.Count >= MAX_AUTO_LOCK_COUNT || !Alive(m_AutoLockContainer))
                {
                    ReleaseObject(so);
                    return;
                }
                // Not marked active: it shows as its template is, and the next ShowAutoLock takes it as free.
                var marker = new AutoLock(so, m_AutoLockContainer!);
                marker.SetInfo(
                    info.FollowViewId,
                    info.NodeName,
                    info.AnimationName,
                    info.AnimationPlayTime
                );
                m_AutoLocks.Add(marker);
                break;
            // The map entry is left alone here; CancelAutoLockLoads clears the whole map itself
            // after its loop.
            case StatusCode.Cancel:
                break;
            default:
                LoadFailed(nameof(OnAutoLockLoadFinish), errCode, resId);
                m_AutoLockLoadTaskList.Remove(info.UniqueId);
                break;
        }
    }

    void UpdateAutoLock()
    {
        // With no targets there is nothing to follow, so the markers are not updated.
        if (AutoLockCount == 0 || m_AutoLocks.Count == 0)
            return;
        foreach (var marker in m_AutoLocks)
            marker.Update();
    }

    /// <summary>Hides every marker and cancels every marker load in flight.</summary>
    public void HideAutoLock()
    {
        // The markers stay in the list, so the next CreateAutoLock can show them again without
        // loading.
        foreach (var marker in m_AutoLocks)
            marker.SetActive(false);
        // Without this, a load still under way could add a marker after the hide.
        CancelAutoLockLoads();
    }

    void CancelAutoLockLoads()
    {
        // Only positive task numbers are passed on to be cancelled; other entries just leave the
        // map with the clear below.
        foreach (var task in m_AutoLockLoadTaskList.Values)
            if (task > 0)
            {
                if (CancelOverride != null)
                    CancelOverride(task);
                // At quit the asset system can be gone before the HUD: its loads went with it.
                else if (ResourceSystem.IsRunning)
                    ResourceSystem.CancelLoadTask(task);
            }
        m_AutoLockLoadTaskList.Clear();
    }

    /// <summary>Where cancels go instead of the asset system, beside <see cref="LoadOverride"/>.</summary>
    // Empty in the game, where cancels go to the asset system; tests fill it beside LoadOverride.
    [Hook(Optional = true)]
    internal static Action<int>? CancelOverride;

    void ResetAutoLock()
    {
        // Unlike HideAutoLock this gives the markers up, so they must leave the list as well:
        // CreateAutoLock would otherwise reuse an unloaded one.
        foreach (var marker in m_AutoLocks)
            marker.Unload();
        m_AutoLocks.Clear();
        CancelAutoLockLoads();
    }

    // ---- hit hints ----

    void InitBeHitHint()
    {
        // Lists that exist are kept, so a repeated call allocates nothing and only sets the index
        // back to 0.
        m_CurBeHitHintList[0] ??= new List<BeHitHint>(MAX_BE_HIT_HINT_NUM);
        m_CurBeHitHintList[1] ??= new List<BeHitHint>(MAX_BE_HIT_HINT_NUM);
        m_CurBeHitHintListIdx = 0;
    }

    /// <summary>The hints on screen now.</summary>
    [ScriptHidden]
    public IReadOnlyList<BeHitHint> LiveBeHitHints =>
        m_CurBeHitHintList[m_CurBeHitHintListIdx] ?? (IReadOnlyList<BeHitHint>)[];

    /// <summary>Shows a hint turned towards a hit's source; a source that has one restarts it.</summary>
    public void CreateBeHitHint(string srcId, Vector3 fromPos)
    {
        InitContainer(CONTAINER_BE_HIT_HINT);
        if (!Alive(m_BeHitHintContainer) || !Finite(fromPos, nameof(CreateBeHitHint)))
            return;
        var list = m_CurBeHitHintList[m_CurBeHitHintListIdx];
        if (list == null)
            return;
        // A hash of 0 stands for a hit without a source. Such hits skip the search below, so two
        // of them get two hints instead of restarting one.
        int h = string.IsNullOrEmpty(srcId) ? 0 : StableHash.NameHash(srcId);
        if (h != 0)
        {
            foreach (var hint in list)
            {
                if (hint.GetSrcIdHashCode() == h)
                {
                    hint.SetInfo(h, fromPos);
                    return;
                }
            }
        }
        // Tested after the search, so with 8 hints live a known source can still restart its own
        // while a new source is dropped.
        if (list.Count >= MAX_BE_HIT_HINT_NUM)
            return;
        if (m_BeHitHintPool.Count > 0)
        {
            var hint = m_BeHitHintPool.Pop();
            hint.SetActive(true);
            hint.SetInfo(h, fromPos);
            list.Add(hint);
            return;
        }
        LoadByLogicId(
            BE_HIT_HINT_PREFAB_LOGIC_ID,
            m_OnBeHitHintLoadFinish,
            new LoadBeHitHintInfo { SrcIdHashCode = h, FromPos = fromPos }
        );
    }

    void OnBeHitHintLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? obj,
        object? userData
    )
    {
        if (errCode != StatusCode.Complete)
        {
            LoadFailed(nameof(OnBeHitHintLoadFinish), errCode, resId);
            return;
        }
        if (obj is not SceneObject so || userData is not LoadBeHitHintInfo info)
            return;
        // The list is looked up now and not at the request, because UpdateBeHitHint may have
        // flipped the index while the load ran.
        var list = m_CurBeHitHintList[m_CurBeHitHintListIdx];
        InitContainer(CONTAINER_BE_HIT_HINT);
        // Pooled and live hints count together, since both are built objects: 5 live and 3 pooled
        // make 8, so a further loaded object is released.
        int total = m_BeHitHintPool.Count;
        foreach (var l in m_CurBeHitHintList)
            total += l?.Count ?? 0;
        if (total >= MAX_BE_HIT_HINT_NUM || list == null || !Alive(m_BeHitHintContainer))
        {
            ReleaseObject(so);
            return;
        }
        var hint = new BeHitHint(so, m_BeHitHintContainer!);
        hint.SetInfo(info.SrcIdHashCode, info.FromPos);
        list.Add(hint);
    }

    /// <summary>
    /// Sorts the live hints into playing and ended by copying to the other list, which avoids
    /// removing from a list while walking it. The order of the playing ones is kept.
    /// </summary>
    void UpdateBeHitHint()
    {
        var from = m_CurBeHitHintList[m_CurBeHitHintListIdx];
        int o = (m_CurBeHitHintListIdx + 1) % 2;
        var to = m_CurBeHitHintList[o];
        if (from == null || to == null)
            return;
        foreach (var hint in from)
        {
            if (hint.IsPlaying())
                to.Add(hint);
            else
            {
                // Hidden before it is parked; CreateBeHitHint activates it again after taking it
                // from the pool.
                hint.SetActive(false);
                m_BeHitHintPool.Push(hint);
            }
        }
        // Each hint now sits in the other list or in the pool, so this list must be emptied before
        // the flip or hints would be held twice.
        from.Clear();
        m_CurBeHitHintListIdx = o;
    }

    void LateUpdateBeHitHint()
    {
        var list = m_CurBeHitHintList[m_CurBeHitHintListIdx];
        if (list == null || list.Count == 0)
            return;
        // The camera is read once and its position and direction handed to each hint, so they all
        // turn by the same view. Without a live camera they are left as they are.
        var camera = GameCameraManager.Instance.GetCameraTransform(
            GameCameraManager.Instance.GetMainCameraViewId()
        );
        if (!EngineObject.IsAlive(camera))
            return;
        var position = camera!.Position;
        var forward = camera.Forward;
        foreach (var hint in list)
            hint.LateUpdate(position, forward);
    }

    void ResetBeHitHint()
    {
        m_CurBeHitHintListIdx = 0;
        // A hint is in one list or in the pool, not both, so these two loops unload each one once.
        // The list objects themselves stay for further use.
        foreach (var list in m_CurBeHitHintList)
        {
            if (list == null)
                continue;
            foreach (var hint in list)
                hint.Unload();
            list.Clear();
        }
        foreach (var hint in m_BeHitHintPool)
            hint.Unload();
        m_BeHitHintPool.Clear();
    }
}
