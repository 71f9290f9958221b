using System.Runtime.InteropServices;

namespace VxEngine.Worlds;

// Linked groups: instantiating, enabling and destroying an owner does the same to every member. Copies point at
// copies: entity fields inside the copied values that name a member of the group are rewritten to its copy.
public sealed partial class EntityManager
{
    internal bool TryGetLinkedGroup(WorldEntity e, out DynamicBuffer<LinkedEntityGroup> group)
    {
        ref var slot = ref m_Slots[e.Index];
        var c = slot.Chunk!;
        int col = c.Archetype.BufferColumn(TypeManager.IndexOf<LinkedEntityGroup>());
        if (col < 0)
        {
            group = default;
            return false;
        }
        group = new DynamicBuffer<LinkedEntityGroup>(
            (BufferStorage<LinkedEntityGroup>)c.Buffers[col][slot.IndexInChunk]!
        );
        return true;
    }

    /// <summary>
    /// A copy of <paramref name="original"/>, and of every member of its linked group; the copies lose
    /// <see cref="TemplateTag"/>. Returns the copy of the original.
    /// </summary>
    public WorldEntity Instantiate(WorldEntity original)
    {
        CheckAccess();
        if (!Exists(original))
            throw new ArgumentException($"{original} does not exist in world \"{World.Name}\"");
        if (!TryGetLinkedGroup(original, out var group))
        {
            var single = CopyOne(original);
            FixCopies([original], [single]);
            return single;
        }
        var sources = new WorldEntity[group.Length];
        for (int i = 0; i < sources.Length; i++)
            sources[i] = group[i].Value;
        var copies = new WorldEntity[sources.Length];
        WorldEntity result = WorldEntity.Null;
        for (int i = 0; i < sources.Length; i++)
        {
            copies[i] = Exists(sources[i]) ? CopyOne(sources[i]) : WorldEntity.Null;
            if (sources[i] == original)
                result = copies[i];
        }
        if (result.IsNull)
        {
            // An owner missing from its own group still gets copied, so the caller has its copy.
            result = CopyOne(original);
            sources = [.. sources, original];
            copies = [.. copies, result];
        }
        FixCopies(sources, copies);
        return result;
    }

    WorldEntity CopyOne(WorldEntity source)
    {
        var from = ChunkOf(source, out int fi);
        var a = from.Archetype;
        if (a.IsTemplate)
            a = WithoutType(a, TypeManager.IndexOf<TemplateTag>());
        var e = NewHandle();
        Span<int> shared = stackalloc int[a.SharedTypes.Length];
        for (int s = 0; s < shared.Length; s++)
            shared[s] = from.SharedValues[from.Archetype.SharedColumn(a.SharedTypes[s])];
        var dest = ChunkWithRoom(a, shared);
        int i = Place(dest, e);
        for (int col = 0; col < a.DataTypes.Length; col++)
        {
            int fc = from.Archetype.DataColumn(a.DataTypes[col]);
            int size = a.DataSizes[col];
            from.Columns[fc]
                .AsSpan(fi * size, size)
                .CopyTo(dest.Columns[col].AsSpan(i * size, size));
        }
        for (int col = 0; col < a.BufferTypes.Length; col++)
        {
            int fc = from.Archetype.BufferColumn(a.BufferTypes[col]);
            dest.Buffers[col][i] = CopyBuffer(from.Buffers[fc][fi]!);
        }
        return e;
    }

    static object CopyBuffer(object storage) => ((IBufferStorage)storage).Clone();

    /// <summary>Rewrites entity fields of the copies that name a source to that source's copy.</summary>
    void FixCopies(WorldEntity[] sources, WorldEntity[] copies)
    {
        var map = new Dictionary<WorldEntity, WorldEntity>(sources.Length);
        for (int i = 0; i < sources.Length; i++)
            if (!copies[i].IsNull)
                map[sources[i]] = copies[i];
        foreach (var copy in copies)
        {
            if (copy.IsNull)
                continue;
            var c = ChunkOf(copy, out int i);
            RemapEntityFields(c, i, map);
        }
    }

    void RemapEntityFields(EntityChunk c, int i, Dictionary<WorldEntity, WorldEntity> map)
    {
        var a = c.Archetype;
        for (int col = 0; col < a.DataTypes.Length; col++)
        {
            var offsets = TypeManager.Info(a.DataTypes[col]).EntityOffsets;
            if (offsets.Length == 0)
                continue;
            var value = c.Columns[col].AsSpan(i * a.DataSizes[col], a.DataSizes[col]);
            foreach (var o in offsets)
            {
                var old = MemoryMarshal.Read<WorldEntity>(value[o..]);
                if (map.TryGetValue(old, out var now))
                    MemoryMarshal.Write(value[o..], in now);
            }
        }
        for (int col = 0; col < a.BufferTypes.Length; col++)
        {
            var info = TypeManager.Info(a.BufferTypes[col]);
            if (info.EntityOffsets.Length == 0)
                continue;
            var bytes = BufferBytes(c.Buffers[col][i]!, info.Size);
            for (int e = 0; e + info.Size <= bytes.Length; e += info.Size)
                foreach (var o in info.EntityOffsets)
                {
                    var old = MemoryMarshal.Read<WorldEntity>(bytes[(e + o)..]);
                    if (map.TryGetValue(old, out var now))
                        MemoryMarshal.Write(bytes[(e + o)..], in now);
                }
        }
    }

    /// <summary>The used bytes of a list's storage.</summary>
    internal static Span<byte> BufferBytes(object storage, int elementSize) =>
        ((IBufferStorage)storage).Bytes;

    /// <summary>Switches <paramref name="entity"/> and the members of its linked group on or off (<see cref="DisabledTag"/>).</summary>
    public void SetEnabled(WorldEntity entity, bool enabled)
    {
        CheckAccess();
        if (!Exists(entity))
            throw new ArgumentException($"{entity} does not exist in world \"{World.Name}\"");
        int disabled = TypeManager.IndexOf<DisabledTag>();
        if (TryGetLinkedGroup(entity, out var group))
        {
            var members = group.AsSpan().ToArray();
            foreach (var m in members)
                if (Exists(m.Value))
                    Switch(m.Value, enabled, disabled);
            return;
        }
        Switch(entity, enabled, disabled);
    }

    void Switch(WorldEntity e, bool enabled, int disabled)
    {
        if (enabled)
            RemoveComponent(e, disabled);
        else
            AddComponent(e, disabled);
    }

    /// <summary>Whether <paramref name="entity"/> exists and is not switched off.</summary>
    public bool IsEnabled(WorldEntity entity) =>
        Exists(entity) && !HasComponent<DisabledTag>(entity);
}
