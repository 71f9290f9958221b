using VxEngine;
using VxEngine.Scripting;
using VxGame.UI.Runtime;

namespace Game.UI;

/// <summary>
/// One script function as the UI framework's receiver of events: the key (when the call has one) and the
/// arguments pass on in order and with their types. The call is direct, so an error the script raises reaches
/// the UI's caller (the event system logs it and goes on with the next event).
/// </summary>
public sealed class LuaFunctionProxy : IUIEventAction
{
    readonly LuaFunction m_Function;

    public LuaFunctionProxy(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        m_Function = function;
    }

    /// <summary>Releases the script's function; nothing when it was released already.</summary>
    public void Destroy()
    {
        if (m_Function.IsAlive)
            m_Function.Dispose();
    }

    public void Call() => m_Function.Call();

    public void Call<T>(T arg) => m_Function.Call(arg);

    public void Call<T1>(int key, T1 arg1) => m_Function.Call(key, arg1);

    public void Call<T1, T2>(int key, T1 arg1, T2 arg2) => m_Function.Call(key, arg1, arg2);

    public void Call<T1, T2, T3>(int key, T1 arg1, T2 arg2, T3 arg3) =>
        m_Function.Call(key, arg1, arg2, arg3);

    public void Call<T1, T2, T3, T4>(int key, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        m_Function.Call(key, arg1, arg2, arg3, arg4);

    public void Call<T1, T2, T3, T4, T5>(int key, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) =>
        m_Function.Call(key, arg1, arg2, arg3, arg4, arg5);

    public void Call<T1, T2, T3, T4, T5, T6>(
        int key,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    ) => m_Function.Call(key, arg1, arg2, arg3, arg4, arg5, arg6);
}
