/*
 * Lets code that holds only an IScriptCalls reach this manager's script calls. The members are
 * explicit interface implementations, so they are visible through the interface and not on
 * LuaManager itself, and each forwards its arguments unchanged. Calls come in pairs, one by
 * function name with a cache flag and one by a LuaFunction already held; invokes go by name only.
 */
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Lua;

// The script host's calls as the layers above reach them, through ScriptCalls.
public sealed partial class LuaManager : IScriptCalls
{
    /// <summary>
    /// With cache set, Lookup answers from the cache without asking the Lua state, so a script that
    /// redefines the function is not noticed while the entry stays.
    /// </summary>
    void IScriptCalls.Call(string function, bool cache) => CallFunction(function, cache);

    /// <summary>
    /// Has no cache flag, as the function is already resolved and there is no name to look up.
    /// </summary>
    void IScriptCalls.Call(LuaFunction? function) => CallFunction(function);

    void IScriptCalls.Call<T1>(string function, bool cache, T1 arg1) =>
        CallFunction(function, cache, arg1);

    /// <summary>
    /// The static type of the first argument, string or LuaFunction, picks the CallFunction family.
    /// </summary>
    void IScriptCalls.Call<T1>(LuaFunction? function, T1 arg1) => CallFunction(function, arg1);

    void IScriptCalls.Call<T1, T2>(string function, bool cache, T1 arg1, T2 arg2) =>
        CallFunction(function, cache, arg1, arg2);

    void IScriptCalls.Call<T1, T2>(LuaFunction? function, T1 arg1, T2 arg2) =>
        CallFunction(function, arg1, arg2);

    void IScriptCalls.Call<T1, T2, T3>(string function, bool cache, T1 arg1, T2 arg2, T3 arg3) =>
        CallFunction(function, cache, arg1, arg2, arg3);

    void IScriptCalls.Call<T1, T2, T3>(LuaFunction? function, T1 arg1, T2 arg2, T3 arg3) =>
        CallFunction(function, arg1, arg2, arg3);

    void IScriptCalls.Call<T1, T2, T3, T4>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4
    ) => CallFunction(function, cache, arg1, arg2, arg3, arg4);

    void IScriptCalls.Call<T1, T2, T3, T4>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4
    ) => CallFunction(function, arg1, arg2, arg3, arg4);

    void IScriptCalls.Call<T1, T2, T3, T4, T5>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    ) => CallFunction(function, cache, arg1, arg2, arg3, arg4, arg5);

    void IScriptCalls.Call<T1, T2, T3, T4, T5>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    ) => CallFunction(function, arg1, arg2, arg3, arg4, arg5);

    void IScriptCalls.Call<T1, T2, T3, T4, T5, T6>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    ) => CallFunction(function, cache, arg1, arg2, arg3, arg4, arg5, arg6);

    void IScriptCalls.Call<T1, T2, T3, T4, T5, T6>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    ) => CallFunction(function, arg1, arg2, arg3, arg4, arg5, arg6);

    /// <summary>
    /// Seven arguments is the limit set by calls: 7 in ScriptCallFamilies; a longer overload needs
    /// that number raised first.
    /// </summary>
    void IScriptCalls.Call<T1, T2, T3, T4, T5, T6, T7>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    ) => CallFunction(function, cache, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

    void IScriptCalls.Call<T1, T2, T3, T4, T5, T6, T7>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    ) => CallFunction(function, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

    /// <summary>
    /// The type arguments are written out because TResult appears only as the return type, where C#
    /// can't infer it.
    /// </summary>
    TResult IScriptCalls.Invoke<T1, TResult>(string function, bool cache, T1 arg1) =>
        InvokeFunction<T1, TResult>(function, cache, arg1);

    TResult IScriptCalls.Invoke<T1, T2, TResult>(string function, bool cache, T1 arg1, T2 arg2) =>
        InvokeFunction<T1, T2, TResult>(function, cache, arg1, arg2);

    /// <summary>
    /// Unlike Call, an invoke has a result to give back, so a missing function throws.
    /// </summary>
    TResult IScriptCalls.Invoke<TResult>(string function, bool cache) =>
        InvokeFunction<TResult>(function, cache);

    void IScriptCalls.InitLogPath() => InitLuaLogPath();
}
