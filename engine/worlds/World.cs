using System.Reflection;

namespace VxEngine.Worlds;

/// <summary>
/// A set of entities with its own entity manager and systems. The default world is the live one that streamed
/// content moves into, updated every frame after the behaviours' updates; other worlds (staging worlds that a
/// load fills off the main thread) are made and updated by their owners.
/// </summary>
public sealed class World : IDisposable
{
    static readonly List<World> s_All = [];
    static World? s_Default;
    static readonly Action s_UpdateDefault = UpdateDefault;

    readonly Dictionary<Type, WorldSystem> m_Systems = [];
    readonly List<WorldSystem> m_Created = [];
    bool m_Disposed;

    /// <summary>A world named <paramref name="name"/>, with its three groups and their command buffer systems.</summary>
    public World(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        EntityManager = new EntityManager(this);
        Initialization = Add(new InitializationSystemGroup());
        Simulation = Add(new SimulationSystemGroup());
        Presentation = Add(new PresentationSystemGroup());
        Initialization.AddSystemToUpdateList(
            GetOrCreateSystem<BeginInitializationEntityCommandBufferSystem>()
        );
        Simulation.Closing = GetOrCreateSystem<EndSimulationEntityCommandBufferSystem>();
        Simulation.AddSystemToUpdateList(GetOrCreateSystem<TransformSystem>());
        Simulation.AddSystemToUpdateList(GetOrCreateSystem<RenderBoundsSystem>());
        lock (s_All)
            s_All.Add(this);
    }

    /// <summary>The world's name, for messages.</summary>
    public string Name { get; }

    /// <summary>The world's entities.</summary>
    public EntityManager EntityManager { get; }

    /// <summary>The first group of an update.</summary>
    public InitializationSystemGroup Initialization { get; }

    /// <summary>The main group of an update.</summary>
    public SimulationSystemGroup Simulation { get; }

    /// <summary>The last group of an update.</summary>
    public PresentationSystemGroup Presentation { get; }

    /// <summary>Whether the world has been disposed.</summary>
    public bool IsCreated => !m_Disposed;

    /// <summary>The worlds alive now, oldest first, as a copy (staging worlds may be made on other threads).</summary>
    public static World[] All
    {
        get
        {
            lock (s_All)
                return [.. s_All];
        }
    }

    /// <summary>
    /// The live world, made on first use and updated by the engine's frame after updates and routines (reading it
    /// hooks it into the frame again after an engine reset); a world set here is updated instead.
    /// </summary>
    public static World DefaultWorld
    {
        get
        {
            if (s_Default is null || s_Default.m_Disposed)
                s_Default = new World("Default World");
            // Hooked again on every read: an engine reset drops the frame's hooks.
            Engine.Animate -= s_UpdateDefault;
            Engine.Animate += s_UpdateDefault;
            return s_Default;
        }
        set => s_Default = value;
    }

    /// <summary>Whether the default world exists now, without making it.</summary>
    public static bool HasDefaultWorld => s_Default is { m_Disposed: false };

    static void UpdateDefault()
    {
        if (s_Default is { m_Disposed: false } w)
            w.Update();
    }

    /// <summary>The world's system of type <typeparamref name="T"/>, made, created and put into its group on first use.</summary>
    public T GetOrCreateSystem<T>()
        where T : WorldSystem, new()
    {
        if (m_Systems.TryGetValue(typeof(T), out var s))
            return (T)s;
        var system = Add(new T());
        if (system is not WorldSystemGroup and not EndSimulationEntityCommandBufferSystem)
        {
            var group = typeof(T).GetCustomAttribute<UpdateInGroupAttribute>()?.Group;
            if (group is null || group == typeof(SimulationSystemGroup))
                Simulation?.AddSystemToUpdateList(system);
            else if (group == typeof(PresentationSystemGroup))
                Presentation.AddSystemToUpdateList(system);
            else if (group == typeof(InitializationSystemGroup))
                Initialization.AddSystemToUpdateList(system);
            else if (m_Systems.TryGetValue(group, out var g) && g is WorldSystemGroup custom)
                custom.AddSystemToUpdateList(system);
        }
        return system;
    }

    /// <summary>The world's system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetExistingSystem<T>()
        where T : WorldSystem => m_Systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    T Add<T>(T system)
        where T : WorldSystem
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        m_Systems[typeof(T)] = system;
        m_Created.Add(system);
        system.Attach(this);
        system.OnCreate();
        return system;
    }

    /// <summary>Runs one update: initialization, simulation, presentation.</summary>
    public void Update()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (EntityManager.IsInExclusiveTransaction)
            return;
        CompleteAllJobs();
        Initialization.Update();
        Simulation.Update();
        Presentation.Update();
    }

    /// <summary>Waits for every system's jobs.</summary>
    public void CompleteAllJobs()
    {
        foreach (var s in m_Created)
        {
            s.Dependency.Wait();
            s.Dependency = default;
        }
        EntityManager.ExclusiveEntityTransactionDependency.Wait();
    }

    /// <summary>Waits for the world's jobs, destroys its systems in reverse order and forgets its entities.</summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        CompleteAllJobs();
        for (int i = m_Created.Count - 1; i >= 0; i--)
        {
            try
            {
                m_Created[i].OnDestroy();
            }
            catch (Exception e)
            {
                EngineLog.Error(
                    $"world \"{Name}\": destroying {m_Created[i].GetType().Name} failed: {e}"
                );
            }
        }
        m_Disposed = true;
        EntityManager.EndExclusiveEntityTransaction();
        EntityManager.DestroyAndResetAllEntities();
        lock (s_All)
            s_All.Remove(this);
        if (ReferenceEquals(s_Default, this))
            s_Default = null;
    }

    /// <summary>The world's name.</summary>
    public override string ToString() => Name;
}
