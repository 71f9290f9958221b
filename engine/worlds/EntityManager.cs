using System.Runtime.InteropServices;

namespace VxEngine.Worlds;

/// <summary>
/// The entities of one <see cref="World"/> and their components: creation, destruction, structural changes,
/// component reads and writes, linked groups, queries, moves from another world and the exclusive transaction
/// that lets a job fill the world. Main thread only, except inside an exclusive transaction, where only the
/// transaction may touch it.
/// </summary>
public sealed partial class EntityManager
{
    struct Slot
    {
        internal EntityChunk? Chunk;
        internal int IndexInChunk;
        internal int Version;
    }

    internal readonly SharedComponentStore Shared = new();
    readonly Dictionary<TypeSet, Archetype> m_Archetypes = [];
    internal readonly List<Archetype> Archetypes = [];
    readonly List<EntityQuery> m_Queries = [];
    Slot[] m_Slots = new Slot[256];
    int m_NextIndex = 1;
    int[] m_Free = new int[64];
    int m_FreeCount;
    int m_Count;
    readonly Archetype m_Empty;

    internal EntityManager(World world)
    {
        World = world;
        m_Empty = GetArchetype([]);
    }

    /// <summary>The world this manager keeps.</summary>
    public World World { get; }

    /// <summary>
    /// The world's version: it moves on before every system update, and chunk writes are stamped with it, so that
    /// a system can tell what changed since its last run.
    /// </summary>
    public uint GlobalSystemVersion { get; internal set; } = 1;

    /// <summary>Live entities, destroyed ones that still hold state components included.</summary>
    public int EntityCount => m_Count;

    /// <summary>One more than the highest entity index handed out: the size a remapping table needs.</summary>
    public int EntityCapacity => m_NextIndex;

    /// <summary>Whether <paramref name="entity"/> names a live entity of this world.</summary>
    public bool Exists(WorldEntity entity) =>
        entity.Index > 0
        && entity.Index < m_NextIndex
        && m_Slots[entity.Index].Version == entity.Version
        && m_Slots[entity.Index].Chunk is not null;

    /// <summary>A handle to the chunks' columns of <typeparamref name="T"/>, stamped with the current version.</summary>
    public ComponentTypeHandle<T> GetComponentTypeHandle<T>(bool isReadOnly)
        where T : unmanaged, IComponentData => new(isReadOnly, GlobalSystemVersion);

    // ---- archetypes ----

    internal Archetype GetArchetype(ReadOnlySpan<int> types)
    {
        var sorted = types.ToArray();
        Array.Sort(sorted);
        int n = 0;
        for (int i = 0; i < sorted.Length; i++)
            if (sorted[i] != 0 && (n == 0 || sorted[n - 1] != sorted[i]))
                sorted[n++] = sorted[i];
        Array.Resize(ref sorted, n);
        var key = new TypeSet(sorted);
        if (m_Archetypes.TryGetValue(key, out var a))
            return a;
        a = new Archetype(sorted);
        m_Archetypes[key] = a;
        Archetypes.Add(a);
        foreach (var q in m_Queries)
            q.Consider(a);
        return a;
    }

    internal Archetype WithType(Archetype a, int type)
    {
        if (a.AddEdges.TryGetValue(type, out var to))
            return to;
        Span<int> types = stackalloc int[a.Types.Length + 1];
        a.Types.CopyTo(types);
        types[^1] = type;
        to = GetArchetype(types);
        a.AddEdges[type] = to;
        return to;
    }

    internal Archetype WithoutType(Archetype a, int type)
    {
        if (a.RemoveEdges.TryGetValue(type, out var to))
            return to;
        var types = new List<int>(a.Types);
        types.Remove(type);
        to = GetArchetype(CollectionsMarshal.AsSpan(types));
        a.RemoveEdges[type] = to;
        return to;
    }

    internal void Register(EntityQuery q)
    {
        m_Queries.Add(q);
        foreach (var a in Archetypes)
            q.Consider(a);
    }

    internal void Unregister(EntityQuery q) => m_Queries.Remove(q);

    // ---- chunks ----

