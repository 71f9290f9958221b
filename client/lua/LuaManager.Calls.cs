using VxEngine;

namespace ViDizurevoz.Lua;

// Calls from the client into scripts. CallFunction never fails its caller (failures are logged);
// InvokeFunction returns the first result and throws. The families are generic so that numbers, booleans
// and vectors reach the script stack without being boxed.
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

    static void Failed(Exception e) => VxLog.Error(LogModule, "exception: " + e.Message, false);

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

    public void CallFunction(string functionName, bool cache)
    {
        HostToScriptProfiler.StartRecorder(functionName);
        var f = Lookup(functionName, cache, out bool cached);
        if (Live(f))
        {
            CallFunction(f);
            if (cache && !cached)
                m_LuaFunctionCache[functionName] = f!;
        }
        else
            NotFound(functionName);
        HostToScriptProfiler.StopRecorder(functionName);
    }

    public void CallFunction(LuaFunction? func)
    {
        try
        {
            if (func == null)
                throw new NullReferenceException("the function reference is null");
            func.Call();
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public void CallFunction<T1>(string functionName, bool cache, T1 arg1)
    {
        HostToScriptProfiler.StartRecorder(functionName);
        var f = Lookup(functionName, cache, out bool cached);
        if (Live(f))
        {
            CallFunction<T1>(f, arg1);
            if (cache && !cached)
                m_LuaFunctionCache[functionName] = f!;
        }
        else
            NotFound(functionName);
        HostToScriptProfiler.StopRecorder(functionName);
    }

    public void CallFunction<T1>(LuaFunction? func, T1 arg1)
    {
        try
        {
            if (func == null)
                throw new NullReferenceException("the function reference is null");
            func.Call<T1>(arg1);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public void CallFunction<T1, T2>(string functionName, bool cache, T1 arg1, T2 arg2)
    {
        HostToScriptProfiler.StartRecorder(functionName);
        var f = Lookup(functionName, cache, out bool cached);
        if (Live(f))
        {
            CallFunction<T1, T2>(f, arg1, arg2);
            if (cache && !cached)
                m_LuaFunctionCache[functionName] = f!;
        }
        else
            NotFound(functionName);
        HostToScriptProfiler.StopRecorder(functionName);
    }

    public void CallFunction<T1, T2>(LuaFunction? func, T1 arg1, T2 arg2)
    {
        try
        {
            if (func == null)
                throw new NullReferenceException("the function reference is null");
            func.Call<T1, T2>(arg1, arg2);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public void CallFunction<T1, T2, T3>(string functionName, bool cache, T1 arg1, T2 arg2, T3 arg3)
    {
        HostToScriptProfiler.StartRecorder(functionName);
        var f = Lookup(functionName, cache, out bool cached);
        if (Live(f))
        {
            CallFunction<T1, T2, T3>(f, arg1, arg2, arg3);
            if (cache && !cached)
                m_LuaFunctionCache[functionName] = f!;
        }
        else
            NotFound(functionName);
        HostToScriptProfiler.StopRecorder(functionName);
    }

    public void CallFunction<T1, T2, T3>(LuaFunction? func, T1 arg1, T2 arg2, T3 arg3)
    {
        try
        {
            if (func == null)
                throw new NullReferenceException("the function reference is null");
            func.Call<T1, T2, T3>(arg1, arg2, arg3);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public void CallFunction<T1, T2, T3, T4>(
        string functionName,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4
    )
    {
        HostToScriptProfiler.StartRecorder(functionName);
        var f = Lookup(functionName, cache, out bool cached);
        if (Live(f))
        {
            CallFunction<T1, T2, T3, T4>(f, arg1, arg2, arg3, arg4);
            if (cache && !cached)
                m_LuaFunctionCache[functionName] = f!;
        }
        else
            NotFound(functionName);
        HostToScriptProfiler.StopRecorder(functionName);
    }

    public void CallFunction<T1, T2, T3, T4>(LuaFunction? func, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        try
        {
            if (func == null)
                throw new NullReferenceException("the function reference is null");
            func.Call<T1, T2, T3, T4>(arg1, arg2, arg3, arg4);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public void CallFunction<T1, T2, T3, T4, T5>(
        string functionName,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    )
    {
        HostToScriptProfiler.StartRecorder(functionName);
        var f = Lookup(functionName, cache, out bool cached);
        if (Live(f))
        {
            CallFunction<T1, T2, T3, T4, T5>(f, arg1, arg2, arg3, arg4, arg5);
            if (cache && !cached)
                m_LuaFunctionCache[functionName] = f!;
        }
        else
            NotFound(functionName);
        HostToScriptProfiler.StopRecorder(functionName);
    }

    public void CallFunction<T1, T2, T3, T4, T5>(
        LuaFunction? func,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    )
    {
        try
        {
            if (func == null)
                throw new NullReferenceException("the function reference is null");
            func.Call<T1, T2, T3, T4, T5>(arg1, arg2, arg3, arg4, arg5);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public void CallFunction<T1, T2, T3, T4, T5, T6>(
        string functionName,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    )
    {
        HostToScriptProfiler.StartRecorder(functionName);
        var f = Lookup(functionName, cache, out bool cached);
        if (Live(f))
        {
            CallFunction<T1, T2, T3, T4, T5, T6>(f, arg1, arg2, arg3, arg4, arg5, arg6);
            if (cache && !cached)
                m_LuaFunctionCache[functionName] = f!;
        }
        else
            NotFound(functionName);
        HostToScriptProfiler.StopRecorder(functionName);
    }

    public void CallFunction<T1, T2, T3, T4, T5, T6>(
        LuaFunction? func,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    )
    {
        try
        {
            if (func == null)
                throw new NullReferenceException("the function reference is null");
            func.Call<T1, T2, T3, T4, T5, T6>(arg1, arg2, arg3, arg4, arg5, arg6);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public void CallFunction<T1, T2, T3, T4, T5, T6, T7>(
        string functionName,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    )
    {
        HostToScriptProfiler.StartRecorder(functionName);
        var f = Lookup(functionName, cache, out bool cached);
        if (Live(f))
        {
            CallFunction<T1, T2, T3, T4, T5, T6, T7>(f, arg1, arg2, arg3, arg4, arg5, arg6, arg7);
            if (cache && !cached)
                m_LuaFunctionCache[functionName] = f!;
        }
        else
            NotFound(functionName);
        HostToScriptProfiler.StopRecorder(functionName);
    }

    public void CallFunction<T1, T2, T3, T4, T5, T6, T7>(
        LuaFunction? func,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6,
        T7 arg7
    )
    {
        try
        {
            if (func == null)
                throw new NullReferenceException("the function reference is null");
            func.Call<T1, T2, T3, T4, T5, T6, T7>(arg1, arg2, arg3, arg4, arg5, arg6, arg7);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public TResult InvokeFunction<TResult>(string functionName, bool cache)
    {
        var f = FunctionToInvoke(functionName, cache);
        return InvokeFunction<TResult>(f);
    }

    public TResult InvokeFunction<TResult>(LuaFunction? func)
    {
        if (func == null)
            throw new NullReferenceException("the function reference is null");
        return func.Invoke<TResult>();
    }

    public TResult InvokeFunction<T1, TResult>(string functionName, bool cache, T1 arg1)
    {
        var f = FunctionToInvoke(functionName, cache);
        return InvokeFunction<T1, TResult>(f, arg1);
    }

    public TResult InvokeFunction<T1, TResult>(LuaFunction? func, T1 arg1)
    {
        if (func == null)
            throw new NullReferenceException("the function reference is null");
        return func.Invoke<T1, TResult>(arg1);
    }

    public TResult InvokeFunction<T1, T2, TResult>(
        string functionName,
        bool cache,
        T1 arg1,
        T2 arg2
    )
    {
        var f = FunctionToInvoke(functionName, cache);
        return InvokeFunction<T1, T2, TResult>(f, arg1, arg2);
    }

    public TResult InvokeFunction<T1, T2, TResult>(LuaFunction? func, T1 arg1, T2 arg2)
    {
        if (func == null)
            throw new NullReferenceException("the function reference is null");
        return func.Invoke<T1, T2, TResult>(arg1, arg2);
    }

    public TResult InvokeFunction<T1, T2, T3, TResult>(
        string functionName,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3
    )
    {
        var f = FunctionToInvoke(functionName, cache);
        return InvokeFunction<T1, T2, T3, TResult>(f, arg1, arg2, arg3);
    }

    public TResult InvokeFunction<T1, T2, T3, TResult>(LuaFunction? func, T1 arg1, T2 arg2, T3 arg3)
    {
        if (func == null)
            throw new NullReferenceException("the function reference is null");
        return func.Invoke<T1, T2, T3, TResult>(arg1, arg2, arg3);
    }

    public TResult InvokeFunction<T1, T2, T3, T4, TResult>(
        string functionName,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4
    )
    {
        var f = FunctionToInvoke(functionName, cache);
        return InvokeFunction<T1, T2, T3, T4, TResult>(f, arg1, arg2, arg3, arg4);
    }

    public TResult InvokeFunction<T1, T2, T3, T4, TResult>(
        LuaFunction? func,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4
    )
    {
        if (func == null)
            throw new NullReferenceException("the function reference is null");
        return func.Invoke<T1, T2, T3, T4, TResult>(arg1, arg2, arg3, arg4);
    }

    public TResult InvokeFunction<T1, T2, T3, T4, T5, TResult>(
        string functionName,
        bool cache,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    )
    {
        var f = FunctionToInvoke(functionName, cache);
        return InvokeFunction<T1, T2, T3, T4, T5, TResult>(f, arg1, arg2, arg3, arg4, arg5);
    }

    public TResult InvokeFunction<T1, T2, T3, T4, T5, TResult>(
        LuaFunction? func,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5
    )
    {
        if (func == null)
            throw new NullReferenceException("the function reference is null");
        return func.Invoke<T1, T2, T3, T4, T5, TResult>(arg1, arg2, arg3, arg4, arg5);
    }
}
