namespace VxEngine.Entities;

/// <summary>
/// The live set of a context's entities that a matcher selects, kept current as slots change. Members are
/// kept in creation order. Walk them through a snapshot (<see cref="GetEntities(List{TEntity})"/> into a
/// list the caller keeps), so that the walk may add and remove components and destroy entities; an entity
/// destroyed during the walk stays in the snapshot with <see cref="Entity.IsEnabled"/> false.
/// </summary>
public sealed class Group<TEntity>
    where TEntity : Entity
{
    private readonly List<TEntity> m_Entities = new();
    private TEntity[]? m_Snapshot;

    internal Group(IMatcher<TEntity> matcher) => Matcher = matcher;

    /// <summary>The rule an entity must meet to be in the group.</summary>
    public IMatcher<TEntity> Matcher { get; }

    /// <summary>The number of entities in the group.</summary>
    public int Count => m_Entities.Count;

    /// <summary>Whether the entity is in the group now.</summary>
    public bool ContainsEntity(TEntity entity)
    {
        int at = CreationOrder.Find(m_Entities, entity.CreationIndex);
        return at >= 0 && ReferenceEquals(m_Entities[at], entity);
    }

    /// <summary>The members in creation order. The array is kept until the membership changes: do not write to it.</summary>
    public TEntity[] GetEntities() => m_Snapshot ??= m_Entities.ToArray();

    /// <summary>Fills the caller's list with the members in creation order and returns it; allocates nothing once the list is large enough.</summary>
    public List<TEntity> GetEntities(List<TEntity> buffer)
    {
        buffer.Clear();
        buffer.AddRange(m_Entities);
        return buffer;
    }

    /// <summary>The only member, or none; more than one is a misuse.</summary>
    public TEntity? GetSingleEntity() =>
        m_Entities.Count switch
        {
            0 => null,
            1 => m_Entities[0],
            _ => throw new InvalidOperationException(
                $"group {Matcher} holds {m_Entities.Count} entities, expected one"
            ),
        };

    internal void HandleEntity(TEntity entity)
    {
        bool matches = entity.IsEnabled && Matcher.Matches(entity);
        int at = CreationOrder.Find(m_Entities, entity.CreationIndex);
        if (matches && at < 0)
        {
            m_Entities.Insert(~at, entity);
            m_Snapshot = null;
        }
        else if (!matches && at >= 0)
        {
            m_Entities.RemoveAt(at);
            m_Snapshot = null;
        }
    }
}