    EntityChunk ChunkWithRoom(Archetype a, ReadOnlySpan<int> shared)
    {
        var chunks = a.Chunks;
        // The newest chunk is tried first: streams of equal entities fill it in order.
        for (int i = chunks.Count - 1; i >= 0; i--)
        {
            var c = chunks[i];
            if (c.Count < a.Capacity && shared.SequenceEqual(c.SharedValues))
                return c;
        }
        EntityChunk chunk;
        if (a.Spare.TryPop(out var spare))
        {
            // Its versions are stamped again as its first entity is placed.
            chunk = spare;
            shared.CopyTo(chunk.SharedValues);
        }
        else
            chunk = new EntityChunk(this, a, shared.ToArray());
        for (int s = 0; s < shared.Length; s++)
            Shared.For(a.SharedTypes[s]).Retain(shared[s]);
        chunk.ListIndex = chunks.Count;
        chunks.Add(chunk);
        return chunk;
    }

    void FreeChunk(EntityChunk c)
    {
        var list = c.Archetype.Chunks;
        var last = list[^1];
        list[c.ListIndex] = last;
        last.ListIndex = c.ListIndex;
        list.RemoveAt(list.Count - 1);
        for (int s = 0; s < c.SharedValues.Length; s++)
            Shared.For(c.Archetype.SharedTypes[s]).Release(c.SharedValues[s]);
        if (c.Archetype.Spare.Count < Archetype.MaxSpareChunks)
            c.Archetype.Spare.Push(c);
    }

    /// <summary>Puts an entity into a chunk slot, with zeroed data.</summary>
    int Place(EntityChunk c, WorldEntity e)
    {
        int i = c.Count++;
        c.Entities[i] = e;
        for (int col = 0; col < c.Columns.Length; col++)
        {
            int size = c.Archetype.DataSizes[col];
            c.Columns[col].AsSpan(i * size, size).Clear();
        }
        for (int col = 0; col < c.Buffers.Length; col++)
            c.Buffers[col][i] = null;
        c.MarkAllChanged(GlobalSystemVersion);
        ref var slot = ref m_Slots[e.Index];
        slot.Chunk = c;
        slot.IndexInChunk = i;
        return i;
    }

    /// <summary>Takes the entity in slot <paramref name="i"/> out of its chunk; the last entity fills the hole.</summary>
    void Unplace(EntityChunk c, int i)
    {
        int last = c.Count - 1;
        if (i != last)
        {
            var moved = c.Entities[last];
            c.Entities[i] = moved;
            for (int col = 0; col < c.Columns.Length; col++)
            {
                int size = c.Archetype.DataSizes[col];
                c.Columns[col]
                    .AsSpan(last * size, size)
                    .CopyTo(c.Columns[col].AsSpan(i * size, size));
            }
            for (int col = 0; col < c.Buffers.Length; col++)
                c.Buffers[col][i] = c.Buffers[col][last];
            m_Slots[moved.Index].IndexInChunk = i;
        }
        for (int col = 0; col < c.Buffers.Length; col++)
            c.Buffers[col][last] = null;
        c.Entities[last] = default;
        c.Count = last;
        if (last == 0)
            FreeChunk(c);
    }

    WorldEntity NewHandle()
    {
        int index;
        if (m_FreeCount > 0)
            index = m_Free[--m_FreeCount];
        else
        {
            index = m_NextIndex++;
            if (index == m_Slots.Length)
                Array.Resize(ref m_Slots, m_Slots.Length * 2);
        }
        ref var slot = ref m_Slots[index];
        slot.Version = slot.Version == 0 ? 1 : slot.Version;
        m_Count++;
        return new WorldEntity(index, slot.Version);
    }

    void FreeHandle(WorldEntity e)
    {
        ref var slot = ref m_Slots[e.Index];
        slot.Chunk = null;
        slot.Version++;
        if (slot.Version <= 0)
            slot.Version = 1;
        if (m_FreeCount == m_Free.Length)
            Array.Resize(ref m_Free, m_Free.Length * 2);
        m_Free[m_FreeCount++] = e.Index;
        m_Count--;
    }

