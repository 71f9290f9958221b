/*
 * Turns scripts' navigation requests into running engine agents and reports their ends back.
 * OnStart reads the agent types, and the scene-load event then picks the surface without which
 * StartNavigation refuses everything. A registered object's start either sets its agent going at
 * once or leaves an entry in m_AllNavRequest, which OnBakeNavMeshEnd later takes up. OnUpdate
 * watches the running agents and calls "onNaviEnd" on arrival, while a scene unload fails both the
 * running and the waiting ones. Objects other than the player borrow an agent type from the pool
 * for as long as they walk or wait, and StopAgentNavigate gives it back.
 */
using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Core.Common;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Scripting;
using VxGame.Log;

namespace Game.Navigation;

/// <summary>Which way the player faces while it navigates.</summary>
public enum NavMoveDirType
{
    None = 0,
    Forward = 1,
    Backward = 2,
}

/// <summary>A registered agent: its engine agent, its direction type and whether it navigates.</summary>
public sealed class NavInfo : RecyclableObject<NavInfo>
{
    /// <summary>
    /// Cleared by Reset, and the engine may destroy the agent while the record lives on, so callers
    /// test both null and EngineObject.IsAlive before using it.
    /// </summary>
    internal NavMeshAgent? agent;
    internal NavMoveDirType dirType;
    /// <summary>
    /// True from a successful StartAgentNavigate until StopAgentNavigate. It stays false while the
    /// object merely waits for a bake; that state is an entry in m_AllNavRequest.
    /// </summary>
    internal bool isNaving;

    // Counts the navigations started on the record, so that a stop due to one leaves a newer one alone.
    internal int generation;

    public static NavInfo CreateEx(NavMeshAgent agent)
    {
        var info = Create();
        info.agent = agent;
        return info;
    }

    /// <summary>
    /// Leaves generation running. If a callback unregisters and registers an object again and gets
    /// the same record back, a start made in between still shows as a changed number.
    /// </summary>
    public override void Reset()
    {
        agent = null;
        dirType = NavMoveDirType.None;
        isNaving = false;
    }
}

/// <summary>A navigation that waits for a bake round its path.</summary>
public readonly record struct WaitBakeNavRequest(
    int viewId,
    Vector3 endPos,
    float stopDist,
    int dirType,
    bool autoBraking
);

/// <summary>
/// Walks view objects to a target over the scene's navigation mesh. Scripts register a view object as an agent
/// and start and stop its navigations; the engine agent works out the path and advances a simulated position, and
/// the game moves the object from it (the player's movement system for the player, scripts told by
/// "onNaviUpdate" for the others). Objects other than the player take an agent type of their own from a pool of
/// 18, with a surface for it; a path outside a surface's volume is baked first and starts when the bake ends.
/// </summary>
[ScriptBound]
public sealed class NavigationManager : BaseManager<NavigationManager>, IGameManager, IUpdater
{
    /// <summary>
    /// Compared with the straight-line distance from the object to its target, height included, not
    /// with the length of the path. Exactly 40 is still accepted.
    /// </summary>
    public const float MAX_NAV_DIST = 40f;
    public const string LUA_FUNCTION_NAVI_START = "onNaviStart";
    public const string LUA_FUNCTION_NAVI_END = "onNaviEnd";
    public const string LUA_FUNCTION_NAVI_UPDATE = "onNaviUpdate";
    /// <summary>
    /// These indices go to NavMesh.GetSettingsByIndex; the ids it returns, not the indices, are
    /// what agents, surfaces and the two pool lists hold. Index 0 is the player's, 1 is what other
    /// objects carry while idle, and 2 to 19 form the pool.
    /// </summary>
    public const int PLAYER_AGENT_IDX = 0;
    public const int NO_PLAYER_AGENT_DEFAULT_IDX = 1;
    public const int MIN_RECYCLE_AGENT_TYPE_INDEX = 2;
    public const int MAX_RECYCLE_AGENT_TYPE_INDEX = 19;
    /// <summary>
    /// Both ends count: 19 - 2 + 1 = 18.
    /// </summary>
    private const int POOL_AGENT_TYPE_COUNT =
        MAX_RECYCLE_AGENT_TYPE_INDEX - MIN_RECYCLE_AGENT_TYPE_INDEX + 1;
    /// <summary>
    /// A squared distance on the ground plane, so the real reach is about 0.71, the square root of
    /// 0.5.
    /// </summary>
    public const float NAVI_SUCCESS_SQUARE_THRESHOLD = 0.5f;
    public const int TILE_SIZE = 64;

