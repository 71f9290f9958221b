using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace VxEngine.Worlds;

/// <summary>A world file that cannot be read: it names the file and what is wrong, and nothing of it was built.</summary>
public sealed class WorldFileException(string file, string message)
    : Exception($"{file}: {message}")
{
    /// <summary>The file's name as the reader was given it.</summary>
    public string File { get; } = file;
}

/// <summary>A reader over a world file's bytes that checks every length before it reads or allocates.</summary>
internal ref struct SpanReader(ReadOnlySpan<byte> data, string name)
{
    readonly ReadOnlySpan<byte> m_Data = data;
    int m_Position;

    internal readonly string Name = name;
    public readonly int Remaining => m_Data.Length - m_Position;
    public readonly int Position => m_Position;

    public ReadOnlySpan<byte> Bytes(long count)
    {
        if (count < 0 || count > Remaining)
            throw Fail($"{count} bytes asked at offset {m_Position}, {Remaining} left");
        var s = m_Data.Slice(m_Position, (int)count);
        m_Position += (int)count;
        return s;
    }

    public byte Byte() => Bytes(1)[0];

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Bytes(8));

    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));

    /// <summary>A count that must be at most <paramref name="max"/> and leave room for <paramref name="bytesEach"/> per item.</summary>
    public int Count(string what, int max, int bytesEach)
    {
        int n = Int32();
        if (n < 0 || n > max)
            throw Fail($"{what} count {n} is outside 0 to {max}");
        if ((long)n * bytesEach > Remaining)
            throw Fail($"{what} count {n} runs past the end of the file");
        return n;
    }

    public readonly WorldFileException Fail(string message) => new(Name, message);
}

/// <summary>
/// The binary world file: the entities of a world with their components, shared values and lists, and the table
/// of engine objects their shared values refer to (kept beside the file, not in it).
/// <para>
/// Layout, little-endian: the magic "VXWF", version (u16, <see cref="Version"/>), a zero u16, the file's length
/// (u32); the type table (u16 count; per type a u8 name length, the UTF-8 name, the kind as u8 and the value or
/// element size as u16); the shared values (per shared type of the table, a u32 count and per value a u32 length
/// and its fields); the entity count (u32) and the chunk count (u32); per chunk its u16 type count and type
/// numbers (u16), a u32 value number per shared type, its u32 entity count, each data column's bytes in the
/// order the chunk lists its types, then each list column as a u32 element count and the elements' bytes per
/// entity. Entities are numbered from 1 in file order; an entity field holds (number, 1) or (0, 0).
/// </para>
/// Reading checks the magic, version and length, every count against the bytes left, every type name against
/// <see cref="WorldFileTypes"/> and its size, every entity and object reference, and that neither parents nor
/// linked groups form a cycle, all before the first entity is made.
/// </summary>
public static class WorldFile
{
    /// <summary>The version this code writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Most entities a file may hold.</summary>
    public const int MaxEntities = 1 << 22;

    const int MaxTypes = 1024;
    const int HeaderSize = 12;
    static ReadOnlySpan<byte> Magic => "VXWF"u8;

    // ---- writing ----

