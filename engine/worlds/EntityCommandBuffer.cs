using System.Runtime.InteropServices;

namespace VxEngine.Worlds;

/// <summary>
/// Structural changes recorded now and played back later on the main thread, in the order recorded (commands of
/// a parallel writer by sort key, then in recording order within a key, so that playback does not depend on
/// which worker ran first). Entities created in the buffer are placeholders until playback; later commands of the
/// same buffer may name them.
/// </summary>
public sealed class EntityCommandBuffer
{
    enum Op : byte
    {
        Create,
        Instantiate,
        Destroy,
        AddComponent,
        SetComponent,
        RemoveComponent,
        SetShared,
        SetEnabled,
    }

    struct Command
    {
        internal Op Op;
        internal WorldEntity Entity;
        internal int Type;
        internal int DataOffset; // into m_Data, or into m_Objects for shared values; the flag for SetEnabled
        internal int SortKey;
        internal int Order;
    }

    readonly object m_Gate = new();
    readonly List<Command> m_Commands = [];
    readonly List<object> m_Objects = [];
    byte[] m_Data = new byte[256];
    int m_DataLength;
    int m_Placeholders;
    bool m_PlayedBack;

    // The entities made for the placeholders at playback, kept for the next one so that a buffer filled and
    // played back every frame makes nothing.
    WorldEntity[] m_Made = new WorldEntity[1];

    /// <summary>Whether <see cref="Playback"/> has run.</summary>
    public bool IsPlayedBack => m_PlayedBack;

    /// <summary>Commands recorded so far.</summary>
    public int Count => m_Commands.Count;

    /// <summary>A placeholder for an entity made at playback.</summary>
    public WorldEntity CreateEntity() => Add(Op.Create, default, 0, 0, 0, placeholder: true);

    /// <summary>A placeholder for the copy of <paramref name="original"/> (and its linked group) made at playback.</summary>
    public WorldEntity Instantiate(WorldEntity original) =>
        Add(Op.Instantiate, original, 0, 0, 0, placeholder: true);

    /// <summary>Destroys <paramref name="entity"/> at playback.</summary>
    public void DestroyEntity(WorldEntity entity) => Add(Op.Destroy, entity, 0, 0, 0);

    /// <summary>Adds <typeparamref name="T"/> with <paramref name="value"/> at playback.</summary>
    public void AddComponent<T>(WorldEntity entity, T value)
        where T : unmanaged, IComponentData => AddData(Op.AddComponent, entity, value, 0);

    /// <summary>Adds <typeparamref name="T"/>, zeroed, at playback.</summary>
    public void AddComponent<T>(WorldEntity entity)
        where T : unmanaged, IComponentData => AddData(Op.AddComponent, entity, default(T), 0);

    /// <summary>Sets <typeparamref name="T"/> at playback.</summary>
    public void SetComponent<T>(WorldEntity entity, T value)
        where T : unmanaged, IComponentData => AddData(Op.SetComponent, entity, value, 0);

    /// <summary>Removes <typeparamref name="T"/> at playback.</summary>
    public void RemoveComponent<T>(WorldEntity entity) =>
        Add(Op.RemoveComponent, entity, TypeManager.IndexOf<T>(), 0, 0);

    /// <summary>Adds or sets shared <typeparamref name="T"/> at playback.</summary>
    public void SetSharedComponent<T>(WorldEntity entity, T value)
        where T : struct, ISharedComponentData
    {
        lock (m_Gate)
        {
            m_Objects.Add(new SharedSetter<T>(value));
            Add(Op.SetShared, entity, TypeManager.IndexOf<T>(), m_Objects.Count - 1, 0);
        }
    }

    /// <summary>Adds shared <typeparamref name="T"/> at playback (the same as setting it).</summary>
    public void AddSharedComponent<T>(WorldEntity entity, T value)
        where T : struct, ISharedComponentData => SetSharedComponent(entity, value);

    /// <summary>Switches <paramref name="entity"/> and its linked group on or off at playback.</summary>
    public void SetEnabled(WorldEntity entity, bool enabled) =>
        Add(Op.SetEnabled, entity, 0, enabled ? 1 : 0, 0);

    /// <summary>A writer that jobs on several threads may share; each command carries the sort key it is given.</summary>
    public ParallelWriter AsParallelWriter() => new(this);

    void AddData<T>(Op op, WorldEntity entity, T value, int sortKey)
        where T : unmanaged
    {
        lock (m_Gate)
        {
            int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
            if (TypeManager.Info(TypeManager.IndexOf<T>()).Kind == ComponentKind.Tag)
                size = 0;
            if (m_DataLength + size > m_Data.Length)
                Array.Resize(ref m_Data, Math.Max(m_Data.Length * 2, m_DataLength + size));
            int offset = m_DataLength;
            if (size > 0)
                MemoryMarshal.Write(m_Data.AsSpan(offset, size), in value);
            m_DataLength += size;
            Add(op, entity, TypeManager.IndexOf<T>(), offset, sortKey);
        }
    }

    WorldEntity Add(
        Op op,
        WorldEntity entity,
        int type,
        int offset,
        int sortKey,
        bool placeholder = false
    )
    {
        lock (m_Gate)
        {
            if (m_PlayedBack)
                throw new InvalidOperationException(
                    "a command buffer that was played back takes no more commands"
                );
            var result = placeholder ? new WorldEntity(-(++m_Placeholders), 0) : entity;
            m_Commands.Add(
                new Command
                {
                    Op = op,
                    Entity = placeholder ? (op == Op.Instantiate ? entity : result) : entity,
                    Type = type,
                    DataOffset = placeholder && op == Op.Instantiate ? -result.Index : offset,
                    SortKey = sortKey,
                    Order = m_Commands.Count,
                }
            );
            return result;
        }
    }

