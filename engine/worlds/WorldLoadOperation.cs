namespace VxEngine.Worlds;

/// <summary>
/// Reads one world file into a staging world on a worker, inside the staging world's exclusive transaction, so
/// that the live world is never touched by the read; <see cref="MoveInto"/> then moves the entities into the live
/// world with their references remapped. A bad file ends the operation with <see cref="Error"/> (naming the file)
/// and leaves the staging world empty: nothing of it reaches the live world.
/// </summary>
public sealed class WorldLoadOperation
{
    readonly World m_Staging;
    readonly ReadOnlyMemory<byte> m_Data;
    readonly IReadOnlyList<EngineObject?> m_Objects;
    JobHandle m_Job;
    bool m_Ended;
    volatile string? m_Error;

    WorldLoadOperation(
        World staging,
        ReadOnlyMemory<byte> data,
        string name,
        IReadOnlyList<EngineObject?> objects
    )
    {
        m_Staging = staging;
        m_Data = data;
        Name = name;
        m_Objects = objects;
    }

    /// <summary>
    /// Starts reading <paramref name="data"/> (the file named <paramref name="name"/>) into the empty world
    /// <paramref name="staging"/> once <paramref name="dependsOn"/> (the file's read) has finished; engine
    /// objects of shared values come from <paramref name="objects"/> by index.
    /// </summary>
    public static WorldLoadOperation Schedule(
        World staging,
        ReadOnlyMemory<byte> data,
        string name,
        IReadOnlyList<EngineObject?> objects,
        JobHandle dependsOn = default
    )
    {
        ArgumentNullException.ThrowIfNull(staging);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(objects);
        var m = staging.EntityManager;
        var op = new WorldLoadOperation(staging, data, name, objects);
        var tx = m.BeginExclusiveEntityTransaction();
        var after = JobHandle.CombineDependencies(
            m.ExclusiveEntityTransactionDependency,
            dependsOn
        );
        op.m_Job = Jobs.Schedule(static s => s.Op.Run(s.Tx), (Op: op, Tx: tx), after);
        m.ExclusiveEntityTransactionDependency = op.m_Job;
        return op;
    }

    /// <summary>The file's name.</summary>
    public string Name { get; }

    /// <summary>Whether the read has finished, well or not.</summary>
    public bool IsCompleted => m_Job.IsCompleted;

    /// <summary>Why the read failed, once it has finished; null while it runs and after success.</summary>
    public string? Error => IsCompleted ? m_Error : null;

    void Run(ExclusiveEntityTransaction tx)
    {
        try
        {
            tx.Run(
                static (m, op) => WorldFile.Read(op.m_Data.Span, op.Name, m, op.m_Objects),
                this
            );
        }
        catch (WorldFileException e)
        {
            m_Error = e.Message;
        }
        catch (Exception e)
        {
            m_Error = $"{Name}: {e}";
            // A failure half-way leaves nothing behind for the next load of the slot.
            tx.Run(static (m, _) => m.DestroyAndResetAllEntities(), 0);
        }
    }

    /// <summary>Waits for the read and ends the staging world's transaction; the staging world is the main thread's again.</summary>
    public void Complete()
    {
        if (m_Ended)
            return;
        m_Job.Wait();
        m_Staging.EntityManager.EndExclusiveEntityTransaction();
        m_Ended = true;
    }

    /// <summary>
    /// Moves what was read into <paramref name="live"/> and returns the remapping table (source entity index to
    /// new entity). Throws when the read failed.
    /// </summary>
    public EntityRemapInfo[] MoveInto(World live)
    {
        ArgumentNullException.ThrowIfNull(live);
        Complete();
        if (m_Error is { } error)
            throw new InvalidOperationException(error);
        var staging = m_Staging.EntityManager;
        var remap = staging.CreateEntityRemapArray();
        live.EntityManager.MoveEntitiesFrom(staging, remap);
        return remap;
    }
}
