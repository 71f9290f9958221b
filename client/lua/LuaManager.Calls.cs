using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Lua;

// Calls from the client into scripts. CallFunction never fails its caller (failures are logged with the function's
// name, or where a function held by reference was defined); InvokeFunction returns the first result and throws. The
// families, one overload for each argument count, are generated from the helpers below.
[ScriptCallFamilies(calls: 7, invokes: 5)]
public sealed partial class LuaManager
{
    const string LogModule = "DEFAULT";

    LuaFunction? Lookup(string functionName, bool cache, out bool cached)
    {
        cached = false;
        if (cache && m_LuaFunctionCache.TryGetValue(functionName, out var hit))
        {
            cached = true;
            return hit;
        }
        // No state: the lookup fails before anything is logged, as callers without a state must check first.
        return LuaState!.GetFunction(functionName);
    }

    static bool Live(LuaFunction? f) => f != null && f.IsAlive && f.Reference > 0;

    static void NotFound(string functionName) =>
        VxLog.Error(LogModule, "Func not found: " + functionName, false);

    static void Failed(LuaFunction? func, string? functionName, Exception e)
    {
        // A function held past the game that made it (an answer or a device report that arrives after a reboot, or
        // in the next client of the process): nothing is left to run it, and it is no error of the running game.
        if (e is LuaStateClosedException)
        {
            EngineLog.Debug("a call into an ended game's script function was dropped");
            return;
        }
        VxLog.Error(
            LogModule,
            "exception: "
                + e.Message
                + " (calling "
                + (functionName ?? func?.Where() ?? "no function")
                + ")"
                // The script's stack goes with the message, so that a report can split the two.
                + (e is LuaException { LuaStackTrace: { } stack } ? "\n" + stack : ""),
            false
        );
    }

    // The named function for an invoke, cached when asked; a missing one throws, as invokes do.
    LuaFunction FunctionToInvoke(string functionName, bool cache)
    {
        HostToScriptProfiler.StartRecorder(functionName);
        var f = Lookup(functionName, cache, out bool cached);
        if (!Live(f))
        {
            HostToScriptProfiler.StopRecorder(functionName);
            throw new InvalidOperationException("Func not found: " + functionName);
        }
        if (cache && !cached)
            m_LuaFunctionCache[functionName] = f!;
        HostToScriptProfiler.StopRecorder(functionName);
        return f!;
    }
}
