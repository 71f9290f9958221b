/*
 * Stands in for the script host during a test and writes each call down as text. Constructing it
 * makes it ScriptCalls.Host, and Dispose puts the former host back. The Call overloads all pass
 * through Add, which builds the text, stores it in Calls and then runs OnCall. Tests compare the
 * stored texts with what they expect.
 */
using ViDizurevoz;
using VxEngine;
using VxEngine.Scripting;

namespace ComponentTests;

/// <summary>Records the script functions the client calls by name, with their arguments, in place of the script host.</summary>
public sealed class ScriptCallLog : IScriptCalls, IDisposable
{
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body puts this log in its
    /// place. Nested logs must be disposed in reverse order, or an outdated host comes back.
    /// </summary>
    readonly IScriptCalls? m_Previous = ScriptCalls.Host;
    /// <summary>
    /// In call order, as name(arg, arg) or the bare name when there are no arguments.
    /// </summary>
    public readonly List<string> Calls = [];

    public ScriptCallLog() => ScriptCalls.Host = this;

    public void Dispose() => ScriptCalls.Host = m_Previous;

    /// <summary>Runs inside a call, as a script's handler would.</summary>
    public Action<string>? OnCall { get; set; }

    /// <summary>
    /// Arguments are joined by their own text: strings have no quotes, so 5 and "5" look alike, and
    /// fractions follow the current culture. A null turns into empty text, so one null argument
    /// gives f() while no arguments give f.
    /// </summary>
    void Add(string function, params object?[] args)
    {
        var text = args.Length == 0 ? function : function + "(" + string.Join(", ", args) + ")";
        // Stored before the handler runs, so the handler finds its own call in the list and calls
        // it triggers come after it.
        Calls.Add(text);
        OnCall?.Invoke(text);
    }

    /// <summary>
    /// The cache flag is dropped here and in the other overloads by name, so a test cannot tell the
    /// two settings apart.
    /// </summary>
    public void Call(string function, bool cache) => Add(function);

    /// <summary>
    /// A function object is logged under a fixed label, so which function was called, or whether it
    /// was null, cannot be read from the list.
    /// </summary>
    public void Call(LuaFunction? function) => Add("<function>");

    public void Call<T1>(string function, bool cache, T1 arg1) => Add(function, arg1);

    public void Call<T1>(LuaFunction? function, T1 arg1) => Add("<function>", arg1);

    public void Call<T1, T2>(string function, bool cache, T1 arg1, T2 arg2) =>
        Add(function, arg1, arg2);

    public void Call<T1, T2>(LuaFunction? function, T1 arg1, T2 arg2) =>
        Add("<function>", arg1, arg2);

    public void Call<T1, T2, T3>(string function, bool cache, T1 arg1, T2 arg2, T3 arg3) =>
        Add(function, arg1, arg2, arg3);

    public void Call<T1, T2, T3>(LuaFunction? function, T1 arg1, T2 arg2, T3 arg3) =>
        Add("<function>", arg1, arg2, arg3);

    public void Call<T1, T2, T3, T4>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4
    ) => Add(function, arg1, arg2, arg3, arg4);

    public void Call<T1, T2, T3, T4>(LuaFunction? function, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Add("<function>", arg1, arg2, arg3, arg4);

    public void Call<T1, T2, T3, T4, T5>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    ) => Add(function, arg1, arg2, arg3, arg4, arg5);

    public void Call<T1, T2, T3, T4, T5>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    ) => Add("<function>", arg1, arg2, arg3, arg4, arg5);

    public void Call<T1, T2, T3, T4, T5, T6>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    ) => Add(function, arg1, arg2, arg3, arg4, arg5, arg6);

    public void Call<T1, T2, T3, T4, T5, T6>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    ) => Add("<function>", arg1, arg2, arg3, arg4, arg5, arg6);

    public void Call<T1, T2, T3, T4, T5, T6, T7>(
        string function,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    ) => Add(function, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

    /// <summary>
    /// Argument order is kept: the values 1 to 7 are logged as &lt;function&gt;(1, 2, 3, 4, 5, 6,
    /// 7).
    /// </summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7>(
        LuaFunction? function,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    ) => Add("<function>", arg1, arg2, arg3, arg4, arg5, arg6, arg7);
}
