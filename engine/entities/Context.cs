namespace VxEngine.Entities;

/// <summary>What every context offers whatever its entity class.</summary>
public interface IContext
{
    /// <summary>The context's name and its components' names and classes.</summary>
    ContextInfo ContextInfo { get; }

    /// <summary>The number of component slots of every entity.</summary>
    int TotalComponents { get; }

    /// <summary>The number of live entities.</summary>
    int Count { get; }

    /// <summary>Destroys every live entity, emptying its slots first.</summary>
    void DestroyAllEntities();
}

/// <summary>
/// Owns a world of entities of one class: makes and recycles them, holds one component pool per index
/// (shared by all entities) and keeps its groups current from the entities' slot reports.
/// </summary>
public class Context<TEntity> : IContext, IEntityOwner
    where TEntity : Entity
{
    private readonly Func<TEntity> m_Factory;
    private readonly Stack<IComponent>[] m_ComponentPools;
    private readonly List<TEntity> m_Entities = new();
    private readonly Stack<TEntity> m_ReusableEntities = new();
    private readonly Dictionary<IMatcher<TEntity>, Group<TEntity>> m_Groups = new();
    private readonly List<Group<TEntity>>?[] m_GroupsForIndex;
    private TEntity[]? m_EntitiesSnapshot;
    private int m_NextCreationIndex;

    /// <summary>A context of <paramref name="totalComponents"/> slots whose creation indices start at <paramref name="startCreationIndex"/>; <paramref name="entityFactory"/> makes entities when none waits for reuse.</summary>
    public Context(
        int totalComponents,
        int startCreationIndex,
        ContextInfo contextInfo,
        Func<TEntity> entityFactory
    )
    {
        if (contextInfo.ComponentNames.Length != totalComponents)
            throw new ArgumentException(
                $"context {contextInfo.Name}: {totalComponents} component slots but {contextInfo.ComponentNames.Length} component names"
            );
        TotalComponents = totalComponents;
        ContextInfo = contextInfo;
        m_Factory = entityFactory;
        m_NextCreationIndex = startCreationIndex;
        m_ComponentPools = new Stack<IComponent>[totalComponents];
        // With room from the start, so that the first component of a kind given back in play (the end of a
        // flight, say) makes no garbage.
        for (int i = 0; i < totalComponents; i++)
            m_ComponentPools[i] = new Stack<IComponent>(4);
        m_GroupsForIndex = new List<Group<TEntity>>?[totalComponents];
    }

    /// <summary>The number of component slots of every entity.</summary>
    public int TotalComponents { get; }

    /// <summary>The context's name and its components' names and classes.</summary>
    public ContextInfo ContextInfo { get; }

    /// <summary>The number of live entities.</summary>
    public int Count => m_Entities.Count;

    /// <summary>Destroyed entities waiting to be handed out again.</summary>
    public int ReusableEntitiesCount => m_ReusableEntities.Count;

    /// <summary>Raised for every entity made or reused, after it joins the live list.</summary>
    public event Action<TEntity>? OnEntityCreated;

    /// <summary>Raised for every destroyed entity, after its slots were emptied.</summary>
    public event Action<TEntity>? OnEntityDestroyed;

    /// <summary>A live entity with every slot empty: a destroyed one when there is one, else a new one.</summary>
    public TEntity CreateEntity()
    {
        TEntity entity;
        if (m_ReusableEntities.Count > 0)
        {
            entity = m_ReusableEntities.Pop();
            entity.Reactivate(m_NextCreationIndex++);
        }
        else
        {
            entity = m_Factory();
            entity.Initialize(
                this,
                m_NextCreationIndex++,
                TotalComponents,
                m_ComponentPools,
                ContextInfo
            );
        }
        // Creation indices only grow, so appending keeps the list in creation order.
        m_Entities.Add(entity);
        m_EntitiesSnapshot = null;
        OnEntityCreated?.Invoke(entity);
        return entity;
    }

    /// <summary>Whether the entity is live in this context (a destroyed or foreign one is not).</summary>
    public bool HasEntity(TEntity entity)
    {
        int at = CreationOrder.Find(m_Entities, entity.CreationIndex);
        return at >= 0 && ReferenceEquals(m_Entities[at], entity);
    }

    /// <summary>The live entities in creation order. The array is kept until an entity is made or destroyed.</summary>
    public TEntity[] GetEntities() => m_EntitiesSnapshot ??= m_Entities.ToArray();

    /// <summary>Destroys every live entity, emptying its slots first.</summary>
    public void DestroyAllEntities()
    {
        foreach (var entity in GetEntities())
        {
            if (entity.IsEnabled)
                entity.Destroy();
        }
    }

    /// <summary>The group of a matcher, made on first request and kept for the context's life.</summary>
    public Group<TEntity> GetGroup(IMatcher<TEntity> matcher)
    {
        if (m_Groups.TryGetValue(matcher, out var group))
            return group;
        group = new Group<TEntity>(matcher);
        foreach (var entity in m_Entities)
            group.HandleEntity(entity);
        m_Groups.Add(matcher, group);
        foreach (var index in matcher.Indices)
        {
            if (index >= TotalComponents)
                throw new ArgumentOutOfRangeException(
                    nameof(matcher),
                    index,
                    $"context {ContextInfo.Name} has {TotalComponents} component slots"
                );
            (m_GroupsForIndex[index] ??= new List<Group<TEntity>>()).Add(group);
        }
        return group;
    }

    /// <summary>The pool of removed component objects of one slot, from which generated adds take before they make new ones.</summary>
    public Stack<IComponent> GetComponentPool(int index) => m_ComponentPools[index];

    /// <summary>Empties every component pool (the pooled objects are left to the collector).</summary>
    public void ClearComponentPools()
    {
        foreach (var pool in m_ComponentPools)
            pool.Clear();
    }

    void IEntityOwner.ComponentAdded(Entity entity, int index, IComponent component) =>
        UpdateGroups((TEntity)entity, index);

    void IEntityOwner.ComponentRemoved(Entity entity, int index, IComponent previous) =>
        UpdateGroups((TEntity)entity, index);

    // Presence does not change on a replace, and presence is all that all-of and any-of groups look at.
    void IEntityOwner.ComponentReplaced(
        Entity entity,
        int index,
        IComponent previous,
        IComponent component
    ) { }

    void IEntityOwner.DestroyEntity(Entity entity)
    {
        var typed = (TEntity)entity;
        int at = CreationOrder.Find(m_Entities, typed.CreationIndex);
        if (at < 0 || !ReferenceEquals(m_Entities[at], typed))
            throw new InvalidOperationException(
                $"context {ContextInfo.Name} does not hold {entity}"
            );
        typed.Disable();
        m_Entities.RemoveAt(at);
        m_EntitiesSnapshot = null;
        m_ReusableEntities.Push(typed);
        OnEntityDestroyed?.Invoke(typed);
    }

    private void UpdateGroups(TEntity entity, int index)
    {
        var groups = m_GroupsForIndex[index];
        if (groups is null)
            return;
        // By position: a report may make a new group, which appends to this list.
        for (int i = 0; i < groups.Count; i++)
            groups[i].HandleEntity(entity);
    }
}
