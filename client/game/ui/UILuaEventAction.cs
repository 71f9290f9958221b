/*
 * Passes UI events into one script function, which the object holds from construction until
 * Destroy. Events with up to three arguments after the key go through LuaManager, while longer
 * ones go through Protected, which does its own liveness check and error report.
 */
using ViDizurevoz.Lua;
using VxEngine;
using VxGame.UI.Runtime;

namespace Game.UI;

/// <summary>
/// A script function as the UI framework's event receiver: the key and the arguments pass on in order, and a
/// function that raises is reported without stopping the next event.
/// </summary>
public sealed class UILuaEventAction(LuaFunction function) : IUIEventAction
{
    LuaFunction? m_Function = function;

    /// <summary>
    /// Disposes the function before dropping the reference, so a second Destroy finds null and does
    /// nothing.
    /// </summary>
    public void Destroy()
    {
        m_Function?.Dispose();
        m_Function = null;
    }

    public void Call() => LuaManager.Instance.CallFunction(m_Function);

    public void Call<T>(T arg) => LuaManager.Instance.CallFunction(m_Function, arg);

    public void Call<T1>(int key, T1 arg1) =>
        LuaManager.Instance.CallFunction(m_Function, key, arg1);

    public void Call<T1, T2>(int key, T1 arg1, T2 arg2) =>
        LuaManager.Instance.CallFunction(m_Function, key, arg1, arg2);

    public void Call<T1, T2, T3>(int key, T1 arg1, T2 arg2, T3 arg3) =>
        LuaManager.Instance.CallFunction(m_Function, key, arg1, arg2, arg3);

    public void Call<T1, T2, T3, T4>(int key, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Protected(f => f.Call(key, arg1, arg2, arg3, arg4));

    public void Call<T1, T2, T3, T4, T5>(int key, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) =>
        Protected(f => f.Call(key, arg1, arg2, arg3, arg4, arg5));

    public void Call<T1, T2, T3, T4, T5, T6>(
        int key,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    ) => Protected(f => f.Call(key, arg1, arg2, arg3, arg4, arg5, arg6));

    /// <summary>
    /// The lambda carries the arguments, so one guard serves the calls with four, five and six of
    /// them. A null or dead function makes the call a silent no-op; an exception ends in the log
    /// and does not reach the UI code that raised the event.
    /// </summary>
    void Protected(Action<LuaFunction> call)
    {
        if (m_Function == null || !m_Function.IsAlive)
            return;
        try
        {
            call(m_Function);
        }
        catch (Exception e)
        {
            EngineLog.Error("UI event handler: " + e.Message);
        }
    }
}
