using static VxEngine.LuaApi;

namespace VxEngine;

public sealed partial class LuaState
{
    // The script JIT must place its machine code within about 1 GB of its own library. In a .NET process
    // the runtime's reservations often fill that window, and the JIT then retries the allocation at every
    // hot loop for ever (tens of thousands of map calls a second, scripts twenty times slower). A state
    // therefore compiles one trace as it opens, which takes its first code area while the window is at its
    // emptiest, and watches for a failed allocation: the first one turns the JIT off, so scripts run
    // interpreted at a steady speed and the log says so once. `./vx` preloads the library, which puts it
    // above the runtime's reservations where the window is free.
    const string JitGuard = """
        local failedAlloc = ...
        local watch = { 0 }
        debug.getregistry()["vx.jit"] = watch
        if not jit or not jit.status() then return "off" end
        jit.attach(function(what, trace, func, pc, code)
            if what == "abort" and code == failedAlloc and watch[1] == 0 then
                watch[1] = 1
                jit.off()
            end
        end, "trace")
        local sum = 0
        for i = 1, 200 do sum = sum + i end
        if watch[1] == 0 and require("jit.util").traceinfo(1) == nil then
            watch[1] = 1
            jit.off()
        end
        return watch[1] == 0 and "on" or "lost"
        """;

    // The code of "failed to allocate mcode memory" in the trace error table of Debian's LuaJIT 2.1.
    const int FailedMachineCodeAllocation = 27;

    const int NoReference = -2;

    static int s_JitLossLogged;
    int m_JitWatch = NoReference;
    int m_JitFailures;

    /// <summary>Whether the script JIT compiles this state's hot code; false when it is off or found no room for its code.</summary>
    public bool JitCompiles { get; private set; }

    /// <summary>
    /// How often this state's JIT failed to find room for machine code: at most once, since that failure turns
    /// it off. Brought up to date by <see cref="Collect"/> and on reading.
    /// </summary>
    public int JitAllocationFailures
    {
        get
        {
            WatchJit();
            return m_JitFailures;
        }
    }

    void GuardJit()
    {
        string result;
        try
        {
            result = DoString<string>(
                $"return (load({Quote(JitGuard)}, '=jit check'))({FailedMachineCodeAllocation})",
                "=jit check"
            );
        }
        catch (LuaException e)
        {
            EngineLog.Warning(
                $"the script JIT check failed, scripts may run interpreted: {e.Message}"
            );
            return;
        }
        PushString(L, "vx.jit");
        lua_rawget(L, LUA_REGISTRYINDEX);
        m_JitWatch = luaL_ref(L, LUA_REGISTRYINDEX);
        JitCompiles = result == "on";
        if (result == "lost")
            OnJitLost();
    }

    /// <summary>Picks up a failure that the trace watcher saw since the last look; cheap enough for every frame.</summary>
    void WatchJit()
    {
        if (m_JitFailures > 0 || m_JitWatch == NoReference || IsDisposed)
            return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_JitWatch);
        lua_rawgeti(L, -1, 1);
        var lost = lua_tointeger(L, -1) != 0;
        lua_settop(L, -3);
        if (lost)
            OnJitLost();
    }

    void OnJitLost()
    {
        JitCompiles = false;
        m_JitFailures = 1;
        if (Interlocked.Exchange(ref s_JitLossLogged, 1) == 0)
            EngineLog.Warning(
                "scripts run interpreted: the script JIT found no room for machine code within 1 GB of its "
                    + "library (start the client through ./vx, which preloads libluajit-5.1.so.2 so that it has room)"
            );
    }

    static string Quote(string text) => "[==[" + text + "]==]";
}
