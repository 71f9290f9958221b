using System.Numerics;
using ViDizurevoz.ViewObject;
using ViDizurevoz.WorldStreaming;
using VxEngine;
using VxEngine.Scripting;

namespace Game.ViewObject;

/// <summary>
/// The game's view-object manager and the only one of the running game: it fixes the script creation flags,
/// ties view ids to the scripts' logic entity ids, spreads script destroys over frames through a bounded queue,
/// adopts spawn points of the streamed world, parks view objects with their entities, and makes the streaming
/// view objects.
/// </summary>
[ScriptBound]
public sealed partial class GameViewObjectManager : ViewObjectManager
{
    private readonly Dictionary<int, Dictionary<int, List<SceneObject>>> m_CollisionNodes = new();
    private readonly Dictionary<int, Dictionary<string, List<Transform>>> m_ViewIdToTagTransforms =
        new();
    private readonly Dictionary<int, string> m_ViewId2EntityId = new();
    private readonly ViewObjectDestroyTaskHelper m_ViewObjectDestroyTaskHelper = new();

    [ScriptHidden]
    public GameViewObjectManager() { }

    /// <summary>
    /// The one manager, installed as the framework manager's single instance on first use. Fails when something
    /// made the plain framework manager first.
    /// </summary>
    public static new GameViewObjectManager Instance
    {
        get
        {
            InstanceSlot ??= new GameViewObjectManager();
            return InstanceSlot as GameViewObjectManager
                ?? throw new InvalidCastException(
                    $"the view-object manager is a {InstanceSlot.GetType().Name}, not a GameViewObjectManager: ask GameViewObjectManager.Instance first"
                );
        }
    }

    /// <summary>The number of ids waiting in the destroy queue.</summary>
    [ScriptHidden]
    public int GetDestroyQueueCount() => m_ViewObjectDestroyTaskHelper.Count;

    // ---- life cycle ----

    [ScriptHidden]
    public override void OnAwake()
    {
        ViewObjectDeleted -= OnViewObjectDeleted;
        ViewObjectDeleted += OnViewObjectDeleted;
    }

    [ScriptHidden]
    public override void OnReset()
    {
        m_ViewObjectDestroyTaskHelper.OnReset();
        base.OnReset();
    }

