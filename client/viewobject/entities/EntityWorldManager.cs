using ViDizurevoz.Common;
using ViDizurevoz.Core.SimplePool;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;

namespace Game.ViewObject;

/// <summary>
/// Keeps the entity world in step with the view objects: one entity with a View component per view
/// object, extra entities per view object and component index for components carried several times,
/// the three root system lists run in the view-object manager's phases, and the registry of systems by name.
/// </summary>
// Scripts reach Instance, Reset, Dispose, SetSystemEnable and the three script-system insertions; the rest serves the client.
[ScriptBound]
public sealed class EntityWorldManager : Singleton<EntityWorldManager>
{
    private const int PreallocatedEntities = 512;

    private Contexts? m_Context;
    private RootUpdateSystem? m_UpdateSystem;
    private RootLateUpdateSystem? m_LateUpdateSystem;
    private RootFixedUpdateSystem? m_FixedUpdateSystem;
    private readonly Dictionary<int, GameEntity> m_Entities = new(1000);
    private readonly Dictionary<int, Dictionary<int, List<GameEntity>>> m_MultiEntities = new(4);
    private readonly Dictionary<string, BaseComponentSystem> m_AllSystems = new(
        StringComparer.Ordinal
    );
    private bool m_Attached;

    [ScriptHidden]
    public EntityWorldManager() { }

    /// <summary>
    /// Subscribes to the view-object manager, fills the entity and View component pools, and builds the
    /// root lists (update, late update, fixed update), initialising each as it is built.
    /// </summary>
    [ScriptHidden]
    public void Init()
    {
        var contexts = Contexts.sharedInstance;
        m_Context = contexts;
        Attach(ViewObjectManager.Instance);
        m_Attached = true;
        PreAllocEntity(contexts.game);
        m_UpdateSystem = new RootUpdateSystem(contexts);
        m_UpdateSystem.Initialize();
        m_LateUpdateSystem = new RootLateUpdateSystem(contexts);
        m_LateUpdateSystem.Initialize();
        m_FixedUpdateSystem = new RootFixedUpdateSystem(contexts);
        m_FixedUpdateSystem.Initialize();
    }

    // The first 512 view objects then take their entity and View component from the pools.
    private static void PreAllocEntity(GameContext game)
    {
        var entities = new List<GameEntity>(PreallocatedEntities);
        for (int i = 0; i < PreallocatedEntities; i++)
        {
            var entity = game.CreateEntity();
            entity.AddView(i);
            entities.Add(entity);
        }
        foreach (var entity in entities)
            entity.Destroy();
        entities.Clear();
    }

    /// <summary>
    /// Detaches from the view-object manager, resets every registered system, destroys every entity it
    /// keeps and empties the registry. The lists stay built but are no longer driven until <see cref="Init"/>.
    /// </summary>
    public void Reset()
    {
        Detach(ViewObjectManager.Instance);
        m_Attached = false;
        foreach (var system in m_AllSystems.Values)
            system.Reset();
        foreach (var entity in m_Entities.Values)
        {
            if (entity.IsEnabled)
                entity.Destroy();
        }
        m_Entities.Clear();
        foreach (var byType in m_MultiEntities.Values)
        {
            foreach (var list in byType.Values)
            {
                DestroyAll(list);
                ListPool<GameEntity>.Release(list);
            }
            DictionaryPool<int, List<GameEntity>>.Release(byType);
        }
        m_MultiEntities.Clear();
        m_AllSystems.Clear();
        m_UpdateSystem?.Cleanup();
        m_LateUpdateSystem?.Cleanup();
        m_FixedUpdateSystem?.Cleanup();
    }

    /// <summary>As <see cref="Reset"/>, then releases the shared contexts so that a later use builds a new set.</summary>
    public void Dispose()
    {
        Reset();
        m_Context = null;
        Contexts.sharedInstance = null;
    }

    [ScriptHidden]
    public GameEntity? GetEntity(int viewId) => m_Entities.GetValueOrDefault(viewId);

    /// <summary>The number of view-object entities; extra entities are not counted.</summary>
    [ScriptHidden]
    public int GetEntityCount() => m_Entities.Count;

    /// <summary>A new extra entity of the view object for one component index; the caller adds that component.</summary>
    [ScriptHidden]
    public GameEntity CreateMultiEntity(int viewId, int type)
    {
        var entity = CreateViewEntity(viewId);
        AddMultiEntityInner(viewId, type, entity);
        return entity;
    }

    private void AddMultiEntityInner(int viewId, int type, GameEntity entity)
    {
        if (!m_MultiEntities.TryGetValue(viewId, out var byType))
        {
            byType = DictionaryPool<int, List<GameEntity>>.Get();
            m_MultiEntities.Add(viewId, byType);
        }
        if (!byType.TryGetValue(type, out var list))
        {
            list = ListPool<GameEntity>.Get();
            byType.Add(type, list);
        }
        list.Add(entity);
    }

    /// <summary>Destroys the view object's extra entities of one component index.</summary>
    [ScriptHidden]
    public void RemoveMultiEntity(int viewId, int type) => ClearMultiEntity(viewId, type);

    private void ClearMultiEntity(int viewObjectId, int type)
    {
        if (
            !m_MultiEntities.TryGetValue(viewObjectId, out var byType)
            || !byType.TryGetValue(type, out var list)
        )
            return;
        DestroyAll(list);
        byType.Remove(type);
        ListPool<GameEntity>.Release(list);
    }

