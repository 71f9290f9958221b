namespace VxEngine.Entities;

/// <summary>Anything that a <see cref="Systems"/> collection can hold.</summary>
public interface ISystem { }

/// <summary>A system with a step that runs once, before the first execute.</summary>
public interface IInitializeSystem : ISystem
{
    /// <summary>Runs once, before the first execute.</summary>
    void Initialize();
}

/// <summary>A system with work in every pass of its phase.</summary>
public interface IExecuteSystem : ISystem
{
    /// <summary>Runs in every pass of the system's phase.</summary>
    void Execute();
}

/// <summary>A system with work after every pass of its phase.</summary>
public interface ICleanupSystem : ISystem
{
    /// <summary>Runs after every pass of the system's phase.</summary>
    void Cleanup();
}

/// <summary>A system with a step that runs once, when the world is torn down.</summary>
public interface ITearDownSystem : ISystem
{
    /// <summary>Runs once, when the world is torn down.</summary>
    void TearDown();
}

/// <summary>
/// An ordered collection of systems. Each system goes into the list of every step it has. Steps run
/// the systems in list order and catch nothing; execute re-reads the list's length at every step, so
/// a system may insert systems behind itself during a pass and they run in the same pass.
/// </summary>
public class Systems : IInitializeSystem, IExecuteSystem, ICleanupSystem, ITearDownSystem
{
    /// <summary>The systems with an initialize step, in the order they were added.</summary>
    protected readonly List<IInitializeSystem> m_InitializeSystems = new();

    /// <summary>The systems with an execute step, in run order.</summary>
    protected readonly List<IExecuteSystem> m_ExecuteSystems = new();

    /// <summary>The systems with a cleanup step, in the order they were added.</summary>
    protected readonly List<ICleanupSystem> m_CleanupSystems = new();

    /// <summary>The systems with a tear-down step, in the order they were added.</summary>
    protected readonly List<ITearDownSystem> m_TearDownSystems = new();

    /// <summary>The execute list, in run order; subclasses may insert into it.</summary>
    public IReadOnlyList<IExecuteSystem> ExecuteSystems => m_ExecuteSystems;

    /// <summary>Adds the system to the list of each step it has; returns this collection, so adds chain.</summary>
    public virtual Systems Add(ISystem system)
    {
        if (system is IInitializeSystem initialize)
            m_InitializeSystems.Add(initialize);
        if (system is IExecuteSystem execute)
            m_ExecuteSystems.Add(execute);
        if (system is ICleanupSystem cleanup)
            m_CleanupSystems.Add(cleanup);
        if (system is ITearDownSystem tearDown)
            m_TearDownSystems.Add(tearDown);
        return this;
    }

    /// <summary>Initializes the systems in the order they were added.</summary>
    public virtual void Initialize()
    {
        for (int i = 0; i < m_InitializeSystems.Count; i++)
            m_InitializeSystems[i].Initialize();
    }

    /// <summary>Executes the systems in order, including those inserted during this pass.</summary>
    public virtual void Execute()
    {
        for (int i = 0; i < m_ExecuteSystems.Count; i++)
            m_ExecuteSystems[i].Execute();
    }

    /// <summary>Cleans up after the systems in the order they were added.</summary>
    public virtual void Cleanup()
    {
        for (int i = 0; i < m_CleanupSystems.Count; i++)
            m_CleanupSystems[i].Cleanup();
    }

    /// <summary>Tears the systems down in the order they were added.</summary>
    public virtual void TearDown()
    {
        for (int i = 0; i < m_TearDownSystems.Count; i++)
            m_TearDownSystems[i].TearDown();
    }
}