    /// <summary>Moves an entity to archetype <paramref name="to"/>, keeping the values of the types both have.</summary>
    void MoveTo(WorldEntity e, Archetype to, ReadOnlySpan<int> sharedOverride, int overrideType)
    {
        ref var slot = ref m_Slots[e.Index];
        var from = slot.Chunk!;
        int fromIndex = slot.IndexInChunk;
        Span<int> shared = stackalloc int[to.SharedTypes.Length];
        for (int s = 0; s < shared.Length; s++)
        {
            int t = to.SharedTypes[s];
            if (t == overrideType)
                shared[s] = sharedOverride[0];
            else
            {
                int fc = from.Archetype.SharedColumn(t);
                shared[s] = fc >= 0 ? from.SharedValues[fc] : 0;
            }
        }
        var dest = ChunkWithRoom(to, shared);
        int i = Place(dest, e);
        for (int col = 0; col < to.DataTypes.Length; col++)
        {
            int fc = from.Archetype.DataColumn(to.DataTypes[col]);
            if (fc < 0)
                continue;
            int size = to.DataSizes[col];
            from.Columns[fc]
                .AsSpan(fromIndex * size, size)
                .CopyTo(dest.Columns[col].AsSpan(i * size, size));
        }
        for (int col = 0; col < to.BufferTypes.Length; col++)
        {
            int fc = from.Archetype.BufferColumn(to.BufferTypes[col]);
            dest.Buffers[col][i] =
                fc >= 0 ? from.Buffers[fc][fromIndex] : NewBuffer(to.BufferTypes[col]);
        }
        Unplace(from, fromIndex);
    }

    static object NewBuffer(int type) =>
        Activator.CreateInstance(
            typeof(BufferStorage<>).MakeGenericType(TypeManager.Info(type).Type)
        )!;

    // ---- creation and destruction ----

    /// <summary>A new entity with the given components, zeroed (shared ones at their default value).</summary>
    public WorldEntity CreateEntity(params ReadOnlySpan<ComponentType> types)
    {
        CheckAccess();
        Span<int> indices = stackalloc int[types.Length];
        for (int i = 0; i < types.Length; i++)
            indices[i] = types[i].TypeIndex;
        return CreateEntity(GetArchetype(indices));
    }

    internal WorldEntity CreateEntity(Archetype a)
    {
        var e = NewHandle();
        Span<int> shared = stackalloc int[a.SharedTypes.Length];
        var c = ChunkWithRoom(a, shared);
        int i = Place(c, e);
        for (int col = 0; col < a.BufferTypes.Length; col++)
            c.Buffers[col][i] = NewBuffer(a.BufferTypes[col]);
        return e;
    }

    /// <summary>
    /// Destroys <paramref name="entity"/> and the members of its linked group. An entity with state components
    /// keeps those, and only those, until they are removed.
    /// </summary>
    public void DestroyEntity(WorldEntity entity)
    {
        CheckAccess();
        if (!Exists(entity))
            throw new ArgumentException($"{entity} does not exist in world \"{World.Name}\"");
        if (TryGetLinkedGroup(entity, out var group))
        {
            // The group is copied first: destroying its owner frees the list.
            var members = group.AsSpan().ToArray();
            foreach (var m in members)
                if (Exists(m.Value))
                    DestroyOne(m.Value);
            if (Exists(entity))
                DestroyOne(entity);
            return;
        }
        DestroyOne(entity);
    }

    /// <summary>Destroys every entity that <paramref name="query"/> matches now.</summary>
    public void DestroyEntity(EntityQuery query)
    {
        var list = new List<WorldEntity>();
        query.ToEntityList(list);
        foreach (var e in list)
            if (Exists(e))
                DestroyEntity(e);
    }

    void DestroyOne(WorldEntity e)
    {
        ref var slot = ref m_Slots[e.Index];
        var a = slot.Chunk!.Archetype;
        if (a.HasState && !a.IsCleanup)
        {
            Span<int> keep = stackalloc int[a.Types.Length + 1];
            int n = 0;
            foreach (var t in a.Types)
                if (TypeManager.Info(t).IsState)
                    keep[n++] = t;
            keep[n++] = TypeManager.IndexOf<CleanupEntity>();
            MoveTo(e, GetArchetype(keep[..n]), default, 0);
            return;
        }
        if (a.IsCleanup)
            return;
        Unplace(slot.Chunk, slot.IndexInChunk);
        FreeHandle(e);
    }

    /// <summary>Destroys every entity and forgets every shared value: the world is as new, for the next load.</summary>
    public void DestroyAndResetAllEntities()
    {
        CheckAccess();
        foreach (var a in Archetypes)
        {
            a.Chunks.Clear();
            a.Spare.Clear();
        }
        Array.Clear(m_Slots);
        m_NextIndex = 1;
        m_FreeCount = 0;
        m_Count = 0;
        Shared.Clear();
    }

    // ---- components ----

