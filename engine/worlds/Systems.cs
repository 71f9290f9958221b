using System.Reflection;

namespace VxEngine.Worlds;

/// <summary>Puts a system into a group other than the simulation group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class UpdateInGroupAttribute(Type group) : Attribute
{
    /// <summary>The group's type.</summary>
    public Type Group { get; } = group;
}

/// <summary>Runs a system after another of its group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdateAfterAttribute(Type system) : Attribute
{
    /// <summary>The system that runs first.</summary>
    public Type System { get; } = system;
}

/// <summary>Runs a system before another of its group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdateBeforeAttribute(Type system) : Attribute
{
    /// <summary>The system that runs later.</summary>
    public Type System { get; } = system;
}

/// <summary>
/// Work over a world's entities, run once per world update in its group. The world's version moves on before
/// each update, and <see cref="LastSystemVersion"/> is the version of the previous one, so that chunks can be
/// asked what changed since. Jobs a system schedules go into <see cref="Dependency"/>: every system's jobs are
/// waited for before a command buffer system plays back and before the world's next update, so that no job reads
/// chunks while the world changes shape.
/// </summary>
public abstract class WorldSystem
{
    World? m_World;

    /// <summary>The world the system belongs to.</summary>
    public World World =>
        m_World ?? throw new InvalidOperationException($"{GetType().Name} belongs to no world yet");

    /// <summary>The world's entity manager.</summary>
    public EntityManager EntityManager => World.EntityManager;

    /// <summary>The world version of the system's previous update; 0 before its first.</summary>
    public uint LastSystemVersion { get; private set; }

    /// <summary>Whether the system runs when its group updates.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The jobs the system has scheduled and not yet seen finish.</summary>
    public JobHandle Dependency { get; set; }

    internal void Attach(World world) => m_World = world;

    /// <summary>Called once, when the world creates the system.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Called on each update.</summary>
    protected internal abstract void OnUpdate();

    /// <summary>Called once, when the world is disposed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs the system now, whatever its group does.</summary>
    public void Update()
    {
        if (!Enabled)
            return;
        var m = EntityManager;
        m.GlobalSystemVersion++;
        if (m.GlobalSystemVersion == 0)
            m.GlobalSystemVersion = 1;
        try
        {
            OnUpdate();
        }
        finally
        {
            LastSystemVersion = m.GlobalSystemVersion;
        }
    }

    /// <summary>A query over the system's world.</summary>
    protected EntityQuery GetEntityQuery(EntityQueryDesc desc) =>
        EntityManager.CreateEntityQuery(desc);

    /// <summary>A query of entities with every type in <paramref name="all"/>.</summary>
    protected EntityQuery GetEntityQuery(params ComponentType[] all) =>
        EntityManager.CreateEntityQuery(all);
}

/// <summary>Systems updated together, in an order that keeps every after and before of their attributes.</summary>
public abstract class WorldSystemGroup : WorldSystem
{
    readonly List<WorldSystem> m_Systems = [];
    WorldSystem[] m_Sorted = [];
    bool m_Dirty;

    /// <summary>The group's systems in update order.</summary>
    public IReadOnlyList<WorldSystem> Systems
    {
        get
        {
            Sort();
            return m_Sorted;
        }
    }

    /// <summary>Adds a system to the group's list.</summary>
    public void AddSystemToUpdateList(WorldSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (m_Systems.Contains(system))
            return;
        m_Systems.Add(system);
        m_Dirty = true;
    }

    /// <summary>Takes a system off the group's list.</summary>
    public void RemoveSystemFromUpdateList(WorldSystem system)
    {
        if (m_Systems.Remove(system))
            m_Dirty = true;
    }

    /// <summary>A system that runs after all the others of the group (its command buffer system).</summary>
    internal WorldSystem? Closing { get; set; }

    /// <summary>Updates the systems in order; one that throws is logged and the rest still run.</summary>
    protected internal override void OnUpdate()
    {
        Sort();
        foreach (var s in m_Sorted)
            Run(s);
        if (Closing is { } closing)
            Run(closing);
    }

    void Run(WorldSystem s)
    {
        {
            try
            {
                s.Update();
            }
            catch (Exception e)
            {
                EngineLog.Error($"world \"{World.Name}\": {s.GetType().Name} failed: {e}");
            }
        }
    }

