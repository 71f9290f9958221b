using VxEngine;
using VxEngine.Scripting;

namespace VxGame.Profiling;

/// <summary>Registers the profilers' and QA hooks' script bindings in a script state.</summary>
public static class ProfilingBindings
{
    public static void Register(LuaState state) =>
        state.Register(VxGenerated.Assemblies.Vx_Client_DevTools.Classes);
}
