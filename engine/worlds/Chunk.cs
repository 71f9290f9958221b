using System.Runtime.InteropServices;

namespace VxEngine.Worlds;

/// <summary>
/// One set of component types: the entities that have exactly these live in its chunks, one chunk per set of
/// shared values while it has room.
/// </summary>
internal sealed class Archetype
{
    /// <summary>Entities a chunk holds at most, whatever their size: room for the per-chunk work of queries.</summary>
    public const int MaxChunkCapacity = 128;
    const int ChunkBytes = 16 * 1024;

    internal readonly int[] Types; // sorted
    internal readonly int[] DataTypes;
    internal readonly int[] DataSizes;
    internal readonly int[] BufferTypes;
    internal readonly int[] SharedTypes;
    internal readonly int Capacity;
    internal readonly bool IsTemplate;
    internal readonly bool IsDisabled;
    internal readonly bool HasState;
    internal readonly bool IsCleanup;
    internal readonly List<EntityChunk> Chunks = [];

    // Chunks that emptied, kept for the next entities that arrive: entities that gain a tag and lose it again
    // (a building whose visibility changed) leave and refill a chunk every few frames.
    internal readonly Stack<EntityChunk> Spare = new(MaxSpareChunks);
    internal const int MaxSpareChunks = 4;
    internal readonly Dictionary<int, Archetype> AddEdges = [];
    internal readonly Dictionary<int, Archetype> RemoveEdges = [];

    // Per type index: the place in Types, or -1; grown as types are numbered.
    int[] m_PlaceOf;

    public Archetype(int[] sortedTypes)
    {
        Types = sortedTypes;
        var data = new List<int>();
        var buffers = new List<int>();
        var shared = new List<int>();
        int bytes = 8; // the entity handle
        foreach (var t in sortedTypes)
        {
            var info = TypeManager.Info(t);
            switch (info.Kind)
            {
                case ComponentKind.Data:
                    data.Add(t);
                    bytes += info.Size;
                    break;
                case ComponentKind.Buffer:
                    buffers.Add(t);
                    bytes += 8;
                    break;
                case ComponentKind.Shared:
                    shared.Add(t);
                    break;
            }
            HasState |= info.IsState;
        }
        DataTypes = [.. data];
        DataSizes = new int[DataTypes.Length];
        for (int i = 0; i < DataTypes.Length; i++)
            DataSizes[i] = TypeManager.Info(DataTypes[i]).Size;
        BufferTypes = [.. buffers];
        SharedTypes = [.. shared];
        Capacity = Math.Clamp(ChunkBytes / bytes, 1, MaxChunkCapacity);
        IsTemplate = Array.IndexOf(sortedTypes, TypeManager.IndexOf<TemplateTag>()) >= 0;
        IsDisabled = Array.IndexOf(sortedTypes, TypeManager.IndexOf<DisabledTag>()) >= 0;
        IsCleanup = Array.IndexOf(sortedTypes, TypeManager.IndexOf<CleanupEntity>()) >= 0;
        m_PlaceOf = [];
        RebuildPlaces();
    }

    void RebuildPlaces()
    {
        var places = new int[TypeManager.Count];
        Array.Fill(places, -1);
        for (int i = 0; i < Types.Length; i++)
            places[Types[i]] = i;
        m_PlaceOf = places;
    }

    /// <summary>The place of <paramref name="type"/> in <see cref="Types"/>, or -1.</summary>
    public int PlaceOf(int type)
    {
        var places = m_PlaceOf;
        return (uint)type < (uint)places.Length ? places[type] : -1;
    }

    public bool Has(int type) => PlaceOf(type) >= 0;

    /// <summary>The column of a data type, or -1.</summary>
    public int DataColumn(int type) => Array.IndexOf(DataTypes, type);

    public int BufferColumn(int type) => Array.IndexOf(BufferTypes, type);

    public int SharedColumn(int type) => Array.IndexOf(SharedTypes, type);
}

/// <summary>Marks an entity that was destroyed while it had state components: it lingers until they are removed.</summary>
internal struct CleanupEntity : IComponentData;

/// <summary>
/// A block of entities of one archetype and one set of shared values, each component in a column of its own;
/// queries hand chunks to systems and jobs. Every column keeps the world version of its last write, which
/// <see cref="DidChange{T}"/> compares with a system's last run.
/// </summary>
public sealed class EntityChunk
{
    internal readonly Archetype Archetype;
    internal readonly WorldEntity[] Entities;
    internal readonly byte[][] Columns;
    internal readonly object?[][] Buffers;
    internal readonly int[] SharedValues; // refilled when a spare chunk is taken again

    // Per place of Archetype.Types.
    internal readonly uint[] Versions;
    internal int Count;
    internal int ListIndex;
    internal readonly EntityManager Manager;

    internal EntityChunk(EntityManager manager, Archetype archetype, int[] sharedValues)
    {
        Manager = manager;
        Archetype = archetype;
        Entities = new WorldEntity[archetype.Capacity];
        Columns = new byte[archetype.DataTypes.Length][];
        for (int i = 0; i < Columns.Length; i++)
            Columns[i] = new byte[archetype.DataSizes[i] * archetype.Capacity];
        Buffers = new object?[archetype.BufferTypes.Length][];
        for (int i = 0; i < Buffers.Length; i++)
            Buffers[i] = new object?[archetype.Capacity];
        SharedValues = sharedValues;
        Versions = new uint[archetype.Types.Length];
    }

