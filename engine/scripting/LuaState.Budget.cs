using System.Runtime.InteropServices;
using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

/// <summary>
/// The bounds of one guarded run of script code: its instructions, the script memory it may add, the largest block
/// (a string or a table's part) it may build at once, and its time. A bound of 0 is none.
/// </summary>
public readonly record struct ScriptLimits(
    long Instructions,
    long MemoryBytes = 0,
    long BlockBytes = 0,
    int Milliseconds = 0
);

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Runs <paramref name="work"/> with the script code it calls limited to <paramref name="instructions"/>
    /// instructions; see <see cref="WithLimits"/>.
    /// </summary>
    public T WithInstructionBudget<T>(long instructions, Func<T> work) =>
        WithLimits(new ScriptLimits(instructions), work);

    /// <summary>
    /// Runs <paramref name="work"/> with the script code it calls held to <paramref name="limits"/>. Past a bound every
    /// further instruction raises a script error, so that no protected call inside the script can catch it and run
    /// on, and the call ends in <see cref="LuaBudgetException"/> naming the bound. Only interpreted code is counted:
    /// code that must be stopped is kept from the JIT (<c>jit.off(fn, true)</c>); the time is watched from another
    /// thread, which stops the code at its next interpreted instruction. Inside a running guard the work runs on
    /// that guard.
    /// </summary>
    public T WithLimits<T>(ScriptLimits limits, Func<T> work)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limits.Instructions, 1);
        if (vxn_guard_active() != 0)
            return work();
        vxn_guard_begin(
            L,
            limits.Instructions,
            limits.MemoryBytes,
            limits.BlockBytes,
            limits.Milliseconds
        );
        bool ended = false;
        try
        {
            var result = work();
            ended = true;
            ThrowIfStopped(vxn_guard_end(L));
            return result;
        }
        catch (LuaException e) when (e is not LuaBudgetException && !ended)
        {
            ended = true;
            ThrowIfStopped(vxn_guard_end(L));
            throw;
        }
        finally
        {
            // Whatever else left the work, the hook goes back.
            if (!ended)
                vxn_guard_end(L);
        }
    }

    /// <summary>
    /// Sets global <paramref name="name"/> to guarded(f, ...), which calls f held to <paramref name="limits"/> wherever
    /// it is called from (plainly inside a guard that runs already); a stop raises <paramref name="prefix"/> followed by
    /// the bound that stopped it.
    /// </summary>
    public void SetGuardedCall(string name, ScriptLimits limits, string prefix)
    {
        var text = NullTerminated(prefix);
        fixed (byte* p = text)
            vxn_push_guarded_call(
                L,
                limits.Instructions,
                limits.MemoryBytes,
                limits.BlockBytes,
                limits.Milliseconds,
                p
            );
        RawSetField(L, LUA_GLOBALSINDEX, name);
    }

    static void ThrowIfStopped(int stop)
    {
        if (stop != 0)
            throw new LuaBudgetException(Marshal.PtrToStringUTF8(vxn_guard_message()) ?? "stopped");
    }
}

/// <summary>Script code ran past a bound of its guarded run (instructions, memory or time) and was stopped.</summary>
public sealed class LuaBudgetException(string message) : LuaException(message);
