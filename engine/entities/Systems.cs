namespace VxEngine;

/// <summary>Anything that a <see cref="Systems"/> collection can hold.</summary>
public interface ISystem { }

/// <summary>A system with a step that runs once, before the first execute.</summary>
public interface IInitializeSystem : ISystem
{
    void Initialize();
}

/// <summary>A system with work in every pass of its phase.</summary>
public interface IExecuteSystem : ISystem
{
    void Execute();
}

/// <summary>A system with work after every pass of its phase.</summary>
public interface ICleanupSystem : ISystem
{
    void Cleanup();
}

/// <summary>A system with a step that runs once, when the world is torn down.</summary>
public interface ITearDownSystem : ISystem
{
    void TearDown();
}

/// <summary>
/// An ordered collection of systems. Each system goes into the list of every step it has. Steps run
/// the systems in list order and catch nothing; execute re-reads the list's length at every step, so
/// a system may insert systems behind itself during a pass and they run in the same pass.
/// </summary>
public class Systems : IInitializeSystem, IExecuteSystem, ICleanupSystem, ITearDownSystem
{
    protected readonly List<IInitializeSystem> m_InitializeSystems = new();
    protected readonly List<IExecuteSystem> m_ExecuteSystems = new();
    protected readonly List<ICleanupSystem> m_CleanupSystems = new();
    protected readonly List<ITearDownSystem> m_TearDownSystems = new();

    /// <summary>The execute list, in run order; subclasses may insert into it.</summary>
    public IReadOnlyList<IExecuteSystem> ExecuteSystems => m_ExecuteSystems;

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

    public virtual void Initialize()
    {
        for (int i = 0; i < m_InitializeSystems.Count; i++)
            m_InitializeSystems[i].Initialize();
    }

    public virtual void Execute()
    {
        for (int i = 0; i < m_ExecuteSystems.Count; i++)
            m_ExecuteSystems[i].Execute();
    }

    public virtual void Cleanup()
    {
        for (int i = 0; i < m_CleanupSystems.Count; i++)
            m_CleanupSystems[i].Cleanup();
    }

    public virtual void TearDown()
    {
        for (int i = 0; i < m_TearDownSystems.Count; i++)
            m_TearDownSystems[i].TearDown();
    }
}
