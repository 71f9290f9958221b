using ViDizurevoz;
using VxEngine;

namespace Game.ViewObject;

/// <summary>A system whose body is a global script function, called with no arguments in every due pass.</summary>
public sealed class LuaUpdateSystem : BaseComponentSystem
{
    private readonly string m_LuaUpdateFunction;

    public LuaUpdateSystem(string luaUpdateFunction, Contexts contexts)
        : base(contexts) => m_LuaUpdateFunction = luaUpdateFunction;

    /// <summary>The script function's name, under which the system is registered and switched.</summary>
    public override string GetName() => m_LuaUpdateFunction;

    protected override void OnExecute()
    {
        // The host logs a missing or failing function itself; nothing reaches the list.
        if (ScriptCall is { } call)
            call(m_LuaUpdateFunction);
        else
            ScriptCalls.Call(m_LuaUpdateFunction, true);
    }

    /// <summary>
    /// Where script systems' calls go instead of the script host's cached call by name (tests and benchmarks
    /// record them); null calls the script host.
    /// </summary>
    // Empty in the game, where calls go to the script host; tests and benchmarks fill it to record them.
    [Hook(Optional = true)]
    internal static Action<string>? ScriptCall { get; set; }
}
