using System.Text;

namespace VxEngine.Entities;

/// <summary>A component added to or removed from one of the entity's slots.</summary>
public delegate void EntityComponentChanged(Entity entity, int index, IComponent component);

/// <summary>A component replaced in one of the entity's slots (also by itself).</summary>
public delegate void EntityComponentReplaced(
    Entity entity,
    int index,
    IComponent previousComponent,
    IComponent newComponent
);

/// <summary>
/// One thing in a context: a fixed set of component slots, one per component index. Entities are made
/// and recycled by their context; every slot change is reported to the context, which keeps its groups
/// current, and then to the entity's own listeners.
/// </summary>
public class Entity
{
    // The slots are a presence mask and the components present, in index order: an entity holds a few of a
    // context's many component kinds, and a full array of slots made each entity several hundred bytes, so that
    // a walk over a large world read far more memory than it used.
    private ComponentSlots m_Slots;
    private Stack<IComponent>[] m_ComponentPools = [];
    private ContextInfo? m_ContextInfo;
    private IEntityOwner? m_Owner;
    private int m_CreationIndex;
    private bool m_IsEnabled;

    /// <summary>Raised after a component went into an empty slot.</summary>
    public event EntityComponentChanged? OnComponentAdded;

    /// <summary>Raised after a slot's component was swapped for another (or for itself).</summary>
    public event EntityComponentReplaced? OnComponentReplaced;

    /// <summary>Raised after a slot was emptied, before its component went back to the pool.</summary>
    public event EntityComponentChanged? OnComponentRemoved;

    /// <summary>The context-wide number of this life of the entity; a recycled entity gets a new one.</summary>
    public int CreationIndex => m_CreationIndex;

    /// <summary>True from creation (or reuse) until the entity is destroyed.</summary>
    public bool IsEnabled => m_IsEnabled;

    /// <summary>The number of component slots.</summary>
    public int TotalComponents => m_Slots.Total;

    /// <summary>The description of the entity's context; fails for an entity that belongs to none.</summary>
    public ContextInfo ContextInfo =>
        m_ContextInfo ?? throw new InvalidOperationException("entity belongs to no context");

    internal void Initialize(
        IEntityOwner owner,
        int creationIndex,
        int totalComponents,
        Stack<IComponent>[] pools,
        ContextInfo info
    )
    {
        m_Owner = owner;
        m_CreationIndex = creationIndex;
        m_Slots.Reset(totalComponents);
        m_ComponentPools = pools;
        m_ContextInfo = info;
        m_IsEnabled = true;
    }

    internal void Reactivate(int creationIndex)
    {
        m_CreationIndex = creationIndex;
        m_IsEnabled = true;
    }

    /// <summary>Puts the component into an empty slot; an occupied slot or a destroyed entity fails with what to do instead.</summary>
    public void AddComponent(int index, IComponent component)
    {
        if (!m_IsEnabled)
            throw new EntityIsNotEnabledException(AddMessage(index));
        if (m_Slots.Has(index))
            throw new EntityAlreadyHasComponentException(
                index,
                AddMessage(index),
                "You should check if an entity already has the component before adding it or use entity.ReplaceComponent()."
            );
        m_Slots.Add(index, component);
        m_Owner!.ComponentAdded(this, index, component);
        OnComponentAdded?.Invoke(this, index, component);
    }

    /// <summary>Puts the component into the slot; an empty slot makes this an add.</summary>
    public void ReplaceComponent(int index, IComponent component)
    {
        if (!m_IsEnabled)
            throw new EntityIsNotEnabledException(
                "Cannot replace component '" + ComponentName(index) + "' on " + this + "!"
            );
        var previous = m_Slots.Get(index);
        if (previous is null)
        {
            AddComponent(index, component);
            return;
        }
        if (!ReferenceEquals(previous, component))
        {
            m_Slots.Set(index, component);
            m_Owner!.ComponentReplaced(this, index, previous, component);
            OnComponentReplaced?.Invoke(this, index, previous, component);
            m_ComponentPools[index].Push(previous);
        }
        else
        {
            m_Owner!.ComponentReplaced(this, index, previous, component);
            OnComponentReplaced?.Invoke(this, index, previous, component);
        }
    }

    /// <summary>Empties the slot; its component goes back to the slot's pool. An empty slot or a destroyed entity fails.</summary>
    public void RemoveComponent(int index)
    {
        if (!m_IsEnabled)
            throw new EntityIsNotEnabledException(RemoveMessage(index));
        if (!m_Slots.Has(index))
            throw new EntityDoesNotHaveComponentException(
                index,
                RemoveMessage(index),
                "You should check if an entity has the component before removing it."
            );
        RemoveSlot(index);
    }