    /// <summary>
    /// The world file of every entity of <paramref name="manager"/> (templates and switched-off ones included),
    /// and in <paramref name="objects"/> the engine objects its shared values refer to, in table order. Throws when
    /// an entity has a component type that <see cref="WorldFileTypes"/> does not list.
    /// </summary>
    public static byte[] Write(EntityManager manager, out EngineObject[] objects)
    {
        ArgumentNullException.ThrowIfNull(manager);
        WorldFileTypes.EnsureBuiltIns();
        var table = new List<EngineObject>();
        var tableIndex = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        int ObjectIndex(EngineObject? o)
        {
            if (o is null)
                return -1;
            if (!tableIndex.TryGetValue(o, out int i))
            {
                i = table.Count;
                table.Add(o);
                tableIndex[o] = i;
            }
            return i;
        }

        // File numbers of entities and the types in use.
        var number = new Dictionary<WorldEntity, int>();
        var types = new List<int>();
        var typeSlot = new Dictionary<int, int>();
        var chunks = new List<EntityChunk>();
        foreach (var a in manager.Archetypes)
        foreach (var c in a.Chunks)
        {
            if (c.Count == 0)
                continue;
            chunks.Add(c);
            foreach (var t in a.Types)
            {
                if (typeSlot.ContainsKey(t))
                    continue;
                var info = TypeManager.Info(t);
                if (info.StableName is null)
                    throw new InvalidOperationException(
                        $"world \"{manager.World.Name}\": component {info.Type.Name} is not listed for world files (WorldFileTypes.Register)"
                    );
                typeSlot[t] = types.Count;
                types.Add(t);
            }
            foreach (var e in c.GetEntities())
                number[e] = number.Count + 1;
        }
        WorldEntity ToFile(WorldEntity e) =>
            number.TryGetValue(e, out int n) ? new WorldEntity(n, 1) : WorldEntity.Null;

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write((ushort)0);
        w.Write(0); // length, filled in last
        w.Write((ushort)types.Count);
        foreach (var t in types)
        {
            var info = TypeManager.Info(t);
            var name = Encoding.UTF8.GetBytes(info.StableName!);
            w.Write((byte)name.Length);
            w.Write(name);
            w.Write((byte)info.Kind);
            w.Write((ushort)info.Size);
        }
        // Shared values: each chunk's value gets a number per type.
        var sharedNumbers = new Dictionary<(int Type, int Value), int>();
        var sharedValues = new Dictionary<int, List<object>>();
        foreach (var c in chunks)
            for (int s = 0; s < c.Archetype.SharedTypes.Length; s++)
            {
                int t = c.Archetype.SharedTypes[s];
                var key = (t, c.SharedValues[s]);
                if (sharedNumbers.ContainsKey(key))
                    continue;
                if (!sharedValues.TryGetValue(t, out var list))
                    sharedValues[t] = list = [];
                sharedNumbers[key] = list.Count;
                list.Add(manager.Shared.For(t).GetBoxed(c.SharedValues[s])!);
            }
        foreach (var t in types)
        {
            if (TypeManager.Info(t).Kind != ComponentKind.Shared)
                continue;
            var list = sharedValues.GetValueOrDefault(t) ?? [];
            w.Write(list.Count);
            foreach (var value in list)
            {
                using var vs = new MemoryStream();
                using (var vw = new BinaryWriter(vs, Encoding.UTF8, leaveOpen: true))
                    SharedCodec.Write(vw, value, ObjectIndex, ToFile);
                w.Write((int)vs.Length);
                w.Write(vs.GetBuffer(), 0, (int)vs.Length);
            }
        }
        w.Write(number.Count);
        w.Write(chunks.Count);
        foreach (var c in chunks)
        {
            var a = c.Archetype;
            w.Write((ushort)a.Types.Length);
            foreach (var t in a.Types)
                w.Write((ushort)typeSlot[t]);
            for (int s = 0; s < a.SharedTypes.Length; s++)
                w.Write(sharedNumbers[(a.SharedTypes[s], c.SharedValues[s])]);
            w.Write(c.Count);
            for (int col = 0; col < a.DataTypes.Length; col++)
            {
                int size = a.DataSizes[col];
                var bytes = c.Columns[col].AsSpan(0, c.Count * size).ToArray();
                RewriteEntities(
                    bytes,
                    size,
                    TypeManager.Info(a.DataTypes[col]).EntityOffsets,
                    ToFile
                );
                w.Write(bytes);
            }
            for (int col = 0; col < a.BufferTypes.Length; col++)
            {
                var info = TypeManager.Info(a.BufferTypes[col]);
                for (int i = 0; i < c.Count; i++)
                {
                    var storage = (IBufferStorage)c.Buffers[col][i]!;
                    var bytes = storage.Bytes.ToArray();
                    RewriteEntities(bytes, info.Size, info.EntityOffsets, ToFile);
                    w.Write(storage.Count);
                    w.Write(bytes);
                }
            }
        }
        w.Flush();
        var result = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(8), result.Length);
        objects = [.. table];
        return result;
    }

    static void RewriteEntities(
        Span<byte> bytes,
        int size,
        int[] offsets,
        Func<WorldEntity, WorldEntity> map
    )
    {
        if (offsets.Length == 0 || size == 0)
            return;
        for (int at = 0; at + size <= bytes.Length; at += size)
            foreach (var o in offsets)
            {
                var e = MemoryMarshal.Read<WorldEntity>(bytes[(at + o)..]);
                var now = e.IsNull ? e : map(e);
                MemoryMarshal.Write(bytes[(at + o)..], in now);
            }
    }

    // ---- reading ----

    sealed class FileType
    {
        internal int Index;
        internal ComponentTypeInfo Info = null!;
        internal object[] SharedValues = [];
        internal byte[][] SharedBytes = [];
    }

    sealed class FileChunk
    {
        internal int[] Types = [];
        internal int[] Shared = []; // per shared slot, the file's value number
        internal int[] SharedSlots = [];
        internal int[] DataSlots = [];
        internal int[] BufferSlots = [];
        internal int FirstEntity;
        internal int Count;
        internal byte[][] Columns = [];
        internal byte[][][] Buffers = []; // [column][entity] bytes
        internal int[][] BufferCounts = [];
    }

    /// <summary>
    /// Reads the world file <paramref name="data"/> (named <paramref name="name"/> in errors) into
    /// <paramref name="manager"/>, whose shared values' engine objects come from <paramref name="objects"/> by
    /// index. Everything is checked before the first entity is made: a bad file throws a
    /// <see cref="WorldFileException"/> and leaves the world as it was. Returns the entities made, in file order.
    /// </summary>
    public static WorldEntity[] Read(
        ReadOnlySpan<byte> data,
        string name,
        EntityManager manager,
        IReadOnlyList<EngineObject?> objects
    )
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(objects);
        var (entityCount, chunks, fileTypes) = Parse(data, name, objects);
        return Build(manager, entityCount, chunks, fileTypes, objects);
    }

    /// <summary>Checks a world file without building anything; throws a <see cref="WorldFileException"/> when it is bad.</summary>
    public static void Check(
        ReadOnlySpan<byte> data,
        string name,
        IReadOnlyList<EngineObject?> objects
    ) => Parse(data, name, objects);

    static (int, List<FileChunk>, FileType[]) Parse(
        ReadOnlySpan<byte> data,
        string name,
        IReadOnlyList<EngineObject?> objects
    )
    {
        var r = new SpanReader(data, name);
        if (data.Length < HeaderSize || !data[..4].SequenceEqual(Magic))
            throw r.Fail("not a world file (no \"VXWF\" at its start)");
        r.Bytes(4);
        int version = r.UInt16();
        if (version != Version)
            throw r.Fail($"world file version {version}; this build reads version {Version}");
        if (r.UInt16() != 0)
            throw r.Fail("the header's reserved field is not zero");
        int length = r.Int32();
        if (length != data.Length)
            throw r.Fail($"the header says {length} bytes, the file has {data.Length}");

        int typeCount = r.UInt16();
        if (typeCount > MaxTypes || typeCount * 4 > r.Remaining)
            throw r.Fail($"type count {typeCount} runs past the end of the file");
        var fileTypes = new FileType[typeCount];
        for (int i = 0; i < typeCount; i++)
        {
            int len = r.Byte();
            if (len == 0 || len > WorldFileTypes.MaxNameLength)
                throw r.Fail($"type {i}: a name of {len} bytes");
            var typeName = Encoding.UTF8.GetString(r.Bytes(len));
            var kind = (ComponentKind)r.Byte();
            int size = r.UInt16();
            int index = WorldFileTypes.Find(typeName);
            if (index == 0)
                throw r.Fail($"unknown component type \"{typeName}\"");
            var info = TypeManager.Info(index);
            if (info.Kind != kind || info.Size != size)
                throw r.Fail(
                    $"component type \"{typeName}\" is stored as {kind} of {size} bytes; it is {info.Kind} of {info.Size}"
                );
            for (int j = 0; j < i; j++)
                if (fileTypes[j].Index == index)
                    throw r.Fail($"component type \"{typeName}\" is listed twice");
            fileTypes[i] = new FileType { Index = index, Info = info };
        }

        // Shared values hold entity numbers that are checked once the entity count is known.
        var sharedEntities = new List<WorldEntity>();
        WorldEntity Collect(WorldEntity e)
        {
            sharedEntities.Add(e);
            return e;
        }
        foreach (var ft in fileTypes)
        {
            if (ft.Info.Kind != ComponentKind.Shared)
                continue;
            int n = r.Count("shared value", 1 << 20, 4);
            ft.SharedValues = new object[n];
            ft.SharedBytes = new byte[n][];
            for (int v = 0; v < n; v++)
            {
                int len = r.Count("shared value byte", 1 << 16, 1);
                var bytes = r.Bytes(len);
                ft.SharedBytes[v] = bytes.ToArray();
                var vr = new SpanReader(bytes, name);
                ft.SharedValues[v] = SharedCodec.Read(ref vr, ft.Info.Type, objects, Collect);
                if (vr.Remaining != 0)
                    throw r.Fail($"a {ft.Info.Type.Name} value has {vr.Remaining} bytes left over");
            }
        }

        int entityCount = r.Count("entity", MaxEntities, 0);
        int chunkCount = r.Count("chunk", Math.Max(entityCount, 0), 6);
        var chunks = new List<FileChunk>(chunkCount);
        int seen = 0;
        for (int ci = 0; ci < chunkCount; ci++)
        {
            var fc = new FileChunk();
            int tc = r.UInt16();
            if (tc > typeCount || tc * 2 > r.Remaining)
                throw r.Fail($"chunk {ci}: {tc} types of a table of {typeCount}");
            fc.Types = new int[tc];
            for (int t = 0; t < tc; t++)
            {
                int slot = r.UInt16();
                if (slot >= typeCount)
                    throw r.Fail(
                        $"chunk {ci}: type number {slot} outside the table of {typeCount}"
                    );
                fc.Types[t] = slot;
            }
            if (fc.Types.Distinct().Count() != tc)
                throw r.Fail($"chunk {ci}: a type is listed twice");
            // Columns follow the order the chunk lists its types in: the writer's, whose type numbers may differ
            // from this process's.
            var sharedSlots = fc
                .Types.Where(t => fileTypes[t].Info.Kind == ComponentKind.Shared)
                .ToArray();
            fc.SharedSlots = sharedSlots;
            fc.Shared = new int[sharedSlots.Length];
            for (int s = 0; s < sharedSlots.Length; s++)
            {
                int v = r.Int32();
                if (v < 0 || v >= fileTypes[sharedSlots[s]].SharedValues.Length)
                    throw r.Fail(
                        $"chunk {ci}: shared value {v} of {fileTypes[sharedSlots[s]].Info.Type.Name} is not in the file"
                    );
                fc.Shared[s] = v;
            }
            int count = r.Count("chunk entity", entityCount - seen, 0);
            fc.FirstEntity = seen + 1;
            fc.Count = count;
            seen += count;
            var dataSlots = fc
                .Types.Where(t => fileTypes[t].Info.Kind == ComponentKind.Data)
                .ToArray();
            fc.DataSlots = dataSlots;
            fc.Columns = new byte[dataSlots.Length][];
            for (int col = 0; col < dataSlots.Length; col++)
                fc.Columns[col] = r.Bytes((long)count * fileTypes[dataSlots[col]].Info.Size)
                    .ToArray();
            var bufferSlots = fc
                .Types.Where(t => fileTypes[t].Info.Kind == ComponentKind.Buffer)
                .ToArray();
            fc.BufferSlots = bufferSlots;
            fc.Buffers = new byte[bufferSlots.Length][][];
            fc.BufferCounts = new int[bufferSlots.Length][];
            for (int col = 0; col < bufferSlots.Length; col++)
            {
                int size = fileTypes[bufferSlots[col]].Info.Size;
                fc.Buffers[col] = new byte[count][];
                fc.BufferCounts[col] = new int[count];
                for (int i = 0; i < count; i++)
                {
                    int n = r.Count("list element", 1 << 20, size);
                    fc.BufferCounts[col][i] = n;
                    fc.Buffers[col][i] = r.Bytes((long)n * size).ToArray();
                }
            }
            chunks.Add(fc);
        }
        if (seen != entityCount)
            throw r.Fail($"the chunks hold {seen} entities, the file says {entityCount}");
        if (r.Remaining != 0)
            throw r.Fail($"{r.Remaining} bytes after the last chunk");

        // Every entity reference must name an entity of the file.
        void CheckEntity(WorldEntity e, string where)
        {
            if (e.IsNull)
                return;
            if (e.Version != 1 || e.Index < 1 || e.Index > entityCount)
                throw new WorldFileException(
                    name,
                    $"{where}: entity reference {e} is not an entity of the file"
                );
        }
        foreach (var e in sharedEntities)
            CheckEntity(e, "a shared value");
        var parents = new int[entityCount + 1];
        var groups = new int[entityCount + 1][];
        int parentType = TypeManager.IndexOf<Parent>();
        int groupType = TypeManager.IndexOf<LinkedEntityGroup>();
        foreach (var fc in chunks)
        {
            var dataSlots = fc
                .Types.Where(t => fileTypes[t].Info.Kind == ComponentKind.Data)
                .ToArray();
            for (int col = 0; col < dataSlots.Length; col++)
            {
                var info = fileTypes[dataSlots[col]].Info;
                if (info.EntityOffsets.Length == 0)
                    continue;
                for (int i = 0; i < fc.Count; i++)
                    foreach (var o in info.EntityOffsets)
                    {
                        var e = MemoryMarshal.Read<WorldEntity>(
                            fc.Columns[col].AsSpan(i * info.Size + o)
                        );
                        CheckEntity(e, info.Type.Name);
                        if (info.Index == parentType)
                            parents[fc.FirstEntity + i] = e.Index;
                    }
            }
            var bufferSlots = fc
                .Types.Where(t => fileTypes[t].Info.Kind == ComponentKind.Buffer)
                .ToArray();
            for (int col = 0; col < bufferSlots.Length; col++)
            {
                var info = fileTypes[bufferSlots[col]].Info;
                if (info.EntityOffsets.Length == 0)
                    continue;
                for (int i = 0; i < fc.Count; i++)
                {
                    var bytes = fc.Buffers[col][i];
                    var members = info.Index == groupType ? new int[fc.BufferCounts[col][i]] : null;
                    for (int el = 0; el < fc.BufferCounts[col][i]; el++)
                        foreach (var o in info.EntityOffsets)
                        {
                            var e = MemoryMarshal.Read<WorldEntity>(
                                bytes.AsSpan(el * info.Size + o)
                            );
                            CheckEntity(e, info.Type.Name);
                            if (members is not null)
                                members[el] = e.Index;
                        }
                    if (members is not null)
                        groups[fc.FirstEntity + i] = members;
                }
            }
        }
        CheckNoParentCycle(parents, name);
        CheckNoGroupCycle(groups, name);
        return (entityCount, chunks, fileTypes);
    }

    static void CheckNoParentCycle(int[] parents, string name)
    {
        var state = new byte[parents.Length]; // 0 unseen, 1 on the walk, 2 done
        for (int start = 1; start < parents.Length; start++)
        {
            int e = start;
            while (e != 0 && state[e] == 0)
            {
                state[e] = 1;
                e = parents[e];
            }
            if (e != 0 && state[e] == 1)
                throw new WorldFileException(
                    name,
                    $"entity {e} is its own ancestor: the parents form a cycle"
                );
            for (e = start; e != 0 && state[e] == 1; e = parents[e])
                state[e] = 2;
        }
    }

    static void CheckNoGroupCycle(int[][] groups, string name)
    {
        // A group lists its owner first, then its members; a member that owns a group whose members lead back
        // to the first owner is a cycle, which instantiation would follow without end.
        var state = new byte[groups.Length];
        var stack = new Stack<(int Entity, int Next)>();
        for (int start = 1; start < groups.Length; start++)
        {
            if (groups[start] is null || state[start] != 0)
                continue;
            stack.Push((start, 0));
            state[start] = 1;
            while (stack.Count > 0)
            {
                var (e, next) = stack.Pop();
                var members = groups[e];
                if (next < members.Length)
                {
                    stack.Push((e, next + 1));
                    int m = members[next];
                    if (m == e || m == 0 || groups[m] is null)
                        continue;
                    if (state[m] == 1)
                        throw new WorldFileException(
                            name,
                            $"the linked groups of entities {e} and {m} contain each other: a cycle"
                        );
                    if (state[m] == 0)
                    {
                        state[m] = 1;
                        stack.Push((m, 0));
                    }
                }
                else
                    state[e] = 2;
            }
        }
    }

    static WorldEntity[] Build(
        EntityManager m,
        int entityCount,
        List<FileChunk> chunks,
        FileType[] fileTypes,
        IReadOnlyList<EngineObject?> objects
    )
    {
        var made = new WorldEntity[entityCount + 1];
        var archetypes = new Archetype[chunks.Count];
        // Handles first, so that references can be rewritten as the values go in.
        for (int ci = 0; ci < chunks.Count; ci++)
        {
            var fc = chunks[ci];
            var types = new int[fc.Types.Length];
            for (int t = 0; t < types.Length; t++)
                types[t] = fileTypes[fc.Types[t]].Index;
            archetypes[ci] = m.GetArchetype(types);
            for (int i = 0; i < fc.Count; i++)
                made[fc.FirstEntity + i] = m.CreateEntity(archetypes[ci]);
        }
        WorldEntity Map(WorldEntity e) => e.IsNull ? e : made[e.Index];
        for (int ci = 0; ci < chunks.Count; ci++)
        {
            var fc = chunks[ci];
            for (int sl = 0; sl < fc.SharedSlots.Length; sl++)
            {
                var ft = fileTypes[fc.SharedSlots[sl]];
                // Read again with the entities now made: the first read only checked the value.
                var vr = new SpanReader(ft.SharedBytes[fc.Shared[sl]], "");
                var value = SharedCodec.Read(ref vr, ft.Info.Type, objects, Map);
                for (int i = 0; i < fc.Count; i++)
                    m.AddSharedBoxed(made[fc.FirstEntity + i], ft.Index, value);
            }
            for (int i = 0; i < fc.Count; i++)
            {
                var e = made[fc.FirstEntity + i];
                var chunk = m.GetChunk(e);
                int at = m.IndexInChunk(e);
                for (int col = 0; col < fc.DataSlots.Length; col++)
                {
                    var info = fileTypes[fc.DataSlots[col]].Info;
                    var to = chunk
                        .Columns[chunk.Archetype.DataColumn(info.Index)]
                        .AsSpan(at * info.Size, info.Size);
                    fc.Columns[col].AsSpan(i * info.Size, info.Size).CopyTo(to);
                    RewriteEntities(to, info.Size, info.EntityOffsets, Map);
                }
                for (int col = 0; col < fc.BufferSlots.Length; col++)
                {
                    var info = fileTypes[fc.BufferSlots[col]].Info;
                    var storage = (IBufferStorage)
                        chunk.Buffers[chunk.Archetype.BufferColumn(info.Index)][at]!;
                    storage.Fill(fc.Buffers[col][i], fc.BufferCounts[col][i]);
                    RewriteEntities(storage.Bytes, info.Size, info.EntityOffsets, Map);
                }
            }
        }
        return made[1..];
    }
}
