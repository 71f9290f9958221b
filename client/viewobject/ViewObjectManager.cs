using System.Numerics;
using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.ViewObject;

/// <summary>
/// The registry of view objects by view id: creation (loaded at once or through the priority queue), destruction
/// (at once or in the next update pass), the player's view id, the events through which other managers keep and
/// drop per-view-object state, and the services by id. The game installs its subclass as the single instance.
/// </summary>
[ScriptBound]
public partial class ViewObjectManager
    : BaseManager<ViewObjectManager>,
        IGameManager,
        IUpdater,
        ILateUpdater,
        IFixedUpdater
{
    /// <summary>
    /// The one registry. It is the game's: asking here first makes the game's subclass, never this class alone,
    /// so that whichever system asks first (even in a world that runs before the game's managers) the game's
    /// manager is the one installed.
    /// </summary>
    public static new ViewObjectManager Instance =>
        InstanceSlot ?? Game.ViewObject.GameViewObjectManager.Instance;

    [ScriptHidden]
    public const int VO_POOL_SIZE = 512;

    [ScriptHidden]
    public const int DELAY_DESTROY_VO_SIZE = 20;

    public delegate void ViewObjectChange(int viewId);

    public delegate void ManagerUpdate(float elapseSeconds, float realElapseSeconds);

    /// <summary>Raised when a view object has been filed.</summary>
    [ScriptHidden]
    public event ViewObjectChange? ViewObjectCreated;

    /// <summary>Raised before a view object is destroyed or disconnected; it can still be found by id.</summary>
    [ScriptHidden]
    public event ViewObjectChange? ViewObjectBeforeDeleted;

    /// <summary>Raised after a view object has left the registry, before it goes back to the factory.</summary>
    [ScriptHidden]
    public event ViewObjectChange? ViewObjectDeleted;

    [ScriptHidden]
    public event ManagerUpdate? ViewObjectUpdate;

    [ScriptHidden]
    public event ManagerUpdate? ViewObjectLateUpdate;

    [ScriptHidden]
    public event ManagerUpdate? ViewObjectFixedUpdate;

    private readonly Dictionary<string, SceneObject> m_RootGameObjects = new(
        StringComparer.Ordinal
    );
    private int m_PlayerViewId;
    private AbstractViewObject? m_Player;

    /// <summary>View ids of the player's clone, written by scripts and read by the cut-scenes.</summary>
    public int ClonePlayerSkeletonViewId { get; set; }

    public int ClonePlayerHeadViewId { get; set; }

    public int ClonePlayerRootViewId { get; set; }

    private readonly Dictionary<int, AbstractViewObject> m_ViewObjects = new(VO_POOL_SIZE);
    private IViewObjectFactory? m_DataFactory;
    private readonly List<int> m_DelayDestroyVOIdList = new(DELAY_DESTROY_VO_SIZE);
    private readonly ViewObjectLoadTaskHelper m_ViewObjectLoadTaskHelper = new();

    // Ids whose destruction runs now: a handler that destroys the same id again is ignored.
    private readonly List<int> m_Destroying = new(4);

    /// <summary>A view-object manager tells the asset layer below where the player stands, the streaming reference.</summary>
    [ScriptHidden]
    public ViewObjectManager() =>
        ViDizurevoz.Resource.VxGameAssetLoadProxy.PlayerPosition = static () =>
            Instance.GetPlayer() is { } player ? player.GetPosition() : null;

    // ---- set-up ----

    [ScriptHidden]
    public void InitDataFactory(IViewObjectFactory factory) => m_DataFactory = factory;

    private IViewObjectFactory Factory =>
        m_DataFactory
        ?? throw new InvalidOperationException(
            "ViewObjectManager: no view-object factory is installed (SystemHelper.InitViewObjectHelper)"
        );

    private BaseViewObject TakeBase() =>
        (BaseViewObject)(
            Factory.GetViewObject(ViewObjectType.BaseViewObject)
            ?? throw new InvalidOperationException(
                "ViewObjectManager: the factory made no base view object"
            )
        );

    // A base view object from the factory, filed under its id.
    private BaseViewObject TakeFiled(bool dontDestroy)
    {
        var vo = TakeBase();
        vo.DontDestroy = dontDestroy;
        File(vo);
        return vo;
    }

    // Tells the listeners of a new view object; answers its id.
    private int Announce(AbstractViewObject vo)
    {
        DispatchViewObjectCreate(vo);
        return vo.GetId();
    }

    /// <summary>Files a view object taken from the factory (for the game's own creation forms).</summary>
    protected void File(AbstractViewObject vo) => m_ViewObjects[vo.GetId()] = vo;

    /// <summary>Takes a view object of a type from the factory.</summary>
    protected AbstractViewObject? TakeFromFactory(ViewObjectType type) =>
        Factory.GetViewObject(type);

    // ---- creation ----

    private static Vector3 OneIfZero(Vector3 scale) => scale == Vector3.Zero ? Vector3.One : scale;

    /// <summary>Creates a view object of an asset path and starts its load; the callback is told when it ends.</summary>
    [ScriptHidden]
    public int CreateViewObject(
        string resPath,
        Action<int, object?>? callback,
        object? arg,
        bool dontDestroy = false,
        Vector3 position = default,
        Vector3 rotation = default,
        Vector3 scale = default
    )
    {
        var vo = TakeFiled(dontDestroy);
        vo.Initialize(resPath, callback, arg, position, rotation, OneIfZero(scale));
        vo.LoadAsync();
        return Announce(vo);
    }

    [ScriptHidden]
    public int CreateViewObject_new(
        int resource,
        Action<int, object?>? callback,
        object? arg,
        bool dontDestroy = false,
        Vector3 position = default,
        Vector3 rotation = default,
        Vector3 scale = default
    )
    {
        var vo = TakeFiled(dontDestroy);
        vo.Initialize((long)resource, callback, arg, position, rotation, OneIfZero(scale));
        vo.LoadAsync();
        return Announce(vo);
    }

    /// <summary>Creates a view object whose load waits in the queue at <paramref name="priority"/> (0 first).</summary>
    public int CreateViewObject(
        int priority,
        string resPath,
        bool needLuaCallback,
        bool dontDestroy = true,
        Vector3 position = default,
        Vector3 rotation = default,
        Vector3 scale = default,
        bool moveToWorldSpace = true
    )
    {
        var vo = TakeFiled(dontDestroy);
        vo.Initialize(resPath, needLuaCallback, position, rotation, OneIfZero(scale));
        m_ViewObjectLoadTaskHelper.AddTask(priority, vo.GetId());
        return Announce(vo);
    }

    public int CreateViewObject_new(
        int priority,
        int resource,
        bool needLuaCallback,
        bool dontDestroy = true,
        Vector3 position = default,
        Vector3 rotation = default,
        Vector3 scale = default,
        bool moveToWorldSpace = true
    )
    {
        var vo = TakeFiled(dontDestroy);
        vo.Initialize((long)resource, needLuaCallback, position, rotation, OneIfZero(scale));
        m_ViewObjectLoadTaskHelper.AddTask(priority, vo.GetId());
        return Announce(vo);
    }

    /// <summary>Loads a view object at once under the named root object (made on first use, kept until a reset).</summary>
    public int CreateRoot(
        string resPath,
        string rootTypeName,
        Vector3 position = default,
        Vector3 rotation = default,
        Vector3 scale = default
    )
    {
        var vo = TakeFiled(true);
        vo.Load(resPath, FindOrMakeRoot(rootTypeName), position, rotation, OneIfZero(scale));
        return Announce(vo);
    }

    public int CreateRoot_new(
        int resource,
        string rootTypeName,
        Vector3 position = default,
        Vector3 rotation = default,
        Vector3 scale = default
    )
    {
        var vo = TakeFiled(true);
        vo.Load((long)resource, FindOrMakeRoot(rootTypeName), position, rotation, OneIfZero(scale));
        return Announce(vo);
    }

    private SceneObject? FindOrMakeRoot(string? rootTypeName)
    {
        if (string.IsNullOrEmpty(rootTypeName))
            return null;
        if (m_RootGameObjects.TryGetValue(rootTypeName, out var root) && EngineObject.IsAlive(root))
            return root;
        root = new SceneObject(rootTypeName);
        EngineExtension.VxDontDestroyOnLoad(root);
        m_RootGameObjects[rootTypeName] = root;
        return root;
    }

    /// <summary>A new view object with another instance of <paramref name="viewId"/>'s asset where it stands.</summary>
    public int CopyViewObject(int viewId, bool dontDestroy = false)
    {
        var vo = TakeFiled(dontDestroy);
        if (m_ViewObjects.TryGetValue(viewId, out var source))
            vo.CopyGameObject(source);
        return Announce(vo);
    }

    /// <summary>Adopts the scene object at <paramref name="goPath"/> as a new view object; 0 when there is none.</summary>
    public int ConnectGameObject(string goPath)
    {
        var vo = TakeBase();
        var go = string.IsNullOrEmpty(goPath) ? null : SceneObject.Find(goPath);
        if (!vo.ConnectGameObject(go))
        {
            vo.DestroyImmediate();
            Factory.ReleaseViewObject(vo);
            return 0;
        }
        File(vo);
        return Announce(vo);
    }

    // ---- lookup ----

    [ScriptHidden]
    public AbstractViewObject? GetViewObject(int viewId) => m_ViewObjects.GetValueOrDefault(viewId);

    public int PlayerViewId
    {
        get => m_PlayerViewId;
        set
        {
            if (value == m_PlayerViewId)
                return;
            m_PlayerViewId = value;
            m_Player = m_ViewObjects.GetValueOrDefault(value);
            EventManager.Instance.ExecuteEvent(EventDefine.ON_PLAYER_ID_UPDATE, null);
        }
    }

    /// <summary>
    /// The player's view object, while it is still filed under the player view id: one that left the registry
    /// (disconnected, or wiped by a reset) may already serve another id from the pool.
    /// </summary>
    [ScriptHidden]
    public AbstractViewObject? GetPlayer() =>
        m_Player is not null
        && m_ViewObjects.TryGetValue(m_PlayerViewId, out var filed)
        && ReferenceEquals(filed, m_Player)
            ? m_Player
            : null;

    /// <summary>The scene object of a filed base view object.</summary>
    public SceneObject? GetGameObject(int viewObjectId) =>
        m_ViewObjects.GetValueOrDefault(viewObjectId) is BaseViewObject vo ? vo.GameObject : null;

    [ScriptHidden]
    public int GetViewObjectCount() => m_ViewObjects.Count;

    [ScriptHidden]
    public int GetDelayDestroyVOListCount() => m_DelayDestroyVOIdList.Count;

    /// <summary>The ids waiting in the load queue.</summary>
    [ScriptHidden]
    public int GetLoadQueueCount() => m_ViewObjectLoadTaskHelper.TotalTaskCount;

    // ---- destruction ----

    /// <summary>Destroys a view object at once, or (by default) in the next update pass, moved to world space.</summary>
    public void DestroyViewObject(
        int viewObjectId,
        bool isDelay = true,
        bool moveToWorldSpace = true
    )
    {
        if (!isDelay)
        {
            DoDestroyViewObject(viewObjectId, moveToWorldSpace);
            return;
        }
        if (!m_DelayDestroyVOIdList.Contains(viewObjectId))
            m_DelayDestroyVOIdList.Add(viewObjectId);
    }

    [ScriptHidden]
    public void DoDestroyViewObject(int viewObjectId, bool moveToWorldSpace = true)
    {
        if (
            !m_ViewObjects.TryGetValue(viewObjectId, out var vo)
            || m_Destroying.Contains(viewObjectId)
        )
            return;
        m_Destroying.Add(viewObjectId);
        try
        {
            if (m_Player is not null && ReferenceEquals(vo, m_Player))
                PlayerViewId = -1;
            DispatchViewObjectBeforeDelete(viewObjectId);
            vo.Destroy(moveToWorldSpace);
            m_ViewObjects.Remove(viewObjectId);
            DispatchViewObjectDelete(viewObjectId);
            Factory.ReleaseViewObject(vo);
        }
        finally
        {
            m_Destroying.Remove(viewObjectId);
        }
    }

    /// <summary>Ends the view object but leaves its scene object in the scene as it is.</summary>
    public void DisconnectGameObject(int viewObjectId)
    {
        if (!m_ViewObjects.TryGetValue(viewObjectId, out var vo))
            return;
        DispatchViewObjectBeforeDelete(viewObjectId);
        if (vo is BaseViewObject baseVo)
            baseVo.DisconnectGameObject();
        m_ViewObjects.Remove(viewObjectId);
        DispatchViewObjectDelete(viewObjectId);
        Factory.ReleaseViewObject(vo);
    }

    /// <summary>Hands a view object that is no longer filed back to the factory.</summary>
    [ScriptHidden]
    public void RecycleViewObject(AbstractViewObject vo) => Factory.ReleaseViewObject(vo);

    // ---- forwarders ----

    public virtual bool EnablePool
    {
        get => GameObjectManager.Instance.EnablePool;
        set => GameObjectManager.Instance.SetEnablePool(value);
    }

    public void SetEnvironment(string env) => GameObjectManager.Instance.SetEnvironment(env);

    public void StartRecordGameObjectLife(string tag) =>
        VxGameObjectLifeRecorder.StartRecorder(tag);

    public void StopRecordGameObjectLife() => VxGameObjectLifeRecorder.StopRecordGameObjectLife();

    public void SetPerFrameViewObjectLoadLimit(int limit) =>
        m_ViewObjectLoadTaskHelper.SetFrameExecuteLimit(limit);

    // ---- dispatchers ----

    [ScriptHidden]
    protected virtual void DispatchViewObjectCreate(AbstractViewObject vo) =>
        ViewObjectCreated?.Invoke(vo.GetId());

    [ScriptHidden]
    protected virtual void DispatchViewObjectBeforeDelete(int viewId) =>
        ViewObjectBeforeDeleted?.Invoke(viewId);

    [ScriptHidden]
    protected virtual void DispatchViewObjectDelete(int viewId) =>
        ViewObjectDeleted?.Invoke(viewId);

    // ---- life cycle ----

    [ScriptHidden]
    public virtual void OnAwake()
    {
        foreach (var vo in m_ViewObjects.Values)
        {
            vo.Destroy(true);
            m_DataFactory?.ReleaseViewObject(vo);
        }
        m_ViewObjects.Clear();
        m_DelayDestroyVOIdList.Clear();
        VxGameObjectLifeRecorder.InitRecorder();
    }

    [ScriptHidden]
    public virtual void OnStart() { }

    [ScriptHidden]
    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        m_ViewObjectLoadTaskHelper.ExecuteTaskByPriority();
        ViewObjectUpdate?.Invoke(elapseSeconds, realElapseSeconds);
        if (m_DelayDestroyVOIdList.Count == 0)
            return;
        // Ids that handlers add during the pass are destroyed in it too; a failure leaves the list for the next
        // pass, which skips the ids already gone.
        for (int i = 0; i < m_DelayDestroyVOIdList.Count; i++)
            DoDestroyViewObject(m_DelayDestroyVOIdList[i], true);
        m_DelayDestroyVOIdList.Clear();
    }

    [ScriptHidden]
    public virtual void OnLateUpdate(float elapseSeconds, float realElapseSeconds) =>
        ViewObjectLateUpdate?.Invoke(elapseSeconds, realElapseSeconds);

    [ScriptHidden]
    public virtual void OnFixedUpdate(float elapseSeconds, float realElapseSeconds) =>
        ViewObjectFixedUpdate?.Invoke(elapseSeconds, realElapseSeconds);

    [ScriptHidden]
    public virtual void OnReset()
    {
        // Snapshot: a destroy may reach back into the registry.
        var all = new List<AbstractViewObject>(m_ViewObjects.Values);
        foreach (var vo in all)
        {
            vo.DestroyImmediate();
            m_DataFactory?.ReleaseViewObject(vo);
        }
        foreach (var root in m_RootGameObjects.Values)
            if (EngineObject.IsAlive(root))
                EngineObject.Destroy(root);
        m_RootGameObjects.Clear();
        m_ViewObjects.Clear();
        m_DelayDestroyVOIdList.Clear();
        m_ViewObjectLoadTaskHelper.OnReset();
        VxGameObjectLifeRecorder.Clear();
    }

    [ScriptHidden]
    public virtual void OnDispose() => OnReset();
}
