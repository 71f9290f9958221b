namespace VxEngine.Worlds;

/// <summary>What a query leaves in that it would otherwise skip.</summary>
[Flags]
public enum EntityQueryOptions
{
    /// <summary>Templates and switched-off entities are skipped.</summary>
    Default = 0,

    /// <summary>Templates count too.</summary>
    IncludeTemplates = 1,

    /// <summary>Switched-off entities count too.</summary>
    IncludeDisabled = 2,
}

/// <summary>Which entities a query matches: all of, at least one of (when any are named), none of.</summary>
public sealed class EntityQueryDesc
{
    /// <summary>Types an entity must all have.</summary>
    public ComponentType[] All { get; init; } = [];

    /// <summary>Types of which an entity must have one, when there are any.</summary>
    public ComponentType[] Any { get; init; } = [];

    /// <summary>Types an entity must not have.</summary>
    public ComponentType[] None { get; init; } = [];

    /// <summary>What is left in that is otherwise skipped.</summary>
    public EntityQueryOptions Options { get; init; }
}

/// <summary>
/// The entities of one world that match a description, found by archetype: a new archetype is checked once, when
/// it appears. Walk its chunks with <c>foreach</c> (no garbage), copy its entities out, or run a job per chunk.
/// A filter on a shared value narrows it to the chunks that hold that value.
/// </summary>
public sealed class EntityQuery
{
    readonly EntityManager m_Manager;
    readonly int[] m_All;
    readonly int[] m_Any;
    readonly int[] m_None;
    readonly EntityQueryOptions m_Options;
    readonly List<Archetype> m_Matching = [];
    int m_FilterType;
    int m_FilterValue;
    EntityChunk[] m_Scheduled = [];

    internal EntityQuery(EntityManager manager, EntityQueryDesc desc)
    {
        m_Manager = manager;
        var all = new List<int>();
        var none = new List<int>();
        foreach (var t in desc.All)
            (t.Access == ComponentAccess.Exclude ? none : all).Add(t.TypeIndex);
        foreach (var t in desc.None)
            none.Add(t.TypeIndex);
        m_All = [.. all];
        m_None = [.. none];
        m_Any = new int[desc.Any.Length];
        for (int i = 0; i < m_Any.Length; i++)
            m_Any[i] = desc.Any[i].TypeIndex;
        m_Options = desc.Options;
        manager.Register(this);
    }

    internal void Consider(Archetype a)
    {
        if (a.IsCleanup && !Names(a, m_All))
            return;
        if (
            a.IsTemplate
            && (m_Options & EntityQueryOptions.IncludeTemplates) == 0
            && !Asks<TemplateTag>()
        )
            return;
        if (
            a.IsDisabled
            && (m_Options & EntityQueryOptions.IncludeDisabled) == 0
            && !Asks<DisabledTag>()
        )
            return;
        foreach (var t in m_All)
            if (!a.Has(t))
                return;
        foreach (var t in m_None)
            if (a.Has(t))
                return;
        if (m_Any.Length > 0)
        {
            bool any = false;
            foreach (var t in m_Any)
                any |= a.Has(t);
            if (!any)
                return;
        }
        m_Matching.Add(a);
    }

    // A cleanup archetype matches only queries that name one of its state components.
    static bool Names(Archetype a, int[] all)
    {
        foreach (var t in all)
            if (a.Has(t) && TypeManager.Info(t).IsState)
                return true;
        return false;
    }

    bool Asks<T>()
    {
        int t = TypeManager.IndexOf<T>();
        return Array.IndexOf(m_All, t) >= 0 || Array.IndexOf(m_Any, t) >= 0;
    }

    /// <summary>Keeps only chunks whose shared <typeparamref name="T"/> equals <paramref name="value"/>.</summary>
    public void SetSharedComponentFilter<T>(T value)
        where T : struct, ISharedComponentData
    {
        m_FilterType = TypeManager.IndexOf<T>();
        m_FilterValue = m_Manager.Shared.For<T>(m_FilterType).Add(value);
    }

