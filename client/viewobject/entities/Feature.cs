using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject;

/// <summary>The game's system collection.</summary>
public class Feature : Systems
{
    // The name only labels the collection where it is built.
    public Feature(string name) { }

    public Feature() { }
}

/// <summary>A root system list: a collection into whose execute order scripts may insert their own systems.</summary>
public class UpdateSystem : Feature
{
    /// <summary>
    /// Inserts a script system at a position of the execute order (0 first, the length last) and
    /// registers it under the function's name. A name already registered is refused before anything is
    /// inserted, so every system in a list stays reachable by name.
    /// </summary>
    public void InsertUpdateSystem(int index, string luaUpdateFunction)
    {
        if (index < 0 || index > m_ExecuteSystems.Count)
            throw new ArgumentOutOfRangeException(
                nameof(index),
                index,
                $"insertion index must lie in 0..{m_ExecuteSystems.Count}"
            );
        var world = EntityWorldManager.Instance;
        if (world.GetSystem(luaUpdateFunction) is not null)
            throw new ArgumentException(
                $"a system named \"{luaUpdateFunction}\" is already registered",
                nameof(luaUpdateFunction)
            );
        var system = new LuaUpdateSystem(luaUpdateFunction, Contexts.sharedInstance);
        m_ExecuteSystems.Insert(index, system);
        world.AddSystem(system);
    }

    /// <summary>Builds the list from an ordered table of system constructors, registering each member.</summary>
    protected void Build(
        Contexts contexts,
        IReadOnlyList<Func<Contexts, BaseComponentSystem?>> members
    )
    {
        var built = new List<BaseComponentSystem>(members.Count);
        foreach (var make in members)
            if (make(contexts) is { } system)
                built.Add(system);
        var world = EntityWorldManager.Instance;
        foreach (var system in built)
        {
            Add(system);
            world.AddSystem(system);
        }
    }
}