    /// <summary>Entities in the chunk.</summary>
    public int Length => Count;

    /// <summary>Whether the chunk's entities are templates.</summary>
    public bool IsTemplate => Archetype.IsTemplate;

    /// <summary>The chunk's entities, in their order.</summary>
    public ReadOnlySpan<WorldEntity> GetEntities() => Entities.AsSpan(0, Count);

    /// <summary>Whether the chunk's entities have <typeparamref name="T"/>.</summary>
    public bool Has<T>() => Archetype.Has(TypeManager.IndexOf<T>());

    /// <summary>Whether the chunk's entities have the type of <paramref name="handle"/>.</summary>
    public bool Has<T>(ComponentTypeHandle<T> handle)
        where T : unmanaged, IComponentData => Archetype.Has(handle.TypeIndex);

    /// <summary>
    /// The column of <typeparamref name="T"/>, to read; empty when the chunk's entities do not have it.
    /// </summary>
    public ReadOnlySpan<T> Read<T>(ComponentTypeHandle<T> handle)
        where T : unmanaged, IComponentData
    {
        int c = Archetype.DataColumn(handle.TypeIndex);
        return c < 0
            ? default
            : MemoryMarshal.Cast<byte, T>(Columns[c].AsSpan(0, Count * Archetype.DataSizes[c]));
    }

    /// <summary>
    /// The column of <typeparamref name="T"/>, to write: its change version becomes the world's current one. A
    /// read-only handle throws. Empty when the chunk's entities do not have it.
    /// </summary>
    public Span<T> Write<T>(ComponentTypeHandle<T> handle)
        where T : unmanaged, IComponentData
    {
        if (handle.IsReadOnly)
            throw new InvalidOperationException(
                $"{typeof(T).Name} was asked for read-only: it cannot be written"
            );
        int c = Archetype.DataColumn(handle.TypeIndex);
        if (c < 0)
            return default;
        Versions[Archetype.PlaceOf(handle.TypeIndex)] = handle.GlobalVersion;
        return MemoryMarshal.Cast<byte, T>(Columns[c].AsSpan(0, Count * Archetype.DataSizes[c]));
    }

    /// <summary>Whether <typeparamref name="T"/> was written in the chunk after <paramref name="version"/>.</summary>
    public bool DidChange<T>(ComponentTypeHandle<T> handle, uint version)
        where T : unmanaged, IComponentData => DidChange(handle.TypeIndex, version);

    /// <summary>The world version of the last write of type <paramref name="typeIndex"/> in the chunk.</summary>
    public uint ChangeVersion(int typeIndex)
    {
        int place = Archetype.PlaceOf(typeIndex);
        return place < 0 ? 0 : Versions[place];
    }

    internal bool DidChange(int typeIndex, uint version)
    {
        int place = Archetype.PlaceOf(typeIndex);
        // A version of 0 is a system that never ran: everything counts as changed for it.
        return place >= 0 && (version == 0 || (int)(Versions[place] - version) > 0);
    }

    /// <summary>The chunk's value of shared type <typeparamref name="T"/>.</summary>
    public T GetShared<T>()
        where T : struct, ISharedComponentData
    {
        int t = TypeManager.IndexOf<T>();
        int c = Archetype.SharedColumn(t);
        if (c < 0)
            throw new InvalidOperationException($"the chunk's entities have no {typeof(T).Name}");
        return Manager.Shared.Get<T>(t, SharedValues[c]);
    }

    /// <summary>The list <typeparamref name="T"/> of entity <paramref name="indexInChunk"/>.</summary>
    public DynamicBuffer<T> GetBuffer<T>(int indexInChunk)
        where T : unmanaged, IBufferElementData
    {
        int t = TypeManager.IndexOf<T>();
        int c = Archetype.BufferColumn(t);
        if (c < 0)
            throw new InvalidOperationException($"the chunk's entities have no {typeof(T).Name}");
        return new DynamicBuffer<T>((BufferStorage<T>)Buffers[c][indexInChunk]!);
    }

    internal void MarkAllChanged(uint version) => Array.Fill(Versions, version);
}

/// <summary>
/// A component type as a system or job uses chunks of it: its index, whether it is only read, and the world
/// version that writes through it stamp. Taken from <see cref="EntityManager.GetComponentTypeHandle{T}"/> each
/// update.
/// </summary>
public readonly struct ComponentTypeHandle<T>
    where T : unmanaged, IComponentData
{
    internal readonly int TypeIndex;
    internal readonly bool IsReadOnly;
    internal readonly uint GlobalVersion;

    internal ComponentTypeHandle(bool isReadOnly, uint globalVersion)
    {
        TypeIndex = TypeManager.IndexOf<T>();
        IsReadOnly = isReadOnly;
        GlobalVersion = globalVersion;
    }
}
