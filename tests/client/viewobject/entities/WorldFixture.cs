using Game.ViewObject;
using ViDizurevoz;

namespace EntityWorldTests;

// The entity world is one process-wide instance: its tests run one after another, each on a fresh world.
[CollectionDefinition("world", DisableParallelization = true)]
public sealed class WorldCollection { }

public abstract class WorldTest : IDisposable
{
    protected readonly EntityWorldManager World = EntityWorldManager.Instance;
    protected readonly List<string> Calls = new();

    protected WorldTest()
    {
        World.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        World.Init();
        LuaUpdateSystem.ScriptCall = Calls.Add;
    }

    protected GameContext Game => Contexts.sharedInstance.game;

    public void Dispose()
    {
        LuaUpdateSystem.ScriptCall = null;
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
