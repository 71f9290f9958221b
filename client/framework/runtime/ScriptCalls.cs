using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz;

/// <summary>
/// Calls of script functions, by name or held by reference, with up to seven arguments. The script host implements
/// it; a call never fails its caller (the host logs what went wrong).
/// </summary>
public interface IScriptCalls
{
    void Call(string function, bool cache);
    void Call(LuaFunction? function);
    void Call<T1>(string function, bool cache, T1 arg1);
    void Call<T1>(LuaFunction? function, T1 arg1);
    void Call<T1, T2>(string function, bool cache, T1 arg1, T2 arg2);
    void Call<T1, T2>(LuaFunction? function, T1 arg1, T2 arg2);
    void Call<T1, T2, T3>(string function, bool cache, T1 arg1, T2 arg2, T3 arg3);
    void Call<T1, T2, T3>(LuaFunction? function, T1 arg1, T2 arg2, T3 arg3);
    void Call<T1, T2, T3, T4>(string function, bool cache, T1 arg1, T2 arg2, T3 arg3, T4 arg4);
    void Call<T1, T2, T3, T4>(LuaFunction? function, T1 arg1, T2 arg2, T3 arg3, T4 arg4);
    void Call<T1, T2, T3, T4, T5>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    );
    void Call<T1, T2, T3, T4, T5>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    );
    void Call<T1, T2, T3, T4, T5, T6>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    );
    void Call<T1, T2, T3, T4, T5, T6>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    );
    void Call<T1, T2, T3, T4, T5, T6, T7>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    );
    void Call<T1, T2, T3, T4, T5, T6, T7>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    );

    /// <summary>Calls a function by name with no arguments and returns its first result converted; a missing function throws.</summary>
    TResult Invoke<TResult>(string function, bool cache) =>
        throw new InvalidOperationException("Func not found: " + function);

    /// <summary>Calls a function by name and returns its first result converted; a missing function throws.</summary>
    TResult Invoke<T1, TResult>(string function, bool cache, T1 arg1) =>
        throw new InvalidOperationException("Func not found: " + function);

    /// <summary>Calls a function by name with two arguments and returns its first result converted.</summary>
    TResult Invoke<T1, T2, TResult>(string function, bool cache, T1 arg1, T2 arg2) =>
        throw new InvalidOperationException("Func not found: " + function);

    /// <summary>The script host's step that sets the path of the scripts' log.</summary>
    void InitLogPath() { }
}

/// <summary>
/// How the layers above the framework call into scripts without naming the script host: the host lends itself as
/// it is made. Without a script host (a layer tested alone) there is no script to call, and nothing is called.
/// </summary>
public static class ScriptCalls
{
    /// <summary>The script host, installed by it.</summary>
    public static IScriptCalls? Host { get; set; }

    public static void Call(string function, bool cache) => Host?.Call(function, cache);

    public static void Call(LuaFunction? function) => Host?.Call(function);

    public static void Call<T1>(string function, bool cache, T1 arg1) =>
        Host?.Call(function, cache, arg1);

    public static void Call<T1>(LuaFunction? function, T1 arg1) => Host?.Call(function, arg1);

    public static void Call<T1, T2>(string function, bool cache, T1 arg1, T2 arg2) =>
        Host?.Call(function, cache, arg1, arg2);

    public static void Call<T1, T2>(LuaFunction? function, T1 arg1, T2 arg2) =>
        Host?.Call(function, arg1, arg2);

    public static void Call<T1, T2, T3>(string function, bool cache, T1 arg1, T2 arg2, T3 arg3) =>
        Host?.Call(function, cache, arg1, arg2, arg3);

    public static void Call<T1, T2, T3>(LuaFunction? function, T1 arg1, T2 arg2, T3 arg3) =>
        Host?.Call(function, arg1, arg2, arg3);

    public static void Call<T1, T2, T3, T4>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4
    ) => Host?.Call(function, cache, arg1, arg2, arg3, arg4);

    public static void Call<T1, T2, T3, T4>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4
    ) => Host?.Call(function, arg1, arg2, arg3, arg4);

    public static void Call<T1, T2, T3, T4, T5>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    ) => Host?.Call(function, cache, arg1, arg2, arg3, arg4, arg5);

    public static void Call<T1, T2, T3, T4, T5>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    ) => Host?.Call(function, arg1, arg2, arg3, arg4, arg5);

    public static void Call<T1, T2, T3, T4, T5, T6>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    ) => Host?.Call(function, cache, arg1, arg2, arg3, arg4, arg5, arg6);

    public static void Call<T1, T2, T3, T4, T5, T6>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    ) => Host?.Call(function, arg1, arg2, arg3, arg4, arg5, arg6);

    public static void Call<T1, T2, T3, T4, T5, T6, T7>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    ) => Host?.Call(function, cache, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

    public static void Call<T1, T2, T3, T4, T5, T6, T7>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    ) => Host?.Call(function, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

    /// <summary>The first result of a call by name with no arguments; without a script host, the default value.</summary>
    public static TResult? Invoke<TResult>(string function, bool cache) =>
        Host is { } host ? host.Invoke<TResult>(function, cache) : default;

    /// <summary>The first result of a call by name; without a script host, the default value.</summary>
    public static TResult? Invoke<T1, TResult>(string function, bool cache, T1 arg1) =>
        Host is { } host ? host.Invoke<T1, TResult>(function, cache, arg1) : default;

    /// <summary>The first result of a call by name with two arguments; without a script host, the default value.</summary>
    public static TResult? Invoke<T1, T2, TResult>(string function, bool cache, T1 arg1, T2 arg2) =>
        Host is { } host ? host.Invoke<T1, T2, TResult>(function, cache, arg1, arg2) : default;

    /// <summary>The script host's log path step (empty today); without a script host nothing happens.</summary>
    public static void InitLogPath() => Host?.InitLogPath();
}