    EntityChunk ChunkOf(WorldEntity e, out int index)
    {
        if (!Exists(e))
            throw new ArgumentException($"{e} does not exist in world \"{World.Name}\"");
        ref var slot = ref m_Slots[e.Index];
        index = slot.IndexInChunk;
        return slot.Chunk!;
    }

    /// <summary>Whether <paramref name="entity"/> exists and has <typeparamref name="T"/>.</summary>
    public bool HasComponent<T>(WorldEntity entity) =>
        Exists(entity) && m_Slots[entity.Index].Chunk!.Archetype.Has(TypeManager.IndexOf<T>());

    /// <summary>Adds <typeparamref name="T"/> (zeroed or default) when missing; nothing when present.</summary>
    public void AddComponent<T>(WorldEntity entity) =>
        AddComponent(entity, TypeManager.IndexOf<T>());

    /// <summary>Adds component type <paramref name="type"/> when missing.</summary>
    public void AddComponent(WorldEntity entity, ComponentType type) =>
        AddComponent(entity, type.TypeIndex);

    internal void AddComponent(WorldEntity entity, int type)
    {
        CheckAccess();
        var c = ChunkOf(entity, out _);
        if (c.Archetype.Has(type))
            return;
        MoveTo(entity, WithType(c.Archetype, type), default, 0);
    }

    /// <summary>Adds <typeparamref name="T"/> with <paramref name="value"/>, or sets it when present.</summary>
    public void AddComponentData<T>(WorldEntity entity, T value)
        where T : unmanaged, IComponentData
    {
        AddComponent<T>(entity);
        SetComponentData(entity, value);
    }

    /// <summary>Removes <typeparamref name="T"/> when present. Removing the last state component of a destroyed entity frees it.</summary>
    public void RemoveComponent<T>(WorldEntity entity) =>
        RemoveComponent(entity, TypeManager.IndexOf<T>());

    internal void RemoveComponent(WorldEntity entity, int type)
    {
        CheckAccess();
        var c = ChunkOf(entity, out _);
        if (!c.Archetype.Has(type))
            return;
        var to = WithoutType(c.Archetype, type);
        MoveTo(entity, to, default, 0);
        if (to.IsCleanup && to.Types.Length == 1)
        {
            ref var slot = ref m_Slots[entity.Index];
            Unplace(slot.Chunk!, slot.IndexInChunk);
            FreeHandle(entity);
        }
    }

    /// <summary>The value of <typeparamref name="T"/>; throws when the entity lacks it.</summary>
    public T GetComponentData<T>(WorldEntity entity)
        where T : unmanaged, IComponentData
    {
        var c = ChunkOf(entity, out int i);
        int col = c.Archetype.DataColumn(TypeManager.IndexOf<T>());
        if (col < 0)
        {
            if (c.Archetype.Has(TypeManager.IndexOf<T>()))
                return default;
            throw MissingComponent<T>(entity);
        }
        return MemoryMarshal.Read<T>(c.Columns[col].AsSpan(i * c.Archetype.DataSizes[col]));
    }

    /// <summary>Writes <typeparamref name="T"/>; throws when the entity lacks it. Moves the chunk's change version on.</summary>
    public void SetComponentData<T>(WorldEntity entity, T value)
        where T : unmanaged, IComponentData
    {
        CheckAccess();
        var c = ChunkOf(entity, out int i);
        int t = TypeManager.IndexOf<T>();
        int col = c.Archetype.DataColumn(t);
        if (col < 0)
        {
            if (c.Archetype.Has(t))
                return;
            throw MissingComponent<T>(entity);
        }
        MemoryMarshal.Write(c.Columns[col].AsSpan(i * c.Archetype.DataSizes[col]), in value);
        c.Versions[c.Archetype.PlaceOf(t)] = GlobalSystemVersion;
    }

    /// <summary>The shared value of <typeparamref name="T"/>; throws when the entity lacks it.</summary>
    public T GetSharedComponentData<T>(WorldEntity entity)
        where T : struct, ISharedComponentData
    {
        var c = ChunkOf(entity, out _);
        int t = TypeManager.IndexOf<T>();
        int col = c.Archetype.SharedColumn(t);
        if (col < 0)
            throw MissingComponent<T>(entity);
        return Shared.Get<T>(t, c.SharedValues[col]);
    }