    /// <summary>Drops the shared-value filter.</summary>
    public void ResetFilter()
    {
        m_FilterType = 0;
        m_FilterValue = 0;
    }

    internal bool Passes(EntityChunk c)
    {
        if (c.Count == 0)
            return false;
        if (m_FilterType == 0)
            return true;
        int col = c.Archetype.SharedColumn(m_FilterType);
        return col >= 0 && c.SharedValues[col] == m_FilterValue;
    }

    /// <summary>Entities matched now.</summary>
    public int CalculateEntityCount()
    {
        int n = 0;
        foreach (var c in this)
            n += c.Length;
        return n;
    }

    /// <summary>Whether no entity matches now.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var _ in this)
                return false;
            return true;
        }
    }

    /// <summary>The matched entities into <paramref name="into"/> (cleared first): a snapshot to change the world over.</summary>
    public void ToEntityList(List<WorldEntity> into)
    {
        into.Clear();
        foreach (var c in this)
            into.AddRange(c.GetEntities());
    }

    /// <summary>The matched entities as a new array.</summary>
    public WorldEntity[] ToEntityArray()
    {
        var list = new List<WorldEntity>();
        ToEntityList(list);
        return [.. list];
    }

    /// <summary>Walks the matched chunks.</summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>
    /// Runs <paramref name="body"/>(chunk, chunk number, <paramref name="state"/>) for every matched chunk on the
    /// workers, once <paramref name="dependsOn"/> has finished; the chunks are taken when it is called. The world
    /// must not change structurally until the returned handle has finished.
    /// </summary>
    public JobHandle ScheduleParallel<TState>(
        Action<EntityChunk, int, TState> body,
        TState state,
        JobHandle dependsOn = default
    )
    {
        ArgumentNullException.ThrowIfNull(body);
        // The previous schedule's job may still read the array: a new one is taken while it runs.
        int n = 0;
        foreach (var _ in this)
            n++;
        var chunks =
            m_Scheduled.Length >= n && m_LastJob.IsCompleted
                ? m_Scheduled
                : new EntityChunk[Math.Max(n, m_Scheduled.Length)];
        m_Scheduled = chunks;
        int k = 0;
        foreach (var c in this)
            chunks[k++] = c;
        var handle = Jobs.ScheduleParallelFor(
            n,
            1,
            static (i, s) => s.Body(s.Chunks[i], i, s.State),
            new ChunkJob<TState>(chunks, body, state),
            dependsOn
        );
        m_LastJob = handle;
        return handle;
    }

    JobHandle m_LastJob;

    readonly record struct ChunkJob<TState>(
        EntityChunk[] Chunks,
        Action<EntityChunk, int, TState> Body,
        TState State
    );

    /// <summary>Stops following new archetypes; the query is not used after.</summary>
    public void Release() => m_Manager.Unregister(this);

    /// <summary>Walks the matched, non-empty chunks that pass the filter.</summary>
    public struct Enumerator
    {
        readonly EntityQuery m_Query;
        int m_Archetype;
        int m_Chunk;

        internal Enumerator(EntityQuery q)
        {
            m_Query = q;
            m_Archetype = 0;
            m_Chunk = -1;
        }

        /// <summary>The chunk.</summary>
        public readonly EntityChunk Current => m_Query.m_Matching[m_Archetype].Chunks[m_Chunk];

        /// <summary>Goes to the next chunk.</summary>
        public bool MoveNext()
        {
            var matching = m_Query.m_Matching;
            while (m_Archetype < matching.Count)
            {
                var chunks = matching[m_Archetype].Chunks;
                while (++m_Chunk < chunks.Count)
                    if (m_Query.Passes(chunks[m_Chunk]))
                        return true;
                m_Archetype++;
                m_Chunk = -1;
            }
            return false;
        }
    }
}