    private void ClearAllMultiEntity(int viewObjectId)
    {
        if (!m_MultiEntities.TryGetValue(viewObjectId, out var byType))
            return;
        foreach (var list in byType.Values)
        {
            DestroyAll(list);
            ListPool<GameEntity>.Release(list);
        }
        m_MultiEntities.Remove(viewObjectId);
        DictionaryPool<int, List<GameEntity>>.Release(byType);
    }

    private static void DestroyAll(List<GameEntity> entities)
    {
        foreach (var entity in entities)
        {
            if (entity.IsEnabled)
                entity.Destroy();
        }
    }

    /// <summary>Registers a system under its name; a name already present fails and the registry keeps the first.</summary>
    [ScriptHidden]
    public void AddSystem(BaseComponentSystem system)
    {
        var name = system.GetName();
        if (!m_AllSystems.TryAdd(name, system))
            throw new ArgumentException(
                $"a system named \"{name}\" is already registered",
                nameof(system)
            );
    }

    [ScriptHidden]
    public BaseComponentSystem? GetSystem(string name) => m_AllSystems.GetValueOrDefault(name);

    /// <summary>Switches a registered system on or off; an unknown name does nothing.</summary>
    public void SetSystemEnable(string systemName, bool enable)
    {
        if (m_AllSystems.TryGetValue(systemName, out var system))
            system.SetEnable(enable);
    }

    public void InsertLuaUpdateSystem(int index, string luaUpdateFunction) =>
        Lists().update.InsertUpdateSystem(index, luaUpdateFunction);

    public void InsertLuaLateUpdateSystem(int index, string luaUpdateFunction) =>
        Lists().late.InsertUpdateSystem(index, luaUpdateFunction);

    public void InsertLuaFixedUpdateSystem(int index, string luaUpdateFunction) =>
        Lists().fixedUpdate.InsertUpdateSystem(index, luaUpdateFunction);

    private (UpdateSystem update, UpdateSystem late, UpdateSystem fixedUpdate) Lists() =>
        m_UpdateSystem is null || m_LateUpdateSystem is null || m_FixedUpdateSystem is null
            ? throw new InvalidOperationException(
                "the entity world has not been initialised: call Init first"
            )
            : (m_UpdateSystem, m_LateUpdateSystem, m_FixedUpdateSystem);

    /// <summary>Takes every component off the view object's entity, so that it leaves every group; the entity stays.</summary>
    [ScriptHidden]
    public void DeactivateEntity(int viewObjectId)
    {
        if (m_Entities.TryGetValue(viewObjectId, out var entity))
            entity.RemoveAllComponents();
    }

    /// <summary>Gives the view object's entity its View component again.</summary>
    [ScriptHidden]
    public void ReactivateEntity(AbstractViewObject viewObject)
    {
        if (!m_Entities.TryGetValue(viewObject.GetId(), out var entity))
            return;
        entity.AddView(viewObject.GetId());
        entity.view.ViewObject = viewObject;
    }

    [ScriptHidden]
    public void OnViewObjectCreated(int viewObjectId)
    {
        if (!m_Attached)
            return;
        m_Entities[viewObjectId] = CreateViewEntity(viewObjectId);
    }

    [ScriptHidden]
    public void OnViewObjectDeleted(int viewObjectId)
    {
        if (!m_Attached)
            return;
        if (m_Entities.Remove(viewObjectId, out var entity))
            entity.Destroy();
        ClearAllMultiEntity(viewObjectId);
    }

    [ScriptHidden]
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Attached)
            m_UpdateSystem?.Execute();
    }

    [ScriptHidden]
    public void OnLateUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Attached)
            m_LateUpdateSystem?.Execute();
    }

    [ScriptHidden]
    public void OnFixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Attached)
            m_FixedUpdateSystem?.Execute();
    }

    private GameEntity CreateViewEntity(int viewId)
    {
        var entity = (
            m_Context
            ?? throw new InvalidOperationException(
                "the entity world has not been initialised: call Init first"
            )
        ).game.CreateEntity();
        entity.AddView(viewId);
        entity.view.ViewObject = FindViewObject(viewId);
        return entity;
    }

    private static AbstractViewObject? FindViewObject(int viewId) =>
        ViewObjectManager.Instance.GetViewObject(viewId);

    // Handlers are removed first, so that a second Init does not subscribe them twice.
    private void Attach(ViewObjectManager manager)
    {
        Detach(manager);
        manager.ViewObjectCreated += OnViewObjectCreated;
        manager.ViewObjectDeleted += OnViewObjectDeleted;
        manager.ViewObjectUpdate += OnUpdate;
        manager.ViewObjectLateUpdate += OnLateUpdate;
        manager.ViewObjectFixedUpdate += OnFixedUpdate;
    }

    private void Detach(ViewObjectManager manager)
    {
        manager.ViewObjectCreated -= OnViewObjectCreated;
        manager.ViewObjectDeleted -= OnViewObjectDeleted;
        manager.ViewObjectUpdate -= OnUpdate;
        manager.ViewObjectLateUpdate -= OnLateUpdate;
        manager.ViewObjectFixedUpdate -= OnFixedUpdate;
    }
}