    /// <summary>Adds shared <typeparamref name="T"/> with <paramref name="value"/>, or sets it when present.</summary>
    public void AddSharedComponentData<T>(WorldEntity entity, T value)
        where T : struct, ISharedComponentData
    {
        CheckAccess();
        var c = ChunkOf(entity, out _);
        int t = TypeManager.IndexOf<T>();
        int v = Shared.For<T>(t).Add(value);
        var to = c.Archetype.Has(t) ? c.Archetype : WithType(c.Archetype, t);
        int col = to.SharedColumn(t);
        if (ReferenceEquals(to, c.Archetype) && c.SharedValues[col] == v)
            return;
        MoveTo(entity, to, [v], t);
    }

    /// <summary>Sets shared <typeparamref name="T"/>; throws when the entity lacks it.</summary>
    public void SetSharedComponentData<T>(WorldEntity entity, T value)
        where T : struct, ISharedComponentData
    {
        if (!HasComponent<T>(entity))
            throw MissingComponent<T>(entity);
        AddSharedComponentData(entity, value);
    }

    /// <summary>The list <typeparamref name="T"/> of the entity; throws when it lacks it.</summary>
    public DynamicBuffer<T> GetBuffer<T>(WorldEntity entity)
        where T : unmanaged, IBufferElementData
    {
        var c = ChunkOf(entity, out int i);
        int col = c.Archetype.BufferColumn(TypeManager.IndexOf<T>());
        if (col < 0)
            throw MissingComponent<T>(entity);
        c.Versions[c.Archetype.PlaceOf(TypeManager.IndexOf<T>())] = GlobalSystemVersion;
        return new DynamicBuffer<T>((BufferStorage<T>)c.Buffers[col][i]!);
    }

    /// <summary>Adds an empty list <typeparamref name="T"/> (or empties the present one) and returns it.</summary>
    public DynamicBuffer<T> AddBuffer<T>(WorldEntity entity)
        where T : unmanaged, IBufferElementData
    {
        AddComponent<T>(entity);
        var b = GetBuffer<T>(entity);
        b.Clear();
        return b;
    }

    /// <summary>The chunk that holds <paramref name="entity"/>.</summary>
    public EntityChunk GetChunk(WorldEntity entity) => ChunkOf(entity, out _);

    /// <summary>The component types of <paramref name="entity"/>.</summary>
    public ComponentType[] GetComponentTypes(WorldEntity entity)
    {
        var a = ChunkOf(entity, out _).Archetype;
        var result = new ComponentType[a.Types.Length];
        for (int i = 0; i < result.Length; i++)
            result[i] = new ComponentType(a.Types[i], ComponentAccess.ReadWrite);
        return result;
    }

    /// <summary>Every live entity, templates and disabled ones included, into <paramref name="into"/>.</summary>
    public void GetAllEntities(List<WorldEntity> into)
    {
        into.Clear();
        foreach (var a in Archetypes)
        foreach (var c in a.Chunks)
            into.AddRange(c.GetEntities());
    }

    /// <summary>A query over this world.</summary>
    public EntityQuery CreateEntityQuery(EntityQueryDesc desc) => new(this, desc);

    /// <summary>A query of entities that have every type in <paramref name="all"/>.</summary>
    public EntityQuery CreateEntityQuery(params ComponentType[] all) =>
        new(this, new EntityQueryDesc { All = all });

    Exception MissingComponent<T>(WorldEntity e) =>
        new ArgumentException($"{e} in world \"{World.Name}\" has no component {typeof(T).Name}");
}

/// <summary>A sorted set of type indices, as the key of an archetype.</summary>
internal readonly struct TypeSet(int[] types) : IEquatable<TypeSet>
{
    readonly int[] m_Types = types;

    public bool Equals(TypeSet other) => m_Types.AsSpan().SequenceEqual(other.m_Types);

    public override bool Equals(object? obj) => obj is TypeSet s && Equals(s);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var t in m_Types)
            h.Add(t);
        return h.ToHashCode();
    }
}

public sealed partial class EntityManager
{
    internal int IndexInChunk(WorldEntity e) => m_Slots[e.Index].IndexInChunk;
}

public sealed partial class EntityManager
{
    internal void AddSharedBoxed(WorldEntity e, int type, object value)
    {
        var c = ChunkOf(e, out _);
        int v = Shared.For(type).AddBoxed(value);
        int col = c.Archetype.SharedColumn(type);
        if (col >= 0 && c.SharedValues[col] == v)
            return;
        var to = col >= 0 ? c.Archetype : WithType(c.Archetype, type);
        MoveTo(e, to, [v], type);
    }
}
