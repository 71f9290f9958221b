using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

/// <summary>A script function held by the client. Calls run protected; a script error becomes a <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    /// <summary>
    /// Holds the function at stack slot <paramref name="idx"/> of <paramref name="L"/> through a registry reference;
    /// the value stays on the stack.
    /// </summary>
    public LuaFunction(LuaState state, IntPtr L, int idx)
        : base(state, L, idx) { }

    // Wrappers their holders give back (Recycle) are kept for the next function argument: a script that hands the
    // same kind of callback over again and again (a footstep's end) then makes no garbage.

    /// <summary>
    /// A wrapper holding the function at stack slot <paramref name="idx"/> through a new reference, one given back
    /// by <see cref="Recycle"/> when the state has one. Main thread only.
    /// </summary>
    internal static LuaFunction Take(LuaState state, IntPtr L, int idx)
    {
        if (!state.SpareFunctions.TryPop(out var spare))
            return new LuaFunction(state, L, idx);
        spare.Retake(L, idx);
        return spare;
    }

    /// <summary>
    /// Releases the reference, as <see cref="LuaRef.Dispose"/> does, and gives the wrapper back to its state for the
    /// next function argument a bound call receives. Only for a holder that owns the function alone and keeps no
    /// other reference to this object: a kept one would later call another function. A second call does nothing.
    /// Main thread only.
    /// </summary>
    public void Recycle() => RecycleInto(State.SpareFunctions);

    IntPtr Begin(out int top)
    {
        // A function kept past its state (a game that rebooted under it) must not reach the closed state.
        if (State.IsDisposed)
            throw new LuaStateClosedException();
        if (!IsAlive)
            throw new LuaException("the script function was released");
        var L = State.L;
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    void Run(IntPtr L, int top, int nargs, int nresults)
    {
        if (vxn_pcallk(L, nargs, nresults) != 0)
        {
            var error = State.PopError();
            lua_settop(L, top);
            throw error;
        }
    }

    TR Result<TR>(IntPtr L, int top)
    {
        try
        {
            return LuaStack.To<TR>(L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaException(
                $"the script function returned {e.Got} where {e.Expected} was expected"
            );
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Where the function was defined ("scripts/game.lua:12"), or "a C function", for messages about a call that
    /// failed; "a released function" once released.
    /// </summary>
    public unsafe string Where()
    {
        if (!IsAlive)
            return "a released function";
        var L = State.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        LuaDebugInfo info;
        lua_getinfo(L, ">S", &info);
        lua_settop(L, top);
        if (info.LineDefined < 0)
            return "a C function";
        var source = System.Text.Encoding.UTF8.GetString(
            System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(
                info.ShortSource
            )
        );
        return source
            + ":"
            + info.LineDefined.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Calls the function protected with the given arguments, converted as bound calls push them, and drops its
    /// results; throws <see cref="LuaException"/> when it raises or was released. Main thread only.
    /// </summary>
    public void Call()
    {
        var L = Begin(out int top);
        Run(L, top, 0, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments, converted as bound calls push them, and drops its
    /// results; throws <see cref="LuaException"/> when it raises or was released. Main thread only.
    /// </summary>
    public void Call<T1>(T1 a1)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        Run(L, top, 1, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments, converted as bound calls push them, and drops its
    /// results; throws <see cref="LuaException"/> when it raises or was released. Main thread only.
    /// </summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Run(L, top, 2, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments, converted as bound calls push them, and drops its
    /// results; throws <see cref="LuaException"/> when it raises or was released. Main thread only.
    /// </summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        Run(L, top, 3, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments, converted as bound calls push them, and drops its
    /// results; throws <see cref="LuaException"/> when it raises or was released. Main thread only.
    /// </summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        LuaStack.Push(L, a4);
        Run(L, top, 4, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments, converted as bound calls push them, and drops its
    /// results; throws <see cref="LuaException"/> when it raises or was released. Main thread only.
    /// </summary>
    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        LuaStack.Push(L, a4);
        LuaStack.Push(L, a5);
        Run(L, top, 5, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments, converted as bound calls push them, and drops its
    /// results; throws <see cref="LuaException"/> when it raises or was released. Main thread only.
    /// </summary>
    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        LuaStack.Push(L, a4);
        LuaStack.Push(L, a5);
        LuaStack.Push(L, a6);
        Run(L, top, 6, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments, converted as bound calls push them, and drops its
    /// results; throws <see cref="LuaException"/> when it raises or was released. Main thread only.
    /// </summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        LuaStack.Push(L, a4);
        LuaStack.Push(L, a5);
        LuaStack.Push(L, a6);
        LuaStack.Push(L, a7);
        Run(L, top, 7, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments and returns its first result as <typeparamref name="TR"/>;
    /// throws <see cref="LuaException"/> when it raises, was released, or returns a value of another type. Main thread
    /// only.
    /// </summary>
    public TR Invoke<TR>()
    {
        var L = Begin(out int top);
        Run(L, top, 0, 1);
        return Result<TR>(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments and returns its first result as <typeparamref name="TR"/>;
    /// throws <see cref="LuaException"/> when it raises, was released, or returns a value of another type. Main thread
    /// only.
    /// </summary>
    public TR Invoke<T1, TR>(T1 a1)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        Run(L, top, 1, 1);
        return Result<TR>(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments and returns its first result as <typeparamref name="TR"/>;
    /// throws <see cref="LuaException"/> when it raises, was released, or returns a value of another type. Main thread
    /// only.
    /// </summary>
    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Run(L, top, 2, 1);
        return Result<TR>(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments and returns its first result as <typeparamref name="TR"/>;
    /// throws <see cref="LuaException"/> when it raises, was released, or returns a value of another type. Main thread
    /// only.
    /// </summary>
    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        Run(L, top, 3, 1);
        return Result<TR>(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments and returns its first result as <typeparamref name="TR"/>;
    /// throws <see cref="LuaException"/> when it raises, was released, or returns a value of another type. Main thread
    /// only.
    /// </summary>
    public TR Invoke<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        LuaStack.Push(L, a4);
        Run(L, top, 4, 1);
        return Result<TR>(L, top);
    }

    /// <summary>
    /// Calls the function protected with the given arguments and returns its first result as <typeparamref name="TR"/>;
    /// throws <see cref="LuaException"/> when it raises, was released, or returns a value of another type. Main thread
    /// only.
    /// </summary>
    public TR Invoke<T1, T2, T3, T4, T5, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var L = Begin(out int top);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        LuaStack.Push(L, a4);
        LuaStack.Push(L, a5);
        Run(L, top, 5, 1);
        return Result<TR>(L, top);
    }
}