    [ScriptHidden]
    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        m_ViewObjectDestroyTaskHelper.ExecuteTask();
    }

    [ScriptHidden]
    protected override void DispatchViewObjectDelete(int viewId)
    {
        base.DispatchViewObjectDelete(viewId);
        m_CollisionNodes.Remove(viewId);
    }

    // ---- creation ----

    /// <summary>A queued creation that always reports to "onViewObjectLoaded" and survives scene loads.</summary>
    public int CreateViewObject(
        int priority,
        string resPath,
        bool needLuaCallback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    ) => base.CreateViewObject(priority, resPath, true, true, position, rotation, scale, true);

    public int CreateViewObject_new(
        int priority,
        int resource,
        bool needLuaCallback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    ) => base.CreateViewObject_new(priority, resource, true, true, position, rotation, scale, true);

    // The framework's queued forms stay reachable for scripts beside the game's, told apart by their arguments.
    public new int CreateViewObject(
        int priority,
        string resPath,
        bool needLuaCallback,
        bool dontDestroy = true,
        Vector3 position = default,
        Vector3 rotation = default,
        Vector3 scale = default,
        bool moveToWorldSpace = true
    ) =>
        base.CreateViewObject(
            priority,
            resPath,
            needLuaCallback,
            dontDestroy,
            position,
            rotation,
            scale,
            moveToWorldSpace
        );

    public new int CreateViewObject_new(
        int priority,
        int resource,
        bool needLuaCallback,
        bool dontDestroy = true,
        Vector3 position = default,
        Vector3 rotation = default,
        Vector3 scale = default,
        bool moveToWorldSpace = true
    ) =>
        base.CreateViewObject_new(
            priority,
            resource,
            needLuaCallback,
            dontDestroy,
            position,
            rotation,
            scale,
            moveToWorldSpace
        );

    /// <summary>As <see cref="CreateViewObject(int, string, bool, Vector3, Vector3, Vector3)"/>, tied to a logic entity id.</summary>
    public int CreateEntityViewObject(
        string entityId,
        int priority,
        string resPath,
        bool needLuaCallback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    )
    {
        int viewId = CreateViewObject(
            priority,
            resPath,
            needLuaCallback,
            position,
            rotation,
            scale
        );
        m_ViewId2EntityId.Add(viewId, entityId);
        return viewId;
    }

    public int CreateEntityViewObject_new(
        string entityId,
        int priority,
        int resource,
        bool needLuaCallback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    )
    {
        int viewId = CreateViewObject_new(
            priority,
            resource,
            needLuaCallback,
            position,
            rotation,
            scale
        );
        m_ViewId2EntityId.Add(viewId, entityId);
        return viewId;
    }

    // ---- destruction ----

    /// <summary>Queues the destruction; a few queued view objects are destroyed each frame, oldest first.</summary>
    public void DestroyViewObject(int viewObjectId) =>
        m_ViewObjectDestroyTaskHelper.AddTask(viewObjectId);

    public new void DestroyViewObject(
        int viewObjectId,
        bool isDelay,
        bool moveToWorldSpace = true
    ) => base.DestroyViewObject(viewObjectId, isDelay, moveToWorldSpace);

    public void DestroyViewObjectImmediately(int viewObjectId) =>
        DoDestroyViewObject(viewObjectId, true);

    public void SetPerFrameViewObjectDestroyLimit(int limit) =>
        m_ViewObjectDestroyTaskHelper.SetPreFrameDestroyLimitCount(limit);

    // ---- logic entity ids ----

    public void AttachViewIdToEntityId(int viewId, string entityId) =>
        m_ViewId2EntityId[viewId] = entityId;

    public void DetachViewIdToEntityId(int viewId) => m_ViewId2EntityId.Remove(viewId);

    [ScriptHidden]
    public string? GetEntityIdByViewId(int viewId) => m_ViewId2EntityId.GetValueOrDefault(viewId);

    private void OnViewObjectDeleted(int viewObjectId)
    {
        m_ViewId2EntityId.Remove(viewObjectId);
        m_ViewIdToTagTransforms.Remove(viewObjectId);
    }

    // ---- spawn points ----

    /// <summary>Adopts the scene object recorded for a spawn point as a new view object; 0 when it is gone.</summary>
    public int ConnectSpawnPoint(int serializedId)
    {
        var go = Game.SpawnPointGoManagement.SpawnPointGoManager.Instance.GetGameObjectById(
            serializedId
        );
        var vo = (BaseViewObject)TakeFromFactory(ViewObjectType.BaseViewObject)!;
        if (!vo.ConnectGameObject(go))
        {
            vo.DestroyImmediate();
            RecycleViewObject(vo);
            return 0;
        }
        File(vo);
        DispatchViewObjectCreate(vo);
        return vo.GetId();
    }

    public void DisconnectSpawnPoint(int viewId) => DisconnectGameObject(viewId);

    // ---- parking ----

    /// <summary>Strips the entity of every component, detaches the scene object to the top and hides it.</summary>
    public void DeactivateViewObject(int viewId)
    {
        var vo = GetViewObject(viewId);
        if (vo is null)
            return;
        EntityWorldManager.Instance.DeactivateEntity(viewId);
        if (vo is BaseViewObject { Transform: { } transform } && EngineObject.IsAlive(transform))
            transform.SetParent(null, keepWorldPose: true);
        vo.SetActive(false);
    }

    /// <summary>Places the view object, gives its entity back the View component only, and shows it.</summary>
    public void ReactivateViewObject(
        int viewId,
        float posX,
        float posY,
        float posZ,
        float rotX,
        float rotY,
        float rotZ,
        float scaleX,
        float scaleY,
        float scaleZ
    )
    {
        var vo = GetViewObject(viewId);
        if (vo is null)
            return;
        vo.SetPosition(new Vector3(posX, posY, posZ));
        vo.SetRotation(new Vector3(rotX, rotY, rotZ));
        vo.SetScale(new Vector3(scaleX, scaleY, scaleZ));
        EntityWorldManager.Instance.ReactivateEntity(vo);
        vo.SetActive(true);
    }

    // ---- streaming view objects ----

    /// <summary>A view object for a streamed interactive instance: filed, with its entity, and complete at once.</summary>
    public int CreateStreamingViewObject(int serializedId, Vector3 position)
    {
        var vo = (StreamingViewObject)
            TakeFromFactory(
                (ViewObjectType)ViewObjectHelper.GameViewObjectType.StreamingViewObject
            )!;
        vo.Initialization(serializedId, position);
        File(vo);
        DispatchViewObjectCreate(vo);
        return vo.GetId();
    }

    public void EnableStreamingViewObject(int viewObjectId)
    {
        if (GetViewObject(viewObjectId) is StreamingViewObject vo)
            vo.Enable();
    }

    public void DisableStreamingViewObject(int viewObjectId)
    {
        if (GetViewObject(viewObjectId) is StreamingViewObject vo)
            vo.Disable();
    }
}