    void Sort()
    {
        if (!m_Dirty)
            return;
        m_Dirty = false;
        // Kahn's order over the attributes, taking systems in the order they were added where nothing else decides.
        int n = m_Systems.Count;
        var after = new List<int>[n];
        var pending = new int[n];
        for (int i = 0; i < n; i++)
            after[i] = [];
        for (int i = 0; i < n; i++)
        {
            var type = m_Systems[i].GetType();
            foreach (var a in type.GetCustomAttributes<UpdateAfterAttribute>())
                Edge(IndexOf(a.System), i);
            foreach (var b in type.GetCustomAttributes<UpdateBeforeAttribute>())
                Edge(i, IndexOf(b.System));
        }
        var sorted = new List<WorldSystem>(n);
        var done = new bool[n];
        while (sorted.Count < n)
        {
            int next = -1;
            for (int i = 0; i < n && next < 0; i++)
                if (!done[i] && pending[i] == 0)
                    next = i;
            if (next < 0)
            {
                // A cycle in the attributes: the rest keep the order they were added in.
                for (int i = 0; i < n; i++)
                    if (!done[i])
                    {
                        done[i] = true;
                        sorted.Add(m_Systems[i]);
                    }
                EngineLog.Warning(
                    $"world \"{World.Name}\": the update order of {GetType().Name} has a cycle"
                );
                break;
            }
            done[next] = true;
            sorted.Add(m_Systems[next]);
            foreach (var j in after[next])
                pending[j]--;
        }
        m_Sorted = [.. sorted];

        void Edge(int first, int then)
        {
            if (first < 0 || then < 0 || first == then)
                return;
            after[first].Add(then);
            pending[then]++;
        }

        int IndexOf(Type t)
        {
            for (int i = 0; i < n; i++)
                if (m_Systems[i].GetType() == t)
                    return i;
            return -1;
        }
    }
}

/// <summary>The first group of a world update: loading and set-up; it opens with its command buffer system.</summary>
public sealed class InitializationSystemGroup : WorldSystemGroup;

/// <summary>The main group of a world update; the transform system runs in it, and its command buffer system last.</summary>
public sealed class SimulationSystemGroup : WorldSystemGroup;

/// <summary>The last group of a world update: what feeds rendering.</summary>
public sealed class PresentationSystemGroup : WorldSystemGroup;

/// <summary>
/// Plays back, at its place in the update, the command buffers made from it since its last update, in the order
/// they were made, after waiting for the jobs that write them.
/// </summary>
public abstract class EntityCommandBufferSystem : WorldSystem
{
    readonly List<EntityCommandBuffer> m_Pending = [];
    JobHandle m_Producers;

    /// <summary>A new buffer, played back by this system's next update.</summary>
    public EntityCommandBuffer CreateCommandBuffer()
    {
        var b = new EntityCommandBuffer();
        m_Pending.Add(b);
        return b;
    }

    /// <summary>Makes the next playback wait for <paramref name="producer"/>, a job that writes into a buffer of this system.</summary>
    public void AddJobHandleForProducer(JobHandle producer) =>
        m_Producers = JobHandle.CombineDependencies(m_Producers, producer);

    /// <summary>Buffers waiting for playback.</summary>
    public int PendingBuffers => m_Pending.Count;

    /// <summary>Plays back the pending buffers.</summary>
    protected internal override void OnUpdate()
    {
        m_Producers.Complete();
        m_Producers = default;
        World.CompleteAllJobs();
        if (m_Pending.Count == 0)
            return;
        // Buffers made during playback wait for the next update.
        var buffers = m_Pending.ToArray();
        m_Pending.Clear();
        Exception? first = null;
        foreach (var b in buffers)
        {
            try
            {
                b.Playback(EntityManager);
            }
            catch (InvalidOperationException e)
            {
                first ??= e;
            }
            b.Clear();
        }
        if (first is not null)
            throw first;
    }
}

/// <summary>The command buffer system that opens the initialization group.</summary>
[UpdateInGroup(typeof(InitializationSystemGroup))]
public sealed class BeginInitializationEntityCommandBufferSystem : EntityCommandBufferSystem;

/// <summary>The command buffer system that closes the simulation group.</summary>
public sealed class EndSimulationEntityCommandBufferSystem : EntityCommandBufferSystem;