    /// <summary>Empties every slot, lowest index first. The entity stays enabled.</summary>
    public void RemoveAllComponents()
    {
        for (int i = 0; i < m_Slots.Total; i++)
        {
            if (m_Slots.Has(i))
                RemoveSlot(i);
        }
    }

    private void RemoveSlot(int index)
    {
        var previous = m_Slots.Remove(index);
        m_Owner!.ComponentRemoved(this, index, previous);
        OnComponentRemoved?.Invoke(this, index, previous);
        m_ComponentPools[index].Push(previous);
    }

    /// <summary>The component in the slot; an empty slot fails.</summary>
    public IComponent GetComponent(int index)
    {
        var component = m_Slots.Get(index);
        if (component is null)
            throw new EntityDoesNotHaveComponentException(
                index,
                "Cannot get component '" + ComponentName(index) + "' from " + this + "!",
                "You should check if an entity has the component before getting it."
            );
        return component;
    }

    /// <summary>Whether the slot holds a component.</summary>
    public bool HasComponent(int index) => m_Slots.Has(index);

    /// <summary>Whether every one of the slots holds a component.</summary>
    public bool HasComponents(int[] indices)
    {
        foreach (var i in indices)
        {
            if (!m_Slots.Has(i))
                return false;
        }
        return true;
    }

    /// <summary>Whether at least one of the slots holds a component.</summary>
    public bool HasAnyComponent(int[] indices)
    {
        foreach (var i in indices)
        {
            if (m_Slots.Has(i))
                return true;
        }
        return false;
    }

    /// <summary>The shared pool of one component index: objects that no slot holds, last in first out.</summary>
    public Stack<IComponent> GetComponentPool(int index) => m_ComponentPools[index];

    /// <summary>A component object for the index: the pool's top after its <see cref="IComponent.Reset"/>, or a new one.</summary>
    public T CreateComponent<T>(int index)
        where T : class, IComponent, new()
    {
        var pool = m_ComponentPools[index];
        if (pool.Count > 0)
        {
            var reused = (T)pool.Pop();
            reused.Reset();
            return reused;
        }
        return new T();
    }

    /// <summary>As <see cref="CreateComponent{T}"/>, for a class known only at run time.</summary>
    public IComponent CreateComponent(int index, Type type)
    {
        var pool = m_ComponentPools[index];
        if (pool.Count > 0)
        {
            var reused = pool.Pop();
            reused.Reset();
            return reused;
        }
        return (IComponent)Activator.CreateInstance(type)!;
    }

    /// <summary>Removes every component and hands the entity back to its context for reuse.</summary>
    public void Destroy()
    {
        if (!m_IsEnabled)
            throw new EntityIsNotEnabledException("Cannot destroy " + this + "!");
        m_Owner!.DestroyEntity(this);
    }

    // Disabled first: a listener of the removal reports can then neither add to the entity nor destroy it again.
    internal void Disable()
    {
        m_IsEnabled = false;
        for (int i = 0; i < m_Slots.Total; i++)
        {
            if (m_Slots.Has(i))
                RemoveSlot(i);
        }
    }

    /// <inheritdoc/>
    public override string ToString()
    {
        var text = new StringBuilder("Entity_").Append(m_CreationIndex).Append('(');
        bool first = true;
        for (int i = 0; i < m_Slots.Total; i++)
        {
            if (m_Slots.Get(i) is not { } component)
                continue;
            if (!first)
                text.Append(", ");
            text.Append(component.GetType().Name);
            first = false;
        }
        return text.Append(')').ToString();
    }

    private string ComponentName(int index)
    {
        var names = m_ContextInfo?.ComponentNames;
        return names is not null && index < names.Length
            ? names[index]
            : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private string AddMessage(int index) =>
        "Cannot add component '" + ComponentName(index) + "' to " + this + "!";

    private string RemoveMessage(int index) =>
        "Cannot remove component '" + ComponentName(index) + "' from " + this + "!";
}

/// <summary>What an entity reports its slot changes and its destruction to: its context.</summary>
internal interface IEntityOwner
{
    void ComponentAdded(Entity entity, int index, IComponent component);
    void ComponentReplaced(Entity entity, int index, IComponent previous, IComponent component);
    void ComponentRemoved(Entity entity, int index, IComponent previous);
    void DestroyEntity(Entity entity);
}
