/*
 * Both Call overloads resolve the name through Find, then invoke the function inside a try, so an
 * exception it raises ends in Failed and not in the caller. Find keeps resolved functions and
 * already reported names for one Lua state at a time. While there is no state, a call does nothing
 * and logs nothing.
 */
using ViDizurevoz.Lua;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.IO;

/// <summary>
/// Calls the input's script functions by name. A function the scripts do not define is said once per name; a
/// function that raises is logged with its name, and input goes on.
/// </summary>
static class ScriptCallbacks
{
    static readonly Dictionary<string, LuaFunction> s_Cache = new(StringComparer.Ordinal);
    static readonly HashSet<string> s_Missing = new(StringComparer.Ordinal);
    static LuaState? s_State;

    static LuaFunction? Find(string name)
    {
        var state = LuaManager.LuaState;
        if (state == null)
            return null;
        // Cached functions belong to the state that produced them, so a different state empties
        // both collections and missing names can be reported again.
        if (!ReferenceEquals(state, s_State))
        {
            s_Cache.Clear();
            s_Missing.Clear();
            s_State = state;
        }
        // A cached function that has died or lost its reference falls through to a new lookup.
        if (s_Cache.TryGetValue(name, out var f) && f.IsAlive && f.Reference > 0)
            return f;
        f = state.GetFunction(name);
        if (f == null || !f.IsAlive || f.Reference <= 0)
        {
            // Add is true only for a name not yet in the set, which keeps a per-frame call from
            // flooding the log.
            if (s_Missing.Add(name))
                VxLog.Error("DEFAULT", "Func not found: " + name, false);
            return null;
        }
        s_Missing.Remove(name);
        s_Cache[name] = f;
        return f;
    }

    static void Failed(string name, Exception e) =>
        VxLog.Error(InputManager.LogModule, $"{name} failed: {e.Message}", false);

    public static void Call<T>(string name, T arg)
    {
        var f = Find(name);
        if (f == null)
            return;
        try
        {
            f.Call(arg);
        }
        catch (Exception e)
        {
            Failed(name, e);
        }
    }

    public static void Call<T1, T2>(string name, T1 a, T2 b)
    {
        var f = Find(name);
        if (f == null)
            return;
        try
        {
            f.Call(a, b);
        }
        catch (Exception e)
        {
            Failed(name, e);
        }
    }
}