    private const string Module = "NavigationManager";

    // The engine agent halts once within a centimetre past its stopping distance and stops counting down.
    private const float ARRIVAL_SLACK = 0.01f;

    private NavMeshSurface? m_Surface;
    /// <summary>
    /// While set, a player's start skips the direct path attempt and asks for a bake first, even
    /// where the old mesh would still give a path.
    /// </summary>
    private bool m_SurfaceInvalid;
    private readonly NavMeshPath m_TempNavMeshPath = new();
    private readonly Vector3[] m_TempCorners = new Vector3[64];
    private readonly Dictionary<int, NavInfo> m_AllNavInfos = new();
    /// <summary>
    /// Navigations waiting for a bake, at most one for each view id. StopAgentNavigate treats an
    /// entry here like a running navigation, since the waiting object already holds its agent type.
    /// </summary>
    private readonly Dictionary<int, WaitBakeNavRequest> m_AllNavRequest = new();
    private readonly DynamicNavmeshBuilder m_Builder = new();
    private int m_DefaultPlayerAgentTypeID;
    private int m_DefaultNoPlayerAgentTypeID;

    // Both kept in ascending order, each with room for the whole pool: a type moving between them on every
    // arrival and start makes no garbage (a tree set's move allocates a node, its walk a stack).
    private readonly List<int> m_AllUsedAgentID = new(POOL_AGENT_TYPE_COUNT);
    /// <summary>
    /// After OnStart a pool type is in exactly one of the two lists: OccupyAgentTypeID and
    /// ObtainSpecifiedAgentTypeID move it to the used one, ReleaseAgentTypeID moves it back.
    /// </summary>
    private readonly List<int> m_AllUnUsedAgentID = new(POOL_AGENT_TYPE_COUNT);
    /// <summary>
    /// Keyed by agent type id, not by view id: a surface outlives the navigation it was made for,
    /// and the next object to take that type finds it again.
    /// </summary>
    private readonly Dictionary<int, NavMeshSurface> m_AllExtraNavMeshSurface = new();
    private readonly Action<ViDizurevoz.Event.EventArgs> m_OnLoadSceneSuccess;
    private readonly Action<ViDizurevoz.Event.EventArgs> m_OnUnloadSceneSuccess;
    /// <summary>
    /// Holds the ids copied by SnapshotIds. Only the first n entries, n being its result, belong to
    /// the current walk; older ids may follow them.
    /// </summary>
    private int[] m_Walk = new int[16];

    public NavigationManager()
    {
        m_OnLoadSceneSuccess = OnLoadSceneSuccess;
        m_OnUnloadSceneSuccess = OnUnloadSceneSuccess;
        m_Builder.OnBakeEndCallback = OnBakeNavMeshEnd;
    }

    /// <summary>The run-time baker.</summary>
    [ScriptHidden]
    public DynamicNavmeshBuilder Builder => m_Builder;

    /// <summary>The scene's surface, the player's; null while no scene is mapped.</summary>
    [ScriptHidden]
    public NavMeshSurface? Surface => m_Surface;

    /// <summary>The pool agent types free now.</summary>
    [ScriptHidden]
    public int FreeAgentTypeCount => m_AllUnUsedAgentID.Count;

    /// <summary>Puts the agents' step on the engine's frame.</summary>
    public void OnAwake() => NavMesh.Attach();

    public void OnReset() { }