    /// <summary>
    /// Applies the commands to <paramref name="manager"/>, once. Commands on an entity that no longer exists are
    /// skipped; the first error is raised after the rest have been applied.
    /// </summary>
    public void Playback(EntityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (m_PlayedBack)
            throw new InvalidOperationException("a command buffer plays back once");
        m_PlayedBack = true;
        var commands = CollectionsMarshal.AsSpan(m_Commands);
        commands.Sort(
            static (a, b) =>
                a.SortKey != b.SortKey ? a.SortKey.CompareTo(b.SortKey) : a.Order.CompareTo(b.Order)
        );
        if (m_Made.Length <= m_Placeholders)
            m_Made = new WorldEntity[Math.Max(m_Placeholders + 1, m_Made.Length * 2)];
        var made = m_Made.AsSpan(0, m_Placeholders + 1);
        made.Clear();
        Exception? first = null;
        foreach (ref var c in commands)
        {
            try
            {
                Apply(manager, ref c, made);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                first ??= e;
            }
        }
        if (first is not null)
            throw new InvalidOperationException(
                $"a command buffer's playback failed: {first.Message}",
                first
            );
    }

    void Apply(EntityManager m, ref Command c, Span<WorldEntity> made)
    {
        var e = c.Entity.Index < 0 ? made[-c.Entity.Index] : c.Entity;
        switch (c.Op)
        {
            case Op.Create:
                made[-c.Entity.Index] = m.CreateEntity();
                return;
            case Op.Instantiate:
                made[c.DataOffset] = m.Exists(e) ? m.Instantiate(e) : WorldEntity.Null;
                return;
        }
        if (!m.Exists(e))
            return;
        switch (c.Op)
        {
            case Op.Destroy:
                m.DestroyEntity(e);
                break;
            case Op.AddComponent:
                m.AddComponent(e, c.Type);
                WriteData(m, e, c);
                break;
            case Op.SetComponent:
                WriteData(m, e, c);
                break;
            case Op.RemoveComponent:
                m.RemoveComponent(e, c.Type);
                break;
            case Op.SetShared:
                ((SharedSetterBase)m_Objects[c.DataOffset]).Apply(m, e);
                break;
            case Op.SetEnabled:
                m.SetEnabled(e, c.DataOffset != 0);
                break;
        }
    }

    void WriteData(EntityManager m, WorldEntity e, in Command c)
    {
        var info = TypeManager.Info(c.Type);
        if (info.Kind != ComponentKind.Data)
            return;
        var chunk = m.GetChunk(e);
        int col = chunk.Archetype.DataColumn(c.Type);
        if (col < 0)
            throw new ArgumentException($"{e} has no component {info.Type.Name}");
        int index = m.IndexInChunk(e);
        m_Data
            .AsSpan(c.DataOffset, info.Size)
            .CopyTo(chunk.Columns[col].AsSpan(index * info.Size, info.Size));
        chunk.Versions[chunk.Archetype.PlaceOf(c.Type)] = m.GlobalSystemVersion;
    }

    /// <summary>Drops what was recorded; a buffer played back can then be filled and played back again.</summary>
    public void Clear()
    {
        m_Commands.Clear();
        m_Objects.Clear();
        m_DataLength = 0;
        m_Placeholders = 0;
        m_PlayedBack = false;
    }

    abstract class SharedSetterBase
    {
        public abstract void Apply(EntityManager m, WorldEntity e);
    }

    sealed class SharedSetter<T>(T value) : SharedSetterBase
        where T : struct, ISharedComponentData
    {
        public override void Apply(EntityManager m, WorldEntity e) =>
            m.AddSharedComponentData(e, value);
    }

    /// <summary>The shared form of a buffer for jobs on several threads.</summary>
    public readonly struct ParallelWriter
    {
        readonly EntityCommandBuffer m_Buffer;

        internal ParallelWriter(EntityCommandBuffer buffer) => m_Buffer = buffer;

        /// <summary>Adds <typeparamref name="T"/> with <paramref name="value"/> at playback, in the order of <paramref name="sortKey"/>.</summary>
        public void AddComponent<T>(int sortKey, WorldEntity entity, T value)
            where T : unmanaged, IComponentData =>
            m_Buffer.AddData(Op.AddComponent, entity, value, sortKey);

        /// <summary>Sets <typeparamref name="T"/> at playback, in the order of <paramref name="sortKey"/>.</summary>
        public void SetComponent<T>(int sortKey, WorldEntity entity, T value)
            where T : unmanaged, IComponentData =>
            m_Buffer.AddData(Op.SetComponent, entity, value, sortKey);

        /// <summary>Removes <typeparamref name="T"/> at playback, in the order of <paramref name="sortKey"/>.</summary>
        public void RemoveComponent<T>(int sortKey, WorldEntity entity) =>
            m_Buffer.Add(Op.RemoveComponent, entity, TypeManager.IndexOf<T>(), 0, sortKey);

        /// <summary>Destroys <paramref name="entity"/> at playback, in the order of <paramref name="sortKey"/>.</summary>
        public void DestroyEntity(int sortKey, WorldEntity entity) =>
            m_Buffer.Add(Op.Destroy, entity, 0, 0, sortKey);
    }
}
