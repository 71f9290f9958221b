using System.Runtime.InteropServices;

namespace VxEngine.Worlds;

/// <summary>Where an entity of a source world went in a move: entry i is for the source entity of index i.</summary>
public struct EntityRemapInfo
{
    /// <summary>The source entity.</summary>
    internal WorldEntity Source;

    /// <summary>Its new entity in the destination world.</summary>
    public WorldEntity Target;
}

// Moving a whole world into this one, and the exclusive transaction that lets one job fill a world.
public sealed partial class EntityManager
{
    [ThreadStatic]
    static EntityManager? s_Transaction;

    bool m_Exclusive;

    /// <summary>A zeroed remapping table as large as this world's entity capacity, for <see cref="MoveEntitiesFrom"/>.</summary>
    public EntityRemapInfo[] CreateEntityRemapArray() => new EntityRemapInfo[EntityCapacity];

    /// <summary>Where <paramref name="source"/> went in the move that filled <paramref name="remap"/>; Null when it did not.</summary>
    public static WorldEntity RemapEntity(EntityRemapInfo[] remap, WorldEntity source) =>
        (uint)source.Index < (uint)remap.Length && remap[source.Index].Source == source
            ? remap[source.Index].Target
            : WorldEntity.Null;

    /// <summary>
    /// Moves every entity of <paramref name="source"/> (templates and switched-off ones included) into this world,
    /// with its components and shared values, and fills <paramref name="remap"/> (at least the source's
    /// <see cref="EntityCapacity"/> long) with where each went. Entity fields of the moved values are rewritten to
    /// the new entities; a field naming no moved entity becomes Null. The source is left empty.
    /// </summary>
    public void MoveEntitiesFrom(EntityManager source, EntityRemapInfo[] remap)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(remap);
        if (ReferenceEquals(source, this))
            throw new ArgumentException("a world cannot move its entities into itself");
        CheckAccess();
        source.CheckAccess();
        if (remap.Length < source.EntityCapacity)
            throw new ArgumentException(
                $"the remapping table holds {remap.Length} entries; world \"{source.World.Name}\" needs {source.EntityCapacity}"
            );
        // First every entity gets its new handle, so that references between them can be rewritten in one pass.
        foreach (var a in source.Archetypes)
        foreach (var c in a.Chunks)
            for (int i = 0; i < c.Count; i++)
            {
                var e = c.Entities[i];
                remap[e.Index] = new EntityRemapInfo { Source = e, Target = NewHandle() };
            }
        Span<int> scratch = stackalloc int[32];
        foreach (var sa in source.Archetypes)
        {
            if (sa.Chunks.Count == 0)
                continue;
            var a = GetArchetype(sa.Types);
            var shared =
                a.SharedTypes.Length <= scratch.Length
                    ? scratch[..a.SharedTypes.Length]
                    : new int[a.SharedTypes.Length];
            foreach (var sc in sa.Chunks)
            {
                for (int s = 0; s < shared.Length; s++)
                {
                    int t = a.SharedTypes[s];
                    var value = source.Shared.For(t).GetBoxed(sc.SharedValues[s]);
                    shared[s] = Shared.For(t).AddBoxed(value!);
                }
                for (int i = 0; i < sc.Count; i++)
                {
                    var e = remap[sc.Entities[i].Index].Target;
                    var dest = ChunkWithRoom(a, shared);
                    int di = Place(dest, e);
                    for (int col = 0; col < a.DataTypes.Length; col++)
                    {
                        int size = a.DataSizes[col];
                        var to = dest.Columns[col].AsSpan(di * size, size);
                        sc.Columns[col].AsSpan(i * size, size).CopyTo(to);
                        RemapFields(to, TypeManager.Info(a.DataTypes[col]).EntityOffsets, remap);
                    }
                    for (int col = 0; col < a.BufferTypes.Length; col++)
                    {
                        var storage = (IBufferStorage)sc.Buffers[col][i]!;
                        dest.Buffers[col][di] = storage;
                        var info = TypeManager.Info(a.BufferTypes[col]);
                        if (info.EntityOffsets.Length == 0)
                            continue;
                        var bytes = storage.Bytes;
                        for (int off = 0; off + info.Size <= bytes.Length; off += info.Size)
                            RemapFields(bytes.Slice(off, info.Size), info.EntityOffsets, remap);
                    }
                }
            }
        }
        source.DestroyAndResetAllEntities();
    }

    static void RemapFields(Span<byte> value, int[] offsets, EntityRemapInfo[] remap)
    {
        foreach (var o in offsets)
        {
            var old = MemoryMarshal.Read<WorldEntity>(value[o..]);
            if (old.IsNull)
                continue;
            var now = RemapEntity(remap, old);
            MemoryMarshal.Write(value[o..], in now);
        }
    }

    /// <summary>
    /// Hands the world to one job: until <see cref="EndExclusiveEntityTransaction"/>, only the returned transaction
    /// may change it, from the thread that runs it. The job that uses it becomes
    /// <see cref="ExclusiveEntityTransactionDependency"/>.
    /// </summary>
    public ExclusiveEntityTransaction BeginExclusiveEntityTransaction()
    {
        CheckAccess();
        if (m_Exclusive)
            throw new InvalidOperationException(
                $"world \"{World.Name}\" is already in an exclusive transaction"
            );
        m_Exclusive = true;
        return new ExclusiveEntityTransaction(this);
    }

    /// <summary>Waits for the transaction's job and gives the world back to the main thread.</summary>
    public void EndExclusiveEntityTransaction()
    {
        if (!m_Exclusive)
            return;
        ExclusiveEntityTransactionDependency.Wait();
        ExclusiveEntityTransactionDependency = default;
        m_Exclusive = false;
    }

    /// <summary>Whether an exclusive transaction holds the world.</summary>
    public bool IsInExclusiveTransaction => m_Exclusive;

    /// <summary>The job that works on the world in its exclusive transaction; finished when none does.</summary>
    public JobHandle ExclusiveEntityTransactionDependency { get; set; }

    void CheckAccess()
    {
        if (m_Exclusive && !ReferenceEquals(s_Transaction, this))
            throw new InvalidOperationException(
                $"world \"{World.Name}\" is in an exclusive transaction: only its job may change it until it ends"
            );
    }

    internal static void EnterTransaction(EntityManager m) => s_Transaction = m;

    internal static void LeaveTransaction() => s_Transaction = null;
}

/// <summary>
/// The one way to change a world while a job holds it (<see cref="EntityManager.BeginExclusiveEntityTransaction"/>):
/// the job calls <see cref="Run"/> with its work.
/// </summary>
public readonly struct ExclusiveEntityTransaction
{
    readonly EntityManager m_Manager;

    internal ExclusiveEntityTransaction(EntityManager manager) => m_Manager = manager;

    /// <summary>The world's manager, usable inside <see cref="Run"/> on the calling thread.</summary>
    public EntityManager EntityManager => m_Manager;

    /// <summary>Runs <paramref name="work"/> on the calling thread with the world open to it.</summary>
    public void Run<TState>(Action<EntityManager, TState> work, TState state)
    {
        ArgumentNullException.ThrowIfNull(work);
        EntityManager.EnterTransaction(m_Manager);
        try
        {
            work(m_Manager, state);
        }
        finally
        {
            EntityManager.LeaveTransaction();
        }
    }
}