    public void OnStart()
    {
        // The type ids must be known before a scene loads, because mapping the scene stamps the
        // player's type on its surface.
        InitNavAgentInfo();
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_LOAD_SCENE_SUCCESS,
            this,
            m_OnLoadSceneSuccess
        );
    }

    public void OnDispose()
    {
        // Load and unload listeners take turns, so only one of them is registered at this point;
        // removing both covers a dispose with or without a loaded scene.
        EventManager.Instance.RemoveEventListener(EventDefine.ON_LOAD_SCENE_SUCCESS, this);
        EventManager.Instance.RemoveEventListener(EventDefine.ON_UNLOAD_SCENE_SUCCESS, this);
        m_Builder.Reset();
        // A disposed manager holds no agents and no scene: a core started again begins clean.
        foreach (var info in m_AllNavInfos.Values)
            info.Recycle();
        m_AllNavInfos.Clear();
        m_AllNavRequest.Clear();
        m_AllExtraNavMeshSurface.Clear();
        m_Surface = null;
        m_SurfaceInvalid = false;
    }

    private void InitNavAgentInfo()
    {
        m_DefaultPlayerAgentTypeID = NavMesh.GetSettingsByIndex(PLAYER_AGENT_IDX).AgentTypeID;
        m_DefaultNoPlayerAgentTypeID = NavMesh
            .GetSettingsByIndex(NO_PLAYER_AGENT_DEFAULT_IDX)
            .AgentTypeID;
        // Rebuilds the pool from nothing, so types still marked as used before a dispose are free
        // again after the next start.
        m_AllUsedAgentID.Clear();
        m_AllUnUsedAgentID.Clear();
        for (int i = MIN_RECYCLE_AGENT_TYPE_INDEX; i <= MAX_RECYCLE_AGENT_TYPE_INDEX; i++)
            AddSorted(m_AllUnUsedAgentID, NavMesh.GetSettingsByIndex(i).AgentTypeID);
    }

    // ---- scene mapping

    [ScriptHidden]
    public void OnLoadSceneSuccess(ViDizurevoz.Event.EventArgs args)
    {
        // Swaps the load listener for the unload one. OnUnloadSceneSuccess does the reverse, so
        // each mapping is cleared before another is made.
        EventManager.Instance.RemoveEventListener(EventDefine.ON_LOAD_SCENE_SUCCESS, this);
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_UNLOAD_SCENE_SUCCESS,
            this,
            m_OnUnloadSceneSuccess
        );
        InitSceneMappingInfo();
    }

    [ScriptHidden]
    public void OnUnloadSceneSuccess(ViDizurevoz.Event.EventArgs args)
    {
        EventManager.Instance.RemoveEventListener(EventDefine.ON_UNLOAD_SCENE_SUCCESS, this);
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_LOAD_SCENE_SUCCESS,
            this,
            m_OnLoadSceneSuccess
        );
        ClearSceneMappingInfo();
    }

    private void InitSceneMappingInfo()
    {
        var surfaces = NavMeshSurface.ActiveSurfaces;
        // The first active surface becomes the player's. With none, the scene stays unmapped: the
        // init event is not sent and StartNavigation returns false.
        m_Surface = surfaces.Count > 0 ? surfaces[0] : null;
        if (m_Surface is null)
            return;
        InitSurfaceConfig(m_Surface, m_DefaultPlayerAgentTypeID);
        m_Builder.InitBakeSetting();
        m_Builder.OnBakeEndCallback = OnBakeNavMeshEnd;
        EventManager.Instance.ExecuteEvent(
            Game.Event.GameEventDefine.ON_INIT_SCENE_MAPPING_INFO,
            null
        );
    }

    private void ClearSceneMappingInfo()
    {
        // Listeners hear of the clearing while the surface is still set.
        EventManager.Instance.ExecuteEvent(
            Game.Event.GameEventDefine.ON_CLEAR_SCENE_MAPPING_INFO,
            null
        );
        // Must come before NotifyAllNavFailed: a script that answers "onNaviEnd" with a new start
        // is then refused, as StartNavigation needs a surface, and nothing new begins on the scene
        // being left.
        m_Surface = null;
        m_AllExtraNavMeshSurface.Clear();
        foreach (var operation in m_ObstacleRebakes)
            operation.Cancel();
        m_ObstacleRebakes.Clear();
        NotifyAllNavFailed();
        m_Builder.Reset();
    }

    private static void InitSurfaceConfig(NavMeshSurface surface, int agentTypeID)
    {
        surface.AgentTypeID = agentTypeID;
        surface.LayerMask = Game.Common.GameConst.NavMeshLayerMask;
        surface.CollectObjects = CollectObjects.Volume;
        surface.OverrideVoxelSize = false;
        surface.OverrideTileSize = true;
        surface.TileSize = TILE_SIZE;
    }

    // ---- registration

    public void RegisterNavMeshAgent(int viewId)
    {
        if (ViewObjectManager.Instance.GetViewObject(viewId) is not BaseViewObject vo)
        {
            Log.Error(Module, string.Format("No viewObject found, {0}", viewId), false);
            return;
        }
        if (m_AllNavInfos.ContainsKey(viewId))
            return;
        // The agent component sits on the scene object, so an object still loading can't be
        // registered; the caller has to register it again later. A second registration of a known
        // id changes nothing.
        var go = vo.GameObject;
        if (go is null)
        {
            // Not loaded yet: registering needs the object's scene object to carry the agent.
            Log.Error(Module, string.Format("No viewObject found, {0}", viewId), false);
            return;
        }
        var agent = go.GetComponent<NavMeshAgent>() ?? go.AddComponent<NavMeshAgent>();
        // Off until a navigation starts: StartAgentNavigate switches the agent on and
        // StopAgentNavigate switches it off.
        agent.Enabled = false;
        agent.AgentTypeID = IsPlayer(viewId)
            ? m_DefaultPlayerAgentTypeID
            : m_DefaultNoPlayerAgentTypeID;
        m_AllNavInfos[viewId] = NavInfo.CreateEx(agent);
    }

    public void UnregisterNavMeshAgent(int viewId)
    {
        if (!m_AllNavInfos.TryGetValue(viewId, out var info))
            return;
        // The stop has to come first. It finds the agent through the record, and without it the
        // agent would stay enabled and its pool type would never return to the free list.
        StopAgentNavigate(viewId);
        info.Recycle();
        m_AllNavInfos.Remove(viewId);
    }

    // ---- navigation

    public bool StartNavigation(
        int viewId,
        Vector3 targetPos,
        float stoppingDist,
        int dirType,
        bool autoBraking
    )
    {
        // False means that nothing was started or queued. True means that the navigation runs or
        // waits for a bake; only "onNaviStart" tells the script that walking has begun. The checks
        // up to the distance test leave a navigation already under way untouched.
        if (m_Surface is null || !m_AllNavInfos.TryGetValue(viewId, out var info))
            return false;
        if (!Finite(targetPos) || !float.IsFinite(stoppingDist) || stoppingDist < 0)
            return false;
        var vo = ViewObjectManager.Instance.GetViewObject(viewId);
        if (vo is null || info.agent is null || !EngineObject.IsAlive(info.agent))
            return false;
        var from = vo.GetPosition();
        if (Vector3.Distance(from, targetPos) > MAX_NAV_DIST)
            return false;
        if (!m_AllNavRequest.ContainsKey(viewId))
        {
            // Ends a running navigation without "onNaviEnd" and returns its agent type, so the new
            // start draws from the pool with that type free again.
            StopAgentNavigate(viewId);
            return IsPlayer(viewId)
                ? StartPlayerNavInternal(
                    viewId,
                    info,
                    targetPos,
                    stoppingDist,
                    dirType,
                    autoBraking
                )
                : StartNoPlayerNavInternal(
                    viewId,
                    info,
                    targetPos,
                    stoppingDist,
                    dirType,
                    autoBraking
                );
        }
        // A request is already waiting, so the object keeps its agent type and only the request is
        // replaced. Another bake is asked for only if the new path leaves the surface's volume;
        // otherwise the bake under way is awaited. Whichever bake ends first for this id takes up
        // the newest target.
        int type = info.agent.AgentTypeID;
        if (!IsInSurfaceVolume(type, from, targetPos) && GetNavMeshSurface(type) is { } surface)
        {
            m_SurfaceInvalid = false;
            m_Builder.RequestBakeNearNavMesh(IsPlayer(viewId), viewId, surface, from, targetPos);
        }
        m_AllNavRequest[viewId] = new WaitBakeNavRequest(
            viewId,
            targetPos,
            stoppingDist,
            dirType,
            autoBraking
        );
        return true;
    }

    /// <summary>
    /// Scripts get no "onNaviEnd" for a stop they ask for themselves.
    /// </summary>
    public void StopNavigation(int viewId)
    {
        if (m_AllNavInfos.ContainsKey(viewId))
            StopAgentNavigate(viewId);
    }

    public void SetNaviSpeed(int viewId, float speed)
    {
        // An unknown object, or a speed that is negative, infinite or not a number, leaves the
        // agent's speed as it was. Zero is accepted.
        if (
            m_AllNavInfos.TryGetValue(viewId, out var info)
            && info.agent is { } a
            && float.IsFinite(speed)
            && speed >= 0
        )
            a.Speed = speed;
    }

    /// <summary>
    /// Marks the player's surface stale when the obstacle stands on it (player navigations then go through a
    /// bake), and rebakes the tiles under it on every baked surface at once, so that walkers already on their way
    /// plan round it as soon as the new tiles are in.
    /// </summary>
    public void AddDynamicObstacle(Vector3 position)
    {
        if (m_Surface is null)
            return;
        // One test covers all three axes: a NaN or an infinity in any of them makes the sum
        // non-finite, and opposite infinities add up to NaN.
        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            Log.Error(Module, "AddDynamicObstacle: the position is not a finite point", false);
            return;
        }
        // The footprint is the surface's centre plus and minus half its size, height ignored. The
        // upper edges are left out: with the centre at 0 and a size of 80, x = -40 marks the
        // surface stale and x = 40 does not.
        var c = m_Surface.Transform.Position + m_Surface.Center;
        var half = m_Surface.Size * 0.5f;
        if (
            position.X >= c.X - half.X
            && position.X < c.X + half.X
            && position.Z >= c.Z - half.Z
            && position.Z < c.Z + half.Z
        )
            m_SurfaceInvalid = true;
        var box = new Bounds(position, new Vector3(OBSTACLE_REBAKE_SIZE));
        QueueObstacleRebake(m_Surface, box);
        foreach (var surface in m_AllExtraNavMeshSurface.Values)
            QueueObstacleRebake(surface, box);
    }

    // The half-width in metres of the box rebaked round an obstacle's position.
    private const float OBSTACLE_REBAKE_SIZE = 4f;

    private readonly List<NavMeshBakeOperation> m_ObstacleRebakes = new();

    private void QueueObstacleRebake(NavMeshSurface surface, Bounds box)
    {
        // A surface that is gone, or whose Rebake returns null, adds nothing to wait for.
        if (EngineObject.IsAlive(surface) && surface.Rebake(box) is { } operation)
            m_ObstacleRebakes.Add(operation);
    }

    // Once every obstacle rebake is in, each walker on its way asks for its path again over the new tiles.
    private void UpdateObstacleRebakes()
    {
        if (m_ObstacleRebakes.Count == 0)
            return;
        // One unfinished rebake holds back all re-planning, so an obstacle added meanwhile delays
        // it further; in return the walkers plan once over all the new tiles.
        for (int i = 0; i < m_ObstacleRebakes.Count; i++)
            if (!m_ObstacleRebakes[i].IsDone)
                return;
        m_ObstacleRebakes.Clear();
        // Setting an agent's own destination again makes it ask for a new path. Objects waiting
        // for a bake are skipped, as their path is worked out when they start.
        foreach (var info in m_AllNavInfos.Values)
            if (
                info.isNaving
                && info.agent is { } agent
                && EngineObject.IsAlive(agent)
                && agent.Enabled
            )
                agent.SetDestination(agent.Destination);
    }

    private bool StartPlayerNavInternal(
        int viewId,
        NavInfo info,
        Vector3 target,
        float stop,
        int dirType,
        bool autoBraking
    )
    {
        info.agent!.AgentTypeID = m_DefaultPlayerAgentTypeID;
        return StartNavInternal(viewId, info, target, stop, dirType, autoBraking);
    }

    private bool StartNoPlayerNavInternal(
        int viewId,
        NavInfo info,
        Vector3 target,
        float stop,
        int dirType,
        bool autoBraking
    )
    {
        // An idle agent normally holds the shared default type and takes a free one from the pool.
        // If it still holds a pool type that is free, it claims that same one; a type found in
        // neither list fails the start. With the pool empty the start fails too, without queuing,
        // so at most 18 such objects can walk or wait at once.
        int held = info.agent!.AgentTypeID;
        int type;
        if (held == m_DefaultNoPlayerAgentTypeID || m_AllUsedAgentID.BinarySearch(held) >= 0)
        {
            if (!OccupyAgentTypeID(out type))
            {
                info.agent.AgentTypeID = m_DefaultNoPlayerAgentTypeID;
                return false;
            }
        }
        else if (!ObtainSpecifiedAgentTypeID(held))
            return false;
        else
            type = held;
        info.agent.AgentTypeID = type;
        return StartNavInternal(viewId, info, target, stop, dirType, autoBraking);
    }

    private bool StartNavInternal(
        int viewId,
        NavInfo info,
        Vector3 target,
        float stop,
        int dirType,
        bool autoBraking
    )
    {
        // Tries to start at once and falls back on a bake. A player on a stale surface goes
        // straight to the bake, since the old mesh could lead through a new obstacle.
        if (!(IsPlayer(viewId) && m_SurfaceInvalid))
        {
            if (StartAgentNavigate(info, target, stop, dirType, autoBraking))
            {
                ScriptCalls.Call(LUA_FUNCTION_NAVI_START, true, viewId);
                return true;
            }
        }
        var from = ViewObjectManager.Instance.GetViewObject(viewId)!.GetPosition();
        if (GetNavMeshSurface(info.agent!.AgentTypeID) is { } surface)
            m_Builder.RequestBakeNearNavMesh(IsPlayer(viewId), viewId, surface, from, target);
        m_AllNavRequest[viewId] = new WaitBakeNavRequest(
            viewId,
            target,
            stop,
            dirType,
            autoBraking
        );
        // Queuing counts as a start: if it happens inside "onNaviEnd", the changed number keeps
        // StopUnlessRestarted from deleting the new request.
        info.generation++;
        return true;
    }

    private bool StartAgentNavigate(
        NavInfo info,
        Vector3 target,
        float stop,
        int dirType,
        bool autoBraking
    )
    {
        // Starts the agent or returns false without telling scripts; the callers make the script
        // calls. It ignores m_SurfaceInvalid, which lets OnBakeNavMeshEnd start the player after a
        // bake instead of queuing it again.
        var agent = info.agent!;
        var a = agent.Transform.Position;
        if (!IsInSurfaceVolume(agent.AgentTypeID, a, target))
            return false;
        if (
            !CanNavTo(
                a,
                target,
                new NavMeshQueryFilter
                {
                    AgentTypeID = agent.AgentTypeID,
                    AreaMask = NavMesh.AllAreas,
                }
            )
        )
            return false;
        // The checks that can refuse the path come before this switch, so a refused path leaves
        // the agent as it was. A refused destination switches it off again, and the record changes
        // only after success.
        agent.Enabled = false;
        agent.Enabled = true;
        agent.IsStopped = false;
        agent.StoppingDistance = stop;
        agent.AutoBraking = autoBraking;
        if (!agent.SetDestination(target))
        {
            agent.Enabled = false;
            return false;
        }
        info.dirType = (NavMoveDirType)dirType;
        info.isNaving = true;
        info.generation++;
        return true;
    }

    private bool IsInSurfaceVolume(int agentTypeID, Vector3 start, Vector3 end)
    {
        // False for a pool type that has no surface yet, which is what sends the first navigation
        // on such a type through a bake. Only x and z are compared, edges included, so height
        // never puts a point outside.
        NavMeshSurface? s;
        if (agentTypeID == m_DefaultPlayerAgentTypeID)
            s = m_Surface;
        else
            m_AllExtraNavMeshSurface.TryGetValue(agentTypeID, out s);
        if (s is null || !EngineObject.IsAlive(s))
            return false;
        var c = s.Transform.Position + s.Center;
        var half = s.Size * 0.5f;
        return Inside(start) && Inside(end);

        bool Inside(Vector3 p) =>
            p.X >= c.X - half.X
            && p.X <= c.X + half.X
            && p.Z >= c.Z - half.Z
            && p.Z <= c.Z + half.Z;
    }

    private bool CanNavTo(Vector3 start, Vector3 end, NavMeshQueryFilter filter)
    {
        if (
            !NavMesh.CalculatePath(start, end, filter, m_TempNavMeshPath)
            || m_TempNavMeshPath.Status == NavMeshPathStatus.PathInvalid
        )
            return false;
        // A complete path passes at once. A partial one passes only if its last corner lies close
        // enough to the target on the ground plane: 0.5 off in both x and z gives 0.25 + 0.25 =
        // 0.5 and passes, while 0.6 and 0.5 give 0.61 and fail.
        if (m_TempNavMeshPath.Status == NavMeshPathStatus.PathComplete)
            return true;
        int n = m_TempNavMeshPath.GetCornersNonAlloc(m_TempCorners);
        // A partial path without corners reaches nowhere.
        if (n == 0)
            return false;
        var last = m_TempCorners[n - 1];
        float dx = last.X - end.X;
        float dz = last.Z - end.Z;
        return dx * dx + dz * dz <= NAVI_SUCCESS_SQUARE_THRESHOLD;
    }

    private NavMeshSurface? GetNavMeshSurface(int agentTypeID)
    {
        if (agentTypeID == m_DefaultPlayerAgentTypeID)
            return m_Surface;
        // The shared default type has no surface of its own; an object must hold a pool type
        // before anything can be baked for it.
        if (agentTypeID == m_DefaultNoPlayerAgentTypeID || m_Surface is null)
            return null;
        if (m_AllExtraNavMeshSurface.TryGetValue(agentTypeID, out var s) && EngineObject.IsAlive(s))
            return s;
        // Made on first use, on the scene object of the player's surface and with the same volume.
        // Nothing is baked here: the caller has to request the bake. A destroyed surface is
        // replaced under the same key.
        s = m_Surface.SceneObject.AddComponent<NavMeshSurface>();
        InitSurfaceConfig(s, agentTypeID);
        s.Center = m_Surface.Center;
        s.Size = m_Surface.Size;
        m_AllExtraNavMeshSurface[agentTypeID] = s;
        return s;
    }

    private bool OccupyAgentTypeID(out int type)
    {
        if (m_AllUnUsedAgentID.Count == 0)
        {
            type = m_DefaultNoPlayerAgentTypeID;
            return false;
        }
        // Takes the lowest free id, so types used before, whose surfaces may already exist, tend
        // to be used again.
        type = m_AllUnUsedAgentID[0];
        m_AllUnUsedAgentID.RemoveAt(0);
        AddSorted(m_AllUsedAgentID, type);
        return true;
    }

    private bool ObtainSpecifiedAgentTypeID(int type)
    {
        if (!RemoveSorted(m_AllUnUsedAgentID, type))
            return false;
        AddSorted(m_AllUsedAgentID, type);
        return true;
    }

    private static void AddSorted(List<int> set, int type)
    {
        // BinarySearch returns the complement of the insertion index when the value is missing.
        // Adding 5 to {3, 7} gives ~1, so 5 goes in at index 1; a value already present is left
        // alone. Both lists must stay sorted for this search to work.
        int at = set.BinarySearch(type);
        if (at < 0)
            set.Insert(~at, type);
    }

    private static bool RemoveSorted(List<int> set, int type)
    {
        int at = set.BinarySearch(type);
        if (at < 0)
            return false;
        set.RemoveAt(at);
        return true;
    }

    private void ReleaseAgentTypeID(NavMeshAgent agent)
    {
        // The player's type and the shared default are not pooled, so agents holding them pass
        // through unchanged. A pool type goes back to the free list and the agent falls back on
        // the default, which makes a second release harmless.
        int type = agent.AgentTypeID;
        if (type == m_DefaultPlayerAgentTypeID || type == m_DefaultNoPlayerAgentTypeID)
            return;
        if (RemoveSorted(m_AllUsedAgentID, type))
        {
            AddSorted(m_AllUnUsedAgentID, type);
            agent.AgentTypeID = m_DefaultNoPlayerAgentTypeID;
        }
        else
            Log.Error(Module, string.Format("rdf@release an unused agentTypeID {0}", type), false);
    }

    private void StopAgentNavigate(int viewId)
    {
        if (!m_AllNavInfos.TryGetValue(viewId, out var info))
            return;
        // Covers both a waiting and a running navigation and does nothing for an idle object.
        // Callers that have already removed the request can't rely on it to return the type; they
        // call ReleaseAgentTypeID themselves.
        bool waiting = m_AllNavRequest.Remove(viewId);
        if (!waiting && !info.isNaving)
            return;
        info.isNaving = false;
        if (info.agent is { } agent && EngineObject.IsAlive(agent))
        {
            agent.Enabled = false;
            ReleaseAgentTypeID(agent);
        }
    }

    // ---- per frame

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // Runs first so that walkers ask for their new paths before arrivals are judged; an agent
        // whose path is pending is then passed over.
        UpdateObstacleRebakes();
        UpdateNavInfo();
    }

    // Scripts called from the walk may unregister agents or start navigations: the walk goes over a copy of
    // the ids, and an id whose record changed under it (a new navigation started in "onNaviEnd") is judged
    // afresh only at the next update.
    private void UpdateNavInfo()
    {
        int n = SnapshotIds();
        for (int i = 0; i < n; i++)
        {
            int viewId = m_Walk[i];
            if (!m_AllNavInfos.TryGetValue(viewId, out var info) || !info.isNaving)
                continue;
            var agent = info.agent;
            // While a path is being worked out, the remaining distance says nothing about arrival.
            if (agent is null || !EngineObject.IsAlive(agent) || agent.PathPending)
                continue;
            if (
                agent.IsOnNavMesh
                && agent.RemainingDistance > agent.StoppingDistance + ARRIVAL_SLACK
            )
                continue;
            // Read before the script call and compared after it. With a stopping distance of 1 the
            // end comes at a remaining distance of 1.01 or less; an agent off the mesh gets here
            // whatever its distance. During the call the navigation still counts as moving.
            int generation = info.generation;
            ScriptCalls.Call(LUA_FUNCTION_NAVI_END, true, viewId, true, agent.PathEndPosition);
            StopUnlessRestarted(viewId, info, generation);
        }
    }

    // The stop that follows "onNaviEnd" ends the navigation the script heard of, never one it started (or
    // queued for a bake) inside the call.
    private void StopUnlessRestarted(int viewId, NavInfo info, int generation)
    {
        // The record must be the same object as well as carry the same number: a script may have
        // unregistered the id and registered it again with another record.
        if (
            m_AllNavInfos.TryGetValue(viewId, out var now)
            && ReferenceEquals(now, info)
            && info.generation == generation
        )
            StopAgentNavigate(viewId);
    }

    private int SnapshotIds()
    {
        int n = m_AllNavInfos.Count;
        // Grows to twice the need, so 17 ids make room for 34 and a few more registrations cause
        // no new array.
        if (m_Walk.Length < n)
            m_Walk = new int[n * 2];
        int k = 0;
        foreach (int id in m_AllNavInfos.Keys)
            m_Walk[k++] = id;
        return n;
    }

    private void OnBakeNavMeshEnd(int viewId)
    {
        // A bake whose object was unregistered or stopped meanwhile finds no record or no request
        // and is ignored. The request is removed before any script call, so a start made inside
        // one isn't taken for a change to a waiting request.
        if (
            !m_AllNavInfos.TryGetValue(viewId, out var info)
            || !m_AllNavRequest.Remove(viewId, out var r)
        )
            return;
        if (
            info.agent is not null
            && EngineObject.IsAlive(info.agent)
            && StartAgentNavigate(info, r.endPos, r.stopDist, r.dirType, r.autoBraking)
        )
        {
            ScriptCalls.Call(LUA_FUNCTION_NAVI_START, true, viewId);
            return;
        }
        // StopAgentNavigate would do nothing here, as the request is gone and isNaving is false.
        // The type is returned before the script call, so a retry inside "onNaviEnd" can take it
        // again.
        if (info.agent is not null && EngineObject.IsAlive(info.agent))
            ReleaseAgentTypeID(info.agent);
        ScriptCalls.Call(LUA_FUNCTION_NAVI_END, true, viewId, false);
    }

    private void NotifyAllNavFailed()
    {
        int n = SnapshotIds();
        for (int i = 0; i < n; i++)
        {
            int viewId = m_Walk[i];
            if (!m_AllNavInfos.TryGetValue(viewId, out var info) || !info.isNaving)
                continue;
            // Read before the script call, which may unregister the object; a missing agent gives
            // the zero vector.
            var end = info.agent is { } a && EngineObject.IsAlive(a) ? a.PathEndPosition : default;
            int generation = info.generation;
            ScriptCalls.Call(LUA_FUNCTION_NAVI_END, true, viewId, false, end);
            StopUnlessRestarted(viewId, info, generation);
        }
        if (m_AllNavRequest.Count == 0)
            return;
        // The ids are copied and the requests cleared before the first call, because scripts may
        // change the dictionary during the loop. Waiting navigations have no path yet, so their
        // "onNaviEnd" carries no end position, unlike that of the running ones above.
        var waiting = new int[m_AllNavRequest.Count];
        m_AllNavRequest.Keys.CopyTo(waiting, 0);
        m_AllNavRequest.Clear();
        foreach (int viewId in waiting)
        {
            if (
                m_AllNavInfos.TryGetValue(viewId, out var info)
                && info.agent is { } a
                && EngineObject.IsAlive(a)
            )
                ReleaseAgentTypeID(a);
            ScriptCalls.Call(LUA_FUNCTION_NAVI_END, true, viewId, false);
        }
    }

    // ---- queries

    public bool CheckIsNavMoving(int viewId) =>
        m_AllNavInfos.TryGetValue(viewId, out var info) && info.isNaving;

    /// <summary>
    /// Zero stands for "no agent" but is also a valid point, so check CheckIsNavMoving first, as
    /// EntityNavigationSystem does.
    /// </summary>
    public Vector3 GetNaviNextPosition(int viewId) =>
        m_AllNavInfos.TryGetValue(viewId, out var info)
        && info.agent is { } a
        && EngineObject.IsAlive(a)
            ? a.NextPosition
            : Vector3.Zero;

    public bool CheckPlayerIsInNaviMove() =>
        CheckIsNavMoving(ViewObjectManager.Instance.PlayerViewId);

    /// <summary>
    /// The direction outlasts the navigation: a stop leaves it in place until the next start or
    /// until the record is reset. Pair it with CheckPlayerIsInNaviMove.
    /// </summary>
    public NavMoveDirType GetPlayerNavMoveDirType() =>
        m_AllNavInfos.TryGetValue(ViewObjectManager.Instance.PlayerViewId, out var info)
            ? info.dirType
            : NavMoveDirType.None;

    public Vector3 GetPlayerNaviNextPosition() =>
        GetNaviNextPosition(ViewObjectManager.Instance.PlayerViewId);

    private static bool Finite(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Id 0 is never the player, even while PlayerViewId itself is 0.
    /// </summary>
    private static bool IsPlayer(int viewId) =>
        viewId != 0 && viewId == ViewObjectManager.Instance.PlayerViewId;
}
