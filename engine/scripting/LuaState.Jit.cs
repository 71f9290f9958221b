using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

public sealed partial class LuaState
{
    // The script JIT must place its machine code within about 1 GB of its own library. In a .NET process
    // the runtime's reservations soon fill that window, and the JIT then retries the allocation at every
    // hot loop for ever (tens of thousands of map calls a second, scripts twenty times slower). It asks for
    // code space whenever its current area is full, and again after it flushes every trace (its code limit
    // or its trace count reached), since a flush gives all its areas back. A state therefore takes, as it
    // opens and while the window is at its emptiest, one area as large as its code limit and lifts the trace
    // count to its highest: the JIT then asks for code space again only once it has filled that area. The
    // area is reserved address space; only the pages that traces fill are used. When even that first area
    // finds no room, the JIT is turned off, so scripts run interpreted at a steady speed and the log says so
    // once. `./vx` preloads the library, which puts it above the runtime's reservations where the window is
    // free.
    //
    // No handler watches the JIT's trace events: with one attached, however small (even a C function),
    // the library crashes once a state has loaded and called fresh chunks a thousand times or so.
    const string JitGuard = """
        local codeKb, maxTraces = ...
        if not jit or not jit.status() then return "off" end
        jit.opt.start("sizemcode=" .. codeKb, "maxmcode=" .. codeKb, "maxtrace=" .. maxTraces)
        local sum = 0
        for i = 1, 200 do sum = sum + i end
        if require("jit.util").traceinfo(1) == nil then
            jit.off()
            return "lost"
        end
        return "on"
        """;

    /// <summary>The machine code one state may hold, in KB: one area, reserved as the state opens.</summary>
    public const int JitCodeSpaceKb = 16 * 1024;

    // The most traces the JIT keeps before it flushes them all.
    const int MaxTraces = 65535;

    static int s_JitLossLogged;

    /// <summary>Whether the script JIT compiles this state's hot code; false when it is off or found no room for its code.</summary>
    public bool JitCompiles { get; private set; }

    /// <summary>
    /// How often this state's JIT failed to find room for machine code: 0, or 1 when its code area found no
    /// room as the state opened (which turned the JIT off).
    /// </summary>
    public int JitAllocationFailures { get; private set; }

    void GuardJit()
    {
        string result;
        try
        {
            result = DoString<string>(
                $"return (load({Quote(JitGuard)}, '=jit check'))({JitCodeSpaceKb}, {MaxTraces})",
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
        JitCompiles = result == "on";
        if (result == "lost")
            OnJitLost();
    }

    void OnJitLost()
    {
        JitCompiles = false;
        JitAllocationFailures = 1;
        if (Interlocked.Exchange(ref s_JitLossLogged, 1) == 0)
            EngineLog.Warning(
                "scripts run interpreted: the script JIT found no room for machine code within 1 GB of its "
                    + "library (start the client through ./vx, which preloads libluajit-5.1.so.2 so that it has room)"
            );
    }

    static string Quote(string text) => "[==[" + text + "]==]";
}
